namespace ZV.Game.Ads;

/// <summary>A full-screen ad placement: loaded and shown through the ad network.</summary>
public interface IAdPlacement
{
    void IsLoading(Action<bool> callback);
    void IsLoaded(Action<bool> callback);
    void Load(Action<bool> callback);
    /// <summary>Shows the ad; the callback says whether it was shown, once it is over.</summary>
    void Show(Action<bool> onContinueWithFlow);
}

/// <summary>The game's advertising service; as a start-up component its name is "Ads".</summary>
public interface IAdsImplementation : IAsyncComponent
{
    float GetBannerHeightPercent(string scene);
    void LoadAppOpenAd(Action<bool> onContinue);
    void LoadInterstitialFirstLoading(Action<bool> onContinue);
    void ShowAppOpenAd(Action onContinue);
    void ShowInterstitialFirstLoading(Action onContinue);
    void ShowRewardedInterstitial(Action callback, Action callBackCanceled);
    void IsRewardedInterstitialLoaded(Action<bool> callback);
    void ShowRewardedVideo(Action callback, Action callBackCanceled);
    void IsRewardedVideoLoaded(Action<bool> callback);
    bool IsRewardedInterstitialEnabled();
    void MarkRewardedInterstitialAsOffered();
    /// <summary>The interstitial to show between two scenes, or null when none is due.</summary>
    IAdPlacement? GetITTToShow(string sceneFrom, string sceneTo);
}
