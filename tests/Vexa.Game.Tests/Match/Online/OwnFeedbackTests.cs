/*
 * Feeds made-up snapshots of the player's own fighter through a reader into the combat feedback,
 * and checks the hit marks, the hurt cue, the hurt count and the protection line. Most tests go
 * through Arrive, which has the reader take a snapshot and then refreshes the feedback for one
 * frame; Frame alone moves time on with no news. The reader compares each snapshot with the one
 * before, so a test first sends a baseline and then the change it is about. Time is passed in by
 * hand, so marks run out at exact moments without waiting.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Ui;
using Vexa.Game.Match.Online;
using Vexa.Game.Match.Play;
using Vexa.Game.Match.Screen;
using Vexa.Match;
using Vexa.Match.Wire;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Online;

/// <summary>The online match's combat feedback, fed the own fighter's snapshots as the screen feeds them from the server's.</summary>
public sealed class OwnFeedbackTests : IDisposable
{
    private const int Me = 1;
    private const int FoeId = 2;

    private readonly World _world = new(makeCurrent: false);
    private readonly IDisposable _current;
    private readonly OwnFeedbackReader _reader;
    private int _step;

    public OwnFeedbackTests()
    {
        _current = _world.MakeCurrent();
        var root = _world.Create("Hud");
        var canvas = root.Add<UiCanvas>();
        canvas.ReferenceWidth = 1280f;
        canvas.ReferenceHeight = 720f;
        root.Add<UiRect>();
        _reader = new OwnFeedbackReader(CombatFeedback.Build(root));
    }

    private CombatFeedback Feedback => _reader.Feedback;

    /// <summary>
    /// The defaults describe a healthy fighter with no news: full health and -1 for hurtBy, which
    /// names nobody. Health of 0 also drops the Alive flag, so a dead fighter stays consistent.
    /// </summary>
    private static FighterSnapshot Self(int hits = 0, int kills = 0, int health = 100, int hurtBy = -1) => new()
    {
        Id = Me,
        Team = Team.Team1,
        Flags = health > 0 ? FighterFlags.Alive | FighterFlags.Grounded : FighterFlags.Grounded,
        Health = health,
        HurtBy = hurtBy,
        Hits = hits,
        Kills = kills,
    };

    private static FighterSnapshot Foe(Vector3 feet) => new()
    {
        Id = FoeId,
        Team = Team.Team2,
        Flags = FighterFlags.Alive | FighterFlags.Grounded,
        PosX = Quantise.Position(feet.X),
        PosY = Quantise.Position(feet.Y),
        PosZ = Quantise.Position(feet.Z),
        Health = 100,
        HurtBy = -1,
    };

    // A new snapshot arrives at `now` and the frame shows it for a player at the middle of the yard looking along `yaw`.
    private void Arrive(float now, FighterSnapshot self, Vector3? foe = null, float yaw = 0f)
    {
        // Steps run 3, 6, 9 and so on, so each arrival is a newer snapshot. A test that reads a
        // snapshot again passes _step unchanged.
        _step += 3;
        var snapshot = new MatchSnapshot(_step, [self, Foe(foe ?? new Vector3(0f, 0f, -10f))], 0, 0, 9000);
        _reader.Take(snapshot, Me, now);
        Frame(now, yaw);
    }

    private void Frame(float now, float yaw = 0f) => Feedback.Refresh(now, true, 0f, Vector3.Zero, yaw, false);

    /// <summary>
    /// The last two rows carry the counter past 63 and round to 0, where the new value is smaller
    /// than the old; a plain "greater than" would miss those hits. A jump of four, 10 to 14, still
    /// shows a single mark.
    /// </summary>
    [Theory]
    [InlineData(10, 11)]
    [InlineData(10, 14)]
    [InlineData(63, 0)]
    [InlineData(62, 1)]
    public void A_move_of_the_hit_counter_ticks_the_crosshair_for_as_long_as_offline(int before, int after)
    {
        Arrive(1f, Self(hits: before));
        Assert.Equal(HitMark.None, Feedback.ShownHitMark);

        Arrive(1.05f, Self(hits: after));
        Assert.Equal(HitMark.Hit, Feedback.ShownHitMark);
        Assert.True(Feedback.HitTicks.TrueForAll(t => t.Owner.IsSelfActive));

        // The same snapshot read again on later frames is no second hit.
        _reader.Take(new MatchSnapshot(_step, [Self(hits: after)], 0, 0, 9000), Me, 1.1f);
        // The time is counted from the arrival at 1.05, not from the second reading at 1.1. Had
        // that reading restarted the mark, it would still be lit at the later check, 0.01 past its
        // end.
        Frame(1.05f + CombatFeedback.HitMarkSeconds - 0.01f);
        Assert.Equal(HitMark.Hit, Feedback.ShownHitMark);
        Frame(1.05f + CombatFeedback.HitMarkSeconds + 0.01f);
        Assert.Equal(HitMark.None, Feedback.ShownHitMark);
        Assert.True(Feedback.HitTicks.TrueForAll(t => !t.Owner.IsSelfActive));
    }

    [Fact]
    public void A_move_of_the_kills_turns_the_ticks_red_and_the_first_snapshot_tells_nothing()
    {
        // Joining a match in play: what the counters already read is no news.
        Arrive(2f, Self(hits: 40, kills: 3, health: 60, hurtBy: FoeId));
        Assert.Equal(HitMark.None, Feedback.ShownHitMark);
        Assert.False(Feedback.HurtCue.Owner.IsSelfActive);

        // Hits and kills both go up by one here, and the kill has to win over the plain hit.
        Arrive(2.1f, Self(hits: 41, kills: 4, health: 60, hurtBy: FoeId));
        Assert.Equal(HitMark.Kill, Feedback.ShownHitMark);
        // Full red alone would also pass for white, so the green is checked as well.
        Assert.Equal(1f, Feedback.HitTicks[0].Color.R, 2);
        Assert.True(Feedback.HitTicks[0].Color.G < 0.5f);
        // The kill outlasts the hit that made it.
        Frame(2.1f + CombatFeedback.HitMarkSeconds + 0.05f);
        Assert.Equal(HitMark.Kill, Feedback.ShownHitMark);
        Frame(2.1f + CombatFeedback.KillMarkSeconds + 0.01f);
        Assert.Equal(HitMark.None, Feedback.ShownHitMark);
    }

    // The player looks along `yaw` (0: north, −z; 90: west); the attacker stands at (x, z). The cue
    // is where on the ring round the crosshair, in the canvas's terms: x to the right, y down the screen.
    [Theory]
    [InlineData(0f, 0f, -10f, 0f, -1f)]
    [InlineData(0f, -10f, 0f, -1f, 0f)]
    [InlineData(0f, 10f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 10f, 0f, 1f)]
    [InlineData(90f, -10f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, -10f, 1f, 0f)]
    [InlineData(-90f, -7f, 7f, 0.7071f, 0.7071f)]
    public void A_drop_of_health_points_the_cue_at_the_fighter_who_caused_it(float yaw, float x, float z, float cueX, float cueY)
    {
        var attacker = new Vector3(x, 0f, z);
        // The first arrival only sets the health to compare with. The attacker stands in both
        // snapshots, since the cue takes its direction from the position found there.
        Arrive(5f, Self(health: 100), attacker, yaw);
        Arrive(5.05f, Self(health: 80, hurtBy: FoeId), attacker, yaw);

        Assert.True(Feedback.HurtCue.Owner.IsSelfActive);
        // Dividing by the ring's radius leaves a direction of length one. With yaw 90 the player
        // faces west, so an attacker to the north at (0, -10) is on the right and the cue sits at
        // (1, 0). With yaw -90 the player faces east, and one at (-7, 7) is behind and to the
        // right, hence (0.7071, 0.7071).
        var at = Feedback.HurtCue.Rect.AnchoredPosition / CombatFeedback.HurtCueRadius;
        Assert.InRange(at.X, cueX - 0.05f, cueX + 0.05f);
        Assert.InRange(at.Y, cueY - 0.05f, cueY + 0.05f);
        Frame(5.05f + CombatFeedback.HurtCueSeconds + 0.01f, yaw);
        Assert.False(Feedback.HurtCue.Owner.IsSelfActive);
    }

    /// <summary>
    /// The test starts from health 90, so 70 is a drop and 100 a rise. Fighter 9 is not in the
    /// snapshot but still counts, as the count needs the name of another fighter and not a
    /// position.
    /// </summary>
    public static TheoryData<string, FighterSnapshot, int> Shakes() => new()
    {
        { "hurt by a fighter in the snapshot", Self(health: 70, hurtBy: FoeId), 1 },
        { "hurt by a fighter out of sight of the snapshot", Self(health: 70, hurtBy: 9), 1 },
        { "health down, nobody named", Self(health: 70), 0 },
        { "hurt by oneself", Self(health: 70, hurtBy: Me), 0 },
        { "health up, as at a spawn", Self(health: 100, hurtBy: FoeId), 0 },
        { "down and out", Self(health: 0, hurtBy: FoeId), 0 },
    };

    [Theory]
    [MemberData(nameof(Shakes))]
    public void A_hurt_by_another_fighter_is_counted_for_the_view_to_shake(string why, FighterSnapshot after, int hurts)
    {
        Arrive(1f, Self(health: 90));
        Arrive(1.05f, after);
        Assert.True(hurts == _reader.Hurts, why);
    }

    /// <summary>
    /// Fighter 9 parts this list from the one for the shake: the hurt is counted there, but without
    /// a position the cue has nowhere to point.
    /// </summary>
    public static TheoryData<string, FighterSnapshot> NoHurts() => new()
    {
        { "health up, as at a spawn", Self(health: 100, hurtBy: FoeId) },
        { "health down, nobody named", Self(health: 70) },
        { "health down, by a fighter not in the snapshot", Self(health: 70, hurtBy: 9) },
        { "down and out", Self(health: 0, hurtBy: FoeId) },
    };

    [Theory]
    [MemberData(nameof(NoHurts))]
    public void No_cue_without_a_drop_of_health_by_someone_in_the_snapshot(string why, FighterSnapshot after)
    {
        Arrive(1f, Self(health: 90));
        Arrive(1.05f, after);
        Assert.False(Feedback.HurtCue.Owner.IsSelfActive, why);
    }

    [Fact]
    public void The_protection_line_shows_while_protected_and_the_crosshair_is_put_away_while_down()
    {
        // Protection and being up are arguments of the refresh, not read from a snapshot, so this
        // test leaves the reader out.
        Feedback.Refresh(1f, true, 0f, Vector3.Zero, 0f, isProtected: true);
        Assert.True(Feedback.ProtectionText.Owner.IsSelfActive);
        Assert.Equal("SPAWN PROTECTION", Feedback.ProtectionText.Text);
        Feedback.Refresh(1.1f, true, 0f, Vector3.Zero, 0f, isProtected: false);
        Assert.False(Feedback.ProtectionText.Owner.IsSelfActive);

        Feedback.Refresh(1.2f, false, 0f, Vector3.Zero, 0f, isProtected: false);
        Assert.True(Feedback.CrossArms.TrueForAll(a => !a.Owner.IsSelfActive));
    }

    [Fact]
    public void Another_fighter_of_the_player_starts_afresh()
    {
        Arrive(1f, Self(hits: 5));
        Arrive(1.05f, Self(hits: 6));
        Assert.Equal(HitMark.Hit, Feedback.ShownHitMark);

        // A new match gives the player another fighter: its counters are no news, and the old marks go.
        var other = Self(hits: 30, kills: 2) with { Id = 4 };
        // Two things could light a mark here: the hit from 1.05, only 0.01 s old, and the jump
        // from 6 hits to 30 if the two fighters were compared.
        _reader.Take(new MatchSnapshot(_step + 3, [other], 0, 0, 9000), 4, 1.06f);
        Frame(1.06f);
        Assert.Equal(HitMark.None, Feedback.ShownHitMark);
    }

    [Fact]
    public void Frames_of_news_allocate_nothing()
    {
        // Built before measuring, so the snapshots' own memory is not counted. From one to the
        // next the hits rise by one and the health falls by 5, and the kills move once, at the
        // fifth, so the frames carry real news.
        var snapshots = new MatchSnapshot[8];
        for (var i = 0; i < snapshots.Length; i++)
            snapshots[i] = new MatchSnapshot(i + 1, [Self(hits: i, kills: i / 4, health: 100 - (i * 5), hurtBy: FoeId), Foe(new Vector3(i, 0f, -10f))], 0, 0, 9000);
        void Frames(int from)
        {
            for (var f = from; f < from + 120; f++)
            {
                var now = f / 60f;
                // Each snapshot is held for three frames, so the eight come round every 24 frames
                // and a run of 120 goes through them five times.
                _reader.Take(snapshots[f / 3 % snapshots.Length], Me, now);
                Feedback.Refresh(now, true, f % 40 * 0.1f, Vector3.Zero, f, f % 50 < 10);
            }
        }
        // A first run outside the measurement takes the one-time costs, such as compiling the
        // methods, and has already shown every snapshot.
        Frames(0);

        // As in the look's firefight check: the first of three stretches that stays clean counts, so a
        // burst of the runtime's own work on a loaded machine is not read as the news allocating.
        var stretches = new List<long>();
        for (var stretch = 1; stretch <= 3 && (stretches.Count == 0 || stretches[^1] != 0); stretch++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(stretch * 120);
            // The difference is worked out before Add runs, and the next stretch takes a new
            // starting count, so growth of this list is never measured.
            stretches.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(stretches[^1] == 0, "bytes allocated in each stretch of 120 frames: " + string.Join(", ", stretches));
    }

    public void Dispose()
    {
        // The world is shut down while it is still the current one; only then is its hold on that
        // place released.
        _world.Shutdown();
        _current.Dispose();
    }
}
