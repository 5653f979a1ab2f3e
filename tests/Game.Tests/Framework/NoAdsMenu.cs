using ZV.Game.Native.Library.Ads;
using ZV.Game.Tests.PlayerData;

namespace ZV.Game.Tests.Framework;

/// <summary>The whole program on the menu of a data folder whose ad network fills nothing (no start-up ad, no offers).</summary>
internal static class NoAdsMenu
{
    public static AppRig Start(string dataDir)
    {
        var settings = new StoredSettings(Path.Combine(dataDir, "settings.json"));
        (AdNetworkSettings.Defaults with { FillRate = 0f }).Write(settings);
        settings.Save();
        return new AppRig(dataDir, accepted: true).ToMenu();
    }
}
