using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Pileup.Protocol;

namespace Pileup.Server.Limits;

/// <summary>
/// Counts open connections; one past the limit is answered "503 Service Unavailable" with an error record and
/// Retry-After, and closed at once, so it holds its descriptor only for that moment and the connections already
/// open keep being served.
/// </summary>
/// <remarks>
/// The count runs when a connection's work starts, which can be well after its socket was accepted: on a busy
/// machine the thread pool falls behind while the accept loop keeps taking sockets out of the listen backlog, and
/// every one of them holds a descriptor. <see cref="Hold"/> bounds the accepted sockets themselves (see
/// <see cref="HeldConnections"/>): past it the accept waits and new clients stay in the kernel's backlog, where
/// they hold no descriptor of this process, until a refused or finished connection is closed. The slots between
/// <see cref="Limit"/> and <see cref="Hold"/> are the refusals in flight, so that clients past the limit still get
/// their 503.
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

    private static readonly byte[] Busy = BusyAnswer();
    private readonly int _limit;
    private int _open;
    private long _refused;

    public ConnectionGate(int limit, int hold)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(hold, limit);
        _limit = limit;
        Hold = hold;
        Slots = new SemaphoreSlim(hold, hold);
    }

    /// <summary>Connections served at once; past it they are answered 503.</summary>
    public int Limit => _limit;

    /// <summary>Accepted sockets held at once: the served ones and the refusals being answered.</summary>
    public int Hold { get; }

    /// <summary>One slot per accepted socket, taken before the accept and given back when its connection is disposed.</summary>
    internal SemaphoreSlim Slots { get; }

    public ILogger? Log { get; set; }

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        int limit = _limit;
        if (Interlocked.Increment(ref _open) > limit)
        {
            Interlocked.Decrement(ref _open);
            // Logged on the first refusal and then every thousandth, not per connection.
            if (Interlocked.Increment(ref _refused) % 1000 == 1)
                Log?.LogWarning("connection limit of {Limit} reached; new connections are answered 503 ({Refused} so far)", limit, Volatile.Read(ref _refused));
            try
            {
                await connection.Transport.Output.WriteAsync(Busy);
                await connection.Transport.Output.CompleteAsync();
            }
            catch (Exception e) when (e is IOException or ConnectionResetException or OperationCanceledException or InvalidOperationException)
            {
                // The client is gone already.
            }
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    };

    private static byte[] BusyAnswer()
    {
        string body = $"{{\"Error\":\"{ErrorCodes.ServerBusy}\",\"ErrorMessage\":\"the server is at its connection limit; try again shortly\",\"HttpStatus\":503}}";
        return Encoding.ASCII.GetBytes(
            "HTTP/1.1 503 Service Unavailable\r\n" +
            "Content-Type: application/json; charset=utf-8\r\n" +
            "Retry-After: 1\r\n" +
            "Connection: close\r\n" +
            "Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n\r\n" + body);
    }

    /// <summary>
    /// The gate for this process: the setting, within the descriptors its open-file limit leaves once
    /// <paramref name="storeDescriptors"/> more (a database pool that may still grow) are set aside.
    /// </summary>
    public static ConnectionGate ForThisProcess(int configured, int storeDescriptors = 0)
    {
        var (limit, hold) = Budget(configured, OpenFileLimit(), (OpenFiles() ?? 256) + storeDescriptors);
        return new ConnectionGate(limit, hold);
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

    private static long? OpenFileLimit()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/limits")) return null;
            foreach (string line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                string[] parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long soft) ? soft : null;
            }
        }
        catch (IOException)
        {
        }
        return null;
    }
}
