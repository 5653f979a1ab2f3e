/*
 * Adapts an already opened FFmpeg decoder to the AudioFileReader interface: the constructor copies
 * the decoder's properties, reads pass straight through, and disposal releases both decoder and
 * file.
 */
using ZV.Platform.Audio.BeatDetection;

namespace ZV.Platform.Audio.Ffmpeg;

/// <summary>A file decoded by FFmpeg for analysis: every format the libraries take, trimmed as the container says.</summary>
internal sealed class FfmpegFileReader : AudioFileReader
{
    private readonly FfmpegDecoder _decoder;
    private readonly Stream _file;

    public FfmpegFileReader(FfmpegDecoder decoder, Stream file)
    {
        _decoder = decoder;
        _file = file;
        SampleRate = decoder.SampleRate;
        Channels = decoder.Channels;
        Format = decoder.CodecName;
        Note = "container delay and padding applied by FFmpeg (" + decoder.ContainerName + ")";
    }

    public override string Decoder => "FFmpeg " + _decoder.CodecName;

    public override int Read(Span<float> destination)
    {
        int n = _decoder.Read(destination);
        // A failure is raised only once no samples come back, so whatever was decoded before it is
        // delivered first.
        if (n == 0 && _decoder.Failure != null) throw new InvalidDataException(_decoder.Failure);
        return n;
    }

    public override void Dispose()
    {
        _decoder.Dispose();
        _file.Dispose();
    }
}
