/*
 * Tests that the server re-drives uploaded round records and marks or removes the entries they
 * support. A headless game played by autoplay supplies real records, which the tests send
 * unchanged, altered or labelled with another platform. They then poll the entry until a worker
 * has settled it, and check its mark, the log and the boards. The claiming test uses a server
 * without workers and calls the store directly, while the load test starts its own servers with
 * different worker counts and prints timings.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Pileup.Engine.Scenes;
using Pileup.Game;
using Pileup.Game.Replay;
using Pileup.Game.Round;
using Pileup.Protocol;
using Pileup.Server.Storage;
using Xunit.Abstractions;

namespace Pileup.Server.Tests;

/// <summary>A server whose verifier drives records with two workers, keeping what it logs.</summary>
public sealed class VerifyingBackend : TestBackend
{
    /// <summary>
    /// Concurrent, because the server may log from several threads while a test reads the lines.
    /// </summary>
    public ConcurrentQueue<string> Logged { get; } = new();

    /// <summary>
    /// The short idle wait keeps an idle worker from adding much to the time a test spends polling.
    /// </summary>
    protected override Verification.VerifierSettings RecordVerifier => new() { Workers = 2, IdleWait = TimeSpan.FromMilliseconds(50) };

    protected override Action<ILoggingBuilder>? Logging => b => b.AddProvider(new KeptLog(Logged));

    /// <summary>
    /// One object serves as the provider and as the logger of every category, so all lines end up
    /// in the one queue given to it.
    /// </summary>
    private sealed class KeptLog(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception));
    }
}

/// <summary>
/// Two fixtures with different jobs: the verifying servers have workers that settle records, while
/// the quiet ones leave records waiting and also serve as the backend for the game that makes them.
/// </summary>
public sealed class RecordVerifierTests(ITestOutputHelper output, TestBackends<VerifyingBackend> verifying, TestBackends quiet)
    : IClassFixture<TestBackends<VerifyingBackend>>, IClassFixture<TestBackends>
{
    // Rounds the built-in player drove in one game (signed in to a server without workers), their records as the
    // game wrote them; played once for the class.
    private static List<RoundRecord>? _played;
    /// <summary>
    /// Static like the list it guards, since xUnit builds a new instance of the class for each test
    /// case. A semaphore is used because a lock cannot be held across an await.
    /// </summary>
    private static readonly SemaphoreSlim PlayGate = new(1, 1);

    private async Task<List<RoundRecord>> PlayedAsync()
    {
        await PlayGate.WaitAsync();
        try
        {
            // The records come from a Sqlite server whichever provider is under test. If Play
            // throws, the list stays null and the next caller plays again.
            return _played ??= Play((await quiet.ForAsync(Provider.Sqlite)).Backend.BaseUrl, seed: 31, rounds: 3);
        }
        finally
        {
            PlayGate.Release();
        }
    }

    /// <summary>
    /// Plays a real game frame by frame until the wanted number of rounds is recorded, and fails if
    /// it falls short. The load test calls it too, with seeds of its own.
    /// </summary>
    internal static List<RoundRecord> Play(string backend, int seed, int rounds)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-vt-" + Guid.NewGuid().ToString("N"));
        var host = new GameHost(new HostOptions { DataDirectory = dir, Seed = seed, Repeatable = true });
        try
        {
            // Set before Boot so that the game finds the tutorial already completed when it
            // starts.
            host.Prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
            GameApp.Boot(host, new GameOptions { BackendUrl = backend, Headless = true, Autoplay = true });
            var recorder = RoundRecorder.Of(host);
            var played = new List<RoundRecord>();
            RoundRecord? last = null;
            // Wall-clock time, not game time: a game that stops finishing rounds ends in the
            // assertion below instead of hanging the run.
            var deadline = DateTime.UtcNow.AddMinutes(3);
            while (played.Count < rounds && DateTime.UtcNow < deadline)
            {
                host.Frame(1f / 60f);
                // Last goes on returning the same record until another round ends, so the
                // reference check adds each round once. Going through bytes gives the list an
                // object apart from the recorder's.
                if (recorder.Last is { } done && !ReferenceEquals(done, last))
                    played.Add(RoundRecord.FromBytes((last = done).ToBytes()));
                // With no queued work, the loop yields for a millisecond every eighth frame,
                // leaving time for other threads without slowing each frame.
                if (host.Queue.Pending == 0 && host.Clock.FrameCount % 8 == 0)
                    Thread.Sleep(1);
            }
            Assert.True(played.Count == rounds, $"the built-in player finished {played.Count} of {rounds} rounds");
            return played;
        }
        finally
        {
            host.SetPaused(true);
            host.Dispose();
            // A file still in use must not replace the test's own result with a clean-up error.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string Base64(RoundRecord r) => Convert.ToBase64String(r.ToBytes());

    /// <summary>
    /// Polls until the entry is no longer pending. After two minutes it returns the entry as it
    /// stands, so the caller's assertion fails showing the state reached.
    /// </summary>
    private static async Task<GetEntryRecordResult> SettledAsync(Player watcher, string board, string? day, string playerId)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            var entry = await watcher.CallAsync<GetEntryRecordResult>(Routes.GetEntryRecord,
                new GetEntryRecordRequest { Board = board, Day = day, PlayFabId = playerId });
            if (entry.Verification != EntryVerification.Pending || deadline.Elapsed > TimeSpan.FromMinutes(2))
                return entry;
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// The claimed cash and the record travel in one request. They are passed separately so that a
    /// test can choose both, and the platform defaults to the one running the test.
    /// </summary>
    private static Task AddLifetimeAsync(Player p, int cash, string record, string? platform = null) =>
        p.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = BackendNames.TotalCashCollected, Value = cash }],
            Record = record,
            RecordPlatform = platform ?? RecordPlatforms.Current,
        });

    // Honest records verify and stay on the board marked so; a record with its payout edited, and one with its
    // inputs changed, are refused with both figures in the log and their entries leave the board; one made on
    // another operating system is kept, marked unverifiable. Every record goes through the request, the queue and
    // a worker's fresh game.
    [SkippableTheory]
    [EachProvider]
    public async Task Honest_records_verify_and_forged_ones_are_refused_with_both_figures(Provider provider)
    {
        var server = await verifying.ForAsync(provider);
        var played = await PlayedAsync();
        var honest = played[0];
        // The played records are shared by the class, so a forgery is made on a copy rebuilt from
        // bytes. Editing the list's own object would spoil the other tests.
        var edited = RoundRecord.FromBytes(played[1].ToBytes());
        int claimed = edited.Payout + 5000;
        edited.Payout = claimed;
        var steered = RoundRecord.FromBytes(played[2].ToBytes());
        // Full axis one way for 60 frames, then the other way for 60, over the whole round. The
        // recorded payout stays as it was, so it no longer belongs to these inputs.
        for (int i = 0; i < steered.FrameCount; i++)
            steered.Inputs[i].Axis = i % 120 < 60 ? 1f : -1f;
        // The same record as the honest one: only the platform text sent with it differs, so that
        // text alone must account for the different mark.
        var elsewhere = played[0];

        // One player for each record, so that each has a lifetime entry of its own to look up.
        var (a, b, c, d) = (await server.NewPlayerAsync(), await server.NewPlayerAsync(), await server.NewPlayerAsync(), await server.NewPlayerAsync());
        await AddLifetimeAsync(a, honest.Payout, Base64(honest));
        await AddLifetimeAsync(b, claimed, Base64(edited));
        await AddLifetimeAsync(c, steered.Payout, Base64(steered));
        await AddLifetimeAsync(d, elsewhere.Payout, Base64(elsewhere), "windows-x64 .NET 10.0.0");

        var ea = await SettledAsync(a, EntryBoards.Lifetime, null, a.PlayerId);
        var eb = await SettledAsync(a, EntryBoards.Lifetime, null, b.PlayerId);
        var ec = await SettledAsync(a, EntryBoards.Lifetime, null, c.PlayerId);
        var ed = await SettledAsync(a, EntryBoards.Lifetime, null, d.PlayerId);
        // Printed before the assertions, so that a failing run still shows what the verifier
        // logged.
        foreach (string line in server.Logged) output.WriteLine(line);
        Assert.Equal(new[] { EntryVerification.Verified, EntryVerification.Refused, EntryVerification.Refused, EntryVerification.Unverifiable },
            new[] { ea.Verification!, eb.Verification!, ec.Verification!, ed.Verification! });
        // The record watched is the one sent, byte for byte.
        Assert.Equal(honest.ToBytes(), Convert.FromBase64String(ea.Record!));

        // Only the payout was edited, so driving the inputs again must give the original figure,
        // 5000 below the claim.
        Assert.Contains(server.Logged, l => l.Contains(b.PlayerId, StringComparison.Ordinal)
            && l.Contains($"payout: recorded {claimed}, driven {played[1].Payout}", StringComparison.Ordinal));
        // What the changed inputs earn is not known beforehand, so the match stops before the
        // driven figure.
        Assert.Contains(server.Logged, l => l.Contains(c.PlayerId, StringComparison.Ordinal) && l.Contains($"payout: recorded {steered.Payout}, driven ", StringComparison.Ordinal));

        var board = await a.CallAsync<GetLeaderboardResult>(Routes.GetLeaderboard,
            new GetLeaderboardRequest { StatisticName = BackendNames.TotalCashCollected, MaxResultsCount = 100 });
        var shown = board.Leaderboard!.ToDictionary(e => e.PlayerId!, e => e.Verification);
        Assert.Equal(EntryVerification.Verified, shown[a.PlayerId]);
        Assert.Equal(EntryVerification.Unverifiable, shown[d.PlayerId]);
        Assert.False(shown.ContainsKey(b.PlayerId) || shown.ContainsKey(c.PlayerId), "a refused entry is still on the board");
    }

    // A daily round whose record is of the day's street but was driven on another: the payout it claims is not what
    // the day's street pays, and the entry leaves the day's board.
    [SkippableTheory]
    [EachProvider]
    public async Task A_daily_entry_whose_record_pays_otherwise_leaves_the_days_board(Provider provider)
    {
        var server = await verifying.ForAsync(provider);
        var played = await PlayedAsync();
        string day = server.Clock.GetUtcNow().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var forged = RoundRecord.FromBytes(played[0].ToBytes());
        // Only the seed is replaced. Inputs and payout still belong to the street the round was
        // really played on.
        forged.StreetSeed = DailyStreet.SeedOf(day);
        var cheat = await server.NewPlayerAsync();
        await cheat.CallAsync<SubmitDailyRoundResult>(Routes.SubmitDailyRound,
            new SubmitDailyRoundRequest { Day = day, Cash = forged.Payout, Record = Base64(forged), RecordPlatform = RecordPlatforms.Current });
        var pending = await cheat.CallAsync<GetDailyLeaderboardResult>(Routes.GetDailyLeaderboard, new GetDailyLeaderboardRequest { Day = day });
        // A worker may settle the record before this request is answered, so both states are
        // accepted.
        Assert.Contains(pending.Player!.Verification!, new[] { EntryVerification.Pending, EntryVerification.Refused });

        var entry = await SettledAsync(cheat, EntryBoards.Daily, day, cheat.PlayerId);
        foreach (string line in server.Logged) output.WriteLine(line);
        Assert.Equal(EntryVerification.Refused, entry.Verification);
        var after = await cheat.CallAsync<GetDailyLeaderboardResult>(Routes.GetDailyLeaderboard, new GetDailyLeaderboardRequest { Day = day, MaxResultsCount = 100 });
        // The player's own row is checked as well as the list, since the list is limited to 100
        // rows.
        Assert.Null(after.Player);
        Assert.DoesNotContain(after.Leaderboard!, e => e.PlayerId == cheat.PlayerId);
    }

    // Workers claiming at once: every waiting record is taken exactly once.
    [SkippableTheory]
    [EachProvider]
    public async Task Workers_claiming_at_once_never_take_the_same_record(Provider provider)
    {
        // A server with no workers of its own, so that the test's claims are the only ones.
        var server = await quiet.ForAsync(provider);
        string day = server.Clock.GetUtcNow().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var players = new List<Player>();
        for (int i = 0; i < 30; i++)
        {
            var p = await server.NewPlayerAsync();
            await p.CallAsync<SubmitDailyRoundResult>(Routes.SubmitDailyRound,
                new SubmitDailyRoundRequest { Day = day, Cash = 100 + i, Record = TestRecords.Daily(day, 100 + i) });
            players.Add(p);
        }
        var mine = players.Select(p => p.PlayerId).ToHashSet();
        var taken = new ConcurrentBag<ClaimedRecord>();
        // Eight loops claim side by side, each until the store returns null because nothing is
        // left to take.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            while (await server.Store.ClaimRecordAsync("test-" + w, CancellationToken.None) is { } claimed)
                taken.Add(claimed);
        })));
        // The server is shared with other tests of the class, so claims on other players' records
        // are set aside before counting.
        var ours = taken.Where(t => mine.Contains(t.PlayerId)).ToList();
        Assert.Equal(30, ours.Count);
        // Both counts are needed: a record claimed twice would raise the first to 31, while one
        // missed and another doubled would leave it at 30 but lower this one.
        Assert.Equal(30, ours.Select(t => t.Id).Distinct().Count());
        // A claim finished twice, or by a worker that lost it, changes nothing the second time.
        var first = ours[0];
        // The bag keeps no useful order, so this may be any player's record. That is why the
        // lookup below asks for first.PlayerId, with players[0] only making the request.
        Assert.True(await server.Store.FinishRecordAsync(first, new RecordOutcome(EntryVerification.Verified, first.Payout, null), CancellationToken.None));
        Assert.False(await server.Store.FinishRecordAsync(first with { Claim = "someone-else" }, new RecordOutcome(EntryVerification.Refused, 0, "late"), CancellationToken.None));
        var entry = await players[0].CallAsync<GetEntryRecordResult>(Routes.GetEntryRecord,
            new GetEntryRecordRequest { Board = EntryBoards.Daily, Day = day, PlayFabId = first.PlayerId });
        Assert.Equal(EntryVerification.Verified, entry.Verification);
    }
}

/// <summary>A server with a given number of verifier workers, for the load figures.</summary>
public sealed class MeasuredBackend : TestBackend
{
    /// <summary>
    /// Has to be given in the object initializer, before InitializeAsync, because the verifier
    /// settings are built from it.
    /// </summary>
    public int Workers { get; init; } = 1;

    // Every entry of the load is kept with its record, not only the top hundred's.
    protected override Verification.VerifierSettings RecordVerifier => new() { Workers = Workers, IdleWait = TimeSpan.FromMilliseconds(20), LifetimePlaces = 1000 };
}

/// <summary>
/// Kept apart from the tests above because it runs for minutes and measures. The shared server is
/// only the backend for the games; each measured server is started and disposed by the test.
/// </summary>
public sealed class RecordVerifierLoadTests(ITestOutputHelper output, TestBackends quiet) : IClassFixture<TestBackends>
{
    // The figures: how long one drive takes on one core, how long the queue takes to drain 200 entries sent at once
    // with 1, 4 and 8 workers (and the delay of each entry from its request to its mark), and the share of honest
    // records that verify (all of them, or the test fails).
    [Fact]
    [Trait("Category", "Soak")]
    public async Task Two_hundred_honest_entries_at_once_all_verify_and_the_figures_are_printed()
    {
        var source = await quiet.ForAsync(Provider.Sqlite);
        var records = new List<RoundRecord>();
        // Four games of five rounds give 20 records, each game with its own seed from 400 to 403.
        for (int game = 0; game < 4; game++)
            records.AddRange(RecordVerifierTests.Play(source.Backend.BaseUrl, seed: 400 + game, rounds: 5));

        var single = Stopwatch.StartNew();
        // Ten records are driven one after another without a server. This gives the time per drive
        // and shows that they reproduce their payouts before the queue is involved.
        foreach (var r in records.Take(10))
            Assert.Equal(r.Payout, FreshRedrive.Drive(r).Payout);
        double perDrive = single.Elapsed.TotalSeconds / 10;
        output.WriteLine($"{records.Count} records of {records.Min(r => r.FrameCount)} to {records.Max(r => r.FrameCount)} frames; one drive on one core {perDrive:F2} s, {1 / perDrive:F2} rounds a second per core");

        foreach (int workers in new[] { 1, 4, 8 })
        {
            // A new server for each worker count, so that no run inherits entries or waiting
            // records from the one before.
            var server = new MeasuredBackend { Workers = workers };
            await server.InitializeAsync();
            try
            {
                var players = new List<Player>();
                for (int i = 0; i < 200; i++) players.Add(await server.NewPlayerAsync());
                var clock = Stopwatch.StartNew();
                var sent = new double[200];
                await Task.WhenAll(players.Select(async (p, i) =>
                {
                    // With 20 records and 200 players, each record is sent by ten players.
                    var r = records[i % records.Count];
                    await p.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
                    {
                        Statistics = [new StatisticUpdate { StatisticName = BackendNames.TotalCashCollected, Value = r.Payout }],
                        Record = Convert.ToBase64String(r.ToBytes()),
                        RecordPlatform = RecordPlatforms.Current,
                    });
                    // Taken once the answer has arrived, so the delays below do not include the
                    // time of the request itself.
                    sent[i] = clock.Elapsed.TotalSeconds;
                }));
                var settled = new double[200];
                var status = new string?[200];
                // Null means not asked about yet. After ten minutes the loop gives up and the
                // count at the end fails the test.
                while (status.Any(s => s is null or EntryVerification.Pending) && clock.Elapsed < TimeSpan.FromMinutes(10))
                {
                    for (int i = 0; i < 200; i++)
                    {
                        // A settled entry is not asked about again, so its first settled time
                        // stands.
                        if (status[i] is not (null or EntryVerification.Pending)) continue;
                        var e = await players[0].CallAsync<GetEntryRecordResult>(Routes.GetEntryRecord,
                            new GetEntryRecordRequest { Board = EntryBoards.Lifetime, PlayFabId = players[i].PlayerId });
                        status[i] = e.Verification;
                        // This is when the poll saw the mark, which can be later than the marking
                        // by up to a sweep over the open entries and the 50 ms pause.
                        if (e.Verification != EntryVerification.Pending) settled[i] = clock.Elapsed.TotalSeconds;
                    }
                    await Task.Delay(50);
                }
                // Sorted ascending, so of 200 values index 100 is the upper middle one and index
                // 189 the 190th smallest, which is 95 percent of the way.
                var delays = settled.Select((s, i) => s - sent[i]).Order().ToArray();
                int verified = status.Count(s => s == EntryVerification.Verified);
                output.WriteLine($"{workers} workers: 200 entries sent in {sent.Max():F2} s, all marked after {settled.Max():F1} s "
                    + $"({200 / settled.Max():F1} a second); delay median {delays[100]:F1} s, 95th {delays[189]:F1} s, most {delays[^1]:F1} s; {verified}/200 verified");
                Assert.Equal(200, verified);
            }
            finally
            {
                await server.DisposeAsync();
            }
        }
    }
}
