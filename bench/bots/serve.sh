# Sourced by the bot benches: start_server DIR starts `mortival serve` (Release, built by the caller) on free ports
# with its database in DIR and sets server_pid, base (the REST address) and relay (the relay's UDP port). Its relay
# has no cap on rooms per address: the bots all come from 127.0.0.1.
start_server() {
  MORTIVAL_DATA="$1" dotnet src/Mortival/bin/Release/net10.0/mortival.dll serve --db "$1/game.db" \
    --http http://127.0.0.1:0/api/ --registry-port 0 --relay-port 0 --max-rooms-per-address 0 >"$1/server.log" 2>&1 &
  server_pid=$!
  base="" relay=""
  for _ in $(seq 100); do
    base=$(grep -o 'Game server at http://[^ ,]*' "$1/server.log" | sed 's/Game server at //' || true)
    relay=$(grep -o 'Relay on UDP port [0-9]*' "$1/server.log" | sed 's/.* //' || true)
    [ -n "$base" ] && [ -n "$relay" ] && return 0
    sleep 0.2
  done
  cat "$1/server.log" >&2
  return 1
}
