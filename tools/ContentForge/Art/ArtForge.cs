/*
 * Draws the built-in images and saves them as PNG files below one resources folder. WriteAll first
 * only collects jobs: closures that have SkinArt write a skin, or take surfaces from UiArt, pass
 * them to Draw.Save and dispose them. Nothing is drawn until the whole list is run in parallel at
 * the end. Jobs may therefore overlap in any order, so each has to keep to its own output paths
 * and leave shared tables such as UiArt.Words unchanged.
 */
using SkiaSharp;

namespace ZV.ContentForge.Art;

/// <summary>Writes every built-in image under resources/.</summary>
public static class ArtForge
{
    public static void WriteAll(string resources)
    {
        var jobs = new List<Action>();
        // The theme's name doubles as its folder, so names must be unique or two jobs would write
        // to one folder at the same time.
        foreach (var t in SkinArt.Themes) jobs.Add(() => SkinArt.WriteSkin(t, Path.Combine(resources, t.Name)));
        foreach (var lang in UiArt.Languages)
            jobs.Add(() =>
            {
                var words = UiArt.Words[lang];
                // The index g picks the word, the colours in UiArt.Combo and the file name
                // together: 0 gives the best grade and combo_0.png. Index 3, the miss word, gets a
                // named file instead.
                for (int g = 0; g < 3; g++) using (var s = UiArt.Combo(words[g], g)) Draw.Save(s, Path.Combine(resources, "combos", lang, $"combo_{g}.png"));
                using (var m = UiArt.Combo(words[3], 3)) Draw.Save(m, Path.Combine(resources, "combos", lang, "miss.png"));
            });
        jobs.Add(() =>
        {
            string icons = Path.Combine(resources, "icons");
            using (var s = UiArt.StarIcon(true)) Draw.Save(s, Path.Combine(icons, "star.png"));
            using (var s = UiArt.StarIcon(false)) Draw.Save(s, Path.Combine(icons, "star_empty.png"));
            using (var s = UiArt.CoinIcon()) Draw.Save(s, Path.Combine(icons, "coin.png"));
            using (var s = UiArt.LockIcon()) Draw.Save(s, Path.Combine(icons, "lock.png"));
        });
        // English goes straight into the banner folder; the loop below skips "en" and gives each
        // other language a subfolder.
        jobs.Add(() => { using var s = UiArt.Banner(); Draw.Save(s, Path.Combine(resources, "banner", "Banner.png")); });
        // The same banner with its line in each other language, read by the player's language.
        foreach (var (lang, line) in UiArt.BannerTaglines)
            if (lang != "en") jobs.Add(() => { using var s = UiArt.Banner(line); Draw.Save(s, Path.Combine(resources, "banner", lang, "Banner.png")); });
        jobs.Add(() =>
        {
            string ui = Path.Combine(resources, "ui");
            using (var s = UiArt.Panel()) Draw.Save(s, Path.Combine(ui, "panel.png"));
            using (var s = UiArt.Button(new SKColor(255, 200, 60), new SKColor(240, 110, 0), new SKColor(255, 240, 190))) Draw.Save(s, Path.Combine(ui, "button_primary.png"));
            using (var s = UiArt.Button(new SKColor(90, 200, 255), new SKColor(30, 100, 220), new SKColor(200, 240, 255))) Draw.Save(s, Path.Combine(ui, "button_secondary.png"));
            using (var s = UiArt.Button(new SKColor(120, 230, 110), new SKColor(30, 150, 50), new SKColor(210, 255, 200))) Draw.Save(s, Path.Combine(ui, "button_positive.png"));
            using (var s = UiArt.Button(new SKColor(140, 134, 160), new SKColor(80, 74, 100), new SKColor(200, 196, 215))) Draw.Save(s, Path.Combine(ui, "button_disabled.png"));
            // Each name selects a case in UiArt.RoundButton and also forms the file name, so both
            // places must spell it alike.
            foreach (var g in new[] { "close", "back", "next", "play", "settings" })
                using (var s = UiArt.RoundButton(new SKColor(255, 120, 150), new SKColor(200, 30, 90), g)) Draw.Save(s, Path.Combine(ui, $"round_{g}.png"));
            using (var s = UiArt.Toggle(true)) Draw.Save(s, Path.Combine(ui, "toggle_on.png"));
            using (var s = UiArt.Toggle(false)) Draw.Save(s, Path.Combine(ui, "toggle_off.png"));
            using (var s = UiArt.SliderTrack()) Draw.Save(s, Path.Combine(ui, "slider_track.png"));
            using (var s = UiArt.SliderKnob()) Draw.Save(s, Path.Combine(ui, "slider_knob.png"));
            using (var s = UiArt.Background(1080, 1920)) Draw.Save(s, Path.Combine(ui, "background.png"));
            using (var s = UiArt.Logo()) Draw.Save(s, Path.Combine(ui, "logo.png"));
        });
        // Blocks until the jobs have ended; exceptions thrown inside them surface here wrapped in
        // an AggregateException.
        Parallel.ForEach(jobs, j => j());
    }
}
