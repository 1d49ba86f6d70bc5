/*
 * Stores analytics events in analytics_events, trims that table to a number of rows, and counts
 * events by name and players in total. Writes run inside WriteAsync and reads inside ReadAsync, on
 * the transaction those pass in. Storing never trims, so the table grows until
 * DropOldestEventsAsync is called.
 */
using Pileup.Protocol;

namespace Pileup.Server.Storage;

public abstract partial class SqlBackendStore
{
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
            // This is the size of the batch, not the rows inserted: events skipped as duplicates
            // count too.
            return events.Count;
        }, ct);

    public Task<int> DropOldestEventsAsync(int keep, CancellationToken ct) =>
        WriteAsync(null, async tx =>
        {
            // Events are numbered in arrival order: everything at or below the newest-but-keep is older.
            long? cut = await tx.LongAsync("SELECT id FROM analytics_events ORDER BY id DESC LIMIT 1 OFFSET @keep;", ("@keep", keep));
            // With keep = 3 and ids 1 to 5, the offset skips 5, 4 and 3, so the cut is 2 and ids 1
            // and 2 go. With three rows or fewer the query finds no cut and nothing is deleted.
            return cut is long below ? await tx.ExecAsync("DELETE FROM analytics_events WHERE id <= @cut;", ("@cut", below)) : 0;
        }, ct);

    internal Task<long> CountEventsAsync(string name, CancellationToken ct) =>
        ReadAsync(async tx => await tx.LongAsync("SELECT COUNT(*) FROM analytics_events WHERE name = @n;", ("@n", name)) ?? 0, ct);

    internal Task<long> CountPlayersAsync(CancellationToken ct) =>
        ReadAsync(async tx => await tx.LongAsync("SELECT COUNT(*) FROM players;") ?? 0, ct);

    /// <summary>Bulk-creates device accounts with a cash balance of 1,000 and the given lifetime cash, for load tests.</summary>
    internal abstract Task SeedPlayersAsync(int count, Func<int, int> lifetimeCash, CancellationToken ct);

    /// <summary>
    /// Pads to eight digits, so 42 gives SEED00000042; the invariant culture keeps the id
    /// independent of the server's locale.
    /// </summary>
    protected static string SeedId(int i) => "SEED" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
}
