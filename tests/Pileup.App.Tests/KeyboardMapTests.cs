using Raylib_cs;
using Pileup.Desktop;
using Pileup.Engine.Input;
using Pileup.Engine.Scenes;

namespace Pileup.App.Tests;

/// <summary>The keyboard's codes as game keys, and presses that fell between two polls as a frame sees them.</summary>
public sealed class KeyboardMapTests
{
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.J, Key.J)]
    [InlineData(KeyboardKey.R, Key.R)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.F3, Key.None)]
    [InlineData(KeyboardKey.Null, Key.None)]
    public void Keyboard_codes_stand_for_the_game_keys(KeyboardKey code, Key expected) =>
        Assert.Equal(expected, KeyboardMap.GameKey((int)code));

    [Fact]
    public void Every_letter_and_named_key_has_its_code_and_codes_out_of_range_have_none()
    {
        foreach (var letter in InputState.Letters)
            Assert.Equal(letter, KeyboardMap.GameKey((int)KeyboardKey.A + (InputState.LetterOf(letter) - 'A')));
        foreach (var b in KeyboardMap.Named)
            Assert.Equal(b.Key, KeyboardMap.GameKey((int)b.Primary));
        Assert.Equal(Key.None, KeyboardMap.GameKey(-1));
        Assert.Equal(Key.None, KeyboardMap.GameKey(4096));
    }

    /// <summary>What the game's frame tick saw of one key and its bound action.</summary>
    private sealed class KeyWatcher : Component
    {
        public readonly List<(bool Pressed, bool Held, bool ActionPressed)> Seen = new();

        protected override void Tick() =>
            Seen.Add((Input.GetKeyDown(Key.J), Input.GetKey(Key.J), Input.GetActionDown(KeyAction.Restart)));
    }

    [Fact]
    public void A_press_released_before_the_poll_counts_in_its_frame_and_a_quick_second_press_of_a_held_key_counts_again()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pileup-keys-" + Guid.NewGuid().ToString("N"));
        using var host = new GameHost(new HostOptions { DataDirectory = dir });
        host.Input.Bindings[(int)KeyAction.Restart] = Key.J;
        var watcher = new SceneObject(host, "Watcher").AddComponent<KeyWatcher>();
        host.Frame(1f / 60f);
        watcher.Seen.Clear();

        // Each frame: the key's state at the poll, and whether the press queue held a press of it.
        (bool Down, bool Queued)[] polls =
        [
            (false, true),  // tapped between two polls: up again at the poll
            (false, false), // nothing
            (true, true),   // pressed and held
            (true, false),  // still held
            (true, true),   // let go and pressed again between two polls
            (false, false), // released
        ];
        foreach (var (down, queued) in polls)
        {
            host.Input.SetKey(Key.J, down);
            if (queued)
                KeyboardMap.Press(host.Input, (int)KeyboardKey.J);
            host.Frame(1f / 60f);
        }
        Assert.Equal(
            [(true, true, true), (false, false, false), (true, true, true), (false, true, false), (true, true, true), (false, false, false)],
            watcher.Seen);
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
