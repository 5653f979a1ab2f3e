/*
 * Plays one song to its end in the game scene with autoplay and reads the analytics event file the
 * run leaves behind. Consent is set and the native services are bound while the scene is being
 * built, so that the song's first event is already recorded.
 */
using System.Text.Json;
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Game.Native.Library;
using ZV.Game.Tests.Flow;

namespace ZV.Game.Tests.Native;

[Collection(GameSceneCollection.Name)]
public sealed class PlayedSongAnalyticsTests
{
    [Fact]
    public void A_played_and_won_song_leaves_its_start_and_end_in_the_event_file()
    {
        using var fx = new GameSceneFixture(autoplay: true, bindMore: c =>
        {
            c.World.Settings.SetInt("GDPR_Accepted", 1);
            NativeServicesInstaller.InstallHost(c.World, new NativeServicesOptions { Overlay = false });
            NativeServicesInstaller.BindAnalytics(c);
        });
        var file = Path.Combine(fx.Host.DataPath, AnalyticsLibrary.FileName);
        string Text()
        {
            if (!File.Exists(file)) return "";
            // Sharing for read and write lets the test poll the file while the library may still
            // have it open for writing.
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(fs).ReadToEnd();
        }
        // The file is read again on each check until the end event appears; on a timeout the
        // message shows what was written so far.
        Assert.True(fx.Host.RunUntil(() => Text().Contains("\"level_end\""), 120), "no level end in:\n" + Text());
        var events = Text().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => e.GetProperty("event").GetString() + " " + e.GetProperty("params").GetRawText())
            .ToList();
        // The complete list is compared, so an extra, missing or reordered event fails, as does a
        // changed order of parameters in the raw JSON.
        Assert.Equal(new[]
        {
            "ClassicSongInit {}",
            """select_content {"item_id":"idClassicSong","item_name":"","content_type":"classic_song"}""",
            """level_start {"level":0}""",
            """level_end {"level":0}""",
        }, events);
    }
}
