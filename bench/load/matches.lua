-- Whole matches, one per round trip chain: playgame by player 1, joingame by player 2, endgame by player 1,
-- endgame by player 2.
-- Run with one connection per thread (-t N -c N): each thread keeps one pair of accounts and one state machine.
-- The winner alternates so both balances stay near their start.
local pairs_file = os.getenv("PAIRS")
local base = os.getenv("BASE_PATH")
local gametype = "1c13f0c52036ca6bd14463a9"
local threads = {}
local next_pair = 0

setup = function(thread)
  next_pair = next_pair + 1
  thread:set("pair_index", next_pair)
  table.insert(threads, thread)
end

local p1, p2, step, match_id, winner_is_p1 = nil, nil, 0, nil, true
matches, failures = 0, 0

init = function(args)
  local i = 0
  for line in io.lines(pairs_file) do
    i = i + 1
    if i == pair_index then
      local id1, t1, id2, t2 = line:match("(%S+) (%S+) (%S+) (%S+)")
      p1 = { id = id1, token = t1 }
      p2 = { id = id2, token = t2 }
    end
  end
end

local operations = { [0] = "playgame", [1] = "joingame", [2] = "endgame", [3] = "endgame" }

local function form(player, body)
  return wrk.format("POST", base .. operations[step],
    { ["Content-Type"] = "application/x-www-form-urlencoded", ["x-access-token"] = player.token }, body)
end

request = function()
  if step == 0 then
    return form(p1, "gameTypeId=" .. gametype .. "&player1=" .. p1.id .. "&player2=" .. p2.id .. "&amount=100")
  end
  if step == 1 then
    return form(p2, "gameId=" .. match_id .. "&amount=100")
  end
  local winner = winner_is_p1 and p1.id or p2.id
  return form(step == 2 and p1 or p2, "gameId=" .. match_id .. "&winner=" .. winner)
end

response = function(status, headers, body)
  if status ~= 200 then
    failures = failures + 1
    step = 0
    return
  end
  if step == 0 then
    match_id = body:match('"_id":"(%x+)"')
    step = 1
  elseif step < 3 then
    step = step + 1
  else
    if body:find('"status":true', 1, true) then matches = matches + 1 else failures = failures + 1 end
    winner_is_p1 = not winner_is_p1
    step = 0
  end
end

done = function(summary, latency, requests)
  local total, failed = 0, 0
  for _, t in ipairs(threads) do
    total = total + t:get("matches")
    failed = failed + t:get("failures")
  end
  local seconds = summary.duration / 1e6
  io.write(string.format("matches registered and settled: %d in %.1f s = %.0f matches/s (%d failed chains)\n",
    total, seconds, total / seconds, failed))
  io.write(string.format("p99 latency of one request: %.2f ms\n", latency:percentile(99) / 1000))
end
