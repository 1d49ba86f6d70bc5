using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Pileup.Server.Tests;

/// <summary>Starts the outside programs the PostgreSQL tests need, each in a temporary directory on a free loopback
/// port. They end with the test process even when it is killed: they carry its run (see TestRun).</summary>
internal static class Services
{
    public const string PostgresBin = "/usr/lib/postgresql/15/bin";

    public static int FreePort() => Pileup.Testing.TestPorts.Free();

    /// <summary>Why a case that needs PostgreSQL or Redis is skipped on a machine without them: the same for every such case.</summary>
    public const string SkipReason =
        "needs PostgreSQL and Redis, from the Debian packages postgresql-15 and redis-server: sudo apt-get install postgresql-15 redis-server";

    /// <summary>Whether a missing service fails the run (CI, or PILEUP_REQUIRE_SERVICES=1) instead of skipping the case.</summary>
    public static bool ServicesRequired =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        || Environment.GetEnvironmentVariable("PILEUP_REQUIRE_SERVICES") == "1";

    /// <summary>Skips the calling case (a SkippableFact or SkippableTheory) when <paramref name="path"/> is not an
    /// executable file, or fails it naming <paramref name="package"/> where the services are required.</summary>
    public static void Require(string path, string package)
    {
        if (IsExecutable(path)) return;
        if (ServicesRequired)
            throw new InvalidOperationException($"{path} is missing: install the Debian package {package} (apt-get install {package})");
        NoteSkipped();
        throw new SkipException(SkipReason);
    }

    /// <summary>The run's count of cases skipped for a missing service, with the reason, in a file beside the test
    /// assembly; the build prints it under the run's summary (tests/Directory.Build.props) and removes it.</summary>
    public static string SkippedFile => Path.Combine(AppContext.BaseDirectory, "skipped-for-services.txt");

    private static readonly object SkippedGate = new();
    private static int _skipped;

#pragma warning disable CA2255 // A test assembly: a count left by an earlier run must not be reported for this one.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void ForgetEarlierSkips() => File.Delete(SkippedFile);

    private static void NoteSkipped()
    {
        lock (SkippedGate)
        {
            _skipped++;
            string assembly = Path.GetFileNameWithoutExtension(typeof(Services).Assembly.Location);
            File.WriteAllText(SkippedFile, $"{assembly}: {_skipped} skipped, each {SkipReason}\n");
        }
    }

    public static bool IsExecutable(string path)
    {
        try
        {
            // A binary hidden behind /dev/null or an empty file is as missing as no file.
            return File.Exists(path) && new FileInfo(path).Length > 0
                && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>PostgreSQL refuses to run as root: as root, the cluster belongs to "nobody" and runs as it.</summary>
    public static bool AsRoot => File.ReadAllText("/proc/self/status").Contains("\nUid:\t0\t", StringComparison.Ordinal);

    public static Process Start(string file, IEnumerable<string> args, bool dropRoot)
    {
        var info = new ProcessStartInfo(dropRoot ? "/usr/bin/setpriv" : file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // A directory every user may enter: the checkout may be somewhere "nobody" cannot look.
            WorkingDirectory = "/tmp",
        };
        if (dropRoot)
            foreach (string a in new[] { "--reuid=nobody", "--regid=nogroup", "--clear-groups", "--", file }) info.ArgumentList.Add(a);
        foreach (string a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static async Task Run(string file, IEnumerable<string> args, bool dropRoot)
    {
        var info = new ProcessStartInfo(dropRoot ? "/usr/bin/setpriv" : file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // A directory every user may enter: the checkout may be somewhere "nobody" cannot look.
            WorkingDirectory = "/tmp",
        };
        if (dropRoot)
            foreach (string a in new[] { "--reuid=nobody", "--regid=nogroup", "--clear-groups", "--", file }) info.ArgumentList.Add(a);
        foreach (string a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} failed ({p.ExitCode}): {await output}{await error}");
    }

    public static string TempDir(string name, bool forNobody)
    {
        string dir = Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        if (forNobody)
        {
            // The directory is handed to "nobody" (uid and gid 65534 on Debian).
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            ChangeOwner(dir);
        }
        return dir;
    }

    private static void ChangeOwner(string dir)
    {
        var info = new ProcessStartInfo("/bin/chown") { UseShellExecute = false };
        foreach (string a in new[] { "-R", "nobody:nogroup", dir }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("could not hand " + dir + " to nobody");
    }
}

/// <summary>One PostgreSQL cluster for the whole test run; each test server gets a database of its own in it.</summary>
public sealed class PostgresCluster
{
    private static readonly Lazy<Task<PostgresCluster>> SharedCluster = new(StartAsync);
    private static int _databases;

    /// <summary>The cluster; on a machine without PostgreSQL, each case that asks for it is skipped (or fails, see
    /// <see cref="Services.Require"/>).</summary>
    public static Task<PostgresCluster> Shared
    {
        get
        {
            Services.Require(Path.Combine(Services.PostgresBin, "initdb"), "postgresql-15");
            Services.Require(Path.Combine(Services.PostgresBin, "postgres"), "postgresql-15");
            return SharedCluster.Value;
        }
    }

    public int Port { get; private init; }

    private static async Task<PostgresCluster> StartAsync()
    {
        string initdb = Path.Combine(Services.PostgresBin, "initdb");
        string postgres = Path.Combine(Services.PostgresBin, "postgres");
        bool drop = Services.AsRoot;
        string dir = Services.TempDir("pileup-pg", drop);
        string data = Path.Combine(dir, "data");
        await Services.Run(initdb, ["-D", data, "-U", "pileup", "--auth=trust", "--no-sync", "-E", "UTF8", "--locale=C"], drop);
        int port = Services.FreePort();
        // Loopback only and a socket directory of its own; durability is not what these tests are about.
        var server = Services.Start(postgres, ["-D", data, "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-c", "listen_addresses=127.0.0.1", "-c", "unix_socket_directories=" + dir, "-c", "fsync=off",
            "-c", "synchronous_commit=off", "-c", "full_page_writes=off", "-c", "max_connections=300"], drop);
        // An immediate shutdown: the postmaster stops its children and removes its shared memory (a killed one
        // leaves both); what is left after it, and the folder, go with the rest of the run.
        Pileup.Testing.TestRun.OnExit(() =>
        {
            if (server.HasExited) return;
            Services.Run(Path.Combine(Services.PostgresBin, "pg_ctl"), ["stop", "-D", data, "-m", "immediate", "-w", "-t", "10"], drop)
                .Wait(TimeSpan.FromSeconds(15));
        });
        var cluster = new PostgresCluster { Port = port };
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                await using var c = new NpgsqlConnection(cluster.ConnectionString("postgres"));
                await c.OpenAsync();
                return cluster;
            }
            catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException && DateTime.UtcNow < deadline)
            {
                await Task.Delay(100);
            }
        }
    }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=pileup;Database={database};Pooling=true;Maximum Pool Size=50;Timeout=15";

    /// <summary>A new empty database; its name has only letters, digits and underscores.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        string name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        await using var c = new NpgsqlConnection(ConnectionString("postgres"));
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name};", c);
        await cmd.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }
}

/// <summary>A Redis server on a free loopback port that keeps nothing on disk, so a restart starts it empty.</summary>
public sealed class RedisInstance : IAsyncDisposable
{
    private static readonly Lazy<Task<RedisInstance>> SharedInstance = new(() => StartAsync());
    private readonly string _dir;
    private System.Diagnostics.Process? _process;

    public static Task<RedisInstance> Shared
    {
        get
        {
            Services.Require(RedisServer, "redis-server");
            return SharedInstance.Value;
        }
    }

    private const string RedisServer = "/usr/bin/redis-server";

    public int Port { get; }
    public string Configuration => $"127.0.0.1:{Port}";

    private RedisInstance(int port, string dir)
    {
        Port = port;
        _dir = dir;
    }

    public static async Task<RedisInstance> StartAsync()
    {
        Services.Require(RedisServer, "redis-server");
        var redis = new RedisInstance(Services.FreePort(), Services.TempDir("pileup-redis", forNobody: false));
        await redis.RestartAsync();
        return redis;
    }

    /// <summary>Kills the server (if running) and starts it again, empty, on the same port.</summary>
    public async Task RestartAsync()
    {
        Kill();
        _process = Services.Start(RedisServer, ["--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", _dir], dropRoot: false);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, Port);
                var stream = client.GetStream();
                await stream.WriteAsync("PING\r\n"u8.ToArray());
                var buffer = new byte[16];
                int n = await stream.ReadAsync(buffer);
                if (n > 0 && buffer[0] == '+') return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline) { }
            if (DateTime.UtcNow >= deadline) throw new TimeoutException("redis-server did not start");
            await Task.Delay(50);
        }
    }

    public void Kill()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process?.Dispose();
        _process = null;
    }

    public ValueTask DisposeAsync()
    {
        Kill();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        return ValueTask.CompletedTask;
    }
}
