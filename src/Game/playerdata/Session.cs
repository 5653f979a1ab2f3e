using System.Collections;

namespace ZV.Game.PlayerData;

/// <summary>
/// Holder of the per-run session record, kept alive across scenes. As a start-up component it reports itself
/// loaded once remote configuration is available.
/// </summary>
public class Session : Component, IAsyncComponent, IInitializable
{
    public const string COMPONENT_NAME = "SessionData";
    public const string LessIntrusiveAdsKey = "less_intrusive_ads";

    public SessionData m_sessionData = new();
    private RemoteConfig? m_remoteConfig;

    public SessionData Data => m_sessionData;
    public bool IsLoaded { get; private set; }
    public new string Name => COMPONENT_NAME;
    /// <summary>Not reported; nothing asks for it.</summary>
    public float Progress => IsLoaded ? 1f : 0f;
    public Action<IAsyncComponent>? OnLoaded { get; set; }

    protected override void Awake() => World.DontDestroyOnLoad(GameObject);

    public void Construct(AsyncManager asyncManager, RemoteConfig remoteConfig)
    {
        m_remoteConfig = remoteConfig;
        AddMeToTheManager(asyncManager);
    }

    public void AddMeToTheManager(AsyncManager asyncManager)
    {
        // Construct registers already; a second registration would be counted twice by the loading screens.
        if (!asyncManager.Components.Contains(this)) asyncManager.AddAsyncComponent(this);
    }

    public void Initialize()
    {
        World.Log.Info("SessionData initialized LastSkinLoaded: " + m_sessionData.lastSkinLoaded);
        m_sessionData.lastSkinLoaded = -1;
        StartCoroutine(WaitForRemoteConfig());
    }

    private IEnumerator WaitForRemoteConfig()
    {
        while (m_remoteConfig == null || !m_remoteConfig.IsLoaded) yield return null;
        IsLoaded = true;
        m_sessionData.experimentLessAds = m_remoteConfig.GetBooleanValue(LessIntrusiveAdsKey);
        OnLoaded?.Invoke(this);
    }
}
