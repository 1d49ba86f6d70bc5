using System.Collections.Concurrent;

namespace Pileup.Server.OperatorConsole;

/// <summary>
/// Slows password guessing: after <see cref="MaxFailures"/> wrong passwords for one user name within
/// <see cref="Window"/>, sign-ins as that user are refused until the window has passed since the last failure.
/// In process, so per console instance.
/// </summary>
public sealed class SignInThrottle(TimeProvider time)
{
    public const int MaxFailures = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(5);
    private const int MaxTracked = 10_000;
    private readonly ConcurrentDictionary<string, (int Failures, DateTimeOffset Last)> _failures = new(StringComparer.OrdinalIgnoreCase);

    public bool IsLocked(string user) =>
        _failures.TryGetValue(user, out var f) && f.Failures >= MaxFailures && time.GetUtcNow() - f.Last < Window;

    public void Failed(string user)
    {
        var now = time.GetUtcNow();
        if (_failures.Count >= MaxTracked)
            foreach (var (key, f) in _failures)
                if (now - f.Last >= Window) _failures.TryRemove(key, out _);
        _failures.AddOrUpdate(user, (1, now), (_, f) => (now - f.Last >= Window ? 1 : f.Failures + 1, now));
    }

    public void Succeeded(string user) => _failures.TryRemove(user, out _);
}
