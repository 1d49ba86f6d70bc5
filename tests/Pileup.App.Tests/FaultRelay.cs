using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pileup.App.Tests;

/// <summary>
/// A TCP relay between the game and its backend that fails on purpose: it refuses connections (a backend
/// that is down), or lets one request of a chosen route reach the server and swallows its answer (the server
/// applied it, the game never hears so), signalling when that happened, or holds that answer back until the
/// test lets it through (a backend that answers late).
/// </summary>
public sealed class FaultRelay : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Uri _target;
    private readonly CancellationTokenSource _stop = new();
    private string? _armedRoute;
    private Armed? _armed;

    /// <summary>What happens to the answer of the armed request: swallowed, or held until <see cref="Release"/> is set.</summary>
    private sealed class Armed
    {
        public readonly TaskCompletionSource Answered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource? Release;
    }

    /// <summary>An answer the relay keeps from the game until <see cref="Let"/> is called.</summary>
    public sealed class HeldAnswer
    {
        private readonly TaskCompletionSource _release;

        internal HeldAnswer(Task answered, TaskCompletionSource release)
        {
            Answered = answered;
            _release = release;
        }

        /// <summary>Completes when the server has answered and the answer is held.</summary>
        public Task Answered { get; }

        /// <summary>Passes the held answer on to the game.</summary>
        public void Let() => _release.TrySetResult();
    }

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
    public Task Arm(string route) => ArmFor(route, release: null).Answered.Task;

    /// <summary>The next request to <paramref name="route"/> reaches the server; its answer waits in the relay until let through.</summary>
    public HeldAnswer Hold(string route)
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return new HeldAnswer(ArmFor(route, release).Answered.Task, release);
    }

    private Armed ArmFor(string route, TaskCompletionSource? release)
    {
        var armed = new Armed { Release = release };
        lock (this)
        {
            _armed = armed;
            _armedRoute = "POST " + route + " ";
        }
        return armed;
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
        public Armed? Reply;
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
                        state.Reply = _armed;
                        _armedRoute = null;
                        _armed = null;
                    }
                }
            }
            else if (state.Reply is { } armed)
            {
                // The server answered, so it applied the request.
                armed.Answered.TrySetResult();
                if (armed.Release is null)
                    return; // the game gets a cut connection instead
                await armed.Release.Task.WaitAsync(ct);
                state.Reply = null;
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
