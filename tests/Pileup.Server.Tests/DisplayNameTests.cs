using Pileup.Protocol;

namespace Pileup.Server.Tests;

/// <summary>Names are counted, refused and compared as a player sees them.</summary>
public sealed class DisplayNameTests : IClassFixture<TestBackends>
{
    private readonly TestBackends _servers;
    // xunit makes a new instance for every test, so this is the server of the running test.
    private TestBackend _server = null!;

    public DisplayNameTests(TestBackends servers) => _servers = servers;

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

    [SkippableTheory]
    [EachProvider(nameof(Names))]
    public async Task A_name_is_accepted_or_refused_as_a_player_would_see_it(string why, string name, bool accepted, Provider provider)
    {
        _server = await _servers.ForAsync(provider);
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

    public static TheoryData<string, string> EqualNames => new()
    {
        { "Ｍｉｋｅ", "mike" },
        { "ﬁsher", "FISHER" },
        { "Straße", "STRAẞE" },
        { "ＢＯＢ", "bob" },
    };

    [SkippableTheory]
    [EachProvider(nameof(EqualNames))]
    public async Task Names_equal_after_normalisation_and_case_folding_are_one_name(string first, string second, Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        string tag = Guid.NewGuid().ToString("N")[..6];
        var a = await _server.NewPlayerAsync();
        var b = await _server.NewPlayerAsync();
        Assert.Equal(200, (await a.PostAsync(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = first + tag })).Status);
        var taken = await b.PostAsync(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = second + tag.ToUpperInvariant() });
        Assert.Equal(409, taken.Status);
        Assert.Equal(ErrorCodes.DisplayNameTaken, taken.Error().Error);
    }
}

/// <summary>A database from before comparison keys gets them at start, and no name is lost.</summary>
public sealed class NameKeyMigrationTests
{
    [Fact]
    public async Task Names_that_already_compare_equal_are_kept_and_the_name_stays_taken()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-migrate-" + Guid.NewGuid().ToString("N"));
        string db = Path.Combine(dir, "backend.db");
        Directory.CreateDirectory(dir);
        try
        {
            string first, second;
            await using (var before = await EmbeddedBackend.StartAsync(db))
            {
                using var http = new HttpClient { BaseAddress = new Uri(before.BaseUrl) };
                first = await Named(http, "Ｍｉｋｅ7");
                second = await Named(http, "Sam7");
            }
            // Back to the earlier schema, where only case (ASCII) made names equal: "mike7" was free beside "Ｍｉｋｅ7".
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"DROP INDEX ix_players_name_key; ALTER TABLE players DROP COLUMN name_key; " +
                                  $"UPDATE players SET display_name = 'mike7' WHERE player_id = '{second}'; PRAGMA user_version = 1;";
                cmd.ExecuteNonQuery();
            }

            await using var after = await EmbeddedBackend.StartAsync(db);
            var store = (Storage.IBackendStore)after.App.Services.GetService(typeof(Storage.IBackendStore))!;
            Assert.Equal("Ｍｉｋｅ7", (await store.GetPlayerAsync(first, default))!.DisplayName);
            Assert.Equal("mike7", (await store.GetPlayerAsync(second, default))!.DisplayName);
            using var client = new HttpClient { BaseAddress = new Uri(after.BaseUrl) };
            var third = await TestLogin(client);
            var taken = await Post(client, Routes.UpdateUserTitleDisplayName, "{\"DisplayName\":\"MIKE7\"}", third);
            Assert.Equal(409, (int)taken.StatusCode);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<string> Named(HttpClient http, string name)
    {
        string ticket = await TestLogin(http);
        var reply = await Post(http, Routes.UpdateUserTitleDisplayName, System.Text.Json.JsonSerializer.Serialize(
            new UpdateUserTitleDisplayNameRequest { DisplayName = name }, ProtocolJson.Info<UpdateUserTitleDisplayNameRequest>()), ticket);
        Assert.Equal(200, (int)reply.StatusCode);
        var info = await Post(http, Routes.GetPlayerCombinedInfo, "{\"InfoRequestParameters\":{}}", ticket);
        return System.Text.Json.JsonSerializer.Deserialize(await info.Content.ReadAsStringAsync(), ProtocolJson.Info<GetPlayerCombinedInfoResult>())!.PlayerId!;
    }

    private static async Task<string> TestLogin(HttpClient http)
    {
        var reply = await Post(http, Routes.LoginWithAndroidDeviceId, $"{{\"AndroidDeviceId\":\"{TestBackend.UniqueId("mig")}\",\"CreateAccount\":true}}", null);
        return System.Text.Json.JsonSerializer.Deserialize(await reply.Content.ReadAsStringAsync(), ProtocolJson.Info<LoginResult>())!.SessionTicket!;
    }

    private static Task<HttpResponseMessage> Post(HttpClient http, string route, string json, string? ticket)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json") };
        if (ticket is not null) message.Headers.Add(Routes.TicketHeader, ticket);
        return http.SendAsync(message);
    }
}
