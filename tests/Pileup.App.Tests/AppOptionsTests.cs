/*
 * Calls AppOptions.Parse in-process, without starting the app, and checks its two outcomes:
 * options with a null error, or null with a reason. The accepted and refused argument lists
 * complement each other, so a change to one rule may need both looked at.
 */
namespace Pileup.App.Tests;

public class AppOptionsTests
{
    /// <summary>
    /// Some of these depend on their company: --rounds 2 and --check-screenshot are refused alone
    /// but accepted in Every_option_is_read, beside --autoplay and --screenshot. An option name is
    /// not taken as a value either, as in --data-dir --headless.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "x")]
    [InlineData("--seed")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--screenshot")]
    [InlineData("--backend", "ftp://example.org")]
    [InlineData("--backend", "not a url")]
    [InlineData("--check-screenshot")]
    [InlineData("--window")]
    [InlineData("--window", "1280")]
    [InlineData("--window", "1280x")]
    [InlineData("--window", "100x100")]
    [InlineData("--window", "-1280x720")]
    [InlineData("--rounds", "0")]
    [InlineData("--rounds", "2")]
    [InlineData("--fullscreen")]
    [InlineData("headless")]
    public void Bad_arguments_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Every_option_is_read()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pileup-args");
        var o = AppOptions.Parse(
            ["--data-dir", dir, "--headless", "--frames", "600", "--screenshot", "shot.png", "--check-screenshot",
             "--seed", "-42", "--touch", "--backend", "http://127.0.0.1:5080/", "--autoplay", "--rounds", "2", "--smoke", "--window", "1024x768", "--fixed-step", "--quit-at-menu"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(Path.GetFullPath(dir), o.DataDirectory);
        Assert.True(o.Headless);
        Assert.Equal(600, o.Frames);
        Assert.Equal(Path.GetFullPath("shot.png"), o.Screenshot);
        Assert.True(o.CheckScreenshot);
        Assert.Equal(-42, o.Seed);
        Assert.True(o.Touch);
        // The trailing slash of the given address is dropped.
        Assert.Equal("http://127.0.0.1:5080", o.BackendUrl);
        Assert.True(o.Autoplay);
        Assert.Equal(2, o.Rounds);
        Assert.True(o.Smoke);
        Assert.Equal((1024, 768), o.WindowSize);
        Assert.True(o.FixedStep);
        Assert.True(o.QuitAtMenu);
    }

    [Fact]
    public void Defaults_run_the_windowed_game_until_closed_with_data_under_local_app_data()
    {
        var o = AppOptions.Parse([], out _)!;
        Assert.False(o.Headless);
        // Zero means no limit, as RunHeadless treats it; it only arises from leaving the option
        // out, since --frames 0 is refused.
        Assert.Equal(0, o.Frames);
        Assert.Null(o.BackendUrl);
        Assert.Null(o.Seed);
        // Stays null because AppRunner.Run fills in the default, so parsing does not depend on a
        // usable folder.
        Assert.Null(o.DataDirectory);
        string? folder = AppOptions.DefaultDataDirectory();
        Assert.Equal("pileup", Path.GetFileName(folder));
        // DoNotVerify returns the path even when the folder does not exist, as on a fresh machine.
        Assert.StartsWith(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), folder);
    }
}
