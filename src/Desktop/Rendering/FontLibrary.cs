using Raylib_cs;
using ZV.Desktop.Hosting;
using ZV.Platform;
using ZV.Platform.UI;

namespace ZV.Desktop.Rendering;

/// <summary>
/// Raylib fonts for the UI's font assets, rasterised at a few sizes (the nearest larger one is scaled down, so
/// glyphs stay sharp) with the Latin and Cyrillic code points. Files come from the asset's path or the host's font search.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private static readonly int[] Sizes = { 28, 56, 112 };
    private static int[]? _codepoints;
    private readonly Dictionary<string, Font[]> _fonts = new(StringComparer.Ordinal);
    private readonly Log? _log;

    public FontLibrary(Log? log = null) { _log = log; }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A, Cyrillic and common punctuation.</summary>
    public static int[] Codepoints => _codepoints ??= BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var l = new List<int>();
        for (int c = 32; c < 127; c++) l.Add(c);
        for (int c = 160; c < 384; c++) l.Add(c);
        for (int c = 0x400; c < 0x460; c++) l.Add(c);
        l.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2116, 0x2122, 0x2190, 0x2192, 0x2605, 0x266A });
        return l.ToArray();
    }

    /// <summary>The host's Latin+Cyrillic face, and its bold sibling when the family ships one.</summary>
    private static string? DefaultFace(bool bold)
    {
        var regular = DesktopFonts.Candidates().FirstOrDefault();
        if (regular == null || !bold) return regular;
        var ext = Path.GetExtension(regular);
        var stem = Path.Combine(Path.GetDirectoryName(regular) ?? "", Path.GetFileNameWithoutExtension(regular));
        foreach (var candidate in new[] { stem + "-Bold" + ext, stem.Replace("-Regular", "-Bold") + ext })
            if (candidate != regular && File.Exists(candidate)) return candidate;
        return regular;
    }

    /// <summary>Picks the face for an asset (or the default face) and the rasterised size nearest above <paramref name="pixelSize"/>.</summary>
    public Font Get(FontAsset? asset, bool bold, float pixelSize)
    {
        string key = asset?.Path ?? (bold || asset?.Bold == true ? ":bold" : ":regular");
        if (!_fonts.TryGetValue(key, out var set)) _fonts[key] = set = Load(asset, bold || asset?.Bold == true);
        foreach (var f in set) if (f.BaseSize >= pixelSize * 0.95f) return f;
        return set[^1];
    }

    private Font[] Load(FontAsset? asset, bool bold)
    {
        string? path = asset?.Path;
        if (path != null && !File.Exists(path))
        {
            _log?.Error($"Font {asset!.Name}: file not found: {path}");
            path = null;
        }
        path ??= DefaultFace(bold);
        var result = new Font[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
        {
            Font f = path != null ? Raylib.LoadFontEx(path, Sizes[i], Codepoints, Codepoints.Length) : Raylib.GetFontDefault();
            if (f.GlyphCount == 0) f = Raylib.GetFontDefault();
            if (f.Texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, f.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            }
            result[i] = f;
        }
        if (path == null) _log?.Error("No TrueType font found; using the built-in bitmap font");
        return result;
    }

    public void Dispose()
    {
        var def = Raylib.GetFontDefault();
        foreach (var set in _fonts.Values)
            foreach (var f in set)
                if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
