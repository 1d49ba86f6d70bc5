/*
 * Runs whole games against an embedded backend, a relay that can refuse connections or drop
 * replies, and a server that accepts and stays silent. Money the backend has not confirmed is kept
 * in several places: credits in BackendOutbox, perk spends in PerksRewardHandler, and earnings in
 * PlayerInfo and PlayerDataSync. A typical test breaks the link, earns or spends, checks what was
 * kept, mends the link and waits until the stores are empty. It then reads the balance from the
 * backend itself, because the cash shown locally can run ahead of it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Pileup.Protocol;
using Pileup.Server;
using Pileup.Game.Player;
using Pileup.Game.Backend;
using Pileup.Game.Progression;
using Pileup.Engine.Storage;
using Pileup.Game.Round;

namespace Pileup.Game.Tests;

/// <summary>
/// The game against a backend that goes away, answers nothing, loses its answers or says no: what the
/// player earned or spent must reach the backend exactly once, across restarts of the app.
/// </summary>
public sealed class ReliabilityTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "pileup-rel-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Returns a game that is ready to play: the main scene is up, the data load has finished, the
    /// display name has arrived and the player's car exists. Calling it again with the same data
    /// directory acts as a restart of the app for the same player.
    /// </summary>
    private static TestGame StartedGame(string url, string? dataDir = null)
    {
        var game = new TestGame(url, dataDir);
        Assert.True(game.UntilMainScene());
        Assert.True(game.Until(() => game.Host.Get<PlayerDataSync>().updateLoad == 0 && game.Host.Get<PlayerInfo>().GetDisplayName().Length > 0
            && game.Host.Get<MainMenuManager>().PlayerCar != null));
        return game;
    }

    /// <summary>
    /// Turns a callback call into a waiting one by running the game until the answer arrives. T is
    /// a class so that null can mean that no answer has come yet.
    /// </summary>
    private static T Ask<T>(TestGame game, Action<Action<T>, Action<ErrorRecord>> call) where T : class
    {
        T? answer = null;
        call(r => answer = r, e => throw new InvalidOperationException(e.ErrorMessage));
        Assert.True(game.Until(() => answer != null), "the backend did not answer");
        return answer!;
    }

    /// <summary>
    /// Asks the backend directly, so the result does not depend on what the profile shows. A
    /// currency or statistic that is missing counts as 0, as for a player who has never finished a
    /// paid round.
    /// </summary>
    private static (int cash, int lifetime) OnBackend(TestGame game)
    {
        var client = game.Host.Get<BackendClient>();
        var info = Ask<GetPlayerCombinedInfoResult>(game, (ok, fail) => client.GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest
        {
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserVirtualCurrency = true },
        }, ok, fail));
        var stats = Ask<GetPlayerStatisticsResult>(game, (ok, fail) => client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail));
        return (info.InfoResultPayload?.UserVirtualCurrency?.GetValueOrDefault(BackendNames.Cash) ?? 0,
            stats.Statistics?.FirstOrDefault(s => s.StatisticName == BackendNames.TotalCashCollected)?.Value ?? 0);
    }

    private static (int damage, int speed, int offline) PerkLevelsOnBackend(TestGame game)
    {
        var client = game.Host.Get<BackendClient>();
        var info = Ask<GetPlayerCombinedInfoResult>(game, (ok, fail) => client.GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest
        {
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserData = true },
        }, ok, fail));
        // Uses the data sync's own parser, so the test reads the stored levels the way the game
        // does.
        return PlayerDataSync.PerkLevels(info.InfoResultPayload?.UserData);
    }

    /// <summary>Ends a round that collected <paramref name="cash"/> and goes home through the end screen.</summary>
    private static void PlayRoundAndGoHome(TestGame game, int cash)
    {
        var round = game.Host.Get<InGameManager>();
        round.AddCash(cash);
        game.Seconds(0.55f);
        round.SetGameOver();
        game.Seconds(3.05f);
        round.HomeButtonPress();
        // This trigger marks the end of the way home. A failed credit still lets it finish, but a
        // call that gets no answer does not, so tests with the silent server use
        // PlayRoundAndGoHomeWithoutWaiting.
        Assert.True(game.Until(() => game.Host.Get<MainMenuManager>().menuAnims!.LastTrigger == "menuHome"));
    }

    /// <summary>
    /// Waits until no call is open. An error counts as an answer too, so this does not mean that
    /// the money arrived.
    /// </summary>
    private static void UntilNothingInFlight(TestGame game) =>
        Assert.True(game.Until(() => game.Host.Get<BackendClient>().InFlight == 0, 30), "backend calls did not answer");

    /// <summary>
    /// True once nothing is owed to the backend: no kept credit, no stored perk spend, no earnings
    /// sent but unconfirmed, and none still waiting to be sent. Checking the outbox alone would
    /// miss the other three.
    /// </summary>
    private static bool Settled(PlayerInfo profile) =>
        BackendOutbox.Of(profile.Host).Count == 0 && PerksRewardHandler.StoredPendingSpend(profile.Host) == 0
        && profile.Host.Get<PlayerDataSync>().UnconfirmedEarnings == 0 && profile.GetEarnings() == 0;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_lost_backend_loses_nothing_and_the_backend_that_comes_back_ends_right(bool restartApp)
    {
        string dir = TempDir();
        Directory.CreateDirectory(dir);
        // The database file outlives the first server; the second one opens it and finds the same
        // account and balance.
        string db = Path.Combine(dir, "backend.db");
        var first = await EmbeddedBackend.StartAsync(db);
        EmbeddedBackend? second = null;
        var game = StartedGame(first.BaseUrl);
        try
        {
            var profile = game.Host.Get<PlayerInfo>();
            var client = game.Host.Get<BackendClient>();
            // This grant goes straight through the client, past the outbox, so the profile learns
            // of it only from the balance read that follows.
            Ask<ModifyUserVirtualCurrencyResult>(game, (ok, fail) => client.AddUserVirtualCurrency(
                new AddUserVirtualCurrencyRequest { VirtualCurrency = BackendNames.Cash, Amount = 2_000 }, ok, fail));
            game.Host.Get<PlayerDataSync>().UpdateVirtualCurrency();
            Assert.True(game.Until(() => profile.GetCash() == 2_000));

            // From here calls fail, but the game keeps running with the old address.
            await first.DisposeAsync();

            PlayRoundAndGoHome(game, 500);
            Assert.True(game.Host.Log.Contains("error occured: "));
            // The kept credit shows at once.
            Assert.Equal(2_500, profile.GetCash());
            Assert.Equal(500, profile.GetEarnings());
            // The same 500 is recorded twice on purpose: as earnings for the lifetime total and as
            // a kept credit for the balance.
            Assert.Equal(500, BackendOutbox.Of(game.Host).PendingCash);

            var perks = game.Host.Get<PerksRewardHandler>();
            perks.UpgradeDamage(); // 750
            // The cost comes off the shown cash at once: 2,500 - 750 = 1,750.
            Assert.Equal(1_750, profile.GetCash());
            // Purchases are collected for a short while before they are sent, so the wait has to
            // outlast that for the send to fail.
            game.Seconds(2.2f);
            UntilNothingInFlight(game);
            // After the failed send the amount is still held for another try.
            Assert.Equal(750, perks.accumilatedPurchaseMoney);

            // A pause upload fails too; the earnings stay.
            game.Host.SetPaused(true);
            UntilNothingInFlight(game);
            game.Host.SetPaused(false);
            Assert.Equal(500, profile.GetEarnings());
            Assert.False(game.Host.Log.Contains("callback failed"));
            Assert.False(game.Host.Log.Contains("hook failed"));

            second = await EmbeddedBackend.StartAsync(db);
            if (restartApp)
            {
                // Must be set before Dispose, because the restarted game needs the preferences in
                // this directory.
                game.KeepDataDir = true;
                game.Dispose();
                game = StartedGame(second.BaseUrl, game.DataDir);
                // Shows that the restart signed in to the existing account, so the checks below
                // concern the same player.
                Assert.True(game.Host.Log.Contains("Not a new User"));
                profile = game.Host.Get<PlayerInfo>();
                Assert.True(game.Until(() => Settled(profile), 10));
            }
            else
            {
                // Nothing is resent by hand in this branch, so the wait covers a full upload
                // interval and ten seconds more.
                game.Host.Get<BackendClient>().BaseUrl = second.BaseUrl;
                // The data sync's next cycle sends everything that was kept.
                Assert.True(game.Until(() => Settled(profile), PlayerDataSync.UploadInterval + 10));
            }

            // 2,000 + 500 - 750 = 1,750 in cash. The lifetime total is 500, since neither the
            // direct grant nor the spend counts towards it.
            Assert.Equal((1_750, 500), OnBackend(game));
            Assert.Equal(1_750, profile.GetCash());
            Assert.Equal(500, profile.GetTotalCashCollected());
            // The level bought while the backend was away is kept too.
            Assert.Equal(2, profile.GetDamageLevel());
            Assert.Equal(2, PerkLevelsOnBackend(game).damage);
        }
        finally
        {
            // The variable may hold the restarted game by now, so this closes whichever one is
            // current.
            game.Dispose();
            if (second != null)
                await second.DisposeAsync();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Each way of earning a credit, paired with the text its own error path logs. Waiting for that
    /// text shows that the failure reached the right path.
    /// </summary>
    public static TheoryData<string, string> Credits => new()
    {
        { "round", "error occured: " },
        { "offline", "error adding virtual currency: " },
        { "daily", "error in adding currency: " },
    };

    [Theory]
    [MemberData(nameof(Credits))]
    public void A_credit_whose_answer_was_lost_is_applied_once_and_raises_the_local_cash_once(string credit, string logged)
    {
        using var relay = new TcpRelay(backend.Url);
        using var s = RoundTestScene.Start(relay.Url);
        s.SpawnCar();
        // A starting balance of 40 makes the outcomes easy to tell apart: 340 if the credit is
        // counted once, 640 if twice.
        s.GiveBackendCash(40);
        // Reads the new balance from the backend, so the profile starts from 40 as well.
        BackendOutbox.Of(s.Host).Refresh();
        Assert.True(s.Game.Until(() => s.Profile.GetCash() == 40));

        // The backend applies the credit but its answer never comes back.
        relay.Mode = TcpRelay.RelayMode.DropReplies;
        if (credit == "round")
            PlayRoundAndGoHome(s.Game, 300);
        else if (credit == "daily")
            s.Host.Get<DailyRewardSystem>().ClaimReward(300);
        else
            s.Perks.AddOfflineReward(300);
        Assert.True(s.Game.Until(() => s.Host.Log.Contains(logged)));
        // Kept, and shown at once.
        Assert.Equal(340, s.Profile.GetCash());
        Assert.Equal(1, BackendOutbox.Of(s.Host).Count);

        relay.Mode = TcpRelay.RelayMode.Pass;
        BackendOutbox.Of(s.Host).Flush();
        BackendOutbox.Of(s.Host).Flush(); // a second flush while the first is on its way sends nothing more
        Assert.True(s.Game.Until(() => BackendOutbox.Of(s.Host).Count == 0));
        UntilNothingInFlight(s.Game);
        // The resend confirms a credit that is already shown, so the local cash must not rise
        // again. The backend must likewise treat it as a repeat.
        Assert.Equal(340, s.Profile.GetCash());
        Assert.Equal(340, s.BackendCash());
    }

    [Fact]
    public void A_refused_credit_is_dropped_and_a_spend_the_backend_balance_cannot_pay_takes_its_level_back_once()
    {
        // Starting at level 1 makes both steps visible: up to 2 on buying, and back to 1 when the
        // spend turns out to be unpayable.
        using var s = RoundTestScene.Start(backend.Url, profile: p => p.SetPerksLevels(1, 1, 1));
        bool failed = false;
        // The backend answers a negative amount with a refusal. That is a definite no, unlike a
        // lost answer, so the credit is dropped and not kept for a resend.
        BackendOutbox.Of(s.Host).AddCurrency(-5, () => { }, _ => failed = true);
        Assert.True(s.Game.Until(() => failed));
        Assert.Equal(0, BackendOutbox.Of(s.Host).Count);
        Assert.True(s.Host.Log.Contains("credit of -5 refused by the backend"));

        // Cash shown that the backend does not hold: the spend is refused, and the balance read shows it can
        // never be paid, so the level goes back and nothing is sent again.
        s.Profile.SetCurrencies(5_000);
        s.Perks.UpgradeDamage();
        Assert.Equal(2, s.Profile.GetDamageLevel());
        s.Seconds(2.1f);
        // Here the amount reaches zero because the purchase was undone, not because it was paid.
        Assert.True(s.Game.Until(() => s.Perks.accumilatedPurchaseMoney == 0 && s.Host.Get<BackendClient>().InFlight == 0));
        Assert.True(s.Host.Log.Contains("perk spend of 750 refused by the backend"));
        Assert.True(s.Host.Log.Contains("perk spend of 750 cannot be paid"));
        Assert.Equal(1, s.Profile.GetDamageLevel());
        // The shown cash ends at the backend's real balance, not at 5,000 - 750 = 4,250.
        Assert.Equal(0, s.Profile.GetCash());
        BackendOutbox.Of(s.Host).Flush();
        s.Perks.ResendPendingSpend();
        // Checked with no frames run after the two resend calls, so a request either of them had
        // started would still be open.
        Assert.Equal(0, s.Host.Get<BackendClient>().InFlight);
        Assert.Equal(0, PerksRewardHandler.StoredPendingSpend(s.Host));
        Assert.Equal(0, s.BackendCash());
    }

    [Fact]
    public void A_refused_spend_stays_kept_and_is_paid_once_the_kept_credit_arrives()
    {
        using var relay = new TcpRelay(backend.Url);
        using var s = RoundTestScene.Start(relay.Url, profile: p => p.SetPerksLevels(1, 1, 1));
        // A credit the backend has not received yet, then a perk bought with it.
        relay.Mode = TcpRelay.RelayMode.Refuse;
        s.Perks.AddOfflineReward(1_000);
        Assert.True(s.Game.Until(() => s.Host.Get<BackendClient>().InFlight == 0));
        // Makes sure that the shown cash covers the perk before it is bought, whatever the failed
        // credit left on display.
        s.Profile.SetCurrencies(Math.Max(s.Profile.GetCash(), 1_000));
        relay.Mode = TcpRelay.RelayMode.Pass;
        // The link works again but the credit has not been flushed, so the backend is asked for
        // 750 while it holds nothing.
        s.Perks.UpgradeDamage();
        s.Seconds(2.1f);
        // Refused for now. The outbox still holds 1,000 that could pay for it, so the level must
        // not be taken back as in the test above.
        Assert.True(s.Game.Until(() => s.Host.Log.Contains("perk spend of 750 refused by the backend")));
        Assert.True(s.Game.Until(() => s.Host.Get<BackendClient>().InFlight == 0));

        // Each batch sends everything kept; the spend goes through once the credit is in.
        Assert.True(s.Game.Until(() =>
        {
            // A new batch goes out only when the last one has been answered. A spend that is
            // refused once more gets another turn after the credit is in.
            if (s.Host.Get<BackendClient>().InFlight == 0)
            {
                BackendOutbox.Of(s.Host).Flush();
                s.Perks.ResendPendingSpend();
            }
            return BackendOutbox.Of(s.Host).Count == 0 && PerksRewardHandler.StoredPendingSpend(s.Host) == 0;
        }));
        UntilNothingInFlight(s.Game);
        // 1,000 - 750 = 250, and the level bought stays.
        Assert.Equal(250, s.BackendCash());
        Assert.Equal(250, s.Profile.GetCash());
        Assert.Equal(2, s.Profile.GetDamageLevel());
        Assert.False(s.Host.Log.Contains("cannot be paid"));
    }

    [Fact]
    public void A_credit_applied_with_its_answer_lost_is_counted_once_after_a_balance_reread()
    {
        using var relay = new TcpRelay(backend.Url);
        var game = StartedGame(relay.Url);
        try
        {
            var profile = game.Host.Get<PlayerInfo>();
            relay.Mode = TcpRelay.RelayMode.DropReplies;
            game.Host.Get<PerksRewardHandler>().AddOfflineReward(500);
            Assert.True(game.Until(() => game.Host.Log.Contains("error adding virtual currency")));
            UntilNothingInFlight(game);

            // The shop's re-read after a purchase, then the kept credit's resend.
            relay.Mode = TcpRelay.RelayMode.Pass;
            // This balance already includes the 500, while the outbox still keeps the same credit
            // as unconfirmed. Adding one to the other would show 1,000.
            game.Host.Get<PlayerDataSync>().UpdateVirtualCurrency();
            UntilNothingInFlight(game);
            BackendOutbox.Of(game.Host).Flush();
            Assert.True(game.Until(() => BackendOutbox.Of(game.Host).Count == 0));
            UntilNothingInFlight(game);
            // The lifetime total stays 0, because an offline reward is a credit and not round
            // earnings.
            Assert.Equal((500, 0), OnBackend(game));
            Assert.Equal(500, profile.GetCash());

            // 500 does not pay a perk of 750: no level is bought unpaid.
            game.Host.Get<PerksRewardHandler>().UpgradeDamage();
            // Waits past the time a purchase takes to be sent, so a spend wrongly accepted would
            // show up on the backend.
            game.Seconds(2.2f);
            UntilNothingInFlight(game);
            Assert.Equal(1, profile.GetDamageLevel());
            Assert.Equal((500, 0), OnBackend(game));
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void A_stale_preferences_file_does_not_debit_a_perk_spend_twice()
    {
        using var relay = new TcpRelay(backend.Url);
        string dir = TempDir();
        var game = StartedGame(relay.Url, dir);
        // The store keeps two copies and reads the newer one, so a stale store means both files are old.
        string[] files = [Path.Combine(dir, "prefs.json"), Path.Combine(dir, "prefs.json.bak")];
        try
        {
            var client = game.Host.Get<BackendClient>();
            Ask<ModifyUserVirtualCurrencyResult>(game, (ok, fail) => client.AddUserVirtualCurrency(
                new AddUserVirtualCurrencyRequest { VirtualCurrency = BackendNames.Cash, Amount = 5_000 }, ok, fail));
            game.Host.Get<PlayerDataSync>().UpdateVirtualCurrency();
            Assert.True(game.Until(() => game.Host.Get<PlayerInfo>().GetCash() == 5_000));

            // The first spend reaches the backend but its answer is lost; a second perk is bought after it.
            var perks = game.Host.Get<PerksRewardHandler>();
            relay.Mode = TcpRelay.RelayMode.DropReplies;
            // The backend takes the 750, but the game cannot know it and keeps the spend as
            // pending.
            perks.UpgradeDamage();
            game.Seconds(2.1f);
            UntilNothingInFlight(game);
            perks.UpgradeSpeed();
            game.Frames(1);
            // The files are copied at the awkward moment: the first spend is paid but unconfirmed,
            // and the second is bought but not yet paid.
            game.Host.Prefs.Save();
            foreach (string file in files)
                File.Copy(file, file + ".stale");

            // Both spends settle; then the app ends and its last preferences write is lost.
            relay.Mode = TcpRelay.RelayMode.Pass;
            Assert.True(game.Until(() => PerksRewardHandler.StoredPendingSpend(game.Host) == 0 && client.InFlight == 0, 10));
            // 5,000 less two perks at 750 each is 3,500.
            Assert.Equal((3_500, 0), OnBackend(game));
            game.Dispose();
            // Done after Dispose, so that nothing the closing game writes can replace the old
            // files.
            foreach (string file in files)
                File.Copy(file + ".stale", file, overwrite: true);

            game = StartedGame(relay.Url, dir);
            // The restarted game believes that both spends are still open and offers them again.
            // The backend must know them as paid, or the balance would fall below 3,500.
            Assert.True(game.Until(() => Settled(game.Host.Get<PlayerInfo>()), 10));
            // Allows for a spend that is sent late, so the final balance is read after any such
            // attempt.
            game.Seconds(2.2f);
            UntilNothingInFlight(game);
            Assert.Equal((3_500, 0), OnBackend(game));
            Assert.Equal(3_500, game.Host.Get<PlayerInfo>().GetCash());
        }
        finally
        {
            game.Dispose();
        }
    }

    /// <summary>A clock the test moves by hand.</summary>
    private sealed class MovableClock : TimeProvider
    {
        /// <summary>
        /// How far the clock has been moved from real time. It is accessed with Interlocked because
        /// the server may read it on other threads while the test advances it.
        /// </summary>
        private long _offsetTicks;

        /// <summary>
        /// Time keeps running between moves; Advance adds a jump on top.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow.AddTicks(Interlocked.Read(ref _offsetTicks));

        public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
    }

    [Fact]
    public async Task A_credit_resent_days_later_is_applied_once()
    {
        string dir = TempDir();
        Directory.CreateDirectory(dir);
        var clock = new MovableClock();
        // The server stays up for the whole test and only its clock jumps, so what it remembers of
        // the first request has to survive eight days of its own time.
        var server = await EmbeddedBackend.StartAsync(new BackendOptions { DatabasePath = Path.Combine(dir, "backend.db"), Time = clock });
        using var relay = new TcpRelay(server.BaseUrl);
        var game = StartedGame(relay.Url, Path.Combine(dir, "game"));
        try
        {
            // Applied, the answer lost, and the device offline for eight days.
            relay.Mode = TcpRelay.RelayMode.DropReplies;
            game.Host.Get<PerksRewardHandler>().AddOfflineReward(300);
            Assert.True(game.Until(() => game.Host.Log.Contains("error adding virtual currency")));
            // Set before the game is closed, so a last attempt on the way out cannot deliver the
            // credit or its confirmation early.
            relay.Mode = TcpRelay.RelayMode.Refuse;
            game.Dispose();
            clock.Advance(TimeSpan.FromDays(8));
            // Other players keep signing up meanwhile.
            using (var http = new HttpClient())
            {
                // Gives the server a request to handle at the later date before the old credit
                // comes back.
                var reply = await http.PostAsync(server.BaseUrl + "/" + Routes.LoginWithAndroidDeviceId.TrimStart('/'), new StringContent(
                    "{\"AndroidDeviceId\":\"other-" + Guid.NewGuid().ToString("N") + "\",\"CreateAccount\":true}",
                    System.Text.Encoding.UTF8, "application/json"));
                Assert.True(reply.IsSuccessStatusCode);
            }

            relay.Mode = TcpRelay.RelayMode.Pass;
            game = StartedGame(relay.Url, Path.Combine(dir, "game"));
            // No flush is called here: the start of the game has to resend the kept credit by
            // itself.
            Assert.True(game.Until(() => BackendOutbox.Of(game.Host).Count == 0));
            UntilNothingInFlight(game);
            // A second application would make this 600.
            Assert.Equal(300, OnBackend(game).cash);
            Assert.Equal(300, game.Host.Get<PlayerInfo>().GetCash());
        }
        finally
        {
            game.Dispose();
            await server.DisposeAsync();
        }
    }

    /// <summary>Accepts connections and never answers.</summary>
    private sealed class SilentServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free one; the real number is read back after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Keeps the accepted connections open until Dispose. The accept loop adds to it from
        /// another thread, hence the lock.
        /// </summary>
        private readonly List<TcpClient> _held = new();

        public SilentServer()
        {
            _listener.Start();
            Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
            // Runs in the background until the listener is stopped, which makes the waiting accept
            // throw and so ends the loop.
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var c = await _listener.AcceptTcpClientAsync();
                        lock (_held)
                            _held.Add(c);
                    }
                }
                catch (Exception)
                {
                }
            });
        }

        public string Url { get; }

        public void Dispose()
        {
            // Stopping comes first, to end the accept loop before the held connections are closed.
            _listener.Stop();
            lock (_held)
                foreach (var c in _held)
                    c.Dispose();
        }
    }

    [Fact]
    public void Shutdown_waits_for_the_answers_and_what_never_answers_goes_out_at_the_next_start()
    {
        // A backend that answers: the exit's upload is confirmed before the host goes, nothing stays kept.
        string dir = TempDir();
        var game = StartedGame(backend.Url, dir);
        game.Host.Get<PlayerInfo>().AddEarnings(400);
        // True means that the calls were answered within the limit.
        Assert.True(GameApp.Shutdown(game.Host, TimeSpan.FromSeconds(3)));
        Assert.Equal(0, game.Host.Prefs.GetInt(PlayerInfo.UnsentEarningsKey));
        // Neither unsent earnings nor a batch awaiting confirmation may be left, or the next start
        // would have something to send again.
        Assert.False(game.Host.Prefs.HasKey(PlayerDataSync.BatchesKey));
        // AddEarnings feeds the lifetime total alone, so cash stays at 0.
        Assert.Equal((0, 400), OnBackend(game));
        game.Dispose();

        // A backend that never answers: the wait ends on time and the earnings and the round's credit are kept.
        game = StartedGame(backend.Url, dir);
        using (var silent = new SilentServer())
        {
            // Switched after the start, because StartedGame needs a backend that answers.
            game.Host.Get<BackendClient>().BaseUrl = silent.Url;
            PlayRoundAndGoHomeWithoutWaiting(game, 250);
            var watch = Stopwatch.StartNew();
            // False because the calls are still open when the time is up.
            Assert.False(GameApp.Shutdown(game.Host, TimeSpan.FromSeconds(0.5)));
            // The lower bound proves that it really waited; the upper one leaves room for a slow
            // machine while still catching a hang.
            Assert.InRange(watch.Elapsed.TotalSeconds, 0.5, 2);
            game.Dispose();
        }

        // Opens the file without a game, so the check sees what was written to disk before a new
        // start can change or send it.
        var prefs = new PreferencesStore(Path.Combine(dir, "prefs.json"), new DebugLog());
        Assert.Equal(250, prefs.GetInt(PlayerInfo.UnsentEarningsKey));
        // The credit is kept separately from the earnings of the same round, so both have to be
        // found in the store.
        Assert.Contains("\"Amount\":250", prefs.GetString(BackendOutbox.PrefsKey));

        game = StartedGame(backend.Url, dir);
        try
        {
            var profile = game.Host.Get<PlayerInfo>();
            Assert.True(game.Until(() => BackendOutbox.Of(game.Host).Count == 0 && game.Host.Get<PlayerDataSync>().UnconfirmedEarnings == 0));
            game.Host.SetPaused(true); // uploads the earnings that were never batched
            UntilNothingInFlight(game);
            Assert.Equal(0, profile.GetEarnings());
            // Cash is the second round's 250. The lifetime total is 400 + 250 = 650, as the first
            // 400 was never a credit.
            Assert.Equal((250, 650), OnBackend(game));
            Assert.Equal(250, profile.GetCash());
        }
        finally
        {
            game.Dispose();
        }
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("a value of the wrong type")]
    public void A_preferences_file_damaged_between_runs_loses_none_of_the_money_the_backend_has_not_confirmed(string damage)
    {
        string dir = TempDir();
        var game = StartedGame(backend.Url, dir);
        using (var silent = new SilentServer())
        {
            game.Host.Get<BackendClient>().BaseUrl = silent.Url;
            PlayRoundAndGoHomeWithoutWaiting(game, 250);
            // The result is not checked, because the silent server leaves calls open; what matters
            // is that the exit stores the money.
            GameApp.Shutdown(game.Host, TimeSpan.FromSeconds(0.5));
            game.Dispose();
        }
        string path = Path.Combine(dir, "prefs.json");
        string text = File.ReadAllText(path);
        // Makes sure that the text replaced below is really there, as otherwise the second case
        // would damage nothing.
        Assert.Contains("\"UnsentEarnings\": 250", text);
        // The first case leaves a file that ends mid-way. The second remains readable JSON, but
        // has text where a number belongs, so checking the syntax alone would not catch it.
        File.WriteAllText(path, damage == "cut short"
            ? text[..(text.Length / 3)]
            : text.Replace("\"UnsentEarnings\": 250", "\"UnsentEarnings\": \"250\"", StringComparison.Ordinal));

        game = StartedGame(backend.Url, dir);
        try
        {
            // Shows that the game fell back on the second copy of the store and did not start with
            // empty preferences.
            Assert.True(game.Host.Log.Contains("preferences restored from the copy"));
            var profile = game.Host.Get<PlayerInfo>();
            Assert.True(game.Until(() => BackendOutbox.Of(game.Host).Count == 0 && game.Host.Get<PlayerDataSync>().UnconfirmedEarnings == 0));
            // Pausing uploads the earnings that no batch held yet; the outbox and the unconfirmed
            // batches are already empty by now.
            game.Host.SetPaused(true);
            UntilNothingInFlight(game);
            // The credit and the earnings each arrive once: 250 in cash and 250 in the lifetime
            // total.
            Assert.Equal((250, 250), OnBackend(game));
            Assert.Equal(250, profile.GetCash());
        }
        finally
        {
            game.Dispose();
        }
    }

    /// <summary>Ends a round and presses home; the credit stays unanswered, so the way home does not finish.</summary>
    private static void PlayRoundAndGoHomeWithoutWaiting(TestGame game, int cash)
    {
        var round = game.Host.Get<InGameManager>();
        round.AddCash(cash);
        game.Seconds(0.55f);
        round.SetGameOver();
        game.Seconds(3.05f);
        round.HomeButtonPress();
        // Two frames let the credit get under way. Waiting for the menu here would run into the
        // time limit, as no answer comes.
        game.Frames(2);
    }
}
