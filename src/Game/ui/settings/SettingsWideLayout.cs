using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>
/// Settings on a wide window: the title, the skin chooser (larger) and the links on the left half; the rows of
/// settings on the right half, starting near the top.
/// </summary>
public static class SettingsWideLayout
{
    public const float LeftX = 0.28f, RightX = 0.68f;
    /// <summary>How far up the rows move: they no longer wait under the skin chooser.</summary>
    public const float RowsLift = 560;
    /// <summary>The rows are drawn larger on the wide right half, which has the room.</summary>
    public const float RowsScale = 1.3f;

    public static void Apply(RectTransform column)
    {
        var wide = WideLayout.Of(column);
        var c = column.Transform;
        GameObject? Find(string name) => c.Find(name)?.GameObject;
        wide.Move(Find("Heading"), new Vector2(LeftX, 1), new Vector2(0, -200));
        wide.Move(Find("SkinChooser"), new Vector2(LeftX, 1), new Vector2(0, -360), pivot: new Vector2(0.5f, 1), scale: 1.45f);
        foreach (var (name, x) in new[] { ("btnPrivacyPolicy", -230f), ("btnReviewConsent", 230f) })
            wide.Move(Find(name), new Vector2(LeftX, 1), new Vector2(x * RowsScale, -1260), scale: RowsScale);
        // The player options page's button under the links, on the left.
        wide.Move(Find("btnPlayerOptions"), new Vector2(LeftX, 1), new Vector2(0, -1450), scale: RowsScale);
        foreach (var child in c.Children)
        {
            var rt = child.GameObject.GetComponent<RectTransform>();
            if (rt == null || !child.GameObject.Name.EndsWith("Row", StringComparison.Ordinal)) continue;
            wide.Move(rt, new Vector2(RightX, 1), (rt.AnchoredPosition + new Vector2(0, RowsLift)) * RowsScale, pivot: rt.Pivot, scale: RowsScale);
        }
    }
}
