/*
 * Drives a car in a loop where the frame tick computes and the physics step applies. While the
 * round is live, each frame derives the engine push, steering torque and grip term from the body's
 * current velocity and stores them in fields. The physics tick then reads those fields, scales
 * them by its own time step and hands them to the body; the late tick turns the wheel models from
 * the same stored state. A crash or a stall sets a flag that lets the end-of-round countdown start
 * only once.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Engine.Physics;
using Pileup.Game.Round;
using Pileup.Game.Shell;
using Pileup.Game.Player;
using Pileup.Game.Street;
using Pileup.Engine.Input;
using Pileup.Engine.Timing;

namespace Pileup.Game.Vehicles;

/// <summary>
/// A self-contained arcade car on a rigid body alone (no wheel colliders): it reads touch or keyboard
/// input, computes an engine force, a steering torque and a sideways grip term from the body's velocity,
/// applies them in the physics step, turns and spins the visible wheels, and ends the round some seconds
/// after a crash into a traffic car or a stall. It is live once <see cref="startPlay"/> is set on the car.
/// </summary>
public sealed class ConceptCarController : Component
{
    [Dependency] private PlayOptions PlayOptions { get; set; } = null!;
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }
    [Dependency(Optional = true)] private InGameManager? Round { get; set; }

    internal const float StartDelay = 3f;
    internal const float StallInterval = 2f;
    internal const float StallSpeed = 0.05f;
    internal const float FreezeSpeed = 0.1f;
    internal const float DeathDelay = 4f;
    internal const int VibrationMilliseconds = 30;

#pragma warning disable CS0169, CS0414, CS0649, IDE0051 // kept with the controller's data; nothing reads them
    private readonly Vector3 accel;
    /// <summary>
    /// Engine force factor, read by CarPhysicsUpdate. Desktop input sets it from the vertical axis;
    /// on touch only a resting finger sets it, to 1, and it then stays there.
    /// </summary>
    public float throttle;
    private readonly float deadZone = 0.001f;
#pragma warning restore CS0169, CS0414, CS0649, IDE0051
    private Vector3 myRight;
    private Vector3 velo;
    private Vector3 flatVelo;
    private Vector3 relativeVelocity;
    private Vector3 dir;
    private Vector3 flatDir;
    private Vector3 carUp;
    private Transform carTransform = null!;
    private Rigidbody? carRigidbody;
    internal Vector3 engineForce;
    internal Vector3 turnVec;
    internal Vector3 imp;
    /// <summary>
    /// 1 when the car moves forward or stands still, -1 when it moves backwards.
    /// </summary>
    internal float rev;
    internal float actualTurn;
    private float carMass;
    public Transform?[] wheelTransform = new Transform?[4];
    public float actualGrip;
    public float horizontal;
#pragma warning disable CS0414, IDE0051 // kept with the controller's data; nothing reads it
    private readonly float maxSpeedToTurn = 0.2f;
#pragma warning restore CS0414, IDE0051
    public Transform? frontLeftWheelTR;
    public Transform? frontRightWheelTR;
    public Transform? backLeftWheelTR;
    public Transform? backRightWheelTR;
    public Transform? LFWheelTransform;
    public Transform? RFWheelTransform;
    public float power = 300f;
    public float maxSpeed = 50f;
    public float carGrip = 70f;
    public float turnSpeed = 3f;
    private float slideSpeed;
    public float mySpeed;
    private Vector3 carRight;
    private Vector3 CarFwd;
#pragma warning disable CS0414, IDE0052 // kept with the controller's data; written, never read
    private Vector3 tempVEC;
#pragma warning restore CS0414, IDE0052
    public Vector3 centerOfMass;
    public bool crashed;
    /// <summary>
    /// Set when the round's end is scheduled and not cleared here, so the crash and stall paths
    /// can't both start a countdown.
    /// </summary>
    internal bool killed;
    internal bool startDriving;
    public bool startPlay;
    /// <summary>
    /// Game time in seconds from which the next stall check may run.
    /// </summary>
    internal float lastChecked;
    private readonly float touchSensitivity = 45f;
    private Vector3 rotateAmount;

    // The logged steering text, rebuilt only when the value changes.
    private float _loggedHorizontal;
    private string? _horizontalText;

    protected override void OnStart() => Initialize();

    private void Initialize()
    {
        carTransform = Transform;
        carRigidbody = GetComponent<Rigidbody>();
        // Read once at the start, so the steering torque keeps turning about the up direction the
        // car had then, even when the body tilts later.
        carUp = carTransform.Up;
        // The forces below are multiplied by this mass, so a heavier car still accelerates alike;
        // 1 stands in when there is no body.
        carMass = carRigidbody?.Mass ?? 1f;
        CarFwd = Vector3.UnitZ;
        carRight = Vector3.UnitX;
        wheelTransform = [frontLeftWheelTR, backLeftWheelTR, frontRightWheelTR, backRightWheelTR];
        if (carRigidbody != null)
            carRigidbody.CenterOfMass = centerOfMass;
    }

    protected override void Tick()
    {
        float t = (float)Time.Now;
        if (!startPlay)
        {
            // Pushed ahead until play starts, which gives the car time to get moving. If the last
            // waiting frame is at 10 s, a driving car is first checked at about 13 s, then every 2
            // s.
            lastChecked = t + StartDelay;
            return;
        }
        if (crashed)
        {
            if (carRigidbody != null && carRigidbody.Velocity.Length() < FreezeSpeed && !killed)
            {
                killed = true;
                // The wreck is stopped and made kinematic, so that forces and later hits no longer
                // move it during the countdown.
                carRigidbody.Velocity = Vector3.Zero;
                carRigidbody.IsKinematic = true;
                StartRoutine(SetstartCountDown());
            }
            return;
        }
        if (startDriving && t >= lastChecked)
        {
            lastChecked = t + StallInterval;
            CheckPlayerMovement();
        }
        // Runs before the input is read, so the forces use the steering and throttle of the frame
        // before.
        CarPhysicsUpdate();
        CheckInput();
    }

    /// <summary>The stall check: a car slower than the stall speed ends the round.</summary>
    public void CheckPlayerMovement()
    {
        float speed = carRigidbody?.Velocity.Length() ?? 0f;
        if (speed < StallSpeed && !killed)
        {
            killed = true;
            StartRoutine(SetstartCountDown());
        }
    }

    private void CarPhysicsUpdate()
    {
        myRight = carTransform.Right;
        velo = carRigidbody?.Velocity ?? Vector3.Zero;
        flatVelo = new Vector3(velo.X, 0f, velo.Z);
        dir = carTransform.TransformDirection(CarFwd);
        var flat = new Vector3(dir.X, 0f, dir.Z);
        // A car pointing straight up or down has no horizontal heading; zero then avoids dividing
        // by a zero length, and the engine force becomes zero too.
        flatDir = flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) : Vector3.Zero;
        relativeVelocity = carTransform.InverseTransformDirection(flatVelo);
        slideSpeed = Vector3.Dot(myRight, flatVelo);
        mySpeed = flatVelo.Length();
        rev = Vector3.Dot(flatVelo, flatDir) >= 0f ? 1f : -1f;
        engineForce = flatDir * (power * throttle) * carMass;
        // Steering is mirrored in reverse, as with a real car: the same input turns the body the
        // other way.
        actualTurn = rev < 0.1f ? -horizontal : horizontal;
        turnVec = carUp * turnSpeed * actualTurn * carMass * 800f;
        // Grip slides from 100 at rest to carGrip at speed 50 and above. With carGrip 70, speed 25
        // gives 100 - 30 * 0.5 = 85.
        actualGrip = 100f + (carGrip - 100f) * Math.Clamp(mySpeed * 0.02f, 0f, 1f);
        imp = myRight * (-actualGrip * slideSpeed * carMass);
        tempVEC = flatVelo;
        tempVEC = flatDir;
    }

    protected override void PhysicsTick()
    {
        if (!startDriving || crashed || carRigidbody == null)
            return;
        float dt = Time.DeltaTime;
        // Above the top horizontal speed only the engine push is left out; steering and grip still
        // act.
        if (mySpeed < maxSpeed)
            carRigidbody.AddForce(engineForce * dt);
        carRigidbody.AddTorque(turnVec * dt);
        carRigidbody.AddTorque(imp * dt);
    }

    private void CheckInput()
    {
        var platform = Input.Platform;
        if (Input.TouchMode || platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
        {
            // With no finger or several, steering and throttle keep their last values, so a car
            // already driving carries on.
            if (Input.TouchCount != 1)
                return;
            var touch = Input.GetTouch(0);
            startDriving = true;
            Round?.tapText?.SetActive(false);
            // The drag is taken as a share of the screen width: 20 pixels on a 1000 pixel screen
            // give 45 * 0.02 = 0.9. Math.Max keeps a zero width from dividing by zero.
            if (touch.Phase == TouchPhase.Moved)
                horizontal = touchSensitivity * (touch.DeltaPosition.X / Math.Max(1, Input.ScreenWidth));
            else if (touch.Phase == TouchPhase.Stationary)
            {
                throttle = 1f;
                horizontal = 0f;
            }
            // Avoids making a new string every frame; the null test builds the text the first
            // time, when the value may still equal the initial 0.
            if (horizontal != _loggedHorizontal || _horizontalText == null)
            {
                _loggedHorizontal = horizontal;
                _horizontalText = horizontal.ToString(System.Globalization.CultureInfo.CurrentCulture);
            }
            DebugLog.Log(_horizontalText);
        }
        else if (Input.IsDesktop)
        {
            startDriving = true;
            horizontal = Input.GetAxis("Horizontal");
            throttle = Input.GetAxis("Vertical");
            DebugLog.Log("drive");
        }
    }

    protected override void LateTick() => rotateVisualWheels();

    [SuppressMessage("Style", "IDE1006", Justification = "The name the design gives this operation.")]
    private void rotateVisualWheels()
    {
        SteerPivot(LFWheelTransform);
        SteerPivot(RFWheelTransform);
        // The factor 57.29578 turns radians into degrees. At forward speed 10 and a 0.02 s frame
        // the wheel turns 10 * 1.6 * 0.02 = 0.32 radians, about 18 degrees; reversing gives a
        // negative angle.
        rotateAmount = carRight * (relativeVelocity.Z * 1.6f * Time.DeltaTime * 57.29578f);
        var spin = Rot.Euler(rotateAmount);
        for (int i = 0; i < wheelTransform.Length; i++)
        {
            var wheel = wheelTransform[i];
            if (wheel != null)
                wheel.LocalRotation *= spin;
        }
    }

    private void SteerPivot(Transform? pivot)
    {
        if (pivot == null)
            return;
        // Only the yaw is replaced, the other two angles are written back as read. Full keyboard
        // steering of 1 gives 30 degrees.
        var e = Rot.ToEuler(pivot.LocalRotation);
        pivot.LocalRotation = Rot.Euler(e.X, horizontal * 30f, e.Z);
    }

    protected override void OnContact(in Contact contact)
    {
        DebugLog.Log("hit");
        if (contact.OtherObject.Tag != "Car")
            return;
        // Tick does the rest once the wreck has slowed down. Further contacts with cars vibrate
        // again, as crashed is not tested here.
        crashed = true;
        if (Profile is { hasVibrations: true }
            && Input.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
            Haptics.Vibrate(VibrationMilliseconds);
        else if (Profile is { hasVibrations: true })
            PropCar.GamepadRumble(Host, PlayOptions, VibrationMilliseconds);
    }

    private IEnumerator SetstartCountDown()
    {
        DebugLog.Log("dead");
        // Waits in game time before ending the round; a stalled car that moves again in the
        // meantime doesn't cancel it.
        yield return new WaitSeconds(DeathDelay);
        Round?.SetGameOver();
    }
}
