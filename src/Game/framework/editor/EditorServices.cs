namespace ZV.Game.Framework;

// Desktop (editor) variants of the outside services that have no implementation yet: they answer at once
// without a network and say in the log what they were asked. The remote-configuration and analytics work
// replace them through the framework installer.

/// <summary>Remote values: the built-in defaults, loaded at once.</summary>
public sealed class EditorRemoteConfig : RemoteConfig, IAsyncComponent, IInitializable
{
    public const string COMPONENT_NAME = "RemoteConfig";
    public new string Name => COMPONENT_NAME;
    public float Progress => IsLoaded ? 1 : 0;
    public Action<IAsyncComponent>? OnLoaded { get; set; }

    public void Construct(AsyncManager asyncManager) => AddMeToTheManager(asyncManager);

    public void AddMeToTheManager(AsyncManager asyncManager)
    {
        if (!asyncManager.Components.Contains(this)) asyncManager.AddAsyncComponent(this);
    }

    public void Initialize()
    {
        World.Log.Info("RemoteConfig editor: built-in defaults");
        IsLoaded = true;
        OnLoaded?.Invoke(this);
    }

    public static Template CreateTemplate() => new("RemoteConfig", go => go.AddComponent<EditorRemoteConfig>());
}

/// <summary>Analytics events written to the log.</summary>
public sealed class EditorFirebaseManager : IFirebaseManager
{
    private static void Log(string what) => ZV.Platform.Engine.CurrentOrNull?.Log.Info("Analytics editor: " + what);
    public void LogEarnCurrency(int amount) => Log("earn_virtual_currency " + amount);
    public void LogSpendCurrency(int amount) => Log("spend_virtual_currency " + amount);
    public void LogScore() => Log("post_score");
    public void LogCustomEvent(string eventName) => Log(eventName);
}
