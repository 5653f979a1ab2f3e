using ZV.Platform.UI;

namespace ZV.Game.Economy;

/// <summary>
/// The store on a wide window: two stacks of cards side by side, the packs on the left and the single products
/// (no ads, free coins) on the right, each stack as wide as the portrait one.
/// </summary>
public static class StoreWideLayout
{
    private static readonly string[] RightCards = { "NoAdsBlock", "FreeCoinsBlock" };

    public static void Apply(RectTransform column, GameObject root)
    {
        var offers = root.Transform.Find("Offers")?.GameObject.GetComponent<RectTransform>();
        if (offers == null) return;
        var right = root.CreateChild("OffersRight");
        var rrt = right.AddComponent<RectTransform>();
        var stack = right.AddComponent<VerticalLayoutGroup>();
        var left = offers.GameObject.GetComponent<VerticalLayoutGroup>();
        stack.Spacing = left?.Spacing ?? 30;
        stack.ChildAlignment = TextAnchor.UpperCenter;
        Column(rrt, 0.72f);
        right.SetActive(false);

        var wide = WideLayout.Of(column);
        Vector2 min = offers.AnchorMin, max = offers.AnchorMax, pos = offers.AnchoredPosition, size = offers.SizeDelta, pivot = offers.Pivot;
        wide.Switched += isWide =>
        {
            right.SetActive(isWide);
            if (isWide) Column(offers, 0.28f);
            else
            {
                offers.AnchorMin = min;
                offers.AnchorMax = max;
                offers.Pivot = pivot;
                offers.AnchoredPosition = pos;
                offers.SizeDelta = size;
            }
            // The single products move between the stacks, keeping their order.
            foreach (var name in RightCards)
            {
                var card = (isWide ? offers.Transform : rrt.Transform).Find(name);
                if (card == null) continue;
                card.SetParent(isWide ? rrt.Transform : offers.Transform, false);
                card.SetAsLastSibling();
            }
        };
    }

    // A stack from under the header to the bottom, centred at a fraction of the column's width.
    private static void Column(RectTransform rt, float x)
    {
        rt.AnchorMin = new Vector2(x, 0);
        rt.AnchorMax = new Vector2(x, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -330);
        rt.SizeDelta = new Vector2(1100, -330);
    }
}
