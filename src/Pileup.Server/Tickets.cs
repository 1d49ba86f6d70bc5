using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Pileup.Server.Storage;

namespace Pileup.Server;

/// <summary>
/// Session tickets: 256 random bits given to the client once; only their SHA-256 hash is stored.
/// Checked tickets are cached in memory by hash so that a call does not cost a database read.
/// </summary>
public sealed class TicketService
{
    private const int MaxCached = 200_000;
    private readonly IBackendStore _store;
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;
    private readonly ConcurrentDictionary<string, TicketRecord> _cache = new(StringComparer.Ordinal);

    private readonly OperatorConsole.BanList? _bans;

    public TicketService(IBackendStore store, TimeProvider time, TimeSpan lifetime, OperatorConsole.BanList? bans = null)
    {
        _bans = bans;
        _store = store;
        _time = time;
        _lifetime = lifetime;
    }

    public async Task<(string Ticket, DateTimeOffset Expires)> IssueAsync(string playerId, CancellationToken ct)
    {
        // A banned account logs in no more.
        _bans?.Check(playerId);
        string ticket = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var expires = _time.GetUtcNow() + _lifetime;
        byte[] hash = Hash(ticket);
        await _store.SaveTicketAsync(hash, playerId, expires, ct);
        // Known from the start: the player's first call is theirs, not their address's (see RateLimits).
        Remember(Convert.ToHexString(hash), new TicketRecord(playerId, expires));
        return (ticket, expires);
    }

    /// <summary>The player the ticket belongs to; refuses a missing, unknown or expired ticket.</summary>
    public async Task<string> AuthenticateAsync(string? ticket, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(ticket))
            throw BackendException.Unauthorized($"this call needs the session ticket from login in the {Protocol.Routes.TicketHeader} header");
        if (ticket.Length > 128)
            throw BackendException.Unauthorized("the session ticket is not valid");

        byte[] hash = Hash(ticket);
        string key = Convert.ToHexString(hash);
        if (!_cache.TryGetValue(key, out var record))
        {
            record = await _store.FindTicketAsync(hash, ct) ?? throw BackendException.Unauthorized("the session ticket is not valid");
            Remember(key, record);
        }
        if (record.ExpiresUtc <= _time.GetUtcNow())
        {
            _cache.TryRemove(key, out _);
            throw BackendException.Unauthorized("the session ticket has expired; log in again");
        }
        _bans?.Check(record.PlayerId);
        return record.PlayerId;
    }

    /// <summary>
    /// Whether this process already knows the ticket as a live one, without asking the store: the rate rules
    /// count a request with such a ticket as its player's, and any other as its address's.
    /// </summary>
    public bool IsKnown(string? ticket) =>
        !string.IsNullOrEmpty(ticket) && ticket.Length <= 128
        && _cache.TryGetValue(Convert.ToHexString(Hash(ticket)), out var record) && record.ExpiresUtc > _time.GetUtcNow();

    private void Remember(string key, TicketRecord record)
    {
        if (_cache.Count >= MaxCached) _cache.Clear();
        _cache[key] = record;
    }

    private static byte[] Hash(string ticket) => SHA256.HashData(Encoding.UTF8.GetBytes(ticket));
}
