using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Engine.Rendering;
using Pileup.Engine.Physics;

namespace Pileup.Game.Vehicles;

/// <summary>
/// The main camera's chase view: every late tick it sits behind and above the player's car at a fixed
/// heading, easing its heading and height, and looks at the car. A crash-camera zone switches it to a glide
/// towards a fixed crash viewpoint (still looking at the car) until the round hands following back.
/// </summary>
public sealed class CarCameraFollow : Component
{
    internal const float CrashGlideSeconds = 3f;


    /// <summary>The followed car; replaced by the "Player" object's transform when one is found.</summary>
    public Transform? car;

    /// <summary>Marks the crash viewpoint (each street hands its own in).</summary>
    public SceneObject? CarCrashPos;

    public float distance = 10f;
    public float height = 5f;
    public float rotationDamping = 3f;
    public float heightDamping = 2f;
    public float zoomRatio = 0.5f;
    public float defaultFOV = 60f;

    // The heading (yaw, degrees) the camera eases towards.
    internal float rotation_vector;

    /// <summary>Seconds a full shake takes to die away, and its largest offset in world units.</summary>
    public float cameraShakeDuration = 0.7f;
    public float cameraShakeMagnitude = 0.9f;

    // Shake: a trauma value from 0 to 1 that decays; the offset grows with its square. The view the follow
    // logic computed is kept apart, so the shake never feeds back into the chase or the glide.
    private float _trauma;
    private float _shakeTime;
    private Vector3 _basePosition;
    private Quaternion _baseRotation;
    private Vector3 _shakenPosition;
    private bool _shaken;

    /// <summary>How much the camera shakes now (0 to 1).</summary>
    internal float Trauma => _trauma;

    /// <summary>Adds shake (0 to 1); blasts add in proportion to their power and closeness.</summary>
    public void AddShake(float amount)
    {
        if (amount > 0f && float.IsFinite(amount))
            _trauma = MathF.Min(1f, _trauma + amount);
    }

    internal bool crashed;

    protected override void OnCreate()
    {
        Host.RegisterService(this);
        if (DriveShots.Directory != null)
            SceneObject.AddComponent<DriveShots>();
    }

    protected override void OnStart()
    {
        if (car != null && !car.SceneObject.IsDestroyed)
        {
            var body = car.SceneObject.GetComponent<Rigidbody>();
            var velocity = body?.Velocity ?? Vector3.Zero;
            var local = car.InverseTransformDirection(velocity);
            float yaw = car.EulerAngles.Y;
            rotation_vector = local.Z < -0.5f ? yaw + 100f : yaw;
            var camera = GetComponent<Camera>() ?? Host.MainCamera;
            if (camera != null)
                camera.FieldOfView = defaultFOV + velocity.Length() * zoomRatio * Time.DeltaTime;
        }
        var player = SceneObject.Host.FindWithTag("Player");
        if (player != null)
            car = player.Transform;
    }

    protected override void LateTick()
    {
        StepGlide();
        // Take back last frame's shake unless something else moved the camera since (the glide).
        if (_shaken)
        {
            _shaken = false;
            if (Transform.Position == _shakenPosition)
                Transform.SetPositionAndRotation(_basePosition, _baseRotation);
        }
        Follow();
        Shake();
    }

    private void Shake()
    {
        if (_trauma <= 0f)
            return;
        float dt = Time.DeltaTime;
        _shakeTime += dt;
        _basePosition = Transform.Position;
        _baseRotation = Transform.Rotation;
        float k = _trauma * _trauma * cameraShakeMagnitude;
        float t = _shakeTime * 31f;
        // Smooth, deterministic wobble from a few sines (the round's random draws are left alone).
        var offset = new Vector3(
            MathF.Sin(t) + 0.5f * MathF.Sin(t * 2.3f + 1.7f),
            MathF.Sin(t * 1.3f + 0.9f) + 0.5f * MathF.Sin(t * 2.9f + 0.3f),
            0.5f * MathF.Sin(t * 1.7f + 2.1f)) * (k / 1.5f);
        var right = Transform.Right;
        var up = Transform.Up;
        var moved = _basePosition + right * offset.X + up * offset.Y + Transform.Forward * offset.Z;
        Transform.Position = moved;
        _shakenPosition = Transform.Position;
        _shaken = true;
        _trauma = MathF.Max(0f, _trauma - dt / MathF.Max(0.05f, cameraShakeDuration));
    }

    private void Follow()
    {
        if (car == null || car.SceneObject.IsDestroyed)
        {
            car = SceneObject.Host.FindWithTag("Player")?.Transform;
            return;
        }

        var target = car.Position;
        if (!crashed)
        {
            float dt = Time.DeltaTime;
            var current = Transform.Position;
            float yaw = LerpAngle(Transform.EulerAngles.Y, rotation_vector, rotationDamping * dt);
            float y = LerpAngle(current.Y, target.Y + height, heightDamping * dt);
            var position = target - Vector3.Transform(Vector3.UnitZ, Rot.Yaw(yaw)) * distance;
            position.Y = y;
            Transform.Position = position;
        }
        Transform.LookAt(target);
    }

    /// <summary>Stops following and glides to the crash viewpoint in 3 seconds.</summary>
    public void SetCrashCamera()
    {
        crashed = true;
        if (CarCrashPos == null || CarCrashPos.IsDestroyed)
            return;
        var to = CarCrashPos.Transform;
        // The glide is stepped by the late tick from the next frame on (no routine made for it).
        _glideFrom = Transform.Position;
        _glideTo = to.Position;
        _glideSeconds = CrashGlideSeconds;
        _glideTime = 0f;
        _glideFrame = Time.FrameCount;
        _gliding = true;
        Transform.Position = _glideFrom;
    }

    private bool _gliding;
    private Vector3 _glideFrom, _glideTo;
    private float _glideSeconds, _glideTime;
    private long _glideFrame;

    // One frame of the crash glide, as the routine below would step it: the time is added, then the camera
    // placed on the line (at the end exactly on the crash viewpoint).
    private void StepGlide()
    {
        if (!_gliding || Time.FrameCount == _glideFrame)
            return;
        _glideTime += Time.DeltaTime;
        if (_glideTime < _glideSeconds)
        {
            Transform.Position = _glideFrom + (_glideTo - _glideFrom) * MathF.Min(_glideTime / _glideSeconds, 1f);
            return;
        }
        Transform.Position = _glideTo;
        _gliding = false;
    }

    protected override void OnDisable() => _gliding = false;

    public void UnSetCrashCamera() => crashed = false;

    /// <summary>Moves the camera from pos1 to pos2 over the duration; the late tick keeps it turned to the car.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "The design's signature; the rotations are not applied.")]
    public IEnumerator LerpFromTo(Vector3 pos1, Vector3 pos2, Quaternion rot1, Quaternion rot2, float duration)
    {
        float t = 0f;
        while (t < duration)
        {
            Transform.Position = pos1 + (pos2 - pos1) * MathF.Min(t / duration, 1f);
            yield return null;
            t += Time.DeltaTime;
        }
        Transform.Position = pos2;
    }

    // Eases a towards b by the fraction t (clamped to 0..1), taking the difference the short way round
    // the circle; the height ease uses the same rule.
    internal static float LerpAngle(float a, float b, float t)
    {
        float delta = (b - a) % 360f;
        if (delta > 180f)
            delta -= 360f;
        else if (delta < -180f)
            delta += 360f;
        return a + delta * Math.Clamp(t, 0f, 1f);
    }
}
