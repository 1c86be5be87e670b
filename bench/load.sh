#!/usr/bin/env bash
# The app's mixed load on one server instance: CONNECTIONS connections (default 200) for DURATION (default 60s)
# with 10 % changing operations and again with none, from many golfers at once (every request is a random one of
# GOLFERS logged-in golfers, so the server's short read caches are mostly cold, as with real users). Reads are
# "getUserData", "getNearbyRequests", "getDealsForGolfer", "getEventsForGolfer", "getRequestsByGolfer" and
# "getRequestsWithResponses"; changes are profile saves ("setUserData"), answers and declines to requests and new
# requests (bench/load.lua holds the weights). Prints requests/s, latency p50/p90/p99/max and the share of non-2xx
# answers for every run, then the medians over ROUNDS rounds.
#
# Bounded and local: servers on 127.0.0.1 only, wrk with a fixed connection count and duration, everything in a
# scratch folder removed at the end. Every target gets its own copy of one seeded database, and the targets take
# turns within each round, so their figures are from the same run on the same machine.
#
# Usage: bench/load.sh [connections] [duration] [rounds]      (needs wrk and python3)
# Environment:
#   TARGETS   space-separated targets, each NAME=DATABASE[@SERVER_DLL]; DATABASE is "sqlite" or "postgres";
#             SERVER_DLL defaults to this tree's Release build (give another tree's build to measure it alike).
#             Default "sqlite=sqlite".
#   TANDREL_LOAD_POSTGRES  Npgsql connection string (without Database) of a PostgreSQL server whose user may create
#             databases; without it postgres targets get a throw-away cluster (initdb, 127.0.0.1, a free port,
#             durable defaults, stopped and removed at the end).
#   WRITES    the write shares in percent to run (default "10 0"); ONLY instead runs each named operation alone
#             (e.g. ONLY="getUserData setUserData": requests/s per operation).
#   GOLFERS, REQUESTS, CLUBS, REGIONS  the seeded world (defaults 20000, 100000, 2000, 2000).
#   NICE      niceness of servers and wrk (default 5: the machine is shared).
#   SERVER_ARGS  more server settings for every target.
#   OLD_SCHEMA  for SQLite targets of another build: the schema version that build knows (its copy is marked so;
#             only when the newer migrations merely add what it ignores, e.g. OLD_SCHEMA=5 before the sessions' serial).
#   SIZES     set to print every table's rows and bytes (with its indexes) after the runs (sqlite3 program for SQLite).
#   KEEP      set to keep the scratch folder (databases, server logs) and print its path.
set -euo pipefail
cd "$(dirname "$0")/.."
export LOAD_CONNECTIONS=${1:-200} LOAD_DURATION=${2:-60s} LOAD_ROUNDS=${3:-3}
export TARGETS=${TARGETS:-sqlite=sqlite} WRITES=${WRITES:-10 0} ONLY=${ONLY:-}
export GOLFERS=${GOLFERS:-20000} REQUESTS=${REQUESTS:-100000} CLUBS=${CLUBS:-2000} REGIONS=${REGIONS:-2000}
export NICE=${NICE:-5} SERVER_ARGS=${SERVER_ARGS:-} LOAD_PORT=${TANDREL_BENCH_PORT:-5410}
dotnet build -c Release src/Tandrel.Server -v q -nologo >/dev/null
dotnet build -c Release bench/Tandrel.Bench -v q -nologo >/dev/null
exec python3 - <<'PY'
import os, re, shutil, signal, statistics, subprocess, sys, tempfile, time, urllib.request

env = os.environ
connections, duration, rounds = env["LOAD_CONNECTIONS"], env["LOAD_DURATION"], int(env["LOAD_ROUNDS"])
writes = env["WRITES"].split()
# A case is the share of writes of the mix, or one operation alone.
cases = [("0", op) for op in env["ONLY"].split()] or [(w, "") for w in writes]
label = lambda case: f"{case[1]:>24}" if case[1] else f"{case[0]:>3} % writes"

nice = ["nice", "-n", env["NICE"]]
bench = "bench/Tandrel.Bench/bin/Release/net10.0/Tandrel.Bench.dll"
own_server = "src/Tandrel.Server/bin/Release/net10.0/Tandrel.Server.dll"
work = tempfile.mkdtemp(prefix="tandrel-load-")
servers = []

def stop_all():
    for process in servers:
        if process.poll() is None:
            process.send_signal(signal.SIGTERM)
    for process in servers:
        try: process.wait(timeout=30)
        except subprocess.TimeoutExpired: process.kill()

cluster = None

def start_cluster():
    # A throw-away PostgreSQL cluster in the scratch folder on a free 127.0.0.1 port, with the durable defaults
    # (fsync and synchronous_commit on: a 2xx write is on disk, as with SQLite); as root it runs as "nobody".
    import secrets, socket
    global cluster
    candidates = [subprocess.run(["pg_config", "--bindir"], capture_output=True, text=True).stdout.strip()] if shutil.which("pg_config") else []
    candidates += sorted((f"/usr/lib/postgresql/{v}/bin" for v in os.listdir("/usr/lib/postgresql")), reverse=True) if os.path.isdir("/usr/lib/postgresql") else []
    candidates += [os.path.dirname(shutil.which("initdb"))] if shutil.which("initdb") else []
    bin = next((c for c in candidates if c and os.access(f"{c}/initdb", os.X_OK) and os.access(f"{c}/pg_ctl", os.X_OK)), None)
    if bin is None: sys.exit("postgres targets need PostgreSQL's initdb and pg_ctl, or TANDREL_LOAD_POSTGRES")
    folder = f"{work}/pg-cluster"
    os.makedirs(folder, mode=0o700)
    owner = ["runuser", "-u", "nobody", "--"] if os.geteuid() == 0 else []
    if owner:
        os.chmod(work, 0o755)
        shutil.chown(folder, "nobody")
    password = secrets.token_urlsafe(18)
    with open(f"{folder}/pwfile", "w") as f: f.write(password + "\n")
    if owner: shutil.chown(f"{folder}/pwfile", "nobody")
    subprocess.run(owner + [f"{bin}/initdb", "-D", f"{folder}/data", "-U", "tandrel", f"--pwfile={folder}/pwfile", "--auth-local=trust",
                    "--auth-host=scram-sha-256", "-E", "UTF8", "--no-locale"], check=True, stdout=subprocess.DEVNULL)
    os.remove(f"{folder}/pwfile")
    s = socket.socket(); s.bind(("127.0.0.1", 0)); port = s.getsockname()[1]; s.close()
    subprocess.run(nice + owner + [f"{bin}/pg_ctl", "-D", f"{folder}/data", "-l", f"{folder}/server.log", "-w", "-t", "60", "start", "-o",
                    f"-c listen_addresses=127.0.0.1 -p {port} -k {folder} -c max_connections=300 -c shared_buffers=256MB"],
                   check=True, stdout=subprocess.DEVNULL)
    cluster = (owner, bin, folder)
    return f"Host=127.0.0.1;Port={port};Username=tandrel;Password={password}"

postgres_base = None

def postgres_database(name):
    # The connection string of one database on the PostgreSQL server (a given one, or a throw-away cluster).
    global postgres_base
    if postgres_base is None:
        postgres_base = env.get("TANDREL_LOAD_POSTGRES") or start_cluster()
    return f"{postgres_base.rstrip(';')};Database={name}"

targets = []
for target in env["TARGETS"].split():
    name, _, rest = target.partition("=")
    database, _, dll = rest.partition("@")
    if database not in ("sqlite", "postgres"): sys.exit(f"unknown database {database!r} in {target!r}")
    targets.append({"name": name, "database": database, "dll": dll or own_server})

try:
    world = [env["GOLFERS"], env["REQUESTS"], env["CLUBS"], env["REGIONS"]]
    seeded = {}
    for database in sorted({t["database"] for t in targets}):
        folder = f"{work}/seed-{database}"
        if database == "sqlite":
            target = f"{folder}/seed.db"
        else:
            target = "postgres:" + postgres_database("tandrel_load_seed")
        subprocess.run(["dotnet", bench, "seed-load", target, folder, *world], check=True)
        seeded[database] = (folder, target)

    port = int(env["LOAD_PORT"])
    for t in targets:
        folder, target = seeded[t["database"]]
        own = f"{work}/{t['name']}"
        os.makedirs(own)
        args = ["dotnet", t["dll"], f"--Server:Address=http://127.0.0.1:{port}", "--Server:LogLevel=Warning",
                f"--Server:Mail:OutboxFolder={own}/outbox", "--Server:DemoWorld:Enabled=false",
                "--Server:PasswordIterations=1000", "--Server:Limits:MaxCurrentRequestsPerGolfer=1000"]
        if t["database"] == "sqlite":
            shutil.copy(target, f"{own}/bench.db")
            if env.get("OLD_SCHEMA") and t["dll"] != own_server:
                # An older build refuses a newer schema: its copy claims the older version (the newer migrations
                # must only have added what the older server can ignore, such as a column with a default).
                import sqlite3
                with sqlite3.connect(f"{own}/bench.db") as db:
                    db.execute("DELETE FROM schema_version WHERE version > ?", (int(env["OLD_SCHEMA"]),))
            args.append(f"--Server:DatabasePath={own}/bench.db")
        else:
            subprocess.run(["dotnet", bench, "copy-database", target, 'tandrel_load_' + re.sub('[^a-z0-9_]', '_', t['name'].lower())], check=True)
            args += ["--Server:Database:Provider=postgresql",
                     f"--Server:Database:ConnectionString={postgres_database('tandrel_load_' + re.sub('[^a-z0-9_]', '_', t['name'].lower()))}"]
        args += env["SERVER_ARGS"].split()
        log = open(f"{own}/server.log", "wb")
        servers.append(subprocess.Popen(nice + args, stdout=log, stderr=subprocess.STDOUT))
        t["base"] = f"http://127.0.0.1:{port}"
        t["process"] = servers[-1]
        port += 1
    for t in targets:
        for _ in range(300):
            if t["process"].poll() is not None:
                sys.exit(f"server {t['name']} stopped: see {work}/{t['name']}/server.log\n" + open(f"{work}/{t['name']}/server.log").read()[-2000:])
            try:
                with urllib.request.urlopen(t["base"] + "/health", timeout=1): break
            except OSError:
                time.sleep(0.2)

    def wrk(t, case, length):
        folder = seeded[t["database"]][0]
        run_env = dict(env, TANDREL_GOLFERS=f"{folder}/golfers.txt", TANDREL_REQUESTS=f"{folder}/requests.txt",
                       TANDREL_WRITES=case[0], TANDREL_ONLY=case[1])
        out = subprocess.run(nice + ["wrk", "-t4", f"-c{connections}", f"-d{length}", "--timeout", "10s", "-s", "bench/load.lua",
                              t["base"] + "/api"], capture_output=True, text=True, env=run_env)
        line = next((l for l in out.stdout.splitlines() if l.startswith("LOAD ")), None)
        if line is None: sys.exit("wrk gave no figures:\n" + out.stdout + out.stderr)
        figures = {k: float(v) for k, v in re.findall(r"(\w+)=([\d.]+)", line)}
        figures["non2xx_share"] = figures["non2xx"] / max(1, figures["requests"])
        return figures

    for t in targets:
        wrk(t, (writes[0], ""), "10s")  # warm-up: JIT, pools, caches, the page cache of the database
    results = {(t["name"], c): [] for t in targets for c in cases}
    print(f"connections={connections} duration={duration} rounds={rounds} golfers={world[0]} requests={world[1]} clubs={world[2]} regions={world[3]}", flush=True)
    for round in range(1, rounds + 1):
        for c in cases:
            for t in targets:
                f = wrk(t, c, duration)
                results[(t["name"], c)].append(f)
                load = os.getloadavg()[0]
                print(f"round {round}: {t['name']:>10} {label(c)}: {f['rps']:8.0f} requests/s, p50 {f['p50']:7.1f} ms, "
                      f"p90 {f['p90']:7.1f} ms, p99 {f['p99']:7.1f} ms, max {f['max']:7.1f} ms, non-2xx {100 * f['non2xx_share']:.2f} %, "
                      f"socket errors {f['socket']:.0f}, load average {load:.1f}", flush=True)
    print("medians:")
    for t in targets:
        for c in cases:
            rs = results[(t["name"], c)]
            m = lambda k: statistics.median(r[k] for r in rs)
            print(f"{t['name']:>10} {label(c)}: {m('rps'):8.0f} requests/s, p50 {m('p50'):.1f} ms, p99 {m('p99'):.1f} ms, "
                  f"non-2xx {100 * m('non2xx_share'):.2f} %")
    if env.get("SIZES"):
        for t in targets:
            print(f"table sizes after the runs, {t['name']}:", flush=True)
            if t["database"] == "sqlite":
                subprocess.run(["sqlite3", f"{work}/{t['name']}/bench.db",
                                "SELECT name, SUM(pgsize), SUM(ncell) FROM dbstat GROUP BY name ORDER BY 2 DESC"])
            else:
                subprocess.run(["dotnet", bench, "table-sizes", "postgres:" + postgres_database('tandrel_load_' + re.sub('[^a-z0-9_]', '_', t['name'].lower()))])
    for t in targets:
        errors = [l for l in open(f"{work}/{t['name']}/server.log", errors="replace") if "fail" in l.lower() or "error" in l.lower()]
        if errors: print(f"{t['name']}: {len(errors)} error lines in the server log, first: {errors[0].strip()}")
finally:
    stop_all()
    if cluster:
        owner, bin, folder = cluster
        subprocess.run(owner + [f"{bin}/pg_ctl", "-D", f"{folder}/data", "-m", "fast", "-w", "stop"], stdout=subprocess.DEVNULL)
    if env.get("KEEP"): print("kept", work)
    else: shutil.rmtree(work, ignore_errors=True)
PY
