using Raylib_cs;
using ZV.Platform;
using PTexture = ZV.Platform.Rendering.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace ZV.Desktop.Rendering;

/// <summary>
/// GPU textures for the platform's textures, made on first use (a window must exist by then) from a PNG path or
/// from RGBA bytes, with mipmaps and trilinear filtering. A texture that cannot be loaded is drawn white and
/// reported once.
/// <see cref="Region"/> packs small textures (and glyphs, through <see cref="Atlas"/>) into shared atlas pages
/// instead, so that sprites of different images go to the GPU in one draw call: a software rasteriser pays for
/// every draw call far more than for the pixels of a small sprite.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<PTexture, RTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<PTexture> _failed = new(ReferenceEqualityComparer.Instance);
    private readonly Log? _log;
    private RTexture _white;
    private bool _hasWhite;

    public TextureCache(Log? log = null) { _log = log; }

    /// <summary>Where a texture's pixels are on the GPU: the texture to bind and the image's place in it.</summary>
    public readonly struct TextureRegion(RTexture texture, float x, float y, float width, float height)
    {
        public readonly RTexture Texture = texture;
        /// <summary>Top-left corner and size of the image in the texture, in its pixels.</summary>
        public readonly float X = x, Y = y, Width = width, Height = height;

        /// <summary>Maps the image's own texture coordinates (0..1) into the bound texture.</summary>
        public float U(float u) => (X + u * Width) / Texture.Width;
        public float V(float v) => (Y + v * Height) / Texture.Height;
    }

    private readonly Dictionary<PTexture, TextureRegion> _regions = new(ReferenceEqualityComparer.Instance);
    private TextureAtlas? _atlas;
    private TextureRegion _whiteRegion;

    /// <summary>The shared atlas pages (made with the first region).</summary>
    public TextureAtlas Atlas => _atlas ??= new TextureAtlas(_log);

    /// <summary>A white rectangle in the atlas, for untextured quads batched with textured ones.</summary>
    public TextureRegion WhiteRegion
    {
        get
        {
            if (_whiteRegion.Texture.Id == 0)
            {
                var px = new byte[8 * 8 * 4];
                Array.Fill(px, (byte)255);
                // Sampled at the centre only, so that filtering never reaches the neighbours.
                _whiteRegion = Atlas.TryAdd(px, 8, 8, out var r) ? new TextureRegion(r.Texture, r.X + 4, r.Y + 4, 0, 0) : new TextureRegion(White, 0, 0, 1, 1);
            }
            return _whiteRegion;
        }
    }

    /// <summary>
    /// The atlas region of a texture (its own GPU texture when it is too large for a page); white when it
    /// cannot be loaded.
    /// </summary>
    public TextureRegion Region(PTexture? texture)
    {
        if (texture == null) return WhiteRegion;
        if (_regions.TryGetValue(texture, out var r)) return r;
        r = LoadRegion(texture);
        _regions[texture] = r;
        return r;
    }

    private unsafe TextureRegion LoadRegion(PTexture texture)
    {
        if (_failed.Contains(texture)) return WhiteRegion;
        if (!TextureAtlas.Fits(texture.Width, texture.Height) || (texture.Rgba == null && texture.Path == null))
            return Whole(texture);
        if (texture.Rgba != null)
        {
            if (texture.Width <= 0 || texture.Height <= 0 || texture.Rgba.Length < (long)texture.Width * texture.Height * 4) return Whole(texture);
            return Atlas.TryAdd(texture.Rgba, texture.Width, texture.Height, out var r) ? r : Whole(texture);
        }
        if (!File.Exists(texture.Path)) return Whole(texture);
        var img = Raylib.LoadImage(texture.Path);
        try
        {
            if (img.Width == 0 || img.Height == 0 || !TextureAtlas.Fits(img.Width, img.Height)) return Whole(texture);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var span = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            return Atlas.TryAdd(span, img.Width, img.Height, out var r) ? r : Whole(texture);
        }
        finally { Raylib.UnloadImage(img); }
    }

    private TextureRegion Whole(PTexture texture)
    {
        var t = Get(texture);
        return t.Id == White.Id ? WhiteRegion : new TextureRegion(t, 0, 0, t.Width, t.Height);
    }

    public int Count => _textures.Count;

    /// <summary>The textures on the GPU now, with their GPU sizes.</summary>
    public IEnumerable<(PTexture Texture, int Width, int Height)> Loaded => _textures.Select(kv => (kv.Key, kv.Value.Width, kv.Value.Height));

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
        _regions.Remove(texture); // its atlas space stays taken: pages are freed with the cache
        if (!_textures.Remove(texture, out var t)) return;
        Raylib.UnloadTexture(t);
        texture.HostHandle = null;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        _regions.Clear();
        _atlas?.Dispose();
        _atlas = null;
        _whiteRegion = default;
        if (_hasWhite) Raylib.UnloadTexture(_white);
        _hasWhite = false;
    }
}
