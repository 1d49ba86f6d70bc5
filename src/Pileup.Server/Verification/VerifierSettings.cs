namespace Pileup.Server.Verification;

/// <summary>How board entries' round records are taken and driven again (the "Verifier" settings section).</summary>
public sealed class VerifierSettings
{
    /// <summary>Workers driving records at once, each a thread of its own with a fresh game per record; 0 drives
    /// none here (the records wait for an instance that does).</summary>
    public int Workers { get; set; }

    /// <summary>A daily round is taken only with its record.</summary>
    public bool RequireDailyRecord { get; set; } = true;

    /// <summary>The lifetime board's top places: an update that takes the player into them keeps its round's record.</summary>
    public int LifetimePlaces { get; set; } = 100;

    /// <summary>How long an idle worker waits before it looks at the queue again.</summary>
    public TimeSpan IdleWait { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The standalone server's default: a quarter of the cores, at least one.</summary>
    public static int DefaultWorkers => Math.Max(1, Environment.ProcessorCount / 4);
}
