/*
 * Draws the sprites of a skin in code and saves them as PNG files. WriteSkin calls one builder per
 * sprite; a builder creates its own surface, paints it back to front and returns it, and the
 * caller disposes of it. The theme's Look chooses the shapes and the fixed metal or neon tones,
 * while its colour fields tint them. NoteBody, GoldRing, Rivet and Sparkle are painters that work
 * on a given canvas. Scene puts finished sprites together again, so a change to a lane note, a
 * fret button, the HUD or the bar shows up in the preview too.
 */
using SkiaSharp;

namespace ZV.ContentForge.Art;

/// <summary>
/// A value added here would compile and fall into the default branches: the riveted Powerful
/// drawing in NoteBody, Button and Hud, but the Classic star body in StarNote and the Classic
/// backdrop in Scene. ManiaBar has no default, so it would get the shared layers alone, as Classic
/// does.
/// </summary>
public enum SkinLook { Classic, Evolution, Gold, Powerful }

/// <summary>
/// Name is also the folder the sprites go to, so it must be unique and valid as a folder name.
/// Lanes is read at indexes 0 to 2, and a shorter array throws. Bar tints the mania bar; Special
/// tints the special note, its button and the pick.
/// </summary>
public sealed record SkinTheme(string Name, SkinLook Look, SKColor[] Lanes, SKColor Special, SKColor Bar);

/// <summary>The sprites of one skin: notes, fret buttons, HUD frame, mania bar, star-meter segment, preview.</summary>
public static class SkinArt
{
    /// <summary>
    /// Changing this size takes more than the constant: C and the literal coordinates in StarNote
    /// and SpecialNote assume a canvas of 256 by 256 centred on 128.
    /// </summary>
    public const int NoteSize = 256;
    /// <summary>
    /// Button draws with literal coordinates around 128 and its grid loop runs to 256, so the same
    /// limit holds here.
    /// </summary>
    public const int ButtonSize = 256;

    /// <summary>
    /// Lane order matters beyond the notes: Hud takes its edge colour from lane 2 for Evolution and
    /// from lane 0 for Powerful. In the last three themes Special repeats a lane colour, so there
    /// the special sprites stand apart from that lane's by glow, ring and star rather than by hue.
    /// </summary>
    public static readonly SkinTheme[] Themes =
    {
        new("classic", SkinLook.Classic, new[] { new SKColor(0xE5, 0x39, 0x35), new SKColor(0x43, 0xB0, 0x47), new SKColor(0x1E, 0x88, 0xE5) }, new SKColor(0xAB, 0x47, 0xBC), new SKColor(0xE5, 0x39, 0x35)),
        new("evolution", SkinLook.Evolution, new[] { new SKColor(0xFF, 0xD6, 0x00), new SKColor(0x00, 0xE6, 0x76), new SKColor(0x40, 0xC4, 0xFF) }, new SKColor(0x40, 0xC4, 0xFF), new SKColor(0xFF, 0x17, 0x44)),
        new("gold", SkinLook.Gold, new[] { new SKColor(0x4F, 0xC3, 0xF7), new SKColor(0x66, 0xBB, 0x6A), new SKColor(0xFF, 0xCA, 0x28) }, new SKColor(0xFF, 0xCA, 0x28), new SKColor(0xD3, 0x2F, 0x2F)),
        new("powerful", SkinLook.Powerful, new[] { new SKColor(0xFF, 0x17, 0x44), new SKColor(0xD5, 0x00, 0xF9), new SKColor(0x00, 0xB0, 0xFF) }, new SKColor(0xD5, 0x00, 0xF9), new SKColor(0xFF, 0x3D, 0x00)),
    };

    /// <summary>
    /// Names without extension for twelve of the files that WriteSkin saves; preview.png is left
    /// out. WriteSkin spells its file names separately, so a renamed sprite must be changed in both
    /// places.
    /// </summary>
    public static readonly string[] SpriteNames =
    {
        "note_0", "note_1", "note_2", "noteStar", "noteSpecialMode",
        "button_0", "button_1", "button_2", "btnSpecialMode",
        "gameHud", "maniaBarRed", "specialModePick",
    };

    /// <summary>
    /// Each using block frees a surface's native pixels straight after saving. The order of the
    /// saves is free, since Preview draws its sprites anew and reads none of these files.
    /// </summary>
    public static void WriteSkin(SkinTheme t, string dir)
    {
        for (int i = 0; i < 3; i++)
        {
            using (var s = Note(t, t.Lanes[i])) Draw.Save(s, Path.Combine(dir, $"note_{i}.png"));
            using (var s = Button(t, t.Lanes[i], false)) Draw.Save(s, Path.Combine(dir, $"button_{i}.png"));
        }
        using (var s = StarNote(t)) Draw.Save(s, Path.Combine(dir, "noteStar.png"));
        using (var s = SpecialNote(t)) Draw.Save(s, Path.Combine(dir, "noteSpecialMode.png"));
        using (var s = Button(t, t.Special, true)) Draw.Save(s, Path.Combine(dir, "btnSpecialMode.png"));
        using (var s = Hud(t)) Draw.Save(s, Path.Combine(dir, "gameHud.png"));
        using (var s = ManiaBar(t)) Draw.Save(s, Path.Combine(dir, "maniaBarRed.png"));
        using (var s = Pick(t)) Draw.Save(s, Path.Combine(dir, "specialModePick.png"));
        using (var s = Preview(t, 512, 768)) Draw.Save(s, Path.Combine(dir, "preview.png"));
    }

    private static readonly SKPoint C = new(128, 128);

    // ---------- notes ----------
    public static SKSurface Note(SkinTheme t, SKColor lane)
    {
        var s = Draw.Surface(NoteSize, NoteSize);
        NoteBody(s.Canvas, t, lane, C, 1f);
        return s;
    }

    /// <summary>
    /// Paints the note around c with its radii multiplied by k: 1 for a lane note, 0.92 for the
    /// special note, where a radius of 104 becomes 95.68. Pen widths inside GoldRing, Gem and Rivet
    /// are fixed in pixels and do not follow k, so a much smaller k would make those lines look
    /// heavy.
    /// </summary>
    public static void NoteBody(SKCanvas cv, SkinTheme t, SKColor lane, SKPoint c, float k)
    {
        switch (t.Look)
        {
            case SkinLook.Classic:
                {
                    // Discs of 104, 94 and 84 cover one another in turn, which leaves a 10-pixel
                    // metal rim and a 10-pixel black ring around the coloured face.
                    using var outer = new SKPath(); outer.AddCircle(c.X, c.Y, 104 * k);
                    Draw.Shadow(cv, outer, 8 * k, 8 * k);
                    using (var p = Draw.Linear(new SKPoint(c.X, c.Y - 104 * k), new SKPoint(c.X, c.Y + 104 * k), new[] { new SKColor(250, 250, 250), new SKColor(150, 150, 160) })) cv.DrawCircle(c, 104 * k, p);
                    using (var p = Draw.Fill(new SKColor(25, 25, 30))) cv.DrawCircle(c, 94 * k, p);
                    using (var p = Draw.Radial(new SKPoint(c.X - 20 * k, c.Y - 28 * k), 100 * k, new[] { Draw.Lighter(lane, 0.45f), lane, Draw.Darker(lane, 0.45f) }, new[] { 0f, 0.55f, 1f })) cv.DrawCircle(c, 84 * k, p);
                    using (var p = Draw.Stroke(Draw.Alpha(SKColors.White, 70), 3 * k)) cv.DrawCircle(c, 60 * k, p);
                    Draw.Gloss(cv, c, 80 * k, 170);
                    break;
                }
            case SkinLook.Evolution:
                {
                    // Turning the six corners by 30 degrees puts one at the top and one at the
                    // bottom. SpecialNote uses the same turn for its ring, and the two must agree
                    // to stay parallel.
                    using var hex = Draw.Polygon(c, 100 * k, 6, MathF.PI / 6);
                    // The blurred stroke goes first; the dark fill then hides its inner half and
                    // leaves light outside the edge.
                    using (var g = Draw.Glow(lane, 14 * k, 14 * k)) cv.DrawPath(hex, g);
                    using (var p = Draw.Radial(c, 100 * k, new[] { new SKColor(22, 30, 60), new SKColor(8, 10, 24) })) cv.DrawPath(hex, p);
                    using (var p = Draw.Stroke(lane, 9 * k)) cv.DrawPath(hex, p);
                    using (var p = Draw.Stroke(Draw.Lighter(lane, 0.6f), 2.5f * k)) cv.DrawPath(hex, p);
                    using var inner = Draw.Polygon(c, 58 * k, 6, MathF.PI / 6);
                    using (var p = Draw.Stroke(Draw.Alpha(lane, 160), 4 * k)) cv.DrawPath(inner, p);
                    using (var g = Draw.Glow(lane, 10 * k)) cv.DrawCircle(c, 24 * k, g);
                    using (var p = Draw.Fill(Draw.Lighter(lane, 0.7f))) cv.DrawCircle(c, 13 * k, p);
                    break;
                }
            case SkinLook.Gold:
                {
                    using var outer = new SKPath(); outer.AddCircle(c.X, c.Y, 106 * k);
                    Draw.Shadow(cv, outer, 8 * k, 8 * k);
                    // GoldRing fills its whole disc, so the gem has to come after it. The gem's
                    // radius of 80 stops just short of the ring's inner line at 82, which stays
                    // visible.
                    GoldRing(cv, c, 106 * k, 82 * k);
                    Gem(cv, c, 80 * k, lane);
                    break;
                }
            default:
                {
                    // Twelve tips at 112 and notches at 90 make a shallow saw-tooth rim. The dark
                    // disc of 80 drawn later stays inside the notches, so the metal is unbroken
                    // around it.
                    using var spikes = Draw.Star(c, 112 * k, 90 * k, 12, -MathF.PI / 2);
                    using (var g = Draw.Glow(Draw.Alpha(lane, 200), 12 * k)) cv.DrawPath(spikes, g);
                    using (var p = Draw.Linear(new SKPoint(c.X - 100 * k, c.Y - 100 * k), new SKPoint(c.X + 100 * k, c.Y + 100 * k),
                               new[] { new SKColor(200, 205, 215), new SKColor(90, 95, 110), new SKColor(170, 175, 185), new SKColor(50, 52, 60) }, new[] { 0f, 0.4f, 0.6f, 1f }))
                        cv.DrawPath(spikes, p);
                    using (var p = Draw.Stroke(new SKColor(30, 30, 36), 3 * k)) cv.DrawPath(spikes, p);
                    using (var p = Draw.Fill(new SKColor(20, 18, 22))) cv.DrawCircle(c, 80 * k, p);
                    using (var p = Draw.Radial(new SKPoint(c.X, c.Y + 10 * k), 76 * k, new[] { new SKColor(255, 245, 200), new SKColor(255, 190, 60), lane, Draw.Darker(lane, 0.6f) }, new[] { 0f, 0.25f, 0.65f, 1f }))
                        cv.DrawCircle(c, 74 * k, p);
                    Flames(cv, c, 74 * k, lane);
                    for (int i = 0; i < 4; i++)
                    {
                        double a = Math.PI / 4 + i * Math.PI / 2;
                        Rivet(cv, new SKPoint(c.X + 96 * k * (float)Math.Cos(a), c.Y + 96 * k * (float)Math.Sin(a)), 7 * k);
                    }
                    Draw.Gloss(cv, c, 70 * k, 90);
                    break;
                }
        }
    }

    private static void Flames(SKCanvas cv, SKPoint c, float r, SKColor lane)
    {
        cv.Save();
        using var clip = new SKPath(); clip.AddCircle(c.X, c.Y, r);
        // The clip trims the tongues to the circle: their feet stand level with its lowest point,
        // where the outer ones would otherwise stick out. The closing Restore lifts the clip for
        // what is drawn afterwards.
        cv.ClipPath(clip, SKClipOperation.Intersect, true);
        for (int i = 0; i < 7; i++)
        {
            // Splits the diameter into seven equal strips and takes the middle of strip i. With r
            // = 74 a strip is 21.1 wide, so the first tongue stands 63.4 left of the centre.
            float x = c.X - r + (i + 0.5f) * (2 * r / 7);
            // The sine varies the heights between 0.55 r and 1.25 r without random numbers, so the
            // sprite has the same flames on each run. Tongue 0 gets 0.9 r and tongue 1 about 1.2
            // r.
            float h = r * (0.9f + 0.35f * MathF.Sin(i * 2.1f));
            using var f = new SKPath();
            f.MoveTo(x - r * 0.16f, c.Y + r);
            f.QuadTo(x - r * 0.2f, c.Y + r - h * 0.5f, x, c.Y + r - h);
            f.QuadTo(x + r * 0.2f, c.Y + r - h * 0.5f, x + r * 0.16f, c.Y + r);
            f.Close();
            using var p = Draw.Linear(new SKPoint(x, c.Y + r), new SKPoint(x, c.Y + r - h), new[] { new SKColor(255, 230, 120, 200), new SKColor(255, 120, 20, 120), Draw.Alpha(lane, 0) });
            cv.DrawPath(f, p);
        }
        cv.Restore();
    }

    /// <summary>
    /// Paints a full disc and not a hollow band: inner just places lines, and the caller must cover
    /// the middle. The colour list begins and ends with the same gold, because the two ends of a
    /// sweep meet and would otherwise show a seam.
    /// </summary>
    public static void GoldRing(SKCanvas cv, SKPoint c, float outer, float inner)
    {
        var gold = new[] { new SKColor(255, 236, 160), new SKColor(196, 140, 30), new SKColor(255, 215, 90), new SKColor(140, 90, 10), new SKColor(255, 236, 160) };
        using (var p = Draw.Sweep(c, gold)) cv.DrawCircle(c, outer, p);
        using (var p = Draw.Stroke(new SKColor(90, 55, 5), 3)) { cv.DrawCircle(c, outer - 1.5f, p); cv.DrawCircle(c, inner, p); }
        using (var p = Draw.Stroke(new SKColor(255, 250, 220, 160), 2)) cv.DrawCircle(c, (outer + inner) / 2, p);
    }

    private static void Gem(SKCanvas cv, SKPoint c, float r, SKColor lane)
    {
        using (var p = Draw.Fill(Draw.Darker(lane, 0.5f))) cv.DrawCircle(c, r, p);
        int n = 8;
        // Two rings of eight points: pts at 0.98 r starting from the top, and table at 0.5 r
        // turned by a further 22.5 degrees, so table[i] lies midway in angle between pts[i] and
        // pts[i + 1].
        var pts = Enumerable.Range(0, n).Select(i => new SKPoint(c.X + r * 0.98f * MathF.Cos(i * MathF.Tau / n - MathF.PI / 2), c.Y + r * 0.98f * MathF.Sin(i * MathF.Tau / n - MathF.PI / 2))).ToArray();
        var table = Enumerable.Range(0, n).Select(i => new SKPoint(c.X + r * 0.5f * MathF.Cos(i * MathF.Tau / n - MathF.PI / 2 + MathF.PI / n), c.Y + r * 0.5f * MathF.Sin(i * MathF.Tau / n - MathF.PI / 2 + MathF.PI / n))).ToArray();
        for (int i = 0; i < n; i++)
        {
            using var facet = new SKPath();
            // Together with facet2 this fills the band between the two rings with 16 triangles.
            // The modulo joins the last point to the first, so i = 7 uses pts[0].
            facet.MoveTo(pts[i]); facet.LineTo(pts[(i + 1) % n]); facet.LineTo(table[i]); facet.Close();
            // The cosine gives a value from 0 to 1 that changes around the stone. The second
            // triangle takes 1 - shade, so neighbours contrast: for i = 0 the pair gets about 0.21
            // and 0.79.
            float shade = 0.5f + 0.5f * MathF.Cos(i * MathF.Tau / n + 2.2f);
            using (var p = Draw.Fill(Draw.Mix(Draw.Darker(lane, 0.35f), Draw.Lighter(lane, 0.35f), shade))) cv.DrawPath(facet, p);
            using var facet2 = new SKPath();
            facet2.MoveTo(table[i]); facet2.LineTo(pts[(i + 1) % n]); facet2.LineTo(table[(i + 1) % n]); facet2.Close();
            using (var p = Draw.Fill(Draw.Mix(Draw.Darker(lane, 0.2f), Draw.Lighter(lane, 0.5f), 1 - shade))) cv.DrawPath(facet2, p);
        }
        using var top = new SKPath();
        top.AddPoly(table, true);
        using (var p = Draw.Radial(new SKPoint(c.X - r * 0.15f, c.Y - r * 0.2f), r * 0.6f, new[] { Draw.Lighter(lane, 0.65f), lane })) cv.DrawPath(top, p);
        using (var p = Draw.Stroke(Draw.Alpha(SKColors.White, 90), 1.5f)) { cv.DrawPath(top, p); }
        Sparkle(cv, new SKPoint(c.X - r * 0.35f, c.Y - r * 0.4f), r * 0.28f);
    }

    public static void Sparkle(SKCanvas cv, SKPoint c, float r)
    {
        using var s = Draw.Star(c, r, r * 0.18f, 4, 0);
        using (var g = Draw.Glow(new SKColor(255, 255, 255, 200), r * 0.2f)) cv.DrawPath(s, g);
        using (var p = Draw.Fill(SKColors.White)) cv.DrawPath(s, p);
    }

    private static void Rivet(SKCanvas cv, SKPoint c, float r)
    {
        using (var p = Draw.Radial(new SKPoint(c.X - r * 0.3f, c.Y - r * 0.3f), r * 1.2f, new[] { new SKColor(240, 240, 245), new SKColor(90, 90, 100) })) cv.DrawCircle(c, r, p);
        using (var p = Draw.Stroke(new SKColor(20, 20, 25), 1.2f)) cv.DrawCircle(c, r, p);
    }

    public static SKSurface StarNote(SkinTheme t)
    {
        var s = Draw.Surface(NoteSize, NoteSize);
        var cv = s.Canvas;
        SKColor starCol = t.Look switch
        {
            SkinLook.Classic => new SKColor(255, 255, 255),
            SkinLook.Evolution => new SKColor(255, 64, 200),
            SkinLook.Gold => new SKColor(255, 215, 64),
            _ => new SKColor(255, 140, 0),
        };
        // Tips at 118 leave 10 pixels of canvas above the top one for the glow, which is cut off
        // beyond that.
        using var star = Draw.Star(C, 118, 52, 5);
        Draw.Shadow(cv, star, 8, 8);
        using (var g = Draw.Glow(Draw.Alpha(starCol, 220), 16)) cv.DrawPath(star, g);
        switch (t.Look)
        {
            case SkinLook.Evolution:
                using (var p = Draw.Fill(new SKColor(12, 14, 34))) cv.DrawPath(star, p);
                using (var p = Draw.Stroke(starCol, 9)) cv.DrawPath(star, p);
                using (var p = Draw.Stroke(Draw.Lighter(starCol, 0.6f), 2.5f)) cv.DrawPath(star, p);
                using (var inner = Draw.Star(C, 60, 27, 5)) using (var p = Draw.Fill(Draw.Alpha(starCol, 170))) cv.DrawPath(inner, p);
                break;
            case SkinLook.Gold:
                using (var p = Draw.Sweep(C, new[] { new SKColor(255, 240, 170), new SKColor(200, 140, 20), new SKColor(255, 220, 100), new SKColor(150, 95, 10), new SKColor(255, 240, 170) })) cv.DrawPath(star, p);
                using (var inner = Draw.Star(C, 74, 33, 5)) using (var p = Draw.Radial(new SKPoint(110, 105), 80, new[] { new SKColor(255, 250, 220), new SKColor(230, 170, 40) })) cv.DrawPath(inner, p);
                using (var p = Draw.Stroke(new SKColor(110, 70, 5), 3)) cv.DrawPath(star, p);
                Sparkle(cv, new SKPoint(100, 90), 26);
                break;
            case SkinLook.Powerful:
                using (var p = Draw.Linear(new SKPoint(128, 10), new SKPoint(128, 246), new[] { new SKColor(255, 240, 150), new SKColor(255, 140, 0), new SKColor(200, 20, 0) })) cv.DrawPath(star, p);
                using (var p = Draw.Stroke(new SKColor(60, 10, 0), 5)) cv.DrawPath(star, p);
                using (var inner = Draw.Star(C, 62, 28, 5)) using (var p = Draw.Fill(new SKColor(255, 250, 220, 200))) cv.DrawPath(inner, p);
                break;
            default:
                using (var p = Draw.Linear(new SKPoint(128, 10), new SKPoint(128, 246), new[] { new SKColor(255, 255, 255), new SKColor(200, 205, 220), new SKColor(140, 145, 165) })) cv.DrawPath(star, p);
                using (var p = Draw.Stroke(new SKColor(40, 40, 50), 5)) cv.DrawPath(star, p);
                using (var inner = Draw.Star(C, 64, 28, 5)) using (var p = Draw.Fill(new SKColor(255, 214, 0))) cv.DrawPath(inner, p);
                break;
        }
        return s;
    }

    public static SKSurface SpecialNote(SkinTheme t)
    {
        var s = Draw.Surface(NoteSize, NoteSize);
        var cv = s.Canvas;
        using (var g = Draw.Glow(Draw.Alpha(t.Special, 230), 20)) cv.DrawCircle(C, 100, g);
        // At 0.92 the widest body, the Powerful rim with tips at 112, shrinks to 103 and stays
        // inside the round ring, whose inner edge is at 107.5.
        NoteBody(cv, t, t.Special, C, 0.92f);
        using (var ring = Draw.Stroke(Draw.Alpha(SKColors.White, 200), 5))
        {
            if (t.Look == SkinLook.Evolution) { using var hex = Draw.Polygon(C, 112, 6, MathF.PI / 6); cv.DrawPath(hex, ring); }
            else cv.DrawCircle(C, 110, ring);
        }
        using (var star = Draw.Star(C, 42, 18, 5)) using (var p = Draw.Fill(new SKColor(255, 255, 255, 235))) cv.DrawPath(star, p);
        Sparkle(cv, new SKPoint(176, 70), 30);
        return s;
    }

    // ---------- fret buttons ----------
    public static SKSurface Button(SkinTheme t, SKColor lane, bool special)
    {
        var s = Draw.Surface(ButtonSize, ButtonSize);
        var cv = s.Canvas;
        // The halo must come before the body, which covers its middle and leaves the blurred rim.
        // Special changes nothing else until the star at the end, so the button keeps its skin's
        // shape.
        if (special) using (var g = Draw.Glow(Draw.Alpha(lane, 230), 18)) cv.DrawCircle(C, 112, g);
        switch (t.Look)
        {
            case SkinLook.Classic:
                {
                    using var o = new SKPath(); o.AddCircle(128, 128, 116);
                    Draw.Shadow(cv, o, 6, 6);
                    // Discs of 116, 104 and 80 cover one another, leaving a dark rim 12 wide and a
                    // lane-coloured band 24 wide around the recessed middle.
                    using (var p = Draw.Linear(new SKPoint(128, 12), new SKPoint(128, 244), new[] { new SKColor(90, 90, 100), new SKColor(20, 20, 24) })) cv.DrawCircle(C, 116, p);
                    using (var p = Draw.Linear(new SKPoint(128, 22), new SKPoint(128, 234), new[] { Draw.Lighter(lane, 0.3f), Draw.Darker(lane, 0.35f) })) cv.DrawCircle(C, 104, p);
                    using (var p = Draw.Radial(new SKPoint(128, 140), 84, new[] { new SKColor(60, 60, 68), new SKColor(14, 14, 18) })) cv.DrawCircle(C, 80, p);
                    using (var p = Draw.Stroke(Draw.Alpha(lane, 180), 3)) cv.DrawCircle(C, 64, p);
                    Draw.Gloss(cv, C, 100, 90);
                    break;
                }
            case SkinLook.Evolution:
                {
                    using var hex = Draw.Polygon(C, 110, 6, MathF.PI / 6);
                    using (var g = Draw.Glow(lane, 10, 10)) cv.DrawPath(hex, g);
                    using (var p = Draw.Fill(new SKColor(6, 8, 20, 235))) cv.DrawPath(hex, p);
                    // The grid lines run across the whole canvas and the clip confines them to the
                    // hexagon. It has to be lifted before the outline is stroked, or the outer
                    // half of that stroke would be lost.
                    cv.Save(); cv.ClipPath(hex, SKClipOperation.Intersect, true);
                    using (var grid = Draw.Stroke(Draw.Alpha(lane, 45), 1.5f))
                        for (int x = 0; x < 256; x += 16) { cv.DrawLine(x, 0, x, 256, grid); cv.DrawLine(0, x, 256, x, grid); }
                    cv.Restore();
                    using (var p = Draw.Stroke(lane, 8)) cv.DrawPath(hex, p);
                    using var inner = Draw.Polygon(C, 70, 6, MathF.PI / 6);
                    using (var p = Draw.Stroke(Draw.Lighter(lane, 0.4f), 4)) cv.DrawPath(inner, p);
                    for (int i = 0; i < 6; i++)
                    {
                        float a = MathF.PI / 6 + i * MathF.PI / 3;
                        using var p = Draw.Stroke(lane, 3);
                        cv.DrawLine(128 + 78 * MathF.Cos(a), 128 + 78 * MathF.Sin(a), 128 + 100 * MathF.Cos(a), 128 + 100 * MathF.Sin(a), p);
                    }
                    break;
                }
            case SkinLook.Gold:
                {
                    using var o = new SKPath(); o.AddCircle(128, 128, 118);
                    Draw.Shadow(cv, o, 6, 6);
                    GoldRing(cv, C, 118, 92);
                    using (var ticks = Draw.Stroke(new SKColor(110, 70, 8), 3))
                        for (int i = 0; i < 24; i++)
                        {
                            float a = i * MathF.Tau / 24;
                            cv.DrawLine(128 + 98 * MathF.Cos(a), 128 + 98 * MathF.Sin(a), 128 + 112 * MathF.Cos(a), 128 + 112 * MathF.Sin(a), ticks);
                        }
                    // Hides the middle of the disc that GoldRing filled. Its radius of 90 stops
                    // short of the ring's inner line at 92.
                    using (var p = Draw.Fill(new SKColor(16, 12, 6))) cv.DrawCircle(C, 90, p);
                    using (var p = Draw.Stroke(lane, 10)) cv.DrawCircle(C, 76, p);
                    using (var p = Draw.Stroke(Draw.Lighter(lane, 0.6f), 2)) cv.DrawCircle(C, 76, p);
                    using (var p = Draw.Radial(C, 66, new[] { Draw.Alpha(lane, 90), Draw.Alpha(lane, 0) })) cv.DrawCircle(C, 66, p);
                    break;
                }
            default:
                {
                    // A turn of 22.5 degrees gives the octagon flat sides at top and bottom. The
                    // rivet loop repeats the turn, which sets a rivet just inside every corner.
                    using var o = Draw.Polygon(C, 120, 8, MathF.PI / 8);
                    Draw.Shadow(cv, o, 6, 6);
                    using (var p = Draw.Linear(new SKPoint(20, 20), new SKPoint(236, 236), new[] { new SKColor(190, 195, 205), new SKColor(80, 84, 96), new SKColor(150, 154, 164), new SKColor(45, 47, 55) }, new[] { 0f, 0.45f, 0.55f, 1f })) cv.DrawPath(o, p);
                    using (var p = Draw.Stroke(new SKColor(25, 25, 30), 4)) cv.DrawPath(o, p);
                    for (int i = 0; i < 8; i++)
                    {
                        float a = i * MathF.Tau / 8 + MathF.PI / 8;
                        Rivet(cv, new SKPoint(128 + 104 * MathF.Cos(a), 128 + 104 * MathF.Sin(a)), 6.5f);
                    }
                    using (var p = Draw.Fill(new SKColor(18, 12, 14))) cv.DrawCircle(C, 86, p);
                    using (var g = Draw.Glow(lane, 8, 12)) cv.DrawCircle(C, 72, g);
                    using (var p = Draw.Stroke(lane, 8)) cv.DrawCircle(C, 72, p);
                    using (var p = Draw.Stroke(Draw.Lighter(lane, 0.7f), 2)) cv.DrawCircle(C, 72, p);
                    break;
                }
        }
        if (special)
        {
            using (var p = Draw.Radial(C, 70, new[] { new SKColor(255, 255, 255, 200), Draw.Alpha(lane, 120), Draw.Alpha(lane, 0) })) cv.DrawCircle(C, 70, p);
            using var star = Draw.Star(C, 34, 15, 5);
            using (var p = Draw.Fill(new SKColor(255, 255, 255, 240))) cv.DrawPath(star, p);
        }
        return s;
    }

    // ---------- HUD ----------
    public static SKSurface Hud(SkinTheme t)
    {
        const int w = 1080, h = 240;
        var s = Draw.Surface(w, h);
        var cv = s.Canvas;
        using var shape = new SKPath();
        // The panel is 150 high at the sides and 200 between x = 180 and 900, joined by curves.
        // The last 40 rows of the canvas are left for the shadow, which is moved down by 10 and
        // blurred.
        shape.MoveTo(0, 0); shape.LineTo(w, 0); shape.LineTo(w, 150);
        shape.CubicTo(w - 60, 150, w - 90, 200, w - 180, 200);
        shape.LineTo(180, 200);
        shape.CubicTo(90, 200, 60, 150, 0, 150); shape.Close();
        Draw.Shadow(cv, shape, 10, 12, 150);
        // Every branch must set edge, since the outline, the slots and the ornaments below take
        // their colour from it.
        SKColor edge;
        switch (t.Look)
        {
            case SkinLook.Classic:
                using (var p = Draw.Linear(new SKPoint(0, 0), new SKPoint(0, 200), new[] { new SKColor(58, 60, 70), new SKColor(22, 23, 28) })) cv.DrawPath(shape, p);
                edge = new SKColor(200, 205, 215);
                break;
            case SkinLook.Evolution:
                using (var p = Draw.Linear(new SKPoint(0, 0), new SKPoint(0, 200), new[] { new SKColor(10, 22, 52, 240), new SKColor(4, 8, 22, 240) })) cv.DrawPath(shape, p);
                cv.Save(); cv.ClipPath(shape, SKClipOperation.Intersect, true);
                using (var grid = Draw.Stroke(new SKColor(64, 196, 255, 30), 1.5f))
                    for (int x = 0; x < w; x += 24) cv.DrawLine(x, 0, x - 60, 200, grid);
                cv.Restore();
                edge = t.Lanes[2];
                using (var g = Draw.Glow(edge, 8, 8)) cv.DrawPath(shape, g);
                break;
            case SkinLook.Gold:
                using (var p = Draw.Linear(new SKPoint(0, 0), new SKPoint(0, 200), new[] { new SKColor(30, 24, 14), new SKColor(8, 6, 4) })) cv.DrawPath(shape, p);
                edge = new SKColor(230, 180, 60);
                break;
            default:
                using (var p = Draw.Linear(new SKPoint(0, 0), new SKPoint(w, 200), new[] { new SKColor(70, 72, 80), new SKColor(40, 40, 46), new SKColor(64, 66, 74), new SKColor(32, 32, 38) }, new[] { 0f, 0.4f, 0.6f, 1f })) cv.DrawPath(shape, p);
                cv.Save(); cv.ClipPath(shape, SKClipOperation.Intersect, true);
                using (var brushed = Draw.Stroke(new SKColor(255, 255, 255, 10), 1))
                    for (int y = 0; y < 200; y += 3) cv.DrawLine(0, y, w, y, brushed);
                cv.Restore();
                edge = t.Lanes[0];
                break;
        }
        using (var p = Draw.Stroke(edge, 6)) cv.DrawPath(shape, p);
        using (var p = Draw.Stroke(Draw.Lighter(edge, 0.6f), 1.5f)) cv.DrawPath(shape, p);
        // score slot in the middle, side slots for combo and coins
        var mid = new SKRect(330, 28, 750, 128);
        // The side slots mirror each other about the centre at 540: 40 to 290 against 790 to 1040.
        // The three slots share a middle height of 78, which the Gold ornaments use as their y.
        Slot(cv, t, mid, edge);
        Slot(cv, t, new SKRect(40, 40, 290, 116), edge);
        Slot(cv, t, new SKRect(790, 40, 1040, 116), edge);
        if (t.Look == SkinLook.Powerful)
            foreach (var x in new[] { 20f, 310, 770, 1060 }) Rivet(cv, new SKPoint(x, 24), 8);
        if (t.Look == SkinLook.Gold)
            foreach (var x in new[] { 300f, 780 }) Ornament(cv, new SKPoint(x, 78), edge);
        return s;
    }

    private static void Slot(SKCanvas cv, SkinTheme t, SKRect r, SKColor edge)
    {
        // Half the height as radius turns the slot into a pill; for the side slots that is 38.
        var rr = Draw.Round(r, t.Look == SkinLook.Evolution ? 6 : r.Height / 2);
        using (var p = Draw.Linear(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), new[] { new SKColor(0, 0, 0, 200), new SKColor(20, 20, 26, 200) })) cv.DrawRoundRect(rr, p);
        using (var p = Draw.Stroke(Draw.Alpha(edge, 200), 3)) cv.DrawRoundRect(rr, p);
    }

    private static void Ornament(SKCanvas cv, SKPoint c, SKColor col)
    {
        using var d = Draw.Polygon(c, 16, 4, 0);
        using (var p = Draw.Fill(col)) cv.DrawPath(d, p);
        using (var p = Draw.Stroke(new SKColor(90, 60, 10), 2)) cv.DrawPath(d, p);
    }

    public static SKSurface ManiaBar(SkinTheme t)
    {
        const int w = 512, h = 48;
        var s = Draw.Surface(w, h);
        var cv = s.Canvas;
        var r = Draw.Round(new SKRect(2, 2, w - 2, h - 2), t.Look == SkinLook.Evolution ? 4 : 22);
        var col = t.Bar;
        using (var p = Draw.Linear(new SKPoint(0, 0), new SKPoint(0, h), new[] { Draw.Lighter(col, 0.35f), col, Draw.Darker(col, 0.45f) }, new[] { 0f, 0.5f, 1f })) cv.DrawRoundRect(r, p);
        // The clip keeps the decoration inside the rounded ends. It is lifted before the border is
        // stroked, as it would cut off the border's outer half; that half needs 1.25 pixels and
        // the shape leaves a margin of 2.
        cv.Save(); cv.ClipRoundRect(r, SKClipOperation.Intersect, true);
        switch (t.Look)
        {
            case SkinLook.Evolution:
                // The bands are 14 wide, 28 apart and lean 20 to the right. Starting left of 0
                // brings in bands whose foot is off the edge but whose top is not: the one at -12
                // covers x = 8 to 22 at the top.
                using (var p = Draw.Fill(new SKColor(255, 255, 255, 40)))
                    for (int x = -40; x < w; x += 28) { using var band = new SKPath(); band.MoveTo(x, h); band.LineTo(x + 14, h); band.LineTo(x + 34, 0); band.LineTo(x + 20, 0); band.Close(); cv.DrawPath(band, p); }
                break;
            case SkinLook.Powerful:
                using (var p = Draw.Linear(new SKPoint(0, 0), new SKPoint(w, 0), new[] { new SKColor(255, 220, 80, 0), new SKColor(255, 220, 80, 120), new SKColor(255, 220, 80, 0) })) cv.DrawRect(0, h * 0.55f, w, h * 0.45f, p);
                break;
            case SkinLook.Gold:
                using (var p = Draw.Stroke(new SKColor(255, 215, 90, 200), 2)) cv.DrawLine(10, h * 0.72f, w - 10, h * 0.72f, p);
                break;
        }
        using (var p = Draw.Linear(new SKPoint(0, 2), new SKPoint(0, h * 0.45f), new[] { new SKColor(255, 255, 255, 140), new SKColor(255, 255, 255, 0) })) cv.DrawRect(8, 4, w - 16, h * 0.4f, p);
        cv.Restore();
        using (var p = Draw.Stroke(Draw.Darker(col, 0.6f), 2.5f)) cv.DrawRoundRect(r, p);
        return s;
    }

    public static SKSurface Pick(SkinTheme t)
    {
        const int w = 48, h = 112;
        var s = Draw.Surface(w, h);
        var cv = s.Canvas;
        var r = Draw.Round(new SKRect(4, 4, w - 4, h - 4), t.Look == SkinLook.Evolution ? 3 : 14);
        var col = t.Special;
        // Dark, light and dark again across the width make the flat bar look like a round rod.
        using (var p = Draw.Linear(new SKPoint(0, 0), new SKPoint(w, 0), new[] { Draw.Darker(col, 0.3f), Draw.Lighter(col, 0.45f), Draw.Darker(col, 0.3f) })) cv.DrawRoundRect(r, p);
        using (var p = Draw.Stroke(t.Look == SkinLook.Gold ? new SKColor(255, 220, 110) : Draw.Lighter(col, 0.7f), 3)) cv.DrawRoundRect(r, p);
        using (var p = Draw.Fill(new SKColor(255, 255, 255, 90))) cv.DrawRoundRect(Draw.Round(new SKRect(12, 10, 20, h - 10), 4), p);
        return s;
    }

    // ---------- preview: a small game scene in this skin ----------
    public static SKSurface Preview(SkinTheme t, int w, int h)
    {
        var s = Draw.Surface(w, h);
        var cv = s.Canvas;
        Scene(cv, t, w, h);
        return s;
    }

    /// <summary>
    /// Paints from back to front: backdrop, light beams, board, tails, buttons, notes and finally
    /// the HUD, bar and score, so the order of the steps decides what covers what. The board is
    /// sized from both w and h, while the HUD, bar and score use w alone, which keeps them aligned
    /// with one another at a different height.
    /// </summary>
    public static void Scene(SKCanvas cv, SkinTheme t, int w, int h)
    {
        var bgTop = t.Look switch { SkinLook.Evolution => new SKColor(6, 10, 40), SkinLook.Gold => new SKColor(40, 28, 8), SkinLook.Powerful => new SKColor(50, 6, 10), _ => new SKColor(24, 26, 44) };
        using (var p = Draw.Linear(new SKPoint(0, 0), new SKPoint(0, h), new[] { bgTop, new SKColor(6, 6, 10) })) cv.DrawRect(0, 0, w, h, p);
        // stage lights
        for (int i = 0; i < 3; i++)
        {
            float x = w * (0.2f + 0.3f * i);
            using var beam = new SKPath();
            beam.MoveTo(x - 6, 0); beam.LineTo(x + 6, 0); beam.LineTo(x + w * 0.25f, h * 0.6f); beam.LineTo(x - w * 0.25f, h * 0.6f); beam.Close();
            using var p = Draw.Linear(new SKPoint(x, 0), new SKPoint(x, h * 0.6f), new[] { Draw.Alpha(t.Lanes[i], 70), Draw.Alpha(t.Lanes[i], 0) });
            cv.DrawPath(beam, p);
        }
        // fretboard in perspective
        float topY = h * 0.18f, botY = h * 0.98f, topW = w * 0.26f, botW = w * 0.96f, cx = w / 2f;
        using var board = new SKPath();
        board.MoveTo(cx - topW / 2, topY); board.LineTo(cx + topW / 2, topY); board.LineTo(cx + botW / 2, botY); board.LineTo(cx - botW / 2, botY); board.Close();
        var boardCol = t.Look switch { SkinLook.Evolution => new SKColor(10, 14, 34), SkinLook.Gold => new SKColor(44, 30, 18), SkinLook.Powerful => new SKColor(26, 24, 28), _ => new SKColor(36, 24, 18) };
        using (var p = Draw.Linear(new SKPoint(0, topY), new SKPoint(0, botY), new[] { Draw.Darker(boardCol, 0.5f), boardCol })) cv.DrawPath(board, p);
        SKPoint Lane(float lane, float depth)
        {
            // Depth 0 is the far edge and 1 the near one; y and width both grow in proportion, so
            // a fixed lane follows a straight line. Lane 1 is the middle, and -0.5 and 2.5 fall on
            // the board's edges. At 512 by 768, lane 0 at depth 0.62 gives y = 519 and width 355,
            // so x is 256 - 118 = 138.
            float y = topY + (botY - topY) * depth;
            float width = topW + (botW - topW) * depth;
            return new SKPoint(cx + (lane - 1) * width / 3, y);
        }
        // Squaring d crowds the cross lines together far away and spreads them near the viewer:
        // the first three fall at depths 0.006, 0.044 and 0.116. Opacity and thickness grow with d
        // as well.
        for (float d = 0.08f; d < 1; d += 0.13f)
        {
            var a = Lane(-0.5f, d * d); var b = Lane(2.5f, d * d);
            using var p = Draw.Stroke(new SKColor(200, 200, 210, (byte)(40 + 60 * d)), 1 + 2 * d);
            cv.DrawLine(a, b, p);
        }
        for (int i = 0; i < 3; i++)
        {
            using var p = Draw.Stroke(Draw.Alpha(Draw.Lighter(t.Lanes[i], 0.3f), 160), 3);
            cv.DrawLine(Lane(i, 0), Lane(i, 1), p);
        }
        using (var p = Draw.Stroke(t.Look == SkinLook.Gold ? new SKColor(230, 180, 60) : Draw.Alpha(SKColors.White, 120), 4)) cv.DrawPath(board, p);
        // held note tail and a chain
        float btnDepth = 0.86f;
        // The tails go under the sprites, and their ends repeat depths from the notes list: 0.62
        // in lane 0, then 0.12 in lane 1 and 0.24 in lane 2. Move one of those notes and its tail
        // must move too.
        DrawTail(cv, Lane(0, 0.35f), Lane(0, 0.62f), t.Lanes[0], w);
        DrawTail(cv, Lane(1, 0.12f), Lane(2, 0.24f), t.Lanes[2], w);
        void Sprite(SKSurface src, SKPoint at, float size)
        {
            using var img = src.Snapshot();
            cv.DrawImage(img, new SKRect(at.X - size / 2, at.Y - size / 2, at.X + size / 2, at.Y + size / 2), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        // Takes 82 percent of the lane's width at that depth, which leaves a gap between
        // neighbours. At w = 512 a button at depth 0.86 comes to about 121 pixels.
        float Size(float depth) => (topW + (botW - topW) * depth) / 3 * 0.82f;
        for (int i = 0; i < 3; i++) using (var b = Button(t, t.Lanes[i], false)) Sprite(b, Lane(i, btnDepth), Size(btnDepth));
        (int lane, float depth, int kind)[] notes = { (0, 0.62f, 0), (2, 0.46f, 0), (1, 0.3f, 1), (0, 0.2f, 0), (2, 0.24f, 0), (1, 0.12f, 0), (1, 0.7f, 2) };
        foreach (var (lane, depth, kind) in notes)
        {
            using var sp = kind == 1 ? StarNote(t) : kind == 2 ? Note(t, t.Lanes[lane]) : Note(t, t.Lanes[lane]);
            Sprite(sp, Lane(lane, depth), Size(depth));
        }
        // Keeps the HUD's ratio of 1080 to 240: at w = 512 it is 113.8 high, and the bar that
        // follows starts just below it at 117.8.
        using (var hud = Hud(t)) { using var img = hud.Snapshot(); cv.DrawImage(img, new SKRect(0, 0, w, w * 240f / 1080), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)); }
        using (var bar = ManiaBar(t)) { using var img = bar.Snapshot(); cv.DrawImage(img, new SKRect(w * 0.3f, w * 0.23f, w * 0.7f, w * 0.23f + w * 0.4f * 48 / 512), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)); }
        using (var p = Draw.Fill(SKColors.White)) Draw.Text(cv, "128 450", w / 2f, w * 0.1f, w * 0.06f, p);
    }

    private static void DrawTail(SKCanvas cv, SKPoint far, SKPoint near, SKColor col, int w)
    {
        // Widths follow w and not the depth, so a tail is equally thick along its length: at 512
        // the glow's pen is 15.4 wide and the core 9.2. The glow is drawn first to lie beneath the
        // core.
        using (var g = Draw.Glow(Draw.Alpha(col, 200), w * 0.012f, w * 0.03f)) cv.DrawLine(far, near, g);
        using (var p = Draw.Stroke(Draw.Lighter(col, 0.5f), w * 0.018f)) { p.StrokeCap = SKStrokeCap.Round; cv.DrawLine(far, near, p); }
    }
}
