namespace ZV.Platform.Audio;

/// <summary>
/// Ends an MP3 stream at a long run without a frame sync. NLayer looks for the next frame byte by byte, so a
/// file padded with gigabytes of zeros after its audio (a sparse file) would be scanned to its end, inside a
/// single read of the decoder. Every MPEG audio frame starts with 0xFF and none is longer than 2,881 bytes, so
/// past the ID3 tags at the start (padding and pictures may hold long runs) a mebibyte with no 0xFF in it
/// cannot hold more audio.
/// </summary>
internal sealed class Mp3JunkGuard : Stream
{
    public const int Limit = 1 << 20;
    private readonly Stream _inner;
    private readonly long _audioStart;
    private long _lastSync;

    public Mp3JunkGuard(Stream inner)
    {
        _inner = inner;
        long at = inner.Position;
        _audioStart = AudioSniffer.SkipId3(inner);
        _lastSync = _audioStart;
        inner.Position = at;
    }

    /// <summary>Where the run without frames began, once one was found: the stream ends there.</summary>
    public long? JunkFrom { get; private set; }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        long pos = _inner.Position;
        if (pos > JunkFrom) return 0;
        int n = _inner.Read(buffer);
        if (n <= 0) return n;
        // The decoder seeks back and forth inside its own buffer, so the run is measured in file offsets.
        int last = buffer[..n].LastIndexOf((byte)0xFF);
        if (last >= 0) _lastSync = Math.Max(_lastSync, pos + last);
        if (pos + n - _lastSync > Limit)
        {
            JunkFrom = _lastSync;
            // What lies before the run is still handed over; the stream stands where that ends.
            int keep = (int)Math.Clamp(_lastSync + 1 - pos, 0, n);
            _inner.Position = pos + keep;
            return keep;
        }
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        long to = _inner.Seek(offset, origin);
        Moved(to);
        return to;
    }

    public override long Position
    {
        get => _inner.Position;
        set { _inner.Position = value; Moved(value); }
    }

    // A jump (a seek in time) starts a fresh run; the decoder's own small steps back keep the current one.
    private void Moved(long to)
    {
        if (to < JunkFrom) return;
        if (to > _lastSync + Limit || to < _lastSync - Limit) _lastSync = Math.Max(to, _audioStart);
    }

    public override bool CanRead => _inner.CanRead;
    public override bool CanSeek => _inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => _inner.Length;
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {

        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
