/*
 * Follows the game from boot to the main scene: the internet probe, the choice of login, the
 * retries after a failed login, the daily check-in and the loading text. Each test prepares stored
 * preferences, device time or addresses before Boot, then steps the game and reads its log,
 * preferences and profile. The probe address and the backend address are set separately, so a test
 * can have internet without a backend. Where pauses are measured, UntilAnswered holds game time
 * until each request is answered, so network delay does not count.
 */
using Pileup.Protocol;
using Pileup.Engine.Scenes;
using Pileup.Game.Shell;
using Pileup.Game.Backend;
using Pileup.Game.Content;
using Pileup.Engine.UI;
using Pileup.Game.Player;

namespace Pileup.Game.Tests;

public sealed class StartupTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// The 20 seconds are deliberate input: stored dates carry only minutes, so 09:00:20 is
    /// expected back as "09:00".
    /// </summary>
    private static readonly DateTime Morning = new(2025, 3, 10, 9, 0, 20, DateTimeKind.Local);

    /// <summary>
    /// Searches the surviving scene first and then the current one, root objects only. Inactive
    /// objects are found too, which the tests need, and a missing name throws.
    /// </summary>
    private static SceneObject Obj(TestGame game, string name) =>
        game.Host.SurvivorScene.RootObjects.Concat(game.Host.CurrentScene.RootObjects).First(o => o.Name == name);

    /// <summary>
    /// Counts whole lines that are equal, not lines that merely contain the text.
    /// </summary>
    private static int LogCount(TestGame game, string line) => game.Host.Log.Lines.Count(l => l == line);

    // The check-in and the launch count are done once the main scene's load has started; the main scene
    // then consumes some of the hand-overs (the offline reward panel clears its flag), so look before it opens.
    private static void UntilLoadStarted(TestGame game) =>
        Assert.True(game.Until(() => game.Host.FindComponent<AuthenticationManager>()?.Load is not null));

    [Fact]
    public void Missing_internet_shows_the_notice_probes_every_two_seconds_and_starts_sign_in_once_it_is_back()
    {
        using var game = new TestGame(backend.Url, boot: false);
        // Nothing listens at this address, so every probe fails. It has to be set before Boot,
        // which starts the probing.
        AppSettings.Of(game.Host).ProbeUrl = TcpRelay.ClosedUrl() + "/health";
        game.Boot();
        var check = game.Host.FindComponent<NetworkCheckManager>()!;
        var notice = check.wifiGroup!;
        var auth = Obj(game, LoadingSceneBuilder.AuthObjectName);
        var ads = Obj(game, LoadingSceneBuilder.AdsObjectName);

        // Each probe's answer is waited for in the frame after it started, so the times below are exact in game time.
        Assert.True(game.UntilAnswered(() => notice.ActiveSelf, 2));
        game.UntilAnswered(() => game.Host.Clock.Now >= 5.0, 10);
        Assert.True(notice.ActiveSelf);
        Assert.False(auth.ActiveSelf);
        Assert.False(ads.ActiveSelf);
        // A first probe near zero and one every two seconds make three by the fifth second; the
        // range leaves room for one more.
        Assert.InRange(check.ProbeTimes.Count, 3, 4);

        AppSettings.Of(game.Host).ProbeUrl = null!; // back to the backend in use
        Assert.True(game.UntilAnswered(() => auth.ActiveSelf, 10));
        Assert.False(notice.ActiveSelf);
        Assert.True(ads.ActiveSelf);
        // Compares each start with the one before it. A gap is never under two seconds, and the
        // 0.3 above that allows for frame steps.
        for (int i = 1; i < check.ProbeTimes.Count; i++)
            Assert.InRange(check.ProbeTimes[i] - check.ProbeTimes[i - 1], 2.0, 2.3);

        int probes = check.ProbeTimes.Count;
        Assert.True(game.UntilMainScene());
        // Five seconds would fit two more probes, so an unchanged count shows that probing has
        // ended.
        game.Seconds(5);
        Assert.Equal(probes, check.ProbeTimes.Count);
        // The failed probes must not have queued up several starts: analytics and account creation
        // each happen once.
        Assert.Equal(1, LogCount(game, "analytics started"));
        Assert.Equal(1, LogCount(game, "New User"));
    }

    [Fact]
    public void Internet_at_start_never_shows_the_notice()
    {
        using var game = new TestGame(backend.Url);
        var auth = Obj(game, LoadingSceneBuilder.AuthObjectName);
        Assert.True(game.Until(() => auth.ActiveSelf, 5));
        Assert.Single(game.Host.FindComponent<NetworkCheckManager>()!.ProbeTimes);
        Assert.False(game.Host.FindComponent<NetworkCheckManager>()!.wifiGroup!.ActiveSelf);
    }

    [Fact]
    public void First_start_creates_the_account_waits_two_seconds_and_checks_in_day_one()
    {
        using var game = new TestGame(backend.Url, boot: false);
        game.LocalTime = Morning;
        game.Boot();
        // Minus one means "not seen yet", so each moment is stored only the first time it is
        // noticed.
        double newUserAt = -1, syncAt = -1;
        var texts = new List<string>();
        Label? label = null;
        // The condition also serves as an observer: each time it is evaluated it notes the two
        // moments and any new loading text, then tells whether the main scene is open. The outcome
        // is asserted afterwards.
        game.Until(() =>
        {
            if (newUserAt < 0 && game.Host.Log.Contains("New User")) newUserAt = game.Host.Clock.Now;
            if (syncAt < 0 && game.Host.TryGet<PlayerDataSync>() != null) syncAt = game.Host.Clock.Now;
            // The label is looked up until it exists and then kept.
            label ??= game.Host.FindComponent<AuthenticationManager>()?.loadingText;
            if (label is not null && (texts.Count == 0 || texts[^1] != label.Text)) texts.Add(label.Text);
            return game.Host.CurrentScene.BuildIndex == GameApp.MainSceneIndex;
        });

        Assert.Equal(GameApp.MainSceneIndex, game.Host.CurrentScene.BuildIndex);
        // The pause lies between the log line for the new account and the appearance of
        // PlayerDataSync.
        Assert.InRange(syncAt - newUserAt, 2.0, 2.1);
        var prefs = game.Host.Prefs;
        var profile = game.Host.Get<PlayerInfo>();
        Assert.Equal(-1, prefs.GetInt("isGoogle"));
        Assert.Equal(1, profile.DailyRewardGiven);
        Assert.Equal(1, prefs.GetInt("DaysPlayed"));
        Assert.Equal("03/10/2025 09:00", prefs.GetString("LastLoginDate"));
        Assert.Equal(1, prefs.GetInt("LaunchCount"));
        // The rating page is due on even launch counts, and this is launch one.
        Assert.False(profile.ShowRatePage);
        Assert.False(profile.showOfflineReward);

        // The text follows the real load: "LOADING..." and a rising whole percentage up to the held-back 90.
        var percents = texts.Where(t => t != "LOADING...").Select(t => int.Parse(t["LOADING...".Length..^1])).ToList();
        Assert.All(texts.Where(t => t != "LOADING..."), t => Assert.Matches(@"^LOADING\.\.\.\d+%$", t));
        // Comparing with the sorted list shows that the percentage never falls.
        Assert.Equal(percents.OrderBy(p => p), percents);
        Assert.Equal(90, percents[^1]);
        Assert.True(percents.Count >= 3);
    }

    [Fact]
    public void Second_start_on_the_same_data_finds_the_account_its_money_and_the_time_away()
    {
        // Both games get this folder, so the second finds the preferences the first one wrote. The
        // random name keeps parallel runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "pileup-game-" + Guid.NewGuid().ToString("N"));
        using (var first = new TestGame(backend.Url, dir, boot: false))
        {
            first.LocalTime = Morning;
            first.Boot();
            Assert.True(first.UntilMainScene());
            bool added = false;
            // This money goes straight to the account on the backend, past the local profile, so
            // the second game can only learn of the 500 from there.
            first.Host.Get<BackendClient>().AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 500 }, _ => added = true, _ => { });
            Assert.True(first.Until(() => added));
            // Earnings raise the lifetime total and not the spendable cash, which is why the end
            // result is 500 and 700 rather than 1200.
            first.Host.Get<PlayerInfo>().AddEarnings(700);
            first.LocalTime = Morning.AddMinutes(10);
            first.Host.SetPaused(true); // closing the window pauses first
            // Earnings leave the profile before the backend confirms them, so both counters must
            // be zero before this game is disposed; otherwise the 700 might not have arrived.
            Assert.True(first.Until(() => first.Host.Get<PlayerDataSync>().UnconfirmedEarnings == 0 && first.Host.Get<PlayerInfo>().GetEarnings() == 0));
            Assert.Equal("03/10/2025 09:10", first.Host.Prefs.GetString("LastLogoutDate"));
        }

        using var second = new TestGame(backend.Url, dir, boot: false);
        // The clock reads 12:10:20 and the stored logout 09:10, so 180 whole minutes have passed
        // and the extra 20 seconds are dropped.
        second.LocalTime = Morning.AddMinutes(190);
        second.Boot();
        UntilLoadStarted(second);
        var profile = second.Host.Get<PlayerInfo>();
        Assert.Contains("Not a new User", second.Host.Log.Lines);
        Assert.DoesNotContain("New User", second.Host.Log.Lines);
        Assert.Equal(180f, profile.offlineTime);
        Assert.True(profile.showOfflineReward);
        // Little more than three hours have passed since the last login, so no new day is given
        // and the login date stays.
        Assert.Equal(0, profile.DailyRewardGiven);
        Assert.Equal("03/10/2025 09:00", second.Host.Prefs.GetString("LastLoginDate"));
        Assert.Equal(2, second.Host.Prefs.GetInt("LaunchCount"));
        Assert.True(profile.ShowRatePage);
        Assert.True(second.UntilMainScene());
        // The balances may arrive after the scene has opened. The result is ignored here because
        // the next line reports the actual numbers on failure.
        second.Until(() => profile.GetCash() == 500 && profile.GetTotalCashCollected() == 700);
        Assert.Equal((500, 700), (profile.GetCash(), profile.GetTotalCashCollected()));
    }

    // Stored check-in state, the device time of the start, and what the check-in makes of it.
    // expectDay 0: no new day, so "DaysPlayed" and "LastLoginDate" stay as they were.
    [Theory]
    [InlineData("25 h later, day 15 wraps", "03/09/2025 08:00", "03/10/2025 08:30", 15, 1, "03/10/2025 09:00", 30f, 1, 2)]
    [InlineData("two days missed, one step", "03/08/2025 09:00", "", 6, 3, "03/10/2025 09:00", 0f, 7, 4)]
    [InlineData("clock set back", "03/10/2025 12:00", "03/10/2025 11:00", 4, 4, "03/10/2025 09:00", 0f, 0, 5)]
    [InlineData("30 s after a pause", "03/10/2025 08:00", "03/10/2025 09:00", 2, 1, "03/10/2025 09:00:30", 0f, 0, 2)]
    [InlineData("23 h 59 min: same day", "03/09/2025 09:01", "03/10/2025 07:00", 2, 1, "03/10/2025 09:00", 120f, 0, 2)]
    [InlineData("unreadable dates count as absent", "yesterday", "at noon", 9, 0, "03/10/2025 09:00", 0f, 1, 1)]
    [InlineData("DaysPlayed out of range restarts", "03/09/2025 08:00", "", -3, 1, "03/10/2025 09:00", 0f, 1, 2)]
    public void Check_in_counts_offline_minutes_days_and_launches(string why, string lastLogin, string lastLogout, int daysPlayed,
        int launches, string now, float expectOffline, int expectDay, int expectLaunches)
    {
        // The label only tells the cases apart in the test results.
        _ = why;
        using var game = new TestGame(backend.Url, boot: false);
        var prefs = game.Host.Prefs;
        prefs.SetString("LastLoginDate", lastLogin);
        prefs.SetString("LastLogoutDate", lastLogout);
        prefs.SetInt("DaysPlayed", daysPlayed);
        // Zero launches leaves the key absent, as on a device that has never counted one.
        if (launches > 0) prefs.SetInt("LaunchCount", launches);
        // A minute format such as "03/10/2025 09:00" is 16 characters long; anything longer
        // carries seconds.
        game.LocalTime = DateTime.ParseExact(now, now.Length > 16 ? "MM/dd/yyyy HH:mm:ss" : "MM/dd/yyyy HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        game.Boot();
        UntilLoadStarted(game);

        var profile = game.Host.Get<PlayerInfo>();
        // Whole minutes since the logout: 08:30 to 09:00 gives 30. A missing or unreadable date, a
        // logout in the future and a gap of 30 seconds all give zero, and then no offline reward
        // is shown.
        Assert.Equal(expectOffline, profile.offlineTime);
        Assert.Equal(expectOffline > 0, profile.showOfflineReward);
        // A new day needs 24 hours since the last login, not just a new date: 23 h 59 min gives
        // none. It moves one step however long the gap, so 6 becomes 7 after two days; 15 wraps to
        // 1, and -3 restarts at 1.
        Assert.Equal(expectDay, profile.DailyRewardGiven);
        Assert.Equal(expectDay == 0 ? daysPlayed : expectDay, prefs.GetInt("DaysPlayed"));
        // The login date moves only with a new day. With the clock set back, the stored 12:00
        // therefore stays although it lies in the future.
        Assert.Equal(expectDay == 0 ? lastLogin : now[..16], prefs.GetString("LastLoginDate"));
        Assert.Equal(expectLaunches, prefs.GetInt("LaunchCount"));
        Assert.Equal(expectLaunches % 2 == 0, profile.ShowRatePage);
    }

    /// <summary>
    /// 12.5 goes down to 12 and 37.5 goes up to 38, since a half goes to the even neighbour.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "LOADING...12%")]
    [InlineData(0.375f, "LOADING...38%")]
    [InlineData(0f, "LOADING...0%")]
    [InlineData(0.9f, "LOADING...90%")]
    [InlineData(1f, "LOADING...100%")]
    public void Loading_text_rounds_halves_to_even(float progress, string expected) =>
        Assert.Equal(expected, AuthenticationManager.LoadingTextFor(progress));

    // The stored platform sign-in state decides the path; a desktop has no game account.
    // -1 goes straight to the device login: the platform sign-in is not even started.
    [Theory]
    [InlineData(0, -1, true, true, null)]
    [InlineData(-1, -1, true, false, null)]
    [InlineData(1, 1, false, true, "Google sign in failure")]
    public void Platform_sign_in_state_chooses_the_login(int stored, int expectStored, bool expectLogin, bool expectPlatformTry, string? expectLog)
    {
        using var game = new TestGame(backend.Url, boot: false);
        // Zero stands for a device with no stored state, so the key is left out.
        if (stored != 0) game.Host.Prefs.SetInt("isGoogle", stored);
        game.Boot();
        // The case without a login has to wait out its limit, so it gets a shorter one.
        bool loggedIn = game.Until(() => game.Host.Get<BackendClient>().IsLoggedIn, expectLogin ? 10 : 3);
        Assert.Equal(expectLogin, loggedIn);
        Assert.Equal(expectStored, game.Host.Prefs.GetInt("isGoogle"));
        // This line is logged by the platform attempt itself, so its absence for -1 shows that the
        // attempt was skipped.
        Assert.Equal(expectPlatformTry, game.Host.Log.Contains("platform sign-in: no game account on this device"));
        if (expectLog is not null)
            Assert.Contains(expectLog, game.Host.Log.Lines);
        if (!expectLogin)
            Assert.Equal(GameApp.LoadingSceneIndex, game.Host.CurrentScene.BuildIndex);
    }

    [Fact]
    public void A_failed_login_is_logged_and_the_loading_scene_stays()
    {
        using var game = new TestGame(TcpRelay.ClosedUrl(), boot: false);
        // The probe still reaches a running backend, so the internet check passes and the login is
        // the first thing to fail.
        AppSettings.Of(game.Host).ProbeUrl = backend.Url + Routes.Health;
        game.Boot();
        Assert.True(game.Until(() => game.Host.Log.Lines.Any(l => l.StartsWith("Login failure ", StringComparison.Ordinal)), 10));
        Assert.Contains(game.Host.Log.Lines, l => l.StartsWith("Login failure ConnectionFailed", StringComparison.Ordinal));
        game.Seconds(3);
        Assert.Equal(GameApp.LoadingSceneIndex, game.Host.CurrentScene.BuildIndex);
        // PlayerDataSync appears only after a login, so its absence shows that the start went no
        // further.
        Assert.Null(game.Host.TryGet<PlayerDataSync>());
    }
    [Fact]
    public void A_failed_login_is_sent_again_after_growing_pauses_until_the_backend_answers()
    {
        using var relay = new TcpRelay(backend.Url) { Mode = TcpRelay.RelayMode.Refuse };
        using var game = new TestGame(relay.Url, boot: false);
        AppSettings.Of(game.Host).ProbeUrl = backend.Url + Routes.Health;
        game.Boot();
        // Looked up anew at every call, because the component may be gone once the main scene has
        // replaced the loading scene.
        var auth = () => game.Host.FindComponent<AuthenticationManager>();
        // Game time waits for every answer, so the pauses between the tries are exact in game time.
        Assert.True(game.UntilAnswered(() => auth()?.LoginTimes.Count >= 4, 30));
        Assert.Equal(GameApp.LoadingSceneIndex, game.Host.CurrentScene.BuildIndex);
        var times = auth()!.LoginTimes;
        // Each pause is twice the one before: the first delay times 1, 2 and 4 for the three gaps.
        // The 0.2 allows for frame steps.
        for (int i = 1; i < 4; i++)
            Assert.InRange(times[i] - times[i - 1], AuthenticationManager.FirstLoginRetryDelay * (1 << (i - 1)), AuthenticationManager.FirstLoginRetryDelay * (1 << (i - 1)) + 0.2);
        // Four tries have started, but the fourth may still be waiting for its answer, so three
        // failures are certain.
        Assert.True(game.Host.Log.Lines.Count(l => l.StartsWith("Login failure ConnectionFailed", StringComparison.Ordinal)) >= 3);

        relay.Mode = TcpRelay.RelayMode.Pass;
        Assert.True(game.UntilMainScene(30));
        Assert.True(game.Host.Get<BackendClient>().IsLoggedIn);
        Assert.NotNull(game.Host.TryGet<PlayerDataSync>());
        // If the component is gone, the earlier list stands in for it.
        int tries = auth()?.LoginTimes.Count ?? times.Count;
        game.Seconds(10);
        // After a successful login no further try may follow, even with ten seconds to spare.
        Assert.Equal(tries, auth()?.LoginTimes.Count ?? tries);
    }

    [Fact]
    public void The_pause_before_a_new_login_stops_growing_at_a_minute()
    {
        using var game = new TestGame(TcpRelay.ClosedUrl(), boot: false);
        AppSettings.Of(game.Host).ProbeUrl = backend.Url + Routes.Health;
        game.Boot();
        var auth = () => game.Host.FindComponent<AuthenticationManager>();
        // Eight tries give seven pauses, enough for the doubling to run into its limit; the 400
        // leaves room for their sum.
        Assert.True(game.UntilAnswered(() => auth()?.LoginTimes.Count >= 8, 400));
        var times = auth()!.LoginTimes;
        // Two pauses in a row at the limit show that growth has stopped, where a single one could
        // be a step on the way up.
        Assert.InRange(times[7] - times[6], AuthenticationManager.LastLoginRetryDelay, AuthenticationManager.LastLoginRetryDelay + 0.2);
        Assert.InRange(times[6] - times[5], AuthenticationManager.LastLoginRetryDelay, AuthenticationManager.LastLoginRetryDelay + 0.2);
    }
}
