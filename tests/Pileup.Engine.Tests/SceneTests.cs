/*
 * Checks the life of scene objects under a host: the order of component hooks, activation through
 * parents, lookup by name and tag, templates, and scene loading spread over frames. Most tests
 * attach a Recorder, which writes its Id and the hook's name to a list, and compare that list
 * after moving the host on. The list is often cleared after setup so that just the hooks of the
 * step under test remain. Scene builds are iterators: the loader runs the code up to a yield as
 * one step, and the yielded number is the share of the build done.
 */
using System.Numerics;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Tests;

public sealed class SceneTests
{
    [Fact]
    public void Hooks_run_in_frame_order_and_create_waits_for_the_template_to_finish()
    {
        using var t = new TestHost();
        var log = new List<string>();
        t.Host.Templates.Register("Test/Thing", _ =>
        {
            var o = new SceneObject(t.Host, "Thing");
            var r = o.AddComponent<Recorder>();
            r.Log = log;
            r.Id = "a"; // set after AddComponent: create must still see it
            return o;
        });
        t.Host.Templates.Instantiate("Test/Thing", Vector3.Zero, Quaternion.Identity);
        Assert.Equal(new[] { "a:create", "a:enable" }, log);

        log.Clear();
        // Start runs ahead of the first physics step and tick, and does not come again in the next
        // frame.
        t.Host.Frame(0.02f); // exactly one physics step
        Assert.Equal(new[] { "a:start", "a:physics", "a:tick", "a:late" }, log);

        log.Clear();
        // 0.01 s is half of the 0.02 s physics step and the frame before left nothing over, so no
        // step falls due.
        t.Host.Frame(0.01f); // no physics step this frame
        Assert.Equal(new[] { "a:tick", "a:late" }, log);
    }

    [Fact]
    public void Deactivation_disables_children_stops_ticks_and_reactivation_restores_them()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var parent = new SceneObject(t.Host, "Parent");
        var child = new SceneObject("Child", parent);
        var r = child.AddComponent<Recorder>();
        r.Log = log;
        r.Id = "c";
        // This frame gets create, enable and start out of the way before the log is cleared.
        t.Frames(1);
        log.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        t.Frames(2);
        // Two frames ran after the parent was switched off, so a lone disable also shows that the
        // child got no tick.
        Assert.Equal(new[] { "c:disable" }, log);
        Assert.Null(t.Host.Find("Child"));

        log.Clear();
        parent.SetActive(true);
        t.Host.Frame(0.01f);
        Assert.Equal("c:enable", log[0]);
        // The filter drops start and physics entries, so the result does not depend on whether a
        // physics step fell in this short frame.
        Assert.Equal(new[] { "c:tick", "c:late" }, log.Where(l => l is "c:tick" or "c:late"));
    }

    [Fact]
    public void Find_by_tag_and_name_sees_only_live_active_objects()
    {
        using var t = new TestHost();
        var a = new SceneObject(t.Host, "Car A") { Tag = "Car" };
        var b = new SceneObject(t.Host, "Car B") { Tag = "Car" };
        var list = new List<SceneObject>();
        t.Host.FindAllWithTag("Car", list);
        Assert.Equal(2, list.Count);

        a.SetActive(false);
        t.Host.Destroy(b);
        // No frame runs between these calls and the lookups: deactivating and destroying both hide
        // an object from Find at once.
        Assert.Null(t.Host.FindWithTag("Car"));
        Assert.Null(t.Host.Find("Car B"));
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Copy_under_a_parent_keeps_local_placement_and_world_follows_the_parent()
    {
        using var t = new TestHost();
        t.Host.Templates.Register("Test/Child", _ => new SceneObject(t.Host, "Child").At(new Vector3(1, 0, 0)));
        var parent = new SceneObject(t.Host, "Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rot.Yaw(90); // +Z forward turns to +X (right)
        var copy = t.Host.Templates.Instantiate("Test/Child", parent.Transform);
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.LocalPosition);
        var world = copy.Transform.Position;
        // The quarter turn takes the child's local +X to world -Z, so (1, 0, 0) under a parent at
        // (10, 0, 0) lands at (10, 0, -1). Three decimals are compared because the rotation brings
        // rounding.
        Assert.Equal(10f, world.X, 3);
        Assert.Equal(-1f, world.Z, 3);
        Assert.Equal(1f, parent.Transform.Forward.X, 3);
    }

    [Fact]
    public void Background_load_holds_at_point_nine_until_activation_then_replaces_the_scene_keeping_survivors()
    {
        using var t = new TestHost();
        var log = new List<string>();
        SceneObject? keeper = null;
        t.Host.SceneLoader.Register(new SceneDefinition(0, "First", _ => BuildFirst()));
        t.Host.SceneLoader.Register(new SceneDefinition(1, "Second", h => BuildSecond(h, log)));
        IEnumerable<float> BuildFirst()
        {
            // The body of an iterator does not run when it is called, so keeper stays null until
            // the loader steps through the build.
            keeper = new SceneObject(t.Host, "Keeper");
            t.Host.MarkSurvivor(keeper);
            _ = new SceneObject(t.Host, "Old");
            yield return 1f;
        }

        t.Host.SceneLoader.Load(0);
        var op = t.Host.SceneLoader.LoadAsync(1);
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            t.Frames(1);
            progress.Add(op.Progress);
        }
        // With no step budget set, one step runs per frame, and building fills the first 0.9 of
        // the progress: step 1 of 4 gives 0.25 * 0.9 = 0.225. From the fourth frame on it holds at
        // 0.9, waiting for activation.
        float[] expected = { 0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f };
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], progress[i], 4);
        Assert.Empty(log); // nothing of the new scene was created yet
        Assert.NotNull(t.Host.Find("Old"));
        Assert.Null(t.Host.Find("New"));

        op.AllowSceneActivation = true;
        t.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, t.Host.CurrentScene.BuildIndex);
        Assert.Null(t.Host.Find("Old"));
        Assert.NotNull(t.Host.Find("New"));
        // Same, not Equal: the survivor must be the very object built by the first scene, not a
        // rebuilt one.
        Assert.Same(keeper, t.Host.Find("Keeper"));
        Assert.Contains("n:create", log);
    }

    // With a step budget, steps that fit share a frame, and a slow step still ends its frame: three quick
    // steps and a slow one build in two frames, the slow one's frame taking nothing more.
    [Fact]
    public void A_step_budget_builds_quick_steps_in_one_frame_and_stops_after_a_slow_one()
    {
        using var t = new TestHost();
        var ran = new List<int>();
        IEnumerable<float> Build()
        {
            for (int i = 0; i < 3; i++)
            {
                ran.Add(i);
                yield return (i + 1) / 6f;
            }
            // The sleep belongs to the fourth step and outlasts the 40 ms budget. A step is not
            // cut off midway, so its 3 is still recorded in this frame, and the fifth step has to
            // wait for the next.
            Thread.Sleep(60);
            ran.Add(3);
            yield return 4 / 6f;
            ran.Add(4);
            yield return 5 / 6f;
        }
        t.Host.SceneLoader.Register(new SceneDefinition(1, "Budget", _ => Build()));
        var op = t.Host.SceneLoader.LoadAsync(1);
        op.AllowSceneActivation = false;
        op.StepBudgetMilliseconds = 40;
        t.Frames(1);
        Assert.Equal(new[] { 0, 1, 2, 3 }, ran);
        Assert.Equal(0.9f * 4 / 6f, op.Progress, 4);
        t.Frames(1);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, ran);
        // The last yield was 5/6, which alone would give 0.75; reaching the end of the iterator is
        // what brings the progress to 0.9.
        Assert.Equal(0.9f, op.Progress, 4);
        op.AllowSceneActivation = true;
        t.Frames(1);
        Assert.True(op.IsDone);

        // A cap on the steps a frame runs holds however much budget is left.
        ran.Clear();
        // The definition calls Build again for this load, so a new iterator starts from step 0.
        var capped = t.Host.SceneLoader.LoadAsync(1);
        capped.StepBudgetMilliseconds = 1000;
        capped.MaxStepsPerFrame = 2;
        t.Frames(1);
        Assert.Equal(new[] { 0, 1 }, ran);
    }

    private static IEnumerable<float> BuildSecond(GameHost host, List<string> log)
    {
        for (int i = 1; i <= 4; i++)
        {
            if (i == 2)
            {
                // This runs in the second of four steps, well before activation, yet the object's
                // create hook and its visibility to Find are held back until the scene is
                // activated.
                var o = new SceneObject(host, "New");
                var r = o.AddComponent<Recorder>();
                r.Log = log;
                r.Id = "n";
            }
            yield return i / 4f;
        }
    }

    [Fact]
    public void Pause_hook_reaches_survivors_and_scene_objects()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var a = new SceneObject(t.Host, "A").AddComponent<Recorder>();
        a.Log = log;
        a.Id = "a";
        t.Host.MarkSurvivor(a.SceneObject);
        t.Frames(1);
        log.Clear();
        t.Host.SetPaused(true);
        t.Host.SetPaused(true);
        t.Host.SetPaused(false);
        // The second SetPaused(true) changes nothing and so calls no hook. No frame runs in
        // between: the hooks are called from SetPaused itself.
        Assert.Equal(new[] { "a:pause", "a:resume" }, log);
    }
}
