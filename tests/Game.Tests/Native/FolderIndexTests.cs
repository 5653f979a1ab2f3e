/*
 * Checks that a repeated music search takes unchanged folders from an index instead of reading
 * them again. Library lays out a fixed tree in a temporary folder, and the tests compare the songs
 * found with the number of folders read and reused. The index is tried in memory, across host
 * restarts that share a data folder, and after its file was damaged.
 */
using CorvanaCore;
using ZV.Game.Native;
using ZV.Game.Native.Library;
using ZV.Platform.Hosting;
using ZV.Platform.SystemPorts;

namespace ZV.Game.Tests.Native;

/// <summary>A refresh reads only the folders that changed, the index survives a restart, an unplugged folder comes back.</summary>
public sealed class FolderIndexTests : IDisposable
{
    /// <summary>
    /// Written to every test file whatever its extension, so a .flac here holds no real audio; the
    /// tests are about finding files, not playing them.
    /// </summary>
    private static readonly byte[] Mp3Head = { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 0, 1, 2, 3 };
    private readonly string _root = Directory.CreateTempSubdirectory("zv-index-").FullName;
    private string Music => Path.Combine(_root, "Music");

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Touch(string rel)
    {
        var p = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, Mp3Head);
        return p;
    }

    /// <summary>
    /// 3 artists with 4 albums of 5 songs make 60 files, and loose.m4a is the 61st. The folders are
    /// Music, 3 artists and 12 albums, 16 in all; the counts in the tests rest on these numbers.
    /// </summary>
    private void Library()
    {
        for (int a = 0; a < 3; a++)
            for (int b = 0; b < 4; b++)
                for (int t = 0; t < 5; t++) Touch($"Music/Artist {a}/Album {b}/{t:00} Song.flac");
        Touch("Music/loose.m4a");
    }

    [Fact]
    public void A_refresh_reads_only_folders_that_changed_and_finds_the_same_songs()
    {
        Library();
        var index = new FolderIndex();
        var first = new Mp3FolderSearch { Index = index };
        var all = first.Run(new[] { Music });
        Assert.Equal(61, all.Count);
        Assert.Equal(16, first.FoldersRead);

        // A new search starts its counters afresh, so the shared index is what lets it read
        // nothing.
        var again = new Mp3FolderSearch { Index = index };
        Assert.Equal(all, again.Run(new[] { Music }));
        Assert.Equal(0, again.FoldersRead);
        Assert.Equal(16, again.FoldersReused);

        var added = Touch("Music/Artist 1/Album 2/new.opus");
        // One song added and one deleted in different albums: two folders changed, their parents
        // did not, and the total is 61 again.
        File.Delete(Path.Combine(Music, "Artist 2", "Album 0", "00 Song.flac"));
        var changed = new Mp3FolderSearch { Index = index };
        var now = changed.Run(new[] { Music });
        Assert.Equal(2, changed.FoldersRead);
        Assert.Contains(added, now);
        Assert.DoesNotContain(Path.Combine(Music, "Artist 2", "Album 0", "00 Song.flac"), now);
        Assert.Equal(61, now.Count);
    }

    [Fact]
    public void The_index_is_kept_in_the_data_folder_and_an_unplugged_folder_comes_back_unread()
    {
        Library();
        var data = Path.Combine(_root, "data");
        string[] Search(out HeadlessHost host)
        {
            // Each call plays one start of the game on the same data folder. The caller disposes
            // the host before the next call.
            host = new HeadlessHost(data);
            host.World.Services.Set<IMusicFolder>(new FixedMusic(Music));
            NativeServicesInstaller.InstallHost(host.World, new NativeServicesOptions { Overlay = false });
            return NativeBridgeFactory.Create().GetMp3Files();
        }
        HeadlessHost h;
        var first = Search(out h);
        Assert.True(h.LogContains("16 folders read, 0 unchanged"));
        h.Dispose();
        Assert.True(File.Exists(Path.Combine(data, FolderIndex.FileName)));

        // The next start: nothing read again.
        Assert.Equal(first, Search(out h));
        Assert.True(h.LogContains("0 folders read, 16 unchanged"));
        h.Dispose();

        // A disk unplugged, then plugged back: its songs are missing meanwhile and return without a new read.
        var disk = Path.Combine(Music, "Artist 2");
        var away = Path.Combine(_root, "unplugged");
        Directory.Move(disk, away);
        var without = Search(out h);
        h.Dispose();
        // Artist 2 holds 4 albums of 5 songs, so 20 go missing. This search must not drop that
        // artist's folders from the index, or the next one would have to read them again.
        Assert.Equal(first.Length - 20, without.Length);
        Directory.Move(away, disk);
        Assert.Equal(first, Search(out h));
        // Only the music folder itself changed (an entry left and came back); the disk's five folders were not read.
        Assert.True(h.LogContains("1 folders read, 15 unchanged"));
        h.Dispose();
    }

    [Fact]
    public void A_damaged_index_is_read_as_empty()
    {
        Library();
        var path = Path.Combine(_root, FolderIndex.FileName);
        // JSON cut off in the middle, as by an interrupted write. Loading gives an empty index
        // instead of throwing, so the search merely reads everything.
        File.WriteAllText(path, "{\"version\":1,\"folders\":{\"x\":");
        var index = FolderIndex.Load(path, null);
        Assert.Equal(0, index.Count);
        var search = new Mp3FolderSearch { Index = index };
        Assert.Equal(61, search.Run(new[] { Music }).Count);
        // Saving replaces the damaged file, and loading it again gives one entry for each of the
        // 16 folders.
        Assert.True(index.Save(path, null));
        Assert.Equal(16, FolderIndex.Load(path, null).Count);
    }

    private sealed class FixedMusic(string path) : IMusicFolder
    {
        public string MusicDirectory => path;
    }
}
