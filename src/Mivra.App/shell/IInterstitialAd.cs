namespace Mivra.App.Shell;

/// <summary>
/// Asked for an interstitial after every switch to the browsing scene; the ad component decides whether one is
/// due. The desktop shows no ads, but the request is still made so the decision logic runs.
/// </summary>
public interface IInterstitialAd
{
    void ShowAd();
}
