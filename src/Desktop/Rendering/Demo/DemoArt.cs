/*
 * Draws textures in code by asking a colour function about points across the image. Each shape is
 * written as a function of (u, v) and given to Make, which averages four samples per pixel into
 * RGBA bytes; SpriteOf wraps the result for drawing at a chosen scale. Nothing is cached, so each
 * call builds a new texture.
 */
using ZV.Platform;
using ZV.Platform.Rendering;

namespace ZV.Desktop.Rendering.Demo;

/// <summary>Placeholder art drawn in code (antialiased shapes) until the content tool's images exist.</summary>
public static class DemoArt
{
    /// <summary>
    /// Returns colour not yet multiplied by alpha, because Make does that weighting itself.
    /// </summary>
    public delegate Color Shader(float u, float v);

    /// <summary>Pixels from a shader over (u, v) in 0..1, v down; 2x2 supersampled.</summary>
    public static Texture2D Make(string name, int w, int h, Shader f)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < 2; sy++)
                    for (int sx = 0; sx < 2; sx++)
                    {
                        // Samples sit at 0.25 and 0.75 of the pixel in each direction: for w = 4
                        // and x = 0, u is 0.0625 and 0.1875.
                        var c = f((x + 0.25f + sx * 0.5f) / w, (y + 0.25f + sy * 0.5f) / h);
                        float ca = Math.Clamp(c.a, 0, 1);
                        // Colour is weighted by alpha so that transparent samples do not tint the
                        // edge. One opaque white sample and three clear ones give white with alpha
                        // 0.25 (byte 64), not grey.
                        r += c.r * ca; g += c.g * ca; b += c.b * ca; a += ca;
                    }
                int i = (y * w + x) * 4;
                // With four transparent samples the sum is 0; the zero factor avoids a division by
                // zero and leaves the pixel all zero.
                float inv = a > 0 ? 1f / a : 0;
                px[i] = B(r * inv); px[i + 1] = B(g * inv); px[i + 2] = B(b * inv); px[i + 3] = B(a / 4);
            }
        return new Texture2D(name, w, h, rgba: px);
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    /// <summary>
    /// Eases from 0 at e0 to 1 at e1 and is flat outside. The ends may be given in falling order,
    /// as Board does, but must differ, since their difference is the divisor.
    /// </summary>
    private static float Smooth(float e0, float e1, float x) { float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>
    /// A larger ppu makes a smaller sprite: 256 pixels at 256 / 3.5 are 3.5 units wide.
    /// </summary>
    public static Sprite SpriteOf(Texture2D t, float ppu = 100f) => new(t.Name, t, pixelsPerUnit: ppu);

    /// <summary>Rounded rectangle with a vertical gradient and a border.</summary>
    public static Texture2D Panel(string name, int w, int h, float radiusPx, Color top, Color bottom, Color border, float borderPx)
    {
        return Make(name, w, h, (u, v) =>
        {
            float x = u * w, y = v * h;
            // How far the point lies outside the rectangle inset by the radius; both are 0 in the
            // middle.
            float dx = MathF.Max(MathF.Max(radiusPx - x, x - (w - radiusPx)), 0);
            float dy = MathF.Max(MathF.Max(radiusPx - y, y - (h - radiusPx)), 0);
            float d = MathF.Sqrt(dx * dx + dy * dy) - radiusPx; // <0 inside
            float edge = MathF.Min(MathF.Min(x, w - x), MathF.Min(y, h - y));
            // Depth below the outline in pixels. With radius 36 in a 256x96 panel, the point (10,
            // 48) has dx = 26 and dy = 0, so d = -10 and the depth is 10.
            float inside = dx > 0 || dy > 0 ? -d : edge;
            if (inside <= 0) return Color.Clear;
            var c = Color.Lerp(top, bottom, v);
            if (inside < borderPx) c = Color.Lerp(border, c, Smooth(borderPx - 1, borderPx, inside));
            c.a *= Smooth(0, 1.2f, inside);
            return c;
        });
    }

    /// <summary>Soft round glow, white (tint it).</summary>
    public static Texture2D Glow(string name, int size, float power = 2f) => Make(name, size, size, (u, v) =>
    {
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2;
        // The clamp matters in the corners, where d reaches about 1.41 and a negative base could
        // give NaN. With power 2, halfway out gives 0.25.
        float a = MathF.Pow(Math.Clamp(1 - d, 0, 1), power);
        return new Color(1, 1, 1, a);
    });

    /// <summary>Fret button: dark disc with a coloured ring and a glossy rim.</summary>
    public static Texture2D Ring(string name, int size, Color ring) => Make(name, size, size, (u, v) =>
    {
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2;
        // One pixel measured in d, which runs from 0 to 1 over half the size; the rim therefore
        // fades over the last two pixels.
        float aa = 2f / size;
        if (d > 1) return Color.Clear;
        float outer = 1 - Smooth(1 - aa * 2, 1, d);
        Color c;
        // The highlight peaks at d = 0.86, the middle of the band, and falls to nothing at 0.72
        // and 1.
        if (d > 0.72f) c = Color.Lerp(ring, Color.White, 0.35f * (1 - MathF.Abs(d - 0.86f) / 0.14f));
        else if (d > 0.64f) c = Color.Lerp(new Color(0.05f, 0.05f, 0.08f), ring, Smooth(0.64f, 0.72f, d));
        else c = Color.Lerp(new Color(0.10f, 0.09f, 0.16f), new Color(0.03f, 0.03f, 0.06f), v);
        c.a = outer;
        return c;
    });

    /// <summary>Note gem: a coloured disc with a bright core, highlight and dark outline.</summary>
    public static Texture2D Gem(string name, int size, Color body) => Make(name, size, size, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float d = MathF.Sqrt(dx * dx + dy * dy) * 2;
        if (d > 1) return Color.Clear;
        float aa = 2f / size;
        var dark = body * 0.35f; dark.a = 1;
        Color c;
        if (d > 0.86f) c = dark;
        else
        {
            c = Color.Lerp(Color.Lerp(body, Color.White, 0.45f), body, Smooth(0.0f, 0.8f, d));
            float hl = MathF.Max(0, 1 - MathF.Sqrt((u - 0.38f) * (u - 0.38f) + (v - 0.32f) * (v - 0.32f)) * 5f);
            c = Color.Lerp(c, Color.White, hl * 0.8f);
            // Reaches the outline colour exactly at 0.86, so the two branches meet without a
            // visible step.
            c = Color.Lerp(c, dark, Smooth(0.78f, 0.86f, d));
        }
        c.a = 1 - Smooth(1 - aa * 2, 1, d);
        return c;
    });

    /// <summary>Fretboard strip: dark neck with bright rails at both edges, fading out at the far end.</summary>
    public static Texture2D Board(string name, int w, int h) => Make(name, w, h, (u, v) =>
    {
        float edge = MathF.Min(u, 1 - u);
        var baseC = Color.Lerp(new Color(0.10f, 0.07f, 0.16f), new Color(0.05f, 0.04f, 0.09f), MathF.Abs(u - 0.5f) * 2);
        var rail = new Color(0.75f, 0.55f, 1f);
        var c = edge < 0.035f ? Color.Lerp(rail, baseC, Smooth(0.02f, 0.035f, edge)) : baseC;
        // Three factors: the sides fade in over 0.012 of the width, the far end rises from a tenth
        // at v = 0 to full at v = 0.05, and 0.96 caps the result.
        c.a = (1 - Smooth(0.0f, 0.012f, 0.012f - edge)) * (1 - Smooth(0.05f, 0f, v) * 0.9f) * 0.96f;
        return c;
    });

    /// <summary>Vertical gradient for backgrounds.</summary>
    public static Texture2D Gradient(string name, Color top, Color bottom) => Make(name, 4, 256, (u, v) => Color.Lerp(top, bottom, v));

    /// <summary>Horizontal bar fill with a gloss line.</summary>
    public static Texture2D BarFill(string name, int w, int h, Color left, Color right) => Make(name, w, h, (u, v) =>
    {
        var c = Color.Lerp(left, right, u);
        float gloss = MathF.Max(0, 1 - MathF.Abs(v - 0.3f) * 6f) * 0.35f;
        c = Color.Lerp(c, Color.White, gloss);
        float r = h * 0.5f, x = u * w, y = v * h;
        // Distance from the segment joining the centres of the two round ends; between them dx is
        // 0, so the same fade also softens the top and bottom.
        float dx = MathF.Max(MathF.Max(r - x, x - (w - r)), 0), dy = y - r;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        c.a = 1 - Smooth(r - 1.2f, r, d);
        return c;
    });
}
