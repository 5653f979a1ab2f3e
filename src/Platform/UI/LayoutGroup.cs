using System.Numerics;

namespace ZV.Platform.UI;

/// <summary>
/// Stacks the active children one after another. Each child keeps its own size (its size delta) along the
/// stacking axis; across it the child is stretched when the control flag is on, otherwise aligned.
/// </summary>
public abstract class LayoutGroup : Component
{
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Stretch children across the stacking axis.</summary>
    public bool ControlChildCrossSize { get; set; } = true;
    /// <summary>Resize this element along the stacking axis to hold all children (scroll contents).</summary>
    public bool FitToContent { get; set; }

    protected abstract bool Vertical { get; }

    /// <summary>Sum of the children's sizes, spacing and padding along the stacking axis.</summary>
    public float ContentLength()
    {
        float total = 0;
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = Child(children[i]);
            if (rt == null) continue;
            total += Vertical ? rt.SizeDelta.Y : rt.SizeDelta.X;
            n++;
        }
        if (n > 1) total += Spacing * (n - 1);
        return total + (Vertical ? PaddingTop + PaddingBottom : PaddingLeft + PaddingRight);
    }

    private static RectTransform? Child(Transform t) =>
        t.GameObject.ActiveSelf ? t.GameObject.GetComponent<RectTransform>() : null;

    internal void FitSelf(RectTransform self)
    {
        if (!FitToContent) return;
        var len = ContentLength();
        self.SizeDelta = Vertical ? new Vector2(self.SizeDelta.X, len) : new Vector2(len, self.SizeDelta.Y);
    }

    internal void Arrange(Transform self, UIRect rect)
    {
        float innerW = rect.Width - PaddingLeft - PaddingRight;
        float innerH = rect.Height - PaddingTop - PaddingBottom;
        float len = ContentLength() - (Vertical ? PaddingTop + PaddingBottom : PaddingLeft + PaddingRight);
        float ax = ChildAlignment.Horizontal(), ay = ChildAlignment.VerticalFromTop();
        // Free space along the axis is distributed by the alignment.
        float cursor = Vertical ? PaddingTop + (innerH - len) * ay : PaddingLeft + (innerW - len) * ax;
        if (Vertical && innerH < len) cursor = PaddingTop;
        if (!Vertical && innerW < len) cursor = PaddingLeft;
        var children = self.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = Child(children[i]);
            if (rt == null) continue;
            float w = rt.SizeDelta.X, h = rt.SizeDelta.Y;
            float x, yTop;
            if (Vertical)
            {
                if (ControlChildCrossSize) w = innerW;
                x = PaddingLeft + (innerW - w) * ax;
                yTop = cursor;
                cursor += h + Spacing;
            }
            else
            {
                if (ControlChildCrossSize) h = innerH;
                yTop = PaddingTop + (innerH - h) * ay;
                x = cursor;
                cursor += w + Spacing;
            }
            // Anchor at the parent's top-left corner and place the pivot so the rectangle lands at (x, yTop).
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(x + w * rt.Pivot.X, -yTop - h * (1 - rt.Pivot.Y));
        }
    }
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => true;
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => false;
}
