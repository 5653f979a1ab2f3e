/*
 * Breaks the game scene's update time down by frame phase and component type. After a six-second
 * warm-up, each of three rounds runs one pass without a profiler, for the true cost and the bytes,
 * and one with a fresh Profile attached to the world, for the breakdown. All passes go through the
 * local Frame function, which adds to a shared stopwatch and processor time counter that are reset
 * before a pass. Optionally an event listener samples allocated types and a window draws the scene
 * between updates.
 */
using System.Diagnostics;
using Raylib_cs;
using ZV.Desktop.Hosting;
using ZV.Desktop.Rendering;
using ZV.Game.Gameplay;
using ZV.Platform;
using ZV.Platform.DI;

namespace ZV.Bench.GameScene;

/// <summary>
/// Where the game scene's world update goes: time per frame of each component type's hooks, of the timed tasks
/// by owner type and of each frame phase, on the dense autoplayed chart. Headless by default; with a size the
/// scene is also drawn in a window between updates (as in gamescene-window), so the update runs on the caches the
/// drawing left. Bytes allocated per update are counted in a pass without the profiler.
/// </summary>
public sealed class GameSceneProfileBenchmark : IBenchmark
{
    public string Name => "gamescene-profile";
    public string Description => "world update of the game scene per component type and frame phase (args: frames [WxH: drawn in a window] [--profile-first: report the first profiled round, not the last] [--alloc-types])";

    public int Run(string[] args)
    {
        bool profileFirst = args.Contains("--profile-first");
        bool allocTypes = args.Contains("--alloc-types");
        // Removing the flags first leaves the frame count and size at fixed positions, wherever
        // the flags stood.
        args = args.Where(a => a != "--profile-first" && a != "--alloc-types").ToArray();
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        int w = 0, h = 0;
        if (args.Length > 1 && !BenchWindow.TryParseSize(args[1], out w, out h)) return 2;
        // A parsed size is at least 64, so a width of 0 can stand for headless.
        bool window = w > 0;
        if (window && !BenchWindow.CanOpen()) return 3;
        var dir = Path.Combine(Path.GetTempPath(), "zv-bench-profile-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        if (window)
        {
            // The flag acts only on a window opened after it is set.
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            WindowOpening.Open(w, h, "game scene profile", TraceLogLevel.Error);
            // Zero means no frame rate cap, so the loop does not wait between frames.
            Raylib.SetTargetFPS(0);
        }
        WorldRenderer? renderer = null;
        try
        {
            var chart = Path.Combine(dir, "dense.json");
            // Long enough for the whole run: with 1200 frames the chart spans 170 s, while the
            // warm-up and six passes play 126 s.
            File.WriteAllText(chart, GameSceneBenchmark.DenseChart(7 * frames / 60f + 30));
            using var world = new World(new WorldOptions { LogToConsole = false, DataDirectory = dir });
            world.ScreenWidth = window ? w : 1080;
            world.ScreenHeight = window ? h : 1920;
            var session = GameSceneLauncher.Setup(world, new GameScenePlayOptions { Chart = chart, Autoplay = true }, new ContainerHub(world));
            if (window) renderer = new WorldRenderer(world.Log);
            var update = new Stopwatch();
            long cpuNs = 0;
            // Only RunFrame is timed; drawing comes after both clocks have been read. The
            // processor clock is read outside the stopwatch, so those calls do not add to the wall
            // time.
            void Frame()
            {
                long c0 = ThreadCpuNs();
                update.Start();
                world.RunFrame(1f / 60f);
                update.Stop();
                cpuNs += ThreadCpuNs() - c0;
                if (renderer == null) return;
                Raylib.BeginDrawing();
                renderer.Draw(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                Raylib.EndDrawing();
            }
            for (int i = 0; i < 60 * 6; i++) Frame();
            if (session.Parts?.Engine.ActualState != GameEngine.GameState.PLAYING)
            {
                Console.Error.WriteLine("the game scene did not reach play");
                return 1;
            }
            // Rounds without and with the profiler, alternated: the runtime's tiered compiler keeps optimising the
            // hot code for a while, so early rounds run slower. The last of each is reported; bytes are counted in
            // the rounds without the profiler.
            const int rounds = 3;
            // How long the updates waited for the stage lights' background analysis.
            var beatDetectors = world.AllScenes().SelectMany(s => s.GetRootObjects())
                .SelectMany(o => o.GetComponentsInChildren<ZV.Platform.Audio.BeatDetection.BeatDetector>(true)).Where(d => d.Background).ToList();
            // The detectors' counters keep growing, so a copy taken as the last round starts is
            // subtracted later to get that round's share.
            var lastRoundWaits = new ZV.Platform.Audio.BeatDetection.BeatDetectorWaits[beatDetectors.Count];
            double plain = 0, plainCpu = 0, profiled = 0;
            long bytes = 0;
            var prof = new Profile();
            Profile? report = null;
            // Sampling starts only now, so the warm-up is not in the type counts.
            using var ticks = allocTypes ? new AllocationTicks() : null;
            for (int r = 0; r < rounds; r++)
            {
                if (r == rounds - 1) for (int i = 0; i < beatDetectors.Count; i++) lastRoundWaits[i] = beatDetectors[i].Waits;
                // With --profile-first the first round swaps its two passes, so the profiler sees
                // the code before any unprofiled round has run; the matching test below keeps it
                // from being profiled twice.
                if (profileFirst && r == 0) ProfiledRound();
                update.Reset();
                cpuNs = 0;
                // With a window, this thread's allocations while drawing are counted as well,
                // since Frame does both.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++) Frame();
                bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                plain = update.Elapsed.TotalMilliseconds * 1000 / frames;
                plainCpu = cpuNs / 1000.0 / frames;
                if (!(profileFirst && r == 0)) ProfiledRound();
                Console.WriteLine($"round {r + 1}: update {plain:0.0} us a frame without the profiler ({plainCpu:0.0} us main-thread processor time), {profiled:0.0} us with it");
            }
            // Attaches a new Profile for one pass, so a report never mixes rounds, and detaches it
            // afterwards to leave the next plain pass undisturbed.
            void ProfiledRound()
            {
                prof = new Profile();
                world.Profiler = prof;
                update.Reset();
                for (int i = 0; i < frames; i++) Frame();
                world.Profiler = null;
                profiled = update.Elapsed.TotalMilliseconds * 1000 / frames;
                // Keeps the first profile; unless --profile-first was given, the last one replaces
                // it after the loop.
                if (report == null) report = prof;
            }
            if (!profileFirst) report = prof;
            // Turns stopwatch ticks summed over a pass into microseconds a frame: 12,000 ticks at
            // 10 MHz over 1200 frames make 1 us.
            double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
            Console.WriteLine($"game scene world update, {(profileFirst ? "first" : "last")} profiled round, {(window ? $"drawn in a {w}x{h} window" : "headless")}, {frames} frames");
            Console.WriteLine($"last round: update {plain:0.0} us a frame without the profiler ({plainCpu:0.0} us processor time), {bytes / (double)frames:0} B a frame; {profiled:0.0} us with it");
            Console.WriteLine($"per-frame hooks: {world.UpdateHookCount}, timed tasks: {world.RunningTaskCount}, objects: {CountObjects(world)}");
            for (int i = 0; i < beatDetectors.Count; i++)
            {
                // The last round holds a plain and a profiled pass, so these differences cover
                // twice the frame count.
                var (all, last) = (beatDetectors[i].Waits, lastRoundWaits[i]);
                Console.WriteLine($"beat detector thread, last round: {all.Jobs - last.Jobs} jobs, {all.Waited - last.Waited} updates waited for one, " +
                    $"{(all.Total - last.Total).TotalMilliseconds * 1000:0} us in all; all rounds and the warm-up: {all.Jobs} jobs, {all.Waited} waited, longest {all.Longest.TotalMilliseconds * 1000:0.0} us");
            }
            Console.WriteLine("-- frame phases (time and bytes allocated a frame)");
            foreach (var (k, v) in report!.Phases.OrderByDescending(kv => kv.Value.Ticks))
                Console.WriteLine($"{k,-44} {us(v.Ticks),8:0.0} us  {v.Bytes / (double)frames,8:0.0} B");
            Console.WriteLine("-- hooks and task steps by component type (time, calls and bytes allocated a frame)");
            // Only the 40 costliest entries are printed, so the rows need not add up to the whole
            // update.
            foreach (var (k, v) in report.ByType.OrderByDescending(kv => kv.Value.Ticks).Take(40))
                Console.WriteLine($"{k.hook + " " + k.type.Name,-44} {us(v.Ticks),8:0.0} us  {v.Calls / (double)frames,6:0.0} a frame  {v.Bytes / (double)frames,8:0.0} B");
            if (ticks != null)
            {
                Console.WriteLine("-- types allocated, one sample per about 100 KB (all rounds)");
                foreach (var (k, v) in ticks.Counts.OrderByDescending(kv => kv.Value)) Console.WriteLine($"{v,6}  {k}");
            }
            return 0;
        }
        finally
        {
            // The renderer goes before the window because GPU resources need the window's graphics
            // context. The world was already disposed on leaving the try block, before its data
            // directory is deleted.
            renderer?.Dispose();
            if (window) Raylib.CloseWindow();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Must match the C timespec layout; two 64-bit fields fit 64-bit Linux.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    // Processor time of the calling thread: on a loaded machine the wall time of an update swings with the
    // other load, its processor time much less.
    private static long ThreadCpuNs()
    {
        const int threadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
        // A failed call gives 0, so if both readings of a frame fail it adds nothing to the
        // processor time.
        return ClockGetTime(threadCpuClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
    }

    private static string CountObjects(World world)
    {
        int n = 0, active = 0, inCanvas = 0;
        // Both flags are passed by value, so what a child changes reaches its own descendants but
        // not its siblings.
        void Walk(ZV.Platform.Transform t, bool on, bool canvas)
        {
            n++;
            // An object counts as active only if all its ancestors are active too.
            on &= t.GameObject.ActiveSelf;
            // The object carrying the canvas is counted along with everything below it.
            canvas |= t.GameObject.GetComponent<ZV.Platform.UI.Canvas>() != null;
            if (on) active++;
            if (on && canvas) inCanvas++;
            foreach (var c in t.Children) Walk(c, on, canvas);
        }
        foreach (var s in world.AllScenes()) foreach (var r in s.GetRootObjects()) Walk(r.Transform, true, false);
        return $"{n} ({active} active, {inCanvas} of them laid out by canvases)";
    }

    // The runtime's allocation sampling event names the type of the object that crossed each ~100 KB.
    private sealed class AllocationTicks : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Events may arrive on another thread than the one that prints, hence the concurrent
        /// dictionary. The field initialiser runs before the base constructor, so the table exists
        /// even for callbacks made during construction.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Counts = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // Allocation samples belong to the runtime's GC keyword, 0x1, and are raised only at
            // verbose level.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // The event name can carry a version suffix, so only its start is compared.
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
            // Looking the field up by name avoids relying on its position in the payload.
            int i = e.PayloadNames.IndexOf("TypeName");
            if (i >= 0 && e.Payload?[i] is string type) Counts.AddOrUpdate(type, 1, (_, n) => n + 1);
        }
    }

    /// <summary>
    /// Adds up what the world reports during one pass; the totals are divided by the frame count
    /// only when printed.
    /// </summary>
    private sealed class Profile : IFrameProfiler
    {
        public readonly Dictionary<string, (long Ticks, long Bytes)> Phases = new();
        public readonly Dictionary<(string hook, Type type), (long Ticks, long Calls, long Bytes)> ByType = new();

        /// <summary>
        /// A call without a component describes a frame phase, any other a hook or task step of
        /// that component. A key seen for the first time starts from a tuple of zeros.
        /// </summary>
        public void Record(string part, Component? component, long ticks, long bytes)
        {
            if (component == null)
            {
                var p = Phases.GetValueOrDefault(part);
                Phases[part] = (p.Ticks + ticks, p.Bytes + bytes);
                return;
            }
            // The runtime type is the key, so a derived component gets a row of its own, and all
            // instances of one type share a row per hook.
            var key = (part, component.GetType());
            var v = ByType.GetValueOrDefault(key);
            ByType[key] = (v.Ticks + ticks, v.Calls + 1, v.Bytes + bytes);
        }
    }
}
