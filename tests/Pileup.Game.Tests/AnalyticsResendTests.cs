using System.Text.Json;
using Microsoft.Data.Sqlite;
using Pileup.Game.Shell;
using Pileup.Engine.Storage;

namespace Pileup.Game.Tests;

public sealed class AnalyticsResendTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private long StoredEvents(string name)
    {
        using var db = new SqliteConnection("Data Source=" + backend.DatabasePath + ";Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM analytics_events WHERE name = $n;";
        cmd.Parameters.AddWithValue("$n", name);
        return (long)cmd.ExecuteScalar()!;
    }

    private static void SendAll(TestGame game)
    {
        var analytics = Analytics.Of(game.Host);
        analytics.Flush();
        Assert.True(game.Until(() => analytics.QueuedCount == 0 && !analytics.IsSending));
    }

    [Fact]
    public void Events_not_sent_when_the_app_closed_are_sent_at_the_next_start_each_once_even_after_a_crash_before_the_mark()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-resend-" + Guid.NewGuid().ToString("N"));
        string prefsPath = Path.Combine(dir, "prefs.json");
        string name = "resend_" + Guid.NewGuid().ToString("N")[..12];
        using var relay = new TcpRelay(backend.Url);

        // First run: three events while the backend cannot be reached, then the app closes.
        using (var first = new TestGame(relay.Url, dir))
        {
            Assert.True(first.UntilMainScene());
            SendAll(first);
            relay.Mode = TcpRelay.RelayMode.Refuse;
            var analytics = Analytics.Of(first.Host);
            for (int i = 0; i < 3; i++)
                analytics.CustomEvent(name, "car_" + i);
            first.Host.SetPaused(true);
            Assert.True(first.Until(() => !analytics.IsSending));
            Assert.Equal(3, analytics.QueuedCount);
        }
        Assert.Equal(0, StoredEvents(name));
        // The app was killed in the middle of writing one more line.
        string file = Path.Combine(dir, Analytics.FileName);
        File.AppendAllText(file, "{\"id\":\"0123abcd\",\"time\":\"2026-12-");
        string markBefore = new PreferencesStore(prefsPath, new DebugLog()).GetString(Analytics.SentUpToKey);
        relay.Mode = TcpRelay.RelayMode.Pass;

        // Second run: they go at the start, once.
        using (var second = new TestGame(relay.Url, dir))
        {
            Assert.True(second.UntilMainScene());
            SendAll(second);
            Assert.Equal(3, StoredEvents(name));
            // The cut line was closed, so the next event's line is whole.
            Analytics.Of(second.Host).CustomEvent(name + "_after");
            using (JsonDocument.Parse(File.ReadLines(file).Last()))
            {
            }
            SendAll(second);
            Assert.Equal(1, StoredEvents(name + "_after"));
        }

        // The app ended between the backend's answer and the write of the mark: the third run sends them
        // again with their identifiers, and the backend keeps one of each.
        var prefs = new PreferencesStore(prefsPath, new DebugLog());
        Assert.NotEqual(markBefore, prefs.GetString(Analytics.SentUpToKey));
        prefs.SetString(Analytics.SentUpToKey, markBefore);
        prefs.Save();
        using (var third = new TestGame(relay.Url, dir))
        {
            Assert.True(third.UntilMainScene());
            Assert.True(third.Host.Log.Contains("events of an earlier run queued to send"));
            SendAll(third);
            Assert.Equal(3, StoredEvents(name));
        }

        // With the mark written, a later start has nothing of theirs left to send.
        using (var fourth = new TestGame(relay.Url, dir, boot: false))
        {
            Assert.Equal(0, Analytics.Of(fourth.Host).QueuedCount);
            Assert.False(fourth.Host.Log.Contains("events of an earlier run queued to send"));
        }
    }
}
