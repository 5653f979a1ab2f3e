/*
 * Turns a style and a seed into a time-sorted list of note events with its section plan, which the
 * charts are later built from. Compose makes one instance per song and Build drives it: Structure
 * picks the sections, then for each section the drum, bass, chord, arpeggio and lead methods write
 * their events through Add into one shared list. Pitches are scale degrees that Pitch turns into
 * MIDI numbers. The parts share a single random generator, so the order in which they run and the
 * number of draws each makes are part of the result. The composition object must exist before any
 * part runs, because Add takes its times from it.
 */
namespace ZV.ContentForge.Music;

/// <summary>Writes a whole song (drums, bass, chords, arpeggio, lead) from a style and a seed.</summary>
public sealed class Composer
{
    private readonly SongStyle _s;
    private readonly Rng _rng;
    /// <summary>
    /// Events pile up here part by part and are out of time order until Build sorts them at the
    /// end.
    /// </summary>
    private readonly List<Ev> _ev = new();
    /// <summary>
    /// Null until Build has the section plan; Add reads the step length and bar times from it.
    /// </summary>
    private Composition _c = null!;
    /// <summary>
    /// One phrase per section kind, filled by Phrase on first use. Steps and lengths are in
    /// sixteenths of a bar, and deg is a scale degree rather than a MIDI pitch.
    /// </summary>
    private readonly Dictionary<SectionKind, List<(int bar, int step, int len, int deg, bool run)>> _melodies = new();

    private Composer(SongStyle style, ulong seed)
    {
        _s = style;
        _rng = new Rng(seed);
    }

    public static Composition Compose(SongStyle style, ulong seed) => new Composer(style, seed).Build();

    /// <summary>
    /// Tempos from 100 up to but not including 145 are neither Fast nor Slow and take the middle
    /// choice wherever these two are tested.
    /// </summary>
    private bool Fast => _s.Bpm >= 145;
    private bool Slow => _s.Bpm < 100;

    private Composition Build()
    {
        var plan = Structure();
        var spans = new List<SectionSpan>();
        int bar = 0;
        foreach (var (kind, bars) in plan)
        {
            spans.Add(new SectionSpan(kind, bar, bars));
            bar += bars;
        }
        // Made before the loop because each part needs it for timing; the event list it is given
        // is still empty at this point.
        _c = new Composition { Style = _s, Sections = spans, Events = _ev };
        for (int i = 0; i < spans.Count; i++)
        {
            var sp = spans[i];
            bool last = i == spans.Count - 1;
            // Parts draw from the same generator in this order, so swapping two calls or adding a
            // draw in one part changes what the later parts and sections play.
            Drums(sp, last, i == 0);
            Bass(sp, last);
            Chords(sp, last);
            if (_s.Arp) Arp(sp, last);
            Lead(sp, last);
        }
        // Ties in time fall back to the instrument. The sort is not stable, so notes of one chord,
        // equal in both, may come out in any order.
        _ev.Sort((a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Inst.CompareTo(b.Inst));
        return _c;
    }

    /// <summary>
    /// Lengths are multiples of four bars, matching the four-bar phrases of Lead. Each plan opens
    /// with an intro and closes with an outro, which ChordDegree relies on to end the song on the
    /// root.
    /// </summary>
    private List<(SectionKind, int)> Structure()
    {
        var I = SectionKind.Intro; var V = SectionKind.Verse; var C = SectionKind.Chorus; var B = SectionKind.Bridge; var O = SectionKind.Outro;
        if (Slow) return new() { (I, 4), (V, 8), (C, 8), (V, 8), (C, 8), (B, 4), (C, 8), (O, 4) };
        if (Fast) return new() { (I, 4), (V, 8), (C, 8), (V, 8), (C, 8), (B, 8), (C, 8), (C, 8), (O, 4) };
        return new() { (I, 4), (V, 8), (C, 8), (V, 8), (C, 8), (B, 8), (C, 8), (O, 4) };
    }

    // ---- harmony helpers ----
    private int[] Prog(SectionKind k) => k switch
    {
        SectionKind.Chorus => _s.ChorusProg,
        SectionKind.Bridge => _s.BridgeProg,
        _ => _s.VerseProg,
    };

    /// <summary>
    /// Repeats the progression through the section, so it must not be empty. The outro's last bar
    /// ignores it and returns degree 0, which brings bass and chords home together.
    /// </summary>
    private int ChordDegree(SectionSpan sp, int barInSection)
    {
        var p = Prog(sp.Kind);
        if (sp.Kind == SectionKind.Outro && barInSection == sp.Bars - 1) return 0;
        return p[barInSection % p.Length];
    }

    /// <summary>MIDI pitch of a scale degree counted from the root (degrees may be negative or above 7).</summary>
    private int Pitch(int degree, int baseMidi)
    {
        // Floor rather than plain integer division keeps negative degrees right: -1 gives octave
        // -1 and d 6, the seventh scale note one octave down. Degree 9 gives octave 1 and d 2. The
        // scale must hold at least seven entries.
        int oct = (int)Math.Floor(degree / 7.0);
        int d = degree - oct * 7;
        return baseMidi + oct * 12 + _s.Scale[d];
    }

    private static float SectionGain(SectionKind k) => k switch
    {
        SectionKind.Intro => 0.72f,
        SectionKind.Verse => 0.82f,
        SectionKind.Chorus => 1.0f,
        SectionKind.Bridge => 0.75f,
        _ => 0.85f,
    };

    /// <summary>
    /// Small loudness variation around 1: a draw of 0 gives 0.93 and a draw of 0.5 gives exactly 1.
    /// Each call uses up one random number, so adding or removing a call shifts the later choices
    /// of the song.
    /// </summary>
    private float Human() => 1f + (float)(_rng.NextDouble() - 0.5) * 0.14f;

    /// <summary>
    /// The one way into the event list. The bar is counted within the section and the length in
    /// steps; both become song-wide values here. Loudness is clamped because gain, accent and Human
    /// multiplied together can pass 1.
    /// </summary>
    private void Add(SectionSpan sp, int barInSection, int step, double durSteps, Inst inst, int pitch, float vel, EvFlags flags = EvFlags.None)
    {
        int bar = sp.StartBar + barInSection;
        double t = _c.TimeOf(bar, step);
        double dur = durSteps * _c.StepSeconds;
        _ev.Add(new Ev(t, dur, inst, pitch, Math.Clamp(vel, 0.05f, 1f), sp.Kind, bar, step, flags));
    }

    // ---- drums ----
    private record DrumBar(string Kick, string Snare, string Hat, string Open);

    /// <summary>
    /// Each string has 16 characters, one per step, with x for a hit; Drums indexes all 16, so a
    /// shorter string would throw. In the bridge only House and Reggae have patterns of their own,
    /// and the other grooves share the sparse default at the end.
    /// </summary>
    private DrumBar Pattern(SectionKind k)
    {
        bool half = k == SectionKind.Bridge;
        return (_s.Groove, half) switch
        {
            (Groove.Rock, false) => new("x.....x.x.......", "....x.......x...", "x.x.x.x.x.x.x.x.", k == SectionKind.Chorus ? "..............x." : "................"),
            (Groove.Punk, false) => new("x...x...x...x...", "..x...x...x...x.", "x.x.x.x.x.x.x.x.", "................"),
            (Groove.Metal, false) => k == SectionKind.Chorus
                ? new("x.x.x.x.x.x.x.x.", "....x.......x...", "x...x...x...x...", "................")
                : new("x..x..x.x.......", "....x.......x...", "x.x.x.x.x.x.x.x.", "................"),
            (Groove.Synthwave, false) => new("x.......x.......", "....x.......x...", "xxxxxxxxxxxxxxxx", "......x.......x."),
            (Groove.Funk, false) => new("x..x..x...x..x..", "....x..x.x..x...", "xxxxxxxxxxxxxxxx", "..............x."),
            (Groove.House, false) => new("x...x...x...x...", "....x.......x...", "x.x.x.x.x.x.x.x.", "..x...x...x...x."),
            (Groove.Ballad, false) => new("x.........x.....", "....x.......x...", "x.x.x.x.x.x.x.x.", "................"),
            (Groove.Chip, false) => new("x.....x...x.....", "....x.......x...", "x.x.x.x.x.x.x.x.", "................"),
            (Groove.Reggae, false) => new("........x.......", "........x.......", "x.x.x.x.x.x.x.x.", "..............x."),
            (Groove.Dnb, false) => new("x.........x.....", "....x.......x...", "x.x.x.x.x.x.x.x.", "......x........."),
            (Groove.House, true) => new("x...x...x...x...", "................", "..x...x...x...x.", "................"),
            (Groove.Reggae, true) => new("........x.......", "........x.......", "x...x...x...x...", "................"),
            _ => new("x...............", "........x.......", "x...x...x...x...", "................"),
        };
    }

    private void Drums(SectionSpan sp, bool lastSection, bool firstSection)
    {
        float g = SectionGain(sp.Kind);
        var snareInst = _s.Groove == Groove.House ? Inst.Clap : Inst.Snare;
        for (int b = 0; b < sp.Bars; b++)
        {
            // The last bar of a section leads into the next one with a fill, except in the last
            // section, where nothing follows and the bar becomes a single closing hit.
            bool fillBar = !lastSection && b == sp.Bars - 1;
            bool finalBar = lastSection && b == sp.Bars - 1;
            if (finalBar)
            {
                Add(sp, b, 0, 16, Inst.Crash, 0, 1f, EvFlags.FinalHit | EvFlags.Accent);
                Add(sp, b, 0, 4, Inst.Kick, 0, 1f, EvFlags.FinalHit);
                continue;
            }
            // For the first half of the opening section only the kick on step 0 and the closed hat
            // play, so the beat builds up.
            bool introSparse = firstSection && b < sp.Bars / 2;
            var p = Pattern(sp.Kind);
            // First step of the fill: the last half of the bar after a chorus or bridge, the last
            // quarter elsewhere. The value 16 means no fill, since no step reaches it.
            int fillFrom = fillBar ? (sp.Kind == SectionKind.Chorus || sp.Kind == SectionKind.Bridge ? 8 : 12) : 16;
            for (int st = 0; st < 16; st++)
            {
                bool onBeat = st % 4 == 0;
                float acc = onBeat ? 1f : (st % 2 == 0 ? 0.82f : 0.62f);
                if (st < fillFrom)
                {
                    if (p.Kick[st] == 'x' && !(introSparse && st != 0)) Add(sp, b, st, 2, Inst.Kick, 0, g * acc * Human());
                    if (p.Snare[st] == 'x' && !introSparse) Add(sp, b, st, 2, snareInst, 0, g * 0.95f * Human());
                    // An open hat takes the place of the closed one on its step. While the intro
                    // is sparse the test fails, and the closed hat may play there instead.
                    if (p.Open[st] == 'x' && !introSparse) Add(sp, b, st, 4, Inst.HatOpen, 0, g * 0.6f * Human());
                    else if (p.Hat[st] == 'x') Add(sp, b, st, 1, Inst.HatClosed, 0, g * 0.55f * acc * Human());
                }
                else
                {
                    int i = st - fillFrom, n = 16 - fillFrom;
                    // Climbs from 0.55 at the start of the fill to 1 at its end; a four-step fill
                    // gives 0.55, 0.7, 0.85 and 1. The Max guards the division for a one-step
                    // fill.
                    float ramp = 0.55f + 0.45f * i / Math.Max(1, n - 1);
                    // In these grooves toms take the even steps in the second half of the fill. An
                    // eight-step fill has them on steps 12 and 14 with pitches 0 and 1, while
                    // steps 13 and 15 stay on the snare unless the song is Fast.
                    bool toms = _s.Groove is Groove.Rock or Groove.Metal or Groove.Punk or Groove.Ballad or Groove.Dnb;
                    if (toms && i >= n / 2 && st % 2 == 0)
                        Add(sp, b, st, 2, Inst.Tom, Math.Min(2, (i - n / 2) / 2), ramp * g, EvFlags.Fill);
                    else if (Fast ? st % 2 == 0 : true)
                        Add(sp, b, st, 1, snareInst == Inst.Clap ? Inst.Snare : Inst.Snare, 0, ramp * g * 0.9f, EvFlags.Fill);
                    // The kick stops with the pattern at fillFrom, so one hit is put back under
                    // the start of the fill.
                    if (st == fillFrom) Add(sp, b, st, 2, Inst.Kick, 0, g);
                }
            }
            // Charter looks these crashes up by time: one on a chorus's first bar gives its
            // strongest attribute, and one elsewhere, such as the chorus's fifth bar, gives a
            // splash.
            bool crash = (b == 0 && sp.Kind != SectionKind.Intro) || (sp.Kind == SectionKind.Chorus && b == 4);
            if (crash) Add(sp, b, 0, 16, Inst.Crash, 0, g * 0.9f, EvFlags.SectionStart | EvFlags.Accent);
        }
    }

    // ---- bass ----
    private void Bass(SectionSpan sp, bool lastSection)
    {
        // The or belongs to the pattern after is, so both grooves skip the bass in the intro only
        // and keep it in other sections.
        if (sp.Kind == SectionKind.Intro && _s.Groove is Groove.Ballad or Groove.Synthwave) return;
        int baseMidi = _s.Root - 12;
        float g = SectionGain(sp.Kind) * 0.9f;
        for (int b = 0; b < sp.Bars; b++)
        {
            int deg = ChordDegree(sp, b);
            int root = Pitch(deg, baseMidi);
            if (lastSection && b == sp.Bars - 1)
            {
                Add(sp, b, 0, 14, Inst.Bass, root, 1f, EvFlags.FinalHit);
                continue;
            }
            bool fill = !lastSection && b == sp.Bars - 1;
            switch (_s.Bass)
            {
                case BassStyle.Eighths:
                    for (int st = 0; st < 16; st += 2)
                    {
                        // In a fill bar the last two eighths climb through the chord's third and
                        // fifth towards the next section.
                        int p = fill && st >= 12 ? Pitch(deg + (st == 12 ? 2 : 4), baseMidi) : root;
                        Add(sp, b, st, 1.7, Inst.Bass, p, g * (st % 4 == 0 ? 1f : 0.85f) * Human());
                    }
                    break;
                case BassStyle.Octaves:
                    for (int st = 0; st < 16; st += 2)
                        Add(sp, b, st, 1.6, Inst.Bass, root + (st % 4 == 2 ? 12 : 0), g * Human());
                    break;
                case BassStyle.Funk:
                    {
                        (int st, int len, int off)[] hits = { (0, 2, 0), (3, 1, 12), (6, 2, 0), (8, 1, 10), (10, 2, 7), (13, 1, 12), (14, 2, 3) };
                        foreach (var h in hits)
                            Add(sp, b, h.st, h.len - 0.2, Inst.Bass, root + h.off, g * (h.st % 4 == 0 ? 1f : 0.8f) * Human());
                        break;
                    }
                case BassStyle.Half:
                    Add(sp, b, 0, 7.5, Inst.Bass, root, g);
                    // Plays the fifth an octave lower unless that lands more than two semitones
                    // under baseMidi. A fifth 7 above the base would fall to 5 below it and stays
                    // up; one 12 above drops to the base itself.
                    Add(sp, b, 8, 5.5, Inst.Bass, Pitch(deg + 4, baseMidi) - 12 < baseMidi - 2 ? Pitch(deg + 4, baseMidi) : Pitch(deg + 4, baseMidi) - 12, g * 0.9f);
                    Add(sp, b, 14, 1.8, Inst.Bass, Pitch(deg + 2, baseMidi), g * 0.75f);
                    break;
                case BassStyle.Reggae:
                    Add(sp, b, 0, 3, Inst.Bass, root, g);
                    Add(sp, b, 4, 1.5, Inst.Bass, Pitch(deg + 2, baseMidi), g * 0.85f);
                    Add(sp, b, 6, 1.5, Inst.Bass, Pitch(deg + 4, baseMidi), g * 0.85f);
                    Add(sp, b, 10, 4, Inst.Bass, root, g * 0.9f);
                    break;
                case BassStyle.Offbeat:
                    for (int st = 2; st < 16; st += 4) Add(sp, b, st, 1.6, Inst.Bass, root, g * Human());
                    // A short octave note on the last step pushes into the next bar, in choruses
                    // only.
                    if (sp.Kind == SectionKind.Chorus) Add(sp, b, 15, 0.9, Inst.Bass, root + 12, g * 0.7f);
                    break;
                case BassStyle.Sub:
                    Add(sp, b, 0, 9.5, Inst.Bass, root, g);
                    Add(sp, b, 10, 5.5, Inst.Bass, root, g * 0.9f);
                    break;
            }
        }
    }

    // ---- chords ----
    private int[] Voicing(int deg)
    {
        // Stacks every other scale degree into a triad, then folds each note into Root + 7 to Root
        // + 19. That span is wider than an octave, so a note moved by 12 cannot jump past the
        // other edge: Root + 20 becomes Root + 8.
        int baseMidi = _s.Root + 12;
        var notes = new[] { Pitch(deg, baseMidi), Pitch(deg + 2, baseMidi), Pitch(deg + 4, baseMidi) };
        // keep the voicing near the key centre so changes move little
        for (int i = 0; i < 3; i++)
        {
            while (notes[i] > _s.Root + 19) notes[i] -= 12;
            while (notes[i] < _s.Root + 7) notes[i] += 12;
        }
        // Folding can change the order of the notes, and Arp counts on v[0] being the lowest when
        // it builds its pattern.
        Array.Sort(notes);
        return notes;
    }

    private void Chords(SectionSpan sp, bool lastSection)
    {
        float g = SectionGain(sp.Kind);
        for (int b = 0; b < sp.Bars; b++)
        {
            int deg = ChordDegree(sp, b);
            var v = Voicing(deg);
            bool finalBar = lastSection && b == sp.Bars - 1;
            switch (_s.Chords)
            {
                case ChordStyle.Pad:
                case ChordStyle.Keys:
                    {
                        // Slightly under a full bar, so a pad lets go before the next chord
                        // starts; the final one rings for the whole bar.
                        double len = finalBar ? 16 : 15.6;
                        if (_s.Chords == ChordStyle.Keys && !finalBar)
                        {
                            foreach (var n in v) Add(sp, b, 0, 7.6, Inst.Chord, n, g * 0.9f);
                            foreach (var n in v) Add(sp, b, 8, 7.6, Inst.Chord, n, g * 0.75f);
                        }
                        else foreach (var n in v) Add(sp, b, 0, len, Inst.Chord, n, g);
                        break;
                    }
                case ChordStyle.Power:
                    {
                        // Root, fifth and octave, without a third. Only the root is folded, to
                        // Root + 5 at most, which keeps the shape of the chord intact.
                        int r = Pitch(deg, _s.Root);
                        while (r > _s.Root + 5) r -= 12;
                        int[] pc = { r, r + 7, r + 12 };
                        // Held chords in the bridge, the final bar and the odd-counted bars of a
                        // chorus; the remaining bars repeat the chord in eighths, so a chorus
                        // alternates between the two.
                        if (finalBar || sp.Kind == SectionKind.Bridge || (sp.Kind == SectionKind.Chorus && b % 2 == 1))
                        {
                            foreach (var n in pc) Add(sp, b, 0, finalBar ? 16 : 7.8, Inst.Chord, n, g);
                            if (!finalBar) foreach (var n in pc) Add(sp, b, 8, 7.8, Inst.Chord, n, g * 0.9f);
                        }
                        else
                        {
                            for (int st = 0; st < 16; st += 2)
                                foreach (var n in pc) Add(sp, b, st, 1.2, Inst.Chord, n, g * (st % 4 == 0 ? 0.95f : 0.75f));
                        }
                        break;
                    }
                case ChordStyle.Stabs:
                    {
                        int[] steps = _s.Groove == Groove.House ? new[] { 2, 6, 10, 14 } : new[] { 0, 3, 6, 10, 12 };
                        if (finalBar) steps = new[] { 0 };
                        foreach (var st in steps) foreach (var n in v) Add(sp, b, st, finalBar ? 8 : 1.5, Inst.Chord, n, g * 0.85f);
                        break;
                    }
                case ChordStyle.Skank:
                    {
                        int[] steps = finalBar ? new[] { 0 } : new[] { 4, 12 };
                        // The chorus moves from two hits a bar to four, each halfway between
                        // beats.
                        if (!finalBar && sp.Kind == SectionKind.Chorus) steps = new[] { 2, 6, 10, 14 };
                        foreach (var st in steps) foreach (var n in v) Add(sp, b, st, finalBar ? 8 : 1.4, Inst.Chord, n + 12, g * 0.8f);
                        break;
                    }
            }
        }
    }

    private void Arp(SectionSpan sp, bool lastSection)
    {
        // Silent in the bridge, and below in the song's last bar, so the closing chord stands
        // alone. In bars without a lead, such as the intro, Charter prefers this part as its
        // source of notes.
        if (sp.Kind == SectionKind.Bridge) return;
        float g = SectionGain(sp.Kind) * 0.7f;
        // Fast songs get four notes a bar instead of eight. The index restarts with each bar, so
        // they only ever reach the first four entries of seq.
        int stepLen = Fast ? 4 : 2;
        for (int b = 0; b < sp.Bars; b++)
        {
            if (lastSection && b == sp.Bars - 1) break;
            var v = Voicing(ChordDegree(sp, b));
            int[] seq = { v[0], v[1], v[2], v[0] + 12, v[1] + 12, v[2], v[1], v[0] + 12 };
            for (int st = 0, i = 0; st < 16; st += stepLen, i++)
                Add(sp, b, st, stepLen * 0.8, Inst.Arp, seq[i % seq.Length] + 12, g * (st % 4 == 0 ? 1f : 0.8f));
        }
    }

    // ---- lead ----
    private static readonly (int st, int len)[][] Sparse =
    {
        new[] { (0, 4), (4, 4), (8, 8) },
        new[] { (0, 6), (6, 2), (8, 4), (12, 4) },
        new[] { (0, 8), (8, 4), (12, 4) },
        new[] { (0, 3), (3, 3), (6, 2), (8, 8) },
    };

    /// <summary>
    /// Pairs of start step and length. The lengths fill the bar without overlap, except that the
    /// last rhythm rests for its first two steps.
    /// </summary>
    private static readonly (int st, int len)[][] Medium =
    {
        new[] { (0, 2), (2, 2), (4, 4), (8, 2), (10, 2), (12, 4) },
        new[] { (0, 3), (3, 3), (6, 2), (8, 4), (12, 2), (14, 2) },
        new[] { (0, 2), (2, 2), (4, 2), (6, 2), (8, 8) },
        new[] { (2, 2), (4, 2), (6, 2), (8, 4), (12, 4) },
    };

    // Dense bars: the single-step notes make runs, which the charts turn into chains.
    private static readonly (int st, int len)[][] Dense =
    {
        new[] { (0, 1), (1, 1), (2, 1), (3, 1), (4, 2), (6, 2), (8, 2), (10, 2), (12, 4) },
        new[] { (0, 2), (2, 2), (4, 1), (5, 1), (6, 1), (7, 1), (8, 4), (12, 2), (14, 2) },
        new[] { (0, 2), (2, 1), (3, 1), (4, 2), (6, 2), (8, 1), (9, 1), (10, 1), (11, 1), (12, 4) },
    };

    /// <summary>
    /// Nothing shorter than two steps, so in fast songs Phrase finds runs by neighbouring two-step
    /// notes instead of single-step ones.
    /// </summary>
    private static readonly (int st, int len)[][] DenseFast =
    {
        new[] { (0, 2), (2, 2), (4, 2), (6, 2), (8, 2), (10, 2), (12, 4) },
        new[] { (0, 4), (4, 2), (6, 2), (8, 2), (10, 2), (12, 2), (14, 2) },
        new[] { (0, 2), (2, 2), (4, 4), (8, 2), (10, 2), (12, 2), (14, 2) },
    };

    // Slow songs carry longer runs so the hardest chart still has something to chase.
    private static readonly (int st, int len)[][] DenseSlow =
    {
        new[] { (0, 1), (1, 1), (2, 1), (3, 1), (4, 1), (5, 1), (6, 1), (7, 1), (8, 2), (10, 2), (12, 4) },
        new[] { (0, 2), (2, 2), (4, 2), (6, 1), (7, 1), (8, 1), (9, 1), (10, 1), (11, 1), (12, 2), (14, 2) },
    };

    /// <summary>
    /// Draws once to pick a rhythm. It hands back the table's own array, not a copy, which lets
    /// Phrase compare the result with DenseSlow[0] by reference; the arrays must therefore not be
    /// changed.
    /// </summary>
    private (int st, int len)[] BarRhythm(int level)
    {
        var set = level switch
        {
            0 => Sparse,
            1 => Medium,
            3 => DenseSlow,
            _ => Fast ? DenseFast : Dense,
        };
        return set[_rng.Range(0, set.Length)];
    }

    /// <summary>A four-bar phrase for a section kind, written once so every chorus sings the same tune.</summary>
    private List<(int bar, int step, int len, int deg, bool run)> Phrase(SectionKind kind)
    {
        // A cached phrase costs no random numbers, so only the first section of a kind draws for
        // its tune.
        if (_melodies.TryGetValue(kind, out var m)) return m;
        m = new();
        int level = kind switch { SectionKind.Chorus => Slow ? 3 : 2, SectionKind.Verse => Slow ? 2 : 1, _ => Slow ? 1 : 0 };
        var prog = Prog(kind);
        // Degree 7 is the root an octave up; the chorus starts two degrees higher.
        int deg = kind == SectionKind.Chorus ? 9 : 7;
        var bars = new (int st, int len)[4][];
        bars[0] = BarRhythm(level);
        // Outside the chorus the second bar is one level calmer than the first, but not below 0.
        bars[1] = BarRhythm(kind == SectionKind.Chorus ? level : Math.Max(0, level - 1));
        // a slow chorus always carries the long run somewhere, or its hardest chart has nothing to chase
        if (level == 3 && bars[0] != DenseSlow[0] && bars[1] != DenseSlow[0]) bars[1] = DenseSlow[0];
        // The third bar repeats the rhythm only. Its pitches carry on from where the second bar
        // stopped.
        bars[2] = bars[0];
        bars[3] = BarRhythm(0);
        for (int b = 0; b < 4; b++)
        {
            int chord = prog[b % prog.Length];
            var rh = bars[b];
            // Cleared at each bar, so a run that crosses the bar line chooses its direction again.
            int runDir = 0;
            for (int i = 0; i < rh.Length; i++)
            {
                var (st, len) = rh[i];
                // The note right after a single-step note also belongs to the run and gives it a
                // landing: single steps on 0 to 3 followed by a note on 4 make five run notes. In
                // fast songs a two-step note counts when a neighbour is two steps long too.
                bool inRun = Fast ? (level >= 2 && len == 2 && (i > 0 && rh[i - 1].len == 2 || i + 1 < rh.Length && rh[i + 1].len == 2))
                                  : len == 1 || (i > 0 && rh[i - 1].len == 1 && rh[i - 1].st + 1 == st);
                if (inRun)
                {
                    // A run keeps one direction to its end. It starts downwards above degree 10,
                    // upwards below 6 and at random in between, which leaves it room before the
                    // clamp.
                    if (runDir == 0) runDir = deg > 10 ? -1 : deg < 6 ? 1 : (_rng.Chance(0.5) ? 1 : -1);
                    deg += runDir;
                }
                else
                {
                    runDir = 0;
                    // Steps 0 and 8 settle on the chord. Other notes wander from the last degree,
                    // with single-degree moves listed twice to make them likelier than leaps.
                    if (st % 8 == 0) deg = NearestChordTone(deg, chord);
                    else
                    {
                        int[] moves = { -2, -1, -1, 1, 1, 2, 0, 3 };
                        deg += moves[_rng.Range(0, moves.Length)];
                    }
                }
                // Keeps the tune singable, between degrees 3 and 14. A run going up from 10
                // reaches 14 after four notes and then repeats it.
                deg = Math.Clamp(deg, 3, 14);
                m.Add((b, st, len, deg, inRun));
            }
        }
        // cadence: the phrase ends on a chord tone near the root
        var lastN = m[^1];
        m[^1] = lastN with { deg = NearestChordTone(7, prog[3 % prog.Length]) };
        _melodies[kind] = m;
        return m;
    }

    /// <summary>
    /// Nine neighbouring degrees cover each place in the scale, so a tone is always found. Only a
    /// strictly smaller distance wins, so ties go to the lower degree: from 7 over chord 4, both 6
    /// and 8 fit and 6 is returned.
    /// </summary>
    private static int NearestChordTone(int deg, int chord)
    {
        int best = deg, bestDist = int.MaxValue;
        for (int cand = deg - 4; cand <= deg + 4; cand++)
        {
            // The second modulo makes negative differences positive: degree 3 against chord 4
            // gives -1, then 6.
            int rel = ((cand - chord) % 7 + 7) % 7;
            if (rel is 0 or 2 or 4)
            {
                int d = Math.Abs(cand - deg);
                if (d < bestDist) { best = cand; bestDist = d; }
            }
        }
        return best;
    }

    private void Lead(SectionSpan sp, bool lastSection)
    {
        // With no lead here, Charter builds the intro's notes from the accompaniment.
        if (sp.Kind == SectionKind.Intro) return;
        int baseMidi = _s.Root + 12;
        float g = SectionGain(sp.Kind);
        var phrase = Phrase(sp.Kind == SectionKind.Outro ? SectionKind.Bridge : sp.Kind);
        for (int rep = 0; rep * 4 < sp.Bars; rep++)
        {
            bool lastRep = (rep + 1) * 4 >= sp.Bars;
            foreach (var n in phrase)
            {
                int b = rep * 4 + n.bar;
                if (b >= sp.Bars) break;
                // The song's last bar is left out of the phrase, as the closing note below takes
                // its place.
                if (lastSection && b == sp.Bars - 1) continue;
                // Worked on as a local value because the phrase is shared by all sections of its
                // kind. The drop that follows applies to the whole last bar of the final repeat,
                // and not in a section of only four bars.
                int deg = n.deg;
                // the second half answers the first: ends lower, on the root
                if (lastRep && rep > 0 && n.bar == 3) deg = Math.Max(3, deg - 2);
                // The trimmed length also decides which notes Charter can hold. A six-step note
                // sounds for 5.52 steps, under the six steps the two easier charts ask for but
                // over the four of the hardest; an eight-step note passes in all three.
                double len = n.len * 0.92;
                if (n.bar == 3 && n.step >= 8) len = n.len * 0.97;
                var flags = EvFlags.None;
                // Charter groups neighbouring notes with this flag into chains, and two of its
                // levels accept them even off their grid.
                if (n.run) flags |= EvFlags.Run;
                // Raises the note's priority when Charter thins the tune, so starts of two-bar
                // units tend to survive.
                if (n.step == 0 && (n.bar == 0 || n.bar == 2)) flags |= EvFlags.PhraseStart;
                if (n.step == 0 && sp.Kind == SectionKind.Chorus) flags |= EvFlags.Accent;
                float vel = g * (n.step % 4 == 0 ? 1f : n.step % 2 == 1 ? 1.02f : 0.93f) * Human();
                Add(sp, b, n.step, len, Inst.Lead, Pitch(deg, baseMidi), vel, flags);
            }
        }
        // The closing note is the root an octave up, on the first step of the last bar with the
        // crash. FinalHit exempts it from Charter's grid test and gives it the strongest
        // attribute.
        if (lastSection)
            Add(sp, sp.Bars - 1, 0, 14, Inst.Lead, Pitch(7, baseMidi), 0.95f, EvFlags.FinalHit | EvFlags.PhraseStart);
    }
}
