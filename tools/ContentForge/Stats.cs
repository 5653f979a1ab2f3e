/*
 * Prints a Markdown table of measurements for the Ogg files directly under the content folder. Run
 * decodes each selected file wholly into memory through Decode, then hands the samples to
 * Loudness. Files are measured in parallel, and rows are printed only after the loop ends.
 */
using System.Globalization;
using NVorbis;
using ZV.ContentForge.Music;

namespace ZV.ContentForge;

/// <summary>Listen-by-numbers: peak, integrated loudness and clipping of the encoded catalog audio as the game decodes it.</summary>
public static class Stats
{
    /// <summary>
    /// A null filter selects every file; an empty set prints just the table header.
    /// </summary>
    public static int Run(string root, HashSet<string>? only)
    {
        var files = Directory.GetFiles(Path.Combine(root, "content"), "*.ogg").OrderBy(f => f, StringComparer.Ordinal)
            .Where(f => only == null || only.Contains(Path.GetFileNameWithoutExtension(f))).ToList();
        Console.WriteLine("| song | length (s) | peak (dBFS) | loudness (LUFS) | clipped share | size (KiB) |");
        Console.WriteLine("|---|---|---|---|---|---|");
        // One slot per file lets iterations write without a lock and keeps rows in ordinal path
        // order.
        var rows = new string[files.Count];
        Parallel.For(0, files.Count, i =>
        {
            var (l, r, rate) = Decode(files[i]);
            var (peak, clip) = Loudness.Peak(l, r);
            double lufs = Loudness.IntegratedLufs(l, r, rate);
            // Size uses integer division, so 2047 bytes shows as 1.
            rows[i] = string.Format(CultureInfo.InvariantCulture, "| {0} | {1:0.0} | {2:0.00} | {3:0.0} | {4:0.######} | {5} |",
                Path.GetFileNameWithoutExtension(files[i]), l.Length / (double)rate, peak, lufs, clip, new FileInfo(files[i]).Length / 1024);
        });
        foreach (var row in rows) Console.WriteLine(row);
        return 0;
    }

    public static (float[] L, float[] R, int Rate) Decode(string path)
    {
        using var vr = new VorbisReader(path);
        int ch = vr.Channels;
        // Only a capacity hint, capped so the cast fits an int.
        var all = new List<float>((int)Math.Min(int.MaxValue / 2, vr.TotalSamples * ch));
        var buf = new float[4096 * ch];
        int n;
        while ((n = vr.ReadSamples(buf, 0, buf.Length)) > 0) all.AddRange(buf.AsSpan(0, n).ToArray());
        int frames = all.Count / ch;
        var l = new float[frames];
        var r = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            l[i] = all[i * ch];
            // Samples are interleaved: stereo frame 3 reads indexes 6 and 7. Mono is copied to
            // both sides; channels past the second are ignored.
            r[i] = all[i * ch + (ch > 1 ? 1 : 0)];
        }
        return (l, r, vr.SampleRate);
    }
}
