using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ZV.Desktop.Hosting;

/// <summary>
/// Times key presses on X11 as they reach the process, independent of the main thread: a second connection to
/// the X server, read on a thread of its own, also listens for the window's key presses (X lets several
/// clients take a window's key events) and notes when each arrives. The window loop still takes its keys
/// from raylib (focus, mapping and order stay raylib's); it only asks here when the press it reads came, so a
/// key pressed while the main thread draws or swaps is stamped with its own moment rather than the next poll's.
/// Presses pair up in order: the X server sends both connections the same presses in the same order.
/// </summary>
public sealed class X11KeyClock : IDisposable
{
    private const int KeyPress = 2, KeyRelease = 3;
    private const long KeyPressMask = 1L << 0, KeyReleaseMask = 1L << 1;
    /// <summary>A press noted this long before the poll that reads its twin is taken as stray and dropped.</summary>
    public const double StaleSeconds = 0.25;

    private readonly IntPtr _display;
    private readonly Thread _thread;
    private readonly long[] _ring = new long[64];
    private readonly object _lock = new();
    private readonly HashSet<uint> _down = new();
    private int _head, _count;
    // Presses the loop read before their twin was noted here: the twin, when it comes, is dropped.
    private readonly long[] _owed = new long[16];
    private int _owedCount;
    private volatile bool _stop;

    // Xlib's default error handler ends the process; errors on this connection (a window gone while it was
    // looked at) are ignored, those of any other connection go to the handler that was there before.
    private static IntPtr _previousHandler;
    private static readonly HashSet<IntPtr> Ours = new();
    private static readonly object HandlerLock = new();

    private static unsafe void InstallErrorHandler(IntPtr display)
    {
        lock (HandlerLock)
        {
            Ours.Add(display);
            if (_previousHandler != IntPtr.Zero) return;
            _previousHandler = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
            if (_previousHandler == IntPtr.Zero) _previousHandler = (IntPtr)(-1);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static unsafe int OnXError(IntPtr display, IntPtr error)
    {
        bool ours;
        lock (HandlerLock) ours = Ours.Contains(display);
        if (ours || _previousHandler == (IntPtr)(-1) || _previousHandler == IntPtr.Zero) return 0;
        return ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)_previousHandler)(display, error);
    }

    private X11KeyClock(IntPtr display, IntPtr window)
    {
        _display = display;
        XSelectInput(display, window, KeyPressMask | KeyReleaseMask);
        // Held keys repeat as presses alone (as they do for the window's own connection), so a repeat is not a new press.
        XkbSetDetectableAutoRepeat(display, 1, IntPtr.Zero);
        XFlush(display);
        _thread = new Thread(Run) { IsBackground = true, Name = "x11 key clock", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>Presses noted and not yet taken (tests and diagnostics).</summary>
    public int Pending { get { lock (_lock) return _count; } }

    /// <summary>The window of this process titled <paramref name="title"/> on the X display, listened to; null where there is none (not X11, or not found).</summary>
    public static X11KeyClock? TryStart(string title, Action<string>? log = null)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (Environment.GetEnvironmentVariable("ZV_X11_KEY_CLOCK") == "0") return null;
        try
        {
            // Two threads speak X from now on (GLFW has made Xlib thread-safe already; asking again is harmless).
            XInitThreads();
            var d = IntPtr.Zero;
            // A busy X server now and then drops a new client at once: ask again for a moment.
            for (int i = 0; i < 10 && (d = XOpenDisplay(IntPtr.Zero)) == IntPtr.Zero; i++) Thread.Sleep(20);
            if (d == IntPtr.Zero)
            {
                log?.Invoke("Key timing: the X display refused a second connection; keys are stamped when polled");
                return null;
            }
            InstallErrorHandler(d);
            var w = FindWindow(d, XDefaultRootWindow(d), title, 0);
            if (w == IntPtr.Zero)
            {
                XCloseDisplay(d);
                lock (HandlerLock) Ours.Remove(d);
                log?.Invoke("Key timing: the window was not found on the X display; keys are stamped when polled");
                return null;
            }
            return new X11KeyClock(d, w);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log?.Invoke("Key timing: no Xlib (" + e.Message + "); keys are stamped when polled");
            return null;
        }
    }

    // The window whose name is the title, owned by this process (_NET_WM_PID), at most a few levels down
    // (a window manager puts a frame around it).
    private static IntPtr FindWindow(IntPtr d, IntPtr w, string title, int depth)
    {
        if (depth > 3) return IntPtr.Zero;
        if (depth > 0 && XFetchName(d, w, out var namePtr) != 0 && namePtr != IntPtr.Zero)
        {
            var name = Marshal.PtrToStringUTF8(namePtr);
            XFree(namePtr);
            if (name == title && OwnedByUs(d, w)) return w;
        }
        if (XQueryTree(d, w, out _, out _, out var children, out var n) == 0 || children == IntPtr.Zero) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                var found = FindWindow(d, c, title, depth + 1);
                if (found != IntPtr.Zero) return found;
            }
        }
        finally { XFree(children); }
        return IntPtr.Zero;
    }

    private static bool OwnedByUs(IntPtr d, IntPtr w)
    {
        var atom = XInternAtom(d, "_NET_WM_PID", 1);
        if (atom == IntPtr.Zero) return true;
        if (XGetWindowProperty(d, w, atom, 0, 1, 0, (IntPtr)6 /* XA_CARDINAL */, out _, out var format, out var items, out _, out var prop) != 0 || prop == IntPtr.Zero)
            return true; // no pid on the window: the title has to do
        try { return format != 32 || items == 0 || Marshal.ReadInt64(prop) == Environment.ProcessId; }
        finally { XFree(prop); }
    }

    private void Run()
    {
        var ev = Marshal.AllocHGlobal(256);
        try
        {
            int fd = XConnectionNumber(_display);
            var pfd = new PollFd { Fd = fd, Events = 1 };
            while (!_stop)
            {
                if (XPending(_display) == 0)
                {
                    pfd.Revents = 0;
                    Poll(ref pfd, 1, 50);
                    continue;
                }
                XNextEvent(_display, ev);
                long at = Stopwatch.GetTimestamp();
                int type = Marshal.ReadInt32(ev, 0);
                uint keycode = (uint)Marshal.ReadInt32(ev, 84);
                if (type == KeyPress) Pressed(keycode, at);
                else if (type == KeyRelease) lock (_lock) _down.Remove(keycode);
            }
        }
        catch (Exception) { /* the display went away: the loop stamps keys when it polls */ }
        finally { Marshal.FreeHGlobal(ev); }
    }

    private void Pressed(uint keycode, long at)
    {
        lock (_lock)
        {
            if (!_down.Add(keycode)) return; // a repeat of a held key
            long window = Stopwatch.Frequency / 20;
            for (int i = 0; i < _owedCount; i++)
            {
                if (at - _owed[i] > window) continue;
                _owed[i] = _owed[--_owedCount];
                return;
            }
            if (_count == _ring.Length) { _head = (_head + 1) % _ring.Length; _count--; }
            _ring[(_head + _count) % _ring.Length] = at;
            _count++;
        }
    }

    /// <summary>
    /// The arrival (a <see cref="Stopwatch"/> timestamp) of the oldest press not taken yet, for the press the loop
    /// has just read; null when none is waiting. Presses older than <see cref="StaleSeconds"/> before
    /// <paramref name="now"/> are dropped first.
    /// </summary>
    public long? TakePress(long now)
    {
        lock (_lock)
        {
            long stale = now - (long)(StaleSeconds * Stopwatch.Frequency);
            while (_count > 0 && _ring[_head] < stale) { _head = (_head + 1) % _ring.Length; _count--; }
            if (_count == 0)
            {
                // Read before its twin arrived here (the two connections race by microseconds).
                long expired = now - Stopwatch.Frequency / 20;
                for (int i = _owedCount - 1; i >= 0; i--) if (_owed[i] < expired) _owed[i] = _owed[--_owedCount];
                if (_owedCount < _owed.Length) _owed[_owedCount++] = now;
                return null;
            }
            long t = _ring[_head];
            _head = (_head + 1) % _ring.Length;
            _count--;
            return Math.Min(t, now);
        }
    }

    public void Dispose()
    {
        _stop = true;
        // The connection closes only once its reader is done with it.
        if (!_thread.Join(3000)) return;
        XCloseDisplay(_display);
        lock (HandlerLock) Ours.Remove(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", EntryPoint = "poll")] private static extern int Poll(ref PollFd fds, uint n, int timeoutMs);
    [DllImport("libX11.so.6")] private static extern int XInitThreads();
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr d, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out int n);
    [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr d, IntPtr w, out IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr d, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XGetWindowProperty(IntPtr d, IntPtr w, IntPtr property, long offset, long length, int delete, IntPtr reqType,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr prop);
    [DllImport("libX11.so.6")] private static extern int XSelectInput(IntPtr d, IntPtr w, long mask);
    [DllImport("libX11.so.6")] private static extern int XkbSetDetectableAutoRepeat(IntPtr d, int detectable, IntPtr supported);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr d);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr d);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr d, IntPtr ev);
    [DllImport("libX11.so.6")] private static extern int XConnectionNumber(IntPtr d);
    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(IntPtr handler);
}
