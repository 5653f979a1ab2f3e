namespace ZV.Game.Gameplay;

/// <summary>
/// Presses every tap, star and held note once it is due (lanes are never released), each judged exactly at
/// its note's time; or, with <see cref="lateSeconds"/> set, like a player who hears the music and presses that
/// much after it (the audio offsets in force move the presses with the music).
/// </summary>
[ExecutionOrder(500)]
public class AutoPlayController : Component
{
    public bool m_isActive;
    /// <summary>Seconds after the heard note each press comes (negative: early); null presses on the notes.</summary>
    public double? lateSeconds;
    /// <summary>With <see cref="lateSeconds"/>: each press also strays by up to this much either way (the same for a note every run).</summary>
    public double spreadSeconds;
    protected GameEngine m_gameEngine = null!;
    protected GameInputChecker m_gameInputCheker = null!;
    public List<NoteData> m_lstNotesTouched = new();
    protected NotesSpawner m_notesSpawner = null!;
    protected MusicPlayer m_musicPlayer = null!;

    private readonly HashSet<NoteData> _touched = new(ReferenceEqualityComparer.Instance);
    private readonly List<NoteBaseScript> _due = new(32);

    public void Construct(GameEngine gameEngine, GameInputChecker gameInputChecker, NotesSpawner notesSpawner, MusicPlayer musicPlayer)
    {
        m_gameEngine = gameEngine;
        m_gameInputCheker = gameInputChecker;
        m_notesSpawner = notesSpawner;
        m_musicPlayer = musicPlayer;
    }

    public void SetActive(bool active)
    {
        m_isActive = active;
        if (!active || m_notesSpawner?.m_trackLevelVersion == null) return;
        // The list of taken notes only grows: size it for the chart once instead of during play.
        int n = 0;
        foreach (var head in m_notesSpawner.m_trackLevelVersion.Notes)
            for (var x = head; x != null; x = x.NoteChild) n++;
        m_lstNotesTouched.EnsureCapacity(n);
        _touched.EnsureCapacity(n);
    }

    protected override void Update()
    {
        if (!m_isActive) return;
        // By ear, a note is pressed when its music is heard, plus the lateness: the music leads the song clock by the offsets.
        double shift = lateSeconds is double late ? late - HeardOffsetSeconds() : 0;
        double clock = m_musicPlayer.TimeAsDouble;
        m_notesSpawner.GetNotesBeforeTime((float)(clock - shift + spreadSeconds), _due);
        for (int i = 0; i < _due.Count; i++)
        {
            var note = _due[i];
            var d = note.noteData;
            // A note already counted as missed or taken is never pressed for: the press would find nothing
            // and count one more miss every frame until the note is retired.
            if (d == null || note.isMissed || note.isTouched || _touched.Contains(d)) continue;
            if (!(d.isLargeNote || d.isNormalNote || d.isStarNote)) continue;
            double at = d.time + shift + (lateSeconds != null ? Stray(d.id) * spreadSeconds : 0);
            if (at > clock) continue; // its moment comes in a later frame
            var hit = m_gameInputCheker.InputPressDown(d.stringPos, at);
            if (hit == d)
            {
                m_lstNotesTouched.Add(d);
                _touched.Add(d);
            }
        }
        _due.Clear();
    }

    // A fixed stray in -1..1 per note, bell-shaped (the mean of three hashed uniforms).
    private static double Stray(int id)
    {
        double sum = 0;
        for (int k = 1; k <= 3; k++)
        {
            uint h = (uint)id * 2654435761u ^ (uint)k * 40503u;
            h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
            sum += h / (double)uint.MaxValue * 2 - 1;
        }
        return sum / 3;
    }

    private double HeardOffsetSeconds() => ZV.Platform.Audio.AudioMixer.Of(World).UserOffsetSeconds + m_musicPlayer.SongOffsetSeconds;
}
