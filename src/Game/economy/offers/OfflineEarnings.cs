using System.Globalization;

namespace ZV.Game.Economy;

/// <summary>
/// Coins for the time away: 2 per hour beyond whole days, at most 8, counted from the last evaluation kept
/// under "LAST_OFFLINE_EARNINGS".
/// </summary>
public static class OfflineEarnings
{
    public const string Key = "LAST_OFFLINE_EARNINGS";
    public const int CoinsPerHour = 2;
    public const int MaxCoins = 8;

    /// <summary>The coins earned since the stored time; stores now as the new time and flushes.</summary>
    public static int GetOfflineEarnings(StoredSettings settings, DateTime utcNow, Log? log = null)
    {
        var result = 0;
        var stored = settings.GetString(Key, "");
        if (TryParse(stored, out var t))
        {
            var elapsed = utcNow - t;
            // A time ahead of the clock (the clock was set back, or a foreign value) earns nothing.
            var hours = elapsed < TimeSpan.Zero ? 0 : elapsed.Hours;
            result = Math.Clamp(CoinsPerHour * hours, 0, MaxCoins);
            log?.Info("timeSpan.Hours" + hours);
        }
        else if (stored.Length > 0)
        {
            log?.Error("Stored offline-earnings time unreadable, counting starts again: " + stored);
        }
        settings.SetString(Key, Format(utcNow));
        settings.Save();
        return result;
    }

    /// <summary>
    /// The stored form: an ISO 8601 UTC text that reads the same under every language setting (a
    /// locale-dependent text swaps day and month when the setting changes).
    /// </summary>
    public static string Format(DateTime utcNow) =>
        DateTime.SpecifyKind(utcNow, DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (!DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)) return false;
        if (t.Kind != DateTimeKind.Utc) return false;
        utc = t;
        return true;
    }
}
