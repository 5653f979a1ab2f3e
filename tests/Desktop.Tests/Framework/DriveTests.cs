/*
 * Checks the --drive option by starting the program as a separate process with a small script and
 * judging it by exit code, output and the files it leaves. The exit codes told apart are 0 for a
 * finished script, 1 for a step that failed and 2 for a script that could not be parsed. The tests
 * write their scripts through one helper into a temporary folder that the constructor creates and
 * Dispose removes. The data folder sits inside it, so a run starts without a stored consent unless
 * a test reuses the folder.
 */
using ZV.Game.PlayerData;

namespace ZV.Desktop.Tests.Framework;

public sealed class DriveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, each theory row included, so no two cases
    /// share this folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-drive-" + Guid.NewGuid().ToString("N")[..10]);

    public DriveTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Script(string name, string text)
    {
        var p = Path.Combine(_dir, name);
        File.WriteAllText(p, text);
        return p;
    }

    private const string SettingsRun = """
        # first start: consent, the menu (the desktop's network has no start-up ad)
        wait-scene SplashInner
        click AcceptAndPlay
        wait-scene Menu
        click btnSettings
        wait-scene Settings
        click rightButton
        click rightButton
        click btnSpeedUp
        click btnSpeedUp
        key Escape
        wait-scene Menu
        quit
        """;

    [Fact]
    public void A_headless_drive_sets_skin_and_speed_and_the_next_start_skips_the_consent()
    {
        // All three runs use this folder: the first stores the consent and the settings, and the
        // later two depend on finding them.
        var data = Path.Combine(_dir, "data");
        var r = ZvstageProcess.Run(["--headless", "--drive", Script("first.txt", SettingsRun), "--data-dir", data]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("drive: click AcceptAndPlay: ok", r.Stdout);
        Assert.Contains("drive: quit: ok", r.Stdout);

        var values = SaveData.Read(File.ReadAllText(Path.Combine(data, SaveData.FileName)), isSealed: true);
        Assert.Equal(2, values.skynSelected);
        Assert.Equal(0.7f, values.speedSlider, 3);

        // The second start goes on without asking: the consent button never appears.
        var second = ZvstageProcess.Run(["--headless", "--drive", Script("second.txt", "click AcceptAndPlay 1\n"), "--data-dir", data]);
        // Exit code 1 is the wanted result here: the click gives up after its 1 s limit because
        // the button does not appear. The third run then reaches the menu on the same data, which
        // shows that the failure was not a broken start.
        Assert.Equal(1, second.ExitCode);
        Assert.Contains("drive: click AcceptAndPlay 1: FAILED not within 1 s", second.Stdout);
        var third = ZvstageProcess.Run(["--headless", "--drive", Script("third.txt", "wait-scene Menu\nexpect-text Play\n"), "--data-dir", data]);
        Assert.True(third.ExitCode == 0, third.Stdout + third.Stderr);
    }

    [Fact]
    public void A_headless_drive_binds_fret_keys_and_escape_cancels_a_pending_bind()
    {
        const string script = """
            wait-scene SplashInner
            click AcceptAndPlay
            wait-scene Menu
            click btnSettings
            wait-scene Settings
            # Right belongs to the third fret's second key: the two swap
            click btnFretKey1
            key Right
            expect-text Right
            click btnFretKey2
            key Escape
            # still on the screen after the cancelled bind
            click btnFretKey3
            key 1
            key Escape
            wait-scene Menu
            quit
            """;
        var data = Path.Combine(_dir, "data");
        var r = ZvstageProcess.Run(["--headless", "--drive", Script("keys.txt", script), "--data-dir", data]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var settings = new ZV.Platform.StoredSettings(Path.Combine(data, "settings.json"));
        // Traced through the script, the list starts as Digit1 Digit2 Digit3 Left Down Right.
        // Binding Right to the first place sends Digit1 to the last; binding 1 to the third place
        // then takes Digit1 from there and leaves Digit3. Digit2 stays, since its bind was
        // cancelled.
        Assert.Equal("Right Digit2 Digit1 Left Down Digit3", settings.GetString("FretKeys"));
    }

    [Theory]
    [InlineData("fly away\n", "unknown step 'fly'")]
    [InlineData("wait soon\n", "wait: expects seconds")]
    [InlineData("key Q\n", "'Q' is not one of")]
    [InlineData("autoplay maybe\n", "expects on, off or late MS")]
    [InlineData("autoplay late 500\n", "expects on, off or late MS")]
    [InlineData("autoplay late 20 nan\n", "expects on, off or late MS")]
    public void A_bad_script_is_a_bad_command_line(string text, string message)
    {
        var r = ZvstageProcess.Run(["--headless", "--drive", Script("bad.txt", text), "--data-dir", Path.Combine(_dir, "d")]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void A_step_that_fails_ends_the_run_with_one_and_says_why()
    {
        var r = ZvstageProcess.Run(["--headless", "--drive", Script("f.txt", "wait-scene SplashInner\nexpect-text Nonsense-Text 0.5\nquit\n"), "--data-dir", Path.Combine(_dir, "d")]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("drive: wait-scene SplashInner: ok", r.Stdout);
        Assert.Contains("drive: expect-text Nonsense-Text 0.5: FAILED", r.Stdout);
        // No output line for quit shows that the steps after a failed one are not run.
        Assert.DoesNotContain("drive: quit", r.Stdout);
    }

    [WindowFact]
    public void A_window_drive_in_Russian_shows_the_menu_in_Russian()
    {
        var shot = Path.Combine(_dir, "menu-ru.png");
        var script = Script("ru.txt", $"""
            click AcceptAndPlay
            wait-scene Menu
            expect-text Играть
            screenshot {shot}
            quit
            """);
        var r = ZvstageProcess.Run(["--drive", script, "--lang", "ru", "--data-dir", Path.Combine(_dir, "d"), "--size", "540x960"]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var png = File.ReadAllBytes(shot);
        // A PNG has an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte type, so
        // the width starts at byte 16 and the height at byte 20, both big-endian.
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        Assert.Equal((540, 960), (w, h));
        // A blank or flat window compresses to a few kilobytes; the menu's art does not.
        Assert.True(png.Length > 40_000, $"the menu screenshot looks blank ({png.Length} bytes)");
    }
}
