/*
 * Runs the game as a child process that plays itself, then checks that three records of the run
 * agree: the summary line on its standard output, its log file and the backend's SQLite database.
 * The log and database are read only after the game has exited. Check collects failures instead of
 * stopping, so one run reports every mismatch it reaches. The exit code is 0 when all checks pass,
 * 1 on a failed check or a timeout, and 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Pileup.Protocol;

// The playthrough: the real window (run this under Xvfb), a fresh data directory, start-up to the menu, two
// rounds by the built-in player with its errands between them (daily reward, shop purchase, perks,
// leaderboard), a clean exit; then the balance and lifetime cash the embedded backend stored are checked
// against what the rounds paid and what the player spent and received, as the game's log tells it.
// A screenshot of every screen passed is left in the output folder.
//
// A round's payout varies with how the crash goes, so the built-in player saves for the cheapest car and plays
// past the rounds asked for until it has bought one, at most --car-by-round rounds in all.
//
// usage: Pileup.Playthrough --app Pileup.dll --out DIR [--rounds N] [--car-by-round M] [--timeout SECONDS]

string? app = null, outDir = null;
int rounds = 2, carByRound = 5, timeout = 240;
// Each option takes the next argument as its value through ++i. An option given last without a
// value fails its guard and falls to the usage message.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--app" when i + 1 < args.Length: app = Path.GetFullPath(args[++i]); break;
        case "--out" when i + 1 < args.Length: outDir = Path.GetFullPath(args[++i]); break;
        case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--car-by-round" when i + 1 < args.Length: carByRound = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--timeout" when i + 1 < args.Length: timeout = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("usage: Pileup.Playthrough --app Pileup.dll --out DIR [--rounds N] [--car-by-round M] [--timeout SECONDS]");
            return 2;
    }
}
if (app == null || outDir == null || !File.Exists(app))
{
    Console.Error.WriteLine("playthrough: --app must name the built Pileup.dll and --out a folder");
    return 2;
}

var failures = new List<string>();
void Check(bool ok, string what)
{
    Console.WriteLine((ok ? "  ok    " : "  FAIL  ") + what);
    if (!ok)
        failures.Add(what);
}

// A new folder for each run means the backend starts empty, which the one-player check and the
// unfiltered queries below depend on.
string dataDir = Path.Combine(Path.GetTempPath(), "pileup-playthrough-" + Guid.NewGuid().ToString("N"));
string shots = Path.Combine(outDir, "screens");
// Pictures left from an earlier run would satisfy the screenshot checks at the end, so the folder
// is emptied first.
if (Directory.Exists(shots))
    Directory.Delete(shots, true);
Directory.CreateDirectory(shots);
try
{
    var start = new ProcessStartInfo("dotnet")
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    foreach (var a in new[] { app, "--autoplay", "--seed", "7", "--data-dir", dataDir, "--screenshot", Path.Combine(shots, "99-exit.png") })
        start.ArgumentList.Add(a);
    start.Environment["PILEUP_AUTOPLAY_ROUNDS"] = rounds.ToString(CultureInfo.InvariantCulture);
    // The cap is never below the rounds asked for: --rounds 8 with --car-by-round 5 gives 8. The
    // check on rounds played uses the same maximum.
    start.Environment["PILEUP_AUTOPLAY_CAR_BY_ROUND"] = Math.Max(rounds, carByRound).ToString(CultureInfo.InvariantCulture);
    start.Environment["PILEUP_AUTOPLAY_SHOTS"] = shots;
    var watch = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    // Both streams are drained while the game runs. If they were read only after the wait, a full
    // pipe would block the game and the wait would end in a timeout.
    var stdout = process.StandardOutput.ReadToEndAsync();
    var stderr = process.StandardError.ReadToEndAsync();
    // The option is in seconds and the wait in milliseconds. On a timeout no check runs, but the
    // finally block still removes the data folder.
    if (!process.WaitForExit(timeout * 1000))
    {
        process.Kill(entireProcessTree: true);
        Console.Error.WriteLine("playthrough: the game did not finish in " + timeout + " s");
        return 1;
    }
    string output = stdout.Result;
    File.WriteAllText(Path.Combine(outDir, "game-output.txt"), output + stderr.Result);
    Console.WriteLine($"playthrough: the game ran {watch.Elapsed.TotalSeconds:F1} s and exited with {process.ExitCode}");
    Check(process.ExitCode == 0, "a clean exit (code 0)");

    var summary = Regex.Match(output, @"autoplay: rounds=(\d+) payout=(\d+) cash=(\d+) lifetime=(\d+)");
    Check(summary.Success, "the built-in player's summary line");
    int played = summary.Success ? int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    // Without a summary line the amounts become -1, which no sum from the log can equal, and the
    // failed check above already rules out a pass.
    long payout = summary.Success ? long.Parse(summary.Groups[2].Value, CultureInfo.InvariantCulture) : -1;
    long gameCash = summary.Success ? long.Parse(summary.Groups[3].Value, CultureInfo.InvariantCulture) : -1;
    Check(played >= rounds && played <= Math.Max(rounds, carByRound), $"{rounds} to {Math.Max(rounds, carByRound)} rounds played (played {played})");

    // The ledger as the game's log tells it: the cash the first round started with, what each round paid,
    // what was bought and what rewards came after that.
    string logText = File.ReadAllText(Path.Combine(dataDir, "pileup.log"));
    // Adds up the first group of every match in the whole log, keeping only its digits, so "1,500"
    // and "1.500" both count as 1500. No match gives 0.
    long Sum(string pattern)
    {
        long total = 0;
        foreach (Match m in Regex.Matches(logText, pattern))
            total += long.Parse(Regex.Replace(m.Groups[1].Value, @"\D", ""), CultureInfo.InvariantCulture);
        return total;
    }
    // This line splits the log: rewards claimed before it are already part of the starting cash.
    int startAt = logText.IndexOf("autoplay: the first round starts with cash=", StringComparison.Ordinal);
    Check(startAt >= 0, "the first round's starting cash logged");
    long startCash = startAt >= 0 ? long.Parse(Regex.Match(logText[startAt..], @"cash=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    string afterStart = startAt >= 0 ? logText[startAt..] : "";
    long paidRounds = Sum(@"autoplay: round \d+ paid (\d+)");
    long bought = Sum(@"autoplay: bought \S+ for ([\d,.]+)");
    long perks = Sum(@"autoplay: upgraded the \w+ perk for ([\d,.]+),");
    // Only rewards after the starting line are added, or earlier ones would count twice. With a
    // reward of 500 claimed before a start of 1500, the 1500 already holds it.
    long laterRewards = 0;
    foreach (Match m in Regex.Matches(afterStart, @"autoplay: claimed the (?:daily|offline) reward of \D*([\d,.]+)"))
        laterRewards += long.Parse(Regex.Replace(m.Groups[1].Value, @"\D", ""), CultureInfo.InvariantCulture);
    Check(logText.Contains("autoplay: claimed the daily reward of", StringComparison.Ordinal), "the daily reward claimed");
    Check(bought > 0, $"a car bought in the shop (spent {bought})");
    Check(logText.Contains("autoplay: leaderboard rows=", StringComparison.Ordinal), "the leaderboard opened and answered");
    // The log has one line per round and the summary one total, so a round missing from either
    // shows up here.
    Check(paidRounds == payout, $"the rounds' payouts in the log ({paidRounds}) match the summary ({payout})");

    // What the backend holds.
    long balance = -1, lifetime = -1;
    int cars = 0, players = 0;
    // Opened read-only, so the check cannot change the data or create an empty database where the
    // game left none.
    using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "backend.db"), Mode = SqliteOpenMode.ReadOnly }.ToString()))
    {
        db.Open();
        using (var c = db.CreateCommand())
        {
            c.CommandText = "SELECT COUNT(*) FROM players";
            players = Convert.ToInt32(c.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        using (var c = db.CreateCommand())
        {
            c.CommandText = "SELECT amount FROM balances WHERE currency = $c";
            c.Parameters.AddWithValue("$c", BackendNames.Cash);
            // ExecuteScalar returns null when there is no row, which becomes -1 to tell a missing
            // balance from a balance of 0. The query names no player, so it relies on there being
            // just one.
            balance = Convert.ToInt64(c.ExecuteScalar() ?? -1L, CultureInfo.InvariantCulture);
        }
        using (var c = db.CreateCommand())
        {
            c.CommandText = "SELECT value FROM statistics WHERE name = $n";
            c.Parameters.AddWithValue("$n", BackendNames.TotalCashCollected);
            lifetime = Convert.ToInt64(c.ExecuteScalar() ?? -1L, CultureInfo.InvariantCulture);
        }
        using (var c = db.CreateCommand())
        {
            c.CommandText = "SELECT COUNT(*) FROM inventory WHERE item_class = $k";
            c.Parameters.AddWithValue("$k", BackendNames.CarItemClass);
            cars = Convert.ToInt32(c.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        // Pooled connections keep the file open after Dispose, which can stop the data folder from
        // being deleted. Clearing the pool lets the file close.
        SqliteConnection.ClearPool(db);
    }
    // For example, start 1000 + rounds 5000 + rewards 500 - cars 3000 - perks 400 = 3100.
    long expected = startCash + paidRounds + laterRewards - bought - perks;
    Check(players == 1, $"one player in the backend ({players})");
    // Lifetime cash is compared with round payouts alone, so rewards must not raise it and
    // spending must not lower it.
    Check(lifetime == payout, $"lifetime cash in the backend ({lifetime}) = what the rounds paid ({payout})");
    Check(balance == expected, $"balance in the backend ({balance}) = start {startCash} + rounds {paidRounds} + rewards {laterRewards} - cars {bought} - perks {perks} = {expected}");
    Check(balance == gameCash, $"balance in the backend ({balance}) = the cash the game showed at exit ({gameCash})");
    // One car is not enough: the bought car has to stand beside another in the inventory.
    Check(cars >= 2, $"the bought car owned in the backend ({cars} cars)");

    int screens = Directory.GetFiles(shots, "*.png").Length;
    // Names are matched by their ending, so any prefix before the dash will do, as in
    // "04-shop.png". The exit picture is not among those required.
    foreach (var screen in new[] { "loading", "menu", "countdown", "round", "chain", "end", "shop", "daily-reward", "leaderboard" })
        Check(Directory.GetFiles(shots, "*-" + screen + ".png").Length > 0, "a screenshot of the " + screen + " screen");
    Console.WriteLine(failures.Count == 0
        ? $"playthrough: ok, {played} rounds paid {payout}, balance {balance}, lifetime {lifetime}, {screens} screenshots in {shots}"
        : $"playthrough: {failures.Count} checks failed");
    return failures.Count == 0 ? 0 : 1;
}
finally
{
    // A folder that is missing or still in use raises IOException. It is swallowed here so that
    // cleanup does not replace the result of the checks.
    try
    {
        Directory.Delete(dataDir, true);
    }
    catch (IOException)
    {
    }
}
