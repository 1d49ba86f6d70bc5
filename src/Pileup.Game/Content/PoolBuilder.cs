using Pileup.Game.Street;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Content;

/// <summary>
/// Builds the main scene's pools: every traffic-car kind in template-number order, the explosion effects and
/// the floating cash texts under the "Canvas". The counts cover the busiest round so none is made while it runs.
/// </summary>
public static class PoolBuilder
{
    /// <summary>Explosion templates by explosion number: a car, a heavy vehicle, the player's bomb.</summary>
    public static readonly string[] ExplosionPaths = { "Effects/CarExplosion", "Effects/BigExplosion", "Effects/BombExplosion" };

    /// <summary>Copies per traffic kind, searched in full by every request. The largest street has 86 spawn
    /// points; over its 7 kinds a round draws about 10 of one kind (3 standard deviations are 9 more), so 32
    /// leaves a round practically no chance of making a copy.</summary>
    public const int CarsPerKind = 32;

    /// <summary>Copies per explosion kind: the blasts of a long chain reaction that show at the same time.</summary>
    public const int ExplosionsPerKind = 40;

    /// <summary>Cash texts: one per paid contact and per car caught in a blast, each showing 1.15 s. Blasts that
    /// set cars tumbling into their neighbours pay many contacts at once; 240 ran out now and then in a long chain.</summary>
    public const int CashTexts = 400;

    /// <summary>Speech bubbles made with the pool: one for each driver's line (more than a big pile-up shows at once).</summary>
    public static int Bubbles => StreetContent.DriverLines.Length;

    public static CarPoolingGenerator Build(SceneObject canvas) => Build(canvas.Host, canvas);

    public static CarPoolingGenerator Build(GameHost host, SceneObject? canvas)
    {
        var templates = host.Templates;
        // Values go in before the component's create hook (which fills the pools), like a scene editor's.
        return templates.Construct(() =>
        {
            var pools = new SceneObject(host, "CarPoolingGenerator").AddComponent<CarPoolingGenerator>();
            pools.currentCanvas = canvas;
            foreach (var kind in TrafficRig.Kinds)
            {
                var t = templates.Get(TrafficRig.PathOf(kind.Name));
                if (t != null)
                    pools.CarsToPool.Add(t);
            }
            pools.numberOfCarsToPool = CarsPerKind;
            foreach (var path in ExplosionPaths)
            {
                var t = templates.Get(path);
                if (t != null)
                    pools.ExplosionsToPool.Add(t);
            }
            pools.numberOfExplosionsToPool = ExplosionsPerKind;
            pools.moneyPopUpText = templates.Get(StreetContent.MoneyPopUpPath);
            pools.numberOfTextsToPool = pools.moneyPopUpText != null ? CashTexts : 0;
            pools.speechBubble = templates.Get(StreetContent.SpeechBubblePath);
            pools.NumberOfBubblesToPool = Bubbles;
            return pools;
        });
    }

    /// <summary>Sets a street's traffic draw and power-up templates. The draw excludes its upper number, so
    /// one more than the number of pooled kinds lets every kind appear.</summary>
    public static void ConfigureStreet(StreetGenerator street)
    {
        var templates = street.Host.Templates;
        int kinds = 0;
        foreach (var kind in TrafficRig.Kinds)
            if (templates.Has(TrafficRig.PathOf(kind.Name)))
                kinds++;
        street.PropCarCount = Math.Max(1, kinds + 1);
        street.BombPower = templates.Get(PowerUpRig.BombPath);
        street.twoTimes = templates.Get(PowerUpRig.TwoTimesPath);
        street.thunderPower = templates.Get(PowerUpRig.ThunderPath);
    }
}
