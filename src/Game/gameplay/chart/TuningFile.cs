/*
 * Turns tuning and note-type JSON into checked objects and hands them to a Configurator. Load
 * reads from disk and LoadShipped from resources embedded in the assembly; both go through Parse,
 * which checks the format name and validates each record before returning. NoteTypeSet does the
 * same for the note types, which live in a separate file and are attached through NoteTypes.
 * Failures in reading, parsing or validation surface as TuningFormatException, with the source
 * named in front of the problem when text was read. ApplyTo has to run before the Configurator
 * selects its record.
 */
using System.Text.Json;

namespace ZV.Game.Gameplay;

/// <summary>A tuning file or note-type file that cannot be used; the message says what and where.</summary>
public sealed class TuningFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The stored tuning: candidate records per product variant plus the configurator's own settings, and the
/// five note-type records. Shipped as resources/config/GameConfig.json and resources/config/NoteTypes.json.
/// </summary>
public sealed class TuningFile
{
    public const string FormatName = "zvtuning/1";
    public const string NoteTypesFormatName = "zvnotetypes/1";

    /// <summary>
    /// Starts as the current name, so a TuningFile built in code writes a format that Parse
    /// accepts.
    /// </summary>
    public string format = FormatName;
    public GameConfigInit[] m_GameConfigInit = Array.Empty<GameConfigInit>();
    public float m_timesToShowRatePopup;
    public bool m_infiniteLife;
    public StringVariable[] m_difficultiesForClassicSongs = Array.Empty<StringVariable>();

    /// <summary>The five note-type records (not part of the tuning file; loaded from the note-type file).</summary>
    [System.Text.Json.Serialization.JsonIgnore] public NoteTypeSet NoteTypes { get; set; } = NoteTypeSet.Default();

    /// <summary>
    /// Passes references, so the configurator shares its arrays and note types with this object. It
    /// leaves c.gameConfig alone: a configurator that has already selected a record keeps it.
    /// </summary>
    public void ApplyTo(Configurator c)
    {
        c.m_GameConfigInit = m_GameConfigInit;
        c.m_timesToShowRatePopup = m_timesToShowRatePopup;
        c.m_infiniteLife = m_infiniteLife;
        c.m_difficultiesForClassicSongs = m_difficultiesForClassicSongs;
        c.m_noteNormal = NoteTypes.Normal;
        c.m_noteLarge = NoteTypes.Large;
        c.m_noteConnected = NoteTypes.Connected;
        c.m_noteNode = NoteTypes.Node;
        c.m_noteStar = NoteTypes.Star;
    }

    /// <summary>The record for a variant name ("ZV_2"), or null.</summary>
    public GameConfig? Find(string gameName)
    {
        // Null entries are passed over and the first match decides. The result is also null when
        // the matching entry has no gameConfig.
        foreach (var i in m_GameConfigInit) if (i?.gameName == gameName) return i.gameConfig;
        return null;
    }

    // ---- reading and writing ----

    public static TuningFile Parse(string json, string source = "tuning")
    {
        TuningFile file;
        // The listed exception types are wrapped so that callers handle one type, with the cause
        // kept as the inner exception; other types pass through unchanged.
        try { file = JsonUtil.FromJson<TuningFile>(json); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new TuningFormatException($"{source}: not a readable tuning file: {e.Message}", e);
        }
        if (file.format != FormatName) throw new TuningFormatException($"{source}: format '{file.format}' is not {FormatName}");
        // An explicit null in the JSON replaces the field's initial empty array. Putting the array
        // back lets the loop below and later readers skip the null check.
        file.m_GameConfigInit ??= Array.Empty<GameConfigInit>();
        file.m_difficultiesForClassicSongs ??= Array.Empty<StringVariable>();
        // Checks all records, not just the one this variant will use, so one bad record rejects
        // the whole file. A missing curve in the second entry reads "tuning: record 1 ('ZV_2'):
        // CurveSpeed is missing".
        for (int i = 0; i < file.m_GameConfigInit.Length; i++)
        {
            var init = file.m_GameConfigInit[i] ?? throw new TuningFormatException($"{source}: record {i} is empty");
            var where = $"{source}: record {i} ('{init.gameName}')";
            if (init.gameConfig == null) throw new TuningFormatException(where + " has no gameConfig");
            var problem = Validate(init.gameConfig);
            if (problem != null) throw new TuningFormatException(where + ": " + problem);
        }
        return file;
    }

    /// <summary>
    /// Without noteTypesPath the default note types stay in place.
    /// </summary>
    public static TuningFile Load(string path, string? noteTypesPath = null)
    {
        var file = Parse(ReadText(path), path);
        if (noteTypesPath != null) file.NoteTypes = NoteTypeSet.Parse(ReadText(noteTypesPath), noteTypesPath);
        return file;
    }

    /// <summary>
    /// Turns file access errors into TuningFormatException, so callers of Load need not handle I/O
    /// exceptions separately.
    /// </summary>
    private static string ReadText(string path)
    {
        try { return RegularFile.ReadAllText(path, 4L << 20); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new TuningFormatException($"{path}: cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Leaves NoteTypes out, since that property is ignored by the serializer; those records are
    /// written by NoteTypeSet.ToJson.
    /// </summary>
    public string ToJson() => JsonUtil.ToJson(this, true);

    public void Save(string path) => AtomicFile.WriteAllText(path, ToJson());

    /// <summary>The tuning shipped with the game (built into the game library).</summary>
    public static TuningFile LoadShipped()
    {
        var file = Parse(ReadResource("GameConfig.json"), "resources/config/GameConfig.json");
        file.NoteTypes = NoteTypeSet.Parse(ReadResource("NoteTypes.json"), "resources/config/NoteTypes.json");
        return file;
    }

    private static string ReadResource(string name)
    {
        var asm = typeof(TuningFile).Assembly;
        // The lookup needs the exact embedded name, including case. Moving the files or changing
        // the resource prefix makes this throw at run time, not at build time.
        using var s = asm.GetManifestResourceStream("ZV.Game.resources.config." + name)
                      ?? throw new TuningFormatException("The shipped resource " + name + " is missing from the build");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Null when the record can be played with, else the first problem found.</summary>
    public static string? Validate(GameConfig c)
    {
        if (c.ScoresNormalNote == null || c.ScoresNormalNote.Length == 0) return "ScoresNormalNote needs at least one entry";
        // Relies on the line above: ScoresNormalNote is known to be non-null here, so its length
        // can be compared.
        if (c.ComboHitDistanceValue == null || c.ComboHitDistanceValue.Length != c.ScoresNormalNote.Length)
            return "ComboHitDistanceValue needs as many entries as ScoresNormalNote";
        // The finite test is needed beside the sign test because NaN < 0 is false and would pass.
        foreach (var d in c.ComboHitDistanceValue) if (!float.IsFinite(d) || d < 0) return "ComboHitDistanceValue holds a negative or non-finite bound";
        if (c.HitRateToEarnStars == null || c.HitRateToEarnStars.Length != 2) return "HitRateToEarnStars needs exactly two entries";
        if (c.ScoreToEarnOneCoin <= 0) return "ScoreToEarnOneCoin must be above 0";
        if (c.CurveSpeed == null) return "CurveSpeed is missing";
        // The keys are checked for null before the curve's own Validate and Evaluate are called.
        if (c.CurveSpeed.keys == null) return "CurveSpeed has no keys";
        var curve = c.CurveSpeed.Validate();
        if (curve != null) return "CurveSpeed " + curve;
        // Samples 65 points, both ends included: i = 0 gives 0, i = 16 gives 0.25 and i = 64 gives
        // exactly 1. A zero, negative or non-finite value at any of them rejects the record.
        for (int i = 0; i <= 64; i++)
        {
            var v = c.CurveSpeed.Evaluate(i / 64f);
            if (!float.IsFinite(v) || v <= 0) return $"CurveSpeed gives {v} at {i / 64f:0.###}; scroll speed must be above 0 over 0..1";
        }
        (string name, float v)[] times =
        {
            ("SecondsInTheFutureToSpawnNotes", c.SecondsInTheFutureToSpawnNotes), ("SecondsToDestroynote", c.SecondsToDestroynote),
            ("SecondsToStartPlay", c.SecondsToStartPlay), ("TimeToScaleNoteUpInButtonEffect", c.TimeToScaleNoteUpInButtonEffect),
            ("TimeToScaleNoteDownInButtonEffect", c.TimeToScaleNoteDownInButtonEffect), ("SpecialModeDuration", c.SpecialModeDuration),
            ("PercentOfHitsToReachSpecialMode", c.PercentOfHitsToReachSpecialMode), ("SpeedDefault", c.SpeedDefault),
            ("MusicGameVolume", c.MusicGameVolume),
        };
        // Zero is allowed here, unlike for the curve. The first failing entry in table order is
        // the one reported.
        foreach (var (name, v) in times) if (!float.IsFinite(v) || v < 0) return name + " must be a finite number, 0 or more";
        return null;
    }
}

/// <summary>The five note-type records, by asset name.</summary>
public sealed class NoteTypeSet
{
    public StringVariable Normal = new("NoteNormal", "normal");
    public StringVariable Large = new("NoteLarge", "large");
    public StringVariable Connected = new("NoteConnected", "connected");
    public StringVariable Node = new("NoteNode", "node");
    public StringVariable Star = new("NoteStar", "star");

    public static NoteTypeSet Default() => new();

    /// <summary>
    /// Takes the configurator's own StringVariable objects, not copies, so a changed value shows on
    /// both sides.
    /// </summary>
    public static NoteTypeSet From(IGameConfig c) => new()
    {
        Normal = c.NoteNormal, Large = c.NoteLarge, Connected = c.NoteConnected, Node = c.NoteNode, Star = c.NoteStar,
    };

    /// <summary>
    /// Builds a new array at each read, so a set whose fields were reassigned is listed as it is
    /// now. ToJson writes the records in this order.
    /// </summary>
    public IEnumerable<StringVariable> All => new[] { Normal, Large, Connected, Node, Star };

    /// <summary>
    /// Compares the asset name, not the value: "NoteLarge" finds a record, "large" does not with
    /// the default set. An unknown name gives null.
    /// </summary>
    public StringVariable? ByName(string? assetName)
    {
        foreach (var t in All) if (string.Equals(t.name, assetName, StringComparison.Ordinal)) return t;
        return null;
    }

    /// <summary>
    /// Shape of the note-type file: a format name and a flat list, which Parse turns into named
    /// fields.
    /// </summary>
    private sealed class Stored
    {
        public string format = "";
        public StringVariable[] records = Array.Empty<StringVariable>();
    }

    public static NoteTypeSet Parse(string json, string source = "note types")
    {
        Stored s;
        try { s = JsonUtil.FromJson<Stored>(json); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new TuningFormatException($"{source}: not a readable note-type file: {e.Message}", e);
        }
        if (s.format != TuningFile.NoteTypesFormatName) throw new TuningFormatException($"{source}: format '{s.format}' is not {TuningFile.NoteTypesFormatName}");
        StringVariable Take(string name)
        {
            // Looks up by name, so the order in the file does not matter, extra records are
            // ignored and the first of two duplicates is used. A null list is treated as empty and
            // ends in the missing-record error.
            var r = (s.records ?? Array.Empty<StringVariable>()).FirstOrDefault(x => x?.name == name)
                    ?? throw new TuningFormatException($"{source}: the record {name} is missing");
            // A null value would otherwise fail at ToLowerInvariant below.
            r.value ??= "";
            return r;
        }
        var set = new NoteTypeSet { Normal = Take("NoteNormal"), Large = Take("NoteLarge"), Connected = Take("NoteConnected"), Node = Take("NoteNode"), Star = Take("NoteStar") };
        // NoteData derives a note's kind from this value, ignoring case. If NoteNode carried
        // "Large", its notes would answer true to isLargeNote and count as countable, so such a
        // set is refused.
        foreach (var special in new[] { set.Connected, set.Node })
        {
            var v = special.value.ToLowerInvariant();
            if (v is "normal" or "large" or "star") throw new TuningFormatException($"{source}: {special.name} must not use the value '{special.value}' of another kind");
        }
        return set;
    }

    /// <summary>
    /// Writes the format name that Parse expects, so the output can be read back.
    /// </summary>
    public string ToJson() => JsonUtil.ToJson(new Stored { format = TuningFile.NoteTypesFormatName, records = All.ToArray() }, true);
}
