using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Pileup.Protocol;

namespace Pileup.Server;

/// <summary>
/// The server's own instruments, on the meter <see cref="MeterName"/>: errors answered by their code, refusals by
/// the rule that refused, store and Redis calls timed per operation, the group commit's group sizes, and the cash
/// created and spent. Nothing is recorded unless a listener (the standalone server's Prometheus exporter) is on;
/// every call passes its tags in a <see cref="TagList"/>, so a measurement allocates nothing of its own.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Pileup.Server";

    /// <summary>Instruments on a meter nobody listens to: what a store made outside a server (the bench's seeding) reports to.</summary>
    internal static readonly ServerMetrics Detached = new(MeterName + ".Detached");

    // The rules a refusal is counted under, as its label reads.
    public const string RateAddress = "rate.address";
    public const string RateLogin = "rate.login";
    public const string RateAnalytics = "rate.analytics";
    public const string RatePlayer = "rate.player";
    public const string RateNewAccount = "rate.new_account";
    public const string ConnectionsTotal = "connections.total";
    public const string ConnectionsAddress = "connections.address";
    public const string MoneyPerRequest = "money.per_request";
    public const string MoneyCreditsPerHour = "money.credits_per_hour";
    public const string MoneyTotalCashPerHour = "money.total_cash_per_hour";
    public const string MoneyAdsPerHour = "money.ads_per_hour";

    // Outcomes of a store or Redis call.
    public const string Ok = "ok";
    public const string Refused = "refused";
    public const string Failed = "failed";

    private static readonly ConcurrentDictionary<string, string> OperationNames = new(StringComparer.Ordinal);

    private readonly Meter _meter;
    private readonly Counter<long> _errors;
    private readonly Counter<long> _refusals;
    private readonly Counter<long> _cashCreated;
    private readonly Counter<long> _cashSpent;
    private readonly Histogram<double> _store;
    private readonly Histogram<double> _redis;
    private readonly Histogram<int> _groupSize;
    private readonly Histogram<double> _groupCommit;

    public ServerMetrics() : this(MeterName) { }

    private ServerMetrics(string meterName)
    {
        _meter = new Meter(meterName);
        _errors = _meter.CreateCounter<long>("pileup.errors", "{error}", "Error records answered, by their error code.");
        _refusals = _meter.CreateCounter<long>("pileup.refusals", "{refusal}",
            "Requests and connections refused by a limit, by the rule that refused them.");
        _cashCreated = _meter.CreateCounter<long>("pileup.cash.created", "{CA}", "Cash credited to balances, in CA, once durable.");
        _cashSpent = _meter.CreateCounter<long>("pileup.cash.spent", "{CA}", "Cash debited from balances (spends and purchases), in CA, once durable.");
        double[] seconds = [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];
        _store = _meter.CreateHistogram("pileup.store.duration", "s",
            "Store operations from call to answer (for a write on SQLite, the wait for its group and the group's commit), by store, operation and outcome.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = seconds });
        _redis = _meter.CreateHistogram("pileup.redis.duration", "s", "Redis calls, by operation and outcome.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = seconds });
        _groupSize = _meter.CreateHistogram("pileup.store.group_commit.size", "{request}",
            "Requests committed together in one transaction by the SQLite writer.",
            advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512] });
        _groupCommit = _meter.CreateHistogram("pileup.store.group_commit.duration", "s",
            "One group of the SQLite writer from its first statement to its durable commit.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = seconds });
    }

    /// <summary>Reports the open connections the gate counts, at each collection.</summary>
    internal void ObserveConnections(Func<int> open) =>
        _meter.CreateObservableGauge("pileup.connections.open", open, "{connection}", "Connections open now, as the connection cap counts them.");

    public void Error(string code) => _errors.Add(1, new TagList { { "error", code } });

    public void Refusal(string rule) => _refusals.Add(1, new TagList { { "rule", rule } });

    /// <summary>Cash that a committed change moved (only the CA currency is counted).</summary>
    internal void Cash(long created, long spent)
    {
        if (created > 0) _cashCreated.Add(created);
        if (spent > 0) _cashSpent.Add(spent);
    }

    /// <param name="operation">The store's method, as its caller's name came (a trailing "Async" is dropped).</param>
    internal void Store(string store, string operation, string outcome, long startTimestamp)
    {
        if (!_store.Enabled) return;
        _store.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds,
            new TagList { { "store", store }, { "operation", OperationName(operation) }, { "outcome", outcome } });
    }

    internal void Redis(string operation, bool ok, long startTimestamp)
    {
        if (!_redis.Enabled) return;
        _redis.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds,
            new TagList { { "operation", operation }, { "outcome", ok ? Ok : Failed } });
    }

    internal void Group(int size, long startTimestamp)
    {
        _groupSize.Record(size);
        if (_groupCommit.Enabled) _groupCommit.Record(Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds);
    }

    /// <summary>The outcome label of an exception that ended a store or Redis call.</summary>
    internal static string OutcomeOf(Exception e) => e is BackendException ? Refused : Failed;

    // Method names come from the caller's name; the label drops the suffix, once per name.
    private static string OperationName(string method) =>
        OperationNames.TryGetValue(method, out var name) ? name
            : OperationNames.GetOrAdd(method, m => m.EndsWith("Async", StringComparison.Ordinal) ? m[..^5] : m);

    /// <summary>Whether a currency is the one the cash counters count.</summary>
    internal static bool IsCash(string currency) => currency == BackendNames.Cash;

    public void Dispose() => _meter.Dispose();
}
