/*
 * Keeps a rewarded interstitial loaded whenever the current settings allow one. ChooseConfig makes
 * the decision; CheckAndLoad applies it at construction and again each time the game scene's
 * dependencies load. In the less intrusive mode an offer or a show request goes through Lower,
 * which tells the interval controller that the ad has had its turn, so that ChooseConfig can hold
 * it back until the interval activates it again.
 */
namespace ZV.Game.Ads;

/// <summary>The rewarded interstitial offered before a song.</summary>
public class RewardedInterstitialController : ScenePacedAdController
{
    protected RewardedInterstitial? m_rewardedInterstitial;

    public RewardedInterstitialController(AdsConfigData adConfigData, RemoteConfig remoteConfig, ISaveData saveData, CorvanaCore.IAdsFacade adsFacade,
        IAdsSceneEvents sceneManager, Component taskRunner, AdsIntervalController adsIntervalController)
        : base(adConfigData, remoteConfig, saveData, adsFacade, sceneManager, taskRunner, adsIntervalController)
    {
        // The first load does not wait for a game scene. The base constructor has already set the
        // fields that CheckAndLoad reads.
        CheckAndLoad();
    }

    public RewardedInterstitial? GetRewardedInterstitialToShow(string sceneFrom, string sceneTo) => m_rewardedInterstitial;

    /// <summary>
    /// Evaluates the rules afresh and says nothing about whether an ad has loaded.
    /// </summary>
    public bool IsRewardedInterstitialEnabled() => ChooseConfig() != null;

    public void MarkRewardedInterstitialAsOffered() => Lower();

    protected override void OnSceneDependenciesLoaded(string scene)
    {
        if (scene != Consts.Scenes.GameScene) return;
        // Runs before CheckAndLoad, because ChooseConfig reads the interval state updated here.
        if (LessIntrusiveAds)
            m_adsIntervalController.CheckAndActivateAdWithInterval(m_saveData.PlayerValues.playCounter, AdsIntervalController.InterRewardedInterval);
        CheckAndLoad();
    }

    private void CheckAndLoad()
    {
        var cfg = ChooseConfig();
        if (cfg == null)
        {
            m_rewardedInterstitial = null;
            return;
        }
        if (m_rewardedInterstitial == null || m_rewardedInterstitial.Config.Id != cfg.Id)
        {
            m_rewardedInterstitial = new RewardedInterstitial(cfg, m_adsFacade, m_taskRunner);
            // Subscribed once per object, in the branch that creates it; repeated loads of the
            // same object therefore do not run Lower twice for one show.
            m_rewardedInterstitial.OnShowRequested += Lower;
        }
        m_rewardedInterstitial.Load(null);
    }

    private AdConfig? ChooseConfig()
    {
        if (LessIntrusiveAds)
            return m_adsIntervalController.IsAdActiveToShow(AdsIntervalController.InterRewardedInterval)
                ? m_adConfigData.GetAdWall(AdsIds.Names.InterstitialRewarded) : null;
        bool hidden = AdsRemote.Bool(m_remoteConfig, AdsRemote.RewardedInterHiddenOnFirstRun);
        var pv = m_saveData.PlayerValues;
        // With the remote flag on, a first run with no finished song gets no ad. After one
        // finished song the same player gets the capped placement; with the flag off it is the
        // ordinary one from the start.
        if (pv.songsFinished == 0 && pv.firstRun && hidden) return null;
        return m_adConfigData.GetAdWall(hidden ? AdsIds.Names.rewarded_inter_mar_2022_capped : AdsIds.Names.InterstitialRewarded);
    }

    private void Lower()
    {
        if (!LessIntrusiveAds) return;
        AdsImplementation.RunTask(m_taskRunner, m_adsIntervalController.Co_SetAdShown(AdsIntervalController.InterRewardedInterval));
    }
}
