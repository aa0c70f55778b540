#!/usr/bin/env bash
# How many bot clients one process holds at 60 frames a second each: for each count, one `mortival serve` and one
# `mortival bot --count N` for SECONDS (the clients sign up, take free tokens and play the real match scenes),
# then the frames a second each client ran, its frame time in matches (p50/p99) and the CPU per client.
# Goal: 1,000 clients with the frame p99 under 16 ms.
# Usage: bench/bots/capacity.sh [SECONDS] [COUNTS...]     e.g. bench/bots/capacity.sh 150 100 250 500 1000
set -euo pipefail
cd "$(dirname "$0")/../.."
. bench/bots/serve.sh
seconds=${1:-150}
shift || true
counts=("${@:-100 250 500 1000}")
read -r -a counts <<<"${counts[*]}"

dotnet build -c Release src/Mortival -v q -nologo >/dev/null
mortival="dotnet src/Mortival/bin/Release/net10.0/mortival.dll"
printf '%6s  %8s  %10s  %10s  %12s  %8s\n' clients fps frame_p50 frame_p99 cpu_per_bot matches
for n in "${counts[@]}"; do
  work=$(mktemp -d)
  start_server "$work"
  # Time is up after SECONDS: the clients play out their matches, then the run ends with its summary.
  MORTIVAL_DATA="$work/bots" timeout $((seconds + 200)) $mortival bot --server "$base" --relay "127.0.0.1:$relay" \
    --count "$n" --duration "$seconds" --json >"$work/bot.out" 2>"$work/bot.err" || true
  json=$(grep '^{' "$work/bot.out" | tail -1)
  field() { sed -E "s/.*\"$1\":([0-9.]+).*/\1/" <<<"$json"; }
  printf '%6s  %8s  %10s  %10s  %11s%%  %8s\n' "$n" "$(field framesPerSecond)" "$(field frameMsP50)" "$(field frameMsP99)" \
    "$(field cpuPercentPerClient)" "$(field matches)"
  kill "$server_pid"; wait "$server_pid" 2>/dev/null || true
  rm -rf "$work"
done
