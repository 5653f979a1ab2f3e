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
}
