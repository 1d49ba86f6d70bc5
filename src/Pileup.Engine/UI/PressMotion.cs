namespace Pileup.Engine.UI;

/// <summary>
/// How far a button sits from its rest: -1 lifted (hovered), 0 at rest, 1 sunk (pressed). It moves towards where
/// the button's state puts it with an ease-out and lands exactly there. A press always sinks all the way (and
/// shows the bottom for a frame) before the button comes back, so a click shorter than the sink (a quick tap, a key that presses the button) still
/// shows. A value type a button keeps; allocates nothing.
/// </summary>
public struct PressMotion
{
    /// <summary>Seconds to sink all the way.</summary>
    public const float SinkSeconds = 0.07f;

    /// <summary>Seconds to come back up, or to lift under the pointer.</summary>
    public const float ReturnSeconds = 0.16f;

    private float _from;
    private float _to;
    private float _t;
    private float _duration;
    private bool _mustBottom;

    /// <summary>Where the button sits now, from -1 (lifted) to 1 (sunk).</summary>
    public readonly float Value
    {
        get
        {
            if (_duration <= 0f || _t >= _duration)
                return _to;
            float u = _t / _duration;
            float e = 1f - (1f - u) * (1f - u) * (1f - u);
            return _from + (_to - _from) * e;
        }
    }

    /// <summary>Whether it is still on its way somewhere.</summary>
    public readonly bool Moving => _mustBottom || (_duration > 0f && _t < _duration);

    /// <summary>A press began (or a click came without one): the button sinks to the bottom before anything else.</summary>
    public void Press()
    {
        _mustBottom = true;
        Head(1f, SinkSeconds);
    }

    /// <summary>Moves on by <paramref name="dt"/> towards <paramref name="target"/> (-1, 0 or 1 from the button's state).</summary>
    public void Advance(float dt, float target)
    {
        if (_mustBottom)
        {
            _t += dt;
            if (_t < _duration)
                return;
            // The frame that reaches the bottom shows it; the way back starts with the next.
            _mustBottom = false;
            _from = _to = 1f;
            _t = _duration = 0f;
            return;
        }
        if (target != _to)
            Head(target, target > _to ? SinkSeconds : ReturnSeconds);
        _t += dt;
    }

    private void Head(float target, float seconds)
    {
        if (target == _to && Moving)
            return;
        _from = Value;
        _to = target;
        _t = 0f;
        // A shorter way takes a shorter time, so the pace stays the same.
        _duration = seconds * MathF.Min(1f, MathF.Abs(target - _from));
    }
}
