/*
 * Prepares an interstitial while the game scene loads and offers it when the player leaves that
 * scene. OnSceneDependenciesLoaded picks the placement from the play counter and the remote
 * settings and loads it into m_interstitial, which GetInterstitialToShowBetweenScenes later hands
 * out. In the less intrusive mode the interval controller decides whether there is an ad at all,
 * and OnAdOpened reports back to it once one has opened.
 */
namespace ZV.Game.Ads;

/// <summary>The interstitial shown when the player leaves the game scene.</summary>
public class InterstitialsController : ScenePacedAdController
{
    protected Interstitial? m_interstitial;

    public InterstitialsController(AdsConfigData adConfigData, RemoteConfig remoteConfig, ISaveData saveData, CorvanaCore.IAdsFacade adsFacade,
        IAdsSceneEvents sceneManager, Component taskRunner, AdsIntervalController adsIntervalController)
        : base(adConfigData, remoteConfig, saveData, adsFacade, sceneManager, taskRunner, adsIntervalController)
    {
        m_adsFacade.Events.onAdOpenedEvent += OnAdOpened;
    }

    public Interstitial? Current => m_interstitial;

    /// <summary>
    /// Null also when the last choice was to have no ad. The result may still be loading.
    /// </summary>
    public Interstitial? GetInterstitialToShowBetweenScenes(string sceneFrom, string sceneTo) =>
        sceneFrom == Consts.Scenes.GameScene ? m_interstitial : null;

    protected override void OnSceneDependenciesLoaded(string scene)
    {
        if (scene != Consts.Scenes.GameScene) return;
        int playCounter = m_saveData.PlayerValues.playCounter;
        bool less = LessIntrusiveAds;
        // Must come before IsAdActiveToShow below, which reads the state this call may change for
        // the current play count.
        if (less) m_adsIntervalController.CheckAndActivateAdWithInterval(playCounter, AdsIntervalController.InterInterval);
        AdConfig? chosen;
        // The comparison is strict: with a remote limit of 5, play counts 0 to 4 get the no-video
        // placement and 5 gets the mediation one.
        if (less && !m_adsIntervalController.IsAdActiveToShow(AdsIntervalController.InterInterval)) chosen = null;
        else if (playCounter < AdsRemote.Long(m_remoteConfig, AdsRemote.NoVideoAdsBeforeXSongs))
            chosen = m_adConfigData.GetAdWall(AdsIds.Names.Interstitial_NoVideo);
        else chosen = m_adConfigData.GetAdWall(AdsIds.Names.Interstitial_Mediation_Aug2020);
        if (chosen == null)
        {
            m_interstitial = null;
            return;
        }
        // The object is kept while the placement id stays the same and replaced when it changes,
        // for example once the play count reaches the limit.
        if (m_interstitial == null || m_interstitial.Config.Id != chosen.Id) m_interstitial = new Interstitial(chosen, m_adsFacade);
        m_interstitial.Load(null);
    }

    private void OnAdOpened(string adId)
    {
        AdsImplementation.Log("OnAdOpened: " + adId);
        var cfg = m_adConfigData.GetAdById(adId);
        // The opened event is raised for rewarded and app-open ads too, and those must not use up
        // the interstitial's interval.
        if (cfg == null || cfg.Type != AdType.Interstitial) return;
        AdsImplementation.Log("OnAdOpened: IsInterstitial " + adId);
        if (!LessIntrusiveAds) return;
        AdsImplementation.Log("OnAdOpened: LessIntrusiveAds " + adId);
        AdsImplementation.RunTask(m_taskRunner, m_adsIntervalController.Co_SetAdShown(AdsIntervalController.InterInterval));
    }
}
