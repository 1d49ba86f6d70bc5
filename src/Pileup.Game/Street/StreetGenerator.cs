using Pileup.Engine.Scenes;
using Pileup.Engine.Timing;

namespace Pileup.Game.Street;

/// <summary>
/// Lays out a round on its street: a random traffic car from the pools on most car spawn points (a heavy car
/// leaves the next winning point empty) and four power-ups on distinct power-up points.
/// </summary>
public sealed class StreetGenerator : Component
{
    [Dependency(Optional = true)] private CarPoolingGenerator? Pools { get; set; }
    [Dependency] private PowerUpPool PowerUps { get; set; } = null!;

    /// <summary>A spawn point stays empty when its draw is below this.</summary>
    internal const float EmptyChance = 0.15f;

    // Scene values of the street template.
    internal int PropCarCount;
    internal List<SceneObject>? spawn1Points;
    internal List<SceneObject>? spawn2Points;
    internal List<SceneObject>? spawn3Points;
    internal List<SceneObject>? spawn4Points;
    internal List<SceneObject>? spawn5Points;
    internal List<SceneObject>? spawn6Points;
    internal List<SceneObject>? powerUpSpawn;
    internal Template? BombPower;
    internal Template? twoTimes;
    internal Template? thunderPower;
    internal float spawn1TurnOffset;

    /// <summary>Test seam: replaces the spawn point draws (0 to 1) when set.</summary>
    internal Func<float>? PointDraw;

    protected override void OnCreate() => Host.RegisterService(this);

    /// <summary>
    /// Where the layout's draws come from: the host's shared generator, unless a generator of its own was given (the
    /// daily street, laid out the same for everyone from the day's seed).
    /// </summary>
    internal SharedRandom? DrawFrom;

    /// <summary>The seed <see cref="DrawFrom"/> was made with (a round's record keeps it).</summary>
    internal int DrawSeed;

    private SharedRandom Draws => DrawFrom ?? Rand;

    public void GameStart() => SetUpProps();

    public void SetUpProps()
    {
        PlaceRow(spawn1Points);
        PlaceRow(spawn2Points);
        PlaceRow(spawn3Points);
        PlaceRow(spawn4Points);
        PlaceRow(spawn5Points);
        PlaceRow(spawn6Points);
        PlacePowerUps();
    }

    private void PlaceRow(List<SceneObject>? row)
    {
        if (row == null)
            return;
        var pools = Pools;
        bool skip = false;
        for (int i = 0; i < row.Count; i++)
        {
            float r = PointDraw?.Invoke() ?? Draws.Range(0f, 1f);
            if (r < EmptyChance)
                continue;
            if (skip)
            {
                skip = false;
                continue;
            }
            if (pools == null || pools.pooledCars.Length == 0)
                continue;
            int x = PropCarCount == 1 ? 0 : Draws.Range(0, PropCarCount - 1);
            var car = pools.GetPooledCars(x);
            var point = row[i].Transform;
            car.Transform.SetPositionAndRotation(point.Position, point.Rotation);
            var prop = car.GetComponent<PropCar>();
            if (prop != null && prop.HeavyCar)
            {
                car.Transform.Position += prop.positioningOffeset;
                skip = true;
            }
            else
            {
                skip = false;
            }
            car.SetActive(true);
        }
    }

    // Four distinct points, never the last one. A street with fewer than five points would make the
    // redraws below loop for ever, so it gets only as many power-ups as it has usable points.
    private void PlacePowerUps()
    {
        int usable = (powerUpSpawn?.Count ?? 0) - 1;
        if (usable < 4)
            DebugLog.Log("street has too few power-up points: " + (usable + 1));
        int a = -1, b = -1, c = -1;
        if (usable >= 1)
        {
            a = Draws.Range(0, usable);
            Spawn(BombPower, a);
        }
        if (usable >= 2)
        {
            do b = Draws.Range(0, usable); while (b == a);
            Spawn(twoTimes, b);
        }
        if (usable >= 3)
        {
            do c = Draws.Range(0, usable); while (c == a || c == b);
            Spawn(thunderPower, c);
        }
        if (usable >= 4)
        {
            int d;
            do d = Draws.Range(0, usable); while (d == a || d == b || d == c);
            Spawn(thunderPower, d);
        }
    }

    private void Spawn(Template? template, int index)
    {
        if (template == null)
            return;
        var point = powerUpSpawn![index].Transform;
        PowerUps.Take(template, point.Position, point.Rotation);
    }
}
