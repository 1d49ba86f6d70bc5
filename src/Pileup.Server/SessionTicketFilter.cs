using Pileup.Protocol;

namespace Pileup.Server;

/// <summary>
/// Checks the session ticket of a route group's requests and records whose player the request acts for.
/// With <c>required</c> false a request may come without a ticket, but one that is sent must be valid.
/// </summary>
internal sealed class SessionTicketFilter(bool required) : IEndpointFilter
{
    private sealed record SessionPlayer(string PlayerId);

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        string? ticket = http.Request.Headers[Routes.TicketHeader];
        if (required || !string.IsNullOrEmpty(ticket))
        {
            var tickets = http.RequestServices.GetRequiredService<TicketService>();
            http.Features.Set(new SessionPlayer(await tickets.AuthenticateAsync(ticket, http.RequestAborted)));
        }
        return await next(context);
    }

    /// <summary>The player the filter authenticated, or null when the request came without a ticket.</summary>
    public static string? PlayerOf(HttpContext http) => http.Features.Get<SessionPlayer>()?.PlayerId;
}
