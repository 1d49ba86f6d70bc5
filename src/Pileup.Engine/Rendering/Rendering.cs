using System.Numerics;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform, tinted.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Color Tint = Color.White;

    /// <summary>Unlit meshes (lit windows, neon, light bulbs) ignore the sun and fog.</summary>
    public bool Emissive;

    /// <summary>
    /// An emissive mesh shaded as a ball of fire (the flash and fireball spheres of a blast): hottest, toward
    /// white, where it faces the camera and a deeper, darker shade of its tint toward its rim, so it reads as a
    /// round, glowing body from its first frame rather than a flat disc.
    /// </summary>
    public bool Glow;

    /// <summary>Draw a soft dark blob on the ground under the object.</summary>
    public float ShadowRadius;

    protected internal override void OnEnable() => SceneObject.Host.Renderers.Add(this);

    protected internal override void OnDisable() => SceneObject.Host.Renderers.Remove(this);
}

/// <summary>The camera the world is drawn from.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.1f;
    public float Far = 600f;

    protected internal override void OnEnable()
    {
        var host = SceneObject.Host;
        if (host.MainCamera == null || Tag == "MainCamera" || !host.MainCamera.IsActiveAndEnabled)
            host.MainCamera = this;
    }

    protected internal override void OnDisable()
    {
        if (SceneObject.Host.MainCamera == this)
            SceneObject.Host.MainCamera = null;
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            // Engine space is left-handed (+Z forward); the view looks down +Z with +X to the right.
            var pos = Transform.Position;
            var f = Transform.Forward;
            var u = Transform.Up;
            return Matrix4x4.CreateLookAtLeftHanded(pos, pos + f, u);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * Rot.Deg2Rad, aspect, Near, Far);

    /// <summary>
    /// Screen point of a world position: x, y in pixels from the top-left of the screen, z the distance
    /// in front of the camera (negative when behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var input = SceneObject.Host.Input;
        float w = input.ScreenWidth, h = input.ScreenHeight;
        var view = ViewMatrix;
        var v = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(v, 1), ProjectionMatrix(w / h));
        if (MathF.Abs(clip.W) < 1e-6f)
            return new Vector3(-1, -1, v.Z);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx * 0.5f + 0.5f) * w, (1f - (ny * 0.5f + 0.5f)) * h, v.Z);
    }
}

/// <summary>The sun: light comes along the object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = new(1f, 0.95f, 0.85f);
    public float Intensity = 1f;

    protected internal override void OnEnable() => SceneObject.Host.Sun = this;

    protected internal override void OnDisable()
    {
        if (SceneObject.Host.Sun == this)
            SceneObject.Host.Sun = null;
    }
}
