namespace Mortival.Relay.Directory;

/// <summary>
/// The directory's writes and its random pick, each one Lua script so Redis runs it as one step: two relays never
/// both own a name, and two random joins never both hold the last free seat. Times come from Redis's own clock,
/// so relays whose clocks differ agree on what has expired.
/// A room is a hash (relay, addr, open, visible, players, max) with a time-to-live; the rooms a random join may
/// pick (open, visible, not full) are also members of the game version's sorted set, scored by when they expire.
/// A seat held for a random join is a member of the room's holds (a sorted set scored by when the hold ends) and of
/// its address's; the member is the key of its holder (a relay's connection), a hash naming those two sets.
/// </summary>
internal static class DirectoryScripts
{
    private const string Now = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        local function release(holder)
          local h = redis.call('HMGET', holder, 'holds', 'by')
          if h[1] then redis.call('ZREM', h[1], holder) end
          if h[2] then redis.call('ZREM', h[2], holder) end
          redis.call('DEL', holder)
        end
        """;

    /// <summary>
    /// Lists or renews a room. KEYS: room, index, holds. ARGV: relay, addr, open, visible, players, max, ttl ms, name,
    /// seat taken (1 gives back the hold that ends first: the one it was set aside for has most likely arrived).
    /// Returns 0 without writing when another relay owns the name.
    /// </summary>
    public const string Upsert = Now + """

        local owner = redis.call('HGET', KEYS[1], 'relay')
        if owner and owner ~= ARGV[1] then return 0 end
        local ttl = tonumber(ARGV[7])
        redis.call('HSET', KEYS[1], 'relay', ARGV[1], 'addr', ARGV[2], 'open', ARGV[3], 'visible', ARGV[4], 'players', ARGV[5], 'max', ARGV[6])
        redis.call('PEXPIRE', KEYS[1], ttl)
        redis.call('ZREMRANGEBYSCORE', KEYS[3], '-inf', now)
        if ARGV[9] == '1' then
          local first = redis.call('ZPOPMIN', KEYS[3])
          if first[1] then release(first[1]) end
        end
        local players = tonumber(ARGV[5])
        local max = tonumber(ARGV[6])
        if ARGV[3] == '1' and ARGV[4] == '1' and (max == 0 or players < max) then
          redis.call('ZADD', KEYS[2], now + ttl, ARGV[8])
        else
          redis.call('ZREM', KEYS[2], ARGV[8])
        end
        redis.call('ZREMRANGEBYSCORE', KEYS[2], '-inf', now)
        return 1
        """;

    /// <summary>Takes a room out, when this relay owns it. KEYS: room, index, holds. ARGV: relay, name.</summary>
    public const string Withdraw = """
        if redis.call('HGET', KEYS[1], 'relay') == ARGV[1] then
          redis.call('DEL', KEYS[1], KEYS[3])
          redis.call('ZREM', KEYS[2], ARGV[2])
        end
        return 1
        """;

    /// <summary>Gives back the seat held for a holder, if any. KEYS: holder.</summary>
    public const string Release = Now + """

        release(KEYS[1])
        return 1
        """;

    /// <summary>
    /// Picks a room of another relay with a free seat. The holder's earlier hold is given back first (one per holder
    /// at a time); a seat of the room is then held for it, unless its address holds as many as it may. When every
    /// free seat looked at is held, a room with one is picked all the same: holds spread concurrent joins over the
    /// rooms, and the relay holding a room decides who gets in, so a hold must never hide a room.
    /// KEYS: index, holder, the address's holds. ARGV: relay asking, hold ms, key prefix of the version's rooms,
    /// random start, most candidates looked at, key prefix of the version's holds, holds an address may have (0: any).
    /// Returns { name, addr, hold } or nil; hold is 1 when held, 0 when the address may hold no more, 2 when every
    /// free seat was held.
    /// </summary>
    public const string PickRandom = Now + """

        release(KEYS[2])
        local ms = tonumber(ARGV[2])
        local cap = tonumber(ARGV[7])
        redis.call('ZREMRANGEBYSCORE', KEYS[1], '-inf', now)
        redis.call('ZREMRANGEBYSCORE', KEYS[3], '-inf', now)
        local mayHold = cap == 0 or redis.call('ZCARD', KEYS[3]) < cap
        local names = redis.call('ZRANGE', KEYS[1], 0, tonumber(ARGV[5]) - 1)
        local n = #names
        local fallback = nil
        for i = 0, n - 1 do
          local name = names[((tonumber(ARGV[4]) + i) % n) + 1]
          local r = redis.call('HMGET', ARGV[3] .. name, 'relay', 'addr', 'players', 'max')
          local players = tonumber(r[3] or '0')
          local max = tonumber(r[4] or '0')
          if not r[1] or (max > 0 and players >= max) then
            redis.call('ZREM', KEYS[1], name)
          elseif r[1] ~= ARGV[1] then
            local holds = ARGV[6] .. name
            redis.call('ZREMRANGEBYSCORE', holds, '-inf', now)
            if max == 0 or players + redis.call('ZCARD', holds) < max then
              if not mayHold then return { name, r[2], 0 } end
              redis.call('ZADD', holds, now + ms, KEYS[2])
              redis.call('PEXPIRE', holds, ms)
              redis.call('ZADD', KEYS[3], now + ms, KEYS[2])
              redis.call('PEXPIRE', KEYS[3], ms)
              redis.call('HSET', KEYS[2], 'holds', holds, 'by', KEYS[3])
              redis.call('PEXPIRE', KEYS[2], ms)
              return { name, r[2], 1 }
            end
            if not fallback then fallback = { name, r[2], 2 } end
          end
        end
        return fallback
        """;
}
