using Pileup.Engine.UI;
using Pileup.Engine.Scenes;
using Pileup.Engine.Input;

namespace Pileup.Game.Shell;

/// <summary>
/// The play options panel (opened from the settings panel): switches for high contrast, smooth steering, the
/// gamepad's rumble and dents, and the keyboard's bindings. A binding button waits for the next letter pressed;
/// Escape, or pressing the button again, leaves it as it was.
/// </summary>
public sealed class PlayOptionsPanel : Component
{
    [Dependency] private PlayOptions PlayOptions { get; set; } = null!;

    internal Button? ContrastBT, EaseBT, RumbleBT, DentsBT, ResetKeysBT;
    internal Button[] KeyBT = [];
    internal Label[] KeyText = [];

    private int _waiting = -1;

    /// <summary>The action whose key is being chosen, or -1.</summary>
    public int Waiting => _waiting;

    protected override void OnStart()
    {
        var o = PlayOptions;
        ContrastBT?.onClick.AddListener(() => { o.HighContrast = !o.HighContrast; Show(); });
        EaseBT?.onClick.AddListener(() => { o.EaseSteering = !o.EaseSteering; Show(); });
        RumbleBT?.onClick.AddListener(() => { o.GamepadRumble = !o.GamepadRumble; Show(); });
        DentsBT?.onClick.AddListener(() => { o.Dents = !o.Dents; Show(); });
        ResetKeysBT?.onClick.AddListener(() => { _waiting = -1; o.ResetBindings(); Show(); });
        for (int i = 0; i < KeyBT.Length; i++)
        {
            int action = i;
            KeyBT[i].onClick.AddListener(() => { _waiting = _waiting == action ? -1 : action; Show(); });
        }
        Show();
    }

    protected override void OnEnable() => Show();

    protected override void OnDisable() => _waiting = -1;

    protected override void Tick()
    {
        if (_waiting < 0)
            return;
        var input = Input;
        if (input.GetKeyDown(Key.Escape))
        {
            _waiting = -1;
            Show();
            return;
        }
        var key = input.FirstBindablePressed();
        if (key == Key.None)
            return;
        PlayOptions.Bind((KeyAction)_waiting, key);
        _waiting = -1;
        Show();
    }

    /// <summary>Puts every switch and key button in the state of the options.</summary>
    public void Show()
    {
        if (SceneObject == null)
            return;
        var o = PlayOptions;
        Switch(ContrastBT, o.HighContrast);
        Switch(EaseBT, o.EaseSteering);
        Switch(RumbleBT, o.GamepadRumble);
        Switch(DentsBT, o.Dents);
        for (int i = 0; i < KeyText.Length; i++)
            KeyText[i].Text = i == _waiting ? "press a key" : InputState.LetterOf(Input.Bindings[i]).ToString();
    }

    private static void Switch(Button? b, bool on)
    {
        if (b == null)
            return;
        var img = b.GetComponent<UiImage>();
        if (img != null)
            img.Color = on ? SettingsManager.OnColor : SettingsManager.OffColor;
        var label = b.GetComponentInChildren<Label>();
        if (label != null)
            label.Text = on ? "ON" : "OFF";
    }
}
