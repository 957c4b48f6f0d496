using Vexa.Engine;
using Vexa.Engine.Spatial;
using Vexa.Game.Match.Play;
using Vexa.Match;
using Vexa.Template.Match;
using static Vexa.Game.Ui.Kit.KitTheme;
using static Vexa.Game.Ui.Kit.UiKit;

namespace Vexa.Game.Match.Online;

/// <summary>
/// The scene of every match, on a match server or in a room in this process: the arena and the
/// HUD shown through the one match screen, the player's eyes with the weapon in hand, and a body
/// for every other fighter (<see cref="OnlineMatchLook"/>).
/// </summary>
public static class OnlineMatchScene
{
    /// <summary>The scene of a match on a match server.</summary>
    public const string Name = "OnlineMatch";

    /// <summary>The scene of the offline match: the same scene over a room in this process, against bots.</summary>
    public const string OfflineName = "Match";

    /// <summary>The offline match: a fresh room in this process for this game's player, played through the one screen.</summary>
    public static OnlineMatchScreen BuildOffline(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var play = OnlinePlay.Of(world);
        play.Local?.Dispose();
        play.Local = LocalRoom.ForPlayer(world);
        return Build(world);
    }

    public static OnlineMatchScreen Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var sounds = MatchSoundSet.Create();
        MatchScene.BuildArena(world, sounds);
        Setup.MusicTracks.PlayIn(world, Setup.MusicTrack.Match);
        var body = world.Create("OnlineEyes");
        Placement.Of(body);
        var eyes = world.Create("Camera", body);
        Placement.Of(eyes);
        var camera = eyes.Add<ViewCamera>();
        camera.Order = 10;

        // The side comes with the roster; until then the HUD is dressed for the first.
        var hud = MatchScene.BuildHud(world, Team.Team1);
        var screen = world.Create("OnlineMatch").Add<OnlineMatchScreen>();
        screen.Hud = hud;
        screen.Sounds = sounds;
        screen.Body = Placement.Of(body);
        screen.Eyes = Placement.Of(eyes);
        screen.Camera = camera;
        var effects = new MatchClock();
        screen.EffectsClock = effects;
        screen.HitShake = MatchScene.Asset<ShakerPresent>(world, MatchScene.HitShakeAsset);
        screen.Sway = new ViewSway { Bob = MatchScene.Asset<vx_WeaponBobSettings>(world, MatchScene.WeaponBobAsset), FootSteps = sounds.FootSteps };
        screen.Look = new OnlineMatchLook(world, eyes, sounds) { Marks = MatchScene.BuildShots(world, effects) };
        // The crosshair, hit and kill ticks, hurt cue and protection line, read from the server's snapshots.
        screen.Feedback = new OwnFeedbackReader(hud.Feedback);
        return screen;
    }
}
