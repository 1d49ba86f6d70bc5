/*
 * Checks the interface layer: layout of anchored boxes, pointer and keyboard clicks, text entry,
 * counter labels and press animation. Most tests build a canvas on a test host, set the window
 * size and input state by hand, run frames and then read boxes, text or click counts, because
 * layout and input are handled during a frame. Labels, events and press motions are also tested
 * alone, without a host. Several tests compare the thread's allocated bytes before and after a
 * repeated action, and run that action once beforehand so that first-use costs stay out of the
 * count.
 */
using System.Numerics;
using Pileup.Engine.Input;
using Pileup.Engine.UI;
using Pileup.Engine.Rendering;
using Pileup.Engine.Storage;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Tests;

public sealed class UiTests
{
    [Fact]
    public void A_press_and_release_over_a_button_clicks_it_once_and_not_when_not_interactable()
    {
        using var t = new TestHost();
        var canvas = UiFactory.Canvas(t.Host);
        var button = canvas.Button("Play", new UiRect { Anchor = Anchor.Centre, Size = new(200, 80) }, new UiImage { Color = Color.Yellow, CornerRadius = 14 }, new Label { Text = "Crash!", FontSize = 28, Color = Color.Black });
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var input = t.Host.Input;
        input.ScreenWidth = 1280;
        input.ScreenHeight = 720;

        // Press and release go into separate frames, because a click needs the button to see the
        // one before the other.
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

        // In a 1280x720 window the 200x80 button covers x 540 to 740 and y 320 to 400, so (640,
        // 360) hits it and (100, 100) misses.
        Tap(new Vector2(640, 360));
        Assert.Equal(1, clicks);
        Tap(new Vector2(100, 100));
        Assert.Equal(1, clicks);
        button.Interactable = false;
        Tap(new Vector2(640, 360));
        Assert.Equal(1, clicks);
        button.Interactable = true;
        // The button is interactable again here, so an unchanged count can come just from the
        // listeners being gone.
        button.onClick.RemoveAllListeners();
        Tap(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Click_listeners_run_in_order_may_change_the_list_and_a_repeated_click_allocates_nothing()
    {
        var log = new DebugLog();
        var ev = new UiEvent();
        var order = new List<string>(8);
        bool nested = false;
        ev.AddListener(() => order.Add("a"));
        // Adds its listener in the outer click alone; the nested one finds the flag already set.
        ev.AddListener(() => { order.Add("b"); if (!nested) ev.AddListener(() => order.Add("late")); });
        // The flag is set before the nested Invoke; the other way round the event would call
        // itself without end.
        ev.AddListener(() => { if (!nested) { nested = true; ev.Invoke(log); } });
        // A throwing listener must be logged and passed over, so that "c" after it still runs.
        ev.AddListener(() => throw new InvalidOperationException("broken"));
        ev.AddListener(() => order.Add("c"));
        ev.Invoke(log);
        // The nested click saw the listener added during the outer one; the outer one ran its own copy to the end.
        Assert.Equal(["a", "b", "a", "b", "c", "late", "c"], order);
        // One failure from the outer click and one from the nested click.
        Assert.Equal(2, log.Count("click handler failed"));

        var quiet = new UiEvent();
        int clicks = 0;
        quiet.AddListener(() => clicks++);
        quiet.Invoke(log);
        long before = GC.GetAllocatedBytesForCurrentThread();
        quiet.Invoke(log);
        // The difference is worked out before Assert.Equal is entered, so the assert's own
        // allocations are not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, clicks);
        // Not even an event's first click: its copy is made when listeners are added, with the interface.
        var fresh = new UiEvent();
        fresh.AddListener(() => clicks++);
        fresh.AddListener(() => clicks++);
        before = GC.GetAllocatedBytesForCurrentThread();
        fresh.Invoke(log);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void The_canvas_scales_with_the_window_height()
    {
        using var t = new TestHost();
        var canvas = UiFactory.Canvas(t.Host);
        var box = canvas.Element("Box", new UiRect { Anchor = Anchor.TopRight, Pivot = Pivot.TopRight, Position = new(-20, 20), Size = new(100, 50) });
        t.Host.Input.ScreenWidth = 2560;
        t.Host.Input.ScreenHeight = 1440;
        t.Frames(1);
        var r = box.GetComponent<UiRect>()!.Box;
        // The layout is authored for a height of 720, so 1440 doubles it: the 20 unit margins
        // become 40 pixels and the box 200x100, which puts its left edge at 2560 - 40 - 200 =
        // 2320. A negative X moves left from the right edge, a positive Y down from the top.
        Assert.Equal(new UiBox(2560 - 40 - 200, 40, 200, 100), r);
    }

    // Named anchors in a 1280x720 window: a top bar across the width, a bottom-centre button, an inset fill.
    [Theory]
    [InlineData("top bar", 0, 0, 1280, 96)]
    [InlineData("bottom button", 450, 560, 380, 110)]
    [InlineData("inset fill", 3, 3, 1274, 714)]
    public void Named_anchors_place_elements_like_their_corner_values(string which, float x, float y, float w, float h)
    {
        using var t = new TestHost();
        var canvas = UiFactory.Canvas(t.Host);
        // Along a stretched axis the size is added to the span, so 0 means the full 1280. The
        // button has no pivot set and is placed by its centre: y is 720 - 105 - 55 = 560 and x is
        // 640 - 190 = 450. The inset takes 3 from each side, leaving 1274 by 714.
        var rect = which switch
        {
            "top bar" => new UiRect { Anchor = Anchor.TopStretch, Pivot = Pivot.TopCentre, Size = new(0, 96) },
            "bottom button" => new UiRect { Anchor = Anchor.BottomCentre, Position = new(0, -105), Size = new(380, 110) },
            _ => new UiRect { Anchor = Anchor.Stretch, Inset = 3 },
        };
        canvas.Element(which, rect);
        t.Host.Input.ScreenWidth = 1280;
        t.Host.Input.ScreenHeight = 720;
        t.Frames(1);
        Assert.Equal(new UiBox(x, y, w, h), rect.Box);
    }

    [Fact]
    public void A_component_belongs_to_one_object()
    {
        using var t = new TestHost();
        var label = new Label { Text = "GO!" };
        var a = new SceneObject(t.Host, "A");
        // Add hands back the instance it was given and ties it to that object; adding it to a
        // second object then throws.
        Assert.Same(label, a.Add(label));
        Assert.Same(label, a.GetComponent<Label>());
        Assert.Throws<InvalidOperationException>(() => new SceneObject(t.Host, "B").Add(label));
    }

    [Fact]
    public void An_animation_scale_grows_the_element_with_its_children_and_text_about_its_pivot()
    {
        using var t = new TestHost();
        var canvas = UiFactory.Canvas(t.Host);
        var panel = canvas.Element("Panel", new UiRect { Anchor = Anchor.Centre, Size = new(400, 200) });
        var child = panel.Element("Child", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(10, 10), Size = new(100, 40) });
        t.Host.Input.ScreenWidth = 1280;
        t.Host.Input.ScreenHeight = 720;
        panel.GetComponent<UiRect>()!.AnimScale = 2f;
        t.Frames(1);
        // The 400x200 panel doubles about its centre at (640, 360), giving 800x400 from (240,
        // 160).
        Assert.Equal(new UiBox(240, 160, 800, 400), panel.GetComponent<UiRect>()!.Box);
        var c = child.GetComponent<UiRect>()!;
        // The child's offset grows along with its size: 10 becomes 20 from the panel's corner at
        // (240, 160), so it starts at (260, 180).
        Assert.Equal(new UiBox(260, 180, 200, 80), c.Box);
        // The window is 720 high and so adds no scale of its own; the 2 comes from the parent's
        // animation alone.
        Assert.Equal(2f, c.Scale);
    }

    [Fact]
    public void A_text_field_takes_typing_backspace_and_ends_editing_on_enter()
    {
        using var t = new TestHost();
        var canvas = UiFactory.Canvas(t.Host);
        var obj = canvas.Element("Name", new UiRect { Anchor = Anchor.Centre, Size = new(300, 50) });
        var field = obj.AddComponent<TextField>();
        field.CharacterLimit = 5;
        string? ended = null;
        field.onEndEdit.AddListener(s => ended = s);
        field.Focus();
        foreach (char c in "Driver")
            t.Host.Input.Type(c);
        t.Frames(1);
        // Characters past the limit are dropped and the earlier ones kept, so the final "r" of
        // "Driver" is lost.
        Assert.Equal("Drive", field.Text);
        t.Host.Input.SetKey(Key.Backspace, true);
        t.Frames(1);
        // Released so that the next frame has Enter as its one key held down.
        t.Host.Input.SetKey(Key.Backspace, false);
        Assert.Equal("Driv", field.Text);
        t.Host.Input.SetKey(Key.Enter, true);
        t.Frames(1);
        Assert.Equal("Driv", ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_character_beyond_U_FFFF_is_typed_whole_and_removed_whole()
    {
        using var t = new TestHost();
        var canvas = UiFactory.Canvas(t.Host);
        var field = canvas.Element("Name", new UiRect { Anchor = Anchor.Centre, Size = new(300, 50) }).AddComponent<TextField>();
        // The limit counts UTF-16 units, not visible characters: 1 + 2 + 1 + 2 makes exactly 6, so
        // the text typed below just fits.
        field.CharacterLimit = 6;
        field.Focus();
        // As the window delivers them: a car emoji and a CJK extension B letter, each as its two halves.
        foreach (char c in "a\U0001F697b\U00020000")
            t.Host.Input.Type(c);
        t.Frames(1);
        Assert.Equal("a\U0001F697b\U00020000", field.Text);
        // One more would pass the limit in its second half: neither half goes in.
        foreach (char c in "\U0001F697")
            t.Host.Input.Type(c);
        t.Frames(1);
        Assert.Equal("a\U0001F697b\U00020000", field.Text);

        field.MoveCaret(-2);
        // The caret moves by whole characters but is counted in UTF-16 units: from 6, two moves
        // left skip the last letter to 4 and then "b" to 3.
        Assert.Equal(3, field.Caret);
        field.MoveCaret(-1);
        // One more move left jumps over both halves of the emoji, from 3 to 1; stopping at 2 would
        // split the pair.
        Assert.Equal(1, field.Caret);
        field.MoveCaret(1);
        Assert.Equal(3, field.Caret);
        field.Backspace();
        Assert.Equal("ab\U00020000", field.Text);
        // Backspace at 3 removed two units, so the caret moves back by two as well.
        Assert.Equal(1, field.Caret);
    }

    [Fact]
    public void A_trigger_plays_its_clip_to_the_end()
    {
        using var t = new TestHost();
        var canvas = UiFactory.Canvas(t.Host);
        var menu = canvas.Fill("Menu");
        var anim = menu.AddComponent<Animator>();
        anim.AddClip("menuPlay", new UiClip { Duration = 0.25f, ToOffset = new Vector2(0, 800) });
        anim.SetTrigger("menuPlay");
        // A clip of 0.25 s needs 15 frames, so 30 run well past its end; the offset must then stay
        // at its final value and not spring back.
        t.Frames(30);
        Assert.Equal(new Vector2(0, 800), menu.GetComponent<UiRect>()!.AnimOffset);
        Assert.Equal("menuPlay", anim.LastTrigger);
    }
}

/// <summary>
/// Covers buttons pressed by key, labels that show a number without building a string, and the
/// motion of a button as it is hovered and pressed. That motion runs from -1 under the pointer
/// through 0 at rest to 1 when fully pressed in.
/// </summary>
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
        var menu = canvas.Fill("Menu");
        var play = menu.Button("Play", new UiRect { Anchor = Anchor.BottomCentre, Position = new(0, -80), Size = new(300, 100) }, new UiImage { Color = Color.Yellow, CornerRadius = 14 }, new Label { Text = "Crash!", FontSize = 28, Color = Color.Black });
        // Submit marks the button that Enter presses, Cancel further down the one for Escape.
        play.Submit = true;
        play.onClick.AddListener(() => pressed = "play");
        var faded = canvas.Fill("Faded Menu");
        // The faded menu stays active and lies above the first one, so its button would take Enter
        // if alpha 0 were not treated as hidden. The case with the panel hidden shows this by
        // expecting "play".
        faded.GetComponent<UiRect>()!.AnimAlpha = 0;
        var hiddenPlay = faded.Button("Hidden", new UiRect { Anchor = Anchor.Centre, Size = new(100, 50) }, new UiImage { Color = Color.Yellow, CornerRadius = 14 });
        hiddenPlay.Submit = true;
        hiddenPlay.onClick.AddListener(() => pressed = "faded");
        // Later children lie on top, so while the panel is active its buttons come before those of
        // the menus.
        var panel = canvas.Fill("Panel");
        var claim = panel.Button("Claim", new UiRect { Anchor = Anchor.Centre, Size = new(200, 60) }, new UiImage { Color = Color.Yellow, CornerRadius = 14 }, new Label { Text = "CLAIM", FontSize = 28, Color = Color.Black });
        claim.Submit = true;
        claim.onClick.AddListener(() => pressed = "claim");
        var close = panel.Button("Close", new UiRect { Anchor = Anchor.TopRight, Position = new(-40, 40), Size = new(50, 50) }, new UiImage { Color = Color.White, CornerRadius = 14 }, new Label { Text = "X", FontSize = 28, Color = Color.Black });
        close.Cancel = true;
        close.onClick.AddListener(() => pressed = "close");
        var field = canvas.Element("Name", new UiRect { Anchor = Anchor.At(0.5f, 0.2f), Size = new(300, 50) }).AddComponent<TextField>();
        panel.SetActive(!panelHidden);
        // A frame runs before the key goes down so that the layout and the activation state are
        // settled when the press is handled.
        t.Frames(1);
        if (typing)
            field.Focus();

        t.Host.Input.SetKey(key, true);
        t.Frames(1);
        Assert.Equal(expected, pressed);
    }

    // A counter label: the number between its prefix and suffix, the same characters whether the renderer
    // copies them out or a reader asks for the text; only a change moves the version, and plain text after a
    // number shows the text again.
    [Theory]
    [InlineData("+$", 12345L, "", "+$12345")]
    [InlineData("", 1L, " HIT", "1 HIT")]
    [InlineData("$", -7L, "", "$-7")]
    [InlineData("", long.MaxValue, " BLASTS", "9223372036854775807 BLASTS")]
    public void A_number_label_shows_prefix_number_and_suffix(string prefix, long number, string suffix, string shown)
    {
        var label = new Label { Text = "old" };
        int before = label.Version;
        label.SetNumber(prefix, number, suffix);
        int after = label.Version;
        Assert.NotEqual(before, after);
        // MaxNumberText has to cover the longest case here: the 19 digits of long.MaxValue plus
        // the 7 characters of " BLASTS".
        Span<char> chars = stackalloc char[Label.MaxNumberText];
        // CopyTo returns the number of characters written; what lies beyond that in the buffer is
        // not part of the text.
        Assert.Equal(shown, new string(chars[..label.CopyTo(chars)]));
        Assert.Equal(shown, label.Text);

        // Setting the same three parts again must leave the version alone, so that whoever watches
        // it does no needless work.
        label.SetNumber(prefix, number, suffix);
        Assert.Equal(after, label.Version);
        // Picks a number that differs from the row's own, so that this call is a real change.
        label.SetNumber(prefix, number == 0 ? 1 : 0, suffix);
        Assert.NotEqual(after, label.Version);

        label.Text = "GO!";
        Assert.False(label.ShowsNumber);
        Assert.Equal("GO!", label.Text);
        // CopyTo serves plain text as well, here the 3 characters of "GO!", so a reader needs no
        // second path.
        Assert.Equal(3, label.CopyTo(chars));
    }

    [Fact]
    public void A_number_label_changing_every_frame_makes_no_string()
    {
        var label = new Label();
        Span<char> chars = stackalloc char[Label.MaxNumberText];
        // One round before measuring keeps first-use costs out of the count.
        label.SetNumber("$", 1);
        label.CopyTo(chars);
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < 1000; i++)
        {
            label.SetNumber("$", i * 37L);
            label.CopyTo(chars);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        // Text is read after the measurement because asking for it builds a string. The last round
        // had i = 999, and 999 * 37 = 36963.
        Assert.Equal("$36963", label.Text);
    }

    [Theory]
    // Each step: the state's target and the seconds it holds; the motion must land exactly on the last target.
    [InlineData(new[] { -1f }, new[] { 0.5f })]
    [InlineData(new[] { 1f, 0f }, new[] { 0.5f, 0.5f })]
    [InlineData(new[] { 1f, -1f, 0f }, new[] { 0.03f, 0.05f, 0.4f })]
    [InlineData(new[] { -1f, 1f, -1f }, new[] { 0.02f, 0.01f, 0.3f })]
    public void A_press_motion_eases_without_overshoot_and_lands_exactly_on_its_target(float[] targets, float[] seconds)
    {
        var m = new PressMotion();
        for (int s = 0; s < targets.Length; s++)
        {
            float before = m.Value;
            // Holds are played in steps of 1/60 s, so 0.03 s is two steps and 0.01 s one. The
            // short holds change the target while the motion is still under way; the last one is
            // long enough for it to finish.
            for (float t = 0; t < seconds[s]; t += 1f / 60f)
            {
                m.Advance(1f / 60f, targets[s]);
                Assert.InRange(m.Value, -1f, 1f);
            }
            // A hold that is cut short need not arrive, but it must have moved, unless the value
            // was already at its target.
            if (s < targets.Length - 1 && before != targets[s])
                Assert.NotEqual(before, m.Value);
        }
        // Compared without tolerance: the motion must settle on the target itself and then report
        // that it has stopped, not creep towards it.
        Assert.Equal(targets[^1], m.Value);
        Assert.False(m.Moving);
    }

    [Fact]
    public void A_tap_shorter_than_the_sink_clicks_once_sinks_all_the_way_then_comes_back()
    {
        using var t = new TestHost();
        var canvas = UiFactory.Canvas(t.Host);
        var button = canvas.Button("Play", new UiRect { Anchor = Anchor.Centre, Size = new(200, 80) }, new UiImage { Color = Color.Yellow }, new Label { Text = "Crash!", FontSize = 28 });
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var input = t.Host.Input;
        input.ScreenWidth = 1280;
        input.ScreenHeight = 720;
        input.MousePosition = new Vector2(640, 360);

        void Tap()
        {
            input.MouseDown = true;
            input.MousePressed = true;
            t.Frames(1);
            // The pressed and released flags stand for a single frame, so each is cleared by hand
            // once its frame has run.
            input.MousePressed = false;
            input.MouseDown = false;
            input.MouseReleased = true;
            t.Frames(1);
            input.MouseReleased = false;
        }

        // Warm up: hover lands, two taps play out.
        t.Frames(30);
        // Hovering alone raises the button to -1, which is why it returns there and not to 0 after
        // a tap.
        Assert.Equal(-1f, button.Press);
        for (int i = 0; i < 2; i++)
        {
            Tap();
            t.Frames(30);
        }
        Tap();
        // Two warm-up taps and this one make three: the click counts on release and does not wait
        // for the animation.
        Assert.Equal(3, clicks);
        // Released already, the button still goes to the bottom before it comes back up under the pointer.
        float deepest = button.Press;
        for (int i = 0; i < 30; i++)
        {
            t.Frames(1);
            deepest = MathF.Max(deepest, button.Press);
        }
        // Press may peak in any of the frames after the release, so the largest value seen is
        // kept; it must be exactly 1 although the tap was shorter than the way down.
        Assert.Equal(1f, deepest);
        Assert.Equal(-1f, button.Press);
        // The pointer leaves: back to rest, exactly.
        input.MousePosition = new Vector2(10, 10);
        t.Frames(30);
        Assert.Equal(0f, button.Press);
    }
}
