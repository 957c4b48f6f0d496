using System.Numerics;
using Vexa.Game.Match.Play;
using Vexa.Game.Match.Screen;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;

namespace Vexa.Game.Match.Online;

/// <summary>
/// Turns the server's snapshots of the player's own fighter into the combat feedback's news: a
/// move of the hit counter is a landed shot, a move of the kills a kill, and a drop of health a
/// hurt from the fighter the snapshot names, placed where that snapshot has them. Nothing here is
/// the client's own claim; a snapshot already read, or the first one of a fighter, tells no news.
/// </summary>
public sealed class OwnFeedbackReader(CombatFeedback feedback)
{
    private int _fighterId = -1;
    private int _step = -1;
    private int _hits = -1;
    private int _kills = -1;
    private int _health = -1;

    public CombatFeedback Feedback { get; } = feedback ?? throw new ArgumentNullException(nameof(feedback));

    /// <summary>Times the server's word showed the player hurt by another fighter; a move shakes the view.</summary>
    public int Hurts { get; private set; }

    /// <summary>Times the server's word showed one of the player's shots land; a move ticks in the player's ears.</summary>
    public int Hits { get; private set; }

    /// <summary>Reads <paramref name="latest"/>'s word on fighter <paramref name="fighterId"/>, arrived by <paramref name="now"/>.</summary>
    public void Take(MatchSnapshot? latest, int fighterId, float now)
    {
        if (fighterId != _fighterId)
        {
            // Another fighter (a new match): what the last one's counters read says nothing of it.
            _fighterId = fighterId;
            _step = _hits = _kills = _health = -1;
            Feedback.Clear();
        }
        if (latest is null || latest.Step == _step)
            return;
        _step = latest.Step;
        if (!latest.TryGet(fighterId, out var self))
        {
            _hits = _kills = _health = -1;
            return;
        }
        if (_hits >= 0 && FighterSnapshot.HitsBetween(_hits, self.Hits) > 0)
        {
            Hits++;
            Feedback.Hit(now);
        }
        if (_kills >= 0 && self.Kills > _kills)
            Feedback.Killed(now);
        if (_health >= 0 && self.IsAlive && self.Health < _health && self.HurtBy >= 0 && self.HurtBy != fighterId)
        {
            Hurts++;
            if (latest.TryGet(self.HurtBy, out var attacker))
                Feedback.Hurt(now, attacker.Position + new Vector3(0f, FighterState.EyeHeight, 0f));
        }
        _hits = self.Hits;
        _kills = self.Kills;
        _health = self.IsAlive ? self.Health : 0;
    }
}
