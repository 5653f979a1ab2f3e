using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>The main menu on a wide window: the logo on the left half, the main buttons on the right.</summary>
public static class MenuWideLayout
{
    public static void Apply(RectTransform column)
    {
        var wide = WideLayout.Of(column);
        var c = column.Transform;
        wide.Move(c.Find("Logo")?.GameObject, new Vector2(0.3f, 0.5f), new Vector2(0, 120), new Vector2(1400, 1400 * 400f / 1024f));
        // The button stack keeps its spacing, moved as one to the right half.
        foreach (var (name, y) in new[] { ("btnPlay", 300f), ("btnSettings", 85f), ("btnStore", -90f), ("btnFreeCoins", -265f) })
        {
            var rt = c.Find(name)?.GameObject.GetComponent<RectTransform>();
            if (rt != null) wide.Move(rt, new Vector2(0.7f, 0.5f), new Vector2(0, y));
        }
    }
}
