namespace ZV.Platform.Audio.BeatDetection;

public sealed partial class BeatAnalyzer
{
    private readonly float[] _snareFeatures = new float[SnareModel.Count];
    // This frame's snare-band peak (over the flux floor and out of the gap, whatever the threshold says).
    private bool _snarePeak;
    private float _snareOffset;
    // The last Snare the checks alone would have given: the gap of the snare candidates counts from it.
    private long _lastCheckedSnareFrame;

    /// <summary>The frame the band's minimum gap counts from.</summary>
    private long LastEventFrame(int band) => band == 2 && SnareModelWanted ? _lastCheckedSnareFrame : _lastEventFrame[band];

    /// <summary>Called at every Snare candidate with the features the Snare model scores (for learning the
    /// model and for diagnostics).</summary>
    public KickCandidateProbe? SnareProbe { get; set; }

    private bool SnareModelWanted => _s.SnareModel || SnareProbe != null;

    /// <summary>The Snare model's decision at a candidate the checks have decided (<paramref name="taken"/>).</summary>
    private bool SnareModelDecides(long c, bool taken, bool percussive)
    {
        var f = _snareFeatures;
        float value = _flux[2][Slot(c)];
        f[0] = _snarePeak ? MathF.Log(Math.Max(value, 1e-4f) / Math.Max(_snareThreshold, 1e-6f)) : -3f;
        f[1] = _snarePeak ? MathF.Log(Math.Max(value, 1e-4f) / Math.Max(_snareThreshold - _snareOffset, 1e-3f)) : -3f;
        f[2] = MathF.Log(Math.Max(_snarePercFlux.Length > 0 ? _snarePercFlux[Slot(c)] : 0, 1e-3f));
        f[3] = _share[2];
        f[4] = _typicalActivation[2] > 0 ? Math.Clamp(_activation[2] / _typicalActivation[2], -1f, 3f) : -1f;
        f[5] = _share[1];
        f[6] = MathF.Log(Math.Max(Strength(1, c), 1e-3f));
        f[7] = MathF.Log(Math.Max(Strength(2, c), 1e-3f));
        f[8] = MathF.Log(Math.Max(Strength(3, c), 1e-3f));
        var lv = _levelHistory[2];
        int ahead = _s.FutureFrames;
        float before = lv[Slot(Math.Max(0, c - ahead))], at = lv[Slot(c)], after = lv[Slot(c + ahead)];
        f[9] = at > before ? Math.Clamp((after - before) / (at - before), -1f, 2f) : 1f;
        float all = 1e-9f, high = 0, low = 0;
        const int shape = 15;
        f.AsSpan(shape, OnsetBands).Clear();
        for (long fr = Math.Max(0, c - 1); fr <= c + 1; fr++)
        {
            int o = Slot(fr) * OnsetBands;
            for (int j = 0; j < OnsetBands; j++) { all += _onset[o + j]; f[shape + j] += _onset[o + j]; }
            for (int j = HomeLo[3]; j <= HomeHi[3]; j++) high += _onset[o + j];
            for (int j = HomeLo[1]; j <= HomeHi[1]; j++) low += _onset[o + j];
        }
        f[10] = high / all;
        f[11] = low / all;
        f[12] = taken ? 1 : 0;
        f[13] = percussive ? 1 : 0;
        f[14] = _snarePeak ? 1 : 0;
        for (int j = 0; j < OnsetBands; j++) f[shape + j] /= all;
        SnareProbe?.Invoke(_origin + (double)((c + 1) * HopSize - _latencySamples[2]) / SampleRate, f);
        if (!_s.SnareModel) return taken;
        // One tanh hidden layer over the standardised features.
        float score = SnareModel.OutputBias;
        var input = SnareModel.Input;
        var mean = SnareModel.Mean;
        var scale = SnareModel.Scale;
        for (int h = 0, row = 0; h < SnareModel.Hidden; h++, row += f.Length)
        {
            float a = SnareModel.InputBias[h];
            for (int i = 0; i < f.Length; i++) a += input[row + i] * (f[i] - mean[i]) * scale[i];
            score += SnareModel.Output[h] * MathF.Tanh(a);
        }
        return taken ? score > _s.SnareKeepThreshold : score > _s.SnareAddThreshold;
    }
}
