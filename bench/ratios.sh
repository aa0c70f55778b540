#!/usr/bin/env bash
# Each figure of Mortival beside the floor its own foundation reaches on this machine, measured back to back in
# one run so that the machine's load weighs on both alike. Prints one row a figure (name, ours, floor, ratio,
# goal, and "ok" or "short" last) and exits 1 when a row is short.
# Usage: bench/ratios.sh [--quick]   (--quick: a smoke run with fewer samples, under three minutes)
# RATIOS_LOGS=DIR keeps each measurement's own output there (the capacity steps, wrk, the bots...) for reading later.
# Needs wrk, Xvfb and curl (Debian packages wrk, xvfb, curl).
# --quick measures every row, on samples too small for some goals: its capacity steps stop at 8,000 clients, so
# that row is short by design (the goal is 20,000); its p99s rest on 1,000 calls and 3 s of wrk, so they are
# rougher than the full run's; its bots play 45 s from their start (sign-up included) and stop with their matches
# under way, so their frames are those of about 20 s of matches, not of whole matches played out.
set -euo pipefail
cd "$(dirname "$0")/.."
quick=0
[ "${1:-}" = --quick ] && quick=1
# relay_load: the options of relay-load and floor-forward alike (rooms of two: --max-rooms 12000 reaches 24,000
# clients; --quick stops at 8,000, so its capacity row cannot reach the goal). bot_seconds: how long the bots
# start matches, counted from their start: signing 1,000 up (PBKDF2) takes 10-30 s of it on a loaded machine;
# in the full run each then plays its last match out, about 100 s more; in --quick (bot_cut=1) they stop there,
# matches under way (bench/bots/capacity.sh with CUT=1).
if [ $quick = 1 ]; then
  calls=1000 wrk_seconds=3 cold_runs=3 frame_seconds=2 bot_seconds=45 bot_cut=1
  bdn_job=(--job short --iterationTime 100 --warmupCount 2)
  relay_load=(--step 2000 --max-rooms 4000 --seconds 2)
else
  calls=20000 wrk_seconds=15 cold_runs=9 frame_seconds=10 bdn_job=() bot_seconds=150 bot_cut=0
  relay_load=(--step 1000 --max-rooms 12000 --seconds 5)
fi
for tool in wrk Xvfb curl; do
  command -v $tool >/dev/null || { echo "$tool is missing (apt-get install -y wrk xvfb curl)" >&2; exit 1; }
done

work=$(mktemp -d)
relay_pid= xvfb_pid=
cleanup() {
  for pid in $relay_pid $xvfb_pid; do kill "$pid" 2>/dev/null || true; done
  if [ -n "${RATIOS_LOGS:-}" ]; then mkdir -p "$RATIOS_LOGS" && cp "$work"/*.txt "$work"/*.log "$RATIOS_LOGS"/ 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
results=$work/results
touch "$results"
load_start=$(cut -d' ' -f1 /proc/loadavg)
say() { echo "[$(date +%T)] $*" >&2; }
put() { echo "$*" >>"$results"; }
# field LINE NAME: the word after NAME in LINE.
field() { awk -v k="$2" '{ for (i = 1; i < NF; i++) if ($i == k) { print $(i + 1); exit } }' <<<"$1"; }

say "building (Release)"
dotnet build -c Release src/Mortival -v q -nologo >/dev/null
dotnet build -c Release bench/Mortival.Benchmarks -v q -nologo >/dev/null
# Built once here: the load and bot scripts below skip their own builds.
export MORTIVAL_BUILT=1
mortival=src/Mortival/bin/Release/net10.0/mortival
# The command as it is shipped: published for this machine, precompiled (ReadyToRun); inside the repository so
# that it finds assets/ as the built one does.
rid=$(dotnet --info | awk '$1 == "RID:" { print $2; exit }')
shipped=src/Mortival/bin/Release/shipped-$rid
dotnet publish src/Mortival -c Release -r "$rid" --self-contained false -o "$shipped" -v q -nologo >/dev/null
benchmarks=$PWD/bench/Mortival.Benchmarks/bin/Release/net10.0/Mortival.Benchmarks.dll
bench() { DOTNET_gcServer=0 dotnet "$benchmarks" "$@"; }

# ---- relay call round trip: `mortival relay` between two clients, and two bare LiteNetLib echoes back to back
# (the same four loopback crossings), timed in turns of 500 of each in one run: over the minutes of a run how fast
# this machine wakes its idle cores drifts (the floor alone went from 0.33 to 0.55 ms within 20 minutes), and
# turns let that drift weigh on both alike ----
say "relay call round trip ($calls calls at 100/s each)"
"$mortival" relay --port 0 >"$work/relay.log" 2>&1 &
relay_pid=$!
relay_port=
for _ in $(seq 100); do
  relay_port=$(grep -oE 'port [0-9]+' "$work/relay.log" | head -1 | awk '{print $2}' || true)
  [ -n "$relay_port" ] && break
  sleep 0.1
done
[ -n "$relay_port" ] || { cat "$work/relay.log" >&2; exit 1; }
both=$(bench relay-latency --port "$relay_port" --count $calls --rate 100 --with-floor --block 500)
kill $relay_pid; wait $relay_pid 2>/dev/null || true; relay_pid=
ours=$(grep '^result relay-call' <<<"$both") floor=$(grep '^result echo' <<<"$both")
put "call_p50 $(field "$ours" p50) $(field "$floor" p50)"
put "call_p99 $(field "$ours" p99) $(field "$floor" p99)"

# ---- relay capacity: relay-load (the relay in its own process), then floor-forward (bare LiteNetLib forwarding
# between pairs, the same generators), each stopping at its first step whose delay or rate fails ----
held() { awk '/^held [0-9]+ clients/ { print $2 }' "$1" | grep . || echo nm; }
for mode in relay-load floor-forward; do
  say "relay capacity ($mode ${relay_load[*]})"
  bench $mode "${relay_load[@]}" >"$work/$mode.txt" 2>&1 || true
done
put "capacity $(held "$work/relay-load.txt") $(held "$work/floor-forward.txt")"

# ---- get-balance and matches: bench/load/run.sh, each figure of `mortival serve` beside its floor (a plain ASP.NET
# Core endpoint answering the same bytes; the same rows straight into SQLite), each ending with the ledger check ----
say "get-balance and matches (bench/load/run.sh, 64 connections and 64 match chains, ${wrk_seconds}s each)"
bench/load/run.sh $wrk_seconds 64 >"$work/load.txt" 2>&1 || true
# "NAME ours|floor: R requests/s, p99 L ms" and "matches ours|floor: M matches/s": word WORD of that summary line.
summary() { awk -v k="$1 $2:" -v n="$3" 'index($0, k) == 1 { print $n; exit }' "$work/load.txt" | grep . || echo nm; }
put "balance_rps $(summary get-balance ours 3) $(summary get-balance floor 3)"
put "balance_p99 $(summary get-balance ours 6) $(summary get-balance floor 6)"
# A side whose ledger does not add up has no rate.
conserved() { [ "$(field "$(grep "^ledger $1:" "$work/load.txt" || true)" conserved | tr A-Z a-z)" = true ]; }
ours_rate=$(summary matches ours 3) floor_rate=$(summary matches floor 3)
conserved ours || ours_rate=ledger
conserved floor || floor_rate=ledger
put "matches $ours_rate $floor_rate"

# ---- engine: the locked step and a headless frame, then an empty loop over as many objects ----
say "engine (BenchmarkDotNet ${bdn_job[*]:-default job})"
(cd "$work" && bench --inProcess "${bdn_job[@]}" --exporters json \
  --filter '*LockedStepBenchmarks.LockedStep' '*EngineBenchmarks.Frame' '*EmptyLoopBenchmarks*' >"$work/bdn.txt" 2>&1) || true
python3 - "$work" >>"$results" <<'PY'
import glob, json, sys
found = {}
for f in glob.glob(sys.argv[1] + "/BenchmarkDotNet.Artifacts/results/*.json"):
    for b in json.load(open(f))["Benchmarks"]:
        if b.get("Statistics") and b.get("Memory"):  # a job that did not run has neither
            found[b["Method"]] = (b["Statistics"]["Mean"] / 1000, b["Memory"]["BytesAllocatedPerOperation"])
def row(name, ours, floor):
    o, f = found.get(ours), found.get(floor)
    print(name, f"{o[0]:.3f}" if o else "nm", f"{f[0]:.3f}" if f else "nm", o[1] if o else "nm")
row("locked_step", "LockedStep", "LockedStepObjects")
row("frame", "Frame", "FrameObjects")
PY

# ---- the window: one X server for the rest, Mesa's software GL ----
export LIBGL_ALWAYS_SOFTWARE=1
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
xvfb_pid=$!
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$work/display")"

# ---- cold start to the first frame of `mortival`, then `mortival --help` ----
# The game's data folder and desktop entry go into the run's folder, not the user's (the first run makes them,
# the others start as a player's usual start does).
export MORTIVAL_DATA=$work/data XDG_DATA_HOME=$work/xdg
say "cold start of the published command ($cold_runs runs each)"
median() { sort -g | awk '{ v[NR] = $1 } END { print (NR ? v[int((NR + 1) / 2)] : "nm") }'; }
# The first frame: the login screen of the game, or the demo's first frame.
first_frame='(Login screen shown|First frame drawn) [0-9]+'
for i in $(seq $cold_runs); do
  "$shipped/mortival" >"$work/cold.log" 2>&1 &
  pid=$!
  for _ in $(seq 300); do grep -qE "$first_frame" "$work/cold.log" && break; sleep 0.05; done
  kill $pid 2>/dev/null || true; wait $pid 2>/dev/null || true
  grep -oE "$first_frame" "$work/cold.log" | awk '{ print $NF / 1000 }' || true
done | median >"$work/cold-ours"
for i in $(seq $cold_runs); do
  start=$(date +%s%N)
  "$shipped/mortival" --help >/dev/null
  echo $(( ($(date +%s%N) - start) / 1000 )) | awk '{ print $1 / 1e6 }'
done | median >"$work/cold-floor"
put "cold_start $(cat "$work/cold-ours") $(cat "$work/cold-floor")"

# ---- desktop frame: the demo with 200 zombies and 500 particles, then the same window drawing nothing ----
say "desktop frame (${frame_seconds}s each after a 3 s warm-up)"
ours=$("$mortival" demo --bench $frame_seconds 2>&1 | grep -oE 'median [0-9.]+ ms, p99 [0-9.]+' | tr -d ',' || true)
floor=$(bench empty-window --seconds $frame_seconds --assets "$PWD/assets" 2>&1 | grep '^result' || true)
put "frame_median $(field "$ours" median) $(field "$floor" median)"
put "frame_p99 $(field "$ours" p99) $(field "$floor" p99)"

# ---- bot clients in one process: 1,000 `mortival bot` clients against one `mortival serve` (bench/bots/capacity.sh);
# held when each ran 60 frames a second in its matches with its frame p99 there under 16 ms ----
if [ $bot_cut = 1 ]; then
  say "bot clients (1,000 for ${bot_seconds}s, stopped with their matches under way)"
else
  say "bot clients (1,000 for ${bot_seconds}s, the last matches played out)"
fi
CUT=$bot_cut bench/bots/capacity.sh $bot_seconds 1000 >"$work/bots.txt" 2>&1 || true
# clients fps match_fps frame_p50 frame_p99 cpu_per_bot matches in_match; the frames (rate and times) are those
# played in a match. Measured only on a real load of matches: in the full run when every client played one on
# average (500 matches), in --quick when at least 900 of the 1,000 reached one.
if [ $bot_cut = 1 ]; then enough='$8 >= 900'; else enough='$7 >= 500'; fi
read -r bot_clients _ bot_fps _ bot_p99 _ <<<"$(awk "\$1 == 1000 && \$3 ~ /^[0-9.]+\$/ && \$5 ~ /^[0-9.]+\$/ && $enough" "$work/bots.txt")" || true
put "bots ${bot_clients:-nm} - ${bot_fps:-nm} ${bot_p99:-nm}"

# ---- the table ----
python3 - "$results" "$(nproc)" "$load_start" <<'PY'
import sys
rows = {}
for line in open(sys.argv[1]):
    w = line.split()
    rows[w[0]] = w[1:]
def num(v):
    try: return float(v)
    except (TypeError, ValueError): return None
table, short = [], 0
def row(name, key, unit, goal, check, ratio_of=lambda o, f: o / f):
    global short
    w = rows.get(key, ["nm", "nm"])
    o, f = num(w[0]), num(w[1]) if len(w) > 1 else None
    ratio = ratio_of(o, f) if o is not None and f else None
    ok = o is not None and check(o, f, ratio, w)
    short += not ok
    show = lambda v, raw: (f"{v:,.3f}".rstrip("0").rstrip(".") if v is not None else ("not measured" if raw in ("nm", None) else raw))
    table.append((name, show(o, w[0]) + unit if o is not None else show(o, w[0]),
                  (show(f, w[1]) + unit if f is not None else ("—" if len(w) > 1 and w[1] == "-" else show(f, w[1] if len(w) > 1 else None))),
                  f"{ratio:.2f}x" if ratio is not None else "—", goal, "ok" if ok else "short"))
row("relay call round trip p50", "call_p50", " ms", "<= 1.3x", lambda o, f, r, w: r is not None and r <= 1.3)
row("relay call round trip p99", "call_p99", " ms", "<= 1.3x", lambda o, f, r, w: r is not None and r <= 1.3)
row("relay capacity (clients, p99 added < 10 ms)", "capacity", "", ">= 0.7x and >= 20,000", lambda o, f, r, w: r is not None and r >= 0.7 and o >= 20000)
row("get-balance requests/s, 64 connections", "balance_rps", "", ">= 0.6x and >= 120,000", lambda o, f, r, w: r is not None and r >= 0.6 and o >= 120000)
row("get-balance p99", "balance_p99", " ms", "< 2 ms", lambda o, f, r, w: o < 2)
row("matches registered and settled /s (ledger checked)", "matches", "", ">= 0.5x and >= 10,000", lambda o, f, r, w: r is not None and r >= 0.5 and o >= 10000)
row("locked step (2 players, 100 slots, 100 zombies)", "locked_step", " us", "< 1 us, 0 B", lambda o, f, r, w: o < 1 and w[2] == "0")
row("headless frame (1,000 objects)", "frame", " us", "< 8 us, 0 B", lambda o, f, r, w: o < 8 and w[2] == "0")
row("cold start to first frame", "cold_start", " s", "< 0.8 s, <= floor + 0.5 s", lambda o, f, r, w: f is not None and o < 0.8 and o - f <= 0.5)
row("desktop frame median (200 zombies, 500 particles)", "frame_median", " ms", "<= 5 ms", lambda o, f, r, w: o <= 5)
row("desktop frame p99", "frame_p99", " ms", "<= 8 ms", lambda o, f, r, w: o <= 8)
bots = rows.get("bots", ["nm", "-", "nm", "nm"])
row("bot clients at 60 frames/s, frame p99 < 16 ms", "bots", f" ({bots[2]} frames/s, p99 {bots[3]} ms in matches)", ">= 1,000 at 60 frames/s, p99 < 16 ms",
    lambda o, f, r, w: o >= 1000 and num(w[2]) is not None and num(w[2]) >= 59.5 and num(w[3]) is not None and num(w[3]) < 16)
widths = [max(len(str(t[i])) for t in table + [("figure", "ours", "floor", "ratio", "goal", "verdict")]) for i in range(6)]
for t in [("figure", "ours", "floor", "ratio", "goal", "verdict")] + table:
    print("  ".join(str(c).ljust(widths[i]) for i, c in enumerate(t)).rstrip())
print(f"{len(table) - short} of {len(table)} ok; {sys.argv[2]} cores; load average {sys.argv[3]} at the start, {open('/proc/loadavg').read().split()[0]} at the end")
sys.exit(1 if short else 0)
PY
