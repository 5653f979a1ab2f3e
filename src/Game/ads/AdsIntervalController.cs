using System.Collections;
using System.Globalization;

namespace ZV.Game.Ads;

/// <summary>
/// Every n-th song pacing: per interval type, the play count from which the ad is due and a due flag, both
/// kept in the stored settings so the pacing survives restarts.
/// </summary>
public class AdsIntervalController
{
    public const string InterInterval = "inter_interval";
    public const string InterRewardedInterval = "inter_rewarded_interval";

    private readonly RemoteConfig m_remoteConfig;
    private readonly StoredSettings _prefs;

    public AdsIntervalController(RemoteConfig remoteConfig, StoredSettings prefs)
    {
        m_remoteConfig = remoteConfig;
        _prefs = prefs;
    }

    public static string DueCountKey(string intervalType) => "NEXT_" + intervalType.ToUpperInvariant() + "_SHOW";
    public static string DueFlagKey(string intervalType) => "IS_" + intervalType.ToUpperInvariant() + "_ACTIVE";

    public void CheckAndActivateAdWithInterval(int playCounter, string interval_type)
    {
        int interval = AdsRemote.Int(m_remoteConfig, interval_type);
        int counter = playCounter + 1;
        int mod = interval == 0 ? counter : counter % interval;
        AdsImplementation.Log(string.Format(CultureInfo.InvariantCulture, "Interval type: {0} {1} / {2} = {3}", interval_type, counter, interval, mod));
        var countKey = DueCountKey(interval_type);
        var flagKey = DueFlagKey(interval_type);
        int due = _prefs.HasKey(countKey) ? _prefs.GetInt(countKey, interval) : interval;
        if (counter < due) return;
        AdsImplementation.Log(interval_type + " Activated");
        _prefs.SetInt(countKey, (int)Math.Clamp((long)counter + interval, int.MinValue, int.MaxValue));
        _prefs.SetInt(flagKey, 1);
        _prefs.Save();
        AdsImplementation.Log(string.Format(CultureInfo.InvariantCulture, "prefs after mod {0}: {1}", countKey, _prefs.GetInt(countKey)));
        AdsImplementation.Log(string.Format(CultureInfo.InvariantCulture, "prefs after mod {0}: {1}", flagKey, _prefs.GetInt(flagKey)));
    }

    public bool IsAdActiveToShow(string interval_type)
    {
        int v = _prefs.GetInt(DueFlagKey(interval_type), 0);
        bool active = v == 1;
        AdsImplementation.Log(string.Format(CultureInfo.InvariantCulture, "IsAdActiveToShow type: {0} value: {1}", interval_type, active ? "True" : "False"));
        return active;
    }

    /// <summary>Lowers the due flag; the work is done as soon as the task starts.</summary>
    public IEnumerator Co_SetAdShown(string interval_type)
    {
        var flagKey = DueFlagKey(interval_type);
        _prefs.SetInt(flagKey, 0);
        _prefs.Save();
        AdsImplementation.Log(string.Format(CultureInfo.InvariantCulture, "{0} activated value: {1}", interval_type, _prefs.GetInt(flagKey)));
        yield return null;
    }
}

/// <summary>Typed reads of the remote values that steer ads.</summary>
public static class AdsRemote
{
    public const string LessIntrusiveAds = "less_intrusive_ads";
    public const string NoVideoAdsBeforeXSongs = "no_video_ads_before_x_songs";
    public const string RewardedInterHiddenOnFirstRun = "rewarded_inter_hidded_on_first_run";
    public const string HideInterFirstLoadingOnFirstRun = "hide_interfirstloading_on_first_run";

    public static bool Bool(RemoteConfig? rc, string key) => rc != null && rc.GetBooleanValue(key);

    public static long Long(RemoteConfig? rc, string key) => rc?.GetLongValue(key) ?? 0;

    /// <summary>
    /// An int64 value as the int32 the pacing reads. Beyond the int32 range it is held at the nearest end, with an
    /// error line: cut to 32 bits, 2147483648 would read as -2147483648 and an interstitial follow every song.
    /// </summary>
    public static int Int(RemoteConfig? rc, string key)
    {
        long v = Long(rc, key);
        if (v is >= int.MinValue and <= int.MaxValue) return (int)v;
        int held = v > 0 ? int.MaxValue : int.MinValue;
        ZV.Platform.Engine.CurrentOrNull?.Log.Error(string.Format(CultureInfo.InvariantCulture,
            "Remote config: {0} = {1} is out of range; {2} is used", key, v, held));
        return held;
    }
}
