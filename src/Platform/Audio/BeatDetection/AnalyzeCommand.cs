using System.Globalization;
using System.Text;
using ZV.Platform.Hosting;

namespace ZV.Platform.Audio.BeatDetection;

/// <summary>`zvstage analyze FILE [--events FILE]`: runs the beat detector on a file as fast as possible.</summary>
public static class AnalyzeCommand
{
    // The detector's own range: a file outside it is refused with a message rather than a fault.
    private const int MinSampleRate = 4000, MaxSampleRate = 768000;

    public const string Usage = "usage: zvstage analyze <audio file> [--events FILE] [--difficulty 0|1|2]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        // The words after the command itself: "FILE [--events FILE]".
        string? input = null, eventsPath = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--events":
                    if (++i >= args.Length) return Fail(stderr, "--events needs a file name");
                    eventsPath = args[i];
                    break;
                case "--difficulty":
                    if (++i >= args.Length || args[i] is not ("0" or "1" or "2")) return Fail(stderr, "--difficulty takes 0, 1 or 2");
                    break;
                case "--chart":
                    return Fail(stderr, "--chart: chart generation is not available in this build");
                case "-h" or "--help":
                    stdout.WriteLine(Usage);
                    return 0;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) return Fail(stderr, "unknown option " + a);
                    if (input != null) return Fail(stderr, "only one audio file, got a second: " + a);
                    input = a;
                    break;
            }
        }
        if (input == null) return Fail(stderr, "no audio file given");
        if (!File.Exists(input)) return Fail(stderr, "no such file: " + input);

        var events = new List<BeatEvent>();
        string? failure = null;
        double secondsRead;
        try
        {
            // Decoding runs on a thread of its own, ahead of the analysis.
            using var reader = new PipelinedFileReader(AudioFileReader.Open(input));
            if (reader.SampleRate is < MinSampleRate or > MaxSampleRate)
                return Fail(stderr, $"{input}: a sample rate of {reader.SampleRate} Hz is outside what the detector takes ({MinSampleRate} to {MaxSampleRate} Hz)");
            failure = Analyze(reader, events, out secondsRead);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return Fail(stderr, input + ": " + e.Message);
        }

        // A short or damaged file can decode to little or nothing: say how much was heard, not only what was found.
        var heard = string.Format(CultureInfo.InvariantCulture, "{0:0.###} s of audio read", secondsRead);
        if (eventsPath == null && events.Count == 0) stderr.WriteLine("analyze: " + input + ": no events in " + heard);

        var text = new StringBuilder(events.Count * 8);
        foreach (var e in events) text.Append(Format(e)).Append('\n');
        // What was found before a damaged part is still printed, then the failure is reported.
        if (eventsPath == null)
        {
            stdout.Write(text.ToString());
            return failure == null ? 0 : Fail(stderr, input + ": " + failure + " (events up to there were printed)");
        }
        try
        {
            AtomicFile.WriteAllText(eventsPath, text.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(stderr, "cannot write " + eventsPath + ": " + e.Message);
        }
        stdout.WriteLine(events.Count.ToString(CultureInfo.InvariantCulture) + " events written to " + eventsPath + " (" + heard + ")");
        return failure == null ? 0 : Fail(stderr, input + ": " + failure + " (events up to there were written)");
    }

    /// <summary>One output line: time in seconds with three decimals, then the kind number.</summary>
    public static string Format(BeatEvent e) =>
        e.Time.ToString("0.000", CultureInfo.InvariantCulture) + " " + e.KindIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Decodes a file and plays it through a <see cref="BeatDetector"/> in a headless world on a simulated clock,
    /// frame by frame as the game would, and returns every event raised.
    /// </summary>
    public static List<BeatEvent> AnalyzeFile(string path, BeatAnalyzerSettings? settings = null, float frameSeconds = 1f / 60f)
    {
        using var reader = AudioFileReader.Open(path);
        return Analyze(reader, settings, frameSeconds);
    }

    public static List<BeatEvent> Analyze(AudioFileReader reader, BeatAnalyzerSettings? settings = null, float frameSeconds = 1f / 60f)
    {
        var events = new List<BeatEvent>();
        var failure = Analyze(reader, events, settings, frameSeconds);
        if (failure != null) throw new InvalidDataException(failure);
        return events;
    }

    /// <summary>As above, appending to <paramref name="events"/>; returns the decoder's complaint when the
    /// file turned out damaged part way (the events before it are kept), else null.</summary>
    public static string? Analyze(AudioFileReader reader, List<BeatEvent> events, BeatAnalyzerSettings? settings = null, float frameSeconds = 1f / 60f) =>
        Analyze(reader, events, out _, settings, frameSeconds);

    /// <summary>As above, also giving the seconds of audio the file decoded to.</summary>
    public static string? Analyze(AudioFileReader reader, List<BeatEvent> events, out double secondsRead, BeatAnalyzerSettings? settings = null, float frameSeconds = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(events);
        if (!(frameSeconds > 0 && frameSeconds <= 1)) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        using var host = new HeadlessHost();
        var go = host.World.CreateObject("BeatAnalysis");
        var player = go.AddComponent<DecodedFilePlayer>();
        var detector = go.AddComponent<BeatDetector>();
        if (settings != null) detector.Settings = settings;
        // Enough silence after the end for the detector's window and look-ahead to pass the last onset.
        player.Begin(reader, new BeatAnalyzer(reader.SampleRate, detector.Settings).LatencySeconds + 0.05);
        detector.Samples = player;
        detector.SetCallback(events.Add);
        while (player.IsPlaying) host.Frame(frameSeconds);
        secondsRead = reader.SampleRate > 0 ? (double)player.FramesDecoded / reader.SampleRate : 0;
        return player.Failure?.Message;
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("analyze: " + message);
        return 1;
    }
}

/// <summary>Plays a decoded file in step with the world's clock and offers what it played to a beat detector.</summary>
internal sealed class DecodedFilePlayer : Component, IPlayedSamplesSource
{
    private AudioFileReader? _reader;
    private PlayedSamplesBuffer? _played;
    private float[] _scratch = Array.Empty<float>();
    private long _position;        // frames played
    private double _elapsed;       // clock seconds since the start
    private long _tailFrames;      // silence still to play after the end of the file
    private bool _ended;
    private Exception? _failure;

    public int SampleRate => _reader?.SampleRate ?? 0;
    public int Channels => _reader?.Channels ?? 1;
    public bool IsPlaying { get; private set; }

    public void Begin(AudioFileReader reader, double tailSeconds)
    {
        _reader = reader;
        _played = new PlayedSamplesBuffer(reader.SampleRate, reader.Channels, 4);
        _tailFrames = (long)Math.Ceiling(tailSeconds * reader.SampleRate);
        _position = 0;
        _elapsed = 0;
        _ended = false;
        IsPlaying = true;
    }

    public Exception? Failure => _failure;
    /// <summary>Frames that came from the file (the silence played after its end not counted).</summary>
    public long FramesDecoded { get; private set; }

    public int ReadPlayed(Span<float> destination, out double startTime)
    {
        if (_played == null) { startTime = 0; return 0; }
        return _played.ReadPlayed(destination, out startTime);
    }

    protected internal override void Update()
    {
        if (!IsPlaying || _reader == null || _played == null) return;
        _elapsed += Clock.UnscaledDeltaTime;
        long target = (long)Math.Round(_elapsed * _reader.SampleRate);
        int ch = _reader.Channels;
        while (_position < target)
        {
            int want = (int)Math.Min(target - _position, 8192);
            if (_scratch.Length < want * ch) _scratch = new float[want * ch];
            int got = 0;
            if (!_ended)
            {
                try
                {
                    got = _reader.Read(_scratch.AsSpan(0, want * ch));
                }
                catch (InvalidDataException e)
                {
                    _failure = e;
                    IsPlaying = false;
                    return;
                }
                if (got == 0) _ended = true;
                FramesDecoded += got;
            }
            if (got == 0)
            {
                if (_tailFrames <= 0) { IsPlaying = false; return; }
                got = (int)Math.Min(want, _tailFrames);
                Array.Clear(_scratch, 0, got * ch);
                _tailFrames -= got;
            }
            _played.Write(_scratch.AsSpan(0, got * ch), (double)_position / _reader.SampleRate);
            _position += got;
        }
    }
}
