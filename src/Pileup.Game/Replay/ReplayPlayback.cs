using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Engine.Timing;

namespace Pileup.Game.Replay;

/// <summary>
/// Plays a <see cref="RoundRecording"/> back as drawn poses: the renderer asks it where each recorded object is
/// at the playhead, and nothing in the scene or the physics world is moved. Between two steps poses are
/// blended; at a step's own time every object is exactly where that step left it.
/// </summary>
public sealed class ReplayPlayback : IWorldPoseOverride
{
    private readonly RoundRecording _recording;
    private readonly Dictionary<SceneObject, int> _index;
    private readonly Vector3[] _position;
    private readonly Quaternion[] _rotation;
    private readonly Vector3[] _drawPosition;
    private readonly Quaternion[] _drawRotation;
    private int _applied = -1;

    public ReplayPlayback(RoundRecording recording)
    {
        _recording = recording;
        int n = recording.ObjectCount;
        _index = new Dictionary<SceneObject, int>(n, ReferenceEqualityComparer.Instance);
        _position = new Vector3[n];
        _rotation = new Quaternion[n];
        _drawPosition = new Vector3[n];
        _drawRotation = new Quaternion[n];
        for (int i = 0; i < n; i++)
            _index[recording.ObjectAt(i)] = i;
        Rewind();
        Seek(0f);
    }

    /// <summary>Seconds of play the recording holds.</summary>
    public float Duration => _recording.StepCount * GameClock.FixedDeltaTime;

    /// <summary>The playhead, seconds from the first kept step's start.</summary>
    public float Time { get; private set; }

    /// <summary>Seconds from the replay's start at which a recorded step (counted from the recording's start) ends.</summary>
    public float TimeOfStep(long step) => (step - _recording.FirstStep + 1) * GameClock.FixedDeltaTime;

    public RoundRecording Recording => _recording;

    /// <summary>Moves the playhead; steps are applied forwards, going back starts again from the first pose.</summary>
    public void Seek(float seconds)
    {
        Time = Math.Clamp(seconds, 0f, Duration);
        // A time that is a whole number of steps up to rounding shows that step's poses, not a blend.
        float steps = Time / GameClock.FixedDeltaTime;
        int whole = (int)MathF.Floor(steps + 1e-3f);
        float frac = steps - whole;
        if (frac < 1e-3f)
            frac = 0f;
        int target = Math.Min(whole, _recording.StepCount) - 1;
        if (target < _applied)
            Rewind();
        while (_applied < target)
            Apply(++_applied);

        Array.Copy(_position, _drawPosition, _position.Length);
        Array.Copy(_rotation, _drawRotation, _rotation.Length);
        int next = _applied + 1;
        if (frac > 0f && next < _recording.StepCount)
        {
            _recording.StepSamples(next, out long first, out long end);
            for (long s = first; s < end; s++)
            {
                _recording.Sample(s, out int o, out var p, out var q);
                _drawPosition[o] = Vector3.Lerp(_position[o], p, frac);
                _drawRotation[o] = Quaternion.Slerp(_rotation[o], q, frac);
            }
        }
    }

    /// <summary>Where an object is drawn at the playhead, when the recording holds it.</summary>
    public bool TryGetPose(SceneObject obj, out Vector3 position, out Quaternion rotation)
    {
        if (_index.TryGetValue(obj, out int i))
        {
            position = _drawPosition[i];
            rotation = _drawRotation[i];
            return true;
        }
        position = default;
        rotation = Quaternion.Identity;
        return false;
    }

    /// <summary>Where the recording's object number <paramref name="index"/> is drawn at the playhead.</summary>
    public void PoseAt(int index, out Vector3 position, out Quaternion rotation)
    {
        position = _drawPosition[index];
        rotation = _drawRotation[index];
    }

    public bool TryGetWorld(SceneObject obj, out Matrix4x4 world)
    {
        if (!_index.TryGetValue(obj, out int i))
        {
            world = default;
            return false;
        }
        world = Matrix4x4.CreateScale(obj.Transform.LocalScale) * Matrix4x4.CreateFromQuaternion(_drawRotation[i])
            * Matrix4x4.CreateTranslation(_drawPosition[i]);
        return true;
    }

    private void Rewind()
    {
        for (int i = 0; i < _position.Length; i++)
            _recording.StartPose(i, out _position[i], out _rotation[i]);
        _applied = -1;
    }

    private void Apply(int step)
    {
        _recording.StepSamples(step, out long first, out long end);
        for (long s = first; s < end; s++)
        {
            _recording.Sample(s, out int o, out var p, out var q);
            _position[o] = p;
            _rotation[o] = q;
        }
    }
}
