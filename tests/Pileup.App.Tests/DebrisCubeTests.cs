using System.Numerics;
using Pileup.Desktop;

namespace Pileup.App.Tests;

public class DebrisCubeTests
{
    // Debris is drawn with back faces culled: a triangle wound the wrong way would hide the side facing the camera.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.7f, 1.9f, -2.4f)]
    [InlineData(3.1f, -0.4f, 1.2f)]
    public void Every_face_of_a_tumbling_cube_is_wound_counter_clockwise_seen_from_outside(float yaw, float pitch, float roll)
    {
        var rot = Matrix4x4.CreateFromYawPitchRoll(yaw, pitch, roll);
        Span<Vector3> faces = stackalloc Vector3[18];
        WorldRenderer.CubeFaces(in rot, faces);
        var centre = new Vector3(2f, -1f, 5f);
        const float h = 0.4f;
        var normals = new List<Vector3>();
        for (int f = 0; f < 18; f += 3)
        {
            var n = faces[f];
            normals.Add(n);
            var fc = centre + n * h;
            var order = WorldRenderer.FaceTriangles;
            for (int t = 0; t < 6; t += 3)
            {
                var a = WorldRenderer.FaceCorner(fc, faces[f + 1], faces[f + 2], h, order[t]);
                var b = WorldRenderer.FaceCorner(fc, faces[f + 1], faces[f + 2], h, order[t + 1]);
                var c = WorldRenderer.FaceCorner(fc, faces[f + 1], faces[f + 2], h, order[t + 2]);
                // Right-handed GL: a front face's (b - a) x (c - a) points out of the cube.
                var wound = Vector3.Cross(b - a, c - a);
                Assert.True(Vector3.Dot(wound, (a + b + c) / 3f - centre) > 0f, $"face {f / 3}, triangle {t / 3}");
                Assert.True(Vector3.Dot(Vector3.Normalize(wound), n) > 0.999f);
            }
        }
        // Six different directions: the cube is closed.
        for (int i = 0; i < normals.Count; i++)
            for (int j = i + 1; j < normals.Count; j++)
                Assert.True(Vector3.Dot(normals[i], normals[j]) < 0.5f, $"faces {i} and {j}");
    }
}
