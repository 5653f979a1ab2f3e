/*
 * Declares the ad operations the rest of the game calls; RewardedVideoPoll, for one, asks
 * IsRewardedVideoLoaded. The loaded checks hand their answer to a callback instead of returning
 * it, so an implementation may answer after the call has returned.
 */
namespace ZV.Game.Ads;

/// <summary>The game's advertising service.</summary>
public interface IAdsImplementation
{
    float GetBannerHeightPercent(string scene);
    void LoadAppOpenAd(Action<bool>? onContinue);
    void LoadInterstitialFirstLoading(Action<bool>? onContinue);
    void ShowAppOpenAd(Action? onContinue);
    void ShowInterstitialFirstLoading(Action? onContinue);
    void ShowRewardedInterstitial(Action? callback, Action? callBackCanceled);
    void IsRewardedInterstitialLoaded(Action<bool>? callback);
    void ShowRewardedVideo(Action? callback, Action? callBackCanceled);
    void IsRewardedVideoLoaded(Action<bool>? callback);
    bool IsRewardedInterstitialEnabled();
    void MarkRewardedInterstitialAsOffered();
    IAdPlacement? GetITTToShow(string sceneFrom, string sceneTo);
}
