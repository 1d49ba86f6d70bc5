using System.Collections;
using System.Numerics;
using Pileup.Engine.Audio;
using Pileup.Game.Street;
using Pileup.Engine.Physics;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;
using Pileup.Game.Progression;
using Pileup.Game.Shell;
using Pileup.Game.Player;
using Pileup.Game.Replay;
using Pileup.Engine.Timing;
using Pileup.Engine.Input;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Vehicles;

/// <summary>
/// Drives the player's car during a round. It stands still until the round sets <see cref="startPlay"/>
/// at "GO!"; from the first input it is pushed forward every rendered frame and steered sideways (there is
/// no brake). The first contact with a traffic car wrecks it: it brakes hard, and once at rest the round
/// ends 2 seconds later, or the explode prompt shows when the car carries a bomb. A car that stops
/// without crashing ends the round at the next stuck check the same way.
/// </summary>
public sealed class CarController : Component
{
    [Dependency(Optional = true)] private RoundDrama? Drama { get; set; }
    [Dependency(Optional = true)] private PerksRewardHandler? Perks { get; set; }
    [Dependency(Optional = true)] private CarPoolingGenerator? Pools { get; set; }
    [Dependency] private PlayOptions PlayOptions { get; set; } = null!;
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }
    [Dependency(Optional = true)] private ReplayDirector? Replay { get; set; }
    [Dependency(Optional = true)] private InGameManager? Round { get; set; }
    [Dependency] private RoundRecorder Recorder { get; set; } = null!;

    // Forward push per rendered frame, times the speed perk multiplier.
    internal const float ForwardPush = 19000f;
    internal const float StuckInterval = 5f;
    internal const float StuckSpeed = 0.05f;
    internal const float RestSpeed = 0.08f;
    internal const float CrashBrakeTorque = 5000f;
    internal const float DragDivisor = 250f;
    internal const float TouchSteeringFactor = 30f;
    internal const float EndDelay = 2f;
    internal const float LateEndDelay = 10f;
    internal const int VibrationMilliseconds = 30;

    // The blast query's scratch list: one per host, shared by every blast (blasts never nest), sized for a
    // pile-up so that it does not grow in play.
    // The colliders the bomb's blast caught, kept for every blast of the car's rounds.
    private readonly List<Collider> _inReach = new(256);

    public WheelCollider? frontLeftWheelCol;
    public WheelCollider? frontRightWheelCol;
    public WheelCollider? backLeftWheelCol;
    public WheelCollider? backRightWheelCol;
    public Transform? front_wheelL;
    public Transform? front_wheelR;
    public Transform? back_wheelL;
    public Transform? back_wheelR;

    /// <summary>Steering angle in degrees per unit of steering input.</summary>
    public float steeringAngle = 25f;

    /// <summary>Motor torque added per driving frame, before <see cref="speedMultiplier"/>.</summary>
    public float carspeed = 2500f;

    /// <summary>The car's own torque factor (not the speed perk).</summary>
    public float speedMultiplier;

    public AudioSource? carEngineSound;
    public AudioSource? carHitSound;
    public AudioSource? CarExplosionSound;

    // The engine hum's pitch at rest and its rise per world unit a second of speed; hits are louder with speed.
    internal const float EnginePitchAtRest = 0.7f;
    internal const float EnginePitchPerSpeed = 0.03f;
    internal const float HitFullVolumeSpeed = 25f;

    // Steering input of the current frame; positive steers right.
    internal float h;
#pragma warning disable CS0169, IDE0051 // kept with the car's data; nothing reads it
    private readonly float turnValueTemp;
#pragma warning restore CS0169, IDE0051
    internal bool startDriving;

    /// <summary>Set at the first contact with a traffic car.</summary>
    public bool crashed;

    internal bool killed;

    /// <summary>Set by the round at "GO!"; from then on the car accepts input.</summary>
    public bool startPlay;

    internal bool bombPower;
    internal int explosionnum;
    internal float upForce;
    internal float power;
    internal float radius;

    // Game time (seconds) of the next stuck check.
    internal float lastChecked;

    /// <summary>Centre of mass override for the rigid body; all zero keeps the physics engine's own.</summary>
    public Vector3 centerOfGravity;

    internal Rigidbody? carRigidbody;
#pragma warning disable CS0169, IDE0051 // kept with the car's data; nothing reads it
    private readonly Routine? CrashedEndCo;
#pragma warning restore CS0169, IDE0051

    private float Speed => carRigidbody?.Velocity.Length() ?? 0f;

    protected override void OnStart()
    {
        carRigidbody = GetComponent<Rigidbody>();
        if (carRigidbody != null && centerOfGravity != Vector3.Zero)
            carRigidbody.CenterOfMass = centerOfGravity;
    }

    // The round ends EndDelay game seconds after the car came to rest or got stuck: a time the frame tick
    // watches (a routine would be made for every round).
    private double _endRoundAt = -1;

    protected override void OnDisable() => _endRoundAt = -1;

    protected override void Tick()
    {
        // The round's record notes the frame; a record being driven sets the bomb off in the frame it was.
        if (Recorder.Frame())
            Round?.ExlpodeButton();
        if (_endRoundAt >= 0 && Time.Now >= _endRoundAt - 1e-7)
        {
            _endRoundAt = -1;
            EndRound();
        }
        float now = (float)Time.Now;
        if (!startPlay)
        {
            lastChecked = now + StuckInterval;
            return;
        }

        if (crashed)
        {
            HoldWheels();
            if (Speed < RestSpeed && !killed)
            {
                killed = true;
                if (carRigidbody != null)
                    carRigidbody.IsKinematic = true;
                _endRoundAt = Time.Now + EndDelay;
            }
            return;
        }

        Steering();
        Inputs();
        if (startDriving)
        {
            float perk = Perks?.speedMultiplier ?? 1f;
            // Pushes and torque are added once a frame; under slow motion there are more frames to a game second,
            // so each frame adds its share and the car drives the same in game time.
            carRigidbody?.AddForce(Transform.Forward * (ForwardPush * perk * Time.SlowMotion), ForceMode.Force);
            if (!killed && now >= lastChecked)
            {
                lastChecked = now + StuckInterval;
                CheckPlayerMovement();
            }
        }
        else
        {
            lastChecked = now + StuckInterval;
        }

        UpdateWheelPos(frontLeftWheelCol, front_wheelL, false);
        UpdateWheelPos(frontRightWheelCol, front_wheelR, false);
        UpdateWheelPos(backLeftWheelCol, back_wheelL, false);
        UpdateWheelPos(backRightWheelCol, back_wheelR, false);
    }

    // The wreck: no drive on the back wheels, every wheel braked.
    private void HoldWheels()
    {
        if (backLeftWheelCol != null)
            backLeftWheelCol.MotorTorque = 0f;
        if (backRightWheelCol != null)
            backRightWheelCol.MotorTorque = 0f;
        Brake(frontLeftWheelCol);
        Brake(frontRightWheelCol);
        Brake(backLeftWheelCol);
        Brake(backRightWheelCol);
    }

    private static void Brake(WheelCollider? wheel)
    {
        if (wheel != null)
            wheel.BrakeTorque = CrashBrakeTorque;
    }

    public void Steering()
    {
        float angle = steeringAngle * h;
        if (frontLeftWheelCol != null)
            frontLeftWheelCol.SteerAngle = angle;
        if (frontRightWheelCol != null)
            frontRightWheelCol.SteerAngle = angle;
    }

    public void Inputs()
    {
        // What the car reads goes through the round's record: noted while the player drives, taken from the record
        // while one is driven.
        var input = Recorder.Take(RoundRecorder.Live(Input));
        var platform = Input.Platform;
        if (Input.TouchMode || platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
            TouchInputs(input);
        else if (Input.IsDesktop)
        {
            startDriving = true;
            h = input.Axis;
            HideDesktopHint();
            Drive();
        }
    }

    // The desktop hint names the steering keys; it goes once the player steers, or after a few seconds.
    private float _desktopHintSeconds;

    private void HideDesktopHint()
    {
        var hint = Round?.tapText;
        if (hint == null || !hint.ActiveSelf)
            return;
        _desktopHintSeconds += Time.DeltaTime;
        if (h != 0f || _desktopHintSeconds > DesktopHintSeconds)
        {
            hint.SetActive(false);
            _desktopHintSeconds = 0f;
        }
    }

    private const float DesktopHintSeconds = 3f;

    // The phone path: exactly one finger drives; its sideways movement across the frame steers.
    private void TouchInputs(in RecordedInput input)
    {
        if (input.Touches != 1)
        {
            if (carRigidbody != null)
            {
                carRigidbody.Drag = 0f;
                carRigidbody.AngularDrag = 0f;
            }
            return;
        }
        Round?.tapText?.SetActive(false);
        startDriving = true;
        var phase = (TouchPhase)input.Phase;
        if (phase == TouchPhase.Moved)
            h = input.TouchDeltaX / Math.Max(1, Input.ScreenWidth) * TouchSteeringFactor;
        else if (phase == TouchPhase.Stationary)
            h = 0f;
        Drive();
    }

    public void Drive()
    {
        if (carRigidbody != null)
        {
            float drag = Speed / DragDivisor;
            carRigidbody.Drag = drag;
            carRigidbody.AngularDrag = drag;
        }
        float torque = carspeed * speedMultiplier * Time.SlowMotion;
        if (backLeftWheelCol != null)
            backLeftWheelCol.MotorTorque += torque;
        if (backRightWheelCol != null)
            backRightWheelCol.MotorTorque += torque;
    }

    /// <summary>The stuck check: a driving car slower than the stuck speed ends the round.</summary>
    public void CheckPlayerMovement()
    {
        if (Speed < StuckSpeed && !killed)
        {
            killed = true;
            _endRoundAt = Time.Now + EndDelay;
        }
    }

    public void UpdateWheelPos(WheelCollider? col, Transform? t, bool rund)
    {
        if (col == null || t == null)
            return;
        col.GetWorldPose(out var pos, out var rot);
        if (rund)
            rot *= Rot.Yaw(-180f);
        t.SetPositionAndRotation(pos, rot);
    }

    public IEnumerator SetstartCountDown()
    {
        yield return new WaitSeconds(EndDelay);
        EndRound();
    }

    public IEnumerator EndGameCount()
    {
        yield return new WaitSeconds(LateEndDelay);
        killed = true;
        EndRound();
    }

    private void EndRound()
    {
        var round = Round;
        if (round == null)
            return;
        if (bombPower)
            round.ExplodePlayerCar();
        else
            round.SetGameOver();
    }

    public void PlayEngineSound()
    {
        if (Profile is { hasSound: true })
            carEngineSound?.Play();
    }

    /// <summary>A speed boost: one forward push of <paramref name="force"/> over the current step.</summary>
    public void AddSuperCharger(float force)
    {
        carRigidbody ??= GetComponent<Rigidbody>();
        carRigidbody?.AddForce(Transform.Forward * force, ForceMode.Force);
    }

    /// <summary>Arms the bomb with the power-up's explosion kind and forces.</summary>
    public void AddBombPower(int num, float radius, float power, float upforce)
    {
        explosionnum = num;
        this.radius = radius;
        this.power = power;
        upForce = upforce;
        bombPower = true;
    }

    /// <summary>Sets the bomb off (when the car carries one): throws every body in reach, and every traffic car caught pays.</summary>
    public void Explode()
    {
        if (!bombPower)
            return;
        var round = Round;
        round?.ShowCallout();

        var center = Transform.Position;
        var chain = Replay?.Chain;
        chain?.Bomb(SceneObject, center);
        var inReach = _inReach;
        Physics.OverlapSphere(center, radius, inReach);

        var pools = Pools;
        if (pools != null)
        {
            var expl = pools.GetPooledExplosions(explosionnum);
            expl.Transform.SetPositionAndRotation(center, Transform.Rotation);
            expl.SetActive(true);
            pools.HideAfterEffect(expl);
        }

        if (Profile is { hasVibrations: true }
            && Input.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
            Haptics.Vibrate(VibrationMilliseconds);
        else if (Profile is { hasVibrations: true })
            PropCar.GamepadRumble(Host, PlayOptions, VibrationMilliseconds);

        PlayIfSoundOn(CarExplosionSound);
        Drama?.Blast(center, power, PropCar.CountTraffic(inReach), playerBomb: true);

        for (int i = 0; i < inReach.Count; i++)
        {
            var obj = inReach[i].SceneObject;
            var body = obj.GetComponent<Rigidbody>();
            body?.AddExplosionForce(power, center, radius, upForce, ForceMode.Impulse);
            if (body != null)
                chain?.Caught(obj);
            if (obj.Tag == "Car")
                obj.GetComponent<PropCar>()?.Exploded();
        }
        inReach.Clear();
        chain?.EndExplosion();
    }

    public IEnumerator ExplosionHide(SceneObject expl)
    {
        var particles = expl.GetComponentInChildren<ParticleSystem>(true);
        yield return new WaitSeconds(particles?.Duration ?? 0f);
        expl.SetActive(false);
    }

    protected override void OnContact(in Contact contact)
    {
        if (contact.OtherObject.Tag == "Car" && !crashed)
            crashed = true;
        if (carHitSound != null)
            carHitSound.Volume = HitVolume(contact.RelativeVelocity.Length());
        PlayIfSoundOn(carHitSound);
    }

    /// <summary>A hit's loudness: a quiet tap at walking pace, full at the blast band's top speed.</summary>
    internal static float HitVolume(float speed) => 0.25f + 0.75f * Math.Clamp(speed / HitFullVolumeSpeed, 0f, 1f);

    private void PlayIfSoundOn(AudioSource? source)
    {
        if (source != null && Profile is { hasSound: true })
            source.Play();
    }

    // The hum follows the car's speed.
    protected override void LateTick()
    {
        if (carEngineSound != null && carEngineSound.IsPlaying)
            carEngineSound.Pitch = EnginePitchAtRest + EnginePitchPerSpeed * MathF.Min(Speed, 60f);
    }
}
