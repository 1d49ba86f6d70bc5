using Pileup.Engine.Input;
using Pileup.Engine.UI;
using Pileup.Game.Backend;
using Pileup.Game.Player;
using Pileup.Game.Progression;
using Pileup.Game.Replay;
using Pileup.Game.Round;
using Pileup.Game.Shell;
using Pileup.Protocol;
using Xunit.Abstractions;

namespace Pileup.Game.Tests;

/// <summary>
/// Watching a crash from its record in the game: the record's round is driven in the player's own scene and comes
/// out as recorded, plays back with the replay's camera under its banner, and leaving it (at any point, or by the
/// window closing) brings the menu back with nothing of it left and nothing of the player's changed.
/// </summary>
public sealed class CrashWatchTests(BackendFixture backend, ITestOutputHelper output) : IClassFixture<BackendFixture>
{
    // Everything of the player's a watch could touch, as text: the profile, the cash and what is waiting to be
    // credited, the perks, the options in effect and stored, the scene's street, car and drawn objects, the record
    // the player could save.
    private static string Snapshot(TestGame game)
    {
        var host = game.Host;
        var profile = host.Get<PlayerInfo>();
        var perks = host.TryGet<PerksRewardHandler>();
        var menu = host.Get<MainMenuManager>();
        var options = PlayOptions.Of(host);
        var outbox = BackendOutbox.Of(host);
        var prefs = host.Prefs;
        string[] keys = [PlayerInfo.EquippedCarKey, InGameManager.TutorialCompletedKey, PlayOptions.DentsKey, PlayOptions.HighContrastKey,
            PlayOptions.EaseSteeringKey, PlayOptions.RumbleKey, RoundDrama.SlowMotionKey, DailyStreet.PendingKey];
        var lines = new List<string>
        {
            $"cash {profile.GetCash()} lifetime {profile.GetTotalCashCollected()} deaths {profile.deathCount} car {profile.SelectedCar}",
            $"levels {profile.GetDamageLevel()}/{profile.GetSpeedLevel()} sound {profile.hasSound} vibrations {profile.hasVibrations}",
            $"perks {perks?.damageMultiplier} {perks?.speedMultiplier}",
            $"outbox {outbox.Count} pending {outbox.PendingCash} spend {outbox.PendingSpend}",
            $"options {options.Dents} {options.HighContrast} {options.EaseSteering} {options.GamepadRumble} touch {host.Input.TouchMode} platform {host.Input.Platform}",
            $"street {menu.StreetIndex} car {menu.PlayerCar?.Name} drawn {host.Renderers.Count}",
            $"last {(RoundRecorder.Of(host).Last is { } last ? Convert.ToBase64String(last.ToBytes()) : "none")}",
        };
        foreach (var key in keys)
            lines.Add(key + "=" + (prefs.HasKey(key) ? prefs.GetString(key, "") + "/" + prefs.GetInt(key) : "-"));
        return string.Join("\n", lines);
    }

    private static TestGame AtMenu(string url)
    {
        var game = new TestGame(url, boot: false, repeatable: true);
        game.Host.Prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
        game.Boot();
        Assert.True(game.Until(() => game.Host.TryGet<MainMenuManager>() is { PlayerCar: not null } && game.Host.TryGet<CrashWatch>() != null, 60));
        game.Seconds(2f);
        return game;
    }

    // The player's own round, driven by nobody (the car is pushed down the street), paid and gone home.
    private static RoundRecord PlayOwnRound(TestGame game)
    {
        var round = game.Host.Get<InGameManager>();
        // Started inside a frame, as the player's press of Play is.
        game.Host.Queue.Post(game.Host.Get<MainMenuManager>().EnterIntoGame);
        // A round that took the bomb waits for the player to set it off.
        bool over = game.Until(() => round.isGameOver || round.PlayerExplodeText is { ActiveSelf: true }, 90);
        if (!round.isGameOver)
        {
            // Pressed inside a frame, as the player's press is.
            game.Host.Queue.Post(round.DetonatePressed);
            over = game.Until(() => round.isGameOver, 30);
        }
        var car = game.Host.Get<MainMenuManager>().PlayerCar;
        Assert.True(over, $"started {round.startedGame} counting {round.CountingDown} car at {car?.Transform.Position} log: " + string.Join(" | ", game.Host.Log.Lines.TakeLast(6)));
        var record = RoundRecorder.Of(game.Host).Last!;
        Assert.NotNull(record);
        Assert.True(game.Until(() => round.HomeBT!.SceneObject.ActiveInHierarchy, 10));
        round.HomeBT!.Click();
        Assert.True(game.Until(() => !round.isGameOver && BackendOutbox.Of(game.Host).Count == 0, 30));
        game.Seconds(2f);
        return record;
    }

    public enum LeaveAt { Settling, Driving, Replay, WindowClosedWhileDriving }

    [Theory]
    [InlineData(LeaveAt.Replay)]
    [InlineData(LeaveAt.Settling)]
    [InlineData(LeaveAt.Driving)]
    [InlineData(LeaveAt.WindowClosedWhileDriving)]
    public void Watching_a_crash_pays_nothing_and_leaves_the_menu_and_the_players_data_as_they_were(LeaveAt leave)
    {
        using var game = AtMenu(backend.Url);
        var host = game.Host;
        var record = PlayOwnRound(game);
        output.WriteLine($"own round: {record.FrameCount} frames, ${record.Payout}, {record.Hits} hits, {record.Blasts} blasts");
        Assert.True(record.Payout > 0, "the round the test watches paid nothing");

        // Options the record was not played with, so that driving it must put its own in effect and take them away.
        var options = PlayOptions.Of(host);
        options.Dents = !options.Dents;
        options.HighContrast = !options.HighContrast;
        host.Get<PlayerInfo>().SetDamageLevel(3);
        string before = Snapshot(game);

        var watch = host.Get<CrashWatch>();
        var round = host.Get<InGameManager>();
        var replay = host.Get<ReplayDirector>();
        Assert.True(watch.Watch(record, CrashWatch.BestOfDayTitle, "Ace", record.Payout), watch.LastMessage);
        Assert.Equal(CrashWatch.BestOfDayTitle, watch.TitleText!.Text);
        Assert.Equal("Ace", watch.NameText!.Text);
        Assert.Equal("$" + Num.Plain(record.Payout), watch.PayoutText!.Text);
        Assert.True(watch.Banner!.ActiveSelf);

        if (leave == LeaveAt.Settling)
        {
            game.Frames(30);
            Assert.Equal(CrashWatch.WatchPhase.Settling, watch.Phase);
            watch.BackBT!.Click();
        }
        else if (leave is LeaveAt.Driving or LeaveAt.WindowClosedWhileDriving)
        {
            Assert.True(game.Until(() => round.startedGame && round.RoundBook.Credited > 0, 60), "the watched round paid nothing in its first minute");
            if (leave == LeaveAt.Driving)
            {
                host.Input.SetKey(Key.Escape, true);
                game.Frames(1);
                host.Input.SetKey(Key.Escape, false);
            }
            else
            {
                host.SetPaused(true);
                host.SetPaused(false);
            }
        }
        else
        {
            // Steady watching allocates nothing a frame: a second of the drive, once it has run a while.
            Assert.True(game.Until(() => round.startedGame && round.RoundBook.Credited > 0, 60));
            long start = GC.GetAllocatedBytesForCurrentThread();
            game.Frames(60);
            long driving = GC.GetAllocatedBytesForCurrentThread() - start;
            Assert.True(game.Until(() => watch.Phase == CrashWatch.WatchPhase.Replaying, 120), "the watched round never reached its replay");
            game.Seconds(1f);
            start = GC.GetAllocatedBytesForCurrentThread();
            game.Frames(60);
            long replaying = GC.GetAllocatedBytesForCurrentThread() - start;
            output.WriteLine($"allocated over 60 frames: {driving} B driving, {replaying} B replaying");
            Assert.True(driving == 0 && replaying == 0, $"watching allocated {driving} B in a second of its drive and {replaying} B in a second of its replay");
            // Driven in the player's scene, the record comes out as it was played.
            string? differs = RoundRedrive.Compare(record, RoundRecorder.Of(host).WatchedResult!);
            Assert.True(differs == null, differs);
            Assert.True(replay.IsReplaying);
            Assert.NotNull(replay.Graph);
            Assert.Equal(record.Payout, replay.Graph!.Payout);
            Assert.True(watch.Banner.ActiveInHierarchy);
            Assert.False(round.EndGamePanel!.ActiveSelf);
            Assert.False(round.HomeBT!.SceneObject.ActiveInHierarchy);
            game.Seconds(3f);
            // The replay's own way back ends the watch too.
            replay.CloseBT!.Click();
        }
        game.Frames(2);
        Assert.False(watch.IsWatching);
        Assert.False(watch.Banner.ActiveSelf);
        // Nothing of the watched round goes on afterwards: no countdown ends, no end screen comes.
        Assert.True(game.Until(() => round.isGameOver || round.startedGame || round.CountingDown, 8) == false, "the watched round went on after it was left");
        Assert.True(game.Until(() => BackendOutbox.Of(host).Count == 0 && host.TryGet<BackendClient>() is { InFlight: 0 }, 20));
        Assert.Equal(before, Snapshot(game));

        // The menu plays the player's own round as before.
        host.Get<MainMenuManager>().EnterIntoGame();
        Assert.True(game.Until(() => round.startedGame, 10));
        Assert.False(RoundRecorder.Of(host).IsWatching);
    }

    [Fact]
    public void A_damaged_or_foreign_record_is_refused_with_a_message_and_the_menu_stays()
    {
        using var game = AtMenu(backend.Url);
        var host = game.Host;
        var record = PlayOwnRound(game);
        var watch = host.Get<CrashWatch>();
        byte[] good = record.ToBytes();
        string dir = Path.Combine(game.DataDir, "damaged");
        Directory.CreateDirectory(dir);
        byte[] flipped = (byte[])good.Clone();
        flipped[^3] ^= 0x5A;
        var tutorial = RoundRecord.FromBytes(good);
        tutorial.Options |= RoundRecord.Settings.Tutorial;
        var nowhere = RoundRecord.FromBytes(good);
        nowhere.Street = 99;
        var unknownCar = RoundRecord.FromBytes(good);
        unknownCar.Car = "no-such-car";
        (string Name, byte[]? Bytes, string Says)[] cases =
        [
            ("cut", good[..(good.Length / 2)], "cut short"),
            ("flipped", flipped, "damaged"),
            ("empty", [], "not a round record"),
            ("text", "hello, this is no record"u8.ToArray(), "not a round record"),
            ("tutorial", tutorial.ToBytes(), "tutorial"),
            ("street", nowhere.ToBytes(), "street 99"),
            ("car", unknownCar.ToBytes(), "no-such-car"),
            ("missing", null, "cannot be read"),
        ];
        string before = Snapshot(game);
        foreach (var (name, bytes, says) in cases)
        {
            string path = Path.Combine(dir, name + CrashWatch.RecordExtension);
            if (bytes != null)
                File.WriteAllBytes(path, bytes);
            Assert.False(watch.WatchFile(path), name);
            Assert.False(watch.IsWatching, name);
            Assert.Contains(says, watch.LastMessage!, StringComparison.Ordinal);
            Assert.True(watch.MessageText!.SceneObject.ActiveSelf, name);
            game.Frames(5);
        }
        Assert.Equal(before, Snapshot(game));

        // The good one, saved by the game and opened again, plays.
        string? saved = watch.SaveRecord();
        Assert.NotNull(saved);
        Assert.StartsWith(Path.Combine(game.DataDir, CrashWatch.RecordsFolder), saved, StringComparison.Ordinal);
        Assert.Equal(good, File.ReadAllBytes(saved!));
        Assert.True(watch.WatchFile(saved!), watch.LastMessage);
        Assert.Equal(CrashWatch.FileTitle, watch.TitleText!.Text);
        Assert.True(game.Until(() => host.Get<InGameManager>().startedGame, 30));
        watch.Leave();
    }

    [Fact]
    public async Task A_board_entrys_crash_is_watched_from_its_downloaded_record_and_a_bad_answer_is_refused()
    {
        await using var front = new EntryRecordFront(backend.Url);
        using var game = AtMenu(front.Url);
        var host = game.Host;
        var record = PlayOwnRound(game);
        var watch = host.Get<CrashWatch>();
        var daily = host.Get<DailyStreet>();
        string good = Convert.ToBase64String(record.ToBytes());
        (string Name, int Status, object Body, string? Says)[] cases =
        [
            ("not base64", 200, new GetEntryRecordResult { Record = "%%not base64%%", DisplayName = "Ace", Payout = 5 }, "cannot be played"),
            ("cut", 200, new GetEntryRecordResult { Record = Convert.ToBase64String(record.ToBytes()[..40]), DisplayName = "Ace", Payout = 5 }, "cut short"),
            ("refused", 404, new ErrorRecord { Error = "NotFound", ErrorMessage = "no record for that entry" }, "no record for that entry"),
            ("good", 200, new GetEntryRecordResult { Record = good, DisplayName = "Ace", Payout = record.Payout, Verification = EntryVerification.Verified }, null),
        ];
        string before = Snapshot(game);
        foreach (var (name, status, body, says) in cases)
        {
            front.Answer = _ => (status, body);
            // The day's first row's button asks for that entry and watches it as the best crash of the day.
            var row = daily.Rows[0];
            daily.Panel!.SetActive(true);
            row.SceneObject.SetActive(true);
            game.Frames(1);
            row.SetEntry(EntryBoards.Daily, "2031-05-06", "P-ace", 0);
            Assert.True(row.WatchBT!.SceneObject.ActiveSelf);
            row.WatchBT.Click();
            Assert.Equal(CrashWatch.WatchPhase.Loading, watch.Phase);
            Assert.False(daily.Panel.ActiveSelf);
            Assert.True(game.Until(() => watch.Phase != CrashWatch.WatchPhase.Loading, 20), name);
            var asked = front.Asked[^1];
            Assert.Equal((EntryBoards.Daily, "2031-05-06", "P-ace"), (asked.Board, asked.Day, asked.PlayFabId));
            if (says != null)
            {
                Assert.False(watch.IsWatching, name);
                Assert.Contains(says, watch.LastMessage!, StringComparison.Ordinal);
                Assert.False(watch.Banner!.ActiveSelf, name);
                Assert.Equal(before, Snapshot(game));
                continue;
            }
            Assert.Equal(CrashWatch.WatchPhase.Settling, watch.Phase);
            Assert.Equal(CrashWatch.BestOfDayTitle, watch.TitleText!.Text);
            Assert.Equal("Ace · VERIFIED", watch.NameText!.Text);
            Assert.Equal("$" + Num.Plain(record.Payout), watch.PayoutText!.Text);
            Assert.True(game.Until(() => watch.Phase == CrashWatch.WatchPhase.Replaying, 120));
            Assert.Null(RoundRedrive.Compare(record, RoundRecorder.Of(host).WatchedResult!));
            watch.Leave();
            game.Frames(2);
            Assert.True(game.Until(() => BackendOutbox.Of(host).Count == 0, 20));
            Assert.Equal(before, Snapshot(game));
        }
        // Other rows and boards are watched under their own titles.
        Assert.Equal(CrashWatch.DayTitle, LeaderBoardBar.TitleOf(EntryBoards.Daily, 3));
        Assert.Equal(CrashWatch.LifetimeTitle, LeaderBoardBar.TitleOf(EntryBoards.Lifetime, 0));
    }
}
