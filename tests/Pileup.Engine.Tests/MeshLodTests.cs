using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Tests;

public sealed class MeshLodTests
{
    private static readonly Color Paint = new(0.8f, 0.2f, 0.2f, 1f);
    private static readonly Color Mirror = new(0.1f, 0.1f, 0.1f, 1f);
    private static readonly Color Pole = new(0.3f, 0.3f, 0.35f, 1f);

    // A car-sized body with a mirror far smaller than a cell and a pole far thinner than one but long.
    private static Mesh Body() => new MeshBuilder()
        .Box(new Vector3(0.1f, 0.8f, 0.05f), new Vector3(1.8f, 1.2f, 4.2f), Paint)
        .Box(new Vector3(1.05f, 1.1f, 0.9f), new Vector3(0.08f, 0.06f, 0.1f), Mirror)
        .Box(new Vector3(-2f, 2f, 0f), new Vector3(0.06f, 4f, 0.06f), Pole)
        .Build("body");

    [Fact]
    public void Clustering_folds_away_small_details_keeps_long_thin_ones_and_strays_less_than_a_cell()
    {
        var mesh = Body();
        const float cell = 0.3f;
        var far = MeshLod.Cluster(mesh, cell);
        Assert.InRange(far.TriangleCount, 1, mesh.TriangleCount - 12);
        // Every face of a box has a shade of its colour: the mirror's are the only dark ones, the pole's the only grey.
        Assert.DoesNotContain(far.Colors, c => c.ToColor().R < 0.15f);
        // The pole keeps its length (its sides are long, whatever the grid makes of their width).
        var pole = Enumerable.Range(0, far.Positions.Length).Where(i => far.Colors[i].ToColor().G > 0.205f).Select(i => far.Positions[i].Y).ToList();
        Assert.NotEmpty(pole);
        Assert.True(pole.Max() - pole.Min() > 3.9f, $"pole spans {pole.Max() - pole.Min()}");
        foreach (var p in far.Positions)
            Assert.True(mesh.Positions.Min(q => Vector3.Distance(p, q)) <= cell * 0.87f, $"{p} strays");
        // Flat-shaded still: a triangle's three normals agree and are unit length.
        for (int i = 0; i < far.Normals.Length; i += 3)
        {
            Assert.Equal(far.Normals[i], far.Normals[i + 2]);
            Assert.InRange(far.Normals[i].Length(), 0.999f, 1.001f);
        }
    }

    [Fact]
    public void Far_versions_step_out_with_growing_cells_and_a_step_that_saves_little_is_left_out()
    {
        // Three specks that fit in a cell of 0.12 and three lamps that fit in a cell of 0.4 but not of 0.12.
        var b = new MeshBuilder().Box(Vector3.Zero, new Vector3(1f), Paint);
        for (int i = 0; i < 3; i++)
        {
            b.Box(new Vector3(1.26f, 1.26f + 0.24f * i, 0.06f), new Vector3(0.05f), Mirror);
            b.Box(new Vector3(0.6f + 0.8f * i, 0.6f, 2.2f), new Vector3(0.18f), Pole);
        }
        var mesh = MeshLod.WithFar(b.Build("body"), 0.12f, 0.125f, 0.4f);
        var first = mesh.Far!;
        var second = first.Far!;
        Assert.Null(second.Far);
        Assert.Equal((48, 12), (first.TriangleCount, second.TriangleCount));
        Assert.True(first.FarDistance > mesh.FarDistance && mesh.FarDistance > 0f);
        // The cell of 0.125 saved almost nothing over 0.12: the second step is the 0.4 one.
        Assert.Equal(MeshLod.DistanceFor(0.4f * 0.87f), first.FarDistance, 3);
        var box = new MeshBuilder().Box(Vector3.Zero, new Vector3(4f), Paint).Build("box");
        Assert.Null(MeshLod.WithFar(box, 0.3f).Far);
    }

    [Fact]
    public void Far_versions_made_later_come_on_at_a_drain_of_the_queue_and_match_those_made_at_once()
    {
        var b = new MeshBuilder().Box(Vector3.Zero, new Vector3(1f), Paint);
        for (int i = 0; i < 3; i++)
            b.Box(new Vector3(0.6f + 0.8f * i, 0.6f, 2.2f), new Vector3(0.18f), Pole);
        var now = MeshLod.WithFar(b.Build("body"), 0.12f, 0.4f);
        var queue = new MainThreadQueue();
        var later = MeshLod.WithFarLater(b.Build("body"), queue, [0.12f, 0.4f]);
        Assert.Null(later.Far);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (later.Far == null && DateTime.UtcNow < deadline)
        {
            // Only a drain puts them on; between drains the mesh stays as it was.
            var before = later.Far;
            Thread.Sleep(1);
            Assert.Same(before, later.Far);
            queue.Drain();
        }
        Assert.NotNull(later.Far);
        Assert.Equal(now.FarDistance, later.FarDistance);
        Assert.Equal(now.Far!.Positions, later.Far!.Positions);
        Assert.Equal(now.Far.FarDistance, later.Far.FarDistance);
        Assert.Equal(now.Far.Far?.Positions, later.Far.Far?.Positions);
    }

    [Fact]
    public void Waiting_for_far_versions_leaves_them_one_drain_away()
    {
        var queue = new MainThreadQueue();
        var work = new FarVersionWork();
        var meshes = new Mesh[6];
        for (int i = 0; i < meshes.Length; i++)
            meshes[i] = MeshLod.WithFarLater(Body(), queue, [0.12f, 0.3f], work);
        work.Complete();
        Assert.Equal(0, work.Pending);
        Assert.All(meshes, m => Assert.Null(m.Far));
        queue.Drain();
        Assert.All(meshes, m => Assert.NotNull(m.Far));
        // Nothing asked for: nothing to wait for.
        work.Complete();
    }

    [Fact]
    public void A_far_copy_follows_its_changed_fine_copy_without_allocating()
    {
        var mesh = Body();
        var plan = new FarPlan(mesh, 0.3f);
        var fine = mesh.DeformableCopy();
        var far = plan.Made.DeformableCopy();
        var offset = new Vector3(0.4f, -0.2f, 1.3f);
        for (int i = 0; i < fine.Positions.Length; i++)
            fine.Positions[i] += offset;
        plan.Follow(fine, far);
        int version = far.Version;
        for (int i = 0; i < far.Positions.Length; i++)
            Assert.True(Vector3.Distance(far.Positions[i], plan.Made.Positions[i] + offset) < 1e-4f, $"vertex {i}");
        long before = GC.GetAllocatedBytesForCurrentThread();
        plan.Follow(fine, far);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(far.Version > version);
        Assert.Throws<InvalidOperationException>(() => plan.Follow(fine, plan.Made));
    }
}
