namespace Pileup.Engine.Input;

/// <summary>A host's short vibration. The desktop has no motor: it counts the requests so tests can read them.</summary>
public sealed class Haptics
{
    private int _count;

    public int Count => Volatile.Read(ref _count);

    public void Vibrate(int milliseconds)
    {
        if (milliseconds > 0)
            Interlocked.Increment(ref _count);
    }
}
