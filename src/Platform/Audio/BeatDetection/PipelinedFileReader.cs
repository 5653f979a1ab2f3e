using System.Collections.Concurrent;

namespace ZV.Platform.Audio.BeatDetection;

/// <summary>
/// Decodes on a thread of its own, a few blocks ahead of the reader, so that decoding and analysis run side by
/// side. What the reader gets is exactly what the decoder gave, in order; a decoder's failure reaches the reader
/// where it happened (the frames before it are still read).
/// </summary>
public sealed class PipelinedFileReader : AudioFileReader
{
    private const int BlockFrames = 16384, BlocksAhead = 6;

    private readonly AudioFileReader _inner;
    private readonly BlockingCollection<Block> _full = new(BlocksAhead);
    private readonly ConcurrentQueue<float[]> _free = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;
    private Block? _current;
    private int _at;
    private bool _done;

    private sealed record Block(float[] Data, int Frames, Exception? Error);

    /// <summary>Takes over <paramref name="inner"/> (disposed with this reader); it must not be read elsewhere.</summary>
    public PipelinedFileReader(AudioFileReader inner)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        SampleRate = inner.SampleRate;
        Channels = inner.Channels;
        Format = inner.Format;
        Note = inner.Note;
        _thread = new Thread(Decode) { IsBackground = true, Name = "Audio decoding" };
        _thread.Start();
    }

    public override string Decoder => _inner.Decoder;

    private void Decode()
    {
        var ct = _stop.Token;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                if (!_free.TryDequeue(out var buf)) buf = new float[BlockFrames * Channels];
                int n;
                try { n = _inner.Read(buf); }
                catch (Exception e) when (e is InvalidDataException or IOException or EndOfStreamException or UnauthorizedAccessException)
                {
                    _full.Add(new Block(buf, 0, e), ct);
                    return;
                }
                _full.Add(new Block(buf, n, null), ct);
                if (n == 0) return;
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            _full.CompleteAdding();
        }
    }

    public override int Read(Span<float> destination)
    {
        int ch = Channels, want = destination.Length / ch, got = 0;
        while (got < want && !_done)
        {
            if (_current == null || _at == _current.Frames)
            {
                if (_current != null) _free.Enqueue(_current.Data);
                _current = null;
                if (!_full.TryTake(out var next, Timeout.Infinite)) { _done = true; break; }
                if (next.Error != null)
                {
                    _done = true;
                    // Frames already handed over stay read; the failure comes with the next call, as it would have.
                    if (got > 0) { _pendingError = next.Error; break; }
                    throw next.Error;
                }
                if (next.Frames == 0) { _done = true; break; }
                _current = next;
                _at = 0;
            }
            int n = Math.Min(want - got, _current.Frames - _at);
            _current.Data.AsSpan(_at * ch, n * ch).CopyTo(destination[(got * ch)..]);
            _at += n;
            got += n;
        }
        if (got == 0 && _pendingError != null)
        {
            var e = _pendingError;
            _pendingError = null;
            throw e;
        }
        return got;
    }

    private Exception? _pendingError;

    public override void Dispose()
    {
        _stop.Cancel();
        // Unblock a decoder waiting for room, then wait for it to leave the inner reader.
        while (_full.TryTake(out _)) { }
        _thread.Join();
        _inner.Dispose();
        _full.Dispose();
        _stop.Dispose();
    }
}
