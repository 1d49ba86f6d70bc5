using Pileup.Engine.UI;
using Pileup.Engine.Scenes;
using Pileup.Game.Replay;
using Pileup.Engine.Input;

namespace Pileup.Game.Round;

/// <summary>
/// Straight from the end screen to the next round: the "AGAIN" button, R (or the key bound instead) or a gamepad's Y presses Home (the round
/// pays out, is cleared and a new street is laid, in the usual order) and then the menu's Play as soon as the
/// menu is back, so the next countdown starts about a frame after the payout is confirmed. Offered only while the
/// Home button is, so a round can be left no earlier than by Home.
/// </summary>
public sealed class QuickRestart : Component
{
    [Dependency] private MainMenuManager Menu { get; set; } = null!;
    [Dependency(Optional = true)] private ReplayDirector? Replay { get; set; }
    [Dependency] private InGameManager Round { get; set; } = null!;

    internal Button? AgainBT;

    private bool _pending;
    private int _menuFrames;

    /// <summary>Seconds (unscaled) from the last quick restart's press to its countdown's start; -1 before one.</summary>
    public float LastRestartSeconds { get; private set; } = -1f;

    private double _pressedAt;

    protected override void OnCreate() => Host.RegisterService(this);

    protected override void OnStart() => AgainBT?.onClick.AddListener(Restart);

    public bool Available =>
        Round is { isGameOver: true } round && round.HomeBT is { } home && home.IsActiveAndEnabled && !_pending;

    protected override void Tick()
    {
        var round = Round;
        // The button stands and falls with Home.
        bool show = round.HomeBT is { } home && home.SceneObject.ActiveSelf && round.isGameOver;
        if (AgainBT != null && AgainBT.SceneObject.ActiveSelf != show)
            AgainBT.SceneObject.SetActive(show);

        var input = SceneObject.Host.Input;
        if (!_pending && (input.GetActionDown(KeyAction.Restart) || input.GetKeyDown(Key.PadY)) && Available && !(Replay?.IsReplaying ?? false))
            Restart();

        if (!_pending)
            return;
        var menu = Menu;
        if (round.isGameOver || round.startedGame)
        {
            _menuFrames = 0;
            return;
        }
        // Back at the menu with the new street and car: one frame for them to start, then Play.
        if (++_menuFrames < 2 || menu.PlayerCar == null || menu.PlayerCar.IsDestroyed)
            return;
        _pending = false;
        _menuFrames = 0;
        if (menu.playBT != null)
            menu.playBT.Click();
        else
            menu.EnterIntoGame();
        LastRestartSeconds = (float)(SceneObject.Host.Clock.UnscaledTime - _pressedAt);
    }

    public void Restart()
    {
        if (!Available)
            return;
        var round = Round;
        _pending = true;
        _menuFrames = 0;
        _pressedAt = SceneObject.Host.Clock.UnscaledTime;
        DebugLog.Log("quick restart: paid " + Num.Plain(round.totalCashEarned));
        round.HomeBT!.Click();
    }
}
