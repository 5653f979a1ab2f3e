/*
 * Turns a composition into finished stereo audio. Render builds a one-use Renderer, sends each
 * event through Voice to its instrument's method, then calls Master. The instrument methods
 * synthesise a note sample by sample and add it to shared buffers: a dry mix, a reverb send and an
 * echo send. Master runs the effects once over the whole song, then sets the loudness, limits
 * peaks and fades the ends. All noise comes from one generator, so the order of events and the
 * number of draws in a voice affect the noisy sounds that follow.
 */
namespace ZV.ContentForge.Music;

/// <summary>Renders a composition to a mastered stereo buffer.</summary>
public sealed class Renderer
{
    private const float Fs = Composition.SampleRate;
    private readonly Composition _c;
    private readonly SongStyle _s;
    private readonly int _n;
    /// <summary>
    /// Six buffers, each as long as the song: three minutes is about 7.9 million samples, or
    /// roughly 190 MB in all.
    /// </summary>
    private readonly float[] _dryL, _dryR, _revL, _revR, _echoL, _echoR;
    private readonly Rng _noise;

    private Renderer(Composition c, ulong seed)
    {
        _c = c;
        _s = c.Style;
        _n = c.TotalSamples;
        _dryL = new float[_n]; _dryR = new float[_n];
        _revL = new float[_n]; _revR = new float[_n];
        _echoL = new float[_n]; _echoR = new float[_n];
        _noise = new Rng(seed ^ 0xA5A5);
    }

    public static (float[] L, float[] R) Render(Composition c, ulong seed, double targetLufs = -14)
    {
        var r = new Renderer(c, seed);
        foreach (var e in c.Events) r.Voice(e);
        return r.Master(targetLufs);
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double or halve it, so 57 gives 220 Hz.
    /// </summary>
    private static float MidiHz(double m) => (float)(440.0 * Math.Pow(2, (m - 69) / 12.0));

    /// <summary>
    /// pan runs from -1 (left) to 1 (right); 0 gives each side 0.707, whose squares add up to 1.
    /// The sends are scaled copies of the panned signal. i must lie inside the buffers, which
    /// callers get from Span.
    /// </summary>
    private void Put(int i, float v, float pan, float rev, float echo = 0)
    {
        // equal-power pan
        float a = (pan + 1) * 0.25f * MathF.PI;
        float l = v * MathF.Cos(a), r = v * MathF.Sin(a);
        _dryL[i] += l; _dryR[i] += r;
        if (rev > 0) { _revL[i] += l * rev; _revR[i] += r * rev; }
        if (echo > 0) { _echoL[i] += l * echo; _echoR[i] += r * echo; }
    }

    /// <summary>
    /// Multiplying by Fs and rounding recovers the whole sample an event starts on. The length is
    /// cut at the end of the buffers, and an event that starts beyond it gets 0, so the voice's
    /// loop doesn't run. The instrument methods make no bounds check of their own, and e.Time must
    /// not be negative.
    /// </summary>
    private (int start, int len) Span(Ev e, double seconds)
    {
        int start = (int)Math.Round(e.Time * Fs);
        int len = (int)Math.Min(seconds * Fs, _n - start);
        return (start, Math.Max(0, len));
    }

    /// <summary>Attack and release ramps so no voice starts or stops with a step.</summary>
    private static float Gate(int i, int len, int attack, int release)
    {
        // The last sample has fromEnd 0 and so gain 0, even when Span has cut the voice short.
        // Where the two ramps overlap in a short voice, their gains multiply.
        float g = 1;
        if (i < attack) g = (float)i / attack;
        int fromEnd = len - 1 - i;
        if (fromEnd < release) g *= MathF.Max(0, (float)fromEnd / release);
        return g;
    }

    private void Voice(Ev e)
    {
        switch (e.Inst)
        {
            case Inst.Kick: Kick(e); break;
            case Inst.Snare: Snare(e); break;
            case Inst.Clap: Clap(e); break;
            case Inst.HatClosed: Hat(e, 0.035f, 0.12); break;
            case Inst.HatOpen: Hat(e, 0.22f, 0.6); break;
            case Inst.Crash: Crash(e); break;
            case Inst.Tom: Tom(e); break;
            case Inst.Bass: Bass(e); break;
            case Inst.Chord: Chord(e); break;
            case Inst.Arp: Arp(e); break;
            case Inst.Lead: Lead(e); break;
        }
    }

    // ---- drums ----
    private void Kick(Ev e)
    {
        bool longKick = _s.Groove is Groove.House or Groove.Dnb or Groove.Synthwave;
        var (s0, len) = Span(e, longKick ? 0.55 : 0.42);
        double ph = 0;
        float decay = longKick ? 0.28f : 0.2f;
        var lp = Biquad.LowPass(3000, 0.7, Fs);
        for (int i = 0; i < len; i++)
        {
            float t = i / Fs;
            float f = 44 + 120 * MathF.Exp(-t / 0.03f);
            // The pitch drops from 164 Hz towards 44 Hz and passes 88 after 30 ms, so the phase
            // has to be accumulated; f * t would give the wrong pitch while f moves.
            ph += f / Fs;
            float body = MathF.Sin((float)(2 * Math.PI * ph)) * MathF.Exp(-t / decay);
            float click = lp.Process(_noise.Noise()) * MathF.Exp(-t / 0.003f) * 0.5f;
            float v = MathF.Tanh(1.6f * (body + click)) * e.Vel * 0.72f * Gate(i, len, 22, 200);
            Put(s0 + i, v, 0, 0.02f);
        }
    }

    private void Snare(Ev e)
    {
        var (s0, len) = Span(e, e.Has(EvFlags.Fill) ? 0.22 : 0.36);
        var hp = Biquad.HighPass(900, 0.7, Fs);
        var lp = Biquad.LowPass(9000, 0.7, Fs);
        // Fill hits move across the stereo field with their place in the beat: -0.18, -0.06, 0.06
        // and 0.18 for steps 0 to 3.
        float pan = e.Has(EvFlags.Fill) ? ((e.Step % 4) - 1.5f) * 0.12f : 0.04f;
        for (int i = 0; i < len; i++)
        {
            float t = i / Fs;
            float tone = (MathF.Sin(2 * MathF.PI * 185 * t) * 0.55f + MathF.Sin(2 * MathF.PI * 330 * t) * 0.3f) * MathF.Exp(-t / 0.045f);
            float nz = lp.Process(hp.Process(_noise.Noise())) * MathF.Exp(-t / 0.11f);
            float v = (tone + nz * 0.9f) * e.Vel * 0.55f * Gate(i, len, 30, 300);
            Put(s0 + i, v, pan, 0.28f);
        }
    }

    private void Clap(Ev e)
    {
        var (s0, len) = Span(e, 0.35);
        var bp = Biquad.BandPass(1400, 0.9, Fs);
        for (int i = 0; i < len; i++)
        {
            float t = i / Fs;
            float envBurst = 0;
            for (int k = 0; k < 3; k++)
            {
                // Three bursts start at 0, 9 and 18 ms and fade over 6 ms, so the level falls to
                // about 0.22 before the next one. Taking the maximum instead of the sum keeps the
                // envelope at 1 or less.
                float tk = t - k * 0.009f;
                if (tk >= 0) envBurst = MathF.Max(envBurst, MathF.Exp(-tk / 0.006f));
            }
            // The tail starts with the third burst, at 0.8, and carries the sound after it.
            float env = MathF.Max(envBurst, t > 0.018f ? MathF.Exp(-(t - 0.018f) / 0.1f) * 0.8f : 0);
            float v = bp.Process(_noise.Noise()) * env * e.Vel * 1.4f * Gate(i, len, 20, 300);
            Put(s0 + i, v, -0.05f, 0.35f);
        }
    }

    private void Hat(Ev e, float decay, double seconds)
    {
        var (s0, len) = Span(e, seconds);
        var hp = Biquad.HighPass(7200, 0.8, Fs);
        var shelf = Biquad.HighShelf(10000, 3, Fs);
        for (int i = 0; i < len; i++)
        {
            float t = i / Fs;
            float v = shelf.Process(hp.Process(_noise.Noise())) * MathF.Exp(-t / decay) * e.Vel * 0.32f * Gate(i, len, 12, 300);
            Put(s0 + i, v, 0.28f, 0.1f);
        }
    }

    private void Crash(Ev e)
    {
        // A final hit asks for 3.4 s, more than the 3 s Tail, so Span shortens one that starts in
        // the last 0.4 s of the bars; Gate still brings it to zero.
        var (s0, len) = Span(e, e.Has(EvFlags.FinalHit) ? 3.4 : 2.4);
        var hpL = Biquad.HighPass(4200, 0.7, Fs);
        var hpR = Biquad.HighPass(4200, 0.7, Fs);
        var bl = Biquad.BandPass(6500, 0.5, Fs);
        var br = Biquad.BandPass(6500, 0.5, Fs);
        float decay = e.Has(EvFlags.FinalHit) ? 1.2f : 0.9f;
        for (int i = 0; i < len; i++)
        {
            float t = i / Fs;
            float env = MathF.Exp(-t / decay) * (0.7f + 0.3f * MathF.Exp(-t / 0.05f)) * e.Vel * 0.3f * Gate(i, len, 25, 2000);
            float l = (hpL.Process(_noise.Noise()) + bl.Process(_noise.Noise()) * 0.6f) * env;
            float r = (hpR.Process(_noise.Noise()) + br.Process(_noise.Noise()) * 0.6f) * env;
            // Left and right come from separate noise draws, which makes the cymbal wide. Put
            // takes a single value, so the buffers are written directly.
            _dryL[s0 + i] += l * 0.8f; _dryR[s0 + i] += r * 0.8f;
            _revL[s0 + i] += l * 0.2f; _revR[s0 + i] += r * 0.2f;
        }
    }

    private void Tom(Ev e)
    {
        var (s0, len) = Span(e, 0.5);
        // For toms Pitch is a drum number, not a note: 0 is the high one on the left, 1 the middle
        // one, and anything else the low one on the right.
        float f0 = e.Pitch switch { 0 => 196f, 1 => 147f, _ => 110f };
        float pan = e.Pitch switch { 0 => -0.35f, 1 => 0f, _ => 0.35f };
        double ph = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / Fs;
            ph += f0 * (1 + 0.5f * MathF.Exp(-t / 0.04f)) / Fs;
            float v = MathF.Sin((float)(2 * Math.PI * ph)) * MathF.Exp(-t / 0.2f) * e.Vel * 0.75f * Gate(i, len, 25, 400);
            Put(s0 + i, v + _noise.Noise() * MathF.Exp(-t / 0.01f) * 0.1f * e.Vel, pan, 0.2f);
        }
    }

    // ---- pitched ----
    private void Bass(Ev e)
    {
        double dur = e.Dur;
        var (s0, len) = Span(e, dur + 0.06);
        float f = MidiHz(e.Pitch), dt = f / Fs;
        float ph = 0, phs = 0;
        var svf = new Svf();
        bool funk = _s.Bass == BassStyle.Funk, chip = _s.Groove == Groove.Chip, sub = _s.Bass == BassStyle.Sub;
        float cutBase = chip ? 3000 : funk ? 500 : sub ? 220 : 380;
        float cutEnv = funk ? 2600 : sub ? 300 : 1100;
        // The release is shorter than the extra time asked from Span (0.05 against 0.06 s), so the
        // note has faded before the voice ends. The other voices built on noteLen and rel keep
        // such a margin too.
        int rel = (int)(0.05 * Fs);
        int noteLen = (int)(dur * Fs);
        for (int i = 0; i < len; i++)
        {
            float t = i / Fs;
            ph += dt; if (ph >= 1) ph -= 1;
            phs += dt * 0.5f; if (phs >= 1) phs -= 1;
            // phs moves at half speed and is doubled inside the sine, so the sine sounds at the
            // note's own pitch and strengthens its fundamental. The Chip groove replaces the whole
            // mix with a triangle.
            float osc = chip ? Osc.Tri(ph) : Osc.Saw(ph, dt) * (sub ? 0.35f : 0.8f) + MathF.Sin(2 * MathF.PI * phs * 2) * (sub ? 0.9f : 0.4f);
            float cut = cutBase + cutEnv * MathF.Exp(-t / (funk ? 0.07f : 0.12f));
            float y = chip ? osc : svf.LowPass(osc, cut, 0.15f, Fs);
            float amp = i < noteLen ? 1f : MathF.Max(0, 1 - (float)(i - noteLen) / rel);
            float v = MathF.Tanh(y * 1.3f) * amp * e.Vel * 0.42f * Gate(i, len, 40, 60);
            Put(s0 + i, v, 0, 0.02f);
        }
    }

    /// <summary>
    /// Stabs and Skank both reach Stab through the default case. A voice plays the single pitch of
    /// its event, so the notes of a chord must come as separate events.
    /// </summary>
    private void Chord(Ev e)
    {
        switch (_s.Chords)
        {
            case ChordStyle.Pad: Pad(e); break;
            case ChordStyle.Power: Power(e); break;
            case ChordStyle.Keys: Keys(e); break;
            default: Stab(e); break;
        }
    }

    private void Pad(Ev e)
    {
        var (s0, len) = Span(e, e.Dur + 0.6);
        float f = MidiHz(e.Pitch);
        // Relative detuning of the left, centre and right saws: at 220 Hz they run at about 217.6,
        // 220 and 222 Hz, and their slow beating gives the pad its width.
        float[] det = { -0.011f, 0f, 0.009f };
        var ph = new float[3];
        var svfL = new Svf(); var svfR = new Svf();
        int noteLen = (int)(e.Dur * Fs), rel = (int)(0.55 * Fs);
        int att = (int)(0.18 * Fs);
        for (int i = 0; i < len; i++)
        {
            float t = i / Fs;
            float l = 0, r = 0;
            for (int k = 0; k < 3; k++)
            {
                float dt = f * (1 + det[k]) / Fs;
                ph[k] += dt; if (ph[k] >= 1) ph[k] -= 1;
                float s = Osc.Saw(ph[k], dt);
                if (k == 0) l += s; else if (k == 2) r += s; else { l += s * 0.7f; r += s * 0.7f; }
            }
            // The cutoff drifts between 900 and 1900 Hz over four seconds and starts afresh with
            // each note, since t counts from the note's start.
            float cut = 1400 + 500 * MathF.Sin(2 * MathF.PI * 0.25f * t);
            l = svfL.LowPass(l, cut, 0.1f, Fs);
            r = svfR.LowPass(r, cut, 0.1f, Fs);
            float amp = i < att ? (float)i / att : 1;
            if (i >= noteLen) amp *= MathF.Max(0, 1 - (float)(i - noteLen) / rel);
            amp *= e.Vel * 0.055f * Gate(i, len, 10, 100);
            _dryL[s0 + i] += l * amp; _dryR[s0 + i] += r * amp;
            _revL[s0 + i] += l * amp * 0.5f; _revR[s0 + i] += r * amp * 0.5f;
        }
    }

    private void Power(Ev e)
    {
        var (s0, len) = Span(e, e.Dur + 0.08);
        float f = MidiHz(e.Pitch);
        bool metal = _s.Groove == Groove.Metal;
        // Short notes are played as muted: a darker filter, and a 90 ms decay instead of settling
        // at three quarters of the level.
        bool muted = e.Dur < 0.3;
        int noteLen = (int)(e.Dur * Fs), rel = (int)(0.06 * Fs);
        // The voice is rendered once for each side, 0.3% flat and 0.3% sharp and with different
        // start phases, so the sides differ and the sound is wide.
        for (int side = 0; side < 2; side++)
        {
            float d = side == 0 ? 0.997f : 1.003f;
            float dt = f * d / Fs, ph = side * 0.37f;
            var lp = Biquad.LowPass(muted ? 1500 : 3200, 0.8, Fs);
            var hp = Biquad.HighPass(90, 0.7, Fs);
            for (int i = 0; i < len; i++)
            {
                float t = i / Fs;
                ph += dt; if (ph >= 1) ph -= 1;
                float s = Osc.Saw(ph, dt);
                float drive = metal ? 7f : 4f;
                // The order matters: low bass is reduced before tanh so that it doesn't swamp the
                // distortion, and the harsh overtones that tanh creates are softened afterwards.
                float y = lp.Process(MathF.Tanh(hp.Process(s) * drive));
                float env = muted ? MathF.Exp(-t / 0.09f) : 0.75f + 0.25f * MathF.Exp(-t / 0.2f);
                float amp = i < noteLen ? 1 : MathF.Max(0, 1 - (float)(i - noteLen) / rel);
                float v = y * env * amp * e.Vel * 0.07f * Gate(i, len, 60, 80);
                Put(s0 + i, v, side == 0 ? -0.65f : 0.65f, 0.08f);
            }
        }
    }

    private void Keys(Ev e)
    {
        var (s0, len) = Span(e, e.Dur + 0.7);
        float f = MidiHz(e.Pitch);
        int noteLen = (int)(e.Dur * Fs), rel = (int)(0.6 * Fs);
        for (int i = 0; i < len; i++)
        {
            float t = i / Fs;
            // The modulation depth falls from 2 to 0.2, so the tone starts bright and mellows. The
            // modulator runs at the note's own frequency, which keeps the overtones harmonic.
            float idx = 1.8f * MathF.Exp(-t / 0.35f) + 0.2f;
            float mod = MathF.Sin(2 * MathF.PI * f * t) * idx;
            float tine = MathF.Sin(2 * MathF.PI * f * 7f * t) * 0.12f * MathF.Exp(-t / 0.05f);
            float y = MathF.Sin(2 * MathF.PI * f * t + mod) + tine;
            float amp = MathF.Exp(-t / 1.8f);
            if (i >= noteLen) amp *= MathF.Max(0, 1 - (float)(i - noteLen) / rel);
            float v = y * amp * e.Vel * 0.09f * Gate(i, len, 40, 200);
            // The two gains add up to 2 (1.15 against 0.85 at the extremes), so the tremolo sways
            // from side to side with little change in total level.
            float trem = 1 + 0.15f * MathF.Sin(2 * MathF.PI * 4.5f * t);
            Put(s0 + i, v * trem, -0.2f, 0.35f);
            Put(s0 + i, v * (2 - trem), 0.2f, 0.35f);
        }
    }

    private void Stab(Ev e)
    {
        var (s0, len) = Span(e, e.Dur + 0.15);
        float f = MidiHz(e.Pitch), dt = f / Fs;
        float ph = 0, ph2 = 0.5f;
        var svf = new Svf();
        bool skank = _s.Chords == ChordStyle.Skank, chip = _s.Groove == Groove.Chip;
        int noteLen = (int)(e.Dur * Fs), rel = (int)(0.08 * Fs);
        for (int i = 0; i < len; i++)
        {
            float t = i / Fs;
            ph += dt; if (ph >= 1) ph -= 1;
            ph2 += dt * 1.004f; if (ph2 >= 1) ph2 -= 1;
            float osc = chip ? Osc.Pulse(ph, dt, 0.5f) * 0.6f : Osc.Saw(ph, dt) + Osc.Pulse(ph2, dt * 1.004f, 0.5f) * 0.5f;
            // Skank starts brighter, at 5600 against 4500 Hz, and closes about twice as fast.
            float cut = (skank ? 1800 : 700) + 3800 * MathF.Exp(-t / (skank ? 0.04f : 0.09f));
            float y = chip ? osc : svf.LowPass(osc, cut, 0.25f, Fs);
            float amp = MathF.Exp(-t / (skank ? 0.12f : 0.25f));
            if (i >= noteLen) amp *= MathF.Max(0, 1 - (float)(i - noteLen) / rel);
            float v = y * amp * e.Vel * 0.07f * Gate(i, len, 30, 120);
            Put(s0 + i, v, skank ? 0.35f : -0.25f, 0.3f, chip ? 0.1f : 0);
        }
    }

    private void Arp(Ev e)
    {
        var (s0, len) = Span(e, e.Dur + 0.1);
        float f = MidiHz(e.Pitch), dt = f / Fs, ph = 0;
        var svf = new Svf();
        bool chip = _s.Groove == Groove.Chip;
        int noteLen = (int)(e.Dur * Fs), rel = (int)(0.05 * Fs);
        // Steps 0 and 1 play on the left, 2 and 3 on the right, and so on; Echo sends the first
        // repeat mainly to the opposite side.
        float pan = ((e.Step / 2) % 2 == 0) ? -0.45f : 0.45f;
        for (int i = 0; i < len; i++)
        {
            float t = i / Fs;
            ph += dt; if (ph >= 1) ph -= 1;
            float osc = chip ? Osc.Pulse(ph, dt, 0.25f) * 0.55f : Osc.Saw(ph, dt);
            float y = chip ? osc : svf.LowPass(osc, 600 + 3000 * MathF.Exp(-t / 0.06f), 0.35f, Fs);
            float amp = MathF.Exp(-t / 0.25f);
            if (i >= noteLen) amp *= MathF.Max(0, 1 - (float)(i - noteLen) / rel);
            float v = y * amp * e.Vel * 0.06f * Gate(i, len, 25, 80);
            Put(s0 + i, v, pan, 0.2f, 0.25f);
        }
    }

    private void Lead(Ev e)
    {
        // Pick draws from the shared noise before the main voice does, so moving it behind Pluck
        // would change how the string sounds.
        Pick(e);
        switch (_s.Lead)
        {
            case LeadStyle.Pluck: Pluck(e, true); break;
            case LeadStyle.CleanPluck: Pluck(e, false); break;
            case LeadStyle.Bell: Bell(e); break;
            default: SynthLead(e, _s.Lead == LeadStyle.Square); break;
        }
    }

    /// <summary>A short plectrum-like tick at the start of every lead note, so each one the player plays is heard.</summary>
    private void Pick(Ev e)
    {
        var (s0, len) = Span(e, 0.012);
        // The band follows the pitch, 2640 Hz for a 440 Hz note, and stops rising at 9000 Hz,
        // which a 1500 Hz note reaches.
        var bp = Biquad.BandPass(Math.Min(9000, MidiHz(e.Pitch) * 6), 1.2, Fs);
        for (int i = 0; i < len; i++)
        {
            float t = i / Fs;
            float v = bp.Process(_noise.Noise()) * MathF.Exp(-t / 0.0025f) * e.Vel * (e.Step % 2 == 1 ? 0.8f : 0.5f) * Gate(i, len, 8, 40);
            Put(s0 + i, v, 0.08f, 0.05f);
        }
    }

    private void SynthLead(Ev e, bool square)
    {
        var (s0, len) = Span(e, e.Dur + 0.08);
        float f = MidiHz(e.Pitch);
        float p1 = 0, p2 = 0.3f;
        var svf = new Svf();
        int noteLen = (int)(e.Dur * Fs), rel = (int)(0.06 * Fs);
        for (int i = 0; i < len; i++)
        {
            float t = i / Fs;
            // Vibrato waits 0.22 s and then fades in over 0.25 s, so short notes stay steady. It
            // changes the phase step itself, which keeps dt right for the oscillators' smoothing.
            float vib = t > 0.22f ? 1 + 0.006f * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Min(1, (t - 0.22f) * 4) : 1;
            float dt1 = f * vib / Fs, dt2 = f * vib * 1.005f / Fs;
            p1 += dt1; if (p1 >= 1) p1 -= 1;
            p2 += dt2; if (p2 >= 1) p2 -= 1;
            float y;
            if (square) y = Osc.Pulse(p1, dt1, t < 0.05f ? 0.5f : 0.25f) * 0.7f;
            else
            {
                float osc = Osc.Saw(p1, dt1) + Osc.Saw(p2, dt2) * 0.8f;
                // The cutoff rises with the pitch so that high notes aren't dulled: a 440 Hz note
                // starts at 5760 Hz and settles towards 1560.
                y = svf.LowPass(osc, 900 + f * 1.5f + 4200 * MathF.Exp(-t / 0.18f), 0.3f, Fs) * 0.6f;
            }
            float amp = 0.75f + 0.25f * MathF.Exp(-t / 0.15f);
            if (i >= noteLen) amp *= MathF.Max(0, 1 - (float)(i - noteLen) / rel);
            float v = y * amp * e.Vel * 0.2f * Gate(i, len, 90, 60);
            Put(s0 + i, v, 0.08f, 0.22f, 0.28f);
        }
    }

    /// <summary>
    /// Models a plucked string: a delay line about one period long, filled with noise, repeats
    /// itself, and averaging neighbouring samples on each trip wears away the treble first. drive
    /// adds distortion and a longer sustain.
    /// </summary>
    private void Pluck(Ev e, bool drive)
    {
        var (s0, len) = Span(e, e.Dur + 0.07);
        float f = MidiHz(e.Pitch);
        double period = Fs / f;
        // The two extra slots leave room for the read one sample past the whole period. 440 Hz has
        // a period of 100.23 samples, so size is 102, ip 100 and frac 0.23.
        int size = (int)period + 2;
        var line = new float[size];
        var exLp = Biquad.LowPass(drive ? 5000 : 3500, 0.7, Fs);
        for (int i = 0; i < size; i++) line[i] = exLp.Process(_noise.Noise());
        int w = 0;
        float frac = (float)(period - Math.Floor(period));
        int ip = (int)Math.Floor(period);
        var cab = Biquad.LowPass(drive ? 4200 : 6000, 0.8, Fs);
        var hp = Biquad.HighPass(140, 0.7, Fs);
        int noteLen = (int)(e.Dur * Fs), rel = (int)(0.05 * Fs);
        float last = 0;
        // Loss per trip round the line: at 440 Hz, fb alone leaves about 52% after a second with
        // drive and 17% without.
        float fb = drive ? 0.9985f : 0.996f;
        for (int i = 0; i < len; i++)
        {
            // Both taps must be read before line[w] is overwritten. Adding size keeps the index
            // from going negative, and blending the taps by frac tunes the string between whole
            // samples.
            int r0 = (w - ip + size) % size, r1 = (w - ip - 1 + size) % size;
            float d = line[r0] * (1 - frac) + line[r1] * frac;
            float y = 0.5f * (d + last) * fb;
            last = d;
            line[w] = y;
            w = (w + 1) % size;
            float sig = drive ? MathF.Tanh(hp.Process(y) * 6f) * 0.55f : y * 1.2f;
            sig = cab.Process(sig);
            float amp = i < noteLen ? 1 : MathF.Max(0, 1 - (float)(i - noteLen) / rel);
            float v = sig * amp * e.Vel * (drive ? 0.28f : 0.4f) * Gate(i, len, 60, 60);
            Put(s0 + i, v, 0.1f, 0.2f, drive ? 0.12f : 0.2f);
        }
    }

    private void Bell(Ev e)
    {
        var (s0, len) = Span(e, e.Dur + 0.5);
        float f = MidiHz(e.Pitch);
        int noteLen = (int)(e.Dur * Fs), rel = (int)(0.45 * Fs);
        for (int i = 0; i < len; i++)
        {
            float t = i / Fs;
            float idx = 2.2f * MathF.Exp(-t / 0.25f) + 0.3f;
            // A modulator at twice the pitch and a quieter partial at 3.01 times it, slightly out
            // of tune, give the metallic strike.
            float y = MathF.Sin(2 * MathF.PI * f * t + MathF.Sin(2 * MathF.PI * f * 2f * t) * idx) * 0.8f
                      + MathF.Sin(2 * MathF.PI * f * 3.01f * t) * 0.15f * MathF.Exp(-t / 0.4f);
            float amp = 0.35f + 0.65f * MathF.Exp(-t / 0.6f);
            if (i >= noteLen) amp *= MathF.Max(0, 1 - (float)(i - noteLen) / rel);
            float v = y * amp * e.Vel * 0.2f * Gate(i, len, 70, 200);
            Put(s0 + i, v, -0.05f, 0.35f, 0.15f);
        }
    }

    // ---- master ----
    private (float[] L, float[] R) Master(double targetLufs)
    {
        // Starts from copies of the dry mix because Reverb and Echo add to what they are given.
        var l = (float[])_dryL.Clone();
        var r = (float[])_dryR.Clone();
        float room = _s.Groove is Groove.Ballad or Groove.Synthwave ? 0.85f : 0.7f;
        Reverb.Process(_revL, _revR, l, r, room, 0.35f, 0.9f);
        // At 120 BPM three steps are 0.375 s, or 16538 samples.
        int echo = (int)Math.Round(_c.StepSeconds * 3 * Fs); // dotted eighth
        Echo.Process(_echoL, _echoR, l, r, echo, 0.38f, 0.45f, Fs);
        var hpL = Biquad.HighPass(28, 0.7, Fs); var hpR = Biquad.HighPass(28, 0.7, Fs);
        // Removes any constant offset and very low rumble before the loudness loop, where they
        // would use up the limiter's headroom.
        for (int i = 0; i < _n; i++) { l[i] = hpL.Process(l[i]); r[i] = hpR.Process(r[i]); }

        const float ceiling = 0.79f; // about -2 dBFS; leaves room for the codec's overshoot
        // Limiting can lower the loudness the gain has just set, so it is measured again, in at
        // most three passes. The first pass limits even when no gain is needed; a later one may
        // stop early because the audio has already been through the limiter.
        for (int pass = 0; pass < 3; pass++)
        {
            double lufs = Loudness.IntegratedLufs(l, r, (int)Fs);
            // A measured -20 against a target of -14 gives 10^(6/20), a gain of about 2.
            float gain = (float)Math.Pow(10, (targetLufs - lufs) / 20);
            if (Math.Abs(gain - 1) < 0.005f && pass > 0) break;
            for (int i = 0; i < _n; i++) { l[i] *= gain; r[i] *= gain; }
            Limiter.Process(l, r, ceiling, (int)(0.005 * Fs), 0.08f, Fs);
        }
        int fadeIn = (int)(0.005 * Fs), fadeOut = (int)(1.2 * Fs);
        for (int i = 0; i < fadeIn && i < _n; i++) { float g = (float)i / fadeIn; l[i] *= g; r[i] *= g; }
        // Counts back from the end, so the last sample becomes 0. Squaring gives 0.25 halfway, a
        // softer approach to silence. The 1.2 s fit inside the 3 s Tail, and since both fades only
        // reduce the level, the ceiling still holds.
        for (int k = 0; k < fadeOut && k < _n; k++)
        {
            int i = _n - 1 - k;
            float g = (float)k / fadeOut;
            l[i] *= g * g; r[i] *= g * g;
        }
        return (l, r);
    }
}
