namespace ZV.Game.Framework;

// Services whose full behaviour arrives with the scene-flow and popup work; they exist now so that the
// shared base can be injected everywhere.

/// <summary>The one way to change screens.</summary>
public class SceneFlowManager : BaseObject
{
    /// <summary>The last scene a screen asked for.</summary>
    public string? LastRequestedScene { get; private set; }

    /// <summary>Raised with the scene name on every request.</summary>
    public event Action<string>? SceneRequested;

    /// <summary>Loads a built scene; a scene that does not exist yet is only logged.</summary>
    public virtual void ChangeScene(string sceneName)
    {
        LastRequestedScene = sceneName;
        var world = ZV.Platform.Engine.CurrentOrNull;
        if (world != null)
        {
            if (world.Scenes.IsRegistered(sceneName)) world.Scenes.LoadSceneAsync(sceneName);
            else world.Log.Info("Scene to load (not built yet): " + sceneName);
        }
        SceneRequested?.Invoke(sceneName);
    }
}

/// <summary>The popup stack over the screens.</summary>
public class PopupsManager : Component
{
}
