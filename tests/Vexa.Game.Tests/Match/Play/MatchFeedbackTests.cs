/*
 * Checks what the player sees and hears in a match: camera shake, hit sound, music, arm texture
 * and name plates. The rig is built frozen, so the bots' brains are off and one frame has already
 * run before a test starts. Tests then report hits through OnHurt or move fighters by hand, and
 * step the world to let the effects play out.
 */
using System.Numerics;
using Vexa.Engine.Audio;
using Vexa.Engine.Spatial;
using Vexa.Game.Match.Play;
using Vexa.Game.Match.Screen;
using Vexa.Match;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match.Play;

public sealed class MatchFeedbackTests : IDisposable
{
    private readonly MatchPlayRig _rig = new(frozen: true);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Being_hit_shakes_the_camera_for_the_preset_duration_then_it_settles()
    {
        var view = _rig.Session.View!;

        _rig.Session.OnHurt(_rig.Player, _rig.Bot(Team.Team2), 10f, head: false);
        _rig.StepSeconds(0.1f);
        Assert.True(view.IsShaking);
        Assert.NotEqual(Vector3.Zero, view.ShakeOffset);

        // With the 0.1 s already run, this goes just past the end of the shake, and the offset
        // must be back at exactly zero.
        _rig.StepSeconds(_rig.Session.HitShake.Duration);
        Assert.False(view.IsShaking);
        Assert.Equal(Vector3.Zero, view.ShakeOffset);
    }

    [Fact]
    public void The_player_hears_a_tick_when_their_shot_lands_and_none_for_others()
    {
        var sounds = new RecordingSounds();
        _rig.Session.Sounds = new SoundSystem(sounds);

        // The victim comes first and the attacker second. A hit between two bots must stay silent,
        // and the next call differs in having the player as attacker.
        _rig.Session.OnHurt(_rig.Bot(Team.Team2), _rig.Bot(Team.Team1), 10f, head: false);
        Assert.Empty(sounds.Events);
        _rig.Session.OnHurt(_rig.Bot(Team.Team2), _rig.Player, 10f, head: true);

        Assert.Single(sounds.Events, e => e.StartsWith("once HitMarker", StringComparison.Ordinal));
    }

    [Fact]
    public void The_music_waits_its_delay_then_rises_to_its_volume()
    {
        var music = _rig.World.FindByName("Music")!.Get<SoundSource>()!;
        Assert.False(music.IsPlaying);

        _rig.StepSeconds(0.6f);
        Assert.True(music.IsPlaying);
        // Soon after the delay the volume is still near the bottom of its rise, which shows that
        // it fades in; some three seconds later it has reached 0.35.
        Assert.InRange(music.Volume, 0f, 0.1f);

        _rig.StepSeconds(3.1f);
        Assert.Equal(0.35f, music.Volume, 3);
    }

    [Fact]
    public void The_arms_wear_the_players_team_texture()
    {
        var arms = _rig.World.FindByName("Arms")!.Get<ShapeRenderer>()!;

        Assert.Equal("ArmsTeam1", arms.Material!.MainTexture!.Name);
    }

    [Fact]
    public void Name_plates_show_near_fighters_in_full_and_far_ones_as_an_indicator()
    {
        var near = _rig.Bot(Team.Team2);
        _rig.Controller.Teleport(new Vector3(-12f, 0.01f, 14f), 0f);
        // Switching off the other fighters leaves one to be labelled, so its plate is the first
        // and the second stays hidden.
        foreach (var other in _rig.Session.Fighters.Where(f => f != near && f != _rig.Player))
            other.Owner.SetSelfActive(false);
        MatchPlayRig.Place(near, new Vector3(-12f, 0f, 6f));
        _rig.Step(2);

        var plate = _rig.Session.Hud.Plates[0];
        Assert.True(plate.Root.IsActive);
        Assert.Equal(near.DisplayName, plate.NameText.Text);
        Assert.True(plate.NameText.Owner.IsActive);
        Assert.False(plate.Indicator.Owner.IsActive);

        // The player stands at Z 14, so this puts the bot five units beyond HideDistance, where
        // the name gives way to the indicator.
        MatchPlayRig.Place(near, new Vector3(-12f, 0f, 14f - NamePlateView.HideDistance - 5f));
        _rig.Step(2);
        Assert.False(plate.NameText.Owner.IsActive);
        Assert.True(plate.Indicator.Owner.IsActive);
        Assert.False(_rig.Session.Hud.Plates[1].Root.IsActive);
    }
}
