using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using StackExchange.Redis;

namespace Pileup.Server.Storage;

/// <summary>
/// The leaderboards as Redis sorted sets, shared by every server instance; PostgreSQL stays the record of truth.
///
/// Each board is a sorted set scored by the value, whose members are the player's tie-break number (inverted and
/// fixed-width, so that among equal scores the one reached first comes first) followed by the player id, plus a
/// hash from player id to their current member. A change is applied by a script that only ever replaces a member
/// with a newer one, so changes may arrive in any order and any number of times.
///
/// Every statistic change writes an outbox row in its own transaction; the instance that made it applies it right
/// after the commit and then deletes the row. Rows that stay (the instance died between commit and apply, or Redis
/// was away) are applied by any instance's sweeper after a short grace. When the sets are missing (Redis restarted
/// empty) one instance rebuilds them from PostgreSQL and marks them ready; until then reads fall back to the table.
/// </summary>
public sealed class RedisRanks : IAsyncDisposable
{
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMilliseconds(200);
    private const int Grace = 2; // seconds an outbox row is left to the instance that wrote it
    private const int ApplyBatch = 2000;
    // A rebuild holds its claim this long past its last progress, so one whose instance died is taken over.
    private static readonly TimeSpan BuildingLease = TimeSpan.FromSeconds(15);

    private const string ApplyScript = """
        local prefix = ARGV[1]
        local applied = 0
        for i = 2, #ARGV, 4 do
          local z = prefix .. ':' .. ARGV[i] .. ':z'
          local m = prefix .. ':' .. ARGV[i] .. ':m'
          local player, score, member = ARGV[i + 1], ARGV[i + 2], ARGV[i + 3]
          local old = redis.call('HGET', m, player)
          if (not old) or old > member then
            if old then redis.call('ZREM', z, old) end
            redis.call('ZADD', z, score, member)
            redis.call('HSET', m, player, member)
            applied = applied + 1
          end
        end
        return applied
        """;

    // Takes players' entries off boards: their member goes from the set and the hash.
    private const string RemoveScript = """
        local prefix = ARGV[1]
        for i = 2, #ARGV, 2 do
          local z = prefix .. ':' .. ARGV[i] .. ':z'
          local m = prefix .. ':' .. ARGV[i] .. ':m'
          local old = redis.call('HGET', m, ARGV[i + 1])
          if old then
            redis.call('ZREM', z, old)
            redis.call('HDEL', m, ARGV[i + 1])
          end
        end
        return 1
        """;

    // Marks the sets ready only if the rebuild that asks is still the one Redis knows about (it was not restarted meanwhile).
    private const string FinishScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then
          redis.call('SET', KEYS[2], '1')
          redis.call('DEL', KEYS[1])
          return 1
        end
        return 0
        """;

    private readonly ConfigurationOptions _options;
    private readonly string _prefix;
    private readonly NpgsqlDataSource _pg;
    private ILogger _log;
    private readonly ConcurrentQueue<long> _applied = new();
    private readonly CancellationTokenSource _stop = new();
    private ConnectionMultiplexer? _redis;
    private Task? _sweeper;
    private volatile bool _ready;
    private int _warned;

    public RedisRanks(string configuration, string prefix, NpgsqlDataSource pg, ILogger? log = null)
    {
        _options = ConfigurationOptions.Parse(configuration);
        _options.AbortOnConnectFail = false;
        // While Redis is away, calls fail at once instead of queueing: the table answers meanwhile.
        _options.BacklogPolicy = BacklogPolicy.FailFast;
        _options.ConnectTimeout = 2000;
        _options.SyncTimeout = 2000;
        _options.AsyncTimeout = 2000;
        _options.ReconnectRetryPolicy = new LinearRetry(250);
        _prefix = prefix;
        _pg = pg;
        _log = log ?? NullLogger.Instance;
    }

    private string ReadyKey => _prefix + ":ready";
    private string BuildingKey => _prefix + ":building";
    private string SetKey(string board) => _prefix + ":" + board + ":z";

    public void UseLogger(ILogger log) => _log = log;

    /// <summary>Where the timings of the calls requests make go.</summary>
    public ServerMetrics Metrics { get; set; } = ServerMetrics.Detached;

    /// <summary>A round trip; throws when Redis does not answer.</summary>
    public async Task PingAsync()
    {
        long started = Stopwatch.GetTimestamp();
        bool ok = false;
        try
        {
            await Db.PingAsync();
            ok = true;
        }
        finally
        {
            Metrics.Redis("ping", ok, started);
        }
    }

    public void Start()
    {
        _redis = ConnectionMultiplexer.Connect(_options);
        _sweeper = Task.Run(SweepLoopAsync);
    }

    /// <summary>The connection, for the other state the instances share through the same Redis.</summary>
    public IConnectionMultiplexer Connection => _redis ?? throw new InvalidOperationException("not started");

    private IDatabase Db => (_redis ?? throw new InvalidOperationException("not started")).GetDatabase();

    private static string Member(string playerId, long seq) =>
        (long.MaxValue - seq).ToString("D19", CultureInfo.InvariantCulture) + ":" + playerId;

    private static long SeqOf(string member) => long.MaxValue - long.Parse(member.AsSpan(0, 19), NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>Applies committed changes; their outbox rows go once Redis has them. A failure leaves the rows to a sweeper.</summary>
    public async Task ApplyAsync(IReadOnlyList<RankChange> changes, IReadOnlyList<long> outboxIds)
    {
        if (changes.Any(c => c.Removed))
        {
            await RemoveAsync(changes.Where(c => c.Removed).ToList());
            changes = changes.Where(c => !c.Removed).ToList();
            if (changes.Count == 0) return;
        }
        var args = new RedisValue[1 + 4 * changes.Count];
        args[0] = _prefix;
        for (int i = 0; i < changes.Count; i++)
        {
            var c = changes[i];
            args[1 + 4 * i] = c.Name;
            args[2 + 4 * i] = c.PlayerId;
            args[3 + 4 * i] = c.New.Value;
            args[4 + 4 * i] = Member(c.PlayerId, c.New.Seq);
        }
        long started = Stopwatch.GetTimestamp();
        try
        {
            await Db.ScriptEvaluateAsync(ApplyScript, Array.Empty<RedisKey>(), args);
            Metrics.Redis("rank_apply", true, started);
            foreach (long id in outboxIds) _applied.Enqueue(id);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Metrics.Redis("rank_apply", false, started);
            Warn(e);
        }
    }

    /// <summary>Takes entries off their boards. A failure is warned about; the reads keep the table as the truth, and
    /// a rebuild (after Redis comes back empty) holds only what the table holds.</summary>
    private async Task RemoveAsync(IReadOnlyList<RankChange> removals)
    {
        var args = new RedisValue[1 + 2 * removals.Count];
        args[0] = _prefix;
        for (int i = 0; i < removals.Count; i++)
        {
            args[1 + 2 * i] = removals[i].Name;
            args[2 + 2 * i] = removals[i].PlayerId;
        }
        try
        {
            await Db.ScriptEvaluateAsync(RemoveScript, Array.Empty<RedisKey>(), args);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Warn(e);
        }
    }

    /// <summary>The rank of a player's entry, or null when Redis cannot say (not ready, away, or not holding that entry yet).</summary>
    public async ValueTask<long?> RankOfAsync(string board, string playerId, RankKey key)
    {
        if (!_ready) return null;
        long started = Stopwatch.GetTimestamp();
        try
        {
            var rank = await Db.SortedSetRankAsync(SetKey(board), Member(playerId, key.Seq), Order.Descending);
            Metrics.Redis("rank_of", true, started);
            return rank;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Metrics.Redis("rank_of", false, started);
            Warn(e);
            return null;
        }
    }

    /// <summary>The key at a position, or null when Redis cannot say.</summary>
    public async ValueTask<RankKey?> KeyAtAsync(string board, long position)
    {
        if (!_ready) return null;
        long started = Stopwatch.GetTimestamp();
        try
        {
            var hit = await Db.SortedSetRangeByRankWithScoresAsync(SetKey(board), position, position, Order.Descending);
            Metrics.Redis("key_at", true, started);
            return hit.Length == 0 ? null : new RankKey((long)hit[0].Score, SeqOf(hit[0].Element!));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Metrics.Redis("key_at", false, started);
            Warn(e);
            return null;
        }
    }

    private async Task SweepLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(SweepEvery, _stop.Token);
                if (!await Db.KeyExistsAsync(ReadyKey))
                {
                    _ready = false;
                    await RebuildAsync(_stop.Token);
                }
                else
                {
                    _ready = true;
                }
                await DeleteAppliedAsync();
                await DrainOutboxAsync(Grace);
                if (_ready && Interlocked.Exchange(ref _warned, 0) == 1)
                    _log.LogInformation("Redis answers again; ranks come from it");
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is RedisException or TimeoutException or NpgsqlException)
            {
                if (e is not NpgsqlException) _ready = false;
                Warn(e);
            }
        }
    }

    /// <summary>Loads every statistic from PostgreSQL into the sets, unless another instance is doing so already.</summary>
    public async Task RebuildAsync(CancellationToken ct)
    {
        string token = Guid.NewGuid().ToString("N");
        if (!await Db.StringSetAsync(BuildingKey, token, BuildingLease, When.NotExists)) return;
        _log.LogInformation("rebuilding the leaderboards in Redis from PostgreSQL");
        var pending = new List<Task>();
        var args = new List<RedisValue> { _prefix };
        await using (var cmd = _pg.CreateCommand("SELECT name, player_id, value, reached_seq FROM statistics;"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                string player = r.GetString(1);
                args.Add(r.GetString(0));
                args.Add(player);
                args.Add(r.GetInt64(2));
                args.Add(Member(player, r.GetInt64(3)));
                if (args.Count > 4 * ApplyBatch)
                {
                    pending.Add(Db.ScriptEvaluateAsync(ApplyScript, Array.Empty<RedisKey>(), args.ToArray()));
                    args = new List<RedisValue> { _prefix };
                    if (pending.Count >= 16)
                    {
                        await Task.WhenAll(pending);
                        pending.Clear();
                        await Db.KeyExpireAsync(BuildingKey, BuildingLease);
                    }
                }
            }
        }
        if (args.Count > 1) pending.Add(Db.ScriptEvaluateAsync(ApplyScript, Array.Empty<RedisKey>(), args.ToArray()));
        await Task.WhenAll(pending);
        // Whatever was committed while the sets were being filled is in the outbox.
        await DrainOutboxAsync(0);
        if ((int)await Db.ScriptEvaluateAsync(FinishScript, new RedisKey[] { BuildingKey, ReadyKey }, new RedisValue[] { token }) == 1)
        {
            _ready = true;
            _log.LogInformation("the leaderboards in Redis are ready");
        }
    }

    /// <summary>Rebuilds now (or waits for the instance that is rebuilding) until the sets are marked ready.</summary>
    public async Task RebuildAndWaitAsync(CancellationToken ct)
    {
        // A mark set before the rows were loaded straight into the table says nothing about them.
        await Db.KeyDeleteAsync(ReadyKey);
        _ready = false;
        while (true)
        {
            await RebuildAsync(ct);
            if (await Db.KeyExistsAsync(ReadyKey)) return;
            await Task.Delay(200, ct);
        }
    }

    private async Task DeleteAppliedAsync()
    {
        if (_applied.IsEmpty) return;
        var ids = new List<long>();
        while (ids.Count < 10_000 && _applied.TryDequeue(out long id)) ids.Add(id);
        await using var cmd = _pg.CreateCommand("DELETE FROM rank_outbox WHERE id = ANY(@ids);");
        cmd.Parameters.AddWithValue("ids", ids.ToArray());
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Applies and deletes the outbox rows older than <paramref name="graceSeconds"/> (left by an instance that
    /// committed and did not apply, or applied and did not delete). Each is applied as the entry stands now: one whose
    /// statistic is gone since (a ban, a removal) is only deleted, and a removal that commits while the rows are being
    /// applied is looked for again afterwards, so an entry taken off a board never comes back from an old row.
    /// </summary>
    private async Task DrainOutboxAsync(int graceSeconds)
    {
        while (true)
        {
            var ids = new List<long>();
            var args = new List<RedisValue> { _prefix };
            var applied = new List<(string Name, string Player)>();
            await using (var cmd = _pg.CreateCommand("""
                SELECT o.id, o.name, o.player_id, s.value, s.reached_seq FROM rank_outbox o
                LEFT JOIN statistics s ON s.player_id = o.player_id AND s.name = o.name
                WHERE o.created < now() - make_interval(secs => @grace) ORDER BY o.id LIMIT @n;
                """))
            {
                cmd.Parameters.AddWithValue("grace", (double)graceSeconds);
                cmd.Parameters.AddWithValue("n", ApplyBatch);
                await using var r = await cmd.ExecuteReaderAsync();
                while (await r.ReadAsync())
                {
                    ids.Add(r.GetInt64(0));
                    if (r.IsDBNull(3)) continue;
                    string name = r.GetString(1), player = r.GetString(2);
                    args.Add(name);
                    args.Add(player);
                    args.Add(r.GetInt64(3));
                    args.Add(Member(player, r.GetInt64(4)));
                    applied.Add((name, player));
                }
            }
            if (ids.Count == 0) return;
            if (applied.Count > 0)
            {
                await Db.ScriptEvaluateAsync(ApplyScript, Array.Empty<RedisKey>(), args.ToArray());
                await RemoveGoneAsync(applied);
            }
            await using (var del = _pg.CreateCommand("DELETE FROM rank_outbox WHERE id = ANY(@ids);"))
            {
                del.Parameters.AddWithValue("ids", ids.ToArray());
                await del.ExecuteNonQueryAsync();
            }
            if (ids.Count < ApplyBatch) return;
        }
    }

    // The entries just applied whose statistic is gone now: a removal committed after they were read, whose own
    // removal from Redis may have run before they were applied.
    private async Task RemoveGoneAsync(List<(string Name, string Player)> applied)
    {
        var gone = new List<RankChange>();
        await using (var cmd = _pg.CreateCommand("""
            SELECT a.name, a.player_id FROM unnest(@names, @players) AS a(name, player_id)
            WHERE NOT EXISTS (SELECT 1 FROM statistics s WHERE s.player_id = a.player_id AND s.name = a.name);
            """))
        {
            cmd.Parameters.AddWithValue("names", applied.Select(a => a.Name).ToArray());
            cmd.Parameters.AddWithValue("players", applied.Select(a => a.Player).ToArray());
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
                gone.Add(new RankChange(r.GetString(0), r.GetString(1), default, default, Removed: true));
        }
        if (gone.Count > 0)
            await RemoveAsync(gone);
    }

    private void Warn(Exception e)
    {
        // One line per outage, not one per request.
        if (Interlocked.Exchange(ref _warned, 1) == 0)
            _log.LogWarning("Redis is not answering ({Message}); ranks are counted in PostgreSQL until it is back", e.Message);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_sweeper is not null)
        {
            try { await _sweeper; } catch (OperationCanceledException) { }
        }
        try { await DeleteAppliedAsync(); } catch (Exception e) when (e is NpgsqlException or ObjectDisposedException) { }
        if (_redis is not null) await _redis.DisposeAsync();
    }
}
