/*
 * Compares generated charts with a synthetic drum song whose hit times are known. The same audio,
 * as WAV or MP3, goes through the offline generator and through a live autoplay run; the note
 * times of both must lie on drum hits and match each other.
 */
using System.Runtime.CompilerServices;
using ZV.Game.Gameplay;
using ZV.Game.Songs;
using ZV.Game.Tests.PlayerData;

namespace ZV.Game.Tests.Generation;

public class AlignmentTests
{
    // The MP3 is the same 12 s song encoded by LAME (mono, 96 kbit/s).
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>
    /// Notes struck together share a time and count once.
    /// </summary>
    private static List<double> Times(TrackLevelVersion chart) => chart.Notes.Select(n => (double)n.time).Distinct().ToList();

    /// <summary>
    /// The count is checked first, since an empty list has no last or median element. The worst
    /// distance may be 15 ms, the median 5 ms.
    /// </summary>
    private static void AssertOnHits(SyntheticSong song, List<double> times, string what)
    {
        var d = times.Select(song.DistanceToHit).OrderBy(x => x).ToList();
        Assert.True(d.Count >= 30, $"{what}: only {d.Count} note times");
        Assert.True(d[^1] <= 0.015, $"{what}: a note {d[^1] * 1000:0.0} ms from any drum hit");
        Assert.True(d[d.Count / 2] <= 0.005, $"{what}: median {d[d.Count / 2] * 1000:0.0} ms from the drum hits");
    }

    /// <summary>
    /// The share of times in a that have a partner in b within 5 ms. It is not symmetric: extra
    /// notes in b go unseen, so the test calls it both ways round.
    /// </summary>
    private static double Shared(List<double> a, List<double> b) =>
        (double)a.Count(t => b.Any(u => Math.Abs(u - t) <= 0.005)) / a.Count;

    [Theory]
    [InlineData("wav")]
    [InlineData("mp3")]
    public void Offline_and_live_charts_put_every_note_on_a_drum_hit_and_agree_with_each_other(string format)
    {
        using var dir = new TempDir();
        var song = SyntheticSong.Render(12);
        string path = Fixture("drums-12s.mp3");
        // The WAV case replaces the fixture path with a freshly rendered file.
        if (format == "wav") song.WriteWav(path = Path.Combine(dir.Path, "drums.wav"));

        var offline = Times(OfflineChartGenerator.Generate(path, 2, seed: 1).Chart);
        var (report, liveChart) = OwnSongPlay.Run(path, 2, autoplay: true, fps: 60, seed: 1);
        var live = Times(liveChart);

        AssertOnHits(song, offline, format + " offline");
        AssertOnHits(song, live, format + " live");
        Assert.True(Shared(live, offline) >= 0.95, $"live notes shared with offline: {Shared(live, offline):P0}");
        Assert.True(Shared(offline, live) >= 0.95, $"offline notes shared with live: {Shared(offline, live):P0}");
        Assert.Equal("WIN", report.endState);
        Assert.Equal(liveChart.Notes.Count, report.notesHit);
    }
}
