using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pileup.Protocol;
using Pileup.Game.Backend;
using Pileup.Game.Player;
using Pileup.Engine.Storage;
using Pileup.Engine.Scenes;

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

    /// <summary>
    /// The app as a child process; its console lines are kept so the test can wait for one. It plays a number
    /// of rounds and quits at the menu after the last: a run counted in frames would end on the loading screen
    /// when the backend answers the sign-in late, since a headless app runs its frames as fast as it can
    /// (thousands of loading-screen frames in a tenth of a second) and the backend answers in real time.
    /// </summary>
    private sealed class GameProcess : IDisposable
    {
        private readonly Process _process;
        private readonly BlockingCollection<string> _lines = new();
        private readonly List<string> _all = new();

        public GameProcess(string dataDir, string backendUrl, int rounds)
        {
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { AppDll(), "--headless", "--autoplay", "--rounds", rounds.ToString(CultureInfo.InvariantCulture),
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
            if (!Printed(fragment, seconds))
                throw new TimeoutException($"the app never printed \"{fragment}\":\n" + Output);
        }

        /// <summary>Whether a console line that contains <paramref name="fragment"/> comes within <paramref name="seconds"/>.</summary>
        public bool Printed(string fragment, double seconds)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < deadline)
                if (_lines.TryTake(out var line, 100) && line.Contains(fragment, StringComparison.Ordinal))
                    return true;
            return false;
        }

        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        // Seven rounds with the backend's answers in real time: well under a minute on a quiet machine, several on a
        // machine as loaded as a CI runner beside other work, so the bound only catches a game that never ends.
        public int WaitForExit(int seconds = 300)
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
        "backend away for two rounds",
        "backend restarted between rounds",
        "game killed mid-round",
        "game killed mid-credit",
        "game killed mid-credit, signed in late after",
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
        // The server's own rules, all of them: a round is paid no sooner than a real round lasts, so the headless
        // game's rounds follow the wall clock, and rounds played while the backend is away are opened late, in order.
        using var server = new ServerProcess(Path.Combine(_dir, "server.db"));
        server.Start();
        using var relay = new FaultRelay(server.Url);
        (int cash, int lifetime, (int, int, int) perks)? backend = null;
        try
        {
            // Down at start: the game's first connections are cut, counted in connections rather than time, since a
            // headless game runs its frames faster than any wall-clock outage would last.
            if (fault == "backend down at start")
                relay.RefuseFirst(3);

            string summary;
            using (var game = new GameProcess(data, relay.Url, rounds: 7))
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
                    case "backend away for two rounds":
                        // Rounds 2 and 3 are played without it; back, it opens them late, in order, and pays them.
                        game.WaitFor("autoplay: round 1 paid");
                        server.Kill();
                        game.WaitFor("autoplay: round 3 paid", 60);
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
                    case "game killed mid-credit" or "game killed mid-credit, signed in late after":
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
                // Started again where it was killed, it plays on and ends normally; however late its sign-in is
                // answered (a busy machine, a slow backend), it plays its rounds once signed in.
                var signIn = fault.EndsWith("signed in late after", StringComparison.Ordinal) ? relay.Hold(Routes.LoginWithAndroidDeviceId) : null;
                using var again = new GameProcess(data, relay.Url, rounds: 2);
                if (signIn is not null)
                    LetThroughLate(again, signIn);
                Assert.Equal(AppRunner.ExitOk, again.WaitForExit());
                summary = again.Output;
            }

            var m = SummaryPattern().Match(summary);
            Assert.True(m.Success, "no summary in:\n" + summary);
            // The game's own play meets none of the server's rules: no round, credit or spend refused, no rate refused.
            string log = File.ReadAllText(Path.Combine(data, "pileup.log"));
            foreach (string refusal in new[] { "refused by the backend", "too many requests", "round payout early" })
                Assert.DoesNotContain(refusal, log, StringComparison.Ordinal);
            int Group(int i) => int.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
            backend = OnBackend(server.Url, data);
            Assert.True(backend.Value.lifetime > 0, "no round reached the backend:\n" + summary);
            if (fault == "backend down at start")
                Assert.Equal(3, relay.Refused);
            Assert.Equal(backend.Value.cash, Group(2));
            Assert.Equal(backend.Value.lifetime, Group(3));
            Assert.Equal(backend.Value.perks, (Group(4), Group(5), Group(6)));

            // Nothing is left unconfirmed in the profile, and the balance it keeps is the backend's.
            var prefs = new PreferencesStore(Path.Combine(data, "prefs.json"), new DebugLog());
            Assert.False(prefs.HasKey(BackendOutbox.PrefsKey), prefs.GetString(BackendOutbox.PrefsKey));
            Assert.False(prefs.HasKey(PlayerDataSync.BatchesKey), prefs.GetString(PlayerDataSync.BatchesKey));
            Assert.False(prefs.HasKey(PlayerDataSync.UnsentPerksKey));
            Assert.Equal(0, prefs.GetInt(PlayerInfo.UnsentEarningsKey));
            Assert.StartsWith(backend.Value.cash.ToString(CultureInfo.InvariantCulture) + ":", prefs.GetString(BackendOutbox.BalanceKey));
        }
        catch (Exception e) when (e is Xunit.Sdk.XunitException or InvalidOperationException or TimeoutException or FormatException)
        {
            throw new Xunit.Sdk.XunitException(e.Message + "\n" + Evidence(data, server, backend));
        }
    }

    /// <summary>
    /// What decides a failure: the summary and the game's log of every run (the lines before a kill and the
    /// whole start after it), the entries the preferences still keep, the backend's figures and the server's
    /// last lines.
    /// </summary>
    private static string Evidence(string data, ServerProcess server, (int cash, int lifetime, (int, int, int) perks)? backend)
    {
        var text = new System.Text.StringBuilder();
        text.Append("backend: ").AppendLine(backend is { } b
            ? string.Create(CultureInfo.InvariantCulture, $"cash={b.cash} lifetime={b.lifetime} perks={b.perks}")
            : "not read");
        string prefsPath = Path.Combine(data, "prefs.json");
        if (File.Exists(prefsPath))
        {
            var prefs = new PreferencesStore(prefsPath, new DebugLog());
            foreach (string key in new[] { BackendOutbox.BalanceKey, BackendOutbox.PrefsKey, PlayerDataSync.BatchesKey, PlayerDataSync.UnsentPerksKey })
                text.Append("prefs ").Append(key).Append(": ").AppendLine(prefs.HasKey(key) ? prefs.GetString(key) : "(none)");
            text.Append("prefs ").Append(PlayerInfo.UnsentEarningsKey).Append(": ")
                .AppendLine(prefs.GetInt(PlayerInfo.UnsentEarningsKey).ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            text.AppendLine("no prefs.json");
        }
        string logPath = Path.Combine(data, "pileup.log");
        if (File.Exists(logPath))
        {
            // One block per start of the game: the end of an earlier one (where it was killed), all of the last.
            var runs = new List<List<string>>();
            foreach (string line in File.ReadAllLines(logPath))
            {
                if (runs.Count == 0 || line.Contains("Pileup starting", StringComparison.Ordinal))
                    runs.Add(new List<string>());
                runs[^1].Add(line);
            }
            for (int r = 0; r < runs.Count; r++)
            {
                bool last = r == runs.Count - 1;
                var lines = runs[r];
                int keep = last ? 250 : 60;
                text.Append("--- game run ").Append(r + 1).Append(" of ").Append(runs.Count).Append(", ")
                    .Append(lines.Count).AppendLine(lines.Count > keep ? " lines, the last " + keep + ":" : " lines:");
                foreach (string line in lines.Skip(Math.Max(0, lines.Count - keep)))
                    text.AppendLine(line);
            }
        }
        else
        {
            text.AppendLine("no pileup.log");
        }
        text.AppendLine("--- the server's last lines:").AppendLine(string.Join('\n', server.LastLines(40)));
        return text.ToString();
    }

    /// <summary>
    /// Lets a held answer through late: once the app's run of frames has ended (the line it prints then), or
    /// after a few seconds when it plays on regardless. Before either the app cannot have heard the answer.
    /// </summary>
    private static void LetThroughLate(GameProcess game, FaultRelay.HeldAnswer held)
    {
        Assert.True(held.Answered.Wait(TimeSpan.FromSeconds(30)), "the held request never came:\n" + game.Output);
        game.Printed("ran ", seconds: 3);
        held.Let();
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
