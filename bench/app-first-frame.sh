#!/usr/bin/env bash
# Start-up of the desktop app as a user meets it: the time from launching the Release app (embedded server
# included) to its first drawn frame, on a first start (empty data folder: the embedded server seeds the
# database) and on a later start (the folder that start left behind). The frame counts as drawn when the
# screenshot the app writes after it exists. Needs a display (run under xvfb-run). Prints every round and the
# medians. ROUNDS (default 5); APP (default: this tree's Release build) is the Tandrel.Desktop.dll to run, so an
# older tree's build can be measured the same way.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${ROUNDS:-5}
if [ -z "${APP:-}" ]; then
    dotnet build -c Release src/Tandrel.Desktop -v q -nologo >/dev/null
    APP=src/Tandrel.Desktop/bin/Release/net10.0/Tandrel.Desktop.dll
fi
python3 - "$rounds" "$APP" <<'PY'
import os, shutil, statistics, subprocess, sys, tempfile, time

rounds, app = int(sys.argv[1]), sys.argv[2]

def launch(home):
    shot = os.path.join(home, "first.png")
    if os.path.exists(shot): os.remove(shot)
    env = dict(os.environ, HOME=home, XDG_CONFIG_HOME=f"{home}/config", XDG_DATA_HOME=f"{home}/data",
               XDG_CACHE_HOME=f"{home}/cache")
    began = time.perf_counter()
    process = subprocess.Popen(["dotnet", app, "--frames", "1", "--screenshot", shot],
                               stdout=subprocess.DEVNULL, stderr=open(f"{home}/app.log", "ab"), env=env)
    try:
        while not os.path.exists(shot):
            if process.poll() is not None and not os.path.exists(shot):
                sys.exit("the app stopped without drawing; see " + home + "/app.log")
            time.sleep(0.002)
        return time.perf_counter() - began
    finally:
        process.wait(timeout=120)

first, later = [], []
for round in range(1, rounds + 1):
    home = tempfile.mkdtemp(prefix="tandrel-frame-")
    try:
        first.append(launch(home))
        later.append(launch(home))
        print(f"round {round}: first start {first[-1]:.2f} s, later start {later[-1]:.2f} s", flush=True)
    finally:
        shutil.rmtree(home, ignore_errors=True)
print(f"median: first start {statistics.median(first):.2f} s, later start {statistics.median(later):.2f} s")
PY
