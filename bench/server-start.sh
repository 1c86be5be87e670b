#!/usr/bin/env bash
# Start-up of the application server, as the embedded server of a first and of a later app start meets it: the
# time from launching the Release server to its first answer on GET /health, on an empty database (migrations,
# reference data, the demo world with its accounts) and again on the database that start left behind. The server
# is the same code the desktop app embeds; the figure includes the .NET runtime's own start (about 0.1 s).
# Prints every round and the medians. ROUNDS (default 5) pairs, PORT (default 5391).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${ROUNDS:-5}
port=${PORT:-5391}
dotnet build -c Release src/Tandrel.Server -v q -nologo >/dev/null
python3 - "$rounds" "$port" <<'PY'
import os, shutil, statistics, subprocess, sys, tempfile, time, urllib.request

rounds, port = int(sys.argv[1]), int(sys.argv[2])
server = "src/Tandrel.Server/bin/Release/net10.0/Tandrel.Server.dll"
base = f"http://127.0.0.1:{port}"

def start(folder):
    args = ["dotnet", server, f"--Server:Address={base}", f"--Server:DatabasePath={folder}/bench.db",
            "--Server:LogLevel=Warning", f"--Server:Mail:OutboxFolder={folder}/outbox"]
    began = time.perf_counter()
    process = subprocess.Popen(args, stdout=subprocess.DEVNULL, stderr=open(f"{folder}/server.log", "ab"))
    try:
        while True:
            if process.poll() is not None:
                sys.exit("the server stopped; see " + folder + "/server.log")
            try:
                with urllib.request.urlopen(base + "/health", timeout=1) as reply:
                    if reply.status == 200:
                        return time.perf_counter() - began
            except OSError:
                time.sleep(0.005)
    finally:
        process.terminate()
        process.wait()

first, later = [], []
for round in range(1, rounds + 1):
    folder = tempfile.mkdtemp(prefix="tandrel-start-")
    try:
        first.append(start(folder))
        later.append(start(folder))
    finally:
        shutil.rmtree(folder, ignore_errors=True)
    print(f"round {round}: first start {first[-1]:.2f} s, later start {later[-1]:.2f} s")
print(f"median first start {statistics.median(first):.2f} s, later start {statistics.median(later):.2f} s")
PY
