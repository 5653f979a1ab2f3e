/*
 * Plain settable records for ad placements: a kind, a network unit id and a name, with a screen
 * edge added for banners.
 */
namespace ZV.Game.Ads;

public enum AdType
{
    Banner = 0,
    Interstitial = 1,
    RewardedVideo = 2,
    RewardedInterstitial = 3,
    AppOpen = 4,
}

public enum AdBannerPosition
{
    Top = 0,
    Bottom = 1,
}

public interface IAdConfig
{
    AdType Type { get; set; }
    string Id { get; set; }
    string Name { get; set; }
}

public interface IAdBannerConfig : IAdConfig
{
    AdBannerPosition Position { get; set; }
}

/// <summary>One placement: its kind, the network unit id and its name among <see cref="AdsIds.Names"/>.</summary>
public class AdConfig : IAdConfig
{
    public AdType m_type;
    public string m_id = "";
    public string m_name = "";

    public AdType Type { get => m_type; set => m_type = value; }
    /// <summary>
    /// A null becomes an empty string here, so readers of the property need no null check; a write
    /// straight to m_id skips that.
    /// </summary>
    public string Id { get => m_id; set => m_id = value ?? ""; }
    public string Name { get => m_name; set => m_name = value ?? ""; }
}

public class AdBannerConfig : AdConfig, IAdBannerConfig
{
    public AdBannerPosition m_position;
    public AdBannerPosition Position { get => m_position; set => m_position = value; }
}
