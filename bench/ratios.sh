#!/usr/bin/env bash
# The game against the bare programs under bench/, interleaved in one session, as a ratio table:
# frame mean (20³ and 64³ stages), process start to first frame (both and Demo_01), peak memory (64³),
# display.php throughput with 32 connections, score post.
#   bench/ratios.sh                 3 rounds (ROUNDS=N to change)
#   FRAMES=300 BIG_FRAMES=60 TIMEOUT=900 SECONDS_LOAD=10 POSTS=300 bench/ratios.sh
# Needs a display or xvfb-run. Prints the table in Markdown on standard output, the raw lines on stderr.
set -euo pipefail
cd "$(dirname "$0")/.."
ROUNDS=${ROUNDS:-3}
FRAMES=${FRAMES:-300}
BIG_FRAMES=${BIG_FRAMES:-60}
TIMEOUT=${TIMEOUT:-900}
SECONDS_LOAD=${SECONDS_LOAD:-10}
POSTS=${POSTS:-300}
CONNS=32

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
for p in src/Kestrelmoor.Desktop src/Kestrelmoor.Server bench/Kestrelmoor.Bench bench/Kestrelmoor.Baseline.Render bench/Kestrelmoor.Baseline.Server; do
  dotnet build "$p" -c Release -v q -nologo >/dev/null || { echo "build of $p failed" >&2; exit 1; }
done

work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]:-}"; do [ -n "$p" ] && kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

# The game as built, with a content folder of its own that also holds the generated stages.
game_out=src/Kestrelmoor.Desktop/bin/Release/net10.0
mkdir -p "$work/game/content"
for f in "$PWD/$game_out"/*; do [ "$(basename "$f")" = content ] || ln -s "$f" "$work/game/"; done
for f in "$PWD/$game_out"/content/*; do [ "$(basename "$f")" = stages ] || ln -s "$f" "$work/game/content/"; done
mkdir -p "$work/game/content/stages"
cp "$game_out"/content/stages/*.json "$work/game/content/stages/"
bench_tool="dotnet bench/Kestrelmoor.Bench/bin/Release/net10.0/Kestrelmoor.Bench.dll"
$bench_tool --gen-stages "$work/game/content/stages" >/dev/null
baseline_render="dotnet bench/Kestrelmoor.Baseline.Render/bin/Release/net10.0/Kestrelmoor.Baseline.Render.dll"

display=()
if [ -z "${DISPLAY:-}" ]; then display=(xvfb-run -a -s '-screen 0 1280x720x24'); fi

results="$work/results"
: >"$results"
# record FIGURE SIDE VALUE
record() { echo "$1|$2|$3" >>"$results"; echo "  $1 $2: $3" >&2; }

timed_out=" "
probe_game() { # stage frames
  local out rc=0
  if [[ "$timed_out" == *" $1 "* ]]; then
    record "frame mean $1" game ">$TIMEOUT s (timed out in an earlier round)"; : >"$work/last-game"; return 0
  fi
  out=$("${display[@]}" timeout -k 5 "$TIMEOUT" dotnet "$work/game/Kestrelmoor.dll" --data-dir "$(mktemp -d -p "$work")" --windowed --probe-frames "$2" --stage "$1" 2>&1) || rc=$?
  echo "$out" >"$work/last-game"
  if [ $rc -ne 0 ]; then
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
  echo "round $round of $ROUNDS" >&2
  for stage in Bench_20 Demo_01 Bench_64; do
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
    fig, side, val = line.rstrip("\n").split("|", 2)
    rows.setdefault(fig, {}).setdefault(side, []).append(val)
order = [("frame mean Bench_20", "frame mean, 20x20x20 stage (Bench_20)", "ms"),
         ("frame mean Bench_64", "frame mean, 64x64x64 stage (Bench_64)", "ms"),
         ("frame mean Demo_01", "frame mean, Demo_01", "ms"),
         ("first frame Bench_20", "process start -> first frame, Bench_20", "ms"),
         ("first frame Bench_64", "process start -> first frame, Bench_64", "ms"),
         ("first frame Demo_01", "process start -> first frame, Demo_01", "ms"),
         ("peak memory Bench_64", "peak memory, Bench_64", "MB"),
         ("display.php", "display.php, 32 connections", "req/s"),
         ("score post", "score post, mean", "ms")]
def med(vals):
    nums = []
    for v in vals:
        try: nums.append(float(v))
        except ValueError: return None, v
    return statistics.median(nums), None
print("| figure | game | baseline | ratio |")
print("|---|---|---|---|")
for key, label, unit in order:
    if key not in rows: continue
    g, gtext = med(rows[key].get("game", ["n/a"]))
    b, btext = med(rows[key].get("baseline", ["n/a"]))
    gs = f"{g:,.1f} {unit}" if g is not None else gtext
    bs = f"{b:,.1f} {unit}" if b is not None else btext
    if g is None or b is None or b == 0: r = "n/a"
    elif unit == "req/s": r = f"{g / b:.2f}x"
    else: r = f"{g / b:.2f}x"
    print(f"| {label} | {gs} | {bs} | {r} |")
print("\n(median of the rounds; for req/s a ratio above 1 is better, for the others below 1)")
PY
