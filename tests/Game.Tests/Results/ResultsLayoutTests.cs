/*
 * Loads the level-won and game-over scenes at several window sizes and languages and checks the
 * geometry of what is drawn. Each test seeds the session data, loads the scene, waits for it to
 * settle and hands the canvas to CheckScreen. There Collect flattens the tree into blocks,
 * InsideFrame checks the contents of panels and buttons, and the blocks are compared with the
 * window and with each other. Text is judged by the rectangle Drawn computes for its glyphs, not
 * by its layout box. Faults gather in one shared list, so a failing run reports them together.
 */
using SkiaSharp;
using ZV.Game.Economy;
using ZV.Game.Gameplay;
using ZV.Game.Native.Library.Ads;
using ZV.Game.Tests.Framework;
using ZV.Game.Tests.PlayerData;
using ZV.Game.UI;
using ZV.Platform.UI;

namespace ZV.Game.Tests.Results;

/// <summary>
/// The results and game-over screens as a player reads them: every element inside the window, every text inside
/// its panel's frame or its button, nothing drawn over anything else. Texts are measured with the font the desktop
/// draws with, at the size the renderer's shrink-to-fit would reach.
/// </summary>
[Collection(ProgramCollection.Name)]
public class ResultsLayoutTests : IDisposable
{
    // The panel art's frame: text closer than this to a panel's edge runs over its border.
    private const float PanelFrame = 26;
    /// <summary>
    /// xUnit builds a new instance for each case, so no case sees settings or saves left by
    /// another.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(540, 960, "ru")]
    [InlineData(540, 960, "en")]
    [InlineData(540, 960, "de")]
    [InlineData(1920, 1080, "ru")]
    [InlineData(1920, 1080, "en")]
    [InlineData(1920, 1080, "pt")]
    [InlineData(2560, 1080, "ru")]
    public void The_results_fit_the_window_their_panels_and_each_other(int w, int h, string lang)
    {
        using var rig = Start(w, h, lang);
        var d = rig.Resolve<ZV.Game.PlayerData.Session>().Data;
        d.songWinScore = 22_384;
        d.songWinStars = 3;
        d.songWinCoins = 20;
        d.isInterRewardedEarned = true; // no collect popup over the screen
        d.Hitrate = 100;
        d.MaxCombo = 161;
        d.ComboStats = new[] { 161, 0, 0, 0 };
        var rnd = new Random(5);
        // The fixed seed repeats the same errors on each run: 12 ms late, give or take 4 ms, so
        // between 8 and 16 ms. 161 hits agree with the combo figures above and are more than the
        // 50 an offset suggestion needs, which puts text into txtOffsetSuggestion.
        d.hitTimingErrors = Enumerable.Range(0, 161).Select(_ => 0.012f + (float)(rnd.NextDouble() - 0.5) * 0.008f).ToArray();
        // A play just recorded, so "Watch replay" is offered, and an option that shows the marks line.
        d.currentPlay = new PlayRequest { Recorded = new Replay(), Options = new PlayerOptions { NoFail = true } };
        d.trackLevelVersion = new TrackLevelVersion();
        rig.Scenes.LoadSceneAsync(Consts.Scenes.LevelWon, LoadSceneMode.Single);
        rig.WaitFor(Consts.Scenes.LevelWon);
        var screen = rig.World.FindObjectOfType<LevelWonUIController>()!;
        // Measuring has to wait for both conditions: before the panel is up its buttons are
        // inactive and Collect would skip them, and while the score still counts its text has not
        // reached its final width.
        Assert.True(rig.Pump(() => screen.buttonsPanel!.ActiveInHierarchy && !screen.scoreAnimator!.IsCounting, 10));
        screen.SetSongTitleText("Neon Highway");
        rig.Host.Frames(2);
        Assert.True(Named(rig, "btnWatchReplay").ActiveInHierarchy, "Watch replay is offered");
        Assert.Contains(rig.World.FindObjectsOfType<TextGraphic>(), t => t.IsActiveAndEnabled && t.GameObject.Name == "txtTiming" && t.Text.Contains('±'));
        // Every millisecond figure in the language's unit ("мс" in Russian).
        var ms = rig.Resolve<ZV.Game.UI.ILocalizationManager>().GetText("Milliseconds");
        // Pins the Russian unit itself; without this a fallback to "ms" would satisfy the loop
        // below and also switch off its DoesNotContain check.
        if (lang == "ru") Assert.Equal("мс", ms);
        foreach (var name in new[] { "txtTiming", "RangeEarly", "RangeLate", "txtOffsetSuggestion" })
        {
            var text = Named(rig, name).GetComponent<TextGraphic>()!.Text;
            Assert.Contains(" " + ms, text);
            // Catches a unit hard-coded beside the translated one. Skipped where the language's
            // own unit is "ms", since the check would then contradict the one above.
            if (ms != "ms") Assert.DoesNotContain("ms", text);
        }
        CheckScreen(rig, "LevelWonCanvas", w, h);
    }

    [Theory]
    [InlineData(540, 960, "ru")]
    [InlineData(1920, 1080, "de")]
    public void The_game_over_screen_fits_the_window_and_its_buttons(int w, int h, string lang)
    {
        using var rig = Start(w, h, lang);
        var d = rig.Resolve<ZV.Game.PlayerData.Session>().Data;
        d.lastRun = new RunSummary(12_500, 48, 80, 140);
        d.currentPlay = new PlayRequest { Recorded = new Replay(), Options = new PlayerOptions { NoFail = false, HitWindow = HitWindowPreset.Relaxed } };
        d.trackLevelVersion = new TrackLevelVersion();
        rig.Scenes.LoadSceneAsync(Consts.Scenes.GameOver, LoadSceneMode.Single);
        rig.WaitFor(Consts.Scenes.GameOver);
        rig.Host.Frames(3);
        Assert.True(Named(rig, "btnWatchReplay").ActiveInHierarchy);
        CheckScreen(rig, "GameOverCanvas", w, h);
    }

    private AppRig Start(int w, int h, string lang)
    {
        // Written and saved before the rig is built on the same directory. The fill rate is zero
        // so that no ad fills and covers the screen being measured.
        var settings = new StoredSettings(Path.Combine(_dir.Path, "settings.json"));
        (AdNetworkSettings.Defaults with { FillRate = 0f }).Write(settings);
        settings.Save();
        var rig = new AppRig(_dir.Path, new GameAppOptions { ConsentServiceUrl = "", Language = lang }, accepted: true);
        // The window size and the measurer are set before ToMenu, so the screens are laid out with
        // them from the start.
        rig.World.ScreenWidth = w;
        rig.World.ScreenHeight = h;
        // Widths as the desktop measures them, for the screens that size text by measuring.
        rig.World.Services.Set<ITextMeasurer>(new Fonts.Measurer());
        return rig.ToMenu();
    }

    /// <summary>
    /// The first match wins and a missing name throws, so a renamed object fails the test here.
    /// </summary>
    private static GameObject Named(AppRig rig, string name) =>
        rig.World.FindObjectsOfType<RectTransform>().First(t => t.GameObject.Name == name).GameObject;

    // A leaf of the screen: a panel, a button, an image or a text standing on the column itself.
    private sealed record Block(GameObject Go, UIRect Rect);

    private static void CheckScreen(AppRig rig, string canvasName, int w, int h)
    {
        // Rectangles are read straight from the transforms below, so pending layout changes have
        // to be applied first.
        foreach (var c in Canvas.ActiveCanvases(rig.World)) c.UpdateLayout();
        var column = rig.World.FindObjectsOfType<Canvas>().First(c => c.GameObject.Name == canvasName && c.GameObject.ActiveInHierarchy).GameObject;
        var blocks = new List<Block>();
        var faults = new List<string>();
        Collect(column.Transform, blocks, faults);
        Assert.NotEmpty(blocks);
        foreach (var b in blocks)
        {
            var r = b.Rect;
            // One pixel of slack absorbs rounding: at a width of 540 a right edge of 541 passes
            // and 541.5 is a fault.
            if (r.X < -1 || r.Y < -1 || r.XMax > w + 1 || r.YMax > h + 1) faults.Add($"{b.Go.Name} {R(r)} is off the {w}x{h} window");
            // Selectable is tested first, so a button drawn with a sliced image is held to its
            // full rectangle and not to a panel's border. The border is given in layout units and
            // scaled to the pixels the rectangles use.
            if (b.Go.GetComponent<Selectable>() != null) InsideFrame(b.Go, r, 0, faults);
            else if (b.Go.GetComponent<Image>() is { Type: ImageType.Sliced }) InsideFrame(b.Go, r, PanelFrame * UnitsToPixels(b.Go), faults);
        }
        for (int i = 0; i < blocks.Count; i++)
            for (int j = i + 1; j < blocks.Count; j++)
                if (Overlap(blocks[i].Rect, blocks[j].Rect))
                    faults.Add($"{blocks[i].Go.Name} {R(blocks[i].Rect)} overlaps {blocks[j].Go.Name} {R(blocks[j].Rect)}");
        // Buttons come in groups: none stands apart from the others (a lone button in a corner).
        var buttons = blocks.Where(b => b.Go.GetComponent<Selectable>() != null).ToList();
        // Measures the distance to the nearest other button only, so separate groups may stand far
        // apart as long as each button has a neighbour. The limit is 6 % of the height, 57.6 px at
        // 960. A single button gets a distance of 0 and passes.
        foreach (var b in buttons)
        {
            float nearest = buttons.Where(o => o != b).Select(o => Gap(b.Rect, o.Rect)).DefaultIfEmpty(0).Min();
            if (nearest > h * 0.06f) faults.Add($"{b.Go.Name} {R(b.Rect)} stands {nearest:0} px from the nearest other button");
        }
        Assert.True(faults.Count == 0, $"{canvasName} at {w}x{h}:\n" + string.Join("\n", faults));
    }

    // Leaves (graphics and buttons) under the column; a group without a graphic of its own is looked into.
    private static void Collect(Transform t, List<Block> into, List<string> faults)
    {
        // Recursion stops at a block: what lies inside a panel or button is left to InsideFrame,
        // otherwise each label would be reported as overlapping its own panel.
        foreach (var child in t.Children)
        {
            var go = child.GameObject;
            // An inactive child, or one without a RectTransform, is dropped together with
            // everything below it.
            if (!go.ActiveInHierarchy || go.GetComponent<RectTransform>() is not { } rt) continue;
            var g = go.GetComponent<Graphic>();
            if (g is TextGraphic text)
            {
                if (text.IsActiveAndEnabled && RichTextParser.Strip(text.Text).Trim().Length > 0) into.Add(new Block(go, Drawn(text, faults)));
            }
            else if (g != null || go.GetComponent<Selectable>() != null)
            {
                if (go.GetComponent<CoverFit>() != null) continue; // the stage picture behind everything
                // A disabled graphic draws nothing, so its object counts as a plain group and its
                // children are examined. With a Selectable on it, it remains a block.
                if (g is { IsActiveAndEnabled: false } && go.GetComponent<Selectable>() == null) { Collect(child, into, faults); continue; }
                into.Add(new Block(go, rt.ScreenRect));
            }
            else Collect(child, into, faults);
        }
    }

    // Every text and button inside a panel or button lies within its frame and clear of the others in it.
    private static void InsideFrame(GameObject box, UIRect r, float frame, List<string> faults)
    {
        // The sides keep the full frame, top and bottom half of it each. A 400x200 box with a
        // frame of 26 leaves 348x174, starting 26 in and 13 down. A frame of 0 leaves the whole
        // box.
        var inner = new UIRect(r.X + frame, r.Y + frame * 0.5f, r.Width - 2 * frame, r.Height - frame);
        var parts = new List<Block>();
        foreach (var t in box.GetComponentsInChildren<TextGraphic>())
        {
            // A nested button's label is that button's business.
            var owner = t.GetComponentInParent<Selectable>();
            if (t.IsActiveAndEnabled && t.GameObject != box && RichTextParser.Strip(t.Text).Trim().Length > 0 && (owner == null || owner.GameObject == box))
                parts.Add(new Block(t.GameObject, Drawn(t, faults)));
        }
        foreach (var s in box.GetComponentsInChildren<Selectable>())
            if (s.GameObject != box && s.GameObject.ActiveInHierarchy) parts.Add(new Block(s.GameObject, s.GetComponent<RectTransform>()!.ScreenRect));
        foreach (var p in parts)
            if (p.Rect.X < inner.X - 0.5f || p.Rect.XMax > inner.XMax + 0.5f || p.Rect.Y < inner.Y - 0.5f || p.Rect.YMax > inner.YMax + 0.5f)
                faults.Add($"{p.Go.Name} {R(p.Rect)} runs over the frame of {box.Name} {R(r)}");
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                if (Overlap(parts[i].Rect, parts[j].Rect) && !Within(parts[i].Go, parts[j].Go))
                    faults.Add($"{parts[i].Go.Name} {R(parts[i].Rect)} overlaps {parts[j].Go.Name} {R(parts[j].Rect)} in {box.Name}");
    }

    private static string R(UIRect r) => FormattableString.Invariant($"[{r.X:0}..{r.XMax:0} x {r.Y:0}..{r.YMax:0}]");

    private static bool Within(GameObject a, GameObject b) => Under(a.Transform, b.Transform) || Under(b.Transform, a.Transform);

    /// <summary>
    /// Strict ancestry: the walk starts at the parent, so a transform is not under itself, and it
    /// ends at the root, whose parent is null.
    /// </summary>
    private static bool Under(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Rectangles must share more than one pixel on both axes. With a ending at 100, b starting at
    /// 99 only touches it, while b starting at 98 overlaps.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b) =>
        a.X < b.XMax - 1 && b.X < a.XMax - 1 && a.Y < b.YMax - 1 && b.Y < a.YMax - 1;

    /// <summary>
    /// Zero on an axis where the rectangles overlap or touch, otherwise the space between their
    /// facing edges. 30 px across and 40 px down give 50.
    /// </summary>
    private static float Gap(UIRect a, UIRect b)
    {
        float dx = MathF.Max(0, MathF.Max(a.X - b.XMax, b.X - a.XMax)), dy = MathF.Max(0, MathF.Max(a.Y - b.YMax, b.Y - a.YMax));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Uses the width ratio for both axes, so it presumes uniform scaling: 400 units shown on 800
    /// px give 2, and a 26 unit frame becomes 52 px. A zero width yields 1 instead of a division by
    /// zero.
    /// </summary>
    private static float UnitsToPixels(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>()!;
        return rt.Rect.Width > 0 ? rt.ScreenRect.Width / rt.Rect.Width : 1;
    }

    /// <summary>Where a text's glyphs land (screen pixels): its lines at the size shrink-to-fit reaches, aligned in its box.</summary>
    private static UIRect Drawn(TextGraphic t, List<string> faults)
    {
        var box = t.GetComponent<RectTransform>()!.ScreenRect;
        float k = UnitsToPixels(t.GameObject);
        string text = RichTextParser.Strip(t.Text);
        float size = t.FontSize * k;
        // As the renderer: glyph advances summed, a line wrapped at its last space or, failing one, inside the word.
        bool broken = false;
        (float width, int lines) Lay(float s)
        {
            // Reset on each pass, so a word broken at a larger size is forgotten once a smaller
            // size fits it.
            broken = false;
            var widths = new List<float>();
            float maxW = t.WordWrap ? box.Width : float.PositiveInfinity;
            foreach (var para in text.Split('\n'))
            {
                var adv = para.Select(c => Fonts.Width(c.ToString(), t.Bold, s)).ToList();
                int first = 0, breakAt = -1;
                float x = 0;
                for (int i = 0; i < para.Length; i++)
                {
                    // A space never starts a new line, and i > first keeps at least one character
                    // on each, even in a box narrower than a glyph.
                    if (para[i] != ' ' && x + adv[i] > maxW && i > first)
                    {
                        int from = breakAt > first ? breakAt : i;
                        broken |= breakAt <= first;
                        // The space at the break is not drawn, so it leaves the width. "ab cd" at
                        // 10 per character in a width of 45 overflows at "d": the first line
                        // measures 30 - 10 = 20, and "c" carries 10 over to the second.
                        widths.Add(adv.Skip(first).Take(from - first).Sum() - (from > first && para[from - 1] == ' ' ? adv[from - 1] : 0));
                        x = adv.Skip(from).Take(i - from).Sum();
                        first = from;
                        breakAt = -1;
                    }
                    x += adv[i];
                    if (para[i] == ' ') breakAt = i + 1;
                }
                // Added for an empty paragraph too, so a blank line takes up height and Max below
                // always has a value.
                widths.Add(x);
            }
            return (widths.Max(), widths.Count);
        }
        var (width, count) = Lay(size);
        if (t.BestFit)
        {
            float min = t.MinFontSize * k;
            // Shrinks by a tenth per step, at most 12 times and not below the minimum: 40 with a
            // minimum of 30 goes 36, 32.4, 30. Width counts only for unwrapped text, since
            // wrapping already holds lines to the box.
            for (int i = 0; i < 12 && (count * size * t.LineSpacing > box.Height + 0.5f || (!t.WordWrap && width > box.Width + 0.5f)) && size > min; i++)
            {
                size = MathF.Max(min, size * 0.9f);
                (width, count) = Lay(size);
            }
        }
        if (broken) faults.Add($"{t.GameObject.Name} of {t.Transform.Parent?.GameObject.Name} breaks a word: \"{text}\" at {size / k:0}");
        // Lines a font size apart (the line spacing).
        float height = size * t.LineSpacing * count;
        // The alignment value is read as a 3x3 grid: the remainder picks left, centre or right,
        // the quotient top, middle or bottom. 5 means right and middle. Text wider than its box
        // spills past it here, which is how InsideFrame notices.
        float x = ((int)t.Alignment % 3) switch { 0 => box.X, 1 => box.Center.X - width / 2, _ => box.XMax - width };
        float y = ((int)t.Alignment / 3) switch { 0 => box.Y, 1 => box.Center.Y - height / 2, _ => box.YMax - height };
        return new UIRect(x, y, width, height);
    }

    /// <summary>Widths as the desktop renderer lays text out: the DejaVu faces, each glyph's advance plus 2 % of the size.</summary>
    private static class Fonts
    {
        /// <summary>
        /// Loaded once on first use and shared by all measuring; a missing face throws there
        /// instead of letting another font change the widths.
        /// </summary>
        private static readonly SKTypeface Regular = Load("DejaVuSans.ttf"), Bold = Load("DejaVuSans-Bold.ttf");

        private static SKTypeface Load(string file)
        {
            foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu" })
                if (File.Exists(Path.Combine(dir, file))) return SKTypeface.FromFile(Path.Combine(dir, file));
            throw new FileNotFoundException("The tests need the DejaVu fonts (fonts-dejavu-core)", file);
        }

        public sealed class Measurer : ITextMeasurer
        {
            public float Width(string text, FontAsset? font, bool bold, float size) => Fonts.Width(text ?? "", bold, size);
        }

        public static float Width(string s, bool bold, float size)
        {
            if (s.Length == 0) return 0;
            using var font = new SKFont(bold ? Bold : Regular, size);
            // The extra spacing grows with length: 10 characters at size 50 add 10 px.
            return font.MeasureText(s) + s.Length * size * 0.02f;
        }
    }
}
