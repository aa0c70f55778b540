namespace Mortival.Relay.Directory;

/// <summary>
/// The directory's writes and its random pick, each one Lua script so Redis runs it as one step: two relays never
/// both own a name, and two random joins never both take the last free seat. Times come from Redis's own clock,
/// so relays whose clocks differ agree on what has expired.
/// A room is a hash (relay, addr, open, visible, players, max, held, heldUntil) with a time-to-live; the rooms a
/// random join may pick are also members of the game version's sorted set, scored by when they expire.
/// </summary>
internal static class DirectoryScripts
{
    private const string Now = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        """;

    /// <summary>
    /// Lists or renews a room. KEYS: room, index. ARGV: relay, addr, open, visible, players, max, ttl ms, name,
    /// seat taken (1 clears the held seats: the one a seat was held for has most likely arrived).
    /// Returns 0 without writing when another relay owns the name.
    /// </summary>
    public const string Upsert = Now + """

        local owner = redis.call('HGET', KEYS[1], 'relay')
        if owner and owner ~= ARGV[1] then return 0 end
        local ttl = tonumber(ARGV[7])
        redis.call('HSET', KEYS[1], 'relay', ARGV[1], 'addr', ARGV[2], 'open', ARGV[3], 'visible', ARGV[4], 'players', ARGV[5], 'max', ARGV[6])
        if ARGV[9] == '1' then redis.call('HDEL', KEYS[1], 'held', 'heldUntil') end
        redis.call('PEXPIRE', KEYS[1], ttl)
        local held = 0
        if tonumber(redis.call('HGET', KEYS[1], 'heldUntil') or '0') > now then
          held = tonumber(redis.call('HGET', KEYS[1], 'held') or '0')
        end
        local players = tonumber(ARGV[5])
        local max = tonumber(ARGV[6])
        if ARGV[3] == '1' and ARGV[4] == '1' and (max == 0 or players + held < max) then
          redis.call('ZADD', KEYS[2], now + ttl, ARGV[8])
        else
          redis.call('ZREM', KEYS[2], ARGV[8])
        end
        redis.call('ZREMRANGEBYSCORE', KEYS[2], '-inf', now)
        return 1
        """;

    /// <summary>Takes a room out, when this relay owns it. KEYS: room, index. ARGV: relay, name.</summary>
    public const string Withdraw = """
        if redis.call('HGET', KEYS[1], 'relay') == ARGV[1] then
          redis.call('DEL', KEYS[1])
          redis.call('ZREM', KEYS[2], ARGV[2])
        end
        return 1
        """;

    /// <summary>
    /// Picks a room of another relay with a free seat and holds that seat for a while. KEYS: index. ARGV: relay
    /// asking, hold ms, key prefix of the version's rooms, random start, most candidates looked at.
    /// Returns { name, addr } or nil.
    /// </summary>
    public const string PickRandom = Now + """

        redis.call('ZREMRANGEBYSCORE', KEYS[1], '-inf', now)
        local names = redis.call('ZRANGE', KEYS[1], 0, tonumber(ARGV[5]) - 1)
        local n = #names
        for i = 0, n - 1 do
          local name = names[((tonumber(ARGV[4]) + i) % n) + 1]
          local key = ARGV[3] .. name
          local r = redis.call('HMGET', key, 'relay', 'addr', 'players', 'max', 'held', 'heldUntil')
          if not r[1] then
            redis.call('ZREM', KEYS[1], name)
          elseif r[1] ~= ARGV[1] then
            local held = 0
            if tonumber(r[6] or '0') > now then held = tonumber(r[5] or '0') end
            local players = tonumber(r[3])
            local max = tonumber(r[4])
            if max == 0 or players + held < max then
              held = held + 1
              redis.call('HSET', key, 'held', held, 'heldUntil', now + tonumber(ARGV[2]))
              if max > 0 and players + held >= max then redis.call('ZREM', KEYS[1], name) end
              return { name, r[2] }
            end
            redis.call('ZREM', KEYS[1], name)
          end
        end
        return nil
        """;
}
