using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Street;

/// <summary>
/// Dents on a traffic car: a hit pushes the vertices of the car's own copy of its body mesh in around the point
/// of impact, deeper and wider the faster the hit, along the hit's direction. Only the look changes: the collider
/// and the body stay as they are. The copy (of a finer version of the body mesh) comes from <see cref="DentMeshes"/>
/// at the first dent; a car sent back to its pool is drawn with the shared mesh again and gives its copy back.
/// </summary>
public sealed class CarDents : Component
{
    [Dependency] private DentMeshes DentMeshes { get; set; } = null!;
    [Dependency] private DentMeter DentMeter { get; set; } = null!;

    /// <summary>Hits slower than this (units per second) leave no mark.</summary>
    internal const float MinSpeed = 4f;

    /// <summary>How far one vertex can be pushed from where it was made, in all.</summary>
    internal const float MaxDepth = 0.7f;

    /// <summary>A car takes at most one dent this often (seconds), so a car scraping along another is not re-dented every step.</summary>
    internal const float Cooldown = 0.08f;

    public MeshRenderer? Body;

    private Mesh? _shared;
    private Mesh? _own;
    private bool _dented;
    private double _lastDent = double.NegativeInfinity;

    /// <summary>Dents made on this car since it was last taken from its pool.</summary>
    public int Count { get; private set; }

    public bool IsDented => _dented;

    /// <summary>Where the deepest dent since the pool's last return was made, in the body's own space.</summary>
    public Vector3 DeepestPoint { get; private set; }

    private float _deepest;

    protected override void OnCreate()
    {
        Body ??= SceneObject.Transform.Find("Body")?.SceneObject.GetComponent<MeshRenderer>();
        _shared = Body?.Mesh;
        // Made with the street, before its round: the finer mesh and a copy for this car now, not at its first hit.
        if (_shared != null)
            DentMeshes.Prepare(_shared);
    }

    protected override void OnDisable() => Smooth();

    /// <summary>Back to the undented look (the pool's return, or a test).</summary>
    public void Smooth()
    {
        if (!_dented || Body == null || _shared == null || _own == null)
            return;
        Body.Mesh = _shared;
        DentMeshes.Give(_shared, _own);
        _own = null;
        _dented = false;
        Count = 0;
        _deepest = 0f;
    }

    /// <summary>
    /// Dents the car at a world point for a hit of the given relative velocity (its direction is the push's, turned
    /// to point into the car). Returns whether a dent was made.
    /// </summary>
    public bool Dent(Vector3 worldPoint, Vector3 relativeVelocity)
    {
        float speed = relativeVelocity.Length();
        if (Body == null || _shared == null || speed < MinSpeed)
            return false;
        double now = Time.Now;
        if (now - _lastDent < Cooldown)
            return false;
        var meter = DentMeter;
        if (!meter.TryBegin(Time.FrameCount))
            return false;
        _lastDent = now;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool made = Make(worldPoint, relativeVelocity, speed);
        meter.End(t0);
        return made;
    }

    private bool Make(Vector3 worldPoint, Vector3 relativeVelocity, float speed)
    {
        if (Body == null || _shared == null)
            return false;
        var meshes = DentMeshes;
        // The look it has now (the high-contrast one, say) is the one that gets dented.
        if (!_dented && Body.Mesh != null && !Body.Mesh.Deformable)
            _shared = Body.Mesh;
        _own ??= meshes.Take(_shared);
        if (_own == null)
            return false;
        Matrix4x4.Invert(Body.Transform.WorldMatrix, out var toLocal);
        var point = Vector3.Transform(worldPoint, toLocal);
        var dir = Vector3.TransformNormal(relativeVelocity / speed, toLocal);
        var centre = (_own.BoundsMin + _own.BoundsMax) * 0.5f;
        // Into the car, whichever way the relative velocity was taken.
        if (Vector3.Dot(dir, centre - point) < 0f)
            dir = -dir;
        if (dir.LengthSquared() < 1e-8f)
            return false;
        dir = Vector3.Normalize(dir);
        float radius = Math.Clamp(0.5f + speed * 0.05f, 0.7f, 1.8f);
        float depth = Math.Clamp(speed * 0.025f, 0.1f, 0.55f);
        Push(_own, meshes.FineOf(_shared), point, dir, radius, depth);
        if (depth >= _deepest)
        {
            _deepest = depth;
            DeepestPoint = point;
        }
        Body.Mesh = _own;
        _dented = true;
        Count++;
        return true;
    }

    /// <summary>A blast's mark: the side of the car that faces the blast is pushed in, harder the nearer it was.</summary>
    public bool BlastDent(Vector3 centre, float radius)
    {
        var pos = Transform.Position + new Vector3(0, 0.8f, 0);
        var away = pos - centre;
        float d = away.Length();
        if (radius <= 0f || d >= radius || d < 1e-3f)
            return false;
        var dir = away / d;
        // Where the line from the blast meets the car's side, about a half-width in from its centre.
        return Dent(pos - dir * 1.1f, dir * (30f * (1f - d / radius) + MinSpeed));
    }

    // Vertices within the radius move along the push, most at the point and none at the rim; then the faces
    // that moved get their flat normals again.
    internal static void Push(Mesh mesh, Mesh original, Vector3 point, Vector3 dir, float radius, float depth)
    {
        var pos = mesh.Positions;
        var org = original.Positions;
        float r2 = radius * radius;
        var nrm = mesh.Normals;
        for (int t = 0; t < pos.Length; t += 3)
        {
            bool moved = false;
            for (int k = t; k < t + 3; k++)
            {
                float d2 = Vector3.DistanceSquared(pos[k], point);
                if (d2 >= r2)
                    continue;
                float f = 1f - MathF.Sqrt(d2) / radius;
                var p = pos[k] + dir * (depth * f * f);
                // Never deeper than the most a panel can fold in.
                var offset = p - org[k];
                float len = offset.Length();
                if (len > MaxDepth)
                    p = org[k] + offset * (MaxDepth / len);
                pos[k] = p;
                moved = true;
            }
            if (!moved)
                continue;
            var n = Vector3.Cross(pos[t + 1] - pos[t], pos[t + 2] - pos[t]);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : nrm[t];
            nrm[t] = nrm[t + 1] = nrm[t + 2] = n;
        }
        mesh.MarkChanged();
    }
}

/// <summary>
/// What dents cost, per host: at most <see cref="MaxPerFrame"/> dents a frame (the rest of a frame's hits leave no
/// mark), and the time they took, for the round benchmark.
/// </summary>
public sealed class DentMeter : IHostService<DentMeter>
{
    public const int MaxPerFrame = 24;

    private long _frame = -1;
    private int _thisFrame;
    private double _msThisFrame;

    public static DentMeter Of(GameHost host) => host.Service<DentMeter>();

    static DentMeter IHostService<DentMeter>.Create(GameHost host) => new DentMeter();

    public long Dents { get; private set; }

    public long FramesWithDents { get; private set; }

    public double TotalMilliseconds { get; private set; }

    /// <summary>The costliest frame of dents after the first one (whose time includes compiling the code).</summary>
    public double WorstFrameMilliseconds { get; private set; }

    public double FirstFrameMilliseconds { get; private set; }

    public int MostInOneFrame { get; private set; }

    internal bool TryBegin(long frame)
    {
        if (frame != _frame)
        {
            _frame = frame;
            _thisFrame = 0;
            _msThisFrame = 0;
        }
        if (_thisFrame >= MaxPerFrame)
            return false;
        if (_thisFrame == 0)
            FramesWithDents++;
        _thisFrame++;
        return true;
    }

    internal void End(long startTimestamp)
    {
        double ms = (System.Diagnostics.Stopwatch.GetTimestamp() - startTimestamp) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        Dents++;
        TotalMilliseconds += ms;
        _msThisFrame += ms;
        if (FramesWithDents == 1)
            FirstFrameMilliseconds = _msThisFrame;
        else
            WorstFrameMilliseconds = Math.Max(WorstFrameMilliseconds, _msThisFrame);
        MostInOneFrame = Math.Max(MostInOneFrame, _thisFrame);
    }
}
