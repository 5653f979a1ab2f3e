namespace ZV.Game.UI;

/// <summary>
/// The built-in interface sounds and menu music, synthesised once on first use: short, dry and quiet enough
/// to sit under the music (peaks at or below 0.5).
/// </summary>
public static class SynthSounds
{
    public const int Rate = 44100;

    private static readonly Lazy<AudioClip> _button = new(() => Make("btn_click", 0.045, (t, _) =>
        Env(t, 0.001, 0.04) * (0.35 * Sin(2200, t) + 0.12 * Noise(t))));

    private static readonly Lazy<AudioClip> _toggle = new(() => Make("toggle_click", 0.11, (t, _) =>
        (t < 0.05 ? Env(t, 0.001, 0.045) * Sin(1320, t) : Env(t - 0.055, 0.001, 0.05) * Sin(1760, t)) * 0.35));

    private static readonly Lazy<AudioClip> _play = new(() => Make("play_click", 0.22, (t, _) =>
    {
        double f = 420 + 900 * (t / 0.22); // rising sweep: "go"
        return Env(t, 0.004, 0.21) * 0.4 * Math.Sin(2 * Math.PI * (420 * t + 450 * t * t / 0.22)) * (f > 0 ? 1 : 0);
    }));

    private static readonly Lazy<AudioClip> _track = new(() => Make("change_track", 0.09, (t, _) =>
        Env(t, 0.002, 0.085) * (0.3 * Sin(880, t) + 0.12 * Sin(1760, t))));

    private static readonly Lazy<AudioClip> _difficulty = new(() => Make("change_difficulty", 0.2, (t, _) =>
    {
        // Three quick rising notes (a major arpeggio).
        double[] notes = { 659.25, 830.61, 987.77 };
        int k = Math.Min(2, (int)(t / 0.065));
        double local = t - k * 0.065;
        return Env(local, 0.002, 0.06) * 0.32 * Sin(notes[k], t);
    }));

    private static readonly Lazy<AudioClip> _menu = new(MenuLoop);

    private static readonly Lazy<AudioClip[]> _miss = new(() => new[]
    {
        Miss("miss_1", 98, 0.0), Miss("miss_2", 87, 0.3), Miss("miss_3", 110, 0.6),
    });

    public static AudioClip ButtonClick => _button.Value;
    public static AudioClip ToggleClick => _toggle.Value;
    public static AudioClip PlayClick => _play.Value;
    public static AudioClip ChangeTrack => _track.Value;
    public static AudioClip ChangeDifficulty => _difficulty.Value;
    /// <summary>Eight bars at 120 beats a minute that loop seamlessly (every note has died away by the loop point).</summary>
    public static AudioClip MenuTheme => _menu.Value;
    /// <summary>Muted, detuned string thuds: the sound of a missed note.</summary>
    public static AudioClip[] MissSounds => _miss.Value;

    private static double Sin(double f, double t) => Math.Sin(2 * Math.PI * f * t);

    // Deterministic noise from the time, so the clips are the same on every run.
    private static double Noise(double t)
    {
        uint x = (uint)(t * Rate) * 2654435761u;
        x ^= x >> 13; x *= 0x5bd1e995; x ^= x >> 15;
        return (x & 0xFFFF) / 32768.0 - 1;
    }

    /// <summary>Linear attack then exponential-looking decay to zero at <paramref name="length"/>.</summary>
    private static double Env(double t, double attack, double length)
    {
        if (t < 0 || t >= length) return 0;
        if (t < attack) return t / attack;
        double x = 1 - (t - attack) / (length - attack);
        return x * x;
    }

    private static AudioClip Make(string name, double seconds, Func<double, int, double> f)
    {
        int n = (int)(seconds * Rate);
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = (float)Math.Clamp(f(i / (double)Rate, i), -1, 1);
        return AudioClip.Create(name, d, 1, Rate);
    }

    private static AudioClip Miss(string name, double freq, double detune) => Make(name, 0.16, (t, _) =>
    {
        double e = Env(t, 0.002, 0.15);
        double saw = 2 * ((freq * t) % 1) - 1;
        double saw2 = 2 * ((freq * (1.013 + detune * 0.01) * t) % 1) - 1;
        return e * (0.22 * saw + 0.18 * saw2 + 0.1 * Noise(t) * Env(t, 0.001, 0.03));
    });

    private static AudioClip MenuLoop()
    {
        const double beat = 0.5; // 120 bpm
        const int beats = 32;
        int n = (int)(beats * beat * Rate);
        var d = new float[n];
        // Chords per bar (Am F C G), as root frequencies.
        double[][] chords =
        {
            new[] { 220.0, 261.63, 329.63 }, new[] { 174.61, 220.0, 261.63 },
            new[] { 196.0, 261.63, 329.63 }, new[] { 196.0, 246.94, 293.66 },
        };
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            int b = (int)(t / beat);
            double tb = t - b * beat;
            var chord = chords[(b / 4) % 4];
            double v = 0;
            // Soft plucked chord on every beat, gone before the next one.
            foreach (var f in chord) v += 0.07 * Env(tb, 0.005, 0.48) * Sin(f, t);
            // Bass on beats 1 and 3.
            if (b % 2 == 0) v += 0.16 * Env(tb, 0.004, 0.45) * Sin(chord[0] / 2, t);
            // Hi-hat on the off-beats.
            double to = tb - beat / 2;
            v += 0.05 * Env(to, 0.001, 0.04) * Noise(t);
            d[i] = (float)Math.Clamp(v, -1, 1);
        }
        return AudioClip.Create("music_menu", d, 1, Rate);
    }
}
