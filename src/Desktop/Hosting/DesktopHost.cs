using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using ZV.Desktop.Cli;
using ZV.Desktop.Rendering;
using ZV.Platform;
using Color = Raylib_cs.Color;

namespace ZV.Desktop.Hosting;

/// <summary>
/// The window and its main loop: opens a raylib window, feeds raylib input to the world, runs one world
/// frame per window frame on the real clock, and lets a renderer draw the world.
/// </summary>
public sealed class DesktopHost
{
    public const string WindowTitle = "Zarvex Stage";
    private const string LogFileName = "zvstage.log";

    private readonly DesktopOptions _options;
    private (int vsync, int fps)? _appliedGraphics;
    private volatile bool _stopRequested;

    public DesktopHost(DesktopOptions options) { _options = options; }

    /// <summary>Builds the renderer once the window is open; default: the placeholder scene.</summary>
    public Func<World, IWorldRenderer>? RendererFactory { get; init; }

    /// <summary>Called once the window is open and before the first frame: register scenes, services, the boot.</summary>
    public Action<World>? Setup { get; init; }

    /// <summary>Called every frame after the world ran and drew, before the frame is shown; a code ends the run with it.</summary>
    public Func<World, int?>? AfterFrame { get; init; }

    /// <summary>False reads input once a frame at the frame's time, as a plain loop does (a baseline for measurements).</summary>
    public bool StampInput { get; init; } = true;

    /// <summary>Whether the log also goes to the console (benchmarks keep their own output clean).</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>The loop's pacer while the window runs (its clock is the one input is stamped on).</summary>
    public FramePacer? Pacer { get; private set; }

#if DEBUG
    public const bool IsDevelopmentBuild = true;
#else
    public const bool IsDevelopmentBuild = false;
#endif

    public int Run(TextWriter stdout, TextWriter stderr)
    {
        var display = DisplayCheck.ProblemWithProbe();
        if (display != null)
        {
            stderr.WriteLine("zvstage: cannot open a window: " + display);
            return 1;
        }

        if (_options.DataDir == null) DataFolder.UseDefaultLocation();
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(_options.DataDir ?? DataFolder.DefaultPath());
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"zvstage: cannot use the data folder {_options.DataDir ?? DataFolder.DefaultPath()}: {e.Message}");
            return 1;
        }

        using var world = new World(new WorldOptions { DataDirectory = dataDir, LogToConsole = LogToConsole, IsDevelopmentBuild = IsDevelopmentBuild });
        world.Log.AttachFile(Path.Combine(world.Data.Path, LogFileName));
        world.Log.ConsoleDebug = _options.Verbose;
        world.Log.Info($"zvstage {BuildInfo.Summary} starting ({(IsDevelopmentBuild ? "development" : "release")} build), data folder: {world.Data.Path}");
        world.Services.Set(_options);
        ZV.Desktop.SystemPorts.DesktopSystem.Install(world);
        if (_options.Fps is int fps)
        {
            world.Graphics.VSyncCount = 0;
            world.Graphics.TargetFrameRate = fps;
        }

        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; _stopRequested = true; });
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; _stopRequested = true; });

        var flags = ConfigFlags.ResizableWindow;
        if (world.Graphics.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        // Multisampling multiplies a software rasteriser's work per pixel and rules out its fast copies, so "auto"
        // opens the window without it and opens it again multisampled only where OpenGL runs on a GPU: the
        // software case (virtual displays among them) opens one window, as a plain run does.
        Raylib.SetConfigFlags(_options.Msaa == Multisampling.On ? flags | ConfigFlags.Msaa4xHint : flags);
        WindowOpening.Open(_options.Width, _options.Height, WindowTitle, TraceLogLevel.Warning, why => world.Log.Error(why));
        if (_options.Msaa == Multisampling.Auto && Raylib.IsWindowReady() && GlLibrary.Renderer() is string gl)
        {
            if (GlLibrary.IsSoftware(gl))
                world.Log.Info($"OpenGL is drawn in software ({gl}): the window is not multisampled (--msaa on multisamples it)");
            else
            {
                world.Log.Info($"OpenGL: {gl}; the window is opened again, multisampled 4x");
                Raylib.CloseWindow();
                Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
                WindowOpening.Open(_options.Width, _options.Height, WindowTitle, TraceLogLevel.Warning, why => world.Log.Error(why));
            }
        }
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("zvstage: the window could not be opened (no usable OpenGL 3.3 driver?). On Debian: apt-get install libgl1 libgl1-mesa-dri libglx-mesa0");
            world.Log.Error("Window could not be opened");
            return 1;
        }

        IWorldRenderer? renderer = null;
        ZV.Platform.Audio.IAudioOutput? audio = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back), not to raylib
            Raylib.SetWindowMinSize(160, 160);
            FitWindow();
            if (_options.Fullscreen) ToggleFullscreen(world);

            audio = ZV.Desktop.Audio.RaylibAudioOutput.AttachTo(world);

            DesktopFonts.Load(world.Log);
            renderer = RendererFactory?.Invoke(world) ?? new PlaceholderRenderer();
            Setup?.Invoke(world);
            world.Graphics.Changed += () => _appliedGraphics = null;
            return Loop(world, renderer, stderr);
        }
        finally
        {
            (renderer as IDisposable)?.Dispose();
            audio?.Dispose();
            DesktopFonts.Unload();
            Raylib.CloseWindow();
            world.Log.Info("zvstage stopped");
        }
    }

    private void FitWindow()
    {
        if (_options.SizeGiven) return;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        // Leave room for panels and the title bar; keep the portrait shape.
        float scale = MathF.Min(1f, MathF.Min(mw * 0.9f / _options.Width, mh * 0.9f / _options.Height));
        if (scale >= 1f) return;
        int w = (int)(_options.Width * scale), h = (int)(_options.Height * scale);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    private int Loop(World world, IWorldRenderer renderer, TextWriter stderr)
    {
        var input = new RaylibInput();
        using var pacer = new FramePacer(input, world.Input) { StampInput = StampInput };
        Pacer = pacer;
        if (StampInput)
        {
            pacer.UseKeyClock(X11KeyClock.TryStart(WindowTitle, why => world.Log.Info(why)));
            world.Log.Info(pacer.TimesKeysOnArrival
                ? "Input: read every half millisecond between frames; key presses timed as they reach the window (X11)"
                : "Input: read every half millisecond between frames, each event stamped when read");
        }
        world.Time.UseClock(() => pacer.Now);
        int exitCode = 0;
        bool screenshotPending = _options.ScreenshotFile != null;
        int width = 0, height = 0;
        world.Draw += () =>
        {
            // Between the world's update and its drawing calls: one more look at the input.
            if (StampInput) pacer.Poll();
            renderer.Draw(world, width, height);
        };

        double last = 0;
        var frames = new FrameTimes();
        while (true)
        {
            if (Raylib.WindowShouldClose() || world.QuitRequested || _stopRequested) break;
            ApplyGraphics(world, pacer);
            if (input.TakeHostKey(KeyboardKey.F11))
            {
                ToggleFullscreen(world);
                world.Graphics.NotifyChanged(); // the game stores the player's choice
            }
            if (input.TakeHostKey(KeyboardKey.F3)) frames.Shown = !frames.Shown;

            width = Raylib.GetRenderWidth();
            height = Raylib.GetRenderHeight();
            world.ScreenWidth = width;
            world.ScreenHeight = height;
            int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
            input.PointerScale = new Vector2((float)width / sw, (float)height / sh);
            ZV.Desktop.SystemPorts.DesktopSystem.PollDroppedFiles(world);

            // Input was read while the last frame waited (the pacer), each event stamped when it was read.
            double now = pacer.Now;
            float delta = (float)(now - last);
            if (last > 0) frames.Add(now - last);
            last = now;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            world.RunFrame(delta, now);
            frames.Draw(now);
            if (screenshotPending && now >= _options.ScreenshotAt)
            {
                screenshotPending = false;
                var error = Screenshot.SaveScreen(_options.ScreenshotFile!);
                if (error != null)
                {
                    stderr.WriteLine("zvstage: screenshot failed: " + error);
                    world.Log.Error("Screenshot failed: " + error);
                    exitCode = 1;
                }
                else world.Log.Info($"Screenshot saved: {Path.GetFullPath(_options.ScreenshotFile!)} ({width}x{height}, frame {world.Time.FrameCount})");
            }
            int? ended = AfterFrame?.Invoke(world);
            // The frame's drawing goes to the rasteriser now, so a software one draws while the pacer reads input.
            Rlgl.DrawRenderBatchActive();
            GlLibrary.Flush();
            pacer.BeforeSwap();
            Raylib.EndDrawing();
            pacer.AfterSwap();
            if (ended is int code)
            {
                exitCode = Math.Max(exitCode, code);
                break;
            }

            if (_options.QuitAfter is double q && now >= q) break;
        }

        if (frames.Summary() is { } summary) world.Log.Info(summary);
        if (screenshotPending)
        {
            var msg = string.Format(CultureInfo.InvariantCulture, "screenshot not taken: the run ended after {0:0.00} s, before --at {1}", pacer.Now, _options.ScreenshotAt);
            stderr.WriteLine("zvstage: " + msg);
            world.Log.Error(msg);
            exitCode = 1;
        }
        return exitCode;
    }

    private bool _fullscreen;

    private void ToggleFullscreen(World world)
    {
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = !_fullscreen;
        world.Graphics.Fullscreen = _fullscreen;
    }

    /// <summary>
    /// Vertical sync on ignores the frame-rate target (as engines do); off, the target caps the loop. The loop
    /// paces itself (raylib's cap is off) so that it can read input while it waits.
    /// </summary>
    private void ApplyGraphics(World world, FramePacer pacer)
    {
        if (world.Graphics.Fullscreen != _fullscreen) ToggleFullscreen(world);
        var g = world.Graphics;
        // --fps is the command line's word over the game's own frame pacing (which turns vertical sync back on
        // when the save file loads): without this, a run asked to go uncapped stayed at the display's rate.
        var wanted = _options.Fps is int fps ? (0, fps) : (g.VSyncCount, g.TargetFrameRate);
        if (_appliedGraphics == wanted) return;
        _appliedGraphics = wanted;
        var (vsync, target) = wanted;
        if (vsync > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(0);
        pacer.Cap = FrameCap(vsync, target, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        pacer.VSync = vsync > 0;
        world.Log.Info($"Graphics: vsync {(vsync > 0 ? "on" : "off")}, target frame rate {target}"
            + (_options.Fps != null && (g.VSyncCount, g.TargetFrameRate) != wanted ? " (--fps over the game's setting)" : ""));
    }

    /// <summary>
    /// raylib's frame cap for a graphics setting. With vertical sync the cap is the refresh rate, so a display
    /// that does not block on swap (virtual displays) does not spin the CPU.
    /// </summary>
    public static int FrameCap(int vsyncCount, int targetFrameRate, int refreshRate)
    {
        if (vsyncCount > 0) return Math.Max(60, refreshRate) / vsyncCount;
        return targetFrameRate > 0 ? targetFrameRate : 0;
    }
}

/// <summary>
/// Frame times of a window run: a readout in the corner (F3) and the mean and 99th percentile for the log at
/// the end. Keeps the last minutes in a fixed buffer; nothing is allocated per frame.
/// </summary>
internal sealed class FrameTimes
{
    private readonly float[] _ms = new float[60 * 60 * 5];
    private int _count, _next;
    private string _text = "";
    private double _textAt = double.NegativeInfinity;

    public bool Shown { get; set; }

    public void Add(double seconds)
    {
        _ms[_next] = (float)(seconds * 1000);
        _next = (_next + 1) % _ms.Length;
        if (_count < _ms.Length) _count++;
    }

    public void Draw(double now)
    {
        if (!Shown) return;
        // The text is rebuilt a few times a second, not each frame.
        if (now - _textAt >= 0.25)
        {
            _textAt = now;
            _text = Stats(Math.Min(_count, 120)) is var (mean, p99) && mean > 0
                ? string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0} fps)  p99 {2:0.0} ms", mean, 1000 / mean, p99)
                : "";
        }
        if (_text.Length == 0) return;
        // Bottom left, over the board's near corner: at the top it covered the score.
        int y = Raylib.GetRenderHeight() - 32;
        Raylib.DrawRectangle(4, y, Raylib.MeasureText(_text, 20) + 12, 28, new Color(0, 0, 0, 170));
        Raylib.DrawText(_text, 10, y + 4, 20, Color.Green);
    }

    /// <summary>"Frame time: ..." for the log, or null before two frames were drawn.</summary>
    public string? Summary()
    {
        if (_count < 2) return null;
        var (mean, p99) = Stats(_count);
        return string.Format(CultureInfo.InvariantCulture, "Frame time: mean {0:0.00} ms, p99 {1:0.00} ms over the last {2} frames", mean, p99, _count);
    }

    // Over the last n frames.
    private (double mean, double p99) Stats(int n)
    {
        if (n <= 0) return (0, 0);
        var last = new float[n];
        for (int i = 0; i < n; i++) last[i] = _ms[(_next - 1 - i + _ms.Length * 2) % _ms.Length];
        double sum = 0;
        foreach (var v in last) sum += v;
        Array.Sort(last);
        return (sum / n, last[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)]);
    }
}
