/*
 * Measures how long World.RunFrame takes in four headless worlds that differ only in the
 * components they hold. Run passes Measure a setup action for each; Measure builds a new host,
 * applies the setup, warms up and times each frame separately. The ratios divide the medians by
 * that of the empty world.
 */
using System.Diagnostics;
using ZV.Platform;
using ZV.Platform.Hosting;

namespace ZV.Bench.Platform;

/// <summary>Cost of one frame of a world with many components, and bytes the platform allocates per frame.</summary>
public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";
    public string Description => "one frame with 2,000 components (idle, and with empty per-frame hooks) vs an empty world";

    private sealed class Idle : Component;

    private sealed class Ticking : Component
    {
        /// <summary>
        /// A bare increment keeps the hooks' own work tiny, so the time is mostly the cost of
        /// calling them.
        /// </summary>
        public int N;
        protected override void Update() => N++;
        protected override void LateUpdate() => N++;
    }

    /// <summary>
    /// The coroutine never finishes, so each component has one to resume on each frame.
    /// </summary>
    private sealed class Waiting : Component
    {
        protected override void Start() => StartCoroutine(Loop());
        private static System.Collections.IEnumerator Loop()
        {
            while (true) yield return null;
        }
    }

    public int Run(string[] args)
    {
        // Must be at least 1, because the median is read from the array of frame times.
        int frames = args.Length > 0 ? int.Parse(args[0]) : 20000;
        var empty = Measure("empty world", _ => { }, frames);
        var idle = Measure("2,000 idle components", h => Fill<Idle>(h, 2000), frames);
        var ticking = Measure("2,000 components with Update+LateUpdate", h => Fill<Ticking>(h, 2000), frames);
        var tasks = Measure("200 components each running a per-frame task", h => Fill<Waiting>(h, 200), frames);
        Console.WriteLine();
        Console.WriteLine($"ratio idle/empty     = {idle.med / empty.med:0.00}");
        Console.WriteLine($"ratio ticking/empty  = {ticking.med / empty.med:0.00}");
        Console.WriteLine($"ratio tasks/empty    = {tasks.med / empty.med:0.00}");
        return 0;
    }

    /// <summary>
    /// Hangs all n objects directly under one root, with one component on each.
    /// </summary>
    private static void Fill<T>(HeadlessHost h, int n) where T : Component, new()
    {
        var root = h.CreateObject("root");
        for (int i = 0; i < n; i++) root.CreateChild("c" + i).AddComponent<T>();
    }

    private static (double med, double p99) Measure(string label, Action<HeadlessHost> setup, int frames)
    {
        using var host = new HeadlessHost();
        setup(host);
        host.Frames(600); // warm up: JIT, Start hooks, list growth
        var times = new double[frames];
        // Counts this thread only. The times array is allocated earlier and stays out of the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.World.RunFrame(1f / 60);
            times[i] = sw.Elapsed.TotalMilliseconds * 1000.0; // microseconds
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        var med = times[frames / 2];
        // With 20,000 frames the sorted index is 19,800, so about 1 % of frames were slower.
        var p99 = times[(int)(frames * 0.99)];
        Console.WriteLine($"{label,-48} median {med,8:0.00} us  p99 {p99,8:0.00} us  alloc {(double)alloc / frames,8:0.0} B/frame");
        return (med, p99);
    }
}
