/*
 * Drives the player's fighter through movement, weapon handling and pooled effects, and checks
 * that the open menu holds time still. Each test gets a fresh rig with frozen bots; input is set
 * on the rig, stepped, and then read back from the room's fighter, the client or the HUD. Move and
 * a held trigger stay set until the test clears them, while presses such as jump, reload and
 * weapon slot are set anew each time. Many waits are sums of stepped time laid just before and
 * just after a deadline.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Engine.Audio;
using Vexa.Game.Match;
using Vexa.Game.Match.Online;
using Vexa.Game.Match.Play;
using Vexa.Game.Match.Screen;
using Vexa.Game.Scenes;
using Vexa.Match;
using Vexa.Match.Simulation;
using Vexa.Template;

namespace Vexa.Game.Tests.Match.Offline;

/// <summary>The player's body, eyes and guns in the offline match, and what the menu holds still.</summary>
public sealed class OfflinePlayTests : IDisposable
{
    /// <summary>
    /// The longer time limit leaves room for tests that step many seconds. The callback has to run
    /// before the lobby loads, because the guns the player carries into the match depend on what is
    /// owned by then.
    /// </summary>
    private readonly OfflineMatchRig _rig = new(
        new MatchOptions { Seed = 3, BotsPerTeam = 2, TimeLimitSeconds = 120f, RespawnSeconds = 2f, SummarySeconds = 3f },
        frozen: true,
        before: _ =>
        {
            // Own the first rifle and the first sniper as well as the free pistol.
            var weapons = GameSettings.AllWeapons;
            // FindIndex takes the first gun of the kind in list order. If the list had none it
            // would give -1 and the indexer would throw, so the setup fails early. The guns are
            // then carried as slot 1 pistol, slot 2 rifle, slot 3 sniper.
            weapons[weapons.FindIndex(w => w.Type == GunType.Machinegun)].Price = 0;
            weapons[weapons.FindIndex(w => w.Type == GunType.Sniper)].Price = 0;
        });

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Read from the room's fighter at each use, so it is the ruled position and not the client's
    /// own idea of it.
    /// </summary>
    private Vector3 Position => _rig.Me.Position;

    [Fact]
    public void The_player_falls_onto_the_floor_and_stands_on_it_and_the_eyes_follow()
    {
        _rig.PlacePlayer(new Vector3(-8f, 3f, 16f), 0f);

        _rig.StepSeconds(1.5f);

        Assert.True(_rig.Me.IsGrounded);
        Assert.InRange(Position.Y, 0f, 0.01f);
        // The client's position for the player has to agree with the room's to within a centimetre
        // once the fall is over.
        Assert.InRange(Vector3.Distance(Position, _rig.Client.OwnPosition), 0f, 0.01f);
    }

    [Fact]
    public void Walking_forward_into_the_wall_stops_at_it()
    {
        // Yaw 180 faces +Z, towards the south wall at z = 20.
        _rig.PlacePlayer(new Vector3(-8f, 0.01f, 15f), 180f);
        // Move stays set through the steps, so the player keeps pushing at the wall after reaching
        // it.
        _rig.Input.Move = new Vector2(0f, 1f);

        _rig.StepSeconds(3f);

        // The body keeps 0.35 from the wall at z = 20, so it stops at 19.65, plus a centimetre of
        // tolerance. The lower bound shows that it did walk the distance from z = 15.
        Assert.InRange(Position.Z, 19f, 20f - 0.35f + 0.01f);
    }

    [Fact]
    public void A_jump_leaves_the_ground_only_when_standing()
    {
        _rig.PlacePlayer(new Vector3(-8f, 0.01f, 15f), 0f);
        // The player is placed a centimetre above the floor and has to settle first, since a jump
        // needs ground underfoot.
        _rig.StepSeconds(0.2f);
        _rig.Input.JumpPressed = true;
        _rig.Step();
        Assert.False(_rig.Me.IsGrounded);

        _rig.StepSeconds(0.2f);
        var peakBefore = Position.Y;
        // Pressed again in mid-air: a second jump would renew the upward speed, so the speed must
        // stay below 6.
        _rig.Input.JumpPressed = true;
        _rig.Step();
        Assert.True(_rig.Me.Velocity.Y < 6f);
        Assert.InRange(peakBefore, 0.5f, 2f);
    }

    [Fact]
    public void A_jump_pad_throws_the_player_up_onto_the_middle_deck()
    {
        // The south pad sits at (0, 0, 5) in front of the deck (3 m high, z from -3 to 3).
        _rig.PlacePlayer(new Vector3(0f, 0.01f, 7.5f), 0f);
        _rig.StepSeconds(0.2f);
        _rig.Input.Move = new Vector2(0f, 1f);

        // The highest point is kept over the whole flight, because the final height alone would
        // not show that the player rose above the deck's edge.
        var highest = 0f;
        // 180 frames are about 3 s, enough for the walk to the pad, the throw and the landing.
        for (var i = 0; i < 180; i++)
        {
            // Walk on until over the deck, then stop there.
            if (Position.Z < 1.5f)
                _rig.Input.Move = Vector2.Zero;
            _rig.Step();
            highest = Math.Max(highest, Position.Y);
        }

        Assert.True(highest > 3f, $"peak {highest}");
        Assert.True(_rig.Me.IsGrounded);
        Assert.InRange(Position.Y, 2.99f, 3.02f);
    }

    [Fact]
    public void Walking_plays_a_foot_step_each_stride_and_bobs_the_view()
    {
        var sounds = new RecordingSounds();
        // The recorder goes in before the walk, so it hears the same steps as the counter compared
        // with it below.
        _rig.Screen.Sway.Sounds = new SoundSystem(sounds);
        _rig.PlacePlayer(new Vector3(-12f, 0.01f, 16f), 90f);
        _rig.StepSeconds(0.2f);
        // Steps already counted while settling are taken off, which leaves only those of the 2 s
        // walk.
        var still = _rig.Screen.Sway.StepsPlayed;
        _rig.Input.Move = new Vector2(0f, 1f);

        _rig.StepSeconds(2f);

        Assert.InRange(_rig.Screen.Sway.StepsPlayed - still, 3, 6);
        // One recorded sound for each counted step: none silent, none doubled.
        Assert.Equal(_rig.Screen.Sway.StepsPlayed - still, sounds.Events.Count(e => e.StartsWith("once Step", StringComparison.Ordinal)));
        Assert.NotEqual(Vector3.Zero, _rig.Screen.Sway.BobOffset);
        // The eyes are placed at the sum of eye height, bob and shake, so any further offset added
        // to the view has to enter this sum.
        Assert.Equal(_rig.Screen.Sway.BobOffset + new Vector3(0f, FighterState.EyeHeight, 0f) + _rig.Screen.ShakeOffset, _rig.Screen.Eyes.LocalPosition);
    }

    [Fact]
    public void A_number_key_takes_that_gun_in_hand_and_the_hud_names_it_with_its_key()
    {
        var carried = _rig.Me.Arsenal;
        Assert.Equal(3, carried.Count);
        Assert.Equal(GunType.Machinegun, _rig.Me.Weapon.Stats.Kind);
        Assert.EndsWith("[2/3]", _rig.Hud.WeaponText.Text, StringComparison.Ordinal);

        // Keys count from 1 and slots from 0: key 3 gives slot 2, carried[2] and the label [3/3].
        _rig.Input.WeaponSlot = 3;
        // Two steps, so that the change has gone from the screen to the room and back to the HUD.
        _rig.Step(2);

        Assert.Same(carried[2], _rig.Me.Weapon);
        Assert.Equal(2, _rig.Client.Prediction.Slot);
        Assert.Equal(carried[2].Stats.Name + "  [3/3]", _rig.Hud.WeaponText.Text);
        Assert.Equal(FireModes.For(carried[2].Stats.Kind), _rig.Hud.FireModeText.Text);

        // A key past the last gun does nothing.
        _rig.Input.WeaponSlot = 7;
        _rig.Step(2);
        Assert.Same(carried[2], _rig.Me.Weapon);
    }

    [Fact]
    public void The_wheel_steps_through_the_guns_and_wraps_round_both_ways()
    {
        var carried = _rig.Me.Arsenal;
        var seen = new List<int>();
        // Starting at index 1, three steps forward give 2, 0 and 1, and two back give 0 and 2, so
        // the wrap is crossed once each way. The cycle is set on each pass because a step uses it
        // up.
        foreach (var step in (ReadOnlySpan<int>)[1, 1, 1, -1, -1])
        {
            _rig.Input.WeaponCycle = step;
            _rig.Step(2);
            seen.Add(carried.IndexOf(_rig.Me.Weapon));
        }

        Assert.Equal([2, 0, 1, 0, 2], seen);
    }

    [Fact]
    public void A_gun_just_taken_in_hand_fires_only_after_the_draw()
    {
        _rig.Input.WeaponSlot = 1;
        _rig.Step();
        var pistol = _rig.Me.Weapon;
        var before = pistol.Magazine;

        // The draw is still running, so this press is lost and the magazine stays as it was.
        _rig.Shoot();
        Assert.Equal(before, pistol.Magazine);

        // The full draw time has passed, and a new press now costs exactly one round.
        _rig.Step(MatchSimulation.DrawSteps);
        _rig.Shoot();
        Assert.Equal(before - 1, pistol.Magazine);
    }

    [Fact]
    public void Changing_guns_drops_the_reload_under_way_and_keeps_the_rounds()
    {
        var rifle = _rig.Me.Weapon;
        _rig.Input.FireHeld = true;
        _rig.Input.FirePressed = true;
        _rig.StepSeconds(0.5f);
        _rig.Input.FireHeld = false;
        // A step with the trigger released, so the rounds are noted after firing has stopped.
        _rig.Step();
        var (magazine, reserve) = (rifle.Magazine, rifle.Reserve);
        // A full magazine would not start a reload, so some rounds must be gone first.
        Assert.True(magazine < rifle.Stats.MagazineSize);
        _rig.Input.ReloadPressed = true;
        _rig.Step();
        Assert.True(rifle.IsReloading);

        _rig.Input.WeaponSlot = 1;
        _rig.Step();
        // Longer than the whole reload, so one that ran on out of hand would have filled the
        // magazine by now.
        _rig.Step(rifle.Stats.ReloadSteps + 60);
        _rig.Input.WeaponSlot = 2;
        _rig.Step();

        Assert.Same(rifle, _rig.Me.Weapon);
        Assert.False(rifle.IsReloading);
        Assert.Equal((magazine, reserve), (rifle.Magazine, rifle.Reserve));
    }

    [Fact]
    public void A_held_trigger_keeps_an_automatic_firing_and_a_semi_only_on_a_fresh_press()
    {
        var rifle = _rig.Me.Weapon;
        Assert.True(rifle.Stats.Automatic);
        _rig.Input.FirePressed = true;
        _rig.Input.FireHeld = true;
        // Four intervals hold shots at 0, 1, 2 and 3 intervals, and a fifth may fall on the
        // boundary, hence 4 or 5 rounds.
        _rig.Step(rifle.Stats.FireIntervalSteps * 4);
        _rig.Input.FireHeld = false;
        _rig.Step();
        Assert.InRange(rifle.Stats.MagazineSize - rifle.Magazine, 4, 5);

        _rig.Input.WeaponSlot = 1;
        // One step for the change of gun and then the draw, so the pistol is ready when the
        // trigger is pressed.
        _rig.Step(MatchSimulation.DrawSteps + 1);
        var pistol = _rig.Me.Weapon;
        Assert.False(pistol.Stats.Automatic);
        _rig.Input.FirePressed = true;
        _rig.Input.FireHeld = true;
        _rig.Step(pistol.Stats.FireIntervalSteps * 4);
        _rig.Input.FireHeld = false;
        _rig.Step();
        // The same four intervals under a held trigger cost the pistol a single round.
        Assert.Equal(pistol.Stats.MagazineSize - 1, pistol.Magazine);
    }

    [Fact]
    public void An_empty_magazine_reloads_from_the_reserve_after_the_reload_time_and_a_full_one_does_not()
    {
        var rifle = _rig.Me.Weapon;
        // The magazine is still full here, so the request is ignored.
        _rig.Input.ReloadPressed = true;
        _rig.Step();
        Assert.False(rifle.IsReloading);

        var reserve = rifle.Reserve;
        rifle.Magazine = 0;
        _rig.Input.ReloadPressed = true;
        _rig.Step();
        Assert.True(rifle.IsReloading);
        // The end of the reload is bracketed: still going about four steps before it is due,
        // finished about four steps after.
        _rig.Step(rifle.Stats.ReloadSteps - 4);
        Assert.True(rifle.IsReloading);
        _rig.Step(8);
        Assert.False(rifle.IsReloading);
        // A whole magazine was missing, so a whole magazine comes off the reserve.
        Assert.Equal((rifle.Stats.MagazineSize, reserve - rifle.Stats.MagazineSize), (rifle.Magazine, rifle.Reserve));
    }

    [Fact]
    public void A_dead_player_cannot_change_guns_and_comes_back_with_every_gun_full()
    {
        var carried = _rig.Me.Arsenal;
        _rig.Input.FireHeld = true;
        _rig.Input.FirePressed = true;
        _rig.StepSeconds(0.3f);
        _rig.Input.FireHeld = false;
        _rig.Input.WeaponSlot = 3;
        _rig.Step();
        // The sniper must finish its draw, or the shot below would be lost and its magazine would
        // stay full.
        _rig.Step(MatchSimulation.DrawSteps);
        _rig.Shoot();
        // The rifle and the sniper have both been fired, so the refill at the end covers a gun out
        // of hand as well as the one in hand.
        Assert.All(new[] { carried[1], carried[2] }, gun => Assert.True(gun.Magazine < gun.Stats.MagazineSize));

        _rig.Eliminate(_rig.Me, _rig.Bot(Team.Team2));
        _rig.Step();
        _rig.Input.WeaponSlot = 1;
        _rig.Step();
        // The key pressed while dead is not acted on; the sniper is still the gun held.
        Assert.Same(carried[2], _rig.Me.Weapon);

        _rig.StepSeconds(2.1f);

        Assert.True(_rig.Me.IsAlive);
        Assert.All(carried, gun => Assert.Equal((gun.Stats.MagazineSize, false), (gun.Magazine, gun.IsReloading)));
    }

    [Fact]
    public void A_bullet_hole_is_a_pooled_decal_that_keeps_its_time_through_the_menu_and_goes_back_after_five_seconds()
    {
        _rig.PlacePlayer(new Vector3(-8f, 0.01f, 15f), 180f);
        _rig.Shoot();
        // Single also asserts that one shot leaves one active hole. Templates carry the same name
        // and have to be filtered out.
        var decal = _rig.Run.World.Objects.Single(o => o.Name.StartsWith("BulletDecal", StringComparison.Ordinal) && !o.IsTemplate && o.IsActive);
        var template = _rig.Run.World.Objects.Single(o => o.IsTemplate && o.Name == "BulletDecal");
        var pool = Vexa.Template.Match.ObjectPool.Of(_rig.Run.World)!;
        // One fewer free than was prewarmed shows that the hole came from the pool.
        Assert.Equal(MatchScene.PrewarmedDecals - 1, pool.CountFree(template));
        _rig.StepSeconds(2f);

        _rig.Escape(open: true);
        _rig.StepSeconds(10f);
        Assert.True(decal.IsActive);
        Assert.True(decal.Get<DecalDestroyer>()!.IsHeld);
        _rig.Escape(open: false);

        // About three of its five seconds were left when the menu opened.
        _rig.StepSeconds(2.5f);
        // About 4.5 s of play so far, the 2 s before the menu and 2.5 s after it; the 10 s inside
        // do not count. The next second takes it past five.
        Assert.True(decal.IsActive);
        _rig.StepSeconds(1f);
        Assert.False(decal.IsActive);
        Assert.Equal(MatchScene.PrewarmedDecals, pool.CountFree(template));
        // The total of free and used decals is unchanged, so none was made or destroyed along the
        // way.
        Assert.Equal(MatchScene.PrewarmedDecals, _rig.Run.World.Objects.Count(o => o.Name.StartsWith("BulletDecal", StringComparison.Ordinal) && !o.IsTemplate));
    }

    [Fact]
    public void A_spent_shell_goes_back_to_the_pool_after_two_seconds_of_play_and_the_next_shot_reuses_it()
    {
        _rig.PlacePlayer(new Vector3(-8f, 0.01f, 15f), 180f);
        _rig.Shoot();
        var template = _rig.Run.World.Objects.Single(o => o.IsTemplate && o.Name == "Shell");
        var shell = _rig.Run.World.Objects.Single(o => o.Name.StartsWith("Shell", StringComparison.Ordinal) && !o.IsTemplate && o.IsActive);

        // The menu in between does not count towards the shell's time.
        _rig.Escape(open: true);
        _rig.StepSeconds(5f);
        Assert.True(shell.IsActive);
        _rig.Escape(open: false);
        // Together with the frames around the shot and the two key presses this just passes the
        // shell's two seconds.
        _rig.StepSeconds(2f);

        Assert.False(shell.IsActive);
        // Handing back only switches the object off; it must survive to be used again.
        Assert.False(shell.IsDestroyed);
        var pool = Vexa.Template.Match.ObjectPool.Of(_rig.Run.World)!;
        Assert.Equal(MatchScene.PrewarmedShells, pool.CountFree(template));

        // The shell handed back last is the next one out, and no new one is made.
        _rig.Step(_rig.Me.Weapon.Stats.FireIntervalSteps);
        _rig.Shoot();
        Assert.True(shell.IsActive);
        Assert.Equal(MatchScene.PrewarmedShells - 1, pool.CountFree(template));
        Assert.Equal(MatchScene.PrewarmedShells, _rig.Run.World.Objects.Count(o => o.Name.StartsWith("Shell", StringComparison.Ordinal) && !o.IsTemplate));
    }

    [Fact]
    public void Nothing_moves_or_shoots_while_the_menu_is_open_and_the_bots_go_on_after_it()
    {
        // A rig of its own, because the bots have to be live. Damage a hundredfold makes a bot's
        // hit lethal, and a 60 s respawn keeps the player dead until the final check.
        using var rig = new OfflineMatchRig(new MatchOptions { Seed = 5, BotsPerTeam = 2, BotDamageScale = 100f, RespawnSeconds = 60f, SpawnProtectionSeconds = 0f });
        // Past the match's opening seconds, in which bots leave everyone alone.
        rig.StepSeconds(5.2f);
        rig.Escape(open: true);
        // A lethal enemy right in front of the player, in the open.
        var enemy = rig.Bot(Team.Team2);
        var at = new Vector3(-16f, 0.01f, 12f);
        // Placed through the simulation directly, since PlacePlayer would also turn the view and
        // run a step.
        rig.Sim.Place(rig.Me.Id, at, 0f);
        // The enemy stands 6 m away along -Z, and yaw 180 turns it to face the player.
        rig.Place(enemy, at + new Vector3(0f, 0f, -6f), 180f);
        // The baseline is taken after the placing, so the later comparison covers only the time in
        // the menu.
        var step = rig.Sim.StepCount;
        var clockText = rig.Hud.ClockText.Text;
        var bots = rig.Bots.ToList();
        var places = bots.Select(b => b.Position).ToList();
        var ammo = bots.Select(b => b.Weapon.Magazine).ToList();

        rig.StepSeconds(20f);

        Assert.True(rig.Me.IsAlive);
        Assert.Equal(rig.Me.MaxHealth, rig.Me.Health);
        Assert.Equal(step, rig.Sim.StepCount);
        Assert.Equal(clockText, rig.Hud.ClockText.Text);
        Assert.Equal(places, bots.Select(b => b.Position));
        Assert.Equal(ammo, bots.Select(b => b.Weapon.Magazine));
        Assert.Empty(rig.Screen.Screen.Feed.Lines);

        rig.Escape(open: false);
        rig.StepSeconds(5f);

        Assert.False(rig.Me.IsAlive);
        // Five seconds are 300 steps; up to six more allow for the frames around closing the menu.
        // Any catching up on the 20 s paused would go far beyond that.
        Assert.InRange(rig.Sim.StepCount - step, 5 * 60, (5 * 60) + 6);
    }

    [Fact]
    public void A_bot_thrown_by_a_pad_is_heard_there_and_its_shots_by_their_kind()
    {
        var sounds = new RecordingSounds();
        _rig.Screen.Look.Sounds = new SoundSystem(sounds);
        var bot = _rig.Bot(Team.Team2);
        _rig.PlacePlayer(new Vector3(-12f, 0.01f, 14f), 0f);
        _rig.Place(bot, new Vector3(0f, 0f, -7f), 180f);
        // A frozen bot no longer thinks for itself, so this input stays in force: it walks towards
        // +Z onto the pad and fires.
        bot.Input = new FighterInput { Yaw = 180f, MoveY = 1f, Buttons = InputButtons.FirePressed };
        _rig.StepSeconds(1f);

        Assert.Contains(sounds.Events, e => e.StartsWith("once JumpPad", StringComparison.Ordinal));
        Assert.Contains(sounds.Events, e => e.StartsWith("once Shot" + bot.WeaponKind, StringComparison.Ordinal));
    }

    [Fact]
    public void The_respawn_count_stands_still_in_the_menu_and_finishes_after_it()
    {
        _rig.Eliminate(_rig.Me, _rig.Bot(Team.Team2));
        // Half of the 2 s respawn is spent before the menu opens.
        _rig.StepSeconds(1f);
        _rig.Escape(open: true);
        var countdown = _rig.Hud.RespawnText.Text;

        _rig.StepSeconds(10f);

        Assert.False(_rig.Me.IsAlive);
        Assert.Equal(countdown, _rig.Hud.RespawnText.Text);

        _rig.Escape(open: false);
        // About 1.5 s of play since the death, so still too soon; the 0.6 s after it passes the 2
        // s mark.
        _rig.StepSeconds(0.5f);
        Assert.False(_rig.Me.IsAlive);
        _rig.StepSeconds(0.6f);
        Assert.True(_rig.Me.IsAlive);
    }

    [Fact]
    public void A_reload_started_before_the_menu_takes_its_remaining_time_after_it()
    {
        var gun = _rig.Me.Weapon;
        // A round has to be spent first, as a full magazine refuses to reload.
        _rig.Shoot();
        _rig.Input.ReloadPressed = true;
        _rig.Step();
        Assert.True(gun.IsReloading);
        _rig.Escape(open: true);

        // Longer than a whole reload, so a gun still reloading shows that its count stood still in
        // the menu.
        _rig.Step(gun.Stats.ReloadSteps + 300);
        Assert.True(gun.IsReloading);

        _rig.Escape(open: false);
        _rig.Step(gun.Stats.ReloadSteps + 6);
        Assert.False(gun.IsReloading);
        Assert.Equal(gun.Stats.MagazineSize, gun.Magazine);
    }

    [Fact]
    public void Leaving_from_the_menu_says_the_player_left_credits_the_device_and_names_no_winner()
    {
        _rig.Escape(open: true);

        // Click reports whether the button took it, so this also checks that leaving is possible
        // from the menu.
        Assert.True(_rig.Hud.LeaveButton.Click());
        _rig.Step();

        Assert.EndsWith(MatchScreen.LeftMatchText, _rig.Hud.SummaryText.Text, StringComparison.Ordinal);
        // The match's coins go to the device's balance, and the summary says so.
        Assert.Contains(LobbyScene.DeviceCoinsCaption + ": +", _rig.Hud.SummaryText.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(vx_GameTexts.FinalWinner, _rig.Hud.SummaryText.Text, StringComparison.Ordinal);
        // Leaving early runs the end hook too, and only once.
        Assert.Single(_rig.EndCalls);
    }

    [Fact]
    public void The_real_end_save_credits_the_matchs_coins_to_this_device_once()
    {
        var coins = GameSettings.VirtualCoins;
        var name = _rig.Me.Name;
        // The coins are pointed at this run's preferences before the first load, so the balance
        // before and after comes from the same store.
        coins.Store = () => _rig.Run.Preferences;
        coins.LoadCoins(name);
        var before = coins.UserCoins;
        // Replaces the rig's counting hook, so that the real save runs when the match ends.
        _rig.Screen.EndHook = OnlineMatchScreen.SaveToPlayerData;
        _rig.Eliminate(_rig.Bot(Team.Team2), _rig.Me, headShot: true);
        // Bot picks the first fighter of the team and this the last, so two different victims give
        // 2 x 150 = 300 points.
        _rig.Eliminate(_rig.Sim.Fighters.Last(f => f.Team == Team.Team2), _rig.Me, headShot: true);
        _rig.Step();

        _rig.Escape(open: true);
        Assert.True(_rig.Hud.LeaveButton.Click());
        _rig.Step();
        // Leaving only brings up the summary; the way to the lobby is a second button there.
        Assert.True(_rig.Hud.LobbyButton.Click());
        _rig.StepUntil(() => _rig.Run.ActiveScene == LobbyScene.Name);

        coins.LoadCoins(name);
        // Whole coins only: at 100 points a coin, say, 300 points add 3. A second save on the way
        // to the lobby would add them twice and fail here.
        Assert.Equal(before + (300 / coins.CoinScoreValue), coins.UserCoins);
        Assert.Contains("+" + (300 / coins.CoinScoreValue).ToString(CultureInfo.InvariantCulture), _rig.Hud.SummaryText.Text, StringComparison.Ordinal);
    }
}
