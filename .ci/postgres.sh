# A private PostgreSQL cluster for the tests: `source .ci/postgres.sh; pg_start` installs Debian's
# server when it is missing, starts a cluster in a temporary folder on a free loopback port and
# exports KESTRELMOOR_TEST_POSTGRES (an Npgsql connection string); `pg_stop` stops it and removes the folder.
# The server refuses to run as root, so as root the cluster belongs to the unprivileged user "nobody".

pg_bin() {
  local d
  for d in "$(dirname "$(command -v pg_ctl 2>/dev/null || echo /nonexistent/x)")" $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ] && { echo "$d"; return 0; }
  done
  return 1
}

pg_start() {
  local bin
  if ! bin=$(pg_bin); then
    echo "installing: postgresql" >&2
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends postgresql) >/tmp/ci-apt-postgres.log 2>&1 \
      || { echo "apt-get install postgresql failed:" >&2; tail -20 /tmp/ci-apt-postgres.log >&2; return 1; }
    bin=$(pg_bin) || { echo "no initdb/pg_ctl after installing postgresql" >&2; return 1; }
  fi
  PG_DIR=$(mktemp -d /tmp/kestrelmoor-pg-XXXXXX)
  chmod 755 "$PG_DIR"
  local as=()
  if [ "$(id -u)" -eq 0 ]; then
    chown nobody "$PG_DIR"
    as=(runuser -u nobody --)
  fi
  PG_PORT=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
  PG_AS=("${as[@]}")
  PG_BIN=$bin
  (cd "$PG_DIR" && "${as[@]}" "$bin/initdb" -D "$PG_DIR/data" -U kestrelmoor --auth=trust -E UTF8 --locale=C.UTF-8 >"$PG_DIR/initdb.log" 2>&1) \
    || (cd "$PG_DIR" && "${as[@]}" "$bin/initdb" -D "$PG_DIR/data" -U kestrelmoor --auth=trust -E UTF8 --locale=C >"$PG_DIR/initdb.log" 2>&1) \
    || { echo "initdb failed:" >&2; tail -20 "$PG_DIR/initdb.log" >&2; return 1; }
  # Loopback only; a socket in the cluster's own folder; small and quick, not durable beyond what the tests need.
  (cd "$PG_DIR" && "${as[@]}" "$bin/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $PG_PORT -k $PG_DIR -c max_connections=300 -c shared_buffers=64MB -c fsync=on" start >/dev/null) \
    || { echo "PostgreSQL did not start:" >&2; tail -20 "$PG_DIR/server.log" >&2; return 1; }
  "${as[@]}" "$bin/psql" -h 127.0.0.1 -p "$PG_PORT" -U kestrelmoor -d postgres -qc "CREATE DATABASE kestrelmoor;" >/dev/null 2>&1 \
    || psql -h 127.0.0.1 -p "$PG_PORT" -U kestrelmoor -d postgres -qc "CREATE DATABASE kestrelmoor;" >/dev/null \
    || { echo "could not make the test database" >&2; return 1; }
  export KESTRELMOOR_TEST_POSTGRES="Host=127.0.0.1;Port=$PG_PORT;Username=kestrelmoor;Database=kestrelmoor;Pooling=true;Maximum Pool Size=40"
  echo "PostgreSQL test cluster on 127.0.0.1:$PG_PORT ($PG_DIR)"
}

pg_stop() {
  [ -n "${PG_DIR:-}" ] || return 0
  if [ -d "$PG_DIR/data" ]; then
    (cd "$PG_DIR" && "${PG_AS[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m immediate -w -t 30 stop >/dev/null 2>&1) || true
  fi
  rm -rf "$PG_DIR"
  PG_DIR=
  unset KESTRELMOOR_TEST_POSTGRES
}
