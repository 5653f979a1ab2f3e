using Raylib_cs;
using ZV.Platform;
using RTexture = Raylib_cs.Texture2D;

namespace ZV.Desktop.Rendering;

/// <summary>
/// Pages of small images packed in rows, each image with a border of its own edge pixels so that filtering
/// and the smaller mipmap levels behave as with a texture of its own (clamped at its edges). Cells are placed
/// on an 8-pixel grid and pages keep mipmap levels 0 to 3 only, so each cell's levels are made from its own
/// pixels and uploaded with it: adding an image (a glyph in the middle of a song) never rebuilds a page.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;
    /// <summary>Border around each image: 1 pixel still at the last mipmap level.</summary>
    private const int Pad = 8;
    private const int MaxWidth = 1536, MaxHeight = 512;
    /// <summary>Mipmap levels below the full size (a cell at level 3 is an eighth of its size).</summary>
    private const int Levels = 3;

    private sealed class Page
    {
        public RTexture Texture;
        public int X, Y, RowHeight;
    }

    private readonly List<Page> _pages = new();
    private readonly Log? _log;
    private byte[] _scratch = Array.Empty<byte>();

    public TextureAtlas(Log? log = null) { _log = log; }

    public int PageCount => _pages.Count;

    public static bool Fits(int w, int h) => w > 0 && h > 0 && w <= MaxWidth && h <= MaxHeight;

    /// <summary>Copies RGBA pixels into a page; false when they do not fit or no page can be made.</summary>
    public bool TryAdd(ReadOnlySpan<byte> rgba, int w, int h, out TextureCache.TextureRegion region)
    {
        region = default;
        if (!Fits(w, h) || rgba.Length < w * h * 4) return false;
        int pw = Align(w + 2 * Pad), ph = Align(h + 2 * Pad);
        Page? page = null;
        foreach (var p in _pages)
            if (Place(p, pw, ph)) { page = p; break; }
        if (page == null)
        {
            page = NewPage();
            if (page == null || !Place(page, pw, ph)) return false;
        }
        int x = page.X - pw, y = page.Y; // Place advanced the row past this cell
        Upload(page, rgba, w, h, x, y, pw, ph);
        region = new TextureCache.TextureRegion(page.Texture, x + Pad, y + Pad, w, h);
        return true;
    }

    private static int Align(int v) => (v + 7) & ~7;

    // Claims a cell in the current row, or opens a new row below it.
    private static bool Place(Page p, int w, int h)
    {
        if (p.X + w > PageSize)
        {
            p.Y += p.RowHeight;
            p.X = 0;
            p.RowHeight = 0;
        }
        if (p.Y + h > PageSize) return false;
        p.X += w;
        p.RowHeight = Math.Max(p.RowHeight, h);
        return true;
    }

    private Page? NewPage()
    {
        if (!Gl.Available) return null;
        var img = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(0, 0, 0, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Id == 0)
        {
            _log?.Error("Texture atlas: cannot make a page");
            return null;
        }
        Raylib.GenTextureMipmaps(ref tex); // allocates the levels; the cells fill them
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Rlgl.TextureParameters(tex.Id, 0x2801, 0x2701); // GL_TEXTURE_MIN_FILTER: bilinear in the nearest level
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Gl.MaxLevel(tex.Id, Levels);
        var page = new Page { Texture = tex };
        _pages.Add(page);
        return page;
    }

    private void Upload(Page page, ReadOnlySpan<byte> rgba, int w, int h, int x, int y, int pw, int ph)
    {
        int need = pw * ph * 4;
        if (_scratch.Length < need * 2) _scratch = new byte[need * 2];
        var cell = _scratch.AsSpan(0, need);
        for (int row = 0; row < ph; row++)
        {
            int sy = Math.Clamp(row - Pad, 0, h - 1);
            var src = rgba.Slice(sy * w * 4, w * 4);
            var line = cell.Slice(row * pw * 4, pw * 4);
            src.CopyTo(line.Slice(Pad * 4));
            // Edge pixels repeated into the border, as clamping would read them.
            for (int i = 0; i < Pad; i++) src.Slice(0, 4).CopyTo(line.Slice(i * 4));
            for (int i = Pad + w; i < pw; i++) src.Slice((w - 1) * 4, 4).CopyTo(line.Slice(i * 4));
        }
        // Batched quads may still sample this page: draw them before it changes.
        Rlgl.DrawRenderBatchActive();
        Gl.SubImage(page.Texture.Id, 0, x, y, pw, ph, cell);
        // Each level averages 2x2 pixels of the one above, as glGenerateMipmap does; the grid keeps them exact.
        int lw = pw, lh = ph;
        for (int level = 1; level <= Levels; level++)
        {
            int nw = lw / 2, nh = lh / 2;
            var above = _scratch.AsSpan(0, lw * lh * 4);
            var below = _scratch.AsSpan(need, nw * nh * 4);
            for (int j = 0; j < nh; j++)
                for (int i = 0; i < nw; i++)
                {
                    int a = (2 * j * lw + 2 * i) * 4, b = a + lw * 4, o = (j * nw + i) * 4;
                    for (int c = 0; c < 4; c++)
                        below[o + c] = (byte)((above[a + c] + above[a + 4 + c] + above[b + c] + above[b + 4 + c] + 2) >> 2);
                }
            Gl.SubImage(page.Texture.Id, level, x >> level, y >> level, nw, nh, below);
            below.CopyTo(_scratch.AsSpan(0, nw * nh * 4));
            lw = nw;
            lh = nh;
        }
    }

    public void Dispose()
    {
        foreach (var p in _pages) Raylib.UnloadTexture(p.Texture);
        _pages.Clear();
    }

    /// <summary>The two texture calls raylib does not offer: a sub-image at a mipmap level, and the last level.</summary>
    private static unsafe class Gl
    {
        private static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> _subImage;
        private static delegate* unmanaged[Cdecl]<int, int, int, void> _parameteri;
        private static bool? _available;

        public static bool Available => _available ??= Load();

        private static bool Load()
        {
            if (!GlLibrary.TryExport("glTexSubImage2D", out var sub) || !GlLibrary.TryExport("glTexParameteri", out var par)) return false;
            _subImage = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)sub;
            _parameteri = (delegate* unmanaged[Cdecl]<int, int, int, void>)par;
            return true;
        }

        public static void MaxLevel(uint texture, int level)
        {
            Rlgl.EnableTexture(texture);
            _parameteri(0x0DE1, 0x813D, level); // GL_TEXTURE_2D, GL_TEXTURE_MAX_LEVEL
            Rlgl.DisableTexture();
        }

        public static void SubImage(uint texture, int level, int x, int y, int w, int h, ReadOnlySpan<byte> rgba)
        {
            Rlgl.EnableTexture(texture);
            fixed (byte* p = rgba)
                _subImage(0x0DE1, level, x, y, w, h, 0x1908, 0x1401, p); // GL_TEXTURE_2D, GL_RGBA, GL_UNSIGNED_BYTE
            Rlgl.DisableTexture();
        }
    }
}
