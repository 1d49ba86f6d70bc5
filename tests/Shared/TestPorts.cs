using System.Net;
using System.Net.Sockets;

namespace Pileup.Testing;

/// <summary>
/// Ports for servers a test starts on a port it names. They come from below the kernel's ephemeral range: a port
/// the kernel handed out for a probe is free only for a moment, and under load another process's outgoing
/// connection (the load tests open thousands) takes it as its source port before the server binds it, so the
/// server cannot start and the test talks to whatever holds the port. A port below the range is never given
/// out that way; only another test process choosing at random can meet it, and the bind check catches most of those.
/// </summary>
public static class TestPorts
{
    private static readonly HashSet<int> Given = new();
    private static readonly (int First, int Last) Range = OutsideEphemeral();

    // Linux gives out 32768-60999 by default; a machine may be set otherwise, so the range is read, and the
    // ports used are the ten thousand or so below it (or above it when it starts too low).
    private static (int First, int Last) OutsideEphemeral()
    {
        int low = 32_768, high = 60_999;
        try
        {
            string[] parts = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range")
                .Split((char[])['\t', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
            low = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            high = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
        }
        return low > 12_000 ? (Math.Max(10_000, low - 12_000), low - 1) : (high + 1, 65_535);
    }

    /// <summary>A loopback port nothing listens on now and this process has not handed out before.</summary>
    public static int Free()
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = Random.Shared.Next(Range.First, Range.Last + 1);
            lock (Given)
            {
                if (Given.Contains(port))
                    continue;
                if (!CanBind(port) && attempt < 1000)
                    continue;
                Given.Add(port);
                return port;
            }
        }
    }

    private static bool CanBind(int port)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
