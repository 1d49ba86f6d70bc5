/*
 * Runs one generated request at a time against a server of its own until the time is up. Each pass
 * draws an Attack, sends it raw through SendAsync, then checks the status, searches the answer for
 * the victim's values and compares account snapshots. The attacker's snapshot moves forward only
 * after a 200, so each refusal is measured against the last accepted state. The victim's snapshot
 * is taken once, after its setup, and stays fixed.
 */
using System.Diagnostics;
using System.Globalization;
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
public sealed partial class BadInputFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// This number and the perk levels are looked for as plain substrings of every answer, so they
    /// must be values that would not turn up there by chance. A level such as 1 would match almost
    /// anything.
    /// </summary>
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
        /// <summary>
        /// Goes into the failure messages, so a long body is cut to its first 400 characters,
        /// followed by its full length.
        /// </summary>
        public override string ToString() => $"{Route} [{Ticket}, {ContentType}] {(Body.Length > 400 ? Body[..400] + "…(" + Body.Length + ")" : Body)}";
    }

    [Fact]
    public async Task Hostile_requests_never_fail_the_server_change_a_refused_account_or_reach_another_player()
    {
        // NumberStyles.None takes digits only, so "-5", "1.5" or " 45" falls back to the default.
        // A value of 0 does parse, but then nothing is sent and the minimum count at the end
        // fails.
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
            // The same seed gives the same series of random choices, which is why the seed is part
            // of every failure message.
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

                // Any status from 200 to 499 passes here, but anything other than exactly 200 is
                // then held to the rules for a refusal.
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
                // Checked on every 200th request only, to save a read each time. A failure at
                // request 400 therefore means that one of requests 201 to 400 did it, not
                // necessarily the one named.
                if (count % 200 == 0) Assert.True(victimState == await victim.StateAsync(), "the victim's account changed by " + where);
                // Request number count is due to be over at count / rate seconds: at 250 a second,
                // the loop may not pass request 500 before 2 s. A run that is behind does not
                // wait. The cast matters, since 100 / 250 in whole numbers would be 0.
                if (rate > 0 && clock.Elapsed < TimeSpan.FromSeconds((double)count / rate))
                    await Task.Delay(TimeSpan.FromSeconds((double)count / rate) - clock.Elapsed);
            }
            Assert.Equal(victimState, await victim.StateAsync());
            output.WriteLine($"{count} generated requests in {seconds} s, {refused} refused, seed {seed}");
            // Guards against a run that proves little. The settings must allow it: 45 s at a rate
            // of 10 gives only about 450 requests and fails.
            Assert.True(count >= 500, $"only {count} requests were sent");
        }
        finally
        {
            // The server is made by this test and not by a fixture, so it is disposed of here,
            // also when an assertion fails.
            await server.DisposeAsync();
        }
    }

    private static IEnumerable<string> Secrets() =>
        [VictimCash.ToString(CultureInfo.InvariantCulture), .. VictimPerks];

    /// <summary>
    /// A refusal counts as typed when its body parses as an ErrorRecord with a non-empty code and
    /// message and repeats the HTTP status of the answer. An empty body or one that is not JSON
    /// throws JsonException and so counts as untyped, and a JSON null fails the pattern.
    /// </summary>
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
        // Sent as bytes because StringContent would add a Content-Type of its own. The header is
        // then added without validation, so that malformed values can be sent too.
        using var message = new HttpRequestMessage(HttpMethod.Post, attack.Route) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(attack.Body)) };
        message.Content.Headers.TryAddWithoutValidation("Content-Type", attack.ContentType);
        // Truncated and Padded start from the attacker's working ticket, one character short or
        // with 200 added. None ends as null, and then the header is left out altogether.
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
}
