using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pileup.Engine;
using Pileup.Game;
using Pileup.Protocol;

namespace Pileup.App.Tests;

/// <summary>
/// The real app with its built-in player against the standalone server while things go wrong: the backend is
/// down at start, killed in the middle of a round, restarted between rounds; the game itself is killed outright
/// in a round, while a credit is on its way and while a purchase is; answers of a credit and of a perk spend
/// are lost while the game plays on. The app is started again where it was killed, and once it ends the
/// profile it kept and the backend agree exactly.
/// </summary>
[Trait("Category", "Soak")]
public sealed partial class GameUnderFaultsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pileup-faults-" + Guid.NewGuid().ToString("N"));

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

    /// <summary>The app as a child process; its console lines are kept so the test can wait for one.</summary>
    private sealed class GameProcess : IDisposable
    {
        private readonly Process _process;
        private readonly BlockingCollection<string> _lines = new();
        private readonly List<string> _all = new();

        public GameProcess(string dataDir, string backendUrl, int frames)
        {
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { AppDll(), "--headless", "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                         "--data-dir", dataDir, "--backend", backendUrl, "--seed", "3" })
                info.ArgumentList.Add(a);
            _process = Process.Start(info) ?? throw new InvalidOperationException("could not start the app");
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                    return;
                lock (_all)
                    _all.Add(e.Data);
                _lines.Add(e.Data);
            };
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null)
                    return;
                lock (_all)
                    _all.Add(e.Data);
                _lines.Add(e.Data);
            };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Output
        {
            get
            {
                lock (_all)
                    return string.Join('\n', _all);
            }
        }

        /// <summary>Waits for a console line that contains <paramref name="fragment"/>.</summary>
        public void WaitFor(string fragment, int seconds = 30)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < deadline)
                if (_lines.TryTake(out var line, 100) && line.Contains(fragment, StringComparison.Ordinal))
                    return;
            throw new TimeoutException($"the app never printed \"{fragment}\":\n" + Output);
        }

        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        public int WaitForExit(int seconds = 90)
        {
            if (!_process.WaitForExit(seconds * 1000))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException("the app did not end:\n" + Output);
            }
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    private static string AppDll() => Path.Combine(Path.GetDirectoryName(ServerProcess.ServerDll())!.Replace(
        Path.Combine("src", "Pileup.Server"), Path.Combine("src", "Pileup"), StringComparison.Ordinal), "Pileup.dll");

    [GeneratedRegex(@"autoplay: rounds=(\d+) payout=\d+ cash=(\d+) lifetime=(\d+) perks=(\d+)/(\d+)/(\d+)")]
    private static partial Regex SummaryPattern();

    public static TheoryData<string> Faults => new()
    {
        "backend down at start",
        "backend killed mid-round",
        "backend restarted between rounds",
        "game killed mid-round",
        "game killed mid-credit",
        "game killed mid-purchase",
        "game killed mid-perk-spend",
        "credit answer lost",
        "perk spend answer lost",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void After_the_fault_the_profile_and_the_backend_agree_exactly(string fault)
    {
        Directory.CreateDirectory(_dir);
        string data = Path.Combine(_dir, "game");
        using var server = new ServerProcess(Path.Combine(_dir, "server.db"));
        server.Start();
        using var relay = new FaultRelay(server.Url);

        // Down at start: the game's first connections are cut, counted in connections rather than time, since a
        // headless game runs its frames faster than any wall-clock outage would last.
        if (fault == "backend down at start")
            relay.RefuseFirst(3);

        string summary;
        using (var game = new GameProcess(data, relay.Url, frames: 16_000))
        {
            switch (fault)
            {
                case "backend down at start":
                    game.WaitFor("backend at");
                    break;
                case "backend killed mid-round":
                    game.WaitFor("autoplay: round 1 paid");
                    Thread.Sleep(150);
                    server.Kill();
                    Thread.Sleep(300);
                    server.Start();
                    break;
                case "backend restarted between rounds":
                    game.WaitFor("autoplay: round 2 paid");
                    server.Kill();
                    server.Start();
                    break;
                case "game killed mid-round":
                    game.WaitFor("autoplay: round 2 paid");
                    Thread.Sleep(150);
                    game.Kill();
                    break;
                case "game killed mid-credit":
                    KillWhenApplied(game, relay, "autoplay: the first round starts", Routes.AddUserVirtualCurrency);
                    break;
                case "game killed mid-purchase":
                    KillWhenApplied(game, relay, "autoplay: round 1 paid", Routes.PurchaseItem);
                    break;
                case "game killed mid-perk-spend":
                    KillWhenApplied(game, relay, "autoplay: the first round starts", Routes.SubtractUserVirtualCurrency);
                    break;
                case "credit answer lost":
                    LoseAnswer(game, relay, "autoplay: the first round starts", Routes.AddUserVirtualCurrency);
                    break;
                case "perk spend answer lost":
                    LoseAnswer(game, relay, "autoplay: the first round starts", Routes.SubtractUserVirtualCurrency);
                    break;
                default:
                    throw new ArgumentException(fault);
            }
            bool killed = fault.StartsWith("game killed", StringComparison.Ordinal);
            if (!killed)
                Assert.Equal(AppRunner.ExitOk, game.WaitForExit());
            summary = game.Output;
        }
        if (fault.StartsWith("game killed", StringComparison.Ordinal))
        {
            // Started again where it was killed, it plays on and ends normally.
            using var again = new GameProcess(data, relay.Url, frames: 6_000);
            Assert.Equal(AppRunner.ExitOk, again.WaitForExit());
            summary = again.Output;
        }

        var m = SummaryPattern().Match(summary);
        Assert.True(m.Success, "no summary in:\n" + summary);
        int Group(int i) => int.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        var backend = OnBackend(server.Url, data);
        Assert.True(backend.lifetime > 0, "no round reached the backend:\n" + summary);
        if (fault == "backend down at start")
            Assert.Equal(3, relay.Refused);
        Assert.Equal(backend.cash, Group(2));
        Assert.Equal(backend.lifetime, Group(3));
        Assert.Equal(backend.perks, (Group(4), Group(5), Group(6)));

        // Nothing is left unconfirmed in the profile, and the balance it keeps is the backend's.
        var prefs = new PreferencesStore(Path.Combine(data, "prefs.json"), new DebugLog());
        Assert.False(prefs.HasKey(BackendOutbox.PrefsKey), prefs.GetString(BackendOutbox.PrefsKey));
        Assert.False(prefs.HasKey(PlayerDataSync.BatchesKey), prefs.GetString(PlayerDataSync.BatchesKey));
        Assert.False(prefs.HasKey(PlayerDataSync.UnsentPerksKey));
        Assert.Equal(0, prefs.GetInt(PlayerInfo.UnsentEarningsKey));
        Assert.StartsWith(backend.cash.ToString(CultureInfo.InvariantCulture) + ":", prefs.GetString(BackendOutbox.BalanceKey));
    }

    /// <summary>Lets the next request of <paramref name="route"/> be applied and cuts its answer; the app plays on.</summary>
    private static void LoseAnswer(GameProcess game, FaultRelay relay, string after, string route)
    {
        game.WaitFor(after);
        Assert.True(relay.Arm(route).Wait(TimeSpan.FromSeconds(30)), $"no {route} request came:\n" + game.Output);
    }

    /// <summary>Lets the next request of <paramref name="route"/> be applied, and kills the app before it hears the answer.</summary>
    private static void KillWhenApplied(GameProcess game, FaultRelay relay, string after, string route)
    {
        game.WaitFor(after);
        var applied = relay.Arm(route);
        Assert.True(applied.Wait(TimeSpan.FromSeconds(30)), $"no {route} request came:\n" + game.Output);
        game.Kill();
    }

    /// <summary>The balance, lifetime cash and perk levels the server holds for the data directory's player.</summary>
    private static (int cash, int lifetime, (int, int, int) perks) OnBackend(string url, string dataDir)
    {
        var queue = new MainThreadQueue();
        using var client = new BackendClient(url, queue);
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
        string deviceId = File.ReadAllText(Path.Combine(dataDir, DeviceIdentity.FileName)).Trim();
        Ask<LoginResult>((ok, fail) => client.LoginWithAndroidDeviceId(new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = deviceId, AndroidDevice = "Test" }, ok, fail));
        var info = Ask<GetPlayerCombinedInfoResult>((ok, fail) => client.GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest
        {
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserVirtualCurrency = true, GetUserData = true },
        }, ok, fail));
        var stats = Ask<GetPlayerStatisticsResult>((ok, fail) => client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail));
        return (info.InfoResultPayload?.UserVirtualCurrency?.GetValueOrDefault(BackendNames.Cash) ?? 0,
            stats.Statistics?.FirstOrDefault(s => s.StatisticName == BackendNames.TotalCashCollected)?.Value ?? 0,
            PlayerDataSync.PerkLevels(info.InfoResultPayload?.UserData));
    }
}
