using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Pileup.Game.Replay;

/// <summary>A round record that cannot be read: a wrong file, a newer version, a cut or damaged one.</summary>
public sealed class RoundRecordFormatException(string message) : Exception(message);

/// <summary>The inputs the player's car took in one frame of a round.</summary>
public struct RecordedInput : IEquatable<RecordedInput>
{
    /// <summary>The steering axis as the car read it (after the input's own smoothing or easing).</summary>
    public float Axis;

    /// <summary>Fingers down (phones and touch mode); only one finger drives.</summary>
    public byte Touches;

    /// <summary>The driving finger's phase.</summary>
    public byte Phase;

    /// <summary>The driving finger's sideways movement across the frame, in pixels.</summary>
    public float TouchDeltaX;

    /// <summary>The bomb was set off in this frame.</summary>
    public bool Detonate;

    public readonly bool Equals(RecordedInput other) =>
        BitConverter.SingleToUInt32Bits(Axis) == BitConverter.SingleToUInt32Bits(other.Axis) && Touches == other.Touches
        && Phase == other.Phase && BitConverter.SingleToUInt32Bits(TouchDeltaX) == BitConverter.SingleToUInt32Bits(other.TouchDeltaX)
        && Detonate == other.Detonate;

    public override readonly bool Equals(object? obj) => obj is RecordedInput other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Axis, Touches, Phase, TouchDeltaX, Detonate);
}

/// <summary>
/// Everything a round's simulation is made from: where it started (seed, street, car, perks, the settings that reach
/// the simulation, the clock), then each frame's length and the inputs the car took in it; and what came of it (the
/// payout, the chain figures and a hash of every body's pose every <see cref="CheckpointFrames"/> frames), so that a
/// round driven again from the record can be checked against it.
/// </summary>
/// <remarks>
/// The file: "PLRR", a version (2 bytes), the body's length and an FNV-1a 64 hash of the body, then the body
/// deflated. In the body, frame lengths and inputs are stored as runs of equal values (a frame repeats the last
/// one far more often than not), every number little-endian, counts as 7-bit varints.
/// </remarks>
public sealed class RoundRecord
{
    public const ushort Version = 1;
    public const int MaxFrames = 60 * 60 * 10;
    public const int CheckpointFrames = 30;
    private static ReadOnlySpan<byte> Magic => "PLRR"u8;

    [Flags]
    public enum Settings : ushort
    {
        None = 0,
        Dents = 1,
        HighContrast = 2,
        EaseSteering = 4,
        Rumble = 8,
        Gamepad = 16,
        TouchMode = 32,
        Sound = 64,
        Vibrations = 128,
        Tutorial = 256,

        /// <summary>The player turned slow motion off (it changes how much game time, so how many physics steps, each frame takes).</summary>
        NoSlowMotion = 512,
    }

    // The start.
    public int Seed;
    public int Street;

    /// <summary>The street layout's own seed (the day's street), or 0 when it draws from <see cref="Seed"/>.</summary>
    public int StreetSeed;
    public string Car = "";
    public int DamageLevel;
    public int SpeedLevel;
    public float DamageMultiplier = 1f;
    public float SpeedMultiplier = 1f;
    public Settings Options;
    public byte Platform;
    public int ScreenWidth;

    /// <summary>Game time and the physics step phase in the frame the round started.</summary>
    public double StartTime;
    public double StartPhase;

    /// <summary>
    /// The player's car at the start as the physics has it (centre of mass, rotation, velocity, spin, its wheels'
    /// spins): it may still be settling from its drop onto the street.
    /// </summary>
    public System.Numerics.Vector3 CarPosition, CarVelocity, CarSpin;
    public System.Numerics.Quaternion CarRotation = System.Numerics.Quaternion.Identity;
    public System.Numerics.Vector4 CarWheels;

    // The frames.
    public float[] FrameTimes = [];
    public RecordedInput[] Inputs = [];
    public int FrameCount;

    // The outcome.
    public int Payout;
    public int Paid;
    public int Multiplier;
    public int Chains;
    public int Hits;
    public int Blasts;
    public long Made;
    public ulong[] Checkpoints = [];
    public int CheckpointCount;

    /// <summary>Writes the record (compressed).</summary>
    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
            WriteBody(w);
        var raw = body.GetBuffer().AsSpan(0, (int)body.Length);
        var file = new MemoryStream();
        Span<byte> head = stackalloc byte[18];
        Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(head[6..], raw.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(head[10..], Fnv(raw));
        file.Write(head);
        using (var z = new DeflateStream(file, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(raw);
        return file.ToArray();
    }

    private void WriteBody(BinaryWriter w)
    {
        w.Write(Seed);
        w.Write(Street);
        w.Write(StreetSeed);
        w.Write(Car);
        w.Write(DamageLevel);
        w.Write(SpeedLevel);
        w.Write(DamageMultiplier);
        w.Write(SpeedMultiplier);
        w.Write((ushort)Options);
        w.Write(Platform);
        w.Write(ScreenWidth);
        w.Write(StartTime);
        w.Write(StartPhase);
        foreach (float f in (ReadOnlySpan<float>)[CarPosition.X, CarPosition.Y, CarPosition.Z, CarRotation.X, CarRotation.Y, CarRotation.Z, CarRotation.W,
                     CarVelocity.X, CarVelocity.Y, CarVelocity.Z, CarSpin.X, CarSpin.Y, CarSpin.Z, CarWheels.X, CarWheels.Y, CarWheels.Z, CarWheels.W])
            w.Write(f);
        w.Write7BitEncodedInt(FrameCount);
        // Frame lengths: runs of the same length.
        for (int i = 0; i < FrameCount;)
        {
            int run = 1;
            while (i + run < FrameCount && BitConverter.SingleToUInt32Bits(FrameTimes[i + run]) == BitConverter.SingleToUInt32Bits(FrameTimes[i]))
                run++;
            w.Write7BitEncodedInt(run);
            w.Write(FrameTimes[i]);
            i += run;
        }
        // Inputs: runs of the same input.
        for (int i = 0; i < FrameCount;)
        {
            int run = 1;
            while (i + run < FrameCount && Inputs[i + run].Equals(Inputs[i]))
                run++;
            var input = Inputs[i];
            w.Write7BitEncodedInt(run);
            w.Write((byte)((input.Touches & 0x7) | ((input.Phase & 0x7) << 3) | (input.Detonate ? 0x40 : 0)));
            w.Write(input.Axis);
            if (input.Touches != 0)
                w.Write(input.TouchDeltaX);
            i += run;
        }
        w.Write(Payout);
        w.Write(Paid);
        w.Write(Multiplier);
        w.Write(Chains);
        w.Write(Hits);
        w.Write(Blasts);
        w.Write(Made);
        w.Write7BitEncodedInt(CheckpointCount);
        for (int i = 0; i < CheckpointCount; i++)
            w.Write(Checkpoints[i]);
    }

    /// <summary>Reads a record written by <see cref="ToBytes"/>; anything else is refused with what is wrong with it.</summary>
    public static RoundRecord FromBytes(ReadOnlySpan<byte> file)
    {
        if (file.Length < 18 || !file[..4].SequenceEqual(Magic))
            throw new RoundRecordFormatException("not a round record (no \"PLRR\" at its start)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != Version)
            throw new RoundRecordFormatException($"round record version {version}; this game reads version {Version}");
        int length = BinaryPrimitives.ReadInt32LittleEndian(file[6..]);
        if (length <= 0 || length > 64 * 1024 * 1024)
            throw new RoundRecordFormatException($"round record body of {length} bytes");
        ulong hash = BinaryPrimitives.ReadUInt64LittleEndian(file[10..]);
        var raw = new byte[length];
        try
        {
            using var z = new DeflateStream(new MemoryStream(file[18..].ToArray()), CompressionMode.Decompress);
            z.ReadExactly(raw);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new RoundRecordFormatException("round record cut short or damaged: " + e.Message);
        }
        if (Fnv(raw) != hash)
            throw new RoundRecordFormatException("round record damaged: its content does not match its hash");
        try
        {
            using var r = new BinaryReader(new MemoryStream(raw), Encoding.UTF8);
            var rec = ReadBody(r);
            if (r.BaseStream.Position != raw.Length)
                throw new RoundRecordFormatException($"round record has {raw.Length - r.BaseStream.Position} bytes after its end");
            return rec;
        }
        catch (EndOfStreamException)
        {
            throw new RoundRecordFormatException("round record ends inside its content");
        }
    }

    private static RoundRecord ReadBody(BinaryReader r)
    {
        var rec = new RoundRecord
        {
            Seed = r.ReadInt32(),
            Street = r.ReadInt32(),
            StreetSeed = r.ReadInt32(),
            Car = r.ReadString(),
            DamageLevel = r.ReadInt32(),
            SpeedLevel = r.ReadInt32(),
            DamageMultiplier = Finite(r.ReadSingle(), "damage multiplier"),
            SpeedMultiplier = Finite(r.ReadSingle(), "speed multiplier"),
            Options = (Settings)r.ReadUInt16(),
            Platform = r.ReadByte(),
            ScreenWidth = r.ReadInt32(),
            StartTime = r.ReadDouble(),
            StartPhase = r.ReadDouble(),
        };
        Span<float> car = stackalloc float[17];
        for (int i = 0; i < car.Length; i++)
            car[i] = Finite(r.ReadSingle(), "car state");
        rec.CarPosition = new(car[0], car[1], car[2]);
        rec.CarRotation = new(car[3], car[4], car[5], car[6]);
        rec.CarVelocity = new(car[7], car[8], car[9]);
        rec.CarSpin = new(car[10], car[11], car[12]);
        rec.CarWheels = new(car[13], car[14], car[15], car[16]);
        if (rec.Car.Length > 64)
            throw new RoundRecordFormatException("round record names a car of " + rec.Car.Length + " characters");
        if (!double.IsFinite(rec.StartTime) || rec.StartTime < 0 || !double.IsFinite(rec.StartPhase) || rec.StartPhase < -1 || rec.StartPhase > 1)
            throw new RoundRecordFormatException("round record starts at an impossible time");
        int frames = r.Read7BitEncodedInt();
        if (frames <= 0 || frames > MaxFrames)
            throw new RoundRecordFormatException($"round record of {frames} frames (1 to {MaxFrames})");
        rec.FrameCount = frames;
        rec.FrameTimes = new float[frames];
        rec.Inputs = new RecordedInput[frames];
        for (int i = 0; i < frames;)
        {
            int run = Run(r, i, frames);
            float dt = Finite(r.ReadSingle(), "frame time");
            if (dt < 0 || dt > 1)
                throw new RoundRecordFormatException($"round record has a frame of {dt} s");
            rec.FrameTimes.AsSpan(i, run).Fill(dt);
            i += run;
        }
        for (int i = 0; i < frames;)
        {
            int run = Run(r, i, frames);
            byte packed = r.ReadByte();
            if ((packed & 0x80) != 0 || ((packed >> 3) & 0x7) > 4)
                throw new RoundRecordFormatException($"round record has an unknown input {packed:x2} at frame {i}");
            var input = new RecordedInput
            {
                Touches = (byte)(packed & 0x7),
                Phase = (byte)((packed >> 3) & 0x7),
                Detonate = (packed & 0x40) != 0,
                Axis = Finite(r.ReadSingle(), "steering axis"),
            };
            if (input.Touches != 0)
                input.TouchDeltaX = Finite(r.ReadSingle(), "touch movement");
            rec.Inputs.AsSpan(i, run).Fill(input);
            i += run;
        }
        rec.Payout = r.ReadInt32();
        rec.Paid = r.ReadInt32();
        rec.Multiplier = r.ReadInt32();
        rec.Chains = r.ReadInt32();
        rec.Hits = r.ReadInt32();
        rec.Blasts = r.ReadInt32();
        rec.Made = r.ReadInt64();
        int checkpoints = r.Read7BitEncodedInt();
        if (checkpoints < 0 || checkpoints > frames / CheckpointFrames + 2)
            throw new RoundRecordFormatException($"round record of {frames} frames with {checkpoints} pose checkpoints");
        rec.CheckpointCount = checkpoints;
        rec.Checkpoints = new ulong[checkpoints];
        for (int i = 0; i < checkpoints; i++)
            rec.Checkpoints[i] = r.ReadUInt64();
        return rec;
    }

    private static int Run(BinaryReader r, int at, int frames)
    {
        int run = r.Read7BitEncodedInt();
        if (run <= 0 || run > frames - at)
            throw new RoundRecordFormatException($"round record has a run of {run} frames at frame {at} of {frames}");
        return run;
    }

    private static float Finite(float value, string what) =>
        float.IsFinite(value) ? value : throw new RoundRecordFormatException("round record has a " + what + " that is not a number");

    private static ulong Fnv(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in data)
            h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
