using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Audio;
using Vexa.Engine.Rendering;
using Vexa.Engine.Spatial;
using Vexa.Game.Match.Look;
using Vexa.Game.Match.Online;
using Vexa.Game.Match.Play;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Match.Wire;
using Vexa.Template.Match;
using Vexa.Template.Weapons;

namespace Vexa.Game.Tests.Match.Online;

/// <summary>The online match's look, fed poses and snapshots as the screen feeds it from the server's.</summary>
public sealed class OnlineLookTests : IDisposable
{
    private const float Frame = 1f / 60f;

    // The synthesised sounds take a moment to make; they never change, so the tests share them.
    private static readonly Lazy<MatchSoundSet> SharedSounds = new(MatchSoundSet.Create);

    private readonly World _world = new(makeCurrent: false);
    private readonly IDisposable _current;
    private readonly RecordingSounds _heard = new();

    public OnlineLookTests()
    {
        _current = _world.MakeCurrent();
        var camera = _world.Create("Camera");
        Placement.Of(camera);
        camera.Add<ViewCamera>();
        Look = new OnlineMatchLook(_world, camera, SharedSounds.Value) { Sounds = new SoundSystem(_heard) };
    }

    private OnlineMatchLook Look { get; }

    private static FighterSnapshot Fighter(int id, GunType kind, int shots, bool alive = true) => new()
    {
        Id = id,
        Team = Team.Team2,
        Flags = alive ? FighterFlags.Alive | FighterFlags.Grounded : FighterFlags.Grounded,
        PosX = Quantise.Position(3f),
        PosZ = Quantise.Position(-6f),
        Yaw = Quantise.Yaw(0f),
        Health = alive ? 100 : 0,
        WeaponKind = kind,
        Shots = shots,
    };

    private void ShowOther(in FighterSnapshot f) => Look.ShowOther(f.Id, f.Team, FighterPose.Of(f));

    private int LiveFlashes()
    {
        var count = 0;
        foreach (var flash in Look.Trails.Flashes)
        {
            if (flash.IsLive)
                count++;
        }
        return count;
    }

    private int ShotSounds(GunType kind) => _heard.Events.Count(e => e.StartsWith("once " + SharedSounds.Value.ShotOf(kind).Name + " ", StringComparison.Ordinal));

    private int PadSounds() => _heard.Events.Count(e => e.StartsWith("once " + SharedSounds.Value.Pad.Name + " ", StringComparison.Ordinal));

    [Fact]
    public void Another_fighters_shot_leaves_a_shell_at_its_feet_and_a_hole_where_it_meets_a_wall()
    {
        var clock = new MatchClock();
        Look.Marks = MatchScene.BuildShots(_world, clock);
        var wall = new Vector3(3f, 1.6f, -20f);
        var meetsWall = true;
        Look.WallHit = (from, along, range) => meetsWall ? (wall, Vector3.UnitZ) : (from + (along * range), Vector3.Zero);
        ShowOther(Fighter(4, GunType.Machinegun, 10));
        _world.Step(Frame);

        // Two pulls seen: two shells and two holes, the holes on the wall.
        ShowOther(Fighter(4, GunType.Machinegun, 12));
        _world.Step(Frame);
        Assert.Equal(2, _world.FindAll<PooledShell>().Count);
        var holes = _world.FindAll<Vexa.Game.Match.DecalDestroyer>();
        Assert.Equal(2, holes.Count);
        Assert.All(holes, h => Assert.True(Vector3.Distance(Placement.WorldPositionOf(h.Owner), wall) < 0.01f));

        // Into the open sky: a shell, no hole.
        meetsWall = false;
        ShowOther(Fighter(4, GunType.Machinegun, 13));
        _world.Step(Frame);
        Assert.Equal(3, _world.FindAll<PooledShell>().Count);
        Assert.Equal(2, _world.FindAll<Vexa.Game.Match.DecalDestroyer>().Count);

        // The shells lie their time on the match's clock, then go back to the pool.
        for (var i = 0; i < 130; i++)
        {
            clock.Advance(Frame);
            _world.Step(Frame);
        }
        Assert.Empty(_world.FindAll<PooledShell>());
    }

    [Fact]
    public void A_fighter_a_pad_throws_up_sounds_the_pad_once_and_a_jump_does_not()
    {
        var standing = Fighter(4, GunType.Machinegun, 0);
        ShowOther(standing);
        ShowOther(standing with { VelY = Quantise.Velocity(6f) });
        Assert.Equal(0, PadSounds());

        // Thrown at the pad's force, then still rising as the next snapshots show it.
        ShowOther(standing with { VelY = Quantise.Velocity(ArenaLayout.PadForce) });
        ShowOther(standing with { VelY = Quantise.Velocity(ArenaLayout.PadForce - 1f) });
        ShowOther(standing with { VelY = Quantise.Velocity(ArenaLayout.PadForce - 2f) });
        Assert.Equal(1, PadSounds());

        // Down again and thrown again: a second throw, a second sound.
        ShowOther(standing);
        ShowOther(standing with { VelY = Quantise.Velocity(ArenaLayout.PadForce - 1f) });
        Assert.Equal(2, PadSounds());

        // First seen in the air already: no throw was seen, so none is heard.
        ShowOther(Fighter(5, GunType.Machinegun, 0) with { VelY = Quantise.Velocity(ArenaLayout.PadForce) });
        Assert.Equal(2, PadSounds());
    }

    [Fact]
    public void Another_fighter_holds_the_model_of_the_kind_its_snapshot_names_and_changes_with_it()
    {
        ShowOther(Fighter(4, GunType.Sniper, 0));
        _world.Step(Frame);

        var look = Look.LookOf(4)!;
        Assert.Same(WeaponModels.For(GunType.Sniper), look.Gun.Model);
        Assert.Equal(TeamPalette.GetTeamColor(Team.Team2), look.Body.TeamColour);
        Assert.Equal(new Vector3(3f, 0f, -6f), Placement.WorldPositionOf(look.Owner));
        Assert.NotNull(look.Owner.Get<BlobShadow>());

        ShowOther(Fighter(4, GunType.Shotgun, 0));
        _world.Step(Frame);
        Assert.Same(WeaponModels.For(GunType.Shotgun), look.Gun.Model);
        Assert.NotSame(WeaponModels.For(GunType.Sniper), WeaponModels.For(GunType.Shotgun));
    }

    [Theory]
    [InlineData(10, 10, 0)]
    [InlineData(10, 11, 1)]
    [InlineData(10, 13, 3)]
    [InlineData(62, 1, 3)]
    [InlineData(63, 0, 1)]
    [InlineData(0, 63, 63)]
    public void A_move_of_the_shot_counter_makes_a_streak_a_flash_and_a_sound_per_shot(int before, int after, int shots)
    {
        ShowOther(Fighter(2, GunType.Machinegun, before));
        Assert.Equal(0, LiveFlashes());

        ShowOther(Fighter(2, GunType.Machinegun, after));

        // The ring holds the newest shots when more come at once than it keeps.
        Assert.Equal(Math.Min(shots, ShotTrails.Capacity), LiveFlashes());
        Assert.Equal(shots, ShotSounds(GunType.Machinegun));
        Assert.Equal(shots, _heard.Events.Count);
    }

    [Fact]
    public void A_first_sight_a_fighter_seen_again_and_a_fallen_one_fire_nothing_and_the_sound_is_the_kinds()
    {
        ShowOther(Fighter(5, GunType.Pistol, 40));
        Assert.Empty(_heard.Events);

        // Out of the interpolation for a while: whatever it fired meanwhile is not played late.
        Look.HideOther(5);
        ShowOther(Fighter(5, GunType.Pistol, 44));
        Assert.Empty(_heard.Events);

        // Seen to go down, it falls, lies a moment and is taken away, silent; a counter that moved
        // meanwhile is not replayed on its return, which stands it up again.
        var look = Look.LookOf(5)!;
        ShowOther(Fighter(5, GunType.Pistol, 45, alive: false));
        _world.Step(Frame);
        Assert.True(look.IsDown);
        Assert.True(look.Owner.IsSelfActive);
        for (var t = 0f; t < FighterLook.FallSeconds + FighterLook.LieSeconds + 0.1f; t += Frame)
        {
            ShowOther(Fighter(5, GunType.Pistol, 45, alive: false));
            _world.Step(Frame);
        }
        Assert.False(look.Owner.IsSelfActive);
        ShowOther(Fighter(5, GunType.Pistol, 45));
        Assert.Empty(_heard.Events);
        Assert.True(look.Owner.IsSelfActive);
        Assert.False(look.IsDown);

        // One first seen already dead is not drawn at all.
        ShowOther(Fighter(6, GunType.Pistol, 3, alive: false));
        Assert.False(Look.LookOf(6)!.Owner.IsSelfActive);
        Assert.False(Look.LookOf(6)!.IsDown);

        ShowOther(Fighter(5, GunType.Pistol, 46));
        Assert.Equal(1, ShotSounds(GunType.Pistol));
        Assert.Equal(1, LiveFlashes());
    }

    [Fact]
    public void The_own_weapon_is_the_servers_kind_and_is_put_away_while_the_player_is_down()
    {
        var unarmed = new LocalPrediction();
        var self = Fighter(1, GunType.Sniper, 7);
        Look.ShowOwn(true, self, unarmed, Vector3.Zero, -Vector3.UnitZ);
        _world.Step(Frame);
        Assert.True(Look.Held.Model.IsVisible);
        Assert.Same(WeaponModels.For(GunType.Sniper), Look.Held.Model.Model);

        Look.ShowOwn(true, self with { Flags = FighterFlags.Grounded, Health = 0 }, unarmed, Vector3.Zero, -Vector3.UnitZ);
        _world.Step(Frame);
        Assert.False(Look.Held.Model.IsVisible);
        Assert.False(Look.Held.HandView.IsVisible);
        Assert.False(Assert.Single(Look.Held.PutAwayWithIt).IsVisible);

        // Back up and firing twice by the server's counter: two shots from the eyes, and the weapon kicks.
        Look.ShowOwn(true, self with { Shots = 9 }, unarmed, Vector3.Zero, -Vector3.UnitZ);
        _world.Step(Frame);
        Assert.True(Look.Held.Model.IsVisible);
        Assert.Equal(2, Look.OwnShots);
        Assert.Equal(2, ShotSounds(GunType.Sniper));
        Assert.True(Look.Held.Kick > 0.5f);

        // The roster puts the player on the other side: the cuff takes its colour.
        Look.OwnTeam = Team.Team2;
        Assert.Equal(TeamPalette.GetTeamColor(Team.Team2), Look.Held.HandView.TeamColour);
        Assert.True(Look.Held.PutAwayWithIt[0].IsVisible);
    }

    [Fact]
    public void Predicted_own_shots_show_at_once_and_the_servers_word_on_them_adds_none()
    {
        var prediction = ArmedAtTheSouth(out var arsenal, out var server);
        var kind = arsenal[server.Slot].Kind;
        Look.ShowOwn(true, server, prediction, prediction.Position, -Vector3.UnitZ);
        Assert.Equal(kind, Look.OwnKind);

        prediction.Predict(new FighterInput { Sequence = 1, Buttons = InputButtons.FirePressed | InputButtons.Fire });
        Look.ShowOwn(true, server, prediction, prediction.Position, -Vector3.UnitZ);
        Assert.Equal(1, Look.OwnShots);
        Assert.Equal(1, ShotSounds(kind));
        Assert.Equal(arsenal[server.Slot].Pellets, LiveFlashes());
        Assert.Empty(prediction.Fired);

        // The server's snapshot of that shot comes later: it was already shown.
        Look.ShowOwn(true, server with { Shots = server.Shots + 1 }, prediction, prediction.Position, -Vector3.UnitZ);
        Assert.Equal(1, Look.OwnShots);
        Assert.Single(_heard.Events);
    }

    [Fact]
    public void A_firefight_of_fighters_already_shown_allocates_nothing_a_frame()
    {
        Look.Sounds = new SoundSystem();
        var prediction = ArmedAtTheSouth(out _, out var self);
        GunType[] kinds = [GunType.Machinegun, GunType.Shotgun, GunType.Sniper];
        void Frame(int i)
        {
            for (var id = 2; id < 5; id++)
                ShowOther(Fighter(id, kinds[(i / 30 + id) % kinds.Length], i / 4));
            prediction.Predict(new FighterInput { Sequence = (uint)i + 1, Buttons = i % 20 == 0 ? InputButtons.FirePressed : InputButtons.None });
            Look.ShowOwn(true, self, prediction, prediction.Position, -Vector3.UnitZ);
            _world.Step(OnlineLookTests.Frame);
        }
        for (var i = 0; i < 60; i++)
            Frame(i);

        // Steady means a whole stretch of frames without an allocation. The runtime's own work can
        // land in one stretch on a loaded machine (it did once in a full suite run); what the look
        // allocates every frame or every shot shows in every stretch.
        var stretches = new List<long>();
        for (var stretch = 0; stretch < 3 && (stretches.Count == 0 || stretches[^1] != 0); stretch++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 60 + (stretch * 180); i < 240 + (stretch * 180); i++)
                Frame(i);
            stretches.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(Look.OwnShots > 3, $"{Look.OwnShots} own shots");
        Assert.True(stretches[^1] == 0, "bytes allocated in each stretch of 180 frames: " + string.Join(", ", stretches));
    }

    private TextureData? Sleeve() => _world.FindByName("Camera")!.FindChild("Arms")!.Get<ShapeRenderer>()!.Material!.MainTexture;

    [Fact]
    public void In_an_online_free_for_all_the_own_sleeves_and_every_body_claim_no_team()
    {
        var before = Fighter(4, GunType.Machinegun, 0);
        ShowOther(before);
        Look.OwnTeam = Team.Team2;
        Assert.Equal("ArmsTeam2", Sleeve()!.Name);
        Assert.Equal(TeamPalette.Team2Color, Look.LookOf(4)!.Body.TeamColour);

        // The welcome names the mode; a roster that still names a side, or a body already shown, changes nothing.
        Look.Mode = MatchMode.FreeForAll;
        Look.OwnTeam = Team.Team1;
        ShowOther(Fighter(5, GunType.Pistol, 0) with { Team = Team.Team1 });

        Assert.Equal("ArmsFreeForAll", Sleeve()!.Name);
        Assert.Equal(TeamPalette.FreeForAllColor, Look.Held.HandView.TeamColour);
        Assert.Equal(TeamPalette.FreeForAllColor, Look.LookOf(4)!.Body.TeamColour);
        Assert.Equal(TeamPalette.FreeForAllColor, Look.LookOf(5)!.Body.TeamColour);

        Look.Mode = MatchMode.TeamMatch;
        Assert.Equal("ArmsTeam1", Sleeve()!.Name);
        Assert.Equal(TeamPalette.Team1Color, Look.Held.HandView.TeamColour);
        Assert.Equal(TeamPalette.Team2Color, Look.LookOf(4)!.Body.TeamColour);
    }

    // Armed as the server arms players: the free pistol.
    private static LocalPrediction ArmedAtTheSouth(out List<WeaponStats> arsenal, out FighterSnapshot server)
    {
        arsenal = Loadout.OnlineArsenal(ShippedWeapons.Create(), out var slot);
        (var prediction, server) = PredictedHandsTests.Armed(arsenal, slot);
        return prediction;
    }

    public void Dispose()
    {
        _world.Shutdown();
        _current.Dispose();
    }
}
