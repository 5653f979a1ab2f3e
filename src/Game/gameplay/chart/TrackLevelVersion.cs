namespace ZV.Game.Gameplay;

/// <summary>A chart: notes in time order.</summary>
public class TrackLevelVersion
{
    public StringVariable? VersionName;
    public List<NoteData> Notes = new();

    public void AddNote(NoteData note) => Notes.Add(note);
}

/// <summary>A named shared record holding one string (note types, difficulty names, versions).</summary>
public class StringVariable
{
    public StringVariable() { }
    public StringVariable(string assetName, string value) { name = assetName; this.value = value; }

    /// <summary>Asset name of the record.</summary>
    public string name = "";
    public string value = "";
    public string Value => value;

    public override string ToString() => name;
}

/// <summary>Stage effect attached to a note.</summary>
public enum NoteAttribute
{
    None = 0,
    Splash = 1,
    Drum = 2,
    Redoblante = 3,
    Fire = 4,
    Explotion = 5,
    Ray = 6,
    SuperRay = 7,
}

/// <summary>One note of a chart.</summary>
public class NoteData
{
    public int id;
    public int stringPos;
    public float time;
    public StringVariable? type;
    public float duration;
    public string attribute = "None";
    public int noteIdTo;
    public int noteParentId;
    public NoteData? NoteParent;
    public NoteData? NoteChild;

    private static readonly string[] AttributeNames = Enum.GetNames<NoteAttribute>();

    /// <summary>The attribute by exact name; an unknown name fails (only the stage effects read it).</summary>
    public NoteAttribute NoteAttribute
    {
        get
        {
            for (int i = 0; i < AttributeNames.Length; i++)
                if (string.Equals(AttributeNames[i], attribute, StringComparison.Ordinal)) return (NoteAttribute)i;
            throw new ArgumentException($"Note {id}: '{attribute}' is not a note attribute");
        }
    }

    public static bool IsAttributeName(string? name)
    {
        if (name == null) return false;
        foreach (var n in AttributeNames) if (string.Equals(n, name, StringComparison.Ordinal)) return true;
        return false;
    }

    private bool TypeIs(string literal) => type != null && string.Equals(type.Value, literal, StringComparison.OrdinalIgnoreCase);

    // The kind read from the type's name, kept while the type and its name are the same objects: the per-frame
    // note checks ask for it many times a frame.
    private StringVariable? _kindType;
    private string? _kindName;
    private byte _kind; // 0 other, 1 normal, 2 large, 3 star
    private const byte KindNormal = 1, KindLarge = 2, KindStar = 3;

    private byte Kind
    {
        get
        {
            var t = type;
            if (t == null) return 0;
            var name = t.Value;
            if (!ReferenceEquals(t, _kindType) || !ReferenceEquals(name, _kindName))
            {
                _kind = TypeIs("normal") ? KindNormal : TypeIs("large") ? KindLarge : TypeIs("star") ? KindStar : (byte)0;
                _kindType = t;
                _kindName = name;
            }
            return _kind;
        }
    }

    public bool isNormalNote => Kind == KindNormal && noteIdTo == 0 && noteParentId == 0;
    public bool isLargeNote => Kind == KindLarge;
    public bool isStarNote => Kind == KindStar;
    public bool isStartConnectedNode => noteIdTo != 0 && noteParentId == 0;
    public bool isFinishConnectedNote => noteParentId != 0 && noteIdTo == 0;
    public bool isNode => noteParentId != 0;
    public bool IsConnected => noteIdTo != 0 || noteParentId != 0;
    public bool IsCountableNote => Kind != 0;
    public bool IsChildInOtherString => noteIdTo != 0 && NoteChild != null && NoteChild.stringPos != stringPos;

    /// <summary>A new list of the notes after this one in its chain, in chain order.</summary>
    public List<NoteData> GetChildsInOrder()
    {
        var list = new List<NoteData>();
        for (var n = NoteChild; n != null; n = n.NoteChild) list.Add(n);
        return list;
    }

    /// <summary>Number of chain members after this note (no allocation).</summary>
    public int CountChilds()
    {
        int c = 0;
        for (var n = NoteChild; n != null; n = n.NoteChild) c++;
        return c;
    }

    public override string ToString() => $"note {id} (lane {stringPos}, {time:0.###} s, {type?.name ?? "no type"})";
}
