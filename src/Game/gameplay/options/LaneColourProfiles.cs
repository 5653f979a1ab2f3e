namespace ZV.Game.Gameplay;

/// <summary>
/// The lane colours of each profile. The presets were chosen so that the three lanes stay at least
/// <see cref="MinimumDifference"/> apart (CIEDE2000) both in normal vision and under the Machado 2009 simulation
/// (severity 1) of the colour vision they are named after; docs/colour-profiles.md lists the figures.
/// </summary>
public static class LaneColourProfiles
{
    public const double MinimumDifference = 20.0;

    public static readonly LaneColourProfile[] All = Enum.GetValues<LaneColourProfile>();

    private static readonly Dictionary<LaneColourProfile, Color[]> Presets = new()
    {
        [LaneColourProfile.Deuteranopia] = new[] { Hex(0xD55E00), Hex(0xFFFFFF), Hex(0x0072B2) },
        [LaneColourProfile.Protanopia] = new[] { Hex(0xD55E00), Hex(0xFFFFFF), Hex(0x785EF0) },
        [LaneColourProfile.Tritanopia] = new[] { Hex(0xE69F00), Hex(0x785EF0), Hex(0x40FF40) },
        [LaneColourProfile.HighContrast] = new[] { Hex(0xFFFFFF), Hex(0xE69F00), Hex(0x648FFF) },
    };

    /// <summary>The vision a preset is checked against (high contrast: all three).</summary>
    public static ColourVision[] CheckedAgainst(LaneColourProfile p) => p switch
    {
        LaneColourProfile.Deuteranopia => new[] { ColourVision.Normal, ColourVision.Deuteranopia },
        LaneColourProfile.Protanopia => new[] { ColourVision.Normal, ColourVision.Protanopia },
        LaneColourProfile.Tritanopia => new[] { ColourVision.Normal, ColourVision.Tritanopia },
        LaneColourProfile.HighContrast => Enum.GetValues<ColourVision>(),
        _ => Array.Empty<ColourVision>(),
    };

    /// <summary>The three lane colours of <paramref name="profile"/>; the skin's own for <see cref="LaneColourProfile.Skin"/>.</summary>
    public static Color[] Lanes(LaneColourProfile profile, Color[] skinLanes) =>
        Presets.TryGetValue(profile, out var c) ? (Color[])c.Clone() : (Color[])skinLanes.Clone();

    private static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1);
}
