/*
 * Creates the panels, labels and buttons of the overlays and supplies their colours, translated
 * texts and shortened names. Button is put together from Panel and Label, and both Panel and
 * Button load the two shared sprites on first use. When a sprite is not found the widget stays a
 * plain coloured rectangle, so the builders work without the skin. The sprites are static and
 * shared by all overlays of the process.
 */
using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.Native.Overlay;

/// <summary>Small builders for the service overlays: panels, labels and buttons in one look.</summary>
public static class OverlayKit
{
    public static readonly Color PanelColor = new(0.11f, 0.10f, 0.16f, 0.97f);
    public static readonly Color RowColor = new(1f, 1f, 1f, 0.06f);
    public static readonly Color RowSelected = new(0.36f, 0.55f, 1f, 0.45f);
    public static readonly Color TextColor = new(0.96f, 0.96f, 1f, 1f);
    public static readonly Color DimText = new(0.70f, 0.70f, 0.80f, 1f);
    public static readonly Color FolderColor = new(1f, 0.78f, 0.30f, 1f);
    public static readonly Color SongColor = new(0.35f, 0.85f, 0.80f, 1f);
    public static readonly Color Accent = new(0.36f, 0.55f, 1f, 1f);

    private static Sprite? _panel, _pill;
    /// <summary>
    /// Separate from the null sprites, so that a failed lookup is remembered and not repeated for
    /// every widget.
    /// </summary>
    private static bool _looked;

    private static void LoadSprites()
    {
        if (_looked) return;
        _looked = true;
        _panel = GameSkinLoader.Resource("ui/panel");
        _pill = GameSkinLoader.Resource("ui/button_secondary");
    }

    /// <summary>
    /// The text of a key in the player's language; <paramref name="fallback"/> while no language tables are up
    /// (the overlays are built before them and also serve runs without the menus).
    /// </summary>
    public static string Text(World world, string key, string fallback)
    {
        // Looked up on each call, so the answer changes once the tables appear. A text set once
        // keeps the fallback; callers that want the translation must ask again, as the file
        // browser does on each redraw.
        var tables = world.FindObjectOfType<ZV.Game.UI.LocalizationManager>();
        if (tables == null || !tables.HasText(key)) return fallback;
        return tables.GetLocalizedValue(key);
    }

    /// <summary>
    /// Adds the RectTransform when the object has none, so callers can place a new child straight
    /// away.
    /// </summary>
    public static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public static Image Panel(GameObject parent, string name, Color color, bool rounded = true)
    {
        LoadSprites();
        var go = parent.CreateChild(name);
        var img = go.AddComponent<Image>();
        img.Color = color;
        if (rounded && _panel != null)
        {
            img.Sprite = _panel;
            // Sliced drawing stretches the middle and keeps the border, so the corners hold their
            // shape at any panel size.
            img.Type = ImageType.Sliced;
            img.Border = new Vector4(48, 48, 48, 48);
            img.BorderScale = 0.5f;
        }
        return img;
    }

    public static Text Label(GameObject parent, string name, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var go = parent.CreateChild(name);
        var t = go.AddComponent<Text>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.WordWrap = false;
        // Keeps a label from catching clicks meant for the row or button it lies on.
        t.RaycastTarget = false;
        return t;
    }

    public static Button Button(GameObject parent, string name, string text, Color color, Action onClick, float fontSize = 44)
    {
        LoadSprites();
        // Asked for without the panel sprite, because the button brings its own; color tints that
        // image, while the label keeps TextColor.
        var img = Panel(parent, name, color, rounded: false);
        if (_pill != null)
        {
            img.Sprite = _pill;
            img.Type = ImageType.Sliced;
            img.Border = new Vector4(80, 80, 80, 80);
            img.BorderScale = 0.5f;
        }
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        var label = Label(img.GameObject, "Label", text, fontSize, TextColor, TextAnchor.MiddleCenter);
        label.Bold = true;
        Rect(label.GameObject).Stretch();
        return b;
    }

    /// <summary>A long text cut in the middle to at most <paramref name="max"/> characters ("Very long...name.mp3").</summary>
    public static string Shorten(string text, int max)
    {
        // Below 8 characters too little would remain around the dots, so such a limit leaves the
        // text uncut.
        if (text.Length <= max || max < 8) return text;
        // Two thirds of the room go to the start, the rest to the end, where the extension is. For
        // max 30 that is 18 + 3 + 9 = 30; for max 20, with rounding down, 11 + 3 + 6 = 20.
        int head = (max - 3) * 2 / 3, tail = max - 3 - head;
        return text[..head] + "..." + text[^tail..];
    }

    /// <summary>A path cut at the front, keeping its last folders ("... / Music / Albums").</summary>
    public static string ShortenPath(string path, int max)
    {
        if (path.Length <= max) return path;
        // For max 48 this keeps the last 44 characters, 47 with the dots. max must be at least 4,
        // or the index from the end would be negative.
        var keep = path[^(max - 4)..];
        int slash = keep.IndexOf(Path.DirectorySeparatorChar);
        // Drops the partial folder name at the front, so "sic/Albums/Live" becomes "/Albums/Live".
        // A separator in last place is not used, as only it would remain; without any separator
        // the cut name stays.
        if (slash > 0 && slash < keep.Length - 1) keep = keep[slash..];
        return "..." + keep;
    }
}
