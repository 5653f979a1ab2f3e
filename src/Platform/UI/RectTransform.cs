using System.Numerics;

namespace ZV.Platform.UI;

/// <summary>
/// Layout of a UI element inside its parent's rectangle: anchors (fractions of the parent), a pivot (fraction of
/// itself), the pivot's offset from the anchors and the size beyond the anchors' span. Canvas units, Y up.
/// The transform's local scale scales the element around its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Rectangle in canvas units after the last layout pass (scales applied), Y up.</summary>
    public UIRect CanvasRect { get; internal set; }
    /// <summary>Rectangle in screen pixels after the last layout pass, Y down from the top-left corner.</summary>
    public UIRect ScreenRect { get; internal set; }
    /// <summary>Frame of the last layout pass that placed this element (0 = never).</summary>
    public int LayoutFrame { get; internal set; }

    /// <summary>Anchors to the whole parent with no offsets.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    /// <summary>Computes this element's rectangle inside a parent rectangle (same frame, no scale).</summary>
    public UIRect ComputeRect(UIRect parent)
    {
        var aMin = parent.Min + _anchorMin * parent.Size;
        var aMax = parent.Min + _anchorMax * parent.Size;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * _pivot + AnchoredPosition;
        var min = pivotPos - size * _pivot;
        return new UIRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Local rectangle relative to the pivot (unscaled).</summary>
    public UIRect Rect
    {
        get
        {
            var r = ComputeRect(ParentLayoutRect());
            return new UIRect(-_pivot.X * r.Width, -_pivot.Y * r.Height, r.Width, r.Height);
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Current rectangle in the parent's frame, computed now from the chain up to the canvas.</summary>
    public UIRect ComputeLayoutRectNow() => ComputeRect(ParentLayoutRect());

    private UIRect ParentLayoutRect()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas) return canvas.RootRect;
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (parent == null)
        {
            var c = GetComponentInParent<Canvas>();
            return c?.RootRect ?? new UIRect(0, 0, 0, 0);
        }
        var pc = parent.GetComponent<Canvas>();
        if (pc != null && pc.IsRootCanvas) return pc.RootRect;
        return parent.ComputeLayoutRectNow();
    }
}
