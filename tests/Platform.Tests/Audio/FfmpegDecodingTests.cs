using ZV.Platform.Audio;
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Audio.Ffmpeg;
using ZV.Platform.Tests.BeatDetection;

namespace ZV.Platform.Tests.Audio;

/// <summary>
/// The formats of a player's library through the system's FFmpeg libraries. The fixtures were encoded with
/// the ffmpeg and lame command-line tools from one synthesised drum track (rendered again here), so every
/// format can be laid against the source sample by sample.
/// </summary>
public class FfmpegDecodingTests
{
    public static readonly DrumTrackRecipe Source = new("formats", 110, 12, 2501, Bass: true);
    private static readonly Lazy<DrumTrack> Track = new(() => DrumTrackSynth.Render(Source));

    public static string FormatFixture(string name) => AudioTestKit.Fixture(Path.Combine("formats", name));

    public static TheoryData<string, string> Files => new()
    {
        { "drums.flac", "flac" },
        { "drums.m4a", "aac" },
        { "drums-alac.m4a", "alac" },
        { "drums.opus", "opus" },
        { "drums.wma", "wmav2" },
        { "drums.ogg", "vorbis" },
        { "drums.mp3", "mp3float" },
    };

    private static float[] DecodeAll(AudioFileReader r)
    {
        var all = new List<float>();
        var buf = new float[4096 * r.Channels];
        int n;
        while ((n = r.Read(buf)) > 0) all.AddRange(buf.AsSpan(0, n * r.Channels).ToArray());
        return all.ToArray();
    }

    /// <summary>The lag (in samples) at which <paramref name="decoded"/> best matches the source, over ±maxLag.</summary>
    private static int BestLag(float[] source, float[] decoded, int maxLag)
    {
        int n = Math.Min(source.Length, decoded.Length) - 2 * maxLag;
        double best = double.MinValue;
        int bestLag = 0;
        for (int lag = -maxLag; lag <= maxLag; lag++)
        {
            double sum = 0;
            for (int i = maxLag; i < n; i++) sum += source[i] * decoded[i + lag];
            if (sum > best) { best = sum; bestLag = lag; }
        }
        return bestLag;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_format_decodes_through_ffmpeg_in_step_with_its_source(string file, string codec)
    {
        Assert.True(FfmpegLibrary.IsAvailable, "FFmpeg libraries: " + FfmpegLibrary.Missing);
        using var reader = AudioFileReader.Open(FormatFixture(file));
        Assert.Equal("FFmpeg " + codec, reader.Decoder);
        Assert.Equal(1, reader.Channels);
        var decoded = DecodeAll(reader);
        var source = Track.Value.Samples;
        int rate = Track.Value.SampleRate;
        float[] cmp = decoded;
        if (reader.SampleRate != rate)
        {
            // Opus decodes at 48 kHz: compare at the source's rate by nearest sample.
            cmp = new float[(long)decoded.Length * rate / reader.SampleRate];
            for (int i = 0; i < cmp.Length; i++) cmp[i] = decoded[(int)((long)i * reader.SampleRate / rate)];
        }
        // Encoder delay and padding removed: the drums start where the source's do (within 1 ms) and the
        // length matches within 5 ms.
        int lag = BestLag(source.AsSpan(0, rate * 4).ToArray(), cmp.AsSpan(0, rate * 4).ToArray(), rate / 20);
        Assert.InRange(lag, -rate / 1000, rate / 1000);
        // ASF stores no end padding: a WMA file plays to the end of its last 2048-sample frame.
        int slack = codec == "wmav2" ? 2048 : rate / 200;
        Assert.InRange(cmp.Length, source.Length - rate / 200, source.Length + slack);

        // The clip path measures the same length from the packets alone.
        Assert.True(AudioClip.TryLoad(FormatFixture(file), out var clip, out var error), error);
        Assert.Equal("FFmpeg " + codec, clip!.Decoder);
        Assert.InRange(clip.LengthAsDouble, 12 - 0.005, 12 + (double)slack / rate);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Beat_events_of_every_format_land_on_the_drums(string file, string codec)
    {
        _ = codec;
        var events = AnalyzeCommand.AnalyzeFile(FormatFixture(file));
        var hits = Track.Value.Hits.Select(h => h.Time).ToArray();
        var offsets = events.Select(e => hits.MinBy(h => Math.Abs(h - e.Time)) - e.Time).Select(d => -d).ToList();
        double within = offsets.Count(d => Math.Abs(d) <= 0.015) / (double)offsets.Count;
        Assert.True(within >= 0.95, $"{file}: {within:P1} of {offsets.Count} events within 15 ms of a hit");
        offsets.Sort();
        Assert.InRange(offsets[offsets.Count / 2], -0.005, 0.005);
    }

    [Fact]
    public void A_clip_seeks_to_the_exact_sample_forward_and_back()
    {
        Assert.True(AudioClip.TryLoad(FormatFixture("drums.flac"), out var clip, out var error), error);
        var whole = new float[clip!.Samples];
        using (var s = clip.OpenStream()) Assert.Equal(whole.Length, ReadAll(s, whole));
        using var stream = clip.OpenStream();
        var part = new float[1000];
        foreach (long at in new long[] { 300_000, 44_100, 0, 500_000 })
        {
            Assert.True(stream.Seek(at));
            Assert.Equal(part.Length, ReadAll(stream, part));
            Assert.Equal(whole.AsSpan((int)at, part.Length).ToArray(), part);
        }
    }

    private static int ReadAll(AudioStream s, float[] into)
    {
        int got = 0, n;
        while (got < into.Length && (n = s.Read(into.AsSpan(got))) > 0) got += n;
        return got;
    }

    [Fact]
    public void Tags_come_from_every_format()
    {
        foreach (var file in new[] { "drums.flac", "drums.m4a", "drums.opus", "drums.wma", "drums.ogg" })
        {
            var tags = AudioTagReader.Read(FormatFixture(file));
            Assert.Equal("Drums", tags.Title);
            Assert.InRange(tags.DurationSeconds, 11.9, 12.1);
        }
    }
}
