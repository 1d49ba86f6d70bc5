using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pileup.Protocol;
using Pileup.Server;
using Pileup.Game.Backend;
using Pileup.Game.Player;
using Pileup.Engine.Storage;
using Pileup.Engine.Scenes;

// Each of these runs the whole app headless at full speed against a real backend: game time runs far ahead
// of real time, so a run ends when the built-in player has finished its rounds (however long the backend takes
// to answer on a loaded machine), not after a fixed number of frames. Side by side these runs starve each other
// of processor time, so this assembly runs its tests one after another (the other test assemblies still run
// beside it).
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Pileup.App.Tests;

/// <summary>The real app, started and ended as a player would: what it accepted is on the backend afterwards.</summary>
public sealed partial class AppReliabilityTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pileup-apprel-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed record Summary(int Rounds, int Cash, int Lifetime);

    [GeneratedRegex(@"autoplay: rounds=(\d+) payout=\d+ cash=(\d+) lifetime=(\d+)")]
    private static partial Regex SummaryPattern();

    // Only a backend that never answers reaches this: over a quarter of an hour of game time.
    private const int FrameCap = 60000;

    /// <summary>Runs the app headless with the built-in player until it has finished the given rounds and gone home.</summary>
    private Summary RunApp(int rounds = 1)
    {
        var options = AppOptions.Parse(["--headless", "--autoplay", "--rounds", rounds.ToString(CultureInfo.InvariantCulture),
            "--frames", FrameCap.ToString(CultureInfo.InvariantCulture), "--data-dir", _dir, "--seed", "3"], out _)!;
        var output = new StringWriter();
        int exit = new AppRunner(options, output).Run();
        Assert.Equal(AppRunner.ExitOk, exit);
        var m = SummaryPattern().Match(output.ToString());
        Assert.True(m.Success, "no autoplay summary in: " + output);
        return new Summary(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    private string Log => File.ReadAllText(Path.Combine(_dir, "pileup.log"));

    /// <summary>The balance and lifetime cash the backend holds for this data directory's player.</summary>
    private async Task<(int cash, int lifetime)> OnBackend()
    {
        await using var server = await EmbeddedBackend.StartAsync(Path.Combine(_dir, "backend.db"));
        var queue = new MainThreadQueue();
        using var client = new BackendClient(server.BaseUrl, queue);
        T Ask<T>(Action<Action<T>, Action<ErrorRecord>> call) where T : class
        {
            T? answer = null;
            call(r => answer = r, e => throw new InvalidOperationException(e.ErrorMessage));
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (answer == null && DateTime.UtcNow < deadline)
            {
                queue.Drain();
                Thread.Sleep(2);
            }
            return answer ?? throw new TimeoutException("the backend did not answer");
        }
        string deviceId = File.ReadAllText(Path.Combine(_dir, DeviceIdentity.FileName)).Trim();
        Ask<LoginResult>((ok, fail) => client.LoginWithAndroidDeviceId(new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = deviceId, AndroidDevice = "Test" }, ok, fail));
        var info = Ask<GetPlayerCombinedInfoResult>((ok, fail) => client.GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest
        {
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserVirtualCurrency = true },
        }, ok, fail));
        var stats = Ask<GetPlayerStatisticsResult>((ok, fail) => client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail));
        return (info.InfoResultPayload?.UserVirtualCurrency?.GetValueOrDefault(BackendNames.Cash) ?? 0,
            stats.Statistics?.FirstOrDefault(s => s.StatisticName == BackendNames.TotalCashCollected)?.Value ?? 0);
    }

    [Fact]
    public async Task Ending_the_app_waits_for_its_uploads_so_the_backend_holds_what_the_rounds_earned()
    {
        // Two rounds, so the menu's errands between them (purchases, rewards) are part of what must reach the backend.
        var run = RunApp(rounds: 2);
        Assert.True(run.Rounds >= 2 && run.Lifetime > 0, "the built-in player finished no paid round: " + Log[^Math.Min(Log.Length, 3000)..]);

        // The exit's upload was answered before the app ended: nothing is left waiting on the device.
        var prefs = new PreferencesStore(Path.Combine(_dir, "prefs.json"), new DebugLog());
        Assert.Equal(0, prefs.GetInt(PlayerInfo.UnsentEarningsKey));
        Assert.False(prefs.HasKey(PlayerDataSync.BatchesKey));
        Assert.False(prefs.HasKey(BackendOutbox.PrefsKey));
        Assert.True(prefs.HasKey("LastLogoutDate"));
        Assert.Equal((run.Cash, run.Lifetime), await OnBackend());
    }

    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "not JSON", "{\"version\": 1, \"ints\": {\"LaunchCount\": 3,"u8.ToArray() },
        { "empty", [] },
        { "wrong shape", "{\"ints\": {\"LaunchCount\": \"three\"}, \"strings\": 7}"u8.ToArray() },
        {
            "bad values", JsonSerializer.SerializeToUtf8Bytes(new
            {
                version = 1,
                ints = new Dictionary<string, long> { ["DaysPlayed"] = 99, ["isGoogle"] = 7, ["UnsentEarnings"] = -40, ["PerksPendingSpend"] = -3 },
                strings = new Dictionary<string, string>
                {
                    ["LastLoginDate"] = "yesterday-ish",
                    ["LastLogoutDate"] = "",
                    ["BackendOutbox"] = "{not a list",
                    ["EarningsBatches"] = "x:y;:;5;-3:k",
                    ["PerksSpendAttempt"] = "lots:",
                    ["PerkLevelsUnsent"] = "a:b",
                },
            })
        },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_preferences_file_at_start_does_not_stop_the_game(string kind, byte[] content)
    {
        var first = RunApp();
        string path = Path.Combine(_dir, "prefs.json");
        File.WriteAllBytes(path, content);

        var second = RunApp();

        Assert.True(second.Rounds >= 1, kind + ": the game did not play a round");
        Assert.Contains("Not a new User", Log);
        Assert.DoesNotContain("unhandled error", Log);
        Assert.DoesNotContain("callback failed", Log);
        Assert.DoesNotContain("hook failed", Log);
        // The store writes a good file again, and a file it could not read is kept aside, not lost.
        using (JsonDocument.Parse(File.ReadAllBytes(path)))
        {
        }
        if (kind != "bad values")
            Assert.Contains(Directory.GetFiles(_dir, "prefs.json.corrupt-*"), f => File.ReadAllBytes(f).SequenceEqual(content));
        Assert.True(second.Lifetime >= first.Lifetime + 1, kind + ": the lifetime cash did not grow from the backend's");
    }
}
