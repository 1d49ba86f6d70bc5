using System.Collections;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Timing;

/// <summary>Waits a number of game seconds.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Waits until a condition holds, tested once per frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>A running timed routine. Yield null to wait one frame, a <see cref="WaitSeconds"/>,
/// a <see cref="WaitUntil"/>, another routine's enumerator (runs it to its end) or a <see cref="Routine"/>.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Top = body;
    }

    /// <summary>The enumerator running now; the ones it was started from wait in <see cref="Outer"/>.</summary>
    internal IEnumerator? Top;

    /// <summary>Enumerators waiting for a nested one to end; made only when a routine nests (most never do).</summary>
    internal Stack<IEnumerator>? Outer;
    internal object? Waiting;
    internal double WaitEnd;
    internal long YieldFrame = -1;

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Runs the timed routines once per frame, after the frame ticks.</summary>
public sealed class RoutineRunner
{
    private readonly GameHost _host;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(GameHost host) => _host = host;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // A routine on an inactive object never runs, as with the engines this mirrors.
            r.IsRunning = false;
            return r;
        }
        _routines.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Routine r) => r.IsRunning = false;

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner)
                _routines[i].IsRunning = false;
    }

    internal void Advance()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning)
                continue;
            if (IsWaiting(r))
                continue;
            Step(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool IsWaiting(Routine r)
    {
        // Whatever was yielded, a routine resumes at the earliest in the next frame.
        if (_host.Clock.FrameSerial <= r.YieldFrame)
            return true;
        switch (r.Waiting)
        {
            case null:
                return false;
            case WaitSeconds:
                return _host.Clock.Now < r.WaitEnd - 1e-7;
            case WaitUntil until:
                return !SafeCondition(until, r);
            case Routine other:
                return other.IsRunning;
            default:
                return false;
        }
    }

    private bool SafeCondition(WaitUntil until, Routine r)
    {
        try
        {
            return until.Condition();
        }
        catch (Exception ex)
        {
            _host.Log.Error("routine condition failed: " + ex.Message);
            r.IsRunning = false;
            return false;
        }
    }

    private void Step(Routine r)
    {
        r.Waiting = null;
        while (r.IsRunning)
        {
            var top = r.Top!;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                _host.Log.Error(r.Owner.GetType().Name + " routine failed: " + ex);
                r.IsRunning = false;
                return;
            }
            if (!r.IsRunning)
                return;
            if (!more)
            {
                if (r.Outer == null || r.Outer.Count == 0)
                {
                    r.Top = null;
                    r.IsRunning = false;
                    return;
                }
                r.Top = r.Outer.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Waiting = OneFrame.Instance;
                    r.YieldFrame = _host.Clock.YieldStamp;
                    return;
                case WaitSeconds ws:
                    r.Waiting = ws;
                    r.WaitEnd = _host.Clock.Now + ws.Seconds;
                    r.YieldFrame = _host.Clock.YieldStamp;
                    return;
                case WaitUntil wu:
                    r.Waiting = wu;
                    r.YieldFrame = _host.Clock.YieldStamp;
                    return;
                case IEnumerator nested:
                    (r.Outer ??= new Stack<IEnumerator>()).Push(top);
                    r.Top = nested;
                    continue;
                case Routine other:
                    if (!other.IsRunning)
                        continue;
                    r.Waiting = other;
                    r.YieldFrame = _host.Clock.YieldStamp;
                    return;
                default:
                    r.Waiting = OneFrame.Instance;
                    r.YieldFrame = _host.Clock.YieldStamp;
                    return;
            }
        }
    }

    private sealed class OneFrame
    {
        public static readonly OneFrame Instance = new();
    }
}
