using Vexa.Engine;

namespace Vexa.Game.Match;

/// <summary>A named place holder that scenes carry; it has no behaviour of its own.</summary>
public sealed class vx_PostProcessEffects : Trait
{
}
