using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using ZV.Platform;

namespace ZV.Desktop.Hosting;

/// <summary>
/// Paces the window's frames itself and reads input between them: raylib's own frame cap would sleep through
/// the wait, so every input read in it got the next frame's time. Here the wait is spent polling the window's
/// events every half millisecond, each event stamped with the time of the poll that read it. With vertical sync
/// the frame is held before the swap until shortly before the expected refresh, polling, so the swap itself
/// blocks only for the last few milliseconds (events in those are read as the swap returns).
/// </summary>
public sealed class FramePacer : IDisposable
{
    /// <summary>Seconds between two polls while waiting (about 2 kHz; at least 1 kHz on a loaded machine).</summary>
    public const double PollInterval = 0.0005;

    private readonly RaylibInput _input;
    private readonly InputState _state;
    private readonly long _start = Stopwatch.GetTimestamp();
    private double _nextAt = double.NaN;

    private X11KeyClock? _keyClock;

    public FramePacer(RaylibInput input, InputState state)
    {
        _input = input;
        _state = state;
    }

    /// <summary>Times key presses by their arrival on X11 (see <see cref="X11KeyClock"/>); the pacer disposes it.</summary>
    public void UseKeyClock(X11KeyClock? clock)
    {
        _keyClock?.Dispose();
        _keyClock = clock;
        _input.PressTime = clock == null ? null : ArrivalOfPress;
    }

    public bool TimesKeysOnArrival => _keyClock != null;

    private double _lastRead = double.NegativeInfinity;

    // A twin noted before the previous poll cannot be this press's (that poll would have read it): the poll's time then.
    private double? ArrivalOfPress()
    {
        if (_keyClock?.TakePress(Stopwatch.GetTimestamp()) is not long ts) return null;
        double t = SecondsAt(ts);
        return t >= _lastRead - 0.001 ? t : null;
    }

    public void Dispose() => UseKeyClock(null);

    /// <summary>Seconds since the pacer was made: the clock frames and input stamps are read on.</summary>
    public double Now => SecondsAt(Stopwatch.GetTimestamp());

    public double SecondsAt(long timestamp) => (timestamp - _start) / (double)Stopwatch.Frequency;

    /// <summary>The clock's zero as a <see cref="Stopwatch"/> timestamp (for tools that time things from outside the loop).</summary>
    public long StartTimestamp => _start;

    /// <summary>Polls counted since start (the benchmark reports the rate).</summary>
    public long Polls { get; private set; }

    /// <summary>Frames per second the loop is held to (0: as fast as it goes) and whether the display syncs.</summary>
    public int Cap { get; set; }
    public bool VSync { get; set; }

    /// <summary>When false, input is read once a frame and stamped with the frame's time, as a plain loop does (benchmark baseline).</summary>
    public bool StampInput { get; set; } = true;

    /// <summary>Reads the window's pending events now.</summary>
    public void Poll()
    {
        Raylib.PollInputEvents();
        Take();
    }

    /// <summary>Hands what the last poll read (raylib's, or the one inside EndDrawing) to the world, stamped now.</summary>
    public void Take()
    {
        Polls++;
        double now = Now;
        _input.Poll(_state, StampInput ? now : double.NaN);
        _lastRead = now;
    }

    /// <summary>Polls every <see cref="PollInterval"/> until <paramref name="until"/> (clock seconds).</summary>
    public void PollUntil(double until)
    {
        while (true)
        {
            Poll();
            double left = until - Now;
            if (left <= 0) return;
            PreciseSleep(Math.Min(left, PollInterval));
        }
    }

    private void Wait(double until)
    {
        for (double left = until - Now; left > 0; left = until - Now) PreciseSleep(left);
    }

    private double Period => Cap > 0 ? 1.0 / Cap : 0;

    // Before the swap: the vsync margin left for the swap to meet the refresh.
    private double Margin => Math.Clamp(Period * 0.25, 0.0015, 0.004);
    private double _swapStart;

    /// <summary>After the frame's drawing calls, before EndDrawing: with vertical sync, read input until just before the refresh.</summary>
    public void BeforeSwap()
    {
        if (StampInput)
        {
            if (VSync && Period > 0 && double.IsFinite(_nextAt)) PollUntil(_nextAt - Margin);
            // Uncapped, the frame still reads input between its drawing calls and the flush.
            else Poll();
        }
        _swapStart = Now;
    }

    /// <summary>After EndDrawing (which swapped and polled): take its input, then wait out the frame, polling.</summary>
    public void AfterSwap()
    {
        double swapEnd = Now;
        Take();
        double period = Period;
        if (period <= 0)
        {
            _nextAt = double.NaN;
            return;
        }
        double swapTook = swapEnd - _swapStart;
        // First frame, a stall, or a swap that blocked for most of a refresh (a display out of our phase): start again from now.
        if (!double.IsFinite(_nextAt) || swapEnd > _nextAt + period || (VSync && swapTook > period * 0.5))
            _nextAt = swapEnd;
        // A display that blocks returned after the predicted refresh: follow its phase. A swap that does not block
        // takes less than the margin and never moves it.
        else if (VSync && swapEnd > _nextAt + 0.0005 && swapTook > Margin + 0.0005)
            _nextAt += Math.Min(swapEnd - _nextAt, period) * 0.5;
        if (StampInput) PollUntil(_nextAt);
        else
        {
            // As raylib's own cap does: sleep, then read everything at once.
            Wait(_nextAt);
            Poll();
        }
        _nextAt += period;
    }

    // The operating system's sleep is good to tens of microseconds on Linux and macOS; elsewhere a millisecond.
    private static void PreciseSleep(double seconds)
    {
        if (seconds <= 0) return;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var ts = new Timespec { Seconds = (long)seconds, Nanoseconds = (long)((seconds - Math.Floor(seconds)) * 1e9) };
            try
            {
                Nanosleep(ref ts, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        if (seconds >= 0.0015) Thread.Sleep(1);
        else Thread.Yield();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "nanosleep", SetLastError = false)]
    private static extern int Nanosleep(ref Timespec request, IntPtr remaining);
}
