namespace Pileup.Engine.UI;

/// <summary>
/// A number shown counting from its last value to a new one with an ease-out (fast at first, settling on the
/// value), instead of jumping. A value type: a component keeps one and advances it each frame.
/// </summary>
public struct CountingNumber
{
    private long _from;
    private long _to;
    private float _t;
    private float _duration;

    /// <summary>The value counted to.</summary>
    public readonly long Target => _to;

    /// <summary>The value to show now.</summary>
    public readonly long Shown
    {
        get
        {
            if (_duration <= 0f || _t >= _duration)
                return _to;
            float u = _t / _duration;
            float e = 1f - (1f - u) * (1f - u) * (1f - u);
            return _from + (long)MathF.Round((_to - _from) * e);
        }
    }

    public readonly bool Counting => _duration > 0f && _t < _duration;

    /// <summary>Shows <paramref name="value"/> at once.</summary>
    public void Set(long value)
    {
        _from = _to = value;
        _t = _duration = 0f;
    }

    /// <summary>Counts from what shows now to <paramref name="value"/> over <paramref name="seconds"/>.</summary>
    public void CountTo(long value, float seconds)
    {
        _from = Shown;
        _to = value;
        _t = 0f;
        _duration = seconds;
    }

    /// <summary>Moves the count on; true when the shown value changed.</summary>
    public bool Advance(float dt)
    {
        if (!Counting)
            return false;
        long before = Shown;
        _t += dt;
        return Shown != before;
    }
}
