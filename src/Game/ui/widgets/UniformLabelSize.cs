using ZV.Platform.UI;

namespace ZV.Game.UI;

/// <summary>
/// Gives a screen's row names one size: the largest at which the longest of them still fits its box on one
/// line (estimated from the text's length), instead of each shrinking by itself.
/// </summary>
[ExecutionOrder(8998)]
public sealed class UniformLabelSize : Component
{
    /// <summary>Width of an average glyph in units of the font size (bold Latin and Cyrillic run about this wide).</summary>
    public const float GlyphWidth = 0.52f;

    public List<TextGraphic> labels = new();
    public float maxSize = 50, minSize = 24;
    private string _key = "";

    /// <summary>The size every label gets: the smallest of what each would need, within the limits.</summary>
    public static float SizeFor(IEnumerable<(string text, float boxWidth)> labels, float maxSize, float minSize)
    {
        float size = maxSize;
        foreach (var (text, width) in labels)
        {
            int n = text.Length;
            if (n == 0 || width <= 0) continue;
            size = MathF.Min(size, width / (n * GlyphWidth));
        }
        return MathF.Max(minSize, MathF.Floor(size));
    }

    protected override void LateUpdate()
    {
        var key = string.Join("\u0001", labels.Select(l => l.Text));
        if (key == _key) return;
        _key = key;
        float size = SizeFor(labels.Select(l => (l.Text, l.GetComponent<RectTransform>()?.SizeDelta.X ?? 0)), maxSize, minSize);
        foreach (var l in labels)
        {
            l.WordWrap = false;
            l.FontSize = size;
            l.MinFontSize = MathF.Min(l.MinFontSize, size);
        }
    }
}
