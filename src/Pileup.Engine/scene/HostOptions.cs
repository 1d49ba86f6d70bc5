using System.Collections;
using System.Numerics;

namespace Pileup.Engine;

/// <summary>Start-up options of a host.</summary>
public sealed class HostOptions
{
    public string? DataDirectory { get; init; }

    public int? Seed { get; init; }

    public bool Headless { get; init; } = true;

    public IAudioBackend? Audio { get; init; }

    /// <summary>A log the caller made (and closes); by default the host makes its own.</summary>
    public DebugLog? Log { get; init; }
}
