using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;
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
            string playerId = await tickets.AuthenticateAsync(ticket, http.RequestAborted);
            await http.RequestServices.GetRequiredService<Limits.RateLimits>().CheckPlayerAsync(playerId);
            http.Features.Set(new SessionPlayer(playerId));
        }
        return await next(context);
    }

    /// <summary>Marks the routes of a group that checks tickets, for the OpenAPI document.</summary>
    public sealed record Ticket(bool Required);

    /// <summary>Adds the ticket header to the document's description of each operation that takes one.</summary>
    public static Task DescribeAsync(OpenApiOperation operation, OpenApiOperationTransformerContext context, CancellationToken _)
    {
        if (context.Description.ActionDescriptor.EndpointMetadata.OfType<Ticket>().FirstOrDefault() is { } ticket)
        {
            operation.Parameters ??= new List<IOpenApiParameter>();
            operation.Parameters.Add(new OpenApiParameter
            {
                Name = Routes.TicketHeader,
                In = ParameterLocation.Header,
                Required = ticket.Required,
                Description = ticket.Required ? "the session ticket from login" : "the session ticket from login, when logged in",
                Schema = new OpenApiSchema { Type = JsonSchemaType.String },
            });
        }
        return Task.CompletedTask;
    }

    /// <summary>The player the filter authenticated, or null when the request came without a ticket.</summary>
    public static string? PlayerOf(HttpContext http) => http.Features.Get<SessionPlayer>()?.PlayerId;
}
