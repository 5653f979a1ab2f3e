/*
 * Turns small shape functions into white sprites whose alpha carries the shape. Each function
 * takes a point in a square from -1 to 1 with y pointing up; the hard shapes answer 1 or 0, and
 * the glow answers a falling value. A property calls Make on first use and keeps the sprite in a
 * static field, so later reads share one texture.
 */
using ZV.Platform.Rendering;

namespace ZV.Game.Songs;

/// <summary>
/// Small white icons drawn into pixels once (tinted by the image that shows them): star, padlock, download
/// arrow and tick. The built-in art has no such glyphs and the label font has no symbols.
/// </summary>
public static class SongIcons
{
    private const int Size = 96;
    private static Sprite? _star, _lock, _download, _tick, _glow;

    public static Sprite Star => _star ??= Make("icon_star", (x, y) => InStar(x, y));
    public static Sprite Lock => _lock ??= Make("icon_lock", InLock);
    public static Sprite Download => _download ??= Make("icon_download", InArrow);
    public static Sprite Tick => _tick ??= Make("icon_tick", InTick);
    /// <summary>A soft round glow for selection and celebration.</summary>
    public static Sprite Glow => _glow ??= Make("icon_glow", (x, y) => MathF.Max(0, 1 - MathF.Sqrt(x * x + y * y)), soft: true);

    private static Sprite Make(string name, Func<float, float, float> coverage, bool soft = false)
    {
        var px = new byte[Size * Size * 4];
        for (int j = 0; j < Size; j++)
            for (int i = 0; i < Size; i++)
            {
                // 4x4 samples per pixel for smooth edges.
                float a = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        // Maps the sample's centre to the shape's square. The first sample of the
                        // first pixel gives x = 0.125 / 96 * 2 - 1, about -0.997, and y about
                        // 0.997, so row 0 is the top of the icon.
                        float x = ((i + (sx + 0.5f) / 4f) / Size) * 2 - 1, y = 1 - ((j + (sy + 0.5f) / 4f) / Size) * 2;
                        // Hard shapes count the samples that hit, while soft ones add up the
                        // values themselves and so keep their gradient.
                        a += soft ? coverage(x, y) : (coverage(x, y) > 0 ? 1 : 0);
                    }
                a /= 16f;
                int o = (j * Size + i) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                // Alpha is the covered share of the pixel: 8 hits of 16 give 0.5, which is stored
                // as 127 because the cast drops the fraction.
                px[o + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255);
            }
        return new Sprite(name, new Texture2D(name, Size, Size, null, px));
    }

    /// <summary>
    /// Corners lie 36 degrees apart and alternate between radius 0.98 (tips) and 0.42 (notches).
    /// Sine for x and cosine for y put corner 0 straight up, and the shift of 0.06 brings it to (0,
    /// 0.92), which balances the star against its lower tips at about -0.85.
    /// </summary>
    private static readonly Vector2[] StarPoints = Enumerable.Range(0, 10).Select(k =>
    {
        float r = k % 2 == 0 ? 0.98f : 0.42f, a = k * MathF.PI / 5;
        return new Vector2(r * MathF.Sin(a), r * MathF.Cos(a) - 0.06f);
    }).ToArray();

    private static float InStar(float x, float y)
    {
        // Even-odd test against the ten corners of a five-pointed star.
        bool inside = false;
        for (int a = 0, b = StarPoints.Length - 1; a < StarPoints.Length; b = a++)
        {
            var p = StarPoints[a]; var q = StarPoints[b];
            // The first test is false for a horizontal edge, so the division never meets a zero
            // height. Using > on both ends also counts a corner shared by two edges consistently.
            if ((p.Y > y) != (q.Y > y) && x < (q.X - p.X) * (y - p.Y) / (q.Y - p.Y) + p.X) inside = !inside;
        }
        return inside ? 1 : 0;
    }

    /// <summary>
    /// A rectangular body with a keyhole cut out, plus a half ring centred on the body's top edge.
    /// Both use y = 0.12 as the border, so moving one without the other opens a gap.
    /// </summary>
    private static float InLock(float x, float y)
    {
        bool body = x > -0.62f && x < 0.62f && y > -0.85f && y < 0.12f;
        float r = MathF.Sqrt(x * x + (y - 0.12f) * (y - 0.12f));
        bool shackle = y >= 0.12f && r < 0.52f && r > 0.32f;
        bool hole = MathF.Sqrt(x * x + (y + 0.3f) * (y + 0.3f)) < 0.13f || (MathF.Abs(x) < 0.06f && y < -0.3f && y > -0.6f);
        return (body && !hole) || shackle ? 1 : 0;
    }

    /// <summary>
    /// The head widens with height, from nothing at y = -0.65 to a half width of 0.605 at y = -0.1.
    /// The shaft reaches down to -0.25, inside the head, so the two join; the tray is a separate
    /// bar below.
    /// </summary>
    private static float InArrow(float x, float y)
    {
        bool shaft = MathF.Abs(x) < 0.17f && y > -0.25f && y < 0.9f;
        bool head = y <= -0.1f && y > -0.65f && MathF.Abs(x) < (y + 0.65f) * 1.1f;
        bool tray = y < -0.75f && y > -0.92f && MathF.Abs(x) < 0.85f;
        return shaft || head || tray ? 1 : 0;
    }

    /// <summary>
    /// Two strokes that share the point (-0.2, -0.55); a sample within 0.16 of either line is
    /// inside, which gives strokes 0.32 thick with round ends.
    /// </summary>
    private static float InTick(float x, float y)
    {
        static float Dist(float px, float py, float ax, float ay, float bx, float by)
        {
            float dx = bx - ax, dy = by - ay;
            // The position along the segment is clamped to its ends; without that the stroke would
            // run on as an endless line.
            float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0, 1);
            float cx = ax + t * dx - px, cy = ay + t * dy - py;
            return MathF.Sqrt(cx * cx + cy * cy);
        }
        return Dist(x, y, -0.7f, 0.0f, -0.2f, -0.55f) < 0.16f || Dist(x, y, -0.2f, -0.55f, 0.75f, 0.6f) < 0.16f ? 1 : 0;
    }
}
