using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Engine.Storage;

namespace Pileup.Engine.UI;

/// <summary>A rectangle in screen pixels, origin top-left.</summary>
public readonly record struct UiBox(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
}

/// <summary>Click actions of a button or other control: add, remove, remove all, invoke.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action action)
    {
        _listeners.Add(action);
        // The copy a click runs from is made here, when the interface is built, so that even the first click
        // (the first DETONATE of a run, in the middle of a round) allocates nothing.
        if (_running.Length < _listeners.Count)
            _running = new Action[_listeners.Capacity];
    }

    public void RemoveListener(Action action) => _listeners.Remove(action);

    public void RemoveAllListeners() => _listeners.Clear();

    // The listeners run from a copy, since one may add or remove listeners; the copy is kept for the next click.
    // A click made from inside a listener of the same event takes a copy of its own.
    private Action[] _running = [];
    private bool _invoking;

    /// <summary>Runs every listener; one that throws is logged to <paramref name="log"/> and the rest still run.</summary>
    public void Invoke(DebugLog log)
    {
        int n = _listeners.Count;
        if (n == 0)
            return;
        bool nested = _invoking;
        Action[] run = nested ? _listeners.ToArray() : _running.Length >= n ? _running : (_running = new Action[n]);
        if (!nested)
            _listeners.CopyTo(run);
        _invoking = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try
                {
                    run[i]();
                }
                catch (Exception ex)
                {
                    log.Error("click handler failed: " + ex);
                }
            }
        }
        finally
        {
            _invoking = nested;
            if (!nested)
                Array.Clear(run, 0, n);
        }
    }
}

/// <summary>A text event (a text field's end of editing).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> action) => _listeners.Add(action);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value, DebugLog log)
    {
        foreach (var a in _listeners.ToArray())
        {
            try
            {
                a(value);
            }
            catch (Exception ex)
            {
                log.Error("text handler failed: " + ex);
            }
        }
    }
}

/// <summary>
/// Layout of an interface element, in reference pixels of a 720-pixel-high canvas (y grows downwards).
/// Anchors are fractions of the parent's rectangle; with equal anchors the element has a fixed
/// <see cref="Size"/> and its pivot sits at the anchor plus <see cref="Position"/>; with spread anchors
/// <see cref="Size"/> is added to the anchored span (negative values inset it).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 40);

    /// <summary>Offset, scale and opacity set by animations; they apply on top of the layout (and to children).</summary>
    public Vector2 AnimOffset;
    public float AnimScale = 1f;
    public float AnimAlpha = 1f;

    /// <summary>Children are cut to this rectangle when drawn (scroll views).</summary>
    public bool ClipChildren;

    /// <summary>The rectangle on screen, computed by the interface system every frame.</summary>
    public UiBox Box { get; internal set; }

    /// <summary>Opacity including every ancestor's.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>Pixels per reference pixel of this element: its canvas's scale times every animation scale on the way.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>The anchor rectangle as one value, for the named presets (<c>Anchor = Anchor.TopCentre</c>).</summary>
    public Anchor Anchor
    {
        get => new(AnchorMin, AnchorMax);
        set
        {
            AnchorMin = value.Min;
            AnchorMax = value.Max;
        }
    }

    /// <summary>For stretched elements: the margin left free on every side (sets <see cref="Size"/> to minus twice it).</summary>
    public float Inset
    {
        get => -Size.X * 0.5f;
        set => Size = new Vector2(-2 * value, -2 * value);
    }

    /// <summary>
    /// Places the element in its parent's box. An animation's scale grows the element about its pivot
    /// together with its text and its children (they are laid out at <see cref="Scale"/>).
    /// </summary>
    internal void Compute(in UiBox parent, float scale, float parentAlpha)
    {
        Scale = scale * AnimScale;
        float w = (AnchorMax.X - AnchorMin.X) * parent.Width + Size.X * scale;
        float h = (AnchorMax.Y - AnchorMin.Y) * parent.Height + Size.Y * scale;
        float refX = parent.X + parent.Width * (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X);
        float refY = parent.Y + parent.Height * (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y);
        float px = refX + (Position.X + AnimOffset.X) * scale;
        float py = refY + (Position.Y + AnimOffset.Y) * scale;
        w *= AnimScale;
        h *= AnimScale;
        Box = new UiBox(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        Alpha = parentAlpha * AnimAlpha;
    }
}

/// <summary>The root of an interface: scaled so 720 reference pixels fill the window's height.</summary>
public sealed class Canvas : Component
{
    public float ReferenceHeight = 720f;
    public int SortOrder;

    protected internal override void OnEnable() => SceneObject.Host.Ui.Canvases.Add(this);

    protected internal override void OnDisable() => SceneObject.Host.Ui.Canvases.Remove(this);
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A text label. Besides a plain <see cref="Text"/> it can show a number between a fixed prefix and suffix
/// (<see cref="SetNumber"/>): a counter that changes every frame then builds no string, since the renderer
/// copies the characters out with <see cref="CopyTo"/>; a string is made only if <see cref="Text"/> is read.
/// </summary>
public sealed class Label : Component
{
    private string _text = "";
    private string _prefix = "";
    private string _suffix = "";
    private long _number;
    private bool _showsNumber;
    private bool _textStale;

    /// <summary>The text shown. Reading it while a number shows makes (and keeps) its string.</summary>
    public string Text
    {
        get
        {
            if (_textStale)
            {
                Span<char> buffer = stackalloc char[MaxNumberText];
                _text = new string(buffer[..CopyTo(buffer)]);
                _textStale = false;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (!_showsNumber && string.Equals(_text, value, StringComparison.Ordinal))
                return;
            _text = value;
            _showsNumber = false;
            _textStale = false;
            Version++;
        }
    }

    /// <summary>Counts the changes of what the label shows (a renderer lays the text out again when it moves).</summary>
    public int Version { get; private set; }

    /// <summary>Whether the label shows a number set by <see cref="SetNumber"/> (one line, no wrapping needed).</summary>
    public bool ShowsNumber => _showsNumber;

    /// <summary>The most characters a number text takes: prefix, a long's digits and sign, suffix.</summary>
    public const int MaxNumberText = 96;

    /// <summary>Shows <paramref name="prefix"/>, the number in plain decimals of the current culture, then
    /// <paramref name="suffix"/>. The same number again changes nothing.</summary>
    public void SetNumber(string prefix, long number, string suffix = "")
    {
        if (prefix.Length + suffix.Length > MaxNumberText - 21)
            throw new ArgumentException("prefix and suffix are too long for a number text");
        if (_showsNumber && _number == number && ReferenceEquals(_prefix, prefix) && ReferenceEquals(_suffix, suffix))
            return;
        _prefix = prefix;
        _suffix = suffix;
        _number = number;
        _showsNumber = true;
        _textStale = true;
        Version++;
    }

    /// <summary>Writes the shown characters into <paramref name="destination"/> (at least <see cref="MaxNumberText"/>
    /// long for a number, the text's length otherwise) and returns how many there are.</summary>
    public int CopyTo(Span<char> destination)
    {
        if (!_showsNumber)
        {
            _text.AsSpan().CopyTo(destination);
            return _text.Length;
        }
        _prefix.AsSpan().CopyTo(destination);
        int n = _prefix.Length;
        _number.TryFormat(destination[n..], out int digits, "D", System.Globalization.CultureInfo.CurrentCulture);
        n += digits;
        _suffix.AsSpan().CopyTo(destination[n..]);
        return n + _suffix.Length;
    }

    public float FontSize = 22f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;

    /// <summary>Vertical placement in the rectangle: 0 top, 0.5 middle, 1 bottom.</summary>
    public float VerticalAlign = 0.5f;
    public bool Shadow;
    public bool Wrap;

    /// <summary>A ring of this colour round every letter (reference pixels wide; 0 = none), so the text reads
    /// over any background: the street behind a floating text can be as bright or as green as the text.</summary>
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth;

}

/// <summary>An image: a picture or a flat colour, rounded corners, an optional border, and a fill amount for bars.</summary>
public sealed class UiImage : Component
{
    public Color Color = Color.White;
    public Picture? Picture;

    /// <summary>Fraction shown from the left edge (bars).</summary>
    public float FillAmount = 1f;
    public float CornerRadius;
    public Color BorderColor = Color.Clear;
    public float BorderWidth;

    /// <summary>Whether the image stops clicks reaching what lies beneath it.</summary>
    public bool BlocksPointer = true;


}

/// <summary>A button: click actions, an interactable switch, hover and press feedback on its image.</summary>
public sealed class Button : Component
{
    public readonly UiEvent onClick = new();
    public bool Interactable = true;


    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>Where the button sits (see <see cref="PressMotion"/>): the renderer sinks and lifts it by this.</summary>
    public float Press => _motion.Value;

    private PressMotion _motion;

    /// <summary>Where the button's state puts it: sunk while held, lifted under the pointer or the pad's focus.</summary>
    private float PressTarget => IsPressed ? 1f : IsHovered || PadFocused ? -1f : 0f;

    /// <summary>Moves the press on by a frame; true while it is still moving.</summary>
    internal bool AdvancePress(float dt)
    {
        _motion.Advance(dt, PressTarget);
        return _motion.Moving || _motion.Value != PressTarget;
    }

    /// <summary>A press began: the button sinks all the way, then follows its state.</summary>
    internal void BeginPress()
    {
        _motion.Press();
        SceneObject.Host.Ui.Moving(this);
    }

    /// <summary>The gamepad's focus is on this button (the renderer rings it).</summary>
    public bool PadFocused { get; internal set; }

    /// <summary>Enter presses this button when it is the topmost such button on screen (a panel's main action).</summary>
    public bool Submit;

    /// <summary>Escape presses this button when it is the topmost such button on screen (a panel's close button).</summary>
    public bool Cancel;

    /// <summary>Clicks as the player would: only when interactable and on an active object.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return false;
        SceneObject.Host.Ui.ClickSound?.Invoke();
        // A click from a key or the pad shows the press too (a pointer's press has begun it already).
        if (!_motion.Moving)
            BeginPress();
        onClick.Invoke(SceneObject.Host.Log);
        return true;
    }
}

/// <summary>A one-line text input field with a caret.</summary>
public sealed class TextField : Component
{
    public string Text = "";
    public string Placeholder = "";
    public int CharacterLimit = 25;
    public float FontSize = 24f;
    public Color TextColor = Color.White;
    public readonly UiEvent<string> onEndEdit = new();

    /// <summary>Runs when the gamepad's A presses the field (an on-screen keyboard opens for it).</summary>
    public readonly UiEvent onPadPress = new();
    public bool Interactable = true;

    public bool IsFocused { get; internal set; }

    /// <summary>The gamepad's focus is on this field (the renderer rings it).</summary>
    public bool PadFocused { get; internal set; }

    /// <summary>Caret position in characters.</summary>
    public int Caret { get; internal set; }

    public string text
    {
        get => Text;
        set
        {
            Text = value ?? "";
            Caret = Text.Length;
        }
    }

    public void Focus()
    {
        SceneObject.Host.Ui.Focus(this);
    }

    // The first half of a character outside the Basic Multilingual Plane, until its second half is typed.
    private char _pendingHigh;

    /// <summary>Types a UTF-16 unit: a character beyond U+FFFF arrives as its two halves and is inserted whole
    /// (or not at all, past the limit), so the text never holds half a character.</summary>
    internal void Type(char c)
    {
        if (char.IsHighSurrogate(c))
        {
            _pendingHigh = c;
            return;
        }
        char high = _pendingHigh;
        _pendingHigh = '\0';
        if (char.IsLowSurrogate(c))
        {
            if (high != '\0') Insert(stackalloc char[] { high, c });
            return;
        }
        if (!char.IsControl(c)) Insert(stackalloc char[] { c });
    }

    private void Insert(ReadOnlySpan<char> typed)
    {
        if (Text.Length + typed.Length > CharacterLimit)
            return;
        Caret = Math.Clamp(Caret, 0, Text.Length);
        Text = string.Concat(Text.AsSpan(0, Caret), typed, Text.AsSpan(Caret));
        Caret += typed.Length;
    }

    /// <summary>Removes the character before the caret (both halves of one beyond U+FFFF).</summary>
    internal void Backspace()
    {
        Caret = Math.Clamp(Caret, 0, Text.Length);
        if (Caret == 0)
            return;
        int width = IsPairEndingAt(Caret) ? 2 : 1;
        Text = Text.Remove(Caret - width, width);
        Caret -= width;
    }

    /// <summary>Moves the caret by characters, stepping over both halves of one beyond U+FFFF.</summary>
    internal void MoveCaret(int delta)
    {
        Caret = Math.Clamp(Caret, 0, Text.Length);
        for (; delta < 0 && Caret > 0; delta++)
            Caret -= IsPairEndingAt(Caret) ? 2 : 1;
        for (; delta > 0 && Caret < Text.Length; delta--)
            Caret += IsPairEndingAt(Caret + 2) ? 2 : 1;
    }

    private bool IsPairEndingAt(int end) =>
        end >= 2 && end <= Text.Length && char.IsLowSurrogate(Text[end - 1]) && char.IsHighSurrogate(Text[end - 2]);

    protected internal override void OnDisable()
    {
        if (IsFocused)
            SceneObject.Host.Ui.Focus(null);
    }
}

/// <summary>A vertical list that lays its children out top to bottom and scrolls with the wheel or a drag.</summary>
public sealed class ScrollList : Component
{
    public float Spacing = 8f;
    public float Padding = 8f;

    /// <summary>How far the content is scrolled, in reference pixels.</summary>
    public float ScrollOffset;

    public float ContentHeight { get; internal set; }
}
