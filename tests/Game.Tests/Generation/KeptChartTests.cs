/*
 * Plays a real audio file through OwnSongPlay with a KeptCharts store in a temporary folder, and
 * checks when a chart is written, reused or replaced. The store's report lines show which way a
 * play went: "Chart kept" after a new analysis, "Kept chart used" when the file was read. Tests
 * therefore clear the list between plays, then compare the charts and count the files in the
 * folder.
 */
using System.Runtime.CompilerServices;
using ZV.Game.Gameplay;
using ZV.Game.Songs;
using ZV.Platform;

namespace ZV.Game.Tests.Generation;

/// <summary>One chart per song: the first whole play keeps its generated chart, later plays use it without analysing.</summary>
public sealed class KeptChartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees charts kept by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zv-kept-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The compiler fills in this source file's path, so the fixture is found from the source tree,
    /// whatever the working directory.
    /// </summary>
    private static string Song([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Platform.Tests", "Audio", "Fixtures", "formats", "drums.mp3"));

    /// <summary>
    /// The returned list is live: later plays with this store go on adding to it.
    /// </summary>
    private (KeptCharts store, List<string> lines) Store()
    {
        var lines = new List<string>();
        return (new KeptCharts(Path.Combine(_dir, KeptCharts.FolderName), null) { Report = lines.Add }, lines);
    }

    /// <summary>
    /// Times follow from the audio, lanes also from the seed, so they are compared separately.
    /// </summary>
    private static float[] Times(TrackLevelVersion chart) => chart.Notes.Select(n => n.time).ToArray();
    private static int[] Lanes(TrackLevelVersion chart) => chart.Notes.Select(n => n.stringPos).ToArray();

    [Fact]
    public void The_same_song_plays_the_same_chart_and_the_second_play_does_not_analyse()
    {
        var (store, lines) = Store();
        var (_, first) = OwnSongPlay.Run(Song(), 1, autoplay: true, fps: 60, seed: 1, keptCharts: store);
        Assert.True(lines.Any(l => l.StartsWith("Chart kept: ", StringComparison.Ordinal)), string.Join("\n", lines));
        Assert.NotEmpty(first.Notes);
        Assert.Single(Directory.GetFiles(store.Folder!));

        lines.Clear();
        // Another seed would choose other lanes if the chart were made again.
        var (report, second) = OwnSongPlay.Run(Song(), 1, autoplay: true, fps: 60, seed: 99, keptCharts: store);
        Assert.Contains(lines, l => l.StartsWith("Kept chart used: ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("Chart kept: ", StringComparison.Ordinal));
        Assert.Equal(Times(first), Times(second));
        Assert.Equal(Lanes(first), Lanes(second));
        // Each note was judged once, so the second play ran through the whole chart.
        Assert.Equal(report.notesHit + report.notesMissed, second.Notes.Count);

        // Another difficulty is another chart.
        lines.Clear();
        // The difficulty is part of the key, so this play finds no kept chart and adds a second
        // file beside the first.
        OwnSongPlay.Run(Song(), 2, autoplay: true, fps: 60, seed: 1, keptCharts: store);
        Assert.Contains(lines, l => l.StartsWith("Chart kept: ", StringComparison.Ordinal));
        Assert.Equal(2, Directory.GetFiles(store.Folder!).Length);
    }

    public static TheoryData<string> BadFiles => new() { "garbage", "foreign", "out of order", "link to /dev/zero" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_or_foreign_kept_chart_is_set_aside_and_made_again(string kind)
    {
        var (store, lines) = Store();
        var (_, first) = OwnSongPlay.Run(Song(), 1, autoplay: true, fps: 60, seed: 1, keptCharts: store);
        var file = Directory.GetFiles(store.Folder!).Single();
        var text = File.ReadAllText(file);
        switch (kind)
        {
            // Half the text leaves JSON that breaks off.
            case "garbage": File.WriteAllText(file, text[..(text.Length / 2)]); break;
            // Still valid JSON, but the key inside gains a leading 0 and no longer matches this
            // song.
            case "foreign": File.WriteAllText(file, text.Replace("\"key\":\"", "\"key\":\"0", StringComparison.Ordinal)); break;
            // Negating each time turns a rising order into a falling one: 1, 2 becomes -1, -2.
            case "out of order": File.WriteAllText(file, text.Replace("\"time\":", "\"time\":-", StringComparison.Ordinal)); break;
            default:
                // Elsewhere the link case ends here and passes without checking anything.
                if (!OperatingSystem.IsLinux()) return;
                File.Delete(file);
                // /dev/zero never ends, so a store that simply read the file to its end would
                // hang. The delete comes first because a link can't be created over an existing
                // file.
                File.CreateSymbolicLink(file, "/dev/zero");
                break;
        }
        // Without this, the first play's "Chart kept" line would satisfy the check below.
        lines.Clear();
        var (_, second) = OwnSongPlay.Run(Song(), 1, autoplay: true, fps: 60, seed: 1, keptCharts: store);
        Assert.Contains(lines, l => l.StartsWith("Kept chart could not be used", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Chart kept: ", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(store.Folder!, "*" + KeptCharts.UnreadableInfix + "*"));
        // The new chart must be a file of its own at the old path, not written through the link.
        Assert.Equal(RegularFile.Kind.Regular, RegularFile.KindOf(file));
        // Made again by the live analysis: the same detector on the same audio.
        Assert.Equal(Times(first), Times(second));
    }

    [Fact]
    public void A_play_stopped_before_the_end_keeps_nothing_and_a_new_generator_analyses_again()
    {
        var (store, lines) = Store();
        using (var harness = OwnSongPlay.Prepare(Song(), 1, autoplay: true, fps: 60, out _, seed: 1, keptCharts: store))
        {
            // 120 frames of 1/60 s play only 2 s of the song, and the harness is disposed before
            // the folder is checked.
            for (int f = 0; f < 120; f++) harness.Rig.Frame(1f / 60);
        }
        // A folder that was never created and an empty one both count as nothing kept.
        Assert.False(Directory.Exists(store.Folder!) && Directory.GetFiles(store.Folder!).Length > 0);
        Assert.DoesNotContain(lines, l => l.StartsWith("Chart kept: ", StringComparison.Ordinal));

        var key = store.KeyOf(Song(), 1)!;
        // The key is the lowercase SHA-256 of the file's bytes, then generator version and
        // difficulty. Raising GeneratorVersion thus gives a song a new key, which charts kept
        // under the old one don't match.
        Assert.EndsWith("-g" + KeptCharts.GeneratorVersion + "-d1", key);
        Assert.StartsWith(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Song()))), key);
    }
}
