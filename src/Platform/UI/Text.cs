using ZV.Platform.Rendering;

namespace ZV.Platform.UI;

/// <summary>A typeface the host loads (a TTF/OTF file); the host's default face when the path is null.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, string? path = null, bool bold = false)
    {
        Name = name;
        Path = path;
        Bold = bold;
    }

    public string Name { get; }
    public string? Path { get; }
    /// <summary>Ask the host for a bold face when no path is given.</summary>
    public bool Bold { get; }
    public override string ToString() => Name;
}

/// <summary>Shared text settings of the two text kinds.</summary>
public abstract class TextGraphic : Graphic
{
    private string _text = "";

    public string Text { get => _text; set => _text = value ?? ""; }
    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 36f;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    public bool Bold { get; set; }
    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 10f;

    protected TextGraphic() { RaycastTarget = false; }
}

/// <summary>Plain label: the text is drawn as it stands.</summary>
public sealed class Text : TextGraphic
{
    public FontAsset? Font { get; set; }
}

/// <summary>
/// Label with simple markup (&lt;b&gt;, &lt;color=#rrggbb&gt;, &lt;size=N&gt; or &lt;size=N%&gt;), a font asset and a font material
/// that a language can swap for its own.
/// </summary>
public sealed class RichText : TextGraphic
{
    public FontAsset? Font { get; set; }
    /// <summary>Font material: "_FaceColor" tints the glyphs, "_UnderlayColor" draws a soft shadow.</summary>
    public Material? FontMaterial { get; set; }
    public bool RichTextEnabled { get; set; } = true;
}

/// <summary>One styled piece of a rich text: a slice of the source, or a line break.</summary>
public readonly record struct TextRun(int Start, int Length, bool Bold, Color? Color, float SizeScale, bool LineBreak = false);

/// <summary>Splits markup into styled runs; unknown or malformed tags are kept as text.</summary>
public static class RichTextParser
{
    [ThreadStatic] private static List<Color>? _colors;
    [ThreadStatic] private static List<float>? _sizes;

    /// <summary>Appends the runs of <paramref name="text"/> to <paramref name="runs"/>; sizes are relative to <paramref name="baseSize"/>.</summary>
    public static void Parse(string text, float baseSize, bool baseBold, List<TextRun> runs)
    {
        var colors = _colors ??= new List<Color>(4);
        var sizes = _sizes ??= new List<float>(4);
        colors.Clear();
        sizes.Clear();
        int boldDepth = 0;
        int i = 0, runStart = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                Flush();
                runs.Add(new TextRun(i, 0, Bold(), Col(), Scale(), true));
                runStart = ++i;
                continue;
            }
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (Recognise(tag, out var kind, out var arg))
                    {
                        Flush();
                        switch (kind)
                        {
                            case 1: boldDepth++; break;
                            case -1: if (boldDepth > 0) boldDepth--; break;
                            case 2: colors.Add((Color)arg!); break;
                            case -2: if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); break;
                            case 3: sizes.Add((float)arg!); break;
                            case -3: if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1); break;
                        }
                        runStart = i = close + 1;
                        continue;
                    }
                }
            }
            i++;
        }
        Flush();

        void Flush()
        {
            if (i > runStart) runs.Add(new TextRun(runStart, i - runStart, Bold(), Col(), Scale()));
        }
        bool Bold() => baseBold || boldDepth > 0;
        Color? Col() => colors.Count > 0 ? colors[^1] : null;
        float Scale() => sizes.Count > 0 ? sizes[^1] : 1f;

        bool Recognise(ReadOnlySpan<char> tag, out int kind, out object? arg)
        {
            kind = 0; arg = null;
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = 1; return true; }
            if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { kind = -1; return true; }
            if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { kind = -2; return true; }
            if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { kind = -3; return true; }
            if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
            {
                var v = tag[6..].Trim().Trim('"');
                if (v.Length is 7 or 9 && v[0] == '#' && IsHex(v[1..]))
                {
                    arg = Color.FromHex(v.ToString());
                    kind = 2;
                    return true;
                }
                return false;
            }
            if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
            {
                var v = tag[5..].Trim().Trim('"');
                bool pct = v.EndsWith("%");
                if (pct) v = v[..^1];
                if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) || f <= 0 || f > 10000)
                    return false;
                arg = pct ? f / 100f : (baseSize > 0 ? f / baseSize : 1f);
                kind = 3;
                return true;
            }
            return false;
        }
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>The text without markup (what a plain label would show).</summary>
    public static string Strip(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, 1, false, runs);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var r in runs) sb.Append(r.LineBreak ? "\n" : text.AsSpan(r.Start, r.Length));
        return sb.ToString();
    }
}
