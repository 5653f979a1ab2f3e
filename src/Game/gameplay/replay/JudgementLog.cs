namespace ZV.Game.Gameplay;

/// <summary>The grades of a play in the order they were given (hit type per graded hit, -1 per miss), read once a frame.</summary>
public sealed class JudgementLog
{
    private int[] _hits = Array.Empty<int>();
    private int _misses;

    public List<int> Grades { get; } = new();

    public void Observe(ComboCountContainer combo, GameEngine engine)
    {
        var h = combo.GetNoteHits();
        if (_hits.Length != h.Length) _hits = new int[h.Length];
        for (int k = 0; k < h.Length; k++)
        {
            // A restart empties the counts: start over.
            if (h[k] < _hits[k]) { Clear(); return; }
            for (int n = _hits[k]; n < h[k]; n++) Grades.Add(k);
            _hits[k] = h[k];
        }
        if (engine.NotesMisses < _misses) { Clear(); return; }
        for (int n = _misses; n < engine.NotesMisses; n++) Grades.Add(-1);
        _misses = engine.NotesMisses;
    }

    public void Clear()
    {
        Grades.Clear();
        Array.Clear(_hits);
        _misses = 0;
    }
}
