# Sourced by bench/load/run.sh (from the repository's root):
# a `mortival serve` on loopback and accounts with tokens and faucet balances on it.
server_pid=${server_pid:-}

# The address a process just started prints after PREFIX in LOG (waits up to 20 s; shows the log and fails if none).
address_in() {
  local prefix=$1 log=$2 found=""
  for _ in $(seq 100); do
    found=$(grep -o "$prefix http://[^ ,]*" "$log" | sed "s/$prefix //" || true)
    [ -n "$found" ] && break
    sleep 0.2
  done
  [ -n "$found" ] || { cat "$log" >&2; return 1; }
  echo "$found"
}

# start_server DIR: starts the Release `mortival serve` on DIR/game.db; sets server_pid, base (the API's URL) and host.
start_server() {
  local dir=$1
  dotnet src/Mortival/bin/Release/net10.0/mortival.dll serve --db "$dir/game.db" \
    --http http://127.0.0.1:0/api/ --registry-port 0 --relay-port -1 >"$dir/server.log" 2>&1 &
  server_pid=$!
  base=$(address_in "Game server at" "$dir/server.log")
  host=${base%/api/}
}

# stop_server: stops the server of start_server and waits for it to end.
stop_server() {
  kill "$server_pid" 2>/dev/null || true
  wait "$server_pid" 2>/dev/null || true
}

# signup N: one new account with the faucet's tokens; prints "id token".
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

# make_accounts COUNT DIR: COUNT accounts into DIR/accounts.txt and, two by two, DIR/pairs.txt.
# Sign-up hashes with the production setting (PBKDF2, 210,000 iterations), so this takes a moment.
make_accounts() {
  export -f signup
  export base
  seq "$1" | xargs -P 16 -I{} bash -c 'signup {}' >"$2/accounts.txt"
  paste -d' ' <(sed -n 'p;n' "$2/accounts.txt") <(sed -n 'n;p' "$2/accounts.txt") >"$2/pairs.txt"
}
