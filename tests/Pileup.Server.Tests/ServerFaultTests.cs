using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Pileup.Protocol;

namespace Pileup.Server.Tests;

/// <summary>The standalone server under hostile connections: it answers, logs one line, and stays up.</summary>
public sealed class ServerFaultTests : IClassFixture<ServerFaultTests.Server>
{
    private readonly Server _fixture;

    public ServerFaultTests(Server fixture) => _fixture = fixture;

    /// <summary>One standalone server for the framing cases, with a short grace period for slow bodies.</summary>
    public sealed class Server : IAsyncLifetime
    {
        public StandaloneServer Process { get; private set; } = null!;

        public async Task InitializeAsync() =>
            Process = await StandaloneServer.StartAsync(null, "--Connections:MinBodyGracePeriod", "00:00:02");

        public async Task DisposeAsync() => await Process.DisposeAsync();
    }

    [Fact]
    public async Task Idle_connections_past_the_limit_are_answered_503_and_the_server_keeps_serving()
    {
        // Under 1,024 open files the previous server was aborted by the runtime at about a thousand idle connections.
        await using var server = await StandaloneServer.StartAsync(openFileLimit: 1024);
        var idle = new List<Socket>();
        try
        {
            for (int i = 0; i < 1100; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync("127.0.0.1", server.Port);
                idle.Add(socket);
            }
            await Task.Delay(1500);
            Assert.False(server.HasExited, "the server died holding idle connections:\n" + server.Log);

            var busy = await server.SendRawAsync(Get(Routes.Health));
            Assert.Equal(503, busy.Status);
            Assert.Equal(ErrorCodes.ServerBusy, JsonSerializer.Deserialize(busy.Body, ProtocolJson.Info<ErrorRecord>())!.Error);
            Assert.NotNull(busy.Header("Retry-After"));
        }
        finally
        {
            foreach (var socket in idle) socket.Dispose();
        }

        // Once the idle ones are gone, it serves again.
        RawReply again = new("");
        for (int attempt = 0; attempt < 50 && again.Status != 200; attempt++)
        {
            await Task.Delay(100);
            again = await server.SendRawAsync(Get(Routes.Health));
        }
        Assert.Equal(200, again.Status);
        Assert.False(server.HasExited);
    }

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

    private static async Task<string> LoginAsync(StandaloneServer server)
    {
        var reply = await server.SendRawAsync(Post(Routes.LoginWithAndroidDeviceId, null,
            $"{{\"AndroidDeviceId\":\"{TestBackend.UniqueId("fault")}\",\"CreateAccount\":true}}"));
        Assert.Equal(200, reply.Status);
        return JsonSerializer.Deserialize(reply.Body, ProtocolJson.Info<LoginResult>())!.SessionTicket!;
    }

    private static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    private static byte[] Get(string route) => Ascii($"GET {route} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");

    private static byte[] Post(string route, string? ticket, string json)
    {
        byte[] body = Encoding.UTF8.GetBytes(json);
        string head = $"POST {route} HTTP/1.1\r\nHost: x\r\nConnection: close\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n"
                      + (ticket is null ? "" : $"{Routes.TicketHeader}: {ticket}\r\n") + "\r\n";
        return [.. Ascii(head), .. body];
    }
}
