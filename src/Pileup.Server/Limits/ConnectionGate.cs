using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Pileup.Protocol;

namespace Pileup.Server.Limits;

/// <summary>
/// Counts open connections, in all and per client address. One past the limit, or past its address's share, is
/// answered with an error record and Retry-After ("503 Service Unavailable", "429 Too Many Requests") and closed at
/// once, so it holds its descriptor only for that moment and the connections already open keep being served. Near
/// the limit, and at an address's share, the connection that has waited longest without sending a request is closed
/// first to make room: one that never sent a complete request within <see cref="IdleWindow"/> of being accepted, and
/// only when there is none, one kept alive that has been quiet that long. A connection in the middle of a request
/// is never closed for room.
/// </summary>
/// <remarks>
/// The count runs when a connection's work starts, which can be well after its socket was accepted: on a busy
/// machine the thread pool falls behind while the accept loop keeps taking sockets out of the listen backlog, and
/// every one of them holds a descriptor. <see cref="Hold"/> bounds the accepted sockets themselves (see
/// <see cref="HeldConnections"/>): past it the accept waits and new clients stay in the kernel's backlog, where
/// they hold no descriptor of this process, until a refused or finished connection is closed. The slots between
/// <see cref="Limit"/> and <see cref="Hold"/> are the refusals in flight, so that clients past the limit still get
/// their answer. A connection closed for room leaves the count at once; its descriptor is its slot's until the
/// transport has closed it, so the bound on sockets holds throughout.
/// </remarks>
internal sealed class ConnectionGate
{
    /// <summary>
    /// Descriptors kept free for what the process needs beside its sockets after the limit is computed: the
    /// assemblies the runtime maps as routes are first used (two descriptors each, about 40 by the time every
    /// route has run), the short-lived pipe and files every new thread opens as it starts, the database's
    /// journal and temporary files, and the log. A thread that cannot start aborts the whole process ("Out of
    /// memory."), so this must hold under any number of connections.
    /// </summary>
    public const int MinReserve = 160;

    private static readonly byte[] Busy = Answer(503, "Service Unavailable", ErrorCodes.ServerBusy,
        "the server is at its connection limit; try again shortly");
    private static readonly byte[] AddressFull = Answer(429, "Too Many Requests", ErrorCodes.TooManyRequests,
        "too many open connections from this address; try again shortly");

    private readonly object _lock = new();
    private readonly Scope _all = new();
    private readonly Dictionary<IPAddress, Scope> _addresses = new();
    private readonly HashSet<IPAddress> _exempt;
    private readonly TimeProvider _time;
    private long _refused, _addressRefused, _closedForRoom;

    /// <param name="limit">Connections served at once.</param>
    /// <param name="hold">Accepted sockets held at once, the refusals being answered with them.</param>
    /// <param name="perAddress">Connections one address may hold (at most half the limit, so that one address never fills it).</param>
    /// <param name="idleWindow">How long a connection may stay without a request before it is the first closed for room.</param>
    /// <param name="exempt">Addresses the per-address share does not apply to: trusted proxies, whose connections carry many clients.</param>
    public ConnectionGate(int limit, int hold, int perAddress = int.MaxValue, TimeSpan? idleWindow = null,
        IEnumerable<IPAddress>? exempt = null, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(hold, limit);
        Limit = limit;
        Hold = hold;
        PerAddress = Math.Clamp(perAddress, 1, Math.Max(1, limit / 2));
        NearLimit = limit - Math.Max(1, limit / 16);
        IdleWindow = idleWindow ?? TimeSpan.FromSeconds(5);
        _exempt = (exempt ?? []).Select(KeyOf).ToHashSet();
        _time = time ?? TimeProvider.System;
        Slots = new SemaphoreSlim(hold, hold);
    }

    /// <summary>Connections served at once; past it they are answered 503.</summary>
    public int Limit { get; }

    /// <summary>Accepted sockets held at once: the served ones and the refusals being answered.</summary>
    public int Hold { get; }

    /// <summary>Connections one address may hold; past it they are answered 429.</summary>
    public int PerAddress { get; }

    /// <summary>From this many open connections on, each new one first closes a connection quiet for <see cref="IdleWindow"/>, if there is one.</summary>
    public int NearLimit { get; }

    public TimeSpan IdleWindow { get; }

    /// <summary>Connections open now.</summary>
    public int Open
    {
        get { lock (_lock) return _all.Count; }
    }

    /// <summary>Connections closed so far to make room for new ones.</summary>
    public long ClosedForRoom => Interlocked.Read(ref _closedForRoom);

    /// <summary>One slot per accepted socket, taken before the accept and given back when its connection is disposed.</summary>
    internal SemaphoreSlim Slots { get; }

    public ILogger? Log { get; set; }

    /// <summary>Where the refusals are counted (by rule, and as the error records they answer with).</summary>
    public ServerMetrics Metrics { get; set; } = ServerMetrics.Detached;

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var tracked = new Tracked(this, connection, Address(connection.RemoteEndPoint));
        var (refusal, closing) = Admit(tracked);
        closing?.Connection.Abort(new ConnectionAbortedException("closed to make room: no request within the idle window"));
        if (refusal is not null)
        {
            try
            {
                await connection.Transport.Output.WriteAsync(refusal);
                await connection.Transport.Output.CompleteAsync();
            }
            catch (Exception e) when (e is IOException or ConnectionResetException or OperationCanceledException or InvalidOperationException)
            {
                // The client is gone already.
            }
            return;
        }
        connection.Features.Set(tracked);
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(tracked);
        }
    };

    /// <summary>
    /// Marks the requests of each connection, so that the gate knows which ones have sent a complete request and
    /// which are in the middle of one. The first middleware of the application: a request reaches it once its
    /// headers are in.
    /// </summary>
    public static async Task TrackRequests(HttpContext http, RequestDelegate next)
    {
        if (http.Features.Get<Tracked>() is not { } tracked)
        {
            await next(http);
            return;
        }
        tracked.Gate.Started(tracked);
        try
        {
            await next(http);
        }
        finally
        {
            tracked.Gate.Ended(tracked);
        }
    }

    private (byte[]? Refusal, Tracked? Closing) Admit(Tracked tracked)
    {
        Tracked? closing = null;
        lock (_lock)
        {
            long now = _time.GetTimestamp();
            Scope? own = null;
            if (tracked.Address is { } address && !_exempt.Contains(address))
            {
                if (!_addresses.TryGetValue(address, out own)) _addresses[address] = own = new Scope();
                if (own.Count >= PerAddress && (closing = Quietest(own, now)) is null)
                {
                    if (own.Count == 0) _addresses.Remove(address);
                    Count(ServerMetrics.ConnectionsAddress, ErrorCodes.TooManyRequests);
                    LogRefusal(ref _addressRefused, "address {Address} holds its {PerAddress} connections; its new connections are answered 429 ({Refused} so far)", address, PerAddress);
                    return (AddressFull, null);
                }
            }
            if (closing is null && _all.Count >= NearLimit) closing = Quietest(_all, now);
            if (closing is not null) Remove(closing);
            if (_all.Count >= Limit)
            {
                if (own is { Count: 0 }) _addresses.Remove(tracked.Address!);
                Count(ServerMetrics.ConnectionsTotal, ErrorCodes.ServerBusy);
                LogRefusal(ref _refused, "connection limit of {Limit} reached; new connections are answered 503 ({Refused} so far)", Limit, null);
                return (Busy, closing);
            }
            tracked.Own = own;
            // Closing one of the address's own connections may have emptied its entry: it is this one's again.
            if (own is not null) _addresses[tracked.Address!] = own;
            tracked.QuietSince = now;
            _all.Add(tracked.AllNode);
            own?.Add(tracked.OwnNode);
        }
        if (closing is not null) Interlocked.Increment(ref _closedForRoom);
        return (null, closing);
    }

    // The connection quiet for longest, if it has been quiet for the idle window: one that never sent a request
    // before one that has.
    private Tracked? Quietest(Scope scope, long now)
    {
        foreach (var list in (ReadOnlySpan<LinkedList<Tracked>>)[scope.NeverRequested, scope.Quiet])
            if (list.First is { } first && _time.GetElapsedTime(first.Value.QuietSince, now) >= IdleWindow)
                return first.Value;
        return null;
    }

    private void Started(Tracked tracked)
    {
        lock (_lock)
        {
            if (tracked.Gone) return;
            if (tracked.InFlight++ == 0)
            {
                tracked.AllNode.List?.Remove(tracked.AllNode);
                tracked.OwnNode.List?.Remove(tracked.OwnNode);
            }
        }
    }

    private void Ended(Tracked tracked)
    {
        lock (_lock)
        {
            if (tracked.Gone || --tracked.InFlight > 0) return;
            tracked.QuietSince = _time.GetTimestamp();
            _all.Quiet.AddLast(tracked.AllNode);
            tracked.Own?.Quiet.AddLast(tracked.OwnNode);
        }
    }

    private void Leave(Tracked tracked)
    {
        lock (_lock)
        {
            if (!tracked.Gone) Remove(tracked);
        }
    }

    // Under the lock: out of every count and list, once.
    private void Remove(Tracked tracked)
    {
        tracked.Gone = true;
        tracked.AllNode.List?.Remove(tracked.AllNode);
        tracked.OwnNode.List?.Remove(tracked.OwnNode);
        _all.Count--;
        if (tracked.Own is { } own && --own.Count == 0) _addresses.Remove(tracked.Address!);
    }

    private void Count(string rule, string error)
    {
        Metrics.Refusal(rule);
        Metrics.Error(error);
    }

    // Logged on the first refusal of its kind and then every thousandth, not per connection.
    private void LogRefusal(ref long counter, string message, object first, object? second)
    {
        long refused = Interlocked.Increment(ref counter);
        if (refused % 1000 != 1 || Log is null) return;
        if (second is null) Log.LogWarning(message, first, refused);
        else Log.LogWarning(message, first, second, refused);
    }

    /// <summary>
    /// The address a connection counts under: IPv4 (also when mapped into IPv6) as it is, IPv6 by its /64 prefix,
    /// since one subscriber is given a whole /64 to pick addresses from. Null when the transport gives none.
    /// </summary>
    public static IPAddress? Address(EndPoint? endPoint) => endPoint is IPEndPoint ip ? KeyOf(ip.Address) : null;

    public static IPAddress KeyOf(IPAddress ip)
    {
        if (ip.IsIPv4MappedToIPv6) return ip.MapToIPv4();
        if (ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(ip)) return ip;
        Span<byte> bytes = stackalloc byte[16];
        ip.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }

    /// <summary>One connection as the gate sees it; also the connection's feature that the request middleware finds.</summary>
    internal sealed class Tracked
    {
        public Tracked(ConnectionGate gate, ConnectionContext connection, IPAddress? address)
        {
            Gate = gate;
            Connection = connection;
            Address = address;
            AllNode = new(this);
            OwnNode = new(this);
        }

        public ConnectionGate Gate { get; }
        public ConnectionContext Connection { get; }
        public IPAddress? Address { get; }
        public Scope? Own { get; set; }
        public LinkedListNode<Tracked> AllNode { get; }
        public LinkedListNode<Tracked> OwnNode { get; }
        // The rest is guarded by the gate's lock.
        public long QuietSince { get; set; }
        public int InFlight { get; set; }
        public bool Gone { get; set; }
    }

    /// <summary>The connections of the whole server or of one address, and those of them between requests, quietest first.</summary>
    internal sealed class Scope
    {
        public int Count { get; set; }
        public LinkedList<Tracked> NeverRequested { get; } = new();
        public LinkedList<Tracked> Quiet { get; } = new();

        /// <summary>Counts a new connection, which has sent no request yet.</summary>
        public void Add(LinkedListNode<Tracked> node)
        {
            Count++;
            NeverRequested.AddLast(node);
        }
    }

    private static byte[] Answer(int status, string reason, string code, string message)
    {
        string body = $"{{\"Error\":\"{code}\",\"ErrorMessage\":\"{message}\",\"HttpStatus\":{status}}}";
        return Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {reason}\r\n" +
            "Content-Type: application/json; charset=utf-8\r\n" +
            "Retry-After: 1\r\n" +
            "Connection: close\r\n" +
            "Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n\r\n" + body);
    }

    /// <summary>
    /// The gate for this process: the settings, within the descriptors its open-file limit leaves once
    /// <paramref name="storeDescriptors"/> more (a database pool that may still grow) are set aside. Without a
    /// configured maximum the limit is all the open-file limit leaves.
    /// </summary>
    public static ConnectionGate ForThisProcess(ConnectionLimits settings, int storeDescriptors = 0, IEnumerable<IPAddress>? exempt = null)
    {
        long? soft = OpenFileLimit.Read()?.Soft;
        int configured = settings.MaxConnections ?? (soft is null ? ConnectionLimits.WithoutFileLimit : int.MaxValue / 2);
        var (limit, hold) = Budget(configured, soft, (OpenFiles() ?? 256) + storeDescriptors);
        return new ConnectionGate(limit, hold, settings.MaxPerAddress, settings.IdleWindow, exempt);
    }

    /// <summary>
    /// The served limit and the accepted sockets to hold: all sockets held stay within the descriptors the
    /// process has left under its open-file limit (<paramref name="openNow"/> of them already open), less a
    /// reserve of max(<see cref="MinReserve"/>, limit/8) for everything else. A process that runs out of
    /// descriptors is aborted by the runtime at its next thread start, so the bound must hold below that.
    /// </summary>
    public static (int Limit, int Hold) Budget(int configured, long? openFileLimit, long openNow)
    {
        configured = Math.Max(1, configured);
        if (openFileLimit is not long soft) return (configured, configured + Refusing(configured));
        long room = soft - openNow - Math.Max(MinReserve, soft / 8);
        int hold = (int)Math.Clamp(room, 2, (long)configured + Refusing(configured));
        int limit = Math.Clamp(Math.Min(configured, hold - Refusing(hold)), 1, hold - 1);
        return (limit, hold);
    }

    // Refusals answered at once: a few for a small server, a sixteenth of the sockets for a larger one.
    private static int Refusing(long sockets) => (int)Math.Clamp(sockets / 16, 4, 64);

    private static long? OpenFiles()
    {
        try
        {
            return Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
