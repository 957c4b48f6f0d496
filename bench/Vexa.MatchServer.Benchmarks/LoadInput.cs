using Vexa.Game.Match.Online;
using Vexa.Match.Simulation;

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

    /// <summary>As <see cref="For"/>, but turned to the nearest living enemy in the newest snapshot and firing
    /// while one is within 40 m, so that the players score as well as fall.</summary>
    public static FighterInput Aimed(OnlineMatchClient client, int step)
    {
        ArgumentNullException.ThrowIfNull(client);
        var input = For(client.FighterId, step);
        if (client.Latest is not { } snapshot || !snapshot.TryGet(client.FighterId, out var self) || !self.IsAlive)
            return input;
        var nearest = float.MaxValue;
        foreach (var other in snapshot.Fighters)
        {
            if (other.Team == self.Team || !other.IsAlive)
                continue;
            var to = other.Position - self.Position;
            var distance = to.Length();
            if (distance >= nearest || distance < 0.1f)
                continue;
            nearest = distance;
            input.Yaw = FighterState.YawTowards(to);
            input.Pitch = 0f;
        }
        // Held for automatic guns, pressed now and then for the ones that fire a shot a press.
        input.Buttons = nearest >= 40f ? InputButtons.None : step % 6 == 0 ? InputButtons.Fire | InputButtons.FirePressed : InputButtons.Fire;
        return input;
    }
}
