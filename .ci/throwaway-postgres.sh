# Source this file, then `throwaway_postgres_start` starts a PostgreSQL cluster of its own (a new data folder,
# listening on 127.0.0.1 only, on a free port, trusting local connections) and exports its connection string as
# SNOWGUARD_TEST_POSTGRES; `throwaway_postgres_stop` stops it and removes the folder. PostgreSQL refuses to run
# as root, so as root the cluster runs as the postgres user. Arguments are more server settings ("-c fsync=off").
# Needs Debian's postgresql package.

throwaway_postgres_start() {
  local bin
  bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)"
  if [ -z "$bin" ]; then
    echo "throwaway-postgres: no PostgreSQL server found under /usr/lib/postgresql" >&2
    return 1
  fi
  PG_THROWAWAY_BIN="$bin"
  PG_THROWAWAY_AS=()
  PG_THROWAWAY_DIR="$(mktemp -d "${TMPDIR:-/tmp}/snowguard-pg.XXXXXX")"
  if [ "$(id -u)" -eq 0 ]; then
    chown postgres "$PG_THROWAWAY_DIR"
    PG_THROWAWAY_AS=(runuser -u postgres --)
  fi
  "${PG_THROWAWAY_AS[@]}" "$bin/initdb" -D "$PG_THROWAWAY_DIR/data" -A trust -U snowguard -E UTF8 >"$PG_THROWAWAY_DIR/initdb.log" 2>&1 \
    || { cat "$PG_THROWAWAY_DIR/initdb.log" >&2; return 1; }
  local port tries
  for tries in 1 2 3 4 5 6 7 8 9 10; do
    port=$((20000 + RANDOM % 40000))
    if "${PG_THROWAWAY_AS[@]}" "$bin/pg_ctl" -D "$PG_THROWAWAY_DIR/data" -l "$PG_THROWAWAY_DIR/server.log" -w -t 30 \
        -o "-k $PG_THROWAWAY_DIR -c listen_addresses=127.0.0.1 -p $port -c max_connections=300 $*" start >/dev/null; then
      export SNOWGUARD_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=snowguard;Database=postgres"
      echo "throwaway-postgres: PostgreSQL $("$bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$port (data in $PG_THROWAWAY_DIR)"
      return 0
    fi
  done
  cat "$PG_THROWAWAY_DIR/server.log" >&2
  return 1
}

throwaway_postgres_stop() {
  if [ -n "${PG_THROWAWAY_DIR:-}" ] && [ -d "$PG_THROWAWAY_DIR" ] && [ -n "${PG_THROWAWAY_BIN:-}" ]; then
    "${PG_THROWAWAY_AS[@]}" "$PG_THROWAWAY_BIN/pg_ctl" -D "$PG_THROWAWAY_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
    rm -rf "$PG_THROWAWAY_DIR"
  fi
  PG_THROWAWAY_DIR=""
}
