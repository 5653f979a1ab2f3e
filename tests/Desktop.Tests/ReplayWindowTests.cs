/*
 * Records an autoplayed run headless, then replays the recording on the same chart in a window and
 * expects the program to report the same result. The chart is written by the test, and both runs
 * share one data folder, deleted at the end.
 */
namespace ZV.Desktop.Tests;

/// <summary>A replay recorded headless and watched in a window, through the real game scene.</summary>
public class ReplayWindowTests
{
    [WindowFact]
    public void A_headless_autoplayed_replay_is_reproduced_in_a_window()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zv-replaywin-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            // A short chart on silence: taps and a hold over eight seconds.
            var chart = Path.Combine(dir, "chart.json");
            // Note i starts at 4 + 0.4 * i seconds, so the twelve run from 4 to 8.4. The hold is i
            // = 6, from 6.4 to 7.2, and the tap at 6.8 falls inside it in another lane.
            var notes = Enumerable.Range(0, 12).Select(i => $"{{\"id\":{i + 1},\"stringPos\":{i % 3},\"time\":{(4 + i * 0.4).ToString(System.Globalization.CultureInfo.InvariantCulture)},\"type\":\"{(i == 6 ? "NoteLarge" : "NoteNormal")}\",\"duration\":{(i == 6 ? "0.8" : "0")},\"attribute\":\"None\",\"noteIdTo\":0,\"noteParentId\":0}}");
            File.WriteAllText(chart, "{\"format\":\"zvchart/1\",\"notes\":[" + string.Join(",", notes) + "]}");
            var file = Path.Combine(dir, "chart.zvr");
            var rec = ZvstageProcess.Run(["play", chart, "--headless", "--autoplay", "--record-replay", file, "--data-dir", dir]);
            Assert.True(rec.ExitCode == 0, rec.Stderr);
            var watch = ZvstageProcess.Run(["play", chart, "--replay", file, "--data-dir", dir, "--size", "540x960"], timeoutSeconds: 120);
            // Checked before the exit code, so losing the display ends the test without a failure.
            if (ZvstageProcess.DisplayDropped(watch)) return;
            Assert.True(watch.ExitCode == 0, watch.Stdout + watch.Stderr);
            Assert.Contains("replay: reproduced score, combo, hit counts and all", watch.Stdout);
        }
        finally { Directory.Delete(dir, true); }
    }
}
