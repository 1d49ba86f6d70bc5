using Pileup.Game.Replay;
using Pileup.Game.Round;
using Pileup.Protocol;
using Pileup.Server.Endpoints;
using Pileup.Server.Storage;

namespace Pileup.Server.Verification;

/// <summary>The checks a round record sent with a board entry passes before the entry is taken: its size, that it
/// reads as a record, that it claims what the request claims. Driving it is the verifier's, later.</summary>
internal static class RecordChecks
{
    /// <summary>The largest record taken, decoded (a round's record is well under a kilobyte; a ten-minute one with
    /// input every frame stays under this).</summary>
    public const int MaxRecordBytes = 32 * 1024;

    /// <summary>Reads a request's record; null with <paramref name="record"/> null when none was sent.</summary>
    public static Refusal? Read(string? base64, string? platform, out SubmittedRecord? record, out RoundRecord? parsed)
    {
        record = null;
        parsed = null;
        if (base64 is null) return null;
        if (base64.Length == 0 || base64.Length > (MaxRecordBytes + 2) / 3 * 4)
            return RequestChecks.Invalid($"Record must be 1 to {MaxRecordBytes} bytes in base64", ErrorCodes.InvalidRecord);
        var bytes = new byte[base64.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(base64, bytes, out int length))
            return RequestChecks.Invalid("Record is not base64", ErrorCodes.InvalidRecord);
        Array.Resize(ref bytes, length);
        if (platform is { } p && (p.Length > RecordPlatforms.MaxLength || p.Any(char.IsControl)))
            return RequestChecks.Invalid($"RecordPlatform must be at most {RecordPlatforms.MaxLength} printable characters", ErrorCodes.InvalidRecord);
        try
        {
            parsed = RoundRecord.FromBytes(bytes);
        }
        catch (RoundRecordFormatException e)
        {
            return RequestChecks.Invalid("Record does not read: " + e.Message, ErrorCodes.InvalidRecord);
        }
        record = new SubmittedRecord(bytes, platform ?? "");
        return null;
    }

    /// <summary>A daily round's record: of that day's street, paying the cash sent (or half of it, the payout
    /// doubled after the round).</summary>
    public static Refusal? Daily(RoundRecord record, string day, int cash)
    {
        if (record.StreetSeed != DailyStreet.SeedOf(day))
            return RequestChecks.Invalid($"Record is not of the street of {day}", ErrorCodes.InvalidRecord);
        if (cash != record.Payout && cash != Doubled(record.Payout))
            return RequestChecks.Invalid($"Cash {cash} is not what the record paid ({record.Payout})", ErrorCodes.InvalidRecord);
        return null;
    }

    private static long Doubled(int payout) => Math.Min(int.MaxValue, 2L * payout);
}
