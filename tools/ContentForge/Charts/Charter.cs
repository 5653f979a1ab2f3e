using System.Globalization;
using System.Text;
using ZV.ContentForge.Music;

namespace ZV.ContentForge.Charts;

public sealed record ChartNote(int Id, int Lane, double Time, string Type, double Duration, string Attribute, int To, int Parent);

public sealed record ChartStats(int Notes, double Busiest, int Holds, int Chains, int ChainNotes, int Stars, int CrossLaneChains);

/// <summary>Writes the three charts of a song from its composition: every note sits on a sound the synthesiser starts.</summary>
public static class Charter
{
    private sealed class Cand
    {
        public required Ev Ev;
        public int Lane;
        public int Priority;
        public int RunId = -1;
        public int RunIndex;
    }

    /// <summary>How one difficulty thins the tune.</summary>
    /// <param name="StepMod">grid for plain notes (2: eighths only)</param>
    /// <param name="HoldBeats">shortest sound, in beats, that becomes a held note</param>
    /// <param name="WindowNotes">most note starts allowed in any two seconds</param>
    /// <param name="MinGap">shortest gap between notes, in seconds, and at least MinGapBeats beats</param>
    /// <param name="RunGap">shortest gap inside a chain, in seconds, and at least RunGapBeats beats</param>
    /// <param name="OddRuns">run notes off the grid may still be taken (they become chain links)</param>
    private sealed record Level(int StepMod, double HoldBeats, int WindowNotes, double MinGap, double MinGapBeats, bool Chains,
        double RunGap, double RunGapBeats, bool OddRuns, int MaxRunNotes, int MinChain);

    private static readonly Level[] Levels =
    {
        new(2, 1.5, 3, 0.5, 0.95, false, 99, 0, false, 99, 99),
        new(2, 1.5, 6, 0.25, 0.45, true, 0.15, 0.45, true, 6, 2),
        new(1, 1.0, 13, 0.09, 0, true, 0.09, 0, true, 99, 3),
    };

    public static List<ChartNote> Build(Composition c, int difficulty)
    {
        var lv = Levels[difficulty];
        double beat = c.StepSeconds * 4;
        return Emit(c, Select(Candidates(c), lv, beat), lv, beat);
    }

    public static double Busiest(IReadOnlyList<double> times)
    {
        var t = times.OrderBy(x => x).ToList();
        int best = 0, j = 0;
        for (int i = 0; i < t.Count; i++)
        {
            while (t[i] - t[j] >= 2.0) j++;
            best = Math.Max(best, i - j + 1);
        }
        return best / 2.0;
    }

    private static List<Cand> Candidates(Composition c)
    {
        var lead = c.Events.Where(e => e.Inst == Inst.Lead).ToList();
        var leadBars = lead.Select(e => e.Bar).ToHashSet();
        var list = lead.Select(e => new Cand { Ev = e }).ToList();
        // bars without a tune (intro, breaks) follow the most melodic part that plays there
        foreach (var grp in c.Events.Where(e => !leadBars.Contains(e.Bar) && e.Inst is Inst.Arp or Inst.Chord or Inst.Bass).GroupBy(e => e.Bar))
        {
            var src = grp.Any(e => e.Inst == Inst.Arp) ? Inst.Arp : grp.Any(e => e.Inst == Inst.Chord) ? Inst.Chord : Inst.Bass;
            foreach (var g in grp.Where(e => e.Inst == src).GroupBy(e => e.Time))
            {
                var top = g.OrderByDescending(e => e.Pitch).First();
                if (top.Step % 2 == 0) list.Add(new Cand { Ev = top });
            }
        }
        list = list.OrderBy(x => x.Ev.Time).ToList();
        // lanes follow the tune's contour against its surroundings
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i].Ev;
            var near = list.Where(o => Math.Abs(o.Ev.Bar - e.Bar) <= 1 && o.Ev.Inst == e.Inst).Select(o => o.Ev.Pitch).OrderBy(p => p).ToList();
            int med = near[near.Count / 2];
            list[i].Lane = e.Pitch < med - 1 ? 0 : e.Pitch > med + 1 ? 2 : 1;
            // accompaniment repeats its top note, so walk the lanes with the beat, starting where the chord puts it
            if (e.Inst != Inst.Lead) list[i].Lane = ((e.Pitch % 12) / 4 + e.Step / 4) % 3;
            int st = e.Step;
            int pr = st == 0 ? 5 : st == 8 ? 4 : st % 4 == 0 ? 3 : st % 2 == 0 ? 2 : 1;
            if (e.Has(EvFlags.PhraseStart)) pr += 2;
            if (e.Dur >= c.StepSeconds * 6) pr += 1;
            list[i].Priority = pr;
        }
        // runs: consecutive run-flagged lead notes
        int run = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].Ev.Has(EvFlags.Run)) continue;
            bool cont = i > 0 && list[i - 1].Ev.Has(EvFlags.Run) && list[i].Ev.Time - list[i - 1].Ev.Time < c.StepSeconds * 2.5;
            if (!cont) run++;
            list[i].RunId = run;
            list[i].RunIndex = cont ? list[i - 1].RunIndex + 1 : 0;
        }
        return list;
    }

    private static double HoldLen(Cand c, Level lv, double beat) =>
        c.RunId < 0 && c.Ev.Dur >= lv.HoldBeats * beat - 1e-6 ? c.Ev.Dur : 0;

    // a hold may be let go before its sound ends, so only its shortest length has to stay clear of other notes
    private static double HoldSpan(Cand c, Level lv, double beat) => Math.Min(HoldLen(c, lv, beat), beat);

    private static double Gap(Level lv, double beat) => Math.Max(lv.MinGap, lv.MinGapBeats * beat);

    /// <summary>
    /// Takes the strongest notes first (runs where the level has chains, then downbeats, phrase starts, long notes),
    /// each only where it keeps its gaps to
    /// the notes already taken and no two seconds hold more than the level allows.
    /// </summary>
    private static List<Cand> Select(List<Cand> cands, Level lv, double beat)
    {
        double gap = Gap(lv, beat), runGap = Math.Max(lv.RunGap, lv.RunGapBeats * beat);
        var accepted = new List<Cand>();
        var times = new List<double>();
        foreach (var c in cands.Where(c => Allowed(c, lv) && (!lv.Chains || c.RunIndex < lv.MaxRunNotes))
                               .OrderByDescending(c => c.Priority + (lv.Chains && c.RunId >= 0 ? 3 : 0)).ThenBy(c => c.Ev.Time))
        {
            double t = c.Ev.Time, end = t + HoldSpan(c, lv, beat);
            bool ok = true;
            foreach (var a in accepted)
            {
                double at = a.Ev.Time, aend = at + HoldSpan(a, lv, beat);
                double need = lv.Chains && c.RunId >= 0 && c.RunId == a.RunId ? Math.Min(gap, runGap) : gap;
                // letting go of a hold is quicker than a fresh tap, so half the gap follows its end
                double afterA = aend > at ? need / 2 : need, afterC = end > t ? need / 2 : need;
                if (t < aend + afterA && at < end + afterC) { ok = false; break; }
            }
            if (!ok || !FitsWindow(times, t, lv.WindowNotes)) continue;
            accepted.Add(c);
            int at2 = times.BinarySearch(t);
            times.Insert(at2 < 0 ? ~at2 : at2, t);
        }
        accepted.Sort((a, b) => a.Ev.Time.CompareTo(b.Ev.Time));
        return accepted;
    }

    private static bool Allowed(Cand c, Level lv) =>
        c.Ev.Step % lv.StepMod == 0 || c.Ev.Has(EvFlags.FinalHit) || (lv.OddRuns && c.RunId >= 0);

    /// <summary>True when a note at <paramref name="t"/> leaves every two-second window with at most <paramref name="max"/> notes.</summary>
    private static bool FitsWindow(List<double> sorted, double t, int max)
    {
        // the windows [s, s + 2) that hold t start at t itself or at a note in (t - 2, t]
        int first = sorted.FindIndex(x => t - x < 2.0);
        if (first < 0) return true;
        if (Count(sorted, first, t, t) + 1 > max) return false;
        for (int i = first; i < sorted.Count && sorted[i] <= t; i++)
            if (Count(sorted, first, sorted[i], t) + 1 > max) return false;
        return true;
    }

    private static int Count(List<double> sorted, int from, double start, double t)
    {
        int n = 0;
        for (int k = from; k < sorted.Count && sorted[k] < start + 2.0; k++)
            if (sorted[k] >= start) n++;
        return n;
    }

    private static List<ChartNote> Emit(Composition comp, List<Cand> sel, Level lv, double beat)
    {
        var drums = comp.Events.Where(e => e.Inst is Inst.Kick or Inst.Snare or Inst.Clap or Inst.Crash or Inst.Tom).ToLookup(e => Math.Round(e.Time * Composition.SampleRate));
        int n = sel.Count;
        var type = new string[n];
        var lane = sel.Select(s => s.Lane).ToArray();
        var dur = new double[n];
        var to = Enumerable.Repeat(-1, n).ToArray();
        var parent = Enumerable.Repeat(-1, n).ToArray();
        var chorusStarts = comp.Sections.Where(s => s.Kind == SectionKind.Chorus).Select(s => s.StartBar).ToHashSet();
        var attr = Enumerable.Repeat("None", n).ToArray();
        // chains from runs that survived the thinning
        if (lv.Chains)
        {
            int i = 0;
            while (i < n)
            {
                int j = i;
                while (j + 1 < n && sel[i].RunId >= 0 && sel[j + 1].RunId == sel[i].RunId && sel[j + 1].Ev.Time - sel[j].Ev.Time < beat * 0.55) j++;
                if (sel[i].RunId >= 0 && j - i + 1 >= lv.MinChain)
                {
                    for (int k = i; k <= j; k++)
                    {
                        type[k] = k == i ? "NoteConnected" : "NoteNode";
                        if (k > i)
                        {
                            int step = Math.Sign(sel[k].Ev.Pitch - sel[k - 1].Ev.Pitch);
                            if (step == 0) step = 1;
                            int l = lane[k - 1] + step;
                            if (l < 0 || l > 2) l = lane[k - 1] - step;
                            lane[k] = l;
                        }
                        to[k] = k < j ? k + 1 : -1;
                        parent[k] = k > i ? k - 1 : -1;
                    }
                    i = j + 1;
                }
                else i++;
            }
        }
        for (int k = 0; k < n; k++)
        {
            if (type[k] == "NoteNode") continue;
            if (type[k] == null)
            {
                double h = HoldLen(sel[k], lv, beat);
                if (h > 0)
                {
                    type[k] = "NoteLarge";
                    double free = k + 1 < n ? sel[k + 1].Ev.Time - sel[k].Ev.Time - Gap(lv, beat) / 2 : double.MaxValue;
                    dur[k] = Math.Round(Math.Min(h - Math.Min(0.08, h * 0.1), free), 3);
                }
                else type[k] = "NoteNormal";
            }
            var e = sel[k].Ev;
            var hits = drums[Math.Round(e.Time * Composition.SampleRate)].ToList();
            if (e.Has(EvFlags.FinalHit) || hits.Any(h => h.Inst == Inst.Crash && h.Step == 0 && chorusStarts.Contains(h.Bar)))
                attr[k] = "Explotion";
            else if (hits.Any(h => h.Inst == Inst.Crash)) attr[k] = "Splash";
            else if (hits.Any(h => h.Has(EvFlags.Fill))) attr[k] = "Redoblante";
            else if (e.Has(EvFlags.Accent) && hits.Any(h => h.Inst is Inst.Snare or Inst.Clap)) attr[k] = "Fire";
            else if (e.Step == 0 && e.Bar % 2 == 0 && hits.Any(h => h.Inst == Inst.Kick)) attr[k] = "Drum";
        }
        // stars mark the phrases of the chorus: the first plain tap of the tune in every two-bar phrase, or of
        // anything when the tune runs through the phrase in chains
        foreach (var sp in comp.Sections.Where(s => s.Kind == SectionKind.Chorus))
            for (int b = sp.StartBar; b < sp.StartBar + sp.Bars; b += 2)
            {
                int k = FirstTap(sel, type, b, true);
                if (k < 0) k = FirstTap(sel, type, b, false);
                if (k >= 0) type[k] = "NoteStar";
            }
        var notes = new List<ChartNote>(n);
        for (int k = 0; k < n; k++)
            notes.Add(new ChartNote(k + 1, lane[k], sel[k].Ev.Time, type[k], dur[k], attr[k], to[k] >= 0 ? to[k] + 1 : 0, parent[k] >= 0 ? parent[k] + 1 : 0));
        return notes;
    }

    private static int FirstTap(List<Cand> sel, string[] type, int bar, bool leadOnly)
    {
        for (int k = 0; k < sel.Count; k++)
        {
            var e = sel[k].Ev;
            if (e.Bar >= bar && e.Bar < bar + 2 && type[k] == "NoteNormal" && (!leadOnly || e.Inst == Inst.Lead)) return k;
        }
        return -1;
    }

    public static ChartStats Stats(IReadOnlyList<ChartNote> notes) => new(
        notes.Count,
        Busiest(notes.Select(x => x.Time).ToList()),
        notes.Count(x => x.Type == "NoteLarge"),
        notes.Count(x => x.Type == "NoteConnected"),
        notes.Count(x => x.Type is "NoteConnected" or "NoteNode"),
        notes.Count(x => x.Type == "NoteStar"),
        notes.Count(x => x.Type == "NoteConnected" && ChainLanes(notes, x).Distinct().Count() > 1));

    private static IEnumerable<int> ChainLanes(IReadOnlyList<ChartNote> notes, ChartNote head)
    {
        var byId = notes.ToDictionary(x => x.Id);
        for (var cur = head; cur != null; cur = cur.To != 0 ? byId[cur.To] : null) yield return cur.Lane;
    }

    public static string ToJson(IReadOnlyList<ChartNote> notes)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"format\": \"zvchart/1\",\n  \"VersionName\": \"v1\",\n  \"notes\": [\n");
        for (int i = 0; i < notes.Count; i++)
        {
            var x = notes[i];
            sb.Append(CultureInfo.InvariantCulture,
                $"    {{ \"id\": {x.Id}, \"stringPos\": {x.Lane}, \"time\": {F(x.Time, 5)}, \"type\": \"{x.Type}\", \"duration\": {F(x.Duration, 3)}, \"attribute\": \"{x.Attribute}\", \"noteIdTo\": {x.To}, \"noteParentId\": {x.Parent} }}");
            sb.Append(i + 1 < notes.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    private static string F(double v, int digits) => Math.Round(v, digits).ToString("0.#####", CultureInfo.InvariantCulture);
}
