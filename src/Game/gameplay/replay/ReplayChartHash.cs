using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ZV.Game.Gameplay;

/// <summary>The hash a replay names its chart by: SHA-256 of every note's time, lane, type, duration and link, in chart order.</summary>
public static class ReplayChartHash
{
    public static string Of(TrackLevelVersion chart)
    {
        var sb = new StringBuilder();
        foreach (var n in ChartFile.AllNotes(chart))
            sb.Append(CultureInfo.InvariantCulture, $"{n.id};{n.time:R};{n.stringPos};{n.type?.name};{n.duration:R};{n.noteIdTo};{n.attribute}\n");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }
}
