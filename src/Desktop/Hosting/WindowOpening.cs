using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ZV.Desktop.Hosting;

/// <summary>
/// Opens the raylib window without the crash raylib has when the display fails while it opens: its InitWindow
/// goes on into OpenGL calls with no context when GLFW could not start or could not make the window (an X
/// server gone between the display check and the window, a broken GLX), and the process dies of a segfault.
/// The failure shows in raylib's log as it happens; the process then ends at once with a clear message and
/// exit code 1, before raylib reaches those calls.
/// </summary>
public static unsafe class WindowOpening
{
    // Set only while InitWindow runs: raylib's log callback takes no context of its own.
    private static Action<string>? _onFailure;
    private static TraceLogLevel _level = TraceLogLevel.Warning;

    /// <summary>
    /// The message for a failed opening when <paramref name="line"/> (a line raylib logged while the window
    /// opens) means it failed, else null: GLFW's own failure lines, and the GLFW errors after which raylib
    /// goes on without a context (no GLX or OpenGL, no suitable pixel format, no display, GLFW not started).
    /// </summary>
    public static string? FailureOf(string line)
    {
        if (line == "GLFW: Failed to initialize GLFW" || line == "GLFW: Failed to initialize Window")
            return "the window could not be opened (" + line + ")";
        const string Prefix = "GLFW: Error: ";
        if (!line.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        int end = line.IndexOf(' ', Prefix.Length);
        if (end < 0 || !int.TryParse(line.AsSpan(Prefix.Length, end - Prefix.Length), out int code)) return null;
        string text = line.IndexOf("Description: ", StringComparison.Ordinal) is int d and >= 0 ? line[(d + 13)..] : line;
        bool fatal = code switch
        {
            0x10001 or 0x10006 or 0x10007 or 0x10009 or 0x1000E => true, // not initialized, API, version, format, platform unavailable
            0x10008 => text.Contains("GLX", StringComparison.Ordinal) || text.Contains("display", StringComparison.OrdinalIgnoreCase), // platform error
            _ => false,
        };
        return fatal ? "the window could not be opened: " + text + " (no usable X display or OpenGL driver? On Debian: apt-get install libgl1 libgl1-mesa-dri libglx-mesa0)" : null;
    }

    /// <param name="level">raylib's log level from then on; lines below it are not printed during the opening either.</param>
    /// <param name="onFailure">told the message before the process ends, to report it (else it goes to standard error).</param>
    public static void Open(int width, int height, string title, TraceLogLevel level, Action<string>? onFailure = null)
    {
        _level = level;
        _onFailure = onFailure;
        // The failure lines are warnings: they must reach the callback whatever the caller's level.
        Raylib.SetTraceLogLevel(level < TraceLogLevel.Warning ? level : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            Raylib.SetTraceLogCallback(null);
            Raylib.SetTraceLogLevel(level);
            _onFailure = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int logLevel, sbyte* text, sbyte* args)
    {
        string line;
        try { line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { line = Marshal.PtrToStringUTF8((IntPtr)text) ?? ""; }
        var failure = FailureOf(line);
        if (failure != null)
        {
            if (_onFailure != null)
                try { _onFailure(failure); } catch (Exception) { }
            else Console.Error.WriteLine("zvstage: " + failure);
            Console.Out.Flush();
            Console.Error.Flush();
            // Returning would let raylib go on into OpenGL without a context.
            Environment.Exit(1);
        }
        if (logLevel < (int)_level) return;
        string name = (TraceLogLevel)logLevel switch
        {
            TraceLogLevel.Trace => "TRACE",
            TraceLogLevel.Debug => "DEBUG",
            TraceLogLevel.Info => "INFO",
            TraceLogLevel.Warning => "WARNING",
            TraceLogLevel.Error => "ERROR",
            TraceLogLevel.Fatal => "FATAL",
            _ => "LOG",
        };
        Console.WriteLine(name + ": " + line);
    }
}
