using System.Runtime.CompilerServices;
using Raylib_cs;
using ZV.Platform.UI;
using PColor = ZV.Platform.Color;

namespace ZV.Desktop.Rendering;

/// <summary>
/// Laid-out labels as ready glyph quads (atlas texture, source and screen rectangles), kept per label until its
/// text, size, place or look changes. A HUD's labels change a few times a second at most; laying them out and
/// looking every glyph up in its font each frame cost more than drawing them.
/// </summary>
internal sealed class TextCache : IDisposable
{
    internal struct Quad
    {
        public uint Texture;
        public float U0, V0, U1, V1;
        public float X0, Y0, X1, Y1;
        public float Size;
        public PColor Color;
    }

    private readonly record struct Key(string Text, UIRect Rect, float Pixels, FontAsset? Font, bool Rich, PColor Color,
        float FontSize, bool Bold, bool BestFit, float MinFontSize, bool WordWrap, float LineSpacing, TextAnchor Alignment);

    private sealed class Entry
    {
        public Key Key;
        public readonly List<Quad> Quads = new();
    }

    private readonly ConditionalWeakTable<TextGraphic, Entry> _entries = new();
    private readonly TextLayout _layout;
    private readonly FontLibrary _fonts;
    private readonly TextureAtlas? _atlas;
    // Glyphs copied into the atlas, by font texture and glyph index; the font pixels read back once per font.
    private readonly Dictionary<(uint Texture, int Glyph), TextureCache.TextureRegion> _glyphs = new();
    private readonly Dictionary<uint, Raylib_cs.Image> _fontPixels = new();

    public TextCache(FontLibrary fonts, TextureAtlas? atlas = null)
    {
        _fonts = fonts;
        _atlas = atlas;
        _layout = new TextLayout(fonts);
    }

    /// <summary>Layouts done since start (a label that does not change is laid out once).</summary>
    public int Layouts { get; private set; }

    public List<Quad> Get(TextGraphic t, UIRect rect, float px, FontAsset? font, bool rich)
    {
        var key = new Key(t.Text, rect, px, font, rich, t.Color, t.FontSize, t.Bold, t.BestFit, t.MinFontSize, t.WordWrap, t.LineSpacing, t.Alignment);
        var e = _entries.GetOrCreateValue(t);
        if (e.Key.Text != null && e.Key == key) return e.Quads;
        e.Key = key;
        e.Quads.Clear();
        Layouts++;
        _layout.Layout(t, rect, px, font, rich);
        foreach (var g in _layout.Glyphs)
        {
            if (g.Codepoint == ' ') continue;
            if (GlyphQuad(_fonts.Get(font, g.Bold, g.Size), g, out var q)) e.Quads.Add(q);
        }
        return e.Quads;
    }

    // The same rectangles raylib's DrawTextCodepoint computes, sampled from the atlas when the glyph is there.
    private unsafe bool GlyphQuad(Font f, in TextLayout.Glyph g, out Quad q)
    {
        q = default;
        if (f.Texture.Id == 0 || f.GlyphCount <= 0 || f.Recs == null || f.Glyphs == null) return false;
        int index = Raylib.GetGlyphIndex(f, g.Codepoint);
        if (index < 0 || index >= f.GlyphCount) return false;
        var rec = f.Recs[index];
        var info = f.Glyphs[index];
        float scale = g.Size / f.BaseSize, pad = f.GlyphPadding;
        float tw = f.Texture.Width, th = f.Texture.Height;
        float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2 * pad, sh = rec.Height + 2 * pad;
        var pos = TextLayout.Pos(g);
        q.Texture = f.Texture.Id;
        q.U0 = sx / tw; q.V0 = sy / th; q.U1 = (sx + sw) / tw; q.V1 = (sy + sh) / th;
        if (AtlasGlyph(f, index, (int)MathF.Floor(sx), (int)MathF.Floor(sy), (int)MathF.Ceiling(sw), (int)MathF.Ceiling(sh), out var r))
        {
            q.Texture = r.Texture.Id;
            q.U0 = r.U(0); q.V0 = r.V(0); q.U1 = r.U(1); q.V1 = r.V(1);
        }
        q.X0 = pos.X + (info.OffsetX - pad) * scale;
        q.Y0 = pos.Y + (info.OffsetY - pad) * scale;
        q.X1 = q.X0 + sw * scale;
        q.Y1 = q.Y0 + sh * scale;
        q.Size = g.Size;
        q.Color = g.Color;
        return true;
    }

    private unsafe bool AtlasGlyph(Font f, int index, int x, int y, int w, int h, out TextureCache.TextureRegion r)
    {
        r = default;
        if (_atlas == null) return false;
        if (_glyphs.TryGetValue((f.Texture.Id, index), out r)) return r.Texture.Id != 0;
        if (!_fontPixels.TryGetValue(f.Texture.Id, out var img))
        {
            img = Raylib.LoadImageFromTexture(f.Texture);
            if (img.Data != null && img.Width > 0) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            _fontPixels[f.Texture.Id] = img;
        }
        bool ok = false;
        if (img.Data != null && x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= img.Width && y + h <= img.Height
            && img.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            var cell = new byte[w * h * 4];
            var src = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            for (int row = 0; row < h; row++)
                src.Slice(((y + row) * img.Width + x) * 4, w * 4).CopyTo(cell.AsSpan(row * w * 4));
            ok = _atlas.TryAdd(cell, w, h, out r);
        }
        if (!ok) r = default; // drawn from the font's own texture
        _glyphs[(f.Texture.Id, index)] = r;
        return ok;
    }

    /// <summary>Frees the font pixels read back for the atlas (the GPU copies stay).</summary>
    public void Dispose()
    {
        foreach (var img in _fontPixels.Values) if (img.Width > 0) Raylib.UnloadImage(img);
        _fontPixels.Clear();
        _glyphs.Clear();
    }
}
