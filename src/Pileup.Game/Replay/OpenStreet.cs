using System.Numerics;
using Pileup.Game.Content.Streets;

namespace Pileup.Game.Replay;

/// <summary>
/// Where a replay camera may stand: the open street. Solid boxes are the street's static boxes (ground,
/// pavements, building fronts, containers, the end barrier); round obstacles are the cars and fireballs of the
/// moment, set again every frame into preallocated room. A point is clear when it is outside every box and every
/// obstacle by a margin; a line of sight is clear when it crosses no box that stands taller than a kerb.
/// Nothing here allocates after construction.
/// </summary>
public sealed class OpenStreet
{
    /// <summary>How far a camera keeps from a wall or the ground.</summary>
    public const float Margin = 0.9f;

    /// <summary>How far it keeps from a car's or a fireball's bound (they move, and a car that close fills the view).</summary>
    public const float ObstacleMargin = 2.5f;

    /// <summary>Boxes lower than this (ground, pavements) never block a view; a camera still keeps above them.</summary>
    internal const float WallHeight = 1f;

    public const int MaxBoxes = 1024;
    public const int MaxObstacles = RoundRecording.MaxObjects + 64;

    private readonly Vector3[] _boxMin = new Vector3[MaxBoxes];
    private readonly Vector3[] _boxMax = new Vector3[MaxBoxes];
    private readonly bool[] _boxWall = new bool[MaxBoxes];
    private int _boxes;

    private readonly Vector3[] _centre = new Vector3[MaxObstacles];
    private readonly float[] _radius = new float[MaxObstacles];
    private int _obstacles;

    public int BoxCount => _boxes;

    public int ObstacleCount => _obstacles;

    /// <summary>Takes a street's boxes, moved by the street's position.</summary>
    public void SetStreet(IReadOnlyList<StaticBox> boxes, Vector3 offset)
    {
        _boxes = 0;
        for (int i = 0; i < boxes.Count && _boxes < MaxBoxes; i++)
        {
            var half = boxes[i].Size * 0.5f;
            var c = boxes[i].Center + offset;
            _boxMin[_boxes] = c - half;
            _boxMax[_boxes] = c + half;
            _boxWall[_boxes] = boxes[i].Size.Y > WallHeight;
            _boxes++;
        }
    }

    public void ClearObstacles() => _obstacles = 0;

    /// <summary>A car's or a fireball's bound for this frame.</summary>
    public void AddObstacle(Vector3 centre, float radius)
    {
        if (_obstacles == MaxObstacles)
            return;
        _centre[_obstacles] = centre;
        _radius[_obstacles] = radius;
        _obstacles++;
    }

    /// <summary>Outside every box by <see cref="Margin"/> and every obstacle by <see cref="ObstacleMargin"/>.</summary>
    public bool IsClear(Vector3 p)
    {
        var m = new Vector3(Margin);
        for (int i = 0; i < _boxes; i++)
            if (Inside(p, _boxMin[i] - m, _boxMax[i] + m))
                return false;
        for (int i = 0; i < _obstacles; i++)
        {
            float r = _radius[i] + ObstacleMargin;
            if (Vector3.DistanceSquared(p, _centre[i]) < r * r)
                return false;
        }
        return true;
    }

    /// <summary>Whether the line from <paramref name="eye"/> to <paramref name="focus"/> crosses no wall.</summary>
    public bool Sees(Vector3 eye, Vector3 focus)
    {
        var d = focus - eye;
        // Walls are shrunk a little, so a focus resting against a wall still counts as seen.
        var shrink = new Vector3(0.05f);
        for (int i = 0; i < _boxes; i++)
            if (_boxWall[i] && SegmentHits(eye, d, 1f, _boxMin[i] + shrink, _boxMax[i] - shrink, out _))
                return false;
        return true;
    }

    /// <summary>
    /// The farthest distance, up to <paramref name="want"/>, at which a camera on the ray from
    /// <paramref name="focus"/> along <paramref name="dir"/> (unit length) is clear and still sees the focus; the
    /// nearest clear one past <paramref name="want"/> when none is, or -1 when the ray holds no clear point
    /// within <paramref name="max"/>. <paramref name="min"/> is the nearest the camera may come.
    /// </summary>
    public float Reach(Vector3 focus, Vector3 dir, float want, float min, float max)
    {
        // The first wall out from the focus ends the ray: past it the focus is hidden.
        float end = max;
        var m = new Vector3(Margin);
        for (int i = 0; i < _boxes; i++)
        {
            if (!_boxWall[i])
                continue;
            if (SegmentHits(focus, dir, max, _boxMin[i] - m, _boxMax[i] + m, out float t) && t < end)
                end = t;
        }
        want = Math.Clamp(want, min, max);
        const float step = 0.25f;
        for (float d = MathF.Min(want, end); d >= min; d -= step)
            if (IsClear(focus + dir * d))
                return d;
        for (float d = want + step; d <= end; d += step)
            if (IsClear(focus + dir * d))
                return d;
        return -1f;
    }

    private static bool Inside(Vector3 p, Vector3 min, Vector3 max) =>
        p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z;

    /// <summary>Slab test of the segment origin + d·t, t in [0, tMax], against a box; <paramref name="tHit"/> is where it enters (0 when it starts inside).</summary>
    internal static bool SegmentHits(Vector3 origin, Vector3 d, float tMax, Vector3 min, Vector3 max, out float tHit)
    {
        float t0 = 0f, t1 = tMax;
        tHit = 0f;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? origin.X : a == 1 ? origin.Y : origin.Z;
            float v = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-8f)
            {
                if (o <= lo || o >= hi)
                    return false;
                continue;
            }
            float inv = 1f / v;
            float ta = (lo - o) * inv, tb = (hi - o) * inv;
            if (ta > tb)
                (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1)
                return false;
        }
        tHit = t0;
        return true;
    }
}
