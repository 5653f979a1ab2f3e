namespace ZV.Game.Ads;

/// <summary>What the ad controllers need of the scene manager: its scene events and the screen asked for last.</summary>
public interface IAdsSceneEvents
{
    event Action<string>? SceneDependenciesLoaded;
    event Action<string>? SceneLoaded;
    event Action<string>? SceneUnloaded;
    string CurrentScreen { get; }
}

/// <summary>Scene events raised by hand (tests, and hosts without a scene manager).</summary>
public sealed class AdsSceneEvents : IAdsSceneEvents
{
    public event Action<string>? SceneDependenciesLoaded;
    public event Action<string>? SceneLoaded;
    public event Action<string>? SceneUnloaded;
    public string CurrentScreen { get; set; } = "";

    public void RaiseDependenciesLoaded(string scene) => SceneDependenciesLoaded?.Invoke(scene);
    public void RaiseLoaded(string scene) => SceneLoaded?.Invoke(scene);
    public void RaiseUnloaded(string scene) => SceneUnloaded?.Invoke(scene);
}
