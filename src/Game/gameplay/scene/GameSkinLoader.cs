using System.Buffers.Binary;
using ZV.Platform.Rendering;

namespace ZV.Game.Gameplay;

/// <summary>
/// Fills the skin fields of the session record from the built-in resources (&lt;resources&gt;/&lt;skin&gt;/), falling
/// back to generated sprites for any image that is missing or unreadable.
/// </summary>
public static class GameSkinLoader
{
    public static readonly string[] SkinNames = { "classic", "evolution", "gold", "powerful" };

    // Lane and special-mode colours of the four skins, in skin order.
    private static readonly (Color[] lanes, Color special)[] SkinColors =
    {
        (new[] { Hex(0xE53935), Hex(0x43B047), Hex(0x1E88E5) }, Hex(0xAB47BC)),
        (new[] { Hex(0xFFD600), Hex(0x00E676), Hex(0x40C4FF) }, Hex(0x40C4FF)),
        (new[] { Hex(0x4FC3F7), Hex(0x66BB6A), Hex(0xFFCA28) }, Hex(0xFFCA28)),
        (new[] { Hex(0xFF1744), Hex(0xD500F9), Hex(0x00B0FF) }, Hex(0xD500F9)),
    };

    /// <summary>The lane colours skin <paramref name="skinIndex"/>'s art is drawn in.</summary>
    public static Color[] SkinLaneColours(int skinIndex) => (Color[])SkinColors[skinIndex is >= 0 and < 4 ? skinIndex : 0].lanes.Clone();

    /// <summary>Loads skin <paramref name="skinIndex"/> (0..3; others fall back to 0) into the session record.</summary>
    /// <param name="resourcesRoot">The resources folder; null looks beside the program and up from the working folder.</param>
    public static void Load(SessionData data, int skinIndex, string? resourcesRoot = null, Log? log = null)
    {
        if (skinIndex < 0 || skinIndex >= SkinNames.Length) skinIndex = 0;
        var root = resourcesRoot ?? FindResources();
        var dir = root == null ? null : Path.Combine(root, SkinNames[skinIndex]);
        if (dir != null && !Directory.Exists(dir)) dir = null;
        var (lanes, special) = SkinColors[skinIndex];

        for (int i = 0; i < 3; i++)
        {
            data.sprNotes[i] = Png(dir, $"note_{i}", log) ?? GameSceneArt.Gem($"gen_note_{skinIndex}_{i}", lanes[i]);
            data.sprBtnStrings[i] = Png(dir, $"button_{i}", log) ?? GameSceneArt.Ring($"gen_button_{skinIndex}_{i}", lanes[i]);
        }
        data.sprNoteStar = Png(dir, "noteStar", log) ?? GameSceneArt.Star("gen_star", new Color(1f, 0.85f, 0.2f, 1));
        data.sprNoteSpecial = Png(dir, "noteSpecialMode", log) ?? GameSceneArt.Gem($"gen_special_{skinIndex}", special);
        data.sprBtnStringSpecial = Png(dir, "btnSpecialMode", log) ?? GameSceneArt.Ring($"gen_btn_special_{skinIndex}", special);
        data.sprGameHud = Png(dir, "gameHud", log) ?? GameSceneArt.Panel("gen_hud", new Color(0.10f, 0.09f, 0.18f, 0.92f), new Color(0.04f, 0.03f, 0.08f, 0.92f));
        data.sprManiaBar = Png(dir, "maniaBarRed", log) ?? GameSceneArt.Bar("gen_mania", new Color(0.95f, 0.2f, 0.2f, 1), new Color(1f, 0.75f, 0.2f, 1));
        data.sprSpecialModeBarPick = Png(dir, "specialModePick", log) ?? GameSceneArt.Panel("gen_pick", new Color(1f, 0.9f, 0.4f, 1), new Color(1f, 0.6f, 0.1f, 1), 16, 32, 0.3f);
        data.colorParticlesInButtons = (Color[])lanes.Clone();
        data.colorParticleSpecialNote = special;
        data.lastSkinLoaded = skinIndex;
    }

    // One sprite per file, so the renderer uploads each image once.
    private static readonly Dictionary<string, Sprite> Loaded = new();

    /// <summary>A PNG file as a sprite (size read from its header), or null when missing or not a PNG.</summary>
    public static Sprite? Png(string? dir, string name, Log? log = null)
    {
        if (dir == null) return null;
        var path = Path.GetFullPath(Path.Combine(dir, name + ".png"));
        lock (Loaded) if (Loaded.TryGetValue(path, out var known)) return known;
        if (!File.Exists(path)) return null;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using (var f = RegularFile.OpenRead(path))
                if (f.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24) throw new InvalidDataException("too short");
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G')
                throw new InvalidDataException("not a PNG file");
            int w = (int)BinaryPrimitives.ReadUInt32BigEndian(head[16..20]);
            int h = (int)BinaryPrimitives.ReadUInt32BigEndian(head[20..24]);
            if (w <= 0 || h <= 0 || w > 8192 || h > 8192) throw new InvalidDataException($"bad size {w}x{h}");
            var sprite = new Sprite(name, new Texture2D(name, w, h, path), pixelsPerUnit: w);
            lock (Loaded) Loaded[path] = sprite;
            return sprite;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log?.Error($"Skin image {path} skipped: {e.Message}");
            return null;
        }
    }

    /// <summary>A built-in resource by path without extension ("combos/en/combo_0"), or null.</summary>
    public static Sprite? Resource(string path, string? resourcesRoot = null, Log? log = null)
    {
        var root = resourcesRoot ?? FindResources();
        if (root == null) return null;
        var full = Path.Combine(root, path);
        return Png(Path.GetDirectoryName(full), Path.GetFileName(full), log);
    }

    /// <summary>The built-in resources beside the program (an installed game), else the source tree's (a checkout).</summary>
    public static string? FindResources() =>
        ShippedFolders.Find("resources", r => Directory.Exists(Path.Combine(r, SkinNames[0])));

    private static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1);
}
