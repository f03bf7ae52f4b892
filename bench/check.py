"""The measuring half of bench/check: runs the game, the reference program and the benchmarks, prints
each figure beside its goal (with its ratio to the reference where there is one) and exits 1 on a miss."""
import argparse, glob, json, os, re, shutil, statistics, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = f"{ROOT}/src/Mazelight/bin/Release/net10.0/Mazelight.dll"
REF = f"{ROOT}/bench/Mazelight.Reference/bin/Release/net10.0/Mazelight.Reference.dll"
BENCH = f"{ROOT}/bench/Mazelight.Bench/bin/Release/net10.0/Mazelight.Bench.dll"
SERVER = f"{ROOT}/bench/Mazelight.ServerBench/bin/Release/net10.0/Mazelight.ServerBench.dll"
SCREEN = "-screen 0 1280x720x24"
FRAMES = 300

parser = argparse.ArgumentParser()
parser.add_argument("--runs", type=int, default=3, help="runs of each frame-rate and memory case (the median counts)")
parser.add_argument("--only", default="fps,launch,menu,memory,board,turn,journal,server")
opts = parser.parse_args()
only = set(opts.only.split(","))
work = tempfile.mkdtemp(prefix="mazelight-check-")
rows = []  # (what, figure, goal, ok)


def run(cmd, timeout=300, env=None):
    p = subprocess.run(cmd, capture_output=True, text=True, timeout=timeout, env=env)
    return p.returncode, p.stdout + p.stderr


def under_x(cmd):
    """The command under a virtual display, with its peak resident memory written to a file."""
    mem = os.path.join(work, "rss")
    code, out = run(["xvfb-run", "-a", "-s", SCREEN, "/usr/bin/time", "-f", "%M", "-o", mem, "dotnet"] + cmd)
    with open(mem) as f:
        rss_mb = int(f.read().split()[-1]) / 1024
    return code, out, rss_mb


def game(args, frames=FRAMES):
    data = tempfile.mkdtemp(dir=work)
    code, out, rss = under_x([GAME, "--data", data, "--bench-fps", "--frames", str(frames)] + args)
    fps = re.search(r"after the first \d+ frames: ([\d.]+)", out)
    first = re.search(r"First frame drawn (\d+) ms", out)
    if code != 0 or not fps:
        sys.exit(f"bench/check: the game failed ({' '.join(args)}):\n{out[-3000:]}")
    return float(fps.group(1)), int(first.group(1)) if first else None, rss


def reference(args, frames=FRAMES):
    code, out, rss = under_x([REF, "--frames", str(frames)] + args)
    fps = re.search(r"fps: ([\d.]+)", out)
    first = re.search(r"first frame: (\d+) ms", out)
    if code != 0 or not fps:
        sys.exit(f"bench/check: the reference failed ({' '.join(args)}):\n{out[-3000:]}")
    return float(fps.group(1)), int(first.group(1)), rss


def add(what, figure, goal, ok):
    rows.append((what, figure, goal, ok))
    print(f"  {'ok  ' if ok else 'MISS'} {what}: {figure}  (goal {goal})", flush=True)


def med(xs):
    return statistics.median(xs)


if "fps" in only or "memory" in only:
    print("Frame rates, 1280 x 720, uncapped, after the first 30 frames; the game beside the reference in each run", flush=True)
    cases = [  # name, game args, reference args, the ratio to reach (or None), an absolute goal (or None)
        *[(f"match camera, start-cell screen, {n}", ["--match", "medium", "--board-size", str(n)], ["--size", str(n)], 0.9, None) for n in (8, 32, 64, 100)],
        *[(f"match camera in play, {n}", ["--match", "medium", "--board-size", str(n), "--auto-start"], ["--size", str(n)], 1.0, None) for n in (32, 100)],
        ("whole 100 x 100 in view, start-cell screen", ["--match", "medium", "--board-size", "100", "--camera-height", "all"], ["--mode", "whole"], None, 150.0),
    ]
    if "fps" not in only:
        cases = [c for c in cases if c[0].endswith("start-cell screen, 100")]
    results = {c[0]: [] for c in cases}
    empty = []
    for r in range(opts.runs):
        empty.append(reference(["--mode", "empty"])[0])
        for name, gargs, rargs, _, _ in cases:
            ref = reference(rargs)
            g = game(gargs)
            results[name].append((g, ref))
    print(f"  (reference, empty frame: {med(empty):.0f} fps)")
    if "fps" in only:
        for name, _, _, ratio, absolute in cases:
            runs = results[name]
            g = med([x[0][0] for x in runs])
            ref = med([x[1][0] for x in runs])
            k = med([x[0][0] / x[1][0] for x in runs])
            figure = f"{g:.0f} fps, reference {ref:.0f}, ratio {k:.2f}"
            if ratio is not None:
                add(name, figure, f">= {ratio:.1f} x the reference", k >= ratio)
            else:
                add(name, figure, f">= {absolute:.0f} fps", g >= absolute)
    if "memory" in only:
        runs = results["match camera, start-cell screen, 100"]
        rss = med([x[0][2] for x in runs])
        add("memory (peak RSS), 100 x 100 match", f"{rss:.0f} MB, reference with a 100 x 100 board {med([x[1][2] for x in runs]):.0f} MB", "<= 200 MB", rss <= 200)
        # A build's first start makes the menu's music and keeps it for later starts (as the driver keeps its
        # shaders): both are shown, the goal is a later start's.
        tracks = os.path.join(os.environ.get("XDG_CACHE_HOME") or os.path.expanduser("~/.cache"), "mazelight", "music")
        for kept in glob.glob(os.path.join(tracks, "menuBackground-*.pcm")):
            os.remove(kept)
        first = game(["--scene", "MainMenu"], frames=120)[2]
        game(["--scene", "MainMenu"], frames=1500)  # long enough for the track to be made and kept
        if not glob.glob(os.path.join(tracks, "menuBackground-*.pcm")):
            print(f"  (the menu's music was not kept in {tracks}: the later starts below made it again)", flush=True)
        menu = med([game(["--scene", "MainMenu"], frames=120)[2] for _ in range(opts.runs)])
        add("memory (peak RSS), main menu", f"{menu:.0f} MB a later start; {first:.0f} MB the build's first start (its music made)", "<= 170 MB", menu <= 170)

if "menu" in only:
    print("Main menu, 1280 x 720, of a player past the tutorials: its frame rate, and the loader's first frame to the menu answering (real time)", flush=True)
    import sqlite3
    played = tempfile.mkdtemp(dir=work)
    run(["xvfb-run", "-a", "-s", SCREEN, "dotnet", GAME, "--data", played, "--scene", "MainMenu", "--screenshot", os.path.join(work, "menu.png"), "--frames", "2"])
    with sqlite3.connect(os.path.join(played, "prefs.db")) as db:
        for key, kind, value in [("FirstTutorial", 0, 1), ("CompleteTutorial", 2, "true"), ("SecondTutorial", 0, 3), ("StartGameTutorial", 0, 1)]:
            db.execute("INSERT OR REPLACE INTO prefs VALUES (?, ?, ?)", (key, kind, value))
    fps = []
    for _ in range(opts.runs):
        code, out, _ = under_x([GAME, "--data", played, "--scene", "MainMenu", "--bench-fps", "--frames", "600"])
        found = re.search(r"after the first \d+ frames: ([\d.]+)", out)
        fps.append(float(found.group(1)) if code == 0 and found else 0.0)
    add("main menu frame rate", f"{med(fps):.0f} fps", ">= 200 fps", med(fps) >= 200)
    waits = []
    for _ in range(opts.runs):
        data = tempfile.mkdtemp(dir=work)
        run(["timeout", "5", "xvfb-run", "-a", "-s", SCREEN, "dotnet", GAME, "--data", data], timeout=30)
        first = ready = None
        with open(os.path.join(data, "mazelight.log"), encoding="utf-8") as f:
            for line in f:
                stamp = line.split(" ", 1)[0]
                if "First frame drawn" in line and first is None:
                    first = stamp
                if "Main menu ready." in line and ready is None:
                    ready = stamp
        if first and ready:
            from datetime import datetime
            waits.append((datetime.fromisoformat(ready) - datetime.fromisoformat(first)).total_seconds())
    wait = med(waits) if waits else float("inf")
    add("loader start to an answering main menu", f"{wait:.2f} s (the loader waits 1 s of it)", "<= 1.5 s", wait <= 1.5)

if "launch" in only:
    print("Launch to the first drawn frame (Release), median of 5", flush=True)
    g, ref, k = [], [], []
    for _ in range(5):
        rf = reference(["--mode", "empty"], frames=31)[1]
        gf = game([], frames=31)[1]
        g.append(gf); ref.append(rf); k.append(gf / rf)
    add("launch to the first drawn frame", f"{med(g):.0f} ms, reference {med(ref):.0f} ms, ratio {med(k):.2f}",
        "<= 1.2 x the reference and <= 300 ms", med(k) <= 1.2 and med(g) <= 300)


def dotnet_bench(filter_, sizes, extra):
    artifacts = tempfile.mkdtemp(dir=work)
    env = dict(os.environ, MAZELIGHT_BENCH_SIZES=sizes)
    code, out = run(["dotnet", BENCH, "--filter", filter_, "--exporters", "json", "--artifacts", artifacts] + extra, timeout=600, env=env)
    reports = glob.glob(f"{artifacts}/results/*.json")
    if code != 0 or not reports:
        sys.exit(f"bench/check: the benchmark {filter_} failed:\n{out[-3000:]}")
    found = {}
    for report in reports:
        for b in json.load(open(report))["Benchmarks"]:
            size = int(re.search(r"Size=(\d+)", b["Parameters"]).group(1))
            found[(b["Method"], size)] = (b["Statistics"]["Median"] / 1e6, b["Memory"]["BytesAllocatedPerOperation"])
    return found


if "board" in only:
    print("Board build, 100 x 100 (BenchmarkDotNet, median)", flush=True)
    b = dotnet_bench("*BoardBench*", "100", ["--warmupCount", "3", "--iterationCount", "15"])
    ms, mem = b[("Generate", 100)]
    add("board build 100 x 100", f"{ms:.1f} ms, {mem / 1e6:.1f} MB allocated", "<= 25 ms", ms <= 25)
    ms, mem = b[("FirstFrame", 100)]
    add("board 100 x 100 with its first frame and teardown", f"{ms:.1f} ms, {mem / 1e6:.1f} MB allocated", "<= 35 ms", ms <= 35)

if "turn" in only:
    print("Headless turn frame with every wall found (BenchmarkDotNet, median)", flush=True)
    b = dotnet_bench("*MatchTurnBench.TurnFrame*", "8,32,64,100", ["--warmupCount", "3", "--iterationCount", "10"])
    sizes = " / ".join(f"{b[('TurnFrame', n)][0]:.3f}" for n in (8, 32, 64, 100))
    ms, mem = b[("TurnFrame", 100)]
    add("turn frame 8 / 32 / 64 / 100", f"{sizes} ms, {mem:.0f} bytes at 100", "<= 0.2 ms at 100, 0 bytes", ms <= 0.2 and mem == 0)

if "journal" in only:
    print("Match journals, level 20 (BenchmarkDotNet, median)", flush=True)
    b = dotnet_bench("*JournalBench*", "20", ["--warmupCount", "3", "--iterationCount", "10"])
    ms, mem = b[("Replay", 20)]
    add("replays a second on one core, a level 20 match", f"{1000 / ms:.0f} ({ms:.1f} ms, {mem / 1e6:.1f} MB allocated)", ">= 50", 1000 / ms >= 50)
    ms, mem = b[("Resume", 20)]
    add("resume of 300 actions on the largest card", f"{ms:.0f} ms", "<= 1000 ms", ms <= 1000)

if "server" in only:
    print("Server score updates, 200 players over loopback, client in its own process", flush=True)
    code, out = run(["dotnet", SERVER], timeout=400)
    print("\n".join("    " + line for line in out.strip().splitlines()))
    goals = {"SQLite": 15000, "PostgreSQL": 10000}
    for label, goal in goals.items():
        m = re.search(rf"result {label} updates/s (\d+) update-p99-ms ([\d.]+) reads/s (\d+) read-p99-ms ([\d.]+) errors (\d+) lost (\d+)", out)
        if not m:
            add(f"server score updates, {label}", "not run", f">= {goal // 1000}k/s, p99 <= 15 ms", False)
            continue
        ups, p99, reads, rp99, errors, lost = float(m[1]), float(m[2]), float(m[3]), float(m[4]), int(m[5]), int(m[6])
        add(f"server score updates, {label}", f"{ups / 1000:.1f}k/s, p99 {p99:.1f} ms (reads {reads / 1000:.1f}k/s, p99 {rp99:.1f} ms), errors {errors}, lost {lost}",
            f">= {goal // 1000}k/s, p99 <= 15 ms, no error", ups >= goal and p99 <= 15 and errors == 0 and lost == 0)
    # Every score with its journal, each replayed by the server before it is kept: bound by the one replay worker.
    print("Server score updates with replays on: 400 players, each a won match with its journal", flush=True)
    code, out = run(["dotnet", SERVER, "--replays", "400", "--concurrency", "32"], timeout=400)
    print("\n".join("    " + line for line in out.strip().splitlines()))
    m = re.search(r"result .* replayed-updates/s (\d+) update-p99-ms ([\d.]+) errors (\d+) lost (\d+)", out)
    if not m:
        add("server score updates with replays on, SQLite", "not run", ">= 50/s, no error", False)
    else:
        ups, p99, errors, lost = float(m[1]), float(m[2]), int(m[3]), int(m[4])
        add("server score updates with replays on, SQLite", f"{ups:.0f}/s, p99 {p99:.0f} ms (32 at once), errors {errors}, lost {lost}",
            ">= 50/s, no error", ups >= 50 and errors == 0 and lost == 0)

shutil.rmtree(work, ignore_errors=True)
print()
print(f"{'':4} {'what':52} {'figure':72} goal")
for what, figure, goal, ok in rows:
    print(f"{'ok' if ok else 'MISS':4} {what:52} {figure:72} {goal}")
misses = sum(1 for r in rows if not r[3])
print(f"{len(rows) - misses} met, {misses} missed; load now: {open('/proc/loadavg').read().split()[0:3]}")
sys.exit(1 if misses else 0)
