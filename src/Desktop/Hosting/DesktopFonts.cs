using System.Diagnostics;
using Raylib_cs;
using ZV.Platform;

namespace ZV.Desktop.Hosting;

/// <summary>
/// The UI font: a TTF covering Latin and Cyrillic, found through fontconfig, loaded at a few pixel sizes so
/// text stays sharp both small and large. Needs an open window (the glyphs go to a texture).
/// </summary>
public static class DesktopFonts
{
    /// <summary>Sizes the glyph atlases are rasterised at; text picks the nearest one at or above its size.</summary>
    public static readonly int[] AtlasSizes = [24, 48, 96];

    private static readonly Dictionary<int, Font> Loaded = new();

    /// <summary>The TTF file in use, or null when raylib's built-in font stands in.</summary>
    public static string? FilePath { get; private set; }
    public static bool IsFallback => FilePath == null;

    /// <summary>ASCII, Latin-1, Latin Extended-A and the Cyrillic block.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var l = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) l.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) l.Add(c);
        for (int c = 0x400; c <= 0x4FF; c++) l.Add(c);
        // Typographic punctuation the texts use: dashes, quotes, ellipsis, bullet, multiplication sign is in Latin-1.
        l.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2116]);
        return l.ToArray();
    }

    /// <summary>Finds the font file and loads the first atlas; logs a warning and falls back when none is usable.</summary>
    public static void Load(Log log)
    {
        Unload();
        FilePath = null;
        foreach (var path in Candidates())
        {
            var f = LoadQuietly(path, AtlasSizes[1]);
            if (!Raylib.IsFontValid(f) || f.GlyphCount < Codepoints.Length / 2)
            {
                if (Raylib.IsFontValid(f)) Raylib.UnloadFont(f);
                log.Error("Font could not be loaded: " + path);
                continue;
            }
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            Loaded[AtlasSizes[1]] = f;
            FilePath = path;
            log.Info("Font: " + path);
            return;
        }
        log.Error("Font: no TTF with Cyrillic found (install fonts-dejavu-core); using raylib's built-in font, which shows only ASCII");
    }

    /// <summary>The font to draw text of this pixel size with.</summary>
    public static Font Get(float pixelSize)
    {
        if (FilePath == null) return Raylib.GetFontDefault();
        int size = AtlasSizes[^1];
        foreach (var s in AtlasSizes)
            if (s >= pixelSize) { size = s; break; }
        if (Loaded.TryGetValue(size, out var f)) return f;
        f = LoadQuietly(FilePath, size);
        if (!Raylib.IsFontValid(f)) return Loaded[AtlasSizes[1]];
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        Loaded[size] = f;
        return f;
    }

    // Combining marks of the Cyrillic block are taller than the em box and raylib warns about each one.
    private static Font LoadQuietly(string path, int size)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { return Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }

    /// <summary>Letter spacing that looks right for a size (the built-in font needs some).</summary>
    public static float Spacing(float pixelSize) => IsFallback ? pixelSize / 10f : 0f;

    public static void Unload()
    {
        foreach (var f in Loaded.Values) Raylib.UnloadFont(f);
        Loaded.Clear();
    }

    /// <summary>The font an archive of the game ships in its fonts/ folder.</summary>
    public const string ShippedFont = "DejaVuSans.ttf";

    /// <summary>
    /// Font files to try, best first: the font shipped beside the program (the archives carry one), fontconfig's
    /// answer for a Cyrillic-capable sans, then known paths.
    /// </summary>
    public static IEnumerable<string> Candidates()
    {
        var seen = new HashSet<string>();
        if (ShippedFolders.Find("fonts", d => File.Exists(Path.Combine(d, ShippedFont))) is { } shipped)
        {
            var p = Path.Combine(shipped, ShippedFont);
            seen.Add(p);
            yield return p;
        }
        foreach (var pattern in new[] { "DejaVu Sans:lang=ru", "sans-serif:lang=ru" })
        {
            var p = FcMatch(pattern);
            if (p != null && IsTrueType(p) && seen.Add(p)) yield return p;
        }
        string[] known =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arial.ttf"),
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "segoeui.ttf"),
        ];
        foreach (var p in known)
            if (File.Exists(p) && seen.Add(p)) yield return p;
    }

    private static bool IsTrueType(string p) =>
        File.Exists(p) && (p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var outTask = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            var file = outTask.Result.Trim();
            return p.ExitCode == 0 && file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this system
        }
    }
}
