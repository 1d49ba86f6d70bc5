/*
 * Drives the sign-in throttle on a hand-advanced clock, so that the start of a lock, its end and
 * the forgetting of failures are checked without real waiting.
 */
using Pileup.Server.OperatorConsole;

namespace Pileup.Server.Tests;

public sealed class ConsoleSignInThrottleTests
{
    [Fact]
    public void Locks_a_user_after_repeated_wrong_passwords_until_the_window_passes()
    {
        var clock = new ManualClock();
        var throttle = new SignInThrottle(clock);
        for (int i = 0; i < SignInThrottle.MaxFailures - 1; i++) throttle.Failed("admin");
        Assert.False(throttle.IsLocked("admin"));
        throttle.Failed("ADMIN"); // case is ignored, so changing it buys a guesser no more tries
        Assert.True(throttle.IsLocked("admin"));
        Assert.False(throttle.IsLocked("other"));

        // The lock still holds one second before the window ends and is gone exactly at its end.
        clock.Advance(SignInThrottle.Window - TimeSpan.FromSeconds(1));
        Assert.True(throttle.IsLocked("admin"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(throttle.IsLocked("admin"));
        // Failures long apart start counting again; a success forgets them.
        throttle.Failed("admin");
        Assert.False(throttle.IsLocked("admin"));
        // With the failure above these reach the limit, so the last assertion holds only if the
        // success cleared the count.
        for (int i = 0; i < SignInThrottle.MaxFailures - 1; i++) throttle.Failed("admin");
        throttle.Succeeded("admin");
        throttle.Failed("admin");
        Assert.False(throttle.IsLocked("admin"));
    }
}
