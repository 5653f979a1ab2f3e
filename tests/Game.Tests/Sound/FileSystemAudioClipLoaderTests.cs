/*
 * Tests loading songs from the player's own files: the loader asks the native bridge to copy the
 * file, loads the copy and answers through a callback. The bridge here records each request and
 * runs a replaceable Copy function, which by default copies into the host's data folder. Song
 * writes a source file, Load starts a request whose answer is appended to _calls, and
 * RunUntilAnswered runs frames until enough answers are in. A newer request cancels one still
 * running, so the number of answers can be lower than the number of requests.
 */
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Game.Songs;
using ZV.Platform.Audio;
using ZV.Platform.Hosting;

namespace ZV.Game.Tests.Sound;

public sealed class FileSystemAudioClipLoaderTests : IDisposable
{
    /// <summary>
    /// Notes the address before calling Copy, so a request is on record even when Copy throws.
    /// </summary>
    private sealed class CopyingBridge : CorvanaCore.NativeBridgeFactory.EditorNativeBridge
    {
        public readonly List<string> Asked = new();
        public Func<string, string> Copy = s => s;
        public override string CopyMp3ToPersistentDataPath(string uri)
        {
            Asked.Add(uri);
            return Copy(uri);
        }
    }

    private readonly HeadlessHost _host = new();
    private readonly CopyingBridge _bridge = new();
    private readonly FileSystemAudioClipLoader _loader = new();
    private readonly AsyncProcessor _processor;
    private readonly List<(string song, bool ok, AudioClip? clip, PlaylistTrackData? track, string error)> _calls = new();

    public FileSystemAudioClipLoaderTests()
    {
        _loader.Construct(_bridge);
        _processor = _host.Add<AsyncProcessor>("AsyncProcessor");
        // The copy lands in the data folder under the song's own file name.
        _bridge.Copy = uri =>
        {
            var src = uri.StartsWith("file://", StringComparison.Ordinal) ? uri["file://".Length..] : uri;
            var dst = Path.Combine(_host.DataPath, Path.GetFileName(src));
            File.Copy(src, dst, true);
            return dst;
        };
    }

    public void Dispose() => _host.Dispose();

    private PlaylistTrackData Song(string fileName, byte[] content)
    {
        // The source goes into a subfolder because the copy takes the same file name in the data
        // folder; in one folder the file would be copied onto itself.
        var dir = Path.Combine(_host.DataPath, "music");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, fileName);
        File.WriteAllBytes(path, content);
        var info = new TrackListInfo { internalCode = fileName, trackData = new TrackData { Song = path, isFromPhone = true } };
        return new PlaylistTrackData(info, new MemorySaveData());
    }

    /// <summary>
    /// The progress callback throws, so any progress report from this loader would break the test
    /// instead of being ignored.
    /// </summary>
    private void Load(PlaylistTrackData track) =>
        _loader.GetAudioClip(_processor, track, _ => throw new InvalidOperationException("no progress is reported"),
            (ok, clip, t, error) => _calls.Add((track.Code, ok, clip, t, error)));

    /// <summary>
    /// The count covers every answer since the test began, as _calls is never cleared: after a
    /// second request, wait for 2.
    /// </summary>
    private void RunUntilAnswered(int count = 1) =>
        Assert.True(_host.WaitFor(() => _calls.Count >= count, 10), "no answer");

    /// <summary>
    /// Builds a mono 16-bit WAV at 8000 frames a second, so 8000 frames last 1 s and 4000 last 0.5
    /// s. Each frame takes 2 bytes, and the RIFF size adds the 36 header bytes that follow the size
    /// field. Zero frames give a valid header with no sound.
    /// </summary>
    private static byte[] Wav(int frames)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 0.3) * 8000));
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void A_song_is_copied_loaded_and_handed_over_with_its_track()
    {
        // The name has a space and a '#', which must survive the way through a file address, and
        // WAV data under an .mp3 name must still load.
        var track = Song("my song #1.mp3", Wav(8000));
        Load(track);
        RunUntilAnswered();
        var (_, ok, clip, t, error) = Assert.Single(_calls);
        Assert.True(ok, error);
        Assert.Same(track, t);
        Assert.Equal("", error);
        Assert.Equal(1.0, clip!.LengthAsDouble, 3);
        Assert.Equal("file://" + track.TrackListInfo.trackData.Song, Assert.Single(_bridge.Asked));
        Assert.True(_host.LogContains("path: file://" + Path.Combine(_host.DataPath, "my song #1.mp3"), false));
        Assert.False(_loader.IsLoading);
    }

    // Every failure passes no clip and no song, and says why.
    [Theory]
    [InlineData("empty", "Clip is null", false)]
    [InlineData("no-frames", "Clip is null", false)]
    [InlineData("not-audio", "Not an audio file", true)]
    [InlineData("missing", "File not found", true)]
    [InlineData("copy-throws", "could not be copied", true)]
    public void A_song_that_cannot_be_loaded_fails_with_its_reason(string kind, string error, bool loggedAsError)
    {
        // The last two kinds never get as far as their content: "missing" returns a path where no
        // file exists, and "copy-throws" fails before there is a copy.
        var content = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "no-frames" => Wav(0),
            _ => System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("just text ", 400))),
        };
        var track = Song("song.mp3", content);
        if (kind == "missing") _bridge.Copy = _ => Path.Combine(_host.DataPath, "gone.mp3");
        if (kind == "copy-throws") _bridge.Copy = _ => throw new IOException("disk full");
        Load(track);
        RunUntilAnswered();
        // Leaves time for a second, unwanted callback before the single answer is checked.
        _host.Frames(5);
        var (_, ok, clip, t, text) = Assert.Single(_calls);
        Assert.False(ok);
        Assert.Null(clip);
        Assert.Null(t);
        Assert.Contains(error, text);
        // A clip that comes out empty is reported to the caller but not logged as an error; the
        // other reasons are both reported and logged.
        Assert.Equal(loggedAsError, _host.LogContains(error, true));
    }

    [Fact]
    public void A_second_request_stops_the_first_whose_callback_never_comes()
    {
        var first = Song("first.wav", Wav(8000));
        var second = Song("second.wav", Wav(4000));
        Load(first);
        Assert.True(_loader.IsLoading);
        // No frame has run since the first request, so it is still in progress when this one
        // replaces it.
        Load(second);
        RunUntilAnswered();
        _host.Frames(30);
        var call = Assert.Single(_calls);
        Assert.Equal("second.wav", call.song);
        Assert.Equal(0.5, call.clip!.LengthAsDouble, 3);
        // Both songs were requested from the bridge, so the first was stopped after it had asked
        // for its copy.
        Assert.Equal(2, _bridge.Asked.Count);
    }

    [Fact]
    public void A_request_after_the_first_finished_is_answered_too()
    {
        Load(Song("a.wav", Wav(800)));
        RunUntilAnswered();
        Load(Song("b.wav", Wav(1600)));
        RunUntilAnswered(2);
        Assert.Equal(new[] { "a.wav", "b.wav" }, _calls.Select(c => c.song));
        Assert.All(_calls, c => Assert.True(c.ok));
    }
}
