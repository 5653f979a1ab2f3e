namespace ZV.Game.Framework;

/// <summary>
/// Every scene of the program, by name, with the function that builds it. Adding a screen: give it a folder
/// beside its controllers with an installer (an <see cref="EmptySceneInstaller"/> when it binds nothing), its
/// controllers and a layout class whose static <c>Build(Scene, UiKit)</c> is made of small builder functions
/// (shared pieces come from <see cref="UiKit"/>); add one line below and its entry to the scene table
/// (<see cref="AddresableSceneDependences.Default"/>). Screens change only through
/// <see cref="SceneFlowManager.ChangeScene"/>.
/// </summary>
public static class GameScenes
{
    public static void Register(GameApplication app)
    {
        var w = app.World;
        UiKit Kit() => new(app.Project.TryResolve<ILocalizationManager>());

        w.Scenes.Register(Consts.Scenes.SplashInner, s => BootLayouts.Splash(s, Kit(), app.Options));
        w.Scenes.Register(CustomSceneManager.FRAMEWORK_SCENE, s => FrameworkSceneLayout.Build(s, app));
        w.Scenes.Register(Consts.Scenes.LoadingFirstTime, s => BootLayouts.LoadingFirstTime(s, Kit()));
        w.Scenes.Register(Consts.Scenes.Loading, s => BootLayouts.Loading(s, Kit()));
        w.Scenes.Register(Consts.Scenes.LoadingITT, s => BootLayouts.LoadingITT(s, Kit()));
        w.Scenes.Register(Consts.Scenes.MainMenu, s => MenuLayout.Build(s, Kit()));
        w.Scenes.Register(Consts.Scenes.Settings, s => SettingsLayout.Build(s, Kit()));
        w.Scenes.Register(Consts.Scenes.PlayerOptions, s => PlayerOptionsLayout.Build(s, Kit()));
        w.Scenes.Register(Consts.Scenes.GameScene, s => GameSceneScreen.Build(s, app));
        w.Scenes.Register(Consts.Scenes.ModeSelection, s => ModeSelectionLayout.Build(s, Kit()));
        w.Scenes.Register(Consts.Scenes.ClassicMusicSelection, s => SongListLayout.Build(s, Kit()));
        w.Scenes.Register(Consts.Scenes.LevelWon, s => ZV.Game.Economy.LevelWonLayout.Build(s, Kit()));
        w.Scenes.Register(Consts.Scenes.GameOver, s => GameOverLayout.Build(s, Kit(), app.Services.TryResolve<Session>()?.Data));
        w.Scenes.Register(Consts.Scenes.Store, s => ZV.Game.Economy.StoreLayout.Build(s, Kit()));
        w.Scenes.Register(Consts.Scenes.SocialPopup, s => ZV.Game.Economy.SocialPopupLayout.Build(s, Kit()));
    }
}

/// <summary>The framework scene: its context and installer, with the tuning as the configuration template.</summary>
public static class FrameworkSceneLayout
{
    public static void Build(Scene scene, GameApplication app)
    {
        var installer = SceneWiring.Context<FrameworkSceneInstaller>(scene);
        installer.editorServices = app.Options.EditorServices;
        installer.contentRoot = app.Options.ContentUrl ?? app.Options.ContentRoot;
        installer.gameConfigTemplate = new Template("Configurator", go =>
        {
            var c = go.AddComponent<Configurator>();
            TuningFile.LoadShipped().ApplyTo(c);
        });
    }
}
