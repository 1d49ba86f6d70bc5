using Pileup.Protocol.Rules;
using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Game.Content;
using Pileup.Engine.Audio;
using Pileup.Engine.Physics;

namespace Pileup.Game.Street;

/// <summary>The three kinds of power-up.</summary>
public enum PowerUpKind { CashMultiplier, SpeedBoost, Bomb }

/// <summary>
/// Behaviour of the power-up templates: tag "PowerUp", a trigger volume, the pick-up sound, the
/// <see cref="PowerUp"/> values and its flash colour number. The power-up template builder makes the model
/// and the pick-up effect and calls <see cref="Apply"/> on the root.
/// </summary>
public static class PowerUpRig
{
    public const string BombPath = "PowerUps/Bomb";
    public const string TwoTimesPath = "PowerUps/TwoTimes";
    public const string ThunderPath = "PowerUps/Thunder";

    // Flash colour numbers of the round's screen flash: 1 green, 2 red, 3 yellow.
    internal const int CashFlash = 1, BombFlash = 2, SpeedFlash = 3;

    /// <summary>Forward force of the speed boost for one physics step (about +9 units/s on a 1,300 kg car).</summary>
    internal const float BoostForce = 600000f;

    /// <summary>Explosion template number of the bomb (see PoolBuilder.ExplosionPaths).</summary>
    internal const int BombExplosion = 2;

    public static PowerUp Apply(SceneObject root, PowerUpKind kind, MeshRenderer? model, SceneObject? pickUpEffect)
    {
        root.Tag = "PowerUp";
        var zone = root.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(2.6f, 2.4f, 2.6f);
        zone.Center = new Vector3(0, 1.2f, 0);

        var sound = root.AddComponent<AudioSource>();
        sound.Clip = Sounds.PowerUp;
        sound.Volume = 0.8f;

        var p = root.AddComponent<PowerUp>();
        p.model = model;
        p.sound = sound;
        p.ParticleEffect = pickUpEffect;
        pickUpEffect?.SetActive(false);
        switch (kind)
        {
            case PowerUpKind.CashMultiplier:
                p.isMoneyBonus = true;
                p.moneyTimesAmount = RoundRules.CashMultiplierAmount;
                p.powerUpNumber = CashFlash;
                break;
            case PowerUpKind.SpeedBoost:
                p.isSpeedSuper = true;
                p.forceAmountCharge = BoostForce;
                p.powerUpNumber = SpeedFlash;
                break;
            case PowerUpKind.Bomb:
                p.isBombPower = true;
                p.explosionRadius = 16f;
                p.power = 70000f;
                p.upForce = 3f;
                p.explosionParticle = BombExplosion;
                p.powerUpNumber = BombFlash;
                break;
        }
        return p;
    }

    /// <summary>A pick-up burst in the kind's colour, for templates that bring none of their own.</summary>
    public static SceneObject MakePickUpEffect(SceneObject parent, Color color)
    {
        var fx = new SceneObject("PickUpEffect", parent);
        fx.Transform.LocalPosition = new Vector3(0, 1f, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Duration = 1.2f;
        ps.Burst = 60;
        ps.MaxParticles = 60;
        ps.SpeedMin = 3f;
        ps.SpeedMax = 8f;
        ps.LifetimeMin = 0.4f;
        ps.LifetimeMax = 1f;
        ps.SizeStart = 0.35f;
        ps.SizeEnd = 0.05f;
        ps.Gravity = new Vector3(0, -4f, 0);
        ps.ColorStart = color;
        ps.ColorEnd = new Color(color.R, color.G, color.B, 0f);
        return fx;
    }
}
