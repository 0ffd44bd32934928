#!/usr/bin/env bash
# The service's throughput on SQLite (one instance) and on PostgreSQL (one and two instances sharing
# one database), and how the shared-stage list's cost grows with the number of stages on both stores.
#   bench/instances.sh            RATE_SECONDS (default 8) per figure, CONNS (default 16) clients, ROUNDS (default 2)
# Starts a private PostgreSQL cluster like CI does (.ci/postgres.sh) and removes it at the end.
set -euo pipefail
cd "$(dirname "$0")/.."
SECONDS_RATE=${RATE_SECONDS:-8}
CONNS=${CONNS:-16}
ROUNDS=${ROUNDS:-2}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build src/Kestrelmoor.Server -c Release -v q -nologo >/dev/null
dotnet build bench/Kestrelmoor.Bench -c Release -v q -nologo >/dev/null
server=src/Kestrelmoor.Server/bin/Release/net10.0/Kestrelmoor.Server.dll
bench=bench/Kestrelmoor.Bench/bin/Release/net10.0/Kestrelmoor.Bench.dll

source .ci/postgres.sh
work=$(mktemp -d)
pids=()
stop_services() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; wait "$p" 2>/dev/null || true; done; pids=(); }
trap 'stop_services; pg_stop; rm -rf "$work"' EXIT
pg_start >/dev/null
new_database() { # name
  psql -h 127.0.0.1 -p "$PG_PORT" -U kestrelmoor -d postgres -qc "CREATE DATABASE $1;" >&2
  echo "Host=127.0.0.1;Port=$PG_PORT;Username=kestrelmoor;Database=$1"
}
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'; }
wait_up() { for _ in $(seq 1 600); do curl -s -o /dev/null "$1login/display.php" && return 0; sleep 0.1; done; echo "service at $1 did not come up" >&2; return 1; }
# Log-ins hash with 1000 iterations here, and the limits are out of the way: the figures are the
# service and its store, not the password hash or the rate limiter.
start_service() { # port datadir [connection]
  Kestrelmoor__PostgresConnection="${3:-}" Kestrelmoor__PasswordIterations=1000 Kestrelmoor__HashingConcurrency=4 Kestrelmoor__HashingQueue=10000 \
  Kestrelmoor__RateLimits__LoginPerAddress=10000000 Kestrelmoor__RateLimits__LoginPerNameAndAddress=10000000 Kestrelmoor__RateLimits__LoginPerName=10000000 \
  Logging__LogLevel__Default=Warning dotnet "$server" --urls "http://127.0.0.1:$1" --data-dir "$2" >"$2.log" 2>&1 &
  pids+=($!)
  wait_up "http://127.0.0.1:$1/"
}

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
echo "== throughput ($CONNS connections, $SECONDS_RATE s a figure, $ROUNDS rounds)"
for round in $(seq 1 "$ROUNDS"); do
  for setup in sqlite postgres-1 postgres-2; do
    d="$work/$setup-$round"; mkdir -p "$d"
    conn=""; [ "$setup" != sqlite ] && conn=$(new_database "r_${setup//-/_}_$round")
    p1=$(free_port); start_service "$p1" "$d/a" "$conn"
    urls="http://127.0.0.1:$p1/"
    if [ "$setup" = postgres-2 ]; then
      mkdir -p "$d/b"; cp "$d/a/service.key" "$d/b/service.key"
      p2=$(free_port); start_service "$p2" "$d/b" "$conn"; urls="$urls,http://127.0.0.1:$p2/"
    fi
    session=$(dotnet "$bench" --seed "http://127.0.0.1:$p1/")
    for kind in list page fetch score login; do
      echo "round $round $setup $(dotnet "$bench" --rate "$urls" "$kind" "$CONNS" "$SECONDS_RATE" "$session") (load $(cut -d' ' -f1 /proc/loadavg))"
    done
    stop_services
  done
done

echo "== the full list with many stages (newest 4000 within 32 MiB listed; median of 5 requests)"
list_time() { # url
  for _ in 1 2 3 4 5; do curl -s -o /dev/null -w '%{time_total} %{size_download}\n' "$1login/display.php"; done | sort -n | sed -n 3p
}
for store in sqlite postgres; do
  for n in 10000 100000; do
    d="$work/list-$store-$n"; mkdir -p "$d"
    conn=""; [ "$store" = postgres ] && conn=$(new_database "list_$n")
    p=$(free_port); start_service "$p" "$d/a" "$conn"
    dotnet "$bench" --seed "http://127.0.0.1:$p/" >/dev/null
    if [ "$store" = sqlite ]; then
      sqlite3 "$d/a/kestrelmoor.db" "PRAGMA busy_timeout=10000; WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $n)
        INSERT INTO levels (unique_id, name, creator_id, level_text, score, price, points, created_at, text_bytes)
        SELECT printf('fill%08d', i), 'Fill ' || i, l.creator_id, l.level_text, 20, 1, 0, 0, l.text_bytes FROM n, (SELECT * FROM levels LIMIT 1) l;" >/dev/null
    else
      psql -h 127.0.0.1 -p "$PG_PORT" -U kestrelmoor -d "list_$n" -qc "INSERT INTO levels (unique_id, name, creator_id, level_text, score, price, points, created_at, text_bytes)
        SELECT 'fill' || lpad(i::text, 8, '0'), 'Fill ' || i, l.creator_id, l.level_text, 20, 1, 0, 0, l.text_bytes FROM generate_series(1, $n) i, (SELECT * FROM levels LIMIT 1) l; ANALYZE;"
    fi
    read -r t bytes < <(list_time "http://127.0.0.1:$p/")
    echo "$store, $n stages: $t s, $bytes bytes (load $(cut -d' ' -f1 /proc/loadavg))"
    stop_services
  done
done
