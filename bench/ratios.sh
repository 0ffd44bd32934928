#!/usr/bin/env bash
# The game against the bare programs under bench/, interleaved in one session, as a ratio table:
# frame mean (20³ and 64³ stages), process start to first frame (both and Demo_01), peak memory (64³),
# display.php throughput with 32 connections, score post.
#   bench/ratios.sh                 3 rounds (ROUNDS=N to change)
#   FRAMES=300 BIG_FRAMES=60 TIMEOUT=900 SECONDS_LOAD=10 POSTS=300 bench/ratios.sh
#   STAGES="" bench/ratios.sh       only the service figures (STAGES="Demo_01" for one stage)
# Needs a display or xvfb-run. Prints the table in Markdown on standard output, the raw lines on stderr.
set -euo pipefail
cd "$(dirname "$0")/.."
# One virtual display for the whole session: game and baseline draw on the same one, and a busy
# machine is spared a display start per run.
if [ -z "${DISPLAY:-}" ] && [ -z "${RATIOS_UNDER_XVFB:-}" ]; then
  export RATIOS_UNDER_XVFB=1
  exec xvfb-run -a -s '-screen 0 1280x720x24' "$0" "$@"
fi
ROUNDS=${ROUNDS:-3}
FRAMES=${FRAMES:-300}
BIG_FRAMES=${BIG_FRAMES:-60}
TIMEOUT=${TIMEOUT:-900}
SECONDS_LOAD=${SECONDS_LOAD:-10}
POSTS=${POSTS:-300}
STAGES=${STAGES-Bench_20 Demo_01 Bench_64}
CONNS=32

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
for p in src/Kestrelmoor.Desktop src/Kestrelmoor.Server bench/Kestrelmoor.Bench bench/Kestrelmoor.Baseline.Render bench/Kestrelmoor.Baseline.Server; do
  dotnet build "$p" -c Release -v q -nologo >/dev/null || { echo "build of $p failed" >&2; exit 1; }
done

work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]:-}"; do [ -n "$p" ] && kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

# The game as built, copied with a content folder of its own that also holds the generated stages
# (a copy, not links: the runtime finds the content beside the program's real path).
game_out=src/Kestrelmoor.Desktop/bin/Release/net10.0
cp -r "$game_out" "$work/game"
bench_tool="dotnet bench/Kestrelmoor.Bench/bin/Release/net10.0/Kestrelmoor.Bench.dll"
$bench_tool --gen-stages "$work/game/content/stages" >/dev/null
baseline_render="dotnet bench/Kestrelmoor.Baseline.Render/bin/Release/net10.0/Kestrelmoor.Baseline.Render.dll"

display=()

results="$work/results"
: >"$results"
# record FIGURE SIDE VALUE (the round is the current one)
round=0
record() { echo "$round|$1|$2|$3" >>"$results"; echo "  $1 $2: $3" >&2; }

timed_out=" "
probe_game() { # stage frames
  local out rc=0
  if [[ "$timed_out" == *" $1 "* ]]; then
    record "frame mean $1" game ">$TIMEOUT s (timed out in an earlier round)"; : >"$work/last-game"; return 0
  fi
  out=$("${display[@]}" timeout -k 5 "$TIMEOUT" dotnet "$work/game/Kestrelmoor.dll" --data-dir "$(mktemp -d -p "$work")" --windowed --probe-frames "$2" --stage "$1" 2>&1) || rc=$?
  echo "$out" >"$work/last-game"
  if [ $rc -ne 0 ]; then
    echo "  the game on $1 ended with $rc:" >&2; tail -3 <<<"$out" >&2
    timed_out+="$1 "
    record "frame mean $1" game ">$TIMEOUT s (timed out or failed, rc $rc)"
    record "first frame $1" game ">$TIMEOUT s"
    [ "$1" = Bench_64 ] && record "peak memory $1" game "n/a"
    return 0
  fi
  record "frame mean $1" game "$(grep -oP 'mean \K[0-9.]+(?= ms)' <<<"$out")"
  record "first frame $1" game "$(grep -oP 'first frame \K[0-9.]+' <<<"$out")"
  [ "$1" = Bench_64 ] && record "peak memory $1" game "$(grep -oP 'peak memory \K[0-9.]+' <<<"$out")"
  return 0
}

probe_baseline() { # stage frames
  local cam out
  cam=$(grep -oP 'probe camera: view \K\S+ projection \S+' "$work/last-game" | sed 's/ projection / /' || true)
  [ -n "$cam" ] || cam=auto
  # shellcheck disable=SC2086
  out=$("${display[@]}" $baseline_render "$work/game/content/stages/$1.json" "$2" $cam 2>&1)
  record "frame mean $1" baseline "$(grep -oP 'mean \K[0-9.]+(?= ms)' <<<"$out")"
  record "first frame $1" baseline "$(grep -oP 'first frame \K[0-9.]+' <<<"$out")"
  [ "$1" = Bench_64 ] && record "peak memory $1" baseline "$(grep -oP 'peak memory \K[0-9.]+' <<<"$out")"
  return 0
}

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
wait_up() { for _ in $(seq 1 300); do curl -s -o /dev/null "$1login/display.php" && return 0; sleep 0.1; done; echo "service at $1 did not come up" >&2; return 1; }
start_game_service() { # port
  dotnet src/Kestrelmoor.Server/bin/Release/net10.0/Kestrelmoor.Server.dll --urls "http://127.0.0.1:$1" --data-dir "$work/service" >/dev/null 2>&1 &
  pids+=($!); wait_up "http://127.0.0.1:$1/"
}
start_baseline_service() { # port
  dotnet bench/Kestrelmoor.Baseline.Server/bin/Release/net10.0/Kestrelmoor.Baseline.Server.dll --urls "http://127.0.0.1:$1" --db "$work/service/kestrelmoor.db" >/dev/null 2>&1 &
  pids+=($!); wait_up "http://127.0.0.1:$1/"
}
stop_last() { local p=${pids[-1]}; kill "$p"; wait "$p" 2>/dev/null || true; unset 'pids[-1]'; }

# One database for both services: filled through the game service's own protocol.
port=$(free_port); start_game_service "$port"
session=$($bench_tool --seed "http://127.0.0.1:$port/")
bport=$(free_port); start_baseline_service "$bport"
$bench_tool --same "http://127.0.0.1:$port/" "http://127.0.0.1:$bport/" >&2 || { echo "the baseline does not serve the same bytes" >&2; exit 1; }
stop_last; stop_last

for round in $(seq 1 "$ROUNDS"); do
  export round
  echo "round $round of $ROUNDS" >&2
  for stage in $STAGES; do
    frames=$FRAMES; [ "$stage" = Bench_64 ] && frames=$BIG_FRAMES
    probe_game "$stage" "$frames"
    probe_baseline "$stage" "$frames"
  done
  port=$(free_port); start_game_service "$port"
  record "display.php" game "$($bench_tool --throughput "http://127.0.0.1:$port/" $CONNS "$SECONDS_LOAD" | grep -oP ': \K[0-9.]+')"
  record "score post" game "$($bench_tool --score-post "http://127.0.0.1:$port/" "$session" "$POSTS" | grep -oP ': \K[0-9.]+')"
  stop_last
  port=$(free_port); start_baseline_service "$port"
  record "display.php" baseline "$($bench_tool --throughput "http://127.0.0.1:$port/" $CONNS "$SECONDS_LOAD" | grep -oP ': \K[0-9.]+')"
  record "score post" baseline "$($bench_tool --score-post "http://127.0.0.1:$port/" "$session" "$POSTS" | grep -oP ': \K[0-9.]+')"
  stop_last
done

python3 - "$results" <<'PY'
import sys, statistics
rows = {}
for line in open(sys.argv[1]):
    rnd, fig, side, val = line.rstrip("\n").split("|", 3)
    rows.setdefault(fig, {}).setdefault(side, {})[rnd] = val
order = [("frame mean Bench_20", "frame mean, 20x20x20 stage (Bench_20)", "ms"),
         ("frame mean Bench_64", "frame mean, 64x64x64 stage (Bench_64)", "ms"),
         ("frame mean Demo_01", "frame mean, Demo_01", "ms"),
         ("first frame Bench_20", "process start -> first frame, Bench_20", "ms"),
         ("first frame Bench_64", "process start -> first frame, Bench_64", "ms"),
         ("first frame Demo_01", "process start -> first frame, Demo_01", "ms"),
         ("peak memory Bench_64", "peak memory, Bench_64", "MB"),
         ("display.php", "display.php, 32 connections", "req/s"),
         ("score post", "score post, mean", "ms")]
def num(v):
    try: return float(v)
    except (TypeError, ValueError): return None
print("| figure | game | baseline | ratio |")
print("|---|---|---|---|")
for key, label, unit in order:
    if key not in rows: continue
    g, b = rows[key].get("game", {}), rows[key].get("baseline", {})
    gn = [num(v) for v in g.values()]; bn = [num(v) for v in b.values()]
    gs = f"{statistics.median(gn):,.1f} {unit}" if gn and None not in gn else next(iter(g.values()), "n/a")
    bs = f"{statistics.median(bn):,.1f} {unit}" if bn and None not in bn else next(iter(b.values()), "n/a")
    # Game and baseline of one round ran minutes apart at most: the ratio is taken per round.
    ratios = [num(g[r]) / num(b[r]) for r in g if r in b and num(g[r]) is not None and num(b[r])]
    rs = f"{statistics.median(ratios):.2f}x" if ratios else "n/a"
    if len(ratios) > 1: rs += f" ({min(ratios):.2f}-{max(ratios):.2f})"
    print(f"| {label} | {gs} | {bs} | {rs} |")
print("\n(medians over the rounds; the ratio is the median of the per-round ratios, with their range;")
print("for req/s a ratio above 1 is better, for the others below 1)")
PY
