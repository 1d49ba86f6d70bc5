using Pileup.Engine.Input;
using Pileup.Engine.Physics;
using Pileup.Engine.Scenes;
using Pileup.Game.Player;
using Pileup.Game.Progression;
using Pileup.Game.Round;
using Pileup.Game.Shell;

namespace Pileup.Game.Replay;

/// <summary>
/// Keeps the record of the round being played: its start when the menu starts it, every frame's length, the
/// inputs the player's car took and a hash of every body's pose after the frame's physics, and its outcome when it
/// ends (<see cref="Last"/>). Driving a record (<see cref="Drive"/>) makes the round start as the record says and the
/// car take the record's inputs instead of the player's; the driven round is recorded the same way, so the two
/// records can be compared. The buffers are sized for the longest round once: recording allocates nothing.
/// </summary>
public sealed class RoundRecorder : IHostService<RoundRecorder>
{
    private readonly GameHost _host;
    private readonly float[] _frameTimes = new float[RoundRecord.MaxFrames];
    private readonly RecordedInput[] _inputs = new RecordedInput[RoundRecord.MaxFrames];
    private readonly ulong[] _hashes = new ulong[RoundRecord.MaxFrames];
    private RoundRecord _start = new();
    private long _begin;
    private int _frames;
    private bool _overflow;

    private RoundRecorder(GameHost host) => _host = host;

    static RoundRecorder IHostService<RoundRecorder>.Create(GameHost host) => new(host);

    public static RoundRecorder Of(GameHost host) => host.Service<RoundRecorder>();

    /// <summary>A round is being recorded (from the menu's start to the end screen).</summary>
    public bool Recording { get; private set; }

    /// <summary>The record being driven, or null while the player drives.</summary>
    public RoundRecord? Driving { get; private set; }

    /// <summary>The last finished round's record; null until a round ends (or when it ran past the longest record).</summary>
    public RoundRecord? Last { get; private set; }

    /// <summary>The pose hash after every frame of the last (or current) round.</summary>
    public ReadOnlySpan<ulong> FrameHashes => _hashes.AsSpan(0, _frames);

    /// <summary>When set, the bodies are described into it after frame <see cref="DescribeFrame"/>, or every frame when it is negative (finding where two runs part).</summary>
    public List<string>? Describe { get; set; }

    public int DescribeFrame { get; set; }

    /// <summary>Frames recorded so far in the current round.</summary>
    public int Frames => _frames;

    /// <summary>Makes the next round the menu starts the record's, driven by the record's inputs.</summary>
    public void Drive(RoundRecord record) => Driving = record;

    /// <summary>
    /// The record being watched, from <see cref="Watch"/> to <see cref="StopWatching"/>: its round is driven like
    /// <see cref="Drive"/>'s but pays nothing and leaves the player's own last record (<see cref="Last"/>) alone.
    /// </summary>
    public RoundRecord? Watched { get; private set; }

    /// <summary>The watched round's record as it came out when it ended; null until then.</summary>
    public RoundRecord? WatchedResult { get; private set; }

    /// <summary>The round that plays now (or played last) is one being watched.</summary>
    public bool IsWatching => Watched != null;

    /// <summary>The next round the menu starts is the record's, to be watched.</summary>
    public void Watch(RoundRecord record)
    {
        Watched = record;
        WatchedResult = null;
        Driving = record;
    }

    /// <summary>The watch is over: a round still being driven stops being recorded; the next round is the player's.</summary>
    public void StopWatching()
    {
        if (Watched == null)
            return;
        Watched = null;
        Driving = null;
        Recording = false;
        _frames = 0;
    }

    /// <summary>Slow motion around big blasts: the watched record's setting while one is watched, else the player's.</summary>
    public bool SlowMotionOn => Watched is { } w ? (w.Options & RoundRecord.Settings.NoSlowMotion) == 0 : RoundDrama.SlowMotionOn(_host.Prefs);

    /// <summary>
    /// The round starts (the menu's Play, before the street is set up): the seed every draw of the round comes from
    /// is drawn (or taken from the record being driven) and the start noted.
    /// </summary>
    internal void Begin(int street, int streetSeed, string car, PlayerInfo? profile, PerksRewardHandler? perks, PlayOptions options, bool tutorial)
    {
        var drive = Driving;
        int seed = drive?.Seed ?? _host.Random.Range(1, int.MaxValue);
        // Whatever the menu drew before, the round draws from its own seed.
        _host.Random.Seed(seed);
        var input = _host.Input;
        var s = RoundRecord.Settings.None;
        if (options.Dents) s |= RoundRecord.Settings.Dents;
        if (options.HighContrast) s |= RoundRecord.Settings.HighContrast;
        if (options.EaseSteering) s |= RoundRecord.Settings.EaseSteering;
        if (options.GamepadRumble) s |= RoundRecord.Settings.Rumble;
        if (input.GamepadConnected) s |= RoundRecord.Settings.Gamepad;
        if (input.TouchMode) s |= RoundRecord.Settings.TouchMode;
        if (profile is { hasSound: true }) s |= RoundRecord.Settings.Sound;
        if (profile is { hasVibrations: true }) s |= RoundRecord.Settings.Vibrations;
        if (tutorial) s |= RoundRecord.Settings.Tutorial;
        if (!SlowMotionOn) s |= RoundRecord.Settings.NoSlowMotion;
        _start = new RoundRecord
        {
            Seed = seed,
            Street = street,
            StreetSeed = streetSeed,
            Car = car,
            DamageLevel = profile?.GetDamageLevel() ?? 0,
            SpeedLevel = profile?.GetSpeedLevel() ?? 0,
            DamageMultiplier = perks?.damageMultiplier ?? 1f,
            SpeedMultiplier = perks?.speedMultiplier ?? 1f,
            Options = s,
            Platform = (byte)input.Platform,
            ScreenWidth = input.ScreenWidth,
            StartTime = _host.Clock.Now,
            StartPhase = _host.PhysicsPhase,
        };
        // Started inside a frame by the player, between frames by a driven record: either way the next frame is
        // the record's first.
        _begin = drive != null ? _host.Clock.FrameCount - 1 : _host.Clock.FrameCount;
        _frames = 0;
        _overflow = false;
        Recording = true;
    }

    /// <summary>
    /// The round is set up (its street's cars and power-ups placed and in the world): the world is put in the same
    /// state whatever the menu before it did. The player's car, still settling from its drop onto the street, is set
    /// to its state (the record's, for a round being driven) through the same calls either way; then the world is
    /// put in its own order with no contacts, and every body is woken (a car put back from its pool may keep its
    /// sleep from the last round).
    /// </summary>
    internal void Started(SceneObject? playerCar)
    {
        if (!Recording)
            return;
        var body = playerCar?.GetComponent<Rigidbody>();
        var physics = _host.Physics;
        if (body != null)
        {
            var drive = Driving;
            BodyState state;
            if (drive != null)
                state = new BodyState { Position = drive.CarPosition, Orientation = drive.CarRotation, Velocity = drive.CarVelocity, AngularVelocity = drive.CarSpin, WheelSpin = drive.CarWheels };
            else
                physics.GetState(body, out state);
            _start.CarPosition = state.Position;
            _start.CarRotation = state.Orientation;
            _start.CarVelocity = state.Velocity;
            _start.CarSpin = state.AngularVelocity;
            _start.CarWheels = state.WheelSpin;
            physics.SetState(body, state);
        }
        // The library's numbering and this layer's stepping order follow the world as it is now, not the menus,
        // pools and rounds before it; no contact is carried into the round.
        physics.PutInWorldOrder();
        physics.WakeAll();
    }

    /// <summary>
    /// Once a frame while the round runs, before the car reads its inputs (and after the frame's physics steps):
    /// notes the frame's length and the world's poses. True when the record being driven sets the bomb off now.
    /// </summary>
    internal bool Frame()
    {
        int i = Index();
        if (i < 0)
            return false;
        if (i >= _frames)
        {
            for (int k = _frames; k <= i; k++)
            {
                _frameTimes[k] = _host.Clock.UnscaledDeltaTime;
                _inputs[k] = default;
            }
            _frames = i + 1;
            // The poses are read once a frame, at the first call, before the frame's own work changes them (a bomb
            // set off by the player's button, or by a driven record, goes off after this either way).
            _hashes[i] = _host.Physics.PoseHash();
            if (Describe != null && (DescribeFrame < 0 || i == DescribeFrame))
            {
                Describe.Add("frame " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                _host.Physics.DescribeBodies(Describe);
            }
        }
        var drive = Driving;
        return drive != null && i < drive.FrameCount && drive.Inputs[i].Detonate && !_inputs[i].Detonate;
    }

    /// <summary>The car's inputs for this frame: the live ones, noted, or the driven record's.</summary>
    internal RecordedInput Take(in RecordedInput live)
    {
        int i = Index();
        if (i < 0)
            return live;
        var drive = Driving;
        var taken = live;
        if (drive != null)
            taken = i < drive.FrameCount ? drive.Inputs[i] : default;
        if (i >= _frames)
            Frame();
        bool detonated = _inputs[i].Detonate;
        taken.Detonate = false;
        _inputs[i] = taken;
        _inputs[i].Detonate = detonated;
        return taken;
    }

    /// <summary>The bomb was set off (the prompt's button) in this frame.</summary>
    internal void Detonated()
    {
        int i = Index();
        if (i < 0)
            return;
        if (i >= _frames)
            Frame();
        _inputs[i].Detonate = true;
    }

    private int Index()
    {
        if (!Recording)
            return -1;
        long i = _host.Clock.FrameCount - _begin - 1;
        if (i < 0)
            return -1;
        if (i >= RoundRecord.MaxFrames)
        {
            _overflow = true;
            return -1;
        }
        return (int)i;
    }

    /// <summary>The end screen: the round's outcome completes its record.</summary>
    internal void End(int payout, RoundLedger book)
    {
        if (!Recording)
            return;
        Recording = false;
        Driving = null;
        if (_overflow || _frames == 0)
        {
            if (Watched == null)
                Last = null;
            return;
        }
        var rec = _start;
        rec.FrameCount = _frames;
        rec.FrameTimes = _frameTimes.AsSpan(0, _frames).ToArray();
        rec.Inputs = _inputs.AsSpan(0, _frames).ToArray();
        rec.Payout = payout;
        rec.Paid = book.Paid;
        rec.Multiplier = book.Multiplier;
        var chains = book.Chains;
        rec.Chains = chains.Length;
        foreach (var c in chains)
        {
            rec.Hits += c.Hits;
            rec.Blasts += c.Blasts;
            rec.Made += c.Made;
        }
        // A pose checkpoint every so many frames and one after the last frame.
        int n = (_frames - 1) / RoundRecord.CheckpointFrames + 1;
        rec.Checkpoints = new ulong[n + 1];
        int count = 0;
        for (int i = 0; i < _frames; i += RoundRecord.CheckpointFrames)
            rec.Checkpoints[count++] = _hashes[i];
        if ((_frames - 1) % RoundRecord.CheckpointFrames != 0)
            rec.Checkpoints[count++] = _hashes[_frames - 1];
        rec.CheckpointCount = count;
        if (Watched != null)
            WatchedResult = rec;
        else
            Last = rec;
    }

    /// <summary>The live inputs the car reads this frame, as a record keeps them.</summary>
    internal static RecordedInput Live(InputState input)
    {
        var r = new RecordedInput { Axis = input.GetAxis("Horizontal"), Touches = (byte)Math.Min(input.TouchCount, 7) };
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            r.Phase = (byte)t.Phase;
            r.TouchDeltaX = t.DeltaPosition.X;
        }
        return r;
    }
}
