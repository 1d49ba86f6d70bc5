using System.Runtime.InteropServices;

namespace Pileup.Server.Limits;

/// <summary>
/// The process's open-file limit (RLIMIT_NOFILE) through libc, on Linux only. Every socket the server holds is
/// one descriptor, so the connection cap is derived from this limit; the server raises its soft limit to the
/// hard one at start, which any process may do without privileges. Elsewhere, or when libc cannot be called,
/// the limit is unknown (null) and nothing is changed.
/// </summary>
internal static class OpenFileLimit
{
    private const int RlimitNofile = 7; // the same number on every Linux architecture .NET runs on

    [StructLayout(LayoutKind.Sequential)]
    private struct Rlimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRlimit(int resource, out Rlimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetRlimit(int resource, in Rlimit limit);

    /// <summary>The soft and hard limits now, or null where they cannot be read.</summary>
    public static (long Soft, long Hard)? Read()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return GetRlimit(RlimitNofile, out var limit) == 0 ? (Clamp(limit.Current), Clamp(limit.Maximum)) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Raises the soft limit to the hard one; returns the limits before and after, or null where they cannot be read.</summary>
    public static ((long Soft, long Hard) Before, (long Soft, long Hard) After)? RaiseToHard()
    {
        if (Read() is not { } before) return null;
        if (before.Soft < before.Hard) TrySet(before.Hard, before.Hard);
        return (before, Read() ?? before);
    }

    /// <summary>Sets both limits (raising the hard one needs privileges); false when refused.</summary>
    public static bool TrySet(long soft, long hard)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return SetRlimit(RlimitNofile, new Rlimit { Current = (ulong)soft, Maximum = (ulong)hard }) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // RLIM_INFINITY is all ones; no descriptor count comes near long's range.
    private static long Clamp(ulong value) => value > long.MaxValue ? long.MaxValue : (long)value;
}
