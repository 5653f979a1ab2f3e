/*
 * Opens the game scene on a headless host and gives tests short ways to drive it. The constructor
 * writes the notes to a chart file, applies the test's bindings, starts the scene through
 * GameSceneLauncher and runs frames until its parts exist; the order matters, because the bindings
 * and the start listener must be in place before the scene is built. Tests then move time with the
 * Run methods and read the state, and Dispose ends the host.
 */
using System.Globalization;
using System.Text;
using ZV.Game.Gameplay;
using ZV.Platform.DI;
using ZV.Platform.Hosting;

namespace ZV.Game.Tests.Flow;

/// <summary>The game scene keeps its controller in a static; its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameSceneCollection
{
    public const string Name = "GameScene";
}

/// <summary>A headless world with the game scene opened on a small chart.</summary>
public sealed class GameSceneFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public GameSceneSession Session { get; }
    public GameSceneLayout.Parts Parts { get; }
    public World World => Host.World;
    public GameEngine Engine => Parts.Engine;
    public UIController UI => Parts.UI;

    /// <param name="notes">(lane, time, type, duration, idTo, parentId) rows; ids are 1..n in order.</param>
    public GameSceneFixture(IEnumerable<(int lane, float time, string type, float duration, int idTo, int parentId)>? notes = null,
        bool autoplay = false, Action<DiContainer>? bindMore = null, string attribute = "None", int skin = 0,
        Func<string, string?>? text = null)
    {
        var path = Path.Combine(Host.DataPath, "chart.json");
        File.WriteAllText(path, ChartJson(notes ?? DefaultNotes(), attribute));
        bindMore?.Invoke(Host.Project);
        World.Scenes.SceneBuilt += scene =>
        {
            // Scenes without game parts give null and are skipped. The time is read from the
            // world's clock when the event fires.
            if (GameSceneLayout.Of(scene) is { } p) p.Engine.OnGameStart += () => GameStartTimes.Add(World.Time.TimeAsDouble);
        };
        Session = GameSceneLauncher.Setup(World, new GameScenePlayOptions { Chart = path, Autoplay = autoplay, Skin = skin, Text = text }, Host.Containers);
        // Loading may need more than one frame; if there are still no parts after 5 s, the next
        // line throws.
        Host.RunUntil(() => Session.Parts != null, 5);
        Parts = Session.Parts ?? throw new InvalidOperationException("the game scene did not load");
        Host.Frame();
    }

    public static IEnumerable<(int, float, string, float, int, int)> DefaultNotes()
    {
        // Twenty notes half a second apart, from 8 s to 17.5 s, going round lanes 0, 1 and 2.
        for (int i = 0; i < 20; i++) yield return (i % 3, 8f + i * 0.5f, "NoteNormal", 0f, 0, 0);
    }

    public static string ChartJson(IEnumerable<(int lane, float time, string type, float duration, int idTo, int parentId)> notes, string attribute = "None")
    {
        var sb = new StringBuilder("{\"format\":\"zvchart/1\",\"notes\":[");
        int id = 1;
        foreach (var n in notes)
        {
            if (id > 1) sb.Append(',');
            // The invariant culture keeps a decimal point in time and duration, so 2.4 is not
            // written as 2,4 and the JSON stays valid under any system language. Type and
            // attribute go in unescaped.
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"id\":{id},\"stringPos\":{n.lane},\"time\":{n.time},\"type\":\"{n.type}\",\"duration\":{n.duration},\"attribute\":\"{attribute}\",\"noteIdTo\":{n.idTo},\"noteParentId\":{n.parentId}}}");
            id++;
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>Game time of every OnGameStart (scene start and restarts).</summary>
    public List<double> GameStartTimes { get; } = new();

    /// <summary>
    /// Asks the container of the engine's own scene, so bindings made for the scene are found.
    /// </summary>
    public T Resolve<T>() => ContainerHub.ContainerOf(Engine.GameObject.Scene)!.Resolve<T>();

    public bool PanelShown => Parts.PausePanel.ActiveSelf;
    public bool CountdownShown => Parts.Countdown.GameObject.ActiveSelf;
    public GameEngine.GameState State => Engine.ActualState;
    public float ManiaBar => ((ZV.Game.UI.ISliderView)Parts.ManiaSlider.slider!).Value;

    /// <summary>Runs until play has started (opening countdown over).</summary>
    public void RunUntilPlaying() => Assert.True(Host.RunUntil(() => State == GameEngine.GameState.PLAYING, 10), "play did not start");

    /// <summary>Misses until the engine ends the song (mania at 0).</summary>
    public void DrainMania()
    {
        // The limit keeps the loop from running forever if misses stop lowering the mania.
        for (int i = 0; i < 100 && Engine.Mania > 0; i++) Engine.NoteMissed();
    }

    public void RunFor(double seconds) => Host.RunFor(seconds);

    public void TapKey(Key k) => Host.TapKey(k);

    public void Dispose() => Host.Dispose();
}
