/*
 * Runs the song search, the file picker and the button component that starts a handler, over an
 * in-memory save and a headless host. Rig wires a real song database and playlist to a fake native
 * bridge, and Run collects whatever a handler reports in Results. Search answers are posted to the
 * engine's queue, so those tests drive the host until a result arrives, while picker answers come
 * when the test calls the stored callback itself.
 */
using CorvanaCore;
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Game.Tests.PlayerData;
using ZV.Platform.Hosting;
using ZV.Platform.UI;

namespace ZV.Game.Tests.LocalSongs;

public class FileHandlerTests
{
    /// <summary>The desktop bridge with a search result and a picker answer chosen by the test.</summary>
    private sealed class Bridge : NativeBridgeFactory.EditorNativeBridge
    {
        public string[] Found = Array.Empty<string>();
        public bool FailSearch;
        public Action<string>? Picker;
        public override void GetMp3FilesAsync(Action<string[]> onDone)
        {
            // Thrown on the caller's stack before anything is posted, so onDone is not called and
            // the handler has to turn the exception into a result.
            if (FailSearch) throw new IOException("search broke");
            var found = Found;
            ZV.Platform.Engine.Current.Post(() => onDone(found));
        }
        /// <summary>
        /// Stores the callback without calling it: the test plays the player's answer by invoking
        /// Picker, or a cancel by leaving it alone.
        /// </summary>
        public override void ShowFileDialog(Action<string> onFileSelected) => Picker = onFileSelected;
        public string MusicFolder = "";
        public readonly List<string> Toasts = new();
        public override string GetMusicDirectoryPath() => MusicFolder;
        public override void ShowToast(string toastString) => Toasts.Add(toastString);
    }

    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public MemorySaveData Save { get; } = new();
        public LocalSongDataBase Db { get; } = new();
        public PlaylistManager Playlist { get; } = new();
        public Bridge Bridge { get; } = new();
        public AsyncProcessor Processor { get; }
        public List<object?> Results { get; } = new();

        public Rig()
        {
            Processor = Host.Add<AsyncProcessor>("AsyncProcessor");
            // The database comes first because the playlist is constructed with it and should find
            // the saved songs already loaded.
            Db.Construct(Save);
            Db.Initialize();
            Playlist.Construct(new List<ISongDataBase> { Db }, Save, Db);
            Playlist.Initialize();
        }

        public void Run(IMP3FileHandler h)
        {
            // Subscribed before Execute, so a result reported during the call is caught too. Each
            // Run subscribes again, also for a handler that has run before.
            h.OnComplete += Results.Add;
            h.Execute(Processor, Db, Bridge, Playlist);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Refresh_adds_the_new_songs_in_found_order_to_the_save_and_the_local_playlist()
    {
        using var dir = new TempDir();
        using var rig = new Rig();
        // The names run against the alphabet to show that found order survives. Of the five paths
        // given below, ring.wav lasts just 3 seconds, the WhatsApp path is filtered out and the
        // second a is a repeat, which leaves a and b.
        string a = Wav(dir.Path, "b side.wav", 11), b = Wav(dir.Path, "a side.wav", 12), shortOne = Wav(dir.Path, "ring.wav", 3);
        rig.Bridge.Found = new[] { a, shortOne, Path.Combine(dir.Path, "WhatsApp", "x.mp3"), b, a };

        rig.Run(new MP3FileSearch());
        Assert.True(rig.Host.WaitFor(() => rig.Results.Count > 0, 20));

        // The handler reports the very array the bridge found, rejected paths included, not the
        // list of songs added.
        Assert.Same(rig.Bridge.Found, Assert.Single(rig.Results));
        Assert.Equal(new[] { a, b }, rig.Save.PlayerValues.lstLocalSongs!.Select(s => s.path));
        Assert.Equal(new[] { "b side", "a side" }, rig.Playlist.GetPlaylist(PlaylistManager.PlaylistFilter.Local).Select(t => t.TrackListInfo.trackData.TrackName));
        Assert.True(rig.Save.PlayerValues.localListInnited);
    }

    [Theory]
    // music folder exists, files found, what the toast says (null: no toast)
    [InlineData(false, false, "no music folder")]
    [InlineData(true, false, "No MP3 files found in")]
    [InlineData(true, true, null)]
    public void A_search_that_finds_nothing_says_where_it_looked(bool folder, bool found, string? told)
    {
        using var rig = new Rig();
        using var dir = new TempDir();
        if (folder) rig.Bridge.MusicFolder = dir.Path;
        if (found)
        {
            var a = Path.Combine(dir.Path, "a.mp3");
            // Just the toast is checked here; whether 200,000 zero bytes count as a song is left
            // open.
            File.WriteAllBytes(a, new byte[200_000]);
            rig.Bridge.Found = new[] { a };
        }
        rig.Run(new MP3FileSearch());
        Assert.True(rig.Host.WaitFor(() => rig.Results.Count > 0, 20));
        if (told == null) Assert.Empty(rig.Bridge.Toasts);
        else Assert.Contains(told, Assert.Single(rig.Bridge.Toasts));
        if (told != null && folder) Assert.Contains(dir.Path, rig.Bridge.Toasts[0]);
    }

    [Fact]
    public void A_failed_search_reports_no_result()
    {
        using var rig = new Rig();
        rig.Bridge.FailSearch = true;
        rig.Run(new MP3FileSearch());
        Assert.True(rig.Host.RunUntil(() => rig.Results.Count > 0, 5));
        // A failure still completes the handler once, with null, so a listener is not left
        // waiting.
        Assert.Null(Assert.Single(rig.Results));
        Assert.True(rig.Host.LogContains("MP3 search failed", true));
    }

    [Fact]
    public void Add_reports_the_picked_song_and_a_cancelled_or_broken_pick_reports_nothing()
    {
        using var rig = new Rig();
        var picker = new MP3FilePicker();
        rig.Run(picker);
        Assert.Empty(rig.Results);           // nothing until the player picks (a cancel never answers)
        // Four fields split by semicolons: path, title, seconds and style. The path serves
        // unchanged as the track's code, since it has no spaces.
        rig.Bridge.Picker!("/m/song.mp3;Song;200;Pop");
        var track = Assert.IsType<PlaylistTrackData>(Assert.Single(rig.Results));
        Assert.Equal("/m/song.mp3", track.Code);
        Assert.Same(track, rig.Playlist.GetTrackData("/m/song.mp3"));

        rig.Run(picker);
        // Two fields instead of four make the answer unusable, so the count stays at the one
        // earlier result.
        rig.Bridge.Picker!("/m/other.mp3;no more fields");
        Assert.Single(rig.Results);
    }

    [Fact]
    public void The_button_component_runs_its_action_when_clicked()
    {
        using var rig = new Rig();
        var go = rig.Host.World.CreateObject("Add");
        // Inactive while it is put together, so the component has its services and its action
        // before it is switched on.
        go.SetActive(false);
        var button = go.AddComponent<Button>();
        var component = go.AddComponent<MP3FileHandlerComponent>();
        rig.Host.Project.Bind<ISaveData>().FromInstance(rig.Save);
        rig.Host.Project.Bind<INativeBridge>().FromInstance(rig.Bridge);
        rig.Host.Project.Bind<LocalSongDataBase>().FromInstance(rig.Db);
        rig.Host.Project.Bind<PlaylistManager>().FromInstance(rig.Playlist);
        rig.Host.Project.Bind<AsyncProcessor>().FromInstance(rig.Processor);
        ZV.Game.Songs.AnalyzerBridgeFactory.Create(rig.Host.World, rig.Host.Project); // binds the shared base services
        rig.Host.Project.Inject(component);
        component.m_action = new MP3FilePicker();
        var results = new List<object?>();
        component.AddOnCompleteListener(results.Add);
        go.SetActive(true);

        button.OnClick.Invoke();
        rig.Bridge.Picker!("/m/a.mp3;A;100;");
        Assert.IsType<PlaylistTrackData>(Assert.Single(results));

        // A song dropped on the window is picked the same way; other files are not.
        using var dir = new TempDir();
        var drops = rig.Host.World.Services.Get<ZV.Platform.SystemPorts.DroppedFiles>()!;
        var dropped = Wav(dir.Path, "dropped song.wav", 11);
        var notes = Path.Combine(dir.Path, "notes.txt");
        File.WriteAllText(notes, "not a song");
        // Both files come in one push and are handled in the next frame. The text file is logged
        // and skipped without stopping the song behind it, so the results grow from 1 to 2.
        drops.Push(new[] { notes, dropped });
        rig.Host.Frame();
        Assert.Equal(2, results.Count);
        var track = Assert.IsType<PlaylistTrackData>(results[1]);
        Assert.Equal(("dropped song", 11f), (track.TrackListInfo.trackData.TrackName, track.TrackListInfo.trackData.Duration));
        Assert.True(rig.Host.LogContains("Dropped file is not a song", true));

        go.SetActive(false);
        // Cleared so that a dialog opened by the click below would show up as a non-null Picker.
        rig.Bridge.Picker = null;
        button.OnClick.Invoke();
        Assert.Null(rig.Bridge.Picker);
        drops.Push(new[] { dropped.Replace("dropped", "other") });
        rig.Host.Frame();
        Assert.Equal(2, results.Count);
    }

    private static string Wav(string dir, string name, double seconds)
    {
        var path = Path.Combine(dir, name);
        // Samples are 16-bit mono at 8000 a second, so 11 seconds give 88,000 frames and 176,000
        // data bytes. The RIFF size adds the 36 header bytes that follow it, 176,036.
        int frames = (int)Math.Round(seconds * 8000);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        w.Write(new byte[frames * 2]);
        return path;
    }
}
