/*
 * Keeps a moving window of fret lines around the song time. StartSpawn fills the stretch ahead,
 * then Update adds a line as the window moves on and takes back the oldest one behind it. Lines
 * move between m_PoolUsed and m_Pool, so new ones are instantiated only when the pool is empty.
 * Construct must run before Awake, which subscribes to the engine's start and reset events.
 */
namespace ZV.Game.Gameplay;

/// <summary>Lays a fret line across the fretboard at every second of song time, recycling the old ones.</summary>
public class FretsSpawner : BaseBehaviour
{
    public float m_OffsetToCreate = 6f;
    public float m_OffsetToDestroy = 2f;
    public int m_LastSecondCreated;
    /// <summary>
    /// Second of the line at m_PoolUsed[0]; it must advance together with each removal from the
    /// front.
    /// </summary>
    public int m_LastSecondPooled;
    public bool m_IsStartGame;
    public GameObject? m_NotesContainer;
    public Template? m_FretTemplate;
    public List<GameObject> m_Pool = new();
    public List<GameObject> m_PoolUsed = new();
    protected GameEngine m_gameEngine = null!;
    protected MusicPlayer m_musicPlayer = null!;
    private Action? _start, _reset;
    private float _templateZ;
    private Quaternion _templateRotation = Quaternion.Identity;
    private bool _templateRead;

    public void Construct(GameEngine gameEngine, MusicPlayer musicPlayer)
    {
        m_gameEngine = gameEngine;
        m_musicPlayer = musicPlayer;
    }

    protected override void Awake()
    {
        m_NotesContainer = m_gameEngine.notesContainer;
        m_FretTemplate ??= m_configurator.FretTemplate;
        _start = StartSpawn;
        _reset = Reset;
        m_gameEngine.OnGameStart += _start;
        m_gameEngine.OnGameReset += _reset;
    }

    protected override void OnDestroy()
    {
        if (!m_gameEngine.Exists()) return;
        m_gameEngine.OnGameStart -= _start!;
        m_gameEngine.OnGameReset -= _reset!;
    }

    public void StartSpawn()
    {
        m_IsStartGame = true;
        // Rounds up, so 5.5 gives 6 lines, for seconds 0 to 5. Lines already in use count towards
        // the total, and a failed CreateLine ends the loop, which would otherwise never finish.
        int lines = m_OffsetToCreate > 0 ? (int)MathF.Ceiling(m_OffsetToCreate) : 0;
        while (m_PoolUsed.Count < lines && CreateLine()) { }
    }

    protected override void Update()
    {
        if (!m_IsStartGame) return;
        float t = m_musicPlayer.time;
        // With an offset of 6 and seconds 0 to 5 laid, the line for second 6 comes once t passes
        // 0.
        if (t + m_OffsetToCreate > m_LastSecondCreated) CreateLine();
        if (t > m_OffsetToDestroy + m_LastSecondPooled && m_PoolUsed.Count > 0)
        {
            var old = m_PoolUsed[0];
            m_PoolUsed.RemoveAt(0);
            m_Pool.Add(old);
            old.SetActive(false);
            m_LastSecondPooled++;
        }
    }

    private bool CreateLine()
    {
        GameObject line;
        if (m_Pool.Count > 0)
        {
            line = m_Pool[0];
            m_Pool.RemoveAt(0);
            line.SetActive(true);
        }
        else
        {
            if (m_FretTemplate == null) return false;
            line = World.Instantiate(m_FretTemplate, m_NotesContainer?.Transform);
            if (!_templateRead)
            {
                // The template's depth and rotation must be read before the placement below
                // overwrites them.
                _templateZ = line.Transform.LocalPosition.Z;
                _templateRotation = line.Transform.LocalRotation;
                _templateRead = true;
            }
        }
        line.Transform.LocalPosition = new Vector3(0, m_gameEngine.UnitsPerSecond * m_LastSecondCreated, _templateZ);
        line.Transform.LocalRotation = _templateRotation;
        // Appending in order of seconds keeps the oldest line at the front, where Update looks for
        // it.
        m_PoolUsed.Add(line);
        m_LastSecondCreated++;
        return true;
    }

    public void Reset()
    {
        foreach (var l in m_PoolUsed)
        {
            l.SetActive(false);
            m_Pool.Add(l);
        }
        m_PoolUsed.Clear();
        m_LastSecondCreated = 0;
        m_LastSecondPooled = 0;
    }
}
