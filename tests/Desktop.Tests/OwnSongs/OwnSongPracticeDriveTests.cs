/*
 * Opens practice twice for the same dropped song within one headless run, and tells from the log
 * and the charts folder whether the chart was made once and then reused. The script leaves the
 * first practice through the pause menu and returns to the song list before it starts the second.
 * Log and charts are read after the process ends and before the folder is deleted.
 */
using System.Runtime.CompilerServices;

namespace ZV.Desktop.Tests;

/// <summary>Practice of an own song plays the song's one chart: made whole and kept the first time, used again after.</summary>
public class OwnSongPracticeDriveTests
{
    /// <summary>
    /// The compiler fills in this source file's path, so the fixture is found whatever the working
    /// directory; callers must leave the argument out.
    /// </summary>
    private static string Song([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Platform.Tests", "Audio", "Fixtures", "formats", "drums.mp3"));

    [Fact]
    public void Practising_an_own_song_keeps_its_chart_and_practises_the_kept_chart_again()
    {
        var data = Path.Combine(Path.GetTempPath(), "zv-ownpractice-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        try
        {
            var script = Path.Combine(data, "own.drive");
            // The raw string drops the indentation of its closing quotes, so each command starts
            // at the first column.
            File.WriteAllText(script, $"""
                wait-scene SplashInner 10
                click AcceptAndPlay
                wait-scene Menu 30
                click btnPlay
                wait-scene ModeSelection
                click btn_Local
                wait-scene ClassicMusicSelection 60
                drop-file {Song()}
                wait 1
                click btnPractice 30
                wait-scene GameScene 90
                expect-text Sections 20
                click btnPracticeStart
                wait 3
                key Escape
                wait 0.5
                click Menu 5
                wait-scene ClassicMusicSelection 30
                wait 1
                click btnPractice 30
                wait-scene GameScene 90
                expect-text Sections 20
                quit
                """);
            var r = ZvstageProcess.Run(new[] { "--headless", "--data-dir", data, "--drive", script }, timeoutSeconds: 240);
            Assert.True(r.ExitCode == 0, r.Stdout[Math.Max(0, r.Stdout.Length - 3000)..] + r.Stderr);
            var log = File.ReadAllLines(Path.Combine(data, "zvstage.log"));
            // The first practice must log the keeping and the second the reuse, once each; a chart
            // made again would add another "Chart kept" line.
            Assert.Single(log, l => l.Contains("Chart kept: ", StringComparison.Ordinal));
            Assert.Single(log, l => l.Contains("Kept chart used: ", StringComparison.Ordinal));
            Assert.Single(Directory.GetFiles(Path.Combine(data, "charts")));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
