#!/usr/bin/env bash
# Load figures of `mortival serve` on loopback with wrk (Debian package "wrk"):
#   1. get-balance requests/s and latency percentiles;
#   2. whole matches (playgame, joingame and two endgame reports) registered and settled per second.
# Usage: [DB=postgres://user:password@host:port/database] [SERVERS=N] bench/load/run.sh [DURATION_SECONDS] [CONNECTIONS]
# Without DB the server uses a fresh SQLite file. With a PostgreSQL DB, SERVERS processes share it and the load is
# split over them (one wrk per server, run at once); add up their figures.
set -euo pipefail
cd "$(dirname "$0")/../.."
duration=${1:-20}
connections=${2:-64}
match_threads=${MATCH_THREADS:-32}
servers=${SERVERS:-1}
command -v wrk >/dev/null || { echo "wrk is missing: apt-get install -y wrk" >&2; exit 1; }

work=$(mktemp -d)
pids=()
trap 'for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; wait "$p" 2>/dev/null || true; done; rm -rf "$work"' EXIT

db=${DB:-$work/game.db}
dotnet build -c Release src/Mortival -v q -nologo >/dev/null
bases=()
for n in $(seq "$servers"); do
  dotnet src/Mortival/bin/Release/net10.0/mortival.dll serve --db "$db" \
    --http http://127.0.0.1:0/api/ --registry-port 0 --relay-port -1 >"$work/server$n.log" 2>&1 &
  pids+=($!)
  base=""
  for _ in $(seq 100); do
    base=$(grep -o 'Game server at http://[^ ,]*' "$work/server$n.log" | sed 's/Game server at //' || true)
    [ -n "$base" ] && break
    sleep 0.2
  done
  [ -n "$base" ] || { cat "$work/server$n.log"; exit 1; }
  bases+=("$base")
  echo "server $n: $base"
done
base=${bases[0]}

# Accounts: sign-up hashes with the production setting (PBKDF2, 210,000 iterations), so this takes a moment.
signup() {
  local name="load$1-$RANDOM$RANDOM"
  local reply
  reply=$(curl -sf -X POST "${base}signup" --data-urlencode "username=$name" --data-urlencode "password=load test pass")
  local id token
  id=$(sed -E 's/.*"_id":"([0-9a-f]+)".*/\1/' <<<"$reply")
  token=$(sed -E 's/.*"accessToken":"([^"]+)".*/\1/' <<<"$reply")
  curl -sf -X POST "${base}faucet" -H "x-access-token: $token" --data-urlencode "user_id=$id" >/dev/null
  echo "$id $token"
}
export -f signup
export base
accounts=$((match_threads * 2))
seq "$accounts" | xargs -P 16 -I{} bash -c 'signup {}' >"$work/accounts.txt"
paste -d' ' <(sed -n 'p;n' "$work/accounts.txt") <(sed -n 'n;p' "$work/accounts.txt") >"$work/pairs.txt"
echo "accounts: $(wc -l <"$work/accounts.txt") (pairs: $(wc -l <"$work/pairs.txt"))"

# Each server gets its share of the connections and of the pairs (every line of a file goes to one wrk).
each=$(( (connections + servers - 1) / servers ))
match_each=$(( (match_threads + servers - 1) / servers ))
for n in $(seq "$servers"); do
  awk -v n="$n" -v s="$servers" 'NR % s == n % s' "$work/pairs.txt" >"$work/pairs$n.txt"
done

loads=()
echo
echo "== get-balance: $connections connections over $servers server(s), ${duration}s =="
for n in $(seq "$servers"); do
  host=${bases[$((n - 1))]%/api/}
  ACCOUNTS="$work/accounts.txt" BASE_PATH=/api/ wrk -t "$(( each < 8 ? each : 8 ))" -c "$each" -d "${duration}s" \
    --latency -s bench/load/balance.lua "$host" >"$work/balance$n.txt" &
  loads+=($!)
done
wait "${loads[@]}"
for n in $(seq "$servers"); do echo "-- server $n"; cat "$work/balance$n.txt"; done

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
