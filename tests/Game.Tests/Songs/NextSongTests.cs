using ZV.Game.Gameplay;
using ZV.Game.Songs;

namespace ZV.Game.Tests.Songs;

public class NextSongTests
{
    // Each song: code, unlocked, downloaded.
    private static List<PlaylistTrackData> List(params (string code, bool unlocked, bool downloaded)[] songs)
    {
        var save = new MemorySaveData();
        var settings = new ZV.Platform.StoredSettings(null);
        return songs.Select(s =>
        {
            var t = new PlaylistTrackData(new TrackListInfo
            {
                internalCode = s.code,
                price = s.unlocked ? 0 : 150,
                trackData = new TrackData { Code = s.code, Song = s.code, toDownload = !s.downloaded, Settings = settings },
            }, save);
            t.SongInfoPersisted.IsUnlocked = s.unlocked;
            return t;
        }).ToList();
    }

    [Theory]
    // the played song, then the one offered next
    [InlineData("a", "c")] // b is locked
    [InlineData("c", "a")] // wraps round past the locked and undownloaded ends
    [InlineData("x", "a")] // a song not in the list: the first playable
    public void The_next_song_is_the_next_playable_one(string played, string expected)
    {
        var list = List(("a", true, true), ("b", false, true), ("c", true, true), ("d", true, false));
        Assert.Equal(expected, NextSong.After(list, played)?.Code);
    }

    [Fact]
    public void With_no_other_playable_song_the_same_one_comes_back_and_an_empty_list_gives_none()
    {
        Assert.Equal("a", NextSong.After(List(("a", true, true), ("b", false, false)), "a")?.Code);
        Assert.Null(NextSong.After(List(("a", false, false)), "a"));
        Assert.Null(NextSong.After(new List<PlaylistTrackData>(), "a"));
    }
}
