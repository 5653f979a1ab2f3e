using Raylib_cs;
using ZV.Platform;
using PTexture = ZV.Platform.Rendering.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace ZV.Desktop.Rendering;

/// <summary>
/// GPU textures for the platform's textures, made on first use (a window must exist by then) from a PNG path or
/// from RGBA bytes, with mipmaps and trilinear filtering. A texture that cannot be loaded is drawn white and
/// reported once.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<PTexture, RTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<PTexture> _failed = new(ReferenceEqualityComparer.Instance);
    private readonly Log? _log;
    private RTexture _white;
    private bool _hasWhite;

    public TextureCache(Log? log = null) { _log = log; }

    public int Count => _textures.Count;

    /// <summary>A 1x1 white texture for untextured quads.</summary>
    public RTexture White
    {
        get
        {
            if (!_hasWhite)
            {
                var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
                _white = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                _hasWhite = true;
            }
            return _white;
        }
    }

    public RTexture Get(PTexture? texture)
    {
        if (texture == null) return White;
        if (_textures.TryGetValue(texture, out var t)) return t;
        if (_failed.Contains(texture)) return White;
        if (TryLoad(texture, out t))
        {
            _textures[texture] = t;
            texture.HostHandle = t.Id;
            return t;
        }
        _failed.Add(texture);
        return White;
    }

    private unsafe bool TryLoad(PTexture texture, out RTexture result)
    {
        result = default;
        Image img;
        if (texture.Rgba != null)
        {
            long need = (long)texture.Width * texture.Height * 4;
            if (texture.Width <= 0 || texture.Height <= 0 || texture.Rgba.Length < need)
            {
                _log?.Error($"Texture {texture.Name}: {texture.Rgba.Length} bytes do not hold {texture.Width}x{texture.Height} RGBA pixels");
                return false;
            }
            fixed (byte* p = texture.Rgba)
            {
                img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                result = Upload(img);
            }
            return result.Id != 0;
        }
        if (texture.Path == null || !File.Exists(texture.Path))
        {
            _log?.Error($"Texture {texture.Name}: file not found: {texture.Path}");
            return false;
        }
        img = Raylib.LoadImage(texture.Path);
        if (img.Width == 0 || img.Height == 0)
        {
            _log?.Error($"Texture {texture.Name}: cannot decode {texture.Path}");
            return false;
        }
        result = Upload(img);
        Raylib.UnloadImage(img);
        return result.Id != 0;
    }

    private const int MinFilter = 0x2801, LinearMipmapNearest = 0x2701; // GL_TEXTURE_MIN_FILTER, GL_LINEAR_MIPMAP_NEAREST

    private static RTexture Upload(Image img)
    {
        var t = Raylib.LoadTextureFromImage(img);
        if (t.Id == 0) return t;
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        // Minified: bilinear within the nearest mipmap level. Trilinear samples two levels per pixel, a cost a
        // software rasteriser pays in full for no difference a player sees at these sizes.
        if (t.Mipmaps > 1) Rlgl.TextureParameters(t.Id, MinFilter, LinearMipmapNearest);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    /// <summary>Frees the GPU copy of a texture that will not be drawn again (it is reloaded if it is).</summary>
    public void Release(PTexture texture)
    {
        _failed.Remove(texture);
        if (!_textures.Remove(texture, out var t)) return;
        Raylib.UnloadTexture(t);
        texture.HostHandle = null;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        if (_hasWhite) Raylib.UnloadTexture(_white);
        _hasWhite = false;
    }
}
