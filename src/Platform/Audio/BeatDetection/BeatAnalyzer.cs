using NWaves.Transforms;

namespace ZV.Platform.Audio.BeatDetection;

/// <summary>
/// Streaming onset detector over mono float samples: Hann-windowed FFT frames at a fixed hop, per band the
/// positive change of log-compressed magnitudes (spectral flux), and peak picking with a local maximum, an
/// adaptive threshold over a short past and future, a minimum gap and a silence floor. A slow gain normaliser
/// makes a quietly mastered track look like a loud one. Nothing is allocated after construction.
/// </summary>
public sealed partial class BeatAnalyzer
{
    private const int BandCount = 4;
    private const float GainAttack = 0.5f;

    private readonly BeatAnalyzerSettings _s;
    private readonly RealFft _fft;
    private readonly float[] _pow;   // re² + im² of the frame, per bin
    private readonly float[] _ring;
    private readonly float[] _window;
    private readonly float[] _frame;
    private readonly float[] _re;
    private readonly float[] _im;
    private readonly float[] _logMag;
    // The last few frames' compressed spectra, each already max-filtered across neighbouring bins; the flux
    // compares a frame with the largest of them, so beating partials and hiss do not read as onsets.
    private readonly float[][] _pastMain;
    private readonly float[][] _pastBand;
    private readonly float[] _refMain;
    private readonly int[] _refFrames = new int[BandCount];
    private readonly int _hatBedRefFrames;
    private readonly bool[] _isPeak = new bool[BandCount];
    private readonly bool[] _vetoed = new bool[BandCount];
    // Peaks under the flux floor taken only because they clear a noise bed: hits, but no main hits of the mix.
    private readonly bool[] _faint = new bool[BandCount];
    // Running mean flux of each band's accepted peaks: what one of its hits looks like in this song.
    private readonly float[] _typicalPeak = new float[BandCount];
    private readonly float[] _refBand;
    private readonly float[] _bandLog;
    private readonly float[] _gains = new float[BandCount];
    private readonly float[] _levels = new float[BandCount];
    private readonly int[] _bandLo = new int[BandCount];
    private readonly int[] _bandHi = new int[BandCount];
    private readonly float[] _gamma = new float[BandCount];
    private readonly int[] _gapFrames = new int[BandCount];
    private readonly long[] _latencySamples = new long[BandCount];
    private readonly long[] _lastEventFrame = new long[BandCount];
    // Flux history per band, a ring of PastFrames + FutureFrames + 1 frames.
    private readonly float[][] _flux;
    private readonly float[][] _levelHistory;
    private readonly int _history;
    // Longer flux history per band for the baseline (a running median), and a scratch copy to sort.
    private readonly float[][] _fluxLong;
    private readonly float[] _sortScratch;
    private readonly float _magScale;
    private readonly float _gainRelease;
    // Onset spectrum: the broad band's positive flux in a few log-spaced bands, a row per frame of the history.
    // Drum templates explain it at each candidate (non-negative least squares by multiplicative updates), so a
    // kick under a hat, or a kick and a snare together, are told apart by the shape of the whole onset.
    private readonly int[] _obLo = new int[OnsetBands];
    private readonly int[] _obHi = new int[OnsetBands];
    private readonly float[] _onset;
    // Linear magnitudes of this frame and the last two (templates add up in magnitude, not in its logarithm).
    private readonly float[] _lin;
    private readonly float[][] _pastLin = new float[2][];
    private readonly float[] _v = new float[OnsetBands];
    private readonly float[] _wtv;
    private readonly float[] _h;
    private readonly float[] _wth;
    private readonly float[] _wtw;
    private readonly float[] _activation = new float[BandCount];
    private readonly float[] _typicalActivation = new float[BandCount];
    private readonly float[] _share = new float[BandCount];
    // Linear magnitudes of the lowest bins (about 20-260 Hz) over the history, a row per frame: how a kick
    // candidate's body moves in the frames after it (a kick sweeps down and dies, a bass note holds).
    private const int LowBins = 12;
    private readonly float[] _lowRing;
    private readonly float[] _kickFeatures = new float[KickModel.Count];
    // This frame's Kick candidate, decided by the model once the templates have been fitted.
    private bool _kickRaw, _kickPassed, _kickInGap, _kickOld;
    // The last Kick the threshold, template and cross-talk checks alone would have given.
    private long _lastOldKickFrame;
    private int _kickHits;
    private readonly int _kickAddGapFrames;
    private float _kickThreshold, _kickOffset;

    private int _ringPos;
    private int _sinceHop;
    private long _samples;   // samples taken since the origin
    private long _frames;    // analysis frames computed
    private bool _havePrev;
    private bool _wasSilent;
    private double _origin;

    public BeatAnalyzer(int sampleRate, BeatAnalyzerSettings? settings = null)
    {
        if (sampleRate < 4000 || sampleRate > 768000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be between 4000 and 768000 Hz");
        _s = (settings ?? new BeatAnalyzerSettings()).Clone();
        if (_s.HopSeconds <= 0 || _s.WindowSeconds <= 0 || _s.PastFrames < 0 || _s.FutureFrames < 0 || _s.LocalMaxFrames < 0)
            throw new ArgumentException("beat analyser settings must be positive");
        if (_s.LocalMaxFrames > _s.FutureFrames || _s.LocalMaxFrames > _s.PastFrames)
            throw new ArgumentException("the local maximum cannot reach beyond the threshold window");
        SampleRate = sampleRate;
        WindowSize = NearestPowerOfTwo(_s.WindowSeconds * sampleRate);
        HopSize = Math.Clamp((int)Math.Round(_s.HopSeconds * sampleRate), 1, WindowSize);

        _fft = new RealFft(WindowSize);
        _ring = new float[WindowSize];
        _window = new float[WindowSize];
        _frame = new float[WindowSize];
        _re = new float[WindowSize];
        _im = new float[WindowSize];
        int bins = WindowSize / 2 + 1;
        _logMag = new float[bins];
        _pow = new float[bins];
        int refFrames = 1;
        for (int b = 0; b < BandCount; b++)
        {
            _refFrames[b] = Math.Clamp(_s.Band((BeatKind)b).ReferenceFrames, 1, 16);
            refFrames = Math.Max(refFrames, _refFrames[b]);
        }
        _hatBedRefFrames = Math.Clamp(_s.HatBedReferenceFrames, 0, 16);
        refFrames = Math.Max(refFrames, _hatBedRefFrames);
        _pastMain = new float[refFrames][];
        _pastBand = new float[refFrames][];
        for (int r = 0; r < refFrames; r++) { _pastMain[r] = new float[bins]; _pastBand[r] = new float[bins]; }
        _refMain = new float[bins];
        _refBand = new float[bins];
        _bandLog = new float[bins];

        double sumSq = 0;
        for (int i = 0; i < WindowSize; i++)
        {
            _window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / WindowSize));
            sumSq += _window[i] * _window[i];
        }
        // Scale so white noise of RMS r gives magnitudes around r in every bin.
        _magScale = (float)(1.0 / Math.Sqrt(sumSq));

        for (int b = 0; b < BandCount; b++)
        {
            var band = _s.Band((BeatKind)b);
            _bandLo[b] = Math.Max(1, (int)Math.Ceiling(band.LowHz * WindowSize / sampleRate));
            _bandHi[b] = Math.Min(bins - 1, (int)Math.Floor(band.HighHz * WindowSize / sampleRate));
            _gamma[b] = band.Compression;
            _gapFrames[b] = Math.Max(1, (int)Math.Round(band.MinGapSeconds * sampleRate / HopSize));
            _latencySamples[b] = (long)Math.Round(band.LatencySeconds * sampleRate);
        }

        _kickAddGapFrames = Math.Max(1, (int)Math.Round(_s.KickAddGapSeconds * sampleRate / HopSize));
        _history = _s.PastFrames + _s.FutureFrames + 1;
        _flux = new float[BandCount][];
        for (int b = 0; b < BandCount; b++) _flux[b] = new float[_history];
        _levelHistory = new float[BandCount][];
        for (int b = 0; b < BandCount; b++) _levelHistory[b] = new float[_history];
        int baseline = Math.Max(1, _s.BaselineFrames);
        _fluxLong = new float[BandCount][];
        for (int b = 0; b < BandCount; b++) _fluxLong[b] = new float[baseline];
        _sortScratch = new float[baseline];
        _onset = new float[_history * OnsetBands];
        _lowRing = new float[_history * LowBins];
        _lin = new float[bins];
        _pastLin[0] = new float[bins];
        _pastLin[1] = new float[bins];
        for (int j = 0; j < OnsetBands; j++)
        {
            _obLo[j] = Math.Max(1, (int)Math.Ceiling(DrumTemplates.EdgesHz[j] * WindowSize / sampleRate));
            _obHi[j] = Math.Min(bins - 1, (int)Math.Floor(DrumTemplates.EdgesHz[j + 1] * WindowSize / sampleRate));
            // Low bands narrower than a bin take the nearest one.
            if (_obHi[j] < _obLo[j] && _obLo[j] <= bins - 1 && DrumTemplates.EdgesHz[j + 1] * WindowSize / sampleRate > _obLo[j] - 1) _obHi[j] = _obLo[j];
        }
        int t = DrumTemplates.Count;
        _wtv = new float[t];
        _h = new float[t];
        _wth = new float[t];
        _wtw = new float[t * t];
        for (int a = 0; a < t; a++)
            for (int b = 0; b < t; b++)
            {
                float dot = 0;
                for (int j = 0; j < OnsetBands; j++) dot += DrumTemplates.Shapes[a][j] * DrumTemplates.Shapes[b][j];
                _wtw[a * t + b] = dot;
            }
        InitSnare(bins);
        double framesPerSecond = (double)sampleRate / HopSize;
        _gainRelease = (float)Math.Exp(-1.0 / (_s.GainReleaseSeconds * framesPerSecond));
        Reset(0);
    }

    /// <summary>Bands of the onset spectrum.</summary>
    public const int OnsetBands = 14;

    public int SampleRate { get; }
    /// <summary>FFT length in samples.</summary>
    public int WindowSize { get; }
    /// <summary>Samples between analysis frames.</summary>
    public int HopSize { get; }
    /// <summary>Analysis frames computed since the last reset.</summary>
    public long FrameCount => _frames;
    /// <summary>Playback time of the next sample to be processed.</summary>
    public double Time => _origin + (double)_samples / SampleRate;
    /// <summary>How far behind the newest sample an event can still be found (window plus look-ahead).</summary>
    public double LatencySeconds => (double)(WindowSize + (_s.FutureFrames + 1) * HopSize) / SampleRate;

    /// <summary>Flux of the newest analysis frame in a band (for tuning and diagnostics).</summary>
    public float LatestFlux(BeatKind kind) => _frames == 0 ? 0 : _flux[(int)kind][(int)((_frames - 1) % _history)];

    /// <summary>The newest frame's onset spectrum (for learning templates and diagnostics).</summary>
    public void LatestOnsetSpectrum(Span<float> into)
    {
        if (_frames == 0) { into[..OnsetBands].Clear(); return; }
        _onset.AsSpan(Slot(_frames - 1) * OnsetBands, OnsetBands).CopyTo(into);
    }

    /// <summary>Template activation of a kind at the newest frame that had a drum candidate (for tuning and diagnostics).</summary>
    public float LatestActivation(BeatKind kind) => _activation[(int)kind];

    /// <summary>A drum kind's share of the fitted onset in its own bands at the newest frame that had a drum candidate.</summary>
    public float LatestShare(BeatKind kind) => _share[(int)kind];

    /// <summary>Called at every Kick candidate with the features the Kick model scores, also inside the
    /// minimum gap (those are never events); for learning the model and for diagnostics.</summary>
    public KickCandidateProbe? KickProbe { get; set; }

    /// <summary>Current gain of a band's normaliser (for tuning and diagnostics).</summary>
    public float LatestGain(BeatKind kind) => _gains[(int)kind];

    /// <summary>Starts over (a seek, a new clip): <paramref name="originTime"/> is the playback time of the next sample.</summary>
    public void Reset(double originTime)
    {
        _origin = originTime;
        Array.Clear(_ring);
        foreach (var p in _pastMain) Array.Clear(p);
        foreach (var p in _pastBand) Array.Clear(p);
        foreach (var f in _flux) Array.Clear(f);
        foreach (var f in _levelHistory) Array.Clear(f);
        foreach (var f in _fluxLong) Array.Clear(f);
        Array.Clear(_onset);
        Array.Clear(_lowRing);
        Array.Clear(_pastLin[0]);
        Array.Clear(_pastLin[1]);
        Array.Clear(_activation);
        Array.Clear(_typicalActivation);
        ResetSnare();
        _ringPos = 0;
        _sinceHop = 0;
        _samples = 0;
        _frames = 0;
        for (int b = 0; b < BandCount; b++) _gains[b] = _s.SilenceLevel;
        _havePrev = false;
        _wasSilent = true;
        for (int b = 0; b < BandCount; b++) _lastEventFrame[b] = long.MinValue / 2;
        _lastOldKickFrame = long.MinValue / 2;
        _lastCheckedSnareFrame = long.MinValue / 2;
        _kickHits = 0;
        Array.Clear(_typicalPeak);
    }

    /// <summary>Moves the time stamps so that the next sample is at <paramref name="time"/>, keeping the analysis state.</summary>
    public void AlignTime(double time) => _origin = time - (double)_samples / SampleRate;

    /// <summary>Analyses mono samples, appending the events found to <paramref name="events"/>.</summary>
    public void Process(ReadOnlySpan<float> mono, List<BeatEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        for (int i = 0; i < mono.Length; i++) Push(mono[i], events);
    }

    /// <summary>Analyses interleaved frames of <paramref name="channels"/> channels, mixed down to mono.</summary>
    public void ProcessInterleaved(ReadOnlySpan<float> interleaved, int channels, List<BeatEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "at least one channel");
        if (channels == 1) { Process(interleaved, events); return; }
        float inv = 1f / channels;
        int frames = interleaved.Length / channels;
        for (int f = 0, k = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += interleaved[k++];
            Push(sum * inv, events);
        }
    }

    /// <summary>End of the stream: feeds silence long enough for the last onsets to be decided.</summary>
    public void Flush(List<BeatEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        int n = WindowSize + (_s.FutureFrames + 1) * HopSize;
        for (int i = 0; i < n; i++) Push(0f, events);
    }

    private void Push(float x, List<BeatEvent> events)
    {
        // Decoders do emit garbage now and then (NaN, or values far past full scale after a damaged frame):
        // keep one such sample from blinding the gain normaliser for seconds.
        if (!float.IsFinite(x)) x = 0;
        else if (x > 1f) x = 1f;
        else if (x < -1f) x = -1f;
        _ring[_ringPos] = x;
        if (++_ringPos == WindowSize) _ringPos = 0;
        _samples++;
        if (++_sinceHop == HopSize)
        {
            _sinceHop = 0;
            AnalyseFrame(events);
        }
    }

    private void AnalyseFrame(List<BeatEvent> events)
    {
        // Oldest sample first: the ring's write position is the start of the window.
        int n = WindowSize, first = n - _ringPos;
        SpectrumMath.Multiply(_ring, _ringPos, _window, 0, _frame, 0, first);
        SpectrumMath.Multiply(_ring, 0, _window, first, _frame, first, n - first);
        _fft.Direct(_frame, _re, _im);
        int bins = _logMag.Length;
        SpectrumMath.Power(_re, _im, _pow, 0, bins - 1);

        // Each band is normalised by a slow peak follower of its own level, so a quiet mix (or a quiet band
        // in a loud mix) is compressed like a loud one; a band's follower never drops further than
        // BandFloor below the broad band's, so hiss in an empty band is not blown up to full scale.
        for (int b = 0; b < BandCount; b++)
        {
            double sumSq = 0;
            int lo = _bandLo[b], hi = _bandHi[b];
            if (hi >= lo) sumSq = SpectrumMath.Sum(_pow, lo, hi);
            float level = hi >= lo ? (float)Math.Sqrt(sumSq / (hi - lo + 1)) * _magScale : 0;
            float floor = b == 0 ? _s.SilenceLevel : Math.Max(_s.SilenceLevel, _gains[0] * _s.BandFloor);
            // Fast but not instant attack: a single loud frame (a click) moves the gain only part of the way.
            float g = level > _gains[b] ? _gains[b] + (level - _gains[b]) * GainAttack : _gains[b] * _gainRelease;
            _gains[b] = Math.Max(g, floor);
            _levels[b] = level;
        }
        bool silent = _levels[0] < _s.SilenceLevel;
        if (!silent && _wasSilent)
        {
            // Sound after silence: the narrow bands have no history yet, so measure them against the whole
            // mix at first; otherwise the first hit lights every band (a kick's click reads as a snare).
            for (int b = 1; b < BandCount; b++) _gains[b] = Math.Max(_gains[b], _levels[0] * _s.StartBandGain);
        }
        _wasSilent = silent;

        // Energy: every bin against the broad band's gain.
        float norm = _magScale / _gains[0];
        SpectrumMath.MagnitudeAndLog(_pow, _lin, _logMag, 1, bins - 1, norm, _gamma[0]);
        // The narrow bands do not overlap each other: one array holds them all.
        for (int b = 1; b < BandCount; b++)
            SpectrumMath.ScaledLog(_pow, _bandLog, _bandLo[b], _bandHi[b], _magScale / _gains[b], _gamma[b]);

        for (int b = 0; b < BandCount; b++)
        {
            int count = _refFrames[b];
            // Under a noise bed a lossy codec makes the bed's high band flicker from frame to frame: compare
            // with a longer past there, so the flicker does not read as hats.
            if (b == 3 && _hatBedRefFrames > count && _levels[3] >= _s.HatBedLevel * _levels[0]) count = _hatBedRefFrames;
            MaxOver(b == 0 ? _pastMain : _pastBand, b == 0 ? _refMain : _refBand, _bandLo[b], _bandHi[b], count);
        }

        int slot = (int)(_frames % _history);
        for (int b = 0; b < BandCount; b++)
        {
            float flux = 0;
            // A narrow band far below the whole mix is leakage (a kick's click in the hat band), not a hit.
            bool active = b == 0 || _levels[b] >= Math.Max(_gains[0], _levels[0]) * _s.BandActivity;
            if (_havePrev && !silent && active)
            {
                var cur = b == 0 ? _logMag : _bandLog;
                var prev = b == 0 ? _refMain : _refBand;
                int lo = _bandLo[b], hi = _bandHi[b];
                flux = SpectrumMath.PositiveSum(cur, prev, lo, hi);
                if (hi >= lo) flux /= hi - lo + 1;
                // Same scale for every band regardless of its compression.
                flux /= MathF.Log(1 + _gamma[b]);
            }
            _flux[b][slot] = flux;
            _levelHistory[b][slot] = _levels[b];
            _fluxLong[b][(int)(_frames % _fluxLong[b].Length)] = flux;
        }
        {
            int o = slot * OnsetBands;
            float[] p0 = _pastLin[(int)(_frames & 1)], p1 = _pastLin[(int)((_frames + 1) & 1)];
            for (int j = 0; j < OnsetBands; j++)
            {
                float sum = 0;
                int lo = _obLo[j], hi = _obHi[j];
                if (_havePrev && !silent) sum = SpectrumMath.PositiveSumOverMax(_lin, p0, p1, lo, hi);
                _onset[o + j] = hi >= lo ? sum / (hi - lo + 1) : 0;
            }
            int lowRow = slot * LowBins;
            for (int k = 0; k < LowBins; k++) _lowRing[lowRow + k] = k + 1 < bins ? _lin[k + 1] : 0;
            // The older of the two past frames is replaced by this one.
            _lin.AsSpan().CopyTo(p0);
        }
        if (_snarePerc != null) SnarePercussive(slot, silent);
        int ring = (int)(_frames % _pastMain.Length);
        for (int b = 0; b < BandCount; b++)
            MaxFilter(b == 0 ? _logMag : _bandLog, b == 0 ? _pastMain[ring] : _pastBand[ring], _bandLo[b], _bandHi[b], _s.Band((BeatKind)b).ReferenceBins);
        _havePrev = true;
        _frames++;

        PickPeaks(events);
    }

    private void PickPeaks(List<BeatEvent> events)
    {
        long candidate = _frames - 1 - _s.FutureFrames;
        if (candidate < 0) return;
        int past = _s.PastFrames, future = _s.FutureFrames, radius = _s.LocalMaxFrames;
        _kickRaw = false;
        _snarePeak = false;
        for (int b = 0; b < BandCount; b++)
        {
            _isPeak[b] = false;
            _faint[b] = false;
            var h = _flux[b];
            float value = h[Slot(candidate)];
            bool modelKick = b == (int)BeatKind.Kick && _s.KickModel;
            bool inGap = candidate - LastEventFrame(b) < _gapFrames[b];
            if (inGap && !modelKick) continue;
            // Under a white-noise bed (the hat band as loud per bin as the whole mix) a hat's peak can be small in
            // absolute terms and still stand well clear of the bed's flux.
            float floor = Baseline(b);
            bool overBed = b == 3 && _s.HatOverBed > 0 && floor > 0 && value >= _s.HatOverBed * floor
                && _levelHistory[3][Slot(candidate)] >= _s.HatBedLevel * _levelHistory[0][Slot(candidate)];
            if (value <= _s.FluxFloor && !overBed) continue;
            _faint[b] = value <= _s.FluxFloor;

            bool isMax = true;
            for (int d = 1; d <= radius && isMax; d++)
            {
                if (h[Slot(candidate + d)] > value) isMax = false;
                if (candidate - d >= 0 && h[Slot(candidate - d)] >= value) isMax = false;
            }
            if (!isMax) continue;

            double sum = 0;
            int count = 0;
            for (long f = Math.Max(0, candidate - past); f <= candidate + future; f++)
            {
                sum += h[Slot(f)];
                count++;
            }
            var band = _s.Band((BeatKind)b);
            // A steady bed (hiss, a dense wash) gives every frame some flux: measure peaks above its median.
            float mean = (float)(sum / count);
            // Where a band's hits are all weak against its level (kicks under a busy bass), the offset
            // follows them down, to no less than its set share of the band's typical hit.
            float offset = _typicalPeak[b] > 0 ? Math.Min(band.ThresholdOffset, band.OffsetShare * _typicalPeak[b]) : band.ThresholdOffset;
            float threshold = floor + Math.Max(0, mean - floor) * band.ThresholdRatio + offset;
            _isPeak[b] = value >= threshold;
            if (b == 2) { _snareThreshold = threshold; _snareOffset = offset; _snarePeak = true; }
            if (modelKick)
            {
                _kickRaw = true;
                _kickPassed = _isPeak[b];
                _kickInGap = inGap;
                _kickThreshold = threshold;
                _kickOffset = offset;
                _isPeak[b] = false;
            }
        }

        // Drums leak into each other's bands (a kick's beater click in the snare band, a snare's body in the
        // kick band): a kick or snare candidate is dropped when the other band is much stronger at the same
        // moment, each measured against its own typical hit. (A snare's noise reaches the hat band too, so
        // hats do not count against it.)
        // What the templates make of the whole onset: a candidate whose own kind explains little of it, against
        // what that kind's hits usually get, is another drum (or a bass note, a chord) in this band.
        Array.Clear(_vetoed);
        bool snareCandidate = _isPeak[2];
        bool percussiveSnare = _snarePerc != null && PercussiveSnareCandidate(candidate);
        // Only frames with a drum candidate need the fit.
        // A kick-band peak needs it when the checks would weigh it (over the threshold) or the model could add it
        // (out of the gap and over the threshold without its offset).
        bool kickAddable = _kickRaw && !_kickInGap && _flux[1][Slot(candidate)] > _kickThreshold - _kickOffset;
        bool kickFit = _kickRaw && (_kickPassed || kickAddable || KickProbe != null);
        if (kickFit || _isPeak[1] || _isPeak[2] || _isPeak[3] || percussiveSnare || (_snarePeak && SnareModelWanted)) Activations(candidate);
        for (int b = 1; b < BandCount; b++)
        {
            if (!_isPeak[b]) continue;
            float weak = b == 1 ? _s.KickActivation : b == 2 ? _s.SnareActivation : _s.HatActivation;
            float least = b == 1 ? _s.KickShare : b == 2 ? _s.SnareShare : _s.HatShare;
            // A kick under a bass note or a chord has a small share but a full-sized activation: both must fail.
            bool small = _share[b] < least;
            bool faint = weak <= 0 || _typicalActivation[b] <= 0 || _activation[b] < weak * _typicalActivation[b];
            if (small && faint) { _isPeak[b] = false; _vetoed[b] = true; }
        }
        float kick = Strength((int)BeatKind.Kick, candidate), snare = Strength((int)BeatKind.Snare, candidate);
        // The Kick model decides the Kick event. The checks it replaces still run beside it: the band's typical
        // hit follows what they would have kept (Strength, and so the Snare checks, measure against it), and
        // what they would have given still lends Energy events (a snare or hat read as a kick there is an onset
        // of the mix all the same).
        bool kickTypical = false;
        _kickOld = false;
        if (kickFit)
        {
            float score = KickScore(candidate);
            if (KickProbe != null)
                KickProbe(_origin + (double)((candidate + 1) * HopSize - _latencySamples[(int)BeatKind.Kick]) / SampleRate, _kickFeatures);
            bool faint = _s.KickActivation <= 0 || _typicalActivation[1] <= 0 || _activation[1] < _s.KickActivation * _typicalActivation[1];
            bool veto = _share[1] < _s.KickShare && faint;
            bool oldInGap = candidate - _lastOldKickFrame < _gapFrames[1];
            kickTypical = _kickPassed && !oldInGap && (veto || snare <= _s.CrossTalkRatio * kick);
            _kickOld = _kickPassed && !oldInGap && !veto && snare <= _s.CrossTalkRatio * kick;
            if (_kickOld) _lastOldKickFrame = candidate;
            // Until the band's typical hit has settled over a few hits the features have little to measure
            // against: the checks decide.
            bool known = _kickHits >= _s.KickModelAfterHits;
            // A kick the checks would not take is added only above the adaptive threshold without its offset,
            // and neither within the gap after one they took (the model turned that hit down) nor within the
            // longer gap after the last Kick event (a hit's second flux peak, 60 ms on; double kicks are 83 ms).
            bool take = _kickOld ? score > _s.KickScoreThreshold
                : score > _s.KickAddThreshold && !oldInGap && candidate - _lastEventFrame[1] >= _kickAddGapFrames && kickAddable;
            _isPeak[(int)BeatKind.Kick] = !_kickInGap && (known ? take : _kickOld);
        }
        if (_isPeak[(int)BeatKind.Kick] && snare > _s.CrossTalkRatio * kick) _isPeak[(int)BeatKind.Kick] = false;
        if (_isPeak[(int)BeatKind.Snare] && kick > _s.SnareCrossTalkRatio * snare) _isPeak[(int)BeatKind.Snare] = false;
        // A snare's noise rings on; a kick's beater click or a hat's edge in the snare band is gone a few frames on.
        if (_isPeak[(int)BeatKind.Snare] && _s.SnareSustain > 0 && candidate >= future)
        {
            var lv = _levelHistory[(int)BeatKind.Snare];
            float before = lv[Slot(candidate - future)], at = lv[Slot(candidate)], after = lv[Slot(candidate + future)];
            if (at > before && after - before < _s.SnareSustain * (at - before)) _isPeak[(int)BeatKind.Snare] = false;
        }
        // A snare only the percussive path found leaves the band's typical hit alone (the kick check measures
        // snares by it).
        bool percussiveOnly = false;
        if (percussiveSnare && !SnareRejected(candidate) && !_isPeak[(int)BeatKind.Snare])
        {
            _isPeak[(int)BeatKind.Snare] = true;
            percussiveOnly = true;
        }
        // The Snare model has the last word. The band's typical hit still follows the checks: a snare it adds
        // leaves it alone, one it drops still moves it.
        // The candidates, and so what the checks see, stay those of the checks alone (their own gap), and what
        // they would have given still lends Energy events.
        bool snareChecked = _isPeak[2], snareDropped = false;
        if (snareChecked) _lastCheckedSnareFrame = candidate;
        if ((_snarePeak || percussiveSnare) && SnareModelWanted)
        {
            // It adds nothing in the first moments, before the gains and typical hits it measures against settle.
            bool settled = candidate * HopSize >= _s.SnareModelAfterSeconds * SampleRate;
            bool take = SnareModelDecides(candidate, snareChecked, percussiveSnare) && candidate - _lastEventFrame[2] >= _gapFrames[2]
                && (snareChecked || settled);
            if (snareChecked && !take && !percussiveOnly) _vetoed[2] = true;
            if (take != snareChecked) { _isPeak[2] = take; percussiveOnly = take; }
            // A hit the checks took in the snare band that the model gives to no drum is an onset of the mix all
            // the same (toms in a fill, a side stick).
            snareDropped = snareChecked && !take;
        }
        if ((snareCandidate || percussiveSnare) && SnareObserver != null) ObserveSnare(candidate, percussiveSnare);

        // A hit that stands out in its own drum band is a strong onset of the mix even where the broad band,
        // averaged over a dense spectrum, hardly moves (16th kicks under chugging guitars).
        int from = -1;
        if (!_isPeak[0] && candidate - _lastEventFrame[0] >= _gapFrames[0])
            for (int b = 1; b < BandCount && from < 0; b++)
                if ((b == (int)BeatKind.Kick && _kickRaw ? _kickOld : b == (int)BeatKind.Snare ? snareChecked : _isPeak[b]) && !_faint[b]
                    && (Strength(b, candidate) >= _s.EnergyFromDrums || snareDropped && b == (int)BeatKind.Snare)) from = b;
        bool borrowed = from > 0;
        if (borrowed) _isPeak[0] = true;

        // A band's typical hit is what its own peaks look like, the ones the templates gave to another drum too.
        if (kickTypical)
        {
            float value = _flux[1][Slot(candidate)];
            _kickHits++;
            _typicalPeak[1] = _typicalPeak[1] <= 0 ? value : _typicalPeak[1] + (value - _typicalPeak[1]) * 0.1f;
            _typicalActivation[1] = _typicalActivation[1] <= 0 ? _activation[1] : _typicalActivation[1] + (_activation[1] - _typicalActivation[1]) * 0.1f;
        }
        for (int b = 1; b < BandCount; b++)
            if (_vetoed[b])
            {
                float value = _flux[b][Slot(candidate)];
                _typicalPeak[b] = _typicalPeak[b] <= 0 ? value : _typicalPeak[b] + (value - _typicalPeak[b]) * 0.1f;
                _typicalActivation[b] = _typicalActivation[b] <= 0 ? _activation[b] : _typicalActivation[b] + (_activation[b] - _typicalActivation[b]) * 0.1f;
            }
        for (int b = 0; b < BandCount; b++)
        {
            if (!_isPeak[b]) continue;
            float value = _flux[b][Slot(candidate)];
            // A kick of the model, and a snare only the percussive path found, leave the band's typical hit alone.
            bool model = (b == (int)BeatKind.Kick && _kickRaw) || (b == (int)BeatKind.Snare && percussiveOnly);
            if ((b != 0 || !borrowed) && !model)
                _typicalPeak[b] = _typicalPeak[b] <= 0 ? value : _typicalPeak[b] + (value - _typicalPeak[b]) * 0.1f;
            if (b != 0 && !model)
                _typicalActivation[b] = _typicalActivation[b] <= 0 ? _activation[b] : _typicalActivation[b] + (_activation[b] - _typicalActivation[b]) * 0.1f;
            _lastEventFrame[b] = candidate;
            // Frame k's window ends after sample (k + 1) * hop.
            long end = (candidate + 1) * HopSize;
            // An Energy event taken from a drum band is stamped as that band stamps it.
            double t = _origin + (double)(end - _latencySamples[b == 0 && borrowed ? from : b]) / SampleRate;
            events.Add(new BeatEvent((BeatKind)b, t));
        }
    }

    /// <summary>The Kick model's score of the candidate (its features are left in _kickFeatures).</summary>
    private float KickScore(long c)
    {
        var f = _kickFeatures;
        float value = _flux[1][Slot(c)];
        f[0] = MathF.Log(Math.Max(value, 1e-4f) / Math.Max(_kickThreshold, 1e-6f));
        f[1] = MathF.Log(Math.Max(value, 1e-4f) / Math.Max(_kickThreshold - _kickOffset, 1e-3f));
        f[2] = _share[1];
        f[3] = _typicalActivation[1] > 0 ? Math.Clamp(_activation[1] / _typicalActivation[1], -1f, 3f) : -1f;
        f[4] = MathF.Log(Math.Max(Strength(2, c), 1e-3f));
        f[5] = MathF.Log(Math.Max(Strength(3, c), 1e-3f));
        float total = 1e-9f;
        for (int j = 0; j < OnsetBands; j++) total += _v[j];
        f[6] = (_v[11] + _v[12] + _v[13]) / total;
        f[7] = _v[1] / total;
        // The strongest kick-band bin a frame after the peak, and what is left of it two frames later.
        int r1 = Slot(c + 1) * LowBins, r3 = Slot(c + 3) * LowBins;
        int top = 1;
        for (int k = 2; k <= 5; k++) if (_lowRing[r1 + k] > _lowRing[r1 + top]) top = k;
        f[8] = Math.Min(3f, _lowRing[r3 + top] / Math.Max(_lowRing[r1 + top], 1e-9f));
        f[9] = Centroid(r1) - Centroid(r3);
        var lv = _levelHistory[1];
        f[10] = Math.Min(5f, lv[Slot(c + 3)] / Math.Max(lv[Slot(c)], 1e-9f));
        f[11] = MathF.Log(Math.Max(lv[Slot(c)] / Math.Max(lv[Slot(Math.Max(0, c - 3))], 1e-9f), 1e-3f));
        float score = KickModel.Bias;
        var w = KickModel.Weights;
        for (int i = 0; i < f.Length; i++) score += w[i] * f[i];
        return score;
    }

    /// <summary>Magnitude-weighted mean bin of a row of the low-bin ring.</summary>
    private float Centroid(int row)
    {
        float sum = 0, moment = 0;
        for (int k = 0; k < LowBins; k++) { sum += _lowRing[row + k]; moment += (k + 1) * _lowRing[row + k]; }
        return moment / Math.Max(sum, 1e-9f);
    }

    /// <summary>Explains the onset spectrum around a frame (one frame either side) as a non-negative mix of the
    /// templates and sums the activations per kind.</summary>
    private void Activations(long candidate)
    {
        Array.Clear(_v);
        for (long f = Math.Max(0, candidate - 1); f <= candidate + 1; f++)
        {
            int o = Slot(f) * OnsetBands;
            for (int j = 0; j < OnsetBands; j++) _v[j] += _onset[o + j];
        }
        int t = DrumTemplates.Count;
        var shapes = DrumTemplates.Shapes;
        float total = 0;
        for (int a = 0; a < t; a++)
        {
            float dot = 0;
            for (int j = 0; j < OnsetBands; j++) dot += shapes[a][j] * _v[j];
            _wtv[a] = dot;
            _h[a] = DrumTemplates.Kinds[a] == 0 && !_s.OtherTemplates ? 0 : Math.Max(dot, 1e-6f);
            total += dot;
        }
        Array.Clear(_activation);
        Array.Clear(_share);
        if (total <= 1e-6f) return;
        for (int it = 0; it < _s.TemplateIterations; it++)
        {
            for (int a = 0; a < t; a++)
            {
                float sum = 0;
                for (int b = 0; b < t; b++) sum += _wtw[a * t + b] * _h[b];
                _wth[a] = sum;
            }
            for (int a = 0; a < t; a++) _h[a] *= _wtv[a] / (_wth[a] + 1e-9f);
        }
        for (int a = 0; a < t; a++) _activation[DrumTemplates.Kinds[a]] += _h[a];
        // Each drum's share of the fitted onset in its home bands (a soft mask, as in NMF-based separation).
        for (int b = 1; b < BandCount; b++)
        {
            int lo = HomeLo[b], hi = HomeHi[b];
            float mine = 0, all = 1e-9f;
            for (int a = 0; a < t; a++)
            {
                float e = 0;
                for (int j = lo; j <= hi; j++) e += shapes[a][j];
                e *= _h[a];
                all += e;
                if (DrumTemplates.Kinds[a] == b) mine += e;
            }
            _share[b] = mine / all;
        }
    }

    // Onset bands where each kind's own sound lies: Kick 30-150 Hz, Snare 150 Hz-5 kHz, HitHat 5-16 kHz.
    private static readonly int[] HomeLo = { 0, 0, 3, 11 };
    private static readonly int[] HomeHi = { 13, 2, 10, 13 };

    /// <summary>A band's largest flux within a frame of the candidate, as a share of its typical hit's flux.</summary>
    private float Strength(int band, long candidate)
    {
        var h = _flux[band];
        float v = h[Slot(candidate)];
        if (h[Slot(candidate + 1)] > v) v = h[Slot(candidate + 1)];
        if (candidate >= 1 && h[Slot(candidate - 1)] > v) v = h[Slot(candidate - 1)];
        // Before its first hit a band's typical peak is taken as its threshold offset.
        return v / Math.Max(_typicalPeak[band], _s.Band((BeatKind)band).ThresholdOffset);
    }

    /// <summary>Bin-wise maximum of the newest <paramref name="count"/> rows of the ring of past frames.</summary>
    private void MaxOver(float[][] rows, float[] into, int lo, int hi, int count)
    {
        int n = rows.Length;
        var first = rows[(int)((_frames - 1 + n) % n)];
        if (hi >= lo) Array.Copy(first, lo, into, lo, hi - lo + 1);
        for (int r = 1; r < count; r++) SpectrumMath.MaxInto(into, rows[(int)((_frames - 1 - r + 2L * n) % n)], lo, hi);
    }

    private static void MaxFilter(float[] src, float[] dst, int lo, int hi, int radius) => SpectrumMath.MaxFilter(src, dst, lo, hi, Math.Max(0, radius));

    private float Baseline(int band)
    {
        var h = _fluxLong[band];
        int n = (int)Math.Min(h.Length, _frames);
        if (n < h.Length / 2) return 0;
        h.AsSpan(0, n).CopyTo(_sortScratch);
        var span = _sortScratch.AsSpan(0, n);
        span.Sort();
        return span[n / 2];
    }

    private int Slot(long frame) => (int)(frame % _history);

    private static int NearestPowerOfTwo(double samples)
    {
        int p = 16;
        while (p < (1 << 20) && p * 1.3 < samples) p <<= 1;
        return p;
    }
}
