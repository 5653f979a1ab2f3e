using System.Buffers.Binary;

namespace ZV.Platform.Audio;

public enum AudioFormat { None, Pcm, Wav, Mp3, OggVorbis, Flac, Aac, Alac, Opus, Wma, Other }

/// <summary>What a probe learned about encoded audio before any decoding: the format and the true length.</summary>
internal sealed record AudioProbe(AudioFormat Format, int SampleRate, int Channels, long Frames,
    // WAV only
    long DataOffset = 0, int BitsPerSample = 0, bool IsFloat = false,
    // Decoded by the system's FFmpeg libraries rather than the managed decoders
    bool ThroughFfmpeg = false, string Decoder = "");

/// <summary>Recognises audio by content, never by file name, and measures it from its own frames or pages
/// (header durations of truncated files lie).</summary>
internal static class AudioSniffer
{
    public const string NotAudioText = "Not an audio file (no WAV, Ogg Vorbis or MP3 data found)";
    public const string NotVorbisText = "Unsupported Ogg stream (not Vorbis)";

    /// <summary>Null with an error text when the data is not audio we can play.</summary>
    public static AudioProbe? Probe(Stream s, out string error)
    {
        error = "";
        long len = s.Length;
        // An empty stream counts as success: callers get a mono 44100 Hz probe of length 0 and an
        // empty error text.
        if (len == 0) return new AudioProbe(AudioFormat.None, 44100, 1, 0);
        var head = new byte[(int)Math.Min(len, 12)];
        s.Position = 0;
        ReadFully(s, head);
        // A matching signature is final: a damaged WAV or Ogg reports its own error and is not
        // tried as MP3.
        if (head.Length >= 12 && Ascii(head, 0, "RIFF") && Ascii(head, 8, "WAVE")) return ProbeWav(s, out error);
        if (head.Length >= 4 && Ascii(head, 0, "OggS")) return ProbeOgg(s, out error);
        // MP3 comes last because it has no fixed signature at the start and needs a search through
        // the data.
        var mp3 = ProbeMp3(s);
        if (mp3 != null) return mp3;
        error = NotAudioText;
        return null;
    }

    private static bool Ascii(byte[] b, int at, string text)
    {
        // A buffer too short for the text is a mismatch, not an exception, so callers may pass
        // partly filled or short arrays.
        if (b.Length < at + text.Length) return false;
        for (int i = 0; i < text.Length; i++) if (b[at + i] != text[i]) return false;
        return true;
    }

    /// <summary>
    /// Stream.Read may return less than asked, so this loops until the buffer is full or the stream
    /// ends. A result below the buffer length therefore means end of data.
    /// </summary>
    private static int ReadFully(Stream s, Span<byte> buf)
    {
        int total = 0;
        while (total < buf.Length)
        {
            int n = s.Read(buf[total..]);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    // ---- WAV ----

    private static AudioProbe? ProbeWav(Stream s, out string error)
    {
        error = "";
        long len = s.Length;
        // Chunks start after the 12 bytes of "RIFF", size and "WAVE". The RIFF size itself is not
        // consulted; the stream length bounds the walk.
        long pos = 12;
        int channels = 0, rate = 0, bits = 0, tag = 0;
        var hdr = new byte[8];
        var fmt = new byte[40];
        bool haveFmt = false;
        while (pos + 8 <= len)
        {
            s.Position = pos;
            if (ReadFully(s, hdr) < 8) break;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(hdr.AsSpan(4));
            long body = pos + 8;
            if (Ascii(hdr, 0, "fmt "))
            {
                // Reads at most 40 bytes of the chunk. The step to the next chunk uses the
                // declared size, so a longer format chunk is still skipped whole.
                int n = ReadFully(s, fmt.AsSpan(0, (int)Math.Min(size, (uint)fmt.Length)));
                if (n < 16) { error = "Damaged WAV file: format chunk too short"; return null; }
                tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                // Tag 0xFFFE is the extensible format, whose real tag is the first two bytes of
                // the subformat field at offset 24; hence the need for 26 bytes.
                if (tag == 0xFFFE && n >= 26) tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                haveFmt = true;
            }
            else if (Ascii(hdr, 0, "data"))
            {
                if (!haveFmt) { error = "Damaged WAV file: data before format"; return null; }
                bool isFloat = tag == 3;
                // Accepts integer PCM (tag 1) of 8 to 32 bits and float (tag 3) of 32 or 64.
                // Together with the channel check below, this keeps the divisor of the frame count
                // above zero.
                if (!(tag == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
                {
                    error = $"Unsupported WAV encoding (format {tag}, {bits} bits)";
                    return null;
                }
                if (channels is < 1 or > 8 || rate is < 1000 or > 384000)
                {
                    error = $"Damaged WAV file: {channels} channels at {rate} Hz";
                    return null;
                }
                // A truncated file (or a streaming writer's placeholder size) claims more than is there.
                long available = Math.Min(size, len - body);
                // Whole frames only: 16-bit stereo takes 4 bytes a frame, so 1002 available bytes
                // give 250 frames and the last 2 are ignored.
                long frames = available / (channels * (bits / 8));
                return new AudioProbe(AudioFormat.Wav, rate, channels, frames, body, bits, isFloat);
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6. The sum is done in
            // long, so a huge declared size ends the loop instead of wrapping round.
            pos = body + size + (size & 1);
        }
        error = haveFmt ? "Damaged WAV file: no data chunk" : "Damaged WAV file: no format chunk";
        return null;
    }

    // ---- Ogg Vorbis ----

    private static AudioProbe? ProbeOgg(Stream s, out string error)
    {
        error = "";
        long len = s.Length;
        var page = new byte[27];
        var seg = new byte[255];
        var bodyBuf = new byte[255 * 255];
        long pos = 0;
        int channels = 0, rate = 0;
        uint serial = 0;
        long lastGranule = 0;
        // Most frames the packets seen so far can decode to: a granule position beyond it is a lie, and the
        // decoder would try to produce (or skip to) it and never end.
        long mostFrames = 0;
        int longBlock = 0;
        bool first = true;
        while (pos + 27 <= len)
        {
            s.Position = pos;
            if (ReadFully(s, page) < 27 || !Ascii(page, 0, "OggS")) break;
            int nseg = page[26];
            if (ReadFully(s, seg.AsSpan(0, nseg)) < nseg) break;
            long body = 0;
            for (int i = 0; i < nseg; i++) body += seg[i];
            long granule = BinaryPrimitives.ReadInt64LittleEndian(page.AsSpan(6));
            uint ser = BinaryPrimitives.ReadUInt32LittleEndian(page.AsSpan(14));
            long bodyStart = pos + 27 + nseg;
            if (bodyStart + body > len) break; // a cut-off last page holds nothing we can play
            // The decoder drops a page whose checksum fails, so its granule position (often the length) must not count.
            if (ReadFully(s, bodyBuf.AsSpan(0, (int)body)) < body || !OggCrcMatches(page, seg.AsSpan(0, nseg), bodyBuf.AsSpan(0, (int)body)))
            {
                pos = bodyStart + body;
                continue;
            }
            if (first)
            {
                var id = bodyBuf.AsSpan(0, 30).ToArray();
                if (body < 30 || id[0] != 1 || !Ascii(id, 1, "vorbis"))
                {
                    error = NotVorbisText;
                    return null;
                }
                channels = id[11];
                rate = BinaryPrimitives.ReadInt32LittleEndian(id.AsSpan(12));
                serial = ser;
                first = false;
                if (channels < 1 || rate < 1000 || rate > 384000) { error = "Damaged Ogg Vorbis header"; return null; }
                int shortExp = id[28] & 0x0F, longExp = id[28] >> 4;
                if (shortExp is < 6 or > 13 || longExp is < 6 or > 13 || shortExp > longExp || (id[29] & 1) == 0)
                {
                    error = "Damaged Ogg Vorbis header: impossible block sizes";
                    return null;
                }
                longBlock = 1 << longExp;
            }
            else if (ser == serial)
            {
                for (int i = 0; i < nseg; i++) if (seg[i] < 255) mostFrames += longBlock / 2;
                if (granule > mostFrames) break; // the rest of the file cannot be trusted either
                if (granule > 0) lastGranule = granule;
            }
            pos = bodyStart + body;
        }
        if (first) { error = "Damaged Ogg file: no complete first page"; return null; }
        return new AudioProbe(AudioFormat.OggVorbis, rate, channels, lastGranule);
    }

    private static readonly uint[] OggCrcTable = MakeOggCrcTable();

    /// <summary>
    /// Builds the effect of each possible top byte after eight shifts. For index 1, seven shifts
    /// bring the bit to the top and the eighth yields 0x04C11DB7.
    /// </summary>
    private static uint[] MakeOggCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    /// <summary>The page checksum: CRC-32 (polynomial 0x04C11DB7, not reflected) over the page with its checksum field as zeros.</summary>
    private static bool OggCrcMatches(byte[] header, ReadOnlySpan<byte> segments, ReadOnlySpan<byte> body)
    {
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(22));
        uint crc = 0;
        for (int i = 0; i < 27; i++) crc = (crc << 8) ^ OggCrcTable[((crc >> 24) ^ (i is >= 22 and < 26 ? 0u : header[i])) & 0xFF];
        // The checksum runs on through header, segment table and body in page order; the running
        // value must carry over from one loop to the next.
        foreach (var b in segments) crc = (crc << 8) ^ OggCrcTable[((crc >> 24) ^ b) & 0xFF];
        foreach (var b in body) crc = (crc << 8) ^ OggCrcTable[((crc >> 24) ^ b) & 0xFF];
        return crc == stored;
    }

    // ---- MP3 ----

    private static readonly int[,] Bitrates =
    {
        // MPEG1 L1, L2, L3, MPEG2/2.5 L1, L2/L3 (kbit/s)
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448, 0 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384, 0 },
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256, 0 },
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0 },
    };

    /// <summary>
    /// MPEG1 rates, which later versions halve or quarter. Index 3 is reserved and must be refused
    /// before the lookup.
    /// </summary>
    private static readonly int[] Rates = { 44100, 48000, 32000 };

    /// <summary>
    /// Length is the whole frame in bytes, header included, so adding it to a frame's position
    /// gives the next one. Samples is per channel, and Version keeps the raw header bits.
    /// </summary>
    internal readonly record struct Mp3Frame(int Length, int SampleRate, int Channels, int Samples, int Version, int Layer);

    /// <summary>Parses a frame header; free-format and reserved values are not frames.</summary>
    internal static bool TryParseHeader(ReadOnlySpan<byte> h, out Mp3Frame f)
    {
        f = default;
        if (h.Length < 4 || h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return false;
        int ver = (h[1] >> 3) & 3;     // 0 = 2.5, 2 = 2, 3 = 1
        int layerBits = (h[1] >> 1) & 3; // 1 = L3, 2 = L2, 3 = L1
        int brIdx = (h[2] >> 4) & 15, srIdx = (h[2] >> 2) & 3, pad = (h[2] >> 1) & 1;
        if (ver == 1 || layerBits == 0 || brIdx == 0 || brIdx == 15 || srIdx == 3) return false;
        int layer = 4 - layerBits;
        bool v1 = ver == 3;
        int row = v1 ? layer - 1 : (layer == 1 ? 3 : 4);
        int bitrate = Bitrates[row, brIdx] * 1000;
        // Halves the rate for version 2 and quarters it for 2.5: 44100 becomes 22050 or 11025.
        int rate = Rates[srIdx] >> (ver == 3 ? 0 : ver == 2 ? 1 : 2);
        int samples = layer == 1 ? 384 : layer == 2 ? 1152 : v1 ? 1152 : 576;
        // Integer division rounds down before the padding is added. Header FF FB 90 is MPEG1 layer
        // 3 at 128 kbit/s and 44100 Hz: 144 * 128000 / 44100 gives 417 bytes, or 418 padded. Layer
        // 1 counts in 4-byte slots, so its padding is worth 4 bytes.
        int length = layer == 1 ? (12 * bitrate / rate + pad) * 4 : samples / 8 * bitrate / rate + pad;
        int channels = ((h[3] >> 6) & 3) == 3 ? 1 : 2;
        if (length < 21) return false;
        f = new Mp3Frame(length, rate, channels, samples, ver, layer);
        return true;
    }

    /// <summary>
    /// Bitrate and channel count are left out on purpose of the comparison, as both may differ
    /// between frames of one stream.
    /// </summary>
    private static bool Same(in Mp3Frame a, in Mp3Frame b) => a.Version == b.Version && a.Layer == b.Layer && a.SampleRate == b.SampleRate;

    /// <summary>MP3 needs three chained frames in a row near the start: random bytes almost never chain.</summary>
    private static AudioProbe? ProbeMp3(Stream s)
    {
        long len = s.Length;
        long start = SkipId3(s);
        // The 4 extra bytes let a header starting at offset 65536 still be read whole; the search
        // goes no further past the tags.
        var buf = new byte[65536 + 4];
        s.Position = start;
        int n = ReadFully(s, buf);
        for (int i = 0; i + 4 <= n; i++)
        {
            if (!TryParseHeader(buf.AsSpan(i), out var f0)) continue;
            if (!ChainAt(s, start + i, f0, 3)) continue;
            return CountFrames(s, start + i, f0, len);
        }
        return null;
    }

    /// <summary>
    /// Returns the position after any ID3v2 tags at the start, looping because several may follow
    /// each other. Sizes hold 7 bits per byte: 0, 0, 2, 1 means 257, so the tag spans 267 bytes, or
    /// 277 when flag 0x10 announces a footer.
    /// </summary>
    internal static long SkipId3(Stream s)
    {
        long pos = 0;
        var h = new byte[10];
        while (true)
        {
            s.Position = pos;
            if (ReadFully(s, h) < 10 || !Ascii(h, 0, "ID3")) return pos;
            long size = ((h[6] & 0x7F) << 21) | ((h[7] & 0x7F) << 14) | ((h[8] & 0x7F) << 7) | (h[9] & 0x7F);
            pos += 10 + size + ((h[5] & 0x10) != 0 ? 10 : 0);
        }
    }

    /// <summary>
    /// Steps by each frame's own length but compares with the first, so variable bitrates chain.
    /// The count includes the first frame, which the caller has already parsed.
    /// </summary>
    private static bool ChainAt(Stream s, long pos, Mp3Frame first, int count)
    {
        var h = new byte[4];
        var f = first;
        for (int k = 1; k < count; k++)
        {
            pos += f.Length;
            s.Position = pos;
            if (ReadFully(s, h) < 4 || !TryParseHeader(h, out var next) || !Same(first, next)) return false;
            f = next;
        }
        return true;
    }

    private static AudioProbe CountFrames(Stream s, long pos, Mp3Frame first, long len)
    {
        var h = new byte[4];
        long frames = 0;
        int maxChannels = first.Channels;
        bool firstFrame = true;
        long declared = long.MaxValue, delay = 0;
        while (pos + 4 <= len)
        {
            s.Position = pos;
            // Stops at the first bytes that are not a matching frame, so trailing tags add nothing
            // to the length.
            if (ReadFully(s, h) < 4 || !TryParseHeader(h, out var f) || !Same(first, f)) break;
            if (pos + f.Length > len) break; // cut-off frame
            // Only the first frame can be an info frame; it is stepped over without being counted.
            // For an ordinary frame the call leaves declared and delay neutral.
            if (firstFrame && ReadInfoFrame(s, pos, f, out declared, out delay)) { firstFrame = false; pos += f.Length; continue; }
            firstFrame = false;
            frames += f.Samples;
            maxChannels = Math.Max(maxChannels, f.Channels);
            pos += f.Length;
        }
        // The decoder stops where the encoder's header says the audio ends (after trimming its delay and
        // padding); a truncated file ends earlier, at its last whole frame. The stream also drops the
        // synthesis filter's delay at its start.
        return new AudioProbe(AudioFormat.Mp3, first.SampleRate, maxChannels,
            Math.Max(0, Math.Min(frames, declared) - delay - BeatDetection.Mp3GaplessInfo.DecoderDelay));
    }

    /// <summary>
    /// The encoder's "Xing"/"Info" frame carries no audio, but may declare the frame count and (LAME tag) the
    /// encoder delay and padding: <paramref name="declaredSamples"/> is then the real length, else long.MaxValue.
    /// </summary>
    private static bool ReadInfoFrame(Stream s, long pos, Mp3Frame f, out long declaredSamples, out long delaySamples)
    {
        declaredSamples = long.MaxValue;
        delaySamples = 0;
        if (f.Layer != 3) return false;
        // The tag sits after the 4-byte header and the layer 3 side information, whose size
        // depends on version and channel count.
        int side = f.Version == 3 ? (f.Channels == 1 ? 17 : 32) : (f.Channels == 1 ? 9 : 17);
        var tag = new byte[Math.Max(0, f.Length - 4 - side)];
        s.Position = pos + 4 + side;
        int n = ReadFully(s, tag);
        if (n < 8 || !(Ascii(tag, 0, "Xing") || Ascii(tag, 0, "Info"))) return false;
        int flags = BinaryPrimitives.ReadInt32BigEndian(tag.AsSpan(4));
        int at = 8;
        long frames = -1;
        // The flags tell which optional fields exist, in fixed order: frame count, byte count,
        // 100-byte seek table, quality. Each moves the offset; with all four the encoder tag
        // starts at 120.
        if ((flags & 1) != 0 && at + 4 <= n) { frames = BinaryPrimitives.ReadUInt32BigEndian(tag.AsSpan(at)); at += 4; }
        if ((flags & 2) != 0) at += 4;
        if ((flags & 4) != 0) at += 100;
        if ((flags & 8) != 0) at += 4;
        // The decoder drops the delay at the start, and stops at the declared end minus the padding.
        long total = frames >= 0 ? frames * f.Samples : long.MaxValue;
        if (at + 24 <= n && (Ascii(tag, at, "LAME") || Ascii(tag, at, "Lavc") || Ascii(tag, at, "Lavf")))
        {
            // Delay and padding are 12-bit numbers packed into three bytes: 24 04 8C gives a delay
            // of 0x240 = 576 and a padding of 0x48C = 1164.
            delaySamples = (tag[at + 21] << 4) | (tag[at + 22] >> 4);
            int padding = ((tag[at + 22] & 15) << 8) | tag[at + 23];
            if (frames >= 0) total -= padding;
        }
        // A total of zero or less is not taken as a length; long.MaxValue stays, and the counted
        // frames decide.
        if (total > 0) declaredSamples = total;
        return true;
    }
}
