using System.Runtime;

namespace ZV.Game.Songs;

/// <summary>
/// While a device search runs, the collector avoids full blocking collections (it collects the old generation in
/// the background instead), so one does not stop a frame; the mode before the first search is restored when the
/// last one ends. Searches may overlap, so the mode is counted.
/// </summary>
internal static class SearchGcLatency
{
    private static readonly object Gate = new();
    private static int _running;
    private static GCLatencyMode _before;

    public static void Enter()
    {
        lock (Gate)
        {
            if (_running++ == 0)
            {
                _before = GCSettings.LatencyMode;
                // Only background collection has this mode (without it the runtime keeps Batch).
                if (_before == GCLatencyMode.Interactive) GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
            }
        }
    }

    public static void Exit()
    {
        lock (Gate)
        {
            if (_running == 0) return;
            if (--_running == 0) GCSettings.LatencyMode = _before;
        }
    }
}
