using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pileup.App.Tests;

/// <summary>
/// A TCP relay between the game and its backend that fails on purpose: it refuses connections (a backend
/// that is down), or lets one request of a chosen route reach the server and swallows its answer (the server
/// applied it, the game never hears so), signalling when that happened.
/// </summary>
public sealed class FaultRelay : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Uri _target;
    private readonly CancellationTokenSource _stop = new();
    private string? _armedRoute;
    private TaskCompletionSource? _swallowed;

    public FaultRelay(string targetUrl)
    {
        _target = new Uri(targetUrl);
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public string Url { get; }

    /// <summary>Cut every connection at once, as a backend that is not there.</summary>
    public volatile bool Refusing;

    private int _refuseLeft;

    /// <summary>Cut the next <paramref name="connections"/> connections, then relay again: a backend that is not
    /// there for the game's first tries, however fast the game runs.</summary>
    public void RefuseFirst(int connections) => Volatile.Write(ref _refuseLeft, connections);

    /// <summary>How many connections were cut so far.</summary>
    public int Refused => Volatile.Read(ref _refused);

    private int _refused;

    /// <summary>The next request to <paramref name="route"/> reaches the server; its answer is swallowed and the task completes.</summary>
    public Task Arm(string route)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (this)
        {
            _swallowed = done;
            _armedRoute = "POST " + route + " ";
        }
        return done.Task;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Handle(client);
        }
    }

    private sealed class Connection
    {
        public TaskCompletionSource? SwallowReply;
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            if (Refusing || Interlocked.Decrement(ref _refuseLeft) >= 0)
            {
                Interlocked.Increment(ref _refused);
                return;
            }
            using var upstream = new TcpClient();
            try
            {
                await upstream.ConnectAsync(_target.Host, _target.Port, _stop.Token);
                var state = new Connection();
                using var cut = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                var up = Pump(client.GetStream(), upstream.GetStream(), state, toServer: true, cut.Token);
                var down = Pump(upstream.GetStream(), client.GetStream(), state, toServer: false, cut.Token);
                await Task.WhenAny(up, down);
                cut.Cancel();
            }
            catch (Exception)
            {
                // A cut connection is the point of this relay.
            }
        }
    }

    private async Task Pump(NetworkStream from, NetworkStream to, Connection state, bool toServer, CancellationToken ct)
    {
        var buffer = new byte[16384];
        while (true)
        {
            int n = await from.ReadAsync(buffer, ct);
            if (n == 0 || Refusing)
                return;
            if (toServer)
            {
                lock (this)
                {
                    if (_armedRoute is not null && Encoding.ASCII.GetString(buffer, 0, n).Contains(_armedRoute, StringComparison.Ordinal))
                    {
                        state.SwallowReply = _swallowed;
                        _armedRoute = null;
                        _swallowed = null;
                    }
                }
            }
            else if (state.SwallowReply is { } swallowed)
            {
                // The server answered, so it applied the request; the game gets a cut connection instead.
                swallowed.TrySetResult();
                return;
            }
            await to.WriteAsync(buffer.AsMemory(0, n), ct);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
