namespace Vexa.Game.Ads;

/// <summary>
/// Whoever asked for a rewarded video and pays out what it earned. The shop asks for videos, but the
/// ads sit below it, so the shop hands itself to the world's services and the ad manager only knows
/// this much of it.
/// </summary>
public interface IAdRewardTaker
{
    /// <summary>Pays out one watched video, on the main thread.</summary>
    void TakeVideoReward();
}
