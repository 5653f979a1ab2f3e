/*
 * Holds the table of ad placements and answers lookups in it by name or by unit id. CreateDefault
 * fills two lists, full-screen placements and banners, each entry taking its name from the
 * AdsIds.Names member and its id from the build settings. Names are the lookup key, so an entry
 * has to carry the exact text of its enum member to be found through the enum overloads.
 */
namespace ZV.Game.Ads;

/// <summary>The ads configuration asset: the full-screen placements and the two banners.</summary>
public class AdsConfigData : ComponentConfigData
{
    public string AdmobAppId = "";
    public bool EnableTesting;
    public List<AdConfig> WallPlacements = new();
    public List<AdBannerConfig> BannerPlacements = new();

    /// <summary>
    /// The asset this build ships: every placement of the table with its kind. Unit ids are build settings
    /// ("AdUnit_" + name); without one the placement's name serves as its id.
    /// </summary>
    public static AdsConfigData CreateDefault()
    {
        var d = new AdsConfigData { AdmobAppId = AdsIds.AdmobAppId, EnableTesting = AdsIds.EnableTesting };
        void Wall(AdsIds.Names n, AdType t) => d.WallPlacements.Add(new AdConfig { Name = n.ToString(), Type = t, Id = UnitId(n) });
        Wall(AdsIds.Names.Interstitial_FirstLoading_Aug2020, AdType.Interstitial);
        Wall(AdsIds.Names.Rewarded_Mediation_Aug2020, AdType.RewardedVideo);
        Wall(AdsIds.Names.Interstitial_Mediation_Aug2020, AdType.Interstitial);
        Wall(AdsIds.Names.InterstitialRewarded, AdType.RewardedInterstitial);
        Wall(AdsIds.Names.rewarded_inter_mar_2022_capped, AdType.RewardedInterstitial);
        Wall(AdsIds.Names.Interstitial_NoVideo, AdType.Interstitial);
        Wall(AdsIds.Names.AppOpenAd, AdType.AppOpen);
        d.BannerPlacements.Add(new AdBannerConfig { Name = nameof(AdsIds.Names.Banner_Top), Type = AdType.Banner, Id = UnitId(AdsIds.Names.Banner_Top), Position = AdBannerPosition.Top });
        d.BannerPlacements.Add(new AdBannerConfig
        {
            Name = nameof(AdsIds.Names.Banner_Mediation_Aug2020_Bottom), Type = AdType.Banner,
            Id = UnitId(AdsIds.Names.Banner_Mediation_Aug2020_Bottom), Position = AdBannerPosition.Bottom,
        });
        return d;
    }

    /// <summary>
    /// For Banner_Top the setting read is "AdUnit_Banner_Top" and the fallback is "zv-Banner_Top".
    /// </summary>
    private static string UnitId(AdsIds.Names n) => BuildSettings.Get("AdUnit_" + n, "zv-" + n);

    public AdConfig? GetAdWall(AdsIds.Names name) => GetAdWall(name.ToString());

    /// <summary>
    /// The comparison is case-sensitive, null entries are skipped, the first of several equal names
    /// wins, and an unknown name gives null.
    /// </summary>
    public AdConfig? GetAdWall(string name) => WallPlacements.FirstOrDefault(p => p != null && p.Name == name);

    public AdBannerConfig? GetAdBanner(AdsIds.Names name) => GetAdBanner(name.ToString());

    public AdBannerConfig? GetAdBanner(string name) => BannerPlacements.FirstOrDefault(p => p != null && p.Name == name);

    /// <summary>
    /// Full-screen placements come before banners in the joined list, so one of them wins if a
    /// banner carries the same id.
    /// </summary>
    public AdConfig? GetAdById(string id) => GetAllPlacements().FirstOrDefault(p => p != null && p.Id == id);

    /// <summary>
    /// Builds a new list on each call: adding to or removing from it leaves the configuration as it
    /// was, but the entries are the same objects, so editing one changes the configuration.
    /// </summary>
    public List<AdConfig> GetAllPlacements()
    {
        var l = new List<AdConfig>(WallPlacements);
        l.AddRange(BannerPlacements);
        return l;
    }
}
