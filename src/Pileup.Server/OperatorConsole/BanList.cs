using System.Collections.Concurrent;
using Pileup.Protocol;
using Pileup.Server.Storage;

namespace Pileup.Server.OperatorConsole;

/// <summary>
/// The banned players, held in memory so that the ticket check refuses them without a query per request. The
/// console of this instance updates it at once; every instance reads the store's list again every few seconds, so a
/// ban made through another instance's console holds here within that time.
/// </summary>
public sealed class BanList(IBackendStore store) : IAsyncDisposable
{
    private static readonly TimeSpan RefreshEvery = TimeSpan.FromSeconds(3);
    private volatile ConcurrentDictionary<string, bool> _banned = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private Task? _refresh;
    // Counts this instance's own changes, so that a reading of the store begun before one does not undo it.
    private long _changes;
    private readonly object _gate = new();

    /// <summary>Reads the list; with <paramref name="follow"/>, again every few seconds (where other instances may ban).</summary>
    public async Task StartAsync(bool follow, CancellationToken ct)
    {
        await RefreshAsync(ct);
        if (follow) _refresh = Task.Run(RefreshLoopAsync, CancellationToken.None);
    }

    public bool IsBanned(string playerId) => _banned.ContainsKey(playerId);

    public void Set(string playerId, bool banned)
    {
        lock (_gate)
        {
            _changes++;
            if (banned) _banned[playerId] = true;
            else _banned.TryRemove(playerId, out _);
        }
    }

    /// <summary>Refuses a banned player's request with a typed error.</summary>
    public void Check(string playerId)
    {
        if (IsBanned(playerId))
            throw new BackendException(StatusCodes.Status403Forbidden, ErrorCodes.AccountBanned, "this account is banned");
    }

    private async Task RefreshAsync(CancellationToken ct)
    {
        long changes;
        lock (_gate) changes = _changes;
        var now = await store.ListBannedAsync(ct);
        var fresh = new ConcurrentDictionary<string, bool>(now.Select(id => KeyValuePair.Create(id, true)), StringComparer.Ordinal);
        lock (_gate)
        {
            // A change made here meanwhile may be missing from what was read: the next reading has it.
            if (_changes == changes) _banned = fresh;
        }
    }

    private async Task RefreshLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(RefreshEvery, _stop.Token);
                await RefreshAsync(_stop.Token);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The store is away for a moment: the list known last stays in force.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        if (_refresh is not null) await _refresh;
        _stop.Dispose();
    }
}
