/*
 * Puts a results screen between the pause menu and the song list when practice is left. Start
 * builds the hidden panel and then hooks Show into the UI controller, which calls it before
 * leaving and is told to wait by its true result. Show fills the panel from the controller's
 * loops; from there Again restarts practice and SongList completes the leaving. OnDestroy takes
 * the hooks out again.
 */
using System.Globalization;
using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>
/// Practice's own results, shown over the game scene when the player leaves practice from the pause menu:
/// the song, the range and speed, and each finished loop's hits out of its notes. Practice earns nothing,
/// so there are no coins, stars or best score here and nothing is offered after it.
/// </summary>
public sealed class PracticeResultsPanel : BaseBehaviour
{
    public const int VisibleLoops = 10;

    private PracticeController _c = null!;
    private UIController? _ui;
    private GameObject _panel = null!;
    private RichText _song = null!, _range = null!, _total = null!, _empty = null!, _note = null!;
    private readonly List<RichText> _rows = new();
    private bool _built;

    /// <summary>
    /// _built is tested first because _panel does not exist before Build.
    /// </summary>
    public bool IsShown => _built && _panel.ActiveSelf;

    private PracticeOverlay? _overlay;

    public void Bind(PracticeController c, PracticeOverlay overlay)
    {
        _c = c;
        _overlay = overlay;
    }

    protected override void Start()
    {
        // Built before the hooks are set, so a call through them finds a finished panel.
        Build();
        _ui = UIController.Instance ?? World.FindObjectOfType<UIController>(true);
        // Without a UI controller there is nothing to hook into, and OnDestroy then has nothing to
        // undo.
        if (_ui == null) return;
        _ui.BeforeLeavingToSongList = Show;
        // A function rather than a value, so the UI gets the panel's state at the moment it asks.
        _ui.ModeModalShown = () => IsShown;
    }

    protected override void OnDestroy()
    {
        // The UI controller may already be destroyed when the scene is torn down. If it still
        // lives, the hooks are cleared so it does not call into a destroyed panel.
        if (_ui == null || !_ui.Exists()) return;
        _ui.BeforeLeavingToSongList = null;
        _ui.ModeModalShown = null;
    }

    protected override void Update()
    {
        // Both keys act as the song list button, but just while the results are up.
        if (IsShown && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace))) SongList();
    }

    /// <summary>Shows the results in place of leaving; true, so the pause menu does not leave yet.</summary>
    public bool Show()
    {
        // False before the panel is built, so leaving is not held up by a screen that cannot be
        // shown.
        if (!_built) return false;
        _ui?.pausePanel?.SetActive(false);
        // Filled once per showing, before the panel becomes visible; it does not follow later
        // changes to the loops.
        Fill();
        _overlay?.ShowStatus(false);
        _panel.SetActive(true);
        // Each loop is logged as hits out of notes, so 18 hits and 2 misses read 18/20.
        var each = string.Join(", ", _c.Loops.Select(l => $"{l.Hits}/{l.Hits + l.Misses}"));
        World.Log.Info($"Practice results: {_c.Loops.Count} loops [{each}], {Mmss(_c.Range.Start)} – {Mmss(_c.Range.End)} at {Math.Round(_c.Speed * 100)} %");
        return true;
    }

    /// <summary>The same range and speed again from its lead-in, with a fresh list of loops.</summary>
    public void Again()
    {
        SfxController.PlaySoundButton();
        _panel.SetActive(false);
        _overlay?.ShowStatus(true);
        _c.Again();
        // The controller has already been told to start over; the steps below just bring the UI
        // back into play.
        if (_ui == null) return;
        // Back through the pause panel, so the flow counts down into play as it does from a pause.
        _ui.pausePanel?.SetActive(true);
        _ui.Pause();
    }

    public void SongList()
    {
        SfxController.PlaySoundButton();
        // Hidden before leaving, so IsShown, and the UI's ModeModalShown with it, is already false
        // when LeaveToSongList runs.
        _panel.SetActive(false);
        _ui?.LeaveToSongList();
    }

    private void Fill()
    {
        var loc = m_localizationManager;
        // Any missing link from the chosen track to its name gives an empty title instead of an
        // exception.
        _song.Text = m_sessionData.Data.trackSelected?.TrackListInfo.trackData?.TrackName ?? "";
        _range.Text = $"{Mmss(_c.Range.Start)} – {Mmss(_c.Range.End)}   ·   {loc.GetText("PracticeSpeed")} {Math.Round(_c.Speed * 100)} %";
        var loops = _c.Loops;
        // Shows the newest loops: with 13 finished, first is 3 and the ten rows hold loops 4 to
        // 13.
        int first = Math.Max(0, loops.Count - VisibleLoops);
        for (int i = 0; i < _rows.Count; i++)
        {
            int k = first + i;
            bool has = k < loops.Count;
            // The text's parent is the row itself, so the coloured background disappears together
            // with the text.
            _rows[i].GameObject.Transform.Parent!.GameObject.SetActive(has);
            if (has) _rows[i].Text = Line($"{loc.GetText("PracticeLoop")} {loops[k].Number}", loops[k].Hits, loops[k].Misses);
        }
        _empty.GameObject.SetActive(loops.Count == 0);
        _total.GameObject.SetActive(loops.Count > 0);
        // Sums every loop, including those too old to have a row. With no loops both sums are 0
        // and the line is hidden above.
        _total.Text = Line(loc.GetText("PracticeAllLoops"), loops.Sum(l => l.Hits), loops.Sum(l => l.Misses));
        // The total and the note follow the rows shown.
        float below = -415 - Math.Max(1, Math.Min(loops.Count, VisibleLoops)) * 64 - 30;
        // Three loops put the total at -415 - 192 - 30 = -637 and the note at -712. No loops count
        // as one row, which leaves room for the message shown in place of the list.
        UiKit.Place(_total.GameObject, UiKit.Top, new Vector2(0, below), new Vector2(860, 64));
        UiKit.Place(_note.GameObject, UiKit.Top, new Vector2(0, below - 75), new Vector2(860, 56));
    }

    private static string Line(string name, int hits, int misses)
    {
        int total = hits + misses;
        // No notes gives a dash rather than a division by zero; PracticeLoop.Accuracy reports 100
        // in the same case. Otherwise 18 hits and 2 misses give 90 %.
        string pct = total == 0 ? "–" : Math.Round(100.0 * hits / total).ToString(CultureInfo.InvariantCulture) + " %";
        return $"{name}   {hits} / {total}   {pct}";
    }

    private static string Mmss(float t)
    {
        // Negative or non-finite times read 0:00; the rest is cut to whole seconds, so 125.8 reads
        // 2:05.
        if (!float.IsFinite(t) || t < 0) t = 0;
        int s = (int)t;
        return $"{s / 60}:{s % 60:00}";
    }

    private void Build()
    {
        var ui = new UiKit(m_localizationManager);
        // A shade over the lanes and the HUD, so the results read as a screen of their own.
        _panel = UiKit.Child(GameObject.Transform, "PracticeResults");
        _panel.GetComponent<RectTransform>()!.Stretch();
        _panel.AddComponent<Image>().Color = UiArt.Shade;
        // A child of the shade, so switching _panel on or off covers the whole screen at once.
        var panel = ui.Panel(_panel.Transform, "PracticeResultsPanel", UiKit.Center, new Vector2(0, 40), new Vector2(980, 1460));
        var title = ui.Label(panel.Transform, "PracticeResultsTitle", "Practice", 84, bold: true, color: UiArt.Accent);
        UiKit.Place(title.GameObject, UiKit.Top, new Vector2(0, -90), new Vector2(860, 110));
        _song = UiKit.TextLabel(panel.GameObject, "PracticeResultsSong", "", UiKit.Top, new Vector2(0, -210), new Vector2(860, 70), 48, Color.White, bold: true, bestFit: true);
        _range = UiKit.TextLabel(panel.GameObject, "PracticeResultsRange", "", UiKit.Top, new Vector2(0, -280), new Vector2(860, 60), 40, UiArt.Accent, bestFit: true);
        var head = ui.Label(panel.Transform, "PracticeResultsHead", "PracticeAccuracy", 40, TextAnchor.MiddleLeft);
        UiKit.Place(head.GameObject, UiKit.Top, new Vector2(0, -350), new Vector2(860, 60));
        for (int i = 0; i < VisibleLoops; i++)
        {
            var row = UiKit.Child(panel.Transform, "PracticeResultsLoop" + i);
            // One fixed slot per visible loop, 64 apart from -415 to -991; Fill reuses them and
            // positions the total by the same spacing.
            UiKit.Place(row, UiKit.Top, new Vector2(0, -415 - i * 64), new Vector2(860, 58));
            var back = row.AddComponent<Image>();
            back.Color = i % 2 == 0 ? new Color(1, 1, 1, 0.08f) : new Color(1, 1, 1, 0.03f);
            back.RaycastTarget = false;
            _rows.Add(UiKit.TextLabel(row, "Text", "", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(800, 58), 38, Color.White,
                align: TextAnchor.MiddleLeft, pivot: new Vector2(0, 0.5f), bestFit: true));
        }
        // Lies where the first rows are, which works because Fill shows it just when there are no
        // loops and hence no rows.
        _empty = ui.Label(panel.Transform, "PracticeResultsNone", "PracticeNoLoops", 40, color: Color.White);
        UiKit.Place(_empty.GameObject, UiKit.Top, new Vector2(0, -460), new Vector2(860, 70));
        // A starting position for a full list; Fill moves the total and the note before each
        // showing.
        float below = -415 - VisibleLoops * 64 - 20;
        _total = UiKit.TextLabel(panel.GameObject, "PracticeResultsAll", "", UiKit.Top, new Vector2(0, below), new Vector2(860, 64), 44, UiArt.Accent, bold: true, bestFit: true);
        _note = ui.Label(panel.Transform, "PracticeResultsNote", "PracticeNoRewards", 32, color: Color.White);
        UiKit.Place(_note.GameObject, UiKit.Top, new Vector2(0, below - 70), new Vector2(860, 56));
        ui.Button(panel.Transform, "btnPracticeAgain", "PracticeAgain", UiKit.Bottom, new Vector2(-230, 110), new Vector2(420, 130), ButtonStyle.Positive)
            .OnClick.AddListener(Again);
        ui.Button(panel.Transform, "btnPracticeSongList", "Menu", UiKit.Bottom, new Vector2(230, 110), new Vector2(420, 130), ButtonStyle.Secondary)
            .OnClick.AddListener(SongList);
        _panel.SetActive(false);
        // Last, because Show and IsShown take it to mean that the panel and its labels exist.
        _built = true;
    }
}
