#!/usr/bin/env bash
# Requests per second of "getNearbyRequests" (100,000 stored requests over 2,000 regions, start days spread over
# the last HISTORY days and the coming AHEAD days, three random regions per query) against GET /health on the same
# server in the same run, both with wrk on 127.0.0.1 and the same fixed connection count. Bounded: ROUNDS pairs of
# runs of DURATION each after a short warm-up.
# Usage: bench/requests-throughput.sh [connections] [duration] [rounds] [requests] [regions] [history] [ahead]
# (needs wrk, python3)
set -euo pipefail
cd "$(dirname "$0")/.."
connections=${1:-32}
duration=${2:-5s}
rounds=${3:-3}
requests=${4:-100000}
export TANDREL_REGIONS=${5:-2000}
history=${6:-730}
ahead=${7:-28}
threads=4
port=${TANDREL_BENCH_PORT:-5398}
work=$(mktemp -d)
base="http://127.0.0.1:${port}"

dotnet build -c Release src/Tandrel.Server -v q -nologo >/dev/null
dotnet build -c Release bench/Tandrel.Bench -v q -nologo >/dev/null
dotnet bench/Tandrel.Bench/bin/Release/net10.0/Tandrel.Bench.dll seed-requests "$work/bench.db" "$requests" "$TANDREL_REGIONS" "$history" "$ahead"
dotnet src/Tandrel.Server/bin/Release/net10.0/Tandrel.Server.dll \
  --Server:Address="$base" --Server:DatabasePath="$work/bench.db" --Server:LogLevel=Warning \
  --Server:DemoWorld:Enabled=false --Server:PasswordIterations=1000 \
  --Server:Mail:OutboxFolder="$work/outbox" >"$work/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true; wait $server 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 1 100); do curl -sf "$base/health" >/dev/null && break; sleep 0.2; done

records() { python3 -c 'import sys,base64,json; b=sys.stdin.read(); s=b.index("[[TANDREL-ACCOUNT]]")+19; e=b.index("[[/TANDREL-ACCOUNT]]"); r=json.loads(base64.b64decode(b[s:e]))[0]; print(r.get(sys.argv[1],""))' "$1"; }
curl -sf -d "action=CreateUser&username=bench@example.com&email=bench@example.com&password=bench-password" "$base/account" >/dev/null
login=$(curl -sf -d "action=AuthorizeUser&username=bench@example.com&password=bench-password" "$base/account")
export TANDREL_TOKEN=$(echo "$login" | records token)
export TANDREL_UID=$(echo "$login" | records uid)
sample=$(curl -sf -H "Authorization: Bearer $TANDREL_TOKEN" -H "Content-Type: application/json" \
  -d "{\"type\":\"golferRequests\",\"category\":\"getNearbyRequests\",\"golferId\":$TANDREL_UID,\"locations\":[1,2,3]}" "$base/api")
echo "sample reply for regions 1, 2, 3: $(echo "$sample" | python3 -c 'import sys,json; print(len(json.load(sys.stdin)))') requests, $(echo -n "$sample" | wc -c) bytes"

rps() { sed -n 's/^Requests\/sec: *\([0-9.]*\).*/\1/p'; }
run() { wrk -t$threads -c"$connections" -d"$duration" "$@" > "$work/last.txt"; if grep -q "Non-2xx" "$work/last.txt"; then grep "Non-2xx" "$work/last.txt" >&2; fi; rps < "$work/last.txt"; }
wrk -t2 -c"$connections" -d3s "$base/health" >/dev/null
wrk -t2 -c"$connections" -d3s -s bench/requests-throughput.lua "$base/api" >/dev/null
# Alternate the two loads so that other work on the machine weighs on both alike; report the median ratio.
echo "connections=$connections duration=$duration threads=$threads rounds=$rounds requests=$requests regions=$TANDREL_REGIONS history=$history ahead=$ahead"
ratios=()
for round in $(seq 1 "$rounds"); do
  health=$(run "$base/health")
  api=$(run -s bench/requests-throughput.lua "$base/api")
  ratio=$(python3 -c "print(f'{$api/$health:.2f}')")
  ratios+=("$ratio")
  echo "round $round: GET /health $health requests/s, POST getNearbyRequests $api requests/s, ratio $ratio"
done
python3 -c "import statistics,sys; print('median ratio getNearbyRequests/health:', statistics.median(float(r) for r in sys.argv[1:]))" "${ratios[@]}"
