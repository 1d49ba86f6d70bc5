using Pileup.Engine.Storage;
using Pileup.Engine.Audio;
namespace Pileup.Engine.Scenes;

/// <summary>Start-up options of a host.</summary>
public sealed class HostOptions
{
    public string? DataDirectory { get; init; }

    public int? Seed { get; init; }

    public bool Headless { get; init; } = true;

    public IAudioBackend? Audio { get; init; }

    /// <summary>
    /// Frames repeat exactly for the same inputs: answers from other threads are handled frame-aligned (see
    /// <see cref="MainThreadQueue.FrameAligned"/>) and a background load runs its most steps a frame instead of
    /// as many as fit in its time budget. For runs compared frame by frame; off, the host favours speed.
    /// </summary>
    public bool Repeatable { get; init; }

    /// <summary>A log the caller made (and closes); by default the host makes its own.</summary>
    public DebugLog? Log { get; init; }
}
