using System.Globalization;
using System.Runtime.CompilerServices;
using ZV.Platform.Audio.BeatDetection;

namespace ZV.Platform.Tests.BeatDetection;

/// <summary>
/// Real-sounding mixes: excerpts of General MIDI songs rendered with FluidSynth and encoded as MP3, with their
/// true drum times (made by `BeatBench fixture SONG START SECONDS OUT.mp3`, see docs/beat-detector.md). The
/// floors sit a little under what the detector scores on them and above what a plain band-wise flux scored.
/// </summary>
public class RenderedMixTests
{
    private static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    private static BeatKind? KindOf(int key) => key switch
    {
        35 or 36 => BeatKind.Kick,
        37 or 38 or 39 or 40 => BeatKind.Snare,
        42 or 44 or 46 or 49 or 51 or 52 or 53 or 55 or 57 or 59 => BeatKind.HitHat,
        _ => null,
    };

    [Theory]
    // Distorted power chords, picked bass, crash and hats (the plain flux: kick 0.57, hat 0.64). Kicks that
    // start with a power chord and a bass note are where the Kick model is least sure (0.62 here, as before it).
    // Snares under the chords: 0.29 from the band flux alone, 0.67 with the percussive path.
    [InlineData("rock-120-excerpt", 0.6, 0.6, 0.85, 0.88, 0.88, 0.015)]
    // Drums, bass and a pad under white noise (the plain flux: no hat, no Energy event; kick 0.74 with the
    // Kick model, 0.67 before it). Snare 0.88: the percussive path adds two snares at toms under the hiss
    // (0.95 or more before it).
    [InlineData("noisebed-140-excerpt", 0.7, 0.85, 0.58, 0.6, 0.58, 0.008)]
    // 16th double kicks 83 ms apart under chugging guitar and bass on every 16th (kick 0.75 with the Kick model,
    // 0.59 before it: the unaccented kicks stayed under the threshold). The kicks come late against the notes
    // that start with them (median 9 ms here), and no snare of this mix is found (the percussive Snare path
    // adds three wrong ones here, which the Snare model drops).
    [InlineData("metal-180-excerpt", 0.7, 0, 0.65, 0.55, 0.85, 0.012)]
    // One-drop reggae, a bass line moving between the kicks (kick 0.63 with the Kick model, 0.32 before it: 20
    // kicks found for 5).
    [InlineData("reggae-75-excerpt", 0.55, 0.4, 0.95, 0.8, 0.8, 0.006)]
    // Songs of the varied set's held-out part (`BeatBench varied`): drums and instruments from a sound font
    // nothing was tuned or trained on. Metal at 215 BPM, MuseScore General's Power kit, 8th kicks under
    // distorted power chords on every 16th: the snares sit on kicks (Snare 0.11 before the Snare model, 1 of 15
    // found; 0.77 with it, 10 of 15).
    [InlineData("held-metal-215-excerpt", 0.75, 0.7, 0.7, 0.9, 0.9, 0.008)]
    // Funk at 73 BPM with ghost snares at velocity 20-50 (MuseScore General's Standard kit): the ghosts are
    // still missed (Snare 4 of 16 found, 0.38; 0.36 before the Snare model). A floor under these figures.
    [InlineData("held-funk-73-excerpt", 0.8, 0.25, 0.9, 0.95, 0.9, 0.008)]
    public void Finds_the_drums_of_a_rendered_mix_in_their_kinds(string name, double kick, double snare, double hat,
        double energy, double all, double maxOffset)
    {
        var truth = File.ReadAllLines(Fixture(name + ".truth.txt")).Select(l => l.Split(' '))
            .Select(p => (Time: double.Parse(p[0], CultureInfo.InvariantCulture), Kind: KindOf(int.Parse(p[1], CultureInfo.InvariantCulture))))
            .ToList();
        var events = AnalyzeCommand.AnalyzeFile(Fixture(name + ".mp3"));

        // Only the inside of the excerpt counts: hits cut at its edges are not onsets.
        double to = truth.Max(h => h.Time) - 0.05;
        bool Inside(double t) => t >= 0.1 && t <= to;
        var onsets = OnsetScore.Merge(truth.Where(h => Inside(h.Time)).Select(h => h.Time));
        var rows = new List<(string Name, OnsetScore Score, double Floor, bool Timed)>();
        foreach (var (kind, floor) in new[] { (BeatKind.Kick, kick), (BeatKind.Snare, snare), (BeatKind.HitHat, hat) })
            rows.Add((kind.ToString(), OnsetScore.Match(truth.Where(h => h.Kind == kind && Inside(h.Time)).Select(h => h.Time),
                events.Where(e => e.Kind == kind && Inside(e.Time)).Select(e => e.Time)), floor, true));
        rows.Add(("Energy", OnsetScore.Match(onsets, events.Where(e => e.Kind == BeatKind.Energy && Inside(e.Time)).Select(e => e.Time)), energy, true));
        rows.Add(("all", OnsetScore.Match(onsets, OnsetScore.Merge(events.Where(e => Inside(e.Time)).Select(e => e.Time))), all, false));

        string report = string.Join("; ", rows.Select(r =>
            $"{r.Name} F {r.Score.F:0.00} ({r.Score.Matched}/{r.Score.Truth} of {r.Score.Detected}), median {r.Score.MedianOffset * 1000:0.0} ms"));
        foreach (var r in rows)
        {
            Assert.True(r.Score.F >= r.Floor, report);
            if (r.Timed && r.Score.Matched > 0) Assert.True(Math.Abs(r.Score.MedianOffset) <= maxOffset, report);
        }
    }
}
