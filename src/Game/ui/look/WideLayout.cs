using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>
/// A screen's second arrangement for a window of 16:9 or wider. The screen is built once, for portrait; this
/// component widens its column to the window and moves the elements it was told about to their wide places,
/// and puts every one back exactly where it was when the window turns narrow again. Elements it does not
/// know stay where the portrait layout put them, centred in the column.
/// </summary>
[ExecutionOrder(9002)]
public sealed class WideLayout : Component
{
    /// <summary>Width over height from which a window counts as wide (16:9, with room for rounding).</summary>
    public const float MinAspect = 16f / 9f - 0.02f;
    /// <summary>The wide column never grows past this many units (a 2.1:1 window); wider windows show more stage.</summary>
    public const float MaxColumnWidth = UiKit.ColumnHeight * 2.1f;

    public static bool IsWide(int width, int height) => height > 0 && (float)width / height >= MinAspect;

    private readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, Vector3 Scale, bool? Active)
    {
        public static Place Of(RectTransform rt) =>
            new(rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta, rt.Transform.LocalScale, rt.GameObject.ActiveSelf);

        public void Apply(RectTransform rt, bool restoreActive)
        {
            rt.AnchorMin = AnchorMin;
            rt.AnchorMax = AnchorMax;
            rt.Pivot = Pivot;
            rt.AnchoredPosition = Position;
            rt.SizeDelta = Size;
            rt.Transform.LocalScale = Scale;
            if (restoreActive && Active is { } a && rt.GameObject.ActiveSelf != a) rt.GameObject.SetActive(a);
        }
    }

    private sealed class Entry(RectTransform rt, Place wide)
    {
        public readonly RectTransform Rt = rt;
        public readonly Place Wide = wide;
        public Place? Portrait;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<GameObject> _wideOnly = new();
    private bool? _wide;
    private int _w = -1, _h = -1;

    /// <summary>The portrait column that widens; its portrait place comes back on a narrow window.</summary>
    public RectTransform? Column;

    /// <summary>Called after each switch, true when the screen turned wide (screens that lay out more themselves).</summary>
    public event Action<bool>? Switched;

    public bool IsWideNow => _wide == true;

    /// <summary>The wide layout of a screen's column, made on first use.</summary>
    public static WideLayout Of(RectTransform column)
    {
        var w = column.GameObject.GetComponent<WideLayout>() ?? column.GameObject.AddComponent<WideLayout>();
        w.Column = column;
        return w;
    }

    /// <summary>In a wide window, <paramref name="rt"/> sits at <paramref name="anchor"/> of its parent (fractions), offset and sized in units.</summary>
    public WideLayout Move(RectTransform? rt, Vector2 anchor, Vector2 offset, Vector2? size = null, Vector2? pivot = null, float scale = 1f)
    {
        if (rt == null) return this;
        // Between the edges an element centres on its anchor; at an edge it leans on it.
        var p = pivot ?? new Vector2(anchor.X is 0 or 1 ? anchor.X : 0.5f, anchor.Y is 0 or 1 ? anchor.Y : 0.5f);
        _entries.Add(new Entry(rt, new Place(anchor, anchor, p, offset, size ?? rt.SizeDelta,
            new Vector3(scale, scale, rt.Transform.LocalScale.Z), null)));
        _wide = null;
        return this;
    }

    public WideLayout Move(GameObject? go, Vector2 anchor, Vector2 offset, Vector2? size = null, Vector2? pivot = null, float scale = 1f) =>
        Move(go?.GetComponent<RectTransform>(), anchor, offset, size, pivot, scale);

    /// <summary>An element shown only in a wide window (a panel the portrait screen has no room for).</summary>
    public WideLayout WideOnly(GameObject go)
    {
        _wideOnly.Add(go);
        _wide = null;
        return this;
    }

    protected override void Awake() => Apply();
    protected override void OnEnable() => Apply();
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        bool wide = IsWide(World.ScreenWidth, World.ScreenHeight);
        if (_wide == wide && _w == World.ScreenWidth && _h == World.ScreenHeight) return;
        bool switched = _wide != wide;
        _wide = wide;
        _w = World.ScreenWidth;
        _h = World.ScreenHeight;
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (Column != null)
        {
            if (wide)
            {
                float w = canvas == null ? UiKit.ColumnWidth : Math.Clamp(canvas.RootRect.Width, UiKit.ColumnWidth, MaxColumnWidth);
                Column.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, UiKit.ColumnHeight));
            }
            else Column.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(UiKit.ColumnWidth, UiKit.ColumnHeight));
        }
        foreach (var e in _entries)
        {
            if (e.Rt.IsDestroyed) continue;
            if (wide)
            {
                e.Portrait ??= Place.Of(e.Rt);
                e.Wide.Apply(e.Rt, false);
            }
            else e.Portrait?.Apply(e.Rt, false);
        }
        foreach (var go in _wideOnly)
            if (!go.IsDestroyed && go.ActiveSelf != wide) go.SetActive(wide);
        if (switched) Switched?.Invoke(wide);
    }

    /// <summary>Re-checks the window now (a resize within the same wide/narrow class widens the column again).</summary>
    public void Refresh()
    {
        _wide = null;
        Apply();
    }
}
