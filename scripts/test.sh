#!/usr/bin/env bash
# Runs every test of the game and the server on a fresh Debian machine with the .NET SDK:
# installs what is missing (xvfb, fonts, PostgreSQL, dbus), starts PostgreSQL, builds, runs the tests
# under a virtual display and prints the totals as "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -d /usr/share/fonts/opentype/noto ] || need+=(fonts-noto-cjk)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
command -v pg_ctlcluster >/dev/null 2>&1 || need+=(postgresql)
command -v dbus-daemon >/dev/null 2>&1 || need+=(dbus)
if [ ${#need[@]} -gt 0 ]; then
  echo "Installing: ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null && apt-get install -y -qq "${need[@]}" >/dev/null || {
    echo "Could not install ${need[*]} (run as root, or install them first)." >&2
    exit 1
  }
fi

if [ -f server/pg-test-setup.sh ] && [ -z "${MAZELIGHT_TEST_PG:-}" ]; then
  MAZELIGHT_TEST_PG="$(bash server/pg-test-setup.sh | tail -n 1)" || { echo "PostgreSQL could not be started." >&2; exit 1; }
  export MAZELIGHT_TEST_PG
fi

dotnet build Mazelight.slnx -c Debug -nologo -v quiet || { echo "0 passed, 1 failed"; exit 1; }

results=$(mktemp -d)
# -noreset: Xvfb otherwise resets when its last client leaves, and a game started by a test in that moment finds no display.
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" \
  dotnet test Mazelight.slnx -c Debug --no-build -nologo --logger "trx" --results-directory "$results" 2>&1 \
  | grep -v -E '^ALSA|^(WARNING|INFO): AUDIO' | tee "$results/output.txt"
status=${PIPESTATUS[0]}

# Sum the counters of every test run's result file.
python3 - "$results" "$status" <<'PY'
import glob, sys, xml.etree.ElementTree as ET
passed = failed = skipped = 0
files = glob.glob(sys.argv[1] + "/*.trx")
for f in files:
    root = ET.parse(f).getroot()
    c = root.find(".//{*}Counters")
    passed += int(c.get("passed", 0))
    failed += int(c.get("failed", 0)) + int(c.get("error", 0)) + int(c.get("timeout", 0)) + int(c.get("aborted", 0))
    # Skipped tests have results marked NotExecuted, but the counters leave them out.
    skipped += sum(1 for r in root.iterfind(".//{*}UnitTestResult") if r.get("outcome") == "NotExecuted")
if not files or (sys.argv[2] != "0" and failed == 0):
    failed += 1
print(f"{passed} passed, {failed} failed, {skipped} skipped")
sys.exit(1 if failed else 0)
PY
