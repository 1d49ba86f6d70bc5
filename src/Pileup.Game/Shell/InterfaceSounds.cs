using Pileup.Engine.Audio;
using Pileup.Engine.Scenes;
using Pileup.Game.Player;
using Pileup.Game.Content;

namespace Pileup.Game.Shell;

/// <summary>
/// The interface's own sounds on an object that lives for the whole run: the soft click of every button
/// and the rising arpeggio of a reward (daily, offline). Both respect the sound switch.
/// </summary>
public sealed class InterfaceSounds : Component
{
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }

    internal AudioSource? Click;
    internal AudioSource? Reward;

    public static InterfaceSounds Start(GameHost host)
    {
        var obj = new SceneObject(host, "Interface Sounds");
        host.MarkSurvivor(obj);
        var s = obj.AddComponent<InterfaceSounds>();
        s.Click = obj.AddComponent<AudioSource>();
        s.Click.Clip = Sounds.Click;
        s.Click.Volume = 0.5f;
        s.Reward = obj.AddComponent<AudioSource>();
        s.Reward.Clip = Sounds.Reward;
        s.Reward.Volume = 0.7f;
        host.Ui.ClickSound = s.PlayClick;
        return s;
    }

    protected override void OnCreate() => Host.RegisterService(this);

    private bool SoundOn => Profile is not { hasSound: false };

    public void PlayClick()
    {
        if (SoundOn && !IsDestroyed)
            Click?.Play();
    }

    /// <summary>Plays the reward arpeggio on the host's interface sounds, if it has them.</summary>
    public static void PlayReward(GameHost host)
    {
        var s = host.TryGet<InterfaceSounds>();
        if (s != null && s.SoundOn)
            s.Reward?.Play();
    }
}
