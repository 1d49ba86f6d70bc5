using System.Numerics;
using Pileup.Engine.Input;
using Pileup.Engine.UI;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Tests;

public sealed class PlayAssistTests
{
    private static void Press(TestHost t, Key key)
    {
        t.Host.Input.SetKey(key, true);
        t.Frames(1);
        t.Host.Input.SetKey(key, false);
        t.Frames(1);
    }

    [Fact]
    public void The_gamepad_moves_a_focus_over_the_buttons_on_top_presses_with_A_and_closes_with_B()
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        input.ScreenWidth = 1280;
        input.ScreenHeight = 720;
        var clicks = new List<string>();
        Button Make(SceneObject parent, string name, Vector2 at)
        {
            var b = parent.Button(name, new UiRect { Anchor = Anchor.Centre, Position = at, Size = new(160, 60) }, new UiImage { Color = Color.Yellow },
                new Label { Text = name, Color = Color.Black });
            b.onClick.AddListener(() => clicks.Add(name));
            return b;
        }

        // A menu of three buttons in a row (the middle one its main action), and a panel over it.
        var menu = UiFactory.Canvas(t.Host, "Menu");
        var left = Make(menu, "Left", new Vector2(-300, 0));
        var play = Make(menu, "Play", Vector2.Zero);
        play.Submit = true;
        var right = Make(menu, "Right", new Vector2(300, 0));
        var below = Make(menu, "Below", new Vector2(280, 200));
        var top = UiFactory.Canvas(t.Host, "Panel", sortOrder: 5);
        top.Fill("Backdrop").Add(new UiImage { Color = Color.Black.WithAlpha(0.5f) });
        var ok = Make(top, "Ok", new Vector2(0, 100));
        var close = Make(top, "Close", new Vector2(0, -100));
        close.Cancel = true;
        top.SetActive(false);
        t.Frames(1);

        // The first move lands on the main action; the pad and the stick then move to the nearest button that way.
        Press(t, Key.PadRight);
        Assert.Same(play, t.Host.Ui.PadFocus);
        Assert.True(play.PadFocused);
        Press(t, Key.PadRight);
        Assert.Same(right, t.Host.Ui.PadFocus);
        Press(t, Key.PadRight);
        Assert.Same(right, t.Host.Ui.PadFocus);
        Press(t, Key.PadDown);
        Assert.Same(below, t.Host.Ui.PadFocus);
        input.Stick = new Vector2(-1, 0);
        t.Frames(3);
        input.Stick = Vector2.Zero;
        t.Frames(1);
        // Held, the stick moves once.
        Assert.Same(play, t.Host.Ui.PadFocus);
        Assert.False(below.PadFocused);
        Press(t, Key.PadLeft);
        Assert.Same(left, t.Host.Ui.PadFocus);
        Press(t, Key.PadA);
        Assert.Equal(["Left"], clicks);

        // A panel on top: what lies under its backdrop cannot be reached, the focus moves into the panel.
        top.SetActive(true);
        t.Frames(1);
        Assert.Null(t.Host.Ui.PadFocus);
        Press(t, Key.PadLeft);
        Assert.Same(close, t.Host.Ui.PadFocus);
        Press(t, Key.PadDown);
        Press(t, Key.PadLeft);
        Assert.Same(ok, t.Host.Ui.PadFocus);
        Press(t, Key.PadA);
        Assert.Equal(["Left", "Ok"], clicks);
        Press(t, Key.PadB);
        Assert.Equal(["Left", "Ok", "Close"], clicks);

        // Closed, the focus that was in the panel goes and Start presses the menu's main action.
        top.SetActive(false);
        t.Frames(1);
        Assert.Null(t.Host.Ui.PadFocus);
        Press(t, Key.PadStart);
        Assert.Equal(["Left", "Ok", "Close", "Play"], clicks);
    }

    [Fact]
    public void Eased_keyboard_steering_rises_smoothly_to_full_lock_and_passes_through_the_centre_on_a_reversal()
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        input.EaseSteering = true;
        const float dt = 1f / 60f;
        var values = new List<float>();
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                t.Host.Frame(dt);
                values.Add(input.GetAxis("Horizontal"));
            }
        }

        input.SetKey(Key.D, true);
        Run(30);
        input.SetKey(Key.D, false);
        input.SetKey(Key.A, true);
        Run(40);
        int full = values.IndexOf(1f);
        // Full lock after the ease time (give or take a frame), not before.
        Assert.InRange(full + 1, (int)(InputState.EaseSeconds / dt) - 1, (int)(InputState.EaseSeconds / dt) + 1);
        // Slow off the centre: the first frame moves far less than an even ramp would.
        Assert.InRange(values[0], 0.0001f, dt / InputState.EaseSeconds / 2f);
        float maxStep = 0;
        for (int i = 1; i < values.Count; i++)
            maxStep = MathF.Max(maxStep, MathF.Abs(values[i] - values[i - 1]));
        // Never a jump: no frame moves more than the curve's steepest slope allows (1.5 times an even ramp).
        Assert.True(maxStep <= 1.5f * dt / InputState.EaseSeconds + 1e-4f, "largest step " + maxStep);
        Assert.Equal(-1f, values[^1]);
        Assert.Contains(values, v => MathF.Abs(v) < 0.05f && values.IndexOf(v) > full);

        // Off, the keys keep the usual quick axis, which snaps through the centre on a reversal.
        input.EaseSteering = false;
        input.SetKey(Key.A, false);
        input.SetKey(Key.D, true);
        t.Host.Frame(dt);
        Assert.True(input.GetAxis("Horizontal") > 0f);
    }

    [Fact]
    public void A_rebound_letter_steers_and_the_arrow_keys_still_do()
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        input.Bindings[(int)KeyAction.Left] = Key.J;
        input.SetKey(Key.A, true);
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        input.SetKey(Key.A, false);
        input.SetKey(Key.J, true);
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));
        input.SetKey(Key.J, false);
        input.SetKey(Key.Left, true);
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));
    }
}
