using ZV.Platform.Rendering;
using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>
/// Draws the key focus: a light rounded outline in a halo of the kit's accent colour around the focused element, above
/// every screen, while the player works the screens with keys or a gamepad. It follows the element as it moves
/// (lists scrolling, popups sliding in) and keeps inside the list that clips it.
/// </summary>
[ExecutionOrder(9500)]
public sealed class FocusRing : Component
{
    public const int SortingOrder = 31000;
    private const int TexSize = 128;
    private const float Corner = 56f;

    private FocusNavigator? _navigator;
    private Image _ring = null!;
    private RectTransform _rect = null!;

    /// <summary>The world's navigator with this ring over it, once per world.</summary>
    public static FocusNavigator Install(World world)
    {
        var nav = FocusNavigator.Install(world);
        if (nav.GetComponent<FocusRing>() == null) nav.GameObject.AddComponent<FocusRing>();
        return nav;
    }

    /// <summary>The ring's rectangle on screen while it is drawn, else null (tests and screenshots check it).</summary>
    public UIRect? Shown => _ring.GameObject.ActiveSelf ? _rect.ScreenRect : null;

    protected override void Awake()
    {
        _navigator = GetComponent<FocusNavigator>();
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.ScaleWithScreenSize = false;
        canvas.ConstantScaleFactor = 1f;
        var go = GameObject.CreateChild("Ring");
        _rect = go.AddComponent<RectTransform>();
        _rect.AnchorMin = _rect.AnchorMax = Vector2.Zero;
        _rect.Pivot = Vector2.Zero;
        _ring = go.AddComponent<Image>();
        _ring.Sprite = RingSprite;
        _ring.Type = ImageType.Sliced;
        _ring.Border = new Vector4(Corner, Corner, Corner, Corner);
        _ring.RaycastTarget = false;
        go.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var nav = _navigator;
        var target = nav?.Focused;
        var rt = target?.GetComponent<RectTransform>();
        bool show = nav is { Visible: true } && target is { IsDestroyed: false } && target.IsActiveAndEnabled && rt != null && !Input.KeysBlocked;
        if (!show)
        {
            if (_ring.GameObject.ActiveSelf) _ring.GameObject.SetActive(false);
            return;
        }
        var r = rt!.ScreenRect;
        // Inside a list, the ring keeps to the part of the element the list shows.
        var g = target!.GetComponent<Graphic>() ?? target.GetComponentInChildren<Graphic>();
        if (g is { IsClipped: true }) r = r.Intersect(g.ClipRect);
        if (r.Width <= 0 || r.Height <= 0)
        {
            _ring.GameObject.SetActive(false);
            return;
        }
        float scale = Math.Clamp(World.ScreenHeight / 1080f, 0.5f, 1.5f);
        float pad = 10f * scale;
        // Corners as round as the element allows: a pill gets a pill, a wide row a softly rounded box.
        _ring.BorderScale = MathF.Min(scale, MathF.Min(r.Width, r.Height) / 2f / Corner + pad / Corner);
        _rect.AnchoredPosition = new Vector2(r.X - pad, World.ScreenHeight - r.YMax - pad);
        _rect.SizeDelta = new Vector2(r.Width + 2 * pad, r.Height + 2 * pad);
        // A slow pulse makes the focus easy to find on a busy screen.
        float pulse = 0.8f + 0.2f * MathF.Sin((float)World.Time.RealtimeSinceStartupAsDouble * 5f);
        _ring.Color = new Color(1, 1, 1, pulse);
        if (!_ring.GameObject.ActiveSelf) _ring.GameObject.SetActive(true);
        var at = (target.GameObject.Name, (int)(r.X - pad), (int)(r.Y - pad), (int)(r.Width + 2 * pad), (int)(r.Height + 2 * pad));
        if (at != _logged)
        {
            // Where the ring is drawn, in window pixels (tests compare it with the picture).
            _logged = at;
            World.Log.Debug($"focus ring: {at.Name} {at.Item2} {at.Item3} {at.Item4} {at.Item5}");
        }
    }

    private (string Name, int, int, int, int) _logged;

    private static Sprite? _sprite;

    // A rounded outline with a soft outer glow; nine-sliced on its corners.
    private static Sprite RingSprite => _sprite ??= MakeRing();

    private static Sprite MakeRing()
    {
        var px = new byte[TexSize * TexSize * 4];
        const float inset = 10f, radius = 46f, stroke = 6f, glow = 10f;
        for (int y = 0; y < TexSize; y++)
        for (int x = 0; x < TexSize; x++)
        {
            // Signed distance to the rounded rectangle's edge (negative inside).
            float cx = x + 0.5f, cy = y + 0.5f;
            float hx = TexSize / 2f - inset - radius, hy = hx;
            float qx = MathF.Abs(cx - TexSize / 2f) - hx, qy = MathF.Abs(cy - TexSize / 2f) - hy;
            float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
            float d = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            float line = Math.Clamp(stroke / 2f + 0.75f - MathF.Abs(d + stroke / 2f), 0f, 1f);
            float halo = d > 0 ? MathF.Pow(Math.Clamp(1f - d / glow, 0f, 1f), 1.5f) * 0.85f : 0f;
            // A light core line that reads on any button colour, in a halo of the accent colour.
            float a = MathF.Max(line, halo);
            float core = a > 0 ? line / a : 0;
            var c = UiArt.Accent;
            var t = UiArt.Text;
            int i = (y * TexSize + x) * 4;
            px[i] = (byte)(255f * (c.r + (t.r - c.r) * core));
            px[i + 1] = (byte)(255f * (c.g + (t.g - c.g) * core));
            px[i + 2] = (byte)(255f * (c.b + (t.b - c.b) * core));
            px[i + 3] = (byte)(a * 255f + 0.5f);
        }
        return new Sprite("focus_ring", new Texture2D("focus_ring", TexSize, TexSize, rgba: px));
    }
}
