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
internal sealed class ConnectionGate(int limit)
{
    private static readonly byte[] Busy = BusyAnswer();
    private int _open;
    private long _refused;

    public int Limit => limit;

    public ILogger? Log { get; set; }

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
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
    /// The limit to use: the setting, but within the descriptors the process has left under its open-file limit,
    /// less a reserve for the database, logs and the connections being refused at that moment. A process that runs
    /// out of descriptors is aborted by the runtime, so the limit must hold below that.
    /// </summary>
    public static int Effective(int configured)
    {
        if (OpenFileLimit() is not long soft) return configured;
        long open = OpenFiles() ?? 256;
        long room = soft - open - Math.Max(100, soft / 8);
        return (int)Math.Clamp(room, 1, configured);
    }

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
