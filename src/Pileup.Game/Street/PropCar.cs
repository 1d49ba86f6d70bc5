using System.Collections;
using System.Numerics;
using Pileup.Engine.Audio;
using Pileup.Engine.Physics;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;
using Pileup.Game.Progression;
using Pileup.Game.Shell;
using Pileup.Game.Player;
using Pileup.Game.Replay;
using Pileup.Game.Vehicles;
using Pileup.Engine.Input;
using Pileup.Engine.UI;
using Pileup.Engine.Rendering;
using Pileup.Engine.Timing;

namespace Pileup.Game.Street;

/// <summary>
/// A parked traffic car. Contacts with the player's car or another traffic car pay cash into the round;
/// contacts in the middle speed band blow the other car up, and a blast throws every body in reach and pays
/// again for every traffic car it catches. Now and then a hit car shows a speech bubble.
/// </summary>
public sealed class PropCar : Component
{
    [Dependency(Optional = true)] private RoundDrama? Drama { get; set; }
    [Dependency(Optional = true)] private ScreenLabels? Labels { get; set; }
    [Dependency(Optional = true)] private PerksRewardHandler? Perks { get; set; }
    [Dependency] private PlayOptions PlayOptions { get; set; } = null!;
    [Dependency(Optional = true)] private CarPoolingGenerator? Pools { get; set; }
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }
    [Dependency(Optional = true)] private ReplayDirector? Replay { get; set; }
    [Dependency(Optional = true)] private InGameManager? Round { get; set; }

    // Contact speed bands (world units per second). Between the bands the round gets 0 and no text.
    internal const float LowBandTop = 14f;
    internal const float MiddleBandBottom = 15f;
    internal const float MiddleBandTop = 25f;
    internal const float HighBandBottom = 26f;

    /// <summary>A bubble shows when a draw from 1 to 99 is at least this (25 in 99).</summary>
    internal const int BubbleThreshold = 75;

    internal const float BubbleSeconds = 3.5f;

    // Scene values of the traffic-car template.
    internal float explosionRadius;
    internal float power;
    internal float upForce;
    internal int explosionParticle;
    internal Template? CarFloatingText;
    internal Template? CarSpeechPopUp;
    internal Vector3 SpeechPopUpOffset;
    internal Vector3 floatingTextOffset;
    internal int moneyAmount;
    internal AudioSource? explosionSound;
    internal AudioSource? hitSound;
    public Vector3 positioningOffeset;
    private bool didHit;
    public bool HeavyCar;
    public bool RegularCar;
    private bool showedBubble;
    private bool showingBubble;
    private double _bubbleEnd;
    private SceneObject? speechBubble;

    // The charred look and fire of a car that blew up (set by the template).
    internal CarScorch? Scorch;

    // Dents where the car is hit (set by the template).
    internal CarDents? Dents;

    /// <summary>
    /// Spin of a blast: the push acts as if this far (world units) off a car's centre of mass, so cars roll
    /// and tumble instead of sliding. Traffic cars only; the player's car gets the plain push.
    /// </summary>
    internal const float BlastSpinArm = 0.3f;

    // The blast query's scratch list: one per host, shared by every blast (blasts never nest), sized for a
    // pile-up so that it does not grow in play.
    private List<Collider>? _ownReach;

    // The colliders this car's blast caught: the pool's shared list, or one of its own for a car made without a pool.
    private List<Collider> InReach => Pools?.BlastReach ?? (_ownReach ??= new List<Collider>(256));

    internal bool DidHit => didHit;

    internal bool ShowedBubble => showedBubble;

    internal SceneObject? SpeechBubble => speechBubble;

    internal int MoneyAmount => moneyAmount;

    protected override void OnContact(in Contact contact)
    {
        HandleContact(contact.OtherObject, contact.RelativeVelocity);
        if (Dents != null && PlayOptions.Dents)
            Dents.Dent(contact.Point, contact.RelativeVelocity);
    }

    // Another body touched this car; other is the object carrying its rigid body (or its collider).
    internal void HandleContact(SceneObject other, Vector3 relativeVelocity)
    {
        var round = Round;
        if (round == null || !round.startedGame || round.isGameOver)
            return;
        if (hitSound != null)
            hitSound.Volume = CarController.HitVolume(relativeVelocity.Length());

        switch (other.Tag)
        {
            case "Car":
                MaybeShowBubble();
                PlayIfSoundOn(Profile, hitSound);
                break;
            case "Player":
                if (didHit)
                    return;
                didHit = true;
                MaybeShowBubble();
                PlayIfSoundOn(Profile, hitSound);
                ShortVibration(Host, Profile, PlayOptions);
                break;
            default:
                PlayIfSoundOn(Profile, hitSound);
                return;
        }

        float m = relativeVelocity.Length();
        if (m <= LowBandTop || m >= HighBandBottom)
            Pay(null, other);
        else if (m >= MiddleBandBottom && m <= MiddleBandTop)
            Pay(other, other);
        else
            round.AddCash(0);
    }

    // Pays this car's amount with a cash text. A body given here explodes between the text and the payment:
    // another traffic car blows up itself; a body without a traffic-car component (the player's car) makes
    // this car blow up at the point of impact instead.
    private void Pay(SceneObject? explodeOther, SceneObject hitBy)
    {
        float multiplier = Perks?.damageMultiplier ?? 0f;
        int amount = (int)MathF.Round(multiplier * moneyAmount, MidpointRounding.ToEven);
        if (amount < 1)
            amount = moneyAmount;
        bool byPlayer = hitBy.Tag == "Player";
        var chain = Replay?.Chain;
        int link = chain?.Hit(SceneObject, hitBy, byPlayer, amount, explodeOther != null) ?? -1;
        ShowCashText(amount);
        Drama?.Hit();
        if (explodeOther != null)
        {
            (explodeOther.GetComponent<PropCar>() ?? this).Explode();
            // The hit's cash belongs to the explosion it set off (or, if none went off, to the chain it came from).
            if (chain != null)
                link = chain.TakeSetOff();
        }
        Round?.AddCash(amount, byPlayer ? ChainCause.PlayerHit : ChainCause.TrafficHit, link);
    }

    // The bubble's routine ends with this car; a car sent back to its pool mid-bubble would leave the bubble on
    // screen for good, so it goes with the car.
    protected override void OnDisable()
    {
        if (!showingBubble)
            return;
        HideBubble();
    }

    protected override void PhysicsTick()
    {
        if (!showingBubble)
            return;
        if (Time.Now >= _bubbleEnd - 1e-7)
            HideBubble();
        else if (speechBubble != null && speechBubble.Transform.Parent?.SceneObject.GetComponent<ScreenLabels>() == null)
            PlaceBubble();
    }

    // A pooled bubble goes back to its pool (inactive); one made without a pool is destroyed.
    private void HideBubble()
    {
        showingBubble = false;
        if (speechBubble != null && !speechBubble.IsDestroyed)
        {
            if (Pools is { } pools && pools.OwnsBubble(speechBubble))
                speechBubble.SetActive(false);
            else
                Destroy(speechBubble);
        }
        speechBubble = null;
    }

    /// <summary>Blows up around this car: throws every body in reach and pays for every traffic car caught.</summary>
    public void Explode()
    {
        var round = Round;
        if (round == null || !round.startedGame || round.isGameOver)
            return;
        round.ShowCallout();

        var p = Transform.Position;
        var chain = Replay?.Chain;
        chain?.Explosion(SceneObject, p);
        bool dentsOn = PlayOptions.Dents;
        var inReach = InReach;
        Physics.OverlapSphere(p, explosionRadius, inReach);

        var pools = Pools;
        if (pools != null)
        {
            var expl = pools.GetPooledExplosions(explosionParticle);
            expl.Transform.SetPositionAndRotation(p, Transform.Rotation);
            expl.SetActive(true);
            pools.HideAfterEffect(expl);
        }

        ShortVibration(Host, Profile, PlayOptions);
        PlayIfSoundOn(Profile, explosionSound);
        Scorch?.Ignite();
        Drama?.Blast(p, power, CountTraffic(inReach), playerBomb: false);

        for (int i = 0; i < inReach.Count; i++)
        {
            var obj = inReach[i].SceneObject;
            bool traffic = obj.Tag == "Car";
            var body = obj.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.AddExplosionForce(power, p, explosionRadius, upForce, ForceMode.Impulse);
                if (traffic)
                    AddBlastSpin(body, p, power, explosionRadius);
                chain?.Caught(obj);
            }
            // A traffic car caught pays whether or not this collider's object carries the body.
            if (traffic)
            {
                var caught = obj.GetComponent<PropCar>();
                caught?.Exploded();
                if (caught?.Dents != null && caught != this && dentsOn)
                    caught.Dents.BlastDent(p, explosionRadius);
            }
        }
        inReach.Clear();
        chain?.EndExplosion();
    }

    /// <summary>Traffic cars among the colliders caught by a blast.</summary>
    internal static int CountTraffic(List<Collider> caught)
    {
        int n = 0;
        for (int i = 0; i < caught.Count; i++)
            if (caught[i].SceneObject.Tag == "Car")
                n++;
        return n;
    }

    // Turns a body caught in a blast about a level axis across the line from the centre, so it rolls away from
    // the blast (the car at the centre tumbles about an axis from its own position), with a little yaw. The
    // axis comes from the body's position, not from the shared random draws of the round.
    internal static void AddBlastSpin(Rigidbody body, Vector3 centre, float power, float radius)
    {
        var pos = body.Transform.Position;
        var offset = new Vector3(pos.X - centre.X, 0, pos.Z - centre.Z);
        float d = offset.Length();
        if (radius <= 0f || d >= radius)
            return;
        float h = Hash(pos);
        Vector3 away;
        if (d > 0.5f)
            away = offset / d;
        else
        {
            float a = h * MathF.Tau;
            away = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        var axis = Vector3.Cross(Vector3.UnitY, away) + new Vector3(0, (h - 0.5f) * 0.8f, 0);
        body.AddTorque(axis * (power * BlastSpinArm * (1f - d / radius)), ForceMode.Impulse);
    }

    private static float Hash(Vector3 p)
    {
        float x = MathF.Sin(p.X * 12.9898f + p.Y * 4.1414f + p.Z * 78.233f) * 43758.547f;
        return x - MathF.Floor(x);
    }

    /// <summary>Pays for this car being caught in a blast: the text shows 1.2 times the value, the round gets 1.8 times.</summary>
    public void Exploded()
    {
        ShowCashText(moneyAmount * 1.2f);
        int cash = (int)(moneyAmount * 1.8f);
        int link = Replay?.Chain?.CaughtPayout(cash) ?? -1;
        Round?.AddCash(cash, ChainCause.Explosion, link);
    }

    public IEnumerator ExplosionHide(SceneObject expl)
    {
        var particles = expl.GetComponentInChildren<ParticleSystem>(true);
        yield return new WaitSeconds(particles?.Duration ?? 0f);
        expl.SetActive(false);
    }

    public void ResetCar() => didHit = false;

    private void MaybeShowBubble()
    {
        if (showedBubble)
            return;
        if (Rand.Range(1, 100) < BubbleThreshold)
            return;
        showedBubble = true;
        var layer = Labels;
        var canvas = layer != null ? layer.SceneObject : Host.Find("Canvas");
        if (CarSpeechPopUp == null || canvas == null)
            return;
        speechBubble = Pools is { } pools
            ? pools.GetPooledBubble(CarSpeechPopUp, canvas.Transform)
            : Host.Templates.Instantiate(CarSpeechPopUp, canvas.Transform);
        // Every line is on screen already: this driver keeps quiet.
        if (speechBubble == null)
            return;
        speechBubble.SetActive(true);
        showingBubble = true;
        _bubbleEnd = Time.Now + BubbleSeconds;
        if (layer != null)
        {
            // The layer keeps it on the car, apart from other bubbles and below the top bar.
            layer.AddBubble(speechBubble, Transform, new Vector2(SpeechPopUpOffset.X, SpeechPopUpOffset.Y));
            return;
        }
        speechBubble.Transform.SetAsFirstSibling();
        PlaceBubble();
    }

    // Screen pixels from the top-left, turned into the canvas's reference pixels.
    private void PlaceBubble()
    {
        var rect = speechBubble!.GetComponent<UiRect>();
        var cam = Host.MainCamera;
        if (rect == null || cam == null)
            return;
        var screen = cam.WorldToScreenPoint(Transform.Position) + SpeechPopUpOffset;
        float reference = speechBubble.Transform.Parent?.SceneObject.GetComponent<Canvas>()?.ReferenceHeight ?? 720f;
        float toCanvas = reference / MathF.Max(1, Input.ScreenHeight);
        rect.Position = new Vector2(screen.X, screen.Y) * toCanvas;
    }

    private void ShowCashText(float amount)
    {
        var pools = Pools;
        if (pools == null)
            return;
        var text = pools.GetPooledMoney();
        text.SetActive(true);
        text.GetComponent<PropCarFloatingText>()?.Setup(amount, Transform.Position + CashTextLift);
    }

    // Cash texts start a little above the car's centre, at its roof.
    private static readonly Vector3 CashTextLift = new(0, 1.6f, 0);

    internal static void PlayIfSoundOn(PlayerInfo? profile, AudioSource? source)
    {
        if (source != null && profile is { hasSound: true })
            source.Play();
    }

    /// <summary>The short vibration: 30 ms on phones when vibration is on, nothing elsewhere.</summary>
    internal static void ShortVibration(GameHost host, PlayerInfo? profile, PlayOptions options)
    {
        if (profile is not { hasVibrations: true })
            return;
        var platform = host.Input.Platform;
        if (platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
            host.Haptics.Vibrate(30);
        else
            GamepadRumble(host, options, 30);
    }

    /// <summary>On the desktop the short vibration runs a connected gamepad's rumble, when the player wants it.</summary>
    internal static void GamepadRumble(GameHost host, PlayOptions options, int milliseconds)
    {
        if (host.Input.GamepadConnected && options.GamepadRumble)
            host.Input.RequestRumble(milliseconds / 1000f);
    }
}
