/*
 * Lets the player pick a practice range and speed, and shows the state of the running practice.
 * Bind links it to the controller, Start builds the widgets, and Update holds the first countdown
 * for the picker and shows the mark buttons along with the pause panel. The step buttons change a
 * pending choice kept here (_first, _last, _speed), which reaches the controller when Play is
 * pressed. Show redraws the text from both the pending choice and the controller, and also runs on
 * the controller's Changed event.
 */
using System.Globalization;
using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>
/// What practice shows over the game scene: the picker (section list with start times, first and last
/// section, speed) before the first countdown and while paused, A and B marks while paused, and a line with
/// the range, the speed and each loop's accuracy while playing. Speed changes only from its own buttons.
/// </summary>
public sealed class PracticeOverlay : BaseBehaviour
{
    private const int VisibleSections = 8;

    private PracticeController _c = null!;
    private bool _holdFirstCountdown;
    /// <summary>
    /// Set once the first countdown has been paused for the picker; it is not cleared, so later
    /// countdowns run through.
    /// </summary>
    private bool _held;
    /// <summary>
    /// Pending choice as zero-based section indexes, both inclusive, with _first never above _last.
    /// </summary>
    private int _first, _last;
    private float _speed;

    private GameObject _picker = null!;
    private GameObject _marks = null!;
    private RichText _status = null!;
    private RichText _loops = null!;
    private RichText _from = null!, _to = null!, _speedLabel = null!, _markLabel = null!;
    private readonly List<(RichText text, Image back)> _rows = new();
    private bool _built;

    public void Bind(PracticeController c, bool setupFirst)
    {
        _c = c;
        _holdFirstCountdown = setupFirst;
        // Changed can fire before Start has built the widgets; Show returns early until then.
        c.Changed += Show;
    }

    protected override void Start()
    {
        Build();
        _speed = _c.Speed;
        // The picker starts on the sections the range covers.
        _first = Math.Max(0, _c.Sections.FindIndex(s => s.End > _c.Range.Start));
        _last = Math.Max(_first, _c.Sections.FindLastIndex(s => s.Start < _c.Range.End));
        Show();
    }

    protected override void Update()
    {
        var ui = UIController.Instance;
        // The flow starts the countdown in its own start: hold it once for the picker.
        if (_holdFirstCountdown && !_held && ui != null && m_gameEngine() is { } e && e.ActualState == GameEngine.GameState.INIT_COUNTING)
        {
            _held = true;
            ui.Pause();
            // The pause panel is hidden after Pause so the picker stands in its place. As the
            // marks follow that panel, they stay hidden too.
            ui.pausePanel?.SetActive(false);
            _picker.SetActive(true);
            Show();
        }
        bool paused = ui != null && ui.IsPausePanelShown;
        // Acts when the pause panel's state changes, not every frame, so the labels are not
        // rebuilt while nothing happens.
        if (_marks.ActiveSelf != paused) { _marks.SetActive(paused); Show(); }
    }

    /// <summary>While paused: the picker in place of the pause panel.</summary>
    public void OpenPicker()
    {
        SfxController.PlaySoundButton();
        // Tells Play to return through the pause panel instead of starting the first countdown.
        _fromPause = true;
        UIController.Instance?.pausePanel?.SetActive(false);
        _marks.SetActive(false);
        _picker.SetActive(true);
        Show();
    }

    private bool _fromPause;

    private GameEngine? m_gameEngine() => _c.engine;

    /// <summary>
    /// True between holding the first countdown and the first press of Play.
    /// </summary>
    private bool Waiting => _held && !_started;
    private bool _started;

    public void Step(ref int v, int d, int max) => v = Math.Clamp(v + d, 0, max);

    /// <summary>
    /// True once a section button was pressed since the last Play; it decides whether Play replaces
    /// the range or keeps it.
    /// </summary>
    private bool _sectionsChanged;

    /// <summary>
    /// The ends push each other: with first and last both at 3, raising the first to 4 takes the
    /// last along. Without sections the upper limit is 0, so both stay 0.
    /// </summary>
    public void FromStep(int d) { _sectionsChanged = true; Step(ref _first, d, Math.Max(0, _c.Sections.Count - 1)); if (_last < _first) _last = _first; Show(); }
    public void ToStep(int d) { _sectionsChanged = true; Step(ref _last, d, Math.Max(0, _c.Sections.Count - 1)); if (_first > _last) _first = _last; Show(); }

    public void SpeedStep(int d)
    {
        // One press is 5 points of speed. The song keeps its speed until Play.
        _speed = PlayerOptions.ClampSpeed(_speed + d * 0.05f);
        Show();
    }

    /// <summary>Plays the chosen sections at the chosen speed: the first countdown, or back from the pause.</summary>
    public void Play()
    {
        SfxController.PlaySoundButton();
        // Sections picked here replace the range (an A-B range too); otherwise only the speed changes.
        if (_sectionsChanged || Waiting) _c.ChooseSections(_first, _last, _speed);
        else _c.Choose(_c.Range.Start, _c.Range.End, _speed);
        // Cleared after use, so the next Play with no section pressed keeps the range, even one
        // set by A and B.
        _sectionsChanged = false;
        _picker.SetActive(false);
        var ui = UIController.Instance;
        if (ui == null) return;
        if (Waiting)
        {
            // Set before the countdown starts, so Waiting is false from now on and later presses
            // take the pause route. The countdown is needed because the controller resumes play
            // itself only if the engine was already PLAYING.
            _started = true;
            ui.StartCountDown(3, true);
        }
        else if (_fromPause)
        {
            // Back through the pause panel, so the flow counts down into play as it does from a pause.
            _fromPause = false;
            ui.pausePanel?.SetActive(true);
            ui.Pause();
        }
    }

    public void MarkA() { _c.SetA(); Show(); }
    /// <summary>
    /// SetB ignores the press without an A mark or when B is not more than half a second after it.
    /// When it accepts, it clears the mark after the controller's Changed has fired, so this Show
    /// is what removes the old A label.
    /// </summary>
    public void MarkB() { _c.SetB(); Show(); }

    private void Show()
    {
        if (!_built) return;
        var loc = m_localizationManager;
        var sections = _c.Sections;
        // Scrolls the list so that two sections above the first chosen one are visible, without
        // running past either end. With 20 sections, a first index of 5 shows rows from 3, and 19
        // shows 12 to 19. With eight or fewer the list starts at 0.
        int top = Math.Clamp(_first - 2, 0, Math.Max(0, sections.Count - VisibleSections));
        for (int i = 0; i < _rows.Count; i++)
        {
            int k = top + i;
            var (text, back) = _rows[i];
            bool has = k < sections.Count;
            text.GameObject.SetActive(has);
            back.GameObject.SetActive(has);
            if (!has) continue;
            var s = sections[k];
            text.Text = string.Format(CultureInfo.InvariantCulture, "{0,2}   {1} – {2}   ♪ {3}", s.Number, Mmss(s.Start), Mmss(s.End), s.Notes);
            bool chosen = k >= _first && k <= _last;
            back.Color = chosen ? new Color(UiArt.Accent.r, UiArt.Accent.g, UiArt.Accent.b, 0.35f) : new Color(1, 1, 1, 0.06f);
        }
        // The dash avoids indexing an empty list; numbers are shown counted from 1.
        _from.Text = sections.Count == 0 ? "–" : $"{_first + 1}  ({Mmss(sections[_first].Start)})";
        _to.Text = sections.Count == 0 ? "–" : $"{_last + 1}  ({Mmss(sections[_last].End)})";
        // This is the pending speed, whereas the status line below shows the speed in force, so
        // the two differ until Play.
        _speedLabel.Text = $"{Math.Round(_speed * 100)} %";
        _markLabel.Text = float.IsNaN(_c.MarkA) ? "" : "A " + Mmss(_c.MarkA);
        _status.Text = $"{loc.GetText("Practice")} · {Mmss(_c.Range.Start)} – {Mmss(_c.Range.End)} · {Math.Round(_c.Speed * 100)} %";
        // The last four loops, oldest first, to fit one line.
        var recent = _c.Loops.TakeLast(4).Select(l => $"{loc.GetText("PracticeLoop")} {l.Number}: {l.Accuracy} %");
        _loops.Text = _c.Loops.Count == 0 ? "" : string.Join("   ", recent);
    }

    private static string Mmss(float t)
    {
        if (!float.IsFinite(t) || t < 0) t = 0;
        // Cut down to whole seconds, so 83.9 reads 1:23; negative or non-finite times read 0:00.
        int s = (int)t;
        return $"{s / 60}:{s % 60:00}";
    }

    private void Build()
    {
        var ui = new UiKit(m_localizationManager);
        var root = GameObject;
        // Status line under the top bar.
        _status = UiKit.TextLabel(root, "PracticeStatus", "", new Vector2(0.5f, 1), new Vector2(0, -480), new Vector2(1000, 60), 40, UiArt.Accent, bold: true, bestFit: true);
        _loops = UiKit.TextLabel(root, "PracticeLoops", "", new Vector2(0.5f, 1), new Vector2(0, -535), new Vector2(1000, 50), 34, Color.White, bestFit: true);

        var picker = ui.Panel(root.Transform, "PracticePicker", UiKit.Center, new Vector2(0, 40), new Vector2(980, 1400));
        _picker = picker.GameObject;
        var title = ui.Label(picker.Transform, "PracticeTitle", "Practice", 70, bold: true, color: UiArt.Accent);
        UiKit.Place(title.GameObject, UiKit.Top, new Vector2(0, -80), new Vector2(860, 100));
        var head = ui.Label(picker.Transform, "PracticeSectionsHead", "PracticeSections", 40, TextAnchor.MiddleLeft);
        UiKit.Place(head.GameObject, UiKit.Top, new Vector2(0, -160), new Vector2(860, 60));
        for (int i = 0; i < VisibleSections; i++)
        {
            var rowGo = UiKit.Child(picker.Transform, "PracticeSection" + i);
            // Rows are 62 apart: the first sits at -225 and the eighth at -659. Show reuses these
            // eight for whatever part of the list is visible.
            UiKit.Place(rowGo, UiKit.Top, new Vector2(0, -225 - i * 62), new Vector2(860, 56));
            var back = rowGo.AddComponent<Image>();
            back.RaycastTarget = false;
            var text = UiKit.TextLabel(rowGo, "Text", "", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(800, 56), 36, Color.White, align: TextAnchor.MiddleLeft, pivot: new Vector2(0, 0.5f));
            _rows.Add((text, back));
        }
        // Starts below the last row, at -751; StepRow lowers y by 100 per call, so the three step
        // rows land at -751, -851 and -951.
        float y = -225 - VisibleSections * 62 - 30;
        _from = StepRow(ui, picker, "PracticeFrom", "btnPracticeFrom", ref y, FromStep);
        _to = StepRow(ui, picker, "PracticeTo", "btnPracticeTo", ref y, ToStep);
        _speedLabel = StepRow(ui, picker, "PracticeSpeed", "btnPracticeSpeed", ref y, SpeedStep);
        ui.Button(picker.Transform, "btnPracticeStart", "PracticeStart", UiKit.Bottom, new Vector2(0, 110), new Vector2(520, 130), ButtonStyle.Positive)
            .OnClick.AddListener(Play);
        picker.GameObject.SetActive(false);

        var marks = UiKit.Child(root.Transform, "PracticeMarks");
        UiKit.Place(marks, UiKit.Bottom, new Vector2(0, 110), new Vector2(1000, 140), new Vector2(0.5f, 0));
        _marks = marks;
        ui.Button(marks.Transform, "btnPracticeA", "PracticeSetA", UiKit.Center, new Vector2(-340, 0), new Vector2(300, 120), ButtonStyle.Secondary).OnClick.AddListener(MarkA);
        ui.Button(marks.Transform, "btnPracticeB", "PracticeSetB", UiKit.Center, new Vector2(340, 0), new Vector2(300, 120), ButtonStyle.Secondary).OnClick.AddListener(MarkB);
        _markLabel = UiKit.TextLabel(marks, "PracticeMarkA", "", UiKit.Center, new Vector2(0, 110), new Vector2(300, 80), 40, UiArt.Accent, bold: true);
        ui.Button(marks.Transform, "btnPracticeSections", "PracticeSections", UiKit.Center, Vector2.Zero, new Vector2(300, 120), ButtonStyle.Primary).OnClick.AddListener(OpenPicker);
        marks.SetActive(false);
        // Set last, since Show relies on every label and row made above.
        _built = true;
    }

    /// <summary>
    /// Makes a labelled row whose two round buttons call step with -1 and 1. The returned label is
    /// empty until Show fills it, and y is moved on for the next row.
    /// </summary>
    private static RichText StepRow(UiKit ui, Image panel, string key, string name, ref float y, Action<int> step)
    {
        var row = ui.Row(panel.Transform, key + "Row", key, y, 90, labelWidth: 300);
        ui.RoundButton(row.Transform, name + "Down", "back", new Vector2(1, 0.5f), new Vector2(-470, 0), 80).OnClick.AddListener(() => step(-1));
        var label = UiKit.TextLabel(row.GameObject, key + "Value", "", new Vector2(1, 0.5f), new Vector2(-270, 0), new Vector2(300, 80), 40, UiArt.Accent, bold: true, bestFit: true);
        ui.RoundButton(row.Transform, name + "Up", "next", new Vector2(1, 0.5f), new Vector2(-70, 0), 80).OnClick.AddListener(() => step(1));
        y -= 100;
        return label;
    }
}
