using System.Collections;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;
using Pileup.Engine.Input;
using Pileup.Engine.Timing;

namespace Pileup.Game.Shell;

/// <summary>
/// Starts the social-analytics service and reports app activations (at its start and at every resume).
/// It also sends the queued analytics events now and then and when the app pauses.
/// </summary>
public sealed class AnalyticsBootstrap : Component
{
    [Dependency] private Analytics Analytics { get; set; } = null!;
    [Dependency] private SocialAnalytics Social { get; set; } = null!;

    /// <summary>Game seconds between two sends of the queued events.</summary>
    public float FlushInterval = 10f;

    protected override void OnCreate()
    {
        if (Host.TryGet<AnalyticsBootstrap>() is { } other && other != this)
        {
            Destroy(SceneObject);
        }
        else
        {
            Host.RegisterService(this);
            DontDestroyOnLoad(SceneObject);
        }
        if (Input.Platform == RuntimePlatform.IPhonePlayer)
            SceneObject.Host.TargetFrameRate = 60;
        Social.Init(InitCallback);
    }

    private void InitCallback()
    {
        if (Social.IsInitialized)
            Social.ActivateApp();
    }

    protected override void OnStart() => StartRoutine(FlushLoop());

    private IEnumerator FlushLoop()
    {
        var wait = new WaitSeconds(FlushInterval);
        while (true)
        {
            yield return wait;
            while (RoundState.InPlay(Host))
                yield return null;
            Analytics.Flush();
        }
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            Analytics.Flush();
            return;
        }
        if (Social.IsInitialized)
            Social.ActivateApp();
    }
}
