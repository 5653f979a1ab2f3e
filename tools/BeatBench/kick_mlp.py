#!/usr/bin/python3
"""Tries a small network (one tanh hidden layer) as the Kick decision, on the candidates `BeatBench kickmodel`
writes with ZV_KICK_TSV set, against today's linear weights, and a linear score relearned on the union of the
sets with several set weightings. Every bar is chosen on the training sets only; the held-out songs are only
scored. Needs only NumPy (Debian python3-numpy).

    ZV_KICK_TSV=/tmp/kick.tsv dotnet run -c Release --project tools/BeatBench -- kickmodel --varied /tmp/KickModel.Weights.cs
    /usr/bin/python3 tools/BeatBench/kick_mlp.py /tmp/kick.tsv src/Platform/Audio/BeatDetection/KickModel.Weights.cs   # the network
    /usr/bin/python3 tools/BeatBench/kick_mlp.py /tmp/kick.tsv --validate                                             # its form
    /usr/bin/python3 tools/BeatBench/kick_mlp.py /tmp/kick.tsv src/Platform/Audio/BeatDetection/KickModel.Weights.cs --linear [W]

The first compares without writing anything; --linear W writes the linear score learned with the rendered set
weighed W times into the weights file (which must hold today's weights, read for the baseline row and names).
"""
import sys
import re
import numpy as np

TRAIN = ("synthetic", "mix", "varied")
ALL = ("synthetic", "mix", "varied", "held-out", "held-out -6 dB")
GAP = 0.06 - 0.0005
WINDOW = 0.05


def load(path):
    tracks, rows = {}, []
    for line in open(path):
        p = line.rstrip("\n").split("\t")
        if p[0] == "#":
            tracks[(p[1], p[2])] = [float(x) for x in p[3].split(",") if x]
            continue
        rows.append((p[0], p[1], float(p[2]), int(p[3]), [float(x) for x in p[4:]]))
    return tracks, rows


def match(truth, found):
    pairs = sorted((abs(d - t), i, j) for i, t in enumerate(truth) for j, d in enumerate(found) if abs(d - t) <= WINDOW)
    ut, ud, m = set(), set(), 0
    for _, i, j in pairs:
        if i in ut or j in ud:
            continue
        ut.add(i); ud.add(j); m += 1
    return m


class Replay:
    """The events a score gives with the minimum gap applied, as the analyser applies it."""

    def __init__(self, tracks, rows):
        self.tracks = tracks
        self.groups = {}
        for i, r in enumerate(rows):
            self.groups.setdefault((r[0], r[1]), []).append(i)
        self.times = np.array([r[2] for r in rows])
        # What the old checks would weigh: the flux over the adaptive threshold.
        self.passed = np.array([r[4][0] >= 0 for r in rows])
        # What the model may add: over the threshold without its offset.
        self.addable = np.array([r[4][1] > 0 for r in rows])

    def f(self, score, keep, add, sets):
        matched = truth = found = 0
        for key, idx in self.groups.items():
            if key[0] not in sets:
                continue
            events, last = [], -1e9
            for i in idx:
                t = self.times[i]
                if t - last < GAP:
                    continue
                if score[i] > keep if self.passed[i] else (self.addable[i] and score[i] > add):
                    events.append(t); last = t
            tr = self.tracks[key]
            matched += match(tr, events); truth += len(tr); found += len(events)
        return 2 * matched / max(1, truth + found)


def set_weights(sets, weights):
    w = np.zeros(len(sets))
    tr = np.isin(sets, list(weights))
    for s, k in weights.items():
        m = sets == s
        w[m] = k * tr.sum() / (sum(weights.values()) * m.sum())
    return w


def fit(z, y, w, hidden, steps, seed=1, lr=0.01, l2=1e-4):
    """Full-batch Adam on the weighted log loss; hidden 0 is a logistic score."""
    rng = np.random.default_rng(seed)
    n = z.shape[1]
    if hidden:
        params = [rng.normal(0, 1 / np.sqrt(n), (hidden, n)), np.zeros(hidden), rng.normal(0, 1 / np.sqrt(hidden), hidden), np.zeros(1)]
    else:
        params = [np.zeros(n), np.zeros(1)]
    m_ = [np.zeros_like(p) for p in params]
    v_ = [np.zeros_like(p) for p in params]
    for it in range(1, steps + 1):
        if hidden:
            w1, b1, w2, b2 = params
            h = np.tanh(z @ w1.T + b1)
            s = h @ w2 + b2[0]
        else:
            w1, b1 = params
            s = z @ w1 + b1[0]
        p = 1 / (1 + np.exp(-np.clip(s, -30, 30)))
        e = (p - y) * w / len(y)
        if hidden:
            dh = np.outer(e, w2) * (1 - h * h)
            grads = [dh.T @ z + l2 * w1, dh.sum(0), h.T @ e + l2 * w2, np.array([e.sum()])]
        else:
            grads = [z.T @ e + l2 * w1, np.array([e.sum()])]
        for k in range(len(params)):
            m_[k] = 0.9 * m_[k] + 0.1 * grads[k]
            v_[k] = 0.999 * v_[k] + 0.001 * grads[k] ** 2
            params[k] -= lr * (m_[k] / (1 - 0.9 ** it)) / (np.sqrt(v_[k] / (1 - 0.999 ** it)) + 1e-8)
    return params


def predict(params, z):
    if len(params) == 4:
        w1, b1, w2, b2 = params
        return np.tanh(z @ w1.T + b1) @ w2 + b2[0]
    return z @ params[0] + params[1][0]


def bars(rep, score, train_sets, grid_keep, grid_add):
    best = (-1, 0, 0)
    for keep in grid_keep:
        for add in grid_add:
            f = np.mean([rep.f(score, keep, add, (s,)) for s in train_sets])
            if f > best[0]:
                best = (f, keep, add)
    return best


def today(path):
    text = open(path).read()
    w = [float(v) for v in re.findall(r"(-?\d+\.\d+)f, //", text)]
    b = float(re.search(r"Bias = (-?\d+\.\d+)f", text).group(1))
    return np.array(w), b


def row(name, rep, score, keep, add):
    figs = [rep.f(score, keep, add, (s,)) for s in ALL]
    print(f"{name:44s} " + " ".join(f"{v:.4f}" for v in figs) + f"   keep {keep} add {add}", flush=True)
    return figs


def main():
    tracks, rows = load(sys.argv[1])
    sets = np.array([r[0] for r in rows])
    x = np.array([r[4] for r in rows], dtype=np.float64)
    y = np.array([r[3] for r in rows], dtype=np.float64)
    rep = Replay(tracks, rows)
    print(f"{len(rows)} candidates; columns: " + " ".join(ALL))
    tw, tb = today(sys.argv[2])
    base = x @ tw + tb
    row("today's weights (one bar, 0)", rep, base, 0, 0)
    row("today's weights (keep 0, add 0.75)", rep, base, 0, 0.75)
    tr = np.isin(sets, TRAIN)
    mu = x[tr].mean(0)
    sd = np.maximum(x[tr].std(0), 1e-6)
    z = (x - mu) / sd
    grid_keep = (-1, -0.5, 0, 0.5, 1)
    grid_add = (0, 0.5, 0.75, 1, 1.5, 2, 100)
    for label, weights in (("equal", {"synthetic": 1, "mix": 1, "varied": 1}),
                           ("mix x2", {"synthetic": 1, "mix": 2, "varied": 1}),
                           ("pooled", None)):
        w = set_weights(sets, weights) if weights else tr.astype(float)
        for hidden, steps in ((0, 1500), (8, 1500), (16, 2000)):
            params = fit(z[tr], y[tr], w[tr], hidden, steps)
            score = predict(params, z)
            f, keep, add = bars(rep, score, TRAIN, grid_keep, grid_add)
            row(f"{label}, hidden {hidden}", rep, score, keep, add)



def validate(path):
    """Picks the model's form without the held-out songs: each half of the varied training songs is scored by a
    model learned on the other half (with the synthetic and rendered sets), bars chosen on what it learned from."""
    tracks, rows = load(path)
    sets = np.array([r[0] for r in rows])
    names = np.array([r[1] for r in rows])
    x = np.array([r[4] for r in rows], dtype=np.float64)
    y = np.array([r[3] for r in rows], dtype=np.float64)
    song = np.array([int(n.split("-")[1]) if s == "varied" else -1 for s, n in zip(sets, names)])
    for label, eq in (("equal", True), ("pooled", False)):
        for hidden, steps in ((0, 1500), (8, 1500), (16, 2000)):
            figs = []
            for half in (0, 1):
                held = (sets == "varied") & (song % 2 == half)
                sets2 = sets.copy()
                sets2[held] = "valid"
                tr = np.isin(sets2, TRAIN)
                mu = x[tr].mean(0); sd = np.maximum(x[tr].std(0), 1e-6)
                z = (x - mu) / sd
                w = set_weights(sets2, {"synthetic": 1, "mix": 1, "varied": 1}) if eq else tr.astype(float)
                params = fit(z[tr], y[tr], w[tr], hidden, steps)
                score = predict(params, z)
                rows2 = [(s,) + tuple(r[1:]) for s, r in zip(sets2, rows)]
                tracks2 = {(("valid" if k[0] == "varied" and int(k[1].split("-")[1]) % 2 == half else k[0]), k[1]): v for k, v in tracks.items()}
                rep = Replay(tracks2, rows2)
                _, keep, add = bars(rep, score, TRAIN, (-0.5, 0, 0.5), (0, 0.5, 1, 100))
                figs.append(rep.f(score, keep, add, ("valid",)))
            print(f"validation {label}, hidden {hidden}: varied halves {figs[0]:.4f} {figs[1]:.4f}, mean {np.mean(figs):.4f}", flush=True)


def linear(path, out, chosen=None):
    """The linear score relearned on the union of the sets, the rendered set weighed more or less: each weighting
    learned on all training songs (bars chosen there) and checked on the varied halves as in validate()."""
    tracks, rows = load(path)
    sets = np.array([r[0] for r in rows])
    names = np.array([r[1] for r in rows])
    x = np.array([r[4] for r in rows], dtype=np.float64)
    y = np.array([r[3] for r in rows], dtype=np.float64)
    song = np.array([int(n.split("-")[1]) if s == "varied" else -1 for s, n in zip(sets, names)])
    rep = Replay(tracks, rows)
    tw, tb = today(out)
    print(f"{len(rows)} candidates; columns: " + " ".join(ALL))
    row("today's weights (keep 0, add 0.75)", rep, x @ tw + tb, 0, 0.75)
    tr = np.isin(sets, TRAIN)
    mu = x[tr].mean(0); sd = np.maximum(x[tr].std(0), 1e-6)
    z = (x - mu) / sd
    results = []
    for mixw in (1, 1.5, 2, 3):
        weights = {"synthetic": 1, "mix": mixw, "varied": 1}
        params = fit(z[tr], y[tr], set_weights(sets, weights)[tr], 0, 1500)
        score = predict(params, z)
        f, keep, add = bars(rep, score, TRAIN, (-0.5, 0, 0.5), (0, 0.25, 0.5, 0.75, 1, 1.5, 100))
        figs = row(f"linear, rendered x{mixw}", rep, score, keep, add)
        val = []
        for half in (0, 1):
            hold = (sets == "varied") & (song % 2 == half)
            sets2 = np.where(hold, "valid", sets)
            tr2 = np.isin(sets2, TRAIN)
            m2 = x[tr2].mean(0); s2 = np.maximum(x[tr2].std(0), 1e-6)
            z2 = (x - m2) / s2
            p2 = fit(z2[tr2], y[tr2], set_weights(sets2, weights)[tr2], 0, 1500)
            sc2 = predict(p2, z2)
            rows2 = [(s,) + tuple(r[1:]) for s, r in zip(sets2, rows)]
            tracks2 = {(("valid" if k[0] == "varied" and int(k[1].split("-")[1]) % 2 == half else k[0]), k[1]): v for k, v in tracks.items()}
            rep2 = Replay(tracks2, rows2)
            _, k2, a2 = bars(rep2, sc2, TRAIN, (-0.5, 0, 0.5), (0, 0.25, 0.5, 0.75, 1, 1.5, 100))
            val.append(rep2.f(sc2, k2, a2, ("valid",)))
        print(f"    validation on the varied halves: {val[0]:.4f} {val[1]:.4f}, mean {np.mean(val):.4f}", flush=True)
        w, b = params
        raw = w / sd
        bias = b[0] - np.sum(w * mu / sd)
        results.append((mixw, keep, add, raw, bias))
    if chosen is None:
        return
    mixw, keep, add, raw, bias = next(r for r in results if r[0] == chosen)
    names = re.findall(r"f, // (.*)", open(out).read())
    lines = [f"// Written by tools/BeatBench/kick_mlp.py --linear {chosen:g} from the candidates of `BeatBench kickmodel --varied`.",
             f"// NumPy {np.__version__}; synthetic, rendered (weighed {chosen:g}x) and varied training sets; the replay chose keep above {keep:g}, add above {add:g}",
             "// (the analyser's bars are the settings KickScoreThreshold and KickAddThreshold).",
             "namespace ZV.Platform.Audio.BeatDetection;", "", "public static partial class KickModel", "{",
             "    /// <summary>Weight of each feature (on its own scale).</summary>", "    public static readonly float[] Weights =", "    {"]
    lines += [f"        {w:.6f}f, // {n}" for w, n in zip(raw, names)]
    lines += ["    };", "", "    /// <summary>Score of a candidate whose features are all 0.</summary>", f"    public const float Bias = {bias:.6f}f;", "}"]
    open(out, "w").write("\n".join(lines) + "\n")
    print("wrote", out)


if __name__ == "__main__":
    if len(sys.argv) > 3 and sys.argv[3] == "--linear":
        linear(sys.argv[1], sys.argv[2], float(sys.argv[4]) if len(sys.argv) > 4 else None)
        sys.exit(0)
    validate(sys.argv[1]) if sys.argv[2] == "--validate" else main()
