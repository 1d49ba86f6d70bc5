/*
 * Checks that `MeshUpload.Split` cuts a mesh into indexed parts without losing, adding, turning or
 * recolouring a triangle. Each test builds a mesh, splits it, and compares two sorted lists of
 * strings: `Triangles` writes the source mesh's triangles and `Expand` writes the parts' triangles
 * after undoing the upload's changes. Both must use the same text format and order, or equal
 * geometry would compare as different. The tests then check how the cuts fall: shared corners,
 * chunk length and the vertex limit.
 */
using System.Numerics;
using Pileup.Desktop;
using Pileup.Engine.Rendering;

namespace Pileup.App.Tests;

public class MeshUploadTests
{
    /// <summary>The parts' triangles turned back into engine space and the engine's winding, one string per triangle.</summary>
    private static List<string> Expand(List<MeshUpload.MeshPart> parts)
    {
        var list = new List<string>();
        foreach (var part in parts)
        {
            // Indices count from the start of their own part's vertices, so each part has to stand
            // alone.
            Assert.All(part.Indices, i => Assert.InRange(i, 0, part.Vertices.Length - 1));
            for (int t = 0; t < part.Indices.Length; t += 3)
            {
                // Uploaded a-c-b with Z mirrored: read back a-b-c.
                var a = part.Vertices[part.Indices[t]];
                var b = part.Vertices[part.Indices[t + 2]];
                var c = part.Vertices[part.Indices[t + 1]];
                // Negating Z twice restores the exact float, so the texts can be compared without
                // a tolerance.
                Vector3 E(Vector3 p) => new(p.X, p.Y, -p.Z);
                // `Center` is in engine space, so the vertex is mirrored back before its distance
                // is measured.
                foreach (var v in new[] { a, b, c })
                    Assert.True(Vector3.Distance(E(v.Position), part.Center) <= part.Radius + 1e-3f, "a part's sphere holds its vertices");
                list.Add($"{E(a.Position)} {E(b.Position)} {E(c.Position)} {E(a.Normal)} {a.Rgba:X8} {b.Rgba:X8} {c.Rgba:X8}");
            }
        }
        // Sorting removes the order of parts and triangles from the comparison; duplicates stay
        // and would show.
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static List<string> Triangles(Mesh mesh)
    {
        var list = new List<string>();
        for (int i = 0; i < mesh.Positions.Length; i += 3)
        {
            // Packs red into the lowest byte and alpha into the highest: (1, 0.2, 0, 1) gives 255,
            // 51, 0, 255 and prints as FF0033FF.
            uint C(Color c) => (uint)(Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255) | Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255) << 8
                | Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255) << 16 | Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255) << 24);
            list.Add($"{mesh.Positions[i]} {mesh.Positions[i + 1]} {mesh.Positions[i + 2]} {mesh.Normals[i]} {C(mesh.Colors[i]):X8} {C(mesh.Colors[i + 1]):X8} {C(mesh.Colors[i + 2]):X8}");
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    [Fact]
    public void A_box_shares_the_corners_of_each_face_and_keeps_every_triangle()
    {
        var mesh = new MeshBuilder().Box(new Vector3(1, 2, 3), new Vector3(2, 1, 4), new Color(0.8f, 0.2f, 0.1f)).Build();

        var parts = MeshUpload.Split(mesh);

        var part = Assert.Single(parts);
        // Six faces of four corners make 24 vertices; corners are not shared between faces, whose
        // normals differ. Two triangles a face make 36 indices.
        Assert.Equal(24, part.Vertices.Length);
        Assert.Equal(36, part.Indices.Length);
        Assert.Equal(Triangles(mesh), Expand(parts));
    }

    [Fact]
    public void A_long_mesh_is_cut_into_tight_chunks_along_its_length_and_loses_nothing()
    {
        var m = new MeshBuilder();
        // A ground slab running the whole length, then a row of small boxes (a street's buildings and props).
        m.Box(new Vector3(0, -0.5f, 150f), new Vector3(40f, 1f, 300f), new Color(0.3f, 0.5f, 0.3f));
        // Makes 200 boxes, with X running over -3.5 to 3.5 as `z % 7f` wraps.
        for (float z = 0; z < 300f; z += 1.5f)
            m.Box(new Vector3(z % 7f - 3.5f, 0.5f, z), new Vector3(1f, 1f, 1f), new Color(z / 300f, 0.4f, 0.6f));
        var mesh = m.Build();

        var parts = MeshUpload.Split(mesh);

        Assert.Equal(Triangles(mesh), Expand(parts));
        Assert.InRange(parts.Count, 300f / MeshUpload.ChunkLength, 300f / MeshUpload.ChunkLength + 2);
        // Only the slab's chunk spans the street; every other chunk is about one chunk long.
        Assert.Single(parts, p => p.Radius > 100f);
        Assert.All(parts.Where(p => p.Radius <= 100f), p => Assert.True(p.Radius < MeshUpload.ChunkLength, $"chunk radius {p.Radius}"));
    }

    [Fact]
    public void More_distinct_vertices_than_16_bit_indices_reach_go_into_further_parts()
    {
        var m = new MeshBuilder();
        // 23,000 triangles whose corners are all different: 69,000 distinct vertices within a short mesh.
        for (int i = 0; i < 23000; i++)
        {
            // `i / 150` is a whole-number division that gives the row. The half-step offsets and
            // the three Z values keep all corners apart.
            float x = i % 150 * 0.1f, y = i / 150 * 0.1f;
            m.Triangle(new Vector3(x, y, 0), new Vector3(x, y + 0.05f, 0.01f), new Vector3(x + 0.05f, y, 0.02f), Color.White);
        }
        var mesh = m.Build();

        var parts = MeshUpload.Split(mesh);

        // One part holds at most 65,535 of the 69,000 vertices, so at least 3,465 go into a
        // second.
        Assert.Equal(2, parts.Count);
        Assert.All(parts, p => Assert.True(p.Vertices.Length <= 65535));
        Assert.Equal(Triangles(mesh), Expand(parts));
    }
}
