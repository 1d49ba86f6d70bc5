using System.Collections;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// Starts the social-analytics service and reports app activations (at its start and at every resume).
/// It also sends the queued analytics events now and then and when the app pauses.
/// </summary>
public sealed class AnalyticsBootstrap : Component
{
    public static AnalyticsBootstrap? Instance;

    /// <summary>Game seconds between two sends of the queued events.</summary>
    public float flushInterval = 10f;

    protected override void OnCreate()
    {
        if (PlayerInfo.IsLive(Instance) && Instance != this)
        {
            Destroy(SceneObject);
        }
        else
        {
            Instance = this;
            DontDestroyOnLoad(SceneObject);
        }
        if (Input.platform == RuntimePlatform.IPhonePlayer)
            SceneObject.Host.TargetFrameRate = 60;
        SocialAnalytics.Init(InitCallback);
    }

    private void InitCallback()
    {
        if (SocialAnalytics.IsInitialized)
            SocialAnalytics.ActivateApp();
    }

    protected override void OnStart() => StartRoutine(FlushLoop());

    private IEnumerator FlushLoop()
    {
        var wait = new WaitSeconds(flushInterval);
        while (true)
        {
            yield return wait;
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
        if (SocialAnalytics.IsInitialized)
            SocialAnalytics.ActivateApp();
    }
}
