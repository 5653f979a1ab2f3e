using ZV.Game.Gameplay;
using ZV.Game.Songs;
using ZV.Game.Tests.Catalog;
using ZV.Game.Tests.Support;
using ZV.Platform.Hosting;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Screens;

/// <summary>The details panel counts an own song's notes from its kept charts, read off the main thread.</summary>
public sealed class SongDetailsCountsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zv-details-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static TrackLevelVersion Chart(int notes)
    {
        var chart = new TrackLevelVersion();
        for (int i = 0; i < notes; i++) chart.AddNote(new NoteData { id = i, time = 1 + i * 0.5f, stringPos = i % 3, attribute = nameof(NoteAttribute.None) });
        return chart;
    }

    [Fact]
    public void An_own_song_shows_the_notes_of_each_kept_chart_and_a_dash_where_none_is_usable()
    {
        var song = Path.Combine(_dir, "own.mp3");
        File.WriteAllBytes(song, Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray());
        var other = Path.Combine(_dir, "other.mp3");
        File.WriteAllBytes(other, new byte[] { 1, 2, 3 });
        var store = new KeptCharts(Path.Combine(_dir, KeptCharts.FolderName), null);
        Assert.True(store.Keep(store.KeyOf(song, 0)!, Chart(7), song));
        Assert.True(store.Keep(store.KeyOf(song, 1)!, Chart(12), song));
        // Medium: another song's chart planted under this song's name is not its count.
        Assert.True(store.Keep(store.KeyOf(other, 1)!, Chart(3), other));
        File.Copy(Path.Combine(store.Folder!, store.KeyOf(other, 1) + ".json"), Path.Combine(store.Folder!, store.KeyOf(song, 1) + ".json"), true);
        // Hard: a damaged file is shown as unknown and left where it is for the next play to deal with.
        var damaged = Path.Combine(store.Folder!, store.KeyOf(song, 2) + ".json");
        File.WriteAllText(damaged, "{\"kind\":");

        using var host = new HeadlessHost();
        var go = host.CreateObject("Details");
        var list = go.AddComponent<SongListControllerTemp>();
        var panel = go.AddComponent<SongDetailsPanel>();
        panel.list = list;
        panel.notes = go.AddComponent<RichText>();
        panel.keptCharts = store;
        var loads = 0;
        panel.loadChart = (_, _, _) => loads++;

        list.SelectedTrack = new PlaylistTrackData(Entries.Local("own1", song), new FakeSaveData());
        Assert.True(host.WaitFor(() => panel.notes.Text.Contains("7", StringComparison.Ordinal)), panel.notes.Text);
        Assert.Equal("SongNotes: EasyDifficulty 7   MediumDifficulty –   HardDifficulty –", panel.notes.Text);
        Assert.True(File.Exists(damaged));
        Assert.Equal(0, loads); // no chart load, no analysis for an own song

        list.SelectedTrack = new PlaylistTrackData(Entries.Local("own2", Path.Combine(_dir, "never-played.mp3")), new FakeSaveData());
        host.Frames(3);
        Assert.True(host.WaitFor(() => panel.notes.Text.StartsWith("SongNotes", StringComparison.Ordinal) && !panel.notes.Text.Contains("7", StringComparison.Ordinal)));
        Assert.Equal("SongNotes: EasyDifficulty –   MediumDifficulty –   HardDifficulty –", panel.notes.Text);
    }
}
