using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Street;

/// <summary>
/// Swells a mesh from one scale to another and collapses it again while its tint runs from one colour to
/// another, from every enable (the flash and fireball spheres of an explosion; pooled copies replay on reuse).
/// </summary>
public sealed class EffectPulse : Component
{
    public float Duration = 0.25f;
    public float ScaleFrom = 0.5f, ScaleTo = 4f;
    public Color ColorFrom = Color.White, ColorTo = new(1f, 0.5f, 0.1f);

    /// <summary>Game time runs this many times faster for it (a replay's slow motion sets it below 1).</summary>
    public float Speed = 1f;
    private MeshRenderer? _renderer;
    private float _t;

    protected override void OnCreate() => _renderer = GetComponent<MeshRenderer>();

    protected override void OnEnable()
    {
        _t = 0;
        Apply(0);
    }

    protected override void Tick()
    {
        _t += Time.DeltaTime * Speed;
        Apply(_t / Duration);
    }

    private void Apply(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Fast growth over the first 40 %, then it collapses to nothing (no see-through fade needed).
        float s;
        if (t < 0.4f)
        {
            float g = t / 0.4f;
            s = ScaleFrom + (ScaleTo - ScaleFrom) * (1f - (1f - g) * (1f - g));
        }
        else
        {
            float g = (t - 0.4f) / 0.6f;
            s = ScaleTo * (1f - g * g);
        }
        Transform.LocalScale = t >= 1f ? Vector3.Zero : new Vector3(s);
        if (_renderer != null)
            _renderer.Tint = Color.Lerp(ColorFrom, ColorTo, t);
    }
}
