using Raylib_cs;
using Pileup.Engine.Input;

namespace Pileup.Desktop;

/// <summary>
/// The keyboard behind every game key, and the presses made between two polls. The window library keeps each
/// key's state at the poll and, apart from it, a queue of the presses it was told of since the last poll; a key
/// pressed and released between two frames is only in the queue, so the queue is read after the states.
/// </summary>
internal static class KeyboardMap
{
    /// <summary>A game key and the keyboard keys that hold it down.</summary>
    internal readonly record struct KeyBinding(Key Key, KeyboardKey Primary, KeyboardKey Alternate = KeyboardKey.Null);

    /// <summary>The named keys; the letters A to Z are polled besides these, so that any can be bound.</summary>
    internal static readonly KeyBinding[] Named =
    [
        new(Key.Left, KeyboardKey.Left), new(Key.Right, KeyboardKey.Right), new(Key.Up, KeyboardKey.Up), new(Key.Down, KeyboardKey.Down),
        new(Key.Space, KeyboardKey.Space), new(Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        new(Key.Backspace, KeyboardKey.Backspace), new(Key.Escape, KeyboardKey.Escape), new(Key.Tab, KeyboardKey.Tab),
        new(Key.F11, KeyboardKey.F11), new(Key.Delete, KeyboardKey.Delete), new(Key.Home, KeyboardKey.Home), new(Key.End, KeyboardKey.End),
    ];

    // The window library's key codes are below 512.
    private static readonly Key[] GameKeys = BuildGameKeys();

    private static Key[] BuildGameKeys()
    {
        var keys = new Key[512];
        foreach (var b in Named)
        {
            keys[(int)b.Primary] = b.Key;
            if (b.Alternate != KeyboardKey.Null)
                keys[(int)b.Alternate] = b.Key;
        }
        var letters = InputState.Letters;
        for (int i = 0; i < letters.Length; i++)
            keys[(int)KeyboardKey.A + i] = letters[i];
        return keys;
    }

    /// <summary>The game key a keyboard key code stands for, or <see cref="Key.None"/>.</summary>
    public static Key GameKey(int code) => code > 0 && code < GameKeys.Length ? GameKeys[code] : Key.None;

    /// <summary>Sets every game key from the keys' states at this poll.</summary>
    public static void PollStates(InputState input)
    {
        foreach (var b in Named)
            input.SetKey(b.Key, Raylib.IsKeyDown(b.Primary) || (b.Alternate != KeyboardKey.Null && Raylib.IsKeyDown(b.Alternate)));
        var letters = InputState.Letters;
        for (int i = 0; i < letters.Length; i++)
            input.SetKey(letters[i], Raylib.IsKeyDown(KeyboardKey.A + i));
    }

    /// <summary>
    /// After <see cref="PollStates"/>: every press queued since the last poll counts as pressed this frame, also
    /// one already released again. Takes the whole queue (a fixed buffer in the window library: no allocation).
    /// </summary>
    public static void TakePresses(InputState input)
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            Press(input, code);
    }

    /// <summary>One queued press of the key with this code.</summary>
    public static void Press(InputState input, int code)
    {
        var key = GameKey(code);
        if (key != Key.None)
            input.PressedSincePoll(key);
    }
}
