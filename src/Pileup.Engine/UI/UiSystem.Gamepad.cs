using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Engine.Input;

namespace Pileup.Engine.UI;

/// <summary>
/// The interface with a gamepad: the pad or the stick moves a focus between the buttons and text fields a player can
/// reach (those on top at their own centre, so a panel's backdrop hides what is under it), A presses the focused
/// button or text field, B the topmost close button and Start the topmost main action, as Escape and Enter do on the
/// keyboard. A on a text field (or while one has the keyboard's focus) runs its pad-press actions, which open an
/// on-screen keyboard; a field without any takes the keyboard's focus instead.
/// </summary>
public sealed partial class UiSystem
{
    private const float StickEdge = 0.6f;

    private readonly List<Component> _reachable = new();
    private Vector2 _lastStick;

    /// <summary>The button or text field the gamepad's focus is on, if any.</summary>
    public Component? PadFocus { get; private set; }

    private void NavigateWithPad()
    {
        var input = _host.Input;
        var stick = input.Stick;
        var move = Vector2.Zero;
        if (input.GetKeyDown(Key.PadLeft) || (stick.X < -StickEdge && _lastStick.X >= -StickEdge)) move = new Vector2(-1, 0);
        else if (input.GetKeyDown(Key.PadRight) || (stick.X > StickEdge && _lastStick.X <= StickEdge)) move = new Vector2(1, 0);
        else if (input.GetKeyDown(Key.PadUp) || (stick.Y < -StickEdge && _lastStick.Y >= -StickEdge)) move = new Vector2(0, -1);
        else if (input.GetKeyDown(Key.PadDown) || (stick.Y > StickEdge && _lastStick.Y <= StickEdge)) move = new Vector2(0, 1);
        _lastStick = stick;
        bool press = input.GetKeyDown(Key.PadA);
        bool back = input.GetKeyDown(Key.PadB);
        bool start = input.GetKeyDown(Key.PadStart);

        if (PadFocus != null && !IsReachable(PadFocus))
            SetPadFocus(null);
        if (move == Vector2.Zero && !press && !back && !start)
            return;

        if (press && _focused is { onPadPress.ListenerCount: > 0 })
        {
            PadPress(_focused);
            return;
        }
        if (back || start)
        {
            PressTopmost(submit: start);
            return;
        }
        CollectReachable();
        if (PadFocus == null)
        {
            // The first move or press lands on the main action, else on the first button in reading order.
            SetPadFocus(FirstChoice());
            if (move != Vector2.Zero || PadFocus == null)
                return;
        }
        if (press)
        {
            if (PadFocus is Button button)
                button.Click();
            else if (PadFocus is TextField field)
                PadPress(field);
            return;
        }
        var next = Nearest(PadFocus!, move);
        if (next != null)
            SetPadFocus(next);
    }

    /// <summary>Puts the gamepad's focus on a button or a text field (null clears it; anything else is refused).</summary>
    public void SetPadFocus(Component? target)
    {
        if (target != null && target is not Button && target is not TextField)
            throw new ArgumentException("the gamepad's focus goes to buttons and text fields", nameof(target));
        MarkFocused(PadFocus, false);
        PadFocus = target;
        MarkFocused(target, true);
    }

    private void MarkFocused(Component? target, bool on)
    {
        if (target is Button b)
        {
            b.PadFocused = on;
            Moving(b);
        }
        else if (target is TextField f)
            f.PadFocused = on;
    }

    // A text field pressed with A: its pad-press actions (an on-screen keyboard) after the keyboard's focus ends, so
    // what is typed there does not also land in the field; without any, the field takes the keyboard's focus.
    private void PadPress(TextField field)
    {
        if (!field.Interactable || !field.IsActiveAndEnabled)
            return;
        if (field.onPadPress.ListenerCount == 0)
        {
            Focus(field);
            return;
        }
        Focus(null);
        ClickSound?.Invoke();
        field.onPadPress.Invoke(_host.Log);
    }

    private void PressTopmost(bool submit)
    {
        Button? best = null;
        int bestOrder = int.MinValue;
        for (int i = 0; i < Canvases.Count; i++)
        {
            if (Canvases[i].SortOrder < bestOrder)
                continue;
            Button? found = null;
            FindKeyButton(Canvases[i].Transform, submit, ref found);
            if (found != null)
            {
                best = found;
                bestOrder = Canvases[i].SortOrder;
            }
        }
        best?.Click();
    }

    private bool IsReachable(Component b)
    {
        if (!b.IsActiveAndEnabled || b is Button { Interactable: false } || b is TextField { Interactable: false })
            return false;
        var rect = b.SceneObject.GetComponent<UiRect>();
        return rect != null && rect.Alpha >= 0.05f && HitTest(rect.Box.Center) == b;
    }

    private void CollectReachable()
    {
        _reachable.Clear();
        for (int i = 0; i < Canvases.Count; i++)
            Collect(Canvases[i].Transform);
    }

    private void Collect(Transform t)
    {
        if (!t.SceneObject.ActiveSelf)
            return;
        Component? b = t.SceneObject.GetComponent<Button>();
        b ??= t.SceneObject.GetComponent<TextField>();
        if (b != null && IsReachable(b))
            _reachable.Add(b);
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i));
    }

    private Component? FirstChoice()
    {
        Component? first = null;
        foreach (var b in _reachable)
        {
            if (b is Button { Submit: true })
                return b;
            if (first == null || Before(b, first))
                first = b;
        }
        return first;
    }

    private static bool Before(Component a, Component b)
    {
        var pa = Centre(a);
        var pb = Centre(b);
        return pa.Y < pb.Y - 8f || (MathF.Abs(pa.Y - pb.Y) <= 8f && pa.X < pb.X);
    }

    // The nearest button ahead in the direction, the distance across it counting double; one in line with it (the two
    // overlapping across the direction, as keys of one row do) comes before any that is not, so a wide key at the end
    // of a row leads along the row rather than up to a nearer key of the row above.
    private Component? Nearest(Component from, Vector2 dir)
    {
        var origin = Centre(from);
        var fromBox = Box(from);
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _reachable)
        {
            if (b == from)
                continue;
            var d = Centre(b) - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f)
                continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (!InLine(fromBox, Box(b), dir))
                score += OutOfLine;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private const float OutOfLine = 1e6f;

    private static bool InLine(UiBox a, UiBox b, Vector2 dir) => dir.X != 0
        ? a.Y < b.Y + b.Height && b.Y < a.Y + a.Height
        : a.X < b.X + b.Width && b.X < a.X + a.Width;

    private static UiBox Box(Component b) => b.SceneObject.GetComponent<UiRect>()?.Box ?? default;

    private static Vector2 Centre(Component b) => b.SceneObject.GetComponent<UiRect>()?.Box.Center ?? Vector2.Zero;
}
