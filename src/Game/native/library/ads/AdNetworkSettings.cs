using System.Globalization;

namespace ZV.Game.Native.Library.Ads;

/// <summary>
/// How the desktop ad network behaves, from the stored settings, read at each request so a change applies at
/// once: the share of loads that get an ad, the load delay, forced failures of start, load and show, how long
/// a rewarded video runs and when an interstitial may be closed. Out-of-range values fall back to sane ones.
/// Three kinds of ad a desktop player never asked for get their own fill rate, none by default: the start-up
/// ads (app-open and the first-loading interstitial), the rewarded interstitial that starts by itself after a
/// countdown, and the top banner over the board. Set them to 1 for a phone's pacing (docs/ads.md).
/// </summary>
public sealed record AdNetworkSettings(float FillRate, float LoadDelaySeconds, bool FailInit, bool FailLoad, bool FailShow,
    float VideoSeconds, float CloseAfterSeconds)
{
    public const string FillRateKey = "ad_network_fill_rate";
    public const string LoadDelayKey = "ad_network_load_delay";
    public const string FailInitKey = "ad_network_fail_init";
    public const string FailLoadKey = "ad_network_fail_load";
    public const string FailShowKey = "ad_network_fail_show";
    public const string VideoSecondsKey = "ad_network_video_seconds";
    public const string CloseAfterKey = "ad_network_close_after";
    public const string SeedKey = "ad_network_seed";
    public const string StartupFillKey = "ad_network_startup_fill";
    public const string RewardedInterFillKey = "ad_network_rewarded_inter_fill";
    public const string TopBannerFillKey = "ad_network_top_banner_fill";

    public static readonly AdNetworkSettings Defaults = new(1f, 0.5f, false, false, false, 15f, 5f);

    /// <summary>The settings a phone's network would have: every kind of ad fills.</summary>
    public static readonly AdNetworkSettings PhonePacing = Defaults with { StartupFill = 1f, RewardedInterFill = 1f, TopBannerFill = 1f };

    /// <summary>Share of start-up ads (app-open, first-loading interstitial) that get an ad.</summary>
    public float StartupFill { get; init; }
    /// <summary>Share of rewarded interstitials (they start after a countdown unless declined) that get an ad.</summary>
    public float RewardedInterFill { get; init; }
    /// <summary>Share of top banners (over the board during play) that get an ad.</summary>
    public float TopBannerFill { get; init; }

    public static AdNetworkSettings Read(StoredSettings s) => new(
        Number(s, FillRateKey, Defaults.FillRate, 0f, 1f),
        Number(s, LoadDelayKey, Defaults.LoadDelaySeconds, 0f, 60f),
        Flag(s, FailInitKey), Flag(s, FailLoadKey), Flag(s, FailShowKey),
        Number(s, VideoSecondsKey, Defaults.VideoSeconds, 0.5f, 300f),
        Number(s, CloseAfterKey, Defaults.CloseAfterSeconds, 0f, 60f))
    {
        StartupFill = Number(s, StartupFillKey, Defaults.StartupFill, 0f, 1f),
        RewardedInterFill = Number(s, RewardedInterFillKey, Defaults.RewardedInterFill, 0f, 1f),
        TopBannerFill = Number(s, TopBannerFillKey, Defaults.TopBannerFill, 0f, 1f),
    };

    /// <summary>Writes these values (tests and the command line set the network up this way).</summary>
    public void Write(StoredSettings s)
    {
        s.SetFloat(FillRateKey, FillRate);
        s.SetFloat(LoadDelayKey, LoadDelaySeconds);
        s.SetInt(FailInitKey, FailInit ? 1 : 0);
        s.SetInt(FailLoadKey, FailLoad ? 1 : 0);
        s.SetInt(FailShowKey, FailShow ? 1 : 0);
        s.SetFloat(VideoSecondsKey, VideoSeconds);
        s.SetFloat(CloseAfterKey, CloseAfterSeconds);
        s.SetFloat(StartupFillKey, StartupFill);
        s.SetFloat(RewardedInterFillKey, RewardedInterFill);
        s.SetFloat(TopBannerFillKey, TopBannerFill);
        s.Save();
    }

    /// <summary>A float setting, also accepted when stored as an integer or text; NaN and out-of-range values give the default.</summary>
    private static float Number(StoredSettings s, string key, float fallback, float min, float max)
    {
        if (!s.HasKey(key)) return fallback;
        float v = s.GetFloat(key, float.NaN);
        if (float.IsNaN(v)) v = s.GetInt(key, int.MinValue) is var i && i != int.MinValue ? i : float.NaN;
        if (float.IsNaN(v) && float.TryParse(s.GetString(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var p)) v = p;
        if (float.IsNaN(v) || float.IsInfinity(v) || v < min || v > max) return fallback;
        return v;
    }

    private static bool Flag(StoredSettings s, string key) => s.GetInt(key, 0) != 0 || s.GetString(key, "").Trim().Equals("true", StringComparison.OrdinalIgnoreCase);
}
