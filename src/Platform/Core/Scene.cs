/*
 * Keeps the scenes of a world and carries out their loading and unloading. SceneManager stores a
 * build function per scene name; LoadSceneAsync and UnloadSceneAsync only queue an operation,
 * which Tick advances frame by frame, while LoadScene goes straight to Activate. Activate makes
 * the Scene, runs its build function and the SceneBuilt handlers while the lifecycle is suspended,
 * then resumes it and raises the remaining events. Within one Tick, queued unloads run before
 * loads. A Scene holds only its root transforms; deeper objects are reached through them.
 */
namespace ZV.Platform;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its root objects and, once wired, its dependency container.</summary>
public sealed class Scene
{
    /// <summary>
    /// The order here is the sibling order of the roots: Transform.SetSiblingIndex moves entries
    /// within this list.
    /// </summary>
    internal readonly List<Transform> RootList = new();

    internal Scene(World world, string name, int handle)
    {
        World = world;
        Name = name;
        Handle = handle;
    }

    public World World { get; }
    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>The dependency container of this scene, set by the wiring layer.</summary>
    public object? Container { get; set; }

    public IReadOnlyList<GameObject> GetRootObjects()
    {
        // The result is a new array, so a caller can loop over it while roots leave RootList, as
        // Unload does when it destroys them.
        var a = new GameObject[RootList.Count];
        for (int i = 0; i < a.Length; i++) a[i] = RootList[i].GameObject;
        return a;
    }

    public GameObject CreateObject(string name) => World.CreateObject(name, this);

    internal void AddRoot(GameObject go)
    {
        // The check keeps a transform in the list at most once, however often it is added.
        if (!RootList.Contains(go.Transform)) RootList.Add(go.Transform);
    }

    internal void RemoveRoot(GameObject go) => RootList.Remove(go.Transform);

    /// <summary>Finds an active or inactive object by name anywhere in the scene (depth-first).</summary>
    public GameObject? Find(string name)
    {
        // The whole tree under one root is searched before the next root's name is tested. With
        // roots A and X, where A also has a child X, Find("X") returns the child of A.
        foreach (var r in RootList)
        {
            if (r.Name == name) return r.GameObject;
            var d = r.FindDeep(name);
            if (d != null) return d.GameObject;
        }
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>Progress of an asynchronous scene load or unload.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName, LoadSceneMode mode, bool unload)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = unload;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public bool IsUnload { get; }
    /// <summary>0..0.9 while loading; stays at 0.9 until activation is allowed; 1 when done.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the load holds at 0.9 progress and the scene is not activated.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public Scene? Scene { get; internal set; }
    public event Action<SceneOperation>? Completed;
    /// <summary>
    /// Counted up by Tick, which derives Progress from it; it goes on rising while a load is held
    /// back.
    /// </summary>
    internal int FramesLoading;

    internal void Complete()
    {
        // State is set before the handlers run, so they see a finished operation. The event is
        // emptied first, so a handler runs at most once, even if Complete is called again from
        // inside it.
        Progress = 1f;
        IsDone = true;
        var c = Completed;
        Completed = null;
        c?.Invoke(this);
    }
}

/// <summary>Built-in scenes by name; loads, activates and unloads them.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    /// <summary>
    /// Names are compared ordinally, so "Menu" and "menu" are two different scenes.
    /// </summary>
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneOperation> _loads = new();
    private readonly List<(SceneOperation op, Scene scene)> _unloads = new();
    /// <summary>
    /// Handles start at 1 because DontDestroyScene has 0; "Main" takes 1 and later scenes count up
    /// from there.
    /// </summary>
    private int _nextHandle = 1;

    internal SceneManager(World world)
    {
        _world = world;
        // This scene is never added to _loaded. A Single load walks that list, so objects kept
        // here survive it.
        DontDestroyScene = new Scene(world, "DontDestroyOnLoad", 0) { IsLoaded = true };
        // Like any engine, a world starts with one empty active scene.
        var main = new Scene(world, "Main", _nextHandle++) { IsLoaded = true };
        _loaded.Add(main);
        ActiveScene = main;
    }

    public Scene DontDestroyScene { get; }
    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after a scene was built and injected, before its objects wake up.</summary>
    public event Action<Scene>? SceneBuilt;
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Frames a load takes to reach 0.9; a real engine would stream assets meanwhile.</summary>
    public int LoadFrames { get; set; } = 1;

    /// <summary>
    /// Registering a name again replaces its build function. Activate looks the function up by
    /// name, so a load already queued uses the newer one.
    /// </summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => _builders.Keys;

    public Scene? GetSceneByName(string name)
    {
        // An additive load can put the same name in the list twice; the one loaded earlier is
        // returned. DontDestroyScene is not found here, as it is not in the list.
        foreach (var s in _loaded) if (s.Name == name) return s;
        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException("Scene is not loaded: " + scene.Name);
        var old = ActiveScene;
        ActiveScene = scene;
        // Handlers run after the property has changed, and not at all when the scene was already
        // active.
        if (old != scene) ActiveSceneChanged?.Invoke(old, scene);
    }

    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // The name is checked at the request, so a wrong one throws to the caller and not later
        // inside Tick.
        if (!_builders.ContainsKey(name)) throw new ArgumentException("Scene is not registered: " + name);
        var op = new SceneOperation(name, mode, false);
        _loads.Add(op);
        return op;
    }

    /// <summary>Loads and activates a scene at once.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException("Scene is not registered: " + name);
        // This operation never enters _loads, so it overtakes queued loads, even one that is being
        // held. Scene is set although the build function may have thrown, because Activate logs
        // that and goes on.
        var op = new SceneOperation(name, mode, false);
        Activate(op);
        return op.Scene!;
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        // Scene is filled in at once, but it stays loaded until the next Tick.
        var op = new SceneOperation(scene.Name, LoadSceneMode.Additive, true) { Scene = scene };
        _unloads.Add((op, scene));
        return op;
    }

    public SceneOperation? UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        return s == null ? null : UnloadSceneAsync(s);
    }

    /// <summary>Advances pending operations; called once per frame by the world.</summary>
    internal void Tick()
    {
        if (_unloads.Count > 0)
        {
            // The queue is copied and emptied first because handlers may request more unloads;
            // those wait for the next Tick. If a scene was queued twice, the second Unload does
            // nothing, yet its operation still completes.
            var batch = _unloads.ToArray();
            _unloads.Clear();
            foreach (var (op, scene) in batch)
            {
                Unload(scene);
                op.Complete();
            }
        }
        // Loads activate in request order; one held back at 0.9 blocks those behind it.
        for (int i = 0; i < _loads.Count; i++)
        {
            var op = _loads[i];
            op.FramesLoading++;
            // With LoadFrames at 2, Progress is 0.45 after the first Tick and 0.9 after the
            // second. Math.Max makes zero or negative values count as 1, which avoids a division
            // by zero and reaches 0.9 on the first Tick.
            op.Progress = Math.Min(0.9f, 0.9f * op.FramesLoading / Math.Max(1, LoadFrames));
        }
        while (_loads.Count > 0)
        {
            var head = _loads[0];
            if (head.Progress < 0.9f || !head.AllowSceneActivation) break;
            // Removed before Activate, whose handlers may add to _loads. A load they request has
            // Progress 0, so the loop stops at it and it starts counting on the next Tick.
            _loads.RemoveAt(0);
            Activate(head);
        }
    }

    private void Activate(SceneOperation op)
    {
        // The loop runs over a copy because Unload removes entries from _loaded.
        if (op.Mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) Unload(s);
        var scene = new Scene(_world, op.SceneName, _nextHandle++);
        _loaded.Add(scene);
        scene.IsLoaded = true;
        // Read after the unloads, so for a Single load it is normally null, and ActiveSceneChanged
        // then reports null as the old scene.
        var previousActive = ActiveScene;
        // An additive load takes over as active scene only when there is none.
        if (ActiveScene == null || op.Mode == LoadSceneMode.Single) ActiveScene = scene;
        // Suspended so that the tree is complete and SceneBuilt handlers have run before objects
        // wake up. The finally block ends the suspension even if an exception gets out.
        _world.Lifecycle.Suspend();
        try
        {
            // A failing build function is logged, not passed on: the scene stays loaded with
            // whatever was built, and the steps below still run.
            try { _builders[op.SceneName](scene); }
            catch (Exception e) { _world.Log.Error($"Building scene {op.SceneName} failed: {e}"); }
            try { SceneBuilt?.Invoke(scene); }
            catch (Exception e) { _world.Log.Error($"Wiring scene {op.SceneName} failed: {e}"); }
        }
        finally
        {
            _world.Lifecycle.Resume();
        }
        // Set before any event is raised, so Completed handlers can read it. The order is
        // ActiveSceneChanged, Completed, SceneLoaded.
        op.Scene = scene;
        if (ActiveScene != previousActive) ActiveSceneChanged?.Invoke(previousActive, scene);
        op.Complete();
        SceneLoaded?.Invoke(scene, op.Mode);
    }

    private void Unload(Scene scene)
    {
        // Makes a repeated unload harmless and keeps DontDestroyScene alive; UnloadAll clears that
        // one itself.
        if (!scene.IsLoaded || scene == DontDestroyScene) return;
        foreach (var root in scene.GetRootObjects()) _world.Lifecycle.DestroyObject(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        // The scene loaded last among those left takes over. With Main, A and B loaded and A
        // active, unloading A makes B active.
        if (ActiveScene == scene) ActiveScene = _loaded.Count > 0 ? _loaded[^1] : null;
        SceneUnloaded?.Invoke(scene);
    }

    internal void UnloadAll()
    {
        // Called when the world is disposed. Objects in DontDestroyScene go last, so they are
        // still there while the other scenes are torn down.
        foreach (var s in _loaded.ToArray()) Unload(s);
        foreach (var root in DontDestroyScene.GetRootObjects()) _world.Lifecycle.DestroyObject(root);
    }
}
