#!/usr/bin/env bash
# Requests per second of "getDealsForGolfer" (CLUBS clubs of POSTS deals each over REGIONS regions, start days from
# a year ago to two months ahead; golfers in three random regions each, most with the settings every golfer starts
# with) against GET /health on the same server in the same run, both with wrk on 127.0.0.1 and the same fixed
# connection count. Each request comes from a random one of GOLFERS logged-in golfers. Bounded: ROUNDS pairs of
# runs of DURATION each after a short warm-up.
# Usage: bench/deals-throughput.sh [connections] [duration] [rounds] [clubs] [posts] [regions] [golfers]
# (needs wrk, python3)
set -euo pipefail
cd "$(dirname "$0")/.."
connections=${1:-32}
duration=${2:-5s}
rounds=${3:-3}
clubs=${4:-10000}
posts=${5:-10}
regions=${6:-2000}
golfers=${7:-500}
threads=4
port=${TANDREL_BENCH_PORT:-5399}
work=$(mktemp -d)
. bench/throughput-common.sh

dotnet build -c Release bench/Tandrel.Bench -v q -nologo >/dev/null
export TANDREL_GOLFERS="$work/golfers.txt"
dotnet bench/Tandrel.Bench/bin/Release/net10.0/Tandrel.Bench.dll seed-posts "$work/bench.db" "$TANDREL_GOLFERS" "$clubs" "$posts" "$regions" "$golfers"
start_server --Server:DemoWorld:Enabled=false --Server:PasswordIterations=1000
read -r uid token < "$TANDREL_GOLFERS"
sample=$(curl -sf -H "Authorization: Bearer $token" -H "Content-Type: application/json" \
  -d "{\"type\":\"deals\",\"category\":\"getDealsForGolfer\",\"golferId\":$uid,\"clubId\":0}" "$base/api")
echo "sample reply for the first golfer: $(echo "$sample" | python3 -c 'import sys,json; print(len(json.load(sys.stdin)))') deals, $(echo -n "$sample" | wc -c) bytes"

compare_with_health bench/deals-throughput.lua getDealsForGolfer \
  "connections=$connections duration=$duration threads=$threads rounds=$rounds clubs=$clubs posts=$posts regions=$regions golfers=$golfers"
