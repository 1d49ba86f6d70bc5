using System.Numerics;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.UI;

/// <summary>A short tween of an element's offset, scale and opacity.</summary>
public sealed class UiClip
{
    public float Duration = 0.25f;
    public Vector2 FromOffset, ToOffset;
    public float FromScale = 1f, ToScale = 1f;
    public float FromAlpha = 1f, ToAlpha = 1f;

    /// <summary>Hide the object when the clip ends (a panel sliding away).</summary>
    public bool DeactivateAtEnd;

    /// <summary>Ease-out by default; false for a linear tween.</summary>
    public bool EaseOut = true;

    /// <summary>Play back and forth forever (a pulsing hint).</summary>
    public bool PingPong;
}

/// <summary>Plays named clips on its object's interface element when a trigger is sent.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, UiClip> _clips = new(StringComparer.Ordinal);
    private UiClip? _playing;
    private float _t;

    /// <summary>The last trigger received, and how many arrived; tests and the built-in player read these.</summary>
    public string? LastTrigger { get; private set; }

    public int TriggerCount { get; private set; }

    public bool IsPlaying => _playing != null;

    public Animator AddClip(string trigger, UiClip clip)
    {
        _clips[trigger] = clip;
        return this;
    }

    /// <summary>Plays a clip at once (not bound to a trigger), e.g. an idle pulse.</summary>
    public void Play(UiClip clip)
    {
        _playing = clip;
        _t = 0;
        Apply(0);
    }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TriggerCount++;
        if (_clips.TryGetValue(name, out var clip))
            Play(clip);
    }

    protected internal override void OnEnable() => SceneObject.Host.Ui.Animators.Add(this);

    protected internal override void OnDisable() => SceneObject.Host.Ui.Animators.Remove(this);

    internal void Advance(float dt)
    {
        var clip = _playing;
        if (clip == null)
            return;
        _t += dt;
        float u = clip.Duration <= 0 ? 1f : _t / clip.Duration;
        if (clip.PingPong)
        {
            float phase = u % 2f;
            Apply(phase <= 1f ? phase : 2f - phase);
            return;
        }
        if (u >= 1f)
        {
            Apply(1f);
            _playing = null;
            if (clip.DeactivateAtEnd)
                SceneObject.SetActive(false);
            return;
        }
        Apply(u);
    }

    private void Apply(float u)
    {
        var clip = _playing;
        var rect = SceneObject.GetComponent<UiRect>();
        if (clip == null || rect == null)
            return;
        float e = clip.EaseOut ? 1f - (1f - u) * (1f - u) * (1f - u) : u;
        rect.AnimOffset = Vector2.Lerp(clip.FromOffset, clip.ToOffset, e);
        rect.AnimScale = clip.FromScale + (clip.ToScale - clip.FromScale) * e;
        rect.AnimAlpha = clip.FromAlpha + (clip.ToAlpha - clip.FromAlpha) * e;
    }
}
