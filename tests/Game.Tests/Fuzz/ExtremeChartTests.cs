/*
 * Feeds ChartFile.Parse chart texts at the edge of the format's limits, past them, and with single
 * broken fields. Texts within the limits must parse, and the chart then runs in a PlayHarness with
 * the autoplayer on and off. Texts past them must raise ChartFormatException with the reason in
 * the message. The last two theories start from a sound two-note chart and splice one bad field
 * into its text. The note builders, Json and Types come from the static import of Fx.
 */
using System.Globalization;
using System.Text;
using ZV.Game.Gameplay;
using static ZV.Game.Tests.Gameplay.Fx;

namespace ZV.Game.Tests.Fuzz;

/// <summary>Charts that break no rule of the file but hold extreme values: they load and play without a fault.</summary>
public class ExtremeChartTests
{
    /// <summary>
    /// Each row is a label, which also names the chart in messages, and its JSON. In the long chain
    /// the head is note 1, note 2 at 1.04 s has parent 1 and next 3, and so on to note 400 at 9 s,
    /// whose next id 0 ends the chain. The row with a second's worth sits exactly on
    /// MaxNotesPerSecond, all at 1.5 s, so lowering what the parser accepts breaks it.
    /// </summary>
    public static TheoryData<string, string> Charts() => new()
    {
        { "last moment of the longest song", Json(Tap(1, 0, 1), Tap(2, 1, ChartFile.LongestSongSeconds)) },
        { "hold to the end of the longest song", Json(Tap(1, 0, 1), Hold(2, 1, 1.5f, ChartFile.LongestSongSeconds - 1.5f)) },
        { "tiny times", Json(Tap(1, 0, float.Epsilon), Tap(2, 1, 2 * float.Epsilon), Star(3, 2, 1e-30f)) },
        { "chain across a long gap", Json(Head(1, 0, 1, 2), Node(2, 1, ChartFile.LongestSongSeconds - 1, 1)) },
        { "long chain", Json(Enumerable.Range(1, 400).Select(i => i == 1 ? Head(1, 0, 1, 2) : Node(i, i % 3, 1 + i * 0.02f, i - 1, i < 400 ? i + 1 : 0)).ToArray()) },
        { "a second's worth at once", Json(Enumerable.Range(1, ChartFile.MaxNotesPerSecond).Select(i => Tap(i, i % 3, 1.5f)).ToArray()) },
        { "stars only", Json(Enumerable.Range(1, 50).Select(i => Star(i, i % 3, 0.5f + i * 0.05f)).ToArray()) },
        { "nothing", "{\"format\":\"zvchart/1\",\"notes\":[]}" },
        { "no notes key", "{\"format\":\"zvchart/1\"}" },
        { "negative and huge ids", Json(Tap(int.MinValue, 0, 1), Tap(int.MaxValue, 1, 2)) },
    };

    [Theory]
    [MemberData(nameof(Charts))]
    public void An_extreme_chart_loads_and_plays_with_and_without_the_autoplayer(string label, string json)
    {
        var chart = ChartFile.Parse(json, Types, label);
        foreach (bool auto in new[] { true, false })
        {
            // A new harness for each pass starts score and counts afresh, while both passes are
            // given the one chart object parsed above.
            using var h = new PlayHarness(new RigOptions { Chart = chart }, autoplay: auto, recordEvents: false);
            // Queued before the run as time, then lane. In the row with the long hold, the press
            // at 1.5 s starts the hold on lane 1 and the release at 4 s lets go long before its
            // end.
            h.Press(1, 0).Release(1.2f, 0).Press(1.5f, 1).Release(4f, 1);
            // Sixty frames a second for at most 6 s, so notes near the end of the longest song are
            // loaded but not reached.
            h.Run(60, maxSeconds: 6);
            Assert.True(h.FrameCount > 0, label);
            var r = h.Report();
            // Presses on empty lanes count as misses, so only the hits are bounded by the chart.
            Assert.True(r.notesHit <= ChartFile.AllNotes(chart).Count && r.notesMissed >= 0, $"{label}: {r.notesHit} hit, {r.notesMissed} missed");
            Assert.True(r.score >= 0, $"{label}: score {r.score}");
        }
    }

    // Beyond these a chart could never end, or would make every frame's work grow with the notes.
    public static TheoryData<string, string, string> BeyondTheLimits() => new()
    {
        { "a note at 3e38 s", Json(Tap(1, 0, 1), Tap(2, 1, 3e38f)), "longer than any song" },
        { "a chart ending at 1e6 s", Json(Tap(1, 0, 1), Tap(2, 1, 1e6f)), "longer than any song" },
        { "a hold for ever", Json(Hold(1, 2, 0, float.MaxValue)), "longer than any song" },
        { "a chain across a huge gap", Json(Head(1, 0, 1, 2), Node(2, 1, 2e38f, 1)), "longer than any song" },
        { "100,000 notes at one time", Json(Enumerable.Range(1, 100_000).Select(i => Tap(i, i % 3, 1.5f)).ToArray()), "more than the 36000" },
        { "3,000 notes at one time", Json(Enumerable.Range(1, 3000).Select(i => Tap(i, i % 3, 1.5f)).ToArray()), "within one second" },
        { "a 20,000-note chain", Json(Enumerable.Range(1, 20_000).Select(i => i == 1 ? Head(1, 0, 1, 2) : Node(i, i % 3, 1 + i * 0.02f, i - 1, i < 20_000 ? i + 1 : 0)).ToArray()), "a chain of more than" },
        { "150,000 overlapping holds", Json(Enumerable.Range(1, 150_000).Select(i => Hold(i, i % 3, 1 + i * 0.02f, 3000)).ToArray()), "more than the 36000" },
        { "100 overlapping holds", Json(Enumerable.Range(1, 100).Select(i => Hold(i, i % 3, 1 + i * 0.02f, 300)).ToArray()), "holds at once" },
    };

    /// <summary>
    /// The expected text tells which limit must catch the row. 3,000 notes are well under 36000, so
    /// only the one-second rule can refuse them; 100 holds start between 1.02 and 3 s and last 300
    /// s, so by 3 s all are open together.
    /// </summary>
    [Theory]
    [MemberData(nameof(BeyondTheLimits))]
    public void A_chart_beyond_the_limits_is_refused_at_once_with_the_reason(string label, string json, string expected)
    {
        // Assert.Throws accepts this exact type only, so an overflow or out-of-memory error from
        // the parser fails the test.
        var e = Assert.Throws<ChartFormatException>(() => ChartFile.Parse(json, Types, label));
        Assert.StartsWith(label, e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Values the reader can't take at all and values that break a chart rule get different words:
    /// lane 3 is read and is one past the lanes 0 to 2, while 4294967296 is 2^32 and does not fit
    /// an int. Likewise 1e39 is above the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("\"time\": 1e39", "time")]
    [InlineData("\"time\": \"NaN\"", "time")]
    [InlineData("\"time\": \"-Infinity\"", "time")]
    [InlineData("\"duration\": \"Infinity\"", "duration")]
    [InlineData("\"duration\": -1e-30", "duration")]
    [InlineData("\"stringPos\": 3", "lane")]
    [InlineData("\"stringPos\": 4294967296", "readable")]
    [InlineData("\"id\": 1.5", "readable")]
    [InlineData("\"type\": 7", "readable")]
    [InlineData("\"type\": null", "type")]
    [InlineData("\"attribute\": null", "attribute")]
    [InlineData("\"noteIdTo\": 1", "noteIdTo")]
    [InlineData("\"noteParentId\": 2", "noteParentId")]
    public void A_bad_value_in_a_note_names_the_problem(string field, string expected)
    {
        var good = Json(Tap(1, 0, 1), Tap(2, 1, 2));
        // Relies on Json writing the id first and without spaces. Were the text not found, cut
        // would be -1 and the next IndexOf would throw, so a changed layout can't pass unnoticed.
        int cut = good.IndexOf("{\"id\":2", StringComparison.Ordinal);
        // The key repeated at the end of the second note: the later one is the one read.
        int end = good.IndexOf('}', cut);
        var bad = good[..end] + "," + field + good[end..];
        var e = Assert.Throws<ChartFormatException>(() => ChartFile.Parse(bad, Types, "c"));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Here the JSON kind itself is wrong. The index in the path counts from zero, so $.notes[1] is
    /// the note with id 2.
    /// </summary>
    [Theory]
    [InlineData("\"id\": \"x\"", "$.notes[1].id", "a whole number")]
    [InlineData("\"time\": true", "$.notes[1].time", "a number")]
    [InlineData("\"stringPos\": [1]", "$.notes[1].stringPos", "a whole number")]
    [InlineData("\"type\": {}", "$.notes[1].type", "a text")]
    public void A_value_of_the_wrong_kind_is_named_by_where_it_is_not_by_a_runtime_type(string field, string where, string kind)
    {
        var good = Json(Tap(1, 0, 1), Tap(2, 1, 2));
        int cut = good.IndexOf("{\"id\":2", StringComparison.Ordinal);
        int end = good.IndexOf('}', cut);
        var e = Assert.Throws<ChartFormatException>(() => ChartFile.Parse(good[..end] + "," + field + good[end..], Types, "c"));
        Assert.Contains(where, e.Message);
        Assert.Contains(kind, e.Message);
        Assert.EndsWith(" is expected", e.Message);
        Assert.DoesNotContain("System.", e.Message);
    }
}
