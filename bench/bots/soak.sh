#!/usr/bin/env bash
# Soak of one `mortival serve` under many bots playing whole staked matches through the real scenes:
#   no crash (both processes still up, the bot run exits 0), memory flat (resident size of both, sampled every
#   10 s), the ledger conserved (sum of balances plus escrow equals what the faucet issued) and every match settled.
# Usage: bench/bots/soak.sh [BOTS] [SECONDS] [extra mortival bot options, e.g. --latency 50 --jitter 20 --loss 0.02]
# The full soak is bench/bots/soak.sh 200 600. Needs sqlite3 (Debian package "sqlite3").
set -euo pipefail
cd "$(dirname "$0")/../.."
. bench/bots/serve.sh
bots=${1:-200}
seconds=${2:-600}
shift $(( $# < 2 ? $# : 2 ))
command -v sqlite3 >/dev/null || { echo "sqlite3 is missing: apt-get install -y sqlite3" >&2; exit 1; }

work=$(mktemp -d)
trap 'kill ${server_pid:-} ${bot_pid:-} 2>/dev/null || true; wait 2>/dev/null || true; rm -rf "$work"' EXIT

dotnet build -c Release src/Mortival -v q -nologo >/dev/null
mortival="dotnet src/Mortival/bin/Release/net10.0/mortival.dll"
start_server "$work"
echo "server $base, relay 127.0.0.1:$relay; $bots bots for $seconds s $*"

MORTIVAL_DATA="$work/bots" $mortival bot --server "$base" --relay "127.0.0.1:$relay" --count "$bots" --duration "$seconds" --json "$@" \
  >"$work/bot.out" 2>"$work/bot.err" &
bot_pid=$!

rss() { ps -o rss= -p "$1" 2>/dev/null | awk '{printf "%.0f", $1/1024}'; }
echo "time  server_MB  bots_MB  progress"
start=$(date +%s)
while kill -0 "$bot_pid" 2>/dev/null; do
  sleep 10
  kill -0 "$server_pid" 2>/dev/null || { echo "the server died"; tail -20 "$work/server.log"; exit 1; }
  printf '%4ds  %9s  %7s  %s\n' $(( $(date +%s) - start )) "$(rss "$server_pid")" "$(rss "$bot_pid")" \
    "$(tail -1 "$work/bot.err" | cut -c1-100)"
done
set +e
wait "$bot_pid"
bot_exit=$?
set -e
grep -v '^{' "$work/bot.out" || true
echo "bot run exit code $bot_exit"
grep -E '^(Error|Warning)' "$work/bot.err" | sort | uniq -c | sort -rn | head -10 || true

# The books, read while the server still runs (WAL: readers see the last commit).
q() { sqlite3 -readonly "$work/game.db" "$1"; }
granted=$(q "SELECT coalesce(sum(delta), 0) FROM ledger WHERE reason = 'faucet'")
balances=$(q "SELECT coalesce(sum(deposit + wallet), 0) FROM users")
escrow=$(q "SELECT coalesce(sum(CASE WHEN accepted_at IS NULL THEN stake ELSE stake * 2 END), 0) FROM matches WHERE closed = 0")
echo "ledger: faucet issued $granted, balances $balances, escrow $escrow: $([ $((balances + escrow)) -eq "$granted" ] && echo conserved || echo NOT CONSERVED)"
q "SELECT 'matches: ' || count(*) || ' registered, ' || sum(closed) || ' settled, ' || sum(closed = 0) || ' open, '
   || sum(outcome = 'won') || ' won, ' || sum(outcome = 'draw') || ' drawn, ' || sum(outcome = 'disputed') || ' disputed, '
   || sum(outcome NOT IN ('won', 'draw', 'disputed')) || ' other' FROM matches"
kill -0 "$server_pid" && echo "server still up"
