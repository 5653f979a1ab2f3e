/*
 * Renders a drum song whose hit times are known, generates a chart from its WAV and checks the
 * notes against the hits.
 */
using ZV.Game.Songs;
using ZV.Game.Tests.PlayerData;

namespace ZV.Game.Tests.Generation;

public class GenerationTests
{
    [Fact]
    public void Offline_chart_notes_lie_on_the_drum_hits()
    {
        using var dir = new TempDir();
        var song = SyntheticSong.Render(12);
        var wav = Path.Combine(dir.Path, "song.wav");
        song.WriteWav(wav);
        var result = OfflineChartGenerator.Generate(wav, 2, seed: 3);
        // The two notes of a chord share one time, so repeats are removed.
        var times = result.Chart.Notes.Select(n => (double)n.time).Distinct().ToList();
        Assert.NotEmpty(times);
        var d = times.Select(song.DistanceToHit).OrderBy(x => x).ToList();
        // The distances are sorted, so the last is the largest: each note must lie within 15 ms of
        // a hit.
        Assert.True(d[^1] < 0.015, "worst " + d[^1]);
    }
}
public class GenDebug
{
    [Fact]
    public void Dbg()
    {
        var song = SyntheticSong.Render(12);
        song.WriteWav("/tmp/i14_song.wav");
        // The invariant culture keeps a point as the decimal sign on any machine.
        File.WriteAllLines("/tmp/i14_hits.txt", song.Hits.Select(h => h.ToString("0.00000", System.Globalization.CultureInfo.InvariantCulture)));
    }
}
