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

    private sealed record Level(int StepMod, double HoldBeats, double MaxBusiest, bool Chains, double RunGap, int MaxRunNotes, int MinChain);

    private static readonly Level[] Levels =
    {
        new(2, 2.0, 1.6, false, 99, 99, 99),
        new(2, 1.5, 3.5, true, 0.2, 6, 2),
        new(1, 1.0, 6.8, true, 0.1, 99, 3),
    };

    public static List<ChartNote> Build(Composition c, int difficulty)
    {
        var cands = Candidates(c);
        var lv = Levels[difficulty];
        double beat = c.StepSeconds * 4;
        // the gap that gives the most notes while the busiest two seconds stay under the level's ceiling
        List<Cand> best = Select(cands, lv, 2.0, beat);
        for (double gap = 0.09; gap < 2.0; gap += 0.01)
        {
            var sel = Select(cands, lv, gap, beat);
            if (sel.Count > best.Count && Busiest(sel.Select(s => s.Ev.Time).ToList()) <= lv.MaxBusiest) best = sel;
        }
        return Emit(c, best, lv, beat);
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

    private static List<Cand> Select(List<Cand> cands, Level lv, double gap, double beat)
    {
        var accepted = new List<Cand>();
        foreach (var c in cands.Where(c => (c.Ev.Step % lv.StepMod == 0 || c.Ev.Has(EvFlags.FinalHit)) && (!lv.Chains || c.RunIndex < lv.MaxRunNotes))
                               .OrderByDescending(c => c.Priority).ThenBy(c => c.Ev.Time))
        {
            double t = c.Ev.Time, end = t + HoldLen(c, lv, beat);
            bool ok = true;
            foreach (var a in accepted)
            {
                double at = a.Ev.Time, aend = at + HoldLen(a, lv, beat);
                double need = lv.Chains && c.RunId >= 0 && c.RunId == a.RunId ? Math.Min(gap, lv.RunGap) : gap;
                if (t < aend + need && at < end + need) { ok = false; break; }
            }
            if (ok) accepted.Add(c);
        }
        accepted.Sort((a, b) => a.Ev.Time.CompareTo(b.Ev.Time));
        return accepted;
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
                while (j + 1 < n && sel[i].RunId >= 0 && sel[j + 1].RunId == sel[i].RunId && sel[j + 1].Ev.Time - sel[j].Ev.Time < 0.36) j++;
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
                if (h > 0) { type[k] = "NoteLarge"; dur[k] = Math.Round(h - Math.Min(0.08, h * 0.1), 3); }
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
        // stars mark the phrases of the chorus: the first plain tap of every two-bar phrase
        var starred = new HashSet<int>();
        foreach (var sp in comp.Sections.Where(s => s.Kind == SectionKind.Chorus))
            for (int b = sp.StartBar; b < sp.StartBar + sp.Bars; b += 2)
            {
                for (int k = 0; k < n; k++)
                {
                    var e = sel[k].Ev;
                    if (e.Bar < b || e.Bar >= b + 2 || e.Inst != Inst.Lead) continue;
                    if (type[k] != "NoteNormal") continue;
                    type[k] = "NoteStar";
                    break;
                }
            }
        var notes = new List<ChartNote>(n);
        for (int k = 0; k < n; k++)
            notes.Add(new ChartNote(k + 1, lane[k], sel[k].Ev.Time, type[k], dur[k], attr[k], to[k] >= 0 ? to[k] + 1 : 0, parent[k] >= 0 ? parent[k] + 1 : 0));
        return notes;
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
