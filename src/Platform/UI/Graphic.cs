using System.Numerics;
using ZV.Platform.Rendering;

namespace ZV.Platform.UI;

/// <summary>Base of drawable UI elements: a colour, whether it takes pointer hits, and what the last layout pass placed.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Set by selectables (pressed/disabled tint); multiplied with <see cref="Color"/> when drawn.</summary>
    public Color StateTint { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    public Material? Material { get; set; }

    /// <summary>The element's layout; added when the graphic wakes if missing.</summary>
    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
    private RectTransform? _rect;

    // Written by the canvas layout pass, read by the host renderer and ray casts.
    public UIRect ScreenRect { get; internal set; }
    public UIRect ClipRect { get; internal set; }
    public bool IsClipped { get; internal set; }
    /// <summary>Product of the canvas-group alphas above this element.</summary>
    public float InheritedAlpha { get; internal set; } = 1f;
    internal bool BlocksRaycasts;

    /// <summary>Colour to draw with: colour × state tint × inherited alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * StateTint;
            c.a *= InheritedAlpha;
            return c;
        }
    }

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Hit test in screen pixels against the last layout.</summary>
    public virtual bool HitTest(Vector2 screenPos) =>
        ScreenRect.Contains(screenPos) && (!IsClipped || ClipRect.Contains(screenPos));
}
