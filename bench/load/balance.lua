-- get-balance with the "x-access-token" header, spread over the accounts in accounts.txt ("id token" lines).
local accounts = {}
for line in io.lines(os.getenv("ACCOUNTS")) do
  local id, token = line:match("(%S+) (%S+)")
  accounts[#accounts + 1] = { id = id, token = token }
end
local base = os.getenv("BASE_PATH")
local n = 0

request = function()
  n = n + 1
  local a = accounts[(n % #accounts) + 1]
  return wrk.format("GET", base .. "get-balance/" .. a.id, { ["x-access-token"] = a.token })
end
-- No response() callback: wrk then skips parsing each reply, and reports non-2xx replies itself.
