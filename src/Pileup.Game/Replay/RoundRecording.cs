using System.Numerics;
using Pileup.Engine.Physics;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Replay;

/// <summary>What set off an explosion or paid cash.</summary>
public enum ChainCause : byte
{
    /// <summary>The player's car hit a traffic car.</summary>
    PlayerHit,

    /// <summary>A traffic car hit another one.</summary>
    TrafficHit,

    /// <summary>A blast caught a traffic car.</summary>
    Explosion,

    /// <summary>The player's bomb went off.</summary>
    Bomb,

    /// <summary>Cash handed to the round without a cause of its own.</summary>
    Other,
}

/// <summary>One explosion of a round: when, where, what set it off and which explosion (if any) led to that.</summary>
public struct ChainExplosion
{
    /// <summary>Step of the recording (counted from the recording's start) in which it went off.</summary>
    public long Step;
    public Vector3 Position;
    public ChainCause Cause;

    /// <summary>The explosion whose blast threw one of the cars of the hit that set this one off; -1 for a chain's start.</summary>
    public int Parent;

    /// <summary>Cash the hit that set it off paid.</summary>
    public int TriggerCash;

    /// <summary>Cash paid by the traffic cars its blast caught.</summary>
    public int CaughtCash;

    /// <summary>Bodies its blast threw.</summary>
    public int Caught;

    public SceneObject? Car;
}

/// <summary>
/// A round's record: after every physics step the pose of every body that moved, in a bounded ring preallocated
/// at construction (when it is full the oldest steps are folded into each object's starting pose, so what is
/// kept always plays back exactly), and every explosion with its cause. It tells each payment which explosion it
/// belongs to (the payments themselves are kept in the round's book). Recording allocates nothing.
/// </summary>
public sealed class RoundRecording : IPhysicsPoseRecorder
{
    public const int DefaultSampleCapacity = 1 << 17;
    public const int DefaultStepCapacity = 1 << 13;
    public const int MaxObjects = 1024;
    public const int MaxExplosions = 512;

    private readonly int[] _sampleObject;
    private readonly Vector3[] _samplePosition;
    private readonly Quaternion[] _sampleRotation;
    private readonly long[] _stepStart;
    private long _samples;
    private long _steps;
    private long _firstStep;

    private readonly SceneObject[] _objects = new SceneObject[MaxObjects];
    private readonly Vector3[] _basePosition = new Vector3[MaxObjects];
    private readonly Quaternion[] _baseRotation = new Quaternion[MaxObjects];
    private readonly Dictionary<SceneObject, int> _objectIndex = new(MaxObjects, ReferenceEqualityComparer.Instance);
    private int _objectCount;

    private readonly ChainExplosion[] _explosions = new ChainExplosion[MaxExplosions];
    private readonly Dictionary<SceneObject, int> _thrownBy = new(MaxObjects, ReferenceEqualityComparer.Instance);
    private int _explosionCount;
    private int _currentBlast = -1;
    private bool _pendingHit;
    private ChainCause _pendingCause;
    private int _pendingParent;
    private int _pendingCash;
    private int _setOffLink = -1;

    public RoundRecording(int sampleCapacity = DefaultSampleCapacity, int stepCapacity = DefaultStepCapacity)
    {
        _sampleObject = new int[sampleCapacity];
        _samplePosition = new Vector3[sampleCapacity];
        _sampleRotation = new Quaternion[sampleCapacity];
        _stepStart = new long[stepCapacity];
    }

    public int SampleCapacity => _sampleObject.Length;

    public int StepCapacity => _stepStart.Length;

    /// <summary>Steps kept (the oldest ones are dropped once the ring is full).</summary>
    public int StepCount => (int)(_steps - _firstStep);

    /// <summary>Steps recorded since the start, kept or not.</summary>
    public long TotalSteps => _steps;

    /// <summary>The first kept step, counted from the recording's start.</summary>
    public long FirstStep => _firstStep;

    /// <summary>Objects that moved at least once.</summary>
    public int ObjectCount => _objectCount;

    /// <summary>Bodies that moved after <see cref="MaxObjects"/> others had; their moves are not kept.</summary>
    public int UntrackedMoves { get; private set; }

    public int ExplosionCount => _explosionCount;

    /// <summary>Explosions that did not fit.</summary>
    public int DroppedEvents { get; private set; }

    public ReadOnlySpan<ChainExplosion> Explosions => _explosions.AsSpan(0, _explosionCount);

    public SceneObject ObjectAt(int index) => _objects[index];

    /// <summary>The object's pose just before the first kept step.</summary>
    public void StartPose(int index, out Vector3 position, out Quaternion rotation)
    {
        position = _basePosition[index];
        rotation = _baseRotation[index];
    }

    /// <summary>The range of samples of kept step <paramref name="step"/> (0 = the first kept one).</summary>
    public void StepSamples(int step, out long first, out long end)
    {
        long abs = _firstStep + step;
        first = _stepStart[abs % _stepStart.Length];
        end = abs + 1 < _steps ? _stepStart[(abs + 1) % _stepStart.Length] : _samples;
    }

    public void Sample(long sample, out int obj, out Vector3 position, out Quaternion rotation)
    {
        int i = (int)(sample % _sampleObject.Length);
        obj = _sampleObject[i];
        position = _samplePosition[i];
        rotation = _sampleRotation[i];
    }

    public void Reset()
    {
        _samples = _steps = _firstStep = 0;
        for (int i = 0; i < _objectCount; i++)
            _objects[i] = null!;
        _objectCount = 0;
        _objectIndex.Clear();
        _thrownBy.Clear();
        _explosionCount = 0;
        _setOffLink = -1;
        _currentBlast = -1;
        _pendingHit = false;
        UntrackedMoves = 0;
        DroppedEvents = 0;
    }

    public void BeginStep()
    {
        if (_steps - _firstStep == _stepStart.Length)
            DropOldestStep();
        _stepStart[_steps % _stepStart.Length] = _samples;
        _steps++;
    }

    public void Moved(SceneObject owner, in Vector3 fromPosition, in Quaternion fromRotation, in Vector3 position, in Quaternion rotation)
    {
        if (_steps == 0)
            BeginStep();
        if (!_objectIndex.TryGetValue(owner, out int index))
        {
            if (_objectCount == MaxObjects)
            {
                UntrackedMoves++;
                return;
            }
            index = _objectCount++;
            _objects[index] = owner;
            _objectIndex.Add(owner, index);
            _basePosition[index] = fromPosition;
            _baseRotation[index] = fromRotation;
        }
        // Room for one more sample: drop whole old steps, never the one being written.
        while (_samples - _stepStart[_firstStep % _stepStart.Length] >= _sampleObject.Length && _firstStep < _steps - 1)
            DropOldestStep();
        if (_samples - _stepStart[_firstStep % _stepStart.Length] >= _sampleObject.Length)
        {
            UntrackedMoves++;
            return;
        }
        int i = (int)(_samples % _sampleObject.Length);
        _sampleObject[i] = index;
        _samplePosition[i] = position;
        _sampleRotation[i] = rotation;
        _samples++;
    }

    // The oldest step's moves become the starting poses, so playback from the new first step stays exact.
    private void DropOldestStep()
    {
        StepSamples(0, out long first, out long end);
        for (long s = first; s < end; s++)
        {
            int i = (int)(s % _sampleObject.Length);
            _basePosition[_sampleObject[i]] = _samplePosition[i];
            _baseRotation[_sampleObject[i]] = _sampleRotation[i];
        }
        _firstStep++;
    }

    private long EventStep => Math.Max(0, _steps - 1);

    /// <summary>
    /// A paid contact between a traffic car and another body; returns the explosion its cash belongs to: the one
    /// whose blast threw one of the two (-1 for none). When it sets off an explosion the next
    /// <see cref="Explosion"/> takes it as its cause, and <see cref="TakeSetOff"/> then tells where its cash goes.
    /// </summary>
    public int Hit(SceneObject car, SceneObject other, bool byPlayer, int cash, bool explodes)
    {
        var cause = byPlayer ? ChainCause.PlayerHit : ChainCause.TrafficHit;
        int parent = Math.Max(ThrownBy(car), ThrownBy(other));
        if (explodes)
        {
            _pendingHit = true;
            _pendingCause = cause;
            _pendingParent = parent;
            _pendingCash = cash;
            _setOffLink = parent;
        }
        return parent;
    }

    /// <summary>
    /// After a hit that was to set off an explosion: the explosion its cash belongs to, the one it set off (or the
    /// chain it came from, when none went off). A hit whose explosion did not go off is no cause of a later one.
    /// </summary>
    public int TakeSetOff()
    {
        _pendingHit = false;
        int link = _setOffLink;
        _setOffLink = -1;
        return link;
    }

    /// <summary>A traffic car blew up; the blast's catches follow until <see cref="EndExplosion"/>.</summary>
    public void Explosion(SceneObject car, Vector3 position)
    {
        var cause = _pendingHit ? _pendingCause : ChainCause.TrafficHit;
        int parent = _pendingHit ? _pendingParent : ThrownBy(car);
        int cash = _pendingHit ? _pendingCash : 0;
        bool setOff = _pendingHit;
        _pendingHit = false;
        BeginBlast(car, position, cause, parent, cash);
        if (setOff && _currentBlast >= 0)
            _setOffLink = _currentBlast;
    }

    /// <summary>The player's bomb went off; its catches follow until <see cref="EndExplosion"/>.</summary>
    public void Bomb(SceneObject player, Vector3 position) => BeginBlast(player, position, ChainCause.Bomb, -1, 0);

    /// <summary>A body was thrown by the current blast.</summary>
    public void Caught(SceneObject obj)
    {
        if (_currentBlast < 0)
            return;
        _explosions[_currentBlast].Caught++;
        if (_thrownBy.Count < MaxObjects || _thrownBy.ContainsKey(obj))
            _thrownBy[obj] = _currentBlast;
    }

    /// <summary>A traffic car caught in the current blast paid; returns the blast its cash belongs to (-1 for none).</summary>
    public int CaughtPayout(int cash)
    {
        if (_currentBlast >= 0)
            _explosions[_currentBlast].CaughtCash += cash;
        return _currentBlast;
    }

    public void EndExplosion() => _currentBlast = -1;

    private void BeginBlast(SceneObject car, Vector3 position, ChainCause cause, int parent, int triggerCash)
    {
        if (_explosionCount == MaxExplosions)
        {
            DroppedEvents++;
            _currentBlast = -1;
            return;
        }
        int id = _explosionCount++;
        _explosions[id] = new ChainExplosion
        {
            Step = EventStep, Position = position, Cause = cause, Parent = parent, TriggerCash = triggerCash, Car = car,
        };
        _currentBlast = id;
    }

    private int ThrownBy(SceneObject obj) => _thrownBy.TryGetValue(obj, out int id) ? id : -1;
}
