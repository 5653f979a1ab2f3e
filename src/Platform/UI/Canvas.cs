using System.Numerics;
using System.Runtime.CompilerServices;

namespace ZV.Platform.UI;

/// <summary>
/// Root of a UI tree drawn over the world. Its reference resolution (portrait 1080x1920 unless set) is scaled to
/// the screen, blending the width and height ratios by <see cref="MatchWidthOrHeight"/> (0 = width, 1 = height).
/// Canvases draw and take pointer hits by <see cref="SortingOrder"/>, higher on top.
/// </summary>
[ExecutionOrder(10000)]
public sealed class Canvas : Component, IRaycaster
{
    private static readonly WorldRegistry<Canvas> Registry = new();
    private readonly List<Graphic> _drawList = new(64);
    private int _layoutFrame = -1;
    private int _layoutW, _layoutH;

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public float MatchWidthOrHeight { get; set; }
    /// <summary>When false the canvas uses <see cref="ConstantScaleFactor"/> instead of following the screen.</summary>
    public bool ScaleWithScreenSize { get; set; } = true;
    public float ConstantScaleFactor { get; set; } = 1f;
    public int SortingOrder { get; set; }
    /// <summary>The camera this canvas draws through (screen-space canvases ignore it when drawing).</summary>
    public ZV.Platform.Rendering.Camera? WorldCamera { get; set; }
    /// <summary>Draw this canvas behind the world (backgrounds) instead of over it.</summary>
    public bool RenderBeforeWorld { get; set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    // IRaycaster
    public int SortOrder => SortingOrder;
    public bool IsActive => IsActiveAndEnabled;

    public int ScreenWidth => World.ScreenWidth;
    public int ScreenHeight => World.ScreenHeight;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!ScaleWithScreenSize) return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
            float w = ScreenWidth, h = ScreenHeight;
            if (w <= 0 || h <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            float lw = MathF.Log2(w / ReferenceResolution.X), lh = MathF.Log2(h / ReferenceResolution.Y);
            return MathF.Pow(2f, lw + (lh - lw) * m);
        }
    }

    /// <summary>The canvas's own rectangle in canvas units: the screen divided by the scale factor.</summary>
    public UIRect RootRect
    {
        get
        {
            float s = ScaleFactor;
            return new UIRect(0, 0, ScreenWidth / s, ScreenHeight / s);
        }
    }

    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    /// <summary>Graphics in drawing order (back to front) after the last layout pass.</summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    /// <summary>Canvases enabled in a world, in no particular order.</summary>
    public static IReadOnlyList<Canvas> ActiveCanvases(World world) => Registry.Of(world);

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = ScaleFactor;
        return new Vector2(screen.X / s, (ScreenHeight - screen.Y) / s);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float s = ScaleFactor;
        return new Vector2(canvas.X * s, ScreenHeight - canvas.Y * s);
    }

    public UIRect CanvasToScreen(UIRect r)
    {
        float s = ScaleFactor;
        return new UIRect(r.X * s, ScreenHeight - (r.Y + r.Height) * s, r.Width * s, r.Height * s);
    }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        Registry.Add(this);
        Input.Events.AddRaycaster(this);
    }

    protected internal override void OnDisable()
    {
        Registry.Remove(this);
        Input.Events.RemoveRaycaster(this);
    }

    protected internal override void OnDestroy() => OnDisable();

    protected internal override void LateUpdate() => UpdateLayout();

    /// <summary>Lays out once per frame unless the screen size changed since.</summary>
    public void EnsureLayout()
    {
        if (_layoutFrame != Clock.FrameCount || _layoutW != ScreenWidth || _layoutH != ScreenHeight) UpdateLayout();
    }

    /// <summary>Places every element, collects graphics in drawing order with clip rectangles and group alpha.</summary>
    public void UpdateLayout()
    {
        _layoutFrame = Clock.FrameCount;
        _layoutW = ScreenWidth;
        _layoutH = ScreenHeight;
        _drawList.Clear();
        var screen = new UIRect(0, 0, ScreenWidth, ScreenHeight);
        Visit(Transform, new Map(Vector2.Zero, Vector2.One), RootRect, false, screen, 1f, true, true, ScaleFactor);
    }

    private readonly record struct Map(Vector2 Offset, Vector2 Scale)
    {
        public Vector2 Apply(Vector2 p) => Offset + Scale * p;
        public Map ScaleAround(Vector2 c, Vector2 s) => new(Offset + Scale * c * (Vector2.One - s), Scale * s);
    }

    private void Visit(Transform t, Map map, UIRect parentRect, bool clip, UIRect clipRect, float alpha, bool blocks, bool isRoot, float sf)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        // One pass over the components finds each kind the layout needs (the first live one of each, as
        // GetComponent would) and the groups' alpha, instead of a search per kind on every object every frame.
        // The rectangle computations below read neither alpha nor blocks, so the groups apply here.
        Canvas? nested = null;
        RectTransform? rt = null;
        LayoutGroup? group = null;
        RectMask? mask = null;
        Graphic? graphic = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Graphic g: graphic ??= g; break;
                case RectTransform x: rt ??= x; break;
                case CanvasGroup cg:
                    if (cg.Enabled)
                    {
                        alpha *= cg.Alpha;
                        blocks &= cg.BlocksRaycasts;
                    }
                    break;
                case LayoutGroup l: group ??= l; break;
                case RectMask rm: mask ??= rm; break;
                case Canvas cv: nested ??= cv; break;
            }
        }
        if (!isRoot && nested is { Enabled: true }) return; // a nested canvas draws itself
        if (group != null && !group.Enabled) group = null;
        if (group != null && rt != null && !isRoot) group.FitSelf(rt);

        UIRect r = isRoot ? RootRect : rt?.ComputeRect(parentRect) ?? parentRect;
        var s3 = t.LocalScale;
        var pivot = rt != null ? r.Min + r.Size * rt.Pivot : r.Center;
        var m = isRoot ? map : map.ScaleAround(pivot, new Vector2(s3.X, s3.Y));
        var a = m.Apply(r.Min);
        var b = m.Apply(new Vector2(r.XMax, r.YMax));
        var canvasRect = UIRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        var screenRect = new UIRect(canvasRect.X * sf, ScreenHeight - canvasRect.YMax * sf, canvasRect.Width * sf, canvasRect.Height * sf);
        if (rt != null)
        {
            rt.CanvasRect = canvasRect;
            rt.ScreenRect = screenRect;
            rt.LayoutFrame = _layoutFrame;
        }

        if (graphic != null && graphic.Enabled)
        {
            graphic.ScreenRect = screenRect;
            graphic.ClipRect = clipRect;
            graphic.IsClipped = clip;
            graphic.InheritedAlpha = alpha;
            graphic.BlocksRaycasts = blocks;
            if (!clip || clipRect.Overlaps(screenRect)) _drawList.Add(graphic);
        }
        if (mask is { Enabled: true })
        {
            clipRect = clip ? clipRect.Intersect(screenRect) : screenRect;
            clip = true;
        }
        if (group != null && rt != null) group.Arrange(t, r);

        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], m, r, clip, clipRect, alpha, blocks, false, sf);
    }

    /// <summary>The topmost graphic under a screen point that takes pointer hits, as its object.</summary>
    public GameObject? Raycast(Vector2 screenPos)
    {
        if (!IsActiveAndEnabled) return null;
        EnsureLayout();
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (!g.RaycastTarget || !g.BlocksRaycasts || !g.IsActiveAndEnabled) continue;
            if (g.HitTest(screenPos)) return g.GameObject;
        }
        return null;
    }
}
