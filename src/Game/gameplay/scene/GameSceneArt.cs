using ZV.Platform.Rendering;

namespace ZV.Game.Gameplay;

/// <summary>Simple generated sprites used where a skin's art is missing.</summary>
public static class GameSceneArt
{
    private static readonly Dictionary<string, Sprite> Cache = new();

    public static readonly Color[] DefaultLaneColors =
    {
        new(0.90f, 0.22f, 0.21f, 1), new(0.26f, 0.69f, 0.28f, 1), new(0.12f, 0.53f, 0.90f, 1),
    };
    public static readonly Color DefaultSpecialColor = new(0.67f, 0.28f, 0.74f, 1);

    /// <summary>A round gem with a rim and a highlight.</summary>
    public static Sprite Gem(string name, Color c, int size = 96) => Make(name, size, size, (x, y) =>
    {
        float r = Dist(x, y, 0.5f, 0.5f) * 2f;
        if (r > 1f) return default;
        float a = Smooth(1f, 0.94f, r);
        if (r > 0.82f) return Px(Lerp(c, Color.White, 0.55f), a);
        float shade = 1f - 0.35f * r;
        var body = new Color(c.r * shade, c.g * shade, c.b * shade, 1);
        float hl = MathF.Max(0, 1f - Dist(x, y, 0.38f, 0.34f) * 4.5f);
        return Px(Lerp(body, Color.White, hl * 0.8f), a);
    });

    /// <summary>A five-pointed star.</summary>
    public static Sprite Star(string name, Color c, int size = 96) => Make(name, size, size, (x, y) =>
    {
        float dx = x - 0.5f, dy = 0.5f - y;
        float ang = MathF.Atan2(dy, dx) + MathF.PI / 2;
        float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        float k = MathF.Cos(MathF.PI / 5) / MathF.Cos(((ang % (2 * MathF.PI / 5)) + 2 * MathF.PI / 5) % (2 * MathF.PI / 5) - MathF.PI / 5);
        float edge = 0.55f + 0.45f * (k - MathF.Cos(MathF.PI / 5)) / (1 - MathF.Cos(MathF.PI / 5));
        if (r > edge) return default;
        return Px(Lerp(c, Color.White, MathF.Max(0, 0.6f - r)), Smooth(edge, edge - 0.05f, r));
    });

    /// <summary>A fret button: a ring with a dark centre.</summary>
    public static Sprite Ring(string name, Color c, int size = 128) => Make(name, size, size, (x, y) =>
    {
        float r = Dist(x, y, 0.5f, 0.5f) * 2f;
        if (r > 1f) return default;
        float a = Smooth(1f, 0.95f, r);
        if (r > 0.78f) return Px(Lerp(c, Color.White, (r - 0.78f) * 2f), a);
        if (r > 0.68f) return Px(new Color(0.05f, 0.05f, 0.08f, 1), a);
        return Px(new Color(c.r * 0.25f, c.g * 0.25f, c.b * 0.25f, 1), 0.85f * a);
    });

    /// <summary>A rounded panel with a vertical gradient.</summary>
    public static Sprite Panel(string name, Color top, Color bottom, int w = 64, int h = 64, float radius = 0.2f) => Make(name, w, h, (x, y) =>
    {
        float rx = MathF.Max(0, MathF.Abs(x - 0.5f) - (0.5f - radius)) / radius;
        float ry = MathF.Max(0, MathF.Abs(y - 0.5f) - (0.5f - radius)) / radius;
        float r = MathF.Sqrt(rx * rx + ry * ry);
        if (r > 1f) return default;
        return Px(Lerp(top, bottom, y), Smooth(1f, 0.85f, r));
    });

    /// <summary>A horizontal gradient bar (the mania gauge).</summary>
    public static Sprite Bar(string name, Color left, Color right, int w = 128, int h = 16) => Make(name, w, h, (x, y) =>
    {
        float edge = 1f - MathF.Abs(y - 0.5f) * 2f;
        var c = Lerp(left, right, x);
        return Px(Lerp(c, Color.White, MathF.Max(0, edge - 0.7f)), 1);
    });

    /// <summary>A soft round glow (lights, particles).</summary>
    public static Sprite Glow(string name, int size = 64) => Make(name, size, size, (x, y) =>
    {
        float r = Dist(x, y, 0.5f, 0.5f) * 2f;
        float a = MathF.Max(0, 1f - r);
        return Px(Color.White, a * a);
    });

    /// <summary>The fretboard surface: dark wood with a faint centre lane.</summary>
    public static Sprite Board(string name) => Make(name, 64, 64, (x, y) =>
    {
        float edge = MathF.Min(x, 1 - x);
        float v = 0.10f + 0.05f * MathF.Sin(y * 40f + x * 6f) * 0.3f;
        var c = new Color(v * 1.1f, v * 0.9f, v * 1.4f, 1);
        if (edge < 0.035f) c = new Color(0.75f, 0.72f, 0.85f, 1);
        return Px(c, 0.96f);
    });

    /// <summary>Cross-section of a tail or connector: soft edges and a brighter core, tinted by the line's colour.</summary>
    public static Sprite Beam(string name = "beam") => Make(name, 4, 32, (_, y) =>
    {
        float d = MathF.Abs(y - 0.5f) * 2f;           // 0 at the centre, 1 at the edges
        float edge = Math.Clamp((1f - d) / 0.35f, 0f, 1f);
        edge = edge * edge * (3 - 2 * edge);
        float core = 0.78f + 0.22f * Math.Clamp(1f - d / 0.45f, 0f, 1f);
        return Px(Color.White, edge * core);
    });

    /// <summary>
    /// Cross-section of a hold's tail or a chain's connector in a skin's style, the colour drawn in (not a
    /// tint), so each skin's beams match its notes: a glossy tube with a silver rim (classic), a neon rail
    /// pair around a dark core (evolution), a gem band set in gold (gold), a fiery core in dark steel (powerful).
    /// </summary>
    public static Sprite SkinBeam(int skin, Color c)
    {
        if (skin is < 0 or > 3) skin = 0;
        // Every held or chained note asks again when it is placed: found by its key, no name or drawing
        // function is built for a beam made before.
        var key = (skin, B(c.r), B(c.g), B(c.b));
        lock (Cache)
            if (Beams.TryGetValue(key, out var made)) return made;
        var beam = MakeSkinBeam(skin, c);
        lock (Cache) Beams[key] = beam;
        return beam;
    }

    private static readonly Dictionary<(int, byte, byte, byte), Sprite> Beams = new();

    private static Sprite MakeSkinBeam(int skin, Color c)
    {
        string name = $"beam_{skin}_{B(c.r):x2}{B(c.g):x2}{B(c.b):x2}";
        return skin switch
        {
            1 => Make(name, 4, 64, (_, y) =>
            {
                float d = MathF.Abs(y - 0.5f) * 2f;
                if (d > 0.9f) return Px(c, 0.45f * Smooth(1f, 0.9f, d));             // glow round the rails
                if (d > 0.66f)
                {
                    float peak = 1f - MathF.Abs(d - 0.78f) / 0.12f;                   // bright middle of the rail
                    return Px(Lerp(c, Color.White, 0.45f * MathF.Max(0, peak)), 1f);
                }
                var body = new Color(0.03f, 0.04f, 0.11f, 1);
                float core = MathF.Max(0, 1f - d / 0.22f);                          // thin lit centre line
                return Px(Lerp(Lerp(body, c, 0.25f * (1 - d / 0.66f)), Lerp(c, Color.White, 0.5f), core), 0.92f);
            }),
            2 => Make(name, 4, 64, (_, y) =>
            {
                float d = MathF.Abs(y - 0.5f) * 2f;
                float a = Smooth(1f, 0.92f, d);
                if (d > 0.68f)
                {
                    float t = (d - 0.68f) / 0.32f;                                    // inner to outer edge of the setting
                    var gold = Lerp(new Color(1f, 0.9f, 0.5f, 1), new Color(0.62f, 0.42f, 0.1f, 1), t);
                    float line = MathF.Max(0, 1f - MathF.Abs(t - 0.3f) / 0.12f);
                    return Px(Lerp(gold, Color.White, 0.6f * line), a);
                }
                // Two facets: lit above the middle, in shade below, with a sparkle along the ridge.
                var gem = y < 0.5f ? Lerp(c, Color.White, 0.32f) : new Color(c.r * 0.72f, c.g * 0.72f, c.b * 0.72f, 1);
                float ridge = MathF.Max(0, 1f - MathF.Abs(y - 0.5f) / 0.05f);
                return Px(Lerp(gem, Color.White, 0.55f * ridge), a);
            }),
            3 => Make(name, 4, 64, (_, y) =>
            {
                float d = MathF.Abs(y - 0.5f) * 2f;
                float a = Smooth(1f, 0.93f, d);
                if (d > 0.66f)
                {
                    float t = (d - 0.66f) / 0.34f;
                    var steel = Lerp(new Color(0.5f, 0.51f, 0.56f, 1), new Color(0.14f, 0.14f, 0.17f, 1), t);
                    float bevel = MathF.Max(0, 1f - MathF.Abs(t - 0.15f) / 0.1f);
                    return Px(Lerp(steel, Color.White, 0.45f * bevel), a);
                }
                float k = d / 0.66f;                                                 // white-hot centre to dark red edge
                var hot = Lerp(Lerp(c, Color.White, 0.8f), c, MathF.Pow(k, 0.6f));
                return Px(Lerp(hot, new Color(c.r * 0.45f, c.g * 0.3f, c.b * 0.3f, 1), MathF.Max(0, k - 0.75f) * 4f * 0.6f), a);
            }),
            _ => Make(name, 4, 64, (_, y) =>
            {
                float d = MathF.Abs(y - 0.5f) * 2f;
                float a = Smooth(1f, 0.92f, d);
                if (d > 0.8f) return Px(Lerp(Lerp(c, Color.White, 0.6f), new Color(0.55f, 0.55f, 0.6f, 1), (d - 0.8f) / 0.2f), a);
                float shade = 1f - 0.38f * (d / 0.8f);
                var body = new Color(c.r * shade, c.g * shade, c.b * shade, 1);
                float hl = MathF.Max(0, 1f - MathF.Abs(y - 0.33f) / 0.09f);            // the gloss above the middle
                return Px(Lerp(body, Color.White, 0.75f * hl), a);
            }),
        };
    }

    public static Sprite White() => Make("white", 4, 4, (_, _) => Px(Color.White, 1));

    private static Sprite Make(string name, int w, int h, Func<float, float, (byte, byte, byte, byte)> f)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            var px = new byte[w * h * 4];
            for (int j = 0; j < h; j++)
                for (int i = 0; i < w; i++)
                {
                    var (r, g, b, a) = f((i + 0.5f) / w, (j + 0.5f) / h);
                    int o = (j * w + i) * 4;
                    px[o] = r; px[o + 1] = g; px[o + 2] = b; px[o + 3] = a;
                }
            s = new Sprite(name, new Texture2D(name, w, h, null, px), pixelsPerUnit: w);
            Cache[name] = s;
            return s;
        }
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
    private static float Smooth(float outer, float inner, float r) => Math.Clamp((outer - r) / MathF.Max(1e-4f, outer - inner), 0f, 1f);
    private static Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    private static (byte, byte, byte, byte) Px(Color c, float alpha) =>
        (B(c.r), B(c.g), B(c.b), B(c.a * alpha));
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
