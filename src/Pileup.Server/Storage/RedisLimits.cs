using System.Diagnostics;
using System.Globalization;
using System.Threading.RateLimiting;
using Pileup.Server.Limits;
using StackExchange.Redis;

namespace Pileup.Server.Storage;

/// <summary>
/// Rate-limit token buckets in Redis, so that instances behind one load balancer share one count per address and
/// player instead of each allowing the full rate. A bucket is refilled by the time that passed on Redis's clock.
/// When Redis does not answer the request is let through: the limits guard the service, they must not stop it.
/// </summary>
public sealed class RedisRateLimitStore(IConnectionMultiplexer redis, string prefix) : IRateLimitStore
{
    /// <summary>Where the timings of the bucket calls go.</summary>
    public ServerMetrics Metrics { get; init; } = ServerMetrics.Detached;

    private const string TakeScript = """
        local burst = tonumber(ARGV[1])
        local perMs = tonumber(ARGV[2])
        local need = tonumber(ARGV[3])
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        local state = redis.call('HMGET', KEYS[1], 'tokens', 'at')
        local tokens = tonumber(state[1]) or burst
        local at = tonumber(state[2]) or now
        tokens = math.min(burst, tokens + math.max(0, now - at) * perMs)
        local wait = 0
        if need == 0 then
          -- Asked for no permits: whether one is left, taking nothing.
          if tokens < 1 then wait = math.ceil((1 - tokens) / perMs) end
        elseif tokens >= need then tokens = tokens - need else wait = math.ceil((need - tokens) / perMs) end
        redis.call('HSET', KEYS[1], 'tokens', tostring(tokens), 'at', now)
        redis.call('PEXPIRE', KEYS[1], math.ceil(burst / perMs) + 1000)
        return wait
        """;

    public RateLimiter CreateLimiter(string ruleName, RateRule rule, string key) =>
        new Bucket(redis, $"{prefix}:rate:{ruleName}:{key}", Math.Max(1, rule.Burst), Math.Max(rule.PerMinute, 1e-3) / 60_000.0, Metrics);

    private sealed class Bucket(IConnectionMultiplexer redis, string key, int burst, double perMs, ServerMetrics metrics) : RateLimiter
    {
        private long _lastUse = Environment.TickCount64;

        public override TimeSpan? IdleDuration => TimeSpan.FromMilliseconds(Environment.TickCount64 - Interlocked.Read(ref _lastUse));

        public override RateLimiterStatistics? GetStatistics() => null;

        private RedisValue[] Args(int permits) =>
            [burst, perMs.ToString("R", CultureInfo.InvariantCulture), permits];

        // The count is on another server, and a thread of the request pool must not wait for it: asked without
        // waiting, the bucket declines, and the caller asks again with AcquireAsync (the framework's rate-limiting
        // middleware does exactly that when the quick answer is no).
        protected override RateLimitLease AttemptAcquireCore(int permitCount) => Undecided.Instance;

        protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
        {
            Interlocked.Exchange(ref _lastUse, Environment.TickCount64);
            long started = Stopwatch.GetTimestamp();
            try
            {
                long wait = (long)await redis.GetDatabase().ScriptEvaluateAsync(TakeScript, [key], Args(permitCount));
                metrics.Redis("rate_take", true, started);
                return Lease(wait);
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                metrics.Redis("rate_take", false, started);
                return Lease(0);
            }
        }

        private static RateLimitLease Lease(long waitMs) => waitMs <= 0 ? Granted.Instance : new Refused(TimeSpan.FromMilliseconds(waitMs));
    }

    private sealed class Granted : RateLimitLease
    {
        public static readonly Granted Instance = new();
        public override bool IsAcquired => true;
        public override IEnumerable<string> MetadataNames => [];
        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }

    /// <summary>The quick answer of a bucket that cannot tell without asking Redis.</summary>
    private sealed class Undecided : RateLimitLease
    {
        public static readonly Undecided Instance = new();
        public override bool IsAcquired => false;
        public override IEnumerable<string> MetadataNames => [];
        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }

    private sealed class Refused(TimeSpan retryAfter) : RateLimitLease
    {
        public override bool IsAcquired => false;
        public override IEnumerable<string> MetadataNames => [MetadataName.RetryAfter.Name];
        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = metadataName == MetadataName.RetryAfter.Name ? retryAfter : null;
            return metadata is not null;
        }
    }
}

/// <summary>
/// The hour-long money sums of the plausibility limits in Redis (sixty one-minute fields per key), shared by every
/// instance. When Redis does not answer the amount is let through, as with the rate limits.
/// </summary>
public sealed class RedisUsageMeter(IConnectionMultiplexer redis, string prefix) : IUsageMeter
{
    /// <summary>Where the timings of the calls go.</summary>
    public ServerMetrics Metrics { get; init; } = ServerMetrics.Detached;

    private const string AddScript = """
        local minute = tonumber(ARGV[1])
        local amount = tonumber(ARGV[2])
        local limit = tonumber(ARGV[3])
        local fields = redis.call('HGETALL', KEYS[1])
        local total = 0
        for i = 1, #fields, 2 do
          local m = tonumber(fields[i])
          if m <= minute - 60 then redis.call('HDEL', KEYS[1], fields[i]) else total = total + tonumber(fields[i + 1]) end
        end
        if total + amount > limit then return 0 end
        redis.call('HINCRBY', KEYS[1], ARGV[1], amount)
        redis.call('EXPIRE', KEYS[1], 3700)
        return 1
        """;

    public async ValueTask<bool> TryAddAsync(string key, long amount, long limit, DateTimeOffset now)
    {
        long started = Stopwatch.GetTimestamp();
        try
        {
            bool added = (long)await redis.GetDatabase().ScriptEvaluateAsync(AddScript, [Key(key)], [Minute(now), amount, limit]) == 1;
            Metrics.Redis("usage_add", true, started);
            return added;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Metrics.Redis("usage_add", false, started);
            return true;
        }
    }

    public async ValueTask RemoveAsync(string key, long amount, DateTimeOffset now)
    {
        long started = Stopwatch.GetTimestamp();
        try
        {
            await redis.GetDatabase().HashIncrementAsync(Key(key), Minute(now), -amount);
            Metrics.Redis("usage_remove", true, started);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // The amount stays counted until its minute leaves the hour.
            Metrics.Redis("usage_remove", false, started);
        }
    }

    private string Key(string key) => prefix + ":usage:" + key;

    private static long Minute(DateTimeOffset now) => now.ToUnixTimeSeconds() / 60;
}
