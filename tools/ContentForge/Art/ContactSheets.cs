/*
 * Lays the saved PNG files out on large sheets for checking by eye. Write makes one sheet per
 * theme and then calls UiSheet for the combo words, icons and interface parts. It reads the images
 * back from disk, so the art must have been written first, and the file names here have to match
 * those used by the writers. Row fits sprites into square cells; Place does the decoding and
 * drawing for it and for the direct calls.
 */
using SkiaSharp;

namespace ZV.ContentForge.Art;

/// <summary>One sheet per skin with every sprite from resources/ and the preview, for a quick look.</summary>
public static class ContactSheets
{
    public static void Write(string root)
    {
        string res = Path.Combine(root, "resources");
        string outDir = Path.Combine(root, "tools", "ContentForge", "out");
        foreach (var t in SkinArt.Themes)
        {
            const int w = 1600, h = 1000;
            using var s = Draw.Surface(w, h);
            var cv = s.Canvas;
            using (var p = Draw.Fill(new SKColor(28, 28, 34))) cv.DrawRect(0, 0, w, h, p);
            // The checkerboard makes transparent parts visible. Rows of 40 pixels start in turn at
            // x = 0 and x = 40, and the cells in a row are 80 apart.
            using (var check = Draw.Fill(new SKColor(36, 36, 44)))
                for (int y = 0; y < h; y += 40) for (int x = (y / 40) % 2 * 40; x < w; x += 80) cv.DrawRect(x, y, 40, 40, check);
            using (var label = Draw.Fill(new SKColor(230, 230, 240))) Draw.Text(cv, "skin: " + t.Name, 20, 44, 36, label, SKTextAlign.Left);
            string[] row1 = { "note_0", "note_1", "note_2", "noteStar", "noteSpecialMode" };
            string[] row2 = { "button_0", "button_1", "button_2", "btnSpecialMode", "specialModePick" };
            Row(cv, res, t.Name, row1, 80);
            Row(cv, res, t.Name, row2, 330);
            Place(cv, Path.Combine(res, t.Name, "gameHud.png"), new SKRect(20, 600, 1080, 835), "gameHud");
            Place(cv, Path.Combine(res, t.Name, "maniaBarRed.png"), new SKRect(20, 880, 532, 928), "maniaBarRed");
            Place(cv, Path.Combine(res, t.Name, "preview.png"), new SKRect(1110, 70, 1590, 790), "preview");
            Draw.Save(s, Path.Combine(outDir, $"contact-{t.Name}.png"));
        }
        UiSheet(res, outDir);
    }

    private static void UiSheet(string res, string outDir)
    {
        const int w = 2000, h = 1900;
        using var s = Draw.Surface(w, h);
        var cv = s.Canvas;
        using (var p = Draw.Fill(new SKColor(28, 28, 34))) cv.DrawRect(0, 0, w, h, p);
        for (int i = 0; i < UiArt.Languages.Length; i++)
        {
            var lang = UiArt.Languages[i];
            for (int g = 0; g < 4; g++)
            {
                var file = Path.Combine(res, "combos", lang, g < 3 ? $"combo_{g}.png" : "miss.png");
                // Language rows are 118 apart and the banner begins at y = 970, so eight rows fit;
                // a ninth would run from 954 to 1054 and collide with it.
                Place(cv, file, SKRect.Create(10 + g * 330, 10 + i * 118, 320, 100), "", false);
            }
        }
        float y = 970;
        Place(cv, Path.Combine(res, "banner", "Banner.png"), SKRect.Create(10, y, 1080, 270), "", false);
        string[] icons = { "star", "star_empty", "coin", "lock" };
        for (int i = 0; i < icons.Length; i++) Place(cv, Path.Combine(res, "icons", icons[i] + ".png"), SKRect.Create(10 + i * 170, 1260, 160, 160), "", false);
        string[] ui = { "button_primary", "button_secondary", "button_positive", "button_disabled" };
        for (int i = 0; i < ui.Length; i++) Place(cv, Path.Combine(res, "ui", ui[i] + ".png"), SKRect.Create(10 + i * 330, 1440, 320, 100), "", false);
        string[] small = { "round_close", "round_back", "round_next", "round_play", "round_settings", "toggle_on", "toggle_off", "slider_knob", "panel" };
        for (int i = 0; i < small.Length; i++) Place(cv, Path.Combine(res, "ui", small[i] + ".png"), SKRect.Create(10 + i * 140, 1560, 128, small[i].StartsWith("toggle") ? 64 : 128), "", false);
        Place(cv, Path.Combine(res, "ui", "slider_track.png"), SKRect.Create(10, 1720, 640, 48), "", false);
        Place(cv, Path.Combine(res, "ui", "logo.png"), SKRect.Create(1380, 10, 600, 234), "", false);
        Place(cv, Path.Combine(res, "ui", "background.png"), SKRect.Create(1400, 300, 540, 960), "", false);
        Draw.Save(s, Path.Combine(outDir, "contact-ui.png"));
    }

    private static void Row(SKCanvas cv, string res, string skin, string[] names, float y)
    {
        for (int i = 0; i < names.Length; i++)
        {
            var file = Path.Combine(res, skin, names[i] + ".png");
            float x = 20 + i * 215;
            // Decoded here for its size alone; Place opens the file again to draw it.
            using var bmp = SKBitmap.Decode(file);
            if (bmp == null) continue;
            // The smaller ratio fits the image into a 200-pixel cell without distortion, and the
            // space left over is split evenly on both sides. A pick of 48 by 112 is scaled by 1.79
            // to about 86 by 200 and moved 57 to the right.
            float scale = Math.Min(200f / bmp.Width, 200f / bmp.Height);
            var r = SKRect.Create(x + (200 - bmp.Width * scale) / 2, y + (200 - bmp.Height * scale) / 2, bmp.Width * scale, bmp.Height * scale);
            Place(cv, file, r, names[i]);
        }
    }

    private static void Place(SKCanvas cv, string file, SKRect r, string label, bool withLabel = true)
    {
        using var bmp = SKBitmap.Decode(file);
        // A file that does not decode leaves its place empty, label included, and the sheet goes
        // on.
        if (bmp == null) return;
        using var img = SKImage.FromBitmap(bmp);
        cv.DrawImage(img, r, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        if (!withLabel) return;
        using var p = Draw.Fill(new SKColor(200, 200, 210));
        // Puts the label 26 below the image or below a 200-pixel span from its top, whichever is
        // lower. The gameHud image from 600 to 835 gets it at 861.
        Draw.Text(cv, label, r.MidX, Math.Max(r.Bottom, r.Top + 200) + 26, 20, p);
    }
}
