using System.Diagnostics;
using Microsoft.AspNetCore.Identity;
using Pileup.Server.OperatorConsole;
using Pileup.Server.Storage;

namespace Pileup.Server.Tests;

/// <summary>The first administrator, made by the server's command line with the password from the environment or stdin.</summary>
public sealed class ConsoleAdminTests
{
    public static TheoryData<string?, string?, int> Cases => new()
    {
        { "from-the-environment-1", null, 0 },
        { null, "from-standard-input-1", 0 },
        // The environment wins over stdin.
        { "from-the-environment-2", "from-standard-input-2", 0 },
        // No password at all, or one too short: nothing is made.
        { null, null, 2 },
        { "short", null, 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Creates_the_administrator_from_the_environment_or_stdin_and_refuses_without_a_good_password(string? env, string? stdin, int exit)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-console-admin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string db = Path.Combine(dir, "backend.db");
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Pileup.Server.dll"), "--db", db, "--console-admin", "root" })
                info.ArgumentList.Add(arg);
            info.Environment.Remove("PILEUP_CONSOLE_PASSWORD");
            if (env is not null) info.Environment["PILEUP_CONSOLE_PASSWORD"] = env;
            using var process = Process.Start(info)!;
            if (stdin is not null) await process.StandardInput.WriteLineAsync(stdin);
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);
            Assert.True(process.ExitCode == exit, $"exit {process.ExitCode}: {await output} {await errors}");

            await using var store = new SqliteBackendStore(db, TimeProvider.System);
            await store.InitializeAsync(CancellationToken.None);
            await store.InitializeConsoleAsync(CancellationToken.None);
            var user = await store.FindConsoleUserAsync("root", CancellationToken.None);
            if (exit != 0)
            {
                Assert.Null(user);
                return;
            }
            Assert.Equal(ConsoleRoles.Administrator, user!.Role);
            Assert.DoesNotContain(env ?? stdin!, user.PasswordHash);
            var hasher = new PasswordHasher<ConsoleUserRecord>();
            Assert.NotEqual(PasswordVerificationResult.Failed, hasher.VerifyHashedPassword(user, user.PasswordHash, env ?? stdin!));
            Assert.Equal(PasswordVerificationResult.Failed, hasher.VerifyHashedPassword(user, user.PasswordHash, stdin is not null && env is not null ? stdin : "wrong-password-1"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
