using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Pileup.Server.Storage;

// The writer thread: takes the queued writes in groups and commits each group in one transaction, one savepoint a request.
public sealed partial class SqliteBackendStore
{
    private const int MaxGroup = 512;
    private static readonly long GatherTicks = Stopwatch.Frequency / 2000; // half a millisecond

    private readonly Channel<WriteItem> _queue = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });

    protected override Task<T> WriteAsync<T>(string? playerId, Func<SqlTx, ValueTask<T>> work, CancellationToken ct,
        [CallerMemberName] string operation = "")
    {
        if (_writer is null) throw new InvalidOperationException("store not initialised");
        ct.ThrowIfCancellationRequested();
        var item = new WriteItem<T>(work, operation, Stopwatch.GetTimestamp());
        if (!_queue.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(SqliteBackendStore));
        // Once queued the request runs even if the caller stops waiting: it may already be on the disk.
        return item.Completion.Task;
    }

    private void WriterLoop()
    {
        var writer = _writer!;
        var group = new List<WriteItem>(MaxGroup);
        var reader = _queue.Reader;
        int lastGroup = 0, groupBefore = 0;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            group.Clear();
            while (group.Count < MaxGroup && reader.TryRead(out var item)) group.Add(item);
            if (group.Count == 0) continue;
            // Under concurrent load, the callers just answered are on their way back: give them up to half a
            // millisecond to join this group instead of paying a disk sync of their own in the next one. Callers
            // that came back late form groups of their own, so the last two groups together estimate how many are
            // in play, and split groups merge again.
            int expected = Math.Min(MaxGroup, lastGroup + groupBefore);
            if (lastGroup > 1 && group.Count < expected)
            {
                long until = Stopwatch.GetTimestamp() + GatherTicks;
                while (group.Count < expected && Stopwatch.GetTimestamp() < until)
                {
                    if (reader.TryRead(out var late)) group.Add(late);
                    else Thread.Yield();
                }
            }
            groupBefore = lastGroup;
            lastGroup = group.Count;
            RunGroup(writer, group);
        }
    }

    private void RunGroup(CachedTx writer, List<WriteItem> group)
    {
        long seqBefore = _reachedSeq;
        long started = Stopwatch.GetTimestamp();
        writer.RankChanges.Clear();
        writer.CashCreated = writer.CashSpent = 0;
        SqliteTransaction? tx = null;
        try
        {
            tx = writer.Connection.BeginTransaction();
            writer.Transaction = tx;
            foreach (var item in group)
            {
                int mark = writer.RankChanges.Count;
                var (created, spent) = (writer.CashCreated, writer.CashSpent);
                writer.Run("SAVEPOINT request;");
                try
                {
                    item.Run(writer);
                    writer.Run("RELEASE request;");
                }
                catch (Exception e)
                {
                    // Undo this request alone; its neighbours in the group carry on.
                    writer.Run("ROLLBACK TO request;");
                    writer.Run("RELEASE request;");
                    writer.RankChanges.RemoveRange(mark, writer.RankChanges.Count - mark);
                    (writer.CashCreated, writer.CashSpent) = (created, spent);
                    item.Error = e;
                }
            }
            tx.Commit();
            Metrics.Group(group.Count, started);
            Metrics.Cash(writer.CashCreated, writer.CashSpent);
        }
        catch (Exception e)
        {
            // The group as a whole did not reach the disk: none of it happened.
            try { tx?.Rollback(); } catch (SqliteException) { }
            _reachedSeq = seqBefore;
            writer.RankChanges.Clear();
            foreach (var item in group) item.Error ??= e;
        }
        finally
        {
            writer.Transaction = null;
            tx?.Dispose();
        }

        foreach (var change in writer.RankChanges)
        {
            var board = Board(change.Name);
            if (change.Old is { } old) board.Remove(old);
            if (!change.Removed) board.Add(change.New);
        }
        foreach (var item in group)
        {
            Metrics.Store(MetricsName, item.Operation, item.Error is null ? ServerMetrics.Ok : ServerMetrics.OutcomeOf(item.Error), item.Queued);
            item.Finish();
        }
    }

    private abstract class WriteItem(string operation, long queued)
    {
        public Exception? Error;
        public string Operation { get; } = operation;
        /// <summary>When the caller queued it, for the store's timings.</summary>
        public long Queued { get; } = queued;
        public abstract void Run(CachedTx tx);
        public abstract void Finish();
    }

    private sealed class WriteItem<T>(Func<SqlTx, ValueTask<T>> work, string operation, long queued) : WriteItem(operation, queued)
    {
        private T _result = default!;
        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        // The SQLite provider completes its calls synchronously; the writer thread is free to wait in any case.
        public override void Run(CachedTx tx)
        {
            var pending = work(tx);
            _result = pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
        }

        public override void Finish()
        {
            if (Error is RetryTransactionException)
                Completion.SetException(new InvalidOperationException("an operation asked to be retried on the single-writer store"));
            else if (Error is not null) Completion.SetException(Error);
            else Completion.SetResult(_result);
        }
    }
}
