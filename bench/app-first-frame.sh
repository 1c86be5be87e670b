#!/usr/bin/env bash
# Start-up of the desktop app as a user meets it: the time from launching the Release app (embedded server
# included) to its first frame on the screen, on a first start (empty data folder: the embedded server seeds the
# database) and on a later start (the folder that start left behind). The figure is the app's own mark (with
# TANDREL_START_MARKS=1): process start to the first frame presented (buffers swapped). Beside it, the time from
# launch until the screenshot the app writes after that frame exists (it adds the frame's read-back and PNG
# encoding, which users do not wait for; builds without the mark give only this). Needs a display (run under
# xvfb-run). Prints every round and the medians. ROUNDS (default 5); APP (default: this tree's Release build) is
# the Tandrel.Desktop.dll to run, so an older tree's build can be measured the same way.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${ROUNDS:-5}
if [ -z "${APP:-}" ]; then
    dotnet build -c Release src/Tandrel.Desktop -v q -nologo >/dev/null
    APP=src/Tandrel.Desktop/bin/Release/net10.0/Tandrel.Desktop.dll
fi
python3 - "$rounds" "$APP" <<'PY'
import os, re, shutil, statistics, subprocess, sys, tempfile, time

rounds, app = int(sys.argv[1]), sys.argv[2]

PRESENTED = re.compile(r"\[Start\]\s+(\d+) ms .*first frame presented")

# (presented, screenshot) in seconds; presented is None when the build has no such mark.
def launch(home):
    shot = os.path.join(home, "first.png")
    log = os.path.join(home, "app.log")
    for old in (shot, log):
        if os.path.exists(old): os.remove(old)
    env = dict(os.environ, HOME=home, XDG_CONFIG_HOME=f"{home}/config", XDG_DATA_HOME=f"{home}/data",
               XDG_CACHE_HOME=f"{home}/cache", TANDREL_START_MARKS="1")
    began = time.perf_counter()
    process = subprocess.Popen(["dotnet", app, "--frames", "1", "--screenshot", shot],
                               stdout=subprocess.DEVNULL, stderr=open(log, "ab"), env=env)
    try:
        while not os.path.exists(shot):
            if process.poll() is not None and not os.path.exists(shot):
                sys.exit("the app stopped without drawing; see " + log)
            time.sleep(0.002)
        screenshot = time.perf_counter() - began
    finally:
        process.wait(timeout=120)
    with open(log, errors="replace") as f:
        marks = [int(m.group(1)) for m in map(PRESENTED.search, f) if m]
    return (marks[0] / 1000 if marks else None), screenshot

def show(pair):
    presented, screenshot = pair
    return (f"{presented:.2f} s" if presented is not None else "-") + f" (screenshot {screenshot:.2f} s)"

def median(pairs, i):
    values = [p[i] for p in pairs if p[i] is not None]
    return f"{statistics.median(values):.2f} s" if values else "-"

first, later = [], []
for round in range(1, rounds + 1):
    home = tempfile.mkdtemp(prefix="tandrel-frame-")
    try:
        first.append(launch(home))
        later.append(launch(home))
        print(f"round {round}: first start {show(first[-1])}, later start {show(later[-1])}", flush=True)
    finally:
        shutil.rmtree(home, ignore_errors=True)
print(f"median, first frame presented: first start {median(first, 0)}, later start {median(later, 0)}")
print(f"median, screenshot written: first start {median(first, 1)}, later start {median(later, 1)}")
PY
