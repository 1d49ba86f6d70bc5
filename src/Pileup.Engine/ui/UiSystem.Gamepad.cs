using System.Numerics;

namespace Pileup.Engine;

/// <summary>
/// The interface with a gamepad: the pad or the stick moves a focus between the buttons a player can reach (those
/// on top at their own centre, so a panel's backdrop hides what is under it), A presses the focused button, B the
/// topmost close button and Start the topmost main action, as Escape and Enter do on the keyboard.
/// </summary>
public sealed partial class UiSystem
{
    private const float StickEdge = 0.6f;

    private readonly List<Button> _reachable = new();
    private Vector2 _lastStick;

    /// <summary>The button the gamepad's focus is on, if any.</summary>
    public Button? PadFocus { get; private set; }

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
            PadFocus?.Click();
            return;
        }
        var next = Nearest(PadFocus!, move);
        if (next != null)
            SetPadFocus(next);
    }

    /// <summary>Puts the gamepad's focus on a button (null clears it).</summary>
    public void SetPadFocus(Button? button)
    {
        if (PadFocus != null)
            PadFocus.PadFocused = false;
        PadFocus = button;
        if (button != null)
            button.PadFocused = true;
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

    private bool IsReachable(Button b)
    {
        if (!b.IsActiveAndEnabled || !b.Interactable)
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
        var b = t.SceneObject.GetComponent<Button>();
        if (b != null && IsReachable(b))
            _reachable.Add(b);
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i));
    }

    private Button? FirstChoice()
    {
        Button? first = null;
        foreach (var b in _reachable)
        {
            if (b.Submit)
                return b;
            if (first == null || Before(b, first))
                first = b;
        }
        return first;
    }

    private static bool Before(Button a, Button b)
    {
        var pa = Centre(a);
        var pb = Centre(b);
        return pa.Y < pb.Y - 8f || (MathF.Abs(pa.Y - pb.Y) <= 8f && pa.X < pb.X);
    }

    // The nearest button ahead in the direction, the distance across it counting double.
    private Button? Nearest(Button from, Vector2 dir)
    {
        var origin = Centre(from);
        Button? best = null;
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
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private static Vector2 Centre(Button b) => b.SceneObject.GetComponent<UiRect>()?.Box.Center ?? Vector2.Zero;
}
