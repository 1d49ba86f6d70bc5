using Pileup.Protocol;

namespace Pileup.Server.Tests;

/// <summary>Names are counted, refused and compared as a player sees them.</summary>
public sealed class DisplayNameTests : IClassFixture<TestBackend>
{
    private readonly TestBackend _server;

    public DisplayNameTests(TestBackend server) => _server = server;

    public static TheoryData<string, string, bool> Names => new()
    {
        { "accented letters", "Zoë Ngọc", true },
        { "three scripts", "日本語", true },
        { "a joined emoji is one character", "👨‍👩‍👧‍👦ab", true },
        { "flags with joiners", "🏳️‍🌈🏳️‍🌈🏳️‍🌈", true },
        { "25 emoji, longer than 25 UTF-16 units", string.Concat(Enumerable.Repeat("🚗", 25)), true },
        { "26 emoji", string.Concat(Enumerable.Repeat("🚗", 26)), false },
        { "two emoji only", "🚗🚗", false },
        { "the default form", "Player_3F2A9C0D11E2B4A5", false },
        { "the leaderboard's default form", "player_abc123", false },
        { "the default form in full-width letters", "ｐｌａｙｅｒ＿ABC", false },
        { "Hangul fillers only", "\u3164\u3164\u3164", false },
        { "braille blanks only", "\u2800\u2800\u2800\u2800", false },
        { "joiners only", "\u200D\u200D\u200D", false },
        { "a stack of combining marks", "ab\u0301\u0301\u0301c", false },
        { "a zero-width space", "ab\u200Bcd", false },
        { "a joiner between letters", "ab\u200Dcd", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_name_is_accepted_or_refused_as_a_player_would_see_it(string why, string name, bool accepted)
    {
        var player = await _server.NewPlayerAsync();
        var reply = await player.PostAsync(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = name });
        if (accepted)
        {
            Assert.True(reply.Status == 200, $"{why}: {reply.Body}");
        }
        else
        {
            Assert.True(reply.Status == 400, $"{why}: {reply.Status} {reply.Body}");
            Assert.Equal(ErrorCodes.InvalidDisplayName, reply.Error().Error);
            Assert.Null((await player.InfoAsync()).InfoResultPayload!.PlayerProfile!.DisplayName);
        }
    }

    [Theory]
    [InlineData("Ｍｉｋｅ", "mike")]
    [InlineData("ﬁsher", "FISHER")]
    [InlineData("Straße", "STRAẞE")]
    [InlineData("ＢＯＢ", "bob")]
    public async Task Names_equal_after_normalisation_and_case_folding_are_one_name(string first, string second)
    {
        string tag = Guid.NewGuid().ToString("N")[..6];
        var a = await _server.NewPlayerAsync();
        var b = await _server.NewPlayerAsync();
        Assert.Equal(200, (await a.PostAsync(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = first + tag })).Status);
        var taken = await b.PostAsync(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = second + tag.ToUpperInvariant() });
        Assert.Equal(409, taken.Status);
        Assert.Equal(ErrorCodes.DisplayNameTaken, taken.Error().Error);
    }
}
