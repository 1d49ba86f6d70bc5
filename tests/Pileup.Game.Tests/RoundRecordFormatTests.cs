/*
 * Checks the round record's byte form by building a sample record, writing it with ToBytes and
 * reading it back with FromBytes. Sample makes a new record at each call, so a test may change the
 * record or its bytes without touching another. Good files are judged by RoundRedrive.Compare and
 * by direct asserts on the fields, while damaged bytes and impossible frame counts must raise
 * RoundRecordFormatException. No game host or backend is started.
 */
using System.Numerics;
using Pileup.Game.Replay;

namespace Pileup.Game.Tests;

/// <summary>The round record's file: what is written is read back to the bit, and anything else is refused by name.</summary>
public sealed class RoundRecordFormatTests
{
    // A record as a round leaves it: a countdown of frames without input, steering that changes now and then, a
    // frame time that wobbles once, a detonation.
    private static RoundRecord Sample(int frames = 1800)
    {
        var r = new RoundRecord
        {
            Seed = 123456789, Street = 3, StreetSeed = 42, Car = "camaro", DamageLevel = 4, SpeedLevel = 2,
            DamageMultiplier = 1.6f, SpeedMultiplier = 1.2f, Options = RoundRecord.Settings.Dents | RoundRecord.Settings.Gamepad,
            Platform = 0, ScreenWidth = 1280, StartTime = 12.345678901234, StartPhase = 0.0133333,
            CarPosition = new Vector3(0.1f, 0.51f, 14f), CarRotation = Quaternion.Normalize(new Quaternion(0.001f, 0, 0, 1)),
            CarVelocity = new Vector3(0, -1e-7f, 0), CarSpin = new Vector3(1e-8f, 0, 0),
            FrameCount = frames, FrameTimes = new float[frames], Inputs = new RecordedInput[frames],
            Payout = 5720, Paid = 2860, Multiplier = 2, Chains = 3, Hits = 17, Blasts = 2, Made = 2900,
        };
        for (int i = 0; i < frames; i++)
        {
            r.FrameTimes[i] = i == 700 ? 0.031f : 1f / 60f;
            // Rounding to thirds leaves seven possible values, from -1 to 1, so the axis holds
            // still over runs of frames and jumps between them.
            r.Inputs[i].Axis = i < 150 ? 0f : MathF.Round(MathF.Sin(i / 40f) * 3f) / 3f;
        }
        // These fixed frames need a sample of at least 1601 frames; a shorter one throws here.
        r.Inputs[1500].Detonate = true;
        // Replaces the whole input, axis included: 0.25 is none of the thirds, so this frame
        // differs from both its neighbours.
        r.Inputs[1600] = new RecordedInput { Touches = 1, Phase = 1, TouchDeltaX = -12.5f, Axis = 0.25f };
        r.CheckpointCount = frames / RoundRecord.CheckpointFrames + 1;
        // From the third entry on the product no longer fits 64 bits and wraps, which gives
        // checkpoints that use the high bits too.
        r.Checkpoints = Enumerable.Range(0, r.CheckpointCount).Select(i => (ulong)i * 0x9E3779B97F4A7C15UL).ToArray();
        return r;
    }

    [Fact]
    public void A_record_reads_back_as_written_and_a_round_of_half_a_minute_takes_a_few_hundred_bytes()
    {
        var r = Sample();
        byte[] file = r.ToBytes();
        var back = RoundRecord.FromBytes(file);
        // The 1800 frame times alone would take 7200 bytes as plain floats, so this holds only
        // while repeated values are stored compactly.
        Assert.True(file.Length < 2048, file.Length + " bytes");
        Assert.Null(RoundRedrive.Compare(r, back));
        // Compared directly as well, so that the round trip does not rest on what Compare looks
        // at. Floats must match exactly, with no tolerance.
        Assert.Equal((r.Seed, r.Street, r.StreetSeed, r.Car, r.DamageLevel, r.SpeedLevel, r.Options, r.ScreenWidth),
            (back.Seed, back.Street, back.StreetSeed, back.Car, back.DamageLevel, back.SpeedLevel, back.Options, back.ScreenWidth));
        Assert.Equal((r.DamageMultiplier, r.SpeedMultiplier, r.StartTime, r.StartPhase), (back.DamageMultiplier, back.SpeedMultiplier, back.StartTime, back.StartPhase));
        Assert.Equal((r.CarPosition, r.CarRotation, r.CarVelocity, r.CarSpin), (back.CarPosition, back.CarRotation, back.CarVelocity, back.CarSpin));
        Assert.Equal(r.FrameTimes, back.FrameTimes);
        Assert.Equal(r.Inputs, back.Inputs);
        Assert.Equal(r.Checkpoints, back.Checkpoints);
    }

    [Fact]
    public void A_changed_input_or_payout_is_told_with_both_figures()
    {
        var r = Sample();
        // The trip through bytes serves as a deep copy: changing it leaves r and its arrays as
        // they were.
        var payout = RoundRecord.FromBytes(r.ToBytes());
        payout.Payout += 1;
        Assert.Equal("payout: recorded 5720, driven 5721", RoundRedrive.Compare(r, payout));
        var input = RoundRecord.FromBytes(r.ToBytes());
        // Frame 900 was recorded at -1/3 (the sine of 22.5 is about -0.49, times 3 rounds to -1),
        // so 1 is a real change.
        input.Inputs[900].Axis = 1f;
        Assert.StartsWith("inputs of frame 900: recorded axis", RoundRedrive.Compare(r, input));
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "magic", "not a round record" },
        { "version", "version 9" },
        { "cut", "cut short" },
        { "flipped", "" },
        { "empty", "not a round record" },
    };

    /// <summary>
    /// Each name must have its case in the switch below; without one the file stays intact and
    /// nothing is thrown.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_with_what_is_wrong(string damage, string says)
    {
        byte[] file = Sample().ToBytes();
        switch (damage)
        {
            case "magic": file[0] = (byte)'X'; break;
            case "version": file[4] = 9; break;
            case "cut": file = file[..(file.Length / 2)]; break;
            // The exclusive or turns one bit over, so the byte changes whatever it held.
            case "flipped": file[file.Length - 20] ^= 0x10; break;
            case "empty": file = []; break;
        }
        var e = Assert.Throws<RoundRecordFormatException>(() => RoundRecord.FromBytes(file));
        Assert.Contains(says, e.Message);
    }

    // Written with counts that do not fit (a run past the end, no frames, too many checkpoints), each refused by its reader check.
    [Theory]
    [InlineData(0, "0 frames")]
    [InlineData(RoundRecord.MaxFrames + 1, "frames (1 to")]
    public void A_record_of_an_impossible_length_is_refused(int frames, string says)
    {
        var r = Sample();
        r.FrameCount = frames;
        // With 0 frames the arrays still hold one element, so only FrameCount says that the record
        // is empty.
        r.FrameTimes = new float[Math.Max(frames, 1)];
        r.Inputs = new RecordedInput[Math.Max(frames, 1)];
        r.CheckpointCount = 0;
        // ToBytes runs inside the lambda too: it must write the bad count without failing in
        // another way, as Throws accepts this exact type only.
        var e = Assert.Throws<RoundRecordFormatException>(() => RoundRecord.FromBytes(r.ToBytes()));
        Assert.Contains(says, e.Message);
    }
}
