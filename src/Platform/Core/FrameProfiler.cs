namespace ZV.Platform;

/// <summary>
/// Receives the time each part of a frame took (a hook of one component, a timed task's step, a frame phase),
/// in <see cref="System.Diagnostics.Stopwatch"/> ticks, and the bytes it allocated on the main thread. Set on <see cref="World.Profiler"/> by benchmarks; the
/// frame loop takes no timestamps while none is set.
/// </summary>
public interface IFrameProfiler
{
    /// <summary><paramref name="component"/> is null for a frame phase as a whole.</summary>
    void Record(string part, Component? component, long ticks, long bytes);
}
