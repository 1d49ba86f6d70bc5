namespace Pileup.Engine.Input;

/// <summary>What the remappable keys do: steer, drive, brake and start the next round.</summary>
public enum KeyAction { Left, Right, Up, Down, Restart, Count }

public sealed partial class InputState
{
    /// <summary>The keys first bound to each action (the arrow keys steer and drive whatever is bound here).</summary>
    public static readonly Key[] DefaultBindings = [Key.A, Key.D, Key.W, Key.S, Key.R];

    /// <summary>Seconds the eased steering takes from centre to full lock.</summary>
    public const float EaseSeconds = 0.3f;

    private float _hRamp;
    private float _rumbleSeconds;

    /// <summary>The key bound to each <see cref="KeyAction"/>, by its number.</summary>
    public Key[] Bindings { get; } = (Key[])DefaultBindings.Clone();

    /// <summary>
    /// Keyboard steering eases in and out: the "Horizontal" axis follows the keys along a smooth curve over
    /// <see cref="EaseSeconds"/> and passes through the centre when the keys reverse, instead of stepping. The
    /// stick and set axes are not eased.
    /// </summary>
    public bool EaseSteering { get; set; }

    /// <summary>A gamepad is connected (the platform sets it each frame).</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>Rumble requests made so far (tests read it).</summary>
    public int RumbleRequests { get; private set; }

    public Key Binding(KeyAction action) => Bindings[(int)action];

    /// <summary>True while the key bound to the action is held.</summary>
    public bool GetAction(KeyAction action) => GetKey(Bindings[(int)action]);

    public bool GetActionDown(KeyAction action) => GetKeyDown(Bindings[(int)action]);

    /// <summary>Asks the platform to run the gamepad's rumble for a moment (the longest request of a frame wins).</summary>
    public void RequestRumble(float seconds)
    {
        if (seconds <= 0f)
            return;
        RumbleRequests++;
        _rumbleSeconds = MathF.Max(_rumbleSeconds, seconds);
    }

    /// <summary>The platform takes this frame's rumble, if any.</summary>
    public bool TakeRumble(out float seconds)
    {
        seconds = _rumbleSeconds;
        _rumbleSeconds = 0f;
        return seconds > 0f;
    }

    /// <summary>The letter keys, A to Z: any of them can be bound to an action.</summary>
    public static readonly Key[] Letters =
    [
        Key.A, Key.B, Key.C, Key.D, Key.E, Key.F, Key.G, Key.H, Key.I, Key.J, Key.K, Key.L, Key.M,
        Key.N, Key.O, Key.P, Key.Q, Key.R, Key.S, Key.T, Key.U, Key.V, Key.W, Key.X, Key.Y, Key.Z,
    ];

    /// <summary>The first letter pressed this frame, else <see cref="Key.None"/>.</summary>
    public Key FirstBindablePressed()
    {
        foreach (var k in Letters)
            if (GetKeyDown(k))
                return k;
        return Key.None;
    }

    public static bool IsBindable(Key key) => Array.IndexOf(Letters, key) >= 0;

    /// <summary>The letter of a bindable key ('A' to 'Z'), else '?'.</summary>
    public static char LetterOf(Key key)
    {
        int i = Array.IndexOf(Letters, key);
        return i >= 0 ? (char)('A' + i) : '?';
    }

    // A ramp moves evenly towards the keys' target and the axis is its smoothstep: slow off the centre, slow into
    // full lock, and through the centre on a reversal.
    private static float Ease(ref float ramp, float target, float dt)
    {
        float step = dt / EaseSeconds;
        ramp = MathF.Abs(target - ramp) <= step ? target : ramp + MathF.Sign(target - ramp) * step;
        float a = MathF.Abs(ramp);
        return MathF.Sign(ramp) * a * a * (3f - 2f * a);
    }
}
