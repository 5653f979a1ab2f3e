namespace ZV.Game.Gameplay;

/// <summary>
/// Places the chart's notes a look-ahead before they are due, from the pools, and keeps the live ones.
/// Walks the chart with a cursor; the queries scan only live notes.
/// </summary>
public class NotesSpawner : BaseObject
{
    public TrackLevelVersion? m_trackLevelVersion;
    public NotePool m_poolNormalNotes = null!;
    public NotePool m_poolLargeNotes = null!;
    public NotePool m_poolConnectedNotes = null!;
    public List<NoteBaseScript> m_NotesUsed = new(128);
    public int _lastNotePuted;
    public int count;

    private Action<NoteBaseScript> _onNoteDestroyed = null!;
    private string[] _names = Array.Empty<string>();
    private int _namesFrom;

    public void Construct(List<NotePool> pools)
    {
        if (pools == null || pools.Count < 3) throw new ArgumentException("The note spawner needs three pools: tap, held and chain notes");
        m_trackLevelVersion = m_sessionData.Data.trackLevelVersion;
        m_poolNormalNotes = pools[0];
        m_poolLargeNotes = pools[1];
        m_poolConnectedNotes = pools[2];
        _onNoteDestroyed = n => m_NotesUsed.Remove(n);
        PrepareNames();
    }

    public IReadOnlyList<NoteBaseScript> LiveNotes => m_NotesUsed;

    public void Update(float trackActualTime) => PutNotes(trackActualTime + m_configurator.SecondsInTheFutureToSpawnNotes);

    public void PutNotes(float time)
    {
        var chart = m_trackLevelVersion;
        if (chart == null) return;
        int i = _lastNotePuted;
        while (i < chart.Notes.Count)
        {
            var n = chart.Notes[i];
            if (time >= n.time)
            {
                PutNote(n);
                i++;
            }
            else break;
        }
        _lastNotePuted = i;
    }

    private NoteBaseScript PutNote(NoteData noteData)
    {
        var pool = noteData.IsConnected || noteData.isNode ? m_poolConnectedNotes
            : noteData.isLargeNote ? m_poolLargeNotes : m_poolNormalNotes;
        var note = pool.Spawn();
        m_NotesUsed.Add(note);
        note.GameObject.SetActive(true);
        count++;
        note.GameObject.Name = NameFor(count);
        note.InitNote(noteData, _onNoteDestroyed);
        return note;
    }

    public NoteBaseScript? PutNode(NoteData noteData)
    {
        if (noteData.isNode) return PutNote(noteData);
        Debug.LogError("A NoteConnected tried to call PutNote with a NoteData that is not a node");
        return null;
    }

    public void _Reset()
    {
        _lastNotePuted = 0;
        var copy = m_NotesUsed.ToArray();
        foreach (var n in copy) n.Dispose();
        PrepareNames();
    }

    /// <summary>New list of the live untouched notes of a lane with time - back &lt;= note time &lt;= time + forward.</summary>
    public List<NoteBaseScript> GetNoteBetweenTime(float time, int index, float backOffset, float forwardOffset)
    {
        var l = new List<NoteBaseScript>();
        foreach (var n in m_NotesUsed)
            if (IsBetween(n, time, index, backOffset, forwardOffset)) l.Add(n);
        return l;
    }

    /// <summary>The first note <see cref="GetNoteBetweenTime"/> would list, without making a list.</summary>
    public NoteBaseScript? GetFirstNoteBetweenTime(float time, int index, float backOffset, float forwardOffset)
    {
        for (int i = 0; i < m_NotesUsed.Count; i++)
            if (IsBetween(m_NotesUsed[i], time, index, backOffset, forwardOffset)) return m_NotesUsed[i];
        return null;
    }

    private static bool IsBetween(NoteBaseScript n, float time, int index, float back, float forward)
    {
        var d = n.noteData;
        return d != null && !n.isTouched && d.stringPos == index && time - back <= d.time && d.time <= time + forward;
    }

    /// <summary>New list of the live notes whose time is before <paramref name="time"/>.</summary>
    public List<NoteBaseScript> GetNotesBeforeTime(float time)
    {
        var l = new List<NoteBaseScript>();
        GetNotesBeforeTime(time, l);
        return l;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the live notes before <paramref name="time"/>.</summary>
    public void GetNotesBeforeTime(float time, List<NoteBaseScript> into)
    {
        into.Clear();
        foreach (var n in m_NotesUsed)
            if (n.noteData != null && n.noteData.time < time) into.Add(n);
    }

    // Object names are made ahead for the notes of one pass through the chart, so placing a note during play
    // does not build a string.
    private void PrepareNames()
    {
        int total = 0;
        if (m_trackLevelVersion != null)
            foreach (var head in m_trackLevelVersion.Notes)
                for (var x = head; x != null; x = x.NoteChild) total++;
        _namesFrom = count + 1;
        _names = new string[total];
        for (int i = 0; i < total; i++) _names[i] = "Note - " + (_namesFrom + i);
    }

    private string NameFor(int number)
    {
        int i = number - _namesFrom;
        return i >= 0 && i < _names.Length ? _names[i] : "Note - " + number;
    }
}
