/*
 * Plays rewarded videos through AdRig and checks that the payment reaches the reward taker
 * registered in the world's services, or lapses if there is none.
 */
using Vexa.Game.Ads;
using Vexa.Game.Tests.Flows;

namespace Vexa.Game.Tests.Ads;

public sealed class AdRewardTakerTests
{
    [Fact]
    public void A_watched_video_is_paid_to_the_worlds_reward_taker_once()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        var manager = ads.Start();
        var taker = new CountingTaker();
        run.World.Services.Replace<IAdRewardTaker>(taker);

        ads.WatchVideo(5.5f);
        // The extra three seconds give a repeated payment time to show up in the count.
        ads.Wait(3f);

        Assert.Equal(1, taker.Taken);
        Assert.False(manager.HasPendingCall(nameof(AdmobManagar.RewardAlert)));
    }

    [Fact]
    public void With_no_reward_taker_a_watched_video_lapses_quietly()
    {
        using var run = new GameRun();
        using var ads = new AdRig(run);
        var manager = ads.Start();

        ads.WatchVideo(5.5f);
        ads.Wait(1f);

        // No alert may stay scheduled, or it could still pay a taker registered later.
        Assert.False(manager.HasPendingCall(nameof(AdmobManagar.RewardAlert)));
        Assert.Null(run.World.Services.Find<IAdRewardTaker>());
    }

    private sealed class CountingTaker : IAdRewardTaker
    {
        public int Taken { get; private set; }

        public void TakeVideoReward() => Taken++;
    }
}
