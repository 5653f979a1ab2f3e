#!/usr/bin/python3
"""Learns the Snare model as a small network (one tanh hidden layer) from the candidates `BeatBench snaremodel`
writes, picks the keep and add bars by replaying the candidates, and writes
SnareModel.Weights.cs. Needs only NumPy (Debian python3-numpy).

    dotnet run -c Release --project tools/BeatBench -- snaremodel /tmp/snare.tsv
    /usr/bin/python3 tools/BeatBench/snare_mlp.py /tmp/snare.tsv src/Platform/Audio/BeatDetection/SnareModel.Weights.cs
"""
import sys
import numpy as np

TRAIN = ("synthetic", "mix", "varied")
HIDDEN = 12
GAP = 0.06 - 0.0005
WINDOW = 0.05


def load(path):
    tracks = {}
    rows = []
    for line in open(path):
        p = line.rstrip("\n").split("\t")
        if p[0] == "#":
            tracks[(p[1], p[2])] = [float(x) for x in p[3].split(",") if x]
            continue
        rows.append((p[0], p[1], float(p[2]), int(p[3]), [float(x) for x in p[4:]]))
    return tracks, rows


def match(truth, found):
    """One-to-one matching, closest pairs first, within 50 ms: the matched count."""
    pairs = sorted((abs(d - t), i, j) for i, t in enumerate(truth) for j, d in enumerate(found) if abs(d - t) <= WINDOW)
    ut, ud, m = set(), set(), 0
    for _, i, j in pairs:
        if i in ut or j in ud:
            continue
        ut.add(i); ud.add(j); m += 1
    return m


def replay(tracks, groups, scores, keep, add, sets):
    matched = truth = found = 0
    for key, idx in groups.items():
        if key[0] not in sets:
            continue
        events, last = [], -1e9
        for i in idx:
            t, taken, s = scores[i]
            if t - last < GAP:
                continue
            if (s > keep) if taken else (s > add):
                events.append(t); last = t
        tr = tracks[key]
        matched += match(tr, events); truth += len(tr); found += len(events)
    return 2 * matched / max(1, truth + found)


def main():
    tracks, rows = load(sys.argv[1])
    out = sys.argv[2]
    sets = np.array([r[0] for r in rows])
    x = np.array([r[4] for r in rows], dtype=np.float64)
    y = np.array([r[3] for r in rows], dtype=np.float64)
    times = [r[2] for r in rows]
    groups = {}
    for i, r in enumerate(rows):
        groups.setdefault((r[0], r[1]), []).append(i)
    tr = np.isin(sets, TRAIN)
    mu = x[tr].mean(0)
    sd = np.maximum(x[tr].std(0), 1e-6)
    z = (x - mu) / sd
    # Each training set weighs the same.
    w = np.zeros(len(rows))
    for s in TRAIN:
        m = sets == s
        w[m] = tr.sum() / (len(TRAIN) * m.sum())
    rng = np.random.default_rng(1)
    n = x.shape[1]
    w1 = rng.normal(0, 1 / np.sqrt(n), (HIDDEN, n)); b1 = np.zeros(HIDDEN)
    w2 = rng.normal(0, 1 / np.sqrt(HIDDEN), HIDDEN); b2 = 0.0
    params = [w1, b1, w2]
    m_ = [np.zeros_like(p) for p in params] + [0.0]
    v_ = [np.zeros_like(p) for p in params] + [0.0]
    zt, yt, wt = z[tr], y[tr], w[tr]
    lr, l2 = 0.01, 1e-4
    for it in range(1, 1501):
        h = np.tanh(zt @ w1.T + b1)
        s = h @ w2 + b2
        p = 1 / (1 + np.exp(-np.clip(s, -30, 30)))
        e = (p - yt) * wt / len(yt)
        g2 = h.T @ e + l2 * w2
        gb2 = e.sum()
        dh = np.outer(e, w2) * (1 - h * h)
        g1 = dh.T @ zt + l2 * w1
        gb1 = dh.sum(0)
        grads = [g1, gb1, g2, gb2]
        for k in range(4):
            m_[k] = 0.9 * m_[k] + 0.1 * grads[k]
            v_[k] = 0.999 * v_[k] + 0.001 * grads[k] ** 2
            step = lr * (m_[k] / (1 - 0.9 ** it)) / (np.sqrt(v_[k] / (1 - 0.999 ** it)) + 1e-8)
            if k == 0: w1 -= step
            elif k == 1: b1 -= step
            elif k == 2: w2 -= step
            else: b2 -= step
    score = np.tanh(z @ w1.T + b1) @ w2 + b2
    taken = x[:, 12] > 0.5
    scored = list(zip(times, taken, score))
    checks = list(zip(times, taken, np.zeros(len(rows))))
    best = (-1, 0, 0)
    for keep in (-4, -3, -2, -1.5, -1, -0.5, 0, 0.5, 1, 1.5):
        for add in (-0.5, 0, 0.5, 1, 1.5, 2, 2.5, 3, 100):
            f = np.mean([replay(tracks, groups, scored, keep, add, (s,)) for s in TRAIN])
            if f > best[0]:
                best = (f, keep, add)
    _, keep, add = best
    print(f"keep above {keep}, add above {add} (mean training F {best[0]:.4f})")
    for s in ("synthetic", "mix", "varied", "held-out", "held-out -6 dB"):
        print(f"{s}: Snare F {replay(tracks, groups, scored, keep, add, (s,)):.4f} with the network, "
              f"{replay(tracks, groups, checks, -1, 1, (s,)):.4f} with the checks alone (replay)")

    def arr(a):
        return ", ".join(f"{v:.6f}f" for v in np.ravel(a))
    with open(out, "w") as f:
        f.write("// Written by tools/BeatBench/snare_mlp.py from the candidates of `BeatBench snaremodel`.\n")
        f.write(f"// NumPy {np.__version__}; {HIDDEN} hidden units; keep above {keep}, add above {add}.\n")
        f.write("namespace ZV.Platform.Audio.BeatDetection;\n\npublic static partial class SnareModel\n{\n")
        f.write(f"    /// <summary>Hidden units of the network.</summary>\n    public const int Hidden = {HIDDEN};\n\n")
        f.write(f"    /// <summary>Each feature's mean and scale over the training candidates.</summary>\n")
        f.write(f"    public static readonly float[] Mean = {{ {arr(mu)} }};\n")
        f.write(f"    public static readonly float[] Scale = {{ {arr(1 / sd)} }};\n\n")
        f.write(f"    /// <summary>Input weights, one row of {n} per hidden unit, and the hidden units' biases.</summary>\n")
        f.write(f"    public static readonly float[] Input = {{ {arr(w1)} }};\n")
        f.write(f"    public static readonly float[] InputBias = {{ {arr(b1)} }};\n\n")
        f.write(f"    /// <summary>Output weight of each hidden unit, and the output's bias.</summary>\n")
        f.write(f"    public static readonly float[] Output = {{ {arr(w2)} }};\n")
        f.write(f"    public const float OutputBias = {b2:.6f}f;\n\n")
        f.write(f"    /// <summary>The bars the replay chose: keep a candidate the checks take above the first, add one they turn down above the second.</summary>\n")
        f.write(f"    public const float Keep = {keep:.6f}f, Add = {add:.6f}f;\n}}\n")
    print("wrote", out)


if __name__ == "__main__":
    main()
