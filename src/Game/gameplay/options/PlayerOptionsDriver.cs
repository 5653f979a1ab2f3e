/*
 * Applies one play's options while the game scene wakes, then hands the play to one of three
 * modes. Add and Construct fill the fields, which Awake needs before it runs. Awake takes the
 * PlayRequest, mirrors and recolours if asked, and then calls Watch, Practise or Record, each of
 * which adds its own components to the same game object. Recolouring writes into the session data,
 * which outlives this component, so Paint keeps copies in _skin and OnDestroy puts them back.
 */
using ZV.Platform.Rendering;
using ZV.Platform.UI;
namespace ZV.Game.Gameplay;

/// <summary>
/// Puts the play's lane options on the built game scene before anything reads them: mirrored lanes, touch
/// areas and fret keys for a left-handed player, and the lane colour profile's notes and buttons. The
/// session's skin sprites are given back when the scene goes, so the next play starts from the skin again.
/// </summary>
public sealed class PlayerOptionsDriver : BaseBehaviour
{
    public Transform[] lanes = Array.Empty<Transform>();
    public GameObject[] touchAreas = Array.Empty<GameObject>();
    public FretKeyBindings? keys;

    private MusicPlayer m_music = null!;
    private GameEngine m_engine = null!;
    private GameInputChecker m_checker = null!;
    private ComboCountContainer m_combo = null!;

    public ReplayRecorder? Recorder { get; private set; }
    public ReplayPlayer? Player { get; private set; }
    public ButtonControllerScript?[] buttons = Array.Empty<ButtonControllerScript?>();

    private NotesSpawner m_spawner = null!;

    public void Construct(MusicPlayer music, GameEngine engine, GameInputChecker checker, ComboCountContainer combo, NotesSpawner spawner)
    {
        m_spawner = spawner;
        m_music = music;
        m_engine = engine;
        m_checker = checker;
        m_combo = combo;
    }

    /// <summary>
    /// Session art as it was before Paint; null when nothing was painted, which tells OnDestroy to
    /// leave the session alone.
    /// </summary>
    private (Sprite?[] notes, Sprite?[] buttons, Color[] colours)? _skin;

    public static PlayerOptionsDriver Add(GameObject host, IEnumerable<Transform> lanes, GameObject[] touchAreas, FretKeyBindings keys, ButtonControllerScript?[] buttons)
    {
        var d = host.AddComponent<PlayerOptionsDriver>();
        d.buttons = buttons;
        d.lanes = lanes.ToArray();
        d.touchAreas = touchAreas;
        d.keys = keys;
        return d;
    }

    protected override void Awake()
    {
        var play = PlayRequest.Take(m_sessionData.Data, World.Settings, GameObject.Scene);
        // Logged just for plays that differ from a plain one, so a default play adds no line.
        if (!play.Options.IsDefault || play.IsPractice || play.IsReplay)
            World.Log.Info($"Player options: no fail {play.Options.NoFail}, hit window {play.Options.HitWindow}, lefty {play.Options.Lefty}, lane colours {play.Options.LaneColours}, speed {play.Options.SongSpeed}{(play.IsPractice ? ", practice" : "")}{(play.IsReplay ? ", replay" : "")}");
        // Mirroring comes before the mode is set up, because Watch empties the key targets that
        // Mirror reverses.
        if (play.Options.Lefty) Mirror();
        if (play.Options.LaneColours != LaneColourProfile.Skin) Paint(play.Options.LaneColours);
        // One mode per play: a replay to watch wins over practice, and recording is the fallback.
        // Recorder, Practice and Player stay null for the modes not chosen.
        if (play.Watch != null) Watch(play.Watch);
        else if (play.IsPractice) Practise(play);
        else Record(play);
    }

    public PracticeController? Practice { get; private set; }

    private void Practise(PlayRequest play)
    {
        var c = GameObject.AddComponent<PracticeController>();
        c.music = m_music;
        c.engine = m_engine;
        c.spawner = m_spawner;
        c.session = m_sessionData.Data;
        c.maxLoops = play.PracticeLoops;
        // Begin reads the session's chart and replaces it, and the spawner's, with the notes of
        // the range, so session and spawner must be set first.
        c.Begin(play);
        Practice = c;
        var overlay = GameObject.AddComponent<PracticeOverlay>();
        // Added while the scene wakes: it gets the scene's services as its siblings did.
        ZV.Platform.DI.ContainerHub.ContainerOf(GameObject.Scene)?.Inject(overlay);
        overlay.Bind(c, play.PracticeSetup);
    }

    private void Record(PlayRequest play)
    {
        var r = GameObject.AddComponent<ReplayRecorder>();
        r.music = m_music;
        r.engine = m_engine;
        r.combo = m_combo;
        r.session = m_sessionData.Data;
        r.infiniteLife = m_configurator.InfiniteLife;
        r.difficulty = m_saveData.PlayerValues.difficultySelected;
        r.recordTo = play.RecordTo;
        // A world without a data folder (tests) keeps no replay folder.
        if (!World.Data.IsInMemory) r.store = new ReplayStore(World.Data.Path, World.Log);
        // From here the checker's input goes to the recorder; practice and replay plays leave this
        // sink as it was.
        m_checker.InputSink = r;
        Recorder = r;
    }

    private void Watch(Replay replay)
    {
        var p = GameObject.AddComponent<ReplayPlayer>();
        p.music = m_music;
        p.engine = m_engine;
        p.checker = m_checker;
        p.combo = m_combo;
        p.buttons = buttons;
        p.session = m_sessionData.Data;
        p.autoPlay = World.FindObjectOfType<AutoPlayController>(true);
        p.ui = World.FindObjectOfType<UIController>(true);
        // Load comes after the references above are assigned, and before the late feed gets the
        // player.
        p.Load(replay);
        GameObject.AddComponent<ReplayLateFeed>().player = p;
        Player = p;
        // Only the replay plays: the player's frets do nothing meanwhile.
        if (keys != null) keys.targets = Array.Empty<GameObject?>();
        foreach (var a in touchAreas) a.SetActive(false);
    }

    private void Mirror()
    {
        foreach (var t in lanes)
        {
            var p = t.LocalPosition;
            // Negating X mirrors a lane around its parent's origin: a lane at -2 moves to 2, and
            // one at 0 stays.
            t.LocalPosition = new Vector3(-p.X, p.Y, p.Z);
        }
        foreach (var a in touchAreas)
        {
            var rt = a.GetComponent<RectTransform>();
            if (rt == null) continue;
            // Both anchors are read before either is written, since the new minimum comes from the
            // old maximum. An area spanning 0.1 to 0.3 ends up at 0.7 to 0.9, so its width is kept
            // and min stays below max.
            float min = rt.AnchorMin.X, max = rt.AnchorMax.X;
            rt.AnchorMin = new Vector2(1 - max, rt.AnchorMin.Y);
            rt.AnchorMax = new Vector2(1 - min, rt.AnchorMax.Y);
        }
        // The key row runs left to right on screen: the first key now plays the last lane.
        if (keys != null) keys.targets = keys.targets.Reverse().ToArray();
    }

    private void Paint(LaneColourProfile profile)
    {
        var data = m_sessionData.Data;
        // The arrays are cloned because the loop below overwrites the session's sprite arrays in
        // place; keeping references would save the painted sprites instead of the skin's.
        _skin = ((Sprite?[])data.sprNotes.Clone(), (Sprite?[])data.sprBtnStrings.Clone(), (Color[])data.colorParticlesInButtons.Clone());
        var colours = LaneColourProfiles.Lanes(profile, data.colorParticlesInButtons);
        for (int i = 0; i < 3; i++)
        {
            // The profile and lane are part of the name, so each combination has its own.
            data.sprNotes[i] = GameSceneArt.Gem($"profile_note_{profile}_{i}", colours[i]);
            data.sprBtnStrings[i] = GameSceneArt.Ring($"profile_button_{profile}_{i}", colours[i]);
        }
        data.colorParticlesInButtons = colours;
    }

    protected override void OnDestroy()
    {
        // Does nothing if Paint never ran or the session data is gone.
        if (_skin is not { } s || m_sessionData?.Data is not { } data) return;
        // Sprites are copied back into the session's existing arrays, three entries as in Paint,
        // while the colour array, which Paint replaced whole, is swapped back whole.
        Array.Copy(s.notes, data.sprNotes, 3);
        Array.Copy(s.buttons, data.sprBtnStrings, 3);
        data.colorParticlesInButtons = s.colours;
    }
}
