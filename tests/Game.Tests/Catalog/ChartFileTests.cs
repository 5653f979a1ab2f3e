/*
 * Feeds small hand-built charts through ChartFile.Read and ChartFile.Problems. N writes one note,
 * Chart wraps notes in a valid header, and each row of Cases pairs the text with a fragment of the
 * expected message, or with null for a sound chart.
 */
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Platform;
namespace ZV.Game.Tests.Catalog;

public class ChartFileTests
{
    private static string Chart(params string[] notes) =>
        "{ \"format\": \"zvchart/1\", \"VersionName\": \"v1\", \"notes\": [" + string.Join(",", notes) + "] }";

    /// <summary>
    /// Numbers are written in the invariant culture, because a decimal comma would make 2.5 invalid
    /// JSON on some machines.
    /// </summary>
    private static string N(int id, int lane, double time, string type = "NoteNormal", int to = 0, int parent = 0, string attr = "None", double dur = 0) =>
        $"{{ \"id\": {id}, \"stringPos\": {lane}, \"time\": {time.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"type\": \"{type}\", \"duration\": {dur.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"attribute\": \"{attr}\", \"noteIdTo\": {to}, \"noteParentId\": {parent} }}";

    public static TheoryData<string, string?> Cases => new()
    {
        { Chart(N(1, 0, 1), N(2, 1, 2, "NoteConnected", to: 3), N(3, 2, 2.5, "NoteNode", parent: 2)), null },
        { Chart(N(1, 0, 2), N(2, 1, 1)), "note 2: earlier" },
        { Chart(N(1, 0, 1), N(1, 1, 2)), "note 1: duplicate id" },
        { Chart(N(0, 0, 1)), "id is zero" },
        { Chart(N(1, 3, 1)), "note 1: lane 3" },
        { Chart(N(1, 0, 1, attr: "explotion")), "note 1: attribute explotion" },
        { Chart(N(1, 0, 1, "NoteHuge")), "note 1: type NoteHuge" },
        { Chart(N(1, 0, 1, "NoteConnected", to: 9)), "note 1: links to missing 9" },
        { Chart(N(1, 0, 1, "NoteConnected", to: 2), N(2, 0, 2, "NoteNode")), "note 2: chain node without a parent" },
        { Chart(N(1, 0, 2, "NoteConnected", to: 2), N(2, 0, 2, "NoteNode", parent: 1)), "note 1: next 2 is not later" },
        { Chart(N(1, 0, 1, dur: -1)), "note 1: duration -1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Validator_names_the_broken_rule(string json, string? expected)
    {
        var problems = ChartFile.Problems(ChartFile.Read(json));
        // One mistake can raise several problems, so a match anywhere in the list is enough: a
        // head linking to a node without a parent is also reported as not linked back.
        if (expected == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }
}
