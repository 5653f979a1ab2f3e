using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ZV.Game.Native.Library;

/// <summary>
/// The desktop's analytics library: each event becomes one JSON line in "analytics.jsonl" in the data folder,
/// and, when the build setting "AnalyticsUrl" is set, is also sent to that collector. Nothing is recorded before
/// the player's consent.
/// </summary>
public sealed class AnalyticsLibrary : IDisposable
{
    public const string ClassName = CorvanaCore.FirebaseFacade.LibraryClass;
    public const string FileName = "analytics.jsonl";
    public const long RotateBytes = 4 * 1024 * 1024;
    public const int MaxQueuedForCollector = 1000;

    private readonly World _world;
    private readonly object _lock = new();
    private StreamWriter? _file;
    private bool _toldNoConsent;
    private readonly ConcurrentQueue<string> _toSend = new();
    private readonly SemaphoreSlim _sendSignal = new(0);
    private Task? _sender;
    private readonly CancellationTokenSource _stop = new();

    public AnalyticsLibrary(World world)
    {
        _world = world;
        CollectorUrl = BuildSettings.Get("AnalyticsUrl");
    }

    /// <summary>Where events are sent besides the file; empty sends nothing anywhere.</summary>
    public string CollectorUrl { get; set; }

    /// <summary>How long one send may take before its events are dropped (the file keeps them).</summary>
    public float CollectorTimeoutSeconds { get; set; } = 5f;

    public string FilePath => Path.Combine(_world.Data.Path, FileName);

    /// <summary>Events written to the file in this run.</summary>
    public int Recorded { get; private set; }

    public void Init(CorvanaCore.HostActivity act) => _world.Log.Info("Analytics: events go to " + FilePath +
        (string.IsNullOrEmpty(CollectorUrl) ? " (no collector)" : " and " + CollectorUrl));

    /// <summary>The player may be counted once they accepted, or when they live outside the consent region.</summary>
    public bool IsEnabled() =>
        _world.Settings.GetInt("GDPR_Accepted", 0) == 1 || _world.Settings.GetInt("GDPR_is_eu", -1) == 0;

    public void LogLevelStart(long level) => Record("level_start", ("level", level));
    public void LogLevelEnded(long level) => Record("level_end", ("level", level));
    public void LogLevelUp(long level) => Record("level_up", ("level", level));
    public void LogLevelLose(long level) => Record("level_lose", ("level", level));
    public void LogLevelRestart(long level) => Record("level_restart", ("level", level));
    public void LogContent(string id, string name, string contentType) => Record("select_content", ("item_id", id), ("item_name", name), ("content_type", contentType));
    public void LogEarnCurrency(string currency, double value) => Record("earn_virtual_currency", ("virtual_currency_name", currency), ("value", value));
    public void LogSpendCurrency(string currencyName, double value) => Record("spend_virtual_currency", ("virtual_currency_name", currencyName), ("value", value));
    public void LogPostScore(long level, string character, long score) => Record("post_score", ("level", level), ("character", character), ("score", score));
    public void LogUnlockAchievement(string achievementId) => Record("unlock_achievement", ("achievement_id", achievementId));
    public void LogTutorialBegin() => Record("tutorial_begin");
    public void LogTutorialEnd() => Record("tutorial_complete");
    public void LogCustomEvent(string eventName, string paramName, string paramValue) => Record(eventName, (paramName ?? "", paramValue));
    public void LogCustomEvent(string eventName) => Record(eventName);

    /// <summary>An event of the engine's own analytics (same file, told apart by its source).</summary>
    public void LogEngineEvent(string eventName) => Write("engine", eventName, Array.Empty<(string, object?)>());

    private void Record(string eventName, params (string key, object? value)[] parameters) => Write("analytics", eventName, parameters);

    private void Write(string source, string eventName, (string key, object? value)[] parameters)
    {
        if (!IsEnabled())
        {
            if (!_toldNoConsent) _world.Log.Info("Analytics: no consent yet, events are not recorded");
            _toldNoConsent = true;
            return;
        }
        var line = Line(DateTime.UtcNow, source, eventName ?? "", parameters);
        lock (_lock)
        {
            try
            {
                _file ??= Open();
                _file.WriteLine(line);
                _file.Flush();
                Recorded++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk loses the event, never the game.
                _world.Log.Error("Analytics: event not written: " + e.Message);
                _file?.Dispose();
                _file = null;
            }
        }
        if (!string.IsNullOrEmpty(CollectorUrl)) Enqueue(line);
    }

    public static string Line(DateTime utc, string source, string eventName, (string key, object? value)[] parameters)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("source", source);
            w.WriteString("event", eventName);
            w.WriteStartObject("params");
            foreach (var (k, v) in parameters)
            {
                switch (v)
                {
                    case long l: w.WriteNumber(k, l); break;
                    case int i: w.WriteNumber(k, i); break;
                    case double d when double.IsFinite(d): w.WriteNumber(k, d); break;
                    case double d: w.WriteString(k, d.ToString(CultureInfo.InvariantCulture)); break;
                    case null: w.WriteNull(k); break;
                    default: w.WriteString(k, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private StreamWriter Open()
    {
        _world.Data.Ensure();
        var path = FilePath;
        var info = new FileInfo(path);
        // Like the log: a file grown past the limit is kept once as ".1" and a new one begun.
        if (info.Exists && info.Length > RotateBytes) File.Move(path, path + ".1", true);
        // A link planted in the data folder (even one pointing nowhere yet) is not followed.
        if (info.LinkTarget != null) throw new IOException("the event file is a link; not writing through it");
        // Opening a FIFO to append waits for a reader and would stop the game: like the log, it is moved aside.
        if (RegularFile.KindOf(path) == RegularFile.Kind.Special)
        {
            File.Move(path, path + ".not-a-file", true);
            _world.Log.Error("Analytics: the event file was not a plain file, moved aside: " + path);
        }
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new StreamWriter(fs, new UTF8Encoding(false));
    }

    private void Enqueue(string line)
    {
        if (_toSend.Count >= MaxQueuedForCollector) return; // a collector that is down does not fill the memory
        _toSend.Enqueue(line);
        _sender ??= Task.Run(SendLoop);
        _sendSignal.Release();
    }

    private async Task SendLoop()
    {
        var url = CollectorUrl;
        bool failing = false;
        while (!_stop.IsCancellationRequested)
        {
            try { await _sendSignal.WaitAsync(_stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            var batch = new List<string>();
            while (batch.Count < 100 && _toSend.TryDequeue(out var l)) batch.Add(l);
            if (batch.Count == 0) continue;
            var body = Encoding.UTF8.GetBytes(string.Join("\n", batch) + "\n");
            try
            {
                int status = await ZV.Platform.WebClient.PostAsync(url, body, "application/x-ndjson", CollectorTimeoutSeconds, _stop.Token).ConfigureAwait(false);
                if (status is < 200 or >= 300) throw new IOException("HTTP " + status);
                if (failing) _world.Log.Info("Analytics collector answers again");
                failing = false;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (_stop.IsCancellationRequested) return;
                // The library drops what it cannot send; the file keeps every event.
                if (!failing) _world.Log.Error("Analytics collector " + url + " failed: " + e.Message);
                failing = true;
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
