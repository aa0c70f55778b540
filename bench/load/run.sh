#!/usr/bin/env bash
# Load figures of `mortival serve` on loopback with wrk (Debian package "wrk"):
#   1. get-balance requests/s and latency percentiles;
#   2. whole matches (playgame, joingame and two endgame reports) registered and settled per second.
# Usage: bench/load/run.sh [DURATION_SECONDS] [CONNECTIONS]
set -euo pipefail
cd "$(dirname "$0")/../.."
duration=${1:-20}
connections=${2:-64}
match_threads=${MATCH_THREADS:-32}
command -v wrk >/dev/null || { echo "wrk is missing: apt-get install -y wrk" >&2; exit 1; }

work=$(mktemp -d)
trap 'kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; rm -rf "$work"' EXIT

dotnet build -c Release src/Mortival -v q -nologo >/dev/null
dotnet src/Mortival/bin/Release/net10.0/mortival.dll serve --db "$work/game.db" \
  --http http://127.0.0.1:0/api/ --registry-port 0 --relay-port -1 >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 100); do
  base=$(grep -o 'Game server at http://[^ ,]*' "$work/server.log" | sed 's/Game server at //' || true)
  [ -n "$base" ] && break
  sleep 0.2
done
[ -n "$base" ] || { cat "$work/server.log"; exit 1; }
host=${base%/api/}
echo "server: $base"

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

echo
echo "== get-balance: $connections connections, ${duration}s =="
ACCOUNTS="$work/accounts.txt" BASE_PATH=/api/ wrk -t 8 -c "$connections" -d "${duration}s" --latency \
  -s bench/load/balance.lua "$host"

echo
echo "== matches: $match_threads connections, one match chain each, ${duration}s =="
PAIRS="$work/pairs.txt" BASE_PATH=/api/ wrk -t "$match_threads" -c "$match_threads" -d "${duration}s" --latency \
  -s bench/load/matches.lua "$host"
