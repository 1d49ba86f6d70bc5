using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using CsCheck;
using Pileup.Protocol;
using Pileup.Server.Limits;
using Xunit.Abstractions;

namespace Pileup.Server.Tests;

/// <summary>
/// Generated malformed, oversized, wrongly typed and hostile requests over every operation, sent as one player
/// (the attacker) beside a second player (the victim). Whatever is sent: the server never answers 5xx, a refused
/// request leaves the attacker's account exactly as it was, the victim's account never changes, and no answer to
/// the attacker carries the victim's private values. Seeded, time-bounded and paced: PILEUP_FUZZ_SECONDS (default
/// 45), PILEUP_FUZZ_SEED and PILEUP_FUZZ_RATE (requests a second, default 250, 0 = unpaced) choose how long, which
/// sequence and how fast.
/// </summary>
[Trait("Category", "Soak")]
public sealed class BadInputFuzzTests(ITestOutputHelper output)
{
    private const int VictimCash = 912_345;
    private static readonly string[] VictimPerks = ["7731", "6642", "5553"];

    private sealed class Fuzzed : TestBackend
    {
        // Money bounds as the public server has them: the generated amounts meet them too.
        protected override MoneyLimits Money => new();
    }

    private enum TicketUse { Own, None, Forged, Truncated, Padded }

    private sealed record Attack(string Route, string Body, TicketUse Ticket, string ContentType)
    {
        public override string ToString() => $"{Route} [{Ticket}, {ContentType}] {(Body.Length > 400 ? Body[..400] + "…(" + Body.Length + ")" : Body)}";
    }

    [Fact]
    public async Task Hostile_requests_never_fail_the_server_change_a_refused_account_or_reach_another_player()
    {
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("PILEUP_FUZZ_SECONDS"), NumberStyles.None, CultureInfo.InvariantCulture, out int s) ? s : 45;
        // Paced by default, so that the suite leaves the machine to the other test projects running beside it.
        int rate = int.TryParse(Environment.GetEnvironmentVariable("PILEUP_FUZZ_RATE"), NumberStyles.None, CultureInfo.InvariantCulture, out int r) ? r : 250;
        ulong seed = ulong.TryParse(Environment.GetEnvironmentVariable("PILEUP_FUZZ_SEED"), NumberStyles.None, CultureInfo.InvariantCulture, out ulong x) ? x : 20261224;

        var server = new Fuzzed();
        await server.InitializeAsync();
        try
        {
            var attacker = await server.NewPlayerAsync(cash: 5000);
            var victim = await server.NewPlayerAsync(cash: VictimCash);
            await victim.CallAsync<ExecuteServerScriptResult>(Routes.ExecuteServerScript, new ExecuteServerScriptRequest
            {
                FunctionName = BackendNames.UpdateAllPlayerPerks,
                FunctionParameter = new Dictionary<string, string> { ["damageLevel"] = VictimPerks[0], ["speedLevel"] = VictimPerks[1], ["offlineLevel"] = VictimPerks[2] },
            });
            await victim.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = "Victim Vic" });
            string victimState = await victim.StateAsync();

            var gen = Attacks(attacker, victim);
            var pcg = new PCG(1, seed);
            var clock = Stopwatch.StartNew();
            int count = 0, refused = 0;
            string attackerState = await attacker.StateAsync();
            while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                var attack = gen.Generate(pcg, null, out _);
                count++;
                var reply = await SendAsync(server, attacker, attack);
                string where = $"request {count} (seed {seed}): {attack}\n→ {reply.Status} {Clip(reply.Body)}";

                Assert.True(reply.Status is >= 200 and < 500, "server failure on " + where);
                foreach (string secret in Secrets())
                    Assert.False(reply.Body.Contains(secret, StringComparison.Ordinal), "the victim's data in the answer to " + where);
                if (reply.Status != 200)
                {
                    refused++;
                    Assert.True(IsTyped(reply), "untyped refusal of " + where);
                    Assert.True(attackerState == await attacker.StateAsync(), "a refused request changed the account: " + where);
                }
                else
                {
                    attackerState = await attacker.StateAsync();
                }
                if (count % 200 == 0) Assert.True(victimState == await victim.StateAsync(), "the victim's account changed by " + where);
                if (rate > 0 && clock.Elapsed < TimeSpan.FromSeconds((double)count / rate))
                    await Task.Delay(TimeSpan.FromSeconds((double)count / rate) - clock.Elapsed);
            }
            Assert.Equal(victimState, await victim.StateAsync());
            output.WriteLine($"{count} generated requests in {seconds} s, {refused} refused, seed {seed}");
            Assert.True(count >= 500, $"only {count} requests were sent");
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    private static IEnumerable<string> Secrets() =>
        [VictimCash.ToString(CultureInfo.InvariantCulture), .. VictimPerks];

    private static bool IsTyped(Reply reply)
    {
        try
        {
            var error = System.Text.Json.JsonSerializer.Deserialize(reply.Body, ProtocolJson.Info<ErrorRecord>());
            return error is { Error.Length: > 0, ErrorMessage.Length: > 0 } && error.HttpStatus == reply.Status;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static string Clip(string text) => text.Length > 300 ? text[..300] + "…" : text;

    private static async Task<Reply> SendAsync(TestBackend server, Player attacker, Attack attack)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, attack.Route) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(attack.Body)) };
        message.Content.Headers.TryAddWithoutValidation("Content-Type", attack.ContentType);
        string? ticket = attack.Ticket switch
        {
            TicketUse.Own => attacker.Ticket,
            TicketUse.Forged => "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA",
            TicketUse.Truncated => attacker.Ticket[..^1],
            TicketUse.Padded => attacker.Ticket + new string('=', 200),
            _ => null,
        };
        if (ticket is not null) message.Headers.TryAddWithoutValidation(Routes.TicketHeader, ticket);
        using var response = await server.Http.SendAsync(message);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    // ---------- generators ----------

    private static string Q(string raw) => "\"" + raw + "\"";

    /// <summary>JSON string literals (already escaped) a hostile client sends.</summary>
    private static readonly string[] HostileStrings =
    [
        Q(""), Q(" "), Q("\\ud800"), Q("a\\udfff\\ud800b"), Q("\\u0000"), Q("\\u001b[31mred"), Q("\\u202e\\u2066evil"), Q("\\u200b\\u200b\\u200b"),
        Q("'; DROP TABLE players;--"), Q("\\\" OR 1=1 --"), Q("../../../../etc/passwd"), Q("..\\\\..\\\\windows\\\\win.ini"), Q("%00%2e%2e/"),
        Q("CA"), Q("GO"), Q("hatchback_car"), Q("super_car"), Q("taxi_car"), Q("Total Cash Collected"), Q("Level"), Q("AdsWatched"),
        Q("UpdateAllPlayerPerks"), Q("RewardCarFromAd"), Q("PILEUP"), Q("Victim Vic"), Q("VICTIM VIC"), Q("player_0123ABCD"),
        Q("🚗🚓🚕"), Q("👨‍👩‍👧‍👦"), Q("\\u3164\\u3164\\u3164"), Q("a\\u0301\\u0301\\u0301\\u0301"), Q(new string('x', 5000)), Q("null"), Q("1"),
    ];

    private static readonly string[] HostileNumbers =
    [
        "0", "-1", "1", "50", "2500", "2147483647", "2147483648", "-2147483648", "-2147483649", "9223372036854775808",
        "1e308", "-1e308", "1.5", "1e-7", "1E3", "100000000000000000000000", "5000001", "-0", "0.0",
    ];

    private static readonly string[] WrongTypes = ["true", "false", "null", "[]", "{}", "[1,2]", "{\"a\":1}", "\"1\"", "[\"CA\"]"];

    private static Gen<string> Pick(params string[] options) => Gen.OneOf(options);

    private static Gen<string> Hostile(Gen<string> valid) => Gen.Frequency(
        (6, valid), (2, Pick(HostileStrings)), (2, Pick(HostileNumbers)), (1, Pick(WrongTypes)), (1, Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture))));

    private static Gen<string> Flags => Gen.Bool.Array[6].Select(b =>
        $$"""{"GetUserAccountInfo":{{J(b[0])}},"GetUserInventory":{{J(b[1])}},"GetUserVirtualCurrency":{{J(b[2])}},"GetUserData":{{J(b[3])}},"GetPlayerStatistics":{{J(b[4])}},"GetPlayerProfile":{{J(b[5])}}}""");

    private static string J(bool b) => b ? "true" : "false";

    private static Gen<string> Num(int min, int max) => Gen.Int[min, max].Select(i => i.ToString(CultureInfo.InvariantCulture));

    private static Gen<string> Key => Gen.Frequency((3, Gen.Guid.Select(g => Q(g.ToString("N")))), (1, Pick("\"round-1\"", "\"\"", Q(new string('k', 101)))));

    private static Gen<string> Stat => Gen.Select(Hostile(Pick(Q("Total Cash Collected"), Q("AdsWatched"), Q("Level"))), Hostile(Num(0, 3000)),
        (n, v) => $$"""{"StatisticName":{{n}},"Value":{{v}}}""");

    /// <summary>Each operation with its members: name and a generator of (mostly valid) values.</summary>
    private static List<(string Route, (string Name, Gen<string> Value)[] Members)> Operations(Player attacker, Player victim) =>
    [
        (Routes.LoginWithAndroidDeviceId, [("AndroidDeviceId", Pick(Q(attacker.DeviceId), Q("fuzz-device"), Q(victim.PlayerId))), ("AndroidDevice", Pick(Q("Pixel"))), ("TitleId", Pick(Q("PILEUP"))), ("CreateAccount", Pick("true", "false")), ("InfoRequestParameters", Flags)]),
        (Routes.LoginWithIosDeviceId, [("DeviceId", Pick(Q("fuzz-ios"), Q(victim.PlayerId))), ("DeviceModel", Pick(Q("iPhone"))), ("CreateAccount", Pick("false", "true")), ("InfoRequestParameters", Flags)]),
        (Routes.LoginWithGoogleAccount, [("ServerAuthCode", Pick(Q("4/0Aany"), Q(victim.PlayerId))), ("TitleId", Pick(Q("PILEUP"))), ("CreateAccount", Pick("true"))]),
        (Routes.LoginWithGameCenter, [("PlayerId", Pick(Q(victim.PlayerId), Q("G:1"))), ("CreateAccount", Pick("true"))]),
        (Routes.GetPlayerCombinedInfo, [("InfoRequestParameters", Flags)]),
        (Routes.GetPlayerStatistics, [("StatisticNames", Pick("[\"Total Cash Collected\"]", "[]", "[\"Level\",\"AdsWatched\"]"))]),
        (Routes.UpdatePlayerStatistics, [("Statistics", Stat.Array[0, 4].Select(a => "[" + string.Join(",", a) + "]")), ("IdempotencyKey", Key)]),
        (Routes.ExecuteServerScript, [("FunctionName", Pick(Q("UpdateAllPlayerPerks"), Q("RewardCarFromAd"), Q("GiveMeMoney"))),
            ("FunctionParameter", Gen.Select(Hostile(Pick(Q("3"), Q("10000"), Q("0"))), Hostile(Pick(Q("2"))), Hostile(Pick(Q("1"))), Hostile(Pick(Q("taxi_car"), Q("super_car"))),
                (d, sp, o, car) => $$"""{"damageLevel":{{d}},"speedLevel":{{sp}},"offlineLevel":{{o}},"ItemID":{{car}}}"""))]),
        (Routes.GetUserInventory, []),
        (Routes.GetCatalogItems, [("CatalogVersion", Pick(Q(""), "null"))]),
        (Routes.PurchaseItem, [("ItemId", Pick(Q("hatchback_car"), Q("pickup_car"), Q("taxi_car"), Q("camaromuscle_car"))), ("Price", Pick("2500", "8000", "0")), ("VirtualCurrency", Pick(Q("CA"))), ("IdempotencyKey", Key)]),
        (Routes.AddUserVirtualCurrency, [("VirtualCurrency", Pick(Q("CA"))), ("Amount", Num(1, 3000)), ("IdempotencyKey", Key)]),
        (Routes.SubtractUserVirtualCurrency, [("VirtualCurrency", Pick(Q("CA"))), ("Amount", Num(1, 8000)), ("IdempotencyKey", Key)]),
        (Routes.GetLeaderboard, [("StatisticName", Pick(Q("Total Cash Collected"), Q("Level"))), ("StartPosition", Num(0, 5)), ("MaxResultsCount", Num(1, 100)), ("ProfileConstraints", Pick("{\"ShowDisplayName\":true}"))]),
        (Routes.GetLeaderboardAroundPlayer, [("StatisticName", Pick(Q("Total Cash Collected"))), ("MaxResultsCount", Num(1, 20)), ("PlayerId", Pick(Q(victim.PlayerId), Q(attacker.PlayerId), "null"))]),
        (Routes.UpdateUserTitleDisplayName, [("DisplayName", Gen.Frequency((2, Gen.Guid.Select(g => Q("Fz" + g.ToString("N")[..8]))), (1, Pick(Q("Victim Vic"), Q("victim vic"), Q("Ｖｉｃｔｉｍ Ｖｉｃ")))))]),
        (Routes.WriteEvents, [("Events", Gen.Select(Hostile(Pick(Q("fuzz_event"))), Hostile(Pick("1.5", "null")), (n, v) => $$"""{"Name":{{n}},"Number":{{v}}}""").Array[0, 3].Select(a => "[" + string.Join(",", a) + "]"))]),
        (Routes.GetRemoteSettings, [("Keys", Pick("[\"playBTText\"]", "[]", "null"))]),
    ];

    private static Gen<Attack> Attacks(Player attacker, Player victim)
    {
        var operations = Operations(attacker, victim);
        var body = Gen.Int[0, operations.Count - 1].SelectMany(i =>
        {
            var (route, members) = operations[i];
            // Each member: valid, hostile, missing; plus unknown and duplicated members.
            var parts = members.Select(m => Gen.Frequency(
                (6, Hostile(m.Value).Select(v => (string?)$"\"{m.Name}\":{v}")),
                (1, Gen.Const((string?)null)),
                (1, Gen.Select(Hostile(m.Value), Hostile(m.Value), (a, b) => (string?)$"\"{m.Name}\":{a},\"{m.Name}\":{b}")))).ToArray();
            var extra = Gen.Frequency((5, Gen.Const((string?)null)), (1, Pick("\"Unknown\":1", "\"PlayerId\":\"" + victim.PlayerId + "\"", "\"__proto__\":{}", "\"amount\":999999").Select(x => (string?)x)));
            Gen<string> obj = parts.Length == 0
                ? extra.Select(e => "{" + e + "}")
                : Gen.Select(Sequence(parts), extra, (ps, e) => "{" + string.Join(",", ps.Append(e).Where(p => p is not null)) + "}");
            return Whole(obj).Select(b => (route, b));
        });
        var ticket = Gen.Frequency((12, Gen.Const(TicketUse.Own)), (1, Gen.Const(TicketUse.None)), (1, Gen.Const(TicketUse.Forged)),
            (1, Gen.Const(TicketUse.Truncated)), (1, Gen.Const(TicketUse.Padded)));
        var type = Gen.Frequency((15, Gen.Const("application/json")), (1, Gen.Const("text/plain")), (1, Gen.Const("application/json; charset=latin1")));
        return Gen.Select(body, ticket, type, (b, t, c) => new Attack(b.route, b.b, t, c));
    }

    /// <summary>Mutations of the whole body: cut short, garbage, nested too deep, not an object, too large.</summary>
    private static Gen<string> Whole(Gen<string> obj) => Gen.Frequency(
        (14, obj),
        (1, Gen.Select(obj, Gen.Double[0, 1], (o, f) => o[..(int)(o.Length * f)])),
        (1, Gen.Byte.Array[1, 40].Select(b => Encoding.Latin1.GetString(b))),
        (1, Gen.Int[20, 80].Select(d => new string('[', d) + new string(']', d))),
        (1, Pick("[]", "null", "42", "\"text\"", "")),
        (1, obj.Select(o => "{\"Pad\":\"" + new string('p', 70_000) + "\"," + o[1..])));

    private static Gen<string?[]> Sequence(Gen<string?>[] parts) =>
        parts.Aggregate(Gen.Const(Array.Empty<string?>()), (acc, part) => Gen.Select(acc, part, (a, p) => (string?[])[.. a, p]));
}
