using System.Numerics;
using ZV.Platform.DI;

namespace ZV.Platform.Hosting;

/// <summary>
/// Runs a world without a window on a simulated clock: tests and tools build a scene, drive frames with the
/// deltas they choose, press keys and pointers, and read the state.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _tempDir;

    /// <param name="dataDirectory">Folder for settings and files; null makes a fresh temporary folder, removed on dispose.</param>
    public HeadlessHost(string? dataDirectory = null, bool logToConsole = false, bool developmentBuild = true)
    {
        if (dataDirectory == null)
        {
            RemoveStaleTempFolders();
            _tempDir = Path.Combine(Path.GetTempPath(), TempPrefix + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(_tempDir);
            dataDirectory = _tempDir;
        }
        World = new World(new WorldOptions { DataDirectory = dataDirectory, LogToConsole = logToConsole, IsDevelopmentBuild = developmentBuild });
        Containers = new ContainerHub(World);
        ZV.Platform.SystemPorts.SystemPortsSetup.InstallHeadless(World);
    }

    private const string TempPrefix = "zv-host-";

    // A host killed outright never removes its folder: one whose process is gone is removed by the next host.
    private static void RemoveStaleTempFolders()
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), TempPrefix + "*"))
            {
                var rest = Path.GetFileName(dir)[TempPrefix.Length..];
                int dash = rest.IndexOf('-');
                bool stale = dash > 0 && int.TryParse(rest[..dash], out var pid)
                    ? !ProcessIsRunning(pid)
                    : DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) > TimeSpan.FromHours(1); // older names carry no process id
                if (!stale) continue;
                try { Directory.Delete(dir, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool ProcessIsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    public World World { get; }
    public ContainerHub Containers { get; }
    public DiContainer Project => Containers.Project;
    /// <summary>Delta used by <see cref="Frame()"/> when none is given.</summary>
    public float FrameDelta { get; set; } = 1f / 60f;
    public TimeState Time => World.Time;
    public InputState Input => World.Input;
    public Log Log => World.Log;
    public string DataPath => World.Data.Path;

    public void Frame() => World.RunFrame(FrameDelta);
    public void Frame(float delta) => World.RunFrame(delta);

    public void Frames(int count, float? delta = null)
    {
        for (int i = 0; i < count; i++) World.RunFrame(delta ?? FrameDelta);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time passed.</summary>
    public void RunFor(double seconds, float? delta = null)
    {
        var d = delta ?? FrameDelta;
        var end = World.Time.RealtimeSinceStartupAsDouble + seconds - 1e-9;
        while (World.Time.RealtimeSinceStartupAsDouble < end) World.RunFrame(d);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit of real time.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30, float? delta = null)
    {
        var d = delta ?? FrameDelta;
        var end = World.Time.RealtimeSinceStartupAsDouble + maxSeconds;
        while (!condition())
        {
            if (World.Time.RealtimeSinceStartupAsDouble >= end) return false;
            World.RunFrame(d);
        }
        return true;
    }

    /// <summary>
    /// Runs frames until the condition holds, sleeping a little between them, for work that finishes in real
    /// time (files, sockets, threads). False when the real-time limit passed first.
    /// </summary>
    public bool WaitFor(Func<bool> condition, double realSeconds = 10, float? delta = null)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) return false;
            World.RunFrame(delta ?? FrameDelta);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Creates an active object in the active scene with one component.</summary>
    public T Add<T>(string? name = null, Transform? parent = null) where T : Component, new()
    {
        var go = World.CreateObject(name ?? typeof(T).Name);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }

    public GameObject CreateObject(string name) => World.CreateObject(name);

    // Input: events queue now and apply at the start of the next frame, as on a device.
    public void PressKey(Key k) => World.Input.QueueKeyDown(k);
    public void ReleaseKey(Key k) => World.Input.QueueKeyUp(k);

    /// <summary>Press and release inside one frame.</summary>
    public void TapKey(Key k)
    {
        World.Input.QueueKeyDown(k);
        World.Input.QueueKeyUp(k);
    }

    // Stamped input: read at <paramref name="time"/> seconds of the simulated real-time clock, between the last
    // frame and the next (a stamp after the next frame's time is taken as that frame's time).
    public void PressKeyAt(Key k, double time) => World.Input.QueueKeyDown(k, time);
    public void ReleaseKeyAt(Key k, double time) => World.Input.QueueKeyUp(k, time);
    public void PointerDownAt(Vector2 screen, double time, int id = 0) => World.Input.QueuePointerDown(id, screen, time);
    public void PointerUpAt(Vector2 screen, double time, int id = 0) => World.Input.QueuePointerUp(id, screen, time);

    public void PointerDown(Vector2 screen, int id = 0) => World.Input.QueuePointerDown(id, screen);
    public void PointerMove(Vector2 screen, int id = 0) => World.Input.QueuePointerMove(id, screen);
    public void PointerUp(Vector2 screen, int id = 0) => World.Input.QueuePointerUp(id, screen);
    public void ButtonDown(GamepadButton b) => World.Input.QueueButtonDown(b);
    public void ButtonUp(GamepadButton b) => World.Input.QueueButtonUp(b);

    /// <summary>Registers a scene builder (chainable).</summary>
    public HeadlessHost Scene(string name, Action<Scene> build)
    {
        World.Scenes.Register(name, build);
        return this;
    }

    /// <summary>Loads a scene and runs frames until it is active.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = World.Scenes.LoadSceneAsync(name, mode);
        if (!RunUntil(() => op.IsDone, 10)) throw new TimeoutException("Scene did not load: " + name);
        return op.Scene!;
    }

    public bool LogContains(string text, bool? isError = null) => World.Log.Contains(text, isError);

    public void Dispose()
    {
        World.Dispose();
        if (_tempDir != null)
        {
            try { Directory.Delete(_tempDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
