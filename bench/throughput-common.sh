# Shared steps of the throughput scripts: a Release server on 127.0.0.1 with a bench account or many logged-in
# golfers, and rounds of wrk that set one API load against GET /health on the same server. Source it after setting
# connections, duration, rounds, threads, port and work (a scratch folder removed on exit).
# TANDREL_BENCH_TREE=DIR runs the server of another checkout (e.g. a worktree of an older commit, for "before"
# figures); the seeding tools are always this tree's, so a run that seeds needs a server that knows this tree's
# schema version (one that does not refuses the database at start). TANDREL_BENCH_SERVER_ARGS passes further server settings
# (e.g. --Server:CacheLifetime=00:00:00 to read every session and profile from the database).
base="http://127.0.0.1:${port}"
server_tree=${TANDREL_BENCH_TREE:-.}

# Builds and starts the server on "$base" with its database and outbox in "$work" and the given extra settings,
# stops it and removes "$work" on exit, and waits until /health answers.
start_server() {
  dotnet build -c Release "$server_tree/src/Tandrel.Server" -v q -nologo >/dev/null
  # shellcheck disable=SC2086
  dotnet "$server_tree/src/Tandrel.Server/bin/Release/net10.0/Tandrel.Server.dll" \
    --Server:Address="$base" --Server:DatabasePath="$work/bench.db" --Server:LogLevel=Warning \
    --Server:Mail:OutboxFolder="$work/outbox" "$@" ${TANDREL_BENCH_SERVER_ARGS:-} >"$work/server.log" 2>&1 &
  server=$!
  trap 'kill $server 2>/dev/null || true; wait $server 2>/dev/null || true; rm -rf "$work"' EXIT
  for _ in $(seq 1 100); do curl -sf "$base/health" >/dev/null && break; sleep 0.2; done
}

# Creates the account bench@example.com, logs in, and exports TANDREL_TOKEN and TANDREL_UID for the wrk scripts.
login_bench_user() {
  records() { python3 -c 'import sys,base64,json; b=sys.stdin.read(); s=b.index("[[TANDREL-ACCOUNT]]")+19; e=b.index("[[/TANDREL-ACCOUNT]]"); r=json.loads(base64.b64decode(b[s:e]))[0]; print(r.get(sys.argv[1],""))' "$1"; }
  curl -sf -d "action=CreateUser&username=bench@example.com&email=bench@example.com&password=bench-password" "$base/account" >/dev/null
  local login
  login=$(curl -sf -d "action=AuthorizeUser&username=bench@example.com&password=bench-password" "$base/account")
  TANDREL_TOKEN=$(echo "$login" | records token)
  TANDREL_UID=$(echo "$login" | records uid)
  export TANDREL_TOKEN TANDREL_UID
}

# Adds COUNT logged-in golfers (bench seed-users) to "$work/bench.db" before the server starts, their "uid token"
# lines in TANDREL_GOLFERS for the wrk scripts, and takes the first as TANDREL_UID and TANDREL_TOKEN.
seed_users() {
  dotnet build -c Release bench/Tandrel.Bench -v q -nologo >/dev/null
  export TANDREL_GOLFERS="$work/golfers.txt"
  dotnet bench/Tandrel.Bench/bin/Release/net10.0/Tandrel.Bench.dll seed-users "$work/bench.db" "$TANDREL_GOLFERS" "$1" "${2:-2000}"
  read -r TANDREL_UID TANDREL_TOKEN < "$TANDREL_GOLFERS"
  export TANDREL_UID TANDREL_TOKEN
}

# Posts one API request (a JSON text) as the bench user and prints the reply.
api_post() {
  curl -sf -H "Authorization: Bearer $TANDREL_TOKEN" -H "Content-Type: application/json" -d "$1" "$base/api"
}

rps() { sed -n 's/^Requests\/sec: *\([0-9.]*\).*/\1/p'; }
run() { wrk -t$threads -c"$connections" -d"$duration" "$@" > "$work/last.txt"; if grep -q "Non-2xx" "$work/last.txt"; then grep "Non-2xx" "$work/last.txt" >&2; fi; rps < "$work/last.txt"; }

# Warms up, then runs ROUNDS pairs of GET /health and POST /api with the wrk script $1, printing each round and the
# median ratio; $2 names the request, $3 is the settings line to print.
compare_with_health() {
  local script=$1 name=$2
  wrk -t2 -c"$connections" -d3s "$base/health" >/dev/null
  wrk -t2 -c"$connections" -d3s -s "$script" "$base/api" >/dev/null
  # Alternate the two loads so that other work on the machine weighs on both alike; report the median ratio.
  echo "$3"
  local ratios=() round health api ratio
  for round in $(seq 1 "$rounds"); do
    health=$(run "$base/health")
    api=$(run -s "$script" "$base/api")
    ratio=$(python3 -c "print(f'{$api/$health:.2f}')")
    ratios+=("$ratio")
    echo "round $round: GET /health $health requests/s, POST $name $api requests/s, ratio $ratio"
  done
  python3 -c "import statistics,sys; print('median ratio $name/health:', statistics.median(float(r) for r in sys.argv[1:]))" "${ratios[@]}"
}
