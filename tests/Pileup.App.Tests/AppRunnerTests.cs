/*
 * Runs the app headless in-process for a fixed number of frames, with and without smoke mode, then
 * judges the run by its exit code and the files left in a throwaway data directory.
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
            // Smoke is set on the parsed options, so both cases share the same arguments; the 120
            // here must match the frame count expected in the log.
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
            // A missing directory also raises an IOException, so a run that failed before creating
            // it still reports its own failure.
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
