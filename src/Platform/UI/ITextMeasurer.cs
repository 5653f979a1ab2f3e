namespace ZV.Platform.UI;

/// <summary>
/// Widths of single-line text in the units of its font size, as the host draws it (the desktop measures with
/// its fonts). Hosts put one in <see cref="World.Services"/>; without one an estimate is used.
/// </summary>
public interface ITextMeasurer
{
    float Width(string text, FontAsset? font, bool bold, float size);
}
