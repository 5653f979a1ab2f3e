/*
 * Turns chart JSON into flat Note records and judges them without the game's own loader. Read
 * throws when the format tag is wrong or a property is missing, whereas Problems collects rule
 * breaks as text so that one run shows them all. Problems works in two passes, the first checking
 * single notes and indexing them by id, the second following the links between them. Busiest
 * measures density from times alone.
 */
using ZV.Game.PlayerData;
using ZV.Game.Songs;
using ZV.Platform;
using System.Text.Json;

namespace ZV.Game.Tests.Catalog;

/// <summary>Reads a chart file and checks it against the chart format's rules.</summary>
internal static class ChartFile
{
    /// <summary>
    /// To and Parent hold the ids of the next and previous chain members, with 0 meaning no link.
    /// </summary>
    public sealed record Note(int Id, int Lane, double Time, string Type, double Duration, string Attribute, int To, int Parent);

    private static readonly HashSet<string> Types = new(StringComparer.Ordinal) { "NoteNormal", "NoteLarge", "NoteConnected", "NoteNode", "NoteStar" };
    private static readonly HashSet<string> Attributes = new(StringComparer.Ordinal) { "None", "Splash", "Drum", "Redoblante", "Fire", "Explotion", "Ray", "SuperRay" };

    public static List<Note> Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.GetProperty("format").GetString() != "zvchart/1") throw new FormatException("unknown chart format");
        // A null type or attribute becomes an empty string, which Problems then reports as
        // unknown. The list is built here because the elements cannot be read once the document is
        // disposed.
        return root.GetProperty("notes").EnumerateArray().Select(n => new Note(
            n.GetProperty("id").GetInt32(), n.GetProperty("stringPos").GetInt32(), n.GetProperty("time").GetDouble(),
            n.GetProperty("type").GetString() ?? "", n.GetProperty("duration").GetDouble(), n.GetProperty("attribute").GetString() ?? "",
            n.GetProperty("noteIdTo").GetInt32(), n.GetProperty("noteParentId").GetInt32())).ToList();
    }

    /// <summary>Every rule broken, each naming its note; empty when the chart is sound.</summary>
    public static List<string> Problems(IReadOnlyList<Note> notes)
    {
        var errors = new List<string>();
        var byId = new Dictionary<int, Note>();
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            // Zero ids stay out of the index, since 0 stands for "no link"; on a duplicate the
            // first note keeps the id.
            if (n.Id == 0) errors.Add($"note #{i}: id is zero");
            else if (!byId.TryAdd(n.Id, n)) errors.Add($"note {n.Id}: duplicate id");
            if (n.Lane is < 0 or > 2) errors.Add($"note {n.Id}: lane {n.Lane}");
            if (!double.IsFinite(n.Time) || n.Time < 0) errors.Add($"note {n.Id}: time {n.Time}");
            if (!double.IsFinite(n.Duration) || n.Duration < 0) errors.Add($"note {n.Id}: duration {n.Duration}");
            if (!Types.Contains(n.Type)) errors.Add($"note {n.Id}: type {n.Type}");
            if (!Attributes.Contains(n.Attribute)) errors.Add($"note {n.Id}: attribute {n.Attribute}");
            // Equal times pass, so notes may sound together; only a step backwards is an error.
            if (i > 0 && n.Time < notes[i - 1].Time) errors.Add($"note {n.Id}: earlier than the note before it");
        }
        // Needs the finished index, as a link may point to a note further down the list.
        foreach (var n in notes)
        {
            if (n.To != 0)
            {
                if (!byId.TryGetValue(n.To, out var next)) errors.Add($"note {n.Id}: links to missing {n.To}");
                else if (next.Parent != n.Id) errors.Add($"note {n.Id}: next {n.To} does not link back");
                else if (next.Time <= n.Time) errors.Add($"note {n.Id}: next {n.To} is not later");
            }
            if (n.Parent != 0)
            {
                if (!byId.TryGetValue(n.Parent, out var prev)) errors.Add($"note {n.Id}: parent {n.Parent} missing");
                else if (prev.To != n.Id) errors.Add($"note {n.Id}: parent {n.Parent} does not link to it");
            }
            // Any link makes a note a chain member. A head has To but no Parent, and a node needs
            // a Parent but may lack To, which marks the chain's end.
            bool member = n.To != 0 || n.Parent != 0;
            if (member && n.Type is not ("NoteConnected" or "NoteNode")) errors.Add($"note {n.Id}: chained but typed {n.Type}");
            if (n.Type == "NoteConnected" && (n.Parent != 0 || n.To == 0)) errors.Add($"note {n.Id}: chain head without a next note or with a parent");
            if (n.Type == "NoteNode" && n.Parent == 0) errors.Add($"note {n.Id}: chain node without a parent");
        }
        return errors;
    }

    /// <summary>
    /// Slides a half-open two-second window over the sorted times and halves the largest count to
    /// get notes per second. For 0, 1, 1.9 and 2.0 the last note pushes out the first, the best
    /// count is 3 and the result 1.5. No times give 0.
    /// </summary>
    public static double Busiest(IEnumerable<double> times)
    {
        var t = times.OrderBy(x => x).ToList();
        int best = 0, j = 0;
        for (int i = 0; i < t.Count; i++)
        {
            while (t[i] - t[j] >= 2.0) j++;
            best = Math.Max(best, i - j + 1);
        }
        return best / 2.0;
    }
}
