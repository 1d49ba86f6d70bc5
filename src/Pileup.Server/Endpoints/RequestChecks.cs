using System.Globalization;
using System.Security.Cryptography;
using Pileup.Protocol;
using Pileup.Server.Storage;

namespace Pileup.Server.Endpoints;

/// <summary>The checks several operations share. Each answers null when the request passes and its refusal otherwise.</summary>
internal static class RequestChecks
{
    public const int MaxIdentityLength = 128;
    public const int MaxIdempotencyKeyLength = 100;

    /// <summary>The most pending keys one request may ask about.</summary>
    public const int MaxPendingKeys = 256;

    /// <summary>The pending keys a request asks about, each checked as an idempotency key is.</summary>
    public static Refusal? PendingKeys(List<string>? keys)
    {
        if (keys is null) return null;
        if (keys.Count > MaxPendingKeys) return Invalid($"at most {MaxPendingKeys} PendingKeys per request");
        foreach (string? key in keys)
            if (key is null || key.Length is 0 or > MaxIdempotencyKeyLength || key.Any(char.IsControl))
                return Invalid($"every pending key must be 1 to {MaxIdempotencyKeyLength} printable characters");
        return null;
    }

    /// <summary>The idempotency of a request that carries <paramref name="key"/> (none without one): the key with a
    /// hash of the operation and the request parts, so that the key reused for another request is told apart.</summary>
    public static Refusal? Idem(string operation, string? key, IEnumerable<string> requestParts, out Idempotency? idempotency)
    {
        idempotency = null;
        if (key is null) return null;
        if (key.Length is 0 or > MaxIdempotencyKeyLength || key.Any(char.IsControl))
            return Invalid($"IdempotencyKey must be 1 to {MaxIdempotencyKeyLength} printable characters");
        string canonical = operation + "\n" + string.Join("\n", requestParts);
        idempotency = new Idempotency(key, SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(canonical)));
        return null;
    }

    /// <summary>The refusal for a player whose account is gone (deleted while the ticket still held).</summary>
    public static Refusal AccountGone() => Refusal.NotFound(ErrorCodes.AccountNotFound, "the account no longer exists");

    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public static Refusal Invalid(string message, string code = ErrorCodes.InvalidRequest) => Refusal.BadRequest(code, message);
}
