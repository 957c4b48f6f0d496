using Vexa.Engine;

namespace Vexa.Game.Tests.Shop;

/// <summary>A bare object to run the template's tasks on.</summary>
public sealed class TaskHost : Trait
{
}
