using System.Security.Claims;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Pileup.Server.Storage;

namespace Pileup.Server.OperatorConsole.Pages;

/// <summary>What every console page shares: the store, who is signed in, and the role check that audits a refusal.</summary>
public abstract class ConsolePage(ConsoleContext context) : PageModel
{
    protected ConsoleContext Context { get; } = context;
    protected IBackendStore Store => Context.Store;

    [TempData]
    public string? Message { get; set; }

    [TempData]
    public string? Problem { get; set; }

    public string Actor => User.Identity?.Name ?? "(anonymous)";
    public string? Role => User.FindFirstValue(ClaimTypes.Role);

    public bool May(string role) => ConsoleRoles.Rank(Role) >= ConsoleRoles.Rank(role);

    /// <summary>Null when the signed-in user holds <paramref name="role"/>; otherwise the refusal (403), written to the audit log.</summary>
    protected async Task<IActionResult?> RequireAsync(string role, string action, string target)
    {
        if (May(role)) return null;
        await Store.WriteAuditAsync(new AuditEntry(Actor, action, target, $"refused: needs {role}, has {Role}", null, null), HttpContext.RequestAborted);
        return StatusCode(StatusCodes.Status403Forbidden);
    }

    protected AuditEntry Audit(string action, string target, string? before, string? after) => new(Actor, action, target, "done", before, after);
}
