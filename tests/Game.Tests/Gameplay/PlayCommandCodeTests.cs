/*
 * Runs the play command and the scene launcher on charts written to temporary folders. The song
 * code tests lay out a content folder with one chart, write its catalog, then check the exit code
 * and the text the command prints. The launcher test expects an exception for a chart whose last
 * note is too late.
 */
using ZV.Game.Gameplay;

namespace ZV.Game.Tests.Gameplay;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other.
/// </summary>
[Collection(ZV.Game.Tests.Framework.ProgramCollection.Name)]
public class PlayCommandCodeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-playcode-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // A folder that is missing or still in use raises IOException, which must not fail the
        // test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("x01", "2", 0, "WIN")]
    [InlineData("x01", "0", 1, "Song 'x01' has no chart for difficulty 0")]
    [InlineData("zz9", "2", 1, "Song 'zz9' has no chart")]
    [InlineData("a..b", "2", 1, "it is not a song code")]
    public void A_song_code_plays_its_chart_from_the_content_folder(string code, string difficulty, int exit, string expected)
    {
        var chartDir = Path.Combine(_dir, "content", "x01");
        Directory.CreateDirectory(chartDir);
        // This is the only chart, and it answers to difficulty 2, so difficulty 0 and the code zz9
        // both fail.
        File.WriteAllText(Path.Combine(chartDir, "HardDifficulty.asset"),
            "{\"notes\":[{\"id\":1,\"stringPos\":1,\"time\":1.5,\"type\":\"NoteNormal\"}]}");
        // Runs once the chart is on disk.
        StoreCatalog.WriteFor(Path.Combine(_dir, "content"));
        var (o, e) = (new StringWriter(), new StringWriter());
        var rc = PlayCommand.RunHeadless(["play", code, "--headless", "--autoplay", "--difficulty", difficulty, "--content", Path.Combine(_dir, "content"), "--data-dir", Path.Combine(_dir, "data")], o, e);
        Assert.Equal(exit, rc);
        Assert.Contains(expected, exit == 0 ? o.ToString() : e.ToString());
    }
}

public class LauncherLimitTests
{
    [Fact]
    public void A_chart_too_long_for_silence_is_refused_with_a_reason()
    {
        using var host = new ZV.Platform.Hosting.HeadlessHost();
        var chart = Path.Combine(host.DataPath, "far.json");
        // 3e30 still fits in a float, so the refusal is about length and not about parsing.
        File.WriteAllText(chart, "{\"notes\":[{\"id\":1,\"stringPos\":0,\"time\":3e30,\"type\":\"NoteNormal\"}]}");
        var e = Assert.Throws<GameSceneLaunchException>(() =>
            GameSceneLauncher.Setup(host.World, new GameScenePlayOptions { Chart = chart }, host.Containers));
        Assert.Contains("longer than any song", e.Message);
    }
}
