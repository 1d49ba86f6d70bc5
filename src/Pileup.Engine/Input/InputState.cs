using System.Numerics;

namespace Pileup.Engine.Input;

/// <summary>Keys the game and the interface read.</summary>
public enum Key
{
    None, A, D, W, S, Left, Right, Up, Down, Space, Enter, Backspace, Escape, Tab, F11, Delete, Home, End,
    R, B, C, E, F, G, H, I, J, K, L, M, N, O, P, Q, T, U, V, X, Y, Z,

    /// <summary>A gamepad's face buttons (A bottom, B right, X left, Y top), its pad and its start button.</summary>
    PadA, PadB, PadX, PadY, PadUp, PadDown, PadLeft, PadRight, PadStart,
    Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch: its phase this frame, position (pixels, origin bottom-left as phones report) and movement this frame.</summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    public Vector2 DeltaPosition;
}

/// <summary>The platform the game runs on.</summary>
public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>
/// Input for the current frame, filled by the platform (or a test) before the frame runs:
/// keys, the mouse, touches (in touch mode the mouse acts as one finger), the screen size and the platform.
/// </summary>
public sealed partial class InputState
{
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly Touch[] _touches = new Touch[10];
    private float _h, _v;
    private readonly List<char> _typed = new();

    public InputState()
    {
        Platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
            : RuntimePlatform.LinuxPlayer;
    }

    public RuntimePlatform Platform { get; set; }

    /// <summary>True on every desktop system; the desktop input path applies to all of them.</summary>
    public bool IsDesktop => Platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer;

    /// <summary>In touch mode the mouse is a phone's single touch and the game reads touches.</summary>
    public bool TouchMode { get; set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Mouse position in pixels, origin top-left.</summary>
    public Vector2 MousePosition { get; set; }

    public bool MouseDown { get; set; }

    public bool MousePressed { get; set; }

    public bool MouseReleased { get; set; }

    public float MouseWheel { get; set; }

    /// <summary>A gamepad's left stick, each axis from -1 to 1.</summary>
    public Vector2 Stick { get; set; }

    public int TouchCount { get; private set; }

    public Touch GetTouch(int index) => _touches[index];

    public IReadOnlyList<char> TypedCharacters => _typed;

    public bool GetKey(Key key) => _down[(int)key];

    public bool GetKeyDown(Key key) => _pressed[(int)key];

    /// <summary>Sets a key's state; a change from up to down counts as pressed this frame.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down && !_down[(int)key])
            _pressed[(int)key] = true;
        _down[(int)key] = down;
    }

    /// <summary>
    /// A press the platform saw between two polls, whatever the key's state at the poll: a tap shorter than a
    /// frame (down and up again before the poll) or a release and a new press of a held key. It counts as
    /// pressed this frame and as held this frame; the next poll's <see cref="SetKey"/> lets it go.
    /// </summary>
    public void PressedSincePoll(Key key)
    {
        _pressed[(int)key] = true;
        _down[(int)key] = true;
    }

    public void Type(char c) => _typed.Add(c);

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        TouchCount = Math.Min(touches.Length, _touches.Length);
        touches[..TouchCount].CopyTo(_touches);
    }

    public void ClearTouches() => TouchCount = 0;

    /// <summary>The named axes "Horizontal" and "Vertical", smoothed towards the keys' target like the usual engines do.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => _h,
        "Vertical" => _v,
        _ => 0f,
    };

    /// <summary>The axes without smoothing: -1, 0 or 1 from the keys, or the stick.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => RawHorizontal(),
        "Vertical" => RawVertical(),
        _ => 0f,
    };

    /// <summary>Sets an axis directly (tests and the built-in player).</summary>
    public void OverrideAxis(string name, float? value)
    {
        if (name == "Horizontal") _overrideH = value;
        else if (name == "Vertical") _overrideV = value;
    }

    private float? _overrideH, _overrideV;

    private float RawHorizontal()
    {
        if (_overrideH.HasValue) return _overrideH.Value;
        float k = (GetKey(Bindings[(int)KeyAction.Right]) || GetKey(Key.Right) ? 1 : 0) - (GetKey(Bindings[(int)KeyAction.Left]) || GetKey(Key.Left) ? 1 : 0);
        return MathF.Abs(Stick.X) > 0.2f ? Math.Clamp(Stick.X, -1f, 1f) : k;
    }

    private float RawVertical()
    {
        if (_overrideV.HasValue) return _overrideV.Value;
        float k = (GetKey(Bindings[(int)KeyAction.Up]) || GetKey(Key.Up) ? 1 : 0) - (GetKey(Bindings[(int)KeyAction.Down]) || GetKey(Key.Down) ? 1 : 0);
        return MathF.Abs(Stick.Y) > 0.2f ? Math.Clamp(-Stick.Y, -1f, 1f) : k;
    }

    /// <summary>Moves the smoothed axes towards their targets; called once per frame by the host before ticks.</summary>
    internal void UpdateAxes(float dt)
    {
        bool keys = !_overrideH.HasValue && MathF.Abs(Stick.X) <= 0.2f;
        _h = EaseSteering && keys ? Ease(ref _hRamp, RawHorizontal(), dt) : Smooth(_h, RawHorizontal(), dt, _overrideH.HasValue);
        if (!EaseSteering || !keys)
            _hRamp = _h;
        _v = Smooth(_v, RawVertical(), dt, _overrideV.HasValue);
    }

    private static float Smooth(float current, float target, float dt, bool exact)
    {
        const float sensitivity = 6f, gravity = 6f;
        if (exact) return target;
        if (target != 0 && MathF.Sign(target) != MathF.Sign(current) && current != 0)
            current = 0; // snap when reversing
        float rate = target == 0 ? gravity : sensitivity;
        float step = rate * dt;
        if (MathF.Abs(target - current) <= step) return target;
        return current + MathF.Sign(target - current) * step;
    }

    /// <summary>Clears the per-frame edges (pressed keys, clicks, typed text, wheel).</summary>
    internal void EndFrame()
    {
        Array.Clear(_pressed);
        _typed.Clear();
        MousePressed = false;
        MouseReleased = false;
        MouseWheel = 0;
    }
}
