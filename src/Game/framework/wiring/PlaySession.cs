
namespace ZV.Game.Framework;

/// <summary>
/// The development entry: the whole program's services and save file, the game scene opened directly on one
/// song. It ends when the song is won or lost (a continue offer counts as refused); a won song's coins and
/// score are credited to the save file, as the results screen would.
/// </summary>
public sealed class PlaySession
{
    private readonly World _world;
    private readonly GameApplication _app;
    private GameEngine? _engine;
    private bool _credited;

    private PlaySession(World world, GameApplication app, GameSceneSession scene)
    {
        _world = world;
        _app = app;
        Scene = scene;
    }

    public GameSceneSession Scene { get; }
    public GameEngine.EndGameStates? EndState { get; private set; }
    public bool Ended => EndState != null;
    public ISaveData Save => _app.Services.Resolve<ISaveData>();
    public DiContainer Services => _app.Services;

    /// <summary>Wires the program in <paramref name="world"/> and opens the song. Throws <see cref="GameSceneLaunchException"/>.</summary>
    public static PlaySession Start(World world, ContainerHub hub, GameAppOptions appOptions, GameScenePlayOptions play)
    {
        var app = GameApplication.Create(world, hub, appOptions);
        var services = app.StartFramework();
        play.DataDirectory ??= world.Data.Path;
        var scene = GameSceneLauncher.Setup(world, play, hub, services);
        return new PlaySession(world, app, scene);
    }

    /// <summary>Looks at the game once a frame: hooks the engine when the scene is up, ends with the song.</summary>
    public void Tick()
    {
        if (Ended || _engine != null) return;
        var parts = Scene.Parts;
        if (parts == null) return;
        _engine = parts.Engine;
        _engine.OnGameEnd += OnGameEnd;
        _engine.OnContinueDeclined += () => OnGameEnd(GameEngine.EndGameStates.LOSE);
    }

    private void OnGameEnd(GameEngine.EndGameStates s)
    {
        if (Ended) return;
        // A watched replay answers the continue offer as the play did.
        if (s == GameEngine.EndGameStates.CONTINUE && Scene.Data.currentPlay.IsReplay) return;
        EndState = s == GameEngine.EndGameStates.CONTINUE ? GameEngine.EndGameStates.LOSE : s;
        // Practice and watched replays earn nothing.
        var play = Scene.Data.currentPlay;
        if (EndState == GameEngine.EndGameStates.WIN && !_credited && !play.IsPractice && !play.IsReplay)
        {
            _credited = true;
            var data = Scene.Data;
            Save.AddCoins(data.songWinCoins);
            Save.AddScore(data.songWinScore);
            _world.Log.Info($"play: credited {data.songWinCoins} coins and {data.songWinScore} score");
        }
    }

    /// <summary>The outcome so far (the end state is "UNFINISHED" until the song ended).</summary>
    public PlayReport Report()
    {
        var data = Scene.Data;
        var e = _engine;
        bool won = EndState == GameEngine.EndGameStates.WIN;
        var c = Scene.Parts is { } p ? ContainerHub.ContainerOf(p.Engine.GameObject.Scene) : null;
        var combo = c?.TryResolve<ComboCountContainer>();
        var score = c?.TryResolve<ScoreCountContainer>();
        int[] stats;
        if (won) stats = data.ComboStats;
        else
        {
            var hits = combo?.GetNoteHits() ?? Array.Empty<int>();
            stats = new int[hits.Length + 1];
            Array.Copy(hits, stats, hits.Length);
            stats[^1] = e?._notesMisses ?? 0;
        }
        return new PlayReport
        {
            endState = EndState?.ToString() ?? "UNFINISHED",
            score = won ? data.songWinScore : score?.GetScore() ?? 0,
            maxCombo = combo?.GetBestCombo() ?? 0,
            hitrate = won ? (int)data.Hitrate : 0,
            stars = won ? data.songWinStars : 0,
            coins = won ? data.songWinCoins : 0,
            comboStats = stats,
            notesHit = e?._notesHitted ?? 0,
            notesMissed = e?._notesMisses ?? 0,
        };
    }

    /// <summary>Runs a headless world until the song ends (or <paramref name="maxSeconds"/> of game time passed).</summary>
    public PlayReport RunHeadless(int fps, double maxSeconds)
    {
        float dt = 1f / fps;
        long frames = (long)Math.Ceiling(maxSeconds * fps);
        for (long f = 0; f < frames && !Ended && !_world.QuitRequested; f++)
        {
            _world.RunFrame(dt);
            Tick();
        }
        return Report();
    }
}
