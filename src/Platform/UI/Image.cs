using System.Numerics;
using ZV.Platform.Rendering;

namespace ZV.Platform.UI;

public enum ImageType { Simple, Filled, Sliced }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain colour) drawn in a UI rectangle, optionally filled part-way.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    public bool PreserveAspect { get; set; }
    /// <summary>For sliced images: the sprite's unstretched edges in pixels (left, bottom, right, top).</summary>
    public Vector4 Border { get; set; }
    /// <summary>For sliced images: canvas units per border pixel.</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Sprite.Width, Sprite.Height);
    }

    /// <summary>The drawn rectangle inside <paramref name="rect"/>: the whole rect, or the sprite's aspect fitted and centred.</summary>
    public UIRect AspectRect(UIRect rect)
    {
        if (!PreserveAspect || Sprite == null || Sprite.Width <= 0 || Sprite.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float sa = Sprite.Width / Sprite.Height, ra = rect.Width / rect.Height;
        if (ra > sa)
        {
            float w = rect.Height * sa;
            return new UIRect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }
        float h = rect.Width / sa;
        return new UIRect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }

    /// <summary>
    /// For horizontal and vertical fills: the visible part as fractions of the rectangle (x from the left, y from
    /// the bottom, width, height). Simple images and radial fills give the whole rectangle.
    /// </summary>
    public UIRect LinearFillFraction()
    {
        if (Type != ImageType.Filled || FillMethod == FillMethod.Radial360) return new UIRect(0, 0, 1, 1);
        float f = _fill;
        if (FillMethod == FillMethod.Horizontal)
            return FillOrigin == 1 ? new UIRect(1 - f, 0, f, 1) : new UIRect(0, 0, f, 1);
        return FillOrigin == 1 ? new UIRect(0, 1 - f, 1, f) : new UIRect(0, 0, 1, f);
    }

    /// <summary>
    /// Radial fill as a triangle fan in fractions of the rectangle (x right, y up): the centre first, then the
    /// outline points from the fill origin around the swept angle. Returns the number of points written (0 when
    /// nothing is visible). <paramref name="fan"/> needs 7 entries.
    /// </summary>
    public int RadialFan(Span<Vector2> fan)
    {
        if (fan.Length < 7) throw new ArgumentException("Radial fan needs 7 points", nameof(fan));
        float sweep = _fill * 360f;
        if (sweep <= 0f) return 0;
        float start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float dir = FillClockwise ? -1f : 1f;
        int n = 0;
        fan[n++] = new Vector2(0.5f, 0.5f);
        fan[n++] = OnSquare(start);
        // Corners of the square sit at 45 + 90k degrees; add those inside the sweep, in sweep order.
        for (int k = 0; k < 4; k++)
        {
            // Angle from start to the k-th corner met in the sweep direction.
            float first = dir > 0 ? Mod(45f - start, 90f) : Mod(start - 45f, 90f);
            if (first == 0f) first = 90f;
            float off = first + 90f * k;
            if (off >= sweep) break;
            fan[n++] = OnSquare(start + dir * off);
        }
        fan[n++] = OnSquare(start + dir * sweep);
        return n;
    }

    private static float Mod(float a, float m) => ((a % m) + m) % m;

    private static Vector2 OnSquare(float deg)
    {
        float r = deg * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        float t = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(Snap(0.5f + c * t), Snap(0.5f + s * t));
    }

    private static float Snap(float v) => MathF.Abs(v) < 1e-5f ? 0f : MathF.Abs(v - 1f) < 1e-5f ? 1f : MathF.Abs(v - 0.5f) < 1e-5f ? 0.5f : v;
}
