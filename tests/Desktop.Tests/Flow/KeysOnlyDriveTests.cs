using ZV.Game.PlayerData;

namespace ZV.Desktop.Tests.Flow;

/// <summary>
/// The whole program worked from the consent to a song's results and back to the quit question with keys only,
/// and again with gamepad buttons sent through the input as a connected pad sends them. The song itself is
/// played by the autoplayer; everything around it is keys.
/// </summary>
public sealed class KeysOnlyDriveTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-keys-" + Guid.NewGuid().ToString("N")[..10]);

    public KeysOnlyDriveTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // {ok} presses the focused element, {back} backs out, {down} moves down, {pause} pauses during play.
    private const string Flow = """
        wait-scene SplashInner 10
        expect-text Accept and play 10
        {ok}
        wait-scene Menu 30
        expect-focus btnPlay
        wait 1
        {down}
        expect-focus btnSettings
        {ok}
        wait-scene Settings 10
        expect-focus rightButton
        wait 1
        {back}
        wait-scene Menu 10
        expect-focus btnPlay
        wait 1
        {ok}
        wait-scene ModeSelection 10
        expect-focus btnClassic
        wait 1
        {ok}
        wait-scene ClassicMusicSelection 10
        expect-focus Downloads01
        wait 1
        {ok}
        expect-text Song downloaded 60
        {down}
        autoplay on
        expect-focus btnPlay 30
        {ok}
        wait-scene GameScene 30
        wait 4
        {pause}
        expect-text RESUME 5
        expect-focus Resume
        wait 0.5
        {ok}
        wait-scene LevelWon 600
        expect-text Coins earned 15
        expect-focus btnCollect
        {back}
        expect-focus btnNext 5
        wait 1
        {ok}
        wait-scene ClassicMusicSelection 30
        wait 1
        {back}
        wait-scene ModeSelection 10
        wait 1
        {back}
        wait-scene Menu 10
        wait 1
        {back}
        expect-text Do you want to quit 5
        expect-focus btnExitYes
        {back}
        wait 1
        {back}
        expect-text Do you want to quit 5
        {ok}
        wait 5
        """;

    [Theory]
    [InlineData("keys", "key Enter", "key Escape", "key Down", "key Escape")]
    [InlineData("pad", "pad A", "pad B", "pad Down", "pad Start")]
    public void Every_screen_from_the_consent_to_the_results_and_the_quit_question_works_without_a_pointer(
        string kind, string ok, string back, string down, string pause)
    {
        var data = Path.Combine(_dir, kind);
        var script = Path.Combine(_dir, kind + ".drive");
        File.WriteAllText(script, Flow.Replace("{ok}", ok).Replace("{back}", back).Replace("{down}", down).Replace("{pause}", pause));
        var r = ZvstageProcess.Run(["--headless", "--data-dir", data, "--drive", script], timeoutSeconds: 240);
        // The last key answers the quit question: the program ends by itself, with 0.
        Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);
        Assert.DoesNotContain("FAILED", r.Stdout);
        var log = File.ReadAllText(Path.Combine(data, "zvstage.log"));
        Assert.Contains("Scene Loaded: LevelWon", log);
        Assert.Contains("CloseAppAction: quit", log);
        var save = SaveData.Read(File.ReadAllText(Path.Combine(data, SaveData.FileName)), isSealed: true);
        Assert.Equal(1, save.playCounter);
        Assert.Equal(20, save.coins); // collected, no video watched
    }

    [Fact]
    public void The_drive_wheel_goes_through_the_input_to_the_song_list_and_to_a_volume_slider()
    {
        var data = Path.Combine(_dir, "wheel");
        var script = Path.Combine(_dir, "wheel.drive");
        File.WriteAllText(script, """
            wait-scene SplashInner 10
            click AcceptAndPlay 10
            wait-scene Menu 30
            click btnSettings
            wait-scene Settings 10
            wheel musicVolume -3
            wait 0.5
            key Escape
            wait-scene Menu 10
            click btnPlay
            wait-scene ModeSelection 10
            click btnClassic
            wait-scene ClassicMusicSelection 10
            wait 1
            wheel scrollTracks -20
            wait 0.5
            click Unlocks10 5
            quit
            """);
        var r = ZvstageProcess.Run(["--headless", "--data-dir", data, "--drive", script], timeoutSeconds: 120);
        // The last row's button is reachable only once the list scrolled to its end.
        Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);
        var log = File.ReadAllText(Path.Combine(data, "zvstage.log"));
        Assert.Contains(" D wheel -20 over scrollTracks", log);
        Assert.Contains(" D wheel -3 over musicVolume", log);
        var settings = new ZV.Platform.StoredSettings(Path.Combine(data, "settings.json"));
        Assert.Equal(1f - 3 * 0.05f, settings.GetFloat("music_volume", 1f), 3);
    }
}
