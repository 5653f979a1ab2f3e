using ZV.Platform.UI;

namespace ZV.Desktop.Rendering;

/// <summary>Widths of text as the renderer lays it out, with the same fonts (for carets and selections).</summary>
internal sealed class FontTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    private readonly TextLayout _layout = new(fonts);

    public float Width(string text, FontAsset? font, bool bold, float size) => _layout.Measure(text ?? "", font, bold, size);
}
