namespace ZV.Game.Ads;

/// <summary>The nine placements and the network's start settings.</summary>
public static class AdsIds
{
    public enum Names
    {
        Interstitial_FirstLoading_Aug2020 = 0,
        Rewarded_Mediation_Aug2020 = 1,
        Interstitial_Mediation_Aug2020 = 2,
        InterstitialRewarded = 3,
        rewarded_inter_mar_2022_capped = 4,
        Interstitial_NoVideo = 5,
        AppOpenAd = 6,
        Banner_Top = 7,
        Banner_Mediation_Aug2020_Bottom = 8,
    }

    public static bool EnableTesting = false;

    /// <summary>The ad network's application id, a setting of the build.</summary>
    public static string AdmobAppId => BuildSettings.Get("AdmobAppId", "zv-desktop-app");
}
