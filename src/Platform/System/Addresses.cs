namespace ZV.Platform.SystemPorts;

/// <summary>Which addresses may be handed to the system's opener.</summary>
public static class Addresses
{
    /// <summary>
    /// Null when <paramref name="address"/> is an absolute http, https or mailto address that an opener may take
    /// as one argument; else the reason it is refused. Anything else (files, programs, custom schemes, option-like
    /// text) could make the opener run or open something the game did not mean.
    /// </summary>
    public static string? WhyNotOpenable(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return "the address is empty";
        if (address.Length > 8192) return "the address is too long";
        if (address.Any(c => char.IsControl(c) || c == ' ')) return "the address holds blanks or control characters";
        if (address.StartsWith('-')) return "the address looks like an option";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return "not an absolute address";
        if (uri.Scheme == Uri.UriSchemeMailto) return uri.AbsoluteUri.Length > "mailto:".Length ? null : "no mail recipient";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return "the scheme '" + uri.Scheme + "' is not opened";
        if (string.IsNullOrEmpty(uri.Host)) return "no host";
        return null;
    }
}

/// <summary>An opener for runs without a desktop: every address is checked, logged and kept, none leaves the process.</summary>
public sealed class RecordingUrlOpener(Log log) : IUrlOpener
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened
    {
        get { lock (_opened) return _opened.ToArray(); }
    }

    public bool Open(string address, out string? error)
    {
        error = Addresses.WhyNotOpenable(address);
        if (error != null) return false;
        lock (_opened) _opened.Add(address);
        log.Info("Open address (no desktop): " + address);
        return true;
    }
}

/// <summary>A clipboard inside the process.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>Free space from the drive's own report.</summary>
public sealed class DriveDiskSpace : IDiskSpace
{
    public long FreeBytes(string path)
    {
        try
        {
            var full = Path.GetFullPath(string.IsNullOrEmpty(path) ? "." : path);
            // The folder may not exist yet: ask for the nearest one that does.
            while (!Directory.Exists(full))
            {
                var parent = Path.GetDirectoryName(full);
                if (parent == null || parent == full) break;
                full = parent;
            }
            return new DriveInfo(full).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException)
        {
            return -1;
        }
    }
}
