/*
 * Plays one scripted ad session in a real window and checks both the network's state and the
 * pictures it produced. The window fixture calls Run, which builds a world, installs the network
 * and the ads component, and moves everything forward through its local Step function. Chart
 * supplies the song, LessIntrusiveRemote the pacing values, and Distinct reduces each saved
 * picture to a colour count that the test compares with a threshold. Order matters: the network
 * goes in before the ads are initialized, and the scene events are raised only once the game scene
 * is set up.
 */
using System.Globalization;
using System.Text;
using Raylib_cs;
using ZV.Desktop.Hosting;
using ZV.Desktop.Rendering;
using ZV.Desktop.Tests.Rendering;
using ZV.Game.Ads;
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Game.PlayerData;
using ZV.Game.Native.Library.Ads;
using ZV.Platform;
using ZV.Platform.DI;

namespace ZV.Desktop.Tests.Ads;

/// <summary>
/// The desktop ad network drawn in a real (hidden) window over the game scene: play with the top banner the
/// HUD makes room for, an interstitial during and after its countdown, and a rewarded video in progress. The
/// pictures stay in the temporary folder "zv-ad-shots" for a person to look at.
/// </summary>
[Collection("RenderWindow")]
public class AdWindowTests(RenderWindowFixture window)
{
    public static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "zv-ad-shots");

    /// <summary>
    /// Answers from code, with nothing fetched: keys other than the two named here read as false or
    /// 0. The interval of 3 works together with the playCounter of 2 that Run sets.
    /// </summary>
    private sealed class LessIntrusiveRemote : RemoteConfig
    {
        public override bool GetBool(string key) => key == "less_intrusive_ads";
        public override long GetLongValue(string key) => key == "inter_interval" ? 3 : 0;
    }

    /// <summary>
    /// Sixty notes cycling over string positions 0, 1 and 2. The last falls at 3 + 59 × 0.35 =
    /// 23.65 s, beyond the 940 frames (about 15.7 s) that Run steps after loading the scene. The
    /// invariant culture keeps a decimal point in the times; a decimal comma would break the JSON.
    /// </summary>
    private static string Chart()
    {
        var rows = new List<string>();
        for (int i = 0; i < 60; i++)
            rows.Add(string.Create(CultureInfo.InvariantCulture,
                $"{{\"id\":{i + 1},\"stringPos\":{i % 3},\"time\":{3.0f + i * 0.35f},\"type\":\"NoteNormal\",\"duration\":0,\"attribute\":\"None\",\"noteIdTo\":0,\"noteParentId\":0}}"));
        return "{\"format\":\"zvchart/1\",\"notes\":[" + string.Join(",", rows) + "]}";
    }

    private static List<(string Name, string Path, int Distinct)> Run(int w, int h)
    {
        Directory.CreateDirectory(ShotDir);
        var data = Path.Combine(Path.GetTempPath(), "zv-ad-win-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        var chart = Path.Combine(data, "chart.json");
        File.WriteAllText(chart, Chart(), Encoding.UTF8);
        var shots = new List<(string, string, int)>();
        Raylib.SetWindowSize(w, h);
        // An empty frame lets raylib process the resize before the screen size is read for
        // drawing.
        Raylib.BeginDrawing();
        Raylib.EndDrawing();
        try
        {
            using var world = new World(new WorldOptions { DataDirectory = data, LogToConsole = false });
            world.ScreenWidth = w;
            world.ScreenHeight = h;
            var hub = new ContainerHub(world);
            // A phone's pacing: the top banner over the board is what this draws.
            new AdNetworkSettings(1f, 0.2f, false, false, false, 6f, 3f) { StartupFill = 1f, RewardedInterFill = 1f, TopBannerFill = 1f }.Write(world.Settings);
            var network = DesktopAdNetwork.Install(world);
            var remoteGo = world.CreateObject("Remote", world.Scenes.DontDestroyScene);
            var remote = remoteGo.AddComponent<LessIntrusiveRemote>();
            remote.IsLoaded = true;
            var scenes = new AdsSceneEvents();
            var save = new MemorySaveData();
            var adsGo = world.CreateObject("Ads", world.Scenes.DontDestroyScene);
            var ads = adsGo.AddComponent<AdsImplementation>();
            ads.Construct(remote, save, scenes, null);
            ads.Initialize();
            // Declared after the world, so it is disposed first, while the world it draws still
            // exists.
            using var renderer = new WorldRenderer(world.Log);

            // Advances by a fixed 1/60 s per frame, so waits depend on frame counts and not on the
            // machine's speed: 200 frames are 3.33 s of world time.
            void Step(int frames, string? shotName = null)
            {
                for (int i = 0; i < frames; i++)
                {
                    world.RunFrame(1f / 60f);
                    Raylib.BeginDrawing();
                    renderer.Draw(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    // Only the last frame of a step is saved, and before EndDrawing, while the
                    // finished picture is still in the back buffer.
                    if (shotName != null && i == frames - 1)
                    {
                        var file = Path.Combine(ShotDir, $"{shotName}-{w}x{h}.png");
                        Assert.Null(Screenshot.SaveScreen(file));
                        shots.Add((shotName, file, Distinct(file)));
                    }
                    Raylib.EndDrawing();
                }
            }

            Step(60); // the network starts and the top banner is created
            Assert.True(ads.IsLoaded);
            Assert.True(ads.GetBannerHeightPercent("GameScene") > 0);
            // The scene gets the same instances the test holds, so they must be bound before Setup
            // receives the hub.
            hub.Project.Bind<RemoteConfig>().FromInstance(remote);
            hub.Project.Bind<IGameSceneAds>().FromInstance(ads);
            hub.Project.Bind<ISaveData>().FromInstance(save);
            GameSceneLauncher.Setup(world, new GameScenePlayOptions { Chart = chart, Autoplay = true }, hub);
            save.PlayerValues.playCounter = 2; // the third song: the paced interstitial is due
            scenes.CurrentScreen = "GameScene";
            scenes.RaiseDependenciesLoaded("GameScene");
            scenes.RaiseLoaded("GameScene");
            Step(300, "game-top-banner");
            Assert.True(network.Bands.TopVisible);

            // Null tells a callback that never came from one that answered false; Assert.True
            // fails on both.
            bool? continued = null;
            ads.GetITTToShow("GameScene", "LevelWon")!.Show(ok => continued = ok);
            // Half a second in, the ad must be up; after 200 more frames, 3.83 s in total, it must
            // allow closing.
            Step(30, "interstitial-countdown");
            Assert.True(network.Overlay.IsShowing);
            Step(200, "interstitial-closable");
            Assert.True(network.Overlay.CanClose);
            Assert.True(network.Overlay.Close());
            Step(5);
            Assert.True(continued);

            bool? earned = null;
            ads.ShowRewardedVideo(() => earned = true, () => earned = false);
            // At 3.33 s the video must still be unfinished; the next 200 frames bring it to 6.67
            // s, where closing it has to earn the reward.
            Step(200, "rewarded-progress");
            Assert.True(network.Overlay.IsShowing && network.Overlay.IsRewarded && !network.Overlay.Finished);
            Step(200);
            Assert.True(network.Overlay.Close());
            Step(5);
            Assert.True(earned);
            foreach (var line in world.Log.Recent()) Assert.False(line.IsError, line.Text);
        }
        finally
        {
            // The window is shared with the other tests of the collection, so its size is restored
            // even when an assertion fails.
            Raylib.SetWindowSize(RenderWindowFixture.Width, RenderWindowFixture.Height);
            for (int i = 0; i < 3; i++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return shots;
    }

    /// <summary>
    /// Reads the picture back from disk, so the saved file itself is checked. Image and colours are
    /// unmanaged memory, hence a finally for each.
    /// </summary>
    private static unsafe int Distinct(string file)
    {
        var img = Raylib.LoadImage(file);
        try
        {
            var colors = Raylib.LoadImageColors(img);
            try { return ScreenStats.Of(colors, img.Width * img.Height).Distinct; }
            finally { Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void Ads_draw_over_the_game_scene_at_540x960()
    {
        var shots = window.Run(() => Run(540, 960));
        Assert.Equal(new[] { "game-top-banner", "interstitial-countdown", "interstitial-closable", "rewarded-progress" }, shots.Select(s => s.Name).ToArray());
        foreach (var s in shots) Assert.True(s.Distinct > 200, $"{s.Name}: only {s.Distinct} colours, the frame looks blank ({s.Path})");
    }
}
