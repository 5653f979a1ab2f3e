namespace ZV.Game.Ads;

/// <summary>
/// What the interstitial and the rewarded-interstitial controllers share: the services they read, and a new
/// look at their placement each time the game scene's dependencies are loaded.
/// </summary>
public abstract class ScenePacedAdController
{
    protected AdsConfigData m_adConfigData;
    protected RemoteConfig m_remoteConfig;
    protected ISaveData m_saveData;
    protected CorvanaCore.IAdsFacade m_adsFacade;
    protected IAdsSceneEvents m_sceneManager;
    protected Component m_taskRunner;
    protected AdsIntervalController m_adsIntervalController;

    protected ScenePacedAdController(AdsConfigData adConfigData, RemoteConfig remoteConfig, ISaveData saveData, CorvanaCore.IAdsFacade adsFacade,
        IAdsSceneEvents sceneManager, Component taskRunner, AdsIntervalController adsIntervalController)
    {
        m_adConfigData = adConfigData;
        m_remoteConfig = remoteConfig;
        m_saveData = saveData;
        m_adsFacade = adsFacade;
        m_sceneManager = sceneManager;
        m_taskRunner = taskRunner;
        m_adsIntervalController = adsIntervalController;
        m_sceneManager.SceneDependenciesLoaded += OnDependenciesLoaded;
    }

    /// <summary>True while the game scene about to open plays practice, which counts for no pacing.</summary>
    public Func<bool>? PracticeOpening { get; set; }

    private void OnDependenciesLoaded(string scene)
    {
        if (scene == Consts.Scenes.GameScene && PracticeOpening?.Invoke() == true) return;
        OnSceneDependenciesLoaded(scene);
    }

    /// <summary>The remote "less_intrusive_ads", read at each use.</summary>
    public bool LessIntrusiveAds => AdsRemote.Bool(m_remoteConfig, AdsRemote.LessIntrusiveAds);

    protected abstract void OnSceneDependenciesLoaded(string scene);
}
