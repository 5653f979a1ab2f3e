/*
 * Shows a read-only list of up to ten rows in a modal panel. Build creates the row widgets once
 * and hides the view; each Show activates it and overwrites the title, rows and empty-list text,
 * so it can be called again without closing first. Closing merely hides the object, which means
 * Title and Shown keep the last content until the next Show.
 */
using ZV.Platform.UI;

namespace ZV.Game.Native.Overlay;

/// <summary>A titled list over the screens (the games service's achievements and leaderboard); Escape or Close shuts it.</summary>
public sealed class ListOverlayView : Component
{
    /// <summary>
    /// Sizes the widget arrays and caps what Show accepts; the row spacing in Build is laid out for
    /// this number.
    /// </summary>
    public const int MaxRows = 10;

    /// <summary>One line; <paramref name="Note"/>, when given, is a smaller line under the title.</summary>
    public sealed record Row(string Title, string Detail, bool Highlight, string Note = "");

    private Text _title = null!;
    private Image[] _rows = Array.Empty<Image>();
    /// <summary>
    /// Parallel to _rows: the same index in each array belongs to one row.
    /// </summary>
    private Text[] _titles = Array.Empty<Text>(), _details = Array.Empty<Text>(), _notes = Array.Empty<Text>();
    private Text _empty = null!;

    public bool IsOpen => GameObject.ActiveSelf;
    public string Title => _title.Text;
    /// <summary>
    /// The rows kept by the last Show, after the cap, not the full list the caller passed.
    /// </summary>
    public IReadOnlyList<Row> Shown { get; private set; } = Array.Empty<Row>();

    public static ListOverlayView Build(GameObject canvas)
    {
        var go = canvas.CreateChild("ServiceList");
        OverlayKit.Rect(go).Stretch();
        // A solid panel over a dark shade: the menu behind must not show through the list.
        go.AddComponent<Image>().Color = new Color(0, 0, 0, 0.85f);
        var view = go.AddComponent<ListOverlayView>();
        var panel = OverlayKit.Panel(go, "Panel", new Color(OverlayKit.PanelColor.r, OverlayKit.PanelColor.g, OverlayKit.PanelColor.b, 1f));
        OverlayKit.Rect(panel.GameObject).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 1500));
        var p = panel.GameObject;
        view._title = OverlayKit.Label(p, "Title", "", 60, OverlayKit.TextColor, TextAnchor.MiddleCenter);
        view._title.Bold = true;
        OverlayKit.Rect(view._title.GameObject).Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(860, 90), new Vector2(0.5f, 1));
        view._rows = new Image[MaxRows];
        view._titles = new Text[MaxRows];
        view._details = new Text[MaxRows];
        view._notes = new Text[MaxRows];
        for (int i = 0; i < MaxRows; i++)
        {
            var r = OverlayKit.Panel(p, "Row" + i, OverlayKit.RowColor, rounded: false);
            // Rows only display data, so they take no pointer hits.
            r.RaycastTarget = false;
            // Rows start 170 below the panel's top and repeat every 112 units, so the tenth ends
            // at 170 + 9 * 112 + 100 = 1278. The Close button's top is at 1330, so a larger
            // MaxRows would run into it.
            OverlayKit.Rect(r.GameObject).Place(new Vector2(0.5f, 1), new Vector2(0, -170 - i * 112), new Vector2(860, 100), new Vector2(0.5f, 1));
            view._titles[i] = OverlayKit.Label(r.GameObject, "Title", "", 40, OverlayKit.TextColor);
            OverlayKit.Rect(view._titles[i].GameObject).Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(560, 100), new Vector2(0, 0.5f));
            view._details[i] = OverlayKit.Label(r.GameObject, "Detail", "", 36, OverlayKit.DimText, TextAnchor.MiddleRight);
            OverlayKit.Rect(view._details[i].GameObject).Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(300, 100), new Vector2(1, 0.5f));
            view._notes[i] = OverlayKit.Label(r.GameObject, "Note", "", 28, OverlayKit.DimText);
            // Anchored to the row's bottom left corner, unlike the title, which is centred
            // vertically; it covers heights 6 to 46 of the row's 100.
            OverlayKit.Rect(view._notes[i].GameObject).Place(new Vector2(0, 0), new Vector2(30, 6), new Vector2(560, 40), new Vector2(0, 0));
            view._rows[i] = r;
        }
        view._empty = OverlayKit.Label(p, "Empty", "", 40, OverlayKit.DimText, TextAnchor.MiddleCenter);
        OverlayKit.Rect(view._empty.GameObject).Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(860, 100), new Vector2(0.5f, 1));
        var close = OverlayKit.Button(p, "Close", "Close", OverlayKit.TextColor, view.Close);
        OverlayKit.Rect(close.GameObject).Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(460, 120), new Vector2(0.5f, 0));
        go.SetActive(false);
        return view;
    }

    public void Show(string title, IReadOnlyList<Row> rows, string emptyText)
    {
        GameObject.SetActive(true);
        _title.Text = title;
        // Copies the rows, so later changes to the caller's list do not reach Shown. Of 25 rows
        // the first 10 are kept, and the caller's order decides which.
        Shown = rows.Take(MaxRows).ToArray();
        for (int i = 0; i < MaxRows; i++)
        {
            bool used = i < Shown.Count;
            _rows[i].GameObject.SetActive(used);
            // Hidden rows keep their old text, which is replaced when a later list uses them.
            if (!used) continue;
            _titles[i].Text = OverlayKit.Shorten(Shown[i].Title, 28);
            _details[i].Text = Shown[i].Detail;
            // Decides the layout as well as the text: with a note the title box covers heights 40
            // to 96 of the row, without one the full 100. Both cases are set each time because the
            // widget may last have shown the other kind.
            bool note = Shown[i].Note.Length > 0;
            _notes[i].Text = note ? OverlayKit.Shorten(Shown[i].Note, 44) : "";
            // With a note the title moves up to make room for it.
            OverlayKit.Rect(_titles[i].GameObject).Place(new Vector2(0, 0.5f), new Vector2(30, note ? 18 : 0), new Vector2(560, note ? 56 : 100), new Vector2(0, 0.5f));
            _titles[i].Color = Shown[i].Highlight ? OverlayKit.TextColor : OverlayKit.DimText;
            _rows[i].Color = Shown[i].Highlight ? new Color(0.36f, 0.55f, 1f, 0.22f) : OverlayKit.RowColor;
        }
        // Cleared when there are rows, or the message of an earlier empty list would stay over
        // them.
        _empty.Text = Shown.Count == 0 ? emptyText : "";
    }

    public void Close() => GameObject.SetActive(false);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Enter))
        {
            // Marks Enter as handled so that the press that closes the list does not also trigger
            // the focused control.
            Input.Use(Key.Enter);
            Close();
        }
    }
}
