using Pileup.Protocol;
using Pileup.Game.Round;
using Pileup.Game.Street;
using Pileup.Game.Shell;
using Pileup.Game.Backend;
using Pileup.Engine.UI;
using Pileup.Game.Shop;
using Pileup.Game.Player;
using Pileup.Game.Replay;
using Pileup.Server;

namespace Pileup.Game.Tests;

/// <summary>
/// The extras are added beside the round and change none of it: the same seeded round (the day's street, laid the
/// same way every time, started at the same frame, the car driving itself) pays the same and moves the backend's
/// figures by the same amounts with a feature on as with every extra off.
/// </summary>
public sealed class ExtrasEquivalenceTests(BackendFixture backend, VerifyingBackendFixture verifying)
    : IClassFixture<BackendFixture>, IClassFixture<VerifyingBackendFixture>
{
    private const int StartFrame = 600;

    private sealed record Outcome(int Payout, int CashCollected, int BackendCashGained, int LifetimeGained, int Explosions);

    // Every frame waits for the backend's answers to what it sent, so they arrive in the same frames every run
    // and the whole run, from boot, is the same frame by frame.
    private static bool Lockstep(TestGame game, Func<bool> condition, float maxSeconds)
    {
        var client = game.Host.Get<BackendClient>();
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            if (condition())
                return true;
            game.Host.Frame(1f / 60f);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while ((client.Unanswered > 0 || game.Host.Queue.Awaited > 0) && DateTime.UtcNow < deadline)
                Thread.Sleep(1);
        }
        return condition();
    }

    private Outcome Round(string feature)
    {
        // Answers handled in the frame after they arrive and the menu loaded the same number of steps a frame,
        // whatever the machine's speed.
        // "verified": the day's round goes to the board of a backend that drives its record again.
        using var game = new TestGame(feature == "verified" ? verifying.Url : backend.Url, boot: false, seed: 4242, repeatable: true);
        var host = game.Host;
        var prefs = host.Prefs;
        prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
        prefs.SetInt(PlayOptions.DentsKey, feature == "dents" ? 1 : 0);
        prefs.SetInt(PlayOptions.HighContrastKey, feature == "access" ? 1 : 0);
        prefs.SetInt(PlayOptions.EaseSteeringKey, feature == "access" ? 1 : 0);
        prefs.SetInt(PlayOptions.RumbleKey, feature == "access" ? 1 : 0);
        game.Boot();
        Assert.True(Lockstep(game, () => host.TryGet<CarShopManager>() is { IsReady: true } && host.TryGet<MainMenuManager>()?.PlayerCar != null, 30));
        if (feature == "access")
            host.Input.GamepadConnected = true;
        host.Get<ReplayDirector>().RecordingEnabled = feature == "replay";
        int cashBefore = BackendCash(game);
        // The same frame every time, so the physics steps fall the same way against the frames.
        Assert.True(host.Clock.FrameCount < StartFrame, "the menu took too long to be ready");
        Assert.True(Lockstep(game, () => host.Clock.FrameCount >= StartFrame, 30));

        var round = host.Get<InGameManager>();
        var profile = host.Get<PlayerInfo>();
        int lifetimeBefore = profile.GetTotalCashCollected();
        host.Get<DailyStreet>().Drive(toBoard: feature is "daily" or "verified");
        var car = host.Get<MainMenuManager>().PlayerCar!;
        Assert.True(Lockstep(game, () =>
        {
            // A bomb picked up on the way: the player detonates it when the car stops.
            if (round.PlayerExplodeText is { ActiveInHierarchy: true } prompt)
                prompt.GetComponentInChildren<Button>()!.Click();
            return round.isGameOver;
        }, 120), feature + " " + car.Transform.Position + " cash=" + round.cashCollectedInGame);
        int payout = round.totalCashEarned;
        // The features were really on: the hits shook the gamepad, a dented car kept its own mesh.
        if (feature == "access")
            Assert.True(host.Input.RumbleRequests > 0, "no hit reached the gamepad's rumble");
        else
            Assert.Equal(0, host.Input.RumbleRequests);
        if (feature == "dents")
            Assert.True(DentMeter.Of(host).Dents > 0, "no car was dented");
        else
            Assert.Equal(0, DentMeter.Of(host).Dents);
        Assert.True(Lockstep(game, () => round.HomeBT!.IsActiveAndEnabled, 10));
        var director = host.Get<ReplayDirector>();
        int explosions = director.Recording.ExplosionCount;
        if (feature == "replay")
        {
            director.StartReplay();
            Assert.True(director.IsReplaying);
            long until = host.Clock.FrameCount + 180;
            Assert.True(Lockstep(game, () => host.Clock.FrameCount >= until, 5));
            director.StopReplay();
        }
        int collected = round.cashCollectedInGame;
        if (feature == "quick")
        {
            host.Get<QuickRestart>().Restart();
            Assert.True(Lockstep(game, () => round.stopLight!.ActiveSelf, 20));
        }
        else
        {
            round.HomeBT!.Click();
            Assert.True(Lockstep(game, () => !round.isGameOver && host.Get<MainMenuManager>().PlayerCar != null, 20));
        }
        if (feature is "daily" or "verified")
            Assert.True(Lockstep(game, () => prefs.GetString(DailyStreet.PendingKey) == "", 20));
        if (feature == "verified")
        {
            // The record the game sent is driven by the backend's worker on a game of its own and pays the same.
            string? status = null;
            var client = host.Get<BackendClient>();
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (status is null or EntryVerification.Pending && DateTime.UtcNow < deadline)
            {
                bool answered = false;
                client.GetDailyLeaderboard(new GetDailyLeaderboardRequest { Day = host.Get<DailyStreet>().RoundDay },
                    r => (status, answered) = (r.Player?.Verification, true), _ => answered = true);
                Assert.True(Lockstep(game, () => answered, 20));
                Thread.Sleep(100);
            }
            Assert.Equal(EntryVerification.Verified, status);
        }
        return new Outcome(payout, collected, BackendCash(game) - cashBefore, profile.GetTotalCashCollected() - lifetimeBefore,
            feature == "replay" ? explosions : -1);
    }

    private static int BackendCash(TestGame game)
    {
        int? cash = null;
        game.Host.Get<BackendClient>().GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest
        {
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserVirtualCurrency = true },
        }, r => cash = r.InfoResultPayload!.UserVirtualCurrency![BackendNames.Cash], e => throw new InvalidOperationException(e.ErrorMessage));
        Assert.True(Lockstep(game, () => cash != null, 20));
        return cash!.Value;
    }

    [Theory]
    [InlineData("replay")]
    [InlineData("dents")]
    [InlineData("access")]
    [InlineData("quick")]
    [InlineData("daily")]
    [InlineData("verified")]
    public void The_same_seeded_round_pays_the_same_and_moves_the_backend_figures_the_same_with_the_feature_on(string feature)
    {
        var off = Round("none");
        var on = Round(feature);
        Assert.True(off.Payout > 0, "the round paid nothing, so it shows nothing");
        Assert.Equal(off.Payout, off.BackendCashGained);
        Assert.Equal((off.Payout, off.CashCollected, off.BackendCashGained, off.LifetimeGained), (on.Payout, on.CashCollected, on.BackendCashGained, on.LifetimeGained));
        if (feature == "replay")
            Assert.True(on.Explosions > 0, "the replayed round had no explosion to slow down for");
    }
}

/// <summary>A backend whose verifier drives the records of board entries with one worker.</summary>
public sealed class VerifyingBackendFixture : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pileup-gv-" + Guid.NewGuid().ToString("N"));

    public EmbeddedBackend Backend { get; private set; } = null!;

    public string Url => Backend.BaseUrl;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        Backend = await EmbeddedBackend.StartAsync(new BackendOptions
        {
            DatabasePath = Path.Combine(_dir, "backend.db"),
            RateLimits = Pileup.Server.Limits.RateLimitSettings.Local,
            Money = new Pileup.Server.Limits.MoneyLimits { Enabled = false },
            Verifier = new Pileup.Server.Verification.VerifierSettings { Workers = 1 },
        });
    }

    public async Task DisposeAsync()
    {
        await Backend.DisposeAsync();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}
