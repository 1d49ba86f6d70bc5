using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pileup.Protocol;

namespace Pileup.Server.Tests;

/// <summary>The standalone server under hostile connections: it answers, logs one line, and stays up.</summary>
public sealed partial class ServerFaultTests : IClassFixture<ServerFaultTests.Server>
{
    private readonly Server _fixture;

    public ServerFaultTests(Server fixture) => _fixture = fixture;

    /// <summary>One standalone server for the framing cases, with a short grace period for slow bodies.</summary>
    public sealed class Server : IAsyncLifetime
    {
        public StandaloneServer Process { get; private set; } = null!;

        /// <summary>
        /// The two-second grace period lets the "body too slow" case reach its timeout quickly.
        /// </summary>
        public async Task InitializeAsync() =>
            Process = await StandaloneServer.StartAsync(null, "--Connections:MinBodyGracePeriod", "00:00:02");

        public async Task DisposeAsync() => await Process.DisposeAsync();
    }

    [Fact]
    public async Task Idle_connections_from_one_address_hold_only_its_share_and_every_address_is_still_served()
    {
        // Under 1,024 open files the previous server was aborted by the runtime at about a thousand idle
        // connections, and then answered 503 to every new one while they stayed.
        await using var server = await StandaloneServer.StartAsync(1024, "--Connections:IdleWindow", "00:00:01");
        var idle = new List<Socket>();
        try
        {
            for (int i = 0; i < 1100; i++) idle.Add(await Loopback.ConnectAsync("127.0.0.1", server.Port));
            await Task.Delay(1500);
            Assert.False(server.HasExited, "the server died holding idle connections:\n" + server.Diagnosis);

            // Past the address's share the idle ones were refused 429 and closed (or, once past the window, older
            // ones closed for room), so the server has room for everyone else and, once the idle ones are past the
            // window, for the address's own new clients.
            var answered = idle.Where(s => s.Poll(0, SelectMode.SelectRead)).ToList();
            Assert.True(answered.Count is >= 1100 - 512 and < 1100, $"{answered.Count} answered or closed\n{server.Diagnosis}");
            var buffer = new byte[4096];
            int refused = 0;
            foreach (var socket in answered)
            {
                int read;
                try
                {
                    read = socket.Receive(buffer);
                }
                catch (SocketException)
                {
                    read = 0; // closed for room
                }
                var reply = new RawReply(Encoding.ASCII.GetString(buffer, 0, read));
                Assert.True(read == 0 || reply.Status == 429, $"an idle connection got \"{reply.Text}\"");
                if (read > 0) refused++;
            }
            Assert.True(refused > 0, "no idle connection was refused 429");
            var other = await Loopback.GetAsync("127.0.0.2", server.Port, Routes.Health);
            Assert.True(other.Status == 200, $"another address: {other.Text}\n{server.Diagnosis}");
            var same = await Loopback.GetAsync("127.0.0.1", server.Port, Routes.Health);
            Assert.True(same.Status == 200, $"the idle ones' address: {same.Text}\n{server.Diagnosis}");
        }
        finally
        {
            foreach (var socket in idle) socket.Dispose();
        }
        Assert.False(server.HasExited, server.Diagnosis);
    }

    [Fact]
    public async Task The_open_file_limit_is_raised_to_its_hard_limit_and_the_connection_limit_derived_from_it()
    {
        await using var server = await StandaloneServer.StartWithFileLimitsAsync(1024, 4096);
        string limits = await File.ReadAllTextAsync($"/proc/{server.ProcessId}/limits");
        Assert.Matches(@"Max open files\s+4096\s+4096", limits);
        int limit = server.Lines.Select(l => ServingLine().Match(l)).Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Single();
        // All that 4,096 descriptors leave after the reserve, not a fixed thousand.
        Assert.InRange(limit, 3000, 4096 - 4096 / 8);
    }

    [GeneratedRegex(@"serving at most (\d+) connections")]
    private static partial Regex ServingLine();

    [Fact]
    public async Task Connections_past_the_limit_on_a_starved_server_each_get_503_and_leave_descriptors_free()
    {
        // With one processor the runtime starts one pool thread, and the accept loop runs on it: a burst that waits
        // in the listen backlog while the server is stopped is taken out whole before any refusal is answered, as
        // a busy machine's thread pool lets it. Every accepted socket holds a descriptor; if they take the last
        // ones, the next thread start (or assembly load) fails and the process is aborted ("Out of memory.").
        const int openFileLimit = 1024, clients = 1100, burst = 400;
        // The clients come from many addresses, none near its share, and no idle connection is closed for room:
        // this is the limit of the whole server.
        await using var server = await StandaloneServer.StartAsync(openFileLimit, processors: 1, "--Connections:IdleWindow", "01:00:00");
        var sockets = new List<Socket>();
        try
        {
            await ConnectAsync(server, sockets, clients);
            int limit = await AnsweredAsync(server, sockets, served: null, from: 0);

            Signal(server, "STOP");
            await ConnectAsync(server, sockets, burst);
            Signal(server, "CONT");
            await AnsweredAsync(server, sockets, limit, from: clients);

            // The sockets, refused ones in flight included, stayed clear of the open-file limit, with room left
            // for the threads and files the runtime opens beside them.
            Assert.True(server.Peak.Descriptors <= openFileLimit - 64, server.Diagnosis);
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }

        RawReply again = new("");
        for (int attempt = 0; attempt < 50 && again.Status != 200; attempt++)
        {
            await Task.Delay(100);
            again = await server.SendRawAsync(Get(Routes.Health));
        }
        Assert.True(again.Status == 200, $"after the connections closed: {again.Text}\n{server.Diagnosis}");

        static async Task ConnectAsync(StandaloneServer server, List<Socket> sockets, int count)
        {
            for (int i = 0; i < count; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                sockets.Add(socket);
                Loopback.BindSource(socket, System.Net.IPAddress.Parse($"127.0.1.{sockets.Count % 250 + 1}"));
                using var connecting = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try
                {
                    await socket.ConnectAsync("127.0.0.1", server.Port, connecting.Token);
                }
                catch (OperationCanceledException)
                {
                    Assert.Fail($"connection {sockets.Count} was not accepted within 10 s:\n{server.Diagnosis}");
                }
            }
        }

        // Waits until every socket past the served limit is answered and closed (the served ones stay quiet),
        // checks that each answer from the sockets since `from` is a 503, and returns the limit the server logged.
        static async Task<int> AnsweredAsync(StandaloneServer server, List<Socket> sockets, int? served, int from)
        {
            int limit = 0, answered = 0;
            for (int attempt = 0; attempt < 100; attempt++)
            {
                Assert.False(server.HasExited, "the server died under the connections:\n" + server.Diagnosis);
                limit = served ?? server.Lines.Select(l => LimitLine().Match(l)).Where(m => m.Success)
                    .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).FirstOrDefault();
                answered = sockets.Count(s => s.Poll(0, SelectMode.SelectRead));
                if (limit > 0 && answered >= sockets.Count - limit) break;
                await Task.Delay(100);
            }
            Assert.True(limit > 0 && answered == sockets.Count - limit, $"{answered} of {sockets.Count} answered, limit {limit}:\n{server.Diagnosis}");
            var buffer = new byte[4096];
            foreach (var socket in sockets.Skip(from).Where(s => s.Poll(0, SelectMode.SelectRead)))
            {
                var reply = new RawReply(Encoding.ASCII.GetString(buffer, 0, socket.Receive(buffer)));
                Assert.True(reply.Status == 503, $"a refused connection got \"{reply.Text}\":\n{server.Diagnosis}");
            }
            return limit;
        }

        static void Signal(StandaloneServer server, string signal)
        {
            using var kill = Process.Start("kill", [$"-{signal}", server.ProcessId.ToString(CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
            Assert.Equal(0, kill.ExitCode);
        }
    }

    [GeneratedRegex(@"connection limit of (\d+) reached")]
    private static partial Regex LimitLine();

    public static TheoryData<string, string, int, string> Framing => new()
    {
        { "bad chunk size", Routes.LoginWithAndroidDeviceId, 400, ErrorCodes.InvalidRequest },
        { "chunk size over 64 bits", Routes.LoginWithGoogleAccount, 400, ErrorCodes.InvalidRequest },
        { "bad chunk extension", Routes.LoginWithGameCenter, 400, ErrorCodes.InvalidRequest },
        { "chunk longer than its size", Routes.GetCatalogItems, 400, ErrorCodes.InvalidRequest },
        // The client has finished sending, and the framework ends such a connection: no answer arrives, but the refusal is logged.
        { "body ends early", Routes.LoginWithIosDeviceId, 0, "" },
        { "body too slow", Routes.GetRemoteSettings, 408, ErrorCodes.RequestTimeout },
        { "lone surrogate in a script argument", Routes.ExecuteServerScript, 400, ErrorCodes.InvalidScriptArgument },
    };

    [Theory]
    [MemberData(nameof(Framing))]
    public async Task An_unreadable_request_gets_a_typed_answer_and_one_information_line_without_a_stack(string why, string route, int status, string code)
    {
        var server = _fixture.Process;
        RawReply reply;
        switch (why)
        {
            case "bad chunk size":
                reply = await server.SendRawAsync(Ascii(
                    $"POST {route} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\nZZ\r\n{{}}\r\n0\r\n\r\n"));
                break;
            case "chunk size over 64 bits":
                // 17 hexadecimal digits: more than a 64-bit size holds.
                reply = await server.SendRawAsync(Ascii(
                    $"POST {route} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n1FFFFFFFFFFFFFFFF\r\n{{}}\r\n0\r\n\r\n"));
                break;
            case "bad chunk extension":
                // An extension line ended by a bare carriage return.
                reply = await server.SendRawAsync(Ascii(
                    $"POST {route} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n2;a=b\rc\r\n{{}}\r\n0\r\n\r\n"));
                break;
            case "chunk longer than its size":
                reply = await server.SendRawAsync(Ascii(
                    $"POST {route} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n2\r\n{{\"Keys\":[]}}\r\n0\r\n\r\n"));
                break;
            case "body ends early":
                reply = await server.SendRawAsync(Ascii(
                    $"POST {route} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 100\r\n\r\n{{\"DeviceId\":"), endSending: true);
                break;
            case "body too slow":
                reply = await server.SendRawAsync(Ascii(
                    $"POST {route} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 100\r\n\r\n{{\"Ke"));
                break;
            default:
                string ticket = await LoginAsync(server);
                reply = await server.SendRawAsync(Post(route, ticket, "{\"FunctionName\":\"RewardCarFromAd\",\"FunctionParameter\":{\"ItemID\":\"\\ud800\"}}"));
                break;
        }

        Assert.True(reply.Status == status, $"{why}: expected {status}, got:\n{reply.Text}\n{server.Log}");
        if (status != 0)
        {
            var error = JsonSerializer.Deserialize(reply.Body, ProtocolJson.Info<ErrorRecord>())!;
            Assert.Equal(code, error.Error);
            Assert.False(string.IsNullOrEmpty(error.ErrorMessage));
        }

        await Task.Delay(500);
        var lines = server.Lines;
        Assert.Single(lines, l => l.StartsWith("info: Pileup.Server", StringComparison.Ordinal) && l.Contains(route, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("fail:", StringComparison.Ordinal) || l.StartsWith("crit:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        Assert.False(server.HasExited);
    }

    /// <summary>
    /// Uses the same route as the "bad chunk size" case, so an information line from Pileup.Server
    /// naming the route on a successful login would upset that case's count.
    /// </summary>
    private static async Task<string> LoginAsync(StandaloneServer server)
    {
        var reply = await server.SendRawAsync(Post(Routes.LoginWithAndroidDeviceId, null,
            $"{{\"AndroidDeviceId\":\"{TestBackend.UniqueId("fault")}\",\"CreateAccount\":true}}"));
        Assert.Equal(200, reply.Status);
        return JsonSerializer.Deserialize(reply.Body, ProtocolJson.Info<LoginResult>())!.SessionTicket!;
    }

    private static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    /// <summary>
    /// Asking for the connection to be closed lets the end of the stream mark the end of the reply.
    /// </summary>
    private static byte[] Get(string route) => Ascii($"GET {route} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

    private static byte[] Post(string route, string? ticket, string json)
    {
        // Content-Length counts bytes, not characters, so the body is encoded first: "é" is one
        // character but two bytes in UTF-8.
        byte[] body = Encoding.UTF8.GetBytes(json);
        string head = $"POST {route} HTTP/1.1\r\nHost: x\r\nConnection: close\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n"
                      + (ticket is null ? "" : $"{Routes.TicketHeader}: {ticket}\r\n") + "\r\n";
        return [.. Ascii(head), .. body];
    }
}
