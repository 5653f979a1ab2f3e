/*
 * Builds a Markdown table, one row per audio file found, showing how well detected notes match
 * known drum hits. Run reads the true hit times and has WriteWav decode the FLAC fixture into a
 * temporary WAV, which must exist before the loop reaches its row. Each file is then charted
 * offline and played headless, and Score measures both charts against the same hits. A missing
 * file drops its row, while one that fails to load gets an error row.
 */
using System.Diagnostics;
using System.Globalization;
using ZV.Game.Songs;
using ZV.Platform.Audio;
using ZV.Platform.Audio.BeatDetection;

namespace ZV.Bench.Audio;

/// <summary>
/// The own-song path on one drum track in every format (the committed fixtures, encoded from one synthesised
/// track): the notes of the generated chart against the track's true hits, and an autoplayed headless play.
/// </summary>
public sealed class FormatTableBenchmark : IBenchmark
{
    public string Name => "formats";
    public string Description => "chart notes against the true drum hits, and an autoplayed play, per audio format [FIXTURE FOLDER]";

    private static readonly string[] Files = { "drums.wav", "drums.mp3", "drums.flac", "drums.m4a", "drums-alac.m4a", "drums.opus", "drums.ogg", "drums.wma" };

    public int Run(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : FindFixtures();
        // The text before the first space on each line is a hit time in seconds, so a blank line
        // would make the parse throw.
        var truth = File.ReadAllLines(Path.Combine(dir, "drums.truth.txt"))
            .Select(l => double.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture)).ToArray();
        // The WAV row: the lossless FLAC decoded back to 16-bit PCM.
        string wav = Path.Combine(Path.GetTempPath(), "zv-formats-" + Environment.ProcessId + ".wav");
        // WriteWav creates its output only after reading the whole source, so a decoding failure
        // leaves no file and the loop skips the WAV row.
        try { WriteWav(Path.Combine(dir, "drums.flac"), wav); }
        catch (InvalidDataException e) { Console.WriteLine("no WAV row: " + e.Message); }
        Console.WriteLine("decoders: " + AudioFileTypes.DecoderSummary());
        Console.WriteLine("| File | Decoder | `analyze --chart` notes | Within 15 ms of a hit | Median offset | `play --headless --autoplay` |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- |");
        try
        {
            foreach (var f in Files)
            {
                string path = f == "drums.wav" ? wav : Path.Combine(dir, f);
                if (!File.Exists(path)) continue;
                if (!AudioClip.TryLoad(path, out var clip, out var error)) { Console.WriteLine($"| {f} | - | cannot load: {error} |"); continue; }
                var gen = OfflineChartGenerator.Generate(path, 2, seed: 1);
                var (within, median, count) = Score(gen.Chart, truth);
                var (report, chart) = OwnSongPlay.Run(path, 2, autoplay: true, fps: 60, seed: 1);
                var (pWithin, pMedian, pCount) = Score(chart, truth);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "| {0} | {1} | {2} | {3:0.0} % | {4:+0.0;-0.0;0.0} ms | {5} notes, {6:0.0} % within 15 ms, median {7:+0.0;-0.0;0.0} ms; {8}, hit rate {9:0.###}, {10}/{11} |",
                    f == "drums.wav" ? "drums.wav (16-bit PCM)" : f, clip!.Decoder, count, within * 100, median * 1000,
                    pCount, pWithin * 100, pMedian * 1000, report.endState, report.hitrate, report.notesHit, report.notesMissed));
            }
        }
        finally
        {
            // File.Delete accepts a missing file, so this also holds when no WAV was written.
            File.Delete(wav);
        }
        return 0;
    }

    private static (double within, double median, int count) Score(ZV.Game.Gameplay.TrackLevelVersion chart, double[] truth)
    {
        // Signed distance in seconds to the nearest hit, negative when the note is early: a note
        // at 1.010 with hits at 1.000 and 1.500 gives +0.010. Sorting serves the median below.
        var offsets = chart.Notes.Select(n => n.time - truth.MinBy(h => Math.Abs(h - n.time))).OrderBy(d => d).ToList();
        // The floor of 1 makes an empty chart score 0 instead of dividing by zero.
        double within = offsets.Count(d => Math.Abs(d) <= 0.015) / (double)Math.Max(1, offsets.Count);
        // An even count takes the upper middle, index 2 of 4.
        return (within, offsets.Count > 0 ? offsets[offsets.Count / 2] : double.NaN, offsets.Count);
    }

    private static void WriteWav(string source, string wav)
    {
        using var r = AudioFileReader.Open(source);
        var all = new List<short>();
        var buf = new float[4096 * r.Channels];
        int n;
        // Read counts frames, not samples, hence the multiplication by the channel count. Clamping
        // keeps overshoot from wrapping in the cast: -1.2 scales to -39320 and is stored as
        // -32768.
        while ((n = r.Read(buf)) > 0)
            for (int i = 0; i < n * r.Channels; i++) all.Add((short)Math.Clamp(Math.Round(buf[i] * 32767), -32768, 32767));
        using var w = new BinaryWriter(File.Create(wav));
        int bytes = all.Count * 2;
        // The size field counts what follows it: 4 bytes of WAVE, 24 of format chunk and 8 of data
        // header make 36, plus the samples. The u8 literals write bare bytes, where a string would
        // get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)r.Channels);
        w.Write(r.SampleRate); w.Write(r.SampleRate * 2 * r.Channels); w.Write((short)(2 * r.Channels)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in all) w.Write(s);
    }

    private static string FindFixtures()
    {
        // Climbs from the build output towards the root, where Parent is null and the loop ends.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tests", "Platform.Tests", "Audio", "Fixtures", "formats");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("tests/Platform.Tests/Audio/Fixtures/formats not found; give the folder");
    }
}
