using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Pileup.Engine.Scenes;
using Pileup.Engine.Net;
using Pileup.Engine.UI;
using Pileup.Engine.Timing;

namespace Pileup.Game.Shell;

/// <summary>
/// Holds the start-up back until the backend is reachable: probes <see cref="AppSettings.ProbeUrl"/>, shows
/// the no-connection notice while the probe fails and probes again 2 seconds after every failure. The first
/// success hides the notice and wakes the sign-in and the ads; no probe is made after that.
/// </summary>
public sealed class NetworkCheckManager : Component
{
    [Dependency] private AppSettings AppSettings { get; set; } = null!;

    public const float RetryDelay = 2f;

    public SceneObject? wifiGroup;
    public SceneObject? authObject;
    public SceneObject? AdsObject;

    private readonly List<double> _probeTimes = new();
    private Action<bool>? _handler;

    /// <summary>Game times at which each probe started, in order.</summary>
    public IReadOnlyList<double> ProbeTimes => _probeTimes;

    /// <summary>Whether a probe has succeeded (start-up went on).</summary>
    public bool Connected { get; private set; }

    protected override void OnStart()
    {
        _handler = OnProbeResult;
        // A game without a backend (a round driven again from its record) goes on at once.
        if (GameApp.OptionsOf(Host).Offline)
            OnProbeResult(true);
        else
            StartRoutine(checkInternetConnection(_handler));
    }

    [SuppressMessage("Style", "IDE1006", Justification = "The name the design gives this operation.")]
    public IEnumerator checkInternetConnection(Action<bool> action)
    {
        _probeTimes.Add(Time.Now);
        bool finished = false;
        bool ok = false;
        WebRequest.Get(Host, AppSettings.ProbeUrl, result =>
        {
            ok = result.Success;
            finished = true;
        });
        yield return new WaitUntil(() => finished);
        action(ok);
    }

    public IEnumerator RetryConnection()
    {
        yield return new WaitSeconds(RetryDelay);
        StartRoutine(checkInternetConnection(_handler!));
    }

    private void OnProbeResult(bool reachable)
    {
        if (reachable)
        {
            Connected = true;
            wifiGroup?.SetActive(false);
            authObject?.SetActive(true);
            AdsObject?.SetActive(true);
        }
        else
        {
            if (wifiGroup is not null && !wifiGroup.ActiveSelf)
            {
                wifiGroup.SetActive(true);
                wifiGroup.GetComponent<Animator>()?.SetTrigger("show");
            }
            StartRoutine(RetryConnection());
        }
    }
}
