using ZV.Game.Gameplay;
using ZV.Game.Tests.Flow;
using ZV.Platform.Hosting;

namespace ZV.Game.Tests.Options;

/// <summary>The game scene opened on a small chart with player options, a practice range or a replay.</summary>
public sealed class OptionsScene : IDisposable
{
    public HeadlessHost Host { get; }
    public GameSceneSession Session { get; }
    public GameSceneLayout.Parts Parts { get; }
    public GameEngine Engine => Parts.Engine;
    public GameEngine.EndGameStates? End { get; private set; }
    public PlayerOptionsDriver Driver => Host.World.FindObjectOfType<PlayerOptionsDriver>()!;

    public OptionsScene(IEnumerable<(int lane, float time, string type, float duration, int idTo, int parentId)> notes,
        PlayRequestBuilder? request = null, Action<StoredSettings>? settings = null, bool autoplay = false, string? dataDir = null, float frame = 1f / 60f)
    {
        Host = new HeadlessHost(dataDir) { FrameDelta = frame };
        settings?.Invoke(Host.World.Settings);
        var path = Path.Combine(Host.DataPath, "chart.json");
        File.WriteAllText(path, GameSceneFixture.ChartJson(notes));
        Session = GameSceneLauncher.Setup(Host.World, new GameScenePlayOptions { Chart = path, Autoplay = autoplay, Request = request }, Host.Containers);
        Host.RunUntil(() => Session.Parts != null, 5);
        Parts = Session.Parts ?? throw new InvalidOperationException("the game scene did not load");
        Parts.Engine.OnGameEnd += s => End ??= s;
        Host.Frame();
    }

    public float SongTime => Host.World.FindObjectOfType<MusicPlayer>()!.time;

    public void RunUntilPlaying() => Assert.True(Host.RunUntil(() => Engine.ActualState == GameEngine.GameState.PLAYING, 10), "play did not start");

    /// <summary>Runs until the song ends, pressing the keys of <paramref name="script"/> once their song time has come.</summary>
    public void Play(IEnumerable<(float time, Key key, bool down)>? script = null, double maxSeconds = 120)
    {
        var steps = (script ?? Array.Empty<(float, Key, bool)>()).OrderBy(s => s.time).ToList();
        int next = 0;
        Host.RunUntil(() =>
        {
            while (next < steps.Count && steps[next].time <= SongTime && Engine.ActualState == GameEngine.GameState.PLAYING)
            {
                var s = steps[next++];
                // Stamped at the moment the song clock passed the step's time (the clock runs with real time).
                double at = Host.World.Time.RealtimeSinceStartupAsDouble - (SongTime - s.time);
                if (s.down) Host.PressKeyAt(s.key, at); else Host.ReleaseKeyAt(s.key, at);
            }
            return End != null;
        }, maxSeconds);
    }

    public void Dispose() => Host.Dispose();
}
