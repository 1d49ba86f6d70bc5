using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.Mvc;
using Pileup.Server.Storage;

namespace Pileup.Server.OperatorConsole.Pages;

public sealed class LoginModel(ConsoleContext context, IPasswordHasher<ConsoleUserRecord> hasher, SignInThrottle throttle) : ConsolePage(context)
{
    [BindProperty]
    public string UserName { get; set; } = "";

    [BindProperty]
    public string Password { get; set; } = "";

    public void OnGet() { }

    public async Task<IActionResult> OnPostAsync()
    {
        string who = UserName.Length > 100 ? UserName[..100] : UserName;
        if (throttle.IsLocked(who))
        {
            await Store.WriteAuditAsync(new AuditEntry(who, "sign in", "console", "refused: too many wrong passwords", null, null), HttpContext.RequestAborted);
            Problem = "Too many wrong passwords for this user: wait a few minutes.";
            return Page();
        }
        var user = UserName.Length is > 0 and <= 100 ? await Store.FindConsoleUserAsync(UserName, HttpContext.RequestAborted) : null;
        // An unknown user costs the same hash as a known one, so that timing does not tell which names exist.
        var verdict = hasher.VerifyHashedPassword(user ?? Nobody, user?.PasswordHash ?? NobodyHash, Password);
        if (user is null || verdict == PasswordVerificationResult.Failed)
        {
            throttle.Failed(who);
            await Store.WriteAuditAsync(new AuditEntry(who, "sign in", "console", "refused: wrong user or password", null, null), HttpContext.RequestAborted);
            Problem = "Wrong user or password.";
            return Page();
        }
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
            await Store.SaveConsoleUserAsync(user with { PasswordHash = hasher.HashPassword(user, Password) },
                new AuditEntry(user.Name, "rehash password", "user " + user.Name, "done", null, null), HttpContext.RequestAborted);
        throttle.Succeeded(who);
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, user.Name), new Claim(ClaimTypes.Role, user.Role)],
            CookieAuthenticationDefaults.AuthenticationScheme);
        await HttpContext.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
        await Store.WriteAuditAsync(new AuditEntry(user.Name, "sign in", "console", "done", null, null), HttpContext.RequestAborted);
        return LocalRedirect("~/");
    }

    public async Task<IActionResult> OnPostLogoutAsync()
    {
        await HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        return RedirectToPage("/Login");
    }

    private static readonly ConsoleUserRecord Nobody = new("", "", "");
    private static readonly string NobodyHash = new PasswordHasher<ConsoleUserRecord>().HashPassword(Nobody, Guid.NewGuid().ToString());
}
