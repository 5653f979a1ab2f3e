namespace ZV.Game.Framework;

/// <summary>
/// The long-lived game services of the framework scene, in their fixed order. Services of later work that do
/// not exist yet are left out.
/// </summary>
public sealed class FrameworkSceneInstaller : Component, IInstaller
{
    public Template sessionHolderTemplate = new("Session", go => go.AddComponent<Session>());
    public Template gameConfigTemplate = null!;
    public Template musicPlayerTemplate = new("MusicPlayer", go =>
    {
        go.AddComponent<AudioSource>();
        go.AddComponent<MusicPlayer>();
    });
    public Template soundFxTemplate = SoundFxController.CreateTemplate();
    public Template analyzerBridgeTemplate = new("AnalyzerBridge", go =>
    {
        go.AddComponent<AudioSource>();
        go.AddComponent<ZV.Platform.Audio.BeatDetection.BeatDetector>();
        go.AddComponent<AnalyzerBridge>();
    });
    public Template popupsManagerTemplate = PopupsManager.CreateTemplate();
    /// <summary>The desktop (editor) variants of the native services instead of the desktop library (--editor-services).</summary>
    public bool editorServices;
    /// <summary>The content store's root (remote values default to its "remote-config.json"); null: the shipped content.</summary>
    public string? contentRoot;

    public void InstallBindings(DiContainer c)
    {
        c.World.Log.Info("FrameworkSceneInstaller.InstallBindings");
        c.Bind<ISaveData>().FromInstance(new SaveData()).Queued();
        // The own songs are read from the save before the playlist lists them.
        c.Bind(typeof(LocalSongDataBase), typeof(ILocalSongDataBase), typeof(ISongDataBase)).To<LocalSongDataBase>().AsSingle().NonLazy();
        c.BindInterfacesAndSelfTo<PlaylistManager>().AsSingle().NonLazy();
        c.Bind<AudioClipManager>().AsSingle().NonLazy();
        c.Bind<TrackLevelVersionManager>().AsSingle().NonLazy();
        c.Bind<FileSystemAudioClipLoader>().AsSingle().NonLazy();
        // What the game scene reads a catalog song's reward through.
        c.Bind<ITrackRewardReader>().To<TrackRewardReader>().AsSingle();
        c.Bind<SceneFlowManager>().FromInstance(new SceneFlowManager()).Queued();
        NativeServicesInstaller.Install(c, new NativeServicesOptions { EditorServices = editorServices, ContentRoot = contentRoot });
        c.Bind<PopupsManager>().FromComponentInNewTemplate(popupsManagerTemplate).AsSingle().NonLazy();
        c.Bind<Session>().FromComponentInNewTemplate(sessionHolderTemplate).AsSingle().NonLazy();
        c.Bind<IOrwel>().FromInstance(new Orwel()).Queued().NonLazy();
        c.Bind<IGameConfig>().FromComponentInNewTemplate(gameConfigTemplate).To<Configurator>().AsSingle().NonLazy();
        c.Bind<MusicPlayer>().FromComponentInNewTemplate(musicPlayerTemplate).AsSingle().NonLazy();
        c.Bind<KeptCharts>().FromInstance(KeptCharts.ForWorld(c.World)).AsSingle();
        c.Bind(typeof(AnalyzerBridge), typeof(IAnalyzerBridge)).FromComponentInNewTemplate(analyzerBridgeTemplate).To<AnalyzerBridge>().AsSingle().NonLazy();
        c.Bind<ISoundFxController>().FromComponentInNewTemplate(soundFxTemplate).To<SoundFxController>().AsSingle().NonLazy();
        NativeServicesInstaller.BindRemoteConfig(c);
        AdsInstaller.Install(c);
        NativeServicesInstaller.BindAnalytics(c);
        ZV.Game.Economy.EconomyInstaller.Install(c);
    }
}
