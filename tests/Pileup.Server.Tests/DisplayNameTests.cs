/*
 * Tests which display names the backend accepts and which it treats as one name. DisplayNameTests
 * posts names to the shared server of each provider and checks the replies, and after a refusal
 * also the stored profile. The two migration classes each run an embedded backend on a temporary
 * SQLite file, stop it, edit the file back to an older shape with SQL and start it again to see
 * what became of the names. NameSkeletonMigrationTests borrows Named, TestLogin and Post from
 * NameKeyMigrationTests, so a change to those helpers affects both.
 */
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
        { "one script", "日本語", true },
        { "Han with katakana", "東京タワー", true },
        { "Latin with Han", "Tanaka田中", true },
        { "Hangul with Latin", "서울sun", true },
        { "Cyrillic with digits", "Вася123", true },
        { "Greek", "Ελένη", true },
        { "25 letters of two code points each, longer than 25 UTF-16 units", string.Concat(Enumerable.Repeat("e\u0301", 25)), true },
        { "26 such letters", string.Concat(Enumerable.Repeat("e\u0301", 26)), false },
        { "an emoji", "🚗car", false },
        { "a joined emoji", "👨‍👩‍👧‍👦ab", false },
        { "flags with joiners", "🏳️‍🌈🏳️‍🌈🏳️‍🌈", false },
        { "Cyrillic and Latin words", "Вася Smith", false },
        { "a right-to-left script the game cannot lay out", "שלום", false },
        { "a letter outside the Basic Multilingual Plane", "ab\U00020000", false },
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
        { "an ideographic space inside", "ab\u3000cd", false },
        { "a half-width Hangul filler inside", "ab\uFFA0cd", false },
        { "a Hangul choseong filler inside", "ab\u115Fcd", false },
        { "a noncharacter that normalisation throws on", "ab\uFFFEcd", false },
    };

    /// <summary>
    /// EachProvider supplies the rows of Names with a provider as the last argument, so the
    /// parameters must keep the order of the row's values.
    /// </summary>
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
            // A new player has no name, so null here shows that the refused name was not stored in
            // spite of the error reply.
            Assert.Null((await player.InfoAsync()).InfoResultPayload!.PlayerProfile!.DisplayName);
        }
    }

    /// <summary>
    /// Pairs that differ as typed but must compare equal. Full-width letters have to match ASCII
    /// ones, the single ligature character in "ﬁsher" has to match the two letters "FI", and small
    /// and capital sharp s have to match each other.
    /// </summary>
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
        // The random tag keeps the names clear of others on the shared server. It is lower case
        // for the first player and upper case for the second, so its letters have to be matched
        // without regard to case too.
        string tag = Guid.NewGuid().ToString("N")[..6];
        var a = await _server.NewPlayerAsync();
        var b = await _server.NewPlayerAsync();
        Assert.Equal(200, (await a.PostAsync(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = first + tag })).Status);
        var taken = await b.PostAsync(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = second + tag.ToUpperInvariant() });
        // The answer is 409 and not 400 because the second name is well formed and merely belongs
        // to someone else.
        Assert.Equal(409, taken.Status);
        Assert.Equal(ErrorCodes.DisplayNameTaken, taken.Error().Error);
    }

    /// <summary>
    /// What the server answers to a name tried beside a held one: 200 for Accepted, 400 with
    /// InvalidDisplayName for Refused, 409 with DisplayNameTaken for Taken.
    /// </summary>
    public enum Verdict { Accepted, Refused, Taken }

    /// <summary>
    /// Names a second account tries while "Alice" (and a number) is held, with the UTS #39 skeleton of each as
    /// typed: a look-alike of the held name is taken; one with an invisible or filler character, mixed scripts or
    /// marks stacked before composition is refused whatever it looks like.
    /// </summary>
    public static TheoryData<string, string, Verdict> LookAlikes => new()
    {
        { "Alice", "Alice", Verdict.Taken },
        { "ALICE", "ALlCE", Verdict.Taken },
        { "AIice", "Alice", Verdict.Taken },
        { "Al\u0131ce", "Alice", Verdict.Taken },
        { "A\u2160ice", "Alice", Verdict.Taken },
        { "\u0410\u04C0\u0456\u0441\u0435", "Alice", Verdict.Taken },
        { "\u0430\u04C0\u0456\u0441\u0435", "alice", Verdict.Taken },
        { "\u0410lice", "Alice", Verdict.Refused },
        { "\u0391lice", "Alice", Verdict.Refused },
        { "Al\u034Fice", "Al\u034Fice", Verdict.Refused },
        { "Alice\uFE0F", "Alice\uFE0F", Verdict.Refused },
        { "Alice\u3164", "Alice\u1160", Verdict.Refused },
        { "Al\u2800ice", "Al\u2800ice", Verdict.Refused },
        { "Ali\u0301\u0300\u0302ce", "Ali\u0301\u0300\u0302ce", Verdict.Refused },
        { "Alicia", "Alicia", Verdict.Accepted },
        { "Bob", "Bob", Verdict.Accepted },
    };

    [SkippableTheory]
    [EachProvider(nameof(LookAlikes))]
    public async Task A_name_that_looks_like_one_held_is_refused_and_changes_nothing(string name, string skeleton, Verdict verdict, Provider provider)
    {
        Assert.Equal(skeleton, DisplayNameRule.Skeleton(name));
        _server = await _servers.ForAsync(provider);
        // Digits tell the runs apart and are common to every script.
        string tag = Random.Shared.Next(100_000, 1_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var holder = await _server.NewPlayerAsync();
        Assert.Equal(200, (await holder.PostAsync(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = "Alice" + tag })).Status);
        var other = await _server.NewPlayerAsync();
        var reply = await other.PostAsync(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = name + tag });

        var (status, code) = verdict switch
        {
            Verdict.Accepted => (200, null),
            Verdict.Refused => (400, ErrorCodes.InvalidDisplayName),
            _ => (409, ErrorCodes.DisplayNameTaken),
        };
        Assert.True(reply.Status == status, $"{name}: {reply.Status} {reply.Body}");
        if (code is not null)
        {
            Assert.Equal(code, reply.Error().Error);
            Assert.Null((await other.InfoAsync()).InfoResultPayload!.PlayerProfile!.DisplayName);
        }
        // Read back after every verdict, since none of them may disturb the name already held.
        Assert.Equal("Alice" + tag, (await holder.InfoAsync()).InfoResultPayload!.PlayerProfile!.DisplayName);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Two_look_alike_names_sent_at_once_are_never_both_taken(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        // A race need not show itself on one try, so the pair is sent eight times, each with new
        // players and a new tag.
        for (int round = 0; round < 8; round++)
        {
            string tag = Random.Shared.Next(100_000, 1_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var a = await _server.NewPlayerAsync();
            var b = await _server.NewPlayerAsync();
            // Both requests are started before either is awaited, so they can overlap on the
            // server. The second name has a dotless i in place of the i.
            var replies = await Task.WhenAll(
                a.PostAsync(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = "Mira" + tag }),
                b.PostAsync(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = "M\u0131ra" + tag }));
            // Either player may win. Two 200s would mean that checking and storing the name can be
            // split by another request; two 409s would mean that a free name went to nobody.
            Assert.Single(replies, r => r.Status == 200);
            Assert.Single(replies, r => r.Status == 409);
        }
    }
}

/// <summary>A database from before name skeletons gets them at start: the earliest of two names that already look
/// alike keeps its skeleton, both keep their names, and nobody new can take either look.</summary>
public sealed class NameSkeletonMigrationTests
{
    [Fact]
    public async Task Look_alike_names_held_before_the_skeletons_are_kept_and_stay_taken()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-skeletons-" + Guid.NewGuid().ToString("N"));
        string db = Path.Combine(dir, "backend.db");
        Directory.CreateDirectory(dir);
        try
        {
            string first, second;
            // Leaving this block disposes the backend, so it is no longer running when the file is
            // edited below.
            await using (var before = await EmbeddedBackend.StartAsync(db))
            {
                using var http = new HttpClient { BaseAddress = new Uri(before.BaseUrl) };
                first = await NameKeyMigrationTests.Named(http, "Nina8");
                // "Otto8" only gets a second account a name. The look-alike is written by SQL,
                // because the running backend would refuse it.
                second = await NameKeyMigrationTests.Named(http, "Otto8");
            }
            // As before skeletons: "N\u0131na8" (dotless i) could be taken beside "Nina8".
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Pooling=False"))
            {
                // With pooling off, disposing this connection really closes the file before the
                // backend opens it again.
                c.Open();
                using var cmd = c.CreateCommand();
                // Without the two tables the next start finds names but no skeletons. The
                // comparison key is updated along with the name, as one left over from "Otto8"
                // would not belong to it.
                cmd.CommandText = "DROP TABLE name_skeletons; DROP TABLE name_skeleton_data; " +
                                  "UPDATE players SET display_name = @n, name_key = @k WHERE player_id = @p;";
                cmd.Parameters.AddWithValue("@n", "N\u0131na8");
                cmd.Parameters.AddWithValue("@k", DisplayNameRule.ComparisonKey("N\u0131na8"));
                cmd.Parameters.AddWithValue("@p", second);
                cmd.ExecuteNonQuery();
            }

            await using var after = await EmbeddedBackend.StartAsync(db);
            var store = (Storage.IBackendStore)after.App.Services.GetService(typeof(Storage.IBackendStore))!;
            Assert.Equal("Nina8", (await store.GetPlayerAsync(first, default))!.DisplayName);
            Assert.Equal("N\u0131na8", (await store.GetPlayerAsync(second, default))!.DisplayName);
            using var client = new HttpClient { BaseAddress = new Uri(after.BaseUrl) };
            // "NIna8" differs from the first held name in case only; the other two are the held
            // names exactly as stored. Each is tried by a new account, so no attempt depends on an
            // earlier one.
            foreach (string lookAlike in new[] { "NIna8", "Nina8", "N\u0131na8" })
            {
                var third = await NameKeyMigrationTests.TestLogin(client);
                var taken = await NameKeyMigrationTests.Post(client, Routes.UpdateUserTitleDisplayName,
                    System.Text.Json.JsonSerializer.Serialize(new UpdateUserTitleDisplayNameRequest { DisplayName = lookAlike },
                        ProtocolJson.Info<UpdateUserTitleDisplayNameRequest>()), third);
                Assert.Equal(409, (int)taken.StatusCode);
            }
        }
        finally
        {
            // Pooled connections can keep the database file open after the backend is disposed,
            // which on some systems stops the directory from being deleted. This clears the pools
            // of the whole process.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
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
                // The index goes first because SQLite will not drop a column that an index still
                // uses. The schema version is set back in the same batch, so the number stored in
                // the file agrees with its older shape.
                cmd.CommandText = $"DROP INDEX ix_players_name_key; ALTER TABLE players DROP COLUMN name_key; " +
                                  $"UPDATE players SET display_name = 'mike7' WHERE player_id = '{second}'; PRAGMA user_version = 1;";
                cmd.ExecuteNonQuery();
            }

            await using var after = await EmbeddedBackend.StartAsync(db);
            var store = (Storage.IBackendStore)after.App.Services.GetService(typeof(Storage.IBackendStore))!;
            // Both names now compare equal, and the start may neither rename nor clear either of
            // them.
            Assert.Equal("Ｍｉｋｅ7", (await store.GetPlayerAsync(first, default))!.DisplayName);
            Assert.Equal("mike7", (await store.GetPlayerAsync(second, default))!.DisplayName);
            using var client = new HttpClient { BaseAddress = new Uri(after.BaseUrl) };
            var third = await TestLogin(client);
            // "MIKE7" equals both held names once width and case are set aside, so it must be
            // refused whichever of the two owners has the key.
            var taken = await Post(client, Routes.UpdateUserTitleDisplayName, "{\"DisplayName\":\"MIKE7\"}", third);
            Assert.Equal(409, (int)taken.StatusCode);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Creates an account, names it and returns its player id. The id is fetched with a further
    /// request because TestLogin hands back only the ticket. A refused name fails the calling test
    /// here, before it goes on to edit the database.
    /// </summary>
    internal static async Task<string> Named(HttpClient http, string name)
    {
        string ticket = await TestLogin(http);
        var reply = await Post(http, Routes.UpdateUserTitleDisplayName, System.Text.Json.JsonSerializer.Serialize(
            new UpdateUserTitleDisplayNameRequest { DisplayName = name }, ProtocolJson.Info<UpdateUserTitleDisplayNameRequest>()), ticket);
        Assert.Equal(200, (int)reply.StatusCode);
        var info = await Post(http, Routes.GetPlayerCombinedInfo, "{\"InfoRequestParameters\":{}}", ticket);
        return System.Text.Json.JsonSerializer.Deserialize(await info.Content.ReadAsStringAsync(), ProtocolJson.Info<GetPlayerCombinedInfoResult>())!.PlayerId!;
    }

    /// <summary>
    /// The device id is new on each call, so CreateAccount gives a fresh account and not a login to
    /// an earlier one.
    /// </summary>
    internal static async Task<string> TestLogin(HttpClient http)
    {
        var reply = await Post(http, Routes.LoginWithAndroidDeviceId, $"{{\"AndroidDeviceId\":\"{TestBackend.UniqueId("mig")}\",\"CreateAccount\":true}}", null);
        return System.Text.Json.JsonSerializer.Deserialize(await reply.Content.ReadAsStringAsync(), ProtocolJson.Info<LoginResult>())!.SessionTicket!;
    }

    /// <summary>
    /// The route is relative, so the client needs its BaseAddress set. A null ticket leaves the
    /// header out, as for a login, which has no ticket yet. An error status does not throw; callers
    /// check it themselves.
    /// </summary>
    internal static Task<HttpResponseMessage> Post(HttpClient http, string route, string json, string? ticket)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json") };
        if (ticket is not null) message.Headers.Add(Routes.TicketHeader, ticket);
        return http.SendAsync(message);
    }
}
