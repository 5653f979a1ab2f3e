using System.Runtime.InteropServices;

namespace ZV.Desktop.Hosting;

/// <summary>
/// Checks that a window can be opened before raylib tries: its window creation takes the whole process down
/// when no display is reachable.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display is available, else the reason why not.</summary>
    public static string? Problem(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "no display found (DISPLAY and WAYLAND_DISPLAY are not set). Run it on a desktop, or under a virtual display: xvfb-run -a zvstage"
                : "only a Wayland display was found, and the window needs X11: enable XWayland (DISPLAY) or use xvfb-run -a zvstage";
        }
        return null;
    }

    /// <summary>Connections tried before the display counts as unreachable (about 1.5 s in all).</summary>
    public const int ProbeAttempts = 6;

    /// <summary>Also opens and closes a connection to the X server, so a stale DISPLAY is caught too.</summary>
    public static string? ProblemWithProbe()
    {
        var p = Problem(Environment.GetEnvironmentVariable);
        if (p != null || !OperatingSystem.IsLinux()) return p;
        try
        {
            // A busy X server now and then drops a new connection at once (Xvfb with many clients starting
            // together): only a display that keeps refusing is gone.
            for (int attempt = 0; attempt < ProbeAttempts; attempt++)
            {
                if (attempt > 0) Thread.Sleep(100 * attempt);
                var d = XOpenDisplay(IntPtr.Zero);
                if (d == IntPtr.Zero) continue;
                XCloseDisplay(d);
                return null;
            }
            return $"cannot connect to the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'. Check that the X server runs, or use xvfb-run -a zvstage";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is missing: install libx11-6 (Debian: apt-get install libx11-6 libgl1 libglx-mesa0)";
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
