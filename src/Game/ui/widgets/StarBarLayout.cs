/*
 * Builds the row in one call: each of three slots gets a faint backing image and a child image in
 * the accent colour, and the returned bar holds the child images in starFg, left to right.
 */
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>A row of three stars: dim outlines with the earned stars drawn over them.</summary>
public static class StarBarLayout
{
    public static StarTrackBar Build(Transform parent, string name, Vector2 anchor, Vector2 offset, float starSize, float step, Vector2 pivot,
        ZV.Platform.Rendering.Sprite? sprite = null)
    {
        var go = UiKit.Child(parent, name);
        // Slots start at 0, step and 2 * step, so a step of 50 with stars of 40 gives a width of
        // 140.
        UiKit.Place(go, anchor, offset, new Vector2(step * 2 + starSize, starSize), pivot);
        var bar = go.AddComponent<StarTrackBar>();
        bar.starFg = new Image?[3];
        sprite ??= UiArt.Resource("icons/star");
        for (int i = 0; i < 3; i++)
        {
            var slot = UiKit.Child(go.Transform, "Star" + i);
            // The step runs between left edges, so stars overlap when it is below starSize.
            UiKit.Place(slot, new Vector2(0, 0.5f), new Vector2(i * step, 0), new Vector2(starSize, starSize), new Vector2(0, 0.5f));
            var back = slot.AddComponent<Image>();
            back.Sprite = sprite;
            back.Color = new Color(1, 1, 1, 0.18f);
            back.RaycastTarget = false;
            var fg = UiKit.Child(slot.Transform, "StarFg");
            fg.GetComponent<RectTransform>()!.Stretch();
            var img = fg.AddComponent<Image>();
            img.Sprite = sprite;
            img.Color = UiArt.Accent;
            img.RaycastTarget = false;
            // Starts unearned: only the dim backing shows until this image is enabled.
            img.Enabled = false;
            bar.starFg[i] = img;
        }
        return bar;
    }
}
