using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Hosting;

namespace ZV.Game.Songs;

/// <summary>A generated chart with the beats it came from.</summary>
public sealed class GeneratedChart
{
    public required TrackLevelVersion Chart { get; init; }
    public required List<BeatEvent> Events { get; init; }
    /// <summary>Seconds of audio analysed.</summary>
    public double AudioSeconds { get; init; }
}

/// <summary>
/// Runs <see cref="AnalyzerBridge"/> on an audio file in a headless world on a simulated clock, as fast as the
/// machine allows: the same component, audio source and detector as a live play, only without waiting for
/// the wall clock.
/// </summary>
public static class OfflineChartGenerator
{
    /// <summary>Longer frames than a game's: the detector's results do not depend on the frame length.</summary>
    public const float FrameSeconds = 1f / 20f;

    /// <summary>
    /// Generates the chart of <paramref name="audioPath"/> at <paramref name="difficulty"/>. Note ids start at
    /// <paramref name="firstId"/>. Throws <see cref="AudioLoadException"/> when the file cannot be played.
    /// </summary>
    public static GeneratedChart Generate(string audioPath, int difficulty, int? seed = null, int firstId = 0, IGameConfig? config = null)
    {
        ArgumentNullException.ThrowIfNull(audioPath);
        if (difficulty is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(difficulty), "difficulty is 0, 1 or 2");
        if (!AudioClip.TryLoad(audioPath, out var clip, out var error) || clip == null) throw new AudioLoadException(error);
        if (clip.Samples == 0) throw new AudioLoadException(audioPath + ": no audio in the file");

        using var host = new HeadlessHost();
        var bridge = AnalyzerBridgeFactory.Create(host.World, host.Project, config);
        if (seed is { } s) bridge.Random = new Random(s);
        bridge.id = firstId;
        var events = new List<BeatEvent>();
        bridge.beatDetector!.Beat += events.Add;
        var track = LocalSongTrack(audioPath, clip);
        var chart = bridge.StartAnalysis(track, clip, difficulty);
        // The clip's length bounds the run; a decoder that stops early ends it sooner.
        long maxFrames = (long)Math.Ceiling((clip.LengthAsDouble + 5) / FrameSeconds);
        for (long f = 0; f < maxFrames && bridge.IsAnalysing; f++) host.Frame(FrameSeconds);
        bridge.StopAudioAnalysis();
        return new GeneratedChart { Chart = chart, Events = events, AudioSeconds = clip.LengthAsDouble };
    }

    /// <summary>A catalog entry for a file that is not in the player's list (development runs).</summary>
    public static TrackListInfo LocalSongTrack(string path, AudioClip clip)
    {
        var record = new LocalSongSaveData(path, Path.GetFileNameWithoutExtension(path), "", clip.Length);
        return LocalSongDataBase.CreateEntry(record);
    }
}

/// <summary>Builds the chart generator's object: the component with its own audio source and beat detector.</summary>
public static class AnalyzerBridgeFactory
{
    /// <summary>
    /// Creates the generator in <paramref name="world"/>, kept alive across scenes, injected from
    /// <paramref name="container"/>. Services the base needs and the container lacks get headless stand-ins.
    /// </summary>
    public static AnalyzerBridge Create(World world, DiContainer container, IGameConfig? config = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(container);
        EnsureBaseServices(world, container, config);
        var go = world.CreateObject(AnalyzerBridge.COMPONENT_NAME);
        world.DontDestroyOnLoad(go);
        go.SetActive(false);
        go.AddComponent<AudioSource>();
        go.AddComponent<BeatDetector>();
        var bridge = go.AddComponent<AnalyzerBridge>();
        container.Inject(bridge);
        go.SetActive(true);
        return bridge;
    }

    private static void EnsureBaseServices(World world, DiContainer c, IGameConfig? config)
    {
        if (!c.HasBinding<IGameConfig>()) c.Bind<IGameConfig>().FromInstance(config ?? Configurator.Create(world, TuningFile.LoadShipped()));
        if (!c.HasBinding<ISaveData>()) c.Bind<ISaveData>().FromInstance(new MemorySaveData());
        if (!c.HasBinding<Session>())
        {
            var go = world.CreateObject("Session");
            world.DontDestroyOnLoad(go);
            c.Bind<Session>().FromInstance(go.AddComponent<Session>());
        }
        if (!c.HasBinding<ILocalizationManager>()) c.Bind<ILocalizationManager>().FromInstance(new KeyEchoLocalization());
        if (!c.HasBinding<INativeBridge>()) c.Bind<INativeBridge>().FromInstance(new HeadlessNativeBridge());
        if (!c.HasBinding<ISoundFxController>()) c.Bind<ISoundFxController>().FromInstance(new SilentSoundFx());
        if (!c.HasBinding<SceneFlowManager>()) c.Bind<SceneFlowManager>().FromInstance(new SceneFlowManager());
        if (!c.HasBinding<PopupsManager>())
        {
            var go = world.CreateObject("Popups");
            world.DontDestroyOnLoad(go);
            c.Bind<PopupsManager>().FromInstance(go.AddComponent<PopupsManager>());
        }
        if (!c.HasBinding<AsyncManager>()) c.Bind<AsyncManager>().FromInstance(new AsyncManager());
    }
}
