/*
 * Checks how SongListFilter narrows a song list by its typed query and orders it by the chosen
 * sort key. Both tests take the same four songs from Library and pass them to Apply with their
 * records and difficulty 1. The query test compares only counts, the sort test the full order of
 * titles.
 */
using ZV.Game.PlayerData;
using ZV.Game.Songs;

namespace ZV.Game.Tests.Songs;

public class SongListFilterTests
{
    /// <summary>
    /// Song i is built from record i, so both lists share one order. The data holds deliberate edge
    /// cases: two durations of 185, one empty artist and one addedTicks of 0.
    /// </summary>
    private static (List<PlaylistTrackData> songs, List<LocalSongSaveData> records) Library()
    {
        var save = new ZV.Game.Gameplay.MemorySaveData();
        var records = new List<LocalSongSaveData>
        {
            new("/m/Rock/highway.flac", "Highway Song", "Rock", 240) { artist = "The Roads", addedTicks = 300 },
            new("/m/Jazz/blue.m4a", "Blue Night", "Jazz", 185) { artist = "Ella Quartet", addedTicks = 100 },
            new("/m/Rock/again.opus", "Road Again", "Rock", 310) { artist = "", addedTicks = 0 },
            new("/m/Pop/zebra.mp3", "Zebra", "Pop", 185) { artist = "Ana", addedTicks = 200 },
        };
        var songs = records.Select(r => new PlaylistTrackData(LocalSongDataBase.CreateEntry(r), save)).ToList();
        // Scores sit at index 1, the difficulty both tests pass. Zebra has 5000 and Blue Night
        // 9000, so Blue Night leads; the two songs given no score follow in list order.
        songs[3].SongInfoPersisted.Score = new[] { 0, 5000, 0 };
        songs[1].SongInfoPersisted.Score = new[] { 0, 9000, 0 };
        return (songs, records);
    }

    private static string[] Names(IEnumerable<PlaylistTrackData> s) => s.Select(t => t.TrackListInfo.trackData.TrackName).ToArray();

    /// <summary>
    /// Words may match in different fields: for "rock again", "rock" fits the genre of two songs,
    /// but "again" fits only Road Again, which leaves 1.
    /// </summary>
    [Theory]
    [InlineData("", 4)]
    [InlineData("road", 2)]          // title "Road Again" and artist "The Roads"
    [InlineData("ROCK", 2)]          // genre, any letter case
    [InlineData("rock again", 1)]    // every word must match somewhere
    [InlineData("zebra.mp3", 1)]     // file name
    [InlineData("nothing", 0)]
    public void Typing_narrows_the_list_to_songs_holding_every_word(string query, int count)
    {
        var (songs, records) = Library();
        var f = new SongListFilter { Query = query };
        Assert.Equal(count, f.Apply(songs, records, 1).Count);
    }

    [Theory]
    [InlineData(SongSortKey.Title, "Blue Night,Highway Song,Road Again,Zebra")]
    [InlineData(SongSortKey.Artist, "Zebra,Blue Night,Highway Song,Road Again")]     // no artist last
    [InlineData(SongSortKey.Duration, "Blue Night,Zebra,Highway Song,Road Again")]   // equal lengths keep the list's order
    [InlineData(SongSortKey.DateAdded, "Highway Song,Zebra,Blue Night,Road Again")]  // newest first, undated last
    [InlineData(SongSortKey.BestScore, "Blue Night,Zebra,Highway Song,Road Again")]  // at the chosen difficulty
    public void Each_sort_orders_the_list(SongSortKey sort, string expected)
    {
        // Query is left at its default, which must let all four songs through.
        var (songs, records) = Library();
        Assert.Equal(expected.Split(','), Names(new SongListFilter { Sort = sort }.Apply(songs, records, 1)));
    }
}
