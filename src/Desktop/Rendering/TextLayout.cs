/*
 * Turns a label's text into glyphs with screen positions, from which TextCache makes its quads.
 * Layout splits the text into runs, Build sets their glyphs on lines that start at X 0, and Align
 * then moves the lines into the rectangle. With best fit, Build repeats at smaller sizes before
 * Align runs once. These steps share the run, glyph and line lists, which the next Layout call
 * overwrites, so callers must copy what they keep.
 */
using System.Numerics;
using Raylib_cs;
using ZV.Platform.UI;
using PColor = ZV.Platform.Color;

namespace ZV.Desktop.Rendering;

/// <summary>Lays out plain and rich labels into positioned glyphs: word wrap, line breaks, alignment, best fit.</summary>
internal sealed class TextLayout
{
    internal struct Glyph
    {
        public int Codepoint;
        /// <summary>
        /// X counts from the start of the line until Align adds the line's offset; Y is set only
        /// there.
        /// </summary>
        public float X, Y, Size;
        public PColor Color;
        public bool Bold;
        public int Line;
    }

    private struct Line
    {
        /// <summary>
        /// Range of the line's glyphs in _glyphs. Width leaves out trailing spaces, so they do not
        /// shift centred or right-aligned text.
        /// </summary>
        public int First, Count;
        public float Width, Height;
    }

    private readonly FontLibrary _fonts;
    private readonly List<TextRun> _runs = new();
    private readonly List<Glyph> _glyphs = new();
    private readonly List<Line> _lines = new();

    public TextLayout(FontLibrary fonts) { _fonts = fonts; }

    public List<Glyph> Glyphs => _glyphs;

    /// <summary>Lays out <paramref name="g"/> inside <paramref name="rect"/> (screen pixels); <paramref name="pixelSize"/> is the base glyph height.</summary>
    public void Layout(TextGraphic g, UIRect rect, float pixelSize, FontAsset? font, bool rich)
    {
        _runs.Clear();
        if (rich) RichTextParser.Parse(g.Text, g.FontSize, g.Bold, _runs);
        else PlainRuns(g.Text, g.Bold);
        float size = pixelSize;
        // Each try is 10% smaller, but not below min: pixelSize 40, FontSize 20 and MinFontSize 10
        // give min 20, reached on the eighth try. Twelve tries go down to about 0.31 of pixelSize.
        for (int attempt = 0; attempt < 12; attempt++)
        {
            Build(g, rect, size, font);
            if (!g.BestFit) break;
            float h = TotalHeight(), w = MaxWidth();
            // Wrapped lines are already broken to the width, so only their height is tested.
            if (h <= rect.Height + 0.5f && (g.WordWrap || w <= rect.Width + 0.5f)) break;
            float min = g.MinFontSize / MathF.Max(g.FontSize, 1e-3f) * pixelSize;
            if (size <= min) break;
            size = MathF.Max(min, size * 0.9f);
        }
        Align(g, rect);
    }

    /// <summary>
    /// The text ab, newline, cd becomes run (0, 2), a break at 2 and run (3, 2). Two newlines in a
    /// row give two breaks, hence an empty line.
    /// </summary>
    private void PlainRuns(string text, bool bold)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '\n') continue;
            if (i > start) _runs.Add(new TextRun(start, i - start, bold, null, 1f));
            _runs.Add(new TextRun(i, 0, bold, null, 1f, true));
            start = i + 1;
        }
        if (text.Length > start) _runs.Add(new TextRun(start, text.Length - start, bold, null, 1f));
    }

    private float TotalHeight()
    {
        float h = 0;
        foreach (var l in _lines) h += l.Height;
        return h;
    }

    private float MaxWidth()
    {
        float w = 0;
        foreach (var l in _lines) w = MathF.Max(w, l.Width);
        return w;
    }

    private void Build(TextGraphic g, UIRect rect, float baseSize, FontAsset? font)
    {
        _glyphs.Clear();
        _lines.Clear();
        string text = g.Text;
        float maxW = g.WordWrap ? rect.Width : float.PositiveInfinity;
        float spacingFactor = MathF.Max(0.1f, g.LineSpacing);
        // The line has a height before it has glyphs, so empty lines and empty text still take up
        // space.
        var line = new Line { First = 0, Height = baseSize * spacingFactor };
        float x = 0;
        int breakAt = -1; // glyph index after the last space of the line
        foreach (var run in _runs)
        {
            if (run.LineBreak)
            {
                EndLine(ref line, x);
                x = 0;
                breakAt = -1;
                line = new Line { First = _glyphs.Count, Height = baseSize * run.SizeScale * spacingFactor };
                continue;
            }
            float size = baseSize * run.SizeScale;
            var f = _fonts.Get(font, run.Bold, size);
            var color = run.Color ?? g.Color;
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end; i++)
            {
                int cp = text[i];
                // A surrogate pair makes one glyph; the ++i skips its second half.
                if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
                float adv = Advance(f, cp, size);
                // Spaces hang past the edge instead of wrapping. A line must hold a glyph before
                // it can break, so one wider than the rectangle is still placed.
                if (cp != ' ' && x + adv > maxW && line.Count > 0)
                {
                    // Wrap at the last space, or inside a word too long for the line.
                    int moveFrom = breakAt > line.First ? breakAt : _glyphs.Count;
                    // Width 100, letters 20 and space 10 wide, text "aaa bbb": the second b would
                    // end at 110, so the break goes to index 4 with shift 70. The finished line is
                    // 60 wide, the first b moves to X 0 and x becomes 20.
                    float shift = moveFrom < _glyphs.Count ? _glyphs[moveFrom].X : x;
                    // Must run before the line is added, because TrimmedWidth knows its glyphs by
                    // Line being equal to _lines.Count.
                    float widthBefore = TrimmedWidth(moveFrom, shift, text);
                    var done = line;
                    done.Count = moveFrom - line.First;
                    done.Width = widthBefore;
                    _lines.Add(done);
                    line = new Line { First = moveFrom, Height = size * spacingFactor };
                    for (int k = moveFrom; k < _glyphs.Count; k++)
                    {
                        var gl = _glyphs[k];
                        gl.X -= shift;
                        gl.Line = _lines.Count;
                        line.Height = MathF.Max(line.Height, gl.Size * spacingFactor);
                        _glyphs[k] = gl;
                    }
                    x -= shift;
                    breakAt = -1;
                }
                _glyphs.Add(new Glyph { Codepoint = cp, X = x, Size = size, Color = color, Bold = run.Bold, Line = _lines.Count });
                line.Count = _glyphs.Count - line.First;
                line.Height = MathF.Max(line.Height, size * spacingFactor);
                x += adv;
                if (cp == ' ') breakAt = _glyphs.Count;
            }
        }
        EndLine(ref line, x);
    }

    private float TrimmedWidth(int moveFrom, float shift, string text)
    {
        // Width of the finished line without its trailing spaces.
        float w = shift;
        for (int k = moveFrom - 1; k >= 0 && _glyphs[k].Line == _lines.Count && _glyphs[k].Codepoint == ' '; k--) w = _glyphs[k].X;
        _ = text;
        return w;
    }

    private void EndLine(ref Line line, float x)
    {
        line.Count = _glyphs.Count - line.First;
        float w = x;
        for (int k = _glyphs.Count - 1; k >= line.First && _glyphs[k].Codepoint == ' '; k--) w = _glyphs[k].X;
        line.Width = w;
        _lines.Add(line);
    }

    private void Align(TextGraphic g, UIRect rect)
    {
        float total = TotalHeight();
        // When the text is taller than the rectangle the difference is negative, and a factor of
        // 0.5 lets it overflow equally above and below.
        float y = rect.Y + (rect.Height - total) * g.Alignment.VerticalFromTop();
        float h = g.Alignment.Horizontal();
        for (int li = 0; li < _lines.Count; li++)
        {
            var l = _lines[li];
            float ox = rect.X + (rect.Width - l.Width) * h;
            for (int k = l.First; k < l.First + l.Count; k++)
            {
                var gl = _glyphs[k];
                gl.X += ox;
                // Glyphs of a line share its bottom, so mixed sizes sit on one base.
                gl.Y = y + l.Height - gl.Size * MathF.Max(0.1f, g.LineSpacing) + (gl.Size * (MathF.Max(0.1f, g.LineSpacing) - 1f)) * 0.5f;
                _glyphs[k] = gl;
            }
            y += l.Height;
        }
    }

    /// <summary>
    /// Scales the font's advance from its rasterised size and adds 2% of the size as letter
    /// spacing: advance 30 at base size 56, drawn at 28, gives 15 + 0.56. A zero advance falls back
    /// to the glyph's width in the font texture.
    /// </summary>
    internal static unsafe float Advance(Font f, int cp, float size)
    {
        int idx = Raylib.GetGlyphIndex(f, cp);
        float scale = size / MathF.Max(1, f.BaseSize);
        var info = f.Glyphs[idx];
        float adv = info.AdvanceX != 0 ? info.AdvanceX : f.Recs[idx].Width;
        return adv * scale + size * 0.02f;
    }

    /// <summary>Pixel width of a single-line string (tests and tools).</summary>
    public float Measure(string s, FontAsset? font, bool bold, float size)
    {
        var f = _fonts.Get(font, bold, size);
        float w = 0;
        foreach (var ch in s) w += Advance(f, ch, size);
        return w;
    }

    public FontLibrary Fonts => _fonts;
    internal static Vector2 Pos(in Glyph g) => new(g.X, g.Y);
}
