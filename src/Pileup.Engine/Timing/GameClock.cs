namespace Pileup.Engine.Timing;

/// <summary>Game time: frame duration, time since start, the fixed physics step, a time scale for pausing.</summary>
public sealed class GameClock
{
    /// <summary>Fixed physics step in game seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Longest frame counted as game time, so a stall does not throw the world forward.</summary>
    public const float MaxDeltaTime = 0.1f;

    /// <summary>Game seconds of the current frame (0 while the time scale is 0). Inside physics ticks: the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime * (TimeScale > 0 ? 1 : 0) : _delta;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the host started.</summary>
    public double Now { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>1 normally; 0 stands game time still (an ad covering the game).</summary>
    public float TimeScale { get; set; } = 1f;

    public long FrameCount { get; private set; }

    /// <summary>
    /// A slow-motion factor on top of <see cref="TimeScale"/> (1 = none), kept apart so a pause that saves and
    /// restores the time scale never ends or keeps a slow motion. Clamped to 0.05..1.
    /// </summary>
    public float SlowMotion
    {
        get => _slow;
        set => _slow = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 1f);
    }

    private float _slow = 1f;

    internal bool InFixedStep;
    private float _delta;

    /// <summary>Serial number of the frame running now (or of the last one, between frames).</summary>
    internal long FrameSerial;

    internal bool InFrame;

    /// <summary>A frame is running now (false between frames).</summary>
    public bool IsInFrame => InFrame;

    /// <summary>The frame after which something started now may first resume: a thing started between
    /// frames resumes in the next frame, one started inside a frame in the frame after it.</summary>
    internal long YieldStamp => InFrame ? FrameSerial : FrameSerial - 1;

    internal void BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0)
            unscaledDelta = 0;
        FrameSerial++;
        InFrame = true;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        _delta = MathF.Min(unscaledDelta, MaxDeltaTime) * TimeScale * _slow;
        Now += _delta;
    }

    /// <summary>Continues game time from a recorded instant (a round driven again from its record).</summary>
    internal void ContinueFrom(double now) => Now = now;

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }
}
