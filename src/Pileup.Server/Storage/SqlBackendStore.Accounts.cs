/*
 * Resolves an identity to a player id, creating the account on request, keeps login tickets by
 * their hash, and reads a player's stored state into one snapshot. Each operation hands a lambda
 * to WriteAsync or ReadAsync and runs its statements through the tx it receives. LoginAsync writes
 * the player, identity, cash balance and first statistics that GetPlayerAsync later reads back. It
 * also clears out expired rows that SaveTicketAsync stored and FindTicketAsync looks up.
 */
using System.Security.Cryptography;
using Pileup.Protocol;

namespace Pileup.Server.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// Null means the identity is unknown and createAccount was false. Otherwise the flag in the
    /// outcome is true only for an account made by this call. The device model is stored only at
    /// creation, so a later login with another model leaves the row as it was.
    /// </summary>
    public Task<LoginOutcome?> LoginAsync(string identityKind, string identity, string? deviceModel, bool createAccount, CancellationToken ct) =>
        WriteAsync<LoginOutcome?>(null, async tx =>
        {
            string? existing = await tx.StringAsync("SELECT player_id FROM identities WHERE kind = @kind AND identity = @identity;",
                ("@kind", identityKind), ("@identity", identity));
            if (existing is not null)
                return new LoginOutcome(existing, false);
            if (!createAccount)
                return null;

            // Eight random bytes become 16 uppercase hex characters.
            string playerId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
            long now = NowSeconds();
            await tx.ExecAsync("INSERT INTO players(player_id, display_name, created_utc) VALUES (@p, NULL, @now);", ("@p", playerId), ("@now", now));
            // The lookup above cannot rule out an insert by a concurrent login, so the affected
            // row count decides: 1 means the identity is ours, 0 means the pair of kind and
            // identity was already taken.
            int inserted = await tx.ExecAsync("""
                INSERT INTO identities(kind, identity, player_id, device_model) VALUES (@kind, @identity, @p, @model)
                ON CONFLICT (kind, identity) DO NOTHING;
                """, ("@kind", identityKind), ("@identity", identity), ("@p", playerId), ("@model", deviceModel));
            // Another server created this identity's account at the same moment: drop ours and take theirs.
            if (inserted == 0) throw new RetryTransactionException();
            await tx.ExecAsync("INSERT INTO balances(player_id, currency, amount) VALUES (@p, @cur, 0);", ("@p", playerId), ("@cur", BackendNames.Cash));
            // A new account starts on the leaderboard at 0 and at level 1.
            await WriteStatisticAsync(tx, playerId, BackendNames.TotalCashCollected, 0, null);
            // Computed from the same 0 just written as the collected total, so the two statistics
            // agree from the start.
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
            // Expiry is kept in whole Unix seconds, so a ticket ending at 12:00:00.900 reads back
            // as ending at 12:00:00.
            await tx.ExecAsync("INSERT INTO tickets(ticket_hash, player_id, expires_utc) VALUES (@h, @p, @e);",
                ("@h", ticketHash), ("@p", playerId), ("@e", expiresUtc.ToUnixTimeSeconds()));
            return true;
        }, ct);

    /// <summary>
    /// Null means no row has this hash. Expiry is not tested here: a lapsed ticket is still
    /// returned until an account creation deletes it, so the caller has to compare the time.
    /// </summary>
    public Task<TicketRecord?> FindTicketAsync(byte[] ticketHash, CancellationToken ct) =>
        ReadAsync<TicketRecord?>(async tx =>
        {
            await using var r = await tx.QueryAsync("SELECT player_id, expires_utc FROM tickets WHERE ticket_hash = @h;", ("@h", ticketHash));
            return await r.ReadAsync() ? new TicketRecord(r.GetString(0), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(1))) : null;
        }, ct);

    public Task<PlayerSnapshot?> GetPlayerAsync(string playerId, CancellationToken ct) => GetPlayerAsync(playerId, null, ct);

    /// <summary>
    /// Returns null when the player has no row. With null pendingKeys the applied keys are not
    /// looked up and AppliedKeys keeps its initial value; an empty collection still goes through
    /// the lookup.
    /// </summary>
    public Task<PlayerSnapshot?> GetPlayerAsync(string playerId, IReadOnlyCollection<string>? pendingKeys, CancellationToken ct) =>
        ReadAsync<PlayerSnapshot?>(async tx =>
        {
            PlayerSnapshot snap;
            // The block closes this reader before the next query starts on the same tx; an Npgsql
            // connection does not run a second command while a reader is open.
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
                    // Amounts are 64-bit in the table but int in the snapshot. A balance of
                    // 2,147,483,648 throws OverflowException and fails the read instead of
                    // wrapping to a negative amount; the statistics below follow the same rule.
                    snap.Balances[r.GetString(0)] = checked((int)r.GetInt64(1));
                    snap.BalanceVersions[r.GetString(0)] = r.GetInt64(2);
                }
            if (pendingKeys is not null)
                snap.AppliedKeys = await AppliedKeysAsync(tx, playerId, pendingKeys);
            await using (var r = await tx.QueryAsync("SELECT name, value FROM statistics WHERE player_id = @p ORDER BY name;", ("@p", playerId)))
                while (await r.ReadAsync()) snap.Statistics[r.GetString(0)] = checked((int)r.GetInt64(1));
            await using (var r = await tx.QueryAsync("SELECT key, value FROM user_data WHERE player_id = @p;", ("@p", playerId)))
                while (await r.ReadAsync()) snap.UserData[r.GetString(0)] = r.GetString(1);
            // Purchase times are whole seconds, so instance_id breaks ties and keeps the order
            // stable for items acquired within the same second.
            await using (var r = await tx.QueryAsync("SELECT instance_id, item_id, item_class, acquired_utc FROM inventory WHERE player_id = @p ORDER BY acquired_utc, instance_id;", ("@p", playerId)))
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
}
