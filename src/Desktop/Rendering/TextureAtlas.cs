using Raylib_cs;
using ZV.Platform;
using RTexture = Raylib_cs.Texture2D;

namespace ZV.Desktop.Rendering;

/// <summary>
/// Pages of small images packed in rows, each image with a border of its own edge pixels so that filtering
/// and the smaller mipmap levels behave as with a texture of its own (clamped at its edges). Pixels are added
/// to the GPU page at once; its mipmaps are rebuilt before the next draw that may use them.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;
    /// <summary>Border around each image: 1 pixel still at the fourth mipmap level.</summary>
    private const int Pad = 8;
    private const int MaxWidth = 1536, MaxHeight = 512;

    private sealed class Page
    {
        public RTexture Texture;
        public int X, Y, RowHeight;
        public bool MipsStale;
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
        var img = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(0, 0, 0, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Id == 0)
        {
            _log?.Error("Texture atlas: cannot make a page");
            return null;
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        if (tex.Mipmaps > 1) Rlgl.TextureParameters(tex.Id, 0x2801, 0x2701); // bilinear in the nearest mipmap level
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var page = new Page { Texture = tex };
        _pages.Add(page);
        return page;
    }

    private unsafe void Upload(Page page, ReadOnlySpan<byte> rgba, int w, int h, int x, int y, int pw, int ph)
    {
        int need = pw * ph * 4;
        if (_scratch.Length < need) _scratch = new byte[need];
        var dst = _scratch.AsSpan(0, need);
        for (int row = 0; row < ph; row++)
        {
            int sy = Math.Clamp(row - Pad, 0, h - 1);
            var src = rgba.Slice(sy * w * 4, w * 4);
            var line = dst.Slice(row * pw * 4, pw * 4);
            src.CopyTo(line.Slice(Pad * 4));
            // Edge pixels repeated into the border, as clamping would read them.
            for (int i = 0; i < Pad; i++) src.Slice(0, 4).CopyTo(line.Slice(i * 4));
            for (int i = Pad + w; i < pw; i++) src.Slice((w - 1) * 4, 4).CopyTo(line.Slice(i * 4));
        }
        // Batched quads may still sample this page: draw them before it changes.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = _scratch)
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, pw, ph), p);
        page.MipsStale = true;
    }

    /// <summary>Rebuilds the mipmaps of pages that changed (call outside a batch that samples them).</summary>
    public void Commit()
    {
        foreach (var p in _pages)
        {
            if (!p.MipsStale) continue;
            Rlgl.DrawRenderBatchActive();
            var t = p.Texture;
            Raylib.GenTextureMipmaps(ref t);
            p.MipsStale = false;
        }
    }

    public void Dispose()
    {
        foreach (var p in _pages) Raylib.UnloadTexture(p.Texture);
        _pages.Clear();
    }
}
