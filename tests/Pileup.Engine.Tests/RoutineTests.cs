/*
 * Checks how a routine, an enumerator that a component hands to the host, is stepped by frames,
 * nested, stalled and ended. The two iterators write to a list at the points they reach, so that
 * list records how far a routine got. A test starts one with StartRoutine on an empty component,
 * moves the host on with Frames, then compares the list and the routine's IsRunning. The frame
 * counts expected here rest on frames of 1/60 of a game second.
 */
using System.Collections;
using Pileup.Engine.Scenes;
using Pileup.Engine.Timing;

namespace Pileup.Engine.Tests;

public sealed class RoutineTests
{
    private sealed class Runner : Component
    {
    }

    private static IEnumerator Steps(List<string> log, Func<bool> gate)
    {
        log.Add("start");
        yield return null;
        log.Add("frame");
        yield return new WaitSeconds(0.5f);
        log.Add("half");
        // The wait calls the gate itself, so a test can open it later by changing a variable the
        // lambda captured.
        yield return new WaitUntil(gate);
        log.Add("gate");
    }

    [Fact]
    public void Waits_one_frame_game_seconds_and_a_condition_checked_each_frame()
    {
        using var t = new TestHost();
        var runner = new SceneObject(t.Host, "R").AddComponent<Runner>();
        var log = new List<string>();
        bool open = false;
        var r = runner.StartRoutine(Steps(log, () => open));
        Assert.Equal(new[] { "start" }, log); // the first step runs at once

        t.Frames(1);
        Assert.Equal("frame", log[^1]);
        double startedWait = t.Host.Clock.Now;

        int frames = 0;
        while (log[^1] != "half")
        {
            t.Frames(1);
            frames++;
        }
        // A wait ends on the first frame at or past its time, so it may overrun by up to one
        // frame; 1e-6 absorbs rounding.
        Assert.InRange(t.Host.Clock.Now - startedWait, 0.5 - 1e-6, 0.5 + 1 / 60.0 + 1e-6);
        Assert.Equal(30, frames);

        t.Frames(5);
        Assert.Equal("half", log[^1]);
        open = true;
        t.Frames(1);
        Assert.Equal("gate", log[^1]);
        Assert.False(r.IsRunning);
    }

    private static IEnumerator Nested(List<string> log, int depth)
    {
        log.Add("in " + depth);
        yield return null;
        if (depth < 2)
            yield return Nested(log, depth + 1);
        log.Add("out " + depth);
    }

    [Fact]
    public void A_yielded_enumerator_runs_to_its_end_before_its_caller_goes_on()
    {
        using var t = new TestHost();
        var runner = new SceneObject(t.Host, "R").AddComponent<Runner>();
        var log = new List<string>();
        var r = runner.StartRoutine(Nested(log, 0));
        // The three depths yield null once each, so at least three frames are needed; five leave
        // room to spare.
        t.Frames(5);
        Assert.Equal(new[] { "in 0", "in 1", "in 2", "out 2", "out 1", "out 0" }, log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Game_seconds_stand_still_while_the_time_scale_is_zero()
    {
        using var t = new TestHost();
        var runner = new SceneObject(t.Host, "R").AddComponent<Runner>();
        var log = new List<string>();
        runner.StartRoutine(Steps(log, () => true));
        t.Frames(1);
        t.Host.Clock.TimeScale = 0;
        t.Frames(120);
        Assert.Equal("frame", log[^1]);
        t.Host.Clock.TimeScale = 1;
        // The stopped frames count for nothing, so the half second still takes 30 frames; the 31st
        // leaves room for the WaitUntil, whose gate is already true.
        t.Frames(31);
        Assert.Equal("gate", log[^1]);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void A_routine_ends_with_its_object(string how)
    {
        using var t = new TestHost();
        var parent = new SceneObject(t.Host, "P");
        var runner = new SceneObject("R", parent).AddComponent<Runner>();
        var log = new List<string>();
        var r = runner.StartRoutine(Steps(log, () => true));
        switch (how)
        {
            case "destroy": t.Host.Destroy(runner.SceneObject); break;
            case "deactivate": runner.SceneObject.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        t.Frames(60);
        Assert.False(r.IsRunning);
        // The routine was parked on its one-frame wait, so a single further step would have added
        // "frame".
        Assert.Equal(new[] { "start" }, log);
        if (how != "destroy")
        {
            // Reactivating does not resume the old routine.
            runner.SceneObject.SetActive(true);
            parent.SetActive(true);
            t.Frames(60);
            Assert.Equal(new[] { "start" }, log);
        }
    }
}
