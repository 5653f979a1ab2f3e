/*
 * Runs one benchmark command and returns its exit code: 0 when done, 1 when fluidsynth is missing,
 * 2 for bad usage. Main reads the options into locals and one BeatAnalyzerSettings, which Apply
 * changes by reflection, then hands them to the method for the command. The scoring commands get
 * audio with known hit times, run the analyser on it and let OnsetScore pair events with truth.
 * Commands share no state in memory but do share the working directory, where rendered sets are
 * kept and scratch files such as split.wav are overwritten. Outside programs go through Exec,
 * which throws when one fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using ZV.Platform.Audio.BeatDetection;
using ZV.Platform.Tests.BeatDetection;

namespace ZV.BeatBench;

/// <summary>
/// Ground truth for the beat detector: synthesises drum tracks at known times, renders them to WAV and (with
/// lame) MP3, runs our detector and the aubioonset peer on them and prints one table of scores.
///   BeatBench measure [--dir DIR] [--tracks all|synthetic|mix] [--seconds S] [--no-mp3] [--no-aubio] [--force]
///                     [--verbose] [--set Band.Property=value ...]
///   BeatBench mixset [--dir DIR] [--force]   (renders the General MIDI set with fluidsynth)
///   BeatBench mp3offset [--dir DIR]
///   BeatBench templates [--per-kind N] [OUT.cs]   (learns the drum templates, writes DrumTemplates.Shapes.cs)
///   BeatBench snarecands [--tracks synthetic] [--set ...]   (every Snare candidate, its features and truth, as TSV)
///   BeatBench kickmodel [--dir DIR] [--holdout] [--varied] [OUT.cs]   (learns the Kick model, writes KickModel.Weights.cs)
///   BeatBench snaremodel [--dir DIR] [OUT.tsv]   (the Snare candidates for tools/BeatBench/snare_mlp.py)
///   BeatBench varied [--dir DIR] [--train-songs N] [--held-songs N] [--force]   (renders the varied set)
/// </summary>
public static class Program
{
    /// <summary>
    /// Kinds scored against true hits of the same kind. Energy is left out because it answers to
    /// hits of all kinds and is matched against the merged truth instead.
    /// </summary>
    private static readonly BeatKind[] Kinds = { BeatKind.Kick, BeatKind.Snare, BeatKind.HitHat };

    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine("usage: BeatBench measure|mixset|mp3offset|trace|templates [options]"); return 2; }
        string dir = Path.Combine(Path.GetTempPath(), "zv-beatbench");
        double seconds = 20;
        bool mp3 = true, aubio = true, verbose = false, force = false, holdout = false, varied = false;
        string which = "all";
        int perKind = 4, trainSongs = 60, heldSongs = 24;
        var settings = new BeatAnalyzerSettings();
        // Starts at 1 because args[0] is the command. An option with a value takes the next
        // argument through ++i, so the loop does not see that value as an option of its own.
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--dir": dir = args[++i]; break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--no-mp3": mp3 = false; break;
                case "--no-aubio": aubio = false; break;
                case "--verbose": verbose = true; break;
                case "--tracks": which = args[++i]; break;
                case "--force": force = true; break;
                case "--holdout": holdout = true; break;
                case "--varied": varied = true; break;
                case "--train-songs": trainSongs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--held-songs": heldSongs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--per-kind": perKind = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                // Applied as soon as it is read, so several --set options add up and a later one
                // wins over an earlier one for the same property.
                case "--set": Apply(settings, args[++i]); break;
                default:
                    // Positional arguments pass through here and are read again by the command
                    // itself. fixture and score accept them at any place; the commands in the next
                    // test accept one, as the last argument.
                    if (args[0] is "fixture" or "score" && !args[i].StartsWith("--", StringComparison.Ordinal)) break;
                    if (i == args.Length - 1 && args[0] is "trace" or "templates" or "kickmodel" or "snaremodel" or "snarecands" && !args[i].StartsWith("--", StringComparison.Ordinal)) break;
                    Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        Directory.CreateDirectory(dir);
        // The tool checks come after the user's switches, so --no-mp3 or --no-aubio also skips the
        // search and its message. kickmodel and snaremodel take the last argument as output path
        // unless the argument before it is one of the listed options, whose value it then is.
        // Without --varied, kickmodel gets 0 varied training songs.
        return args[0] switch
        {
            "measure" => Measure(dir, seconds, mp3 && Has("lame"), aubio && Has("aubioonset"), settings, verbose, which, force, trainSongs, heldSongs),
            "varied" => VariedOnly(dir, force, trainSongs, heldSongs),
            "mixset" => MixSetOnly(dir, force),
            "fixture" => Fixture(dir, args),
            "score" => ScoreFixture(args.Length > 1 ? args[1] : "", settings),
            "mp3offset" => Mp3Offset(dir),
            "templates" => Has("fluidsynth") ? Templates.Run(dir, args.Length > 1 && !args[^1].StartsWith("--", StringComparison.Ordinal) ? args[^1]
                : "src/Platform/Audio/BeatDetection/DrumTemplates.Shapes.cs", perKind) : 1,
            "kickmodel" => KickTraining.Run(dir, args.Length > 1 && !args[^1].StartsWith("--", StringComparison.Ordinal) && args[^2] is not ("--dir" or "--train-songs" or "--held-songs" or "--set") ? args[^1]
                : "src/Platform/Audio/BeatDetection/KickModel.Weights.cs", holdout, settings, varied ? trainSongs : 0, heldSongs),
            "snaremodel" => SnareTraining.Run(dir, args.Length > 1 && !args[^1].StartsWith("--", StringComparison.Ordinal) && args[^2] is not ("--dir" or "--train-songs" or "--held-songs" or "--set") ? args[^1]
                : Path.Combine(dir, "snare-candidates.tsv"), settings, trainSongs, heldSongs),
            "trace" => Trace(args.Length > 1 ? args[^1] : "drums-120", seconds, settings),
            "snarecands" => SnareCandidates(dir, settings, which, seconds),
            _ => 2,
        };
    }

    /// <summary>
    /// Four variants at six tempos make 24 recipes. Seeds count up in list order, so noisy-100 gets
    /// seed 7; a recipe inserted in the middle shifts the seeds of those after it and makes their
    /// scores incomparable with earlier runs.
    /// </summary>
    public static List<DrumTrackRecipe> Set(double seconds)
    {
        var list = new List<DrumTrackRecipe>();
        int seed = 1;
        foreach (int bpm in new[] { 80, 100, 120, 140, 160, 180 })
        {
            list.Add(new DrumTrackRecipe($"drums-{bpm}", bpm, seconds, seed++));
            list.Add(new DrumTrackRecipe($"band-{bpm}", bpm, seconds, seed++, Bass: true, Pads: true));
            list.Add(new DrumTrackRecipe($"noisy-{bpm}", bpm, seconds, seed++, Bass: true, Pads: true, NoiseLevel: 0.03f));
            list.Add(new DrumTrackRecipe($"quiet-{bpm}", bpm, seconds, seed++, Bass: true, Pads: true, MasterPeak: 0.03f));
        }
        return list;
    }

    /// <summary>
    /// Collects the scores of one set by row. A key is "detector|input|onsets", and the table
    /// printer splits it at the bars, so it needs exactly these three parts and no bar inside a
    /// part.
    /// </summary>
    private sealed class Tally
    {
        public readonly Dictionary<string, List<OnsetScore>> Rows = new();
        public void Add(string key, OnsetScore s)
        {
            if (!Rows.TryGetValue(key, out var l)) Rows[key] = l = new List<OnsetScore>();
            l.Add(s);
        }
    }

    /// <summary>The synthetic set written out as WAV files with their true hits.</summary>
    internal static List<TruthTrack> SyntheticSet(string dir, double seconds)
    {
        var list = new List<TruthTrack>();
        Directory.CreateDirectory(dir);
        foreach (var recipe in Set(seconds))
        {
            var track = DrumTrackSynth.Render(recipe);
            string wav = Path.Combine(dir, recipe.Name + ".wav");
            // Written anew on each call, which makes the WAV newer than an MP3 left from an
            // earlier run, and Measure then encodes that MP3 again.
            File.WriteAllBytes(wav, DrumTrackSynth.ToWav(track.Samples, track.SampleRate));
            // The kind is widened to a nullable one because TruthTrack also holds hits that belong
            // to no scored kind.
            list.Add(new TruthTrack { Name = recipe.Name, Wav = wav, Seconds = recipe.Seconds,
                Hits = track.Hits.Select(h => ((BeatKind?)h.Kind, h.Time)).ToList() });
        }
        return list;
    }

    // Bands aubio hears for its per-kind rows: the same ones our detector classifies by.
    private static readonly (BeatKind Kind, double Lo, double Hi)[] SplitBands =
        { (BeatKind.Kick, 0, 150), (BeatKind.Snare, 1000, 5000), (BeatKind.HitHat, 6000, 0) };
    /// <summary>
    /// The first part is the label in the table, the second the command-line arguments passed to
    /// aubioonset.
    /// </summary>
    private static readonly (string Name, string Args)[] AubioMethods =
        { ("aubio hfc", "-O hfc"), ("aubio complex", "-O complex"), ("aubio specflux", "-O specflux") };

    /// <summary>
    /// Scores the chosen sets one after the other: for each track and input it analyses the file,
    /// matches the events with the truth, adds the scores to the tally, and prints one table per
    /// set from the sums.
    /// </summary>
    private static int Measure(string dir, double seconds, bool mp3, bool aubio, BeatAnalyzerSettings settings, bool verbose, string which, bool force,
        int trainSongs, int heldSongs)
    {
        // "all" means the synthetic and the General MIDI set. The varied set runs only when asked
        // for by name, as "varied" or "heldout".
        var sets = new List<(string Title, List<TruthTrack> Tracks)>();
        if (which is "all" or "synthetic")
            sets.Add(($"Synthetic set: {Set(seconds).Count} tracks of {seconds:0} s, 80-180 BPM", SyntheticSet(Path.Combine(dir, "synthetic"), seconds)));
        if (which is "all" or "mix")
        {
            var tracks = MixSet.Build(Path.Combine(dir, "mix"), 24, force);
            sets.Add(($"Rendered General MIDI set: {tracks.Count} songs of about 24 s", tracks));
        }
        if (which is "varied" or "heldout")
        {
            var varied = VariedSet.Build(Path.Combine(dir, "varied"), trainSongs, heldSongs, 16, force);
            // The first group holds the songs that training uses, so "heldout" skips it and scores
            // the groups kept out of the fit.
            sets.AddRange(which == "heldout" ? varied.Skip(1) : varied);
        }
        // Summed over all sets and inputs, so a track scored as WAV and MP3 counts its length
        // twice, matching the two analyses that were timed.
        double audioSeconds = 0, analysisSeconds = 0;
        foreach (var (title, tracks) in sets)
        {
            var tally = new Tally();
            var perTrack = new List<string>();
            foreach (var track in tracks)
            {
                // Both inputs are scored against the same truth, so a difference between their
                // rows comes from the encoding and decoding.
                var files = new Dictionary<string, string> { ["WAV"] = track.Wav };
                if (mp3)
                {
                    string mp3Path = Path.ChangeExtension(track.Wav, ".mp3");
                    // An MP3 is reused while it is at least as new as its WAV. After a new
                    // rendering the WAV is newer, and the old MP3 would no longer match the truth.
                    if (force || !File.Exists(mp3Path) || File.GetLastWriteTimeUtc(mp3Path) < File.GetLastWriteTimeUtc(track.Wav))
                        Exec("lame", $"--quiet {track.Lame} \"{track.Wav}\" \"{mp3Path}\"");
                    files["MP3"] = mp3Path;
                }
                // Truth for the rows that ignore the kind. It includes hits with a null kind,
                // which none of the per-kind rows count.
                var allTruth = OnsetScore.Merge(track.Hits.Select(h => h.Time));
                foreach (var (input, path) in files)
                {
                    var sw = Stopwatch.StartNew();
                    var events = AnalyzeCommand.AnalyzeFile(path, settings);
                    // Read right after the analysis, so scoring, aubio and printing stay out of
                    // the speed figure.
                    analysisSeconds += sw.Elapsed.TotalSeconds;
                    audioSeconds += track.Seconds;
                    var line = new System.Text.StringBuilder($"{track.Name} {input}:");
                    foreach (var k in Kinds)
                    {
                        var truthK = track.Hits.Where(h => h.Kind == k).Select(h => h.Time).ToList();
                        var s = OnsetScore.Match(truthK, events.Where(e => e.Kind == k).Select(e => e.Time));
                        tally.Add($"ours|{input}|{k}", s);
                        line.Append($" {k} {s.F:0.00} ({s.Matched}/{s.Truth} of {s.Detected})");
                        if (verbose)
                        {
                            // Events more than 50 ms from a true hit of their kind. The brackets
                            // hold the first letters of true hits of any kind within 60 ms, T for
                            // a null kind. A Kick at 1.500[H] fell on a hi-hat; a Kick at 1.055
                            // with a true kick at 1.000 shows [K], a near miss.
                            var extra = events.Where(e => e.Kind == k && !truthK.Any(t => Math.Abs(t - e.Time) <= 0.05))
                                .Select(e => $"{e.Time:0.000}[{string.Join("", track.Hits.Where(h => Math.Abs(h.Time - e.Time) < 0.06).Select(h => h.Kind?.ToString()[0] ?? 'T'))}]");
                            // The reverse test: true hits of this kind with no event of the same
                            // kind within 50 ms.
                            var missed = truthK.Where(t => !events.Any(e => e.Kind == k && Math.Abs(t - e.Time) <= 0.05)).Select(t => $"{t:0.000}");
                            Console.Error.WriteLine($"{track.Name} {input} {k}: P {s.Precision:0.000} R {s.Recall:0.000} med {s.MedianOffset * 1000:0.0} extra {string.Join(" ", extra.Take(8))} missed {string.Join(" ", missed.Take(8))}");
                        }
                    }
                    var energy = OnsetScore.Match(allTruth, events.Where(e => e.Kind == BeatKind.Energy).Select(e => e.Time));
                    tally.Add($"ours|{input}|Energy (vs all onsets)", energy);
                    // Events of all kinds are merged first, Energy included, since one drum stroke
                    // can raise events of several kinds and would otherwise count as several
                    // detections.
                    var all = OnsetScore.Match(allTruth, OnsetScore.Merge(events.Select(e => e.Time)));
                    tally.Add($"ours|{input}|all onsets (union of kinds)", all);
                    if (verbose)
                    {
                        var merged = OnsetScore.Merge(events.Select(e => e.Time));
                        // Besides onsets far from the truth, this lists the worse of two onsets
                        // near one hit. With a true hit at 1.000 and onsets at 1.010 and 1.040,
                        // the second is listed because the first lies closer. The brackets name
                        // the kinds of the events behind it.
                        var extra = merged.Where(m => !allTruth.Any(t => Math.Abs(t - m) <= 0.05)
                                || merged.Any(o => o != m && allTruth.Any(t => Math.Abs(t - m) <= 0.05 && Math.Abs(t - o) < Math.Abs(t - m))))
                            .Select(m => $"{m:0.000}[{string.Join("", events.Where(e => Math.Abs(e.Time - m) < 0.03).Select(e => e.Kind.ToString()[0]))}]");
                        Console.Error.WriteLine($"{track.Name} {input} all: extra {string.Join(" ", extra.Take(12))}");
                    }
                    line.Append($" Energy {energy.F:0.00} all {all.F:0.00}");
                    perTrack.Add(line.ToString());
                    if (!aubio) continue;
                    foreach (var (name, args) in AubioMethods)
                        tally.Add($"{name}|{input}|all onsets", OnsetScore.Match(allTruth, Aubio(path, args)));
                    // Per kind: the file band-passed to that kind's band, then aubio on it.
                    var mono = input == "WAV" ? null : MixSet.ReadMono(path);
                    foreach (var (kind, lo, hi) in SplitBands)
                    {
                        // One scratch file serves all bands and tracks. This works because Exec
                        // waits for aubioonset to end before the next band overwrites the file;
                        // two runs at once need different directories.
                        string split = Path.Combine(dir, "split.wav");
                        // The filters change the array in place, so each band starts from
                        // unfiltered samples: a copy of the MP3 decoded once above, or a fresh
                        // read of the WAV.
                        var x = mono != null ? (float[])mono.Clone() : MixSet.ReadMono(path);
                        // A limit of 0 leaves that side open: Kick gets just the low-pass at 150
                        // Hz, HitHat just the high-pass at 6000 Hz, and Snare both.
                        if (lo > 0) Biquad.Filter(x, MixSet.Rate, lo, highPass: true);
                        if (hi > 0) Biquad.Filter(x, MixSet.Rate, hi, highPass: false);
                        File.WriteAllBytes(split, DrumTrackSynth.ToWav(x, MixSet.Rate));
                        var truthK = track.Hits.Where(h => h.Kind == kind).Select(h => h.Time);
                        foreach (var (name, args) in AubioMethods)
                            tally.Add($"{name}, band-split|{input}|{kind}", OnsetScore.Match(truthK, Aubio(split, args)));
                    }
                }
            }

            Console.WriteLine("### " + title);
            Console.WriteLine();
            Console.WriteLine("| Detector | Input | Onsets | True | Found | Precision | Recall | F | Median offset |");
            Console.WriteLine("|---|---|---|---:|---:|---:|---:|---:|---:|");
            // WAV rows come first, and within each input our own rows come before aubio's. The
            // sort is stable, so the first order survives the second key's ties.
            foreach (var (key, list) in tally.Rows.OrderBy(r => r.Key.Split('|')[1] == "WAV" ? 0 : 1).ThenBy(r => r.Key.StartsWith("ours", StringComparison.Ordinal) ? 0 : 1))
            {
                var p = key.Split('|');
                var s = OnsetScore.Sum(list);
                Console.WriteLine($"| {p[0]} | {p[1]} | {p[2]} | {s.Truth} | {s.Detected} | {s.Precision:0.000} | {s.Recall:0.000} | {s.F:0.000} | {s.MedianOffset * 1000:+0.0;-0.0;0.0} ms |");
            }
            Console.WriteLine();
            // Raw counts and a fourth decimal, for comparing two settings whose F rounds to the
            // same value in the table.
            if (verbose)
                foreach (var (key, list) in tally.Rows.Where(r => r.Key.StartsWith("ours", StringComparison.Ordinal)))
                {
                    var s = OnsetScore.Sum(list);
                    Console.WriteLine($"    exact {key}: {s.Matched}/{s.Truth} of {s.Detected}, F {s.F:0.0000}");
                }
            if (verbose) foreach (var l in perTrack) Console.WriteLine("    " + l);
            if (verbose) Console.WriteLine();
        }
        // Seconds of audio per second of analysis: 24 tracks of 20 s in two inputs are 960 s, and
        // if they took 8 s this prints 120x.
        Console.WriteLine($"our analysis incl. decoding and the simulated frame loop: {audioSeconds / analysisSeconds:0}x real time");
        return 0;
    }

    /// <summary>
    /// Parses one time in seconds per output line. No output gives an empty list, which scores as
    /// nothing found; a line that is not a number throws.
    /// </summary>
    private static IEnumerable<double> Aubio(string path, string args) =>
        Exec("aubioonset", $"-i \"{path}\" {args}").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();

    /// <summary>Cuts an excerpt of one song of the General MIDI set into a test fixture: an MP3 (lame -V 4)
    /// and its true hits, times from the excerpt's start.</summary>
    private static int Fixture(string dir, string[] args)
    {
        // Drops the option names but not their values, so options have to follow the four
        // positional arguments; a leading "--dir DIR" would put DIR in the place of SONG.
        var pos = args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (pos.Count < 4) { Console.Error.WriteLine("usage: BeatBench fixture SONG START SECONDS OUT.mp3 [--dir DIR]"); return 2; }
        // A song of the varied set by its name (train-..., held-...), else one of the General MIDI set.
        var track = (pos[0].StartsWith("train-", StringComparison.Ordinal) || pos[0].StartsWith("held-", StringComparison.Ordinal)
            ? VariedSet.Build(Path.Combine(dir, "varied"), 60, 24, 16, false).SelectMany(v => v.Tracks)
            : MixSet.Build(Path.Combine(dir, "mix"), 24, false)).First(t => t.Name == pos[0]);
        // Start and length are in seconds. An unknown song name has already thrown in First above.
        double start = double.Parse(pos[1], CultureInfo.InvariantCulture), len = double.Parse(pos[2], CultureInfo.InvariantCulture);
        var x = MixSet.ReadMono(track.Wav);
        // The length is cut to what the song still has: 10 s from second 20 of a 24 s song gives 4
        // s. The start must lie inside the song.
        int a = (int)(start * MixSet.Rate), n = Math.Min(x.Length - a, (int)(len * MixSet.Rate));
        var cut = x.AsSpan(a, n).ToArray();
        // Short fades so the cut itself is no onset.
        int fade = MixSet.Rate / 100;
        // Both ends ramp linearly over 10 ms, from silence towards full level. The excerpt must be
        // at least that long, or the indexes run out of the array.
        for (int i = 0; i < fade; i++) { cut[i] *= (float)i / fade; cut[n - 1 - i] *= (float)i / fade; }
        string wav = Path.Combine(dir, "fixture.wav");
        File.WriteAllBytes(wav, DrumTrackSynth.ToWav(cut, MixSet.Rate));
        Exec("lame", $"--quiet -V 4 \"{wav}\" \"{pos[3]}\"");
        // Keeps the hits inside the excerpt and moves their times to its start: with a start of
        // 10, a hit at 12.5 is written as 2.50000. The key is copied as it stands, because
        // ScoreFixture maps it to a kind with MixSet.KindOf.
        var lines = File.ReadAllLines(Path.ChangeExtension(track.Wav, ".truth.txt"))
            .Select(l => l.Split(' ')).Select(p => (T: double.Parse(p[0], CultureInfo.InvariantCulture) - start, Key: p[1]))
            .Where(h => h.T >= 0 && h.T <= len)
            .Select(h => h.T.ToString("0.00000", CultureInfo.InvariantCulture) + " " + h.Key);
        // Same stem as the MP3, since ScoreFixture derives the name of the truth file from the
        // audio path.
        File.WriteAllLines(Path.ChangeExtension(pos[3], ".truth.txt"), lines);
        return 0;
    }

    private static int VariedOnly(string dir, bool force, int trainSongs, int heldSongs)
    {
        if (!Has("fluidsynth")) return 1;
        // Build renders the groups into the varied folder, the same one that Measure, Fixture and
        // SnareTraining use.
        foreach (var (title, tracks) in VariedSet.Build(Path.Combine(dir, "varied"), trainSongs, heldSongs, 16, force))
            Console.WriteLine($"{title}: {tracks.Count} tracks, {tracks.Sum(t => t.Hits.Count)} hits, {tracks.Sum(t => t.Seconds):0} s");
        return 0;
    }

    /// <summary>Scores one test fixture (an excerpt and its .truth.txt) as the rendered-mix tests do: only the
    /// inside of the excerpt counts.</summary>
    private static int ScoreFixture(string path, BeatAnalyzerSettings settings)
    {
        // A truth line is "time key", split at the space, with the key mapped to a kind here.
        var truth = File.ReadAllLines(Path.ChangeExtension(path, ".truth.txt")).Select(l => l.Split(' '))
            .Select(p => (Time: double.Parse(p[0], CultureInfo.InvariantCulture), Kind: MixSet.KindOf(int.Parse(p[1], CultureInfo.InvariantCulture)))).ToList();
        var events = AnalyzeCommand.AnalyzeFile(path, settings);
        // The scored range runs from 0.1 s to 50 ms before the last true hit, so with a last hit
        // at 9.80 it ends at 9.75 and that hit itself is not scored. Truth and events go through
        // the same test, so neither side has edge hits the other lacks. An empty truth file makes
        // Max throw.
        double to = truth.Max(h => h.Time) - 0.05;
        bool Inside(double t) => t >= 0.1 && t <= to;
        foreach (var k in Kinds)
        {
            var s = OnsetScore.Match(truth.Where(h => h.Kind == k && Inside(h.Time)).Select(h => h.Time), events.Where(e => e.Kind == k && Inside(e.Time)).Select(e => e.Time));
            Console.WriteLine($"{k}: F {s.F:0.000} ({s.Matched}/{s.Truth} of {s.Detected}), median {s.MedianOffset * 1000:0.0} ms; " +
                $"offsets {string.Join(" ", s.Offsets.Select(o => (o * 1000).ToString("0.0", CultureInfo.InvariantCulture)))} ms; " +
                $"found at {string.Join(" ", events.Where(e => e.Kind == k && Inside(e.Time)).Select(e => e.Time.ToString("0.000", CultureInfo.InvariantCulture)))}");
        }
        var onsets = OnsetScore.Merge(truth.Where(h => Inside(h.Time)).Select(h => h.Time));
        var energy = OnsetScore.Match(onsets, events.Where(e => e.Kind == BeatKind.Energy && Inside(e.Time)).Select(e => e.Time));
        var all = OnsetScore.Match(onsets, OnsetScore.Merge(events.Where(e => Inside(e.Time)).Select(e => e.Time)));
        Console.WriteLine($"Energy: F {energy.F:0.000}, median {energy.MedianOffset * 1000:0.0} ms; all: F {all.F:0.000}");
        return 0;
    }

    private static int MixSetOnly(string dir, bool force)
    {
        if (!Has("fluidsynth")) return 1;
        foreach (var t in MixSet.Build(Path.Combine(dir, "mix"), 24, force))
            Console.WriteLine($"{t.Wav}: {t.Hits.Count} hits, {t.Seconds:0.0} s");
        return 0;
    }

    /// <summary>Every Snare candidate of the rendered set (WAV) with what the checks saw and whether a true snare
    /// is within 50 ms: a table for tuning the Snare checks.</summary>
    private static int SnareCandidates(string dir, BeatAnalyzerSettings settings, string which, double seconds)
    {
        // The column names must stay in the order in which the row below is joined. The last
        // column packs the whole Onset series into one cell, separated by commas.
        Console.WriteLine("song\ttime\tsnare\tnear\taccepted\tperc\tflux\tpflux\tthreshold\tkick\tsnareS\that\tkickShare\tsnareShare\thatShare\tactivation\tsustain\tonset");
        var tracks = which == "synthetic" ? SyntheticSet(Path.Combine(dir, "synthetic"), seconds) : MixSet.Build(Path.Combine(dir, "mix"), 24, false);
        foreach (var track in tracks)
        {
            var x = MixSet.ReadMono(track.Wav);
            // A new analyser per track, so nothing carries over from the song before.
            var a = new BeatAnalyzer(MixSet.Rate, settings);
            var found = new List<SnareCandidate>();
            // Must be set before Process, as candidates are reported while the samples run
            // through. The events themselves are not used; Flush is still needed for what the
            // analyser holds back at the end.
            a.SnareObserver = found.Add;
            var ev = new List<BeatEvent>();
            a.Process(x, ev);
            a.Flush(ev);
            foreach (var c in found)
            {
                bool snare = track.Hits.Any(h => h.Kind == BeatKind.Snare && Math.Abs(h.Time - c.Time) <= 0.05);
                // Letters of all true hits around the candidate, to show what a false snare really
                // was. An empty result is printed as "-" so that the column is not blank.
                string near = string.Join("", track.Hits.Where(h => Math.Abs(h.Time - c.Time) < 0.05).Select(h => h.Kind?.ToString()[0] ?? 'T'));
                var inv = CultureInfo.InvariantCulture;
                Console.WriteLine(string.Join("\t", track.Name, c.Time.ToString("0.000", inv), snare ? "1" : "0", near == "" ? "-" : near, c.Accepted ? "1" : "0", c.Percussive ? "1" : "0",
                    string.Join("\t", new[] { c.Flux, c.PercussiveFlux, c.Threshold, c.Kick, c.Snare, c.Hat, c.KickShare, c.SnareShare, c.HatShare, c.SnareActivation, c.Sustain }.Select(v => v.ToString("0.000", inv))),
                    string.Join(",", c.Onset.Select(v => v.ToString("0.0000", inv)))));
            }
        }
        return 0;
    }

    /// <summary>Prints the flux of every frame of one track of the set beside its true hits and the events.</summary>
    private static int Trace(string name, double seconds, BeatAnalyzerSettings settings)
    {
        // The argument may be a track name or a path. The stem picks the recipe, so both drums-120
        // and some/dir/drums-120.mp3 find the same one; an unknown stem gets a plain 120 BPM
        // recipe with seed 1.
        string stem = Path.GetFileNameWithoutExtension(name);
        var recipe = Set(seconds).FirstOrDefault(s => s.Name == stem) ?? new DrumTrackRecipe(stem, 120, seconds, 1);
        DrumTrack track;
        string truthFile = Path.ChangeExtension(name, ".truth.txt");
        // Three cases: a file with a truth file uses both; a file alone is paired with the hits of
        // the synthesised recipe, which suits an encoded copy of a synthetic track; without a file
        // the recipe is rendered and traced directly.
        if (File.Exists(name) && File.Exists(truthFile))
        {
            var t = TruthTrack.Load(stem, name, truthFile);
            // DrumTrack has no null kind, so hits without one are shown as Energy, with the letter
            // E.
            track = new DrumTrack { Recipe = recipe, Samples = MixSet.ReadMono(name),
                Hits = t.Hits.Select(h => (h.Kind ?? BeatKind.Energy, h.Time)).ToList() };
        }
        else
        {
            track = DrumTrackSynth.Render(recipe);
            if (File.Exists(name))
            {
                using var r = AudioFileReader.Open(name);
                track = new DrumTrack { Recipe = recipe, Samples = MixSet.ReadMono(r), Hits = track.Hits };
            }
        }
        var a = new BeatAnalyzer(track.SampleRate, settings);
        var ev = new List<BeatEvent>();
        int hop = a.HopSize;
        double tail = (a.WindowSize) / (double)track.SampleRate;
        // Feeds exactly one hop per call, so that LatestFlux and LatestGain can be read for each
        // frame; larger blocks would show just the last one. A remainder shorter than a hop is
        // dropped.
        for (int i = 0; i + hop <= track.Samples.Length; i += hop)
        {
            ev.Clear();
            a.Process(track.Samples.AsSpan(i, hop), ev);
            double end = (double)(i + hop) / track.SampleRate;
            // A true hit appears on rows that end less than 10 ms after it: one at 1.000 shows on
            // rows ending from 1.000 up to, but not including, 1.010.
            var truth = string.Join(",", track.Hits.Where(h => h.Time > end - 0.01 && h.Time <= end).Select(h => h.Kind.ToString()[0] + $"{h.Time:0.000}"));
            // Events stand in the row where the analyser gave them out. The distance between the
            // row's time and the time after the @ is therefore the detection delay.
            Console.WriteLine($"{end:0.000} E {a.LatestFlux(BeatKind.Energy),6:0.000} K {a.LatestFlux(BeatKind.Kick),6:0.000} S {a.LatestFlux(BeatKind.Snare),6:0.000} H {a.LatestFlux(BeatKind.HitHat),6:0.000} g {a.LatestGain(BeatKind.Energy):0.0000} {a.LatestGain(BeatKind.HitHat):0.0000} {truth,-20} {string.Join(" ", ev.Select(e => $"{e.Kind}@{e.Time:0.000}"))}");
        }
        return 0;
    }

    /// <summary>Where a decoded MP3 lines up with its source WAV: the lag of the best cross-correlation.</summary>
    private static int Mp3Offset(string dir)
    {
        var recipe = new DrumTrackRecipe("offset", 120, 8, 99, Bass: true);
        var track = DrumTrackSynth.Render(recipe);
        string wav = Path.Combine(dir, "offset.wav");
        File.WriteAllBytes(wav, DrumTrackSynth.ToWav(track.Samples, track.SampleRate));
        foreach (var (label, opts) in new[] { ("lame -V 2 (LAME tag)", "-V 2"), ("lame -b 192 (LAME tag)", "-b 192"), ("lame -b 192 -t (no tag)", "-b 192 -t") })
        {
            string mp3 = Path.Combine(dir, "offset.mp3");
            Exec("lame", $"--quiet {opts} \"{wav}\" \"{mp3}\"");
            using var r = AudioFileReader.Open(mp3);
            var dec = MixSet.ReadMono(r);
            int best = 0;
            double bestC = double.MinValue;
            // Tries shifts of up to 3000 samples either way, about 68 ms at 44.1 kHz. A delay
            // beyond that range cannot be found.
            for (int lag = -3000; lag <= 3000; lag++)
            {
                double c = 0;
                // Compares seconds 1 to 4 of the source, using one sample in three to save time. A
                // positive lag means that the decoded audio comes later than the source; a lag of
                // 441 samples prints as 10.00 ms.
                for (int i = 44100; i < 44100 * 4; i += 3) { int j = i + lag; if (j >= 0 && j < dec.Length) c += dec[j] * track.Samples[i]; }
                if (c > bestC) { bestC = c; best = lag; }
            }
            Console.WriteLine($"{label}: {r.Note}; decoded length {dec.Length} vs source {track.Samples.Length}; residual lag {best} samples ({best / 44.1:0.00} ms)");
        }
        return 0;
    }

    /// <summary>
    /// Sets one property from "Band.Property=value". The text is split at the first equals sign,
    /// and the path before it is followed property by property to the object that owns the last
    /// name.
    /// </summary>
    private static void Apply(BeatAnalyzerSettings s, string assignment)
    {
        var (path, value) = (assignment[..assignment.IndexOf('=')], assignment[(assignment.IndexOf('=') + 1)..]);
        object target = s;
        var parts = path.Split('.');
        // Stops one short of the last part, which is the property to set. The objects on the way
        // must be classes: a struct would come back as a boxed copy, and the change would be lost.
        for (int i = 0; i < parts.Length - 1; i++) target = target.GetType().GetProperty(parts[i])!.GetValue(target)!;
        var prop = target.GetType().GetProperty(parts[^1]) ?? throw new ArgumentException("no setting " + path);
        // Converts with the invariant culture, so 0.5 is read alike on all machines. ChangeType
        // handles numbers and booleans; an enum property would throw.
        prop.SetValue(target, Convert.ChangeType(value, prop.PropertyType, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Looks for a file of exactly this name in the folders of PATH, split at colons as on Unix. A
    /// miss is reported here, so callers just return or leave the rows out.
    /// </summary>
    private static bool Has(string tool)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(d, tool))) return true;
        Console.Error.WriteLine(tool + " not found: its rows are left out");
        return false;
    }

    /// <summary>
    /// Runs a program to its end and returns its standard output. Callers must quote paths
    /// themselves, as the arguments are passed as one string.
    /// </summary>
    internal static string Exec(string file, string arguments)
    {
        var psi = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Read before waiting for the exit: a program that fills the pipe stops until somebody
        // reads it, and would never end.
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        // A failed tool ends the whole run, so a half-written file or partial output is not scored
        // as if it were a result.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {arguments} failed with {p.ExitCode}");
        return output;
    }
}
