/*
 * Assembles a tinted box with a square coin icon at its left and a right-aligned number, then
 * hands that number's label to a CoinsPanelController on the box; nothing here reads the balance.
 */
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>The player's coins in a small box with the coin icon, following the balance whatever changes it.</summary>
public static class CoinBalance
{
    public static RichText Build(Transform parent, UiKit ui, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var box = UiKit.Child(parent, "CoinBalance");
        // The anchor is also the pivot, so at (1, 1) the box's own top right corner sits at the
        // offset.
        UiKit.Place(box, anchor, offset, size, anchor);
        var bg = box.AddComponent<Image>();
        bg.Color = UiArt.RowTint;
        bg.RaycastTarget = false;
        var icon = UiKit.Child(box.Transform, "CoinIcon");
        float h = size.Y - 16;
        UiKit.Place(icon, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(h, h), new Vector2(0, 0.5f));
        var img = icon.AddComponent<Image>();
        img.Sprite = UiArt.Resource("icons/coin");
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        var t = ui.Label(box.Transform, "CoinsText", "0", size.Y * 0.55f, TextAnchor.MiddleRight, bold: true, color: UiArt.Accent, literal: true);
        // The 40 is 8 before the icon, 14 between and 18 at the right: a 300 by 80 box has a 64
        // icon and leaves 196.
        UiKit.Place(t.GameObject, new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(size.X - h - 40, size.Y - 10), new Vector2(1, 0.5f));
        box.AddComponent<ZV.Game.Economy.CoinsPanelController>().txtCoins = t;
        return t;
    }
}
