using ZV.Platform.Audio;

namespace ZV.Platform.Tests.Audio;

/// <summary>
/// Files whose container the tag reader opens but whose codec no decoder here takes. Fixtures beside the drum
/// files: video-only.m4a (ffmpeg -f lavfi -i color=c=black:s=16x16:d=12:r=5 -c:v mpeg4 -an) and adpcm-ms.wav
/// (ffmpeg -f lavfi -i sine=d=1:sample_rate=8000 -c:a adpcm_ms).
/// </summary>
public class AudioCodecSupportTests
{
    private static string Fixture(string name) => FfmpegDecodingTests.FormatFixture(name);

    /// <summary>A WAV header whose format tag no decoder knows, with a second of bytes.</summary>
    private static string UnknownWav(string dir)
    {
        var path = Path.Combine(dir, "unknown-codec.wav");
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + 16000); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)0x3F3F); w.Write((short)1);
        w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(16000);
        w.Write(new byte[16000]);
        return path;
    }

    // (file, refused with FFmpeg, refused by the managed decoders alone)
    public static TheoryData<string, bool, bool> Files => new()
    {
        { "drums.mp3", false, false },
        { "drums.ogg", false, false },
        { "drums.flac", false, true },
        { "drums.m4a", false, true },
        { "drums-alac.m4a", false, true },
        { "drums.opus", false, true },
        { "drums.wma", false, true },
        { "adpcm-ms.wav", false, true },
        { "video-only.m4a", true, true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_codec_no_decoder_takes_is_named_with_and_without_FFmpeg(string name, bool refusedWithFfmpeg, bool refusedWithout)
    {
        Assert.True(AudioFileTypes.FfmpegAvailable(out var why), why);
        var path = Fixture(name);
        using var file = TagLib.File.Create(path);
        Assert.NotEqual("", AudioCodecSupport.NameOf(file));

        var withFfmpeg = AudioCodecSupport.Refusal(path, file, ffmpegAvailable: true);
        var without = AudioCodecSupport.Refusal(path, file, ffmpegAvailable: false);
        Assert.True(refusedWithFfmpeg == (withFfmpeg != null), withFfmpeg ?? "taken with FFmpeg");
        Assert.True(refusedWithout == (without != null), without ?? "taken without FFmpeg");
        if (name == "video-only.m4a") Assert.Equal("no audio stream (only MPEG-4 Video (mp4v))", without);
        else if (refusedWithout) Assert.EndsWith(": no managed decoder takes it, and the system's FFmpeg libraries are not available", without);

        // The tag reader carries the verdict of this machine (which has FFmpeg).
        var tags = AudioTagReader.Read(path);
        Assert.Equal(withFfmpeg, tags.UnsupportedCodec);
        Assert.Equal(AudioCodecSupport.NameOf(file), tags.Codec);
    }

    [Fact]
    public void A_format_tag_no_decoder_knows_is_refused_by_FFmpeg_itself_and_by_the_WAV_reader()
    {
        var dir = Directory.CreateTempSubdirectory("zv-codec-").FullName;
        try
        {
            var path = UnknownWav(dir);
            using var file = TagLib.File.Create(path);
            Assert.StartsWith("unsupported codec", AudioCodecSupport.Refusal(path, file, ffmpegAvailable: true));
            Assert.NotNull(AudioCodecSupport.Refusal(path, file, ffmpegAvailable: false));
            var tags = AudioTagReader.Read(path);
            Assert.StartsWith("unsupported codec", tags.UnsupportedCodec);
            // The tag reader still measures it: the codec, not the length, keeps it out.
            Assert.Equal(1.0, tags.DurationSeconds, 0.01);
        }
        finally { Directory.Delete(dir, true); }
    }
}
