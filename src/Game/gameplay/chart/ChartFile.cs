using System.Text.Json;

namespace ZV.Game.Gameplay;

/// <summary>A chart file that breaks a rule; the message names the note.</summary>
public sealed class ChartFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads and writes the JSON chart file. The file lists every note, chain members included; the loaded chart
/// lists only notes that are not chain members after a head (a head places its members itself), and the
/// members stay reachable through NoteParent/NoteChild.
/// </summary>
public static class ChartFile
{
    public const string FormatName = "zvchart/1";
    public const int Lanes = 3;

    private sealed class StoredNote
    {
        public int id;
        public int stringPos;
        public float time;
        public string? type;
        public float duration;
        public string? attribute = "None";
        public int noteIdTo;
        public int noteParentId;
    }

    private sealed class StoredChart
    {
        public string? format = FormatName;
        public string? VersionName;
        public List<StoredNote?>? notes = new();
    }

    /// <summary>Far above any real chart (a few hundred kilobytes): a bigger file is damage, and is not read into memory.</summary>
    public const long MaxFileBytes = 32L << 20;

    /// <summary>
    /// The longest song any path plays (chart, audio, silence for a chart without audio): far above a real song,
    /// low enough that a headless run of it still ends soon.
    /// </summary>
    public const float LongestSongSeconds = 3600f;

    /// <summary>Ten notes a second for the longest song: a chart with more is damage.</summary>
    public const int MaxNotes = 36000;

    // Live notes bound the work of every frame: a chain is placed whole with its head, holds stay until they end,
    // and the notes of one second are on the board together. Real charts stay far below these.
    public const int MaxNotesPerSecond = 256;
    public const int MaxChainNotes = 512;
    public const int MaxOverlappingHolds = 32;

    public static TrackLevelVersion Load(string path, NoteTypeSet types)
    {
        string json;
        try
        {
            json = RegularFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ChartFormatException($"{path}: cannot be read: {e.Message}", e);
        }
        return Parse(json, types, path);
    }

    public static TrackLevelVersion Parse(string json, NoteTypeSet types, string source = "chart")
    {
        StoredChart stored;
        try { stored = JsonUtil.FromJson<StoredChart>(json); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new ChartFormatException($"{source}: not a readable chart: {JsonUtil.Describe(e)}", e);
        }
        if (stored.format != null && stored.format != FormatName)
            throw new ChartFormatException($"{source}: format '{Short(stored.format)}' is not {FormatName}");
        var list = stored.notes ?? new List<StoredNote?>();
        if (list.Count > MaxNotes) throw new ChartFormatException($"{source}: {list.Count} notes, more than the {MaxNotes} a chart may have");
        var notes = new NoteData[list.Count];
        var byId = new Dictionary<int, int>();
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i] ?? throw new ChartFormatException($"{source}: note {i} is empty");
            string Where() => $"{source}: note {i} (id {s.id})";
            if (s.id == 0) throw new ChartFormatException(Where() + ": id must not be 0");
            if (!byId.TryAdd(s.id, i)) throw new ChartFormatException($"{Where()}: id {s.id} is already used by note {byId[s.id]}");
            if (s.stringPos < 0 || s.stringPos >= Lanes) throw new ChartFormatException($"{Where()}: lane {s.stringPos} is outside 0..{Lanes - 1}");
            if (!float.IsFinite(s.time) || s.time < 0) throw new ChartFormatException($"{Where()}: time {s.time} is negative or not a number");
            if (!float.IsFinite(s.duration) || s.duration < 0) throw new ChartFormatException($"{Where()}: duration {s.duration} is negative or not a number");
            if (s.time + s.duration > LongestSongSeconds)
                throw new ChartFormatException($"{Where()}: ends at {s.time + s.duration:G6} s, longer than any song (at most {LongestSongSeconds:0} s)");
            if (i >= MaxNotesPerSecond && s.time - notes[i - MaxNotesPerSecond].time < 1f)
                throw new ChartFormatException($"{Where()}: more than {MaxNotesPerSecond} notes within one second");
            if (i > 0 && s.time < notes[i - 1].time)
                throw new ChartFormatException($"{Where()}: time {s.time} is earlier than the time {notes[i - 1].time} of note {i - 1}; notes must be sorted by time");
            var type = types.ByName(s.type) ?? throw new ChartFormatException($"{Where()}: type '{Short(s.type)}' names no note type");
            if (!NoteData.IsAttributeName(s.attribute)) throw new ChartFormatException($"{Where()}: attribute '{Short(s.attribute)}' names no note attribute");
            notes[i] = new NoteData
            {
                id = s.id, stringPos = s.stringPos, time = s.time, type = type, duration = s.duration,
                attribute = s.attribute!, noteIdTo = s.noteIdTo, noteParentId = s.noteParentId,
            };
        }
        // Links: both directions must agree and point forward in the file (and so in time).
        for (int i = 0; i < notes.Length; i++)
        {
            var n = notes[i];
            string Where() => $"{source}: note {i} (id {n.id})";
            if (n.noteIdTo != 0)
            {
                if (!byId.TryGetValue(n.noteIdTo, out var ci)) throw new ChartFormatException($"{Where()}: noteIdTo {n.noteIdTo} names no note");
                if (ci <= i) throw new ChartFormatException($"{Where()}: noteIdTo {n.noteIdTo} points back in time");
                if (notes[ci].noteParentId != n.id)
                    throw new ChartFormatException($"{Where()}: noteIdTo {n.noteIdTo} but that note's noteParentId is {notes[ci].noteParentId}");
                n.NoteChild = notes[ci];
            }
            if (n.noteParentId != 0)
            {
                if (!byId.TryGetValue(n.noteParentId, out var pi)) throw new ChartFormatException($"{Where()}: noteParentId {n.noteParentId} names no note");
                if (pi >= i) throw new ChartFormatException($"{Where()}: noteParentId {n.noteParentId} points forward in time");
                if (notes[pi].noteIdTo != n.id)
                    throw new ChartFormatException($"{Where()}: noteParentId {n.noteParentId} but that note's noteIdTo is {notes[pi].noteIdTo}");
                n.NoteParent = notes[pi];
            }
        }
        CheckLiveLimits(notes, source);
        var chart = new TrackLevelVersion();
        if (!string.IsNullOrEmpty(stored.VersionName)) chart.VersionName = new StringVariable(stored.VersionName, stored.VersionName);
        foreach (var n in notes) if (n.NoteParent == null) chart.Notes.Add(n);
        return chart;
    }

    // A value echoed in an error is cut: a chart can hold a string of megabytes.
    internal static string? Short(string? value) => value == null || value.Length <= 60 ? value : value[..60] + "... (" + value.Length + " characters)";

    private static void CheckLiveLimits(NoteData[] notes, string source)
    {
        var holdEnds = new PriorityQueue<float, float>();
        for (int i = 0; i < notes.Length; i++)
        {
            var n = notes[i];
            if (n.NoteParent == null && n.NoteChild != null)
            {
                int members = 1;
                for (var c = n.NoteChild; c != null; c = c.NoteChild)
                    if (++members > MaxChainNotes)
                        throw new ChartFormatException($"{source}: note {i} (id {n.id}): a chain of more than {MaxChainNotes} notes");
            }
            if (n.duration > 0)
            {
                while (holdEnds.Count > 0 && holdEnds.Peek() < n.time) holdEnds.Dequeue();
                float end = n.time + n.duration;
                holdEnds.Enqueue(end, end);
                if (holdEnds.Count > MaxOverlappingHolds)
                    throw new ChartFormatException($"{source}: note {i} (id {n.id}): more than {MaxOverlappingHolds} holds at once");
            }
        }
    }

    /// <summary>Every note of a chart, chain members included, in time order (a member after its head on ties).</summary>
    public static List<NoteData> AllNotes(TrackLevelVersion chart)
    {
        var seen = new HashSet<NoteData>(ReferenceEqualityComparer.Instance);
        var all = new List<NoteData>();
        foreach (var n in chart.Notes)
            for (var x = n; x != null; x = x.NoteChild)
                if (seen.Add(x)) all.Add(x);
        var order = new Dictionary<NoteData, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < all.Count; i++) order[all[i]] = i;
        all.Sort((a, b) => a.time != b.time ? a.time.CompareTo(b.time) : order[a].CompareTo(order[b]));
        return all;
    }

    public static string ToJson(TrackLevelVersion chart)
    {
        var stored = new StoredChart { VersionName = chart.VersionName?.name, notes = new List<StoredNote?>() };
        foreach (var n in AllNotes(chart))
            stored.notes.Add(new StoredNote
            {
                id = n.id, stringPos = n.stringPos, time = n.time, type = n.type?.name, duration = n.duration,
                attribute = n.attribute, noteIdTo = n.noteIdTo, noteParentId = n.noteParentId,
            });
        return JsonUtil.ToJson(stored, true);
    }

    public static void Save(TrackLevelVersion chart, string path) => AtomicFile.WriteAllText(path, ToJson(chart));
}
