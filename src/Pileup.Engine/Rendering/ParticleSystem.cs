using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Engine.Timing;

namespace Pileup.Engine.Rendering;

/// <summary>
/// A burst of simple particles simulated on the CPU in fixed arrays (nothing allocated while playing).
/// Its main duration is how long it emits; users of an effect wait that long before reusing it.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Main duration in seconds.</summary>
    public float Duration = 1f;
    public bool PlayOnEnable = true;
    public bool Loop;

    /// <summary>Particles emitted at once when it starts.</summary>
    public int Burst = 30;

    /// <summary>Particles emitted per second over the duration.</summary>
    public float RatePerSecond;
    public float LifetimeMin = 0.5f, LifetimeMax = 1.2f;
    public float SpeedMin = 2f, SpeedMax = 6f;

    /// <summary>Direction bias of the emission (0 = any direction, 1 = straight along <see cref="Direction"/>).</summary>
    public float Directionality;
    public Vector3 Direction = Vector3.UnitY;
    public Vector3 Gravity = new(0, -9.81f, 0);
    public float Drag = 0.5f;
    public float SizeStart = 0.4f, SizeEnd = 0.1f;
    public Color ColorStart = Color.White, ColorEnd = new(0.2f, 0.2f, 0.2f, 0f);

    /// <summary>
    /// Optional middle stop of the colour and size over a particle's life, at <see cref="MidAt"/> (0..1 of the
    /// life; 0 or less leaves the plain start-to-end blend). Fire that turns to smoke, puffs that swell and shrink.
    /// </summary>
    public float MidAt;
    public float SizeMid = 0.25f;
    public Color ColorMid = Color.White;

    /// <summary>Each particle's size is scaled by a random factor in 1 ± this (0 = all the same).</summary>
    public float SizeJitter;

    /// <summary>
    /// Puffs that give light (fire, sparks): a renderer that supports it draws them without the distance fog,
    /// like emissive meshes. Colours are unlit either way.
    /// </summary>
    public bool Emissive;

    /// <summary>Puffs drawn as a halo of light: their rim fades to nothing (with <see cref="Emissive"/>, the
    /// light round a fireball or a flash).</summary>
    public bool Glow;
    public float SpawnRadius = 0.3f;

    /// <summary>Particles are drawn as little cubes (debris) or as soft camera-facing puffs.</summary>
    public bool Cubes;

    /// <summary>Debris this close to the camera's eye (world units, plus the chunk's size) is not drawn, so a
    /// chunk flying at the camera never fills the view.</summary>
    public const float DebrisClearance = 3f;

    /// <summary>Whether a debris chunk at <paramref name="position"/> is too close to the camera's eye to be drawn.</summary>
    public static bool HidesDebris(Vector3 position, float size, Vector3 cameraPosition)
    {
        float reach = DebrisClearance + size;
        return Vector3.DistanceSquared(position, cameraPosition) < reach * reach;
    }
    public int MaxParticles = 120;

    /// <summary>Draws its particles from this generator instead of the host's shared one (effects outside play, so the round's draws stay as they are).</summary>
    public SharedRandom? RandomSource;

    /// <summary>Game time runs this many times faster for it (a replay's slow motion sets it below 1).</summary>
    public float PlaybackSpeed = 1f;

    internal Vector3[] Pos = Array.Empty<Vector3>();
    internal Vector3[] Vel = Array.Empty<Vector3>();
    internal float[] Age = Array.Empty<float>();
    internal float[] Life = Array.Empty<float>();
    internal float[] Scale = Array.Empty<float>();
    internal int Alive;
    private float _elapsed;
    private float _emitDebt;
    private bool _playing;

    public bool IsPlaying => _playing || Alive > 0;

    public int AliveCount => Alive;

    public ReadOnlySpan<Vector3> Positions => Pos.AsSpan(0, Alive);

    /// <summary>Colour and size of particle i at its age.</summary>
    public void Sample(int i, out Color color, out float size)
    {
        float t = Life[i] > 0 ? Math.Clamp(Age[i] / Life[i], 0f, 1f) : 1f;
        if (MidAt > 0f && MidAt < 1f)
        {
            if (t < MidAt)
            {
                float k = t / MidAt;
                color = Color.Lerp(ColorStart, ColorMid, k);
                size = SizeStart + (SizeMid - SizeStart) * k;
            }
            else
            {
                float k = (t - MidAt) / (1f - MidAt);
                color = Color.Lerp(ColorMid, ColorEnd, k);
                size = SizeMid + (SizeEnd - SizeMid) * k;
            }
        }
        else
        {
            color = Color.Lerp(ColorStart, ColorEnd, t);
            size = SizeStart + (SizeEnd - SizeStart) * t;
        }
        size *= Scale[i];
    }

    protected internal override void OnCreate() => EnsureArrays();

    protected internal override void OnEnable()
    {
        SceneObject.Host.ParticleSystems.Add(this);
        if (PlayOnEnable)
            Play();
    }

    protected internal override void OnDisable()
    {
        SceneObject.Host.ParticleSystems.Remove(this);
        _playing = false;
        Alive = 0;
    }

    /// <summary>Makes the particle arrays now, so that the first activation allocates nothing.</summary>
    public void Reserve() => EnsureArrays();

    private void EnsureArrays()
    {
        if (Pos.Length == MaxParticles)
            return;
        Pos = new Vector3[MaxParticles];
        Vel = new Vector3[MaxParticles];
        Age = new float[MaxParticles];
        Life = new float[MaxParticles];
        Scale = new float[MaxParticles];
        Alive = 0;
    }

    public void Play()
    {
        EnsureArrays();
        _playing = true;
        _elapsed = 0;
        _emitDebt = 0;
        Emit(Burst);
    }

    public void Stop() => _playing = false;

    public void Clear()
    {
        _playing = false;
        Alive = 0;
    }

    private void Emit(int count)
    {
        var origin = Transform.Position;
        var rnd = RandomSource ?? SceneObject.Host.Random;
        var dir = Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : Vector3.UnitY;
        for (int k = 0; k < count && Alive < MaxParticles; k++)
        {
            var r = new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f));
            if (r.LengthSquared() < 1e-4f) r = Vector3.UnitY;
            r = Vector3.Normalize(r);
            var d = Vector3.Normalize(Vector3.Lerp(r, dir, Directionality) + r * 0.001f);
            int i = Alive++;
            Pos[i] = origin + r * SpawnRadius * rnd.Value;
            Vel[i] = d * rnd.Range(SpeedMin, SpeedMax);
            Age[i] = 0;
            Life[i] = rnd.Range(LifetimeMin, LifetimeMax);
            Scale[i] = SizeJitter > 0f ? 1f + rnd.Range(-SizeJitter, SizeJitter) : 1f;
        }
    }

    protected internal override void Tick()
    {
        float dt = Time.DeltaTime * PlaybackSpeed;
        if (dt <= 0)
            return;
        if (_playing)
        {
            _elapsed += dt;
            if (RatePerSecond > 0)
            {
                _emitDebt += RatePerSecond * dt;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
            }
            if (_elapsed >= Duration)
            {
                if (Loop)
                {
                    _elapsed = 0;
                    Emit(Burst);
                }
                else
                {
                    _playing = false;
                }
            }
        }
        float damp = 1f / (1f + Drag * dt);
        for (int i = 0; i < Alive; i++)
        {
            Age[i] += dt;
            if (Age[i] >= Life[i])
            {
                int last = --Alive;
                Pos[i] = Pos[last]; Vel[i] = Vel[last]; Age[i] = Age[last]; Life[i] = Life[last]; Scale[i] = Scale[last];
                i--;
                continue;
            }
            Vel[i] = (Vel[i] + Gravity * dt) * damp;
            Pos[i] += Vel[i] * dt;
        }
    }
}
