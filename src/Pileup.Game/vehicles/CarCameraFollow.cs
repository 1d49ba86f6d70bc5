using System.Collections;
using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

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

#pragma warning disable CS0649 // kept with the camera's settings; nothing reads them
    public float cameraShakeDuration;
    public float cameraShakeMagnitude;
#pragma warning restore CS0649

    internal bool crashed;

    protected override void OnCreate()
    {
        Host.Register(this);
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
        StartRoutine(LerpFromTo(Transform.Position, to.Position, to.Rotation, to.Rotation, CrashGlideSeconds));
    }

    public void UnSetCrashCamera() => crashed = false;

    /// <summary>Moves the camera from pos1 to pos2 over the duration; the late tick keeps it turned to the car.</summary>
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
