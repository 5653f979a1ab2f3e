/*
 * Paints the grade words, icons, banner and UI pieces in code, with fixed coordinates for most of
 * them and sizes passed in for the button and background. Each drawing method makes a fresh
 * surface through Draw, layers shapes on its canvas from back to front and returns it; the caller
 * owns the surface and must dispose it. Call order within a method is therefore the stacking
 * order, and moving a line can hide a shape. The methods share only constant tables and the Pick
 * outline, and keep no state between calls, which lets ArtForge run them on several threads at
 * once.
 */
using SkiaSharp;

namespace ZV.ContentForge.Art;

/// <summary>Combo pop-ups per language, icons, the house banner and the UI kit, all in one warm stage style.</summary>
public static class UiArt
{
    /// <summary>
    /// Codes are used as keys into Words and as folder names. A code added here needs a Words entry
    /// with four items, or the lookup in ArtForge.WriteAll throws; BannerTaglines is walked
    /// separately and needs its own entry.
    /// </summary>
    public static readonly string[] Languages = { "en", "es", "fr", "de", "it", "pt", "ru", "id" };

    /// <summary>Grade words per language: best hit, second, third, then the miss word.</summary>
    public static readonly Dictionary<string, string[]> Words = new()
    {
        ["en"] = new[] { "PERFECT", "GREAT", "GOOD", "MISS" },
        ["es"] = new[] { "PERFECTO", "GENIAL", "BIEN", "FALLO" },
        ["fr"] = new[] { "PARFAIT", "SUPER", "BIEN", "RATÉ" },
        ["de"] = new[] { "PERFEKT", "KLASSE", "GUT", "DANEBEN" },
        ["it"] = new[] { "PERFETTO", "OTTIMO", "BENE", "MANCATO" },
        ["pt"] = new[] { "PERFEITO", "ÓTIMO", "BOM", "ERROU" },
        ["ru"] = new[] { "ИДЕАЛЬНО", "ОТЛИЧНО", "ХОРОШО", "ПРОМАХ" },
        ["id"] = new[] { "SEMPURNA", "HEBAT", "BAGUS", "MELESET" },
    };

    /// <summary>
    /// Indexed by grade in the same order as the arrays in Words, so row 0 colours the best hit and
    /// row 3 the miss.
    /// </summary>
    private static readonly (SKColor top, SKColor bottom, SKColor glow)[] GradeColors =
    {
        (new SKColor(255, 246, 170), new SKColor(255, 170, 0), new SKColor(255, 140, 0, 200)),
        (new SKColor(200, 250, 255), new SKColor(0, 170, 255), new SKColor(0, 140, 255, 200)),
        (new SKColor(210, 255, 200), new SKColor(60, 200, 60), new SKColor(40, 180, 60, 200)),
        (new SKColor(255, 200, 200), new SKColor(220, 30, 40), new SKColor(200, 0, 20, 200)),
    };

    /// <summary>
    /// The canvas size is the same for every word and language; Combo shrinks the word to fit
    /// rather than widening the image.
    /// </summary>
    public const int ComboW = 640, ComboH = 200;

    /// <summary>
    /// Grade must be 0 to 3, since it indexes GradeColors directly; it sets the colours and whether
    /// sparkles appear, while the word itself may be any text.
    /// </summary>
    public static SKSurface Combo(string word, int grade)
    {
        var s = Draw.Surface(ComboW, ComboH);
        var cv = s.Canvas;
        float size = 120;
        // Leaves 45 pixels free on each side, 550 in all for the word.
        float maxW = ComboW - 90;
        float tw = Draw.TextWidth(word, size);
        // Only ever shrinks. Text width grows in proportion to size, so a word measuring 700 at
        // size 120 drops to 120 * 550 / 700, about 94, and then fills the 550.
        if (tw > maxW) size *= maxW / tw;
        var (top, bottom, glow) = GradeColors[grade];
        // speed streaks behind the word
        using (var p = Draw.Linear(new SKPoint(40, 0), new SKPoint(ComboW - 40, 0), new[] { Draw.Alpha(glow, 0), Draw.Alpha(glow, 110), Draw.Alpha(glow, 0) }))
        {
            // Both bars share the gradient that is transparent at each end, so they fade out
            // sideways instead of stopping at a hard edge.
            cv.DrawRoundRect(Draw.Round(new SKRect(60, ComboH / 2f - 10, ComboW - 60, ComboH / 2f + 4), 7), p);
            cv.DrawRoundRect(Draw.Round(new SKRect(110, ComboH / 2f + 26, ComboW - 110, ComboH / 2f + 34), 4), p);
        }
        // The baseline lies 0.36 of the size below the middle, which keeps the capitals roughly
        // centred after shrinking: 143 at size 120, about 134 at size 94.
        Draw.FancyText(cv, word, ComboW / 2f, ComboH / 2f + size * 0.36f, size, top, bottom, new SKColor(20, 10, 30), glow, -0.18f);
        if (grade == 0)
        {
            // The width is measured again at the final size, so the sparkles stay at the word's
            // ends. For a word 550 wide this one lands at x = 320 + 275 + 6 = 601.
            SkinArt.Sparkle(cv, new SKPoint(ComboW / 2f + Draw.TextWidth(word, size) / 2 + 6, ComboH / 2f - size * 0.42f), 22);
            SkinArt.Sparkle(cv, new SKPoint(ComboW / 2f - Draw.TextWidth(word, size) / 2 + 10, ComboH / 2f + size * 0.3f), 14);
        }
        return s;
    }

    // ---------- icons ----------
    public static SKSurface StarIcon(bool filled)
    {
        var s = Draw.Surface(256, 256);
        var cv = s.Canvas;
        var c = new SKPoint(128, 134);
        using var star = Draw.Star(c, 118, 54, 5);
        using var rounded = new SKPath();
        // The corner effect is baked into a new path here, so that shadow, fill and outline below
        // all follow the same rounded star. Putting the effect on one paint alone would leave the
        // others with sharp points.
        using (var pe = SKPathEffect.CreateCorner(14)) using (var tmp = new SKPaint { PathEffect = pe }) tmp.GetFillPath(star, rounded);
        Draw.Shadow(cv, rounded, 8, 7);
        if (filled)
        {
            using (var p = Draw.Linear(new SKPoint(128, 16), new SKPoint(128, 250), new[] { new SKColor(255, 240, 120), new SKColor(255, 190, 20), new SKColor(235, 120, 0) })) cv.DrawPath(rounded, p);
            using (var p = Draw.Stroke(new SKColor(150, 70, 0), 8)) cv.DrawPath(rounded, p);
            // A smaller star, white at the top and clear by y = 150, gives the shine; it comes
            // after the outline so nothing covers it.
            using var inner = Draw.Star(new SKPoint(128, 128), 70, 32, 5);
            using (var p = Draw.Linear(new SKPoint(128, 60), new SKPoint(128, 150), new[] { new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0) })) cv.DrawPath(inner, p);
        }
        else
        {
            using (var p = Draw.Linear(new SKPoint(128, 16), new SKPoint(128, 250), new[] { new SKColor(120, 110, 140), new SKColor(60, 52, 80) })) cv.DrawPath(rounded, p);
            using (var p = Draw.Stroke(new SKColor(30, 24, 44), 8)) cv.DrawPath(rounded, p);
        }
        return s;
    }

    public static SKSurface CoinIcon()
    {
        var s = Draw.Surface(256, 256);
        var cv = s.Canvas;
        var c = new SKPoint(128, 128);
        using var o = new SKPath(); o.AddCircle(128, 128, 112);
        Draw.Shadow(cv, o, 8, 7);
        // The dark disc sits 8 pixels lower than the face drawn next, so only a crescent at the
        // bottom stays visible and reads as the coin's thickness.
        using (var p = Draw.Fill(new SKColor(170, 100, 0))) cv.DrawCircle(128, 136, 112, p);
        using (var p = Draw.Linear(new SKPoint(128, 16), new SKPoint(128, 240), new[] { new SKColor(255, 235, 130), new SKColor(250, 180, 20), new SKColor(220, 130, 0) })) cv.DrawCircle(c, 112, p);
        using (var p = Draw.Stroke(new SKColor(190, 110, 0), 6)) cv.DrawCircle(c, 88, p);
        // The same ring again, thinner, paler and 2 pixels higher, which makes the groove look
        // engraved.
        using (var p = Draw.Stroke(new SKColor(255, 245, 190), 3)) cv.DrawCircle(128, 126, 88, p);
        // a guitar pick as the coin's emblem
        using var pick = Pick(new SKPoint(128, 130), 56);
        // Save and Restore confine the 5 pixel shift to this darker copy; without them the bright
        // pick and the gloss would move down too.
        using (var p = Draw.Fill(new SKColor(200, 120, 0))) { cv.Save(); cv.Translate(0, 5); cv.DrawPath(pick, p); cv.Restore(); }
        using (var p = Draw.Linear(new SKPoint(128, 70), new SKPoint(128, 190), new[] { new SKColor(255, 250, 210), new SKColor(255, 200, 60) })) cv.DrawPath(pick, p);
        Draw.Gloss(cv, c, 104, 110);
        return s;
    }

    /// <summary>
    /// Traces a closed guitar pick with its tip down, mirrored about c.X. It reaches 1.15 r below
    /// the centre, about 1.11 r above it and about 0.9 r to each side: for the coin's r of 56 at y
    /// = 130 the tip is at 194.4. The caller disposes the path.
    /// </summary>
    public static SKPath Pick(SKPoint c, float r)
    {
        var p = new SKPath();
        p.MoveTo(c.X, c.Y + r * 1.15f);
        p.CubicTo(c.X - r * 0.6f, c.Y + r * 0.5f, c.X - r * 1.15f, c.Y - r * 0.3f, c.X - r * 0.8f, c.Y - r * 0.85f);
        p.CubicTo(c.X - r * 0.45f, c.Y - r * 1.2f, c.X + r * 0.45f, c.Y - r * 1.2f, c.X + r * 0.8f, c.Y - r * 0.85f);
        p.CubicTo(c.X + r * 1.15f, c.Y - r * 0.3f, c.X + r * 0.6f, c.Y + r * 0.5f, c.X, c.Y + r * 1.15f);
        p.Close();
        return p;
    }

    public static SKSurface LockIcon()
    {
        var s = Draw.Surface(256, 256);
        var cv = s.Canvas;
        // The half circle ends at y = 88, the middle of its rectangle, exactly where the two
        // straight legs begin. The legs run on to 120 so that the body, whose top is at 110,
        // covers their ends.
        using (var shackle = Draw.Stroke(new SKColor(60, 60, 70), 30)) { shackle.StrokeCap = SKStrokeCap.Round; cv.DrawArc(new SKRect(68, 26, 188, 150), 180, 180, false, shackle); cv.DrawLine(68, 88, 68, 120, shackle); cv.DrawLine(188, 88, 188, 120, shackle); }
        // Repeats the same strokes 12 pixels narrower, leaving a dark outline of 6 on each side;
        // the two lines must keep the same coordinates.
        using (var shackle = Draw.Stroke(new SKColor(200, 205, 215), 18)) { shackle.StrokeCap = SKStrokeCap.Round; cv.DrawArc(new SKRect(68, 26, 188, 150), 180, 180, false, shackle); cv.DrawLine(68, 88, 68, 120, shackle); cv.DrawLine(188, 88, 188, 120, shackle); }
        var body = Draw.Round(new SKRect(34, 110, 222, 236), 26);
        // Drawn after the shackle, so the body's shadow also falls on the metal behind it.
        using (var path = new SKPath()) { path.AddRoundRect(body); Draw.Shadow(cv, path, 7, 7); }
        using (var p = Draw.Linear(new SKPoint(0, 110), new SKPoint(0, 236), new[] { new SKColor(255, 210, 80), new SKColor(230, 140, 0) })) cv.DrawRoundRect(body, p);
        using (var p = Draw.Stroke(new SKColor(140, 70, 0), 6)) cv.DrawRoundRect(body, p);
        // Circle and slot overlap between y = 166 and 178 and share one colour, so they merge into
        // a single keyhole.
        using (var p = Draw.Fill(new SKColor(90, 40, 0))) { cv.DrawCircle(128, 160, 18, p); cv.DrawRoundRect(Draw.Round(new SKRect(120, 166, 136, 206), 6), p); }
        using (var p = Draw.Linear(new SKPoint(0, 114), new SKPoint(0, 160), new[] { new SKColor(255, 255, 255, 130), new SKColor(255, 255, 255, 0) })) cv.DrawRoundRect(Draw.Round(new SKRect(44, 116, 212, 160), 18), p);
        return s;
    }

    // ---------- banner ----------
    /// <summary>The banner's line under the title, per language (the title is the game's name in every language).</summary>
    public static readonly Dictionary<string, string> BannerTaglines = new()
    {
        ["en"] = "New songs on stage - tap to play!",
        ["es"] = "¡Nuevas canciones en el escenario!",
        ["fr"] = "De nouvelles chansons sur scène !",
        ["de"] = "Neue Songs auf der Bühne!",
        ["it"] = "Nuove canzoni sul palco!",
        ["pt"] = "Novas músicas no palco!",
        ["ru"] = "Новые песни на сцене — играйте!",
        ["id"] = "Lagu baru di panggung - ayo main!",
    };

    /// <summary>
    /// A null tagline falls back to the English line; only the line changes between languages, the
    /// rest of the picture is identical.
    /// </summary>
    public static SKSurface Banner(string? tagline = null)
    {
        const int w = 1080, h = 270;
        var s = Draw.Surface(w, h);
        var cv = s.Canvas;
        var r = Draw.Round(new SKRect(8, 8, w - 8, h - 8), 36);
        using (var p = Draw.Linear(new SKPoint(0, 0), new SKPoint(w, h), new[] { new SKColor(120, 20, 160), new SKColor(230, 40, 90), new SKColor(255, 140, 0) })) cv.DrawRoundRect(r, p);
        // The rays run past the banner's edges, so they are clipped to its rounded shape, with
        // antialiasing to keep the corners smooth.
        cv.Save(); cv.ClipRoundRect(r, SKClipOperation.Intersect, true);
        for (int i = 0; i < 9; i++)
        {
            using var ray = new SKPath();
            float x = 150 + i * 120;
            // Every ray starts from one point 40 pixels below the banner and widens to 50 at the
            // top. The tops are 120 apart, so the rays fan out with gaps between them.
            ray.MoveTo(160, h + 40); ray.LineTo(x - 20, -20); ray.LineTo(x + 30, -20); ray.Close();
            using var p = Draw.Fill(new SKColor(255, 255, 255, 16));
            cv.DrawPath(ray, p);
        }
        // The circle and the gradient have the same radius and the gradient ends fully clear, so
        // the glow behind the pick has no visible rim.
        using (var p = Draw.Radial(new SKPoint(160, 135), 160, new[] { new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0) })) cv.DrawCircle(160, 135, 160, p);
        // Ends the clip before the border is drawn; that stroke is centred on the edge, and its
        // outer half would otherwise be cut away.
        cv.Restore();
        using (var pick = Pick(new SKPoint(160, 128), 78))
        {
            Draw.Shadow(cv, pick, 8, 8);
            using (var p = Draw.Linear(new SKPoint(160, 40), new SKPoint(160, 230), new[] { new SKColor(255, 240, 140), new SKColor(255, 170, 0) })) cv.DrawPath(pick, p);
            using (var p = Draw.Stroke(new SKColor(120, 40, 0), 6)) cv.DrawPath(pick, p);
        }
        using (var star = Draw.Star(new SKPoint(160, 124), 40, 17, 5)) using (var p = Draw.Fill(new SKColor(200, 40, 80))) cv.DrawPath(star, p);
        Draw.FancyText(cv, "ZARVEX STAGE", 640, 132, 88, new SKColor(255, 255, 255), new SKColor(255, 220, 120), new SKColor(60, 0, 40), new SKColor(255, 200, 0, 160), -0.12f);
        // The line is drawn at a fixed size of 40 and, unlike the words in Combo, is not scaled to
        // a width, so a new translation has to be short enough to fit.
        using (var p = Draw.Fill(new SKColor(255, 255, 255, 235))) Draw.Text(cv, tagline ?? BannerTaglines["en"], 640, 206, 40, p);
        using (var p = Draw.Stroke(new SKColor(255, 255, 255, 160), 4)) cv.DrawRoundRect(r, p);
        return s;
    }

    // ---------- UI kit ----------
    public static SKSurface Panel()
    {
        var s = Draw.Surface(256, 256);
        var cv = s.Canvas;
        var r = Draw.Round(new SKRect(12, 10, 244, 242), 44);
        using (var path = new SKPath()) { path.AddRoundRect(r); Draw.Shadow(cv, path, 6, 8, 140); }
        using (var p = Draw.Linear(new SKPoint(0, 10), new SKPoint(0, 242), new[] { new SKColor(62, 44, 96), new SKColor(30, 20, 52) })) cv.DrawRoundRect(r, p);
        using (var p = Draw.Stroke(new SKColor(255, 180, 60), 6)) cv.DrawRoundRect(r, p);
        // The thin inner line is inset by 10 on all sides, and its corner radius drops from 44 to
        // 36 to keep following the outer frame.
        using (var p = Draw.Stroke(new SKColor(255, 230, 170, 120), 2)) cv.DrawRoundRect(Draw.Round(new SKRect(22, 20, 234, 232), 36), p);
        return s;
    }

    /// <summary>
    /// Works for other sizes as long as h is above 24, where the gloss strip still has height, and
    /// w - 16 is at least h - 22, so the round ends fit.
    /// </summary>
    public static SKSurface Button(SKColor top, SKColor bottom, SKColor rim, int w = 512, int h = 160)
    {
        var s = Draw.Surface(w, h);
        var cv = s.Canvas;
        // The radius is half the face's height, which makes the ends full half circles: at h = 160
        // the face is 138 high and the radius 69.
        var r = Draw.Round(new SKRect(8, 6, w - 8, h - 16), (h - 22) / 2f);
        // The same shape 10 pixels lower, painted first in a darker tone, so only its lower lip
        // shows under the face.
        var under = Draw.Round(new SKRect(8, 16, w - 8, h - 6), (h - 22) / 2f);
        using (var p = Draw.Fill(Draw.Darker(bottom, 0.45f))) cv.DrawRoundRect(under, p);
        using (var p = Draw.Linear(new SKPoint(0, 6), new SKPoint(0, h - 16), new[] { top, bottom })) cv.DrawRoundRect(r, p);
        // The shine fades out at half height, where its strip also ends, so no lower edge is seen.
        using (var p = Draw.Linear(new SKPoint(0, 10), new SKPoint(0, h * 0.5f), new[] { new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0) }))
            cv.DrawRoundRect(Draw.Round(new SKRect(24, 12, w - 24, h * 0.5f), (h * 0.5f - 12) / 2), p);
        using (var p = Draw.Stroke(rim, 4)) cv.DrawRoundRect(r, p);
        return s;
    }

    /// <summary>
    /// Draws the shared disc and then the named glyph in white. A name with no case in the switch
    /// raises no error and yields a disc without a symbol.
    /// </summary>
    public static SKSurface RoundButton(SKColor top, SKColor bottom, string glyph)
    {
        var s = Draw.Surface(192, 192);
        var cv = s.Canvas;
        using (var p = Draw.Fill(Draw.Darker(bottom, 0.45f))) cv.DrawCircle(96, 102, 84, p);
        using (var p = Draw.Linear(new SKPoint(0, 10), new SKPoint(0, 180), new[] { top, bottom })) cv.DrawCircle(96, 94, 84, p);
        Draw.Gloss(cv, new SKPoint(96, 94), 80, 110);
        using (var p = Draw.Stroke(new SKColor(255, 255, 255, 200), 4)) cv.DrawCircle(96, 94, 84, p);
        using var g = Draw.Stroke(SKColors.White, 16);
        // Round caps close the corner where the two separate lines of an arrow meet; flat ends
        // would leave a notch there.
        g.StrokeCap = SKStrokeCap.Round;
        switch (glyph)
        {
            case "close": cv.DrawLine(66, 64, 126, 124, g); cv.DrawLine(126, 64, 66, 124, g); break;
            case "back": cv.DrawLine(110, 58, 74, 94, g); cv.DrawLine(74, 94, 110, 130, g); break;
            // Mirrors "back" about the centre at x = 96: 110 becomes 82 and 74 becomes 118.
            case "next": cv.DrawLine(82, 58, 118, 94, g); cv.DrawLine(118, 94, 82, 130, g); break;
            case "play":
                using (var tri = Draw.Polygon(new SKPoint(102, 94), 44, 3, 0)) using (var f = Draw.Fill(SKColors.White)) cv.DrawPath(tri, f);
                break;
            case "settings":
                // An eight-pointed star with radii as close as 52 and 40 has shallow points that
                // pass for gear teeth.
                using (var gear = Draw.Star(new SKPoint(96, 94), 52, 40, 8, 0)) using (var f = Draw.Fill(SKColors.White)) cv.DrawPath(gear, f);
                // The hole is painted, not cut out, in the button's own colours so it looks like
                // the face showing through.
                using (var f = Draw.Linear(new SKPoint(0, 70), new SKPoint(0, 120), new[] { top, bottom })) cv.DrawCircle(96, 94, 20, f);
                break;
        }
        return s;
    }

    public static SKSurface Toggle(bool on)
    {
        var s = Draw.Surface(224, 112);
        var cv = s.Canvas;
        var r = Draw.Round(new SKRect(6, 10, 218, 102), 46);
        using (var p = Draw.Linear(new SKPoint(0, 10), new SKPoint(0, 102), on ? new[] { new SKColor(90, 220, 90), new SKColor(30, 150, 40) } : new[] { new SKColor(90, 84, 110), new SKColor(50, 44, 70) })) cv.DrawRoundRect(r, p);
        using (var p = Draw.Stroke(new SKColor(255, 255, 255, 170), 3)) cv.DrawRoundRect(r, p);
        // The two positions mirror each other about the middle at 112. With a radius of 40 the
        // knob keeps 12 pixels to the track's end either way: 58 - 40 - 6 and 218 - 166 - 40.
        float x = on ? 166 : 58;
        // The knob's shadow uses the same x and sits 4 pixels lower, so it follows the knob in
        // both states.
        using (var p = Draw.Fill(new SKColor(0, 0, 0, 80))) cv.DrawCircle(x, 60, 40, p);
        using (var p = Draw.Linear(new SKPoint(0, 16), new SKPoint(0, 96), new[] { SKColors.White, new SKColor(200, 200, 215) })) cv.DrawCircle(x, 56, 40, p);
        return s;
    }

    public static SKSurface SliderTrack()
    {
        var s = Draw.Surface(640, 48);
        var cv = s.Canvas;
        var r = Draw.Round(new SKRect(4, 8, 636, 40), 16);
        using (var p = Draw.Fill(new SKColor(20, 14, 34))) cv.DrawRoundRect(r, p);
        // The colour bar is inset by 4 inside the dark groove and spans its full length; no slider
        // value enters the drawing.
        using (var p = Draw.Linear(new SKPoint(0, 0), new SKPoint(640, 0), new[] { new SKColor(255, 200, 40), new SKColor(255, 90, 40) })) cv.DrawRoundRect(Draw.Round(new SKRect(8, 12, 632, 36), 12), p);
        using (var p = Draw.Stroke(new SKColor(255, 230, 170, 160), 3)) cv.DrawRoundRect(r, p);
        return s;
    }

    public static SKSurface SliderKnob()
    {
        var s = Draw.Surface(112, 112);
        var cv = s.Canvas;
        var c = new SKPoint(56, 54);
        using (var p = Draw.Fill(new SKColor(0, 0, 0, 90))) cv.DrawCircle(56, 60, 44, p);
        using (var p = Draw.Linear(new SKPoint(0, 10), new SKPoint(0, 100), new[] { new SKColor(255, 250, 235), new SKColor(210, 190, 160) })) cv.DrawCircle(c, 44, p);
        // With radius 38 and width 6 the ring covers 35 to 41, leaving a 3 pixel rim of the pale
        // disc outside it.
        using (var p = Draw.Stroke(new SKColor(255, 140, 0), 6)) cv.DrawCircle(c, 38, p);
        return s;
    }

    /// <summary>
    /// Beams and crowd height scale with w and h, but the heads keep a fixed pixel size, so a
    /// larger image gets more heads rather than bigger ones.
    /// </summary>
    public static SKSurface Background(int w, int h)
    {
        var s = Draw.Surface(w, h);
        var cv = s.Canvas;
        using (var p = Draw.Linear(new SKPoint(0, 0), new SKPoint(0, h), new[] { new SKColor(40, 16, 70), new SKColor(14, 6, 30), new SKColor(4, 2, 10) }, new[] { 0f, 0.6f, 1f })) cv.DrawRect(0, 0, w, h, p);
        // One colour for each beam; the loop below runs four times and indexes this array, so the
        // two counts must agree.
        var cols = new[] { new SKColor(255, 60, 120), new SKColor(255, 170, 0), new SKColor(60, 180, 255), new SKColor(180, 80, 255) };
        for (int i = 0; i < 4; i++)
        {
            // Lamps sit at 12, 37, 62 and 87 percent of the width, for example x = 129.6 for the
            // first at w = 1080.
            float x = w * (0.12f + 0.25f * i);
            using var beam = new SKPath();
            // Even beams spread 0.3 w to the right and 0.18 w to the left, odd ones the other way
            // round, so neighbours lean in opposite directions. All end at three quarters of the
            // height, where their gradient reaches zero.
            beam.MoveTo(x - 10, 0); beam.LineTo(x + 10, 0); beam.LineTo(x + w * 0.3f * (i % 2 == 0 ? 1 : 0.6f), h * 0.75f); beam.LineTo(x - w * 0.3f * (i % 2 == 0 ? 0.6f : 1), h * 0.75f); beam.Close();
            using var p = Draw.Linear(new SKPoint(x, 0), new SKPoint(x, h * 0.75f), new[] { Draw.Alpha(cols[i], 90), Draw.Alpha(cols[i], 0) });
            cv.DrawPath(beam, p);
        }
        // crowd silhouette at the bottom
        using var crowd = new SKPath();
        crowd.MoveTo(0, h);
        // A new generator for each call, started from a constant, so no random state is shared
        // with other jobs. Adding or removing a draw in the loop changes the heads that follow.
        var rng = new Music.Rng(42);
        // Heads are 46 apart, and running past w keeps the row from ending inside the picture: at
        // w = 1080 the last one starts at 1104.
        for (float x = 0; x <= w + 40; x += 46)
        {
            // Head tops vary by up to 4 percent of the height above the 90 percent line, about
            // 1651 to 1728 at h = 1920.
            float head = h * 0.9f - (float)rng.NextDouble() * h * 0.04f;
            crowd.LineTo(x, head + 40);
            // Goes over the top from left to right. Passing false joins the arc to the shoulder
            // point, keeping the crowd one outline that can be filled as a whole.
            crowd.ArcTo(new SKRect(x + 4, head - 6, x + 42, head + 32), 180, 180, false);
            // About one head in four gets a raised arm, 8 pixels wide and reaching 64 above the
            // head's top.
            if (rng.Chance(0.25)) { crowd.LineTo(x + 38, head - 70); crowd.LineTo(x + 46, head - 70); }
        }
        // Returns along the bottom edge, so the fill covers everything below the heads.
        crowd.LineTo(w, h); crowd.Close();
        using (var p = Draw.Fill(new SKColor(6, 2, 12))) cv.DrawPath(crowd, p);
        return s;
    }

    public static SKSurface Logo()
    {
        var s = Draw.Surface(1024, 400);
        var cv = s.Canvas;
        using (var pick = Pick(new SKPoint(512, 190), 150))
        {
            // The glow must come first so that the pick covers its middle and only the halo around
            // the edge remains.
            using (var g = Draw.Glow(new SKColor(255, 120, 0, 160), 30)) cv.DrawPath(pick, g);
            using (var p = Draw.Linear(new SKPoint(512, 20), new SKPoint(512, 380), new[] { new SKColor(120, 30, 180), new SKColor(230, 40, 100) })) cv.DrawPath(pick, p);
            using (var p = Draw.Stroke(new SKColor(255, 200, 80), 8)) cv.DrawPath(pick, p);
        }
        // Both words are painted after the pick and lie across it, on baselines 130 pixels apart;
        // the second is drawn last and wins where their glows overlap.
        Draw.FancyText(cv, "ZARVEX", 512, 190, 150, SKColors.White, new SKColor(255, 200, 60), new SKColor(40, 0, 40), new SKColor(255, 150, 0, 180), -0.15f);
        Draw.FancyText(cv, "STAGE", 512, 320, 110, new SKColor(255, 240, 200), new SKColor(255, 110, 40), new SKColor(40, 0, 40), new SKColor(255, 60, 120, 180), -0.15f);
        return s;
    }
}
