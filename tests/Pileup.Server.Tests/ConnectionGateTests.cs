using System.Net;
using Microsoft.AspNetCore.Connections;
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
