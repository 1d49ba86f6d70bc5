/*
 * Boots the whole game twice, once with a writable preferences folder and once with one where
 * writing fails, and checks that the failure produces one notice and one log line however often
 * the store retries.
 */
using Pileup.Game.Shell;
namespace Pileup.Game.Tests;

public sealed class SaveProblemTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_player_is_told_once_when_progress_cannot_be_saved_and_the_failure_is_logged_once(bool unwritable)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-savefail-" + Guid.NewGuid().ToString("N"));
        if (unwritable)
        {
            // Folders in place of both copies: no write of the preferences can succeed.
            Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
            Directory.CreateDirectory(Path.Combine(dir, "prefs.json.bak"));
        }
        using var game = new TestGame(backend.Url, dir);
        Assert.True(game.UntilMainScene());
        // The key appears in both cases, since a value set in memory is readable even when it
        // cannot reach the disk.
        Assert.True(game.Until(() => game.Host.Prefs.HasKey("LaunchCount")));
        var notice = game.Host.Find(SaveProblemNotice.ObjectName)!.GetComponent<SaveProblemNotice>()!;

        Assert.Equal(unwritable, notice.WasShown);
        Assert.Equal(unwritable, game.Host.Prefs.CannotSave);
        // The writable case ends here: it only proves that a healthy store raises no notice.
        if (!unwritable)
            return;
        Assert.True(notice.IsVisible);
        Assert.NotNull(game.Host.Find("Save Problem Banner"));

        // It goes after a few seconds and does not come back, while the store keeps failing and retrying.
        game.Seconds(SaveProblemNotice.ShowSeconds + 1);
        game.Host.Prefs.SetInt("SomethingNew", 1);
        game.Seconds(5);
        game.Host.SetPaused(true);
        game.Host.SetPaused(false);
        Assert.False(notice.IsVisible);
        // More than one failed write proves that the store did retry; without that, the single log
        // lines below would prove nothing.
        Assert.True(game.Host.Prefs.FailedWrites > 1);
        Assert.Equal(1, game.Host.Log.Count("preferences could not be written"));
        Assert.Equal(1, game.Host.Log.Count("the player was told that progress cannot be saved"));
    }
}
