using System.Reflection;

namespace ZV.Game.PlayerData;

/// <summary>
/// Reads the new-player skin and speed from the gameplay tuning by name, so the save file does not depend on
/// the full tuning interface being in place; falls back to the record's own defaults when a value is missing.
/// </summary>
internal static class NewPlayerDefaults
{
    public static int Skin(IGameConfig? config) => Read(config, "SkinDefault", 0);
    public static float Speed(IGameConfig? config) => Read(config, "SpeedDefault", new PlayerValues().speedSlider);

    private static T Read<T>(IGameConfig? config, string name, T fallback)
    {
        if (config == null) return fallback;
        var p = typeof(IGameConfig).GetProperty(name, BindingFlags.Public | BindingFlags.Instance)
                ?? config.GetType().GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (p == null || !p.CanRead || p.PropertyType != typeof(T)) return fallback;
        return p.GetValue(config) is T v ? v : fallback;
    }
}
