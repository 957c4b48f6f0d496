namespace Vexa.Game.Ads;

/// <summary>The reward of a rewarded video, granted on the main thread half a second after it closed.</summary>
public sealed partial class AdmobManagar
{
    public const string WatchWholeVideoText = "Watch the whole video to get the reward.";
    public const string CoinsRewardFormat = "+{0} coins";

    // With no taker (the shop is gone) the reward lapses, as a video nobody asked for pays nothing.
    public void RewardAlert() => World.Services.Find<IAdRewardTaker>()?.TakeVideoReward();
}
