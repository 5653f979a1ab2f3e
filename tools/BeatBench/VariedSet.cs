/*
 * Builds the training and held-out songs on disk and returns them as truth tracks. Build describes
 * the songs from their indexes, renders those whose files are missing in parallel, and loads the
 * results back. Render has Compose write the notes, makes drum and accompaniment stems, alters the
 * drums together with their true times, then mixes and masters to a WAV and a truth file. Describe
 * and Render seed separate Randoms from the song's seed, and the helpers draw from the Random they
 * are given, so the order and number of draws decide what a song sounds like.
 */
using System.Collections.Concurrent;
using System.Globalization;
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Tests.BeatDetection;

namespace ZV.BeatBench;

/// <summary>Where one song's drums come from: a sound font's kit, or the synthesised kit (Font null).</summary>
internal sealed record DrumSource(string? Font, int Kit)
{
    public string Label => Font == null ? "synth" : $"{Path.GetFileNameWithoutExtension(Font)}:{Kit}";
}

/// <summary>
/// Varied songs for training and for a held-out measure: random grooves (ghost notes, flams, double kicks, crash
/// washes, fills) at 60-220 BPM, drums from a random kit, accompaniment from a random sound font, each rendered
/// alone by FluidSynth (or synthesised: kicks, snares, claps, hats, cymbals and toms from oscillators, noise and
/// envelopes with random parameters), then pitch and decay changes and reverb on the drums, the drums mixed
/// -6 to +12 dB against the accompaniment, EQ, compression, a noise bed, a random master level and, on the
/// MP3 side, a random lame setting. Only the sound fonts Debian packages and the synthesiser are used.
/// Training draws from FluidR3_GM (every kit), TimGM6mb (every kit but Power), OPL-3 and the synthesiser;
/// the held-out songs use MuseScore General (every kit and its instruments: a source left out) and TimGM6mb's
/// Power kit (a kit left out), and come again with the drums 6 dB lower. Deterministic from the song's seed.
/// </summary>
internal static class VariedSet
{
    public const string MuseScore = "/usr/share/sounds/sf3/MuseScore_General.sf3";
    public const string Opl3 = "/usr/share/sounds/sf2/OPL-3_FM_128M.sf2";

    /// <summary>
    /// Three of the 18 entries are the synthesiser, so a training song gets it one time in six.
    /// Reordering or resizing the list changes the drums that existing seeds select.
    /// </summary>
    private static readonly DrumSource[] TrainDrums =
    {
        new(MixSet.FluidR3, 0), new(MixSet.FluidR3, 8), new(MixSet.FluidR3, 16), new(MixSet.FluidR3, 24),
        new(MixSet.FluidR3, 25), new(MixSet.FluidR3, 32), new(MixSet.FluidR3, 40), new(MixSet.FluidR3, 48),
        new(MixSet.TimGm, 0), new(MixSet.TimGm, 8), new(MixSet.TimGm, 24), new(MixSet.TimGm, 25),
        new(MixSet.TimGm, 32), new(MixSet.TimGm, 40), new(Opl3, 0), new(null, 0), new(null, 0), new(null, 0),
    };
    private static readonly string[] TrainFonts = { MixSet.FluidR3, MixSet.TimGm, Opl3 };
    /// <summary>
    /// Taken in turn by index rather than drawn, so eight held-out songs cover the whole list once.
    /// The last entry, TimGm kit 16, is the one absent from TrainDrums.
    /// </summary>
    private static readonly DrumSource[] HeldDrums =
    {
        new(MuseScore, 0), new(MuseScore, 8), new(MuseScore, 16), new(MuseScore, 24), new(MuseScore, 25),
        new(MuseScore, 32), new(MuseScore, 40), new(MixSet.TimGm, 16),
    };

    private static readonly string[] Families = { "rock", "metal", "funk", "electronic", "halftime", "reggae", "jazz", "punk", "hiphop", "pop" };
    private static readonly string[] LameSettings = { "-V 2", "-V 4", "-V 6", "-b 96", "-b 128", "-b 192" };

    /// <summary>What a song is, drawn from its seed before anything is rendered.</summary>
    internal sealed record Song(string Name, bool HeldOut, int Seed, string Family, int Bpm, DrumSource Drums, string Accompaniment,
        double DrumLevelDb, string Lame);

    /// <summary>
    /// Held-out indexes are shifted by 1 &lt;&lt; 20 so that they do not share seeds with training
    /// songs of the same index. Training index 0 stays 0 through the mixing and gets seed 0.
    /// </summary>
    public static Song Describe(int index, bool heldOut)
    {
        // Mixed, so that neighbouring songs draw unrelated numbers (seeds in a row give related first draws).
        ulong z = (ulong)(index + (heldOut ? 1 << 20 : 0)) * 0x9E3779B97F4A7C15UL;
        // The multiplications rely on ulong wrap-around; the shifts fold high bits back into the
        // low ones that the seed keeps.
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        // Masking to 31 bits keeps the seed within the non-negative int range.
        int seed = (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
        var rng = new Random(seed);
        string family = Families[rng.Next(Families.Length)];
        // Next(161) returns 0 to 160, which gives 60 to 220 BPM inclusive.
        int bpm = 60 + rng.Next(161);
        var drums = heldOut ? HeldDrums[index % HeldDrums.Length] : TrainDrums[rng.Next(TrainDrums.Length)];
        string acc = heldOut ? MuseScore : TrainFonts[rng.Next(TrainFonts.Length)];
        double level = -6 + 18 * rng.NextDouble();
        string lame = LameSettings[rng.Next(LameSettings.Length)];
        // The index makes the name unique within its set. Build uses the name as file stem and
        // dictionary key, so two songs must not share one.
        return new Song($"{(heldOut ? "held" : "train")}-{index:00}-{family}-{bpm}", heldOut, seed, family, bpm, drums, acc, level, lame);
    }

    /// <summary>Renders (or reuses) the set: "train", "held-out" and "held-out, drums 6 dB lower".</summary>
    public static List<(string Title, List<TruthTrack> Tracks)> Build(string dir, int trainSongs, int heldSongs, double seconds, bool force)
    {
        Directory.CreateDirectory(dir);
        var songs = Enumerable.Range(0, trainSongs).Select(i => Describe(i, false))
            .Concat(Enumerable.Range(0, heldSongs).Select(i => Describe(i, true))).ToList();
        // Songs on several threads may need the same latency. GetOrAdd can create a spare Lazy,
        // but only the stored one is evaluated, so each font, kit and key is measured once and
        // other threads wait for it.
        var latency = new ConcurrentDictionary<(string, int, int), Lazy<double>>();
        // Songs finish in any order, so results are kept by name and the lists returned below are
        // read out in the order of songs.
        var done = new ConcurrentDictionary<string, List<TruthTrack>>();
        Parallel.ForEach(songs, new ParallelOptions { MaxDegreeOfParallelism = 6 }, song =>
        {
            var names = song.HeldOut ? new[] { song.Name, song.Name + "-6dB" } : new[] { song.Name };
            // One missing file renders the song again, both levels included. Files are matched by
            // name alone, so after changing seconds or the rendering code, pass force to replace
            // them.
            if (force || names.Any(n => !File.Exists(Path.Combine(dir, n + ".wav")) || !File.Exists(Path.Combine(dir, n + ".truth.txt"))))
                Render(dir, song, seconds, latency);
            done[song.Name] = names.Select(n => Load(Path.Combine(dir, n), song)).ToList();
        });
        File.WriteAllLines(Path.Combine(dir, "songs.txt"), songs.Select(s =>
            $"{s.Name}: drums {s.Drums.Label}, accompaniment {Path.GetFileNameWithoutExtension(s.Accompaniment)}, drum level {s.DrumLevelDb:+0.0;-0.0} dB, lame {s.Lame}"));
        // Index 0 is the song at its own level; index 1, the -6dB version, exists for held-out
        // songs only.
        return new List<(string, List<TruthTrack>)>
        {
            ($"Varied training set: {trainSongs} songs of {seconds:0} s (FluidR3_GM, TimGM6mb but its Power kit, OPL-3, synthesised drums)",
                songs.Where(s => !s.HeldOut).Select(s => done[s.Name][0]).ToList()),
            ($"Held-out set: {heldSongs} songs of {seconds:0} s (MuseScore General drums and instruments, TimGM6mb's Power kit)",
                songs.Where(s => s.HeldOut).Select(s => done[s.Name][0]).ToList()),
            ("Held-out set, drums 6 dB lower", songs.Where(s => s.HeldOut).Select(s => done[s.Name][1]).ToList()),
        };
    }

    private static TruthTrack Load(string stem, Song song)
    {
        var t = TruthTrack.Load(Path.GetFileName(stem), stem + ".wav", stem + ".truth.txt");
        // The lame setting is not read from the files, so the loaded track is rebuilt with the one
        // from the song.
        return new TruthTrack { Name = t.Name, Wav = t.Wav, Hits = t.Hits, Seconds = t.Seconds, Lame = song.Lame };
    }

    /// <summary>
    /// Counts is false for a hit that sounds but is left out of the truth file.
    /// </summary>
    private readonly record struct DrumHit(int Tick, int Key, int Velocity, bool Counts);

    private static void Render(string dir, Song song, double seconds, ConcurrentDictionary<(string, int, int), Lazy<double>> latency)
    {
        // The changed seed keeps this sequence from repeating the numbers Describe already drew
        // from song.Seed.
        var rng = new Random(song.Seed ^ 0x5bd1e995);
        var (hits, accNotes, programs) = Compose(song, seconds, rng);
        double Sec(int tick) => MixSet.TickSeconds(tick, song.Bpm);

        // Drums alone.
        float[] drums;
        var times = new List<(int Key, double Time)>();
        if (song.Drums.Font == null)
        {
            // The kit shares rng and draws noise from it while playing, so the effects chosen
            // further down also depend on the hits rendered here.
            var kit = new SynthKit(rng);
            // The extra 3 s leave room for ringing out; the longest synthesised cymbal is capped
            // at 3 s.
            drums = new float[(int)((seconds + 3) * MixSet.Rate)];
            foreach (var h in hits) kit.Play(drums, Sec(h.Tick), h.Key, h.Velocity);
            foreach (var h in hits.Where(h => h.Counts)) times.Add((h.Key, Sec(h.Tick)));
        }
        else
        {
            var style = Probe(song.Name + "-drums", song.Drums.Font, song.Drums.Kit, song.Bpm, -1, -1, -1);
            // Uncounted grace notes are rendered too; only the truth list below leaves them out.
            drums = MixSet.Render(dir, style.Name, style, hits.Select(h => new MidiNote(h.Tick, MixSet.DrumChannel, h.Key, h.Velocity, MixSet.Ppq / 8)).ToList());
            foreach (var h in hits.Where(h => h.Counts))
            {
                var key = (song.Drums.Font, song.Drums.Kit, h.Key);
                // A sampled drum may sound later than its note, so the delay measured for this
                // font, kit and key is added to the true time. Velocity is not part of the key.
                double lat = latency.GetOrAdd(key, k => new Lazy<double>(() => MixSet.MeasureLatency(dir, k.Item1, k.Item2, k.Item3))).Value;
                times.Add((h.Key, Sec(h.Tick) + lat));
            }
        }

        // Pitch (and with it speed: the true times scale too), decay and room of the drums.
        if (rng.NextDouble() < 0.5)
        {
            // The rate lies between 0.92 and 1.08. At 1.08 a hit at 10.8 s moves to 10.0 s, and
            // the latency added above is scaled with it, as it is part of the audio.
            double r = 0.92 + 0.16 * rng.NextDouble();
            drums = Resample(drums, r);
            times = times.Select(t => (t.Key, t.Time / r)).ToList();
        }
        // The times go in as a new list because ShortenDecay sorts its argument. Reverb follows,
        // so that the room's tail is not cut by the fade.
        if (rng.NextDouble() < 0.3) ShortenDecay(drums, times.Select(t => t.Time).ToList(), 0.04 + 0.2 * rng.NextDouble());
        if (rng.NextDouble() < 0.5) Effects.Reverb(drums, 0.6 + 0.8 * rng.NextDouble(), 0.05 + 0.3 * rng.NextDouble());

        // Stays empty when the song has no accompaniment, which Mix takes as drums alone.
        float[] acc = new float[0];
        if (accNotes.Count > 0)
        {
            var style = Probe(song.Name + "-acc", song.Accompaniment, 0, song.Bpm, programs.Bass, programs.Chord, programs.Pad);
            acc = MixSet.Render(dir, style.Name, style, accNotes);
        }
        // File.Delete does nothing for a name that does not exist, so a song without one of the
        // two stems passes as well.
        foreach (var f in new[] { song.Name + "-drums.mid", song.Name + "-acc.mid" }) File.Delete(Path.Combine(dir, f));
        // Random offsets and differing latencies can put hits out of order, so they are sorted
        // before writing.
        times.Sort((a, b) => a.Time.CompareTo(b.Time));
        // The invariant culture keeps a decimal point in the file on any machine.
        var truthLines = times.Select(t => t.Time.ToString("0.00000", CultureInfo.InvariantCulture) + " " + t.Key).ToList();

        // Mastering is drawn once, so the held-out song and its quieter twin differ only in the drum level.
        int masterSeed = rng.Next();
        var levels = song.HeldOut ? new[] { (song.Name, song.DrumLevelDb), (song.Name + "-6dB", song.DrumLevelDb - 6) } : new[] { (song.Name, song.DrumLevelDb) };
        foreach (var (name, db) in levels)
        {
            // Mix returns a new array and leaves both stems unchanged, so the second level starts
            // from the same audio even though Master works in place.
            var mix = Mix(drums, acc, db);
            Master(mix, new Random(masterSeed));
            File.WriteAllBytes(Path.Combine(dir, name + ".wav"), DrumTrackSynth.ToWav(mix, MixSet.Rate));
            File.WriteAllLines(Path.Combine(dir, name + ".truth.txt"), truthLines);
        }
    }

    /// <summary>
    /// Carries just the name, tempo, font and programs; the notes go to MixSet.Render as a separate
    /// list. Callers pass -1 for a part that plays nothing.
    /// </summary>
    private static MixStyle Probe(string name, string font, int kit, int bpm, int bass, int chord, int pad) =>
        new(name, bpm, font, kit, new[] { "" }, new[] { "" }, new[] { "" }, bass, new[] { "" }, chord, new[] { "" }, pad);

    private static float Rms(float[] x)
    {
        double s = 0;
        foreach (var v in x) s += v * v;
        // Math.Max makes an empty array give 0 instead of dividing by zero.
        return (float)Math.Sqrt(s / Math.Max(1, x.Length));
    }

    /// <summary>Drums at <paramref name="db"/> against the accompaniment's RMS (drums alone when there is none).</summary>
    private static float[] Mix(float[] drums, float[] acc, double db)
    {
        var mix = new float[Math.Max(drums.Length, acc.Length)];
        float rd = Rms(drums), ra = Rms(acc);
        // With accompaniment RMS 0.1, drum RMS 0.05 and +6 dB, the gain is 0.1 * 1.995 / 0.05,
        // about 4. A silent or empty accompaniment gives 1 and leaves db unused; the floor under
        // rd avoids dividing by zero for silent drums.
        float g = ra > 1e-6f ? (float)(ra * Math.Pow(10, db / 20) / Math.Max(rd, 1e-9f)) : 1;
        for (int i = 0; i < drums.Length; i++) mix[i] = g * drums[i];
        for (int i = 0; i < acc.Length; i++) mix[i] += acc[i];
        return mix;
    }

    /// <summary>EQ, compression, a noise bed and a master level, each drawn at random.</summary>
    private static void Master(float[] mix, Random rng)
    {
        // Levelling first gives the compressor, whose effect depends on level, a similar starting
        // point from song to song.
        MixSet.Normalise(mix, 0.5f);
        if (rng.NextDouble() < 0.6)
        {
            Effects.Shelf(mix, 60 + 140 * rng.NextDouble(), -8 + 16 * rng.NextDouble(), high: false);
            Effects.Shelf(mix, 4000 + 6000 * rng.NextDouble(), -8 + 16 * rng.NextDouble(), high: true);
            // The exponent spreads the centre evenly on a logarithmic scale from 300 to 3000; a
            // draw of 0.5 gives about 949.
            Effects.Peak(mix, 300 * Math.Pow(10, rng.NextDouble()), -6 + 12 * rng.NextDouble(), 0.7 + 1.3 * rng.NextDouble());
        }
        if (rng.NextDouble() < 0.5)
            Effects.Compress(mix, -30 + 20 * rng.NextDouble(), 2 + 6 * rng.NextDouble(), 0.001 + 0.009 * rng.NextDouble(), 0.04 + 0.26 * rng.NextDouble());
        if (rng.NextDouble() < 0.3)
        {
            // The bed's RMS is set 35 to 15 dB below that of the mix as it stands after EQ and
            // compression.
            float a = Rms(mix) * (float)Math.Pow(10, (-35 + 20 * rng.NextDouble()) / 20);
            bool pink = rng.NextDouble() < 0.5;
            float b0 = 0, b1 = 0;
            for (int i = 0; i < mix.Length; i++)
            {
                // Uniform noise within ±1 has an RMS of 0.577, so the factor 1.73 brings it to
                // about 1 and a becomes the bed's true level.
                float w = (float)(rng.NextDouble() * 2 - 1) * 1.73f;
                // A slow and a faster low-pass are summed to tilt the noise towards the bass; 2.2
                // returns the RMS to roughly 1.
                if (pink) { b0 = 0.997f * b0 + 0.03f * w; b1 = 0.6f * b1 + 0.4f * w; w = 2.2f * (b0 + 0.5f * b1); }
                mix[i] += a * w;
            }
        }
        // Comes last, so that the drawn level of 0.2 to 0.95 holds for the finished mix, noise
        // included.
        MixSet.Normalise(mix, (float)(0.2 + 0.75 * rng.NextDouble()));
    }

    /// <summary>Linear-interpolation resampling: played back <paramref name="r"/> times faster.</summary>
    private static float[] Resample(float[] x, double r)
    {
        // Faster playback shortens the result: 46000 samples at 0.92 become 50000. Callers must
        // divide their hit times by the same r.
        var y = new float[(int)(x.Length / r)];
        for (int i = 0; i < y.Length; i++)
        {
            double p = i * r;
            int j = (int)p;
            float f = (float)(p - j);
            // Interpolation needs the following sample too, so a position at or past the last
            // input sample yields 0.
            y[i] = j + 1 < x.Length ? x[j] * (1 - f) + x[j + 1] * f : 0;
        }
        return y;
    }

    /// <summary>Each hit's tail cut short: after 30 ms the stem fades with <paramref name="tau"/> until the next hit.</summary>
    private static void ShortenDecay(float[] x, List<double> hits, double tau)
    {
        // Sorts the caller's list in place; the loop below walks it once alongside the samples.
        hits.Sort();
        int h = 0;
        // Before the first hit the time since the last one is infinite, so that stretch is held at
        // the 0.05 floor.
        double last = double.NegativeInfinity;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / MixSet.Rate;
            while (h < hits.Count && hits[h] - 0.003 <= t) last = hits[h++];
            // A hit takes over 3 ms ahead of its time, so its attack is not faded. With tau 0.1, a
            // sample 130 ms after the hit has since 0.1 and gain 0.37.
            double since = t - last - 0.03;
            if (since > 0) x[i] *= (float)Math.Max(0.05, Math.Exp(-since / tau));
        }
    }

    /// <summary>
    /// A repeated letter raises its odds: in "xxsqoprp" x comes up two times in eight.
    /// </summary>
    private static char Pick(Random rng, string options) => options[rng.Next(options.Length)];

    /// <summary>The drum hits (flam grace notes do not count as hits of their own) and the accompaniment.</summary>
    private static (List<DrumHit> Hits, List<MidiNote> Acc, (int Bass, int Chord, int Pad) Programs) Compose(Song song, double seconds, Random rng)
    {
        var hits = new List<DrumHit>();
        var acc = new List<MidiNote>();
        // A step is a 16th note. The lead of half a beat leaves room for grace notes and early
        // offsets ahead of the first bar.
        int step = MixSet.Ppq / 4, bar = MixSet.Ppq * 4, lead = MixSet.Ppq / 2;
        // Two seconds are held back from the bars: 30 s at 120 BPM gives 28 / 2 = 14 bars. Very
        // short songs still get two.
        int bars = Math.Max(2, (int)((seconds - 2.0) / (4 * 60.0 / song.Bpm)));
        string f = song.Family;
        double swing = f is "hiphop" or "jazz" or "reggae" ? 0.08 + 0.1 * rng.NextDouble() : 0;
        // The short-circuit skips the draw for metal, as the next line does for funk, so later
        // draws shift with the family.
        bool doubles = f == "metal" || rng.NextDouble() < 0.25;
        bool ghosts = f == "funk" || rng.NextDouble() < 0.35;
        bool flams = rng.NextDouble() < 0.3;
        bool wash = rng.NextDouble() < 0.3;
        char hatMode = f switch { "jazz" => 'r', "metal" => Pick(rng, "crq"), "electronic" => Pick(rng, "eo"), _ => Pick(rng, "xxsqoprp") };
        int[] roots = Enumerable.Range(0, 4).Select(_ => 36 + rng.Next(12)).ToArray();
        int velScale = rng.Next(-20, 10);
        // One character per 16th step, indexed by i below, so a pattern must be 16 long. Metal
        // drops from 16ths to 8ths above 190 BPM.
        string kickBase = f switch
        {
            "metal" => song.Bpm <= 190 ? "xxxxxxxxxxxxxxxx" : "x.x.x.x.x.x.x.x.",
            "electronic" => "x...x...x...x...",
            "reggae" => "........x.......",
            "halftime" => "x......x..x.....",
            "punk" => "x.x.....x.x.....",
            "jazz" => "x...x...x...x...",
            _ => new[] { "x.....x.x.......", "x......xx.......", "x.x.......x.....", "x.....x...x..x.." }[rng.Next(4)],
        };
        // Step 8 is beat 3; -1 selects the usual backbeat on steps 4 and 12, beats 2 and 4.
        int backbeat = f is "halftime" or "reggae" ? 8 : -1;
        int snareKey = f == "reggae" ? 37 : f == "electronic" ? (rng.NextDouble() < 0.6 ? 39 : 40) : 38;
        int bassProgram = f == "electronic" ? 38 + rng.Next(2) : f == "jazz" ? 32 : 32 + rng.Next(8);
        int chordProgram = f switch
        {
            "rock" or "metal" or "punk" => 29 + rng.Next(2),
            "reggae" => 16 + rng.Next(2),
            "electronic" => new[] { 80, 81, 88, 89, 90 }[rng.Next(5)],
            _ => new[] { 0, 4, 5, 16, 24, 25, 27, 48, 61 }[rng.Next(9)],
        };
        bool power = f is "rock" or "metal" or "punk";
        bool noAcc = rng.NextDouble() < 0.1;
        int pad = rng.NextDouble() < 0.4 ? new[] { 48, 49, 50, 52, 88, 89, 90, 91 }[rng.Next(8)] : -1;
        char bassMode = f switch { "electronic" => Pick(rng, "ook"), "jazz" => 'w', "metal" or "punk" => 'e', "reggae" or "funk" => 'r', _ => Pick(rng, "kker") };
        char chordMode = f switch { "reggae" => 'o', "metal" => 'e', "funk" => 'r', _ => Pick(rng, "lleor") };
        // Filled by the drum loop and read by the bass loop of the same bar, so the drums must
        // come first. Bass mode 'k' follows these kicks.
        var kickSteps = new bool[16];

        for (int b = 0; b < bars; b++)
        {
            int root = roots[b % 4];
            // The last bar of each group of four has a 70 % chance of a fill over its final beat.
            bool fill = b % 4 == 3 && rng.NextDouble() < 0.7;
            bool washBar = wash && b % 8 >= 4;
            for (int i = 0; i < 16; i++)
            {
                // Odd 16ths are delayed for swing: a swing of 0.1 moves them by 0.2 of a step.
                int baseTick = lead + b * bar + i * step + (i % 2 == 1 ? (int)(swing * step * 2) : 0);
                int Vel(int v) => Math.Clamp(v + velScale + rng.Next(-10, 11), 1, 127);
                // The random shift of up to 4 ticks is stored in the hit, so sound and truth move
                // together. The floor at 0 keeps an early hit from getting a negative tick.
                void Drum(int key, int vel, int offset = 0, bool counts = true) =>
                    hits.Add(new DrumHit(Math.Max(0, baseTick + offset + rng.Next(-4, 5)), key, Vel(vel), counts));
                // The condition i % 2 == 1 == false reads as "i is even". Where the pattern has no
                // kick, four families may gain one on even steps, and funk and hiphop on any step.
                bool kick = kickBase[i] == 'x' || (f is "rock" or "pop" or "funk" or "hiphop" && i % 2 == 1 == false && rng.NextDouble() < 0.12)
                    || (f is "funk" or "hiphop" && rng.NextDouble() < 0.1);
                // Jazz gets a soft kick, and clearing the flag stops the loud one below from being
                // added as well.
                if (f == "jazz" && kick) { Drum(36, 55); kick = false; }
                if (kick) Drum(rng.NextDouble() < 0.2 ? 35 : 36, f == "metal" ? (i % 2 == 0 ? 105 : 88) : i % 4 == 0 ? 110 : 95);
                if (doubles && f != "metal" && i % 4 == 2 && rng.NextDouble() < 0.3)
                {
                    // A double kick: two 16ths, or two 32nds at slow tempi.
                    Drum(36, 95);
                    // At 100 BPM a 16th lasts 150 ms and the second kick follows after 75 ms; at
                    // 120 BPM it waits the full 125 ms. Neither kick enters kickSteps.
                    Drum(36, 85, song.Bpm < 110 ? step / 2 : step);
                }
                kickSteps[i] = kick;
                if (fill && i >= 12)
                {
                    // Snares fall on steps 12 and 14 and random toms on 13 and 15. The continue
                    // skips backbeat, ghosts and hats, while a kick already added stays.
                    Drum(i % 2 == 0 ? 38 : new[] { 41, 43, 45, 47, 48, 50 }[rng.Next(6)], 100);
                    continue;
                }
                bool back = backbeat >= 0 ? i == backbeat : i is 4 or 12;
                if (back)
                {
                    if (flams && rng.NextDouble() < 0.3)
                    {
                        int graceMs = 10 + rng.Next(25);
                        // The grace note sounds 10 to 34 ms before the main stroke, converted to
                        // ticks at this tempo: 20 ms at 120 BPM is 0.04 of a beat.
                        Drum(snareKey, 45, -(int)(graceMs / 1000.0 * song.Bpm / 60 * MixSet.Ppq), counts: false);
                    }
                    Drum(snareKey, 112);
                }
                else if (ghosts && f != "reggae" && i % 4 != 0 && rng.NextDouble() < 0.3)
                    Drum(38, 20 + rng.Next(30));
                // In the second half of each eight bars a wash replaces the hats with crashes on
                // 8ths; '.' matches no case and plays nothing.
                char h = washBar ? (i % 2 == 0 ? 'C' : '.') : hatMode;
                // Overrides the hat or wash with a crash at the start of each four-bar group.
                if (b % 4 == 0 && i == 0) h = 'C';
                switch (h)
                {
                    case 'x': if (i % 2 == 0) Drum(42, i % 4 == 0 ? 95 : 72); break;
                    case 's': Drum(42, i % 4 == 0 ? 90 : i % 2 == 0 ? 72 : 55); break;
                    case 'q': if (i % 4 == 0) Drum(42, 90); break;
                    case 'o': if (i % 2 == 0) Drum(i % 4 == 2 && rng.NextDouble() < 0.4 ? 46 : 42, 80); break;
                    case 'e': if (i % 4 == 2) Drum(46, 85); else if (i % 2 == 0 && rng.NextDouble() < 0.5) Drum(42, 70); break;
                    case 'p': if (i % 4 == 0) Drum(44, 75); break;
                    case 'r': if (i % 4 == 0 || (i % 4 == 3 && f == "jazz")) Drum(rng.NextDouble() < 0.15 ? 53 : 51, 85); break;
                    case 'c': if (i % 4 == 0) Drum(rng.NextDouble() < 0.5 ? 49 : 52, 105); break;
                    case 'C': Drum(new[] { 49, 57, 55, 52 }[rng.Next(4)], 110); break;
                }
            }
            // Leaves acc empty after the drums are written, which makes Render skip the
            // accompaniment.
            if (noAcc) continue;
            for (int i = 0; i < 16; i++)
            {
                // Uses the same swing as the drums but without their random shift, so the two
                // parts can differ by a few ticks.
                int tick = lead + b * bar + i * step + (i % 2 == 1 ? (int)(swing * step * 2) : 0);
                bool bassOn = bassMode switch
                {
                    'k' => kickSteps[i], 'o' => i % 4 == 2, 'e' => i % 2 == 0, 'w' => i % 4 == 0,
                    _ => i == 0 || rng.NextDouble() < 0.25,
                };
                // Notes end 10 ticks early to leave a gap before the next step. Mode 'w' plays on
                // the four beats, where i / 4 picks the interval 0, 3, 5 or 7 above the root.
                if (bassOn) acc.Add(new MidiNote(tick, 1, root - 12 + (bassMode == 'w' ? new[] { 0, 3, 5, 7 }[i / 4] : 0), Math.Clamp(95 + rng.Next(-15, 16), 1, 127), step * (bassMode == 'o' ? 1 : 2) - 10));
                bool chordOn = chordMode switch
                {
                    'l' => i == 0 || i == 8, 'e' => true, 'o' => i % 4 == 2, _ => rng.NextDouble() < 0.3,
                };
                if (!chordOn) continue;
                int len = chordMode == 'l' ? step * 8 - 10 : step - 20;
                // Power chords are root, fifth and octave; other families get a triad an octave up
                // whose third is minor or major at random, 15 or 16 semitones above the root.
                int[] chord = power ? new[] { root, root + 7, root + 12 } : new[] { root + 12, root + 15 + rng.Next(2), root + 19 };
                foreach (var n in chord) acc.Add(new MidiNote(tick, 2, n, Math.Clamp((power ? 105 : 80) + rng.Next(-10, 11), 1, 127), len));
            }
            if (pad >= 0)
                foreach (var n in new[] { root + 12, root + 15, root + 19 })
                    acc.Add(new MidiNote(lead + b * bar, 3, n, 60, bar - 20));
        }
        // Without accompaniment the programs are returned as -1, although they were drawn above.
        return (hits, acc, noAcc ? (-1, -1, -1) : (bassProgram, chordProgram, pad));
    }
}
