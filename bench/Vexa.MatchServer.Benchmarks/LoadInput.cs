using Vexa.Game.Match.Simulation;

namespace Vexa.MatchServer.Benchmarks;

/// <summary>What a headless load client does each step: walks, weaves, turns, and fires a third of the time.</summary>
internal static class LoadInput
{
    public static FighterInput For(int fighterId, int step)
    {
        var phase = (fighterId * 37) + step;
        return new FighterInput
        {
            MoveY = 1f,
            MoveX = MathF.Sin(phase * 0.05f),
            Yaw = phase * 1.5f % 360f,
            Buttons = phase / 30 % 3 == 0 ? InputButtons.Fire : InputButtons.None,
        };
    }
}
