namespace BrickDuel.Server;

// The Lua scripts the shared queue and the heartbeat run in Redis, each in one step.
internal sealed partial class RedisCluster
{
    // A claim that timed out on our side may still run later: its outcome is kept under the claim id, so asking
    // again returns the same entry, and giving up puts that entry back instead of losing it.
    // KEYS[1] wait list, KEYS[2] claim key; ARGV[1] own entry, ARGV[2] heartbeat key prefix, ARGV[3] claim key expiry (ms).
    private const string ClaimScript = """
        local done = redis.call('GET', KEYS[2])
        if done then
          local sep = string.find(done, ' ', 1, true)
          if sep == nil then return false end
          return {string.sub(done, 1, sep - 1), string.sub(done, sep + 1)}
        end
        redis.call('ZREM', KEYS[1], ARGV[1])
        while true do
          local head = redis.call('ZRANGE', KEYS[1], 0, 0, 'WITHSCORES')
          if #head == 0 then
            local t = redis.call('TIME')
            redis.call('ZADD', KEYS[1], tonumber(t[1]) * 1000000 + tonumber(t[2]), ARGV[1])
            redis.call('SET', KEYS[2], 'listed', 'PX', ARGV[3])
            return false
          end
          redis.call('ZREM', KEYS[1], head[1])
          local node, token = string.match(head[1], '^([^:]+):([^:]+):')
          if node and redis.call('GET', ARGV[2] .. node) == token then
            redis.call('SET', KEYS[2], head[1] .. ' ' .. head[2], 'PX', ARGV[3])
            return {head[1], head[2]}
          end
        end
        """;

    // The versus claim: the nearest rating among the live entries (the longest waiting few hundred: a claim's cost
    // stays bounded however long the queue) whose gap the window allows (it widens with the
    // longer wait of the two), or the only one there is once either has waited the lone grace. The rating is the member's last field (1500 when an older
    // node listed it without one); waits are on the nodes' clocks, passed in. A relisting looks again only for an
    // entry still listed, and keeps its place.
    // KEYS[1] wait list, KEYS[2] claim key; ARGV[1] own entry, ARGV[2] heartbeat key prefix, ARGV[3] claim key
    // expiry (ms), ARGV[4] own rating, ARGV[5] now (us), ARGV[6] window start, ARGV[7] widening a second, ARGV[8] '1' to relist,
    // ARGV[9] the lone grace (us), ARGV[10] how many of the longest waiting entries are looked at.
    private const string SkillClaimScript = """
        local done = redis.call('GET', KEYS[2])
        if done then
          local sep = string.find(done, ' ', 1, true)
          if sep == nil then return false end
          return {string.sub(done, 1, sep - 1), string.sub(done, sep + 1)}
        end
        local since = redis.call('ZSCORE', KEYS[1], ARGV[1])
        if ARGV[8] == '1' and not since then
          redis.call('SET', KEYS[2], 'listed', 'PX', ARGV[3])
          return false
        end
        redis.call('ZREM', KEYS[1], ARGV[1])
        local now, own = tonumber(ARGV[5]), tonumber(ARGV[4])
        local mine = since and (now - tonumber(since)) or 0
        local alive, live = {}, {}
        local all = redis.call('ZRANGE', KEYS[1], 0, tonumber(ARGV[10]) - 1, 'WITHSCORES')
        for i = 1, #all, 2 do
          local m = all[i]
          local node, token, rating = string.match(m, '^([^:]+):([^:]+):[^:]+:[^:]+:?(%-?%d*)$')
          local ok = false
          if node then
            local run = node .. ':' .. token
            ok = alive[run]
            if ok == nil then
              ok = redis.call('GET', ARGV[2] .. node) == token
              alive[run] = ok
            end
          end
          if ok then
            table.insert(live, {m = m, s = all[i + 1], r = tonumber(rating) or 1500})
          else
            redis.call('ZREM', KEYS[1], m)
          end
        end
        local pick = nil
        for _, c in ipairs(live) do
          local gap = math.abs(c.r - own)
          local wait = math.max(mine, now - tonumber(c.s)) / 1000000
          if gap <= tonumber(ARGV[6]) + tonumber(ARGV[7]) * wait and (pick == nil or gap < pick.gap) then
            pick = c
            pick.gap = gap
          end
        end
        if pick == nil and #live == 1 and math.max(mine, now - tonumber(live[1].s)) >= tonumber(ARGV[9]) then
          pick = live[1]
        end
        if pick == nil then
          redis.call('ZADD', KEYS[1], since or now, ARGV[1])
          redis.call('SET', KEYS[2], 'listed', 'PX', ARGV[3])
          return false
        end
        redis.call('ZREM', KEYS[1], pick.m)
        redis.call('SET', KEYS[2], pick.m .. ' ' .. pick.s, 'PX', ARGV[3])
        return {pick.m, pick.s}
        """;

    // Settles a claim given up on: a claim that never ran is voided, an entry it took goes back in its place.
    // KEYS[1] claim key, KEYS[2] wait list; ARGV[1] claim key expiry (ms). Returns 1 when an entry went back.
    private const string ReleaseScript = """
        local done = redis.call('GET', KEYS[1])
        if not done then
          redis.call('SET', KEYS[1], 'void', 'PX', ARGV[1])
          return 0
        end
        local sep = string.find(done, ' ', 1, true)
        if sep == nil then return 0 end
        redis.call('ZADD', KEYS[2], 'NX', string.sub(done, sep + 1), string.sub(done, 1, sep - 1))
        redis.call('SET', KEYS[1], 'released', 'PX', ARGV[1])
        return 1
        """;

    // KEYS wait lists; ARGV[1] heartbeat key prefix, ARGV[2] a node whose entries go regardless ("" for none).
    private const string SweepScript = """
        local removed = 0
        for _, key in ipairs(KEYS) do
          for _, m in ipairs(redis.call('ZRANGE', key, 0, -1)) do
            local node, token = string.match(m, '^([^:]+):([^:]+):')
            if node == nil or node == ARGV[2] or redis.call('GET', ARGV[1] .. node) ~= token then
              redis.call('ZREM', key, m)
              removed = removed + 1
            end
          end
        end
        return removed
        """;

    // KEYS[1] own heartbeat key; ARGV[1] own token, ARGV[2] expiry (ms). Returns the other token when another run holds the id.
    private const string HeartbeatScript = """
        local v = redis.call('GET', KEYS[1])
        if v and v ~= ARGV[1] then return v end
        redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[2])
        return false
        """;

    // KEYS[1] heartbeat key; ARGV[1] the dead run's token, ARGV[2] ours, ARGV[3] expiry (ms).
    private const string TakeOverScript = """
        if redis.call('GET', KEYS[1]) ~= ARGV[1] then return 0 end
        redis.call('SET', KEYS[1], ARGV[2], 'PX', ARGV[3])
        return 1
        """;
}
