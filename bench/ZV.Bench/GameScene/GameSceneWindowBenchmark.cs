using System.Diagnostics;
using Raylib_cs;
using ZV.Desktop.Hosting;
using ZV.Desktop.Rendering;
using ZV.Game.Gameplay;
using ZV.Platform;
using ZV.Platform.DI;

namespace ZV.Bench.GameScene;

/// <summary>
/// Frames per second of the game scene drawn by the desktop renderer on a dense autoplayed chart, against the
/// same window only clearing the screen, both in one run with vertical sync off. Needs a display (xvfb-run).
/// </summary>
public sealed class GameSceneWindowBenchmark : IBenchmark
{
    public string Name => "gamescene-window";
    public string Description => "window fps: game scene on a dense chart vs an empty window (args: frames WxH [--layers] [--shot FILE] [--static-min FRAMES] [--skin N] [--real-step] [--shown])";

    public int Run(string[] args)
    {
        bool layers = args.Contains("--layers");
        // The game's window loop advances the world by the measured frame time; by default the benchmark
        // advances 1/60 s a frame, which at 400 fps asks for 6.7 times the audio and analysis a real frame mixes.
        bool realStep = args.Contains("--real-step");
        bool shown = args.Contains("--shown");
        int shotAt = Array.IndexOf(args, "--shot");
        string? shot = shotAt >= 0 && shotAt + 1 < args.Length ? args[shotAt + 1] : null;
        int minAt = Array.IndexOf(args, "--static-min");
        float? staticMin = minAt >= 0 && minAt + 1 < args.Length && float.TryParse(args[minAt + 1], System.Globalization.CultureInfo.InvariantCulture, out var sm) ? sm : null;
        int skinAt = Array.IndexOf(args, "--skin");
        int skin = skinAt >= 0 && skinAt + 1 < args.Length && int.TryParse(args[skinAt + 1], out var sk) ? sk : 0;
        if (skin is < 0 or > 3)
        {
            Console.Error.WriteLine("skin must be 0 to 3");
            return 2;
        }
        bool Option(int at, int i) => at >= 0 && (i == at || i == at + 1);
        args = args.Where((a, i) => a != "--layers" && a != "--real-step" && a != "--shown" && !Option(shotAt, i) && !Option(minAt, i) && !Option(skinAt, i)).ToArray();
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 300;
        int w = 540, h = 960;
        if (args.Length > 1 && !BenchWindow.TryParseSize(args[1], out w, out h)) return 2;
        if (!BenchWindow.CanOpen()) return 3;
        var dir = Path.Combine(Path.GetTempPath(), "zv-bench-window-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // ZV_BENCH_MSAA=1: the window multisampled 4x, as the game asks for its own window.
        // Hidden by default, as the figures have always been taken; --shown maps the window, and each frame then
        // also pays for being put on the screen, as a player's does.
        var hidden = shown ? 0 : ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(Environment.GetEnvironmentVariable("ZV_BENCH_MSAA") == "1" ? hidden | ConfigFlags.Msaa4xHint : hidden);
        WindowOpening.Open(w, h, "game scene benchmark", TraceLogLevel.Error);
        Raylib.SetTargetFPS(0);
        try
        {
            var chart = Path.Combine(dir, "dense.json");
            File.WriteAllText(chart, GameSceneBenchmark.DenseChart(frames * 8 / 60f + 20));
            using var world = new World(new WorldOptions { LogToConsole = false, DataDirectory = dir });
            world.ScreenWidth = w;
            world.ScreenHeight = h;
            var session = GameSceneLauncher.Setup(world, new GameScenePlayOptions { Chart = chart, Autoplay = true, Skin = skin }, new ContainerHub(world));
            using var renderer = new WorldRenderer(world.Log);
            if (staticMin is float m) renderer.StaticLayerMinFrames = m;
            // Into dense play, drawing as it goes (textures upload on first use).
            for (int i = 0; i < 60 * 5; i++) DrawScene(world, renderer);
            if (session.Parts?.Engine.ActualState != GameEngine.GameState.PLAYING)
            {
                Console.Error.WriteLine("the game scene did not reach play");
                return 1;
            }
            if (shot != null)
            {
                world.RunFrame(1f / 60f);
                Raylib.BeginDrawing();
                renderer.Draw(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                var why = Screenshot.SaveScreen(shot);
                Raylib.EndDrawing();
                if (why != null) Console.Error.WriteLine(why);
            }
            if (layers) return LayerTimes(world, renderer, frames, w, h);
            UpdateTime.Reset(); DrawTime.Reset(); SwapTime.Reset();
            const int rounds = 3;
            var empty = new double[rounds];
            var scene = new double[rounds];
            // Processor time (all threads, the software rasteriser's included) per frame: on a busy machine the
            // frame rates swing with the other load, the work a frame takes much less.
            var emptyCpu = new double[rounds];
            var sceneCpu = new double[rounds];
            using var self = Process.GetCurrentProcess();
            for (int r = 0; r < rounds; r++)
            {
                self.Refresh();
                var cpu = self.TotalProcessorTime;
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                    Raylib.EndDrawing();
                }
                empty[r] = frames / sw.Elapsed.TotalSeconds;
                self.Refresh();
                emptyCpu[r] = (self.TotalProcessorTime - cpu).TotalMilliseconds / frames;
                cpu = self.TotalProcessorTime;
                sw.Restart();
                RealStep = realStep;
                _lastFrame = -1;
                for (int i = 0; i < frames; i++) DrawScene(world, renderer);
                RealStep = false;
                scene[r] = frames / sw.Elapsed.TotalSeconds;
                self.Refresh();
                sceneCpu[r] = (self.TotalProcessorTime - cpu).TotalMilliseconds / frames;
            }
            double e = Median(empty), s = Median(scene);
            double ec = Median(emptyCpu), sc = Median(sceneCpu);
            Console.WriteLine($"window {w}x{h}, {frames} frames x {rounds} rounds, vsync off (median fps), world stepped by {(realStep ? "the measured frame time" : "1/60 s a frame")}, window {(shown ? "shown" : "hidden")}");
            Console.WriteLine($"{"empty window",-28} {e,8:0} fps  1.00x");
            Console.WriteLine($"{"game scene, dense chart",-28} {s,8:0} fps  {s / e,5:0.00}x  ({renderer.LastWorldDrawCount} world and {renderer.LastUiDrawCount} UI draws, {renderer.LastStaticCount} world items from the static layer in the last frame)");
            Console.WriteLine($"{"processor time per frame",-28} {ec,8:0.00} ms empty, {sc:0.00} ms game scene ({ec / sc:0.00}x)");
            double n = frames * rounds;
            Console.WriteLine($"{"game scene frame, wall",-28} update {UpdateTime.Elapsed.TotalMilliseconds / n:0.000} ms, drawing calls {DrawTime.Elapsed.TotalMilliseconds / n:0.000} ms, swap {SwapTime.Elapsed.TotalMilliseconds / n:0.000} ms");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Time of each part of a frame, waiting for the GPU after each one (slower than a real frame, where the
    /// rasteriser overlaps with the next commands, but it shows where the pixels cost).
    /// </summary>
    private static int LayerTimes(World world, WorldRenderer renderer, int frames, int w, int h)
    {
        var probe = new PartTimer();
        renderer.Probe = probe;
        var update = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            update.Start();
            world.RunFrame(1f / 60f);
            update.Stop();
            Raylib.BeginDrawing();
            probe.Start();
            renderer.Draw(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            probe.Mark("(end of frame)");
            Raylib.EndDrawing();
            probe.Mark("(swap)");
            probe.Stop();
        }
        renderer.Probe = null;
        foreach (var (t, tw, th) in renderer.Textures.Loaded) Console.WriteLine($"texture {t.Name} {tw}x{th} {(t.Path != null ? "file" : "memory")}");
        double total = probe.Parts.Values.Sum(v => v.Ms);
        double screen = (double)w * h * frames;
        double pixels = probe.Parts.Values.Sum(v => (double)v.Pixels);
        Console.WriteLine($"window {w}x{h}, {frames} frames, GPU waited for after each part: {total / frames:0.00} ms a frame; "
            + $"pixels drawn {pixels / screen:0.00} screens a frame (framebuffer blits not counted)");
        Console.WriteLine($"{"(world update, no drawing)",-28} {update.Elapsed.TotalMilliseconds / frames,8:0.000} ms");
        Console.WriteLine($"{"part",-28} {"time",11}  {"count",6}  {"pixels (screens a frame)",24}");
        foreach (var (name, v) in probe.Parts.OrderByDescending(kv => kv.Value.Ms).Take(60).Select(kv => (kv.Key, kv.Value)))
            Console.WriteLine($"{name,-28} {v.Ms / frames,8:0.000} ms  {v.Count / (double)frames,6:0.0}  {v.Pixels / screen,24:0.000}");
        return 0;
    }

    /// <summary>
    /// Times each part and counts the pixels it rasterised (an occlusion query with no depth test counts every
    /// fragment, transparent ones included: the overdraw a software rasteriser pays for).
    /// </summary>
    private sealed class PartTimer : IRenderProbe
    {
        private const string Gl = "libGL.so.1";
        private const uint SamplesPassed = 0x8914, QueryResult = 0x8866;
        [System.Runtime.InteropServices.DllImport(Gl)] private static extern void glFinish();
        [System.Runtime.InteropServices.DllImport(Gl)] private static extern void glGenQueries(int n, out uint id);
        [System.Runtime.InteropServices.DllImport(Gl)] private static extern void glBeginQuery(uint target, uint id);
        [System.Runtime.InteropServices.DllImport(Gl)] private static extern void glEndQuery(uint target);
        [System.Runtime.InteropServices.DllImport(Gl)] private static extern void glGetQueryObjectuiv(uint id, uint name, out uint value);

        public readonly Dictionary<string, (double Ms, int Count, long Pixels)> Parts = new();
        private readonly Stopwatch _sw = new();
        private uint _query;

        public void Start()
        {
            Rlgl.DrawRenderBatchActive();
            glFinish();
            if (_query == 0) glGenQueries(1, out _query);
            glBeginQuery(SamplesPassed, _query);
            _sw.Restart();
        }

        public void Mark(string part)
        {
            Rlgl.DrawRenderBatchActive();
            glEndQuery(SamplesPassed);
            glFinish();
            double ms = _sw.Elapsed.TotalMilliseconds;
            glGetQueryObjectuiv(_query, QueryResult, out uint pixels);
            Parts.TryGetValue(part, out var v);
            Parts[part] = (v.Ms + ms, v.Count + 1, v.Pixels + pixels);
            glBeginQuery(SamplesPassed, _query);
            _sw.Restart();
        }

        public void Stop() => glEndQuery(SamplesPassed);
    }

    // Wall time of the world's update, of the renderer's calls (the rasteriser's threads run behind them) and of
    // the swap (which waits for them), summed over the measured frames.
    private static readonly Stopwatch UpdateTime = new(), DrawTime = new(), SwapTime = new();

    // Only while measuring: getting into play (3 s of countdown) keeps the fixed step.
    private static bool RealStep;
    private static readonly Stopwatch FrameClock = Stopwatch.StartNew();
    private static double _lastFrame = -1;

    private static void DrawScene(World world, WorldRenderer renderer)
    {
        double now = FrameClock.Elapsed.TotalSeconds;
        // The first frame of a stretch steps 1/60 s rather than by the pause before it.
        float step = RealStep && _lastFrame >= 0 ? (float)Math.Min(now - _lastFrame, 0.1) : 1f / 60f;
        _lastFrame = now;
        UpdateTime.Start();
        world.RunFrame(step);
        UpdateTime.Stop();
        Raylib.BeginDrawing();
        DrawTime.Start();
        renderer.Draw(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        DrawTime.Stop();
        SwapTime.Start();
        Raylib.EndDrawing();
        SwapTime.Stop();
    }

    private static double Median(double[] v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }
}
