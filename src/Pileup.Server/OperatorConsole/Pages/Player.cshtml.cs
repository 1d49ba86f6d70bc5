using System.Text;
using Microsoft.AspNetCore.Mvc;
using Pileup.Protocol;
using Pileup.Server.Storage;

namespace Pileup.Server.OperatorConsole.Pages;

public sealed class PlayerModel(ConsoleContext context) : ConsolePage(context)
{
    [BindProperty(SupportsGet = true)]
    public string Id { get; set; } = "";

    /// <summary>Entries of the ledger a page shows.</summary>
    public const int LedgerPageSize = 50;

    /// <summary>Which page of the ledger is shown, from 0 (the newest entries).</summary>
    [BindProperty(SupportsGet = true, Name = "ledger")]
    public int LedgerPageNumber { get; set; }

    public PlayerRecord? Record { get; private set; }

    public LedgerPage? Ledger { get; private set; }

    /// <summary>Whether older entries follow the page shown.</summary>
    public bool HasOlder => Ledger is { } l && (long)(LedgerPageNumber + 1) * LedgerPageSize < l.Total;

    public async Task OnGetAsync()
    {
        Record = await LoadAsync();
        if (Record is null) return;
        LedgerPageNumber = Math.Clamp(LedgerPageNumber, 0, int.MaxValue / LedgerPageSize);
        Ledger = await Store.ListLedgerAsync(Id, LedgerPageNumber * LedgerPageSize, LedgerPageSize, HttpContext.RequestAborted);
    }

    public async Task<IActionResult> OnGetExportAsync()
    {
        if (await LoadAsync() is not { } record) return NotFound();
        var ledger = await Store.ListLedgerAsync(Id, 0, int.MaxValue, HttpContext.RequestAborted);
        await Store.WriteAuditAsync(new AuditEntry(Actor, "export", "player " + Id, "done", null, null), HttpContext.RequestAborted);
        return File(Encoding.UTF8.GetBytes(PlayerExport.Text(record, ledger.Entries, indented: true)), "application/json",
            $"player-{record.Snapshot.PlayerId}.json");
    }

    public async Task<IActionResult> OnPostBanAsync(string? reason)
    {
        if (await RequireAsync(ConsoleRoles.Moderator, "ban", "player " + Id) is { } refused) return refused;
        if (string.IsNullOrWhiteSpace(reason)) return Back(problem: "A ban needs a reason.");
        reason = reason.Trim();
        try
        {
            bool banned = await Store.BanPlayerAsync(Id, reason, Audit("ban", "player " + Id, PlayerExport.Fields(("banned", "no")),
                PlayerExport.Fields(("banned", "yes"), ("reason", reason))), HttpContext.RequestAborted);
            if (banned) Context.Bans.Set(Id, true);
            return Back(banned ? "Banned; the player's entries are off the boards." : "Already banned.");
        }
        catch (BackendException e)
        {
            return Back(problem: e.Message);
        }
    }

    public async Task<IActionResult> OnPostUnbanAsync()
    {
        if (await RequireAsync(ConsoleRoles.Moderator, "unban", "player " + Id) is { } refused) return refused;
        var ban = (await LoadAsync())?.Ban;
        bool lifted = await Store.UnbanPlayerAsync(Id, Audit("unban", "player " + Id,
            PlayerExport.Fields(("banned", "yes"), ("reason", ban?.Reason)), PlayerExport.Fields(("banned", "no"))), HttpContext.RequestAborted);
        if (lifted) Context.Bans.Set(Id, false);
        return Back(lifted ? "Unbanned; the entries are back on the boards." : "Not banned.");
    }

    public async Task<IActionResult> OnPostRenameAsync(string? name)
    {
        if (await RequireAsync(ConsoleRoles.Moderator, "rename", "player " + Id) is { } refused) return refused;
        if (DisplayNameRules.Check(name, out string composed) is { } bad) return Back(problem: bad.Value.ErrorMessage);
        return await RenameAsync(composed, DisplayNameRules.ComparisonKey(composed), DisplayNameRule.SkeletonKeys(composed), "rename");
    }

    public async Task<IActionResult> OnPostResetNameAsync()
    {
        if (await RequireAsync(ConsoleRoles.Moderator, "reset name", "player " + Id) is { } refused) return refused;
        return await RenameAsync(null, null, [], "reset name");
    }

    private async Task<IActionResult> RenameAsync(string? name, string? key, IReadOnlyList<string> skeletons, string action)
    {
        if (await LoadAsync() is not { } record) return NotFound();
        try
        {
            await Store.RenamePlayerAsync(Id, name, key, skeletons, Audit(action, "player " + Id,
                PlayerExport.Fields(("displayName", record.Snapshot.DisplayName)), PlayerExport.Fields(("displayName", name))), HttpContext.RequestAborted);
            return Back(name is null ? "The name is back to the default." : $"Renamed to {name}.");
        }
        catch (BackendException e)
        {
            return Back(problem: e.Message);
        }
    }

    public async Task<IActionResult> OnPostDeleteAsync(string? confirm)
    {
        if (await RequireAsync(ConsoleRoles.Administrator, "delete", "player " + Id) is { } refused) return refused;
        if (confirm?.Trim() != Id) return Back(problem: "Type the player's id to confirm the deletion.");
        if (await LoadAsync() is not { } record) return NotFound();
        bool deleted = await Store.DeletePlayerAsync(Id, Audit("delete", "player " + Id, PlayerExport.Text(record), null), HttpContext.RequestAborted);
        Context.Bans.Set(Id, false);
        Message = deleted ? $"Player {Id} and their data are deleted." : $"No player {Id}.";
        return RedirectToPage("/Players");
    }

    private async Task<PlayerRecord?> LoadAsync() =>
        Id.Length is > 0 and <= 64 ? await Store.GetPlayerRecordAsync(Id, HttpContext.RequestAborted) : null;

    private RedirectToPageResult Back(string? message = null, string? problem = null)
    {
        Message = message;
        Problem = problem;
        return RedirectToPage("/Player", new { id = Id });
    }
}
