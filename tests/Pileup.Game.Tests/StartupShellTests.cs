/*
 * Checks the services around the game's start: analytics events and their delivery, remote
 * settings, app activations, the rating panel and the opening of web pages. The tests boot a
 * TestGame against the shared backend, step it with Frames or Until, and read the services'
 * counters through the host. The delivery tests first bring the event queue to rest, because
 * events sent during startup would otherwise mix with the counted ones. Page openings are caught
 * as ProcessStartInfo objects, so no browser starts.
 */
using System.Diagnostics;
using System.Text.Json;
using Pileup.Game.Shell;
using Pileup.Game.Content;

namespace Pileup.Game.Tests;

public sealed class StartupShellTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void Events_are_written_one_json_line_each_and_reach_the_backend_in_batches()
    {
        using var game = new TestGame(backend.Url);
        Assert.True(game.UntilMainScene());
        // The start reports events of its own. Waiting for the activation and then flushing
        // empties the queue, so the counts below cover just the four events sent here.
        Assert.True(game.Until(() => SocialAnalytics.Of(game.Host).Activations == 1));
        Analytics.Of(game.Host).Flush();
        Assert.True(game.Until(() => Analytics.Of(game.Host).QueuedCount == 0 && Analytics.Of(game.Host).SentCount >= 1));
        int before = Analytics.Of(game.Host).SentCount;

        Analytics.Of(game.Host).CustomEvent(Analytics.ShopOpened);
        Analytics.Of(game.Host).CustomEvent(Analytics.EquipedCar, "taxi_car");
        Analytics.Of(game.Host).CustomEvent(Analytics.LevelEndCashEarned, 0f);
        Analytics.Of(game.Host).AdEvent(Analytics.RewardPlacement, Analytics.AccumulatedRewardAdLocation);

        var lines = File.ReadAllLines(Path.Combine(game.DataDir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The file also holds the events of the start, so only the newest four lines are compared.
        var last = lines.TakeLast(4).ToList();
        Assert.Equal(["custom", "custom_text", "custom_number", "ad"], last.Select(e => e.GetProperty("kind").GetString()));
        Assert.Equal(["shop_opened", "equiped_car", "level_end_cash_earned", "Reward"], last.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal("taxi_car", last[1].GetProperty("value").GetString());
        Assert.Equal(0, last[2].GetProperty("value").GetDouble());
        // The expected text must match the written value letter by letter; changing the constant's
        // spelling changes the recorded data.
        Assert.Equal("AccumialtedRewardAd", last[3].GetProperty("location").GetString());
        // Four events do not fill a batch, so they stay queued until something flushes them.
        Assert.Equal(4, Analytics.Of(game.Host).QueuedCount);

        // Pausing sends what is queued.
        game.Host.SetPaused(true);
        Assert.True(game.Until(() => Analytics.Of(game.Host).SentCount == before + 4));
        Assert.Equal(0, Analytics.Of(game.Host).QueuedCount);
    }

    [Fact]
    public void A_batch_the_backend_did_not_take_is_sent_again()
    {
        using var relay = new TcpRelay(backend.Url);
        using var game = new TestGame(relay.Url);
        Assert.True(game.UntilMainScene());
        Analytics.Of(game.Host).Flush();
        // Both conditions are needed: a batch under way has to finish before the sent count is a
        // fixed base.
        Assert.True(game.Until(() => !Analytics.Of(game.Host).IsSending && Analytics.Of(game.Host).QueuedCount == 0));
        int sent = Analytics.Of(game.Host).SentCount;
        // From here the relay turns the game's connections away, while the backend itself keeps
        // running.
        relay.Mode = TcpRelay.RelayMode.Refuse;
        for (int i = 0; i < Analytics.BatchSize; i++)
            Analytics.Of(game.Host).CustomEvent(Analytics.ShopOpened);
        Assert.True(Analytics.Of(game.Host).IsSending); // a full batch goes out at once
        Assert.True(game.Until(() => !Analytics.Of(game.Host).IsSending));
        // The refused batch is back in the queue in full, and the sent count has not moved, so
        // nothing is lost or counted too early.
        Assert.Equal(Analytics.BatchSize, Analytics.Of(game.Host).QueuedCount);
        Assert.Equal(sent, Analytics.Of(game.Host).SentCount);
        relay.Mode = TcpRelay.RelayMode.Pass;
        Analytics.Of(game.Host).Flush();
        Assert.True(game.Until(() => Analytics.Of(game.Host).QueuedCount == 0 && !Analytics.Of(game.Host).IsSending));
        // One batch more than before, although it went out twice: only the accepted try counts.
        Assert.Equal(sent + Analytics.BatchSize, Analytics.Of(game.Host).SentCount);
    }

    [Fact]
    public void Remote_play_button_text_arrives_through_the_update_callback()
    {
        using var game = new TestGame(backend.Url);
        game.Frames(1);
        // Before the settings have been requested the caller's fallback is returned.
        Assert.Equal("fallback", Analytics.Of(game.Host).GetRemoteString(Analytics.PlayButtonTextKey, "fallback"));
        int updates = 0;
        Analytics.Of(game.Host).RequestRemoteConfig(() => updates++);
        Assert.True(game.Until(() => updates == 1));
        Assert.Equal("Crash!", Analytics.Of(game.Host).GetRemoteString(Analytics.PlayButtonTextKey, "fallback"));
        // A key the backend does not know still gives the fallback after the update.
        Assert.Equal("none", Analytics.Of(game.Host).GetRemoteString("noSuchSetting", "none"));
    }

    [Fact]
    public void App_activations_at_the_social_service_start_and_at_each_resume_only()
    {
        using var game = new TestGame(backend.Url);
        // Resuming before the service has finished starting reports nothing.
        game.Host.SetPaused(true);
        game.Host.SetPaused(false);
        Assert.Equal(0, SocialAnalytics.Of(game.Host).Activations);
        // One frame completes the service's start, which reports the first activation by itself.
        game.Frames(1);
        Assert.Equal(1, SocialAnalytics.Of(game.Host).Activations);
        game.Host.SetPaused(true);
        Assert.Equal(1, SocialAnalytics.Of(game.Host).Activations);
        game.Host.SetPaused(false);
        // The count rises on the resume and not on the pause, so one pause and resume adds exactly
        // one.
        Assert.Equal(2, SocialAnalytics.Of(game.Host).Activations);
    }

    [Fact]
    public void Rating_panel_yes_stores_the_choice_and_opens_the_store_page_no_only_hides()
    {
        using var game = new TestGame(backend.Url);
        var opened = new List<ProcessStartInfo>();
        // Replaces the process launcher with a list, so the test sees what would be started.
        ExternalBrowser.Of(game.Host).Launcher = opened.Add;
        Assert.True(game.UntilMainScene());
        var panel = MainSceneObjects.Of(game.Host).RatingPanel!;
        var script = panel.GetComponent<RatingPanelScript>()!;
        panel.SetActive(true);
        game.Frames(1);

        Assert.True(script.noBt!.Click());
        Assert.False(panel.ActiveSelf);
        // "No" leaves the key absent instead of storing a zero, so the choice remains open.
        Assert.False(game.Host.Prefs.HasKey("RatedGame"));
        Assert.Empty(opened);

        panel.SetActive(true);
        game.Frames(1);
        Assert.True(script.yesBT!.Click());
        // Unlike "no", "yes" does not hide the panel.
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1, game.Host.Prefs.GetInt("RatedGame"));
        var psi = Assert.Single(opened);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(AppSettings.DefaultStorePageUrl + AppSettings.DefaultPackageId, Assert.Single(psi.ArgumentList));
    }

    [Theory]
    [InlineData("https://store.example/app?id=com.pileup.game", true)]
    [InlineData("http://example.com/a b;rm -rf ~", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened_and_always_as_one_argument_without_a_shell(string url, bool accepted)
    {
        // Null means the address was refused. The scheme decides: http and https pass in upper or
        // lower case, while other schemes, a bare option such as "--help" and the empty string do
        // not.
        var psi = ExternalBrowser.StartInfoFor(url);
        Assert.Equal(accepted, psi is not null);
        if (psi is null)
            return;
        Assert.False(psi.UseShellExecute);
        string arg = Assert.Single(psi.ArgumentList);
        Assert.StartsWith("http", arg, StringComparison.Ordinal);
        Assert.DoesNotContain(' ', arg);
        Assert.Contains(psi.FileName, new[] { "xdg-open", "open", "explorer" });
    }
}
