/*
 * Compares the per-frame cost of a large canvas with ray casts, of ten particle systems and of
 * both together with that of an empty world. Each Case builds its content in a world of its own
 * and returns an action, which Run calls before each RunFrame. All worlds are warmed up first,
 * then measured in interleaved rounds. The table shows the median round of each case and its ratio
 * to the empty one.
 */
using System.Diagnostics;
using System.Numerics;
using ZV.Platform;
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Bench.UI;

/// <summary>
/// Per-frame cost of laying out and ray casting a 500-element canvas and of simulating 10 particle systems,
/// as ratios against an empty frame measured in the same run, with bytes allocated per frame.
/// </summary>
public sealed class UiBenchmark : IBenchmark
{
    public string Name => "ui";
    public string Description => "canvas layout + ray casts (500 elements) and 10 particle systems vs an empty frame";

    /// <summary>
    /// Build fills the given world once; the action it returns is the extra work for each frame.
    /// </summary>
    private sealed class Case(string name, Func<World, Action> build)
    {
        public string Name { get; } = name;
        public Func<World, Action> Build { get; } = build;
    }

    public int Run(string[] args)
    {
        // A missing or unreadable count falls back to 3,000 frames per round.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        const int rounds = 7;
        var cases = new[]
        {
            new Case("empty frame", _ => () => { }),
            new Case("canvas 500 + 8 ray casts", BuildCanvas),
            new Case("10 particle systems", BuildParticles),
            new Case("both", w => { var a = BuildCanvas(w); var b = BuildParticles(w); return () => { a(); b(); }; }),
        };
        // Separate worlds keep one case's objects out of another's frame time. The screen size is
        // set before Build runs.
        var worlds = new List<(Case c, World w, Action perFrame)>();
        foreach (var c in cases)
        {
            var w = new World(new WorldOptions { LogToConsole = false });
            w.ScreenWidth = 1080;
            w.ScreenHeight = 1920;
            worlds.Add((c, w, c.Build(w)));
        }
        var times = new double[cases.Length][];
        // Summed over all rounds, unlike the times, so the table divides by frames * rounds: 3,000
        // * 7 = 21,000 by default.
        var bytes = new long[cases.Length];
        for (int i = 0; i < cases.Length; i++) times[i] = new double[rounds];
        // Warm up, then interleave rounds so drift on a shared machine hits every case alike.
        foreach (var (_, w, step) in worlds) for (int i = 0; i < 300; i++) { step(); w.RunFrame(1f / 60f); }
        for (int r = 0; r < rounds; r++)
            for (int i = 0; i < worlds.Count; i++)
            {
                var (_, w, step) = worlds[i];
                // Counts allocations of this thread only; work done on other threads would not
                // show.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int k = 0; k < frames; k++) { step(); w.RunFrame(1f / 60f); }
                sw.Stop();
                bytes[i] += GC.GetAllocatedBytesForCurrentThread() - b0;
                times[i][r] = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
            }
        // Relies on the empty frame being the first case.
        double baseline = Median(times[0]);
        Console.WriteLine($"frames per round: {frames}, rounds: {rounds} (median per-frame time)");
        Console.WriteLine($"{"case",-28} {"us/frame",10} {"x empty",9} {"% of 60 Hz",11} {"bytes/frame",12}");
        for (int i = 0; i < cases.Length; i++)
        {
            // A median of 250 us against an empty frame of 5 us prints 50.0 x empty and 1.50 % of
            // a 60 Hz frame.
            double m = Median(times[i]);
            Console.WriteLine($"{cases[i].Name,-28} {m,10:0.0} {m / baseline,9:0.0} {m / 16_666.7 * 100,11:0.00} {bytes[i] / (double)(frames * rounds),12:0.0}");
        }
        foreach (var (_, w, _) in worlds) w.Dispose();
        return 0;
    }

    /// <summary>
    /// Works on a sorted copy; of seven rounds it takes the fourth.
    /// </summary>
    private static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    /// <summary>
    /// Builds the canvas once and returns the action that lays it out and casts the rays. The loop
    /// makes 16 rows per panel.
    /// </summary>
    private static Action BuildCanvas(World world)
    {
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        // Counts the elements below the canvas: 1 column + 10 panels * (panel + content + 16 rows
        // * 3) = 1 + 10 * 50 = 501.
        int count = 0;
        // 10 panels in a column, each a row list of 10 items (image + label + button) in a clipped scroll view.
        var column = canvas.GameObject.CreateChild("Column").AddComponent<RectTransform>().Stretch();
        column.GameObject.AddComponent<VerticalLayoutGroup>().Spacing = 4;
        count++;
        for (int p = 0; p < 10; p++)
        {
            var panel = column.GameObject.CreateChild("Panel" + p).AddComponent<Image>();
            panel.RectTransform.SizeDelta = new Vector2(0, 180);
            var sv = panel.GameObject.AddComponent<ScrollView>();
            var content = panel.GameObject.CreateChild("Content").AddComponent<RectTransform>();
            // Anchored to the full width of the panel's top edge. Sixteen rows of 60 units need
            // 960, far more than the panel's 180, so the list overflows its panel.
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
            g.FitToContent = true;
            sv.Content = content;
            count += 2;
            for (int i = 0; i < 16; i++)
            {
                var row = content.GameObject.CreateChild("Row" + i).AddComponent<Image>();
                row.RectTransform.SizeDelta = new Vector2(0, 60);
                var label = row.GameObject.CreateChild("Label").AddComponent<Text>();
                label.Text = "Row " + i;
                label.RectTransform.Stretch();
                var btn = row.GameObject.CreateChild("Btn").AddComponent<Image>();
                btn.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(120, 50));
                btn.GameObject.AddComponent<Button>();
                count += 3;
            }
        }
        // Stops the run if an edit to the loops leaves fewer elements than the case name claims.
        if (count < 500) throw new InvalidOperationException("canvas has only " + count + " elements");
        var events = world.Input.Events;
        var points = new Vector2[8];
        // A diagonal from (100, 80) to (940, 1690), inside the 1080 x 1920 screen and crossing
        // several panels' heights.
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(100 + i * 120, 80 + i * 230);
        return () =>
        {
            // Ray casts see the layout of this frame's input phase; the canvas lays out again in its late hook.
            canvas.UpdateLayout();
            for (int i = 0; i < points.Length; i++) events.Raycast(points[i]);
        };
    }

    /// <summary>
    /// Each system emits 200 particles a second that live for 1 s, so about 200 are alive, plus a
    /// burst of 20, which stays under the cap of 400.
    /// </summary>
    private static Action BuildParticles(World world)
    {
        for (int i = 0; i < 10; i++)
        {
            var ps = world.CreateObject("Sparks" + i).AddComponent<ParticleSystem>();
            ps.EmissionRate = 200;
            ps.StartLifetime = 1f;
            ps.Gravity = new Vector3(0, -9.8f, 0);
            ps.Bursts.Add(new ParticleBurst(0.5f, 20));
            ps.MaxParticles = 400;
            ps.Play();
        }
        // Nothing to do per frame, because RunFrame itself advances the particles.
        return () => { };
    }
}
