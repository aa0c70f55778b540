#!/usr/bin/env bash
# Load figures of `mortival serve` on loopback with wrk (Debian package "wrk"):
#   1. get-balance requests/s and latency percentiles;
#   2. whole matches (playgame, joingame and two endgame reports) registered and settled per second.
# Usage: bench/load/run.sh [DURATION_SECONDS] [CONNECTIONS]
set -euo pipefail
cd "$(dirname "$0")/../.."
source bench/load/lib.sh
duration=${1:-20}
connections=${2:-64}
match_threads=${MATCH_THREADS:-32}
command -v wrk >/dev/null || { echo "wrk is missing: apt-get install -y wrk" >&2; exit 1; }

work=$(mktemp -d)
trap 'stop_server; rm -rf "$work"' EXIT

dotnet build -c Release src/Mortival -v q -nologo >/dev/null
start_server "$work"
echo "server: $base"

make_accounts $((match_threads * 2)) "$work"
echo "accounts: $(wc -l <"$work/accounts.txt") (pairs: $(wc -l <"$work/pairs.txt"))"

echo
echo "== get-balance: $connections connections, ${duration}s =="
ACCOUNTS="$work/accounts.txt" BASE_PATH=/api/ wrk -t 8 -c "$connections" -d "${duration}s" --latency \
  -s bench/load/balance.lua "$host"

echo
echo "== matches: $match_threads connections, one match chain each, ${duration}s =="
PAIRS="$work/pairs.txt" BASE_PATH=/api/ wrk -t "$match_threads" -c "$match_threads" -d "${duration}s" --latency \
  -s bench/load/matches.lua "$host"
