using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>Button looks of the shared kit.</summary>
public enum ButtonStyle { Primary, Secondary, Positive, Disabled }

/// <summary>
/// Builders of the shared screen pieces: the screen canvas with its portrait column, headings, pill and round
/// buttons, panels, switches and sliders. Texts are looked up by key when the screen is built, so a screen
/// shows the current language from its first frame.
/// </summary>
public sealed class UiKit(ILocalizationManager? localization)
{
    public const float ColumnWidth = 1080f;
    public const float ColumnHeight = 1920f;

    public ILocalizationManager? Localization { get; } = localization;

    /// <summary>The text of a key in the current language (the key itself when no file has it).</summary>
    public string T(string key) => Localization?.GetText(key) ?? key;

    /// <summary>
    /// A screen: a canvas over the whole window with the stage background filling it, and the portrait column
    /// (1080x1920 units) centred in it, into which the screen's content goes.
    /// </summary>
    public RectTransform Screen(Scene scene, string name, int sortingOrder = 0, bool background = true)
    {
        var go = scene.CreateObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<ColumnFit>();
        if (background)
        {
            var bg = Child(go.Transform, "Background");
            var img = bg.AddComponent<Image>();
            img.Sprite = UiArt.Ui("background");
            img.Color = img.Sprite == null ? new Color(0.07f, 0.04f, 0.13f, 1) : Color.White;
            img.RaycastTarget = false;
            bg.AddComponent<CoverFit>();
        }
        var col = Child(go.Transform, "Column");
        var rt = col.GetComponent<RectTransform>()!;
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ColumnWidth, ColumnHeight));
        return rt;
    }

    /// <summary>A popup canvas: a dark shade over everything that takes the pointer, and the column above it.</summary>
    public RectTransform PopupScreen(GameObject root, int sortingOrder)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        root.AddComponent<ColumnFit>();
        var shade = Child(root.Transform, "Shade");
        shade.GetComponent<RectTransform>()!.Stretch();
        shade.AddComponent<Image>().Color = UiArt.Shade;
        var col = Child(root.Transform, "Column");
        var rt = col.GetComponent<RectTransform>()!;
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ColumnWidth, ColumnHeight));
        return rt;
    }

    /// <summary>Marks a screen's main action: keys and the gamepad start on it.</summary>
    public static T? MainAction<T>(T? element) where T : Component
    {
        if (element != null && element.GetComponent<DefaultFocus>() == null) element.GameObject.AddComponent<DefaultFocus>();
        return element;
    }

    public static GameObject Child(Transform parent, string name)
    {
        var go = parent.GameObject.CreateChild(name);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>Places an element at an anchor of its parent, offset and sized in canvas units.</summary>
    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null) =>
        go.GetComponent<RectTransform>()!.Place(anchor, offset, size, pivot);

    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>A label by key (localised, font applied by language) or, with <paramref name="literal"/>, as given.</summary>
    public RichText Label(Transform parent, string name, string key, float size, TextAnchor align = TextAnchor.MiddleCenter,
        bool bold = false, Color? color = null, bool literal = false)
    {
        var go = Child(parent, name);
        var t = go.AddComponent<RichText>();
        t.Text = literal ? key : T(key);
        t.FontSize = size;
        t.Alignment = align;
        t.Bold = bold;
        t.BestFit = true;
        t.MinFontSize = size * 0.5f;
        t.FontMaterial = UiArt.LabelMaterial(color);
        if (!literal)
        {
            var loc = go.AddComponent<LocalizedRichText>();
            loc.key = key;
        }
        return t;
    }

    /// <summary>
    /// A label with its text as given (no key lookup) that takes no pointer: placed at <paramref name="anchor"/>
    /// of its parent, pivoting on <paramref name="pivot"/> (the centre unless given); with
    /// <paramref name="bestFit"/> a text too long for its box shrinks instead of spilling out.
    /// </summary>
    public static RichText TextLabel(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, bool wrap = false,
        bool bestFit = false, Vector2? pivot = null, float? minFontSize = null)
    {
        var go = parent.CreateChild(name);
        go.AddComponent<RectTransform>().Place(anchor, offset, size, pivot ?? Center);
        var t = go.AddComponent<RichText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color;
        t.Bold = bold;
        t.WordWrap = wrap;
        t.BestFit = bestFit;
        if (minFontSize is { } min) t.MinFontSize = min;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A screen heading across the top of the column.</summary>
    public RichText Heading(RectTransform column, string key)
    {
        var t = Label(column.Transform, "Heading", key, 84, bold: true, color: UiArt.Accent);
        // Clear of the round back button at the column's top left (x 110..240) and its mirror on the right;
        // a long title shrinks on one line instead of running under them.
        t.WordWrap = false;
        Place(t.GameObject, Top, new Vector2(0, -150), new Vector2(560, 130));
        return t;
    }

    /// <summary>A nine-slice panel.</summary>
    public Image Panel(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = Child(parent, name);
        Place(go, anchor, offset, size);
        var img = go.AddComponent<Image>();
        img.Sprite = UiArt.Ui("panel");
        img.Type = ImageType.Sliced;
        img.Border = new Vector4(48, 48, 48, 48);
        img.BorderScale = 1f;
        img.Color = img.Sprite == null ? new Color(0.15f, 0.09f, 0.25f, 0.95f) : UiArt.PanelTint;
        return img;
    }

    /// <summary>A pill button: its object is named <paramref name="name"/> (the handler's name), its label by key.</summary>
    public Button Button(Transform parent, string name, string key, Vector2 anchor, Vector2 offset, Vector2? size = null,
        ButtonStyle style = ButtonStyle.Primary, bool literal = false)
    {
        var go = Child(parent, name);
        Place(go, anchor, offset, size ?? new Vector2(620, 170));
        var img = go.AddComponent<Image>();
        img.Sprite = UiArt.Ui(style switch
        {
            ButtonStyle.Secondary => "button_secondary",
            ButtonStyle.Positive => "button_positive",
            ButtonStyle.Disabled => "button_disabled",
            _ => "button_primary",
        });
        if (img.Sprite == null) img.Color = UiArt.Accent;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        var label = Label(go.Transform, "Label", key, 62, bold: true, literal: literal);
        label.GameObject.GetComponent<RectTransform>()!.Stretch();
        label.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-60, -30);
        // One long word ("Datenschutzerklärung") shrinks on its line rather than breaking in the middle.
        if (!label.Text.Contains(' ', StringComparison.Ordinal))
        {
            label.WordWrap = false;
            label.MinFontSize = 62 * 0.35f;
        }
        return b;
    }

    /// <summary>A round icon button ("back", "close", "next", "play", "settings").</summary>
    public Button RoundButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 offset, float size = 150)
    {
        var go = Child(parent, name);
        Place(go, anchor, offset, new Vector2(size, size));
        var img = go.AddComponent<Image>();
        img.Sprite = UiArt.Ui("round_" + icon);
        if (img.Sprite == null) img.Color = UiArt.Accent;
        img.PreserveAspect = true;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    /// <summary>A row of the settings list: a tinted strip with a label on the left; the control goes on the right.</summary>
    public RectTransform Row(Transform parent, string name, string key, float y, float height = 150, float labelWidth = 390)
    {
        var go = Child(parent, name);
        var rt = Place(go, Top, new Vector2(0, y), new Vector2(900, height));
        var img = go.AddComponent<Image>();
        img.Color = UiArt.RowTint;
        img.RaycastTarget = false;
        var label = Label(go.Transform, "Label", key, 50, TextAnchor.MiddleLeft);
        Place(label.GameObject, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(labelWidth, height - 20), new Vector2(0, 0.5f));
        return rt;
    }

    /// <summary>An on/off switch drawn with the toggle images.</summary>
    public ButtonToggle Switch(Transform parent, string name, Vector2 anchor, Vector2 offset)
    {
        var go = Child(parent, name);
        Place(go, anchor, offset, new Vector2(200, 100), new Vector2(1, 0.5f));
        var img = go.AddComponent<Image>();
        img.PreserveAspect = true;
        var t = go.AddComponent<ButtonToggle>();
        t.image = img;
        t.onImage = UiArt.Ui("toggle_on");
        t.offImage = UiArt.Ui("toggle_off");
        t.Unselectable = true;
        img.Sprite = t.offImage;
        if (img.Sprite == null) img.Color = UiArt.Accent;
        return t;
    }

    /// <summary>A horizontal slider with the track and knob images.</summary>
    public Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 offset, float width = 420)
    {
        var go = Child(parent, name);
        Place(go, anchor, offset, new Vector2(width, 90), new Vector2(1, 0.5f));
        var hit = go.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0.001f); // takes the pointer over the whole control

        var track = Child(go.Transform, "Track");
        Place(track, Center, Vector2.Zero, new Vector2(width, 30));
        var ti = track.AddComponent<Image>();
        ti.Sprite = UiArt.Ui("slider_track");
        ti.Color = ti.Sprite == null ? UiArt.TextDim : new Color(1, 1, 1, 0.45f);
        ti.RaycastTarget = false;

        var fillArea = Child(go.Transform, "FillArea");
        Place(fillArea, Center, Vector2.Zero, new Vector2(width, 30));
        var fill = Child(fillArea.Transform, "Fill");
        var fi = fill.AddComponent<Image>();
        fi.Sprite = ti.Sprite;
        fi.Color = UiArt.Accent;
        fi.RaycastTarget = false;
        fill.GetComponent<RectTransform>()!.Stretch();

        var handleArea = Child(go.Transform, "HandleArea");
        Place(handleArea, Center, Vector2.Zero, new Vector2(width, 90));
        var knob = Child(handleArea.Transform, "Handle");
        var krt = knob.GetComponent<RectTransform>()!;
        krt.SizeDelta = new Vector2(90, 0);
        var ki = knob.AddComponent<Image>();
        ki.Sprite = UiArt.Ui("slider_knob");
        ki.PreserveAspect = true;
        ki.RaycastTarget = false;

        var s = go.AddComponent<Slider>();
        s.FillRect = fill.GetComponent<RectTransform>();
        s.HandleRect = krt;
        s.TargetGraphic = ki;
        return s;
    }

    /// <summary>A bar that fills from the left: the loading bars.</summary>
    public Image Bar(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = Child(parent, name);
        Place(go, anchor, offset, size);
        var back = go.AddComponent<Image>();
        back.Sprite = UiArt.Ui("slider_track");
        back.Color = new Color(1, 1, 1, 0.35f);
        back.RaycastTarget = false;
        var fillGo = Child(go.Transform, "Fill");
        fillGo.GetComponent<RectTransform>()!.Stretch();
        var fill = fillGo.AddComponent<Image>();
        fill.Sprite = back.Sprite;
        fill.Color = UiArt.Accent;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        return fill;
    }

    /// <summary>The title logo.</summary>
    public Image Logo(Transform parent, Vector2 anchor, Vector2 offset, float width)
    {
        var go = Child(parent, "Logo");
        Place(go, anchor, offset, new Vector2(width, width * 400f / 1024f));
        var img = go.AddComponent<Image>();
        img.Sprite = UiArt.Ui("logo");
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }
}

/// <summary>
/// Keeps the portrait column whole: scales the canvas by the window's height when the window is wider than the
/// column, by its width otherwise.
/// </summary>
[ExecutionOrder(9000)]
public sealed class ColumnFit : Component
{
    protected override void Awake() => Fit();
    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var c = GetComponent<Canvas>();
        if (c == null || World.ScreenWidth <= 0 || World.ScreenHeight <= 0) return;
        c.MatchWidthOrHeight = (float)World.ScreenWidth / World.ScreenHeight > UiKit.ColumnWidth / UiKit.ColumnHeight ? 1f : 0f;
    }
}

/// <summary>Sizes a background to cover its canvas, keeping the picture's shape (the sides show more stage).</summary>
[ExecutionOrder(9001)]
public sealed class CoverFit : Component
{
    protected override void Awake() => Fit();
    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var canvas = GetComponentInParent<Canvas>();
        var rt = GetComponent<RectTransform>();
        if (canvas == null || rt == null) return;
        var root = canvas.RootRect;
        float aspect = UiKit.ColumnWidth / UiKit.ColumnHeight;
        float w = MathF.Max(root.Width, root.Height * aspect);
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, w / aspect));
    }
}

/// <summary>
/// Sizes a popup's shade to cover the whole window from inside the portrait column: in a landscape window the
/// stage on either side of the column is dimmed and blocked too.
/// </summary>
[ExecutionOrder(9001)]
public sealed class WindowFill : Component
{
    protected override void Awake() => Fit();
    protected override void OnEnable() => Fit();
    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var canvas = GetComponentInParent<Canvas>();
        var rt = GetComponent<RectTransform>();
        if (canvas == null || rt == null) return;
        var root = canvas.RootRect;
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(MathF.Max(root.Width, UiKit.ColumnWidth), MathF.Max(root.Height, UiKit.ColumnHeight)));
    }
}
