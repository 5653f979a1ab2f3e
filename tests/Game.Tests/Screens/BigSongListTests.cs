using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Game.Tests.Framework;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Screens;

/// <summary>A library of hundreds of own songs: only the rows in view are built, and every song can still be reached and played.</summary>
[Collection(ProgramCollection.Name)]
public class BigSongListTests
{
    [Fact]
    public void A_big_list_builds_only_the_rows_in_view_and_rebinds_them_as_it_scrolls()
    {
        // Every song is a link to one real file: the rows must be playable (a missing file is greyed out).
        var dir = Directory.CreateTempSubdirectory("zv-big-list-").FullName;
        var real = OwnSongsOnScreen.RealSong();
        Assert.True(File.Exists(real), real);
        using var rig = new AppRig(accepted: true);
        rig.ToMenu();
        const int count = 500;
        OwnSongsOnScreen.Add(rig, Enumerable.Range(0, count).Select(i =>
        {
            var path = Path.Combine(dir, $"s{i:000}.mp3");
            File.CreateSymbolicLink(path, real);
            return new LocalSongSaveData(path, $"Song {i:000}", "Pop", 100 + i);
        }).ToList());
        var list = OwnSongsOnScreen.OpenLocalList(rig);
        Assert.True(list.IsWindowed);
        Assert.Equal(count, list.Songs.Count);
        Assert.InRange(list.Items.Count, 5, 20);
        string[] Shown() => list.Items.Where(i => i.GameObject.ActiveSelf).Select(i => i.Track.TrackListInfo.trackData.TrackName).ToArray();
        Assert.Equal("Song 000", Shown()[0]);

        // The content is as tall as the whole list: the end of the scroll shows the last songs.
        list.scrollTracks!.VerticalNormalizedPosition = 0;
        rig.Host.Frames(2);
        Assert.Contains("Song 499", Shown());
        Assert.InRange(list.Items.Count, 5, 20);
        var last = list.Items.Single(i => i.GameObject.ActiveSelf && i.Track.TrackListInfo.trackData.TrackName == "Song 499");
        var canvas = last.GetComponentInParent<Canvas>()!;
        canvas.EnsureLayout();
        var viewport = list.scrollTracks.Viewport!.ScreenRect;
        var row = last.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(row.Y >= viewport.Y - 1 && row.YMax <= viewport.YMax + 1, $"the last row {row} lies outside the view {viewport}");

        // Selecting by key moves through songs that had no row before, and keeps the selection across rebinding.
        list.MoveSelection(-1);
        Assert.Equal("Song 499", list.SelectedTrack!.TrackListInfo.trackData.TrackName);
        rig.Host.Frames(2);
        list.MoveSelection(-1);
        Assert.Equal("Song 498", list.SelectedTrack!.TrackListInfo.trackData.TrackName);
        rig.Host.Frames(2);
        Assert.NotNull(list.SelectedTrack);
        // Scrolled away and back: the rows rebound, the selection shown on its song's row alone.
        list.scrollTracks.VerticalNormalizedPosition = 1;
        rig.Host.Frames(2);
        Assert.DoesNotContain(list.Items, i => i.GameObject.ActiveSelf && i.IsSelected);
        list.scrollTracks.VerticalNormalizedPosition = 0;
        rig.Host.Frames(2);
        var selected = list.Items.Where(i => i.GameObject.ActiveSelf && i.IsSelected).Select(i => i.Track.Code).ToArray();
        Assert.Equal(new[] { list.SelectedTrack!.Code }, selected);
        Directory.Delete(dir, true);
    }
}
