namespace ZV.Platform.Audio.BeatDetection;

// The Snare band's second path: the flux of its percussive part (harmonic/percussive separation by median
// filtering) with a low threshold, each candidate kept only when the snare templates stand well above what they
// give this song's other candidates. It adds snares that the band flux misses under distorted chords and a
// ride's wash; the band flux path stays as it is.
public sealed partial class BeatAnalyzer
{
    private PercussiveMask? _snarePerc;
    private float[] _snareRaw = Array.Empty<float>();
    private float[] _snareMasked = Array.Empty<float>();
    private float[] _snarePercLog = Array.Empty<float>();
    // The last two frames' compressed percussive spectra: the flux compares with their bin-wise maximum.
    private readonly float[][] _snarePercPast = new float[2][];
    private float[] _snarePercFlux = Array.Empty<float>();
    private float[] _snarePercFluxLong = Array.Empty<float>();
    private float _snarePercGain;
    private float _snareThreshold;
    // The snare templates' activations at the last percussive candidates: their median is what this song's
    // candidates get (where the mix is dense most are chords, cymbals and other drums).
    private float[] _snareActs = Array.Empty<float>();
    private float[] _snareActScratch = Array.Empty<float>();
    private int _snareActCount;
    private float _snareMedian;

    /// <summary>Called at every Snare candidate of either path, with what the checks saw (for tuning and
    /// diagnostics; null in play).</summary>
    public Action<SnareCandidate>? SnareObserver { get; set; }

    private void InitSnare(int bins)
    {
        if (_s.SnarePercussiveFrames <= 0) return;
        _snarePerc = new PercussiveMask(_bandLo[2], _bandHi[2], _s.SnarePercussiveFrames,
            (int)Math.Round(_s.SnarePercussiveHz * WindowSize / SampleRate), _s.SnarePercussiveCell);
        _snareRaw = new float[bins];
        _snareMasked = new float[bins];
        _snarePercLog = new float[bins];
        _snarePercPast[0] = new float[bins];
        _snarePercPast[1] = new float[bins];
        _snarePercFlux = new float[_history];
        _snarePercFluxLong = new float[Math.Max(1, _s.BaselineFrames)];
        _snareActs = new float[Math.Max(1, _s.SnareActivationHistory)];
        _snareActScratch = new float[_snareActs.Length];
    }

    private void ResetSnare()
    {
        if (_snarePerc == null) return;
        _snarePerc.Reset();
        Array.Clear(_snarePercPast[0]);
        Array.Clear(_snarePercPast[1]);
        Array.Clear(_snarePercFlux);
        Array.Clear(_snarePercFluxLong);
        _snarePercGain = _s.SilenceLevel;
        _snareActCount = 0;
    }

    /// <summary>The flux of the snare band's percussive part, normalised by a follower of the percussive level:
    /// under a wash or chugging chords a snare is a small share of the band's level but most of what is broad
    /// in frequency and new.</summary>
    private void SnarePercussive(int slot, bool silent)
    {
        int lo = _bandLo[2], hi = _bandHi[2];
        SpectrumMath.Magnitude(_pow, _snareRaw, lo, hi, _magScale);
        float level = _snarePerc!.Apply(_snareRaw, _snareMasked);
        float floor = Math.Max(_s.SilenceLevel, _gains[2] * _s.SnarePercussiveFloor);
        float pg = level > _snarePercGain ? _snarePercGain + (level - _snarePercGain) * GainAttack : _snarePercGain * _gainRelease;
        _snarePercGain = Math.Max(pg, floor);
        float nb = 1f / _snarePercGain, g = _gamma[2];
        SpectrumMath.LogOnePlus(_snareMasked, _snarePercLog, lo, hi, g * nb);

        float flux = 0;
        bool active = _levels[2] >= Math.Max(_gains[0], _levels[0]) * _s.BandActivity;
        if (_havePrev && !silent && active && hi >= lo)
        {
            flux = SpectrumMath.PositiveSumOverMax(_snarePercLog, _snarePercPast[0], _snarePercPast[1], lo, hi);
            flux /= (hi - lo + 1) * MathF.Log(1 + g);
        }
        _snarePercFlux[slot] = flux;
        _snarePercFluxLong[(int)(_frames % _snarePercFluxLong.Length)] = flux;
        _snarePercLog.AsSpan(lo, hi - lo + 1).CopyTo(_snarePercPast[(int)(_frames & 1)].AsSpan(lo));
    }

    /// <summary>A peak of the percussive flux: the largest within the local-maximum radius, clear of the band's
    /// last event, above the running median plus the set share of the mean above it and a small offset.</summary>
    private bool PercussiveSnareCandidate(long candidate)
    {
        if (candidate - LastEventFrame(2) < _gapFrames[2]) return false;
        var h = _snarePercFlux;
        float value = h[Slot(candidate)];
        if (value <= _s.FluxFloor) return false;
        for (int d = 1; d <= _s.LocalMaxFrames; d++)
        {
            if (h[Slot(candidate + d)] > value) return false;
            if (candidate - d >= 0 && h[Slot(candidate - d)] >= value) return false;
        }
        int n = (int)Math.Min(_snarePercFluxLong.Length, _frames);
        float floor = 0;
        if (n >= _snarePercFluxLong.Length / 2)
        {
            _snarePercFluxLong.AsSpan(0, n).CopyTo(_sortScratch);
            var span = _sortScratch.AsSpan(0, n);
            span.Sort();
            floor = span[n / 2];
        }
        double sum = 0;
        int count = 0;
        for (long f = Math.Max(0, candidate - _s.PastFrames); f <= candidate + _s.FutureFrames; f++) { sum += h[Slot(f)]; count++; }
        float mean = (float)(sum / count);
        return value >= floor + Math.Max(0, mean - floor) * _s.Snare.ThresholdRatio + _s.SnarePercussiveOffset;
    }

    /// <summary>The percussive path's check: the snare templates' activation must stand well above what the
    /// song's recent candidates get, the kick must not dominate, and some of the onset must lie above 5 kHz (a
    /// snare's noise reaches there; a tom's, a chord's or a bass note's onset does not).</summary>
    private bool SnareRejected(long candidate)
    {
        int n = Math.Min(_snareActCount, _snareActs.Length);
        float median = 0;
        if (n > 0)
        {
            Array.Copy(_snareActs, _snareActScratch, n);
            var span = _snareActScratch.AsSpan(0, n);
            span.Sort();
            median = span[n / 2];
        }
        _snareMedian = median;
        _snareActs[_snareActCount % _snareActs.Length] = _activation[2];
        _snareActCount++;
        // Too few candidates yet to know what a snare looks like here.
        if (n < _s.SnareActivationWarmup) return true;
        if (_activation[2] < _s.SnareOverMedian * median) return true;
        // A kick with a hat over it fills the snare band's percussive part too: the kick band then stands far
        // above the snare band's own flux.
        if (_s.SnarePercussiveCrossTalk > 0 && Strength(1, candidate) > _s.SnarePercussiveCrossTalk * Strength(2, candidate)) return true;
        if (_share[1] > _s.SnarePercussiveKickShare) return true;
        if (_share[2] < _s.SnarePercussiveShare) return true;
        float all = 0, high = 0;
        for (long f = Math.Max(0, candidate - 1); f <= candidate + 1; f++)
        {
            int o = Slot(f) * OnsetBands;
            for (int j = 0; j < OnsetBands; j++) all += _onset[o + j];
            for (int j = HomeLo[3]; j <= HomeHi[3]; j++) high += _onset[o + j];
        }
        return high < _s.SnareHighShare * all;
    }

    private void ObserveSnare(long candidate, bool percussive)
    {
        var c = new SnareCandidate
        {
            Time = _origin + (double)((candidate + 1) * HopSize - _latencySamples[2]) / SampleRate,
            Flux = _flux[2][Slot(candidate)],
            PercussiveFlux = _snarePercFlux.Length > 0 ? _snarePercFlux[Slot(candidate)] : 0,
            Threshold = _snareThreshold,
            Kick = Strength(1, candidate),
            Snare = Strength(2, candidate),
            Hat = Strength(3, candidate),
            KickShare = _share[1],
            SnareShare = _share[2],
            HatShare = _share[3],
            SnareActivation = percussive && _snareMedian > 0 ? _activation[2] / _snareMedian : 0,
            Percussive = percussive,
            Accepted = _isPeak[2],
        };
        var lv = _levelHistory[2];
        int f = _s.FutureFrames;
        if (candidate >= f)
        {
            float before = lv[Slot(candidate - f)], at = lv[Slot(candidate)], after = lv[Slot(candidate + f)];
            c.Sustain = at > before ? (after - before) / (at - before) : 1;
        }
        c.Onset = new float[OnsetBands];
        for (long fr = Math.Max(0, candidate - 1); fr <= candidate + 1; fr++)
            for (int j = 0; j < OnsetBands; j++) c.Onset[j] += _onset[Slot(fr) * OnsetBands + j];
        SnareObserver!(c);
    }
}

/// <summary>What the Snare checks saw at one candidate (diagnostics).</summary>
public struct SnareCandidate
{
    public double Time;
    public float Flux, PercussiveFlux, Threshold, Kick, Snare, Hat, KickShare, SnareShare, HatShare, SnareActivation, Sustain;
    /// <summary>A candidate of the percussive path (else only of the band flux).</summary>
    public bool Percussive;
    public bool Accepted;
    public float[] Onset;
}
