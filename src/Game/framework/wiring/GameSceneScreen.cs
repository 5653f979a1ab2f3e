namespace ZV.Game.Framework;

/// <summary>The game scene as the program opens it: the skin loaded into the session first, then the scene's layout.</summary>
public static class GameSceneScreen
{
    public static void Build(Scene scene, GameApplication app)
    {
        // Created first so its sprites are in the session before the scene's own objects wake.
        scene.CreateObject("SkinController").AddComponent<SkinController>();
        var config = app.Services.TryResolve<IGameConfig>();
        // A watched replay plays with the life it was recorded with (an autoplayed one never loses).
        var watching = app.Services.TryResolve<Session>()?.Data.nextPlay?.Watch;
        if (config != null) config.InfiniteLife = app.Options.Autoplay || watching?.infiniteLife == true;
        var loc = app.Project.TryResolve<ILocalizationManager>();
        GameSceneLayout.Build(scene, new GameSceneLayoutOptions
        {
            Autoplay = app.Options.Autoplay,
            AutoplayLateSeconds = app.Options.AutoplayLateSeconds,
            AutoplaySpreadSeconds = app.Options.AutoplaySpreadSeconds,
            Language = loc?.GetLanguage() ?? "en",
            Text = loc == null ? null : loc.GetLocalizedValue,
        });
    }
}
