/*
 * Checks how encoder delay and padding are read from MP3 data, and how the analyse command turns
 * an audio file into beat events. The first class builds tags byte by byte in memory and hands
 * them to Mp3GaplessInfo.Parse, which must return the exact numbers or null. The second drives
 * AnalyzeCommand through its command-line entry, with captured writers and real files in a
 * temporary directory, and through Analyze with a reader that breaks. Its last test skips the
 * command and feeds hand-written WAV streams straight to AudioFileReader.
 */
using System.Text;
using ZV.Platform.Audio.BeatDetection;

namespace ZV.Platform.Tests.BeatDetection;

public class Mp3GaplessInfoTests
{
    /// <summary>An MPEG-1 layer III stereo frame whose side info is followed by a Xing/Info header with a LAME extension.</summary>
    private static byte[] LameFrame(string tag, uint frames, int delay, int padding, string encoder = "LAME3.100", bool mono = false)
    {
        // 417 bytes is the whole frame at 128 kbit/s and 44.1 kHz: 144 * 128000 / 44100, rounded
        // down, which is what header byte 0x90 declares.
        var f = new byte[417];
        f[0] = 0xFF; f[1] = 0xFB; f[2] = 0x90; f[3] = (byte)(mono ? 0xC4 : 0x64);
        // The tag follows the 4-byte header and the side info, which takes 17 bytes in mono and 32
        // in stereo, so it starts at offset 21 or 36.
        int x = 4 + (mono ? 17 : 32);
        Encoding.ASCII.GetBytes(tag).CopyTo(f, x);
        f[x + 7] = 0x0F;   // frames, bytes, TOC, quality
        f[x + 8] = (byte)(frames >> 24); f[x + 9] = (byte)(frames >> 16); f[x + 10] = (byte)(frames >> 8); f[x + 11] = (byte)frames;
        // Skips the tag and flags (8), frame count (4), byte count (4), seek table (100) and
        // quality (4). The flags above must announce all four fields, or a parser would look for
        // the encoder name at another offset.
        int q = x + 8 + 4 + 4 + 100 + 4;
        Encoding.ASCII.GetBytes(encoder).CopyTo(f, q);
        // Delay and padding are 12 bits each, packed into three bytes, so neither may exceed 4095.
        // Delay 576 (0x240) and padding 1440 (0x5A0) become 24 05 A0.
        f[q + 21] = (byte)(delay >> 4);
        f[q + 22] = (byte)(((delay & 0xF) << 4) | (padding >> 8));
        f[q + 23] = (byte)padding;
        return f;
    }

    /// <summary>
    /// Builds an ID3v2.3 tag holding one COMM frame: encoding byte, language, terminated
    /// description, then the value. In UTF-16 both strings carry their own byte order mark and the
    /// terminator is two zero bytes instead of one.
    /// </summary>
    private static byte[] Id3WithComment(string description, string value, bool utf16)
    {
        var body = new List<byte> { (byte)(utf16 ? 1 : 0) };
        body.AddRange("eng"u8.ToArray());
        if (utf16)
        {
            body.AddRange(new byte[] { 0xFF, 0xFE }); body.AddRange(Encoding.Unicode.GetBytes(description)); body.AddRange(new byte[] { 0, 0 });
            body.AddRange(new byte[] { 0xFF, 0xFE }); body.AddRange(Encoding.Unicode.GetBytes(value));
        }
        else
        {
            body.AddRange(Encoding.Latin1.GetBytes(description)); body.Add(0); body.AddRange(Encoding.Latin1.GetBytes(value));
        }
        var frame = new List<byte>();
        frame.AddRange("COMM"u8.ToArray());
        int n = body.Count;
        // The frame size is a plain big-endian number that leaves out the 10-byte frame header;
        // the last two bytes are flags.
        frame.AddRange(new[] { (byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n, (byte)0, (byte)0 });
        frame.AddRange(body);
        int size = frame.Count + 16;   // some padding after the frame
        var tag = new List<byte>();
        tag.AddRange("ID3"u8.ToArray());
        // Unlike the frame size, the tag size holds 7 bits per byte and leaves out the tag's own
        // 10-byte header. A size of 176 is written 0, 0, 1, 48.
        tag.AddRange(new byte[] { 3, 0, 0, (byte)((size >> 21) & 0x7F), (byte)((size >> 14) & 0x7F), (byte)((size >> 7) & 0x7F), (byte)(size & 0x7F) });
        tag.AddRange(frame);
        tag.AddRange(new byte[16]);
        return tag.ToArray();
    }

    /// <summary>
    /// The expected length is frames * 1152 less delay and padding: 115200 - 576 - 1440 = 113184 in
    /// the first case. In the last, 1152 - 8190 is negative and must come out as 0.
    /// </summary>
    [Theory]
    [InlineData("Info", 100u, 576, 1440, false, 100 * 1152 - 576 - 1440)]
    [InlineData("Xing", 20u, 1105, 0, true, 20 * 1152 - 1105)]
    [InlineData("Info", 1u, 4095, 4095, false, 0)]
    public void Reads_delay_and_padding_from_the_lame_header(string tag, uint frames, int delay, int padding, bool mono, long length)
    {
        // A small ID3v2.4 tag with a 5-byte body comes first, so the parser has to step over it to
        // reach the frame.
        var id3 = new byte[] { (byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0, 5, 1, 2, 3, 4, 5 };
        var data = id3.Concat(LameFrame(tag, frames, delay, padding, mono: mono)).ToArray();
        var info = Mp3GaplessInfo.Parse(data);
        Assert.NotNull(info);
        Assert.Equal((delay, padding, length, "LAME"), (info!.EncoderDelay, info.Padding, info.OriginalSamples, info.Source));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reads_the_itunes_comment(bool utf16)
    {
        // The second, third and fourth hex fields are delay, padding and original length. The
        // value starts with a space, which must not shift the fields.
        var data = Id3WithComment("iTunSMPB", " 00000000 00000840 000001CA 00000000003F5B76 00000000 00000000", utf16)
            .Concat(new byte[] { 0xFF, 0xFB, 0x90, 0x64 }).Concat(new byte[400]).ToArray();
        var info = Mp3GaplessInfo.Parse(data);
        Assert.Equal(new Mp3GaplessInfo(0x840, 0x1CA, 0x3F5B76, "iTunSMPB"), info);
    }

    [Theory]
    [InlineData("plain frame")]
    [InlineData("other comment")]
    [InlineData("unknown encoder")]
    [InlineData("truncated")]
    [InlineData("random")]
    public void Files_without_a_usable_tag_give_none(string kind)
    {
        // Each input fails for one reason. The other comment has well-formed numbers under the
        // wrong description, and the cut at 60 bytes falls inside the seek table, before the
        // encoder name at 156. The last pattern is the same on every run and stays below 251, so
        // it holds no 0xFF to start a frame.
        byte[] data = kind switch
        {
            "plain frame" => new byte[] { 0xFF, 0xFB, 0x90, 0x64 }.Concat(new byte[600]).ToArray(),
            "other comment" => Id3WithComment("Comment", "00000000 00000840 000001CA 0000000000000010", false),
            "unknown encoder" => LameFrame("Info", 10, 576, 100, encoder: "GOGO1.00"),
            "truncated" => LameFrame("Info", 10, 576, 100)[..60],
            _ => Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray(),
        };
        Assert.Null(Mp3GaplessInfo.Parse(data));
    }
}

public class AnalyzeCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases never share this directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zv-analyze-" + Guid.NewGuid().ToString("N")[..8]);

    public AnalyzeCommandTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private (int rc, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = AnalyzeCommand.Run(args, o, e);
        return (rc, o.ToString(), e.ToString());
    }

    [Fact]
    public void Prints_time_and_kind_lines_that_match_the_track()
    {
        var track = DrumTrackSynth.Render(new DrumTrackRecipe("cli", 120, 4, 31));
        string wav = Path.Combine(_dir, "t.wav");
        File.WriteAllBytes(wav, DrumTrackSynth.ToWav(track.Samples, track.SampleRate));
        var (rc, stdout, stderr) = Run(wav);
        Assert.Equal(0, rc);
        Assert.Equal("", stderr);
        // Splitting on the line feed alone leaves a carriage return on the line, and the pattern
        // below would then reject it.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, l => Assert.Matches(@"^\d+\.\d{3} [0-3]$", l));
        var kicks = lines.Where(l => l.EndsWith(" 1")).Select(l => double.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        var score = OnsetScore.Match(track.Hits.Where(h => h.Kind == BeatKind.Kick).Select(h => h.Time), kicks);
        Assert.True(score.F >= 0.9, $"kick F {score.F:0.00}");

        string events = Path.Combine(_dir, "events.txt");
        var second = Run(wav, "--events", events);
        Assert.Equal(0, second.rc);
        Assert.Equal(stdout, File.ReadAllText(events));
    }

    [Theory]
    [InlineData("none", "no audio file given")]
    [InlineData("missing", "no such file")]
    [InlineData("text", "not a WAV, MP3 or Ogg Vorbis file")]
    [InlineData("badwav", "unsupported WAV encoding")]
    [InlineData("truncated", "WAV file without a data chunk")]
    [InlineData("option", "unknown option --fast")]
    [InlineData("events", "--events needs a file name")]
    public void Bad_input_gives_a_clear_error_and_a_failing_exit(string kind, string message)
    {
        // The default branch writes a valid WAV, so the option and events cases can fail only
        // because of their arguments.
        string path = Path.Combine(_dir, kind + ".bin");
        var wav = DrumTrackSynth.ToWav(new float[1000], 44100);
        switch (kind)
        {
            case "text": File.WriteAllText(path, "hello, this is not audio at all"); break;
            // Overwrites the format code, stored low byte first, with 0x1234. This relies on ToWav
            // putting the fmt chunk right after the RIFF header.
            case "badwav": wav[20] = 0x34; wav[21] = 0x12; File.WriteAllBytes(path, wav); break;   // an encoding no decoder knows
            case "truncated": File.WriteAllBytes(path, wav[..40]); break;
            default: File.WriteAllBytes(path, wav); break;
        }
        string[] args = kind switch
        {
            "none" => Array.Empty<string>(),
            "missing" => new[] { Path.Combine(_dir, "nope.wav") },
            "option" => new[] { path, "--fast" },
            "events" => new[] { path, "--events" },
            _ => new[] { path },
        };
        var (rc, stdout, stderr) = Run(args);
        Assert.NotEqual(0, rc);
        Assert.Contains(message, stderr);
        Assert.Equal("", stdout);
    }

    /// <summary>Plays a track, then fails the way a decoder does on a damaged frame.</summary>
    private sealed class BreakingReader : AudioFileReader
    {
        private readonly float[] _samples;
        private int _pos;
        public BreakingReader(float[] samples) { _samples = samples; SampleRate = 44100; Channels = 1; Format = "test"; }
        public override int Read(Span<float> destination)
        {
            // Throws only on the call after the last sample was handed out, so the analyser has
            // received the whole track by then and never sees a normal end, which would be a
            // return of 0.
            if (_pos >= _samples.Length) throw new InvalidDataException("damaged frame");
            int n = Math.Min(destination.Length, _samples.Length - _pos);
            _samples.AsSpan(_pos, n).CopyTo(destination);
            _pos += n;
            return n;
        }
    }

    [Fact]
    public void A_file_damaged_part_way_keeps_the_events_before_the_damage()
    {
        var track = DrumTrackSynth.Render(new DrumTrackRecipe("d", 120, 5, 41));
        var events = new List<BeatEvent>();
        using var reader = new BreakingReader(track.Samples);
        string? failure = AnalyzeCommand.Analyze(reader, events);
        Assert.Equal("damaged frame", failure);
        Assert.True(events.Count(e => e.Kind == BeatKind.Kick) >= 3, string.Join(" ", events));
        // The overload without a list throws instead of returning the message. It needs a fresh
        // reader because the first is already used up.
        Assert.Throws<InvalidDataException>(() => AnalyzeCommand.Analyze(new BreakingReader(track.Samples)));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void Wav_sample_sizes_decode_to_the_same_signal(int bits)
    {
        // Multiples of a quarter are exact at all four sizes, and -1 tests the lower limit.
        float[] x = { 0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f };
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        bool isFloat = bits == 32;
        int bytes = bits / 8;
        w.Write("RIFF"u8); w.Write(36 + x.Length * bytes); w.Write("WAVE"u8);
        // Chunks start on even offsets, so a reader that ignores the pad byte would miss the fmt
        // chunk.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });   // odd-sized chunk with its pad byte
        w.Write("fmt "u8); w.Write(16); w.Write((short)(isFloat ? 3 : 1)); w.Write((short)1); w.Write(8000); w.Write(8000 * bytes);
        w.Write((short)bytes); w.Write((short)bits);
        w.Write("data"u8); w.Write(x.Length * bytes);
        foreach (var v in x)
        {
            switch (bits)
            {
                // 8-bit WAV samples are unsigned around 128: -0.5 becomes 64 and 0.75 becomes 224.
                case 8: w.Write((byte)Math.Clamp(128 + v * 128, 0, 255)); break;
                case 16: w.Write((short)Math.Clamp(v * 32768, -32768, 32767)); break;
                // Written low byte first: 0.5 is 0x400000, stored as 00 00 40.
                case 24: int i = (int)Math.Clamp(v * 8388608, -8388608, 8388607); w.Write((byte)i); w.Write((byte)(i >> 8)); w.Write((byte)(i >> 16)); break;
                default: w.Write(v); break;
            }
        }
        ms.Position = 0;
        using var r = AudioFileReader.Open(ms);
        Assert.Equal((8000, 1, "wav"), (r.SampleRate, r.Channels, r.Format));
        // Larger than the signal, so the first read must report 6 rather than fill the buffer, and
        // the next must return 0.
        var got = new float[16];
        Assert.Equal(x.Length, r.Read(got));
        for (int k = 0; k < x.Length; k++) Assert.Equal(x[k], got[k], bits == 8 ? 0.01f : 0.0001f);
        Assert.Equal(0, r.Read(got));
    }
}
