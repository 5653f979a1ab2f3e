using System.Reflection;

namespace ZV.Game.Framework;

/// <summary>
/// Values a build fills in (addresses, ids, secrets). They come from assembly metadata set in the project
/// file, and an environment variable "ZV_" + key overrides each at run time.
/// </summary>
public static class BuildSettings
{
    public static string Get(string key, string fallback = "")
    {
        var env = Environment.GetEnvironmentVariable("ZV_" + key);
        if (!string.IsNullOrEmpty(env)) return env;
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key && a.Value != null) return a.Value;
        return fallback;
    }
}
