using Pileup.Server.Storage;

namespace Pileup.Server.OperatorConsole.Pages;

public sealed class IndexModel(ConsoleContext context) : ConsolePage(context)
{
    public double PerSecond { get; private set; }
    public long Total { get; private set; }
    public long Refused { get; private set; }
    public long Errors { get; private set; }
    public int Open { get; private set; }
    public int Limit { get; private set; }
    public long ClosedForRoom { get; private set; }
    public int Banned { get; private set; }
    public DateTimeOffset Started { get; private set; }
    public List<AuditEntry> Latest { get; private set; } = new();

    public async Task OnGetAsync()
    {
        var c = Context.Counters;
        PerSecond = c.PerSecond();
        Total = c.Total;
        Refused = c.Refused;
        Errors = c.Errors;
        Started = c.Started;
        (Open, Limit, ClosedForRoom) = Context.Connections();
        Banned = (await Store.ListBannedAsync(HttpContext.RequestAborted)).Count;
        Latest = await Store.ListAuditAsync(10, HttpContext.RequestAborted);
    }
}
