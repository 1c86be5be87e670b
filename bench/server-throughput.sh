#!/usr/bin/env bash
# Requests per second of "getUserData" against GET /health on the same server in the same run, both with wrk on
# 127.0.0.1 and the same fixed connection count. Bounded: ROUNDS pairs of runs of DURATION each after a short warm-up.
# USERS=1: one account made through the account endpoint asks every time (its session and profile stay in the read
# cache). USERS>1: that many logged-in golfers (bench seed-users) ask in random order, each with its own token; add
# TANDREL_BENCH_SERVER_ARGS=--Server:CacheLifetime=00:00:00 to read every session and profile from the database.
# Usage: bench/server-throughput.sh [connections] [duration] [rounds] [users]   (needs wrk and python3)
set -euo pipefail
cd "$(dirname "$0")/.."
connections=${1:-32}
duration=${2:-5s}
rounds=${3:-3}
users=${4:-1}
threads=4
port=${TANDREL_BENCH_PORT:-5397}
work=$(mktemp -d)
. bench/throughput-common.sh

if [ "$users" -gt 1 ]; then
  seed_users "$users"
  start_server --Server:DemoWorld:Enabled=false
else
  start_server --Server:DataFolder="$(pwd)/tests/Tandrel.Server.Tests/Fixtures"
  login_bench_user
  profile='[{"key":"userType","value":"0"},{"key":"emailAddress","value":"bench@example.com"},{"key":"phoneCountry","value":"151"},{"key":"phoneNumber","value":"211234567"},{"key":"primaryLocationId","value":"1"},{"key":"golferFirstName","value":"Bench"},{"key":"golferLastName","value":"Golfer"},{"key":"golferGender","value":"M"},{"key":"golferClubId","value":"0"},{"key":"golferHandicap","value":"10"}]'
  api_post "{\"type\":\"userData\",\"category\":\"setUserData\",\"userId\":$TANDREL_UID,\"data\":$profile}" >/dev/null
  api_post "{\"type\":\"userData\",\"category\":\"setGolferLocations\",\"userId\":$TANDREL_UID,\"locations\":[[$TANDREL_UID,2],[$TANDREL_UID,3]]}" >/dev/null
fi
sample=$(api_post "{\"type\":\"userData\",\"category\":\"getUserData\",\"userId\":$TANDREL_UID}")
echo "sample reply of user $TANDREL_UID: $(echo -n "$sample" | wc -c) bytes"
compare_with_health bench/server-throughput.lua getUserData \
  "connections=$connections duration=$duration threads=$threads rounds=$rounds users=$users ${TANDREL_BENCH_SERVER_ARGS:-}"
