using System.Collections;

namespace ZV.Game.Framework;

/// <summary>
/// What the scene manager needs of the remote content system: whether a scene key is remote, loading such a
/// scene, and the listed content a scene needs before it opens. The content store's loader provides it; without
/// one every scene is built in and a scene that lists content is opened after logging that nothing loaded it.
/// </summary>
public interface IRemoteSceneContent
{
    /// <summary>Answers (later, on the main thread) whether <paramref name="key"/> is a scene of the remote catalog.</summary>
    void LocateScene(string key, Action<bool> answer);

    /// <summary>Downloads and loads a remote scene additively; progress 0..1, then the loaded scene (null on failure).</summary>
    void LoadScene(string key, Action<float> progress, Action<Scene?> loaded);

    void UnloadScene(Scene scene);

    /// <summary>Loads the content keys a scene needs, then calls <paramref name="onLoaded"/> (at once when there are none).</summary>
    void LoadSceneDependencies(string sceneName, IReadOnlyList<string> keys, Action onLoaded);

    /// <summary>Releases what was loaded for a scene that was unloaded.</summary>
    void ReleaseSceneAssets(string sceneName);
}

/// <summary>A scene that is loaded without activation, activated, and released.</summary>
public abstract class CustomScene
{
    /// <summary>File suffix of scene files in the remote catalog.</summary>
    public const string SceneFileSuffix = ".unity";

    protected CustomScene(string name, Component runner)
    {
        Name = name;
        Runner = runner;
    }

    public string Name { get; }
    public Action<CustomScene>? OnLoadCompleted;
    public Action<float>? OnProgressChange;
    /// <summary>Raised once the scene's objects exist and are active.</summary>
    public Action<CustomScene>? OnActivated;
    protected Component Runner { get; }
    /// <summary>The engine scene once it exists.</summary>
    public abstract Scene? Scene { get; }
    public bool IsActivated { get; protected set; }

    public abstract void Load();
    public abstract void Activate();
    public abstract void Release();

    /// <summary>The remote key of a scene name: variant prefix, name, scene file suffix.</summary>
    public static string RemoteKey(string name) => ZVVersion.GetPrefix() + name + SceneFileSuffix;

    /// <summary>Finds out whether the scene is remote and hands over the matching kind.</summary>
    public static void CreateAsync(string name, Component runner, Action<CustomScene> onCreated, IRemoteSceneContent? remote = null)
    {
        if (remote == null)
        {
            onCreated(new AsyncScene(name, runner));
            return;
        }
        var key = RemoteKey(name);
        runner.StartCoroutine(Locate());

        IEnumerator Locate()
        {
            bool? isRemote = null;
            try { remote.LocateScene(key, r => isRemote = r); }
            catch (Exception e)
            {
                runner.World.Log.Error("Remote scene lookup failed for " + key + ": " + e.Message);
                isRemote = false;
            }
            while (isRemote == null) yield return null;
            onCreated(isRemote == true ? new AddressableScene(name, key, runner, remote) : new AsyncScene(name, runner));
        }
    }
}

/// <summary>A scene built into the application, loaded by name.</summary>
public sealed class AsyncScene(string name, Component runner) : CustomScene(name, runner)
{
    private SceneOperation? _op;
    private bool _released;

    public override Scene? Scene => _op?.Scene;

    public override void Load()
    {
        var world = Runner.World;
        _op = world.Scenes.LoadSceneAsync(Name, LoadSceneMode.Additive);
        _op.AllowSceneActivation = false;
        _op.Completed += op =>
        {
            IsActivated = true;
            // Released before it came up: take it down again.
            if (_released && op.Scene != null) world.Scenes.UnloadSceneAsync(op.Scene);
            else OnActivated?.Invoke(this);
        };
        Runner.StartCoroutine(Track(_op));
    }

    private IEnumerator Track(SceneOperation op)
    {
        while (true)
        {
            if (op.IsDone) yield break;
            OnProgressChange?.Invoke(op.Progress);
            if (op.Progress >= 0.9f)
            {
                OnProgressChange?.Invoke(1f);
                OnLoadCompleted?.Invoke(this);
                yield break;
            }
            yield return null;
        }
    }

    public override void Activate()
    {
        if (_op != null) _op.AllowSceneActivation = true;
    }

    public override void Release()
    {
        _released = true;
        if (_op == null) return;
        if (_op.Scene != null && _op.Scene.IsLoaded) Runner.World.Scenes.UnloadSceneAsync(_op.Scene);
        else _op.AllowSceneActivation = true; // let it come up so it can be taken down
    }
}

/// <summary>A scene of the remote content system, loaded (and activated) through it.</summary>
public sealed class AddressableScene(string name, string key, Component runner, IRemoteSceneContent remote) : CustomScene(name, runner)
{
    private Scene? _scene;
    private bool _released;

    public string SceneUri { get; } = key;
    public override Scene? Scene => _scene;

    public override void Load()
    {
        remote.LoadScene(SceneUri, p => OnProgressChange?.Invoke(p), s =>
        {
            _scene = s;
            if (s == null)
            {
                Runner.World.Log.Error("Remote scene could not be loaded: " + SceneUri);
                return;
            }
            if (_released) { remote.UnloadScene(s); return; }
            OnProgressChange?.Invoke(1f);
            OnLoadCompleted?.Invoke(this);
        });
    }

    public override void Activate()
    {
        if (_scene == null || IsActivated) return;
        IsActivated = true;
        OnActivated?.Invoke(this);
    }

    public override void Release()
    {
        _released = true;
        if (_scene != null) remote.UnloadScene(_scene);
    }
}
