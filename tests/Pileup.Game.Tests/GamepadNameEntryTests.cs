/*
 * Drives name entry through simulated pad keys, covering typing, accepting, refusal of a short
 * name, and backing out. Both tests enter through OpenKeyboard, which starts a scene, opens the
 * settings and presses A on the name field, then work the keyboard with Press and PressWithPad.
 * The keyboard edits its own Draft, and the field's text changes only once the draft is confirmed,
 * so the tests compare the two at each stage. Input is seen only as frames run, so each step
 * advances the game before anything is asserted.
 */
using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Engine.Input;
using Pileup.Game.Shell;
using Pileup.Game.Content;
using Pileup.Engine.UI;
using Pileup.Game.Round;

namespace Pileup.Game.Tests;

/// <summary>The display name typed with a gamepad alone, on the on-screen keyboard.</summary>
public sealed class GamepadNameEntryTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Holds the key for one frame and releases it for another, so that two presses of the same key
    /// in a row count as two.
    /// </summary>
    private static void Press(ShopTestScene s, Key key)
    {
        s.Host.Input.SetKey(key, true);
        s.Game.Frames(1);
        s.Host.Input.SetKey(key, false);
        s.Game.Frames(1);
    }

    private static Vector2 Centre(Component c) => c.GetComponent<UiRect>()!.Box.Center;

    // Moves the pad's focus to the button or field with the pad, then presses A on it.
    private static void PressWithPad(ShopTestScene s, Component target)
    {
        // With nothing focused there is no position to steer from, so one press down gives the pad
        // a starting point.
        if (s.Host.Ui.PadFocus == null)
            Press(s, Key.PadDown);
        // Steers greedily from the current focus, rows before columns: a target 60 below and 100
        // to the right gets PadDown until the heights differ by 20 or less, then PadRight. Y grows
        // downwards. The cap of 30 moves ends a search that circles, and the assertion after it
        // reports where the focus stuck.
        for (int i = 0; i < 30 && s.Host.Ui.PadFocus != target; i++)
        {
            var d = Centre(target) - Centre(s.Host.Ui.PadFocus!);
            Press(s, MathF.Abs(d.Y) > 20 ? (d.Y > 0 ? Key.PadDown : Key.PadUp) : (d.X > 0 ? Key.PadRight : Key.PadLeft));
        }
        Assert.True(target == s.Host.Ui.PadFocus, "focus on " + s.Host.Ui.PadFocus?.SceneObject.Name + " hit " + s.Host.Ui.HitTest(Centre(target))?.SceneObject.Name + " at " + Centre(target));
        Press(s, Key.PadA);
    }

    private static (ShopTestScene Scene, SettingsManager Settings, PadKeyboard Keyboard) OpenKeyboard(string url, string startText)
    {
        var s = ShopTestScene.Start(url);
        // A first run's daily reward would lie over the settings.
        MainSceneObjects.Of(s.Host).DailyRewardPanel?.SetActive(false);
        s.Host.Get<MainMenuManager>().OpenSettings();
        var settings = s.Host.Get<SettingsManager>();
        var field = settings.usernameInputField!;
        field.text = startText;
        s.Game.Seconds(0.5f);
        PressWithPad(s, field);
        var keyboard = s.Host.Get<PadKeyboard>();
        Assert.True(keyboard.IsOpen);
        Assert.Same(field, keyboard.Field);
        Assert.Equal(startText, keyboard.Draft);
        s.Game.Seconds(0.4f);
        Assert.IsType<Button>(s.Host.Ui.PadFocus);
        return (s, settings, keyboard);
    }

    [Fact]
    public void The_gamepad_types_a_name_key_by_key_and_start_sends_it_through_the_name_check()
    {
        string name = "Pad racer " + Guid.NewGuid().ToString("N")[..6];
        var (s, settings, keyboard) = OpenKeyboard(backend.Url, "");
        using var _ = s;
        // LowerKeys and CharKeys run in parallel, so the index of the lower-case character finds
        // its button; space has a button of its own.
        foreach (char c in name)
        {
            // The first letter comes out a capital, the rest small, as the keyboard shifts back by itself.
            var key = c == ' ' ? keyboard.SpaceBT! : keyboard.CharKeys[keyboard.LowerKeys.IndexOf(char.ToLowerInvariant(c))];
            PressWithPad(s, key);
        }
        Assert.Equal(name, keyboard.Draft);
        Assert.Equal("", settings.usernameInputField!.Text);

        Press(s, Key.PadStart);
        Assert.False(keyboard.IsOpen);
        Assert.Equal(name, settings.usernameInputField.Text);
        Assert.Same(settings.usernameInputField, s.Host.Ui.PadFocus);
        Assert.True(s.Until(() => settings.ShowsNameUpdated), "the backend did not take the name");
        Assert.False(settings.ShowsNameError);

        // DONE runs the same check as SEND: a name too short is refused in the game's words and never sent.
        Press(s, Key.PadA);
        Assert.True(keyboard.IsOpen);
        // Deleting all but two characters leaves "Pa", one short of the minimum of three.
        for (int i = 0; i < name.Length - 2; i++)
            PressWithPad(s, keyboard.DeleteBT!);
        Assert.Equal(name[..2], keyboard.Draft);
        PressWithPad(s, keyboard.DoneBT!);
        Assert.False(keyboard.IsOpen);
        Assert.True(settings.ShowsNameError);
        Assert.Equal("Names need at least 3 characters.", settings.NameErrorText);
    }

    [Fact]
    public void B_deletes_what_was_typed_then_backs_out_leaving_the_name_and_the_settings_panel_as_they_were()
    {
        var (s, settings, keyboard) = OpenKeyboard(backend.Url, "Bob");
        using var _ = s;
        // The keyboard opens with its focus on the q key, so A alone appends a q to "Bob".
        Press(s, Key.PadA);
        Assert.Equal("Bobq", keyboard.Draft);
        // "Bobq" has four characters, so four presses empty the draft and only a fifth, on an
        // empty draft, closes the keyboard.
        for (int i = 0; i < 4; i++)
            Press(s, Key.PadB);
        Assert.True(keyboard.IsOpen);
        Assert.Equal("", keyboard.Draft);

        Press(s, Key.PadB);
        Assert.False(keyboard.IsOpen);
        Assert.Equal("Bob", settings.usernameInputField!.Text);
        Assert.True(MainSceneObjects.Of(s.Host).SettingsPanel!.ActiveSelf);
        Assert.Same(settings.usernameInputField, s.Host.Ui.PadFocus);
        // Gives a name sent by mistake time to show a result before both messages are checked as
        // absent.
        s.Game.Seconds(0.5f);
        Assert.False(settings.ShowsNameUpdated);
        Assert.False(settings.ShowsNameError);

        // With the keyboard gone, B closes the settings panel as before.
        Press(s, Key.PadB);
        Assert.False(MainSceneObjects.Of(s.Host).SettingsPanel!.ActiveSelf);
    }
}
