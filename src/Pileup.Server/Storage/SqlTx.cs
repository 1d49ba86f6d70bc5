using System.Data.Common;

namespace Pileup.Server.Storage;

/// <summary>One open transaction of a store, as the shared operations see it. Every statement is parameterised;
/// parameter names start with @, which both providers accept.</summary>
public abstract class SqlTx
{
    /// <summary>Statistic changes made in this transaction, in order, for the rank structure to follow once it commits.</summary>
    public List<RankChange> RankChanges { get; } = new();

    /// <summary>Cash this transaction credited and debited so far, for the counters once it is durable.</summary>
    public long CashCreated { get; set; }

    /// <inheritdoc cref="CashCreated"/>
    public long CashSpent { get; set; }

    /// <summary>Counts a balance change of <paramref name="currency"/> (only cash is counted).</summary>
    public void CountBalanceChange(string currency, long change)
    {
        if (!ServerMetrics.IsCash(currency)) return;
        if (change > 0) CashCreated += change;
        else CashSpent -= change;
    }

    protected abstract DbCommand Command(string sql, (string Name, object? Value)[] args);

    /// <summary>The next tie-break number for a statistic that reached a new value.</summary>
    public abstract ValueTask<long> NextSeqAsync();

    public abstract bool IsUniqueViolation(Exception e);

    public async ValueTask<int> ExecAsync(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Command(sql, args);
        try
        {
            return await cmd.ExecuteNonQueryAsync();
        }
        finally
        {
            Release(cmd);
        }
    }

    public async ValueTask<DbDataReader> QueryAsync(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Command(sql, args);
        // The reader keeps the command busy until it is disposed; a cached command is only reused after that.
        var reader = await cmd.ExecuteReaderAsync();
        Release(cmd);
        return reader;
    }

    public async ValueTask<long?> LongAsync(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Command(sql, args);
        try
        {
            object? value = await cmd.ExecuteScalarAsync();
            return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            Release(cmd);
        }
    }

    public async ValueTask<string?> StringAsync(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Command(sql, args);
        try
        {
            object? value = await cmd.ExecuteScalarAsync();
            return value is null or DBNull ? null : (string)value;
        }
        finally
        {
            Release(cmd);
        }
    }

    /// <summary>Disposes a command that is not cached.</summary>
    protected virtual void Release(DbCommand cmd) => cmd.Dispose();

    protected static void Bind(DbCommand cmd, (string Name, object? Value)[] args)
    {
        if (cmd.Parameters.Count == args.Length)
        {
            for (int i = 0; i < args.Length; i++) cmd.Parameters[i].Value = args[i].Value ?? DBNull.Value;
            return;
        }
        cmd.Parameters.Clear();
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
    }
}

/// <summary>A statistic that moved: where it stood (null when new) and where it stands now.</summary>
/// <summary>A board entry that moved from <paramref name="Old"/> to <paramref name="New"/>; with <paramref name="Removed"/> the
/// entry at <paramref name="Old"/> left the board and <paramref name="New"/> is that same key.</summary>
public sealed record RankChange(string Name, string PlayerId, RankKey? Old, RankKey New, bool Removed = false);

/// <summary>Thrown inside a transaction that lost a race it cannot settle itself; the store runs the operation again.</summary>
public sealed class RetryTransactionException : Exception
{
    public RetryTransactionException() : base("the transaction lost a race and is run again") { }
}
