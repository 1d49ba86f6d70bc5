using Pileup.Engine.Audio;
using Pileup.Engine.Physics;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;
using Pileup.Engine.Rendering;
using Pileup.Game.Shell;
using Pileup.Game.Player;
using Pileup.Game.Vehicles;

namespace Pileup.Game.Street;

/// <summary>
/// A pick-up on the road: cash multiplier, speed boost or bomb. When the player's car drives into its trigger
/// it flashes the screen, plays its effect, applies its kind and removes itself once the effect has played.
/// It stays a trigger until then, so a second entry applies the whole pick-up again.
/// </summary>
public sealed class PowerUp : Component
{
    [Dependency] private PlayOptions PlayOptions { get; set; } = null!;
    [Dependency] private PowerUpPool PowerUps { get; set; } = null!;
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }
    [Dependency(Optional = true)] private InGameManager? Round { get; set; }

    public bool isMoneyBonus;
    public bool isSpeedSuper;
    public bool isBombPower;
    public int moneyTimesAmount;
    public float forceAmountCharge;
    internal float explosionRadius;
    internal float power;
    internal float upForce;
    internal int explosionParticle;
    internal SceneObject? ParticleEffect;
    internal MeshRenderer? model;
    internal AudioSource? sound;
    internal int powerUpNumber;

    protected override void OnZoneEnter(Collider other) => PickUp(other);

    // The pick-up effect's particles are made with the street, not in the round's frame that shows them.
    protected override void OnCreate()
    {
        if (ParticleEffect == null)
            return;
        var systems = new List<ParticleSystem>();
        ParticleEffect.GetComponentsInChildren(systems, includeInactive: true);
        foreach (var ps in systems)
            ps.Reserve();
    }

    internal void PickUp(Collider other)
    {
        var entering = other.SceneObject;
        if (entering.Tag != "Player")
            return;

        PropCar.ShortVibration(Host, Profile, PlayOptions);
        PropCar.PlayIfSoundOn(Profile, sound);
        var round = Round;
        round?.ShowFlash(powerUpNumber);
        ParticleEffect?.SetActive(true);
        if (model != null)
            model.Enabled = false;

        if (isMoneyBonus)
        {
            round?.AddCashBonus(moneyTimesAmount);
        }
        else if (isSpeedSuper)
        {
            entering.GetComponent<CarController>()?.AddSuperCharger(forceAmountCharge);
            round?.AddThunderPower();
        }
        else if (isBombPower)
        {
            entering.GetComponent<CarController>()?.AddBombPower(explosionParticle, explosionRadius, power, upForce);
            round?.AddBombPower();
        }

        // Removed once its effect has played, by the frame tick.
        var particles = ParticleEffect?.GetComponentInChildren<ParticleSystem>(true);
        _removeAt = Time.Now + (particles?.Duration ?? 0f);
    }

    private double _removeAt = -1;

    // Taken into play (made, or back from the pool): waiting to be picked up again.
    protected override void OnEnable()
    {
        _removeAt = -1;
        if (model != null)
            model.Enabled = true;
        ParticleEffect?.SetActive(false);
    }

    protected override void Tick()
    {
        if (_removeAt >= 0 && Time.Now >= _removeAt - 1e-7)
        {
            _removeAt = -1;
            PowerUps.Return(SceneObject);
        }
    }
}
