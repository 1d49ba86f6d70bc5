using System.Numerics;
using EMesh = Pileup.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Pileup.Desktop;

internal sealed unsafe partial class WorldRenderer
{
    /// <summary>
    /// Far away, a mesh's coarse version (which differs by a pixel or two there) is drawn instead: the coarsest one
    /// whose distance the mesh is beyond. <paramref name="lodScale"/> moves the distances out for a taller picture or a narrower view.
    /// </summary>
    private EMesh FarVersionOf(EMesh mesh, in Matrix4x4 world, Vector3 camPos, float lodScale)
    {
        // Measured from the mesh's nearest point; a mesh drawn bigger is off by as much more.
        float scale = MathF.Sqrt(MaxAxisSquared(in world));
        float d = Vector3.Distance(Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world), camPos)
            - (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
        while (mesh.Far != null && d > mesh.FarDistance * lodScale * scale)
        {
            // A dented copy draws its unmoved faces coarse: lightly dented, it is cheaper than its far version.
            if (mesh.Deformable && mesh.Pieces != null && DrawnTriangles(mesh) <= mesh.Far.TriangleCount)
                break;
            mesh = mesh.Far;
        }
        return mesh;
    }

    /// <summary>A chunk's coarse version (of <paramref name="far"/>, its part's far versions) when even its nearest point is far enough.</summary>
    private static void FarVersionOf(in GpuPart part, FarPart[] far, in Matrix4x4 world, Vector3 camPos, float lodScale, ref RlMesh mesh, ref int triangles)
    {
        float scale = MathF.Sqrt(MaxAxisSquared(in world));
        float d = Vector3.Distance(Vector3.Transform(part.Center, world), camPos) - part.Radius * scale;
        for (int f = 0; f < far.Length && d > far[f].Distance * lodScale * scale; f++)
        {
            mesh = far[f].Mesh;
            triangles = far[f].Triangles;
        }
    }
}
