/*
 * Pins the starting values of settings and match records, the lookup by name in the audio bank,
 * and the numbers behind two enums. The tests build their objects directly, without files or a
 * world, and compare what construction alone leaves in them. A changed default or a renumbered
 * enum member therefore fails here.
 */
using Vexa.Engine.Audio;
using Vexa.Game.Match;
using Vexa.Match;
using Vexa.Template.Match;

namespace Vexa.Game.Tests.Match;

public class SettingsRecordsTests
{
    [Fact]
    public void Weapon_bob_starts_with_the_shipped_tuning()
    {
        var bob = new vx_WeaponBobSettings();

        // The two lists are compared by position, so a field added or moved in one must be added
        // or moved at the same place in the other.
        Assert.Equal(
            [1f, 1f, 5f, 5f, 5f, 5f, 0.1f, 0.04f, 0.1f, 2f, 4f],
            [bob.WalkSpeedMultiplier, bob.RunSpeedMultiplier, bob.EulerZAmount, bob.RunEulerZAmount, bob.EulerXAmount,
             bob.RunEulerXAmount, bob.idleBobbingSpeed, bob.WalkOscillationAmount, bob.RunOscillationAmount, bob.WalkLerpSpeed, bob.RunLerpSpeed]);
    }

    [Fact]
    public void A_shake_preset_starts_with_the_shipped_noise()
    {
        var shake = new ShakerPresent();

        Assert.Equal(
            [0.4f, 1f, 0.98f, 0.2f, 20f, 0.5f, 0.2f, 1f, 1f],
            [shake.Duration, shake.amplitude, shake.frequency, shake.persistance, shake.lacunarity, shake.burstFrequency, shake.fadeInTime, shake.currentTime, shake.influence]);
        Assert.Equal((2, 2, false), (shake.octaves, shake.burstContrast, shake.starting));
    }

    [Fact]
    public void An_audio_entry_is_flat_single_and_at_0_9_unless_set_and_is_found_by_exact_name()
    {
        var entry = new vx_AudioBank.AudioInfo { Name = "Hit", Clip = new SoundClip("hit", 0.2f) };
        var bank = new vx_AudioBank { AudioBank = [entry] };

        Assert.Equal((0.9f, false, false), (entry.Volume, entry.SpacialAudio, entry.Loop));
        Assert.Same(entry, bank.Find("Hit"));
        // Only the case differs from the stored name, and that is enough for no match. Find
        // answers with null and does not throw.
        Assert.Null(bank.Find("hit"));
    }

    [Fact]
    public void Foot_step_lists_and_the_empty_components_start_empty()
    {
        var steps = new vx_FootStepsLibrary();

        Assert.Empty(steps.m_FootstepSounds);
        Assert.Empty(steps.DirtStepSounds);
        Assert.Empty(steps.WatertepSounds);
        Assert.Empty(steps.MetalStepSounds);
    }

    [Fact]
    public void Records_start_alive_real_and_at_full_damage()
    {
        var player = new VEXAPlayer();
        var hitBox = new BodyHitBox();
        var feed = new KillFeed();

        Assert.True(player.isRealPlayer);
        Assert.True(player.isAlive);
        Assert.Equal(Team.None, player.Team);
        Assert.Equal(1f, hitBox.DamageMultiplier);
        Assert.Equal(KillFeedMessageType.WeaponKillEvent, feed.messageType);
    }

    /// <summary>
    /// The numbers are written out so that inserting or reordering a member fails here; anything
    /// that holds the bare number would otherwise change its meaning.
    /// </summary>
    [Theory]
    [InlineData(KillFeedMessageType.WeaponKillEvent, 0)]
    [InlineData(KillFeedMessageType.TeamHighlightMessage, 1)]
    [InlineData(KillFeedMessageType.Message, 2)]
    public void Kill_feed_kinds_keep_their_numbers(KillFeedMessageType kind, int value)
    {
        Assert.Equal(value, (int)kind);
    }

    /// <summary>
    /// None is 0, so a Team that was never set reads as None.
    /// </summary>
    [Theory]
    [InlineData(Team.None, 0)]
    [InlineData(Team.Team1, 1)]
    [InlineData(Team.Team2, 2)]
    [InlineData(Team.All, 3)]
    public void Teams_keep_their_numbers(Team team, int value)
    {
        Assert.Equal(value, (int)team);
    }
}
