using Pileup.Protocol;
using Pileup.Game.Backend;
using Pileup.Engine.UI;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Game.Player;
using Pileup.Game.Round;

namespace Pileup.Game.Shell;

/// <summary>
/// The settings panel: sound and vibration switches written through to the profile, and the display name
/// sent to the backend. A refused name shows the backend's reason in <see cref="usernameError"/>. A gamepad types the
/// name on the on-screen keyboard.
/// </summary>
public sealed class SettingsManager : Component
{
    [Dependency(Optional = true)] private LeaderBoardManager? Board { get; set; }
    [Dependency(Optional = true)] private BackendClient? Client { get; set; }
    [Dependency(Optional = true)] private PadKeyboard? Keyboard { get; set; }
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }

    internal Button? soundBT;
    internal Button? vibrationBT;
    internal Button? SlowMotionBT;
    internal Picture? settingOnBT;
    internal Picture? settingOffBT;
    internal Button? exitBT;
    internal SceneObject? panel;
    internal TextField? usernameInputField;
    internal Button? usernameEnterBT;
    internal SceneObject? usernameError;
    internal SceneObject? usernameUpdated;
    internal bool sounds = true;
    internal bool vibrations = true;

    /// <summary>The label inside <see cref="usernameError"/> that carries the backend's reason.</summary>
    internal Label? UsernameErrorText;

    /// <summary>Colours of the switch pictures, used where a picture has no texture (the switch is drawn as a coloured toggle).</summary>
    internal static readonly Color OnColor = Color.Hex(0x36C46B);
    internal static readonly Color OffColor = Color.Hex(0x5A6172);

    public bool Sounds => sounds;

    public bool Vibrations => vibrations;

    public bool ShowsNameError => usernameError?.ActiveSelf == true;

    public bool ShowsNameUpdated => usernameUpdated?.ActiveSelf == true;

    public string NameErrorText => UsernameErrorText?.Text ?? "";

    protected override void OnCreate() => Host.RegisterService(this);

    protected override void OnStart()
    {
        exitBT?.onClick.AddListener(() =>
        {
            usernameError?.SetActive(false);
            usernameUpdated?.SetActive(false);
            panel?.SetActive(false);
        });
        usernameEnterBT?.onClick.AddListener(ChangePlayerUsername);
        // The gamepad's A on the name field opens the on-screen keyboard; its DONE sends as SEND does.
        usernameInputField?.onPadPress.AddListener(() =>
        {
            if (usernameInputField != null)
                Keyboard?.Open(usernameInputField, ChangePlayerUsername);
        });
        var profile = Profile;
        sounds = profile?.hasSound ?? true;
        ShowSwitch(soundBT, sounds);
        vibrations = profile?.hasVibrations ?? true;
        ShowSwitch(vibrationBT, vibrations);
        ShowSwitch(SlowMotionBT, RoundDrama.SlowMotionOn(Prefs));
        SlowMotionBT?.onClick.AddListener(SwitchSlowMotion);
        soundBT?.onClick.AddListener(SwitchSound);
        vibrationBT?.onClick.AddListener(SwitchVibrations);
    }

    public void SwitchSound()
    {
        sounds = !sounds;
        ShowSwitch(soundBT, sounds);
        Profile?.SetIfSound(sounds);
    }

    /// <summary>The short slow motion on a round's biggest blast (kept in the preferences store).</summary>
    public void SwitchSlowMotion()
    {
        bool on = !RoundDrama.SlowMotionOn(Prefs);
        RoundDrama.SetSlowMotion(Prefs, on);
        ShowSwitch(SlowMotionBT, on);
    }

    public void SwitchVibrations()
    {
        vibrations = !vibrations;
        ShowSwitch(vibrationBT, vibrations);
        Profile?.SetIfVibration(vibrations);
    }

    public void ChangePlayerUsername()
    {
        usernameError?.SetActive(false);
        usernameUpdated?.SetActive(false);
        string name = usernameInputField?.Text ?? "";
        // The backend's rule is checked here first, so a name it would refuse is never sent.
        var problem = DisplayNameCheck.Check(name);
        if (problem != DisplayNameCheck.Problem.None)
        {
            ShowNameError(DisplayNameCheck.Words(problem));
            return;
        }
        var client = Client;
        if (client == null)
            return;
        client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, result =>
        {
            usernameError?.SetActive(false);
            usernameUpdated?.SetActive(true);
            // The leaderboard shows the new name at once.
            Board?.NameAccepted(result.DisplayName ?? name);
        }, error =>
        {
            DebugLog.Log("error in changing display name: " + error.ErrorMessage);
            // The player reads why the name was refused in the game's words.
            ShowNameError(DisplayNameCheck.WordsFor(error, name));
        });
    }

    private void ShowNameError(string text)
    {
        if (UsernameErrorText != null)
            UsernameErrorText.Text = text;
        usernameError?.SetActive(true);
    }

    /// <summary>The picture the switch shows for a state.</summary>
    public Picture? PictureFor(bool on) => on ? settingOnBT : settingOffBT;

    /// <summary>Whether the switch's image shows the on picture.</summary>
    public static bool ShowsOn(SettingsManager s, Button? button) => button?.GetComponent<UiImage>()?.Picture == s.settingOnBT;

    private void ShowSwitch(Button? button, bool on)
    {
        var image = button?.GetComponent<UiImage>();
        if (image == null)
            return;
        image.Picture = on ? settingOnBT : settingOffBT;
        if (image.Picture?.Handle == null)
            image.Color = on ? OnColor : OffColor;
        var t = button!.SceneObject.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.Name.EndsWith(" Knob", StringComparison.Ordinal) && child.GetComponent<UiRect>() is { } knob)
            {
                // The knob sits right when on, left when off.
                knob.Anchor = Anchor.At(on ? 1f : 0f, 0.5f);
                knob.Pivot = new System.Numerics.Vector2(on ? 1f : 0f, 0.5f);
                knob.Position = new System.Numerics.Vector2(on ? -5f : 5f, 0);
            }
            else if (child.GetComponent<Label>() is { } label)
            {
                label.Text = on ? "ON" : "OFF";
                label.Align = on ? TextAlign.Left : TextAlign.Right;
            }
        }
    }
}
