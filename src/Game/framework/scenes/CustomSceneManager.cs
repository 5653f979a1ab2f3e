/*
 * Runs a screen change as a chain of callbacks: LoadSceneAsync records the request,
 * LoadDependencies and then CreateWhenAnalyzed hold it back until content and analysis are ready,
 * and OnLoaded swaps the screens. The screen names, the load mode and the loading scene are shared
 * fields, so later steps read the values of the latest request. Construct has to run before the
 * first load, because the chain uses its services. Engine unloads come back separately through
 * OnEngineSceneUnloaded.
 */
using System.Collections;

namespace ZV.Game.Framework;

/// <summary>
/// Opens screens: looks the scene up in the table, optionally shows "Loading" first, loads the scene's remote
/// content, waits for a local song's analysis, loads and activates the scene and releases the screens it
/// replaces. Lives for the whole run on the object copied from the scene-manager template.
/// </summary>
public class CustomSceneManager : Component, IAdsSceneEvents
{
    public const string FRAMEWORK_SCENE = "FrameworkScene";

    private string m_previousScreen = "";
    private string m_currentScreen = "";
    /// <summary>
    /// Set once the "Loading" scene object is created and cleared in OnLoaded; null while a change
    /// runs without a loading screen.
    /// </summary>
    private CustomScene? m_loadingScene;
    /// <summary>
    /// Screens that finished loading, oldest first. The "Loading" scene is kept out of it.
    /// </summary>
    private readonly List<CustomScene> m_loadedScenes = new();
    private LoadSceneMode m_loadSceneMode = LoadSceneMode.Additive;
    private IRemoteSceneContent? m_remote;
    private AsyncManager m_asyncManager = null!;
    private ILocalizationManager m_localizationManager = null!;
    private ContainerSceneLoader m_containerSceneLoader = null!;
    /// <summary>
    /// Raised by LoadSceneAsync and lowered when the target scene reports activation; the "Loading"
    /// scene does not count.
    /// </summary>
    private int _loadsInFlight;
    /// <summary>
    /// The world subscribed to in Awake, kept so that OnDestroy unsubscribes from the same one;
    /// null if Awake did not run.
    /// </summary>
    private World? _subscribedWorld;

    public AddresableSceneDependences m_config = AddresableSceneDependences.Default();

    public Action<string, float>? OnProgressChange;
    public Action<string>? OnSceneLoaded;
    public Action<string>? OnSceneUnloaded;
    public Action<string>? OnSceneDependenciesLoaded;

    /// <summary>
    /// These explicit events forward to the public delegate fields, so ad code and other
    /// subscribers share one invocation list.
    /// </summary>
    event Action<string>? IAdsSceneEvents.SceneDependenciesLoaded { add => OnSceneDependenciesLoaded += value; remove => OnSceneDependenciesLoaded -= value; }
    event Action<string>? IAdsSceneEvents.SceneLoaded { add => OnSceneLoaded += value; remove => OnSceneLoaded -= value; }
    event Action<string>? IAdsSceneEvents.SceneUnloaded { add => OnSceneUnloaded += value; remove => OnSceneUnloaded -= value; }

    public string PreviousScreen => m_previousScreen;
    public string CurrentScreen => m_currentScreen;
    public string LoadingText { get; private set; } = "";
    public IReadOnlyList<CustomScene> LoadedScenes => m_loadedScenes;
    /// <summary>True while a screen asked for is not yet up (its objects created and active).</summary>
    public bool IsLoading => _loadsInFlight > 0;

    public void Construct(AsyncManager asyncManager, ILocalizationManager localizationManager, ContainerSceneLoader containerSceneLoader,
        [InjectOptional] IRemoteSceneContent? remote)
    {
        m_asyncManager = asyncManager;
        m_localizationManager = localizationManager;
        m_containerSceneLoader = containerSceneLoader;
        m_remote = remote;
    }

    protected override void Awake()
    {
        m_previousScreen = "";
        m_currentScreen = "";
        World.DontDestroyOnLoad(GameObject);
        _subscribedWorld = World;
        World.Scenes.SceneUnloaded += OnEngineSceneUnloaded;
    }

    protected override void OnDestroy()
    {
        if (_subscribedWorld != null) _subscribedWorld.Scenes.SceneUnloaded -= OnEngineSceneUnloaded;
    }

    protected override void Start() => LoadingText = Localized("Loading") + " ...";

    private string Localized(string key) => m_localizationManager?.GetLocalizedValue(key) ?? "";

    public void LoadSceneAsync(string scene, LoadSceneMode mode, Action<DiContainer>? extraBindings = null)
    {
        // The entry is looked up first so that a name without one leaves the screens as they are.
        var entry = m_config.GetSceneConfig(scene);
        // CurrentScreen names the requested screen from here on, before it is loaded. Going from A
        // to B sets previous to A and current to B at once.
        m_loadSceneMode = mode;
        m_previousScreen = m_currentScreen;
        m_currentScreen = scene;
        // Additive is passed whatever the mode, because this call only queues the extra bindings.
        // Single mode is carried out by CheckAndUnloadScenes, which releases the old screens one
        // by one and so leaves the framework scene alone.
        m_containerSceneLoader.PrepareForLoadScene(LoadSceneMode.Additive, extraBindings, LoadSceneRelationship.None, null);
        World.Log.Info("LoadScene: " + scene);
        _loadsInFlight++;
        if (entry.m_showLoading)
        {
            CustomScene.CreateAsync(Consts.Scenes.Loading, this, loading =>
            {
                m_loadingScene = loading;
                loading.OnProgressChange += p => OnProgressChange?.Invoke(LoadingText, p);
                loading.OnLoadCompleted += s =>
                {
                    // In single mode the old screens stay up until "Loading" is ready to replace
                    // them. The same call in OnLoaded then normally finds an empty list.
                    CheckAndUnloadScenes();
                    s.Activate();
                    LoadDependencies(scene, entry);
                };
                loading.Load();
            }, m_remote);
        }
        else LoadDependencies(scene, entry);
    }

    private void LoadDependencies(string scene, SceneDependence entry)
    {
        // Continuation for both branches below; with a remote loader it may run at once or later,
        // when the content has arrived.
        void Loaded()
        {
            OnSceneDependenciesLoaded?.Invoke(scene);
            StartCoroutine(CreateWhenAnalyzed(scene));
        }
        if (m_remote != null) m_remote.LoadSceneDependencies(scene, entry.m_paths, Loaded);
        else
        {
            if (entry.m_paths.Count > 0) World.Log.Error($"No remote content loader: {entry.m_paths.Count} content keys of {scene} are not loaded");
            Loaded();
        }
    }

    private IEnumerator CreateWhenAnalyzed(string scene)
    {
        // The name must match the component's Name exactly. If none is registered the result is
        // null and the scene is created without waiting.
        var analyzer = m_asyncManager.GetAsyncComponent("AnalyzerBridge");
        var analyzing = Localized("AnalyzingSong");
        while (analyzer != null && !analyzer.IsLoaded)
        {
            // Reported once per frame under the analysis text, in place of the loading text.
            OnProgressChange?.Invoke(analyzing, analyzer.Progress);
            yield return null;
        }
        CustomScene.CreateAsync(scene, this, created =>
        {
            created.OnProgressChange += p => OnProgressChange?.Invoke(LoadingText, p);
            created.OnLoadCompleted += s => OnLoaded(scene, s);
            // Hooked before Load so the activation cannot be missed. A remote scene raises it
            // inside Activate, so IsLoading can already be false when OnSceneLoaded fires; a
            // built-in scene raises it when the engine completes the operation.
            created.OnActivated += _ => _loadsInFlight = Math.Max(0, _loadsInFlight - 1);
            created.Load();
        }, m_remote);
    }

    private void OnLoaded(string scene, CustomScene loaded)
    {
        World.Log.Info("Scene Loaded: " + scene);
        World.Log.Info("Scene Loaded ReleaseLoadingScreen is null? " + (m_loadingScene == null ? "True" : "False"));
        m_loadingScene?.Release();
        m_loadingScene = null;
        loaded.Activate();
        OnSceneLoaded?.Invoke(scene);
        // Must come before the Add below, or single mode would release the new screen too. With A
        // listed and B loaded, single mode leaves only B, while additive mode leaves A and B.
        CheckAndUnloadScenes();
        m_loadedScenes.Add(loaded);
    }

    /// <summary>In single mode releases every screen loaded through this manager.</summary>
    private void CheckAndUnloadScenes()
    {
        if (m_loadSceneMode != LoadSceneMode.Single) return;
        foreach (var s in m_loadedScenes) s.Release();
        m_loadedScenes.Clear();
    }

    /// <summary>
    /// Releases only the oldest listed screen of that name; an unknown name does nothing. Returning
    /// right after RemoveAt keeps the loop from running on over shifted indexes.
    /// </summary>
    public void UnloadScene(string scene)
    {
        for (int i = 0; i < m_loadedScenes.Count; i++)
        {
            if (m_loadedScenes[i].Name != scene) continue;
            m_loadedScenes[i].Release();
            m_loadedScenes.RemoveAt(i);
            return;
        }
    }

    /// <summary>Releases a popup scene (or any scene loaded through the container loader) held outside the list.</summary>
    public void ReleaseScene(CustomScene scene)
    {
        // Remove does nothing for a scene that is not listed, so the release below works for both
        // kinds.
        m_loadedScenes.Remove(scene);
        scene.Release();
    }

    /// <summary>
    /// Runs for any scene the engine unloads, including "Loading" and popups, not just listed
    /// screens. Remote assets are released before subscribers hear of the unload.
    /// </summary>
    private void OnEngineSceneUnloaded(Scene scene)
    {
        World.Log.Info("Scene Unloaded: " + scene.Name);
        m_remote?.ReleaseSceneAssets(scene.Name);
        OnSceneUnloaded?.Invoke(scene.Name);
    }

    /// <summary>The scene-manager object: this component with its remote-content loader beside it.</summary>
    public static Template CreateTemplate() => new("SceneManager", go =>
    {
        go.AddComponent<CustomSceneManager>();
        go.AddComponent<AddressableLoaderController>();
    });
}
