using Pileup.Engine.Rendering;
using Pileup.Engine.Diagnostics;
namespace Pileup.Engine.Tests;

public sealed class FrameStatsTests
{
    [Fact]
    public void Median_p99_and_worst_by_nearest_rank_over_the_kept_frames_update_and_drawing_apart()
    {
        var stats = new FrameStats(capacity: 200);
        // 1..100 ms of update (shuffled), drawing twice that.
        for (int i = 0; i < 100; i++)
        {
            int v = (i * 37) % 100 + 1;
            stats.Add(v, 2 * v);
        }
        Assert.Equal(new FrameStats.Summary(100, 50, 99, 100), stats.Update());
        Assert.Equal(new FrameStats.Summary(100, 100, 198, 200), stats.Draw());
        // The last ten frames alone.
        var last = stats.Update(10);
        Assert.Equal(10, last.Frames);

        // Past its capacity the buffer keeps the latest frames only.
        for (int i = 0; i < 200; i++)
            stats.Add(5, 5);
        Assert.Equal(new FrameStats.Summary(200, 5, 5, 5), stats.Update());
        Assert.Equal(300, stats.Count);
        Assert.Equal(default, new FrameStats(4).Draw());
    }
}

public sealed class DebrisClearanceTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, true)]      // right in front of the eye
    [InlineData(0.5f, 0.3f, 2.5f, true)]
    [InlineData(0f, 0f, 4f, false)]     // far enough ahead
    [InlineData(5f, 0f, 1f, false)]     // off to the side
    [InlineData(0f, 3.2f, 0f, true)]    // the clearance grows with the chunk's size (0.3)
    [InlineData(0f, 3.4f, 0f, false)]
    public void Debris_close_to_the_camera_is_not_drawn(float x, float y, float z, bool hidden) =>
        Assert.Equal(hidden, ParticleSystem.HidesDebris(new System.Numerics.Vector3(x, y, z) + new System.Numerics.Vector3(10, 5, 0), 0.3f,
            new System.Numerics.Vector3(10, 5, 0)));
}
