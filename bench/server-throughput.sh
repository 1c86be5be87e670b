#!/usr/bin/env bash
# Requests per second of "getUserData" against GET /health on the same server in the same run, both with wrk on
# 127.0.0.1 and the same fixed connection count. Bounded: ROUNDS pairs of runs of DURATION each after a short warm-up.
# Usage: bench/server-throughput.sh [connections] [duration] [rounds]   (needs wrk and python3)
set -euo pipefail
cd "$(dirname "$0")/.."
connections=${1:-32}
duration=${2:-5s}
rounds=${3:-3}
threads=4
port=${TANDREL_BENCH_PORT:-5397}
work=$(mktemp -d)
base="http://127.0.0.1:${port}"

dotnet build -c Release src/Tandrel.Server -v q -nologo >/dev/null
dotnet src/Tandrel.Server/bin/Release/net10.0/Tandrel.Server.dll \
  --Server:Address="$base" --Server:DatabasePath="$work/bench.db" \
  --Server:DataFolder="$(pwd)/tests/Tandrel.Server.Tests/Fixtures" --Server:LogLevel=Warning \
  --Server:Mail:OutboxFolder="$work/outbox" >"$work/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true; wait $server 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 1 100); do curl -sf "$base/health" >/dev/null && break; sleep 0.2; done

records() { python3 -c 'import sys,base64,json; b=sys.stdin.read(); s=b.index("[[TANDREL-ACCOUNT]]")+19; e=b.index("[[/TANDREL-ACCOUNT]]"); r=json.loads(base64.b64decode(b[s:e]))[0]; print(r.get(sys.argv[1],""))' "$1"; }
curl -sf -d "action=CreateUser&username=bench@example.com&email=bench@example.com&password=bench-password" "$base/account" >/dev/null
login=$(curl -sf -d "action=AuthorizeUser&username=bench@example.com&password=bench-password" "$base/account")
export TANDREL_TOKEN=$(echo "$login" | records token)
export TANDREL_UID=$(echo "$login" | records uid)
profile='[{"key":"userType","value":"0"},{"key":"emailAddress","value":"bench@example.com"},{"key":"phoneCountry","value":"151"},{"key":"phoneNumber","value":"211234567"},{"key":"primaryLocationId","value":"1"},{"key":"golferFirstName","value":"Bench"},{"key":"golferLastName","value":"Golfer"},{"key":"golferGender","value":"M"},{"key":"golferClubId","value":"0"},{"key":"golferHandicap","value":"10"}]'
curl -sf -H "Authorization: Bearer $TANDREL_TOKEN" -H "Content-Type: application/json" \
  -d "{\"type\":\"userData\",\"category\":\"setUserData\",\"userId\":$TANDREL_UID,\"data\":$profile}" "$base/api" >/dev/null
curl -sf -H "Authorization: Bearer $TANDREL_TOKEN" -H "Content-Type: application/json" \
  -d "{\"type\":\"userData\",\"category\":\"setGolferLocations\",\"userId\":$TANDREL_UID,\"locations\":[[$TANDREL_UID,2],[$TANDREL_UID,3]]}" "$base/api" >/dev/null

rps() { sed -n 's/^Requests\/sec: *\([0-9.]*\).*/\1/p'; }
run() { wrk -t$threads -c"$connections" -d"$duration" "$@" > "$work/last.txt"; if grep -q "Non-2xx" "$work/last.txt"; then grep "Non-2xx" "$work/last.txt" >&2; fi; rps < "$work/last.txt"; }
wrk -t2 -c"$connections" -d3s "$base/health" >/dev/null
wrk -t2 -c"$connections" -d3s -s bench/server-throughput.lua "$base/api" >/dev/null
# Alternate the two loads so that other work on the machine weighs on both alike; report the median ratio.
echo "connections=$connections duration=$duration threads=$threads rounds=$rounds"
ratios=()
for round in $(seq 1 "$rounds"); do
  health=$(run "$base/health")
  api=$(run -s bench/server-throughput.lua "$base/api")
  ratio=$(python3 -c "print(f'{$api/$health:.2f}')")
  ratios+=("$ratio")
  echo "round $round: GET /health $health requests/s, POST getUserData $api requests/s, ratio $ratio"
done
python3 -c "import statistics,sys; print('median ratio getUserData/health:', statistics.median(float(r) for r in sys.argv[1:]))" "${ratios[@]}"
