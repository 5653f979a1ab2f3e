#!/usr/bin/env python3
"""Plants hostile files where the game reads and records what each run does.

Every file the game reads from its data folder and its content folder is replaced in turn by a FIFO, a link to
/dev/zero, a link to /dev/urandom, an empty file, the first half of itself, and a 1 GB sparse file; every file it
fetches from an HTTP content store is answered empty, cut in half, as 1 GB, as an endless body of zeros or of
random bytes, or not at all (headers, then silence). Each case runs the game headless with a time limit and
records the exit code, the wall time, the peak memory and what the game said.

usage: tools/hostile-sweep/sweep.py [--zvstage PATH] [--out FILE.md] [--only TEXT] [--limit SECONDS]
The zvstage of a Release build is used by default (build first). Writes a Markdown table (stdout by default).
"""
import argparse, json, os, shutil, signal, socket, subprocess, sys, tempfile, time

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(os.path.dirname(HERE))

MENU = "wait-scene Menu 60\nwait 2\nquit\n"
SONGS = ("wait-scene Menu 60\nclick btnPlay 20\nwait-scene ModeSelection 30\nclick btn_Local 20\n"
         "wait-scene ClassicMusicSelection 60\nclick btnRefresh 20\nwait 120\nexpect-text drums 30\nquit\n")
SCORES = "wait-scene Menu 60\nclick btnGlobalScores 20\nclick btnShowAchievements 10\nwait 1\nquit\n"
FIRST = "click AcceptAndPlay 30\nclick CloseButton 20\nwait-scene Menu 60\nquit\n"

DATA_FILES = ["settings.json", "prefs.json", "billing.json", "games-service.json", "library-index.json", "analytics.jsonl",
              "remote-config.last.json", "zvstage.log", "zvstage.lock", "content-cache/catalog.json",
              "content-cache/files/s01.ogg", "content-cache/files/s01/EasyDifficulty.asset"]
CONTENT_FILES = ["catalog.json", "remote-config.json", "s01.ogg", "s01/EasyDifficulty.asset"]
PLANTS = ["fifo", "/dev/zero", "/dev/urandom", "empty", "truncated", "1 GB"]
SERVES = ["empty", "truncated", "big", "endless", "random", "stall"]


HOME = None


def run(cmd, limit, env=None):
    """Runs cmd with a time limit; (exit code or 'killed', seconds, peak MB, stdout, stderr)."""
    if env is None and HOME is not None:
        # A music folder of the sweep's own: the player's is never searched.
        env = dict(os.environ, HOME=HOME, XDG_CONFIG_HOME=os.path.join(HOME, ".config"))
    with tempfile.NamedTemporaryFile("r", suffix=".time") as t:
        full = ["/usr/bin/time", "-f", "%e %M", "-o", t.name, "timeout", "-k", "5", str(limit)] + cmd
        p = subprocess.run(full, capture_output=True, text=True, errors="replace", env=env)
        fields = (t.read().strip().splitlines() or ["0 0"])[-1].split()
    code = "killed at %d s" % limit if p.returncode in (124, 137) else str(p.returncode)
    try:
        secs, peak = float(fields[0]), int(fields[1]) / 1024
    except (ValueError, IndexError):
        secs, peak = 0.0, 0.0
    return code, secs, peak, p.stdout, p.stderr


def plant(path, how):
    original = open(path, "rb").read() if os.path.isfile(path) and not os.path.islink(path) else None
    if os.path.lexists(path):
        os.remove(path)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    if how == "fifo":
        os.mkfifo(path)
    elif how.startswith("/dev/"):
        os.symlink(how, path)
    elif how == "empty":
        open(path, "wb").close()
    elif how == "truncated":
        if original is None:
            return False
        open(path, "wb").write(original[: len(original) // 2])
    elif how == "1 GB":
        with open(path, "wb") as f:
            f.truncate(1 << 30)
    return True


# How the log names what each file holds, besides the file's own name.
LOG_WORDS = {"remote-config": "Remote config", "games-service": "Games service", "analytics": "Analytics",
             "billing": "Billing", "settings": "settings", "zvstage": "Log file", "catalog": "catalog", "prefs": "SaveData", "library-index": "Library index"}


def log_size(data):
    log = os.path.join(data, "zvstage.log")
    return os.path.getsize(log) if os.path.isfile(log) and not os.path.islink(log) else 0


def said(stdout, stderr, data, name, log_from):
    """What the run said: its error line, else the log's first error of this run about the file, else its outcome."""
    lines = [l.strip() for l in stderr.splitlines() if l.strip() and not l.startswith("drive:") and "Try 'zvstage" not in l]
    failed = [l for l in (stdout + stderr).splitlines() if "FAILED" in l]
    log = os.path.join(data, "zvstage.log")
    stem = os.path.basename(name).split(".")[0]
    words = [stem, LOG_WORDS.get(stem, stem)]
    errs = []
    if os.path.isfile(log) and not os.path.islink(log):
        with open(log, "rb") as f:
            f.seek(log_from if log_from <= os.path.getsize(log) else 0)
            new = f.read().decode(errors="replace").splitlines()
        errs = [l.split(" E ", 1)[1].strip() for l in new if " E " in l[:30] and any(w in l for w in words)]
    parts = []
    if lines:
        parts.append(lines[-1])
    if failed:
        parts.append(failed[0].strip())
    if errs:
        parts.append("log: " + errs[0])
    if not parts:
        outcome = [l for l in stdout.splitlines() if l.startswith(("WIN", "LOSE"))]
        parts.append(outcome[0] if outcome else "ok")
    text = " / ".join(parts).replace("|", "/")
    return text if len(text) <= 220 else text[:217] + "..."


def free_port():
    s = socket.socket()
    s.bind(("127.0.0.1", 0))
    p = s.getsockname()[1]
    s.close()
    return p


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--zvstage", default=os.path.join(REPO, "src/Desktop/bin/Release/net10.0/zvstage"))
    ap.add_argument("--out")
    ap.add_argument("--only", default="")
    ap.add_argument("--limit", type=int, default=90)
    a = ap.parse_args()
    z = a.zvstage
    work = tempfile.mkdtemp(prefix="zv-sweep-")
    global HOME
    HOME = os.path.join(work, "home")
    os.makedirs(os.path.join(HOME, "Music"))
    shutil.copy(os.path.join(REPO, "tests/Game.Tests/Generation/Fixtures/drums-12s.mp3"), os.path.join(HOME, "Music", "drums.mp3"))
    rows = []
    try:
        content = os.path.join(work, "content")
        shutil.copytree(os.path.join(REPO, "content"), content)
        base = os.path.join(work, "base")
        first, menu, scores, songs = (os.path.join(work, n + ".drive") for n in ("first", "menu", "scores", "songs"))
        open(first, "w").write(FIRST)
        open(menu, "w").write(MENU)
        open(scores, "w").write(SCORES)
        open(songs, "w").write(SONGS)
        # A data folder as a player's looks after a while: consent given, a song won, the menu seen, a purchase.
        run([z, "--headless", "--drive", first, "--data-dir", base, "--content", content], a.limit)
        settings = os.path.join(base, "settings.json")
        s = json.load(open(settings))
        s["ad_network_fill_rate"] = {"f": 0}
        json.dump(s, open(settings, "w"), indent=2)
        run([z, "play", "s01", "--headless", "--autoplay", "--data-dir", base, "--content", content], a.limit)
        run([z, "--headless", "--drive", menu, "--data-dir", base, "--content", content], a.limit)
        # The own-song list searched once, so that its index exists (each case then searches again with Refresh).
        run([z, "--headless", "--drive", songs, "--data-dir", base, "--content", content], a.limit)
        json.dump({"owned": {"s": "com.pelbrook.zarvexstage2.removeads"}}, open(os.path.join(base, "billing.json"), "w"))
        gs = os.path.join(base, "games-service.json")
        if not os.path.exists(gs):
            json.dump({"player": "local", "achievements": {"achievement_rock_star": "2027-01-01T00:00:00.0000000Z"},
                       "leaderboards": {"leaderboard_score": [{"score": 22476, "at": "2027-01-01T00:00:00.0000000Z"}]}}, open(gs, "w"))

        def case(where, name, how, scenario, data, content_root, extra_env=None):
            label = f"{where} {name} {how} {scenario}"
            if a.only and a.only not in label:
                return
            if scenario in ("menu", "scores", "songs"):
                script = {"scores": scores, "songs": songs}.get(scenario) or (first if name == "settings.json" and where == "data" else menu)
                cmd = [z, "--headless", "--drive", script, "--data-dir", data, "--content", content_root]
            else:
                cmd = [z, "play", "s01", "--headless", "--autoplay", "--data-dir", data, "--content", content_root]
            before = log_size(data)
            code, secs, peak, out, err = run(cmd, a.limit, extra_env)
            rows.append((where, name, how, scenario, code, secs, peak, said(out, err, data, name, before)))
            print(f"{label}: {code} {secs:.1f} s {peak:.0f} MB", file=sys.stderr)

        for name in DATA_FILES:
            for how in PLANTS:
                extra = {"games-service.json": ("scores",), "library-index.json": ("songs",)}.get(name, ())
                for scenario in ("menu", "play") + extra:
                    data = os.path.join(work, "d")
                    shutil.rmtree(data, ignore_errors=True)
                    shutil.copytree(base, data, symlinks=True)
                    if not plant(os.path.join(data, name), how):
                        continue
                    case("data", name, how, scenario, data, content)
                    shutil.rmtree(data, ignore_errors=True)
        for name in CONTENT_FILES:
            for how in PLANTS:
                c = os.path.join(work, "c")
                shutil.rmtree(c, ignore_errors=True)
                shutil.copytree(content, c)
                if not plant(os.path.join(c, name), how):
                    continue
                data = os.path.join(work, "d")
                shutil.rmtree(data, ignore_errors=True)
                shutil.copytree(base, data, symlinks=True)
                shutil.rmtree(os.path.join(data, "content-cache"), ignore_errors=True)
                case("content", name, how, "play", data, c)
        for name in CONTENT_FILES:
            for mode in SERVES:
                port = free_port()
                server = subprocess.Popen([sys.executable, os.path.join(HERE, "serve.py"), str(port), content, name, mode])
                try:
                    time.sleep(0.5)
                    data = os.path.join(work, "d")
                    shutil.rmtree(data, ignore_errors=True)
                    shutil.copytree(base, data, symlinks=True)
                    shutil.rmtree(os.path.join(data, "content-cache"), ignore_errors=True)
                    case("http", name, mode, "play", data, f"http://127.0.0.1:{port}/")
                finally:
                    server.send_signal(signal.SIGTERM)
                    server.wait()
    finally:
        shutil.rmtree(work, ignore_errors=True)

    table = ["| where | file | as | run | exit | seconds | peak MB | what it said |",
             "| --- | --- | --- | --- | --- | --- | --- | --- |"]
    for where, name, how, scenario, code, secs, peak, text in rows:
        table.append(f"| {where} | `{name}` | {how} | {scenario} | {code} | {secs:.1f} | {peak:.0f} | {text} |")
    text = "\n".join(table) + "\n"
    if a.out:
        open(a.out, "w").write(text)
    else:
        sys.stdout.write(text)


if __name__ == "__main__":
    main()
