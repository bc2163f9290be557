#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the server's tests and load benchmark, in a temporary folder on
# a free loopback port. PostgreSQL refuses to run as root, so as root the cluster belongs to the
# "postgres" user the Debian package creates.
#   eval "$(scripts/throwaway-postgres.sh start)"   sets PEDALORA_PG_DIR and PEDALORA_TEST_POSTGRES
#   scripts/throwaway-postgres.sh stop "$PEDALORA_PG_DIR"
# start --durable keeps fsync on (for measurements); the tests run without it.
set -euo pipefail

pg_bin() {
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  if [ -z "$bin" ] || [ ! -x "$bin/pg_ctl" ]; then
    echo "throwaway-postgres: PostgreSQL is not installed (apt-get install postgresql)" >&2
    exit 1
  fi
  echo "$bin"
}

as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

free_port() {
  local port
  for port in $(seq 55432 55532); do
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then echo "$port"; return; fi
  done
  echo "throwaway-postgres: no free port in 55432-55532" >&2
  exit 1
}

case "${1:-}" in
  start)
    bin=$(pg_bin)
    fsync="off"; [ "${2:-}" = "--durable" ] && fsync="on"
    dir=$(mktemp -d /tmp/pedalora-pg.XXXXXX)
    chmod 755 "$dir"
    [ "$(id -u)" -eq 0 ] && chown postgres: "$dir"
    as_owner "$bin/initdb" -D "$dir/data" -U postgres -A trust -E UTF8 --locale=C.UTF-8 --no-sync >"$dir/initdb.log" 2>&1 \
      || { cat "$dir/initdb.log" >&2; exit 1; }
    port=$(free_port)
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-p $port -k $dir -c listen_addresses=127.0.0.1 -c fsync=$fsync -c max_connections=400 -c shared_buffers=128MB" start >/dev/null \
      || { cat "$dir/server.log" >&2; exit 1; }
    echo "export PEDALORA_PG_DIR='$dir'"
    echo "export PEDALORA_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres'"
    ;;
  stop)
    dir="${2:?the folder start printed}"
    bin=$(pg_bin)
    as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
    rm -rf "$dir"
    ;;
  *)
    echo "usage: $0 start [--durable] | stop DIR" >&2
    exit 2
    ;;
esac
