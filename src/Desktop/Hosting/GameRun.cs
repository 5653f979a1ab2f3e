/*
 * Loads the optional drive script first, then hands the run to one of two loops that share the
 * same boot. The windowed path gives callbacks to DesktopHost, which owns the world, the data
 * folder and the frame loop; the headless path creates its own world and steps it here. Both boot
 * the game before the first frame and tick the script after each frame, and an exit code from the
 * script ends the run.
 */
using System.Diagnostics;
using ZV.Desktop.Cli;
using ZV.Desktop.Rendering;
using ZV.Game.Framework;
using ZV.Game.UI;
using ZV.Platform;
using ZV.Platform.DI;

namespace ZV.Desktop.Hosting;

/// <summary>
/// Runs the whole program (start scene, consent, loading, menu and on), in the window or headless on the
/// simulated clock, optionally driven by a script.
/// </summary>
public static class GameRun
{
    /// <summary>
    /// Seconds of world time per headless frame, however long the frame really took: 60 frames make
    /// one second.
    /// </summary>
    public const float HeadlessStep = 1f / 60f;

    public static GameAppOptions AppOptions(DesktopOptions o) => new()
    {
        Language = o.Language,
        ContentRoot = ContentFolder(o.ContentUrl),
        ContentUrl = o.ContentUrl,
        EditorServices = o.EditorServices,
        AutoplayHarness = o.AutoplayHarness,
    };

    // The screens read a local folder; a file:// address names one.
    public static string? ContentFolder(string? url)
    {
        // A file address with the path /srv/pack gives /srv/pack, a plain folder name such as pack
        // comes back unchanged, and a web address gives null because it names no local folder.
        if (string.IsNullOrEmpty(url)) return null;
        return Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : url.Contains("://") ? null : url;
    }

    public static int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        // Stays null without a script, which both loops read as "nothing to drive"; a script that
        // fails to load returns 2 before a window or world exists.
        List<DriveStep>? steps = null;
        if (o.DriveScript != null)
        {
            try { steps = DriveScript.Load(o.DriveScript); }
            catch (DriveScriptException e)
            {
                stderr.WriteLine("zvstage: " + e.Message);
                return 2;
            }
        }
        return o.Headless ? RunHeadless(o, steps, stdout, stderr) : RunWindow(o, steps, stdout, stderr);
    }

    private static int RunWindow(DesktopOptions o, List<DriveStep>? steps, TextWriter stdout, TextWriter stderr)
    {
        // Shared by the two callbacks below: Setup fills it before the first frame. While it is
        // null, AfterFrame returns null and the host keeps running.
        DriveRunner? runner = null;
        return new DesktopHost(o)
        {
            RendererFactory = w => Rendering.WorldRendererSetup.Create(w),
            Setup = w =>
            {
                var app = Boot(w, new ContainerHub(w), o);
                if (steps != null) runner = new DriveRunner(w, app, steps, stdout, Screenshot.SaveScreen);
            },
            AfterFrame = w =>
            {
                runner?.Tick();
                return runner?.ExitCode;
            },
        }.Run(stdout, stderr);
    }

    private static GameApplication Boot(World w, ContainerHub hub, DesktopOptions o)
    {
        var app = GameApplication.Start(w, hub, AppOptions(o));
        // Stored display choices, unless the command line chose.
        if (o.Fps == null && !DesktopSettings.VSync(w)) DesktopSettings.SetVSync(w, false);
        // The stored choice can only turn fullscreen on here; with the command line's fullscreen
        // the host has already switched before Setup runs.
        if (!o.Fullscreen && DesktopSettings.Fullscreen(w)) DesktopSettings.ApplyDisplay(w);
        DesktopSettings.FollowWindow(w);
        return app;
    }

    private static int RunHeadless(DesktopOptions o, List<DriveStep>? steps, TextWriter stdout, TextWriter stderr)
    {
        if (o.DataDir == null) DataFolder.UseDefaultLocation();
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(o.DataDir ?? DataFolder.DefaultPath());
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"zvstage: cannot use the data folder {o.DataDir ?? DataFolder.DefaultPath()}: {e.Message}");
            return 1;
        }
        using var world = new World(new WorldOptions { DataDirectory = dataDir, LogToConsole = false, IsDevelopmentBuild = DesktopHost.IsDevelopmentBuild });
        world.Log.AttachFile(Path.Combine(world.Data.Path, "zvstage.log"));
        world.Log.Info($"zvstage {BuildInfo.Summary} starting headless, data folder: {world.Data.Path}");
        world.ScreenWidth = o.Width;
        world.ScreenHeight = o.Height;
        ZV.Platform.Audio.AudioMixer.Of(world);
        ZV.Platform.SystemPorts.SystemPortsSetup.InstallHeadless(world);
        var app = Boot(world, new ContainerHub(world), o);
        // No screenshot function is passed, since there is no window to capture.
        var runner = steps == null ? null : new DriveRunner(world, app, steps, stdout, null);
        var wall = Stopwatch.StartNew();
        while (!world.QuitRequested)
        {
            world.RunFrame(HeadlessStep);
            // The script's code is checked before the time limit, so a script finishing on the
            // very frame that reaches the limit still returns its own code.
            runner?.Tick();
            if (runner?.ExitCode is int code) return code;
            if (o.QuitAfter is double q && world.Time.RealtimeSinceStartupAsDouble >= q) break;
            // Without a script or a limit the program runs until it quits; give the machine a breath when idle.
            if (runner == null && o.QuitAfter == null && wall.ElapsedMilliseconds > 0 && world.Time.FrameCount % 600 == 0) Thread.Sleep(1);
        }
        // Reached through a quit request or the time limit; without a script code the result is 0.
        return runner?.ExitCode ?? 0;
    }
}
