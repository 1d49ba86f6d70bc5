using Microsoft.AspNetCore.Mvc;
using Pileup.Server.Storage;

namespace Pileup.Server.OperatorConsole.Pages;

public sealed class PlayersModel(ConsoleContext context) : ConsolePage(context)
{
    [BindProperty(SupportsGet = true)]
    public string? Q { get; set; }

    public List<PlayerSummary> Found { get; private set; } = new();
    public List<(string PlayerId, long Count)> Refused { get; private set; } = new();

    public async Task OnGetAsync()
    {
        Q = string.IsNullOrWhiteSpace(Q) ? null : Q.Trim();
        if (Q is { Length: <= 100 }) Found = await Store.SearchPlayersAsync(Q, 100, HttpContext.RequestAborted);
        Refused = await Store.PlayersWithRefusalsAsync(50, HttpContext.RequestAborted);
    }
}
