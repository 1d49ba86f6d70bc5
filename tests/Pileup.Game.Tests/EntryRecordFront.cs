/*
 * Starts a local web server in its constructor and sends each request down one of two paths. A
 * request for the entry-record route is parsed, logged in a shared list and answered by a delegate
 * the test can swap at any time. Other requests are rebuilt and sent to the backend through one
 * shared client, and the reply is copied back. The game must be given this server's address
 * instead of the backend's.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Pileup.Protocol;

namespace Pileup.Game.Tests;

/// <summary>
/// An HTTP front before the test backend that answers the entry-record route itself (with what the test sets) and
/// passes every other request through, so the game can ask for a board entry's record before the backend serves it.
/// </summary>
public sealed class EntryRecordFront : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _upstream = new();

    /// <summary>What the route answers: a status and a body; the request it was asked is kept.</summary>
    public Func<GetEntryRecordRequest, (int Status, object Body)> Answer { get; set; } = _ => (404, new ErrorRecord { Error = "NotFound", ErrorMessage = "no record" });

    /// <summary>
    /// Request handlers append under a lock on this list, so take the same lock to read it while
    /// requests may still be arriving.
    /// </summary>
    public List<GetEntryRecordRequest> Asked { get; } = new();

    public string Url { get; }

    public EntryRecordFront(string backendUrl)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so fronts in parallel test classes do not
        // collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(async ctx =>
        {
            if (ctx.Request.Path == Routes.GetEntryRecord)
            {
                // A body of JSON null becomes an empty request, so Answer never receives null.
                var request = await JsonSerializer.DeserializeAsync(ctx.Request.Body, ProtocolJson.Info<GetEntryRecordRequest>()) ?? new();
                lock (Asked)
                    Asked.Add(request);
                var (status, body) = Answer(request);
                ctx.Response.StatusCode = status;
                ctx.Response.ContentType = "application/json";
                // The body must be a GetEntryRecordResult or an ErrorRecord; another type fails
                // the cast.
                await ctx.Response.WriteAsync(body is GetEntryRecordResult r
                    ? JsonSerializer.Serialize(r, ProtocolJson.Info<GetEntryRecordResult>())
                    : JsonSerializer.Serialize((ErrorRecord)body, ProtocolJson.Info<ErrorRecord>()));
                return;
            }
            // The path starts with a slash, so a trailing one on the base is trimmed: "base/" plus
            // "/x" gives "base/x".
            using var forward = new HttpRequestMessage(new HttpMethod(ctx.Request.Method), backendUrl.TrimEnd('/') + ctx.Request.Path + ctx.Request.QueryString);
            var content = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(content);
            forward.Content = new ByteArrayContent(content.ToArray());
            foreach (var h in ctx.Request.Headers)
            {
                // Left out so that the client derives Host from the backend's address.
                if (h.Key.Equals("Host", StringComparison.OrdinalIgnoreCase))
                    continue;
                // HttpClient keeps content headers apart from request headers and refuses them on
                // the request itself.
                if (h.Key.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
                    forward.Content.Headers.TryAddWithoutValidation(h.Key, h.Value.ToArray());
                else
                    forward.Headers.TryAddWithoutValidation(h.Key, h.Value.ToArray());
            }
            using var response = await _upstream.SendAsync(forward);
            ctx.Response.StatusCode = (int)response.StatusCode;
            if (response.Content.Headers.ContentType is MediaTypeHeaderValue type)
                ctx.Response.ContentType = type.ToString();
            await ctx.Response.Body.WriteAsync(await response.Content.ReadAsByteArrayAsync());
        });
        _app.StartAsync().GetAwaiter().GetResult();
        // The port actually bound is known only once the server has started.
        Url = _app.Urls.First();
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first, since its handlers use the upstream client.
        await _app.DisposeAsync();
        _upstream.Dispose();
    }
}
