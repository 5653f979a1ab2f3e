using System.Diagnostics.Tracing;
using System.Globalization;

namespace ZV.Bench.Songs;

/// <summary>
/// The runtime's collections as they happen (generation, why, whether it ran in the background) and how long each
/// stopped the program: what a long frame's "paused" was.
/// </summary>
public sealed class GcEvents : EventListener
{
    private readonly object _gate = new();
    private readonly List<string> _seen = new();
    private (int depth, int reason, int type)? _current;
    private DateTime _suspended;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, (EventKeywords)1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        lock (_gate)
        {
            switch (e.EventName)
            {
                case "GCStart_V2":
                    _current = (Convert.ToInt32(e.Payload![1], CultureInfo.InvariantCulture), Convert.ToInt32(e.Payload[2], CultureInfo.InvariantCulture),
                        Convert.ToInt32(e.Payload[3], CultureInfo.InvariantCulture));
                    break;
                case "GCSuspendEEBegin_V1":
                    _suspended = e.TimeStamp;
                    break;
                case "GCRestartEEEnd_V1" when _current is { } c:
                    _seen.Add(string.Format(CultureInfo.InvariantCulture, "gen {0} {1}{2} {3:0.0} ms", c.depth, Reason(c.reason),
                        c.type == 1 ? " background" : c.type == 2 ? " during background" : "", (e.TimeStamp - _suspended).TotalMilliseconds));
                    break;
            }
        }
    }

    private static string Reason(int r) => r switch
    {
        0 => "small allocations",
        1 => "induced",
        4 => "large objects",
        5 => "small-object heap full",
        6 => "large-object heap full",
        _ => "reason " + r,
    };

    /// <summary>The collections seen since the last call, oldest first.</summary>
    public string Take()
    {
        Thread.Sleep(300); // the runtime hands its events over a little later
        lock (_gate)
        {
            var text = _seen.Count == 0 ? "none" : string.Join("; ", _seen);
            _seen.Clear();
            return text;
        }
    }
}
