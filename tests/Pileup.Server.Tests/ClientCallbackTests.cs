/*
 * Checks how BackendClient answers its caller: with one call of Success or Failure, run on the
 * thread that drains the MainThreadQueue. Each test makes its own queue and client, and
 * ExpectSuccess or ExpectFailure hands a fresh Outcome to the call and lets Pump drain the queue
 * on the test thread. What stands at the other end varies: the shared TestBackend, a port without
 * a listener, a listener that stays silent, or one that writes a prepared answer.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pileup.Protocol;
using Pileup.Game.Backend;
using Pileup.Engine.Scenes;

namespace Pileup.Server.Tests;

/// <summary>The client runs exactly one of its two actions, on the thread that drains the queue, whatever the server does.</summary>
public sealed class ClientCallbackTests : IClassFixture<TestBackend>
{
    /// <summary>
    /// The class fixture is one backend for the tests of this class, so players made by one test
    /// are still there in the next; tests stay apart by logging in with device ids of their own.
    /// </summary>
    private readonly TestBackend _server;

    public ClientCallbackTests(TestBackend server) => _server = server;

    /// <summary>Counts the actions of one call and the threads they ran on.</summary>
    private sealed class Outcome<T>
    {
        public int Successes;
        public int Failures;
        public T? Result;
        public ErrorRecord? Error;
        /// <summary>
        /// Gets one entry per action run, so comparing it with a one-element list checks the number
        /// of answers as well as the thread.
        /// </summary>
        public readonly List<int> Threads = new();

        public void Success(T result) { Successes++; Result = result; Threads.Add(Environment.CurrentManagedThreadId); }
        public void Failure(ErrorRecord error) { Failures++; Error = error; Threads.Add(Environment.CurrentManagedThreadId); }
        public int Total => Successes + Failures;
    }

    /// <summary>Drains the queue like the engine's frame loop until the call answered, then a little longer to catch a second answer.</summary>
    private static void Pump<T>(MainThreadQueue queue, Outcome<T> outcome, TimeSpan limit)
    {
        // When the limit passes without an answer the loop just ends, and the check of Total below
        // fails with 0 instead of the test hanging.
        var deadline = DateTime.UtcNow + limit;
        while (outcome.Total == 0 && DateTime.UtcNow < deadline)
        {
            queue.Drain();
            Thread.Sleep(5);
        }
        // Stopping at the first answer would miss a second one queued shortly after it, so
        // draining goes on for 300 ms before the count is checked.
        var settle = DateTime.UtcNow + TimeSpan.FromMilliseconds(300);
        while (DateTime.UtcNow < settle)
        {
            queue.Drain();
            Thread.Sleep(5);
        }
        Assert.Equal(1, outcome.Total);
        // Pump is synchronous, so the current thread is the one that called Drain; an action run
        // directly from a network or pool thread would leave another id here.
        Assert.Equal([Environment.CurrentManagedThreadId], outcome.Threads);
    }

    /// <summary>
    /// Returns the error so that the caller can check its code. The limit must be longer than the
    /// client's own timeout (400 ms and 5 s in the tests below, against 10 s here), or Pump gives
    /// up before the client reports.
    /// </summary>
    private static ErrorRecord ExpectFailure<T>(BackendClient client, MainThreadQueue queue, Action<BackendClient, Outcome<T>> call, TimeSpan? limit = null)
    {
        var outcome = new Outcome<T>();
        call(client, outcome);
        Assert.Equal(0, outcome.Total); // nothing runs before the queue is drained
        Pump(queue, outcome, limit ?? TimeSpan.FromSeconds(10));
        // Pump has shown that one action ran in total, so one failure also means that Success did
        // not run.
        Assert.Equal(1, outcome.Failures);
        Assert.False(string.IsNullOrEmpty(outcome.Error!.ErrorMessage));
        return outcome.Error;
    }

    private static T ExpectSuccess<T>(MainThreadQueue queue, Action<Outcome<T>> call)
    {
        var outcome = new Outcome<T>();
        call(outcome);
        Pump(queue, outcome, TimeSpan.FromSeconds(10));
        // The error goes into the message because a call that wrongly failed leaves its reason
        // only in the Outcome.
        Assert.True(outcome.Successes == 1, "failed: " + outcome.Error);
        return outcome.Result!;
    }

    /// <summary>
    /// A new device id on each call, with CreateAccount set, gives each login a new player with
    /// nothing in the account; the exact balances expected below depend on that.
    /// </summary>
    private static LoginWithAndroidDeviceIdRequest Login() => new() { AndroidDeviceId = TestBackend.UniqueId("client"), AndroidDevice = "Test", CreateAccount = true };

    [Fact]
    public void Against_the_real_server_success_and_the_servers_error_message_reach_the_right_action()
    {
        var queue = new MainThreadQueue();
        using var client = new BackendClient(_server.Backend.BaseUrl, queue);
        Assert.False(client.IsLoggedIn);

        // The later calls pass no ticket or player id, so the client must keep the session from
        // this answer itself.
        var login = ExpectSuccess<LoginResult>(queue, o => client.LoginWithAndroidDeviceId(Login(), o.Success, o.Failure));
        Assert.True(client.IsLoggedIn);
        Assert.Equal(login.PlayerId, client.PlayerId);

        var added = ExpectSuccess<ModifyUserVirtualCurrencyResult>(queue, o =>
            client.AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 300 }, o.Success, o.Failure));
        Assert.Equal(300, added.Balance);

        // 301 is one more than the 300 just added, the smallest amount the balance can't cover.
        // Code, status and text are compared to show that the server's own error reaches Failure.
        var error = ExpectFailure<ModifyUserVirtualCurrencyResult>(client, queue, (c, o) =>
            c.SubtractUserVirtualCurrency(new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 301 }, o.Success, o.Failure));
        Assert.Equal(ErrorCodes.InsufficientFunds, error.Error);
        Assert.Equal(409, error.HttpStatus);
        Assert.Contains("balance of CA is 300", error.ErrorMessage);

        var board = ExpectSuccess<GetLeaderboardResult>(queue, o => client.GetLeaderboard(
            new GetLeaderboardRequest { StatisticName = "Total Cash Collected", MaxResultsCount = 100 }, o.Success, o.Failure));
        Assert.Contains(board.Leaderboard!, e => e.PlayerId == login.PlayerId);
    }

    [Fact]
    public void Money_requests_get_a_fresh_idempotency_key_unless_the_caller_set_one()
    {
        var queue = new MainThreadQueue();
        using var client = new BackendClient(_server.Backend.BaseUrl, queue);
        ExpectSuccess<LoginResult>(queue, o => client.LoginWithAndroidDeviceId(Login(), o.Success, o.Failure));

        // Both requests start without a key. The client writes the key it makes into the request
        // object it was given, which is why the keys can be read from first and second after the
        // calls.
        var first = new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 10 };
        var second = new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 10 };
        ExpectSuccess<ModifyUserVirtualCurrencyResult>(queue, o => client.AddUserVirtualCurrency(first, o.Success, o.Failure));
        var result = ExpectSuccess<ModifyUserVirtualCurrencyResult>(queue, o => client.AddUserVirtualCurrency(second, o.Success, o.Failure));
        Assert.NotNull(first.IdempotencyKey);
        Assert.NotEqual(first.IdempotencyKey, second.IdempotencyKey);
        Assert.Equal(20, result.Balance);

        // The game re-sending its own keyed request is applied once; the answer carries the balance as it is now.
        var retried = new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 10, IdempotencyKey = first.IdempotencyKey };
        // 20 tells the cases apart: applying the request again would give 30, and repeating the
        // first answer would give 10.
        Assert.Equal(20, ExpectSuccess<ModifyUserVirtualCurrencyResult>(queue, o => client.AddUserVirtualCurrency(retried, o.Success, o.Failure)).Balance);
    }

    [Fact]
    public void A_call_that_needs_a_login_fails_before_login_without_going_out()
    {
        var queue = new MainThreadQueue();
        using var client = new BackendClient("http://127.0.0.1:1", queue);
        // Had the request gone out to this port, the error would be about the connection;
        // NotAuthenticated shows that the client refused by itself.
        var error = ExpectFailure<GetUserInventoryResult>(client, queue, (c, o) => c.GetUserInventory(new GetUserInventoryRequest(), o.Success, o.Failure));
        Assert.Equal(ErrorCodes.NotAuthenticated, error.Error);
    }

    [Fact]
    public void A_stopped_server_gives_one_failure()
    {
        int port = FreePort();
        var queue = new MainThreadQueue();
        using var client = new BackendClient($"http://127.0.0.1:{port}", queue);

        var error = ExpectFailure<LoginResult>(client, queue, (c, o) => c.LoginWithAndroidDeviceId(Login(), o.Success, o.Failure));
        Assert.Equal(ErrorCodes.ConnectionFailed, error.Error);
        // No HTTP answer arrived, so there is no status to report and it stays 0.
        Assert.Equal(0, error.HttpStatus);
        Assert.False(client.IsLoggedIn);
        // A second call on the same client shows that a failed connection does not keep later
        // calls from being answered.
        ExpectFailure<GetRemoteSettingsResult>(client, queue, (c, o) => c.GetRemoteSettings(new GetRemoteSettingsRequest(), o.Success, o.Failure));
    }

    [Fact]
    public async Task A_server_that_never_answers_gives_one_timeout_failure()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Keeps the accepted connections open and referenced. If one were closed, the client would
        // see a lost connection instead of running into its timeout. Only the accepting task adds
        // to the list, and it is read after that task has ended.
        var held = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            // The loop has no other way out than the exception that Stop causes in the pending
            // accept; catching it lets the task end normally.
            try { while (true) held.Add(await listener.AcceptTcpClientAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });

        var queue = new MainThreadQueue();
        using var client = new BackendClient($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}", queue, TimeSpan.FromMilliseconds(400));
        var error = ExpectFailure<LoginResult>(client, queue, (c, o) => c.LoginWithAndroidDeviceId(Login(), o.Success, o.Failure));
        Assert.Equal(ErrorCodes.Timeout, error.Error);

        // The order matters: Stop ends the accept loop, awaiting it makes sure nothing is added
        // any more, and then the held connections can be disposed.
        listener.Stop();
        await accepting;
        foreach (var c in held) c.Dispose();
    }

    /// <summary>
    /// Each row is a name for the failure message and the raw answer. Content-Length must match the
    /// body when a row is changed, as 21 does for {"NewlyCreated":true}; only the row cut short
    /// announces more (500) than the 16 bytes it sends.
    /// </summary>
    public static TheoryData<string, string> GarbageAnswers => new()
    {
        { "200 with text", "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 9\r\nConnection: close\r\n\r\nnot json!" },
        { "200 with JSON null", "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 4\r\nConnection: close\r\n\r\nnull" },
        { "200 with wrong shape", "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 7\r\nConnection: close\r\n\r\n[1,2,3]" },
        { "200 with empty body", "HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n" },
        { "200 cut short", "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 500\r\nConnection: close\r\n\r\n{\"NewlyCreated\":" },
        { "login without a ticket", "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 21\r\nConnection: close\r\n\r\n{\"NewlyCreated\":true}" },
        { "502 HTML page", "HTTP/1.1 502 Bad Gateway\r\nContent-Type: text/html\r\nContent-Length: 13\r\nConnection: close\r\n\r\n<h1>oops</h1>" },
        { "not HTTP at all", "SSH-2.0-OpenSSH_9.6\r\n\r\n" },
        { "closed without a word", "" },
    };

    [Theory]
    [MemberData(nameof(GarbageAnswers))]
    public async Task A_server_answering_garbage_gives_one_failure(string why, string answer)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Serves a single connection. It reads before it writes because closing a socket with
        // unread input can reset the connection and lose the answer; leaving the block closes it.
        var serving = Task.Run(async () =>
        {
            using var socket = await listener.AcceptTcpClientAsync();
            var stream = socket.GetStream();
            var buffer = new byte[8192];
            _ = await stream.ReadAsync(buffer); // the request head and its small body
            await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
            await stream.FlushAsync();
        });

        var queue = new MainThreadQueue();
        using var client = new BackendClient($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}", queue, TimeSpan.FromSeconds(5));
        var error = ExpectFailure<LoginResult>(client, queue, (c, o) => c.LoginWithAndroidDeviceId(Login(), o.Success, o.Failure));

        // Either code will do, since a broken answer can show up as unreadable content or as a
        // failed connection, depending on the row.
        Assert.True(error.Error is ErrorCodes.BadResponse or ErrorCodes.ConnectionFailed, $"{why}: {error}");
        Assert.False(client.IsLoggedIn, why);
        // Brings out an exception of the serving task, which would otherwise go unnoticed.
        await serving;
        listener.Stop();
    }

    private static int FreePort() => Pileup.Testing.TestPorts.Free();
}
