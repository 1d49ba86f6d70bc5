using Microsoft.AspNetCore.Http.Metadata;
using Pileup.Protocol;

namespace Pileup.Server.Endpoints;

/// <summary>How the route groups map an operation: a POST under <see cref="Routes.ApiPrefix"/> named after its route.</summary>
internal static class EndpointMapping
{
    /// <summary>One operation: the body bound to its request record, the answer the handler's typed result.</summary>
    public static RouteHandlerBuilder Post<TReq>(this IEndpointRouteBuilder group, string route, Delegate handler) where TReq : class =>
        group.MapPost(Relative(route), handler)
            .WithName(route[(Routes.ApiPrefix.Length + 1)..])
            .Accepts<TReq>("application/json");

    /// <summary>A route as its group (mapped at <see cref="Routes.ApiPrefix"/>) takes it.</summary>
    public static string Relative(string route) =>
        route.StartsWith(Routes.ApiPrefix + "/", StringComparison.Ordinal)
            ? route[Routes.ApiPrefix.Length..]
            : throw new ArgumentException($"{route} is not under {Routes.ApiPrefix}", nameof(route));

    /// <summary>The player a session route acts for, as its ticket filter found it.</summary>
    public static string PlayerOf(HttpContext http) =>
        SessionTicketFilter.PlayerOf(http) ?? throw new InvalidOperationException($"{http.Request.Path} is mapped without the session ticket filter");
}

/// <summary>The largest request body a route takes (see <see cref="WholeBody"/>).</summary>
internal sealed record BodyLimit(long? MaxRequestBodySize) : IRequestSizeLimitMetadata;
