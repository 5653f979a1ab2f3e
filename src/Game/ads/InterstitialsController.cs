namespace ZV.Game.Ads;

/// <summary>The interstitial shown when the player leaves the game scene.</summary>
public class InterstitialsController
{
    protected AdsConfigData m_adConfigData;
    protected RemoteConfig m_remoteConfig;
    protected ISaveData m_saveData;
    protected CorvanaCore.IAdsFacade m_adsFacade;
    protected IAdsSceneEvents m_sceneManager;
    protected Component m_taskRunner;
    protected AdsIntervalController m_adsIntervalController;
    protected Interstitial? m_interstitial;

    public InterstitialsController(AdsConfigData adConfigData, RemoteConfig remoteConfig, ISaveData saveData, CorvanaCore.IAdsFacade adsFacade,
        IAdsSceneEvents sceneManager, Component taskRunner, AdsIntervalController adsIntervalController)
    {
        m_adConfigData = adConfigData;
        m_remoteConfig = remoteConfig;
        m_saveData = saveData;
        m_adsFacade = adsFacade;
        m_sceneManager = sceneManager;
        m_taskRunner = taskRunner;
        m_adsIntervalController = adsIntervalController;
        m_adsFacade.Events.onAdOpenedEvent += OnAdOpened;
        m_sceneManager.SceneDependenciesLoaded += OnSceneDependenciesLoaded;
    }

    public bool LessIntrusiveAds => AdsRemote.Bool(m_remoteConfig, AdsRemote.LessIntrusiveAds);

    public Interstitial? Current => m_interstitial;

    public Interstitial? GetInterstitialToShowBetweenScenes(string sceneFrom, string sceneTo) =>
        sceneFrom == Consts.Scenes.GameScene ? m_interstitial : null;

    private void OnSceneDependenciesLoaded(string scene)
    {
        if (scene != Consts.Scenes.GameScene) return;
        int playCounter = m_saveData.PlayerValues.playCounter;
        bool less = LessIntrusiveAds;
        if (less) m_adsIntervalController.CheckAndActivateAdWithInterval(playCounter, AdsIntervalController.InterInterval);
        AdConfig? chosen;
        if (less && !m_adsIntervalController.IsAdActiveToShow(AdsIntervalController.InterInterval)) chosen = null;
        else if (playCounter < AdsRemote.Long(m_remoteConfig, AdsRemote.NoVideoAdsBeforeXSongs))
            chosen = m_adConfigData.GetAdWall(AdsIds.Names.Interstitial_NoVideo);
        else chosen = m_adConfigData.GetAdWall(AdsIds.Names.Interstitial_Mediation_Aug2020);
        if (chosen == null)
        {
            m_interstitial = null;
            return;
        }
        if (m_interstitial == null || m_interstitial.Config.Id != chosen.Id) m_interstitial = new Interstitial(chosen, m_adsFacade);
        m_interstitial.Load(null);
    }

    private void OnAdOpened(string adId)
    {
        AdsImplementation.Log("OnAdOpened: " + adId);
        var cfg = m_adConfigData.GetAdById(adId);
        if (cfg == null || cfg.Type != AdType.Interstitial) return;
        AdsImplementation.Log("OnAdOpened: IsInterstitial " + adId);
        if (!LessIntrusiveAds) return;
        AdsImplementation.Log("OnAdOpened: LessIntrusiveAds " + adId);
        AdsImplementation.RunTask(m_taskRunner, m_adsIntervalController.Co_SetAdShown(AdsIntervalController.InterInterval));
    }
}
