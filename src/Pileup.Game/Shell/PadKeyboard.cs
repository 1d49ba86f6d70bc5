using Pileup.Engine.UI;
using Pileup.Engine.Scenes;
using Pileup.Engine.Input;
using Pileup.Game.Content;

namespace Pileup.Game.Shell;

/// <summary>
/// The on-screen keyboard a gamepad types with: a grid of letter, digit and a few sign keys with SHIFT, SPACE, DEL
/// and DONE, opened for one text field. The gamepad moves over the keys as over any panel's buttons, A types the
/// focused key, B (the panel's close key, as Escape) deletes the last character and closes the keyboard once nothing
/// is left, Start (the main action, as Enter) presses DONE. DONE writes the text into the field and runs the
/// field's send action; closing any other way leaves the field as it was. A real keyboard types into it too.
/// The text is kept in a fixed buffer; a string is made only when a key changes it.
/// </summary>
public sealed class PadKeyboard : Component
{
    /// <summary>The longest text the keyboard holds, whatever the field allows.</summary>
    public const int Capacity = 64;

    internal SceneObject? Panel;
    internal Label? DraftText;
    internal Label? CountText;
    internal Button[] CharKeys = [];
    internal Label[] CharCaptions = [];
    internal string LowerKeys = "";
    internal string UpperKeys = "";
    internal string[] LowerCaptions = [];
    internal string[] UpperCaptions = [];
    internal Button? ShiftBT, SpaceBT, DeleteBT, DoneBT;
    internal Label? ShiftCaption;

    /// <summary>The key the gamepad's focus starts on when the keyboard opens.</summary>
    internal Button? FirstKey;

    private readonly char[] _draft = new char[Capacity];
    private int _length;
    private int _limit = Capacity;
    private string _countSuffix = "";
    private bool _upper;
    private TextField? _field;
    private Action? _submit;
    private Button? _pendingFocus;

    /// <summary>Whether the keyboard shows and types for a field.</summary>
    public bool IsOpen => _field != null && Panel?.ActiveSelf == true;

    /// <summary>The field the keyboard types for while open.</summary>
    public TextField? Field => _field;

    /// <summary>The text typed so far (a new string: for tests and the debug screen).</summary>
    public string Draft => new(_draft, 0, _length);

    /// <summary>Whether the letter keys type capitals.</summary>
    public bool Upper => _upper;

    protected override void OnCreate() => Host.RegisterService(this);

    protected override void OnStart()
    {
        for (int i = 0; i < CharKeys.Length; i++)
        {
            int key = i;
            CharKeys[i].onClick.AddListener(() => Type((_upper ? UpperKeys : LowerKeys)[key]));
        }
        ShiftBT?.onClick.AddListener(Shift);
        SpaceBT?.onClick.AddListener(() => Type(' '));
        DeleteBT?.onClick.AddListener(DeleteOrClose);
        DoneBT?.onClick.AddListener(Done);
    }

    /// <summary>Opens the keyboard on the field's text; <paramref name="submit"/> runs after DONE has written it back.</summary>
    public void Open(TextField field, Action? submit)
    {
        _field = field;
        _submit = submit;
        _limit = Math.Clamp(field.CharacterLimit, 1, Capacity);
        _countSuffix = " / " + _limit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _length = 0;
        var text = field.Text;
        for (int i = 0; i < text.Length && _length < _limit; i++)
            _draft[_length++] = text[i];
        _upper = _length == 0;
        Panel?.SetActive(true);
        ShowKeys();
        ShowDraft();
        // The panel slides in; the focus goes to the first letter once it can be reached.
        _pendingFocus = FirstKey;
    }

    /// <summary>Adds a character at the end (nothing past the field's limit).</summary>
    public void Type(char c)
    {
        if (_field == null || _length >= _limit)
            return;
        // A character beyond U+FFFF comes as two halves: its first half only where both fit, its second only after its first.
        if (char.IsHighSurrogate(c) ? _length + 2 > _limit : char.IsLowSurrogate(c) ? _length == 0 || !char.IsHighSurrogate(_draft[_length - 1]) : char.IsControl(c))
            return;
        _draft[_length++] = c;
        // A capital starts the name; the keys fall back to small letters after it, as a phone's do.
        if (_upper && char.IsLetter(c) && _length == 1)
        {
            _upper = false;
            ShowKeys();
        }
        ShowDraft();
    }

    /// <summary>Deletes the last character; with nothing left, closes the keyboard and leaves the field unchanged.</summary>
    public void DeleteOrClose()
    {
        if (_length == 0)
        {
            Close();
            return;
        }
        _length--;
        ShowDraft();
    }

    /// <summary>Writes the text into the field, closes and sends it as the field's send button would.</summary>
    public void Done()
    {
        var field = _field;
        if (field == null)
            return;
        var submit = _submit;
        field.text = Draft;
        Close();
        submit?.Invoke();
    }

    /// <summary>Closes without touching the field; the gamepad's focus goes back to the field.</summary>
    public void Close()
    {
        var field = _field;
        Panel?.SetActive(false);
        Forget();
        // Back on the field the keyboard came from, so the gamepad carries on there.
        if (field != null && field.IsActiveAndEnabled)
            Host.Ui.SetPadFocus(field);
    }

    private void Forget()
    {
        _field = null;
        _submit = null;
        _pendingFocus = null;
    }

    public void Shift()
    {
        _upper = !_upper;
        ShowKeys();
    }

    protected override void Tick()
    {
        if (_field == null)
            return;
        if (Panel?.ActiveSelf != true)
        {
            // Hidden from outside (the menu left): nothing to go back to.
            Forget();
            return;
        }
        if (_pendingFocus != null && (_pendingFocus.GetComponent<UiRect>()?.Alpha ?? 1f) >= 0.5f)
        {
            Host.Ui.SetPadFocus(_pendingFocus);
            _pendingFocus = null;
        }
        var input = Input;
        var typed = input.TypedCharacters;
        for (int i = 0; i < typed.Count; i++)
            Type(typed[i]);
        if (input.GetKeyDown(Key.Backspace) && _length > 0)
        {
            // Both halves of a character beyond U+FFFF go together.
            _length -= _length >= 2 && char.IsLowSurrogate(_draft[_length - 1]) && char.IsHighSurrogate(_draft[_length - 2]) ? 2 : 1;
            ShowDraft();
        }
    }

    private void ShowKeys()
    {
        var captions = _upper ? UpperCaptions : LowerCaptions;
        for (int i = 0; i < CharCaptions.Length && i < captions.Length; i++)
            CharCaptions[i].Text = captions[i];
        if (ShiftBT?.GetComponent<UiImage>() is { } img)
            img.Color = _upper ? Theme.Settings : Theme.Secondary;
        if (ShiftCaption != null)
            ShiftCaption.Color = _upper ? Theme.PrimaryText : Theme.Text;
    }

    private void ShowDraft()
    {
        if (DraftText != null)
        {
            // The text with a caret after it.
            DraftText.Text = string.Create(_length + 1, this, static (span, kb) =>
            {
                kb._draft.AsSpan(0, kb._length).CopyTo(span);
                span[kb._length] = '_';
            });
        }
        CountText?.SetNumber("", _length, _countSuffix);
    }
}
