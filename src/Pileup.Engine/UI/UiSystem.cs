using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Engine.Input;

namespace Pileup.Engine.UI;

/// <summary>
/// Lays out the canvases, finds what the pointer is over, turns presses and releases into clicks,
/// keeps keyboard focus for text fields and drives the animators.
/// </summary>
public sealed partial class UiSystem
{
    private readonly GameHost _host;
    private Component? _pressedTarget;
    private Component? _hoverTarget;
    private TextField? _focused;
    private ScrollList? _dragList;
    private float _dragLastY;

    internal UiSystem(GameHost host) => _host = host;

    internal readonly List<Canvas> Canvases = new();
    // Enabled animators: every pooled pop-up of a pile-up (bubbles, cash texts, callouts) has one, so the list
    // starts at the most a round shows at once and never grows in play.
    internal readonly List<Animator> Animators = new(512);

    // Buttons whose press is on its way (sinking, lifting or coming back); each drops out once it has landed.
    private readonly List<Button> _moving = new(64);

    /// <summary>A button's state changed: its press moves from the next frame until it lands.</summary>
    internal void Moving(Button button)
    {
        if (!_moving.Contains(button))
            _moving.Add(button);
    }

    /// <summary>Played on every button click when set (the soft interface click).</summary>
    public Action? ClickSound { get; set; }

    public IReadOnlyList<Canvas> ActiveCanvases => Canvases;

    public TextField? FocusedField => _focused;

    /// <summary>True when the pointer is over an element that takes the pointer (so the game can ignore that touch).</summary>
    public bool PointerOverUi => _hoverTarget != null;

    internal void Focus(TextField? field)
    {
        if (_focused == field)
            return;
        var old = _focused;
        _focused = null;
        if (old != null)
        {
            old.IsFocused = false;
            old.onEndEdit.Invoke(old.Text, _host.Log);
        }
        if (field != null && field.Interactable)
        {
            _focused = field;
            field.IsFocused = true;
            field.Caret = field.Text.Length;
        }
    }

    /// <summary>Computes every element's rectangle from the screen size. Runs each frame; the renderer may call it again.</summary>
    public void Layout()
    {
        var input = _host.Input;
        var screen = new UiBox(0, 0, input.ScreenWidth, input.ScreenHeight);
        for (int i = 0; i < Canvases.Count; i++)
        {
            var canvas = Canvases[i];
            float scale = input.ScreenHeight / MathF.Max(1f, canvas.ReferenceHeight);
            LayoutNode(canvas.Transform, screen, scale, 1f);
        }
    }

    private static void LayoutNode(Transform t, UiBox parent, float scale, float alpha)
    {
        var rect = t.SceneObject.GetComponent<UiRect>();
        var box = parent;
        if (rect != null)
        {
            rect.Compute(parent, scale, alpha);
            box = rect.Box;
            alpha = rect.Alpha;
            scale = rect.Scale;
        }
        var list = t.SceneObject.GetComponent<ScrollList>();
        if (list != null && rect != null)
        {
            LayoutList(t, list, rect, scale, alpha);
            return;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.ActiveSelf)
                LayoutNode(child, box, scale, alpha);
        }
    }

    private static void LayoutList(Transform t, ScrollList list, UiRect rect, float scale, float alpha)
    {
        float y = list.Padding;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
                continue;
            var cr = child.SceneObject.GetComponent<UiRect>();
            float h = cr?.Size.Y ?? 40f;
            if (cr != null)
            {
                cr.Anchor = Anchor.TopStretch;
                cr.Pivot = Pileup.Engine.UI.Pivot.TopCentre;
                cr.Position = new Vector2(0, y - list.ScrollOffset);
                cr.Size = new Vector2(-2 * list.Padding, h);
            }
            y += h + list.Spacing;
            LayoutNode(child, rect.Box, scale, alpha);
        }
        list.ContentHeight = y - list.Spacing + list.Padding;
        float max = MathF.Max(0, list.ContentHeight - rect.Box.Height / MathF.Max(scale, 1e-3f));
        list.ScrollOffset = Math.Clamp(list.ScrollOffset, 0, max);
    }

    internal void ProcessInput()
    {
        Layout();
        var input = _host.Input;
        var pointer = input.MousePosition;
        var target = HitTest(pointer);

        if (_hoverTarget is Button oldHover && oldHover != target)
        {
            oldHover.IsHovered = false;
            Moving(oldHover);
        }
        _hoverTarget = target;
        if (target is Button { IsHovered: false } hb)
        {
            hb.IsHovered = true;
            Moving(hb);
        }

        if (input.MouseWheel != 0)
        {
            var list = ListUnder(pointer);
            if (list != null)
                list.ScrollOffset -= input.MouseWheel * 40f;
        }

        if (input.MousePressed)
        {
            _pressedTarget = target;
            if (target is Button pb)
            {
                pb.IsPressed = true;
                if (pb.Interactable)
                    pb.BeginPress();
            }
            Focus(target as TextField);
            _dragList = ListUnder(pointer);
            _dragLastY = pointer.Y;
        }
        else if (input.MouseDown && _dragList != null)
        {
            var r = _dragList.SceneObject.GetComponent<UiRect>();
            float s = r?.Scale ?? 1f;
            float dy = pointer.Y - _dragLastY;
            if (MathF.Abs(dy) > 0)
            {
                _dragList.ScrollOffset -= dy / MathF.Max(s, 1e-3f);
                _dragLastY = pointer.Y;
            }
        }

        if (input.MouseReleased)
        {
            if (_pressedTarget is Button rb)
            {
                rb.IsPressed = false;
                Moving(rb);
                if (rb == target)
                    rb.Click();
            }
            _pressedTarget = null;
            _dragList = null;
        }

        // The keyboard's Enter and Escape press the topmost main-action and close buttons, unless a text field has them.
        if (_focused == null && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)))
            PressTopmost(submit: input.GetKeyDown(Key.Enter));

        if (_focused != null)
        {
            if (!_focused.IsActiveAndEnabled)
            {
                Focus(null);
            }
            else
            {
                foreach (char c in input.TypedCharacters)
                    _focused.Type(c);
                if (input.GetKeyDown(Key.Backspace)) _focused.Backspace();
                if (input.GetKeyDown(Key.Left)) _focused.MoveCaret(-1);
                if (input.GetKeyDown(Key.Right)) _focused.MoveCaret(1);
                if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Tab))
                    Focus(null);
            }
        }
        NavigateWithPad();
    }

    internal void Animate(float unscaledDt)
    {
        for (int i = Animators.Count - 1; i >= 0; i--)
            if (i < Animators.Count)
                Animators[i].Advance(unscaledDt);
        for (int i = _moving.Count - 1; i >= 0; i--)
            if (!_moving[i].AdvancePress(unscaledDt))
                _moving.RemoveAt(i);
    }

    /// <summary>The topmost element under a point that takes the pointer: a button, a text field or a blocking image.</summary>
    public Component? HitTest(Vector2 point)
    {
        Component? hit = null;
        for (int i = 0; i < Canvases.Count; i++)
        {
            var h = HitNode(Canvases[i].Transform, point, clip: null);
            if (h != null)
                hit = h;
        }
        return hit;
    }

    private static Component? HitNode(Transform t, Vector2 point, UiBox? clip)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf)
            return null;
        var rect = obj.GetComponent<UiRect>();
        if (rect != null && rect.ClipChildren)
            clip = rect.Box;
        // Later children are drawn on top, so they win.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var h = HitNode(t.GetChild(i), point, clip);
            if (h != null)
                return h;
        }
        if (rect == null || !rect.Box.Contains(point) || (clip.HasValue && !clip.Value.Contains(point)) || rect.Alpha < 0.05f)
            return null;
        var button = obj.GetComponent<Button>();
        if (button != null && button.Enabled)
            return button;
        var field = obj.GetComponent<TextField>();
        if (field != null && field.Enabled)
            return field;
        var image = obj.GetComponent<UiImage>();
        if (image != null && image.Enabled && image.BlocksPointer && image.Color.A > 0.01f)
            return image;
        return null;
    }

    // The last matching button in drawing order is the one on top.
    private static void FindKeyButton(Transform t, bool submit, ref Button? found)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf)
            return;
        var rect = obj.GetComponent<UiRect>();
        if (rect != null && rect.Alpha < 0.05f)
            return;
        var button = obj.GetComponent<Button>();
        if (button != null && button.Enabled && button.Interactable && (submit ? button.Submit : button.Cancel))
            found = button;
        for (int i = 0; i < t.ChildCount; i++)
            FindKeyButton(t.GetChild(i), submit, ref found);
    }

    private ScrollList? ListUnder(Vector2 point)
    {
        ScrollList? found = null;
        for (int i = 0; i < Canvases.Count; i++)
            FindList(Canvases[i].Transform, point, ref found);
        return found;
    }

    private static void FindList(Transform t, Vector2 point, ref ScrollList? found)
    {
        if (!t.SceneObject.ActiveSelf)
            return;
        var list = t.SceneObject.GetComponent<ScrollList>();
        var rect = t.SceneObject.GetComponent<UiRect>();
        if (list != null && rect != null && rect.Box.Contains(point))
            found = list;
        for (int i = 0; i < t.ChildCount; i++)
            FindList(t.GetChild(i), point, ref found);
    }
}
