using System.Numerics;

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
}

/// <summary>A sprite drawn as a quad in the XY plane of its transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
}

/// <summary>A polyline in world (or local) space with a width and a colour.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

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
}

/// <summary>Perspective (or orthographic) camera.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.02f, 0.02f, 0.05f, 1);
    public int Depth { get; set; }

    /// <summary>Width over height of the screen this camera draws to.</summary>
    public float Aspect => World.ScreenHeight > 0 ? (float)World.ScreenWidth / World.ScreenHeight : 1f;
}
