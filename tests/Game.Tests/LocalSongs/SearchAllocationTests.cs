using ZV.Game.PlayerData;
using ZV.Game.Songs;

namespace ZV.Game.Tests.LocalSongs;

/// <summary>
/// What a device search of 10,000 files and the list's rebuild allocate on the main loop: every megabyte of
/// garbage there brings a collection nearer, and its pause lands in a frame.
/// </summary>
public class SearchAllocationTests
{
    private const int Files = 10_000;

    private static string[] Paths() => Enumerable.Range(0, Files)
        .Select(i => $"/home/player/Music/Some Rather Long Artist Name {i / 100:000}/An Album With A Long Title {i / 10:0000}/{i:00000} A Track Title That Is Long Enough To Matter.flac")
        .ToArray();

    [Fact]
    public void Filtering_the_found_paths_makes_no_copy_of_each_path_and_drops_the_same_files()
    {
        var paths = Paths();
        Mp3Filter.Filter(paths.Take(10).ToArray(), log: false);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var kept = Mp3Filter.Filter(paths, log: false);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(Files, kept.Length);
        // A lower-cased copy of every path alone is this much.
        long oneCopy = paths.Sum(p => 2L * p.Length);
        Assert.True(allocated < oneCopy / 2, $"{allocated} bytes for {Files} paths (one copy of them is {oneCopy})");

        // Letter case still does not matter for what is dropped.
        Assert.Equal(new[] { "/m/Song.mp3" }, Mp3Filter.Filter(new[] { "/m/WhatsApp Audio/a.mp3", "/m/x/TEMP.MP3", "/m/Song.mp3", "/m/WHATSAPP/b.ogg" }, log: false));
    }

    [Fact]
    public void Sorting_the_list_again_allocates_only_the_new_list()
    {
        var save = new ZV.Game.Gameplay.MemorySaveData();
        var records = Paths().Select((p, i) => new LocalSongSaveData(p, "Song " + (Files - i), "Rock", 200) { artist = "A" + i % 7 }).ToList();
        var songs = records.Select(r => new PlaylistTrackData(LocalSongDataBase.CreateEntry(r), save)).ToList();
        var filter = new SongListFilter { Sort = SongSortKey.Artist };
        var first = filter.Apply(songs, records, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = filter.Apply(songs, records, 1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(first, again);
        // The new list's array is 8 bytes a song; the lookup and the working list made anew would be ~100 more.
        Assert.True(allocated < Files * 24L, $"{allocated} bytes to sort {Files} songs again");
    }
}
