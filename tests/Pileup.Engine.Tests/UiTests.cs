using System.Numerics;
using Pileup.Engine;

namespace Pileup.Engine.Tests;

public sealed class UiTests
{
    [Fact]
    public void A_press_and_release_over_a_button_clicks_it_once_and_not_when_not_interactable()
    {
        using var t = new TestHost();
        var canvas = UiFactory.Canvas(t.Host);
        var button = UiFactory.Button(canvas, "Play", "Crash!", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), Color.Yellow, Color.Black);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var input = t.Host.Input;
        input.ScreenWidth = 1280;
        input.ScreenHeight = 720;

        void Tap(Vector2 at)
        {
            input.MousePosition = at;
            input.MouseDown = true;
            input.MousePressed = true;
            t.Frames(1);
            input.MouseDown = false;
            input.MouseReleased = true;
            t.Frames(1);
        }

        Tap(new Vector2(640, 360));
        Assert.Equal(1, clicks);
        Tap(new Vector2(100, 100));
        Assert.Equal(1, clicks);
        button.Interactable = false;
        Tap(new Vector2(640, 360));
        Assert.Equal(1, clicks);
        button.Interactable = true;
        button.onClick.RemoveAllListeners();
        Tap(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_canvas_scales_with_the_window_height()
    {
        using var t = new TestHost();
        var canvas = UiFactory.Canvas(t.Host);
        var box = UiFactory.Element(canvas, "Box", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(100, 50), new Vector2(1, 0));
        t.Host.Input.ScreenWidth = 2560;
        t.Host.Input.ScreenHeight = 1440;
        t.Frames(1);
        var r = box.GetComponent<UiRect>()!.Box;
        Assert.Equal(new UiBox(2560 - 40 - 200, 40, 200, 100), r);
    }

    [Fact]
    public void An_animation_scale_grows_the_element_with_its_children_and_text_about_its_pivot()
    {
        using var t = new TestHost();
        var canvas = UiFactory.Canvas(t.Host);
        var panel = UiFactory.Element(canvas, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var child = UiFactory.Element(panel, "Child", new Vector2(0f, 0f), new Vector2(10, 10), new Vector2(100, 40), Vector2.Zero);
        t.Host.Input.ScreenWidth = 1280;
        t.Host.Input.ScreenHeight = 720;
        panel.GetComponent<UiRect>()!.AnimScale = 2f;
        t.Frames(1);
        Assert.Equal(new UiBox(240, 160, 800, 400), panel.GetComponent<UiRect>()!.Box);
        var c = child.GetComponent<UiRect>()!;
        Assert.Equal(new UiBox(260, 180, 200, 80), c.Box);
        Assert.Equal(2f, c.Scale);
    }

    [Fact]
    public void A_text_field_takes_typing_backspace_and_ends_editing_on_enter()
    {
        using var t = new TestHost();
        var canvas = UiFactory.Canvas(t.Host);
        var obj = UiFactory.Element(canvas, "Name", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 50));
        var field = obj.AddComponent<TextField>();
        field.CharacterLimit = 5;
        string? ended = null;
        field.onEndEdit.AddListener(s => ended = s);
        field.Focus();
        foreach (char c in "Driver")
            t.Host.Input.Type(c);
        t.Frames(1);
        Assert.Equal("Drive", field.Text);
        t.Host.Input.SetKey(Key.Backspace, true);
        t.Frames(1);
        t.Host.Input.SetKey(Key.Backspace, false);
        Assert.Equal("Driv", field.Text);
        t.Host.Input.SetKey(Key.Enter, true);
        t.Frames(1);
        Assert.Equal("Driv", ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_trigger_plays_its_clip_to_the_end()
    {
        using var t = new TestHost();
        var canvas = UiFactory.Canvas(t.Host);
        var menu = UiFactory.Fill(canvas, "Menu");
        var anim = menu.AddComponent<Animator>();
        anim.AddClip("menuPlay", new UiClip { Duration = 0.25f, ToOffset = new Vector2(0, 800) });
        anim.SetTrigger("menuPlay");
        t.Frames(30);
        Assert.Equal(new Vector2(0, 800), menu.GetComponent<UiRect>()!.AnimOffset);
        Assert.Equal("menuPlay", anim.LastTrigger);
    }
}

public sealed class KeyboardButtonTests
{
    // Enter presses the main action of whatever is on top, Escape its close button; a faded-out menu is not on
    // screen, and a text field being typed in keeps its Enter.
    [Theory]
    [InlineData(Key.Enter, false, false, "claim")]
    [InlineData(Key.Enter, true, false, "play")]
    [InlineData(Key.Escape, false, false, "close")]
    [InlineData(Key.Enter, false, true, "")]
    public void Enter_and_escape_press_the_topmost_matching_button(Key key, bool panelHidden, bool typing, string expected)
    {
        using var t = new TestHost();
        var canvas = UiFactory.Canvas(t.Host);
        string pressed = "";
        var menu = UiFactory.Fill(canvas, "Menu");
        var play = UiFactory.Button(menu, "Play", "Crash!", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(300, 100), Color.Yellow, Color.Black);
        play.Submit = true;
        play.onClick.AddListener(() => pressed = "play");
        var faded = UiFactory.Fill(canvas, "Faded Menu");
        faded.GetComponent<UiRect>()!.AnimAlpha = 0;
        var hiddenPlay = UiFactory.Button(faded, "Hidden", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50), Color.Yellow, Color.Black);
        hiddenPlay.Submit = true;
        hiddenPlay.onClick.AddListener(() => pressed = "faded");
        var panel = UiFactory.Fill(canvas, "Panel");
        var claim = UiFactory.Button(panel, "Claim", "CLAIM", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60), Color.Yellow, Color.Black);
        claim.Submit = true;
        claim.onClick.AddListener(() => pressed = "claim");
        var close = UiFactory.Button(panel, "Close", "X", new Vector2(1, 0), new Vector2(-40, 40), new Vector2(50, 50), Color.White, Color.Black);
        close.Cancel = true;
        close.onClick.AddListener(() => pressed = "close");
        var field = UiFactory.Element(canvas, "Name", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(300, 50)).AddComponent<TextField>();
        panel.SetActive(!panelHidden);
        t.Frames(1);
        if (typing)
            field.Focus();

        t.Host.Input.SetKey(key, true);
        t.Frames(1);
        Assert.Equal(expected, pressed);
    }
}
