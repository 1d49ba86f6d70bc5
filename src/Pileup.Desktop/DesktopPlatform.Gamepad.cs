using Raylib_cs;
using Pileup.Engine.Input;

namespace Pileup.Desktop;

public sealed unsafe partial class DesktopPlatform
{
    private static readonly (Key Key, GamepadButton Button)[] PadButtons =
    [
        (Key.PadA, GamepadButton.RightFaceDown),
        (Key.PadB, GamepadButton.RightFaceRight),
        (Key.PadX, GamepadButton.RightFaceLeft),
        (Key.PadY, GamepadButton.RightFaceUp),
        (Key.PadUp, GamepadButton.LeftFaceUp),
        (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft),
        (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadStart, GamepadButton.MiddleRight),
    ];

    /// <summary>The first gamepad's buttons as keys; all up when none is connected.</summary>
    private static void PollGamepadButtons(InputState input)
    {
        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        foreach (var (key, button) in PadButtons)
            input.SetKey(key, pad && Raylib.IsGamepadButtonDown(0, button));
    }

    /// <summary>Runs the first gamepad's rumble motors for a moment, when one is connected.</summary>
    private static void Rumble(float seconds, float strength)
    {
        if (Raylib.IsGamepadAvailable(0))
            Raylib.SetGamepadVibration(0, strength, strength, seconds);
    }
}
