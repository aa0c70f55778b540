#!/usr/bin/env bash
# How many bot clients one process holds at 60 frames a second each: for each count, one `mortival serve` and one
# `mortival bot --count N` for SECONDS (the clients sign up, take free tokens and play the real match scenes),
# then the frames a second each client ran (in all, and in matches), its frame time in matches (p50/p99), the CPU
# per client, the matches played out and the clients that reached a match.
# Goal: 1,000 clients with the frame p99 under 16 ms.
# Usage: [CUT=1] bench/bots/capacity.sh [SECONDS] [COUNTS...]     e.g. bench/bots/capacity.sh 150 100 250 500 1000
# By default no client starts a match after SECONDS and the run ends when the last matches are played out (a match
# is 90 s). CUT=1 stops every client at SECONDS instead, the matches under way cut short (mortival bot
# --stop-after): the frames are those played until then and the matches column counts none of the cut ones.
set -euo pipefail
cd "$(dirname "$0")/../.."
. bench/bots/serve.sh
seconds=${1:-150}
shift || true
counts=("${@:-100 250 500 1000}")
read -r -a counts <<<"${counts[*]}"

# MORTIVAL_BUILT=1: the caller has just built it (bench/ratios.sh).
[ -n "${MORTIVAL_BUILT:-}" ] || dotnet build -c Release src/Mortival -v q -nologo >/dev/null
mortival="dotnet src/Mortival/bin/Release/net10.0/mortival.dll"
printf '%6s  %8s  %9s  %10s  %10s  %12s  %8s  %8s\n' clients fps match_fps frame_p50 frame_p99 cpu_per_bot matches in_match
if [ "${CUT:-0}" = 1 ]; then length=(--stop-after "$seconds"); else length=(--duration "$seconds"); fi
# A run cut short (a bot that never printed its summary, an interrupt) leaves no server behind.
server_pid=
trap '[ -z "$server_pid" ] || kill "$server_pid" 2>/dev/null || true' EXIT
for n in "${counts[@]}"; do
  work=$(mktemp -d)
  start_server "$work"
  # At SECONDS the clients play out their matches (or, with CUT=1, stop), then the run ends with its summary.
  MORTIVAL_DATA="$work/bots" timeout $((seconds + 300)) $mortival bot --server "$base" --relay "127.0.0.1:$relay" \
    --count "$n" "${length[@]}" --json >"$work/bot.out" 2>"$work/bot.err" || true
  json=$(grep '^{' "$work/bot.out" | tail -1 || true)
  if [ -z "$json" ]; then
    # No summary: the bot timed out or failed; its row says so and its last words go to stderr.
    echo "mortival bot --count $n printed no summary:" >&2
    tail -5 "$work/bot.err" >&2
  fi
  field() { local v; v=$(sed -nE "s/.*\"$1\":([0-9.]+).*/\1/p" <<<"$json"); echo "${v:-nm}"; }
  printf '%6s  %8s  %9s  %10s  %10s  %11s%%  %8s  %8s\n' "$n" "$(field framesPerSecond)" "$(field framesPerSecondInMatch)" \
    "$(field frameMsP50)" "$(field frameMsP99)" \
    "$(field cpuPercentPerClient)" "$(field matches)" "$(field clientsInMatch)"
  kill "$server_pid"; wait "$server_pid" 2>/dev/null || true
  server_pid=
  rm -rf "$work"
done
