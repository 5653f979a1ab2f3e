/*
 * Turns step patterns into audio files with known drum times. Build takes each style through
 * Compose, which yields the notes and the drum ticks, and Render, which writes them as MIDI with
 * ToMidi and has FluidSynth play them. Drum ticks become seconds and are shifted by the delay
 * MeasureLatency finds for that drum sound, then saved as a text file beside the WAV.
 * TruthTrack.Load reads that pair back, for new and reused songs alike, and assigns the drum kinds
 * then, so a change to KindOf needs no new render. Biquad is a separate in-place filter.
 */
using System.Diagnostics;
using System.Globalization;
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Tests.BeatDetection;

namespace ZV.BeatBench;

/// <summary>A General MIDI note on one channel, at a tick.</summary>
internal readonly record struct MidiNote(int Tick, int Channel, int Key, int Velocity, int LengthTicks);

/// <summary>One song of the realistic set: drum, bass, chord and pad parts written as step patterns.</summary>
internal sealed record MixStyle(
    string Name,
    int Bpm,
    string SoundFont,
    int Kit,
    string[] Kick,
    string[] Snare,
    string[] Hat,
    int BassProgram,
    string[] Bass,
    int ChordProgram,
    string[] Chords,
    int PadProgram = -1,
    int[]? Roots = null,
    double Swing = 0,
    float NoiseRms = 0,
    bool PowerChords = false,
    string[]? Toms = null,
    int Bars = 0);

/// <summary>
/// The realistic ground truth: MIDI songs with exact drum times, rendered by FluidSynth with the General MIDI
/// sound fonts Debian packages, renderer latency measured per drum sound and added to the true times, some with
/// a white-noise bed. Everything is regenerated from this file (`BeatBench mixset`).
/// </summary>
internal static class MixSet
{
    /// <summary>
    /// Samples per second of the rendered audio. It is passed to FluidSynth and also used to turn
    /// sample positions and file sizes into seconds, so these must agree.
    /// </summary>
    public const int Rate = 44100;
    /// <summary>
    /// Ticks per quarter note; a sixteenth step is 120 ticks and a bar 1920.
    /// </summary>
    internal const int Ppq = 480;
    /// <summary>
    /// Counted from zero, so this is the channel MIDI calls 10, which General MIDI reserves for
    /// drums.
    /// </summary>
    internal const int DrumChannel = 9;
    public const string FluidR3 = "/usr/share/sounds/sf2/FluidR3_GM.sf2";
    public const string TimGm = "/usr/share/sounds/sf2/TimGM6mb.sf2";

    // Keys of the General MIDI drum map and the kind each counts as (toms are onsets of no kind).
    public static BeatKind? KindOf(int key) => key switch
    {
        35 or 36 => BeatKind.Kick,
        37 or 38 or 39 or 40 => BeatKind.Snare,
        42 or 44 or 46 or 49 or 51 or 52 or 53 or 55 or 57 or 59 => BeatKind.HitHat,
        _ => null,
    };

    /// <summary>
    /// Pattern strings hold one character per sixteenth, and a part with several strings cycles
    /// through them bar by bar. A dot is a rest. Snare: x hit, g the same drum played softly, r
    /// side stick, c clap. Hat: x closed, o open, p pedal, r ride, b ride bell, c crash, z china, s
    /// splash. Chords: x short, l held until the next chord. A program of -1 leaves the part out.
    /// Names must be unique, since they name the files and seed the random variation.
    /// </summary>
    public static IReadOnlyList<MixStyle> Styles()
    {
        // Roots are MIDI note numbers, one per bar and repeating; the bass plays them an octave
        // lower, so 40 sounds as 28 there.
        int[] rockRoots = { 40, 40, 43, 45, 40, 38, 45, 43 };
        int[] minor = { 45, 41, 36, 43 };
        return new List<MixStyle>
        {
            new("rock-120", 120, FluidR3, 0,
                Kick: new[] { "x.....x.x.x.....", "x.....x.x.....x." },
                Snare: new[] { "....x.......x..." },
                Hat: new[] { "c.x.x.x.x.x.x.x.", "x.x.x.x.x.x.x.x." },
                BassProgram: 34, Bass: new[] { "x.x.x.x.x.x.x.x." },
                ChordProgram: 30, Chords: new[] { "x.....x.l.......", "x.....x.x..x.l.." },
                Roots: rockRoots, PowerChords: true),
            new("pop-100", 100, TimGm, 0,
                Kick: new[] { "x......xx.......", "x......x..x....." },
                Snare: new[] { "....x.......x..." },
                Hat: new[] { "xxxxxxxxxxxxxxxx" },
                BassProgram: 33, Bass: new[] { "x..x..x.x..x..x." },
                ChordProgram: 0, Chords: new[] { "x...x...x...x..." },
                PadProgram: 48, Roots: minor),
            new("metal-180", 180, FluidR3, 16,
                Kick: new[] { "xxxxxxxxxxxxxxxx" },
                Snare: new[] { "....x.......x..." },
                Hat: new[] { "c...z...c...z...", "r...r...r...r..." },
                BassProgram: 34, Bass: new[] { "xxxxxxxxxxxxxxxx" },
                ChordProgram: 30, Chords: new[] { "xxxxxxxxxxxxxxxx" },
                Roots: new[] { 40, 40, 41, 40, 43, 41 }, PowerChords: true),
            new("funk-105", 105, FluidR3, 0,
                Kick: new[] { "x.....x...x..x..", "x.x.......x....." },
                Snare: new[] { ".g..x..g.g..x.g.", "..g.x.g..g..x..g" },
                Hat: new[] { "xxxxxxxxxxxxxxox" },
                BassProgram: 36, Bass: new[] { "x..x..x...x.xx.." },
                ChordProgram: 27, Chords: new[] { ".x.x..x..x.x..x." },
                Roots: new[] { 40, 40, 45, 43 }),
            new("ballad-70", 70, FluidR3, 40,
                Kick: new[] { "x.......x.......", "x.........x....." },
                Snare: new[] { "....x.......x..." },
                Hat: new[] { "p.x.p.x.p.x.p.x." },
                BassProgram: 32, Bass: new[] { "x.......x......." },
                ChordProgram: 0, Chords: new[] { "l.......l......." },
                PadProgram: 49, Roots: new[] { 36, 43, 45, 41 }),
            new("electronic-128", 128, FluidR3, 25,
                Kick: new[] { "x...x...x...x..." },
                Snare: new[] { "....c.......c..." },
                Hat: new[] { "x.o.x.o.x.o.x.o.", "xxoxxxoxxxoxxxox" },
                BassProgram: 38, Bass: new[] { "..x...x...x...x." },
                ChordProgram: 81, Chords: new[] { "x..x..x...x..x.." },
                PadProgram: 89, Roots: minor),
            new("punk-200", 200, TimGm, 0,
                Kick: new[] { "x.....x.x.......", "x.x.....x.x....." },
                Snare: new[] { "....x.......x..." },
                Hat: new[] { "c.x.x.x.x.x.x.x.", "x.x.x.x.x.x.x.x." },
                BassProgram: 34, Bass: new[] { "x.x.x.x.x.x.x.x." },
                ChordProgram: 30, Chords: new[] { "x.x.x.x.x.x.x.x." },
                Roots: new[] { 40, 45, 47, 45 }, PowerChords: true),
            new("reggae-75", 75, FluidR3, 0,
                Kick: new[] { "........x.......", "........x.....x." },
                Snare: new[] { "........r......." },
                Hat: new[] { "x.x.x.x.x.x.x.x." },
                BassProgram: 33, Bass: new[] { "x..x.....x.x.x..", "x.....x..x..x..." },
                ChordProgram: 17, Chords: new[] { "..x...x...x...x." },
                Roots: new[] { 43, 43, 48, 50 }, Swing: 0.12),
            new("wash-130", 130, FluidR3, 0,
                Kick: new[] { "x.......x.x.....", "x.....x.x......." },
                Snare: new[] { "....x.......x..." },
                Hat: new[] { "c.r.r.r.c.r.r.r.", "r.r.r.r.r.b.r.r.", "c.r.c.r.c.r.s.r." },
                BassProgram: 34, Bass: new[] { "x.......x.x....." },
                ChordProgram: 29, Chords: new[] { "l.......l......." },
                PadProgram: 50, Roots: rockRoots, PowerChords: true),
            new("hiphop-90", 90, TimGm, 0,
                Kick: new[] { "x......x..x.....", "x.x.......x..x.." },
                Snare: new[] { "....x.......x..." },
                Hat: new[] { "x.x.x.x.x.x.x.x." },
                BassProgram: 38, Bass: new[] { "x.........x....." },
                ChordProgram: 4, Chords: new[] { "l.......l......." },
                Roots: new[] { 38, 41, 36, 43 }, Swing: 0.15),
            // White-noise beds: drums with and without a band, then hiss well above the mix's own noise.
            new("noisebed-120", 120, FluidR3, 0,
                Kick: new[] { "x.......x.x....." }, Snare: new[] { "....x.......x..." },
                Hat: new[] { "x.x.x.x.x.x.x.x." },
                BassProgram: -1, Bass: new[] { "" }, ChordProgram: -1, Chords: new[] { "" }, NoiseRms: 0.03f),
            new("noisebed-140", 140, FluidR3, 0,
                Kick: new[] { "x.....x.x......." }, Snare: new[] { "....x.......x..." },
                Hat: new[] { "x.x.x.x.x.x.x.x." },
                BassProgram: 33, Bass: new[] { "x.......x......." }, ChordProgram: -1, Chords: new[] { "" },
                PadProgram: 89, Roots: minor, NoiseRms: 0.04f),
            new("noisebed-155", 155, TimGm, 0,
                Kick: new[] { "x.......x.x....." }, Snare: new[] { "....x.......x..." },
                Hat: new[] { "x.x.x.x.x.x.x.x." },
                BassProgram: -1, Bass: new[] { "" }, ChordProgram: -1, Chords: new[] { "" }, NoiseRms: 0.05f),
            new("noisebed-170", 170, FluidR3, 0,
                Kick: new[] { "x.....x.x......." }, Snare: new[] { "....x.......x..." },
                Hat: new[] { "x.x.x.x.x.x.x.x." },
                BassProgram: 34, Bass: new[] { "x.x.x.x.x.x.x.x." }, ChordProgram: -1, Chords: new[] { "" },
                PadProgram: 48, Roots: rockRoots, NoiseRms: 0.06f),
        };
    }

    /// <summary>Renders (or reuses) every song of the set into <paramref name="dir"/> and returns the tracks.</summary>
    public static List<TruthTrack> Build(string dir, double seconds, bool force)
    {
        Directory.CreateDirectory(dir);
        // Filled only as songs are rendered, so a drum sound shared by several songs is measured
        // once per call.
        var latency = new Dictionary<(string, int, int), double>();
        var result = new List<TruthTrack>();
        foreach (var style in Styles())
        {
            string wav = Path.Combine(dir, style.Name + ".wav"), truth = Path.Combine(dir, style.Name + ".truth.txt");
            // Reuse depends only on both files being there. After a change to a style, the length
            // or the composing code, force must be true for it to take effect.
            if (force || !File.Exists(wav) || !File.Exists(truth))
            {
                var notes = Compose(style, seconds, out var drums);
                var samples = Render(dir, style.Name, style, notes);
                // Brings the music to a known peak first, so that NoiseRms means the same level in
                // loud and quiet songs.
                Normalise(samples, 0.9f);
                if (style.NoiseRms > 0)
                {
                    // White noise of a fixed RMS against the mix at a 0.9 peak, then the whole is normalised again.
                    var rng = new Random(style.Bpm);
                    // Uniform noise between -a and a has an RMS of a / sqrt(3), hence the factor:
                    // an RMS of 0.03 needs a = 0.052.
                    float a = style.NoiseRms * MathF.Sqrt(3);
                    for (int i = 0; i < samples.Length; i++) samples[i] += a * (float)(rng.NextDouble() * 2 - 1);
                    Normalise(samples, 0.9f);
                }
                var hits = new List<(int Key, double Time)>();
                foreach (var (tick, key) in drums)
                {
                    var k = (style.SoundFont, style.Kit, key);
                    if (!latency.TryGetValue(k, out double lat)) latency[k] = lat = MeasureLatency(dir, style.SoundFont, style.Kit, key);
                    hits.Add((key, TickSeconds(tick, style.Bpm) + lat));
                }
                // Needed because drums are listed in step order, while jitter and differing
                // latencies can swap hits that lie close together.
                hits.Sort((x, y) => x.Time.CompareTo(y.Time));
                File.WriteAllBytes(wav, DrumTrackSynth.ToWav(samples, Rate));
                // One hit per line as seconds, a space and the drum key, for example "0.25000 36".
                // Load splits on that space and parses with the same culture.
                File.WriteAllLines(truth, hits.Select(h => h.Time.ToString("0.00000", CultureInfo.InvariantCulture) + " " + h.Key));
            }
            result.Add(TruthTrack.Load(style.Name, wav, truth));
        }
        // Lists only the sounds measured in this call; when all songs are reused, the earlier file
        // stays.
        if (latency.Count > 0)
            File.WriteAllLines(Path.Combine(dir, "latency.txt"), latency.OrderBy(l => l.Key)
                .Select(l => $"{Path.GetFileName(l.Key.Item1)} kit {l.Key.Item2} key {l.Key.Item3}: {l.Value * 1000:0.00} ms"));
        return result;
    }

    /// <summary>
    /// At 120 bpm, 240 ticks give 240 * 60 / (120 * 480) = 0.25 s. It assumes a constant tempo,
    /// which holds because ToMidi writes a single tempo event.
    /// </summary>
    internal static double TickSeconds(int tick, int bpm) => tick * 60.0 / (bpm * (double)Ppq);

    /// <summary>The notes of a song, and the drum hits among them (tick and key).</summary>
    public static List<MidiNote> Compose(MixStyle s, double seconds, out List<(int Tick, int Key)> drums)
    {
        // The seed is computed from the characters of the name because string.GetHashCode differs
        // between processes. All variation in the song comes from this one generator, so adding or
        // moving a draw changes every later note.
        var rng = new Random(s.Name.Aggregate(17, (h, c) => h * 31 + c));
        var notes = new List<MidiNote>();
        var hits = new List<(int, int)>();
        // The local function Drum cannot capture an out parameter, so it adds to hits, which is
        // the same list.
        drums = hits;
        int step = Ppq / 4, bar = Ppq * 4;
        // An eighth note of silence at the start, which also keeps the negative jitter of the
        // first hit from reaching below tick 0.
        int lead = Ppq / 2;
        // Two seconds are left for the ring-out that ToMidi appends, and only whole bars are kept:
        // 24 s at 120 bpm gives 22 / 2 = 11 bars. A positive Bars overrides the length.
        int bars = s.Bars > 0 ? s.Bars : (int)((seconds - 2.0) / (4 * 60.0 / s.Bpm));
        int[] roots = s.Roots ?? new[] { 40 };
        for (int b = 0; b < bars; b++)
        {
            int root = roots[b % roots.Length];
            bool fill = b % 4 == 3;
            for (int i = 0; i < 16; i++)
            {
                // Swing delays the odd sixteenths only: 0.12 gives 0.12 * 120 * 2 = 28.8, cut to
                // 28 ticks.
                int baseTick = lead + b * bar + i * step + (i % 2 == 1 ? (int)(s.Swing * step * 2) : 0);
                // Only drums are moved, by up to 4 ticks either way, about 4 ms at 120 bpm; bass,
                // chords and pads stay on the grid.
                int Jit() => baseTick + rng.Next(-4, 5);
                // The lower limit is 1 because a MIDI note-on with velocity 0 counts as a
                // note-off.
                int Vel(int v) => Math.Clamp(v + rng.Next(-8, 9), 1, 127);
                void Drum(int key, int vel)
                {
                    // Drawn once and used for both the note and the hit, so the truth includes the
                    // jitter that is heard.
                    int t = Jit();
                    notes.Add(new MidiNote(t, DrumChannel, key, Vel(vel), step / 2));
                    hits.Add((t, key));
                }
                char k = At(s.Kick, b, i), sn = At(s.Snare, b, i), h = At(s.Hat, b, i);
                if (k == 'x') Drum(36, i % 4 == 0 ? 112 : 96);
                // The last beat of every fourth bar is a snare and tom fill instead of the groove.
                if (fill && i >= 12 && s.Snare[0].Contains('x'))
                {
                    // Steps 12 and 14 are snare, 13 and 15 are toms. A style whose first snare
                    // pattern has no x, such as one with only claps or side sticks, keeps its
                    // groove here.
                    Drum(i % 2 == 0 ? 38 : (i == 13 ? 45 : 41), 100);
                    // Adds a kick to the start of the fill unless the pattern has already played
                    // one on this step, which would double the hit.
                    if (i == 12 && k != 'x') Drum(36, 100);
                }
                else
                    switch (sn)
                    {
                        case 'x': Drum(38, 110); break;
                        case 'g': Drum(38, 38); break;
                        case 'r': Drum(37, 100); break;
                        case 'c': Drum(39, 110); break;
                    }
                // The song opens with a crash whenever its hat pattern has any sound on the first
                // step.
                switch (b == 0 && i == 0 && h != '.' ? 'c' : h)
                {
                    case 'x': Drum(42, i % 4 == 0 ? 95 : 70); break;
                    case 'o': Drum(46, 85); break;
                    case 'p': Drum(44, 70); break;
                    case 'r': Drum(51, i % 4 == 0 ? 95 : 75); break;
                    case 'b': Drum(53, 95); break;
                    case 'c': Drum(b % 2 == 0 ? 49 : 57, 110); break;
                    case 'z': Drum(52, 105); break;
                    case 's': Drum(55, 100); break;
                }
                // The note lasts until the next bass step less 10 ticks, so on a straight grid it
                // is released before the next one: a gap of 2 steps gives 230 ticks.
                if (s.BassProgram >= 0 && At(s.Bass, b, i) == 'x')
                    notes.Add(new MidiNote(baseTick, 1, root - 12, Vel(100), NextGap(s.Bass, b, i) * step - 10));
                char c = s.ChordProgram >= 0 ? At(s.Chords, b, i) : '.';
                if (c is 'x' or 'l')
                {
                    int len = c == 'l' ? NextGap(s.Chords, b, i) * step - 10 : step - 20;
                    // With root 40 a power chord is 40, 47, 52 (root, fifth, octave); otherwise it
                    // is a major chord an octave up, 52, 56, 59, 64.
                    int[] chord = s.PowerChords ? new[] { root, root + 7, root + 12 } : new[] { root + 12, root + 16, root + 19, root + 24 };
                    foreach (var n in chord) notes.Add(new MidiNote(baseTick, 2, n, Vel(s.PowerChords ? 105 : 80), len));
                }
            }
            // One chord per bar, released 20 ticks before the bar ends so that the same keys can
            // start again in the next. Its velocity is fixed, so it draws nothing from the
            // generator.
            if (s.PadProgram >= 0)
                foreach (var n in new[] { root + 12, root + 15, root + 19 })
                    notes.Add(new MidiNote(lead + b * bar, 3, n, 60, bar - 20));
        }
        return notes;
    }

    /// <summary>
    /// Positions past the end of a string read as rests, so an empty string is a silent part; the
    /// array itself needs at least one entry.
    /// </summary>
    private static char At(string[] pattern, int bar, int i)
    {
        var p = pattern[bar % pattern.Length];
        return i < p.Length ? p[i] : '.';
    }

    /// <summary>Steps from i to the next note of the pattern (or the bar's end).</summary>
    private static int NextGap(string[] pattern, int bar, int i)
    {
        var p = pattern[bar % pattern.Length];
        // The result is at least 1. In "x.....x.x.x....." step 0 gives 6, and step 10 also gives
        // 6, as the search stops at the bar's end.
        int j = i + 1;
        while (j < 16 && (j >= p.Length || p[j] == '.')) j++;
        return j - i;
    }

    /// <summary>A type-0 standard MIDI file: tempo, programs, then the notes.</summary>
    public static byte[] ToMidi(MixStyle s, IEnumerable<MidiNote> notes)
    {
        // Order ranks events on the same tick: tempo, programs, note-offs, note-ons, end of track.
        // Offs go before ons so that a repeated key is not cut off by the end of its previous
        // note.
        var ev = new List<(int Tick, int Order, byte[] Data)>();
        // Microseconds per quarter note, stored in three bytes: 120 bpm gives 500000, written as
        // 07 A1 20.
        int us = (int)Math.Round(60_000_000.0 / s.Bpm);
        ev.Add((0, 0, new byte[] { 0xFF, 0x51, 3, (byte)(us >> 16), (byte)(us >> 8), (byte)us }));
        ev.Add((0, 1, new byte[] { 0xC0 | DrumChannel, (byte)s.Kit }));
        // Channels 1, 2 and 3 must match those Compose gives to bass, chords and pads.
        if (s.BassProgram >= 0) ev.Add((0, 1, new byte[] { 0xC1, (byte)s.BassProgram }));
        if (s.ChordProgram >= 0) ev.Add((0, 1, new byte[] { 0xC2, (byte)s.ChordProgram }));
        if (s.PadProgram >= 0) ev.Add((0, 1, new byte[] { 0xC3, (byte)s.PadProgram }));
        int end = 0;
        foreach (var n in notes)
        {
            ev.Add((n.Tick, 3, new byte[] { (byte)(0x90 | n.Channel), (byte)n.Key, (byte)n.Velocity }));
            // At least one tick long, because at equal ticks the off would sort before its own on
            // and the note would hang.
            ev.Add((n.Tick + Math.Max(1, n.LengthTicks), 2, new byte[] { (byte)(0x80 | n.Channel), (byte)n.Key, 0 }));
            end = Math.Max(end, n.Tick + n.LengthTicks);
        }
        // Two seconds of ring-out before the end of the track.
        ev.Add((end + (int)(2.0 * s.Bpm / 60 * Ppq), 9, new byte[] { 0xFF, 0x2F, 0 }));
        ev.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));

        // Buffered separately because the chunk header, written first, must state the track's
        // length in bytes.
        var track = new MemoryStream();
        int last = 0;
        foreach (var (tick, _, data) in ev)
        {
            // MIDI stores the ticks since the previous event, so the events must already be sorted
            // and the difference is never negative.
            WriteVarLen(track, tick - last);
            last = tick;
            track.Write(data);
        }
        var ms = new MemoryStream();
        ms.Write("MThd"u8);
        // Header length 6, format 0, one track, then the ticks per quarter note.
        WriteBe(ms, 6, 4); WriteBe(ms, 0, 2); WriteBe(ms, 1, 2); WriteBe(ms, Ppq, 2);
        ms.Write("MTrk"u8);
        WriteBe(ms, (int)track.Length, 4);
        track.WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Most significant byte first, as MIDI requires: 480 in two bytes is 01 E0.
    /// </summary>
    private static void WriteBe(Stream s, int v, int bytes)
    {
        for (int i = bytes - 1; i >= 0; i--) s.WriteByte((byte)(v >> (8 * i)));
    }

    /// <summary>
    /// Seven bits per byte, highest group first, with the top bit set on all but the last byte: 480
    /// becomes 83 60, and 0 becomes a single 00. The value must not be negative. The stack reverses
    /// the groups, which are found lowest first.
    /// </summary>
    private static void WriteVarLen(Stream s, int v)
    {
        var stack = new Stack<byte>();
        stack.Push((byte)(v & 0x7F));
        while ((v >>= 7) > 0) stack.Push((byte)(0x80 | (v & 0x7F)));
        while (stack.Count > 0) s.WriteByte(stack.Pop());
    }

    /// <summary>Renders notes with FluidSynth (reverb and chorus as it ships) and returns the mono mix.</summary>
    internal static float[] Render(string dir, string name, MixStyle s, List<MidiNote> notes)
    {
        // The MIDI file stays in the directory beside the song, while the raw render is deleted
        // once it has been read.
        string mid = Path.Combine(dir, name + ".mid"), raw = Path.Combine(dir, name + ".render.wav");
        File.WriteAllBytes(mid, ToMidi(s, notes));
        var psi = new ProcessStartInfo("fluidsynth") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Options turn off MIDI input and the shell, set the gain and sample rate, and render to a
        // file. Passing them as a list keeps paths with spaces whole.
        foreach (var a in new[] { "-ni", "-q", "-g", "0.5", "-r", Rate.ToString(CultureInfo.InvariantCulture), "-T", "wav", "-F", raw, s.SoundFont, mid })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("fluidsynth failed on " + mid);
        }
        var mono = ReadMono(raw);
        File.Delete(raw);
        return mono;
    }

    /// <summary>Where FluidSynth's sound of one drum key starts after its note-on: the first sample above 5%
    /// of that hit's peak (block scheduling and the sample's own lead-in both land in this).</summary>
    internal static double MeasureLatency(string dir, string soundFont, int kit, int key)
    {
        // The patterns can be empty because the single note is handed to Render directly; only the
        // tempo, font, kit and programs matter. Font, kit and key in the name keep probe files
        // apart.
        var probe = new MixStyle($"probe-{Path.GetFileNameWithoutExtension(soundFont)}-{kit}-{key}", 120, soundFont, kit,
            new[] { "" }, new[] { "" }, new[] { "" }, -1, new[] { "" }, -1, new[] { "" });
        var samples = Render(dir, probe.Name, probe, new List<MidiNote> { new(Ppq, DrumChannel, key, 100, Ppq / 8) });
        File.Delete(Path.Combine(dir, probe.Name + ".mid"));
        // The note is at tick 480, which is 0.5 s at 120 bpm, so t0 is sample 22050. A first loud
        // sample at 22491 would mean a latency of 0.010 s.
        int t0 = (int)Math.Round(TickSeconds(Ppq, 120) * Rate);
        float peak = 0;
        for (int i = t0; i < Math.Min(samples.Length, t0 + Rate / 2); i++) peak = Math.Max(peak, Math.Abs(samples[i]));
        for (int i = t0; i < samples.Length; i++)
            if (Math.Abs(samples[i]) > 0.05f * peak) return (double)(i - t0) / Rate;
        // Reached when no sample after the note-on passes the threshold, as with a key the kit
        // leaves silent; its hits then keep their tick times.
        return 0;
    }

    public static float[] ReadMono(string path)
    {
        using var r = AudioFileReader.Open(path);
        return ReadMono(r);
    }

    /// <summary>Everything a reader gives, mixed down to mono.</summary>
    public static float[] ReadMono(AudioFileReader r)
    {
        var all = new List<float>();
        var buf = new float[4096 * r.Channels];
        int n;
        // The count is used as frames, not single samples, which is why the buffer holds 4096
        // times the number of channels.
        while ((n = r.Read(buf)) > 0)
            for (int f = 0; f < n; f++)
            {
                float s = 0;
                for (int c = 0; c < r.Channels; c++) s += buf[f * r.Channels + c];
                all.Add(s / r.Channels);
            }
        return all.ToArray();
    }

    internal static void Normalise(float[] x, float peak)
    {
        // The tiny starting value avoids a division by zero, so a silent buffer stays silent. A
        // peak of 0.45 raised to 0.9 gives a gain of 2.
        float m = 1e-9f;
        foreach (var v in x) m = Math.Max(m, Math.Abs(v));
        float g = peak / m;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }
}

/// <summary>A WAV file and the true drum hits in it (kind null for toms: onsets of no kind).</summary>
internal sealed class TruthTrack
{
    public required string Name { get; init; }
    public required string Wav { get; init; }
    public required List<(BeatKind? Kind, double Time)> Hits { get; init; }
    public double Seconds { get; init; }
    /// <summary>The lame setting its MP3 is coded with.</summary>
    public string Lame { get; init; } = "-V 2";

    public static TruthTrack Load(string name, string wav, string truth)
    {
        var hits = File.ReadAllLines(truth).Where(l => l.Length > 0).Select(l =>
        {
            var p = l.Split(' ');
            return (MixSet.KindOf(int.Parse(p[1], CultureInfo.InvariantCulture)), double.Parse(p[0], CultureInfo.InvariantCulture));
        }).ToList();
        // Length follows from the file size, assuming a 44-byte header and 16-bit mono samples at
        // MixSet.Rate: 2116844 bytes are 24 s.
        return new TruthTrack { Name = name, Wav = wav, Hits = hits, Seconds = (new FileInfo(wav).Length - 44) / 2.0 / MixSet.Rate };
    }
}

/// <summary>Fourth-order Butterworth high- or low-pass (two cascaded biquads), applied in place.</summary>
internal static class Biquad
{
    /// <summary>
    /// The cutoff is in the same unit as rate and must lie between 0 and half of it. The second
    /// pass filters the output of the first; at the cutoff their gains multiply to 0.541 * 1.307 =
    /// 0.707, or -3 dB.
    /// </summary>
    public static void Filter(float[] x, int rate, double cutoff, bool highPass)
    {
        // Q of the two sections of a 4th-order Butterworth.
        foreach (double q in new[] { 0.54119610, 1.3065630 })
        {
            double w = 2 * Math.PI * cutoff / rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            // The low-pass coefficients leave a constant signal unchanged, while the high-pass
            // ones sum to zero and remove it.
            double b0 = highPass ? (1 + c) / 2 : (1 - c) / 2, b1 = highPass ? -(1 + c) : 1 - c, b2 = b0;
            double a0 = 1 + alpha, a1 = -2 * c, a2 = 1 - alpha;
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double y = (b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2) / a0;
                // Must run before x[i] is overwritten, since x1 needs the input sample. The
                // history is kept in double precision, so rounding to float does not feed back
                // into the filter.
                x2 = x1; x1 = x[i]; y2 = y1; y1 = y;
                x[i] = (float)y;
            }
        }
    }
}
