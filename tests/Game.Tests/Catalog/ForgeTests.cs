/*
 * Checks the content forge in two ways: its loudness meter against signals whose level is known by
 * arithmetic, and its composer and charter against files committed in the repository. The file
 * comparisons are exact text matches, so a change in either the composition or the formatting
 * fails until the committed files agree.
 */
using ZV.ContentForge;
using ZV.ContentForge.Charts;
using ZV.ContentForge.Music;

namespace ZV.Game.Tests.Catalog;

public class ForgeTests
{
    [Theory]
    [InlineData(1.0, 0.0)]
    [InlineData(0.1, -20.0)]
    [InlineData(0.01, -40.0)]
    public void Loudness_meter_reads_a_full_band_reference_tone(double amplitude, double expectedLufs)
    {
        // A full-scale sine in both channels reads 0 LUFS, and each tenfold cut in amplitude
        // lowers it by 20.
        const int rate = 44100;
        var l = new float[rate * 6];
        for (int i = 0; i < l.Length; i++) l[i] = (float)(amplitude * Math.Sin(2 * Math.PI * 997 * i / rate));
        Assert.InRange(Loudness.IntegratedLufs(l, (float[])l.Clone(), rate), expectedLufs - 0.15, expectedLufs + 0.15);

        // as much silence again is gated away (a plain average would read 3 dB lower); only the blocks that
        // straddle the edges still count
        var padded = new float[l.Length * 2];
        // Centres the 6 s tone in 12 s, leaving 3 s of silence on either side.
        Array.Copy(l, 0, padded, l.Length / 2, l.Length);
        Assert.InRange(Loudness.IntegratedLufs(padded, (float[])padded.Clone(), rate), expectedLufs - 0.3, expectedLufs + 0.05);
    }

    [Fact]
    public void Peak_and_clipping_share()
    {
        var l = new float[] { 0.5f, -1f, 0.25f, 0 };
        var r = new float[] { 0, 0, 0, 0 };
        var (peak, clip) = Loudness.Peak(l, r);
        Assert.Equal(0, peak, 3);
        // Both channels count: one full-scale sample, the -1, out of eight.
        Assert.Equal(1 / 8.0, clip, 6);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(9)]
    public void Composition_is_repeatable_and_matches_the_committed_event_list(int index)
    {
        var style = SongBook.All[index];
        var a = Composer.Compose(style, SongBook.SeedFor(ZV.ContentForge.Program.DefaultSeed, index));
        var b = Composer.Compose(style, SongBook.SeedFor(ZV.ContentForge.Program.DefaultSeed, index));
        var text = ZV.ContentForge.Program.EventList(a);
        Assert.Equal(text, ZV.ContentForge.Program.EventList(b));
        Assert.Equal(File.ReadAllText(Path.Combine(Repo.Events, style.Code + ".onsets.txt")), text);
        // The index d picks both the file name and the chart built, so the name order must follow
        // Charter's difficulty order.
        for (int d = 0; d < 3; d++)
            Assert.Equal(File.ReadAllText(Path.Combine(Repo.Content, style.Code, new[] { "EasyDifficulty", "MediumDifficulty", "HardDifficulty" }[d] + ".asset")),
                Charter.ToJson(Charter.Build(a, d)));
    }
}
