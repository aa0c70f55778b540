#!/usr/bin/env bash
# Load figures of `mortival serve` on loopback with wrk (Debian package "wrk"), each beside its bare floor measured
# in the same run:
#   balance: get-balance requests/s and latency percentiles; floor: a plain ASP.NET Core endpoint with the server's
#            settings answering the same bytes (Mortival.Benchmarks plain-http);
#   matches: whole matches (playgame, joingame and two endgame reports) registered and settled per second, then the
#            ledger check of the store (issued = balances + escrow; the run fails when it does not hold); floor: the
#            same rows written straight into SQLite in the same transactions, no HTTP (Mortival.Benchmarks
#            sqlite-matches), ending with the same check.
# Usage: [FIGURE=balance|matches|all] [DB=postgres://user@host:port/database (password in PGPASSWORD)] [SERVERS=N]
#        [BALANCE_THREADS=N (wrk's threads for get-balance, 4)] [BALANCE_WARMUP=S (seconds of load first, 2)]
#        [MATCH_THREADS=N (match chains, one wrk thread and connection each, 64)]
#        bench/load/run.sh [DURATION_SECONDS] [CONNECTIONS]
# Without DB the server uses a fresh SQLite file. With a PostgreSQL DB, SERVERS processes share it and the load is
# split over them (one wrk per server, run at once); add up their figures (the floors and the ledger check are
# SQLite's only).
# Both sides of a pair run with the same runtime settings: server GC unless DOTNET_gcServer says otherwise.
# The summary lines, one per side, for scripts:
#   "get-balance ours: R requests/s, p99 L ms"      "get-balance floor: R requests/s, p99 L ms"
#   "matches ours: M matches/s"                     "matches floor: M matches/s"
#   "ledger ours: result ledger ... conserved true|false"   "ledger floor: result ledger ... conserved true|false"
set -euo pipefail
cd "$(dirname "$0")/../.."
source bench/load/lib.sh
duration=${1:-20}
connections=${2:-64}
match_threads=${MATCH_THREADS:-64}
# wrk's threads for get-balance, the same on both sides. The load generator shares the machine's cores with the
# server: 8 threads of wrk busy beside the server's own (a thread pool sized to the cores) left both sides with a
# p99 over 2 ms that was the cores' queue, not the server; 4 keep them clear of each other on 15 cores.
balance_threads=${BALANCE_THREADS:-4}
servers=${SERVERS:-1}
figure=${FIGURE:-all}
export DOTNET_gcServer=${DOTNET_gcServer:-1}
command -v wrk >/dev/null || { echo "wrk is missing: apt-get install -y wrk" >&2; exit 1; }

work=$(mktemp -d)
pids=()
trap 'for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; wait "$p" 2>/dev/null || true; done; rm -rf "$work"' EXIT

db=${DB:-$work/game.db}
# MORTIVAL_BUILT=1: the caller has just built both (bench/ratios.sh).
if [ -z "${MORTIVAL_BUILT:-}" ]; then
  dotnet build -c Release src/Mortival -v q -nologo >/dev/null
  dotnet build -c Release bench/Mortival.Benchmarks -v q -nologo >/dev/null
fi
floors=bench/Mortival.Benchmarks/bin/Release/net10.0/Mortival.Benchmarks.dll

# "R requests/s, p99 L ms" from wrk's report with --latency.
wrk_summary() {
  awk '/Requests\/sec:/ { r = $2 } $1 == "99%" { l = $2 }
    END { u = l; sub(/[0-9.]+/, "", u); v = l + 0; if (u == "us") v /= 1000; if (u == "s") v *= 1000;
          printf "%.0f requests/s, p99 %.2f ms\n", r, v }' "$@"
}
bases=()
for n in $(seq "$servers"); do
  dotnet src/Mortival/bin/Release/net10.0/mortival.dll serve --db "$db" \
    --http http://127.0.0.1:0/api/ --registry-port 0 --relay-port -1 >"$work/server$n.log" 2>&1 &
  pids+=($!)
  base=$(address_in "Game server at" "$work/server$n.log")
  bases+=("$base")
  echo "server $n: $base"
done
base=${bases[0]}

make_accounts $((match_threads * 2)) "$work"
echo "accounts: $(wc -l <"$work/accounts.txt") (pairs: $(wc -l <"$work/pairs.txt"))"

# Each server gets its share of the connections and of the pairs (every line of a file goes to one wrk).
each=$(( (connections + servers - 1) / servers ))
match_each=$(( (match_threads + servers - 1) / servers ))
for n in $(seq "$servers"); do
  awk -v n="$n" -v s="$servers" 'NR % s == n % s' "$work/pairs.txt" >"$work/pairs$n.txt"
done

# balance_load HOST CONNECTIONS SECONDS: wrk's get-balance load on HOST, the same for both sides, its report on stdout.
balance_load() {
  ACCOUNTS="$work/accounts.txt" BASE_PATH=/api/ wrk -t "$(( $2 < balance_threads ? $2 : balance_threads ))" -c "$2" -d "$3s" \
    --latency -s bench/load/balance.lua "$1"
}
# Each side is first run warm (not counted), so that neither is measured while its code is still being compiled:
# in a short run that start would weigh more than the server.
balance_warmup=${BALANCE_WARMUP:-2}

if [ "$figure" = all ] || [ "$figure" = balance ]; then
  loads=()
  echo
  echo "== get-balance: $connections connections over $servers server(s), ${duration}s after ${balance_warmup}s warm =="
  for n in $(seq "$servers"); do
    host=${bases[$((n - 1))]%/api/}
    { balance_load "$host" "$each" "$balance_warmup" >/dev/null; balance_load "$host" "$each" "$duration" >"$work/balance$n.txt"; } &
    loads+=($!)
  done
  wait "${loads[@]}"
  for n in $(seq "$servers"); do echo "-- server $n"; cat "$work/balance$n.txt"; done

  # The floor answers the very bytes get-balance sent for the first account; it serves until its stdin closes.
  read -r first_id first_token <"$work/accounts.txt"
  curl -sf "${base}get-balance/$first_id" -H "x-access-token: $first_token" >"$work/balance.json"
  mkfifo "$work/floor.in"
  dotnet "$floors" plain-http --body "$work/balance.json" <"$work/floor.in" >"$work/floor.log" 2>&1 &
  floor_pid=$!
  pids+=($floor_pid)
  exec 3>"$work/floor.in"
  floor_host=$(address_in "url" "$work/floor.log")
  echo
  echo "== get-balance floor: plain endpoint answering $(cat "$work/balance.json"), $connections connections, ${duration}s after ${balance_warmup}s warm =="
  balance_load "$floor_host" "$connections" "$balance_warmup" >/dev/null
  balance_load "$floor_host" "$connections" "$duration" >"$work/balance-floor.txt"
  cat "$work/balance-floor.txt"
  exec 3>&-
  wait "$floor_pid" 2>/dev/null || true
  echo
  echo "get-balance ours: $(wrk_summary "$work"/balance[0-9]*.txt)"
  echo "get-balance floor: $(wrk_summary "$work/balance-floor.txt")"
fi

[ "$figure" = all ] || [ "$figure" = matches ] || exit 0
loads=()
echo
echo "== matches: $match_threads connections over $servers server(s), one match chain each, ${duration}s =="
for n in $(seq "$servers"); do
  host=${bases[$((n - 1))]%/api/}
  PAIRS="$work/pairs$n.txt" BASE_PATH=/api/ wrk -t "$match_each" -c "$match_each" -d "${duration}s" --latency \
    -s bench/load/matches.lua "$host" >"$work/matches$n.txt" &
  loads+=($!)
done
wait "${loads[@]}"
for n in $(seq "$servers"); do echo "-- server $n"; cat "$work/matches$n.txt"; done

total=$(cat "$work"/matches[0-9]*.txt | sed -nE 's/^matches registered and settled: ([0-9]+) in ([0-9.]+) s.*/\1 \2/p' |
  awk '{ m += $1; if ($2 > s) s = $2 } END { printf "%.0f", m / s }')

# Stop the servers (each finishes its writes and closes the store), then check the ledger of what they left.
for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; wait "$p" 2>/dev/null || true; done
pids=()
if [ -z "${DB:-}" ]; then
  ledger_ours=$(dotnet "$floors" ledger-check --db "$db") && ours_ok=1 || ours_ok=0
else
  ledger_ours="not checked here (PostgreSQL)" ours_ok=1
fi

echo
echo "== matches floor: the same rows straight into SQLite in the same transactions, no HTTP, ${duration}s =="
floor_out=$(dotnet "$floors" sqlite-matches --db "$work/floor.db" --seconds "$duration" | grep '^result') && floor_ok=1 || floor_ok=0
echo "$floor_out"
echo
echo "matches ours: $total matches/s"
echo "matches floor: $(sed -nE 's/.* rate ([0-9]+) .*/\1/p' <<<"$floor_out") matches/s"
echo "ledger ours: $ledger_ours"
echo "ledger floor: $(grep '^result ledger' <<<"$floor_out")"
[ "$ours_ok" = 1 ] && [ "$floor_ok" = 1 ] || { echo "the ledger does not add up" >&2; exit 1; }
