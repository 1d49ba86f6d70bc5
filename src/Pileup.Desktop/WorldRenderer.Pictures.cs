using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;

namespace Pileup.Desktop;

internal sealed unsafe partial class WorldRenderer
{
    private readonly List<MeshRenderer> _pictureRenderers = new();

    // The pictures' textures (their framebuffers and depth buffers are gone once drawn).
    private readonly List<Texture2D> _pictureTextures = new();

    /// <summary>
    /// Renders every mesh under <paramref name="root"/> into a new texture (see <see cref="IPictureRenderer"/>).
    /// Only the colour texture is kept: the framebuffer and its depth buffer are let go once the picture is drawn.
    /// </summary>
    public Texture2D RenderTree(SceneObject root, int width, int height, Vector3 cameraOffset)
    {
        _pictureRenderers.Clear();
        Collect(root.Transform, _pictureRenderers);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in _pictureRenderers)
        {
            var m = r.Mesh!;
            var w = r.Transform.WorldMatrix;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? m.BoundsMin.X : m.BoundsMax.X, (i & 2) == 0 ? m.BoundsMin.Y : m.BoundsMax.Y, (i & 4) == 0 ? m.BoundsMin.Z : m.BoundsMax.Z);
                var wc = Vector3.Transform(corner, w);
                min = Vector3.Min(min, wc);
                max = Vector3.Max(max, wc);
            }
        }
        var center = _pictureRenderers.Count > 0 ? (min + max) * 0.5f : root.Transform.Position;
        float extent = _pictureRenderers.Count > 0 ? (max - min).Length() * 0.5f : 1f;

        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _pictureTextures.Add(target.Texture);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        var eye = center + cameraOffset;
        float dist = MathF.Max(0.1f, cameraOffset.Length());
        // Fit the whole model: the field of view spans its bounding sphere as seen from the eye.
        float fov = Math.Clamp(2f * MathF.Asin(Math.Clamp(extent / dist, 0.05f, 0.95f)) * Rot.Rad2Deg * 0.8f, 8f, 90f);
        var studioLight = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        SetFrameUniforms(GlSpace.Point(studioLight), new Vector3(0.85f), new Vector3(0.5f, 0.52f, 0.58f), Vector3.Zero, 0f, GlSpace.Point(eye));
        Rlgl.SetClipPlanes(0.05, dist + extent * 4f + 10f);
        var upHint = MathF.Abs(Vector3.Normalize(cameraOffset).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Raylib.BeginMode3D(new Camera3D(GlSpace.Point(eye), GlSpace.Point(center), GlSpace.Point(upHint), fov, CameraProjection.Perspective));
        foreach (var r in _pictureRenderers)
        {
            var gpu = GpuMeshOf(r.Mesh!);
            SetInt(_single, _single.EmissiveLoc, r.Emissive ? 1 : 0);
            _singleMaterial.Maps[0].Color = GlSpace.ToRl(r.Tint);
            foreach (var part in gpu.Parts)
                Raylib.DrawMesh(part.Mesh, _singleMaterial, GlSpace.Model(r.Transform.WorldMatrix));
        }
        SetInt(_single, _single.EmissiveLoc, 0);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        // Deletes the framebuffer and the depth buffer attached to it; the colour texture stays.
        Rlgl.UnloadFramebuffer(target.Id);
        _pictureRenderers.Clear();
        return target.Texture;
    }

    private static void Collect(Pileup.Engine.Scenes.Transform t, List<MeshRenderer> into)
    {
        var r = t.SceneObject.GetComponent<MeshRenderer>();
        if (r != null && r.Mesh != null && r.Mesh.TriangleCount > 0 && r.Enabled)
            into.Add(r);
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i), into);
    }
}
