/*
 * Builds the pieces the economy's popups are put together from. Ui makes a bare child with a
 * RectTransform; Box, Button and Icon place such a child and add an image, Label hands over to
 * UiKit, and Button nests a Label as its caption. Sprites come from GameSkinLoader.Resource, and
 * where that gives null GameSceneArt draws a substitute. Dimmer works on an existing object that
 * must already have a RectTransform, whereas Overlay adds one itself.
 */
using ZV.Platform.UI;

namespace ZV.Game.Economy;

/// <summary>Builders for the economy's panels, labels and buttons, in the look of the built-in UI art.</summary>
public static class EconomyUi
{
    public static readonly Color Gold = new(1f, 0.85f, 0.3f, 1);
    public static readonly Color Muted = new(0.8f, 0.78f, 0.9f, 1);

    public static Canvas Overlay(GameObject go, int order)
    {
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        // Portrait layout space: a box 960 wide, centred in it, leaves 60 units on each side.
        c.ReferenceResolution = new Vector2(1080, 1920);
        c.MatchWidthOrHeight = 1f;
        c.SortingOrder = order;
        return c;
    }

    public static RectTransform Ui(GameObject parent, string name) => parent.CreateChild(name).AddComponent<RectTransform>();

    public static RectTransform Box(GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rt = Ui(parent, name).Place(anchor, offset, size, new Vector2(0.5f, 0.5f));
        var img = rt.GameObject.AddComponent<Image>();
        var art = GameSkinLoader.Resource("ui/panel");
        img.Sprite = art ?? GameSceneArt.Panel("economy_panel", new Color(0.2f, 0.16f, 0.35f, 1), new Color(0.1f, 0.07f, 0.2f, 1), 32, 32, 0.12f);
        // Slicing keeps the corners of loaded art from stretching with the box; the drawn
        // substitute is used as it is.
        if (art != null) Slice(img, 48);
        return rt;
    }

    /// <summary>A full-screen dimmer that also catches clicks meant for the screen below.</summary>
    public static Image Dimmer(GameObject go, float alpha = 0.72f)
    {
        // Throws if the object has no RectTransform, so create it through Ui or add one before
        // calling Dimmer.
        go.GetComponent<RectTransform>()!.Stretch();
        go.AddComponent<ZV.Game.UI.WindowFill>();
        var img = go.AddComponent<Image>();
        img.Color = new Color(0, 0, 0, alpha);
        return img;
    }

    /// <summary>
    /// A label; with a <paramref name="key"/> its text is the key's in the player's language (the text given
    /// when no table has it), shrinking to fit, since some languages run longer.
    /// </summary>
    public static RichText Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, bool wrap = false, string? key = null)
    {
        // Only a keyed label may shrink, down to half its size: 56 can go to 28. A label without a
        // key keeps the size it was given.
        var t = ZV.Game.UI.UiKit.TextLabel(parent, name, text, anchor, offset, size, fontSize, color, bold, align, wrap,
            bestFit: key != null, minFontSize: key != null ? fontSize * 0.5f : null);
        if (key != null) t.GameObject.AddComponent<ZV.Game.UI.LocalizedRichText>().key = key;
        return t;
    }

    public enum ButtonKind { Primary, Secondary, Positive }

    /// <summary>A pill button named after its handler, so scripts click it by name.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size,
        ButtonKind kind, Action onClick, float fontSize = 56, string? key = null)
    {
        var rt = Ui(parent, name).Place(anchor, offset, size, new Vector2(0.5f, 0.5f));
        var img = rt.GameObject.AddComponent<Image>();
        // Secondary is the default arm, so a kind added to the enum looks like Secondary until it
        // gets an arm of its own.
        var (artName, c) = kind switch
        {
            ButtonKind.Positive => ("ui/button_positive", new Color(0.3f, 0.75f, 0.4f, 1)),
            ButtonKind.Primary => ("ui/button_primary", new Color(0.85f, 0.35f, 0.4f, 1)),
            _ => ("ui/button_secondary", new Color(0.4f, 0.6f, 0.95f, 1)),
        };
        var art = GameSkinLoader.Resource(artName);
        // The substitute's second colour is the first at 60 percent: a blue of 0.95 becomes 0.57.
        img.Sprite = art ?? GameSceneArt.Panel("btn_" + name, c, new Color(c.r * 0.6f, c.g * 0.6f, c.b * 0.6f, 1), 32, 16, 0.45f);
        // The border stops at half the height so that the top and bottom slices cannot overlap: a
        // height of 110 gives 55, while 150 gives the full 70.
        if (art != null) Slice(img, Math.Min(70, size.Y / 2));
        // Taking 60 off the width keeps the caption 30 units clear of each rounded end; a 520
        // button leaves 460 for text.
        Label(rt.GameObject, "Caption", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(60, 0), fontSize, Color.White, bold: true, key: key);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        return b;
    }

    public static Image Icon(GameObject parent, string name, string resource, Vector2 anchor, Vector2 offset, float size)
    {
        var rt = Ui(parent, name).Place(anchor, offset, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = GameSkinLoader.Resource(resource) ?? GameSceneArt.Gem(name, Gold, 64);
        // Icons are decoration, so they must not take clicks meant for what lies under them.
        img.RaycastTarget = false;
        return img;
    }

    private static void Slice(Image img, float border)
    {
        img.Type = ImageType.Sliced;
        img.Border = new Vector4(border, border, border, border);
    }
}
