using Pileup.Engine.Scenes;
using Pileup.Engine.Input;

namespace Pileup.Game.Shell;

/// <summary>
/// The player's play options, kept in the preferences store: high-contrast traffic and power-ups, eased keyboard
/// steering, the gamepad's rumble, dents on cars and the keyboard's bindings. Read once per host and written
/// through on every change; a stored value that makes no sense (a corrupt store) reads as the default.
/// </summary>
public sealed class PlayOptions : IHostService<PlayOptions>
{
    public const string HighContrastKey = "HighContrast";
    public const string EaseSteeringKey = "EaseSteering";
    public const string RumbleKey = "GamepadRumble";
    public const string DentsKey = "Dents";

    /// <summary>Preferences keys of the bindings, by <see cref="KeyAction"/> number.</summary>
    public static readonly string[] BindingKeys = ["KeyLeft", "KeyRight", "KeyUp", "KeyDown", "KeyRestart"];

    private readonly GameHost _host;
    private bool _highContrast, _ease, _rumble, _dents;

    private PlayOptions(GameHost host)
    {
        _host = host;
        var prefs = host.Prefs;
        _highContrast = prefs.GetInt(HighContrastKey) == 1;
        _ease = prefs.GetInt(EaseSteeringKey) == 1;
        _rumble = prefs.GetInt(RumbleKey, 1) != 0;
        _dents = prefs.GetInt(DentsKey, 1) != 0;
        LoadBindings();
        host.Input.EaseSteering = _ease;
    }

    public static PlayOptions Of(GameHost host) => host.Service<PlayOptions>();

    static PlayOptions IHostService<PlayOptions>.Create(GameHost host) => new PlayOptions(host);

    /// <summary>Raised after any option changed (the look of traffic and power-ups follows it).</summary>
    public event Action? Changed;

    /// <summary>Traffic in one bright colour and power-ups that differ by shape as well as colour.</summary>
    public bool HighContrast
    {
        get => _highContrast;
        set => Set(ref _highContrast, value, HighContrastKey);
    }

    public bool EaseSteering
    {
        get => _ease;
        set
        {
            Set(ref _ease, value, EaseSteeringKey);
            _host.Input.EaseSteering = value;
        }
    }

    /// <summary>The car's short vibration also runs a connected gamepad's rumble.</summary>
    public bool GamepadRumble
    {
        get => _rumble;
        set => Set(ref _rumble, value, RumbleKey);
    }

    public bool Dents
    {
        get => _dents;
        set => Set(ref _dents, value, DentsKey);
    }

    /// <summary>
    /// Binds an action to a letter. A letter already bound to another action swaps with it, so every action keeps
    /// a key of its own. Returns false (and changes nothing) for a key that cannot be bound.
    /// </summary>
    public bool Bind(KeyAction action, Key key)
    {
        if (action < 0 || action >= KeyAction.Count || !InputState.IsBindable(key))
            return false;
        var bindings = _host.Input.Bindings;
        int other = Array.IndexOf(bindings, key);
        if (other >= 0 && other != (int)action)
        {
            bindings[other] = bindings[(int)action];
            _host.Prefs.SetInt(BindingKeys[other], (int)bindings[other]);
        }
        bindings[(int)action] = key;
        _host.Prefs.SetInt(BindingKeys[(int)action], (int)key);
        Changed?.Invoke();
        return true;
    }

    public void ResetBindings()
    {
        for (int i = 0; i < BindingKeys.Length; i++)
        {
            _host.Input.Bindings[i] = InputState.DefaultBindings[i];
            _host.Prefs.DeleteKey(BindingKeys[i]);
        }
        Changed?.Invoke();
    }

    // Stored bindings are used only when every one is a letter and no two share one; otherwise all are defaults.
    private void LoadBindings()
    {
        var prefs = _host.Prefs;
        var stored = new Key[BindingKeys.Length];
        bool ok = true;
        for (int i = 0; i < stored.Length && ok; i++)
        {
            stored[i] = prefs.HasKey(BindingKeys[i]) ? (Key)prefs.GetInt(BindingKeys[i]) : InputState.DefaultBindings[i];
            ok = InputState.IsBindable(stored[i]) && Array.IndexOf(stored, stored[i], 0, i) < 0;
        }
        var bindings = _host.Input.Bindings;
        for (int i = 0; i < stored.Length; i++)
            bindings[i] = ok ? stored[i] : InputState.DefaultBindings[i];
    }

    /// <summary>
    /// Puts options in effect without storing them (a watched round plays with its record's); <see cref="Reload"/>
    /// brings back the player's.
    /// </summary>
    internal void ApplyUnsaved(bool highContrast, bool easeSteering, bool rumble, bool dents)
    {
        _highContrast = highContrast;
        _ease = easeSteering;
        _rumble = rumble;
        _dents = dents;
        _host.Input.EaseSteering = easeSteering;
        Changed?.Invoke();
    }

    /// <summary>The options as the player stored them, back in effect.</summary>
    internal void Reload()
    {
        var prefs = _host.Prefs;
        ApplyUnsaved(prefs.GetInt(HighContrastKey) == 1, prefs.GetInt(EaseSteeringKey) == 1, prefs.GetInt(RumbleKey, 1) != 0, prefs.GetInt(DentsKey, 1) != 0);
    }

    private void Set(ref bool field, bool value, string key)
    {
        field = value;
        _host.Prefs.SetInt(key, value ? 1 : 0);
        Changed?.Invoke();
    }
}
