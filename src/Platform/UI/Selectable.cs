using System.Numerics;

namespace ZV.Platform.UI;

/// <summary>Base of elements a pointer works: interactable flag and a colour tint per state on a target graphic.</summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        // Switching off cancels a press in progress, so the release that follows raises no
        // PointerUp on a button. The inside flag is kept, since the pointer may still be over the
        // element.
        set { _interactable = value; if (!value) { IsPressed = false; } ApplyTint(); }
    }

    /// <summary>The graphic tinted by state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }
    public bool IsPointerInside { get; private set; }

    /// <summary>Interactable and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(GameObject);

    protected internal override void Awake()
    {
        // A graphic assigned before waking is kept. One assigned later shows the state tint only
        // from the next ApplyTint call.
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        // Both flags are cleared so the element does not come back enabled with a stale pressed
        // tint.
        IsPressed = false;
        IsPointerInside = false;
        ApplyTint();
    }

    protected void SetPressed(bool pressed) { IsPressed = pressed; ApplyTint(); }
    protected void SetInside(bool inside) { IsPointerInside = inside; ApplyTint(); }

    protected void ApplyTint()
    {
        if (TargetGraphic == null) return;
        // Disabled wins over pressed. The pressed colour needs both flags, so sliding off a held
        // element shows the normal colour and sliding back shows pressed again.
        TargetGraphic.StateTint = !_interactable ? DisabledColor : IsPressed && IsPointerInside ? PressedColor : NormalColor;
    }

    /// <summary>The element's position in canvas units of the canvas above it.</summary>
    protected Vector2? ToCanvas(Vector2 screen) => GetComponentInParent<Canvas>()?.ScreenToCanvas(screen);
}

/// <summary>
/// A pressable element. Pointer down/up/enter/leave and click arrive as C# events; <see cref="OnClick"/> holds
/// the callbacks wired to it. A press that was dragged inside a scroll view does not click.
/// </summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    private Vector2 _downPos;

    public UIEvent OnClick { get; } = new();
    public event Action<PointerEventData>? PointerDown;
    public event Action<PointerEventData>? PointerUp;
    public event Action<PointerEventData>? PointerEnter;
    public event Action<PointerEventData>? PointerExit;
    public event Action<PointerEventData>? Clicked;
    /// <summary>Screen pixels a press may travel inside a scroll view and still click.</summary>
    public float DragThreshold { get; set; } = 12f;

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _downPos = e.Position;
        // Marks the pointer inside as well, so the pressed tint does not depend on an enter event
        // having come first.
        SetInside(true);
        SetPressed(true);
        PointerDown?.Invoke(e);
    }

    public void OnPointerUp(PointerEventData e)
    {
        // Pairs with an accepted press: one that was refused, or cancelled by disabling, raises no
        // PointerUp.
        if (!IsPressed) return;
        SetPressed(false);
        PointerUp?.Invoke(e);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (!IsInteractable()) return;
        SetInside(true);
        PointerEnter?.Invoke(e);
    }

    public void OnPointerExit(PointerEventData e)
    {
        // Tests the flag rather than interactability, so a button switched off under the pointer
        // still clears it on leaving.
        if (!IsPointerInside) return;
        SetInside(false);
        PointerExit?.Invoke(e);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        // With the default threshold of 12, a press released 15 pixels away is dropped under a
        // scroll view but still clicks elsewhere. Key clicks skip the test because _downPos
        // belongs to a pointer press.
        if (!e.FromKey && Vector2.Distance(e.Position, _downPos) > DragThreshold && GetComponentInParent<ScrollView>() != null) return;
        Clicked?.Invoke(e);
        OnClick.Invoke();
    }

    /// <summary>Clicks from code, as a tap would.</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch flipped by clicks; the checkmark graphic is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    private bool _isOn;

    public Graphic? Checkmark { get; set; }
    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            // Setting the same value raises nothing, which also stops a listener that writes the
            // value back from recursing.
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Checkmark != null) Checkmark.Enabled = value;
    }

    /// <summary>
    /// Brings a checkmark assigned after the state was set into line, without raising an event.
    /// </summary>
    protected internal override void Start() => SetIsOnWithoutNotify(_isOn);

    public void OnPointerDown(PointerEventData e) { if (IsInteractable()) { SetInside(true); SetPressed(true); } }
    public void OnPointerUp(PointerEventData e) => SetPressed(false);
    public void OnPointerEnter(PointerEventData e) => SetInside(true);
    public void OnPointerExit(PointerEventData e) => SetInside(false);

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum shown by a fill rectangle and a handle, dragged by a pointer.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler, IPointerUpHandler, IScrollHandler
{
    private float _value;
    private float _min, _max = 1f;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>
    /// Reassigning Value clamps it to the new limit and may notify: at 0.8, lowering the maximum to
    /// 0.5 gives 0.5 and an event.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Value = _value; } }
    public float MaxValue { get => _max; set { _max = value; Value = _value; } }

    public float Value
    {
        get => _value;
        set
        {
            var v = Clamp(value);
            // An unchanged value can still need redrawing after a limit moves: 0.5 sits halfway in
            // 0 to 1 but a quarter along in 0 to 2.
            if (v == _value) { UpdateVisuals(); return; }
            _value = v;
            UpdateVisuals();
            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they count as 0. Swapped limits work: from 10 to
        // 0, a value of 2.5 gives 0.75.
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Value change per wheel notch or arrow key; unless set, a twentieth of the range (whole steps for whole numbers).</summary>
    public float StepSize
    {
        get
        {
            if (_stepSize > 0) return _stepSize;
            float range = MathF.Abs(_max - _min);
            return WholeNumbers ? MathF.Max(1, MathF.Round(range / 20f)) : range / 20f;
        }
        set => _stepSize = float.IsFinite(value) && value > 0 ? value : 0;
    }
    private float _stepSize;

    /// <summary>Moves the value by whole steps (an arrow key, a wheel notch), towards the maximum when positive.</summary>
    public void Step(float steps)
    {
        if (!IsInteractable() || !float.IsFinite(steps)) return;
        Value = _value + steps * StepSize * (_max >= _min ? 1 : -1);
    }

    public void OnScroll(float delta) => Step(delta);

    public void SetValueWithoutNotify(float value)
    {
        _value = Clamp(value);
        UpdateVisuals();
    }

    private float Clamp(float v)
    {
        // Math.Clamp lets NaN through and throws when its lower bound exceeds the upper, so NaN
        // becomes the minimum and the limits are ordered first.
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            Vector2 mn = Vector2.Zero, mx = Vector2.One;
            // At 0.25 the fill spans 0 to 0.25 of its parent, or 0.75 to 1 when reversed.
            if (Reversed) Set(ref mn, axis, 1 - n); else Set(ref mx, axis, n);
            FillRect.AnchorMin = mn;
            FillRect.AnchorMax = mx;
        }
        if (HandleRect != null)
        {
            Vector2 mn = Vector2.Zero, mx = Vector2.One;
            float p = Reversed ? 1 - n : n;
            // Both anchors meet at one point on the sliding axis, so the handle's length there
            // comes from its size delta alone.
            Set(ref mn, axis, p);
            Set(ref mx, axis, p);
            HandleRect.AnchorMin = mn;
            HandleRect.AnchorMax = mx;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        SetInside(true);
        SetPressed(true);
        FollowPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        // Only a drag whose press was accepted moves the value. It may leave the slider, as
        // NormalizedValue clamps the result.
        if (IsPressed && IsInteractable()) FollowPointer(e.Position);
    }

    public void OnPointerUp(PointerEventData e) => SetPressed(false);

    private void FollowPointer(Vector2 screen)
    {
        // Measures against the fill's parent because the fill's anchors are fractions of that
        // rectangle; otherwise the slider's own rectangle serves.
        var area = (FillRect?.Transform.Parent ?? Transform).GameObject.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        if (area == null) return;
        var r = area.ScreenRect;
        // Screen Y runs down, so vertical sliders measure up from the bottom edge: bottom 300,
        // height 200 and pointer 250 give 0.25, or 0.75 when reversed.
        float n = Vertical
            ? (r.Height > 0 ? (r.YMax - screen.Y) / r.Height : 0)
            : (r.Width > 0 ? (screen.X - r.X) / r.Width : 0);
        NormalizedValue = Reversed ? 1 - n : n;
    }
}
