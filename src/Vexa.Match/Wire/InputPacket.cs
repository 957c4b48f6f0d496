using Vexa.Match.Simulation;

namespace Vexa.Match.Wire;

/// <summary>
/// What a client sends each step: its last few inputs (so one lost packet loses none of them),
/// the newest snapshot it holds (the server's next baseline for it) and the server step it
/// shows other fighters at, which the server rewinds hit boxes to.
/// </summary>
public sealed record InputPacket(int AckedStep, int ViewStep, IReadOnlyList<FighterInput> Inputs);
