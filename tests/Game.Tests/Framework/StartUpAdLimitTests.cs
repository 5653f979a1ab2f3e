using ZV.Game.PlayerData;
using ZV.Game.Native.Library.Ads;
using ZV.Platform.Audio;
using ZV.Game.Tests.PlayerData;

namespace ZV.Game.Tests.Framework;

/// <summary>The start-up ad's 15 s limit counts real time: game time stops beneath a shown ad.</summary>
[Collection(ProgramCollection.Name)]
public class StartUpAdLimitTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_menu_opens_15_s_after_the_request_under_the_ad_and_stays_quiet_until_it_closes()
    {
        var settings = new StoredSettings(Path.Combine(_dir.Path, "settings.json"));
        // A phone's pacing, on a second run: the shipped values show no start-up ad on a first one.
        (AdNetworkSettings.PhonePacing with { CloseAfterSeconds = 40f }).Write(settings);
        settings.Save();
        File.WriteAllText(Path.Combine(_dir.Path, SaveData.FileName), SaveData.Write(new PlayerValues { firstRun = false }, isSealed: false));
        using var rig = new AppRig(_dir.Path, accepted: true);
        var w = rig.World;
        Assert.True(rig.Pump(() => w.FindObjectOfType<AdOverlay>() is { IsShowing: true }, 10));
        var overlay = w.FindObjectOfType<AdOverlay>()!;
        double shownAt = w.Time.RealtimeSinceStartupAsDouble;
        Assert.Equal(0f, w.Time.TimeScale);

        Assert.True(rig.Pump(() => rig.IsUp("Menu"), 30));
        double menuAt = w.Time.RealtimeSinceStartupAsDouble;
        Assert.True(overlay.IsShowing);
        // 15 s from the request; the ad came up half a second into it (the network's load time).
        Assert.InRange(menuAt - shownAt, 13.5, 15.5);
        rig.Host.Frames(10);
        Assert.DoesNotContain(w.FindObjectsOfType<AudioSource>(), a => a.IsPlaying);

        Assert.True(rig.Pump(() => overlay.CanClose, 60));
        Assert.True(overlay.Close());
        rig.Host.Frames(3);
        Assert.Equal(1f, w.Time.TimeScale);
        // The menu's music was held back, not lost.
        Assert.Contains(w.FindObjectsOfType<AudioSource>(), a => a.IsPlaying);
    }
}
