using System.Buffers.Binary;
using System.Globalization;

namespace ZV.Platform.Audio.BeatDetection;

/// <summary>
/// Encoder delay and padding of an MP3, from the LAME/Xing header in its first frame or from an iTunes
/// "iTunSMPB" comment. The encoder adds <see cref="EncoderDelay"/> silent samples at the start and
/// <see cref="Padding"/> at the end; decoders add their own fixed delay on top (529 samples for the standard
/// layer III synthesis).
/// </summary>
public sealed record Mp3GaplessInfo(int EncoderDelay, int Padding, long OriginalSamples, string Source)
{
    /// <summary>Delay of the layer III filter bank in decoded samples (MDCT overlap plus polyphase filter).</summary>
    public const int DecoderDelay = 529;

    /// <summary>Reads the tags of an MP3 held in memory (only the first frames and the ID3 tag are needed).
    /// Null when the file has neither tag; never throws on bad data.</summary>
    public static Mp3GaplessInfo? Parse(ReadOnlySpan<byte> head)
    {
        try
        {
            int audioStart = Id3v2Size(head);
            var lame = ParseLame(head, audioStart);
            if (lame != null) return lame;
            return ParseITunSmpb(head, audioStart);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or FormatException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Size of a leading ID3v2 tag including its header (0 when there is none).</summary>
    internal static int Id3v2Size(ReadOnlySpan<byte> d)
    {
        if (d.Length < 10 || d[0] != 'I' || d[1] != 'D' || d[2] != '3') return 0;
        if ((d[6] | d[7] | d[8] | d[9]) >= 0x80) return 0;
        int size = (d[6] << 21) | (d[7] << 14) | (d[8] << 7) | d[9];
        bool footer = (d[5] & 0x10) != 0;
        return 10 + size + (footer ? 10 : 0);
    }

    private static Mp3GaplessInfo? ParseLame(ReadOnlySpan<byte> d, int start)
    {
        // The first frame header after the tag; allow a little junk before it.
        int limit = Math.Min(d.Length - 4, start + 4096);
        for (int p = Math.Max(0, start); p < limit; p++)
        {
            if (d[p] != 0xFF || (d[p + 1] & 0xE0) != 0xE0) continue;
            int version = (d[p + 1] >> 3) & 3;   // 3 = MPEG-1, 2 = MPEG-2, 0 = MPEG-2.5
            int layer = (d[p + 1] >> 1) & 3;     // 1 = layer III
            int bitrate = d[p + 2] >> 4, rate = (d[p + 2] >> 2) & 3;
            if (version == 1 || layer != 1 || bitrate == 0 || bitrate == 15 || rate == 3) continue;
            bool mono = (d[p + 3] >> 6) == 3;
            bool crc = (d[p + 1] & 1) == 0;
            int side = version == 3 ? (mono ? 17 : 32) : (mono ? 9 : 17);
            int x = p + 4 + (crc ? 2 : 0) + side;
            if (x + 8 > d.Length) return null;
            bool xing = d[x] == 'X' && d[x + 1] == 'i' && d[x + 2] == 'n' && d[x + 3] == 'g';
            bool info = d[x] == 'I' && d[x + 1] == 'n' && d[x + 2] == 'f' && d[x + 3] == 'o';
            if (!xing && !info) return null;   // a plain first frame: no header in this file
            uint flags = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(x + 4, 4));
            int q = x + 8;
            long frames = -1;
            if ((flags & 1) != 0) { frames = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(q, 4)); q += 4; }
            if ((flags & 2) != 0) q += 4;
            if ((flags & 4) != 0) q += 100;
            if ((flags & 8) != 0) q += 4;
            // LAME extension: 9-byte encoder name, then at +21 three bytes of 12-bit delay and padding.
            if (q + 24 > d.Length) return null;
            var encoder = d.Slice(q, 4);
            bool known = (encoder[0] == 'L' && encoder[1] == 'A' && encoder[2] == 'M' && encoder[3] == 'E')
                         || (encoder[0] == 'L' && encoder[1] == 'a' && encoder[2] == 'v' && (encoder[3] == 'f' || encoder[3] == 'c'));
            if (!known) return null;
            int b0 = d[q + 21], b1 = d[q + 22], b2 = d[q + 23];
            int delay = (b0 << 4) | (b1 >> 4);
            int padding = ((b1 & 0x0F) << 8) | b2;
            int samplesPerFrame = version == 3 ? 1152 : 576;
            long original = frames > 0 ? Math.Max(0, frames * samplesPerFrame - delay - padding) : -1;
            return new Mp3GaplessInfo(delay, padding, original, "LAME");
        }
        return null;
    }

    /// <summary>Looks for the iTunes gapless comment in an ID3v2 tag: " 00000000 DELAY PADDING LENGTH ...", hex.</summary>
    private static Mp3GaplessInfo? ParseITunSmpb(ReadOnlySpan<byte> d, int tagEnd)
    {
        if (tagEnd <= 10 || tagEnd > d.Length) return null;
        int major = d[3];
        if (major < 3 || major > 4) return null;
        // Extended headers and unsynchronised tags are rare for this comment; skip them rather than guess.
        if ((d[5] & 0xC0) != 0) return null;
        int p = 10;
        while (p + 10 <= tagEnd)
        {
            if (d[p] == 0) break;
            int size = major == 4
                ? (d[p + 4] << 21) | (d[p + 5] << 14) | (d[p + 6] << 7) | d[p + 7]
                : (int)BinaryPrimitives.ReadUInt32BigEndian(d.Slice(p + 4, 4));
            if (size < 0 || p + 10 + size > tagEnd) break;
            if (d[p] == 'C' && d[p + 1] == 'O' && d[p + 2] == 'M' && d[p + 3] == 'M')
            {
                var r = ReadSmpb(d.Slice(p + 10, size));
                if (r != null) return r;
            }
            p += 10 + size;
        }
        return null;
    }

    private static Mp3GaplessInfo? ReadSmpb(ReadOnlySpan<byte> body)
    {
        if (body.Length < 5) return null;
        int enc = body[0];
        var rest = body[4..];   // after encoding byte and language
        string text = enc switch
        {
            0 => System.Text.Encoding.Latin1.GetString(rest),
            1 => System.Text.Encoding.Unicode.GetString(StripBom(rest)),
            2 => System.Text.Encoding.BigEndianUnicode.GetString(rest),
            _ => System.Text.Encoding.UTF8.GetString(rest),
        };
        // Description and value are separated by a NUL (UTF-16 strings may each carry a BOM).
        int nul = text.IndexOf('\0');
        if (nul < 0) return null;
        string description = text[..nul].Trim('\uFEFF');
        if (description != "iTunSMPB") return null;
        string value = text[(nul + 1)..].Trim('\0', '\uFEFF', ' ');
        var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 4) return null;
        int delay = int.Parse(parts[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        int padding = int.Parse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        long length = long.Parse(parts[3], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (delay < 0 || delay > 1 << 20 || padding < 0) return null;
        return new Mp3GaplessInfo(delay, padding, length > 0 ? length : -1, "iTunSMPB");
    }

    private static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> s) =>
        s.Length >= 2 && s[0] == 0xFF && s[1] == 0xFE ? s[2..] : s;
}
