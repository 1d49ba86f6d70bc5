using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Pileup.Protocol;
using Pileup.Server.Storage;

namespace Pileup.Server.OperatorConsole.Pages;

public sealed class BoardsModel(ConsoleContext context) : ConsolePage(context)
{
    public const string Lifetime = BackendNames.TotalCashCollected;
    private const int PageSize = 50;

    [BindProperty(SupportsGet = true)]
    public string? Day { get; set; }

    [BindProperty(SupportsGet = true)]
    public int Start { get; set; }

    public List<PlayerLeaderboardEntry> LifetimeRows { get; private set; } = new();
    public List<PlayerLeaderboardEntry> DailyRows { get; private set; } = new();

    public async Task OnGetAsync()
    {
        Day = ValidDay(Day) ?? DateOnly.FromDateTime(Context.Time.GetUtcNow().UtcDateTime).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        Start = Math.Clamp(Start, 0, 1_000_000);
        LifetimeRows = await Store.GetLeaderboardAsync(Lifetime, Start, PageSize, HttpContext.RequestAborted);
        DailyRows = await Store.GetDailyLeaderboardAsync(Day, PageSize, HttpContext.RequestAborted);
    }

    public async Task<IActionResult> OnPostRemoveAsync(string? board, string? player, string? reason)
    {
        string target = $"{board} entry of player {player} ({Day})";
        if (await RequireAsync(ConsoleRoles.Moderator, "remove board entry", target) is { } refused) return refused;
        bool daily = board == SqlBackendStore.DailyBoard;
        if (player is null || (board != Lifetime && !daily) || (daily && ValidDay(Day) is null) || string.IsNullOrWhiteSpace(reason))
            return Back(problem: "Say which entry, and why it goes.");
        reason = reason.Trim();
        var before = daily
            ? (await Store.GetDailyEntryAsync(Day!, player, HttpContext.RequestAborted))?.StatValue
            : (await Store.GetPlayerAsync(player, HttpContext.RequestAborted))?.Statistics.GetValueOrDefault(Lifetime);
        bool removed = await Store.RemoveBoardEntryAsync(board!, daily ? Day! : "", player, reason, Audit("remove board entry", target,
            PlayerExport.Fields(("value", before?.ToString(CultureInfo.InvariantCulture))), PlayerExport.Fields(("value", null), ("reason", reason))),
            HttpContext.RequestAborted);
        return Back(removed ? "The entry is off the board." : null, removed ? null : "No such entry.");
    }

    private static string? ValidDay(string? day) =>
        day is { Length: 10 } && DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _) ? day : null;

    private RedirectToPageResult Back(string? message = null, string? problem = null)
    {
        Message = message;
        Problem = problem;
        return RedirectToPage("/Boards", new { day = Day });
    }
}
