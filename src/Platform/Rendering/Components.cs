using System.Numerics;
using System.Runtime.CompilerServices;

namespace ZV.Platform.Rendering;

// World drawing data. Components only hold what to draw; the host's renderer reads them each frame.

/// <summary>Colour properties by name ("_Color", "_TintColor") and a texture.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name = "Material") { Name = name; }

    public string Name { get; set; }
    public Texture2D? MainTexture { get; set; }
    /// <summary>Additive blending (glows, particles) instead of alpha blending.</summary>
    public bool Additive { get; set; }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public void SetColor(string property, Color value) => _colors[property] = value;
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;
    public bool HasColor(string property) => _colors.ContainsKey(property);
}

/// <summary>Base of drawable components.</summary>
public abstract class Renderer : Component
{
    public List<Material> Materials { get; } = new();
    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (value == null) { Materials.Clear(); return; }
            if (Materials.Count == 0) Materials.Add(value); else Materials[0] = value;
        }
    }
    /// <summary>Draw order among renderers at similar depth; higher draws later.</summary>
    public int SortingOrder { get; set; }

    private static readonly WorldRegistry<Renderer> Registry = new();

    /// <summary>Renderers enabled in a world, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> ActiveRenderers(World world) => Registry.Of(world);

    protected internal override void OnEnable() => Registry.Add(this);

    protected internal override void OnDisable() => Registry.Remove(this);

    protected internal override void OnDestroy() => OnDisable();

    /// <summary>Tint of the first material: its "_TintColor" when present, else "_Color" (white without a material).</summary>
    public Color MaterialTint
    {
        get
        {
            var m = Material;
            if (m == null) return Color.White;
            return m.HasColor("_TintColor") ? m.GetColor("_TintColor") : m.GetColor("_Color");
        }
    }
}

/// <summary>A sprite drawn as a quad in the XY plane of its transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Corners of the quad in local units (the sprite's pixels over its pixels-per-unit, around its pivot).</summary>
    public (Vector2 min, Vector2 max) LocalBounds
    {
        get
        {
            if (Sprite == null) return (Vector2.Zero, Vector2.Zero);
            var size = new Vector2(Sprite.Width, Sprite.Height) / MathF.Max(Sprite.PixelsPerUnit, 1e-6f);
            var min = -Sprite.Pivot * size;
            return (min, min + size);
        }
    }

    /// <summary>Texture coordinates (u0, v0 at the quad's bottom-left; u1, v1 at its top-right), image rows top-down.</summary>
    public Vector4 UV
    {
        get
        {
            if (Sprite == null) return new Vector4(0, 0, 1, 1);
            float tw = MathF.Max(1, Sprite.Texture.Width), th = MathF.Max(1, Sprite.Texture.Height);
            var r = Sprite.Rect;
            float u0 = r.X / tw, u1 = (r.X + r.Z) / tw;
            float vTop = r.Y / th, vBottom = (r.Y + r.W) / th;
            if (FlipX) (u0, u1) = (u1, u0);
            float v0 = vBottom, v1 = vTop;
            if (FlipY) (v0, v1) = (v1, v0);
            return new Vector4(u0, v0, u1, v1);
        }
    }

    /// <summary>Colour to draw with: the renderer's colour times its material tint.</summary>
    public Color DrawColor => Color * MaterialTint;
}

/// <summary>How a line's ribbon is turned: towards the camera, or flat in its transform's XY plane.</summary>
public enum LineAlignment { View, TransformZ }

/// <summary>A polyline in world (or local) space with a width and a colour.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    public int PositionCount
    {
        get => _positions.Length;
        set { if (value != _positions.Length) Array.Resize(ref _positions, Math.Max(0, value)); }
    }

    public void SetPosition(int index, Vector3 p) => _positions[index] = p;
    public Vector3 GetPosition(int index) => _positions[index];
    public void SetPositions(ReadOnlySpan<Vector3> ps)
    {
        PositionCount = ps.Length;
        ps.CopyTo(_positions);
    }

    public ReadOnlySpan<Vector3> Positions => _positions;

    /// <summary>Point i in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? _positions[index] : Vector3.Transform(_positions[index], Transform.LocalToWorld);

    /// <summary>Total length of the polyline in its own space.</summary>
    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < _positions.Length; i++) l += Vector3.Distance(_positions[i - 1], _positions[i]);
            return l;
        }
    }
}

/// <summary>
/// Perspective (or orthographic) camera looking along its transform's local +Z with +Y up and +X to the right.
/// Screen points are in pixels from the top-left corner of the screen (Y down); their Z is the depth along the
/// view direction.
/// </summary>
public sealed class Camera : Component
{
    private static readonly WorldRegistry<Camera> Registry = new();

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.02f, 0.02f, 0.05f, 1);
    public int Depth { get; set; }

    /// <summary>Width over height of the screen this camera draws to.</summary>
    public float Aspect => World.ScreenHeight > 0 ? (float)World.ScreenWidth / World.ScreenHeight : 1f;
    public int PixelWidth => World.ScreenWidth;
    public int PixelHeight => World.ScreenHeight;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Transform.Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Transform.Rotation);

    public static IReadOnlyList<Camera> ActiveCameras(World world) => Registry.Of(world);

    /// <summary>The camera tagged "MainCamera", else the enabled camera of lowest depth.</summary>
    public static Camera? Main(World world)
    {
        Camera? best = null;
        var all = ActiveCameras(world);
        for (int i = 0; i < all.Count; i++) // indexed: called every frame, and an interface enumerator allocates
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.GameObject.Tag == "MainCamera") return c;
            if (best == null || c.Depth < best.Depth) best = c;
        }
        return best;
    }

    protected internal override void OnEnable() => Registry.Add(this);

    protected internal override void OnDisable() => Registry.Remove(this);

    protected internal override void OnDestroy() => OnDisable();

    /// <summary>World to view space: X right, Y up, Z forward (depth).</summary>
    public Vector3 WorldToView(Vector3 world)
    {
        var rel = world - Transform.Position;
        var q = Quaternion.Inverse(Transform.Rotation);
        return Vector3.Transform(rel, q);
    }

    public Vector3 ViewToWorld(Vector3 view) => Transform.Position + Vector3.Transform(view, Transform.Rotation);

    /// <summary>Half extents of the view at depth 1 (perspective) or in world units (orthographic).</summary>
    private Vector2 HalfExtents(float depth)
    {
        if (Orthographic) return new Vector2(OrthographicSize * Aspect, OrthographicSize);
        float h = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f) * depth;
        return new Vector2(h * Aspect, h);
    }

    /// <summary>Pixels from the top-left corner; Z is the depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToView(world);
        float depth = v.Z;
        var half = HalfExtents(Orthographic ? 1f : MathF.Abs(depth) < 1e-6f ? 1e-6f : depth);
        float nx = v.X / half.X, ny = v.Y / half.Y;
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (1f - ny) * 0.5f * PixelHeight, depth);
    }

    /// <summary>The world point at screen pixel (X, Y) and depth Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float nx = PixelWidth > 0 ? screen.X / PixelWidth * 2f - 1f : 0f;
        float ny = PixelHeight > 0 ? 1f - screen.Y / PixelHeight * 2f : 0f;
        var half = HalfExtents(Orthographic ? 1f : screen.Z);
        return ViewToWorld(new Vector3(nx * half.X, ny * half.Y, screen.Z));
    }

    /// <summary>Ray from the camera through a screen pixel (direction normalised).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        if (Orthographic)
        {
            var o = ScreenToWorldPoint(new Vector3(screen, 0));
            return (o, Forward);
        }
        var p = ScreenToWorldPoint(new Vector3(screen, 1f));
        return (Transform.Position, Vector3.Normalize(p - Transform.Position));
    }

    /// <summary>
    /// Corners of the view at depth <paramref name="z"/> in camera-local space, in the order bottom-left,
    /// top-left, top-right, bottom-right.
    /// </summary>
    public void CalculateFrustumCorners(float z, Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Need four corners", nameof(corners));
        var h = HalfExtents(z);
        corners[0] = new Vector3(-h.X, -h.Y, z);
        corners[1] = new Vector3(-h.X, h.Y, z);
        corners[2] = new Vector3(h.X, h.Y, z);
        corners[3] = new Vector3(h.X, -h.Y, z);
    }

    /// <summary>View matrix for a right-handed renderer (camera looking down -Z), row-vector convention.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            var f = Forward;
            var r = Right;
            var u = Up;
            var back = -f;
            return new Matrix4x4(
                r.X, u.X, back.X, 0,
                r.Y, u.Y, back.Y, 0,
                r.Z, u.Z, back.Z, 0,
                -Vector3.Dot(r, pos), -Vector3.Dot(u, pos), -Vector3.Dot(back, pos), 1);
        }
    }

    /// <summary>Projection matrix (OpenGL clip space), row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix =>
        Orthographic
            ? Matrix4x4.CreateOrthographic(OrthographicSize * 2f * Aspect, OrthographicSize * 2f, NearClip, FarClip)
            : Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 180f, Aspect, MathF.Max(NearClip, 1e-4f), MathF.Max(FarClip, NearClip + 1e-3f));
}
