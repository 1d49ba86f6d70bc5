using Pileup.Engine.Timing;
namespace Pileup.Engine.Scenes;

public sealed partial class GameHost
{
    /// <summary>
    /// Runs one frame: scene loading, physics steps, input, frame ticks, routines, late ticks,
    /// queued callbacks. Drawing is the platform's, after this returns.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        if (FrameDriver is { } driver)
            unscaledDelta = driver.BeforeFrame(unscaledDelta);
        Clock.BeginFrame(unscaledDelta);
        Queue.BeginFrame();
        SceneLoader.Advance();
        RunPendingStarts();

        // Fixed physics steps for the game time that passed.
        _physicsAccumulator += Clock.DeltaTime;
        int steps = 0;
        while (_physicsAccumulator >= GameClock.FixedDeltaTime - 1e-9 && steps < 8)
        {
            _physicsAccumulator -= GameClock.FixedDeltaTime;
            steps++;
            Clock.InFixedStep = true;
            for (int i = 0, n = _physicsTickList.Count; i < n; i++)
            {
                var c = _physicsTickList[i];
                if (c.IsActiveAndEnabled)
                    c.PhysicsTick();
            }
            Physics.Step(GameClock.FixedDeltaTime);
            Clock.InFixedStep = false;
            Physics.DispatchEvents();
            RunPendingStarts();
        }
        if (steps == 8)
            _physicsAccumulator = 0;

        Input.UpdateAxes(Clock.UnscaledDeltaTime);
        Ui.ProcessInput();

        for (int i = 0, n = _tickList.Count; i < n; i++)
        {
            var c = _tickList[i];
            if (c.IsActiveAndEnabled)
                c.Tick();
        }

        Routines.Advance();

        for (int i = 0, n = _lateTickList.Count; i < n; i++)
        {
            var c = _lateTickList[i];
            if (c.IsActiveAndEnabled)
                c.LateTick();
        }

        Queue.DrainFrame();
        Ui.Animate(Clock.UnscaledDeltaTime);
        Audio.Update();
        Prefs.FlushIfDirty();
        Input.EndFrame();
        if (_needsCompact)
            Compact();
        Clock.EndFrame();
    }

    /// <summary>
    /// While set, called between frames, before each frame begins: it may change the world as between frames and
    /// gives the frame's length in place of the platform's (a recorded round watched with its own frame lengths).
    /// </summary>
    public IFrameDriver? FrameDriver { get; set; }

    /// <summary>Game time not yet taken by a physics step: where the next step falls against the frames.</summary>
    public double PhysicsPhase => _physicsAccumulator;

    /// <summary>
    /// Between frames, continues game time from a recorded instant and step phase, so that a round driven again
    /// from its record sees the same clock readings and takes its physics steps in the same frames.
    /// </summary>
    public void ContinueFrom(double now, double physicsPhase)
    {
        Clock.ContinueFrom(now);
        _physicsAccumulator = physicsPhase;
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of real frame time have passed.</summary>
    public void RunSeconds(float seconds, float frameTime = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        for (int i = 0; i < frames; i++)
            Frame(frameTime);
    }

    /// <summary>Runs frames until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3600, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Frame(frameTime);
        }
        return condition();
    }

    /// <summary>Pauses or resumes the app; components get their pause hook. Closing the window pauses first.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        _scratch.Clear();
        _scratch.AddRange(_pauseList);
        foreach (var c in _scratch)
            if (c.IsActiveAndEnabled)
            {
                try
                {
                    c.OnPause(paused);
                }
                catch (Exception ex)
                {
                    Log.Error("pause hook failed: " + ex.Message);
                }
            }
        Prefs.FlushIfDirty(force: true);
    }
}

/// <summary>Drives a host's frames: see <see cref="GameHost.FrameDriver"/>.</summary>
public interface IFrameDriver
{
    /// <summary>Between frames; returns the length of the frame about to run (<paramref name="realDelta"/> is the platform's).</summary>
    float BeforeFrame(float realDelta);
}
