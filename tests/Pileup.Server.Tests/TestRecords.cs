using Pileup.Game.Replay;
using Pileup.Game.Round;

namespace Pileup.Server.Tests;

/// <summary>Round records that read and claim what a test's request claims; they were never played, so a verifier
/// that drives one refuses it.</summary>
internal static class TestRecords
{
    public static RoundRecord Unplayed(string day, int payout) => new()
    {
        StreetSeed = DailyStreet.SeedOf(day),
        Car = "Car",
        FrameCount = 1,
        FrameTimes = [1f / 60f],
        Inputs = [default],
        Payout = payout,
    };

    /// <summary>The base64 record a daily submission of <paramref name="payout"/> on <paramref name="day"/> carries.</summary>
    public static string Daily(string day, int payout) => Convert.ToBase64String(Unplayed(day, payout).ToBytes());
}
