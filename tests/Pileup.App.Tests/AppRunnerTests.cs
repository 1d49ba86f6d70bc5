/*
 * Runs the whole app in-process, headless, and judges it by its exit code and by what it leaves on
 * disk. Both tests build a command line, parse it into options, call Run to completion, then read
 * pileup.log from the data directory. Each case gets its own temporary directory, so the log holds
 * only that run's lines.
 */
namespace Pileup.App.Tests;

public class AppRunnerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_headless_run_with_a_frame_limit_ends_cleanly_and_logs_to_the_data_directory(bool smoke)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pileup-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Smoke is set on the parsed options rather than through an argument, so both cases
            // share one command line.
            var options = AppOptions.Parse(["--headless", "--frames", "120", "--data-dir", dir, "--seed", "3"], out _)! with { Smoke = smoke };
            int exit = new AppRunner(options).Run();
            Assert.Equal(AppRunner.ExitOk, exit);
            string log = File.ReadAllText(Path.Combine(dir, "pileup.log"));
            Assert.Contains("ran 120 frames", log);
            Assert.Contains("ended with exit code 0", log);
            Assert.True(File.Exists(Path.Combine(dir, "backend.db")), "the embedded backend keeps its database in the data directory");
        }
        finally
        {
            // DirectoryNotFoundException is an IOException, so a run that failed before creating
            // the directory still reports its own failure here.
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // A record file given with --watch: one that is no record stops the start with what is wrong with it (never a
    // crash), one that is a record is watched once the menu is up (headless: driven, and the app ends).
    [Theory]
    [InlineData("cut", AppRunner.ExitBadRecord, "cut short")]
    [InlineData("foreign", AppRunner.ExitBadRecord, "not a round record")]
    [InlineData("missing", AppRunner.ExitBadRecord, "cannot be read")]
    [InlineData("good", AppRunner.ExitOk, "back from watching a crash")]
    public void A_record_to_watch_is_refused_with_a_message_when_damaged_and_watched_when_whole(string kind, int expected, string says)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pileup-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Both arrays must hold FrameCount entries; 90 frames of 1/60 s make a 1.5 second
            // round with default inputs.
            var record = new Pileup.Game.Replay.RoundRecord { Car = Pileup.Protocol.BackendNames.DefaultCar, FrameCount = 90, FrameTimes = new float[90], Inputs = new Pileup.Game.Replay.RecordedInput[90] };
            Array.Fill(record.FrameTimes, 1f / 60f);
            byte[] good = record.ToBytes();
            string file = Path.Combine(dir, "crash.plrr");
            // "missing" matches no branch, so the path passed to --watch names no file.
            if (kind == "good")
                File.WriteAllBytes(file, good);
            else if (kind == "cut")
                File.WriteAllBytes(file, good[..(good.Length - 7)]);
            else if (kind == "foreign")
                File.WriteAllBytes(file, "\x89PNG not a record at all"u8.ToArray());
            var options = AppOptions.Parse(["--headless", "--frames", "2000000", "--data-dir", dir, "--watch", file], out string? error);
            Assert.True(options != null, error);
            int exit = new AppRunner(options!).Run();
            string log = File.ReadAllText(Path.Combine(dir, "pileup.log"));
            // Exit code and log text share one assertion so a failure shows both. Max keeps the
            // slice start from going negative: a 400-character log is printed whole.
            Assert.True(exit == expected && log.Contains(says, StringComparison.Ordinal), "exit " + exit + "; the log ends: " + log[Math.Max(0, log.Length - 1500)..]);
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
