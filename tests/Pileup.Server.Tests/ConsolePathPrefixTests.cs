using Pileup.Server.OperatorConsole;

namespace Pileup.Server.Tests;

/// <summary>The console's path prefix as given on the command line: written one way for the host, or refused.</summary>
public sealed class ConsolePathPrefixTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("/", "")]
    [InlineData("ops", "/ops")]
    [InlineData("/ops/", "/ops")]
    [InlineData(" /team-a/ops_1.v2 ", "/team-a/ops_1.v2")]
    [InlineData("/ops?x=1", null)]
    [InlineData("/ops//console", null)]
    [InlineData("/../ops", null)]
    [InlineData("/op s", null)]
    [InlineData("/ops#top", null)]
    [InlineData("/%2e%2e", null)]
    public void A_prefix_is_plain_path_segments_with_one_leading_slash(string? given, string? expected)
    {
        if (expected is null)
            Assert.Throws<FormatException>(() => ConsoleHost.PathPrefix(given));
        else
            Assert.Equal(expected, ConsoleHost.PathPrefix(given));
    }
}
