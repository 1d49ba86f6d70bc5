using System.Globalization;
using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// The built-in player of <c>--autoplay</c>. It plays as a person would, through the real interface: presses
/// Play, dismisses the tutorial, taps to set the car moving, steers towards the densest traffic ahead, presses
/// the explode button when the prompt shows and the home button when it appears, round after round.
/// </summary>
public sealed class AutoPlayer : Component
{
    // Debug: PILEUP_AUTOPLAY_STREET=1..7 plays that street's template every round; PILEUP_AUTOPLAY_QUIT_AFTER_BLAST=s
    // ends the app s seconds after the first blast of the first round (for a screenshot of the chain reaction).
    public const string StreetVariable = "PILEUP_AUTOPLAY_STREET";
    public const string QuitAfterBlastVariable = "PILEUP_AUTOPLAY_QUIT_AFTER_BLAST";

    private const float MenuSettleSeconds = 1.2f;
    private const float LookAhead = 70f;
    private const float SteerGain = 0.35f;

    private static readonly Touch[] TapDown = { new() { FingerId = 0, Phase = TouchPhase.Began, Position = new Vector2(640, 500) } };

    public static AutoPlayer? Instance;

    private int _rounds;
    private long _payout;
    private double _menuSince = -1;
    private bool _inRound;
    private bool _tapped;
    private bool _touchHeld;
    private bool _loggedStart;
    private int _forcedStreet;
    private float _quitAfterBlast = -1f;
    private double _blastAt = -1;

    /// <summary>Rounds finished (home pressed) in this run.</summary>
    public int Rounds => _rounds;

    /// <summary>Cash paid out in this run.</summary>
    public long Payout => _payout;

    /// <summary>The line printed at exit: rounds finished, cash paid in this run, balance and lifetime cash.</summary>
    public static string SummaryLine
    {
        get
        {
            var p = PlayerInfo.Instance;
            var inv = CultureInfo.InvariantCulture;
            return string.Create(inv, $"autoplay: rounds={Instance?._rounds ?? 0} payout={Instance?._payout ?? 0} cash={p?.GetCash() ?? 0} lifetime={p?.GetTotalCashCollected() ?? 0}");
        }
    }

    /// <summary>Makes the player on a survivor object; it lives for the whole run.</summary>
    public static AutoPlayer Start(GameHost host)
    {
        var obj = new SceneObject("AutoPlayer");
        host.MarkSurvivor(obj);
        return obj.AddComponent<AutoPlayer>();
    }

    protected override void OnCreate()
    {
        Instance = this;
        if (int.TryParse(Environment.GetEnvironmentVariable(StreetVariable), NumberStyles.None, CultureInfo.InvariantCulture, out int street))
            _forcedStreet = street;
        if (float.TryParse(Environment.GetEnvironmentVariable(QuitAfterBlastVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out float s))
            _quitAfterBlast = s;
    }

    protected override void Tick()
    {
        var host = SceneObject.Host;
        var input = host.Input;
        if (_touchHeld)
        {
            input.ClearTouches();
            _touchHeld = false;
        }

        var menu = MainMenuManager.Instance;
        var round = InGameManager.Instance;
        // Only this host's menu and round count: an earlier host in the same process may have left its own.
        if (menu == null || round == null || !PlayerInfo.IsLive(menu) || !PlayerInfo.IsLive(round))
            return;

        WatchForQuit(host);

        if (round.tutorialScreen != null && round.tutorialScreen.ActiveInHierarchy)
        {
            round.tutorialButton?.Click();
            return;
        }

        if (round.isGameOver)
        {
            input.OverrideAxis("Horizontal", 0f);
            var home = round.HomeBT;
            if (home != null && home.IsActiveAndEnabled)
            {
                int paid = round.totalCashEarned;
                if (home.Click())
                {
                    _payout += paid;
                    _rounds++;
                    _inRound = false;
                    _menuSince = -1f;
                }
            }
            return;
        }

        if (!_inRound)
        {
            PressPlayWhenReady(menu, round);
            return;
        }

        if (round.PlayerExplodeText != null && round.PlayerExplodeText.ActiveInHierarchy)
        {
            round.PlayerExplodeText.GetComponentInChildren<Button>()?.Click();
            return;
        }

        if (!round.startedGame)
            return;

        if (!_tapped)
        {
            // The first touch sets the car moving.
            input.SetTouches(TapDown);
            _touchHeld = true;
            _tapped = true;
        }
        input.OverrideAxis("Horizontal", Steer(menu.PlayerCar));
    }

    private void PressPlayWhenReady(MainMenuManager menu, InGameManager round)
    {
        if (menu.PlayerCar == null || menu.PlayerCar.IsDestroyed || round.startedGame)
        {
            _menuSince = -1f;
            return;
        }
        double now = Time.Now;
        if (_menuSince < 0)
        {
            _menuSince = now;
            if (_forcedStreet > 0)
            {
                menu.roadToBeOn = _forcedStreet;
                menu.GenerateStreet();
            }
        }
        if (now - _menuSince < MenuSettleSeconds)
            return;
        // A new day's reward panel covers the street: take the reward as a player would.
        var daily = DailyRewardSystem.Instance;
        if (daily != null && !daily.IsDestroyed && daily.IsOpen)
        {
            daily.ClaimBT?.Click();
            return;
        }
        if (!_loggedStart && PlayerInfo.Instance != null)
        {
            _loggedStart = true;
            DebugLog.Log("autoplay: the first round starts with cash=" + PlayerInfo.Instance.GetCash().ToString(CultureInfo.InvariantCulture));
        }
        if (menu.playBT != null && menu.playBT.Click())
        {
            _inRound = true;
            _tapped = false;
        }
    }

    // Steers towards the lateral position ahead with the most parked cars, nearer ones counting more.
    private static float Steer(SceneObject? car)
    {
        var pools = CarPoolingGenerator.Instance;
        if (car == null || car.IsDestroyed || pools == null)
            return 0f;
        var t = car.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var right = t.Right;
        float bestX = 0f, bestScore = 0f;
        for (float x = -9f; x <= 9f; x += 1.5f)
        {
            float score = 0f;
            for (int k = 0; k < pools.pooledCars.Length; k++)
            {
                var list = pools.pooledCars[k];
                for (int i = 0; i < list.Count; i++)
                {
                    var other = list[i];
                    if (!other.ActiveInHierarchy)
                        continue;
                    var d = other.Transform.Position - pos;
                    float z = Vector3.Dot(d, fwd);
                    if (z < 4f || z > LookAhead)
                        continue;
                    float dx = Vector3.Dot(d, right) - x;
                    score += (1f - z / LookAhead) / (1f + dx * dx * 0.25f);
                }
            }
            // A slight preference for going straight breaks ties.
            score -= MathF.Abs(x) * 0.01f;
            if (score > bestScore)
            {
                bestScore = score;
                bestX = x;
            }
        }
        return Math.Clamp(bestX * SteerGain, -1f, 1f);
    }

    private void WatchForQuit(GameHost host)
    {
        if (_quitAfterBlast < 0 || _rounds > 0)
            return;
        var pools = CarPoolingGenerator.Instance;
        if (_blastAt < 0 && pools != null)
        {
            for (int k = 0; k < pools.pooledExplosions.Length && _blastAt < 0; k++)
            {
                var list = pools.pooledExplosions[k];
                for (int i = 0; i < list.Count; i++)
                    if (list[i].ActiveInHierarchy)
                    {
                        _blastAt = Time.Now;
                        break;
                    }
            }
        }
        if (_blastAt >= 0 && Time.Now - _blastAt >= _quitAfterBlast)
            host.QuitRequested = true;
    }
}
