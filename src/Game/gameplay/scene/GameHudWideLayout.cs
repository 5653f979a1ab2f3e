using ZV.Platform.UI;

namespace ZV.Game.Gameplay;

/// <summary>
/// The game HUD on a wide window: the top bar (score, progress, pause, life) and the coin buttons move off the
/// board into the stage on its left, so the board runs up to the window's top edge with nothing over its far end.
/// </summary>
public static class GameHudWideLayout
{
    /// <summary>Scale of the top bar in the wing beside the board.</summary>
    public const float BarScale = 0.78f;
    private const float Margin = 40;

    public static WideLayout Apply(GameObject column, RectTransform? topBar, RectTransform? coins, RectTransform? x2Slot)
    {
        var wide = column.AddComponent<WideLayout>();
        // The column is the board's width; the wing starts at its left edge.
        wide.Move(topBar, new Vector2(0, 1), new Vector2(-Margin, -Margin), pivot: new Vector2(1, 1), scale: BarScale);
        float barLeft = -Margin - 1080 * BarScale;
        wide.Move(coins, new Vector2(0, 1), new Vector2(barLeft, -Margin - 240 * BarScale - 30), pivot: new Vector2(0, 1));
        wide.Move(x2Slot, new Vector2(0, 1), new Vector2(barLeft + 270, -Margin - 240 * BarScale - 30), size: new Vector2(240, 90), pivot: new Vector2(0, 1));
        return wide;
    }
}
