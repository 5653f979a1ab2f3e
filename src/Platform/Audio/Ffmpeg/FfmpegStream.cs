namespace ZV.Platform.Audio.Ffmpeg;

/// <summary>
/// A clip's decoding cursor through FFmpeg. Seeking decodes forward to the frame (from the start again when
/// the frame lies behind), so a seek lands on the exact sample whatever the container's index holds.
/// </summary>
internal sealed class FfmpegStream : AudioStream
{
    private readonly Func<Stream> _open;
    private FfmpegDecoder _decoder;
    private long _at;

    public FfmpegStream(Func<Stream> open)
    {
        _open = open;
        _decoder = new FfmpegDecoder(open());
        SampleRateValue = _decoder.SampleRate;
        ChannelsValue = _decoder.Channels;
    }

    private int SampleRateValue { get; }
    private int ChannelsValue { get; }
    public override int SampleRate => SampleRateValue;
    public override int Channels => ChannelsValue;

    protected override int ReadCore(Span<float> destination)
    {
        int n = _decoder.Read(destination);
        _at += n;
        if (n == 0 && _decoder.Failure != null) throw new InvalidDataException(_decoder.Failure);
        return n;
    }

    protected override void SeekCore(long frame)
    {
        if (frame < _at)
        {
            var fresh = new FfmpegDecoder(_open());
            _decoder.Dispose();
            _decoder = fresh;
            _at = 0;
        }
        if (!_decoder.Skip(frame - _at)) throw new InvalidDataException(_decoder.Failure ?? "the audio ends before " + frame);
        _at = frame;
    }

    protected override void Dispose(bool disposing) => _decoder.Dispose();
}
