using Microsoft.AspNetCore.Http.HttpResults;
using Pileup.Protocol;
using Pileup.Server.Limits;
using Pileup.Server.Storage;
using static Pileup.Server.Endpoints.RequestChecks;

namespace Pileup.Server.Endpoints;

/// <summary>Analytics events, from before login on: stored up to a cap, past which the oldest are dropped.</summary>
internal static class AnalyticsEndpoints
{
    private const int MaxEventsPerBatch = 500;

    public static void Map(IEndpointRouteBuilder analytics, long maxBatchBytes) =>
        analytics.Post<WriteEventsRequest>(Routes.WriteEvents, WriteEvents)
            .WithMetadata(new BodyLimit(maxBatchBytes));

    private static async Task<Results<Ok<WriteEventsResult>, Refusal>> WriteEvents(WriteEventsRequest r, HttpContext http,
        IBackendStore store, TimeProvider time, EventCap cap)
    {
        if (r.Events is null || r.Events.Count == 0) return Invalid("Events is empty");
        if (r.Events.Count > MaxEventsPerBatch) return Invalid($"at most {MaxEventsPerBatch} events per batch");
        foreach (var e in r.Events)
        {
            if (e is null || string.IsNullOrEmpty(e.Name) || e.Name.Length > 100) return Invalid("every event needs a Name of 1 to 100 characters");
            if (e.Text is { Length: > 1000 } || e.AdPlacementType is { Length: > 100 } || e.AdLocation is { Length: > 100 })
                return Invalid("an event value is too long");
            if (e.Number is double n && !double.IsFinite(n)) return Invalid("an event number is not finite");
            if (e.EventId is not null && !IsEventId(e.EventId)) return Invalid("an EventId is 1 to 64 letters, digits, '-' or '_'");
        }
        // The player is known when the request came with a ticket (optional on this route).
        int stored = await store.StoreEventsAsync(SessionTicketFilter.PlayerOf(http), r.Events, time.GetUtcNow(), http.RequestAborted);
        await cap.KeepBoundedAsync(stored, http.RequestAborted);
        return TypedResults.Ok(new WriteEventsResult { Accepted = stored });
    }

    /// <summary>An analytics event identifier: 1 to 64 ASCII letters, digits, '-' or '_'.</summary>
    private static bool IsEventId(string id)
    {
        if (id.Length is 0 or > 64)
            return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                return false;
        return true;
    }

    /// <summary>
    /// Keeps the stored events within <see cref="AnalyticsLimits.MaxStoredEvents"/>: past the cap the oldest are
    /// dropped, checked every hundredth of the cap, so the table stays within 1% above it. One per server.
    /// </summary>
    internal sealed class EventCap(IBackendStore store, AnalyticsLimits limits, ILogger<EventCap> log)
    {
        private long _sinceTrim;

        public async Task KeepBoundedAsync(int stored, CancellationToken ct)
        {
            long every = Math.Max(1, limits.MaxStoredEvents / 100);
            if (Interlocked.Add(ref _sinceTrim, stored) < every) return;
            Interlocked.Exchange(ref _sinceTrim, 0);
            int dropped = await store.DropOldestEventsAsync(limits.MaxStoredEvents, ct);
            if (dropped > 0)
                log.LogWarning("analytics storage is at its cap of {Cap} events; dropped the {Dropped} oldest", limits.MaxStoredEvents, dropped);
        }
    }
}
