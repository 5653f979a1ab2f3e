using System.Runtime.CompilerServices;

namespace ZV.Desktop.Tests;

/// <summary>An own song's replay: recorded while its chart is generated live, watched on the chart kept for the song.</summary>
public class OwnSongReplayTests
{
    private static string Song([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Platform.Tests", "Audio", "Fixtures", "formats", "drums.mp3"));

    [Theory]
    [InlineData("--autoplay")]
    // Nothing pressed: every note is missed, and no-fail carries the play to the end.
    [InlineData("--no-fail")]
    public void An_own_songs_replay_is_reproduced_headless_on_its_kept_chart(string how)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zv-ownreplay-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "own.zvr");
            var rec = ZvstageProcess.Run(["play", Song(), "--headless", how, "--record-replay", file, "--data-dir", dir], timeoutSeconds: 180);
            Assert.True(rec.ExitCode == 0, rec.Stdout + rec.Stderr);
            Assert.True(File.Exists(file), "no replay written: " + rec.Stdout);
            Assert.Single(Directory.GetFiles(Path.Combine(dir, "charts")));

            var watch = ZvstageProcess.Run(["play", Song(), "--headless", "--replay", file, "--data-dir", dir], timeoutSeconds: 180);
            Assert.True(watch.ExitCode == 0, watch.Stdout + watch.Stderr);
            Assert.Contains("replay: reproduced score, combo, hit counts and all", watch.Stdout);
            if (how == "--no-fail") Assert.Matches(@"misses [1-9]", watch.Stdout);

            // Without the kept chart the song would be charted again: the replay is refused, saying why.
            Directory.Delete(Path.Combine(dir, "charts"), true);
            var again = ZvstageProcess.Run(["play", Song(), "--headless", "--replay", file, "--data-dir", dir], timeoutSeconds: 180);
            Assert.Equal(1, again.ExitCode);
            Assert.Contains("keeps none for it", again.Stderr);
        }
        finally { Directory.Delete(dir, true); }
    }
}
