/*
 * Plays a generated chart on autoplay in a real window and takes four pictures on the way. Each
 * test calls Check, which hands Run to the fixture's window; Run builds a world, steps it frame by
 * frame, saves the pictures and has Measure count their colours and bright pixels, and Check then
 * judges those numbers. The window is shared with other tests, so Run resizes it at the start and
 * must put the size back at the end, even after a failure.
 */
using System.Globalization;
using System.Text;
using Raylib_cs;
using ZV.Desktop.Hosting;
using ZV.Desktop.Rendering;
using ZV.Desktop.Tests.Rendering;
using ZV.Game.Gameplay;
using ZV.Platform;
using ZV.Platform.DI;

namespace ZV.Desktop.Tests.Flow;

/// <summary>
/// Draws the game scene through the desktop renderer in a real (hidden) window and saves screenshots of the
/// countdown, play with held notes and a cross-lane chain, special mode and the pause panel. The pictures stay
/// in the temporary folder "zv-game-scene-shots" for a person to look at.
/// </summary>
[Collection("RenderWindow")]
public class GameSceneWindowTests(RenderWindowFixture window)
{
    /// <summary>
    /// The name is fixed and the folder is not cleaned up here. File names carry the window size,
    /// so the three tests do not overwrite each other's pictures.
    /// </summary>
    public static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "zv-game-scene-shots");

    private static string Chart()
    {
        var rows = new List<string>();
        int id = 1;
        // Ids count up from 1 in the order of the calls, and the chain below depends on that. The
        // invariant culture keeps a point in numbers such as 4.4; a decimal comma would break the
        // JSON.
        void Add(int lane, float time, string type, float duration = 0, int to = 0, int parent = 0, string attribute = "None") =>
            rows.Add(string.Create(CultureInfo.InvariantCulture,
                $"{{\"id\":{id++},\"stringPos\":{lane},\"time\":{time},\"type\":\"{type}\",\"duration\":{duration},\"attribute\":\"{attribute}\",\"noteIdTo\":{to},\"noteParentId\":{parent}}}"));
        // These run from 4.0 to 6.8 seconds across the three lanes in turn.
        for (int i = 0; i < 8; i++) Add(i % 3, 4.0f + i * 0.4f, "NoteNormal", attribute: i % 2 == 0 ? "Drum" : "Splash");
        // The two held notes last from 7.6 to 9.2 and from 7.9 to 9.1 seconds, so both are down
        // when the play picture is taken just after 8.3.
        Add(0, 7.6f, "NoteLarge", 1.6f);
        Add(2, 7.9f, "NoteLarge", 1.2f, attribute: "Fire");
        // Cross-lane chain 0 -> 1 -> 2.
        int head = id;
        // Ten notes come before this one, so head is 11 and the links run 11 to 12 to 13, where 0
        // ends the chain. The three calls must stay next to each other, or the ids worked out in
        // advance would point to other notes.
        Add(0, 9.6f, "NoteConnected", 0, head + 1, 0);
        Add(1, 10.1f, "NoteNode", 0, head + 2, head);
        Add(2, 10.6f, "NoteNode", 0, 0, head + 1);
        // The notes go on until 17.85 seconds, so the song is still running when the special and
        // pause pictures are taken. The first star comes at 11.55 seconds.
        for (int i = 0; i < 20; i++) Add((i * 2) % 3, 11.2f + i * 0.35f, i % 4 == 1 ? "NoteStar" : "NoteNormal");
        return "{\"format\":\"zvchart/1\",\"notes\":[" + string.Join(",", rows) + "]}";
    }

    private sealed record Shot(string Name, string Path, int Distinct, long Bright);

    private static unsafe List<Shot> Run(int w, int h)
    {
        Directory.CreateDirectory(ShotDir);
        var data = Path.Combine(Path.GetTempPath(), "zv-scene-win-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        var chart = Path.Combine(data, "chart.json");
        File.WriteAllText(chart, Chart(), Encoding.UTF8);
        var shots = new List<Shot>();
        // The run's one window (a GL context lives on one thread) is resized for this test.
        Raylib.SetWindowSize(w, h);
        // One empty frame lets the window take its new size before the renderer draws into it.
        Raylib.BeginDrawing();
        Raylib.EndDrawing();
        try
        {
            using var world = new World(new WorldOptions { DataDirectory = data, LogToConsole = false });
            world.ScreenWidth = w;
            world.ScreenHeight = h;
            var hub = new ContainerHub(world);
            var session = GameSceneLauncher.Setup(world, new GameScenePlayOptions { Chart = chart, Autoplay = true }, hub);
            using var renderer = new WorldRenderer(world.Log);
            GameSceneLayout.Parts? parts = null;

            // Advances the game and draws each frame; with a name, it also saves the last of those
            // frames.
            void Step(int frames, string? shotName = null)
            {
                for (int i = 0; i < frames; i++)
                {
                    // The step is a fixed sixtieth of a second, so game time follows the number of
                    // frames and not the speed of the machine.
                    world.RunFrame(1f / 60f);
                    // The parts may not exist until the scene has been built, so they are asked
                    // for after each frame until they appear.
                    parts ??= session.Parts;
                    Raylib.BeginDrawing();
                    renderer.Draw(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    // The picture is taken before EndDrawing, which swaps the buffers; after that
                    // the finished frame may no longer be there to read.
                    if (shotName != null && i == frames - 1)
                    {
                        var file = Path.Combine(ShotDir, $"{shotName}-{w}x{h}.png");
                        Assert.Null(Screenshot.SaveScreen(file));
                        shots.Add(Measure(shotName, file));
                    }
                    Raylib.EndDrawing();
                }
            }

            Step(90, "countdown");                      // 1.5 s: the opening countdown shows
            Assert.NotNull(parts);
            Assert.True(parts!.Countdown.GameObject.ActiveSelf);
            // The later pictures wait for the music's own clock, because counting frames would
            // also have to allow for the countdown before the song.
            var music = ContainerHub.ContainerOf(parts.Engine.GameObject.Scene)!.Resolve<MusicPlayer>();
            while (music.time < 8.3f) Step(1);           // held notes at the buttons, the chain coming
            Step(1, "play");
            Assert.Equal(GameEngine.GameState.PLAYING, parts.Engine.ActualState);
            var special = ContainerHub.ContainerOf(parts.Engine.GameObject.Scene)!.Resolve<SpecialModeController>();
            // Special mode is brought on by hand with one reported star hit, since the chart has
            // no star before the picture at 10 seconds.
            special._cantStarNotes = 1;
            special.NoteStarHitted();
            while (music.time < 10.0f) Step(1);
            Step(1, "special");
            // Press and release are both queued, so the key does not stay down during the 20
            // frames that follow.
            world.Input.QueueKeyDown(Key.Escape);
            world.Input.QueueKeyUp(Key.Escape);
            Step(20, "pause");
            Assert.True(parts.PausePanel.ActiveSelf);
            // An error in the log fails the test even when the pictures look right.
            foreach (var line in world.Log.Recent()) Assert.False(line.IsError, line.Text);
        }
        finally
        {
            Raylib.SetWindowSize(RenderWindowFixture.Width, RenderWindowFixture.Height);
            // Let the resize settle so the next test draws at the run's own size.
            for (int i = 0; i < 3; i++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return shots;
    }

    /// <summary>
    /// Measures the saved file and not the screen, so a picture that was written badly is noticed
    /// too. The image and its colours are unmanaged memory, hence a finally block for each, with
    /// the colours released first.
    /// </summary>
    private static unsafe Shot Measure(string name, string file)
    {
        var img = Raylib.LoadImage(file);
        try
        {
            var colors = Raylib.LoadImageColors(img);
            try
            {
                var (distinct, bright) = ScreenStats.Of(colors, img.Width * img.Height);
                return new Shot(name, file, distinct, bright);
            }
            finally { Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void Game_scene_draws_countdown_play_special_mode_and_pause_at_540x960() => Check(540, 960);

    [WindowFact]
    public void Game_scene_draws_countdown_play_special_mode_and_pause_at_1080x1920() => Check(1080, 1920);

    [WindowFact]
    public void Game_scene_draws_countdown_play_special_mode_and_pause_in_a_landscape_1920x1080_window() => Check(1920, 1080);

    private void Check(int w, int h)
    {
        var shots = window.Run(() => Run(w, h));
        // The order is compared as well, which shows that the run went through the four stages in
        // turn.
        Assert.Equal(new[] { "countdown", "play", "special", "pause" }, shots.Select(s => s.Name).ToArray());
        foreach (var s in shots)
        {
            Assert.True(s.Distinct > 400, $"{s.Name}: only {s.Distinct} colours, the frame looks blank ({s.Path})");
            // The limit grows with the window: one pixel in 500 must be bright, which is 1036 at
            // 540x960 and 4147 at 1080x1920.
            Assert.True(s.Bright > (long)w * h / 500, $"{s.Name}: almost nothing bright on screen ({s.Path})");
        }
    }
}
