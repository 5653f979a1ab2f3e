using ZV.Platform.Audio;

namespace ZV.Platform.Tests.Audio;

public sealed class ClipLoadingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-audio-" + Guid.NewGuid().ToString("N")[..8]);

    public ClipLoadingTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private string Put(string name, byte[] data)
    {
        var p = Path.Combine(_dir, name);
        File.WriteAllBytes(p, data);
        return p;
    }

    private static byte[] MakeToneWav()
    {
        var d = new float[22050 * 2];
        for (int i = 0; i < d.Length; i++) d[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / 22050f);
        return AudioTestKit.Wav(d, 1, 22050);
    }

    private static byte[] Source(string kind) => kind == "wav" ? MakeToneWav() : File.ReadAllBytes(AudioTestKit.Fixture("tone." + kind));

    private static float Rms(AudioClip c)
    {
        var buf = new float[c.Samples * c.Channels];
        Assert.True(c.GetData(buf, 0));
        double s = 0;
        foreach (var v in buf) s += v * v;
        return (float)Math.Sqrt(s / buf.Length);
    }

    // Content decides the format: a wrong or missing extension changes nothing.
    [Theory]
    [InlineData("wav", "song.mp3", AudioFormat.Wav)]
    [InlineData("mp3", "song.ogg", AudioFormat.Mp3)]
    [InlineData("ogg", "song", AudioFormat.OggVorbis)]
    [InlineData("mp3", "song.mp3", AudioFormat.Mp3)]
    public void Loads_by_content_with_its_true_length(string kind, string fileName, AudioFormat expected)
    {
        Assert.True(AudioClip.TryLoad(Put(fileName, Source(kind)), out var clip, out var error), error);
        Assert.Equal(expected, clip!.SourceFormat);
        // The encoders add up to a few frames of padding; the tone is 2 s long.
        Assert.InRange(clip.LengthAsDouble, 1.95, 2.12);
        Assert.InRange(Rms(clip), 0.15f, 0.3f);
    }

    [Theory]
    [InlineData("random")]
    [InlineData("text")]
    [InlineData("png")]
    [InlineData("riff-not-wave")]
    public void A_file_that_is_not_audio_is_refused_with_a_clear_reason(string kind)
    {
        var rng = new Random(7);
        byte[] data = kind switch
        {
            "random" => Enumerable.Range(0, 20000).Select(_ => (byte)rng.Next(256)).ToArray(),
            "text" => System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("not a song, just words\n", 500))),
            "png" => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.Concat(new byte[3000]).ToArray(),
            _ => "RIFF\0\0\0\0AVI LIST"u8.ToArray().Concat(new byte[2000]).ToArray(),
        };
        Assert.False(AudioClip.TryLoad(Put("renamed.mp3", data), out var clip, out var error));
        Assert.Null(clip);
        Assert.Contains("Not an audio file", error);
        Assert.Throws<AudioLoadException>(() => AudioClip.Load(Path.Combine(_dir, "renamed.mp3")));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("wav-no-frames")]
    public void Empty_audio_loads_as_a_clip_of_length_zero(string kind)
    {
        var data = kind == "empty" ? Array.Empty<byte>() : AudioTestKit.Wav(Array.Empty<float>(), 1, 44100);
        Assert.True(AudioClip.TryLoad(Put("empty.ogg", data), out var clip, out var error), error);
        Assert.Equal(0, clip!.Samples);
    }

    // Cut files keep what is there: the length comes from the frames present, not from the header.
    [Theory]
    [InlineData("wav", 0.5, 0.95, 1.0)]
    [InlineData("mp3", 0.5, 0.9, 1.05)]
    [InlineData("ogg", 0.6, 0.3, 1.6)] // Ogg keeps whole pages only (about 0.4 s each here)
    public void A_truncated_file_plays_what_is_there(string kind, double keep, double min, double max)
    {
        var full = Source(kind);
        var cut = full.AsSpan(0, (int)(full.Length * keep)).ToArray();
        Assert.True(AudioClip.TryLoad(Put("cut." + kind, cut), out var clip, out var error), error);
        Assert.InRange(clip!.LengthAsDouble, min, max);
        var buf = new float[(clip.Samples + 10000) * clip.Channels];
        clip.GetData(buf, 0);
        using var s = clip.OpenStream();
        long frames = 0;
        int n;
        var block = new float[4096];
        while ((n = s.Read(block)) > 0) frames += n;
        Assert.Equal(clip.Samples, frames);
    }

    /// <summary>Copies of the 2 s music fixture, without their encoder info frame (so they join into one stream), optionally led by one.</summary>
    internal static byte[] LongMp3(int copies, bool leadingInfoFrame, int declaredFrames = 0)
    {
        var piece = File.ReadAllBytes(AudioTestKit.Fixture("music-2s-128k.mp3"));
        Assert.Equal("Info", System.Text.Encoding.ASCII.GetString(piece, 36, 4));
        int infoLength = 417 + ((piece[2] >> 1) & 1); // 128 kbit/s at 44.1 kHz
        using var ms = new MemoryStream();
        if (leadingInfoFrame)
        {
            var info = piece.AsSpan(0, infoLength).ToArray();
            if (declaredFrames > 0) System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(info.AsSpan(44), declaredFrames);
            ms.Write(info);
        }
        for (int i = 0; i < copies; i++) ms.Write(piece, infoLength, piece.Length - infoLength);
        return ms.ToArray();
    }

    // Long files are streamed; their length must be what the decoder really delivers, whether it comes from
    // counting frames or from the encoder's header (which the decoder obeys).
    [Theory]
    [InlineData(false, 0, 61.0, 61.2)] // 30 x 78 frames of 1152 samples
    [InlineData(true, 0, 1.985, 1.99)] // 2 s less the synthesis delay the stream drops at its start
    [InlineData(true, 100000, 61.0, 61.2)] // a header that promises far more than the file holds (cut file)
    public void A_streamed_mp3_is_as_long_as_what_it_decodes(bool leadingInfoFrame, int declaredFrames, double min, double max)
    {
        var path = Put("long.mp3", LongMp3(30, leadingInfoFrame, declaredFrames));
        var clip = AudioClip.Load(path);
        Assert.Equal(AudioFormat.Mp3, clip.SourceFormat);
        // FFmpeg plays on past an encoder header that declares fewer frames than follow it.
        if (clip.Decoder.StartsWith("FFmpeg", StringComparison.Ordinal) && leadingInfoFrame && declaredFrames == 0) (min, max) = (61.0, 61.2);
        Assert.InRange(clip.LengthAsDouble, min, max);
        using var s = clip.OpenStream();
        var block = new float[8192];
        long frames = 0;
        int n;
        while ((n = s.Read(block)) > 0) frames += n;
        Assert.Null(s.Failure);
        Assert.Equal(clip.Samples, frames);
    }

    [Fact]
    public void A_wav_header_that_claims_more_data_than_the_file_holds_is_clamped()
    {
        var d = new float[1000];
        var wav = AudioTestKit.Wav(d, 1, 8000, claimedDataBytes: 0xFFFFFFF0);
        Assert.True(AudioClip.TryLoad(Put("liar.wav", wav), out var clip, out _));
        Assert.Equal(1000, clip!.Samples);
    }

    // Damage in the middle: loading succeeds, decoding never throws, and it stops at the damage at worst.
    [Theory]
    [InlineData("mp3", 0.4)]
    [InlineData("ogg", 0.6)]
    public void A_corrupt_file_never_throws_while_decoding(string kind, double at)
    {
        var data = Source(kind);
        var rng = new Random(3);
        int from = (int)(data.Length * at);
        for (int i = from; i < from + 1500; i++) data[i] = (byte)rng.Next(256);
        Assert.True(AudioClip.TryLoad(Put("bad." + kind, data), out var clip, out var error), error);
        Assert.True(clip!.LengthAsDouble >= 0.5, "keeps the audio before the damage");
        using var s = clip.OpenStream();
        var block = new float[1000 * s.Channels];
        long frames = 0;
        int n;
        while ((n = s.Read(block)) > 0) frames += n;
        Assert.InRange(frames, 1, clip.Samples);
        Assert.True(s.Seek(clip.Samples / 2) || s.Failure != null);
    }

    [Fact]
    public void Seeking_a_stream_lands_on_the_frame()
    {
        var d = new float[8000];
        for (int i = 0; i < d.Length; i++) d[i] = i / 8000f;
        Assert.True(AudioClip.TryLoad(Put("ramp.wav", AudioTestKit.Wav(d, 1, 8000)), out var clip, out _));
        var buf = new float[4];
        Assert.True(clip!.GetData(buf, 5000));
        Assert.Equal(5000 / 8000f, buf[0], 3);
    }
}
