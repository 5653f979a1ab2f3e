using SkiaSharp;

namespace ZV.PackTool;

/// <summary>
/// The desktop icon in the sizes desktops use, drawn from the game's logo: the logo on a rounded square of the
/// menu's night purple, written as hicolor/NxN/apps/NAME.png.
/// </summary>
public static class Icons
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static int Run(string[] args)
    {
        string? logo = null, output = null, name = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => ++i < args.Length ? args[i] : throw new ArgumentException(args[i - 1] + " needs a value");
            switch (args[i])
            {
                case "--logo": logo = Next(); break;
                case "--out": output = Next(); break;
                case "--name": name = Next(); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (logo == null || output == null || name == null) throw new ArgumentException("usage: icons --logo PNG --out HICOLOR_DIR --name ICON_NAME");
        using var art = SKBitmap.Decode(logo) ?? throw new InvalidDataException("cannot read " + logo);
        foreach (var size in Sizes)
        {
            var dir = Path.Combine(output, $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            using var bmp = Draw(art, size);
            using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
            using var f = File.Create(Path.Combine(dir, name + ".png"));
            data.SaveTo(f);
        }
        Console.WriteLine($"icons: {string.Join(", ", Sizes)} px -> {output}");
        return 0;
    }

    private static SKBitmap Draw(SKBitmap art, int size)
    {
        // Drawn large and scaled down once, so every size is filtered from the same picture.
        const int big = 1024;
        using var canvas = new SKBitmap(big, big, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var c = new SKCanvas(canvas))
        {
            c.Clear(SKColors.Transparent);
            var rect = new SKRect(big * 0.03f, big * 0.03f, big * 0.97f, big * 0.97f);
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(big / 2f, big * 0.38f), big * 0.75f,
                    [new SKColor(0x5a, 0x1e, 0x8c), new SKColor(0x1a, 0x08, 0x30)], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(rect, big * 0.2f, big * 0.2f, fill);
            // The logo is wide (1024x400) with a glow around the words: cropped to the words and the pick, so
            // they fill the square's width.
            const float crop = 0.68f;
            var src = new SKRect(art.Width * (1 - crop) / 2, art.Height * 0.08f, art.Width * (1 + crop) / 2, art.Height * 0.92f);
            float w = rect.Width * 0.94f, h = w * src.Height / src.Width;
            var dst = new SKRect(big / 2f - w / 2, big / 2f - h / 2, big / 2f + w / 2, big / 2f + h / 2);
            using var image = SKImage.FromBitmap(art);
            using var p = new SKPaint { IsAntialias = true };
            c.DrawImage(image, src, dst, new SKSamplingOptions(SKCubicResampler.Mitchell), p);
        }
        var result = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        canvas.ScalePixels(result, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        return result;
    }
}
