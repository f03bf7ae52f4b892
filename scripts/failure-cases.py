#!/usr/bin/env python3
"""Runs the built game against a spoilt data folder, content file or display, one case a row, and prints
what each run ended with: the exit code, whether it crashed (an unhandled exception, a signal) and
whether progress was lost. Mounting RAM disks (full and read-only file systems) needs root on Linux;
without it those rows are left out.

    python3 scripts/failure-cases.py [src/Mazelight/bin/Debug/net10.0] [--trials 8]
"""
import os, shutil, sqlite3, subprocess, sys, tempfile, threading

args = [a for a in sys.argv[1:] if not a.startswith("--")]
BIN = os.path.abspath(args[0] if args else "src/Mazelight/bin/Debug/net10.0")
TRIALS = int(sys.argv[sys.argv.index("--trials") + 1]) if "--trials" in sys.argv else 8
GAME = os.path.join(BIN, "Mazelight.dll")
ROOT = tempfile.mkdtemp(prefix="mazelight-cases-")
ROOTED = os.geteuid() == 0 and sys.platform.startswith("linux")
mounts = []


def run(data, *extra, display=True, frames=3, timeout=120):
    cmd = ["dotnet", GAME, "--data", data, "--screenshot", os.path.join(ROOT, "shot.png"), "--frames", str(frames), *extra]
    if display:
        cmd = ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", *cmd]
    env = dict(os.environ)
    if not display:
        env.pop("DISPLAY", None)
        env.pop("WAYLAND_DISPLAY", None)
    p = subprocess.run(cmd, capture_output=True, text=True, env=env, timeout=timeout)
    out = p.stdout + p.stderr
    return p.returncode, out


def crashed(code, out):
    return code in (134, 139) or code < 0 or "Unhandled exception" in out


def note(out):
    for line in out.splitlines():
        if line.startswith("mazelight:") or " ERROR " in line and "Ad network" not in line and "TAGsManager" not in line:
            return line.split(" ERROR ")[-1][:110]
    for line in out.splitlines():
        if " WARN " in line and "audio" not in line.lower():
            return line.split(" WARN ")[-1][:110]
    return ""


def folder(name):
    path = os.path.join(ROOT, name)
    os.makedirs(path, exist_ok=True)
    return path


def tmpfs(name, kb):
    path = folder(name)
    subprocess.run(["mount", "-t", "tmpfs", "-o", f"size={kb}k", "tmpfs", path], check=True)
    mounts.append(path)
    return path


def fill(path, leave_kb=0):
    st = os.statvfs(path)
    free = st.f_bavail * st.f_frsize - leave_kb * 1024
    with open(os.path.join(path, "fill"), "wb") as f:
        try:
            while free > 0:
                f.write(b"\0" * min(65536, free))
                free -= 65536
        except OSError:
            pass


def prefs(path, **values):
    db = sqlite3.connect(os.path.join(path, "prefs.db"))
    for k, v in values.items():
        kind, value = (0, v) if isinstance(v, int) else (2, v)
        db.execute("INSERT INTO prefs (key, kind, value) VALUES (?, ?, ?) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value", (k, kind, value))
    db.commit()
    db.close()


def read(path, key):
    db = sqlite3.connect(os.path.join(path, "prefs.db"))
    row = db.execute("SELECT value FROM prefs WHERE key = ?", (key,)).fetchone()
    db.close()
    return row[0] if row else None


def coins(path):
    """The coins as the game reads them: a 32-bit sum (a wrapped one comes out negative)."""
    text = read(path, "coinsCount") or "0"
    total = sum(int(p) for p in str(text).split(",") if p.strip().lstrip("-").isdigit())
    return (total + 2**31) % 2**32 - 2**31


def fresh_store(name):
    path = folder(name)
    run(path)
    return path


def with_content(file, change):
    """Edits a content file of the build for one run and puts it back."""
    target = os.path.join(BIN, "content", file)
    original = open(target, "rb").read()
    open(target, "wb").write(change(original))
    return lambda: open(target, "wb").write(original)


rows = []


def cleanup():
    for p in reversed(mounts):
        subprocess.run(["umount", p])
    shutil.rmtree(ROOT, ignore_errors=True)


import atexit
atexit.register(cleanup)


def case(name, setup, *extra, display=True, lost=None, restore=None, frames=3):
    data = setup()
    try:
        code, out = run(data, *extra, display=display, frames=frames)
    finally:
        if restore:
            restore()
    loss = lost(data) if lost else False
    rows.append((name, code, crashed(code, out), loss, note(out)))


win = ["--match", "easy", "--end-screen", "win", "--end-level", "1", "--end-score", "300"]


def level_setup(value):
    def setup():
        path = fresh_store(f"level{value}")
        prefs(path, currentLevel=value, CompleteTutorial="true")
        return path
    return setup


def coins_setup():
    path = fresh_store("coins")
    prefs(path, coinsCount="2147483600,0", CompleteTutorial="true")
    return path


# start-up: the data folder
case("data folder is a file", lambda: open(os.path.join(ROOT, "afile"), "w").close() or os.path.join(ROOT, "afile"))
case("store prefs.db is a folder", lambda: os.makedirs(os.path.join(folder("d1"), "prefs.db")) or os.path.join(ROOT, "d1"))
case("write-ahead log is a dangling link", lambda: os.symlink("/nonexistent/dir/wal", os.path.join(folder("d2"), "prefs.db-wal")) or os.path.join(ROOT, "d2"))
case("log file is a folder", lambda: os.makedirs(os.path.join(folder("d3"), "mazelight.log")) or os.path.join(ROOT, "d3"))
case("log file is a dangling link", lambda: os.symlink("/nonexistent/dir/log", os.path.join(folder("d4"), "mazelight.log")) or os.path.join(ROOT, "d4"))
case("analytics file is a folder", lambda: os.makedirs(os.path.join(folder("d5"), "analytics.jsonl")) or os.path.join(ROOT, "d5"))
case("analytics file is a dangling link", lambda: os.symlink("/nonexistent/dir/a", os.path.join(folder("d6"), "analytics.jsonl")) or os.path.join(ROOT, "d6"))
if ROOTED:
    def readonly():
        p = tmpfs("ro", 1024)
        subprocess.run(["mount", "-o", "remount,ro", p], check=True)
        return p

    def readonly_store():
        p = tmpfs("ro2", 4096)
        run(p)
        subprocess.run(["mount", "-o", "remount,ro", p], check=True)
        return p

    case("read-only folder, no store yet", readonly)
    case("read-only folder with a store", readonly_store)
    case("full disk, no store yet", lambda: (lambda p: fill(p) or p)(tmpfs("full1", 256)))

    def full_with_store(name):
        def setup():
            p = tmpfs(name, 4096)
            run(p)
            fill(p, leave_kb=48)
            return p
        return setup

    case("full disk during play: a win", full_with_store("full2"), *win, frames=240,
         lost=lambda p: read(p, "Level1Stars") is not None and coins(p) == 0)
    case("full disk during play: a loss, in Japanese", full_with_store("full3"), "--match", "easy", "--end-screen", "lose",
         "--end-level", "1", "--language", "Japanese", frames=240)

# stored values at their extremes
case("stored level int.MinValue, a win", level_setup(-2147483648), *win, frames=240, lost=lambda p: coins(p) == 0)
case("stored level int.MaxValue, a win", level_setup(2147483647), *win, frames=240, lost=lambda p: coins(p) == 0)
case("coins near int.MaxValue, a win", coins_setup, *win, frames=240, lost=lambda p: coins(p) < 2147483600)

# the data folder's settings.json
for name, text in [("settings.json with \"\\ud800\"", b'{"leaderboardUrl": "\\ud800"}'),
                   ("settings.json with a key \"\\udfff\"", b'{"\\udfff": 1}'),
                   ("settings.json with a UTF-8 byte-order mark", b'\xef\xbb\xbf{"leaderboardTitleId": "mazelight"}'),
                   ("settings.json in UTF-16", '\ufeff{"leaderboardTitleId": "mazelight"}'.encode("utf-16-le"))]:
    def setup(text=text, name=name):
        p = folder("s" + str(abs(hash(name))))
        open(os.path.join(p, "settings.json"), "wb").write(text)
        return p
    case(name, setup)

# content files of the build
for name, file, change in [
    ("settings.jsonc: a text \"\\ud800\"", "settings.jsonc", lambda b: b.replace(b'"bonusForDay": [', b'"bonusForDay": ["\\ud800", ', 1)),
    ("settings.jsonc: a key \"\\udc00\"", "settings.jsonc", lambda b: b.replace(b'"progression": {', b'"progression": {"\\udc00": 1, ', 1)),
    ("settings.jsonc: a level card's gameMode \"\\ud800\"", "settings.jsonc", lambda b: b.replace(b'"gameMode": "', b'"gameMode": "\\ud800', 1)),
    ("settings.jsonc: a key given twice", "settings.jsonc", lambda b: b.replace(b'"match": {', b'"match": {"heroesPerMatch": 1, ', 1)),
    ("texts.csv: German \"{1}\" for English \"{0}\"", "texts.csv", lambda b: b.replace(b"Stufe {0}", b"Stufe {1}", 1) if b"Stufe {0}" in b else b.replace(b"{0}", b"{1}", 4)),
    ("texts.csv: a key the code asks for removed", "texts.csv", lambda b: b"\n".join(l for l in b.split(b"\n") if not l.startswith(b"ui_play,"))),
]:
    restore = with_content(file, change)
    case(name, lambda n=name: folder("c" + str(abs(hash(n)))), restore=restore)


def damaged_leaderboard():
    p = folder("lb")
    open(os.path.join(p, "leaderboard.db"), "w").write("not a database" * 400)
    return p


case("damaged leaderboard.db", damaged_leaderboard, frames=120,
     lost=lambda p: not any(f.startswith("leaderboard.damaged-") for f in os.listdir(p)))
case("no display", lambda: folder("nodisplay"), display=False)

# two instances on one folder: each pays a win; a win reported (exit 0) whose coins are missing is lost
q = fresh_store("single")
prefs(q, CompleteTutorial="true")
base = coins(q)
run(q, *win, frames=240)
single = coins(q) - base
lost_trials = refused = 0
for t in range(TRIALS):
    p = fresh_store(f"two{t}")
    prefs(p, CompleteTutorial="true")
    before = coins(p)
    results = []
    threads = [threading.Thread(target=lambda: results.append(run(p, *win, frames=240))) for _ in range(2)]
    for th in threads:
        th.start()
    for th in threads:
        th.join()
    paid = sum(1 for code, _ in results if code == 0)
    refused += sum(1 for code, _ in results if code == 5)
    if coins(p) - before < paid * single:
        lost_trials += 1
rows.append((f"two instances, {TRIALS} trials", "-", False, lost_trials > 0,
             f"{lost_trials} of {TRIALS} lost a payout; {refused} second starts refused"))


print(f"| case | exit | crash | loss | says |")
print(f"| --- | --- | --- | --- | --- |")
for name, code, crash, loss, says in rows:
    print(f"| {name} | {code} | {'yes' if crash else 'no'} | {'yes' if loss else 'no'} | {says.replace('|', '/')} |")
print(f"\n{len(rows)} cases, {sum(1 for r in rows if r[2])} crashes, {sum(1 for r in rows if r[3])} with a loss")
