using Pileup.Protocol;

namespace Pileup.Server.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// The confusable skeletons of the display names held (<see cref="DisplayNameRule.SkeletonKeys"/>), one row
    /// each: the primary key makes a name whose skeleton another account holds fail in the same transaction that
    /// writes it, so two look-alike names written at once cannot both be accepted. The Unicode version the
    /// skeletons were made with is kept beside them.
    /// </summary>
    protected const string NameSkeletonsSchema = """
        CREATE TABLE IF NOT EXISTS name_skeletons (
            skeleton  text PRIMARY KEY,
            player_id text NOT NULL REFERENCES players(player_id)
        );
        CREATE INDEX IF NOT EXISTS ix_name_skeletons_player ON name_skeletons(player_id);
        CREATE TABLE IF NOT EXISTS name_skeleton_data (unicode_version text NOT NULL);
        """;

    /// <summary>
    /// Gives every held name its skeletons when the table is new or was made from other Unicode data. Names are
    /// taken in the order their accounts were made: of names that already look alike the earliest keeps the
    /// skeleton, the later ones keep their names (nothing is lost) without it, and the look-alike stays taken for
    /// anyone new. Runs inside the start-up transaction.
    /// </summary>
    protected static async ValueTask FillNameSkeletonsAsync(SqlTx tx)
    {
        await tx.ExecAsync(NameSkeletonsSchema);
        if (await tx.StringAsync("SELECT unicode_version FROM name_skeleton_data;") == DisplayNameRule.UnicodeVersion) return;
        await tx.ExecAsync("DELETE FROM name_skeletons;");
        await tx.ExecAsync("DELETE FROM name_skeleton_data;");
        var names = new List<(string Player, string Name)>();
        await using (var r = await tx.QueryAsync("SELECT player_id, display_name FROM players WHERE display_name IS NOT NULL ORDER BY created_utc, player_id;"))
            while (await r.ReadAsync()) names.Add((r.GetString(0), r.GetString(1)));
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (player, name) in names)
            foreach (string skeleton in DisplayNameRule.SkeletonKeys(name))
                if (taken.Add(skeleton))
                    await tx.ExecAsync("INSERT INTO name_skeletons(skeleton, player_id) VALUES (@s, @p);", ("@s", skeleton), ("@p", player));
        await tx.ExecAsync("INSERT INTO name_skeleton_data(unicode_version) VALUES (@v);", ("@v", DisplayNameRule.UnicodeVersion));
    }

    public Task SetDisplayNameAsync(string playerId, string displayName, string nameKey, IReadOnlyList<string> skeletons, CancellationToken ct) =>
        WriteAsync(playerId, async tx =>
        {
            await WriteNameAsync(tx, playerId, displayName, nameKey, skeletons);
            return true;
        }, ct);

    /// <summary>The name, its key and its skeletons, written together: a name (or a look-alike of one) another player
    /// holds is refused by the tables' unique keys, as taken.</summary>
    private static async ValueTask WriteNameAsync(SqlTx tx, string playerId, string? displayName, string? nameKey, IReadOnlyList<string> skeletons)
    {
        try
        {
            await tx.ExecAsync("UPDATE players SET display_name = @n, name_key = @k WHERE player_id = @p;",
                ("@n", displayName), ("@k", nameKey), ("@p", playerId));
            await tx.ExecAsync("DELETE FROM name_skeletons WHERE player_id = @p;", ("@p", playerId));
            foreach (string skeleton in skeletons)
                await tx.ExecAsync("INSERT INTO name_skeletons(skeleton, player_id) VALUES (@s, @p);", ("@s", skeleton), ("@p", playerId));
        }
        catch (Exception e) when (tx.IsUniqueViolation(e))
        {
            throw BackendException.Conflict(ErrorCodes.DisplayNameTaken, $"the display name \"{displayName}\" is taken");
        }
    }
}
