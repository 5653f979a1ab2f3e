namespace ZV.Game.Native;

/// <summary>
/// Remote values steering ads and one analytics event: fetched once at start, the built-in defaults until then.
/// One of the start-up components the loading screens wait for ("RemoteConfig"), loaded once the fetch finished,
/// whether it succeeded or not.
/// </summary>
public class RemoteConfig : Component, IAsyncComponent, IInitializable
{
    protected IFirebaseManager? m_firebaseManager;
    protected CorvanaCore.IRemoteConfigFacade? m_remoteConfigFacade;

    public new string Name => "RemoteConfig";
    public bool IsLoaded { get; set; }
    /// <summary>Not reported; nothing asks for it.</summary>
    public float Progress => IsLoaded ? 1f : 0f;
    public Action<IAsyncComponent>? OnLoaded { get; set; }

    public CorvanaCore.IRemoteConfigFacade? Facade => m_remoteConfigFacade;

    protected override void Awake() => World.DontDestroyOnLoad(GameObject);

    public void Construct([InjectOptional] AsyncManager? asyncManager = null)
    {
        var world = ZV.Platform.Engine.Current;
        m_remoteConfigFacade = CorvanaCore.FacadeHost.Of(world).EditorVariants
            ? new CorvanaCore.RemoteConfigFacade.RemoteConfigEditorFacade()
            : CorvanaCore.RemoteConfigFacade.Create();
        if (asyncManager != null) AddMeToTheManager(asyncManager);
    }

    /// <summary>
    /// Where the analytics manager comes from. It is looked up when first needed, not injected: the manager's own
    /// services include the session, which waits for these values.
    /// </summary>
    public Func<IFirebaseManager?>? FirebaseManagerLookup { get; set; }

    public void UseAnalytics(IFirebaseManager? firebaseManager) => m_firebaseManager = firebaseManager;

    private IFirebaseManager? Analytics => m_firebaseManager ??= FirebaseManagerLookup?.Invoke();

    public void AddMeToTheManager(AsyncManager asyncManager)
    {
        if (!asyncManager.Components.Contains(this)) asyncManager.AddAsyncComponent(this);
    }

    public void Initialize() => Init();

    public void Init()
    {
        var facade = m_remoteConfigFacade;
        if (facade == null) return;
        facade.Events.onRemoteValuesUpdatedEvent += _ =>
        {
            foreach (var key in new[] { RemoteValues.check_corvana, RemoteValues.less_intrusive_ads })
                ZV.Platform.Engine.Current.Log.Info("remote config " + key + ": " + GetStringValue(key));
        };
        facade.Events.onFinishFetchEvent += resultOk =>
        {
            ZV.Platform.Engine.Current.Log.Info("remote_config loaded, result: {0}", resultOk ? "True" : "False");
            if (GetBooleanValue(RemoteValues.daily_notification)) Analytics?.LogCustomEvent("daily_notified");
            IsLoaded = true;
            OnLoaded?.Invoke(this);
        };
        facade.Init();
    }

    // Without a facade (a scene opened on its own) the built-in defaults answer.
    private static readonly CorvanaCore.RemoteConfigFacade.RemoteConfigEditorFacade Defaults = new();

    public virtual string GetStringValue(string key) => (m_remoteConfigFacade ?? Defaults).GetStringValue(key);
    public virtual bool GetBooleanValue(string key) => GetBool(key);
    public virtual long GetLongValue(string key) => (m_remoteConfigFacade ?? Defaults).GetLongValue(key);

    /// <summary>The boolean lookup itself; <see cref="GetBooleanValue"/> passes to it.</summary>
    public virtual bool GetBool(string key) => (m_remoteConfigFacade ?? Defaults).GetBooleanValue(key);
}

/// <summary>The remote values' settings record; nothing in the game reads it.</summary>
public class RemoteConfigConfigData : ZV.Game.Gameplay.ComponentConfigData
{
    public bool EnableTesting;
    public List<RemoteValue> RemoteValues = new();
}

public class RemoteValue
{
    public string Name = "";
    public string DefaultValue = "";
    public RemoteValueType Type;
}

public enum RemoteValueType { String = 0, Bool = 1, Long = 2 }
