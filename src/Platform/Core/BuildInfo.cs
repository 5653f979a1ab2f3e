using System.Reflection;

namespace ZV.Platform;

/// <summary>The program's version, the commit it was built from and when, as stamped at build time.</summary>
public static class BuildInfo
{
    private static readonly Assembly Stamped = typeof(BuildInfo).Assembly;

    /// <summary>The release version ("0.1.0").</summary>
    public static string Version { get; } =
        Stamped.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? Stamped.GetName().Version?.ToString(3) ?? "unknown";

    /// <summary>The commit's short id, or "unknown" for a build outside git.</summary>
    public static string Commit { get; } = Metadata("ZvCommit");

    /// <summary>The build date (ISO 8601), or "unknown".</summary>
    public static string BuildDate { get; } = Metadata("ZvBuildDate");

    /// <summary>One line for logs and --version: "0.1.0 (commit 0123456789ab, built 2027-01-03T01:00:00Z)".</summary>
    public static string Summary => $"{Version} (commit {Commit}, built {BuildDate})";

    private static string Metadata(string key)
    {
        foreach (var a in Stamped.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key && !string.IsNullOrWhiteSpace(a.Value)) return a.Value.Trim();
        return "unknown";
    }
}
