"""What holds a run's peak of memory: runs the game (Release build) under a virtual display, samples its resident
memory every few milliseconds, prints the samples where it moves beside the game's own log lines (by the clock),
and what the peak is made of (the driver's compiler, the native heap, the collector and the code's anonymous
memory, the mapped assemblies, ...). Not a benchmark with a goal: bench/check measures those.

    python3 bench/memory-timeline.py [--step MB] -- --scene MainMenu --bench-fps --frames 120
"""
import argparse, collections, os, re, subprocess, sys, tempfile, time
from datetime import datetime

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = f"{ROOT}/src/Mazelight/bin/Release/net10.0/Mazelight.dll"

parser = argparse.ArgumentParser()
parser.add_argument("--step", type=float, default=1.5, help="print a sample when resident memory moved this many MB")
parser.add_argument("--size", default="1280x720")
parser.add_argument("game_args", nargs="*", help="the game's options (after --)")
opts = parser.parse_args()
if not os.path.exists(GAME):
    sys.exit("bench/memory-timeline: build the game first: dotnet build src/Mazelight -c Release")

data = tempfile.mkdtemp(prefix="mazelight-memory-")
cmd = ["xvfb-run", "-a", "-s", f"-screen 0 {opts.size}x24", "/usr/bin/time", "-f", "%M", "-o", f"{data}/peak",
       "dotnet", GAME, "--data", data] + opts.game_args
game = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)


def find_pid():
    for pid in os.listdir("/proc"):
        try:
            if pid.isdigit() and open(f"/proc/{pid}/comm").read().strip() == "dotnet" and GAME in open(f"/proc/{pid}/cmdline").read() \
                    and data in open(f"/proc/{pid}/cmdline").read():
                return pid
        except OSError:
            pass
    return None


def kind(name, perms):
    if name == "[anon]":
        return "anonymous (collector, code data, stacks, arenas)"
    if "doublemapper" in name:
        return "runtime code and stubs (doubly mapped)"
    if name == "[heap]":
        return "native heap"
    if "libLLVM" in name:
        return "driver's compiler (LLVM)"
    if name.endswith(".dll"):
        return "mapped assemblies"
    return "other libraries and files"


def grouped(pid):
    groups, current = collections.Counter(), None
    for line in open(f"/proc/{pid}/smaps"):
        if re.match(r"^[0-9a-f]+-[0-9a-f]+ ", line):
            parts = line.split()
            current = kind(parts[5] if len(parts) > 5 else "[anon]", parts[1])
        elif line.startswith("Rss:"):
            groups[current] += int(line.split()[1])
    return groups


pid, samples, best = None, [], (0, None)
last_smaps = 0.0
while game.poll() is None:
    if pid is None:
        pid = find_pid()
        continue
    try:
        status = open(f"/proc/{pid}/status").read()
        now = time.time()
        values = [int(re.search(rf"{k}:\s+(\d+)", status).group(1)) / 1024 for k in ("VmRSS", "RssAnon", "RssFile", "RssShmem")]
        samples.append((now, *values))
        # The breakdown by kind costs a few milliseconds: read it near a new high only.
        if values[0] > best[0] + 0.5 and now - last_smaps > 0.01:
            best, last_smaps = (values[0], grouped(pid)), now
    except (OSError, AttributeError):
        pass
    time.sleep(0.002)
output = game.stdout.read()

log = []
try:
    for line in open(f"{data}/mazelight.log", encoding="utf-8"):
        stamp, _, rest = line.partition(" ")
        try:
            log.append((datetime.fromisoformat(stamp).timestamp(), rest.strip()[:110]))
        except ValueError:
            pass
except OSError:
    pass

if not samples:
    sys.exit(f"bench/memory-timeline: the game did not run:\n{output[-2000:]}")
start = samples[0][0]
events = sorted([(t, 0, s) for t, *s in samples] + [(t, 1, text) for t, text in log], key=lambda e: (e[0], e[1]))
top = max(samples, key=lambda s: s[1])
print(f"{'s':>7}  {'resident':>8} {'anon':>6} {'file':>6} {'shared':>6}  (MB)")
printed = -1e9
for t, what, value in events:
    if what == 1:
        print(f"{t - start:7.3f}  {value}")
    elif abs(value[0] - printed) >= opts.step or (t, value[0]) == (top[0], top[1]):
        mark = "  <- highest sample" if (t, value[0]) == (top[0], top[1]) else ""
        print(f"{t - start:7.3f}  {value[0]:8.1f} {value[1]:6.1f} {value[2]:6.1f} {value[3]:6.1f}{mark}")
        printed = value[0]
peak = int(open(f"{data}/peak").read().split()[-1]) / 1024
print(f"\npeak resident memory (the kernel's high-water mark, as bench/check reads it): {peak:.1f} MB; highest sample {top[1]:.1f} MB at {top[0] - start:.3f} s")
if best[1]:
    print(f"near the highest sample ({best[0]:.1f} MB; pages mapped twice count twice):")
    for name, kb in best[1].most_common():
        print(f"  {kb / 1024:7.1f}  {name}")
