# A throw-away PostgreSQL cluster for the tests and the load benchmark (sourced, not run):
#
#   . scripts/pg-cluster.sh
#   pg_cluster_start [FAST]   # sets PG_CLUSTER_URL (connection string of the "postgres" database), or returns 1
#   pg_cluster_stop           # also called by the caller's clean-up; safe to call twice
#
# The cluster lives in a temporary folder (data, socket, log), listens on 127.0.0.1 at a free port only,
# trusts local connections (no password exists to leak) and is deleted when stopped. initdb refuses to run
# as root, so as root it runs as the `postgres` user (runuser). FAST=1 turns off fsync (tests: nothing there
# needs to outlive the run); the benchmark keeps PostgreSQL's durable defaults.

PG_CLUSTER_DIR=""
PG_CLUSTER_URL=""
PG_CLUSTER_LOG=""

pg_cluster_bin() {
  local b
  for b in /usr/lib/postgresql/*/bin; do [ -x "$b/initdb" ] && { echo "$b"; return 0; }; done
  command -v initdb >/dev/null 2>&1 && { dirname "$(command -v initdb)"; return 0; }
  return 1
}

pg_cluster_as() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

# A port nobody listens on now (the start tries another when it is taken meanwhile).
pg_cluster_free_port() {
  local port
  for _ in $(seq 1 50); do
    port=$((20000 + RANDOM % 40000))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then echo "$port"; return 0; fi
  done
  return 1
}

pg_cluster_start() {
  local fast=${1:-0} bin port opts
  bin=$(pg_cluster_bin) || { echo "postgres: initdb not found (scripts/setup.sh installs postgresql)" >&2; return 1; }
  if [ "$(id -u)" -eq 0 ] && ! id postgres >/dev/null 2>&1; then
    echo "postgres: running as root, and there is no postgres user to run the cluster as" >&2
    return 1
  fi
  PG_CLUSTER_DIR=$(mktemp -d "${TMPDIR:-/tmp}/kiosk-pg.XXXXXX") || return 1
  PG_CLUSTER_LOG="$PG_CLUSTER_DIR/server.log"
  chmod 700 "$PG_CLUSTER_DIR"
  [ "$(id -u)" -eq 0 ] && chown postgres "$PG_CLUSTER_DIR"
  if ! pg_cluster_as "$bin/initdb" -D "$PG_CLUSTER_DIR/data" -U divination --auth=trust -E UTF8 --locale=C.UTF-8 >"$PG_CLUSTER_DIR/initdb.log" 2>&1 &&
     ! pg_cluster_as "$bin/initdb" -D "$PG_CLUSTER_DIR/data" -U divination --auth=trust -E UTF8 --no-locale >"$PG_CLUSTER_DIR/initdb.log" 2>&1; then
    echo "postgres: initdb failed:" >&2; tail -n 5 "$PG_CLUSTER_DIR/initdb.log" >&2
    return 1
  fi
  opts="-c max_connections=400 -c shared_buffers=128MB"
  [ "$fast" = 1 ] && opts="$opts -c fsync=off -c synchronous_commit=off -c full_page_writes=off"
  for _ in 1 2 3 4 5; do
    port=$(pg_cluster_free_port) || break
    if pg_cluster_as "$bin/pg_ctl" -D "$PG_CLUSTER_DIR/data" -l "$PG_CLUSTER_LOG" -w -t 60 \
        -o "-k $PG_CLUSTER_DIR -p $port -h 127.0.0.1 $opts" start >/dev/null 2>&1; then
      PG_CLUSTER_URL="Host=127.0.0.1;Port=$port;Username=divination;Database=postgres"
      PG_CLUSTER_PORT=$port
      return 0
    fi
  done
  echo "postgres: the server did not start:" >&2; tail -n 5 "$PG_CLUSTER_LOG" >&2 2>/dev/null
  return 1
}

pg_cluster_stop() {
  [ -n "$PG_CLUSTER_DIR" ] || return 0
  local bin
  bin=$(pg_cluster_bin) && [ -f "$PG_CLUSTER_DIR/data/postmaster.pid" ] &&
    pg_cluster_as "$bin/pg_ctl" -D "$PG_CLUSTER_DIR/data" -m immediate -w -t 30 stop >/dev/null 2>&1
  rm -rf "$PG_CLUSTER_DIR"
  PG_CLUSTER_DIR=""
  PG_CLUSTER_URL=""
}
