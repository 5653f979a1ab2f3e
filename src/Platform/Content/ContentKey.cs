namespace ZV.Platform.Content;

/// <summary>
/// Keys are paths relative to the store root ("s01.ogg", "s01/EasyDifficulty.asset"). A key names a file in
/// the cache, so one that could leave the cache folder or hide among the cache's own files is refused.
/// </summary>
public static class ContentKey
{
    public const int MaxLength = 512;

    /// <summary>Null when the key is usable; otherwise why it is refused.</summary>
    public static string? Check(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "empty key";
        if (key.Length > MaxLength) return "key longer than " + MaxLength + " characters";
        foreach (var ch in key)
        {
            if (ch < 0x20 || ch == 0x7F) return "control character in key";
            if (ch == '\\') return "backslash in key";
            // A colon is a drive letter or a scheme on some systems; no key needs one.
            if (ch == ':') return "colon in key";
        }
        if (key[0] == '/') return "absolute key";
        foreach (var segment in key.Split('/'))
        {
            if (segment.Length == 0) return "empty path segment in key";
            if (segment == "." || segment == "..") return "relative path segment in key";
            // Names starting with a dot are the cache's own (partial downloads, the catalog copy).
            if (segment[0] == '.') return "hidden name in key";
        }
        return null;
    }

    public static bool IsSafe(string? key) => Check(key) == null;
}
