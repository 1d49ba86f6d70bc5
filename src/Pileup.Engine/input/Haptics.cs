namespace Pileup.Engine;

/// <summary>The short vibration. The desktop has no motor: it counts the requests so tests can read them.</summary>
public static class Haptics
{
    public static int Count { get; private set; }

    public static void Vibrate(int milliseconds)
    {
        if (milliseconds > 0)
            Count++;
    }
}
