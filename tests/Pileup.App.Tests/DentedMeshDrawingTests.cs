using System.Numerics;
using Pileup.Desktop;
using Pileup.Engine.Rendering;
using Pileup.Game.Street;

namespace Pileup.App.Tests;

public class DentedMeshDrawingTests
{
    private static readonly Color Paint = new(0.8f, 0.2f, 0.1f);

    // A dent copy of a refined box, laid out as the renderer uploads it, and the triangles it would draw now:
    // each as its three corners in engine space, read through the sources the upload refreshes from.
    private static (Mesh Box, Mesh Copy, List<(Vector3 A, Vector3 B, Vector3 C)> Drawn) Draw(Action<Mesh>? dent)
    {
        var box = new MeshBuilder().Box(Vector3.Zero, new Vector3(2f, 1.4f, 4.5f), Paint).Build("box");
        var fine = DentMeshes.Refine(box, DentMeshes.MaxEdge);
        var copy = fine.DeformableCopy();
        dent?.Invoke(copy);
        var part = MeshUpload.WithCoarseCorners(copy, MeshUpload.Split(copy).Single(), out var plan);
        Assert.NotNull(plan);
        var indices = new ushort[plan!.Full.Length];
        int triangles = MeshUpload.PieceIndices(copy, plan, indices);
        Vector3 At(int i) => copy.Positions[part.Sources[indices[i]]];
        var drawn = new List<(Vector3, Vector3, Vector3)>();
        // Uploaded a-c-b: read back a-b-c.
        for (int t = 0; t < triangles; t++)
            drawn.Add((At(t * 3), At(t * 3 + 2), At(t * 3 + 1)));
        return (box, copy, drawn);
    }

    private static float Area(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).Length() * 0.5f;

    private static Vector3 Normal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Normalize(Vector3.Cross(b - a, c - a));

    [Fact]
    public void An_undented_copy_draws_the_coarse_triangles_it_was_cut_from()
    {
        var (box, copy, drawn) = Draw(null);
        Assert.Equal(box.TriangleCount, drawn.Count);
        var expected = Enumerable.Range(0, box.TriangleCount).Select(t => (box.Positions[t * 3], box.Positions[t * 3 + 1], box.Positions[t * 3 + 2])).ToList();
        Assert.Equal(expected.Select(x => x.ToString()).Order(), drawn.Select(x => x.ToString()).Order());
        Assert.True(copy.TriangleCount > drawn.Count * 4);
    }

    [Fact]
    public void A_dented_copy_draws_pieces_only_where_it_moved_and_covers_its_whole_surface_once_facing_out()
    {
        // A push into one side near a corner, as a hit does.
        var (box, copy, drawn) = Draw(m => CarDents.Push(m, m.Rest!, new Vector3(1f, 0.5f, 2f), new Vector3(-1f, 0f, 0f), 0.9f, 0.3f));
        Assert.InRange(drawn.Count, box.TriangleCount + 1, copy.TriangleCount - 1);
        // Parts of a dented box face that the dent missed are drawn whole too: fewer triangles than drawing every
        // piece of each face the dent reached.
        var middle = copy.Coarse!;
        int everyPieceOfDentedFaces = 0;
        for (int g = 0; g < box.TriangleCount; g++)
        {
            int from = copy.Pieces![middle.Pieces![g]], to = copy.Pieces[middle.Pieces[g + 1]];
            bool dented = Enumerable.Range(from * 3, (to - from) * 3).Any(v => copy.Positions[v] != copy.Rest!.Positions[v]);
            everyPieceOfDentedFaces += dented ? to - from : 1;
        }
        Assert.True(drawn.Count < everyPieceOfDentedFaces, $"{drawn.Count} drawn, {everyPieceOfDentedFaces} with whole faces only");
        float copyArea = 0;
        for (int t = 0; t < copy.TriangleCount; t++)
            copyArea += Area(copy.Positions[t * 3], copy.Positions[t * 3 + 1], copy.Positions[t * 3 + 2]);
        float drawnArea = drawn.Sum(d => Area(d.A, d.B, d.C));
        Assert.True(MathF.Abs(drawnArea - copyArea) < 1e-3f * copyArea, $"drawn {drawnArea}, surface {copyArea}");
        // Nothing drawn twice, every triangle facing out of the box (the pushed ones still roughly so).
        Assert.Equal(drawn.Count, drawn.Select(d => d.ToString()).Distinct().Count());
        Assert.All(drawn, d => Assert.True(Vector3.Dot(Normal(d.A, d.B, d.C), (d.A + d.B + d.C) / 3f) > 0f));
        // The moved vertices are all drawn where they are now.
        var drawnPoints = drawn.SelectMany(d => new[] { d.A, d.B, d.C }).ToHashSet();
        for (int v = 0; v < copy.Positions.Length; v++)
            if (copy.Positions[v] != copy.Rest!.Positions[v])
                Assert.Contains(copy.Positions[v], drawnPoints);
    }
}
