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
. bench/throughput-common.sh

start_server --Server:DataFolder="$(pwd)/tests/Tandrel.Server.Tests/Fixtures"
login_bench_user
profile='[{"key":"userType","value":"0"},{"key":"emailAddress","value":"bench@example.com"},{"key":"phoneCountry","value":"151"},{"key":"phoneNumber","value":"211234567"},{"key":"primaryLocationId","value":"1"},{"key":"golferFirstName","value":"Bench"},{"key":"golferLastName","value":"Golfer"},{"key":"golferGender","value":"M"},{"key":"golferClubId","value":"0"},{"key":"golferHandicap","value":"10"}]'
api_post "{\"type\":\"userData\",\"category\":\"setUserData\",\"userId\":$TANDREL_UID,\"data\":$profile}" >/dev/null
api_post "{\"type\":\"userData\",\"category\":\"setGolferLocations\",\"userId\":$TANDREL_UID,\"locations\":[[$TANDREL_UID,2],[$TANDREL_UID,3]]}" >/dev/null
compare_with_health bench/server-throughput.lua getUserData "connections=$connections duration=$duration threads=$threads rounds=$rounds"
