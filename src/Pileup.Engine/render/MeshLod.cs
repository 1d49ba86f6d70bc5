using System.Numerics;

namespace Pileup.Engine;

/// <summary>
/// Coarse versions of meshes for drawing far away, made once when content is built. Vertex clustering: every
/// vertex moves to the mean of the vertices in its cell of a grid, triangles that fold to a line or a point go,
/// and the rest keep their colour and get their flat normal again. Details smaller than a cell (a mirror, a
/// handle, a bumper's lip) fold away; what is left is off by at most about a cell.
/// </summary>
public static class MeshLod
{
    /// <summary>The picture's height in pixels the distances are worked out for.</summary>
    public const float ScreenHeight = 720f;

    /// <summary>The vertical field of view the distances are worked out for, in degrees.</summary>
    public const float FieldOfView = 60f;

    /// <summary>How far (in pixels at <see cref="ScreenHeight"/>) a coarse version may stray from the mesh.</summary>
    public const float MaxPixels = 3f;

    /// <summary>
    /// The distance from which a shift of <paramref name="error"/> world units covers at most <see cref="MaxPixels"/>
    /// pixels of the picture.
    /// </summary>
    public static float DistanceFor(float error) =>
        error * ScreenHeight / (MaxPixels * 2f * MathF.Tan(FieldOfView * 0.5f * Rot.Deg2Rad));

    /// <summary>
    /// Gives <paramref name="mesh"/> coarse versions, one a step, clustered on cells of each size in
    /// <paramref name="cells"/> (growing), each drawn from the distance where it differs by at most a few pixels;
    /// a step that saves little is left out. Returns the mesh.
    /// </summary>
    public static Mesh WithFar(Mesh mesh, params ReadOnlySpan<float> cells)
    {
        var last = mesh;
        foreach (float cell in cells)
        {
            var far = Cluster(mesh, cell);
            if (far.TriangleCount > last.TriangleCount * 4 / 5)
                continue;
            last.Far = far;
            // A vertex moves at most about half a cell's diagonal from where it was.
            last.FarDistance = DistanceFor(cell * 0.87f);
            last = far;
        }
        return mesh;
    }

    /// <summary>The mesh clustered on a grid of <paramref name="cell"/> world units.</summary>
    public static Mesh Cluster(Mesh mesh, float cell)
    {
        if (cell <= 0f)
            throw new ArgumentOutOfRangeException(nameof(cell), "a cell has a size");
        var pos = mesh.Positions;
        var cellOf = new int[pos.Length];
        var cells = new Dictionary<(int, int, int), int>();
        var sums = new List<Vector3>();
        var counts = new List<int>();
        for (int i = 0; i < pos.Length; i++)
        {
            // One grid for every mesh, so neighbouring pieces of a street fold alike.
            var q = pos[i] / cell;
            var key = ((int)MathF.Floor(q.X), (int)MathF.Floor(q.Y), (int)MathF.Floor(q.Z));
            if (!cells.TryGetValue(key, out int c))
            {
                c = sums.Count;
                cells.Add(key, c);
                sums.Add(Vector3.Zero);
                counts.Add(0);
            }
            cellOf[i] = c;
            sums[c] += pos[i];
            counts[c]++;
        }
        var at = new Vector3[sums.Count];
        for (int c = 0; c < at.Length; c++)
            at[c] = sums[c] / counts[c];

        var seen = new HashSet<(int, int, int, Color)>();
        var b = new List<Vector3>();
        var n = new List<Vector3>();
        var col = new List<Color>();
        for (int t = 0; t < pos.Length; t += 3)
        {
            int a0 = cellOf[t], a1 = cellOf[t + 1], a2 = cellOf[t + 2];
            Vector3 p0, p1, p2, normal;
            if (a0 == a1 || a1 == a2 || a0 == a2)
            {
                // Long and thin (a lamp post's side, a cable): it would fold to a line and leave a gap where
                // it showed, so it stays as it was. Small ones go.
                p0 = pos[t];
                p1 = pos[t + 1];
                p2 = pos[t + 2];
                float longest = MathF.Max(Vector3.Distance(p0, p1), MathF.Max(Vector3.Distance(p1, p2), Vector3.Distance(p2, p0)));
                if (longest < cell * 4f)
                    continue;
                normal = mesh.Normals[t];
            }
            else
            {
                // The same triangle twice (two faces folded onto each other the same way round) is drawn once.
                var key = Rotated(a0, a1, a2);
                if (!seen.Add((key.Item1, key.Item2, key.Item3, mesh.Colors[t])))
                    continue;
                p0 = at[a0];
                p1 = at[a1];
                p2 = at[a2];
                normal = Vector3.Cross(p1 - p0, p2 - p0);
                if (normal.LengthSquared() < 1e-10f)
                    continue;
                normal = Vector3.Normalize(normal);
            }
            b.Add(p0); b.Add(p1); b.Add(p2);
            n.Add(normal); n.Add(normal); n.Add(normal);
            col.Add(mesh.Colors[t]); col.Add(mesh.Colors[t + 1]); col.Add(mesh.Colors[t + 2]);
        }
        return new Mesh(b.ToArray(), n.ToArray(), col.ToArray(), mesh.Name + " (far)");
    }

    // The triple started at its smallest index, keeping the winding.
    private static (int, int, int) Rotated(int a, int b, int c) =>
        a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
}
