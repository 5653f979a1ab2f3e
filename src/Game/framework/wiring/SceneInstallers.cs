namespace ZV.Game.Framework;

/// <summary>A scene's installer that registers nothing of its own; the screen's objects still get the framework services.</summary>
public abstract class EmptySceneInstaller : Component, IInstaller
{
    public virtual void InstallBindings(DiContainer container) { }
}

public sealed class SplashInstaller : EmptySceneInstaller
{
    public override void InstallBindings(DiContainer container) => container.World.Log.Info("SplashInstaller.InstallBindings");
}

public sealed class LoadingFirstTimeInstaller : EmptySceneInstaller;
/// <summary>Its two values come as extra registrations from the scene flow.</summary>
public sealed class LoadingITTInstaller : EmptySceneInstaller;
public sealed class LoadingInstaller : EmptySceneInstaller;
public sealed class MenuInstaller : EmptySceneInstaller;
public sealed class SettingsInstaller : EmptySceneInstaller;
public sealed class SocialPopupInstaller : EmptySceneInstaller;

public static class SceneWiring
{
    /// <summary>The root object of a screen: its scene context with the screen's installer.</summary>
    public static T Context<T>(Scene scene) where T : Component, IInstaller, new()
    {
        var go = scene.CreateObject("SceneContext");
        var ctx = go.AddComponent<SceneContext>();
        var installer = go.AddComponent<T>();
        ctx.Installers.Add(installer);
        return installer;
    }
}
