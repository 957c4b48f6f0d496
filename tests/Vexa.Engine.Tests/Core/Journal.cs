using System.Runtime.CompilerServices;
using Vexa.Engine;

namespace Vexa.Engine.Tests.Core;

/// <summary>An ordered record of what happened in one world, written by the test traits.</summary>
internal sealed class Journal
{
    private static readonly ConditionalWeakTable<World, Journal> ByWorld = [];

    public List<string> Lines { get; } = [];

    public static Journal Of(World world) => ByWorld.GetValue(world, static _ => new Journal());

    public void Add(string line) => Lines.Add(line);

    public void Clear() => Lines.Clear();
}
