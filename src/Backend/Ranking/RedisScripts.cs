namespace Kravel.Backend.Ranking;

/// <summary>
/// The Lua scripts behind <see cref="RedisLeaderboards"/>. Each runs atomically in Redis, so a
/// rank read never sees half a write, and each write is safe to apply late, twice or out of
/// order: scores only rise, names carry their change number, deleted players stay deleted.
/// Board members are 32 hex digits (when the score was reached, then the player id), scored with
/// the negated score: Redis's own order (score, then member bytes) is then the rank order.
/// </summary>
internal static class RedisScripts
{
    // Keeps meta's change number at the highest one applied, but never creates meta: a Redis
    // without it is one that still has to be rebuilt.
    private const string BumpSeq = """
        local function bumpSeq(meta, seq)
          if redis.call('EXISTS', meta) == 1 and tonumber(seq) > tonumber(redis.call('HGET', meta, 'seq') or '0') then
            redis.call('HSET', meta, 'seq', seq)
          end
        end
        """;

    // Appends what a write changed to the feed that every server's copy of the ranks follows,
    // numbered by meta's feed counter in the same atomic step. Like bumpSeq it never creates
    // meta: a Redis that is being rebuilt feeds nobody (the copies reload after the swap).
    // A caller that names no feed (a bare board, as the load driver's peer keeps) has none.
    private const string Feed = """
        local function feed(meta, stream, max, ...)
          if stream and redis.call('EXISTS', meta) == 1 then
            local n = redis.call('HINCRBY', meta, 'feed', 1)
            redis.call('XADD', stream, 'MAXLEN', '~', max, '*', 'n', n, ...)
          end
        end
        """;

    // One score: kept when it beats the player's row on its board (hidden players excepted),
    // counted in the top version when it lands in the top 100 (a kept score ranks above the
    // row it replaces, so a row that leaves the top 100 is counted by where it lands).
    // Answers nil for a hidden player, else whether the score was kept. Callers bump meta's
    // change number (hidden players excepted) and feed the kept scores, once for all of a call.
    private const string ApplyScore = BumpSeq + "\n" + """
        local function applyScore(board, members, gone, top, player, member, negText)
          if redis.call('SISMEMBER', gone, player) == 1 then return nil end
          local neg = tonumber(negText)
          local old = redis.call('HGET', members, player)
          local oldScore = nil
          if old then
            oldScore = redis.call('ZSCORE', board, old)
            if oldScore then
              oldScore = tonumber(oldScore)
              if oldScore < neg or (oldScore == neg and old <= member) then return false end
            end
          end
          if oldScore then redis.call('ZREM', board, old) end
          redis.call('ZADD', board, neg, member)
          redis.call('HSET', members, player, member)
          if redis.call('ZRANK', board, member) < 100 then redis.call('INCR', top) end
          return true
        end

        -- The kept scores ({board name, member, negated score} each) in order, numbered on from
        -- meta's feed counter as one step; nothing where meta or the stream is missing.
        local function feedScores(meta, stream, max, kept)
          if #kept == 0 or not stream or redis.call('EXISTS', meta) == 0 then return end
          local n = redis.call('HINCRBY', meta, 'feed', #kept) - #kept
          for i, score in ipairs(kept) do
            redis.call('XADD', stream, 'MAXLEN', '~', max, '*', 'n', n + i, 'k', 's', 'b', score[1], 'm', score[2], 'v', score[3])
          end
        end
        """;

    /// <summary>
    /// KEYS: board, members, gone, meta, top version, feed. ARGV: player, member, negated score,
    /// change number, board name for the feed, feed length.
    /// </summary>
    public const string Apply = ApplyScore + "\n" + """
        local kept = applyScore(KEYS[1], KEYS[2], KEYS[3], KEYS[5], ARGV[1], ARGV[2], ARGV[3])
        if kept == nil then return 0 end
        bumpSeq(KEYS[4], ARGV[4])
        if not kept then return 0 end
        feedScores(KEYS[4], KEYS[6], ARGV[6], {{ARGV[5], ARGV[2], ARGV[3]}})
        return 1
        """;

    /// <summary>
    /// Many scores in one call, applied and fed in their order. KEYS: gone, meta, feed, then board,
    /// members, top version of each score. ARGV: feed length, then player, member, negated score,
    /// change number, board name for the feed of each score.
    /// </summary>
    public const string ApplyMany = ApplyScore + "\n" + """
        local kept, seq = {}, nil
        for i = 0, (#KEYS - 3) / 3 - 1 do
          local k, a = 4 + i * 3, 2 + i * 5
          local applied = applyScore(KEYS[k], KEYS[k + 1], KEYS[1], KEYS[k + 2], ARGV[a], ARGV[a + 1], ARGV[a + 2])
          if applied ~= nil and (seq == nil or tonumber(ARGV[a + 3]) > tonumber(seq)) then seq = ARGV[a + 3] end
          if applied then kept[#kept + 1] = {ARGV[a + 4], ARGV[a + 1], ARGV[a + 2]} end
        end
        if seq then bumpSeq(KEYS[2], seq) end
        feedScores(KEYS[2], KEYS[3], ARGV[1], kept)
        return 1
        """;

    /// <summary>KEYS: names, gone, names version, meta, feed. ARGV: player, change number, name, feed length.</summary>
    public const string Name = BumpSeq + "\n" + Feed + "\n" + """
        if redis.call('SISMEMBER', KEYS[2], ARGV[1]) == 1 then return 0 end
        local current = redis.call('HGET', KEYS[1], ARGV[1])
        if current then
          local seq = tonumber(string.match(current, '^(%d+):'))
          if seq and seq >= tonumber(ARGV[2]) then return 0 end
        end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2] .. ':' .. ARGV[3])
        redis.call('INCR', KEYS[3])
        bumpSeq(KEYS[4], ARGV[2])
        feed(KEYS[4], KEYS[5], ARGV[4], 'k', 'n', 'p', ARGV[1], 'q', ARGV[2], 't', ARGV[3])
        return 1
        """;

    /// <summary>
    /// KEYS: gone, names, names version, meta, feed, then board, members, top version for every
    /// board. ARGV: player, 1 to mark it gone, feed length.
    /// </summary>
    public const string Remove = Feed + "\n" + """
        if ARGV[2] == '1' then redis.call('SADD', KEYS[1], ARGV[1]) else redis.call('SREM', KEYS[1], ARGV[1]) end
        if redis.call('HDEL', KEYS[2], ARGV[1]) == 1 then redis.call('INCR', KEYS[3]) end
        for i = 6, #KEYS, 3 do
          local member = redis.call('HGET', KEYS[i + 1], ARGV[1])
          if member then
            local rank = redis.call('ZRANK', KEYS[i], member)
            if rank and rank < 100 then redis.call('INCR', KEYS[i + 2]) end
            redis.call('ZREM', KEYS[i], member)
            redis.call('HDEL', KEYS[i + 1], ARGV[1])
          end
        end
        feed(KEYS[4], KEYS[5], ARGV[3], 'k', 'r', 'p', ARGV[1])
        return 1
        """;

    // Rows from a start, with the names; the answer is {start, total, rows with scores, names}.
    private const string Rows = """
        local function rows(board, names, start, max)
          local total = redis.call('ZCARD', board)
          local found = redis.call('ZRANGE', board, start, start + max - 1, 'WITHSCORES')
          local ids = {}
          for i = 1, #found, 2 do ids[#ids + 1] = string.sub(found[i], 17, 32) end
          local named = {}
          if #ids > 0 then named = redis.call('HMGET', names, unpack(ids)) end
          return {start, total, found, named}
        end
        """;

    /// <summary>KEYS: board, names. ARGV: start, max.</summary>
    public const string Window = Rows + "\n" + """
        return rows(KEYS[1], KEYS[2], tonumber(ARGV[1]), tonumber(ARGV[2]))
        """;

    /// <summary>KEYS: board, members, names. ARGV: player, max. An empty answer: the player has no row.</summary>
    public const string Around = Rows + "\n" + """
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if not member then return {} end
        local rank = redis.call('ZRANK', KEYS[1], member)
        if not rank then return {} end
        local max = tonumber(ARGV[2])
        local total = redis.call('ZCARD', KEYS[1])
        local start = rank - math.floor((max - 1) / 2)
        if start > total - max then start = total - max end
        if start < 0 then start = 0 end
        return rows(KEYS[1], KEYS[3], start, max)
        """;
}
