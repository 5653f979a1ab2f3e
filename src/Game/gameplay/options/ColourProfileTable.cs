/*
 * Builds the table in one string: a header with one column per vision, then the skins, then the
 * presets. Markdown chooses the rows and Row fills them, taking each figure from ColourCheck.
 */
using System.Globalization;
using System.Text;

namespace ZV.Game.Gameplay;

/// <summary>The colour-profile check as a Markdown table: the smallest lane difference under each vision, per skin and preset.</summary>
public static class ColourProfileTable
{
    public static string Markdown()
    {
        var visions = Enum.GetValues<ColourVision>();
        var sb = new StringBuilder("| Lanes | Colours | " + string.Join(" | ", visions) + " |\n|---|---|" + string.Concat(visions.Select(_ => "---:|")) + "\n");
        for (int skin = 0; skin < GameSkinLoader.SkinNames.Length; skin++)
            Row(sb, "skin " + GameSkinLoader.SkinNames[skin], GameSkinLoader.SkinLaneColours(skin), Array.Empty<ColourVision>());
        // Skin is left out because it has no preset colours: the empty fallback would give a row
        // with no lanes.
        foreach (var p in LaneColourProfiles.All.Where(p => p != LaneColourProfile.Skin))
            Row(sb, p.ToString(), LaneColourProfiles.Lanes(p, Array.Empty<Color>()), LaneColourProfiles.CheckedAgainst(p));
        return sb.ToString();
    }

    private static void Row(StringBuilder sb, string name, Color[] lanes, ColourVision[] checkedAgainst)
    {
        sb.Append("| ").Append(name).Append(" | ").Append(string.Join(" ", lanes.Select(Hex))).Append(" |");
        // Same enumeration as the header, so the figures stay under their visions.
        foreach (var v in Enum.GetValues<ColourVision>())
        {
            var d = ColourCheck.MinimumLaneDifference(lanes, v).ToString("0.0", CultureInfo.InvariantCulture);
            // Bold marks the visions a preset is checked against; skin rows pass none and stay
            // plain.
            sb.Append(' ').Append(checkedAgainst.Contains(v) ? "**" + d + "**" : d).Append(" |");
        }
        sb.Append('\n');
    }

    /// <summary>
    /// X2 pads to two digits, so 0 gives 00 and 1 gives FF.
    /// </summary>
    private static string Hex(Color c) => "#" + string.Concat(new[] { c.r, c.g, c.b }.Select(x => ((int)MathF.Round(x * 255)).ToString("X2", CultureInfo.InvariantCulture)));
}
