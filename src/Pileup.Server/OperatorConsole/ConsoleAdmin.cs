/*
 * Validates the name and password before opening the store, then saves one administrator with a
 * hashed password, returning 0 when saved and 2 when the input is refused.
 */
using Microsoft.AspNetCore.Identity;
using Pileup.Server.Storage;

namespace Pileup.Server.OperatorConsole;

/// <summary>The first administrator, made from the command line: the password never comes from the command line itself.</summary>
public static class ConsoleAdmin
{
    /// <summary>Creates <paramref name="name"/> as an administrator (or sets their password); the process's exit code.</summary>
    public static async Task<int> CreateAsync(BackendOptions options, string name, string? password)
    {
        name = name.Trim();
        // Trimming comes first, so a name of spaces only has length 0 and is refused.
        if (name.Length is 0 or > 100)
        {
            await Console.Error.WriteLineAsync("Pileup.Server: --console-admin needs a user name of 1 to 100 characters");
            return 2;
        }
        if (password is null || password.Length < Pages.UsersModel.MinPasswordLength)
        {
            await Console.Error.WriteLineAsync($"Pileup.Server: the console password (PILEUP_CONSOLE_PASSWORD or a line on stdin) must be at least {Pages.UsersModel.MinPasswordLength} characters");
            return 2;
        }
        await using var store = BackendStores.Create(options);
        await store.InitializeAsync(CancellationToken.None);
        // The console's part of the store is initialized separately, and both steps precede the
        // save.
        await store.InitializeConsoleAsync(CancellationToken.None);
        var user = new ConsoleUserRecord(name, ConsoleRoles.Administrator, "");
        // HashPassword takes the user, so the record is built first and then copied with the hash;
        // only the hash reaches the store.
        user = user with { PasswordHash = new PasswordHasher<ConsoleUserRecord>().HashPassword(user, password) };
        // The audit entry travels in the same call as the user and records the role, not the
        // password.
        await store.SaveConsoleUserAsync(user, new AuditEntry("(command line)", "save user", "user " + name, "done", null,
            PlayerExport.Fields(("role", ConsoleRoles.Administrator))), CancellationToken.None);
        Console.WriteLine($"console administrator {name} saved");
        return 0;
    }
}
