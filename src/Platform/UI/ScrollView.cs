using System.Numerics;

namespace ZV.Platform.UI;

/// <summary>
/// A viewport that clips a taller content rectangle and scrolls it vertically by dragging (with a glide after
/// release) and by the mouse wheel. The content is kept anchored to the viewport's top edge; its offset runs
/// from 0 (top shown) to the content height minus the viewport height.
/// </summary>
public sealed class ScrollView : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IScrollHandler
{
    private bool _dragging;
    private Vector2 _lastPointer;
    private float _velocity;
    private float _lastOffset;

    public RectTransform? Viewport { get; set; }
    /// <summary>The scrolled rectangle; it is anchored to the viewport's top edge when set.</summary>
    public RectTransform? Content
    {
        get => _content;
        set
        {
            _content = value;
            if (value == null) return;
            value.AnchorMin = new Vector2(value.AnchorMin.X, 1);
            value.AnchorMax = new Vector2(value.AnchorMax.X, 1);
            value.Pivot = new Vector2(value.Pivot.X, 1);
        }
    }

    private RectTransform? _content;
    public bool Vertical { get; set; } = true;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 80f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public UIEvent<float> OnValueChanged { get; } = new();

    public bool IsDragging => _dragging;
    public float Velocity => _velocity;

    public float ViewportHeight => (Viewport ?? GetComponent<RectTransform>())?.ComputeLayoutRectNow().Height ?? 0;
    public float ContentHeight => Content?.ComputeLayoutRectNow().Height ?? 0;
    public float MaxOffset => MathF.Max(0, ContentHeight - ViewportHeight);

    /// <summary>How far the content is scrolled up, in canvas units.</summary>
    public float Offset
    {
        get => Content?.AnchoredPosition.Y ?? 0;
        set
        {
            if (Content == null) return;
            var v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, MaxOffset);
            if (v == Content.AnchoredPosition.Y) return;
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, v);
            OnValueChanged.Invoke(VerticalNormalizedPosition);
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxOffset <= 0 ? 1f : 1f - Offset / MaxOffset;
        set => Offset = (1f - Math.Clamp(value, 0f, 1f)) * MaxOffset;
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
        Viewport ??= GetComponent<RectTransform>();
    }

    protected internal override void Start()
    {
        var vp = Viewport!;
        if (vp.GetComponent<RectMask>() == null) vp.GameObject.AddComponent<RectMask>();
    }

    private float ScaleFactor => GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

    public void OnPointerDown(PointerEventData e)
    {
        _dragging = true;
        _velocity = 0;
        _lastPointer = e.Position;
        _lastOffset = Offset;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Vertical) return;
        if (!_dragging)
        {
            // The press went to a child (a button); the drag starts here.
            _dragging = true;
            _velocity = 0;
            _lastPointer = e.Position;
            _lastOffset = Offset;
            return;
        }
        float dy = (_lastPointer.Y - e.Position.Y) / ScaleFactor;
        _lastPointer = e.Position;
        Offset += dy;
    }

    public void OnPointerUp(PointerEventData e) => _dragging = false;

    public void OnScroll(float delta)
    {
        if (!Vertical) return;
        _velocity = 0;
        Offset -= delta * ScrollSensitivity;
    }

    protected internal override void Update()
    {
        float dt = Clock.UnscaledDeltaTime;
        if (_dragging)
        {
            // A press taken by a child ends without telling us; no pointer down means the drag is over.
            if (Input.Events.PressedCount == 0) _dragging = false;
            if (dt > 0)
            {
                float v = (Offset - _lastOffset) / dt;
                _velocity = _velocity * 0.5f + v * 0.5f;
            }
            _lastOffset = Offset;
            return;
        }
        if (!Inertia || _velocity == 0 || dt <= 0) { _lastOffset = Offset; return; }
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(_velocity) < 1f) _velocity = 0;
        var before = Offset;
        Offset += _velocity * dt;
        if (Offset == before) _velocity = 0; // reached an end
        _lastOffset = Offset;
    }

    /// <summary>Sends a wheel step at once to what is under a screen point (hosts queue theirs through the input instead).</summary>
    public static bool SendWheel(World world, Vector2 screenPos, float delta) => world.Input.Events.Scroll(screenPos, delta);
}
