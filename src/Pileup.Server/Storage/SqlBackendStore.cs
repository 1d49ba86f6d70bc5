using System.Security.Cryptography;
using Pileup.Protocol;

namespace Pileup.Server.Storage;

/// <summary>
/// The operations of the store written once over <see cref="SqlTx"/>; a provider supplies how a write transaction
/// runs (its locking, batching and retries), how reads run, and where a rank comes from.
/// </summary>
public abstract class SqlBackendStore : IBackendStore
{
    protected SqlBackendStore(TimeProvider time) => Time = time;

    protected TimeProvider Time { get; }

    public abstract Task InitializeAsync(CancellationToken ct);
    public abstract ValueTask DisposeAsync();

    /// <summary>Runs <paramref name="work"/> as one all-or-nothing transaction and answers once it is durable.
    /// A write for a player holds that player's writes back until it ends.</summary>
    protected abstract Task<T> WriteAsync<T>(string? playerId, Func<SqlTx, ValueTask<T>> work, CancellationToken ct);

    /// <summary>Runs <paramref name="work"/> in a read transaction, so that what it reads agrees with itself.</summary>
    protected abstract Task<T> ReadAsync<T>(Func<SqlTx, ValueTask<T>> work, CancellationToken ct);

    /// <summary>How many entries of the board come before <paramref name="key"/>, the place of <paramref name="playerId"/>.</summary>
    protected abstract ValueTask<long> RankOfAsync(SqlTx tx, string statisticName, string playerId, RankKey key);

    /// <summary>The key at a zero-based position of the board, or null past its end.</summary>
    protected abstract ValueTask<RankKey?> KeyAtAsync(SqlTx tx, string statisticName, long position);

    /// <summary>Rate-limit state shared with the other instances on the same data, or null when this instance is alone.</summary>
    public virtual Limits.IRateLimitStore? SharedRateLimits => null;

    /// <summary>Money plausibility sums shared with the other instances on the same data, or null when this instance is alone.</summary>
    public virtual Limits.IUsageMeter? SharedUsage => null;

    /// <summary>Where the store reports what happens outside requests (a shared rank structure going away and back).</summary>
    public virtual void UseLogging(Microsoft.Extensions.Logging.ILoggerFactory logging) { }

    /// <summary>Called inside the transaction for every statistic that moved.</summary>
    protected virtual ValueTask OnStatisticChangedAsync(SqlTx tx, RankChange change) => ValueTask.CompletedTask;

    // ---------- accounts and tickets ----------

    public Task<LoginOutcome?> LoginAsync(string identityKind, string identity, string? deviceModel, bool createAccount, CancellationToken ct) =>
        WriteAsync<LoginOutcome?>(null, async tx =>
        {
            string? existing = await tx.StringAsync("SELECT player_id FROM identities WHERE kind = @kind AND identity = @identity;",
                ("@kind", identityKind), ("@identity", identity));
            if (existing is not null)
                return new LoginOutcome(existing, false);
            if (!createAccount)
                return null;

            string playerId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
            long now = NowSeconds();
            await tx.ExecAsync("INSERT INTO players(player_id, display_name, created_utc) VALUES (@p, NULL, @now);", ("@p", playerId), ("@now", now));
            int inserted = await tx.ExecAsync("""
                INSERT INTO identities(kind, identity, player_id, device_model) VALUES (@kind, @identity, @p, @model)
                ON CONFLICT (kind, identity) DO NOTHING;
                """, ("@kind", identityKind), ("@identity", identity), ("@p", playerId), ("@model", deviceModel));
            // Another server created this identity's account at the same moment: drop ours and take theirs.
            if (inserted == 0) throw new RetryTransactionException();
            await tx.ExecAsync("INSERT INTO balances(player_id, currency, amount) VALUES (@p, @cur, 0);", ("@p", playerId), ("@cur", BackendNames.Cash));
            // A new account starts on the leaderboard at 0 and at level 1.
            await WriteStatisticAsync(tx, playerId, BackendNames.TotalCashCollected, 0, null);
            await WriteStatisticAsync(tx, playerId, BackendNames.Level, LevelFormula.FromLifetimeCash(0), null);
            // Housekeeping rides along with account creation, which is rare next to other writes.
            await tx.ExecAsync("DELETE FROM tickets WHERE expires_utc < @now;", ("@now", now));
            // Applied idempotency keys are never dropped: a device keeps an unconfirmed money request until it
            // learns its fate, however long it stays offline, and a forgotten key would apply its resend again.
            return new LoginOutcome(playerId, true);
        }, ct);

    public Task SaveTicketAsync(byte[] ticketHash, string playerId, DateTimeOffset expiresUtc, CancellationToken ct) =>
        WriteAsync(null, async tx =>
        {
            await tx.ExecAsync("INSERT INTO tickets(ticket_hash, player_id, expires_utc) VALUES (@h, @p, @e);",
                ("@h", ticketHash), ("@p", playerId), ("@e", expiresUtc.ToUnixTimeSeconds()));
            return true;
        }, ct);

    public Task<TicketRecord?> FindTicketAsync(byte[] ticketHash, CancellationToken ct) =>
        ReadAsync<TicketRecord?>(async tx =>
        {
            await using var r = await tx.QueryAsync("SELECT player_id, expires_utc FROM tickets WHERE ticket_hash = @h;", ("@h", ticketHash));
            return await r.ReadAsync() ? new TicketRecord(r.GetString(0), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(1))) : null;
        }, ct);

    public Task<PlayerSnapshot?> GetPlayerAsync(string playerId, CancellationToken ct) => GetPlayerAsync(playerId, null, ct);

    public Task<PlayerSnapshot?> GetPlayerAsync(string playerId, IReadOnlyCollection<string>? pendingKeys, CancellationToken ct) =>
        ReadAsync<PlayerSnapshot?>(async tx =>
        {
            PlayerSnapshot snap;
            await using (var r = await tx.QueryAsync("SELECT display_name, created_utc FROM players WHERE player_id = @p;", ("@p", playerId)))
            {
                if (!await r.ReadAsync()) return null;
                snap = new PlayerSnapshot
                {
                    PlayerId = playerId,
                    DisplayName = r.IsDBNull(0) ? null : r.GetString(0),
                    Created = DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(1)),
                };
            }
            await using (var r = await tx.QueryAsync("SELECT currency, amount, version FROM balances WHERE player_id = @p;", ("@p", playerId)))
                while (await r.ReadAsync())
                {
                    snap.Balances[r.GetString(0)] = checked((int)r.GetInt64(1));
                    snap.BalanceVersions[r.GetString(0)] = r.GetInt64(2);
                }
            if (pendingKeys is not null)
                snap.AppliedKeys = await AppliedKeysAsync(tx, playerId, pendingKeys);
            await using (var r = await tx.QueryAsync("SELECT name, value FROM statistics WHERE player_id = @p ORDER BY name;", ("@p", playerId)))
                while (await r.ReadAsync()) snap.Statistics[r.GetString(0)] = checked((int)r.GetInt64(1));
            await using (var r = await tx.QueryAsync("SELECT key, value FROM user_data WHERE player_id = @p;", ("@p", playerId)))
                while (await r.ReadAsync()) snap.UserData[r.GetString(0)] = r.GetString(1);
            await using (var r = await tx.QueryAsync(
                "SELECT instance_id, item_id, item_class, acquired_utc FROM inventory WHERE player_id = @p ORDER BY acquired_utc, instance_id;",
                ("@p", playerId)))
                while (await r.ReadAsync())
                    snap.Inventory.Add(new ItemInstance
                    {
                        ItemInstanceId = r.GetString(0),
                        ItemId = r.GetString(1),
                        ItemClass = r.GetString(2),
                        PurchaseDate = DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(3)),
                    });
            return snap;
        }, ct);

    // ---------- money and items ----------

    public Task<ModifyUserVirtualCurrencyResult> ChangeBalanceAsync(string playerId, string currency, int delta, Idempotency? idempotency,
        IReadOnlyCollection<string>? pendingKeys, CancellationToken ct) =>
        IdempotentWriteAsync(playerId, idempotency, async tx =>
        {
            long balance = await ReadBalanceAsync(tx, playerId, currency);
            long next = balance + delta;
            if (next < 0)
                throw BackendException.Conflict(ErrorCodes.InsufficientFunds, $"balance of {currency} is {balance}, cannot take {-(long)delta}");
            if (next > int.MaxValue)
                throw BackendException.BadRequest(ErrorCodes.BalanceOverflow, $"balance of {currency} would exceed {int.MaxValue}");
            await WriteBalanceAsync(tx, playerId, currency, next);
            return new ModifyUserVirtualCurrencyResult { PlayerId = playerId, VirtualCurrency = currency, BalanceChange = delta, Balance = (int)next };
        },
        // The balance is read again for every answer, so nothing but the key and the request's hash need be kept.
        _ => default,
        _ => new ModifyUserVirtualCurrencyResult { PlayerId = playerId, VirtualCurrency = currency, BalanceChange = delta },
        async (tx, result) =>
        {
            // First answer and retries alike carry the balance as it is now and which pending keys it includes.
            var (balance, version) = await ReadBalanceAndVersionAsync(tx, playerId, currency);
            result.Balance = checked((int)balance);
            result.BalanceVersion = version;
            result.AppliedKeys = pendingKeys is null ? null : await AppliedKeysAsync(tx, playerId, pendingKeys);
            return result;
        },
        ct);

    public Task<PurchaseItemResult> PurchaseAsync(string playerId, CatalogItem item, string currency, int price, Idempotency? idempotency,
        IReadOnlyCollection<string>? pendingKeys, CancellationToken ct) =>
        IdempotentWriteAsync(playerId, idempotency, async tx =>
        {
            if (await OwnsAsync(tx, playerId, item.ItemId!))
                throw BackendException.Conflict(ErrorCodes.AlreadyOwned, $"player already owns {item.ItemId}");
            long balance = await ReadBalanceAsync(tx, playerId, currency);
            if (balance < price)
                throw BackendException.Conflict(ErrorCodes.InsufficientFunds, $"balance of {currency} is {balance}, price is {price}");
            await WriteBalanceAsync(tx, playerId, currency, balance - price);
            var granted = await GrantAsync(tx, playerId, item);
            return new PurchaseItemResult { Items = new List<ItemInstance> { granted } };
        },
        result => new StoredResult(result.Items![0].PurchaseDate?.ToUnixTimeSeconds(), result.Items[0].ItemInstanceId, null),
        stored => new PurchaseItemResult
        {
            Items = new List<ItemInstance>
            {
                new()
                {
                    ItemId = item.ItemId,
                    ItemClass = item.ItemClass,
                    ItemInstanceId = stored.Text,
                    PurchaseDate = DateTimeOffset.FromUnixTimeSeconds(stored.Number ?? 0),
                },
            },
        },
        async (tx, result) =>
        {
            var (balance, version) = await ReadBalanceAndVersionAsync(tx, playerId, currency);
            result.Balance = checked((int)balance);
            result.BalanceVersion = version;
            result.AppliedKeys = pendingKeys is null ? null : await AppliedKeysAsync(tx, playerId, pendingKeys);
            return result;
        },
        ct);

    public Task<ItemInstance> GrantItemForStatisticAsync(string playerId, CatalogItem item, string statisticName, int threshold, CancellationToken ct) =>
        WriteAsync(playerId, async tx =>
        {
            if (await OwnsAsync(tx, playerId, item.ItemId!))
                throw BackendException.Conflict(ErrorCodes.AlreadyOwned, $"player already owns {item.ItemId}");
            long have = (await ReadStatisticAsync(tx, playerId, statisticName))?.Value ?? 0;
            if (have < threshold)
                throw BackendException.Conflict(ErrorCodes.NotEligible, $"{item.ItemId} needs {threshold} {statisticName}, player has {have}");
            return await GrantAsync(tx, playerId, item);
        }, ct);

    // ---------- statistics and user data ----------

    public Task ApplyStatisticsAsync(string playerId, IReadOnlyList<StatisticChange> changes, Idempotency? idempotency, CancellationToken ct) =>
        IdempotentWriteAsync(playerId, idempotency, async tx =>
        {
            foreach (var change in changes)
            {
                var current = await ReadStatisticAsync(tx, playerId, change.Name);
                long next = change.Rule == StatisticRule.Add ? (current?.Value ?? 0) + change.Value : change.Value;
                if (next > int.MaxValue || next < int.MinValue)
                    throw BackendException.BadRequest(ErrorCodes.StatisticOverflow, $"{change.Name} would exceed {int.MaxValue}");
                await WriteStatisticAsync(tx, playerId, change.Name, next, current);
                if (change.Name == BackendNames.TotalCashCollected)
                    await WriteStatisticAsync(tx, playerId, BackendNames.Level, LevelFormula.FromLifetimeCash((int)next),
                        await ReadStatisticAsync(tx, playerId, BackendNames.Level));
            }
            return true;
        },
        _ => default,
        _ => true,
        null,
        ct);

    public Task SetUserDataAsync(string playerId, IReadOnlyDictionary<string, string> values, CancellationToken ct) =>
        WriteAsync(playerId, async tx =>
        {
            foreach (var (key, value) in values)
                await tx.ExecAsync("""
                    INSERT INTO user_data(player_id, key, value) VALUES (@p, @k, @v)
                    ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value;
                    """, ("@p", playerId), ("@k", key), ("@v", value));
            return true;
        }, ct);

    public Task SetDisplayNameAsync(string playerId, string displayName, string nameKey, CancellationToken ct) =>
        WriteAsync(playerId, async tx =>
        {
            try
            {
                await tx.ExecAsync("UPDATE players SET display_name = @n, name_key = @k WHERE player_id = @p;",
                    ("@n", displayName), ("@k", nameKey), ("@p", playerId));
            }
            catch (Exception e) when (tx.IsUniqueViolation(e))
            {
                throw BackendException.Conflict(ErrorCodes.DisplayNameTaken, $"the display name \"{displayName}\" is taken");
            }
            return true;
        }, ct);

    // ---------- leaderboard ----------

    public Task<List<PlayerLeaderboardEntry>> GetLeaderboardAsync(string statisticName, int startPosition, int count, CancellationToken ct) =>
        ReadAsync(async tx =>
        {
            if (startPosition == 0) return await ReadFromAsync(tx, statisticName, null, 0, count);
            // Jump straight to the key at the start position instead of counting past the entries before it.
            var first = await KeyAtAsync(tx, statisticName, startPosition);
            return first is { } key ? await ReadFromAsync(tx, statisticName, key, startPosition, count) : new List<PlayerLeaderboardEntry>();
        }, ct);

    public Task<List<PlayerLeaderboardEntry>> GetLeaderboardAroundAsync(string statisticName, string playerId, int count, CancellationToken ct) =>
        ReadAsync(async tx =>
        {
            if (await ReadStatisticAsync(tx, playerId, statisticName) is not { } own)
                return new List<PlayerLeaderboardEntry>();
            long rank = await RankOfAsync(tx, statisticName, playerId, own);
            // Centre the window on the player, as far as the top of the board allows.
            int above = (int)Math.Min(rank, (count - 1) / 2);
            var before = await ReadBeforeAsync(tx, statisticName, own, above);
            var rows = new List<PlayerLeaderboardEntry>(count);
            long position = rank - before.Count;
            for (int i = before.Count - 1; i >= 0; i--)
            {
                before[i].Position = (int)position++;
                rows.Add(before[i]);
            }
            rows.AddRange(await ReadFromAsync(tx, statisticName, own, rank, count - rows.Count));
            return rows;
        }, ct);

    private const string BoardColumns = "SELECT s.player_id, p.display_name, s.value, s.reached_seq FROM statistics s JOIN players p ON p.player_id = s.player_id";

    /// <summary>Up to <paramref name="count"/> entries from <paramref name="from"/> (inclusive; the top when null) down,
    /// numbered from <paramref name="position"/>. Two index seeks: the rest of the tie, then the lower values.</summary>
    private static async ValueTask<List<PlayerLeaderboardEntry>> ReadFromAsync(SqlTx tx, string name, RankKey? from, long position, int count)
    {
        var rows = new List<PlayerLeaderboardEntry>(Math.Min(count, 100));
        if (count <= 0) return rows;
        if (from is not { } key)
        {
            await ReadRowsAsync(tx, rows, $"{BoardColumns} WHERE s.name = @n ORDER BY s.value DESC, s.reached_seq ASC LIMIT @k;",
                ("@n", name), ("@k", count));
        }
        else
        {
            await ReadRowsAsync(tx, rows, $"{BoardColumns} WHERE s.name = @n AND s.value = @v AND s.reached_seq >= @s ORDER BY s.reached_seq ASC LIMIT @k;",
                ("@n", name), ("@v", key.Value), ("@s", key.Seq), ("@k", count));
            if (rows.Count < count)
                await ReadRowsAsync(tx, rows, $"{BoardColumns} WHERE s.name = @n AND s.value < @v ORDER BY s.value DESC, s.reached_seq ASC LIMIT @k;",
                    ("@n", name), ("@v", key.Value), ("@k", count - rows.Count));
        }
        foreach (var row in rows) row.Position = (int)position++;
        return rows;
    }

    /// <summary>Up to <paramref name="count"/> entries just above <paramref name="key"/>, nearest first.</summary>
    private static async ValueTask<List<PlayerLeaderboardEntry>> ReadBeforeAsync(SqlTx tx, string name, RankKey key, int count)
    {
        var rows = new List<PlayerLeaderboardEntry>(count);
        if (count <= 0) return rows;
        await ReadRowsAsync(tx, rows, $"{BoardColumns} WHERE s.name = @n AND s.value = @v AND s.reached_seq < @s ORDER BY s.reached_seq DESC LIMIT @k;",
            ("@n", name), ("@v", key.Value), ("@s", key.Seq), ("@k", count));
        if (rows.Count < count)
            await ReadRowsAsync(tx, rows, $"{BoardColumns} WHERE s.name = @n AND s.value > @v ORDER BY s.value ASC, s.reached_seq DESC LIMIT @k;",
                ("@n", name), ("@v", key.Value), ("@k", count - rows.Count));
        return rows;
    }

    private static async ValueTask ReadRowsAsync(SqlTx tx, List<PlayerLeaderboardEntry> rows, string sql, params (string, object?)[] args)
    {
        await using var r = await tx.QueryAsync(sql, args);
        while (await r.ReadAsync())
            rows.Add(new PlayerLeaderboardEntry
            {
                PlayerId = r.GetString(0),
                DisplayName = r.IsDBNull(1) ? null : r.GetString(1),
                StatValue = checked((int)r.GetInt64(2)),
            });
    }

    /// <summary>The rank of a key by counting the entries before it: exact, but linear in the size of the board.</summary>
    protected static async ValueTask<long> CountRankAsync(SqlTx tx, string name, RankKey key) =>
        (await tx.LongAsync("SELECT COUNT(*) FROM statistics WHERE name = @n AND value > @v;", ("@n", name), ("@v", key.Value)) ?? 0)
        + (await tx.LongAsync(
            "SELECT COUNT(*) FROM statistics WHERE name = @n AND value = @v AND reached_seq < @s;",
            ("@n", name),
            ("@v", key.Value),
            ("@s", key.Seq)) ?? 0);

    /// <summary>The key at a position by skipping the entries before it: linear in the position.</summary>
    protected static async ValueTask<RankKey?> OffsetKeyAsync(SqlTx tx, string name, long position)
    {
        await using var r = await tx.QueryAsync(
            "SELECT value, reached_seq FROM statistics WHERE name = @n ORDER BY value DESC, reached_seq ASC LIMIT 1 OFFSET @o;",
            ("@n", name), ("@o", position));
        return await r.ReadAsync() ? new RankKey(r.GetInt64(0), r.GetInt64(1)) : null;
    }

    // ---------- analytics ----------

    public Task<int> StoreEventsAsync(string? playerId, IReadOnlyList<AnalyticsEvent> events, DateTimeOffset receivedUtc, CancellationToken ct) =>
        WriteAsync(null, async tx =>
        {
            long received = receivedUtc.ToUnixTimeSeconds();
            foreach (var e in events)
                // An event sent again under its identifier is stored once.
                await tx.ExecAsync("""
                    INSERT INTO analytics_events(player_id, event_id, name, text_value, number_value, ad_placement, ad_location, client_time_utc, received_utc)
                    VALUES (@p, @id, @name, @text, @num, @place, @loc, @client, @recv)
                    ON CONFLICT DO NOTHING;
                    """, ("@p", playerId), ("@id", e.EventId), ("@name", e.Name), ("@text", e.Text), ("@num", e.Number), ("@place", e.AdPlacementType),
                    ("@loc", e.AdLocation), ("@client", e.ClientTimeUtc?.ToUnixTimeSeconds()), ("@recv", received));
            return events.Count;
        }, ct);

    public Task<int> DropOldestEventsAsync(int keep, CancellationToken ct) =>
        WriteAsync(null, async tx =>
        {
            // Events are numbered in arrival order: everything at or below the newest-but-keep is older.
            long? cut = await tx.LongAsync("SELECT id FROM analytics_events ORDER BY id DESC LIMIT 1 OFFSET @keep;", ("@keep", keep));
            return cut is long below ? await tx.ExecAsync("DELETE FROM analytics_events WHERE id <= @cut;", ("@cut", below)) : 0;
        }, ct);

    internal Task<long> CountEventsAsync(string name, CancellationToken ct) =>
        ReadAsync(async tx => await tx.LongAsync("SELECT COUNT(*) FROM analytics_events WHERE name = @n;", ("@n", name)) ?? 0, ct);

    internal Task<long> CountPlayersAsync(CancellationToken ct) =>
        ReadAsync(async tx => await tx.LongAsync("SELECT COUNT(*) FROM players;") ?? 0, ct);

    /// <summary>Bulk-creates device accounts with a cash balance of 1,000 and the given lifetime cash, for load tests.</summary>
    internal abstract Task SeedPlayersAsync(int count, Func<int, int> lifetimeCash, CancellationToken ct);

    protected static string SeedId(int i) => "SEED" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture);

    // ---------- the daily street ----------

    public Task<SubmitDailyRoundResult> SubmitDailyRoundAsync(string playerId, string day, int cash, Idempotency? idempotency, CancellationToken ct) =>
        IdempotentWriteAsync(playerId, idempotency, async tx =>
        {
            if (await tx.StringAsync("SELECT player_id FROM players WHERE player_id = @p;", ("@p", playerId)) is null)
                throw BackendException.NotFound(ErrorCodes.AccountNotFound, "the account no longer exists");
            long? best = await tx.LongAsync("SELECT best FROM daily_rounds WHERE player_id = @p AND day = @d;", ("@p", playerId), ("@d", day));
            bool improved = best is null || cash > best.Value;
            if (improved)
                await tx.ExecAsync("""
                    INSERT INTO daily_rounds(player_id, day, best, reached_seq) VALUES (@p, @d, @b, @s)
                    ON CONFLICT (player_id, day) DO UPDATE SET best = excluded.best, reached_seq = excluded.reached_seq;
                    """, ("@p", playerId), ("@d", day), ("@b", (long)cash), ("@s", await tx.NextSeqAsync()));
            return new SubmitDailyRoundResult { Day = day, Best = improved ? cash : checked((int)best!.Value), Improved = improved };
        },
        r => new StoredResult(r.Best, r.Day, r.Improved ? 1 : 0),
        kept => new SubmitDailyRoundResult { Day = kept.Text ?? day, Best = checked((int)(kept.Number ?? 0)), Improved = kept.Extra == 1 },
        null, ct);

    public Task<List<PlayerLeaderboardEntry>> GetDailyLeaderboardAsync(string day, int count, CancellationToken ct) =>
        ReadAsync(tx => ReadDailyAsync(tx, day, 0, count), ct);

    public Task<PlayerLeaderboardEntry?> GetDailyEntryAsync(string day, string playerId, CancellationToken ct) =>
        ReadAsync<PlayerLeaderboardEntry?>(async tx =>
        {
            long best, seq;
            await using (var r = await tx.QueryAsync(
                "SELECT best, reached_seq FROM daily_rounds WHERE player_id = @p AND day = @d;",
                ("@p", playerId),
                ("@d", day)))
            {
                if (!await r.ReadAsync()) return null;
                best = r.GetInt64(0);
                seq = r.GetInt64(1);
            }
            long rank = await tx.LongAsync("""
                SELECT COUNT(*) FROM daily_rounds
                WHERE day = @d AND (best > @b OR (best = @b AND reached_seq < @s));
                """, ("@d", day), ("@b", best), ("@s", seq)) ?? 0;
            var rows = await ReadDailyAsync(tx, day, rank, 1);
            return rows.Count > 0 ? rows[0] : null;
        }, ct);

    private static async ValueTask<List<PlayerLeaderboardEntry>> ReadDailyAsync(SqlTx tx, string day, long startPosition, int count)
    {
        var list = new List<PlayerLeaderboardEntry>(Math.Min(count, 100));
        await using var r = await tx.QueryAsync("""
            SELECT d.player_id, p.display_name, d.best
            FROM daily_rounds d JOIN players p ON p.player_id = d.player_id
            WHERE d.day = @d
            ORDER BY d.best DESC, d.reached_seq ASC
            LIMIT @k OFFSET @o;
            """, ("@d", day), ("@k", (long)count), ("@o", startPosition));
        long position = startPosition;
        while (await r.ReadAsync())
            list.Add(new PlayerLeaderboardEntry
            {
                Position = checked((int)position++),
                PlayerId = r.GetString(0),
                DisplayName = r.IsDBNull(1) ? null : r.GetString(1),
                StatValue = checked((int)r.GetInt64(2)),
            });
        return list;
    }

    // ---------- transaction plumbing ----------

    /// <summary>The parts of an answer kept with an idempotency key, from which a retry's answer is rebuilt.
    /// Plain columns rather than a serialised document, so that nothing is serialised inside a transaction.</summary>
    protected readonly record struct StoredResult(long? Number, string? Text, long? Extra);

    /// <param name="finish">Runs inside the transaction on the answer, whether it was just made or rebuilt for a retry.</param>
    private Task<T> IdempotentWriteAsync<T>(string playerId, Idempotency? idempotency, Func<SqlTx, ValueTask<T>> work,
        Func<T, StoredResult> store, Func<StoredResult, T> replay, Func<SqlTx, T, ValueTask<T>>? finish, CancellationToken ct)
    {
        if (idempotency is null)
            return finish is null ? WriteAsync(playerId, work, ct) : WriteAsync(playerId, async tx => await finish(tx, await work(tx)), ct);
        return WriteAsync(playerId, async tx =>
        {
            StoredResult? kept = null;
            await using (var r = await tx.QueryAsync(
                "SELECT request_hash, result_number, result_text, result_extra FROM idempotency WHERE player_id = @p AND idem_key = @k;",
                ("@p", playerId), ("@k", idempotency.Key)))
            {
                if (await r.ReadAsync())
                {
                    var storedHash = (byte[])r.GetValue(0);
                    if (!CryptographicOperations.FixedTimeEquals(storedHash, idempotency.RequestHash))
                        throw BackendException.Conflict(ErrorCodes.IdempotencyKeyReused, "this idempotency key was already used for a different request");
                    kept = new StoredResult(r.IsDBNull(1) ? null : r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetInt64(3));
                }
            }
            T result;
            if (kept is { } stored)
            {
                // A retry of a request that was applied: answer as the first time, change nothing.
                result = replay(stored);
            }
            else
            {
                result = await work(tx);
                var parts = store(result);
                await tx.ExecAsync("""
                    INSERT INTO idempotency(player_id, idem_key, request_hash, result_number, result_text, result_extra, created_utc)
                    VALUES (@p, @k, @h, @n, @t, @x, @now);
                    """, ("@p", playerId), ("@k", idempotency.Key), ("@h", idempotency.RequestHash),
                    ("@n", parts.Number), ("@t", parts.Text), ("@x", parts.Extra), ("@now", NowSeconds()));
            }
            return finish is null ? result : await finish(tx, result);
        }, ct);
    }

    private static async ValueTask<long> ReadBalanceAsync(SqlTx tx, string playerId, string currency) =>
        await tx.LongAsync("SELECT amount FROM balances WHERE player_id = @p AND currency = @cur;", ("@p", playerId), ("@cur", currency)) ?? 0;

    // Every change of a balance moves its version, so a client can tell a newer balance from an older one.
    private static ValueTask<int> WriteBalanceAsync(SqlTx tx, string playerId, string currency, long amount) =>
        tx.ExecAsync("""
            INSERT INTO balances(player_id, currency, amount, version) VALUES (@p, @cur, @a, 1)
            ON CONFLICT (player_id, currency) DO UPDATE SET amount = excluded.amount, version = balances.version + 1;
            """, ("@p", playerId), ("@cur", currency), ("@a", amount));

    private static async ValueTask<(long Balance, long Version)> ReadBalanceAndVersionAsync(SqlTx tx, string playerId, string currency)
    {
        await using var r = await tx.QueryAsync(
            "SELECT amount, version FROM balances WHERE player_id = @p AND currency = @cur;",
            ("@p", playerId),
            ("@cur", currency));
        return await r.ReadAsync() ? (r.GetInt64(0), r.GetInt64(1)) : (0, 0);
    }

    /// <summary>Those of <paramref name="keys"/> under which the player has an applied request, in the order asked.</summary>
    protected virtual async ValueTask<List<string>> AppliedKeysAsync(SqlTx tx, string playerId, IReadOnlyCollection<string> keys)
    {
        var applied = new List<string>();
        foreach (string key in keys.Distinct(StringComparer.Ordinal))
            if (await tx.LongAsync("SELECT 1 FROM idempotency WHERE player_id = @p AND idem_key = @k;", ("@p", playerId), ("@k", key)) is not null)
                applied.Add(key);
        return applied;
    }

    private static async ValueTask<RankKey?> ReadStatisticAsync(SqlTx tx, string playerId, string name)
    {
        await using var r = await tx.QueryAsync(
            "SELECT value, reached_seq FROM statistics WHERE player_id = @p AND name = @n;",
            ("@p", playerId),
            ("@n", name));
        return await r.ReadAsync() ? new RankKey(r.GetInt64(0), r.GetInt64(1)) : null;
    }

    /// <summary>Sets a statistic. The tie-break moves only when the value changes, so ties go to whoever reached the
    /// value first; <paramref name="current"/> is the row as this transaction read it.</summary>
    private async ValueTask WriteStatisticAsync(SqlTx tx, string playerId, string name, long value, RankKey? current)
    {
        if (current is { } old && old.Value == value) return;
        long seq = await tx.NextSeqAsync();
        await tx.ExecAsync("""
            INSERT INTO statistics(player_id, name, value, reached_seq) VALUES (@p, @n, @v, @s)
            ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, reached_seq = excluded.reached_seq;
            """, ("@p", playerId), ("@n", name), ("@v", value), ("@s", seq));
        var change = new RankChange(name, playerId, current, new RankKey(value, seq));
        tx.RankChanges.Add(change);
        await OnStatisticChangedAsync(tx, change);
    }

    private static async ValueTask<bool> OwnsAsync(SqlTx tx, string playerId, string itemId) =>
        await tx.LongAsync("SELECT COUNT(*) FROM inventory WHERE player_id = @p AND item_id = @i;", ("@p", playerId), ("@i", itemId)) > 0;

    private async ValueTask<ItemInstance> GrantAsync(SqlTx tx, string playerId, CatalogItem item)
    {
        string instanceId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        long now = NowSeconds();
        await tx.ExecAsync("INSERT INTO inventory(instance_id, player_id, item_id, item_class, acquired_utc) VALUES (@id, @p, @i, @cls, @now);",
            ("@id", instanceId), ("@p", playerId), ("@i", item.ItemId), ("@cls", item.ItemClass), ("@now", now));
        return new ItemInstance
        {
            ItemId = item.ItemId,
            ItemClass = item.ItemClass,
            ItemInstanceId = instanceId,
            PurchaseDate = DateTimeOffset.FromUnixTimeSeconds(now),
        };
    }

    protected long NowSeconds() => Time.GetUtcNow().ToUnixTimeSeconds();
}
