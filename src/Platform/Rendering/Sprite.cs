using System.Numerics;

namespace ZV.Platform.Rendering;

/// <summary>An image the host can upload to the GPU: a file among the built-in resources or pixels in memory.</summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, string? path = null, byte[]? rgba = null)
    {
        Name = name;
        Width = width;
        Height = height;
        Path = path;
        Rgba = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>PNG file the host loads, when the texture comes from a file.</summary>
    public string? Path { get; }
    /// <summary>RGBA8 pixels, when the texture was made in memory.</summary>
    public byte[]? Rgba { get; }
    /// <summary>Host-side handle, set by the renderer.</summary>
    public object? HostHandle { get; set; }
}

/// <summary>A rectangle of a texture with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, Vector4? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Name = name;
        Texture = texture;
        Rect = rect ?? new Vector4(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    /// <summary>x, y, width, height in texture pixels.</summary>
    public Vector4 Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public float Width => Rect.Z;
    public float Height => Rect.W;

    public override string ToString() => Name;
}
