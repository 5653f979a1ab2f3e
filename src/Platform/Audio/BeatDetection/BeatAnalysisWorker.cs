using System.Diagnostics;

namespace ZV.Platform.Audio.BeatDetection;

/// <summary>
/// Runs one beat-analysis job at a time on a thread of its own: the chunks of played samples one update
/// copied, fed to the analyser in order with their start times. The owner fills the buffers and starts a job,
/// and touches neither the buffers nor the analyser again until <see cref="Take"/> (or <see cref="Wait"/>, for
/// the analyser alone) returned. A thread of its own rather than the thread pool: one short job a frame is then
/// not queued behind the pool's other work, nor left waiting while a loaded pool slowly adds threads.
/// </summary>
internal sealed class BeatAnalysisWorker : IDisposable
{
    private struct Chunk
    {
        public int Offset, Frames;
        public double Start;
    }

    // Semaphores rather than a ManualResetEventSlim: that one allocates its lock the first time a wait blocks.
    private readonly SemaphoreSlim _wake = new(0);
    private readonly SemaphoreSlim _finished = new(0);
    private readonly List<BeatEvent> _events = new(64);
    private float[] _samples;
    private Chunk[] _chunks = new Chunk[8];
    private int _used, _chunkCount, _channels;
    private BeatAnalyzer? _analyzer;
    private Exception? _failure;
    private Thread? _thread;
    private volatile bool _quit;
    private volatile bool _complete;
    private bool _busy, _finishTaken;

    public BeatAnalysisWorker(int initialFloats) => _samples = new float[initialFloats];

    /// <summary>Whether a job was started and not yet taken back.</summary>
    public bool Busy => _busy;

    /// <summary>The running thread, for tests that check it ends.</summary>
    internal Thread? Thread => _thread;

    /// <summary>Events of the last job (valid after <see cref="Take"/>).</summary>
    public List<BeatEvent> Events => _events;

    /// <summary>Jobs started, waits that found the job still running, their total and longest time.</summary>
    public long Jobs { get; private set; }
    public long Waited { get; private set; }
    public long WaitTicks { get; private set; }
    public long LongestWaitTicks { get; private set; }

    /// <summary>Room for <paramref name="floats"/> more samples after those already copied for the next job.</summary>
    public Span<float> Reserve(int floats)
    {
        if (_used + floats > _samples.Length) Array.Resize(ref _samples, Math.Max(_samples.Length * 2, _used + floats));
        return _samples.AsSpan(_used, floats);
    }

    /// <summary>Keeps the <paramref name="frames"/> frames just read into the reserved room, played from <paramref name="start"/>.</summary>
    public void Add(int frames, int channels, double start)
    {
        if (_chunkCount == _chunks.Length) Array.Resize(ref _chunks, _chunks.Length * 2);
        _chunks[_chunkCount++] = new Chunk { Offset = _used, Frames = frames, Start = start };
        _used += frames * channels;
    }

    public int PendingChunks => _chunkCount;

    /// <summary>Hands the copied chunks to the thread (started on first use).</summary>
    public void Start(BeatAnalyzer analyzer, int channels)
    {
        if (_busy) throw new InvalidOperationException("a beat analysis job is already running");
        _analyzer = analyzer;
        _channels = channels;
        _events.Clear();
        _failure = null;
        if (_thread == null)
        {
            _quit = false;
            _thread = new Thread(Loop) { IsBackground = true, Name = "BeatDetector" };
            _thread.Start();
        }
        _busy = true;
        _complete = false;
        _finishTaken = false;
        Jobs++;
        _wake.Release();
    }

    /// <summary>Waits until the job started last has finished; its results stay for <see cref="Take"/>.</summary>
    public void Wait()
    {
        if (!_busy || _finishTaken) return;
        _finishTaken = true;
        if (_complete)
        {
            _finished.Wait();
            return;
        }
        long t0 = Stopwatch.GetTimestamp();
        _finished.Wait();
        long t = Stopwatch.GetTimestamp() - t0;
        Waited++;
        WaitTicks += t;
        if (t > LongestWaitTicks) LongestWaitTicks = t;
    }

    /// <summary>Waits for the job and takes it back: <see cref="Events"/> holds what it found until the next
    /// start. Returns its failure (null when it ran through).</summary>
    public Exception? Take()
    {
        Wait();
        _busy = false;
        _used = 0;
        _chunkCount = 0;
        _analyzer = null;
        return _failure;
    }

    /// <summary>Waits for the job and drops what it found.</summary>
    public void Cancel()
    {
        Take();
        _failure = null;
        _events.Clear();
    }

    /// <summary>Cancels the running job and ends the thread; a later <see cref="Start"/> makes a new one.</summary>
    public void Dispose()
    {
        Cancel();
        if (_thread == null) return;
        _quit = true;
        _wake.Release();
        _thread.Join();
        _thread = null;
    }

    private void Loop()
    {
        while (true)
        {
            _wake.Wait();
            if (_quit) return;
            try
            {
                var a = _analyzer!;
                for (int i = 0; i < _chunkCount; i++)
                {
                    ref readonly var c = ref _chunks[i];
                    BeatDetector.Feed(a, _samples.AsSpan(c.Offset, c.Frames * _channels), _channels, c.Start, _events);
                }
            }
            catch (Exception e)
            {
                _failure = e;
            }
            _complete = true;
            _finished.Release();
        }
    }
}
