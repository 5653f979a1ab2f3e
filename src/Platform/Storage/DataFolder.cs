namespace ZV.Platform;

/// <summary>The persistent data folder: XDG data dir on Linux, Application Support on macOS, AppData on Windows.</summary>
public sealed class DataFolder
{
    public const string AppFolderName = "zvstage";

    public DataFolder(string? overridePath)
    {
        Path = overridePath != null ? System.IO.Path.GetFullPath(overridePath) : DefaultPath();
        IsInMemory = overridePath == null && !_useDefault;
    }

    private static bool _useDefault;

    /// <summary>Worlds made without a data directory use the user's default folder once this is set (the game does).</summary>
    public static void UseDefaultLocation() => _useDefault = true;

    public string Path { get; }
    public bool IsInMemory { get; }

    public static string DefaultPath()
    {
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "ZarvexStage");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return System.IO.Path.Combine(home, "Library", "Application Support", "ZarvexStage");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg) ? xdg : System.IO.Path.Combine(home, ".local", "share");
        return System.IO.Path.Combine(root, AppFolderName);
    }

    public string Combine(string relative) => System.IO.Path.Combine(Path, relative);

    public void Ensure() => Directory.CreateDirectory(Path);
}
