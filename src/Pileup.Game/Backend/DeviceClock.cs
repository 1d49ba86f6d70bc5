using System.Globalization;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Backend;

/// <summary>
/// The device's local wall-clock time, used by the check-in and the pause time. The source can be replaced
/// (tests move the clock forward and back); game time is a different clock and does not affect it.
/// Each host has its own (<see cref="Of"/>).
/// </summary>
public sealed class DeviceClock : IHostService<DeviceClock>
{
    public static DeviceClock Of(GameHost host) => host.Service<DeviceClock>();

    static DeviceClock IHostService<DeviceClock>.Create(GameHost host) => new DeviceClock();

    /// <summary>The text form of stored dates: local time to the minute.</summary>
    public const string DateFormat = "MM/dd/yyyy HH:mm";

    /// <summary>Replaces the system clock when set.</summary>
    public Func<DateTime>? Source { get; set; }

#pragma warning disable RS0030 // the device clock is the one reader of the local wall-clock time
    public DateTime Now => Source?.Invoke() ?? DateTime.Now;
#pragma warning restore RS0030

    /// <summary>The current local time with seconds and below dropped.</summary>
    public DateTime NowToMinute => ToMinute(Now);

    public static DateTime ToMinute(DateTime t) => new(t.Year, t.Month, t.Day, t.Hour, t.Minute, 0, t.Kind);

    public static string Format(DateTime t) => ToMinute(t).ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads back a stored date; empty or unreadable text gives null (counts as absent).</summary>
    public static DateTime? Parse(string? text) =>
        !string.IsNullOrEmpty(text) && DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? t
            : null;
}
