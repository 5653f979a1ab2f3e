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
internal sealed class TextCache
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

    public TextCache(FontLibrary fonts)
    {
        _fonts = fonts;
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

    // The same rectangles raylib's DrawTextCodepoint computes.
    private static unsafe bool GlyphQuad(Font f, in TextLayout.Glyph g, out Quad q)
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
        q.X0 = pos.X + (info.OffsetX - pad) * scale;
        q.Y0 = pos.Y + (info.OffsetY - pad) * scale;
        q.X1 = q.X0 + sw * scale;
        q.Y1 = q.Y0 + sh * scale;
        q.Size = g.Size;
        q.Color = g.Color;
        return true;
    }
}
