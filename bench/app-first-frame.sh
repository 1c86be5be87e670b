#!/usr/bin/env bash
# Start-up of the desktop app as a user meets it: the time from launching the Release app (embedded server
# included) to its first frame on the screen, on a first start (empty data folder: the embedded server seeds the
# database) and on a later start (the folder that start left behind). The figure is the app's own mark (with
# TANDREL_START_MARKS=1): process start to the first frame presented (buffers swapped), and how long after the
# window showed (its background colour) that frame came. Beside them, the time from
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

MARK = re.compile(r"\[Start\]\s+(\d+) ms \(\+\s*\d+\) (window shown|first frame presented) ")

# (presented, after the window, screenshot) in seconds; the first two are None when the build has no such marks.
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
    marks = {}
    with open(log, errors="replace") as f:
        for m in filter(None, map(MARK.search, f)): marks.setdefault(m.group(2), int(m.group(1)) / 1000)
    presented, shown = marks.get("first frame presented"), marks.get("window shown")
    return presented, (presented - shown if presented is not None and shown is not None else None), screenshot

def show(run):
    presented, after_window, screenshot = run
    if presented is None: return f"- (screenshot {screenshot:.2f} s)"
    return f"{presented:.2f} s, {after_window:.2f} s after the window (screenshot {screenshot:.2f} s)"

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
print(f"median, first frame after the window showed: first start {median(first, 1)}, later start {median(later, 1)}")
print(f"median, screenshot written: first start {median(first, 2)}, later start {median(later, 2)}")
PY
