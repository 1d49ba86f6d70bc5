using System.Numerics;
using EMesh = Pileup.Engine.Rendering.Mesh;
using Pileup.Engine.Scenes;

namespace Pileup.Desktop;

internal sealed unsafe partial class WorldRenderer
{
    /// <summary>The camera's view volume in engine space, for skipping what cannot be seen.</summary>
    private readonly struct Frustum
    {
        private readonly Vector3 _pos, _f, _u, _r;
        private readonly float _near, _far, _cosH, _sinH, _cosV, _sinV;

        public Frustum(Vector3 pos, Vector3 forward, Vector3 up, Vector3 right, float fovDeg, float aspect, float near, float far)
        {
            _pos = pos;
            _f = forward;
            _u = up;
            _r = right;
            _near = near;
            _far = far;
            float halfV = fovDeg * 0.5f * Rot.Deg2Rad;
            float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
            _cosV = MathF.Cos(halfV);
            _sinV = MathF.Sin(halfV);
            _cosH = MathF.Cos(halfH);
            _sinH = MathF.Sin(halfH);
        }

        public bool SphereVisible(EMesh mesh, in Matrix4x4 world) =>
            SphereVisible((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f, in world);

        /// <summary>Whether a sphere given in an object's own space, placed by its world matrix, may be in view.</summary>
        public bool SphereVisible(Vector3 localCenter, float localRadius, in Matrix4x4 world)
        {
            float sx = new Vector3(world.M11, world.M12, world.M13).Length();
            float sy = new Vector3(world.M21, world.M22, world.M23).Length();
            float sz = new Vector3(world.M31, world.M32, world.M33).Length();
            float scale = MathF.Max(sx, MathF.Max(sy, sz));
            // Scaled to nothing (a spent flash of a pooled explosion): every vertex falls on one point.
            if (scale <= 0f)
                return false;
            return PointSphereVisible(Vector3.Transform(localCenter, world), localRadius * scale);
        }

        public bool PointSphereVisible(Vector3 center, float radius)
        {
            var d = center - _pos;
            float z = Vector3.Dot(d, _f);
            if (z + radius < _near || z - radius > _far)
                return false;
            float x = Vector3.Dot(d, _r);
            float y = Vector3.Dot(d, _u);
            // Distance outside each side plane: the plane's normal is (cos, -sin) in the (x or y, z) plane.
            if (MathF.Abs(x) * _cosH - z * _sinH > radius)
                return false;
            if (MathF.Abs(y) * _cosV - z * _sinV > radius)
                return false;
            return true;
        }
    }
}
