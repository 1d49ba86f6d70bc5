using Pileup.Protocol;

namespace Pileup.Server.Storage;

public abstract partial class SqlBackendStore
{
    public Task ApplyStatisticsAsync(string playerId, IReadOnlyList<StatisticChange> changes, Idempotency? idempotency, CancellationToken ct) =>
        ApplyStatisticsAsync(playerId, changes, idempotency, null, ct);

    public Task ApplyStatisticsAsync(string playerId, IReadOnlyList<StatisticChange> changes, Idempotency? idempotency, SubmittedRecord? record, CancellationToken ct) =>
        IdempotentWriteAsync(playerId, idempotency, async tx =>
        {
            foreach (var change in changes)
            {
                var current = await ReadStatisticAsync(tx, playerId, change.Name);
                long next = change.Rule switch
                {
                    StatisticRule.Highest => Math.Max(current?.Value ?? 0, change.Value),
                    _ => (current?.Value ?? 0) + change.Value,
                };
                if (next > int.MaxValue || next < int.MinValue)
                    throw BackendException.BadRequest(ErrorCodes.StatisticOverflow, $"{change.Name} would exceed {int.MaxValue}");
                await WriteStatisticAsync(tx, playerId, change.Name, next, current);
                if (change.Name == BackendNames.TotalCashCollected)
                    await WriteStatisticAsync(tx, playerId, BackendNames.Level, LevelFormula.FromLifetimeCash((int)next),
                        await ReadStatisticAsync(tx, playerId, BackendNames.Level));
            }
            if (record is not null && await ReadStatisticAsync(tx, playerId, BackendNames.TotalCashCollected) is { } lifetime
                && await tx.LongAsync("SELECT COUNT(*) FROM (SELECT 1 FROM statistics WHERE name = @n AND value > @v LIMIT @k) above;",
                    ("@n", BackendNames.TotalCashCollected), ("@v", lifetime.Value), ("@k", (long)LifetimeRecordPlaces)) < LifetimeRecordPlaces)
                await KeepRecordAsync(tx, playerId, LifetimeBoard, "", checked((int)lifetime.Value), record.Bytes, record.Platform);
            return true;
        },
        _ => default,
        _ => true,
        null,
        ct, nameof(ApplyStatisticsAsync));

    /// <summary>The lifetime board's places whose entries are kept with a record and driven again (the server sets
    /// it from <see cref="Verification.VerifierSettings.LifetimePlaces"/>).</summary>
    public int LifetimeRecordPlaces { get; set; } = 100;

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
}
