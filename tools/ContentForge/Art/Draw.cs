/*
 * Supplies the surfaces, paints, paths and text routines that the art classes build on. The
 * functions that return a paint, path or surface hand over a new native object, which the caller
 * must dispose of, usually with a using block. Finished surfaces go through Png to bytes and
 * through Save to Program.Write. The one piece of shared state is the bold typeface, loaded on
 * first use and then kept for later text.
 */
using SkiaSharp;

namespace ZV.ContentForge.Art;

/// <summary>Drawing helpers shared by all art: shapes, glows, gloss, text and PNG output.</summary>
public static class Draw
{
    private static SKTypeface? _bold;

    public static SKTypeface Bold => _bold ??= LoadBold();

    /// <summary>
    /// Tries two fixed font paths first, then asks the system by family name and in the end takes
    /// Skia's default. Text widths, and so the images, depend on which one is found.
    /// </summary>
    private static SKTypeface LoadBold()
    {
        foreach (var p in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf" })
            if (File.Exists(p)) return SKTypeface.FromFile(p);
        return SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
    }

    public static SKSurface Surface(int w, int h)
    {
        var s = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        s.Canvas.Clear(SKColors.Transparent);
        return s;
    }

    public static byte[] Png(SKSurface s)
    {
        using var img = s.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static void Save(SKSurface s, string path) => Program.Write(path, Png(s));

    /// <summary>
    /// t runs from 0 for a to 1 for b; values outside could leave the byte range. The cast drops
    /// fractions, so 0 to 255 at 0.5 gives 127.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Alpha moves towards opaque as well, since white has alpha 255: a colour with alpha 120 and t
    /// = 0.5 ends at 187. Darker behaves the same way with black.
    /// </summary>
    public static SKColor Lighter(SKColor c, float t) => Mix(c, SKColors.White, t);
    public static SKColor Darker(SKColor c, float t) => Mix(c, SKColors.Black, t);
    public static SKColor Alpha(SKColor c, byte a) => c.WithAlpha(a);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float w) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeJoin = SKStrokeJoin.Round };

    public static SKPaint Radial(SKPoint c, float r, SKColor[] colors, float[]? pos = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(c, r, colors, pos, SKShaderTileMode.Clamp),
    };

    public static SKPaint Linear(SKPoint a, SKPoint b, SKColor[] colors, float[]? pos = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(a, b, colors, pos, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// The colours run once around the centre, so the first and last must be equal to avoid a
    /// visible seam.
    /// </summary>
    public static SKPaint Sweep(SKPoint c, SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateSweepGradient(c, colors),
    };

    /// <summary>
    /// A stroke width of 0 or less blurs the filled shape; a larger one blurs just its outline.
    /// </summary>
    public static SKPaint Glow(SKColor c, float sigma, float strokeWidth = 0)
    {
        var p = strokeWidth > 0 ? Stroke(c, strokeWidth) : Fill(c);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return p;
    }

    public static SKPath Polygon(SKPoint c, float r, int sides, float rotation = 0)
    {
        var p = new SKPath();
        for (int i = 0; i < sides; i++)
        {
            // y points down, so the corners follow clockwise, beginning at the right for rotation
            // 0.
            double a = rotation + i * 2 * Math.PI / sides;
            var pt = new SKPoint(c.X + r * (float)Math.Cos(a), c.Y + r * (float)Math.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    public static SKPath Star(SKPoint c, float outer, float inner, int points, float rotation = -MathF.PI / 2)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Even steps land on outer and odd ones on inner. With five points the steps are 36
            // degrees, and the default rotation puts the first tip straight up.
            float r = i % 2 == 0 ? outer : inner;
            double a = rotation + i * Math.PI / points;
            var pt = new SKPoint(c.X + r * (float)Math.Cos(a), c.Y + r * (float)Math.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    /// <summary>A soft shadow under a shape.</summary>
    public static void Shadow(SKCanvas cv, SKPath path, float dy, float sigma, byte alpha = 120)
    {
        using var p = Fill(new SKColor(0, 0, 0, alpha));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        cv.Save();
        // Moving the canvas leaves the caller's path untouched, so it can be used again for the
        // body.
        cv.Translate(0, dy);
        cv.DrawPath(path, p);
        cv.Restore();
    }

    /// <summary>Glossy highlight across the top half of a circle.</summary>
    public static void Gloss(SKCanvas cv, SKPoint c, float r, byte alpha = 150)
    {
        var rect = new SKRect(c.X - r * 0.72f, c.Y - r * 0.86f, c.X + r * 0.72f, c.Y + r * 0.05f);
        using var p = Linear(new SKPoint(c.X, rect.Top), new SKPoint(c.X, rect.Bottom), new[] { new SKColor(255, 255, 255, alpha), new SKColor(255, 255, 255, 0) });
        cv.DrawOval(rect, p);
    }

    public static void Text(SKCanvas cv, string text, float x, float y, float size, SKPaint paint, SKTextAlign align = SKTextAlign.Center)
    {
        using var font = new SKFont(Bold, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        cv.DrawText(text, x, y, align, font, paint);
    }

    public static float TextWidth(string text, float size)
    {
        using var font = new SKFont(Bold, size);
        return font.MeasureText(text);
    }

    /// <summary>Text with a dark outline, a glow and a vertical gradient fill: the look of every title in the game.</summary>
    public static void FancyText(SKCanvas cv, string text, float x, float y, float size, SKColor top, SKColor bottom, SKColor outline, SKColor glow, float skewX = 0)
    {
        cv.Save();
        // Moves the origin to the text's anchor before the skew, so (x, y) stays put and the
        // letters lean around the baseline.
        if (skewX != 0) { cv.Translate(x, y); cv.Skew(skewX, 0); cv.Translate(-x, -y); }
        using (var g = Glow(glow, size * 0.12f)) { g.Style = SKPaintStyle.StrokeAndFill; g.StrokeWidth = size * 0.14f; Text(cv, text, x, y, size, g); }
        // The outline straddles the glyph edge, and the fill drawn next covers its inner half: at
        // size 100 the pen is 16 wide and 8 remain visible.
        using (var o = Stroke(outline, size * 0.16f)) Text(cv, text, x, y, size, o);
        using (var f = Linear(new SKPoint(0, y - size * 0.8f), new SKPoint(0, y + size * 0.1f), new[] { top, bottom })) Text(cv, text, x, y, size, f);
        using (var hl = Linear(new SKPoint(0, y - size * 0.8f), new SKPoint(0, y - size * 0.35f), new[] { new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0) }))
            Text(cv, text, x, y, size, hl);
        cv.Restore();
    }

    public static SKRoundRect Round(SKRect r, float radius) => new(r, radius, radius);
}
