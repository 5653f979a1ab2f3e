namespace ZV.Game.Gameplay;

/// <summary>
/// What the game scene needs of the ads service: rewarded videos for the coin buttons and the continue offer,
/// and the height of a top banner. Optional: without it no video is available (the offer counts as refused)
/// and there is no banner.
/// </summary>
public interface IGameSceneAds
{
    /// <summary>Shows a rewarded video; exactly one of the callbacks is raised, later, on the main thread.</summary>
    void ShowRewardedVideo(Action onRewarded, Action onCancelled);

    /// <summary>Banner height as a fraction of the screen height for a scene, or -1 when there is none.</summary>
    float GetBannerHeightPercent(string sceneName);
}
