/*
 * On GET, fills the page's entries from the store's audit log, cancellable when the client
 * disconnects.
 */
using Pileup.Server.Storage;

namespace Pileup.Server.OperatorConsole.Pages;

public sealed class AuditModel(ConsoleContext context) : ConsolePage(context)
{
    public List<AuditEntry> Entries { get; private set; } = new();

    public async Task OnGetAsync() => Entries = await Store.ListAuditAsync(500, HttpContext.RequestAborted);
}
