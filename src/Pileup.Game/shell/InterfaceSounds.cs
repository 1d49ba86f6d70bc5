using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// The interface's own sounds on an object that lives for the whole run: the soft click of every button
/// and the rising arpeggio of a reward (daily, offline). Both respect the sound switch.
/// </summary>
public sealed class InterfaceSounds : Component
{
    public static InterfaceSounds? Instance;

    internal AudioSource? click;
    internal AudioSource? reward;

    public static InterfaceSounds Start(GameHost host)
    {
        var obj = new SceneObject("Interface Sounds");
        host.MarkSurvivor(obj);
        var s = obj.AddComponent<InterfaceSounds>();
        s.click = obj.AddComponent<AudioSource>();
        s.click.Clip = Sounds.Click;
        s.click.Volume = 0.5f;
        s.reward = obj.AddComponent<AudioSource>();
        s.reward.Clip = Sounds.Reward;
        s.reward.Volume = 0.7f;
        host.Ui.ClickSound = s.PlayClick;
        return s;
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    private static bool SoundOn => PlayerInfo.Instance is not { hasSound: false };

    public void PlayClick()
    {
        if (SoundOn && !IsDestroyed)
            click?.Play();
    }

    public static void PlayReward()
    {
        var s = Instance;
        if (SoundOn && s != null && !s.IsDestroyed)
            s.reward?.Play();
    }
}
