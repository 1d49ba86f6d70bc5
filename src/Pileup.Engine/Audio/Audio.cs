using Pileup.Engine.Scenes;
namespace Pileup.Engine.Audio;

/// <summary>A sound made in code: mono 16-bit samples at a sample rate.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, short[] samples, int sampleRate = 22050)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public short[] Samples { get; }

    public int SampleRate { get; }

    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Handle the audio backend keeps for this clip.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>Plays sound sources. The desktop has one on the sound device; without a device it is silent.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsAvailable { get; }

    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Keeps looping and pitched sources current; once per frame.</summary>
    void Update();
}

/// <summary>The silent backend: sounds "play" for their length without a device.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public bool IsAvailable => false;

    public int PlayCount { get; private set; }

    public void Play(AudioSource source) => PlayCount++;

    public void Stop(AudioSource source)
    {
    }

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>A sound source on a scene object.</summary>
public sealed class AudioSource : Component
{
    public SoundClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    internal double StartedAt = double.NegativeInfinity;

    /// <summary>How many times Play was called; tests read it.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying
    {
        get
        {
            if (Clip == null || double.IsNegativeInfinity(StartedAt))
                return false;
            return Loop || SceneObject.Host.Clock.UnscaledTime - StartedAt < Clip.Length / MathF.Max(0.05f, Pitch);
        }
    }

    public void Play()
    {
        if (Clip == null)
            return;
        PlayCount++;
        StartedAt = SceneObject.Host.Clock.UnscaledTime;
        SceneObject.Host.Audio.Play(this);
    }

    public void Stop()
    {
        StartedAt = double.NegativeInfinity;
        SceneObject.Host.Audio.Stop(this);
    }

    protected internal override void OnDisable() => Stop();
}
