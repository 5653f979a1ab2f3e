using System.Collections.Concurrent;

namespace ZV.Platform;

/// <summary>
/// The running game: objects, scenes, time, input and the frame loop. Hosts (the desktop window, the headless
/// test host) call <see cref="RunFrame"/> once per frame with the real time that passed.
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<(double at, GameObject? go, Component? c)> _destroyQueue = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<GameObject> _instantiateRoots = new(1);

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log { WriteToConsole = options.LogToConsole };
        Time = new TimeState();
        Lifecycle = new Lifecycle(this);
        Scheduler = new CoroutineScheduler(this);
        Input = new InputState(this);
        Scenes = new SceneManager(this);
        Data = new DataFolder(options.DataDirectory);
        Settings = options.Settings ?? (options.DataDirectory == null
            ? new StoredSettings(null, Log)
            : new StoredSettings(Path.Combine(Data.Path, "settings.json"), Log));
        Web = new WebClient(this);
        IsDevelopmentBuild = options.IsDevelopmentBuild;
        Graphics = new GraphicsSettings();
        Engine.Attach(this);
    }

    public Log Log { get; }
    public TimeState Time { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public DataFolder Data { get; }
    public StoredSettings Settings { get; }
    public WebClient Web { get; }
    public GraphicsSettings Graphics { get; }
    public bool IsDevelopmentBuild { get; set; }
    /// <summary>Set by the host: whether the screen may dim or sleep while the game runs.</summary>
    public bool ScreenNeverSleeps { get; set; }
    /// <summary>Size of the drawing surface in pixels, kept up to date by the host.</summary>
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    /// <summary>Free-form services the host offers (audio, drawing ports); looked up by type.</summary>
    public ServiceBag Services { get; } = new();
    public bool QuitRequested { get; private set; }
    internal Lifecycle Lifecycle { get; }
    internal CoroutineScheduler Scheduler { get; }
    public int UpdateHookCount => Lifecycle.UpdateCount;
    public int RunningTaskCount => Scheduler.Count;
    /// <summary>When set, every hook, task step and frame phase reports its time (benchmarks only).</summary>
    public IFrameProfiler? Profiler { get; set; }

    /// <summary>Raised after the frame's late hooks, where the host draws.</summary>
    public event Action? Draw;

    public void Quit() => QuitRequested = true;

    /// <summary>Runs an action on the main loop at the start of the next frame (safe from any thread).</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public GameObject CreateObject(string name, Scene? scene = null)
    {
        scene ??= Scenes.ActiveScene ?? Scenes.DontDestroyScene;
        var go = new GameObject(this, name, scene);
        scene.AddRoot(go);
        return go;
    }

    /// <summary>Builds a copy of a template under a parent (or as a root of the active scene).</summary>
    public GameObject Instantiate(Template template, Transform? parent = null, Action<GameObject>? beforeAwake = null)
    {
        Lifecycle.Suspend();
        GameObject root;
        try
        {
            root = CreateObject(template.Name, parent?.GameObject.Scene);
            if (parent != null) root.Transform.SetParent(parent, false);
            template.Build(root);
            beforeAwake?.Invoke(root);
        }
        finally
        {
            Lifecycle.Resume();
        }
        return root;
    }

    public T Instantiate<T>(Template template, Transform? parent = null) where T : class =>
        Instantiate(template, parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template {template.Name} has no {typeof(T).Name}");

    /// <summary>Destroys at the end of the frame (or after a delay of scaled time).</summary>
    public void Destroy(GameObject? go, float delay = 0)
    {
        if (go == null || go.IsDestroyed) return;
        _destroyQueue.Add((Time.TimeAsDouble + delay, go, null));
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        _destroyQueue.Add((Time.TimeAsDouble, null, c));
    }

    public void DestroyImmediate(GameObject? go)
    {
        if (go != null) Lifecycle.DestroyObject(go);
    }

    public void DestroyImmediate(Component? c)
    {
        if (c != null) Lifecycle.DestroyComponent(c);
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.Transform.Parent != null) go.Transform.SetParent(null);
        go.Scene?.RemoveRoot(go);
        go.MoveToSceneRecursive(Scenes.DontDestroyScene);
        Scenes.DontDestroyScene.AddRoot(go);
    }

    public IEnumerable<Scene> AllScenes()
    {
        yield return Scenes.DontDestroyScene;
        foreach (var s in Scenes.LoadedScenes) yield return s;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in AllScenes())
            foreach (var r in s.RootList)
            {
                var c = r.GameObject.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        foreach (var s in AllScenes())
            foreach (var r in s.RootList) r.GameObject.GetComponentsInChildren(l, includeInactive);
        return l;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var s in AllScenes())
            foreach (var r in s.RootList)
            {
                var f = FindTag(r, tag);
                if (f != null) return f;
            }
        return null;
    }

    private static GameObject? FindTag(Transform t, string tag)
    {
        if (t.GameObject.ActiveInHierarchy && t.GameObject.Tag == tag) return t.GameObject;
        foreach (var c in t.Children)
        {
            var f = FindTag(c, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>One frame: time, input, scene loads, Start, Update, tasks, LateUpdate, draw, end of frame.</summary>
    public void RunFrame(float unscaledDelta) => RunFrame(unscaledDelta, double.NaN);

    /// <summary>One frame at <paramref name="realtime"/> seconds of the host's clock (the clock input is stamped on).</summary>
    public void RunFrame(float unscaledDelta, double realtime)
    {
        if (Profiler != null) { RunFrameProfiled(unscaledDelta, realtime, Profiler); return; }
        Engine.Attach(this);
        Time.Advance(unscaledDelta, realtime);
        RunPosted();
        Input.BeginFrame();
        Scenes.Tick();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Scheduler.Tick();
        Lifecycle.RunLateUpdates();
        try { Draw?.Invoke(); } catch (Exception e) { Log.Error("Exception while drawing: " + e); }
        Scheduler.EndOfFrame();
        FlushDestroys();
        Input.EndFrame();
    }

    // The same frame, each phase timed.
    private void RunFrameProfiled(float unscaledDelta, double realtime, IFrameProfiler p)
    {
        long t = System.Diagnostics.Stopwatch.GetTimestamp(), b = GC.GetAllocatedBytesForCurrentThread();
        void Mark(string part)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
            p.Record(part, null, now - t, bytes - b);
            t = now;
            b = bytes;
        }
        Engine.Attach(this);
        Time.Advance(unscaledDelta, realtime);
        RunPosted();
        Input.BeginFrame();
        Mark("(time, posted, input)");
        Scenes.Tick();
        Mark("(scene loads)");
        Lifecycle.RunStarts();
        Mark("(Start)");
        Lifecycle.RunUpdates();
        Mark("(Update)");
        Scheduler.Tick();
        Mark("(timed tasks)");
        Lifecycle.RunLateUpdates();
        Mark("(LateUpdate)");
        try { Draw?.Invoke(); } catch (Exception e) { Log.Error("Exception while drawing: " + e); }
        Mark("(draw event)");
        Scheduler.EndOfFrame();
        FlushDestroys();
        Input.EndFrame();
        Mark("(end of frame, destroys)");
    }

    private void RunPosted()
    {
        while (_posted.TryDequeue(out var a))
        {
            try { a(); } catch (Exception e) { Log.Error("Exception in posted callback: " + e); }
        }
    }

    private void FlushDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        var now = Time.TimeAsDouble;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (at, go, c) = _destroyQueue[i];
            if (at > now + 1e-9) continue;
            _destroyQueue.RemoveAt(i--);
            if (go != null) Lifecycle.DestroyObject(go);
            if (c != null) Lifecycle.DestroyComponent(c);
        }
    }

    /// <summary>Raised first when the world ends, while its services still work: the place to finish writes.</summary>
    public event Action? Closing;

    public void Dispose()
    {
        try { Closing?.Invoke(); }
        catch (Exception e) { Log.Error("Closing handler failed: " + e.Message); }
        Scenes.UnloadAll();
        Settings.Save();
        Log.Dispose();
        Engine.Detach(this);
    }
}

public sealed class WorldOptions
{
    /// <summary>Folder for settings, save files and logs; null keeps everything in memory.</summary>
    public string? DataDirectory { get; set; }
    public Log? Log { get; set; }
    public bool LogToConsole { get; set; } = true;
    public StoredSettings? Settings { get; set; }
    public bool IsDevelopmentBuild { get; set; }
}

/// <summary>The current world for code that is not attached to one (plain services).</summary>
public static class Engine
{
    private static readonly AsyncLocal<World?> Local = new();
    private static World? _last;

    public static World Current => Local.Value ?? _last ?? throw new InvalidOperationException("No world is running");
    public static World? CurrentOrNull => Local.Value ?? _last;

    public static void Attach(World w)
    {
        if (Local.Value != w) Local.Value = w;
        _last = w;
    }

    internal static void Detach(World w)
    {
        if (Local.Value == w) Local.Value = null;
        if (_last == w) _last = null;
    }
}

/// <summary>Host-provided services looked up by type.</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> _items = new();
    public void Set<T>(T service) where T : class => _items[typeof(T)] = service;
    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var o) ? (T)o : null;
}

/// <summary>Vertical sync and frame-rate target; the desktop host applies them to the window.</summary>
public sealed class GraphicsSettings
{
    /// <summary>0 = no vertical sync, 1 = every frame.</summary>
    public int VSyncCount { get; set; } = 1;
    /// <summary>-1 = no target (run as fast as vsync allows).</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>Whether the window covers the screen; the host applies it.</summary>
    public bool Fullscreen { get; set; }
    public event Action? Changed;
    public void NotifyChanged() => Changed?.Invoke();
}
