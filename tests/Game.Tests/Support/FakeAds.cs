using ZV.Game.Ads;
using ZV.Game.Gameplay;

namespace ZV.Game.Tests.Support;

/// <summary>
/// The ads as a test scripts them, for the game scene and for the menus alike: rewarded videos and the rewarded
/// interstitial answer at once as told, or are held until the test answers through <see cref="Earn"/> or
/// <see cref="Cancel"/>. Every show is counted; no interstitial is ever due between scenes.
/// </summary>
public sealed class FakeAds : IAdsImplementation, IGameSceneAds
{
    public enum Answer { Earned, Cancelled, EarnedThenCancelled, Held }

    public Answer Video = Answer.Earned;
    public bool VideoLoaded = true;
    public Answer Interstitial = Answer.Cancelled;
    public bool InterstitialEnabled;
    public bool InterstitialLoaded;
    /// <summary>How often the loaded query answers: a network may answer twice.</summary>
    public int InterstitialLoadedAnswers = 1;
    /// <summary>The game scene's banner as a fraction of the screen, -1 for none.</summary>
    public float BannerFraction = -1f;

    public int VideosShown, InterstitialsShown, InterstitialsOffered;
    /// <summary>The answers of the last held show.</summary>
    public Action? Earn, Cancel;

    private void Answered(Answer answer, Action? earned, Action? cancelled)
    {
        switch (answer)
        {
            case Answer.Earned: earned?.Invoke(); break;
            case Answer.Cancelled: cancelled?.Invoke(); break;
            case Answer.EarnedThenCancelled: earned?.Invoke(); cancelled?.Invoke(); earned?.Invoke(); break;
            case Answer.Held: Earn = earned; Cancel = cancelled; break;
        }
    }

    public void ShowRewardedVideo(Action? onRewarded, Action? onCancelled)
    {
        VideosShown++;
        Answered(Video, onRewarded, onCancelled);
    }

    public void ShowRewardedInterstitial(Action? callback, Action? callBackCanceled)
    {
        InterstitialsShown++;
        Answered(Interstitial, callback, callBackCanceled);
    }

    public void IsRewardedVideoLoaded(Action<bool>? callback) => callback?.Invoke(VideoLoaded);

    public void IsRewardedInterstitialLoaded(Action<bool>? callback)
    {
        for (int i = 0; i < InterstitialLoadedAnswers; i++) callback?.Invoke(InterstitialLoaded);
    }

    public bool IsRewardedInterstitialEnabled() => InterstitialEnabled;
    public void MarkRewardedInterstitialAsOffered() => InterstitialsOffered++;
    public float GetBannerHeightPercent(string scene) => scene == "GameScene" ? BannerFraction : -1f;
    public void LoadAppOpenAd(Action<bool>? onContinue) => onContinue?.Invoke(false);
    public void LoadInterstitialFirstLoading(Action<bool>? onContinue) => onContinue?.Invoke(false);
    public void ShowAppOpenAd(Action? onContinue) => onContinue?.Invoke();
    public void ShowInterstitialFirstLoading(Action? onContinue) => onContinue?.Invoke();
    public IAdPlacement? GetITTToShow(string sceneFrom, string sceneTo) => null;
}
