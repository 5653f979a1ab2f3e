/*
 * Assembles a text box on a UiKit panel: the TextField sits on the panel's own object, and the
 * selection, text and caret are children that are handed to it once they are set up.
 */
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>The house's text box: a dark sliced panel with the text, the selection and the caret drawn on it.</summary>
public static class TextFieldLook
{
    public static TextField Build(UiKit ui, Transform parent, string name, string placeholderKey, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize = 46)
    {
        var bg = ui.Panel(parent, name, anchor, offset, size);
        bg.Color = new Color(0.07f, 0.04f, 0.13f, 0.92f);
        var field = bg.GameObject.AddComponent<TextField>();
        field.Padding = 28;
        var selection = UiKit.Child(bg.Transform, "Selection").AddComponent<Image>();
        selection.Color = new Color(UiArt.Accent.r, UiArt.Accent.g, UiArt.Accent.b, 0.45f);
        selection.RaycastTarget = false;
        // Literal, so no LocalizedRichText is attached to what the player types; the shrinking
        // that Label turns on is undone below.
        var text = ui.Label(bg.Transform, "Text", "", fontSize, TextAnchor.MiddleLeft, literal: true);
        text.WordWrap = false;
        text.BestFit = false;
        text.RaycastTarget = false;
        var trt = text.GameObject.GetComponent<RectTransform>()!;
        trt.Stretch();
        // Stretched to the panel, a delta of -2 * 28 = -56 leaves 28 units free at each side.
        trt.SizeDelta = new Vector2(-2 * field.Padding, 0);
        var caret = UiKit.Child(bg.Transform, "Caret").AddComponent<Image>();
        caret.Color = Color.White;
        caret.RaycastTarget = false;
        field.TextGraphic = text;
        field.Selection = selection;
        field.Caret = caret;
        field.Placeholder = ui.T(placeholderKey);
        field.SetText("");
        return field;
    }
}
