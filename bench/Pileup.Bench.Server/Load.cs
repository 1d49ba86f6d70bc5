/*
 * Puts load on servers or on a delegate from many clients at once and turns the timings into a
 * rate and percentiles. RunAsync works over HTTP and RunInProcessAsync without it; both discard a
 * first short pass and report the second. In a pass each client is a task with its own latency
 * list, merged under a lock when the client ends, while failures go into a shared counter and
 * leave no latency. The other methods serve the time around a run: building clients, logging in,
 * single posts, waiting for a server and removing Redis keys.
 */
using System.Diagnostics;
using System.Text.Json;
using Pileup.Protocol;
using StackExchange.Redis;

namespace Pileup.Bench.Server;

/// <summary>Closed-loop load: each client sends its next request when the last one is answered.</summary>
internal static class Load
{
    /// <summary>
    /// Sent by the load loop and read by the ceiling's endpoints, which take the player from it
    /// instead of from a ticket.
    /// </summary>
    public const string PlayerHeader = "X-Bench-Player";

    /// <summary>
    /// Holds both forms of identity, since each request carries the ticket and the player id; the
    /// same sessions can therefore drive the server and the ceiling.
    /// </summary>
    public sealed record Session(string PlayerId, string Ticket);

    /// <summary>
    /// The rate and the percentiles cover successful calls only. With none, the rate is 0 and the
    /// percentiles are NaN.
    /// </summary>
    public sealed record Result(double PerSecond, double P50, double P99, int Ok, int Errors)
    {
        public override string ToString() =>
            $"{PerSecond,8:N0} req/s  p50 {P50,6:0.00} ms  p99 {P99,6:0.00} ms  ({Ok:N0} ok, {Errors:N0} errors)";
    }

    /// <summary>
    /// Each load client has one request in flight, so up to 1024 of them per server needn't queue
    /// for a connection. Routes are resolved against the base address.
    /// </summary>
    public static HttpClient Client(string baseUrl) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = new Uri(baseUrl),
            Timeout = TimeSpan.FromSeconds(30),
        };

    public static byte[] Json<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, ProtocolJson.Options);

    /// <summary>A warm-up second, then <paramref name="seconds"/> measured; client <c>w</c> talks to server <c>w mod count</c>.</summary>
    public static async Task<Result> RunAsync(HttpClient[] servers, Session[] sessions, int seconds, string route, Func<int, long, byte[]> body)
    {
        // The result is dropped: this pass pays for first-use costs such as compiling code and
        // opening connections.
        await RunOnceAsync(servers, sessions, TimeSpan.FromSeconds(1), route, body);
        var (latencies, errors, elapsed) = await RunOnceAsync(servers, sessions, TimeSpan.FromSeconds(seconds), route, body);
        latencies.Sort();
        // Needs the sorted list. With 10 latencies, 0.50 gives index 5 and 0.99 gives index 9; the
        // Min keeps the index inside the list.
        double P(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
        // Divides by the time that really passed, because the last requests end after the planned
        // length.
        return new Result(latencies.Count / elapsed.TotalSeconds, P(0.50), P(0.99), latencies.Count, errors);
    }

    private static async Task<(List<double>, int, TimeSpan)> RunOnceAsync(HttpClient[] servers, Session[] sessions, TimeSpan length, string route, Func<int, long, byte[]> body)
    {
        var all = new List<double>();
        int errors = 0;
        var watch = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, sessions.Length).Select(w => Task.Run(async () =>
        {
            // With 2 servers, client 5 talks to server 1.
            var http = servers[w % servers.Length];
            // Room for 100,000 entries up front keeps the list from growing in the middle of most
            // measurements.
            var mine = new List<double>(100_000);
            long n = 0;
            // Checked only between requests, so one that is already under way is finished and
            // counted.
            while (watch.Elapsed < length)
            {
                // The counter starts at 0 in each pass, so client and counter together repeat
                // between warm-up and measurement. A body that must be unique needs something
                // more, such as a GUID.
                using var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = new ByteArrayContent(body(w, n++)) };
                message.Content.Headers.ContentType = new("application/json");
                message.Headers.Add(Routes.TicketHeader, sessions[w].Ticket);
                message.Headers.Add(PlayerHeader, sessions[w].PlayerId);
                // Starts after the message is built: the cost of the body lowers the rate but
                // isn't part of the latency.
                long start = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.SendAsync(message);
                    await response.Content.ReadAsByteArrayAsync();
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    if (response.IsSuccessStatusCode) mine.Add(ms);
                    else Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException)
                {
                    // A failed connection is counted and the client goes on. Other exceptions end
                    // that client and come out of Task.WhenAll.
                    Interlocked.Increment(ref errors);
                }
            }
            lock (all) all.AddRange(mine);
        })).ToArray();
        await Task.WhenAll(tasks);
        return (all, errors, watch.Elapsed);
    }

    /// <summary>Closed loop in this process, without HTTP: a warm-up second, then <paramref name="seconds"/> measured.</summary>
    public static async Task<Result> RunInProcessAsync(int clients, int seconds, Func<int, long, Task> call)
    {
        // One pass over all clients, called first for warm-up and then for the figures.
        async Task<(List<double>, int, TimeSpan)> Once(TimeSpan length)
        {
            var all = new List<double>();
            int errors = 0;
            var watch = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(w => Task.Run(async () =>
            {
                var mine = new List<double>(100_000);
                long n = 0;
                while (watch.Elapsed < length)
                {
                    long start = Stopwatch.GetTimestamp();
                    try
                    {
                        await call(w, n++);
                        mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        // Any exception from the call except running out of memory counts as an
                        // error, for example a reused key in AddAsync.
                        Interlocked.Increment(ref errors);
                    }
                }
                lock (all) all.AddRange(mine);
            })));
            return (all, errors, watch.Elapsed);
        }
        await Once(TimeSpan.FromSeconds(1));
        var (latencies, failed, elapsed) = await Once(TimeSpan.FromSeconds(seconds));
        latencies.Sort();
        double P(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
        return new Result(latencies.Count / elapsed.TotalSeconds, P(0.50), P(0.99), latencies.Count, failed);
    }

    /// <summary>
    /// Logs in without a ticket, as this call is what yields one. A refused login throws in
    /// PostAsync.
    /// </summary>
    public static async Task<Session> LoginAsync(HttpClient http, string device, bool create)
    {
        var login = await PostAsync<LoginResult>(http, Routes.LoginWithAndroidDeviceId,
            new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = device, CreateAccount = create }, null);
        return new Session(login.PlayerId!, login.SessionTicket!);
    }

    public static async Task<T> PostAsync<T>(HttpClient http, string route, object body, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), ProtocolJson.Options)) };
        message.Content.Headers.ContentType = new("application/json");
        if (ticket is not null) message.Headers.Add(Routes.TicketHeader, ticket);
        using var response = await http.SendAsync(message);
        // The text is read before the status is checked, so that the exception can carry the
        // server's answer.
        string text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{route}: {(int)response.StatusCode} {text}");
        return JsonSerializer.Deserialize<T>(text, ProtocolJson.Options)!;
    }

    public static async Task WaitHealthyAsync(HttpClient http, string route)
    {
        // Tries about every 100 ms for 60 seconds. Refused connections are swallowed until the
        // deadline; after it the exception itself gets through, while a server that answers
        // without success ends in the TimeoutException.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                if ((await http.GetAsync(route)).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline) { }
            if (DateTime.UtcNow >= deadline) throw new TimeoutException("server did not become healthy");
            await Task.Delay(100);
        }
    }

    /// <summary>Removes the bench's keys from Redis.</summary>
    public static async Task DeleteKeysAsync(string configuration, string prefix)
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(configuration);
        var server = redis.GetServers()[0];
        var db = redis.GetDatabase();
        // The colon keeps the match to this prefix: "bench:12" removes "bench:12:x" but not
        // "bench:123:x". The prefix is part of a pattern, so a * in it would match more.
        await foreach (var key in server.KeysAsync(pattern: prefix + ":*")) await db.KeyDeleteAsync(key);
    }
}
