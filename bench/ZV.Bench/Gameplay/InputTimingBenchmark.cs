/*
 * Measures how far the game's judged hit errors stray from the instants at which keys were really
 * pressed. The parent process starts one child per mode and reads back a single RESULT line from
 * it. The child writes a chart and runs the game's window loop, whose per-frame callback publishes
 * the song clock into a shared, locked anchor. The injector thread turns that anchor into a
 * Stopwatch target for the next note, presses the key and records how late the press went out.
 * When the loop has ended and the injector has been joined, errors and presses are paired by index
 * and reduced to percentages and milliseconds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using ZV.Desktop.Cli;
using ZV.Desktop.Hosting;
using ZV.Desktop.Rendering;
using ZV.Game.Gameplay;
using ZV.Platform;
using ZV.Platform.DI;

namespace ZV.Bench.Gameplay;

/// <summary>
/// Input timing in a real window: an X11 injector (XTest, on its own display connection and thread) presses the
/// fret keys at known instants of a chart while the game's own window loop runs, and the judged errors are
/// compared with the known offsets, at 60 fps with vertical sync, at 144 fps and uncapped; then with every press
/// 30 ms late. The same 60 fps run with input read once a frame at the frame's time (as a plain loop does) is the
/// baseline. Needs a display (xvfb-run).
/// </summary>
public sealed class InputTimingBenchmark : IBenchmark
{
    public string Name => "input-timing";
    public string Description => "judged error of XTest key presses at known times in a window: 60 fps vsync, 144 fps, uncapped, 30 ms late (args: [notes] [WxH])";

    /// <summary>
    /// Seconds between notes. At 60 fps this is 18.6 frames, so successive presses fall at
    /// different points within a frame instead of repeating one phase.
    /// </summary>
    private const double Spacing = 0.31;
    private const double FirstNote = 2.5;
    /// <summary>
    /// In seconds, compared as milliseconds in Measure. The printed texts say "2 ms" in words, so a
    /// change here has to be made there too.
    /// </summary>
    private const double Within = 0.002;
    /// <summary>
    /// Longest time in seconds that handing a press to X may take; a slower send is recorded as NaN
    /// and left out of the statistics.
    /// </summary>
    private const double Disturbed = 0.0003;

    /// <summary>
    /// The order is part of the contract: Run unpacks the results by position, and the child
    /// process is told its mode by index. A null fps means vertical sync and 0 means no cap; the
    /// offset is in seconds.
    /// </summary>
    private static readonly (string label, int? fps, double offset, bool stamp)[] Modes =
    {
        ("60 fps vsync, input read once a frame at the frame's time (baseline)", null, 0, false),
        ("60 fps vsync", null, 0, true),
        ("144 fps", 144, 0, true),
        ("uncapped", 0, 0, true),
        ("60 fps vsync, every press 30 ms late", null, 0.030, true),
    };

    public int Run(string[] args)
    {
        // Each window runs in a process of its own: a busy virtual display now and then refuses a new window,
        // and the game's window code ends the process then; that run is tried again.
        if (args.Length > 0 && args[0] == "--one") return RunOne(args[1..]);
        // A count that is missing, not a number or below 10 falls back to 90, so "12" gives 12
        // taps and "5" gives 90.
        int notes = args.Length > 0 && int.TryParse(args[0], out var n) && n >= 10 ? n : 90;
        string size = args.Length > 1 ? args[1] : "540x960";
        if (!ZV.Bench.GameScene.BenchWindow.TryParseSize(size, out _, out _)) return 2;
        if (!ZV.Bench.GameScene.BenchWindow.CanOpen()) return 3;
        Console.WriteLine($"{notes} taps {Spacing * 1000:0} ms apart in a {size} window; each press injected with XTest at its instant (spin-waited), judged against the moment it was sent");
        var results = new Result?[Modes.Length];
        // The modes run one after another, so two windows do not compete for the processor. The
        // inner loop ends at the first result and gives up after four attempts.
        for (int m = 0; m < Modes.Length; m++)
            for (int attempt = 0; attempt < 4 && results[m] == null; attempt++)
                results[m] = Child(m, notes, size);
        if (results.Any(r => r == null)) { Console.Error.WriteLine("input-timing: a run failed four times"); return 1; }
        var (baseline, vsync, fast, uncapped, late) = (results[0]!, results[1]!, results[2]!, results[3]!, results[4]!);
        // A ratio below 1 means a tighter spread than the baseline's: a p95 of 2 ms against 8 ms
        // prints 0.25x.
        Console.WriteLine($"spread (p95 of |error|) against the baseline's: 60 fps vsync {vsync.P95 / baseline.P95:0.00}x, 144 fps {fast.P95 / baseline.P95:0.00}x, uncapped {uncapped.P95 / baseline.P95:0.00}x");
        // Measure has already subtracted the mode's offset, so 30 is added back to show the
        // lateness as the game judged it: a remaining mean of 0.2 prints +30.2. The 30 has to
        // match the 0.030 in Modes.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "input-timing: on-note within 2 ms {0:0.0}% (60 fps vsync), {1:0.0}% (144 fps), {2:0.0}% (uncapped); 30 ms late: mean {3:+0.0;-0.0} ms",
            vsync.WithinPercent, fast.WithinPercent, uncapped.WithinPercent, late.MeanMs + 30));
        return 0;
    }

    /// <summary>
    /// Runs one mode in a new process and returns its figures, or null when no RESULT line came.
    /// The exit code is only reported; the line alone decides success.
    /// </summary>
    private static Result? Child(int mode, int notes, string size)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run as "dotnet ZV.Bench.dll" or as the apphost.
        var entry = typeof(InputTimingBenchmark).Assembly.Location;
        // Under the dotnet host the process path is the host itself, so the assembly has to come
        // first among the arguments. The apphost needs no such argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(entry);
        // RunOne reads mode, notes and size by position after "--one", so this order and that one
        // have to change together.
        foreach (var a in new[] { "input-timing", "--one", mode.ToString(CultureInfo.InvariantCulture), notes.ToString(CultureInfo.InvariantCulture), size }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them in turn could hang: a child blocked on a full error pipe would not close
        // its output.
        var errTask = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string err = errTask.Result;
        Result? r = null;
        foreach (var line in output.Split('\n'))
        {
            // The prefix is seven characters long, and the fields follow in the order RunOne
            // prints them: "RESULT 97.7 0.12 1.3 88" becomes 97.7 %, 0.12 ms, 1.3 ms and 88 hits.
            // Other lines that are not blank or warnings are passed on to the console.
            if (line.StartsWith("RESULT ", StringComparison.Ordinal))
            {
                var f = line[7..].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                r = new Result(f[0], f[1], f[2], (int)f[3]);
            }
            else if (line.Trim().Length > 0 && !line.StartsWith("WARNING", StringComparison.Ordinal)) Console.WriteLine(line.TrimEnd());
        }
        if (r == null) Console.Error.WriteLine($"input-timing: {Modes[mode].label}: run ended with {p.ExitCode} without a result, trying again ({err.Split('\n').FirstOrDefault(l => l.Contains("input-timing") || l.Contains("zvstage"))?.Trim()})");
        return r;
    }

    /// <summary>
    /// The child's side of Child. It returns 2 for a bad size, 3 when X or XTest cannot be used, 1
    /// when the measurement failed and 0 after printing its result.
    /// </summary>
    private int RunOne(string[] args)
    {
        int mode = int.Parse(args[0], CultureInfo.InvariantCulture);
        int notes = int.Parse(args[1], CultureInfo.InvariantCulture);
        if (!ZV.Bench.GameScene.BenchWindow.TryParseSize(args[2], out int w, out int h)) return 2;
        // Has to come before Measure opens the window, because Available calls XInitThreads, which
        // Xlib needs before its other calls when several threads use it.
        if (!Xtest.Available(out var why))
        {
            Console.Error.WriteLine("input-timing needs libX11 and libXtst: " + why);
            return 3;
        }
        var dir = Path.Combine(Path.GetTempPath(), "zv-bench-input-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var chart = Path.Combine(dir, "taps.json");
            File.WriteAllText(chart, Chart(notes));
            var (label, fps, offset, stamp) = Modes[mode];
            var r = Measure(label, dir, chart, w, h, fps, offset, stamp);
            if (r == null) return 1;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "RESULT {0} {1} {2} {3}", r.WithinPercent, r.MeanMs, r.P95, r.Judged));
            return 0;
        }
        finally
        {
            // A temporary folder that cannot be deleted is left behind rather than turning a
            // finished measurement into a failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Errors here have the mode's offset already taken out. WithinPercent runs from 0 to 100, P95
    /// is in milliseconds, and Judged counts the hits kept, without the disturbed ones.
    /// </summary>
    private sealed record Result(double WithinPercent, double MeanMs, double P95, int Judged);

    /// <summary>
    /// Builds the chart as JSON, with ids from 1 and the strings cycling 0, 1, 2. The fourth note
    /// (i = 3) gets id 4, string 0 and time 2.5 + 3 * 0.31 = 3.43. Times are written to the
    /// millisecond, so a finer Spacing would no longer agree with ChartTimes.
    /// </summary>
    private static string Chart(int count)
    {
        var sb = new StringBuilder("{\"format\":\"zvchart/1\",\"notes\":[");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            double t = FirstNote + i * Spacing;
            sb.Append(CultureInfo.InvariantCulture,
                $"{{\"id\":{i + 1},\"stringPos\":{i % 3},\"time\":{t:0.###},\"type\":\"NoteNormal\",\"duration\":0,\"attribute\":\"None\",\"noteIdTo\":0,\"noteParentId\":0}}");
        }
        return sb.Append("]}").ToString();
    }

    // The song clock as the game thread last saw it: song time `Clock` held at pacer time `At`.
    private sealed class Anchor
    {
        /// <summary>
        /// Guards the fields below. Clock and At only mean something as a pair, so they are written
        /// and read together under it; a mix of two frames would shift the press target.
        /// </summary>
        public readonly object Lock = new();
        public bool Playing;
        public double Clock, At;
        public int WindowX, WindowY, WindowW, WindowH;
    }

    /// <summary>
    /// Runs the game once and returns its statistics, or null when the host threw, ended with a
    /// nonzero code or judged no hit. Setup starts the injector, and AfterFrame feeds it and
    /// decides when the run is over.
    /// </summary>
    private static Result? Measure(string label, string dir, string chart, int w, int h, int? fps, double offset, bool stamp)
    {
        var data = Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N")[..6]);
        var options = new DesktopOptions { Width = w, Height = h, SizeGiven = true, DataDir = data, Fps = fps, Msaa = Multisampling.Off };
        var anchor = new Anchor();
        GameSceneSession? session = null;
        MusicPlayer? music = null;
        // Declared before it is built because the callbacks in its own initializer capture it; by
        // the time Run calls them it has been assigned.
        DesktopHost? host = null;
        var times = ChartTimes(chart);
        // One entry per press in note order, in seconds after its target, or NaN for a disturbed
        // send. The injector fills it without a lock, so it is read only after the Join.
        var injected = new List<double>();
        var stop = new CancellationTokenSource();
        Thread? injector = null;
        int ended = 0;
        bool arrival = false;
        // Input polls and time at the moment play began, so that the poll rate leaves out loading.
        double pollsAtStart = 0, startAt = 0;
        host = new DesktopHost(options)
        {
            StampInput = stamp,
            LogToConsole = false,
            RendererFactory = world => new WorldRenderer(world.Log),
            Setup = world =>
            {
                // vsync on unless a frame rate was asked for (the game's own setting would say so too)
                if (fps == null) { world.Graphics.VSyncCount = 1; world.Graphics.NotifyChanged(); }
                session = GameSceneLauncher.Setup(world, new GameScenePlayOptions { Chart = chart }, new ContainerHub(world));
                // The injector needs the window's place to aim the pointer, so it is stored before
                // the thread starts.
                var pos = Raylib_cs.Raylib.GetWindowPosition();
                lock (anchor.Lock) (anchor.WindowX, anchor.WindowY, anchor.WindowW, anchor.WindowH) = ((int)pos.X, (int)pos.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                injector = new Thread(() => Inject(host!, anchor, times, offset, injected, stop.Token)) { IsBackground = true, Name = "xtest injector" };
                injector.Start();
            },
            AfterFrame = world =>
            {
                arrival = host!.Pacer?.TimesKeysOnArrival ?? false;
                music ??= world.FindObjectOfType<MusicPlayer>();
                var engine = session?.Parts?.Engine;
                if (music != null && engine != null)
                {
                    bool playing = engine.ActualState == GameEngine.GameState.PLAYING && music.IsPlaying;
                    lock (anchor.Lock)
                    {
                        // Taken only on the change from not playing to playing; a stop and restart
                        // would take both values anew.
                        if (playing && !anchor.Playing) { pollsAtStart = host!.Pacer?.Polls ?? 0; startAt = world.Time.RealtimeSinceStartupAsDouble; }
                        anchor.Playing = playing;
                        anchor.Clock = music.TimeAsDouble;
                        anchor.At = world.Time.RealtimeSinceStartupAsDouble;
                    }
                }
                // A paused engine with hits on record counts as the end of the chart. The counter
                // stands last in the condition, so only such frames raise it, and the sixth ends
                // the loop with 0.
                if (engine != null && engine.ActualState == GameEngine.GameState.PAUSED && session!.Data.hitTimingErrors.Length > 0 && ++ended > 5) return 0;
                // Gives up 30 s after the last note could have been due: with 90 notes that is 2.5
                // + 27.9 + 30 = 60.4 s of real time.
                if (world.Time.RealtimeSinceStartupAsDouble > FirstNote + times.Count * Spacing + 30) return 1;
                return null;
            },
        };
        var output = new StringWriter();
        Console.Error.WriteLine("input-timing: " + label + " ...");
        int code;
        try { code = host.Run(output, output); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"{label}: {ex}");
            return null;
        }
        // Ends the injector's loop, which still lifts held keys, and waits up to two seconds for
        // it before its list is read.
        stop.Cancel();
        injector?.Join(2000);
        var errors = session?.Data.hitTimingErrors ?? Array.Empty<float>();
        if (code != 0 || errors.Length == 0)
        {
            Console.Error.WriteLine($"{label}: the run failed (exit {code}, {errors.Length} hits): {output.ToString()[^Math.Min(2000, output.ToString().Length)..]}");
            return null;
        }
        // Against the moment each press was sent (the injector thread can itself run late on a loaded machine);
        // hits come in note order, so they pair with the presses when every note was judged.
        bool paired = errors.Length == injected.Count;
        // NaN entries matter only when the presses are paired with the hits; otherwise they are
        // not subtracted, and nothing counts as left out.
        int disturbed = paired ? injected.Count(double.IsNaN) : 0;
        // Takes out the intended offset and the press's own lateness, then converts to
        // milliseconds: a judged 0.0312 s with offset 0.030 and a press 0.0002 s late leaves 1.0
        // ms. A NaN press makes its difference NaN, which the filter drops.
        var e = errors.Select((x, i) => (x - offset - (paired ? injected[i] : 0)) * 1000.0).Where(double.IsFinite).ToArray();
        // Divides by the notes in the chart, not by the hits, so a missed note lowers the figure.
        // With 90 notes, 2 disturbed and 86 within the limit it is 86 / 88 = 97.7 %.
        double within = e.Count(x => Math.Abs(x) <= Within * 1000) * 100.0 / Math.Max(1, times.Count - disturbed);
        double mean = e.Average();
        var abs = e.Select(Math.Abs).OrderBy(x => x).ToArray();
        // Nearest-rank percentile: for 90 values, 85.5 rounds up to rank 86, which is index 85.
        double p95 = abs[Math.Min(abs.Length - 1, (int)Math.Ceiling(abs.Length * 0.95) - 1)];
        double lateInject = injected.Where(double.IsFinite).DefaultIfEmpty(0).Average() * 1000;
        double pollRate = host.Pacer == null ? 0 : (host.Pacer.Polls - pollsAtStart) / Math.Max(1e-9, host.Pacer.Now - startAt);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-62} judged {1}{2}, within 2 ms {3,5:0.0}%, mean {4:+0.00;-0.00} ms, p95 |error| {5:0.00} ms, min {6:+0.00;-0.00} max {7:+0.00;-0.00} ms (presses sent {8:0.000} ms after their instants on average{10}; {9:0} input polls/s{11})",
            label, e.Length + disturbed + "/" + times.Count + (disturbed > 0 ? $" ({disturbed} sends disturbed, left out)" : ""), "", within, mean, p95, e.Min(), e.Max(), lateInject, pollRate, paired ? ", errors taken against the sending" : "", arrival ? ", keys timed on arrival" : ""));
        return new Result(within, mean, p95, e.Length);
    }

    /// <summary>
    /// Repeats the formulas of Chart instead of parsing the times; only the number of notes comes
    /// from the file. A change to the timing or lane rule has to be made in both.
    /// </summary>
    private static List<(double time, int lane)> ChartTimes(string chart) =>
        Enumerable.Range(0, CountNotes(chart)).Select(i => (FirstNote + i * Spacing, i % 3)).ToList();

    /// <summary>
    /// Splitting yields one piece more than there are ids. The quotes in the search text keep
    /// "noteIdTo" from matching.
    /// </summary>
    private static int CountNotes(string chart) => File.ReadAllText(chart).Split("\"id\":").Length - 1;

    // Presses lane keys 1, 2, 3 when the song clock reaches each note's time plus the offset; releases 40 ms later.
    private static void Inject(DesktopHost host, Anchor anchor, List<(double time, int lane)> notes, double offset, List<double> injected, CancellationToken stop)
    {
        Xtest x;
        // Without a display the thread ends with a message and no presses. The exception is caught
        // here because one that escaped a thread would end the process.
        try { x = new Xtest(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("input-timing: " + e.Message);
            return;
        }
        try
        {
            // Into the window: without a window manager, keys go to the window under the pointer.
            int cx, cy;
            lock (anchor.Lock) (cx, cy) = (anchor.WindowX + anchor.WindowW / 2, anchor.WindowY + anchor.WindowH / 3);
            x.Move(cx, cy);
            // Indexed by lane. Keycodes depend on the server's keyboard mapping, so they are
            // looked up from the key symbols at run time.
            uint[] keys = { x.Keycode(0x31), x.Keycode(0x32), x.Keycode(0x33) };
            int next = 0;
            var pendingUp = new List<(long at, uint key)>();
            while (!stop.IsCancellationRequested && next < notes.Count)
            {
                double clock, at;
                bool playing;
                // Copies the anchor and lets go of the lock at once, so the game thread is not
                // held up while this one sleeps or spins.
                lock (anchor.Lock) (playing, clock, at) = (anchor.Playing, anchor.Clock, anchor.At);
                var pacer = host.Pacer;
                if (!playing || pacer == null) { Thread.Sleep(2); continue; }
                // The song clock runs with the loop's clock: song time s is at pacer time at + (s - clock).
                double targetSeconds = at + (notes[next].time + offset - clock);
                // Turns pacer seconds into Stopwatch ticks. With at = 10.0, clock = 3.0, a note at
                // 3.43 and an offset of 0.03, the press is due 10.46 s after the pacer's start.
                long target = pacer.StartTimestamp + (long)(targetSeconds * Stopwatch.Frequency);
                long now = Stopwatch.GetTimestamp();
                ReleaseDue(x, pendingUp, now);
                double left = (target - now) / (double)Stopwatch.Frequency;
                // Further than 4 ms away it sleeps and works the target out again from a newer
                // anchor; nearer than that a sleep is too coarse, so it spins. A target already
                // past is pressed at once, and its lateness is recorded.
                if (left > 0.004) { Thread.Sleep(1); continue; }
                while (Stopwatch.GetTimestamp() < target) Thread.SpinWait(20);
                long before = Stopwatch.GetTimestamp();
                x.Key(keys[notes[next].lane], true);
                long sent = Stopwatch.GetTimestamp();
                // The press is the moment it was handed to X; a send that itself took long (the injector's thread
                // lost its processor in the middle) does not say when the key arrived, and is left out.
                injected.Add((sent - before) / (double)Stopwatch.Frequency > Disturbed ? double.NaN : (before - target) / (double)Stopwatch.Frequency);
                // The release is due 40 ms after the send, well before the same lane returns three
                // notes (0.93 s) later.
                pendingUp.Add((sent + Stopwatch.Frequency / 25, keys[notes[next].lane]));
                next++;
            }
            // Allows up to 100 ms for keys still held, enough for the 40 ms release of the last
            // press.
            var end = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10;
            while (pendingUp.Count > 0 && Stopwatch.GetTimestamp() < end) { ReleaseDue(x, pendingUp, Stopwatch.GetTimestamp()); Thread.Sleep(1); }
        }
        finally { x.Dispose(); }
    }

    private static void ReleaseDue(Xtest x, List<(long at, uint key)> pending, long now)
    {
        // Goes backwards so that removing an entry does not shift the ones still to be visited.
        for (int i = pending.Count - 1; i >= 0; i--)
            if (pending[i].at <= now) { x.Key(pending[i].key, false); pending.RemoveAt(i); }
    }

    /// <summary>Key and pointer events through the XTest extension, on a display connection of its own.</summary>
    private sealed class Xtest : IDisposable
    {
        private readonly IntPtr _display;

        /// <summary>
        /// Tries up to 50 times, 30 ms apart, so about 1.5 s pass before it throws.
        /// </summary>
        public Xtest()
        {
            // A busy Xvfb now and then drops a new client at once: ask again for a while.
            for (int i = 0; i < 50 && (_display = XOpenDisplay(IntPtr.Zero)) == IntPtr.Zero; i++) Thread.Sleep(30);
            if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display for XTest");
        }

        /// <summary>
        /// Checks for the libraries, a display and the extension on a short-lived connection, and
        /// gives the reason when one is missing. A missing library or function becomes false
        /// instead of an exception.
        /// </summary>
        public static bool Available(out string why)
        {
            try
            {
                // Several threads speak X here (the window's, the key clock's, the injector's): Xlib must know before its first call.
                XInitThreads();
                var d = IntPtr.Zero;
                for (int i = 0; i < 50 && (d = XOpenDisplay(IntPtr.Zero)) == IntPtr.Zero; i++) Thread.Sleep(30);
                if (d == IntPtr.Zero) { why = "no X display"; return false; }
                bool ok = XTestQueryExtension(d, out _, out _, out _, out _) != 0;
                XCloseDisplay(d);
                why = ok ? "" : "the X server has no XTest extension";
                return ok;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                why = e.Message;
                return false;
            }
        }

        public uint Keycode(ulong keysym) => XKeysymToKeycode(_display, (UIntPtr)keysym);

        /// <summary>
        /// The flush sends the event now; Xlib would otherwise keep it in its buffer, and the times
        /// taken around this call would say nothing about the press.
        /// </summary>
        public void Key(uint keycode, bool down)
        {
            XTestFakeKeyEvent(_display, keycode, down ? 1 : 0, 0);
            XFlush(_display);
        }

        /// <summary>
        /// Coordinates are those of the root window, which is why the caller adds the window's
        /// position. Screen -1 means the one the pointer is on.
        /// </summary>
        public void Move(int x, int y)
        {
            XTestFakeMotionEvent(_display, -1, x, y, 0);
            XFlush(_display);
        }

        public void Dispose() => XCloseDisplay(_display);

        [DllImport("libX11.so.6")] private static extern int XInitThreads();
        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);
        [DllImport("libXtst.so.6")] private static extern int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
        /// <summary>
        /// The delay is an unsigned long in C, 64 bits wide on 64-bit Linux, hence ulong here.
        /// </summary>
        [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    }
}
