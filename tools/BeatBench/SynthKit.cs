/*
 * Mixes synthesised drum hits into a float buffer at MixSet.Rate. The constructor draws one kit's
 * parameters from a Random; Play then turns a key and velocity into a gain and a start sample and
 * hands them to one voice method. The voices add to what the buffer already holds, stop at its end
 * and fade their last fifth with Tail, and those that filter use a fresh Band per hit. The same
 * Random supplies the noise sample by sample, so the order of Play calls changes later hits and
 * whatever the caller draws from it next.
 */
namespace ZV.BeatBench;

/// <summary>
/// A drum kit built from oscillators, noise and envelopes, its parameters drawn at random per song: kicks
/// (a sine swept down, a click, some drive), snares (tone plus band-passed noise) or claps (noise bursts), hats
/// (high-passed noise, or six square waves as a drum machine's), crash and ride (long noise with a ping), toms.
/// Every voice starts at its hit's time, so the true times need no latency.
/// </summary>
internal sealed class SynthKit
{
    private readonly Random _rng;
    private readonly double _kickEnd, _kickStart, _kickSweep, _kickDecay, _kickClick, _kickDrive;
    private readonly double _snareTone, _snareToneDecay, _snareNoiseDecay, _snareLo, _snareHi, _snareToneMix;
    private readonly bool _clap, _metalHat;
    private readonly double _hatCut, _hatDecay, _openDecay, _cymbalCut, _crashDecay, _rideDecay, _tomDecay;
    private readonly double[] _squares = { 205.3, 304.4, 369.6, 522.7, 540, 800 };

    /// <summary>
    /// The draws happen in statement order, so adding, removing or moving one changes the kit that
    /// a given seed produces.
    /// </summary>
    public SynthKit(Random rng)
    {
        _rng = rng;
        double R(double a, double b) => a + (b - a) * rng.NextDouble();
        _kickEnd = R(38, 65); _kickStart = R(90, 260); _kickSweep = R(0.012, 0.06); _kickDecay = R(0.06, 0.45);
        // A drive of exactly 1 means no shaping: Kick tests for a value above 1.
        _kickClick = R(0, 0.5); _kickDrive = rng.NextDouble() < 0.3 ? R(1.5, 5) : 1;
        _snareTone = R(150, 290); _snareToneDecay = R(0.02, 0.09); _snareNoiseDecay = R(0.04, 0.25);
        _snareLo = R(600, 2500); _snareHi = R(4000, 10000); _snareToneMix = R(0.15, 0.8);
        _clap = rng.NextDouble() < 0.2;
        _metalHat = rng.NextDouble() < 0.4;
        _hatCut = R(4000, 10000); _hatDecay = R(0.012, 0.07); _openDecay = R(0.15, 0.5);
        _cymbalCut = R(2500, 6000); _crashDecay = R(0.6, 2.0); _rideDecay = R(0.3, 0.9); _tomDecay = R(0.12, 0.4);
        // One factor for the six squares keeps their frequency ratios while shifting the pitch.
        // The array belongs to this instance, so scaling it in place leaves other kits alone.
        double detune = R(0.9, 1.15);
        for (int i = 0; i < _squares.Length; i++) _squares[i] *= detune;
    }

    /// <summary>Adds the General MIDI drum <paramref name="key"/> at <paramref name="time"/> seconds.</summary>
    public void Play(float[] mix, double time, int key, int velocity)
    {
        // The power curve makes soft hits much quieter than linear scaling would: velocity 127
        // gives 1, velocity 64 about 0.33.
        float vel = (float)Math.Pow(velocity / 127.0, 1.6);
        // The time must not be negative, because the voices check their index against the end of
        // the buffer but not against its start.
        int i0 = (int)Math.Round(time * MixSet.Rate);
        switch (key)
        {
            case 35 or 36: Kick(mix, i0, vel); break;
            case 37: Tone(mix, i0, vel * 0.6f, 1800, 0.015, 0.3); break;
            // Key 40 becomes a clap on kits that drew _clap, while key 38 stays a snare on every
            // kit.
            case 38 or 40: if (_clap && key == 40) Clap(mix, i0, vel); else Snare(mix, i0, vel); break;
            case 39: Clap(mix, i0, vel); break;
            case 42 or 44: Hat(mix, i0, vel * 0.7f, _hatDecay); break;
            case 46: Hat(mix, i0, vel * 0.7f, _openDecay); break;
            case 49 or 52 or 55 or 57: Cymbal(mix, i0, vel, _crashDecay, 0); break;
            case 51 or 53 or 59: Cymbal(mix, i0, vel * 0.6f, _rideDecay, key == 53 ? 0.6 : 0.3); break;
            // Keys not listed above land here as toms, 12 Hz apart per key: 41 gives 70 Hz and 50
            // gives 178 Hz.
            default: Tom(mix, i0, vel, 70 + 12 * (key - 41)); break;
        }
    }

    private double Noise() => _rng.NextDouble() * 2 - 1;

    private void Kick(float[] mix, int i0, float vel)
    {
        // After five time constants the envelope is below 1 %, so little is lost by stopping
        // there.
        int len = (int)((_kickDecay * 5 + 0.02) * MixSet.Rate);
        double phase = 0, lp = 0;
        for (int i = 0; i < len && i0 + i < mix.Length; i++)
        {
            double u = (double)i / MixSet.Rate;
            // The frequency changes with time, so the phase is summed step by step; the sine of
            // frequency times elapsed time would sweep wrongly. The pitch falls from _kickStart
            // towards _kickEnd.
            phase += 2 * Math.PI * (_kickEnd + (_kickStart - _kickEnd) * Math.Exp(-u / _kickSweep)) / MixSet.Rate;
            double v = Math.Sin(phase) * Math.Exp(-u / _kickDecay) * Math.Min(1, u / 0.001);
            // The click is low-passed noise that fades linearly to nothing over the first 5 ms.
            if (u < 0.005) { lp += 0.4 * (Noise() - lp); v += _kickClick * lp * (1 - u / 0.005); }
            // Dividing by the tanh of the drive maps a full-scale 1 back to 1, so drive adds
            // distortion without raising the peak limit.
            if (_kickDrive > 1) v = Math.Tanh(_kickDrive * v) / Math.Tanh(_kickDrive);
            mix[i0 + i] += vel * Tail(i, len) * (float)v;
        }
    }

    private void Snare(float[] mix, int i0, float vel)
    {
        int len = (int)((_snareNoiseDecay * 5 + 0.02) * MixSet.Rate);
        var band = new Band(_snareLo, _snareHi);
        for (int i = 0; i < len && i0 + i < mix.Length; i++)
        {
            double u = (double)i / MixSet.Rate, att = Math.Min(1, u / 0.0008);
            // Both partials have a fixed frequency, so the phase can come straight from the time.
            // The second lies at 1.7 times the first, not at a harmonic.
            double tone = (Math.Sin(2 * Math.PI * _snareTone * u) + 0.5 * Math.Sin(2 * Math.PI * _snareTone * 1.7 * u)) * Math.Exp(-u / _snareToneDecay);
            double noise = band.Next(Noise()) * 2.5 * Math.Exp(-u / _snareNoiseDecay);
            mix[i0 + i] += vel * Tail(i, len) * (float)(att * (_snareToneMix * tone + (1 - _snareToneMix) * noise));
        }
    }

    private void Clap(float[] mix, int i0, float vel)
    {
        // At 0.3 s the envelope is still at about 3 % (exp(-0.27 / 0.08)), and Tail brings it down
        // to silence.
        int len = (int)(0.3 * MixSet.Rate);
        var band = new Band(900, 5000);
        for (int i = 0; i < len && i0 + i < mix.Length; i++)
        {
            double u = (double)i / MixSet.Rate;
            // Three short bursts 10 ms apart, then the tail.
            double env = u < 0.03 ? Math.Exp(-(u % 0.01) / 0.003) : Math.Exp(-(u - 0.03) / 0.08);
            mix[i0 + i] += vel * Tail(i, len) * (float)(band.Next(Noise()) * 3 * env * Math.Min(1, u / 0.0005));
        }
    }

    private void Hat(float[] mix, int i0, float vel, double decay)
    {
        int len = (int)((decay * 5 + 0.01) * MixSet.Rate);
        var band = new Band(_hatCut, 18000);
        for (int i = 0; i < len && i0 + i < mix.Length; i++)
        {
            // The noise is drawn even when the squares replace it below; dropping that draw for
            // metal hats would shift the later random numbers.
            double u = (double)i / MixSet.Rate, src = Noise();
            if (_metalHat)
            {
                src = 0;
                foreach (var f in _squares) src += Math.Sign(Math.Sin(2 * Math.PI * f * u)) / 3.0;
            }
            mix[i0 + i] += vel * Tail(i, len) * (float)(band.Next(src) * 2 * Math.Exp(-u / decay) * Math.Min(1, u / 0.0004));
        }
    }

    private void Cymbal(float[] mix, int i0, float vel, double decay, double ping)
    {
        // With a crash decay of 2 s the 3 s cap cuts in while the envelope is still near 22 %, so
        // the ending then relies on Tail.
        int len = (int)(Math.Min(3, decay * 4) * MixSet.Rate);
        var band = new Band(_cymbalCut, 18000);
        for (int i = 0; i < len && i0 + i < mix.Length; i++)
        {
            double u = (double)i / MixSet.Rate;
            // The ping fades with its own 150 ms constant, whatever the cymbal's decay; crashes
            // pass 0 and have none.
            double v = band.Next(Noise()) * 1.5 * Math.Exp(-u / decay) + ping * Math.Sin(2 * Math.PI * 3100 * u) * Math.Exp(-u / 0.15);
            mix[i0 + i] += vel * Tail(i, len) * (float)(v * Math.Min(1, u / 0.0006));
        }
    }

    private void Tom(float[] mix, int i0, float vel, double pitch)
    {
        int len = (int)((_tomDecay * 5) * MixSet.Rate);
        double phase = 0;
        for (int i = 0; i < len && i0 + i < mix.Length; i++)
        {
            double u = (double)i / MixSet.Rate;
            // The pitch starts at 1.5 times its nominal value and settles with a 30 ms constant,
            // with the phase summed as in Kick.
            phase += 2 * Math.PI * pitch * (1 + 0.5 * Math.Exp(-u / 0.03)) / MixSet.Rate;
            mix[i0 + i] += vel * Tail(i, len) * (float)(0.8 * Math.Sin(phase) * Math.Exp(-u / _tomDecay) * Math.Min(1, u / 0.001));
        }
    }

    private void Tone(float[] mix, int i0, float vel, double f, double decay, double noise)
    {
        int len = (int)((decay * 6 + 0.01) * MixSet.Rate);
        for (int i = 0; i < len && i0 + i < mix.Length; i++)
        {
            double u = (double)i / MixSet.Rate;
            mix[i0 + i] += vel * Tail(i, len) * (float)((Math.Sin(2 * Math.PI * f * u) + noise * Noise()) * Math.Exp(-u / decay));
        }
    }

    /// <summary>
    /// Gain of 1 for the first four fifths, then a half cosine down towards 0. With len 1000 the
    /// fade starts at 800 and sample 900 gets 0.5.
    /// </summary>
    private static float Tail(int i, int len)
    {
        int start = len * 4 / 5;
        return i < start ? 1f : (float)(0.5 + 0.5 * Math.Cos(Math.PI * (i - start) / (len - start)));
    }

    /// <summary>One-pole high-pass then one-pole low-pass, each twice: a soft band-pass.</summary>
    private struct Band
    {
        private readonly double _hp, _lp;
        private double _x1, _h1, _x2, _h2, _l1, _l2;

        public Band(double lo, double hi)
        {
            _hp = Math.Exp(-2 * Math.PI * lo / MixSet.Rate);
            // The upper cutoff is held to 0.45 of the sample rate, so a request such as 18000
            // stays below half the rate.
            _lp = 1 - Math.Exp(-2 * Math.PI * Math.Min(hi, 0.45 * MixSet.Rate) / MixSet.Rate);
            _x1 = _h1 = _x2 = _h2 = _l1 = _l2 = 0;
        }

        /// <summary>
        /// Advances the filter by one sample, so it must be called once per sample and in order.
        /// Band is a mutable struct: a copy would carry on with separate state.
        /// </summary>
        public double Next(double x)
        {
            _h1 = _hp * (_h1 + x - _x1); _x1 = x;
            // This stage needs the first stage's new output and its previous one, so _x2 is
            // updated only after use.
            _h2 = _hp * (_h2 + _h1 - _x2); _x2 = _h1;
            _l1 += _lp * (_h2 - _l1);
            _l2 += _lp * (_l1 - _l2);
            return _l2;
        }
    }
}
