namespace ZV.Game.Native;

/// <summary>The remote keys and their built-in defaults.</summary>
public static class RemoteValues
{
    /// <summary>
    /// Passed to the library by the Android facade's Init, so it has to be set before that call.
    /// </summary>
    public static bool EnableTesting = false;

    public static readonly string check_corvana = "check_corvana";
    public static readonly string daily_notification = "daily_notification";
    public static readonly string rewarded_inter_hidded_on_first_run = "rewarded_inter_hidded_on_first_run";
    public static readonly string hide_interfirstloading_on_first_run = "hide_interfirstloading_on_first_run";
    public static readonly string no_video_ads_before_x_songs = "no_video_ads_before_x_songs";
    public static readonly string less_intrusive_ads = "less_intrusive_ads";
    public static readonly string inter_interval = "inter_interval";
    public static readonly string inter_rewarded_interval = "inter_rewarded_interval";
    /// <summary>"true": the interstitial due after a song waits until the player leaves its results.</summary>
    public static readonly string interstitial_after_results = "interstitial_after_results";

    /// <summary>A new map from key to default text, in the table's order.</summary>
    public static Dictionary<string, string> GetDefaultDictionary() => new()
    {
        [check_corvana] = "zv2_local_value",
        [daily_notification] = "false",
        [rewarded_inter_hidded_on_first_run] = "false",
        [hide_interfirstloading_on_first_run] = "false",
        [no_video_ads_before_x_songs] = "0",
        [less_intrusive_ads] = "false",
        [inter_interval] = "3",
        [inter_rewarded_interval] = "4",
        [interstitial_after_results] = "false",
    };
}
