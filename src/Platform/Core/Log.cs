using System.Globalization;
using System.Text;

namespace ZV.Platform;

public readonly record struct LogLine(DateTime Utc, bool IsError, string Text, bool IsDebug = false);

/// <summary>
/// Plain-text log: information and error lines to the console, a rotating file and listeners. Debug lines (what
/// repeats every frame or poll) go to the file and listeners only, unless <see cref="ConsoleDebug"/> is set.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _lock = new();
    private readonly Queue<LogLine> _recent = new();
    private StreamWriter? _file;

    /// <summary>How many recent lines are kept in memory for tests and the in-game console.</summary>
    public int RecentCapacity { get; set; } = 4000;
    public bool WriteToConsole { get; set; } = true;
    /// <summary>Debug lines on the console too (the command line's --verbose).</summary>
    public bool ConsoleDebug { get; set; }
    public event Action<LogLine>? Written;

    public void Info(string message) => Write(false, message);
    public void Info(string format, params object?[] args) => Write(false, string.Format(CultureInfo.InvariantCulture, format, args));
    public void Debug(string message) => Write(false, message, debug: true);
    public void Error(string message) => Write(true, message);
    public void Error(string format, params object?[] args) => Write(true, string.Format(CultureInfo.InvariantCulture, format, args));

    public void Write(bool isError, string text) => Write(isError, text, debug: false);

    private void Write(bool isError, string text, bool debug)
    {
        var line = new LogLine(DateTime.UtcNow, isError, text, debug);
        lock (_lock)
        {
            _recent.Enqueue(line);
            while (_recent.Count > RecentCapacity) _recent.Dequeue();
            if (WriteToConsole && (!debug || ConsoleDebug))
            {
                if (isError) Console.Error.WriteLine(text); else Console.Out.WriteLine(text);
            }
            if (_file != null)
            {
                try
                {
                    Span<char> stamp = stackalloc char[32];
                    if (line.Utc.TryFormat(stamp, out int n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)) _file.Write(stamp[..n]);
                    else _file.Write(line.Utc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                    _file.Write(isError ? " E " : debug ? " D " : " I ");
                    _file.WriteLine(text);
                    _file.Flush();
                }
                catch (IOException) { _file = null; }
            }
        }
        try { Written?.Invoke(line); } catch { /* a listener must not break logging */ }
    }

    public IReadOnlyList<LogLine> Recent()
    {
        lock (_lock) return _recent.ToArray();
    }

    public bool Contains(string text, bool? isError = null)
    {
        lock (_lock)
            foreach (var l in _recent)
                if (l.Text.Contains(text, StringComparison.Ordinal) && (isError == null || l.IsError == isError)) return true;
        return false;
    }

    public void ClearRecent()
    {
        lock (_lock) _recent.Clear();
    }

    /// <summary>Also writes to a file; an existing file larger than <paramref name="maxBytes"/> is rotated to ".1".</summary>
    public void AttachFile(string path, long maxBytes = 4 * 1024 * 1024)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Appending follows links and blocks on a FIFO: anything but a plain file under the log's name is
            // moved aside (a rename moves the link itself, never its target) and a new file is started.
            var kind = RegularFile.KindOf(path);
            if (kind is RegularFile.Kind.Link or RegularFile.Kind.Special)
            {
                File.Move(path, path + ".not-a-file", true);
                Error("Log file was not a plain file, moved aside: " + path);
            }
            else if (kind == RegularFile.Kind.Regular && new FileInfo(path).Length > maxBytes) File.Move(path, path + ".1", true);
            var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (_lock) _file = new StreamWriter(fs, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error("Log file could not be opened: " + e.Message);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>Engine log for code that is not a component (services, plain objects).</summary>
public static class Debug
{
    public static void Log(string message) => Engine.Current.Log.Info(message);
    public static void LogFormat(string format, params object?[] args) => Engine.Current.Log.Info(format, args);
    public static void LogError(string message) => Engine.Current.Log.Error(message);
    public static void LogErrorFormat(string format, params object?[] args) => Engine.Current.Log.Error(format, args);
}
