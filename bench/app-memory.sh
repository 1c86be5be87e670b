#!/usr/bin/env bash
# Memory of the desktop app as a user meets it: the Release app (embedded server included) idle in the golfer
# area after its automatic login. Each round takes a fresh data folder: a first run creates a golfer account
# over the embedded server's account form and profile operation, logs in on the login panel (typed with xdotool,
# which stores the login), and closes; a second run logs in automatically, waits IDLE seconds (default 20) and
# reads the process's resident set (VmRSS), its proportional set (Pss), the anonymous and file-backed parts, and,
# when dotnet-counters is on PATH (or DOTNET_COUNTERS names it), the GC heap and the GC's committed memory.
# Needs a display (run under xvfb-run) and xdotool. Prints every round and the medians. ROUNDS (default 3);
# APP (default: this tree's Release build) is the Tandrel.Desktop.dll to run, so an older tree's build can be
# measured the same way; KEEP=1 keeps each round's folder (log, screenshot of the idle window, the process's smaps).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${ROUNDS:-3}
idle=${IDLE:-20}
if [ -z "${APP:-}" ]; then
    dotnet build -c Release src/Tandrel.Desktop -v q -nologo >/dev/null
    APP=src/Tandrel.Desktop/bin/Release/net10.0/Tandrel.Desktop.dll
fi
command -v xdotool >/dev/null || { echo "app-memory.sh needs xdotool" >&2; exit 2; }
python3 - "$rounds" "$idle" "$APP" <<'PY'
import base64, json, os, re, shutil, signal, statistics, subprocess, sys, tempfile, time, urllib.parse, urllib.request

rounds, idle, app = int(sys.argv[1]), float(sys.argv[2]), sys.argv[3]
counters = os.environ.get("DOTNET_COUNTERS") or shutil.which("dotnet-counters")
email, password = "memory.bench@example.org", "fairway-and-green"

def environment(home):
    env = dict(os.environ, HOME=home, XDG_CONFIG_HOME=f"{home}/config", XDG_DATA_HOME=f"{home}/data",
               XDG_CACHE_HOME=f"{home}/cache", TANDREL_App__Notifications__Service="Editor")
    env.pop("DBUS_SESSION_BUS_ADDRESS", None)  # the stored login goes to the encrypted file
    return env

def launch(home):
    log = open(f"{home}/app.log", "ab")
    seen = os.path.getsize(f"{home}/app.log")
    process = subprocess.Popen(["dotnet", app], stdout=log, stderr=log, env=environment(home))
    for _ in range(600):
        if process.poll() is not None: sys.exit(f"the app stopped; see {home}/app.log")
        with open(f"{home}/app.log", "rb") as f:
            f.seek(seen)
            found = re.search(rb"embedded server at (http://127\.0\.0\.1:\d+)/", f.read())
        if found: return process, found.group(1).decode()
        time.sleep(0.1)
    sys.exit(f"the embedded server did not start; see {home}/app.log")

def stop(process):
    process.send_signal(signal.SIGTERM)
    try: process.wait(timeout=30)
    except subprocess.TimeoutExpired: process.kill(); process.wait()

def window(process):
    for _ in range(100):
        found = subprocess.run(["xdotool", "search", "--pid", str(process.pid), "--name", "^Tandrel$"],
                               capture_output=True, text=True).stdout.split()
        if found: return found[0]
        time.sleep(0.1)
    sys.exit("the window did not open")

def account(base, **fields):
    fields.update(gameid="tandrel", client="bench", fields="uid,user_email")
    with urllib.request.urlopen(base + "/account", urllib.parse.urlencode(fields).encode()) as reply:
        body = reply.read().decode()
    payload = body.split("[[TANDREL-ACCOUNT]]")[1].split("[[/TANDREL-ACCOUNT]]")[0]
    return json.loads(base64.b64decode(payload))[0]

def golfer(base):
    created = account(base, action="CreateUser", username=email, email=email, password=password)
    login = account(base, action="AuthorizeUser", username=email, password=password)
    if created.get("success") != "true" or login.get("success") != "true":
        sys.exit(f"the bench account could not be made: {created} {login}")
    form = [("userType", "0"), ("emailAddress", email), ("phoneCountry", "151"), ("phoneNumber", "211234567"),
            ("primaryLocationId", "1"), ("golferFirstName", "Kiri"), ("golferLastName", "Ngata"), ("golferGender", "F"),
            ("golferClubId", ""), ("golferPlaceholderClubName", "Titirangi"), ("golferMembershipId", "4521"),
            ("golferMembershipExpiry", "5/3/2030"), ("golferHandicap", "12.5"), ("clubName", ""), ("clubContactName", ""), ("clubId", "")]
    envelope = {"type": "userData", "category": "setUserData", "userId": int(login["uid"]),
                "data": [{"key": k, "value": v} for k, v in form]}
    request = urllib.request.Request(base + "/api", json.dumps(envelope).encode(), method="POST",
                                     headers={"Content-Type": "application/json", "Authorization": "Bearer " + login["token"]})
    urllib.request.urlopen(request).read()

def xdo(*args): subprocess.run(["xdotool", *args], check=True)

def memory(pid):
    status = dict(line.split(":", 1) for line in open(f"/proc/{pid}/status"))
    rollup = dict(line.split(":", 1) for line in open(f"/proc/{pid}/smaps_rollup").read().splitlines()[1:])
    kib = lambda table, key: int(table[key].split()[0]) / 1024
    return {"rss": kib(status, "VmRSS"), "pss": kib(rollup, "Pss"), "anon": kib(status, "RssAnon"),
            "file": kib(status, "RssFile")}

def gc_figures(pid, folder):
    if not counters: return {}
    out = f"{folder}/counters.json"
    subprocess.run([counters, "collect", "-p", str(pid), "--counters", "System.Runtime", "--refresh-interval", "1",
                    "--duration", "00:00:00:03", "--format", "json", "-o", out], capture_output=True, timeout=60)
    figures = {}
    try:
        for event in json.load(open(out))["Events"]:
            name = event["name"]
            figures[name + event.get("tags", "")] = event["value"]
    except (OSError, ValueError, KeyError):
        return {}
    return figures

def summarise(raw):
    # dotnet-counters names (the meter names of System.Runtime on .NET 9 and later)
    heap = sum(v for k, v in raw.items() if k.startswith("dotnet.gc.last_collection.heap.size")) / 2**20
    committed = sum(v for k, v in raw.items() if k.startswith("dotnet.gc.last_collection.memory.committed_size")) / 2**20
    return {"gc heap": heap, "gc committed": committed} if raw else {}

results = []
for round in range(1, rounds + 1):
    home = tempfile.mkdtemp(prefix="tandrel-memory-")
    try:
        stored = f"{home}/config/tandrel/credentials.bin"
        for attempt in range(3):
            process, base = launch(home)
            if attempt == 0: golfer(base)
            win = window(process)
            time.sleep(1.5)
            xdo("windowfocus", "--sync", win)
            # The login panel opens in its e-mail field.
            xdo("type", "--delay", "60", email); xdo("key", "Tab")
            xdo("type", "--delay", "60", password); xdo("key", "Return")
            for _ in range(100):
                if os.path.exists(stored): break
                time.sleep(0.1)
            time.sleep(2)
            stop(process)
            if os.path.exists(stored): break
        else:
            sys.exit(f"the login on the login panel did not go through; see {home}/app.log")

        seen = os.path.getsize(f"{home}/app.log")
        process, base = launch(home)
        time.sleep(idle)
        with open(f"{home}/app.log", "rb") as f:
            f.seek(seen)
            if b"Login failed" in f.read(): sys.exit(f"the automatic login failed; see {home}/app.log")
        figures = memory(process.pid)
        if os.environ.get("KEEP") == "1": shutil.copy(f"/proc/{process.pid}/smaps", f"{home}/smaps")
        figures.update(summarise(gc_figures(process.pid, home)))
        subprocess.run(f"xwd -silent -id {window(process)} | convert xwd:- {home}/idle.png", shell=True)
        stop(process)
        results.append(figures)
        print(f"round {round}: " + ", ".join(f"{k} {v:.0f} MiB" for k, v in figures.items()), flush=True)
    finally:
        if os.environ.get("KEEP") == "1": print("kept " + home)
        else: shutil.rmtree(home, ignore_errors=True)
print("median: " + ", ".join(f"{k} {statistics.median(r[k] for r in results):.0f} MiB" for k in results[0]))
PY
