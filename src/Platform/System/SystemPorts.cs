namespace ZV.Platform.SystemPorts;

/// <summary>Hands an address to the system's opener (browser, mail program).</summary>
public interface IUrlOpener
{
    /// <summary>Starts opening; false with a reason when the address is refused or no opener could be started.</summary>
    bool Open(string address, out string? error);
}

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>Free space of the drive that holds a path.</summary>
public interface IDiskSpace
{
    /// <summary>Bytes free for this user, or -1 when the drive cannot be asked.</summary>
    long FreeBytes(string path);
}

/// <summary>The user's music folder by the desktop's conventions.</summary>
public interface IMusicFolder
{
    /// <summary>Full path, or "" when the system names none.</summary>
    string MusicDirectory { get; }
}

/// <summary>Files dropped on the window, handed to listeners on the main loop.</summary>
public sealed class DroppedFiles
{
    private readonly World _world;

    public DroppedFiles(World world) { _world = world; }

    /// <summary>Raised on the main loop with the full paths of one drop.</summary>
    public event Action<IReadOnlyList<string>>? Dropped;

    /// <summary>Called by the host (from any thread) with the paths of one drop.</summary>
    public void Push(IEnumerable<string> paths)
    {
        var list = paths.Where(p => !string.IsNullOrEmpty(p)).ToArray();
        if (list.Length == 0) return;
        _world.Post(() => Dropped?.Invoke(list));
    }
}

/// <summary>Registration of the system ports in a world's services.</summary>
public static class SystemPortsSetup
{
    /// <summary>Ports for a run without a window: addresses and the clipboard stay inside the process (and are logged).</summary>
    public static void InstallHeadless(World world)
    {
        if (world.Services.Get<IUrlOpener>() == null) world.Services.Set<IUrlOpener>(new RecordingUrlOpener(world.Log));
        if (world.Services.Get<IClipboard>() == null) world.Services.Set<IClipboard>(new MemoryClipboard());
        InstallCommon(world);
    }

    /// <summary>The ports every host shares: disk space, music folder, dropped files.</summary>
    public static void InstallCommon(World world)
    {
        if (world.Services.Get<IDiskSpace>() == null) world.Services.Set<IDiskSpace>(new DriveDiskSpace());
        if (world.Services.Get<IMusicFolder>() == null) world.Services.Set<IMusicFolder>(new UserMusicFolder());
        if (world.Services.Get<DroppedFiles>() == null) world.Services.Set(new DroppedFiles(world));
    }
}
