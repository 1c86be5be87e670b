#!/usr/bin/env bash
# A throw-away PostgreSQL cluster for the server tests, in a temporary folder, on a free 127.0.0.1 port.
#   eval "$(tools/test-postgres.sh start)"   starts it and exports TANDREL_TEST_POSTGRES (an Npgsql connection
#                                            string of the cluster's "postgres" database) and TANDREL_TEST_POSTGRES_DIR
#   tools/test-postgres.sh stop [DIR]         stops it and deletes its folder (DIR defaults to $TANDREL_TEST_POSTGRES_DIR)
# As root (CI) the cluster runs as the unprivileged user "nobody": PostgreSQL refuses to run as root.
# Durability is off (fsync, synchronous_commit): the cluster only ever holds test data.
set -euo pipefail

bindir() {
  if command -v pg_config >/dev/null 2>&1 && [ -x "$(pg_config --bindir)/initdb" ]; then pg_config --bindir; return; fi
  local newest
  newest=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
  if [ -n "$newest" ] && [ -x "$newest/initdb" ]; then echo "$newest"; return; fi
  if command -v initdb >/dev/null 2>&1; then dirname "$(command -v initdb)"; return; fi
  echo "test-postgres: no PostgreSQL server binaries (initdb, pg_ctl) found; install the postgresql package" >&2
  exit 2
}

as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u nobody -- "$@"; else "$@"; fi
}

free_port() {
  if command -v python3 >/dev/null 2>&1; then
    python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'
    return
  fi
  local port
  for _ in $(seq 1 50); do
    port=$((20000 + RANDOM % 20000))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then echo "$port"; return; fi
  done
  echo "test-postgres: no free port found" >&2; exit 2
}

start() {
  local bin dir port password
  bin=$(bindir)
  dir=$(mktemp -d "${TMPDIR:-/tmp}/tandrel-postgres.XXXXXX")
  chmod 700 "$dir"
  [ "$(id -u)" -eq 0 ] && chown nobody "$dir"
  password=$(head -c 18 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 20)
  printf '%s\n' "$password" > "$dir/pwfile"
  [ "$(id -u)" -eq 0 ] && chown nobody "$dir/pwfile"
  as_owner "$bin/initdb" -D "$dir/data" -U tandrel --pwfile="$dir/pwfile" --auth-local=trust --auth-host=scram-sha-256 \
    -E UTF8 --no-locale --no-sync > "$dir/initdb.log" 2>&1 || { cat "$dir/initdb.log" >&2; exit 1; }
  rm -f "$dir/pwfile"
  # a port taken between the probe and the start is tried again with another
  for attempt in 1 2 3; do
    port=$(free_port)
    if as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 start \
        -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=500 -c shared_buffers=64MB" \
        > "$dir/pg_ctl.log" 2>&1; then
      echo "export TANDREL_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Username=tandrel;Password=$password;Database=postgres'"
      echo "export TANDREL_TEST_POSTGRES_DIR='$dir'"
      return
    fi
    echo "test-postgres: start on port $port failed (attempt $attempt):" >&2
    tail -n 5 "$dir/server.log" >&2 || true
  done
  rm -rf "$dir"
  exit 1
}

stop() {
  local bin dir=${1:-${TANDREL_TEST_POSTGRES_DIR:-}}
  if [ -z "$dir" ] || [ ! -d "$dir/data" ]; then echo "test-postgres: no cluster folder given" >&2; exit 2; fi
  bin=$(bindir)
  as_owner "$bin/pg_ctl" -D "$dir/data" -m immediate -w stop >/dev/null 2>&1 || true
  rm -rf "$dir"
}

case "${1:-}" in
  start) start ;;
  stop) stop "${2:-}" ;;
  *) echo "usage: $0 start | stop [DIR]" >&2; exit 2 ;;
esac
