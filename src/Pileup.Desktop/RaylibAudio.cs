using Raylib_cs;
using Pileup.Engine.Audio;
using Pileup.Engine.Storage;

namespace Pileup.Desktop;

/// <summary>
/// Sound sources on the sound device. Each clip is loaded once; each source plays through its own alias of
/// the clip's sound so that two sources can play one clip at once. Without a device everything is silent.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _looping = new();
    private readonly List<Sound> _clipSounds = new();
    private readonly List<AudioSource> _sweep = new();
    /// <summary>
    /// Voice count at which the next new alias first triggers ReleaseDestroyed; recomputed after
    /// each sweep.
    /// </summary>
    private int _sweepAt = 64;
    private bool _disposed;

    public RaylibAudio(DebugLog log)
    {
        // Without a sound device the sound library and the system's sound layer print their failed attempts
        // (to standard error and through the library's log); the one line below says what matters.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        // Standard error is redirected for this one statement only; disposing the struct restores
        // it before the log level is raised again.
        using (QuietStandardError.Begin())
            Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable)
            log.Log("no sound device; sound is off");
    }

    public bool IsAvailable { get; private set; }

    public void Play(AudioSource source)
    {
        if (!IsAvailable || source.Clip == null)
            return;
        var voice = VoiceOf(source);
        // A source has one voice, so playing it again cuts off its previous sound and starts over.
        Raylib.StopSound(voice);
        Apply(source, voice);
        Raylib.PlaySound(voice);
        // The Contains check keeps a source in the list once, however often it is played, so Stop
        // can drop it with a single Remove.
        if (source.Loop && !_looping.Contains(source))
            _looping.Add(source);
    }

    public void Stop(AudioSource source)
    {
        if (!IsAvailable)
            return;
        if (_voices.TryGetValue(source, out var voice))
            Raylib.StopSound(voice.Sound);
        _looping.Remove(source);
    }

    public void Update()
    {
        if (!IsAvailable)
            return;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _looping.Count - 1; i >= 0; i--)
        {
            var s = _looping[i];
            // Leaving the list only ends the restarts; the pass already sounding is not stopped
            // here.
            if (s.IsDestroyed || !s.Loop || !s.IsPlaying)
            {
                _looping.RemoveAt(i);
                continue;
            }
            if (!_voices.TryGetValue(s, out var voice))
                continue;
            // Volume and pitch follow the source (the engine hum follows the car's speed); loops restart.
            Apply(s, voice.Sound);
            if (!Raylib.IsSoundPlaying(voice.Sound))
                Raylib.PlaySound(voice.Sound);
        }
    }

    private static void Apply(AudioSource s, Sound voice)
    {
        // Out-of-range values are pulled to the nearest limit: a volume of 1.5 plays as 1, a pitch
        // of 0 as 0.05.
        Raylib.SetSoundVolume(voice, Math.Clamp(s.Volume, 0f, 1f));
        Raylib.SetSoundPitch(voice, Math.Clamp(s.Pitch, 0.05f, 4f));
    }

    private Sound VoiceOf(AudioSource source)
    {
        var clip = source.Clip!;
        if (_voices.TryGetValue(source, out var voice))
        {
            // An alias is tied to one clip's sound. If the source has changed clip, the old alias
            // is freed and the entry is overwritten below.
            if (voice.Clip == clip)
                return voice.Sound;
            Raylib.UnloadSoundAlias(voice.Sound);
        }
        if (_voices.Count >= _sweepAt)
            ReleaseDestroyed();
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        _voices[source] = new Voice(alias, clip);
        return alias;
    }

    /// <summary>Frees the voices of destroyed sources (cars and effects come and go between rounds).</summary>
    private void ReleaseDestroyed()
    {
        _sweep.Clear();
        foreach (var (source, _) in _voices)
            if (source.IsDestroyed)
                _sweep.Add(source);
        foreach (var source in _sweep)
        {
            Raylib.UnloadSoundAlias(_voices[source].Sound);
            _voices.Remove(source);
        }
        _sweep.Clear();
        _sweepAt = Math.Max(64, _voices.Count * 2);
    }

    private Sound SoundOf(SoundClip clip)
    {
        // The loaded sound is cached on the clip itself, so sources sharing a clip share one base
        // sound.
        if (clip.BackendHandle is ClipSound cs)
            return cs.Sound;
        Sound sound;
        // Pins the samples so the garbage collector cannot move them while native code reads them.
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, // frames; one channel
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound keeps its own copy of the samples.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        clip.BackendHandle = new ClipSound(sound);
        _clipSounds.Add(sound);
        return sound;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (IsAvailable)
        {
            // Aliases share the sample data of their base sound, so they are unloaded before it,
            // and the device is closed last.
            foreach (var v in _voices.Values)
                Raylib.UnloadSoundAlias(v.Sound);
            foreach (var s in _clipSounds)
                Raylib.UnloadSound(s);
            Raylib.CloseAudioDevice();
        }
        _voices.Clear();
        _clipSounds.Clear();
        _looping.Clear();
        IsAvailable = false;
    }

    private readonly record struct Voice(Sound Sound, SoundClip Clip);

    /// <summary>Points the process's standard error at /dev/null for a moment (Linux and macOS), then back.</summary>
    private readonly struct QuietStandardError : IDisposable
    {
        /// <summary>
        /// Duplicate descriptor of the real standard error, or -1 when nothing was redirected and
        /// Dispose has nothing to restore.
        /// </summary>
        private readonly int _saved;

        private QuietStandardError(int saved) => _saved = saved;

        public static QuietStandardError Begin()
        {
            if (OperatingSystem.IsWindows())
                return new QuietStandardError(-1);
            try
            {
                int saved = Native.dup(2);
                if (saved < 0)
                    return new QuietStandardError(-1);
                int nul = Native.open("/dev/null", 1);
                if (nul < 0 || Native.dup2(nul, 2) < 0)
                {
                    if (nul >= 0)
                        _ = Native.close(nul);
                    _ = Native.close(saved);
                    return new QuietStandardError(-1);
                }
                _ = Native.close(nul);
                return new QuietStandardError(saved);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return new QuietStandardError(-1);
            }
        }

        public void Dispose()
        {
            if (_saved < 0)
                return;
            // Nothing is left to do if standard error cannot be put back.
            _ = Native.dup2(_saved, 2);
            _ = Native.close(_saved);
        }
    }

    private static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int dup(int fd);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int dup2(int fd, int fd2);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string path, int flags);
    }

    private sealed class ClipSound
    {
        public ClipSound(Sound sound) => Sound = sound;

        public Sound Sound { get; }
    }
}
