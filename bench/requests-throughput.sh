#!/usr/bin/env bash
# Requests per second of "getNearbyRequests" (100,000 stored requests over 2,000 regions, start days spread over
# the last HISTORY days and the coming AHEAD days, three random regions per query) against GET /health on the same
# server in the same run, both with wrk on 127.0.0.1 and the same fixed connection count. Bounded: ROUNDS pairs of
# runs of DURATION each after a short warm-up. GOLFERS=1: one account made through the account endpoint asks every
# time; GOLFERS>1: that many logged-in golfers (bench seed-users) ask in random order, each with its own token and
# standings read afresh. Each run measures the replies as the app asks for them (Accept-Encoding "gzip, deflate, br",
# answered with gzip) and then plain (no Accept-Encoding), each against /health in its own rounds; ENCODINGS=app or
# ENCODINGS=plain runs only one.
# Usage: bench/requests-throughput.sh [connections] [duration] [rounds] [requests] [regions] [history] [ahead] [golfers]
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
golfers=${8:-1}
threads=4
port=${TANDREL_BENCH_PORT:-5398}
work=$(mktemp -d)
. bench/throughput-common.sh

dotnet build -c Release bench/Tandrel.Bench -v q -nologo >/dev/null
dotnet bench/Tandrel.Bench/bin/Release/net10.0/Tandrel.Bench.dll seed-requests "$work/bench.db" "$requests" "$TANDREL_REGIONS" "$history" "$ahead"
if [ "$golfers" -gt 1 ]; then seed_users "$golfers" "$TANDREL_REGIONS"; fi
start_server --Server:DemoWorld:Enabled=false --Server:PasswordIterations=1000
if [ "$golfers" -le 1 ]; then login_bench_user; fi
envelope="{\"type\":\"golferRequests\",\"category\":\"getNearbyRequests\",\"golferId\":$TANDREL_UID,\"locations\":[1,2,3]}"
sample=$(api_post "$envelope")
compressed=$(curl -sf -H "Authorization: Bearer $TANDREL_TOKEN" -H "Content-Type: application/json" -H "Accept-Encoding: gzip, deflate, br" \
  -d "$envelope" -o /dev/null -w '%{size_download} bytes, Content-Encoding %header{content-encoding}' "$base/api")
echo "sample reply for regions 1, 2, 3: $(echo "$sample" | python3 -c 'import sys,json; print(len(json.load(sys.stdin)))') requests, $(echo -n "$sample" | wc -c) bytes plain, as the app asks: $compressed"

for encoding in ${ENCODINGS:-app plain}; do
  case $encoding in
    app) export TANDREL_ACCEPT_ENCODING="gzip, deflate, br" ;;
    plain) export TANDREL_ACCEPT_ENCODING="" ;;
    *) echo "unknown encoding $encoding (app or plain)" >&2; exit 2 ;;
  esac
  compare_with_health bench/requests-throughput.lua "getNearbyRequests ($encoding)" \
    "connections=$connections duration=$duration threads=$threads rounds=$rounds requests=$requests regions=$TANDREL_REGIONS history=$history ahead=$ahead golfers=$golfers accept-encoding=\"$TANDREL_ACCEPT_ENCODING\" ${TANDREL_BENCH_SERVER_ARGS:-}"
done
