namespace ZV.Platform.SystemPorts;

/// <summary>
/// The music folder: on Linux XDG_MUSIC_DIR from user-dirs.dirs (in $XDG_CONFIG_HOME or ~/.config), else ~/Music;
/// elsewhere the platform's own music folder.
/// </summary>
public sealed class UserMusicFolder : IMusicFolder
{
    private readonly Func<string, string?> _env;
    private readonly string _home;

    public UserMusicFolder() : this(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)) { }

    public UserMusicFolder(Func<string, string?> env, string home)
    {
        _env = env;
        _home = home;
    }

    public string MusicDirectory
    {
        get
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            {
                var p = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
                if (!string.IsNullOrEmpty(p)) return p;
            }
            return FromUserDirs() ?? (string.IsNullOrEmpty(_home) ? "" : Path.Combine(_home, "Music"));
        }
    }

    private string? FromUserDirs()
    {
        var config = _env("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(_home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        string[] lines;
        try
        {
            var info = new FileInfo(file);
            // A planted device or a huge file is not a settings file.
            if (!info.Exists || info.Length > 64 * 1024 || (info.Attributes & FileAttributes.Device) != 0) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return ParseUserDirs(lines, _home);
    }

    /// <summary>XDG_MUSIC_DIR="$HOME/Music" as the file spells it: a quoted path, absolute or starting with $HOME.</summary>
    public static string? ParseUserDirs(IEnumerable<string> lines, string home)
    {
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal)) continue;
            var v = line["XDG_MUSIC_DIR=".Length..].Trim();
            if (v.Length < 2 || v[0] != '"' || v[^1] != '"') continue;
            v = v[1..^1].Replace("\\\"", "\"");
            if (v.StartsWith("$HOME", StringComparison.Ordinal))
            {
                var rest = v["$HOME".Length..].TrimStart('/');
                // "$HOME/" alone means no music folder of its own: the home folder itself.
                return rest.Length == 0 ? home : Path.Combine(home, rest);
            }
            if (Path.IsPathRooted(v)) return v;
        }
        return null;
    }
}
