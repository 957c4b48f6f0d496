namespace Vexa.Template.Ads;

/// <summary>
/// What the screen shows of the ads. The client calls these from whichever thread changed
/// an ad (the game's, a load answer's, a timer's) while it holds that ad's lock, so an
/// implementation only records what to draw and never calls back into the ads from here;
/// the player's clicks go back through the on-screen objects later, from the frame loop.
/// </summary>
public interface IAdPresenter
{
    void PresentBanner(BannerOnScreen banner);

    void WithdrawBanner(BannerOnScreen banner);

    /// <summary>An interstitial or a rewarded video now covers the screen.</summary>
    void PresentFullScreen(FullScreenAdOnScreen ad);

    void WithdrawFullScreen(FullScreenAdOnScreen ad);
}
