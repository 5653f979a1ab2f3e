/*
 * Checks the rules of the Android bridge against a recording fake library, then the fixed answers
 * and the file search of the editor bridge. The constructor wires a headless host, the fake and an
 * in-memory save together, and the tests steer the fake's answers or the host's permissions and
 * read back calls, saved values and log lines. xUnit builds a new instance for each test case, so
 * recorded calls and save counts start empty.
 */
using CorvanaCore;
using ZV.Game.Gameplay;
using ZV.Game.Native;
using ZV.Platform.Hosting;

namespace ZV.Game.Tests.Native;

public sealed class NativeBridgeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MemorySaveData _save = new();
    private readonly FakeLibrary _lib = new();
    private readonly NativeBridgeFactory.AndroidNativeBridge _bridge;

    public NativeBridgeTests()
    {
        NativeServicesInstaller.InstallHost(_host.World);
        // Registered after the host services are installed and before the bridge is created, so
        // that the bridge's library calls land in the fake.
        FacadeHost.Of(_host.World).Register(NativeBridgeFactory.LibraryClass, _lib);
        // The cast fails the whole class at construction if the factory picks another kind of
        // bridge for this host.
        _bridge = (NativeBridgeFactory.AndroidNativeBridge)NativeBridgeFactory.Create();
        _bridge.Construct(_save);
    }

    public void Dispose() => _host.Dispose();

    // Stands for the library class so the bridge's own rules can be seen apart from the desktop's answers.
    private sealed class FakeLibrary
    {
        public readonly List<string> Calls = new();
        public int VibrateAnswer;
        public string Files = "";
        /// <summary>
        /// The call is noted before the answer is given, so a call answered with -1 counts too.
        /// Vibrate(30, 128) is recorded as "vibrate 30 128".
        /// </summary>
        public int vibrate(HostActivity act, long millis, int amplitude) { Calls.Add($"vibrate {millis} {amplitude}"); return VibrateAnswer; }
        public string getMp3Files(HostActivity act) { Calls.Add("getMp3Files"); return Files; }
        public void sendComment(HostActivity act, string title, string to, string subject, string body) => Calls.Add($"sendComment {title}|{subject}|{body}");
        /// <summary>
        /// The two answers differ so that a flag passed the wrong way round shows up in the test.
        /// </summary>
        public int getFreeDiskSpace(bool external) { Calls.Add("getFreeDiskSpace " + external); return external ? 5 : 700; }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    public void Vibrate_answer_minus_one_switches_vibration_off_for_good(int answer, bool expected)
    {
        _lib.VibrateAnswer = answer;
        Assert.Equal(expected, _bridge.Vibrate(30, 128));
        Assert.Equal(expected, _save.PlayerValues.vibratorEnabled);
        // An answer of -1 must be saved at once, with one save; 0 and 1 leave the save untouched.
        Assert.Equal(expected ? 0 : 1, _save.SaveCount);
        // Once off, the library is not asked again.
        _bridge.Vibrate(30, 128);
        // Answers 0 and 1 let both calls through, giving 2. After -1 the second call stops at the
        // saved flag, leaving 1.
        Assert.Equal(expected ? 2 : 1, _lib.Calls.Count(c => c.StartsWith("vibrate")));
    }

    [Fact]
    public void Mp3_files_need_the_storage_permission_and_split_at_every_semicolon()
    {
        var act = FacadeHost.Of(_host.World).Activity;
        _lib.Files = "/m/a.mp3;/m/b.mp3";
        Assert.Equal(new[] { "/m/a.mp3", "/m/b.mp3" }, _bridge.GetMp3Files());
        _lib.Files = "/m/only one.mp3";
        Assert.Equal(new[] { "/m/only one.mp3" }, _bridge.GetMp3Files());
        // Splitting an empty string gives one empty entry in .NET, so the bridge has to turn this
        // answer into an empty list itself.
        _lib.Files = "";
        Assert.Empty(_bridge.GetMp3Files());

        act.SetPermission(HostActivity.ReadExternalStorage, PermissionAnswer.Denied);
        // Forgets the calls of the permitted reads above, so the empty list below proves that a
        // denied bridge did not reach the library.
        _lib.Calls.Clear();
        Assert.Empty(_bridge.GetMp3Files());
        Assert.Empty(_lib.Calls);
    }

    [Fact]
    public void Read_permission_already_held_answers_true_and_calls_nothing()
    {
        var got = new List<string>();
        Assert.True(_bridge.RequestReadPermission(p => got.Add("granted " + p), p => got.Add("rejected " + p), p => got.Add("never " + p)));
        // Two frames give a wrongly queued callback the chance to arrive before the list is
        // checked.
        _host.Frames(2);
        Assert.Empty(got);
    }

    [Theory]
    [InlineData(PermissionAnswer.Denied, "rejected")]
    [InlineData(PermissionAnswer.DeniedDontAskAgain, "never")]
    public void A_refused_read_permission_answers_false_then_one_callback(PermissionAnswer answer, string expected)
    {
        FacadeHost.Of(_host.World).Activity.SetPermission(HostActivity.ReadExternalStorage, answer);
        var got = new List<string>();
        Assert.False(_bridge.HasReadPermission());
        Assert.False(_bridge.RequestReadPermission(p => got.Add("granted " + p), p => got.Add("rejected " + p), p => got.Add("never " + p)));
        // Nothing may be called back from inside the request itself; the answer arrives during the
        // frames that follow.
        Assert.Empty(got);
        _host.Frames(2);
        // Comparing with a one-element array checks the kind of callback, the permission name
        // passed to it, and that no second callback came.
        Assert.Equal(new[] { expected + " " + HostActivity.ReadExternalStorage }, got);
    }

    [Fact]
    public void Feedback_and_disk_space_go_to_the_library_with_the_fixed_texts()
    {
        _bridge.OpenEmailAppToSendEmail("it crashed");
        Assert.Equal((700, 5), (_bridge.GetFreeDiskSpace(false), _bridge.GetFreeDiskSpace(true)));
        // The fake leaves the recipient out of its record, so this covers the title, the subject
        // and the body.
        Assert.Contains("sendComment Send your feedback|Feedback from game|it crashed", _lib.Calls);
    }

    [Fact]
    public void Editor_bridge_gives_its_fixed_answers()
    {
        var e = new NativeBridgeFactory.EditorNativeBridge();
        e.Construct(_save);
        _save.PlayerValues.vibratorEnabled = false;
        // True although vibration has just been switched off: the editor bridge reports the
        // setting in the log and does not let it change the answer.
        Assert.True(e.Vibrate(10, 1));
        Assert.True(_host.LogContains("Vibration enable False"));
        // Null callbacks are accepted here because the permission counts as held and there is
        // nothing to report later.
        Assert.True(e.HasReadPermission() && e.RequestReadPermission(null, null, null) && e.CheckPackageAppIsPresent("x.y"));
        Assert.Equal(int.MaxValue, e.GetFreeDiskSpace(true));
        Assert.Equal("", e.GetMusicDirectoryPath());
        Assert.Equal("", e.CopyMp3ToPersistentDataPath("/a.mp3"));
        // "Song.MP3.bak" passes, so the check ignores case and does not require the extension to
        // be at the end.
        Assert.True(e.IsValidMp3("/x/Song.MP3.bak") && !e.IsValidMp3("/x/song.ogg"));
        Assert.True(e.IsPopupRateEnable());
        e.ShowToast("hello");
        e.OpenEmailAppToSendEmail("b");
        Assert.True(_host.LogContains("Toast msg: hello") && _host.LogContains("OpenEmailAppToSendEmail body: b"));
    }

    [Fact]
    public void Editor_mp3_search_reads_three_levels_and_skips_whatsapp_and_dcim_in_any_case()
    {
        var root = Path.Combine(_host.DataPath, "samples");
        string Touch(string rel)
        {
            var p = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, new byte[] { 1 });
            return p;
        }
        // The three levels are the samples folder itself, "a" and "a/b"; a file in "a/b/c" lies on
        // the fourth and must be left out.
        var keep = new[] { Touch("top.mp3"), Touch("a/one.mp3"), Touch("a/b/two.mp3") };
        Touch("a/b/c/too-deep.mp3");
        // The skipped folders merely contain the words "WhatsApp" and "DCIM", so a comparison of
        // whole folder names would let these two files through.
        Touch("WhatsApp Audio/voice.mp3");
        Touch("a/Camera DCIM/clip.mp3");
        Touch("a/notes.txt");

        var files = new NativeBridgeFactory.EditorNativeBridge().GetMp3Files();
        // Both sides are sorted because the order of the search is not part of the rule, and full
        // paths remove differences in how a path is written.
        Assert.Equal(keep.OrderBy(x => x), files.Select(Path.GetFullPath).OrderBy(x => x));
    }
}
