namespace Pileup.Engine.Timing;

/// <summary>
/// The shared random generator. Whole-number draws exclude the upper bound; float draws include both ends.
/// </summary>
public sealed class SharedRandom
{
    private const int FloatSteps = 1 << 24;
    private System.Random _random;

    public SharedRandom(int? seed = null) => _random = seed.HasValue ? new System.Random(seed.Value) : new System.Random();

    public void Seed(int seed) => _random = new System.Random(seed);

    /// <summary>A whole number from min to max − 1; min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float from min to max, both ends included.</summary>
    public float Range(float min, float max)
    {
        float t = _random.Next(0, FloatSteps + 1) / (float)FloatSteps;
        return t >= 1f ? max : min + (max - min) * t;
    }

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public float Value => Range(0f, 1f);
}
