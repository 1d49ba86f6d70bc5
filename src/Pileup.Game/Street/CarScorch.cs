using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Street;

/// <summary>
/// The burnt look of a traffic car that blew up: its meshes go charred (lights out) and a small fire with
/// smoke burns on it for a few seconds. Everything returns to the car's own look when the car is deactivated,
/// which is how its pool takes it back, so a reused copy comes out clean.
/// </summary>
public sealed class CarScorch : Component
{
    /// <summary>Multiplies the tint of the car's lit meshes while burnt.</summary>
    internal static readonly Color Charred = new(0.2f, 0.18f, 0.17f, 1f);

    /// <summary>Tint of the emissive meshes (lights) while burnt: dark, the lights are gone.</summary>
    internal static readonly Color LightsOut = new(0.16f, 0.1f, 0.08f, 1f);

    /// <summary>Seconds the fire keeps burning on the car after the blast.</summary>
    public float BurnSeconds = 6f;

    /// <summary>The small fire on the car (not playing until the car burns).</summary>
    public ParticleSystem? Fire;

    private readonly List<MeshRenderer> _renderers = new();
    private Color[] _ownTints = Array.Empty<Color>();
    private bool _burnt;
    private float _burnLeft;

    public bool IsBurnt => _burnt;

    /// <summary>Finds the car's meshes once the copy is complete (its pool does it when it makes the copy, so a
    /// blast in play finds them ready; otherwise the first blast does).</summary>
    internal void Prepare()
    {
        if (_ownTints.Length != 0)
            return;
        SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
        _ownTints = new Color[_renderers.Count];
    }

    /// <summary>Chars the car and lights the fire on it; a car already burning burns on for the full time again.</summary>
    public void Ignite()
    {
        if (!_burnt)
        {
            Prepare();
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                _ownTints[i] = r.Tint;
                r.Tint = r.Emissive ? LightsOut : r.Tint * Charred;
            }
            _burnt = true;
        }
        _burnLeft = BurnSeconds;
        Fire?.Play();
    }

    protected override void Tick()
    {
        if (_burnLeft <= 0f)
            return;
        _burnLeft -= Time.DeltaTime;
        if (_burnLeft <= 0f)
            Fire?.Stop();
    }

    protected override void OnDisable() => Restore();

    private void Restore()
    {
        if (!_burnt)
            return;
        for (int i = 0; i < _renderers.Count; i++)
            _renderers[i].Tint = _ownTints[i];
        _burnt = false;
        _burnLeft = 0f;
        Fire?.Clear();
    }
}
