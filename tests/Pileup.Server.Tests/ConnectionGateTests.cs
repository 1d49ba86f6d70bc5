using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Pileup.Protocol;
using Pileup.Server.Limits;

namespace Pileup.Server.Tests;

/// <summary>The connection budget and the bound on accepted sockets, without a network.</summary>
public sealed class ConnectionGateTests
{
    public static TheoryData<int, long?, long> Budgets => new()
    {
        // configured, open-file limit (null: unknown), descriptors open at start
        { 1000, 1024, 173 },
        { 1000, 1024, 600 },
        { 1000, 512, 173 },
        { 1000, 65536, 180 },
        { 50, 65536, 180 },
        { 1000, 256, 200 },
        { 1000, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void Every_held_socket_fits_under_the_open_file_limit_with_the_reserve_left_and_refusals_have_room(int configured, long? openFileLimit, long open)
    {
        var (limit, hold) = ConnectionGate.Budget(configured, openFileLimit, open);

        Assert.InRange(limit, 1, configured);
        Assert.True(hold > limit, $"limit {limit}, hold {hold}: no slot left to answer a refusal");
        if (openFileLimit is long soft && soft - open - Math.Max(ConnectionGate.MinReserve, soft / 8) >= 2)
            Assert.True(open + hold + Math.Max(ConnectionGate.MinReserve, soft / 8) <= soft, $"hold {hold} eats into the reserve");
        else if (openFileLimit is null)
            Assert.Equal(configured, limit);
        // A large server gets its setting, and a few refusals at once beside it.
        if (openFileLimit is null or > 10_000) Assert.InRange(hold - limit, 4, 64);
    }

    [Fact]
    public async Task Accepts_wait_for_a_slot_until_a_held_connection_is_disposed_and_stop_when_unbound()
    {
        var transport = new Transport();
        var slots = new SemaphoreSlim(2, 2);
        await using var listener = await new HeldConnections(transport, slots).BindAsync(new IPEndPoint(IPAddress.Loopback, 0));

        var first = await listener.AcceptAsync();
        var second = await listener.AcceptAsync();
        Assert.NotNull(first);
        Assert.NotNull(second);

        // No slot: the socket stays in the backlog, not accepted.
        var third = listener.AcceptAsync().AsTask();
        await Task.Delay(200);
        Assert.False(third.IsCompleted);
        Assert.Equal(2, transport.Accepted);

        // Disposing (twice) gives back one slot, taken by the waiting accept.
        await first!.DisposeAsync();
        await first.DisposeAsync();
        Assert.NotNull(await third.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(3, transport.Accepted);
        Assert.Equal(0, slots.CurrentCount);

        // Unbinding ends an accept that waits for a slot, as the transport's own accept ends.
        var fourth = listener.AcceptAsync().AsTask();
        await listener.UnbindAsync();
        Assert.Null(await fourth.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(3, transport.Accepted);
    }

    [Fact]
    public async Task An_address_past_its_share_is_refused_429_while_another_address_is_served()
    {
        await using var server = await LimitedBackend.StartAsync(connections: new ConnectionLimits
        {
            MaxConnections = 100, MaxPerAddress = 10, IdleWindow = TimeSpan.FromMinutes(10),
        });
        int port = new Uri(server.Backend.BaseUrl).Port;
        var idle = new List<Socket>();
        try
        {
            for (int i = 0; i < 10; i++) idle.Add(await Loopback.ConnectAsync("127.0.0.1", port));
            await Loopback.UntilAsync(() => server.Gate().Open == 10);

            var refused = await Loopback.GetAsync("127.0.0.1", port, Routes.Health);
            Assert.True(refused.Status == 429, refused.Text);
            Assert.Equal(ErrorCodes.TooManyRequests, System.Text.Json.JsonSerializer.Deserialize(refused.Body, ProtocolJson.Info<ErrorRecord>())!.Error);
            Assert.NotNull(refused.Header("Retry-After"));
            Assert.Equal(200, (await Loopback.GetAsync("127.0.0.2", port, Routes.Health)).Status);

            // One of the ten closed: the address has room again.
            idle[0].Dispose();
            var again = await Loopback.RetryAsync(() => Loopback.GetAsync("127.0.0.1", port, Routes.Health), r => r.Status == 200);
            Assert.Equal(200, again.Status);
        }
        finally
        {
            foreach (var socket in idle) socket.Dispose();
        }
    }

    [Fact]
    public async Task Near_the_limit_the_connections_quiet_past_the_window_are_closed_first_those_that_never_sent_a_request_oldest_first()
    {
        // Limit 20, near it from 19 on; each idle connection from an address of its own, so that no address's share is reached.
        await using var server = await LimitedBackend.StartAsync(connections: new ConnectionLimits
        {
            MaxConnections = 20, IdleWindow = TimeSpan.FromSeconds(1),
        });
        int port = new Uri(server.Backend.BaseUrl).Port;
        var gate = server.Gate();
        var sockets = new List<Socket>();
        try
        {
            // One kept-alive connection that has been answered, then 18 that never send anything: 19 open.
            var kept = await Loopback.ConnectAsync("127.0.0.3", port);
            sockets.Add(kept);
            await kept.SendAsync(Encoding.ASCII.GetBytes($"GET {Routes.Health} HTTP/1.1\r\nHost: x\r\n\r\n"));
            Assert.Equal(200, (await Loopback.ReadAsync(kept)).Status);
            var idle = new List<Socket>();
            // One at a time: the server admits connections in the order it accepts them, which for connections
            // made at once need not be the order they were made in, and "oldest" is the order admitted.
            for (int i = 0; i < 18; i++)
            {
                idle.Add(await Loopback.ConnectAsync($"127.0.1.{i + 1}", port));
                int open = i + 2;
                await Loopback.UntilAsync(() => gate.Open == open);
            }
            sockets.AddRange(idle);
            await Task.Delay(1200);

            // Each new client is served and closes the oldest connection that never sent a request; a newer idle
            // one brings the count back near the limit for the next.
            for (int i = 0; i < 5; i++)
            {
                Assert.Equal(200, (await Loopback.GetAsync("127.0.0.2", port, Routes.Health)).Status);
                Assert.True(await Loopback.ClosedAsync(idle[i]), $"idle connection {i} was not closed");
                Assert.False(Loopback.Closed(idle[i + 1]), $"idle connection {i + 1} was closed before its turn");
                Assert.False(Loopback.Closed(kept), $"the answered connection was closed before idle connection {i + 1}");
                await Loopback.UntilAsync(() => gate.Open == 18);
                var newer = await Loopback.ConnectAsync($"127.0.2.{i + 1}", port);
                sockets.Add(newer);
                await Loopback.UntilAsync(() => gate.Open == 19);
            }
            Assert.Equal(5, gate.ClosedForRoom);

            // Idle connections younger than the window are not closed for room: the answered one, quiet for
            // longer, is.
            foreach (var socket in sockets.Skip(1)) socket.Dispose();
            await Loopback.UntilAsync(() => gate.Open == 1);
            for (int i = 0; i < 18; i++) sockets.Add(await Loopback.ConnectAsync($"127.0.3.{i + 1}", port));
            await Loopback.UntilAsync(() => gate.Open == 19);
            Assert.Equal(200, (await Loopback.GetAsync("127.0.0.2", port, Routes.Health)).Status);
            Assert.True(await Loopback.ClosedAsync(kept), "the connection quiet past the window was not closed");
            Assert.All(sockets.Skip(sockets.Count - 18), s => Assert.False(Loopback.Closed(s)));
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }
    }

    [Fact]
    public async Task At_the_limit_with_no_connection_quiet_long_enough_a_new_one_is_refused_503()
    {
        await using var server = await LimitedBackend.StartAsync(connections: new ConnectionLimits
        {
            MaxConnections = 20, IdleWindow = TimeSpan.FromMinutes(10),
        });
        int port = new Uri(server.Backend.BaseUrl).Port;
        var idle = new List<Socket>();
        try
        {
            for (int i = 0; i < 20; i++) idle.Add(await Loopback.ConnectAsync($"127.0.1.{i + 1}", port));
            await Loopback.UntilAsync(() => server.Gate().Open == 20);
            var busy = await Loopback.GetAsync("127.0.0.2", port, Routes.Health);
            Assert.True(busy.Status == 503, busy.Text);
            Assert.All(idle, s => Assert.False(Loopback.Closed(s)));
        }
        finally
        {
            foreach (var socket in idle) socket.Dispose();
        }
    }

    private sealed class Transport : IConnectionListenerFactory, IConnectionListener
    {
        private int _accepted;

        public int Accepted => Volatile.Read(ref _accepted);

        public EndPoint EndPoint { get; private set; } = new IPEndPoint(IPAddress.Loopback, 0);

        public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
        {
            EndPoint = endpoint;
            return ValueTask.FromResult<IConnectionListener>(this);
        }

        public ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            Interlocked.Increment(ref _accepted);
            return ValueTask.FromResult<ConnectionContext?>(new DefaultConnectionContext());
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => ValueTask.CompletedTask;

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}

/// <summary>Raw connections to a loopback server from a chosen loopback source address (any of 127.0.0.0/8).</summary>
internal static class Loopback
{
    /// <summary>
    /// Binds a client socket to a source address only. A bind to port 0 would take a port of the machine's
    /// ephemeral range for the socket alone, and keep it through TIME_WAIT after the close: a test making a new
    /// connection per request (thousands of them) then leaves no port for any other process to bind or connect
    /// with. With IP_BIND_ADDRESS_NO_PORT the port is chosen at connect, shared by destination as usual.
    /// </summary>
    public static void BindSource(Socket socket, IPAddress source)
    {
        if (OperatingSystem.IsLinux())
            socket.SetRawSocketOption(0 /* SOL_IP */, 24 /* IP_BIND_ADDRESS_NO_PORT */, BitConverter.GetBytes(1));
        socket.Bind(new IPEndPoint(source, 0));
    }

    public static async Task<Socket> ConnectAsync(string source, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            BindSource(socket, IPAddress.Parse(source));
            using var connecting = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), connecting.Token);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>One GET on a connection of its own, closed after the answer, as the game makes every call.</summary>
    public static async Task<RawReply> GetAsync(string source, int port, string route)
    {
        using var socket = await ConnectAsync(source, port);
        await socket.SendAsync(Encoding.ASCII.GetBytes($"GET {route} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        return await ReadAsync(socket);
    }

    /// <summary>Reads one answer, until it is complete, the server closes, or 10 s pass.</summary>
    public static async Task<RawReply> ReadAsync(Socket socket)
    {
        var received = new MemoryStream();
        var buffer = new byte[4096];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            int n;
            while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token)) > 0)
            {
                received.Write(buffer, 0, n);
                if (RawReply.IsComplete(received.ToArray())) break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
        }
        return new RawReply(Encoding.UTF8.GetString(received.ToArray()));
    }

    /// <summary>Whether the server has closed the connection (it is readable with nothing to read, or reset).</summary>
    public static bool Closed(Socket socket)
    {
        try
        {
            return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    /// <summary>Whether the server closes the connection within ten seconds (a loaded machine's thread pool may take a few).</summary>
    public static async Task<bool> ClosedAsync(Socket socket)
    {
        for (int i = 0; i < 200; i++)
        {
            if (Closed(socket)) return true;
            await Task.Delay(50);
        }
        return false;
    }

    /// <summary>Waits up to fifteen seconds for the condition.</summary>
    public static async Task UntilAsync(Func<bool> condition)
    {
        for (int i = 0; i < 300 && !condition(); i++) await Task.Delay(50);
        Assert.True(condition(), "the server did not reach the expected state in 15 s");
    }

    public static ConnectionGate Gate(this TestBackend server) =>
        Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<ConnectionGate>(server.Backend.App.Services);

    public static async Task<RawReply> RetryAsync(Func<Task<RawReply>> send, Func<RawReply, bool> done)
    {
        RawReply reply = new("");
        for (int attempt = 0; attempt < 50; attempt++)
        {
            reply = await send();
            if (done(reply)) break;
            await Task.Delay(50);
        }
        return reply;
    }
}
