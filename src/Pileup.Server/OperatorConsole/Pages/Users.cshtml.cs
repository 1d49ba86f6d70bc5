using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.Mvc;
using Pileup.Server.Storage;

namespace Pileup.Server.OperatorConsole.Pages;

public sealed class UsersModel(ConsoleContext context, IPasswordHasher<ConsoleUserRecord> hasher) : ConsolePage(context)
{
    public const int MinPasswordLength = 12;

    public void OnGet() { }

    public async Task<IActionResult> OnPostAsync(string? name, string? role, string? password)
    {
        if (await RequireAsync(ConsoleRoles.Administrator, "save user", "user " + name) is { } refused) return refused;
        if (string.IsNullOrWhiteSpace(name) || name.Length > 100 || !ConsoleRoles.IsValid(role) || password is null || password.Length < MinPasswordLength)
        {
            Problem = $"A user needs a name, a role and a password of at least {MinPasswordLength} characters.";
            return RedirectToPage();
        }
        name = name.Trim();
        var old = await Store.FindConsoleUserAsync(name, HttpContext.RequestAborted);
        var user = new ConsoleUserRecord(name, role!, "");
        await Store.SaveConsoleUserAsync(user with { PasswordHash = hasher.HashPassword(user, password) },
            Audit("save user", "user " + name, old is null ? null : PlayerExport.Fields(("role", old.Role)), PlayerExport.Fields(("role", role), ("password", "changed"))),
            HttpContext.RequestAborted);
        Message = $"Saved {name} as {role}.";
        return RedirectToPage();
    }
}
