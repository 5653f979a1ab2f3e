using ZV.Game.Gameplay;

namespace ZV.Game.Tests.Flow;

/// <summary>Rewarded videos that are watched (or cancelled) at once; an optional top banner.</summary>
public sealed class FakeAds : IGameSceneAds
{
    public bool Reward = true;
    public float BannerFraction = -1f;
    public int Shown;

    public void ShowRewardedVideo(Action onRewarded, Action onCancelled)
    {
        Shown++;
        if (Reward) onRewarded(); else onCancelled();
    }

    public float GetBannerHeightPercent(string sceneName) => sceneName == "GameScene" ? BannerFraction : -1f;
}
