/*
 * Drives whole scenes through GameRun and checks the music each one plays, how loud it is and the
 * samples of the clips. The constructor puts a recording backend into the sound system before a
 * test loads a scene, so starts and stops are written down in order. Enter goes to a place and
 * steps past the fade, and Playing then finds the music source in the world. Loudness is checked
 * as a product: the track's level times the music volume times the master volume.
 */
using System.Numerics;
using Vexa.Engine.Audio;
using Vexa.Engine.Spatial;
using Vexa.Game.Scenes;
using Vexa.Game.Setup;
using Vexa.Game.Tests.Flows;

namespace Vexa.Game.Tests.Music;

/// <summary>Which track plays where, and how loud: its own level, under the music volume, under the master.</summary>
public sealed class MusicTests : IDisposable
{
    private const string Options = "OptionsWindow/";
    private readonly GameRun _run = new();
    private readonly Volumes _output = new();

    public MusicTests() => _run.World.Services.Get<SoundSystem>().Backend = _output;

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Looked up afresh on each read, so a test that changes scene does not hold on to an earlier
    /// source. It throws if the world has no music object.
    /// </summary>
    private SoundSource Playing => _run.World.FindByName(MusicTracks.ObjectName)!.Get<SoundSource>()!;

    // The offline match, as the lobby's button starts it.
    private const string OfflineMatch = "Offline match";

    /// <summary>
    /// A match is entered by clicking the lobby's button, so that path loads the lobby first and
    /// gives it one step before the click.
    /// </summary>
    private void Enter(string scene)
    {
        if (scene == OfflineMatch)
        {
            _run.World.Scenes.Load(LobbyScene.Name);
            _run.Step();
            _run.Click("Header/PlayButton");
        }
        else
        {
            _run.World.Scenes.Load(scene);
        }
        _run.Step();
        // Past the music's delay and fade-in (a match's is the longer).
        _run.Step(240);
    }

    public static TheoryData<string, string> Places => new()
    {
        { SignInScene.Name, "LobbyMusic" },
        { LobbyScene.Name, "LobbyMusic" },
        { OfflineMatch, "MatchMusic" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_scene_plays_its_track_looping_on_the_music_channel(string scene, string track)
    {
        Enter(scene);

        var music = Playing;
        Assert.True(music.IsPlaying);
        Assert.Equal(track, music.Clip!.Name);
        Assert.True(music.Emitter.Loop);
        Assert.Equal(SoundChannel.Music, music.Emitter.Channel);
        Assert.Equal(track == "LobbyMusic" ? MusicTracks.LobbyLevel : MusicTracks.MatchLevel, music.Volume, 3);
        Assert.Contains("start " + track, _output.Events);
    }

    [Fact]
    public void An_online_match_is_built_with_the_match_track()
    {
        // Without a ticket the scene hands back to the lobby at once: look while it stands.
        (string? Clip, SoundChannel Channel)? built = null;
        // The name and channel are copied out inside the handler, as the source may be gone once
        // Step returns. If the scene is never loaded, built stays null and the check fails.
        _run.World.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name == Vexa.Game.Match.Online.OnlineMatchScene.Name)
            {
                built = (Playing.Clip?.Name, Playing.Emitter.Channel);
            }
        };
        _run.World.Scenes.Load(Vexa.Game.Match.Online.OnlineMatchScene.Name);
        _run.Step();

        Assert.Equal(("MatchMusic", SoundChannel.Music), built);
    }

    [Fact]
    public void From_the_lobby_to_a_match_and_back_the_track_changes_and_each_clip_is_made_once()
    {
        Enter(LobbyScene.Name);
        var lobby = Playing.Clip;
        Enter(OfflineMatch);
        var match = Playing.Clip;
        Enter(LobbyScene.Name);

        Assert.Equal("LobbyMusic", Playing.Clip!.Name);
        Assert.NotSame(lobby, match);
        // Coming back gives the very same clip object, so the samples were not made a second time.
        Assert.Same(lobby, Playing.Clip);
        // Enter loads the lobby again on its way to the match, yet the list has no extra stop or
        // start for it: the lobby track plays on through that reload.
        Assert.Equal(["start LobbyMusic", "stop LobbyMusic", "start MatchMusic", "stop MatchMusic", "start LobbyMusic"],
            _output.Events.Where(e => e.Contains("Music", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_stored_volumes_hold_from_the_first_note_and_the_master_sits_above_the_music()
    {
        // The options are stored before the scene loads, so they must take effect without a visit
        // to the options window. The expected loudness is the lobby level times 0.5 times 0.8,
        // which is 0.4 of it.
        new PlayerOptions { MasterVolume = 0.8f, MusicVolume = 0.5f }.Save(_run.Preferences);
        Enter(LobbyScene.Name);

        Assert.Equal(MusicTracks.LobbyLevel * 0.5f * 0.8f, Playing.Emitter.HeardVolume, 4);
        // Effects answer to the master alone.
        Assert.Equal(0.8f, _run.World.Services.Get<SoundSystem>().Heard(1f), 4);
    }

    [Fact]
    public void The_options_window_changes_the_music_at_once()
    {
        Enter(LobbyScene.Name);
        _run.Click("TabBar/OptionsTab");
        _run.Step(20);
        var full = Playing.Emitter.HeardVolume;
        var changes = _output.VolumeChanges;
        Assert.Equal(MusicTracks.LobbyLevel * new PlayerOptions().MusicVolume, full, 4);

        // One click takes 0.1 off the music volume, and the backend is told exactly once.
        _run.Click(Options + "MusicVolumeRow/DownButton");
        Assert.Equal(MusicTracks.LobbyLevel * (new PlayerOptions().MusicVolume - 0.1f), Playing.Emitter.HeardVolume, 4);
        Assert.Equal(changes + 1, _output.VolumeChanges);

        // Ten clicks must bring the master down to 0. The track then goes on playing in silence
        // and is not stopped.
        for (var i = 0; i < 10; i++)
        {
            _run.Click(Options + "MasterVolumeRow/DownButton");
        }
        Assert.Equal(0f, Playing.Emitter.HeardVolume);
        Assert.True(Playing.IsPlaying);
    }

    [Theory]
    [InlineData(MusicTrack.Lobby)]
    [InlineData(MusicTrack.Match)]
    public void A_track_is_heard_never_clips_and_loops_without_a_click(MusicTrack track)
    {
        var clip = MusicTracks.Of(_run.World).Clip(track);
        var samples = clip.Samples.ToArray();

        Assert.True(clip.Length >= 10f, "a loop long enough not to tire at once");
        // The peak must lie close to 0.9, which is loud but leaves room below 1, where samples
        // would clip. The upper bound has a little slack for rounding.
        Assert.InRange(samples.Max(MathF.Abs), 0.85f, 0.9001f);
        // The root mean square catches a clip that has a loud peak but is nearly silent otherwise.
        var rms = MathF.Sqrt(samples.Average(s => s * s));
        Assert.True(rms > 0.05f, $"rms {rms}");
        // The end runs into the start without a jump: both sit at silence.
        Assert.InRange(MathF.Abs(samples[0]), 0f, 0.01f);
        // Rate / 1000 samples make up one millisecond, so this looks at the last millisecond of
        // the clip.
        Assert.All(samples[^(MusicTracks.Rate / 1000)..], s => Assert.InRange(s, -0.02f, 0.02f));
    }

    /// <summary>Writes down what was started and stopped and how often the volumes moved.</summary>
    private sealed class Volumes : ISoundBackend
    {
        public List<string> Events { get; } = [];

        public int VolumeChanges { get; private set; }

        public void Started(SoundEmitter emitter) => Events.Add("start " + emitter.Clip!.Name);

        public void Stopped(SoundEmitter emitter) => Events.Add("stop " + emitter.Clip!.Name);

        /// <summary>
        /// Nothing is recorded here, since the tests read levels from the emitter itself.
        /// </summary>
        public void Changed(SoundEmitter emitter)
        {
        }

        public void PlayedOnce(SoundClip clip, Vector3? point, float volume)
        {
        }

        public void VolumesChanged() => VolumeChanges++;
    }
}
