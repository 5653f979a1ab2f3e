/*
 * Checks the MP3 folder search, the device bridge that finds and copies songs, the file browser,
 * toasts and free space against real files in a temporary folder. Each test has its own folder and
 * headless host, and the constructor registers a fixed music folder so that no real one is
 * searched. Tests that use the bridge call InstallHost first and then NativeBridgeFactory.Create.
 * Answers to asynchronous calls arrive only while the host is being run, through WaitFor, Frame,
 * Frames or RunFor, so those calls must come before the asserts.
 */
using System.Diagnostics;
using CorvanaCore;
using ZV.Game.Native;
using ZV.Game.Native.Library;
using ZV.Game.Native.Overlay;
using ZV.Platform.Hosting;
using ZV.Platform.SystemPorts;

namespace ZV.Game.Tests.Native;

public sealed class SongFilesTests : IDisposable
{
    /// <summary>
    /// Touch writes these bytes unless told otherwise: they begin like an MP3 with an ID3 tag and
    /// are not empty, which is enough here because no test plays the file.
    /// </summary>
    private static readonly byte[] Mp3Head = { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 0, 1, 2, 3 };
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zv-songs-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly HeadlessHost _host = new();

    public SongFilesTests()
    {
        Directory.CreateDirectory(_root);
        // Only the path is registered; the Music folder itself appears when Touch first writes
        // below it.
        _host.World.Services.Set<IMusicFolder>(new FixedMusic(Path.Combine(_root, "Music")));
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed class FixedMusic(string path) : IMusicFolder
    {
        public string MusicDirectory => path;
    }

    /// <summary>
    /// Creates missing parent folders and returns the full path for use in expected values. Null
    /// content means Mp3Head, while an empty array stays empty, which the empty.mp3 case relies on.
    /// </summary>
    private string Touch(string rel, byte[]? content = null)
    {
        var p = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, content ?? Mp3Head);
        return p;
    }

    /// <summary>
    /// Hands each argument over separately, so paths need no quoting, and waits for the program to
    /// end, so what it makes exists before the test goes on.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    [Fact]
    public void The_search_ends_on_link_loops_and_skips_what_is_no_song()
    {
        // The nested folders and the upper-case extension show that the search goes down the tree
        // and ignores the extension's case.
        var keep = new[] { Touch("Music/a.mp3"), Touch("Music/Album/b.MP3"), Touch("Music/Album/Disc 2/c.mp3") };
        // The next five files must each be left out for a different reason: two by the folder they
        // lie under, one for having no bytes, one for the ";" in its name and one for its
        // extension.
        Touch("Music/WhatsApp/Media/voice.mp3");
        Touch("Music/dcim/clip.mp3");
        Touch("Music/empty.mp3", Array.Empty<byte>());
        Touch("Music/semi;colon.mp3");
        Touch("Music/notes.txt");
        // The link points at its own ancestor, so following it blindly would go
        // Music/Album/loop/Album/loop without end.
        Directory.CreateSymbolicLink(Path.Combine(_root, "Music/Album/loop"), Path.Combine(_root, "Music"));
        // Reading /dev/zero never reaches an end, and opening a pipe that has no writer blocks, so
        // the search must rule both out without reading them through.
        File.CreateSymbolicLink(Path.Combine(_root, "Music/zero.mp3"), "/dev/zero");
        if (!OperatingSystem.IsWindows()) Run("mkfifo", Path.Combine(_root, "Music/pipe.mp3"));
        Directory.CreateDirectory(Path.Combine(_root, "Music/Locked"));
        Touch("Music/Locked/hidden.mp3");
        // Root reads a folder whatever its mode bits say and Windows has no such bits, so there
        // the folder stays open and hidden.mp3 joins the expected songs.
        bool canLock = !OperatingSystem.IsWindows() && Environment.UserName != "root";
        if (canLock) File.SetUnixFileMode(Path.Combine(_root, "Music/Locked"), UnixFileMode.None);
        try
        {
            var search = new Mp3FolderSearch();
            // The same root is given twice, yet each song must be listed once and the locked
            // folder counted once.
            var found = search.Run(new[] { Path.Combine(_root, "Music"), Path.Combine(_root, "Music") });
            var expected = canLock ? keep : keep.Append(Path.Combine(_root, "Music/Locked/hidden.mp3")).ToArray();
            Assert.Equal(expected.OrderBy(x => x), found.OrderBy(x => x));
            if (canLock) Assert.Equal(1, search.UnreadableFolders);
        }
        finally
        {
            // Gives the rights back even when an assert fails, since Dispose could not delete the
            // locked folder's content otherwise.
            if (canLock) File.SetUnixFileMode(Path.Combine(_root, "Music/Locked"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void The_search_stops_at_its_depth_and_file_limits()
    {
        // The song's folder lies three levels below Music, one more than the MaxDepth of 2 used
        // next.
        Touch("Music/1/2/3/deep.mp3");
        for (int i = 0; i < 5; i++) Touch($"Music/x{i}.mp3");
        var shallow = new Mp3FolderSearch { MaxDepth = 2 }.Run(new[] { Path.Combine(_root, "Music") });
        Assert.DoesNotContain(shallow, p => p.EndsWith("deep.mp3"));
        // Six songs are there, so a limit of 3 must cut the list and set HitLimit.
        var few = new Mp3FolderSearch { MaxFiles = 3 };
        Assert.Equal(3, few.Run(new[] { Path.Combine(_root, "Music") }).Count);
        Assert.True(few.HitLimit);
    }

    [Fact]
    public void The_device_bridge_searches_the_music_and_extra_folders_off_the_main_loop()
    {
        var a = Touch("Music/a.mp3");
        var b = Touch("Elsewhere/b.mp3");
        // The setting holds several folders in one string, joined by the platform's path
        // separator. The relative entry must add nothing to the result.
        _host.World.Settings.SetString(FacadeAndroidMethods.ExtraFoldersKey, Path.Combine(_root, "Elsewhere") + Path.PathSeparator + "relative/ignored");
        NativeServicesInstaller.InstallHost(_host.World, new NativeServicesOptions { Overlay = false });
        var bridge = NativeBridgeFactory.Create();
        Assert.Equal(Path.Combine(_root, "Music"), bridge.GetMusicDirectoryPath());
        Assert.Equal(new[] { a, b }, bridge.GetMp3Files());

        string[]? got = null;
        int thread = -1;
        bridge.GetMp3FilesAsync(files => { got = files; thread = Environment.CurrentManagedThreadId; });
        // The callback does not run inside the call. It waits until WaitFor runs the host on this
        // thread, which is why the thread ids below must agree.
        Assert.Null(got);
        Assert.True(_host.WaitFor(() => got != null));
        Assert.Equal(new[] { a, b }, got);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(_host.LogContains("MP3 search: 2 files"));
    }

    [Fact]
    public void A_search_that_stops_at_its_limit_tells_the_player_that_songs_are_left_out()
    {
        for (int i = 0; i < 5; i++) Touch($"Music/x{i}.mp3");
        NativeServicesInstaller.InstallHost(_host.World, new NativeServicesOptions { Overlay = false });
        var library = (FacadeAndroidMethods)FacadeHost.Of(_host.World).Find(FacadeAndroidMethods.ClassName)!;
        // The bridge's search goes through this library object, so replacing its factory brings
        // the low limit into the bridge call.
        library.SearchFactory = () => new Mp3FolderSearch { MaxFiles = 3 };
        var toasts = FacadeHost.Of(_host.World).Activity.Toasts;
        var shown = new List<string>();
        // With the overlay off no toast is drawn, so the test listens to the queue instead.
        toasts.Queued += shown.Add;
        string[]? got = null;
        NativeBridgeFactory.Create().GetMp3FilesAsync(files => got = files);
        Assert.True(_host.WaitFor(() => got != null));
        Assert.Equal(3, got!.Length);
        Assert.Contains(shown, t => t.Contains("Search stopped at 3 MP3 files", StringComparison.Ordinal));

        // Under the limit nothing is said.
        library.SearchFactory = () => new Mp3FolderSearch();
        shown.Clear();
        // Without this reset WaitFor would be satisfied at once by the first answer.
        got = null;
        NativeBridgeFactory.Create().GetMp3FilesAsync(files => got = files);
        Assert.True(_host.WaitFor(() => got != null));
        Assert.Equal(5, got!.Length);
        // One more frame gives a toast queued after the answer the chance to show up.
        _host.Frame();
        Assert.Empty(shown);
    }

    [Fact]
    public void Own_songs_are_copied_into_the_data_folder_and_nothing_else_is()
    {
        NativeServicesInstaller.InstallHost(_host.World, new NativeServicesOptions { Overlay = false });
        var bridge = NativeBridgeFactory.Create();
        var song = Touch("Music/My; Song.mp3");
        // The song goes in as a file URI. The copy keeps the space in its name, but the ";"
        // becomes "_".
        var copy = bridge.CopyMp3ToPersistentDataPath(new Uri(song).AbsoluteUri);
        Assert.Equal(Path.Combine(_host.DataPath, "music", "My_ Song.mp3"), copy);
        Assert.Equal(File.ReadAllBytes(song), File.ReadAllBytes(copy));
        Assert.Equal(copy, bridge.CopyMp3ToPersistentDataPath(song)); // same file again: the same copy
        Assert.Equal(copy, bridge.CopyMp3ToPersistentDataPath(copy)); // already ours

        File.CreateSymbolicLink(Path.Combine(_root, "zero.mp3"), "/dev/zero");
        // An endless device, a missing file, a foreign scheme, a relative path and no path must
        // all answer with an empty string instead of throwing, and the single file counted below
        // shows that they leave no partial copy.
        foreach (var bad in new[] { Path.Combine(_root, "zero.mp3"), Path.Combine(_root, "missing.mp3"), "content://media/1", "relative.mp3", "" })
            Assert.Equal("", bridge.CopyMp3ToPersistentDataPath(bad));
        Assert.Single(Directory.GetFiles(Path.Combine(_host.DataPath, "music")));
    }

    [Fact]
    public void The_file_browser_walks_folders_by_keys_and_answers_the_pick_in_the_picker_format()
    {
        Touch("Music/Zed.mp3");
        var song = Touch("Music/Album/Track one.mp3");
        Touch("Music/Album/cover.jpg");
        Directory.CreateDirectory(Path.Combine(_root, "Music/Empty"));
        NativeServicesInstaller.InstallHost(_host.World);
        var browser = NativeOverlay.Of(_host.World).FileBrowser;
        var bridge = NativeBridgeFactory.Create();
        var answers = new List<string>();
        bridge.ShowFileDialog(answers.Add);
        _host.Frame();

        Assert.True(browser.IsOpen);
        Assert.Equal(Path.Combine(_root, "Music"), browser.Folder);
        Assert.Equal(new[] { "Album", "Empty", "Zed.mp3" }, browser.Entries.Select(e => e.Name));
        // The selection starts on the first entry, so one Down moves it from Album to Empty.
        _host.TapKey(Key.Down);
        _host.TapKey(Key.Enter);
        _host.Frame();
        Assert.Equal(Path.Combine(_root, "Music/Empty"), browser.Folder);
        Assert.Equal("No folders or audio files here.", browser.Status);
        _host.TapKey(Key.Backspace);
        _host.Frame();
        _host.TapKey(Key.Enter); // into Album
        _host.Frame();
        Assert.Equal(new[] { "Track one.mp3" }, browser.Entries.Select(e => e.Name));
        _host.TapKey(Key.Enter);
        _host.Frames(2);

        Assert.False(browser.IsOpen);
        // The answer has four fields split by ";": path, title without extension, 0 and an empty
        // last one.
        Assert.Equal(new[] { song + ";Track one;0;" }, answers);
    }

    [Fact]
    public void A_song_dropped_on_the_open_browser_is_picked_and_escape_picks_nothing()
    {
        var dropped = Touch("Downloads/new;song.mp3");
        NativeServicesInstaller.InstallHost(_host.World);
        var bridge = NativeBridgeFactory.Create();
        var answers = new List<string>();
        bridge.ShowFileDialog(answers.Add);
        _host.Frame();
        // The first path is no audio file and must be passed over in favour of the second.
        _host.World.Services.Get<DroppedFiles>()!.Push(new[] { Path.Combine(_root, "notes.txt"), dropped });
        _host.Frames(3);
        var fields = Assert.Single(answers).Split(';');
        Assert.Equal(4, fields.Length);
        Assert.Equal(dropped, new Uri(fields[0]).LocalPath); // the ";" in the name travels escaped
        Assert.Equal("new,song", fields[1]);

        bridge.ShowFileDialog(answers.Add);
        _host.Frame();
        _host.TapKey(Key.Escape);
        _host.Frames(3);
        Assert.False(NativeOverlay.Of(_host.World).FileBrowser.IsOpen);
        Assert.Single(answers);
    }

    [Fact]
    public void Toasts_show_one_after_the_other_for_the_short_duration()
    {
        NativeServicesInstaller.InstallHost(_host.World);
        var bridge = NativeBridgeFactory.Create();
        var view = NativeOverlay.Of(_host.World).Toasts;
        bridge.ShowToast("first");
        bridge.ShowToast("second");
        _host.Frames(2);
        Assert.Equal("first", view.Current);
        // Stops 0.2 seconds before the first toast ends; the next 0.4 seconds carry the clock
        // about 0.2 past the change, and the last run outlasts the second toast.
        _host.RunFor(ToastQueue.ShortDuration - 0.2);
        Assert.Equal("first", view.Current);
        _host.RunFor(0.4);
        Assert.Equal("second", view.Current);
        _host.RunFor(ToastQueue.ShortDuration + 0.1);
        Assert.Null(view.Current);
    }

    [Fact]
    public void Free_space_is_in_megabytes_of_the_data_folder_drive()
    {
        NativeServicesInstaller.InstallHost(_host.World, new NativeServicesOptions { Overlay = false });
        var mb = NativeBridgeFactory.Create().GetFreeDiskSpace(false);
        long expected = new DriveInfo(_host.DataPath).AvailableFreeSpace / (1024 * 1024);
        // Other programs may write to the drive between the two readings, hence the margin of 64
        // MB either way.
        Assert.InRange(mb, Math.Max(0, expected - 64), expected + 64);
        _host.World.Services.Set<IDiskSpace>(new Full());
        // The failure value must pass through as it is: divided into megabytes as an integer, -1
        // would turn into 0.
        Assert.Equal(-1, NativeBridgeFactory.Create().GetFreeDiskSpace(true));
    }

    private sealed class Full : IDiskSpace
    {
        public long FreeBytes(string path) => -1;
    }
}
