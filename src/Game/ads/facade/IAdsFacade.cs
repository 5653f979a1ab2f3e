/*
 * Declares the calls the game makes to the ad network. Loads, shows and queries return nothing and
 * report through the delegates passed in, so a caller must go on in the callback, not after the
 * call. Interstitials and app-open ads report a plain continue, rewarded kinds report earned or
 * declined, and banner calls take no callback.
 */
namespace CorvanaCore;

/// <summary>The only way the game reaches the ad network. Placements are named by their network unit id.</summary>
public interface IAdsFacade
{
    /// <summary>
    /// Subscribers live in this object's fields, so assigning another object leaves them behind on
    /// the old one.
    /// </summary>
    AdsFacadeEvents Events { get; set; }
    void Init();
    void CreateBanner(string placementId, bool top);
    void ShowBanner(string placementId, bool top);
    void HideBanner(string placementId, bool top);
    void LoadInterstitial(string placementId, Action? onLoaded, Action? onFailedToLoad);
    void ShowInterstitial(string placementId, Action? onContinueWithFlow);
    void IsInterstitialLoaded(string placementId, Action<bool>? callback);
    void LoadRewarded(string placementId, Action? onLoaded, Action? onFailedToLoad);
    void ShowRewarded(string placementId, Action? onRewardedEarned, Action? onRewardedDeclined);
    void IsRewardedLoaded(string placementId, Action<bool>? callback);
    void LoadRewardedInter(string placementId, Action? onLoaded, Action? onFailedToLoad);
    void ShowRewardedInter(string placementId, Action? onRewardedEarned, Action? onRewardedDeclined);
    void IsRewardedInterLoaded(string placementId, Action<bool>? callback);
    void LoadAppOpenAd(string placementId, Action? onLoaded, Action? onFailedToLoad);
    void ShowAppOpenAd(string placementId, Action? onContinueWithFlow);
    void IsOpenAdLoaded(string placementId, Action<bool>? callback);
    void LaunchMediationTestSuite();
}
