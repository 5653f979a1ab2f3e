using OggVorbisEncoder;

namespace ZV.ContentForge.Music;

/// <summary>Encodes stereo float audio to Ogg Vorbis (VBR) with a fixed stream serial, so the bytes are repeatable.</summary>
public static class OggOut
{
    /// <summary>
    /// Samples the decoder drops from the front of this encoder's streams (its first packet carries no granule
    /// offset). The input is led by this much silence so the decoded audio starts exactly where the render did.
    /// </summary>
    public const int CodecPreroll = 1024;

    public static byte[] Encode(float[] left, float[] right, int sampleRate, float quality, int serial, string title)
    {
        left = Lead(left);
        right = Lead(right);
        using var ms = new MemoryStream();
        var info = VorbisInfo.InitVariableBitRate(2, sampleRate, quality);
        var stream = new OggStream(serial);
        var comments = new Comments();
        comments.AddTag("TITLE", title);
        comments.AddTag("ENCODER", "ContentForge");
        stream.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        stream.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
        stream.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        while (stream.PageOut(out var page, true)) Write(ms, page);

        var state = ProcessingState.Create(info);
        const int chunk = 1024;
        var buf = new[] { new float[chunk], new float[chunk] };
        for (int pos = 0; pos < left.Length; pos += chunk)
        {
            int n = Math.Min(chunk, left.Length - pos);
            Array.Copy(left, pos, buf[0], 0, n);
            Array.Copy(right, pos, buf[1], 0, n);
            state.WriteData(buf, n);
            Drain(state, stream, ms);
        }
        state.WriteEndOfStream();
        Drain(state, stream, ms);
        // the last page is only partly filled and must be forced out
        while (stream.PageOut(out var last, true)) Write(ms, last);
        return ms.ToArray();
    }

    private static float[] Lead(float[] x)
    {
        var y = new float[x.Length + CodecPreroll];
        Array.Copy(x, 0, y, CodecPreroll, x.Length);
        return y;
    }

    private static void Drain(ProcessingState state, OggStream stream, Stream output)
    {
        while (!stream.Finished && state.PacketOut(out var packet))
        {
            stream.PacketIn(packet);
            while (!stream.Finished && stream.PageOut(out var page, false)) Write(output, page);
        }
    }

    private static void Write(Stream s, OggPage page)
    {
        s.Write(page.Header, 0, page.Header.Length);
        s.Write(page.Body, 0, page.Body.Length);
    }
}
