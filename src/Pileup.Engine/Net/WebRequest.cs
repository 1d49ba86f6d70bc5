using Pileup.Engine.Scenes;
namespace Pileup.Engine.Net;

/// <summary>The outcome of a web request.</summary>
public readonly record struct WebResult(bool Success, int StatusCode, string Text, string? Error);

/// <summary>A GET request that reports success or an error on the main thread.</summary>
public static class WebRequest
{
    private static readonly HttpClient Client = new(ConnectionPerRequest()) { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// A transport that keeps no connection between requests. A pooled connection needs the transport's sweep
    /// timer (every 15 to 30 seconds on a worker, whatever the idle timeout, taking a few kilobytes each time)
    /// and a watch on each idle socket, and both would run in the middle of rounds, where the game sends
    /// nothing; a connection of its own per request ends with its answer. The game sends a handful of requests
    /// between rounds, so opening each one costs nothing a player notices.
    /// </summary>
    public static SocketsHttpHandler ConnectionPerRequest() => new() { PooledConnectionLifetime = TimeSpan.Zero };

    public static void Get(GameHost host, string url, Action<WebResult> done)
    {
        var queue = host.Queue;
        queue.Expect();
        _ = Task.Run(async () =>
        {
            WebResult result;
            try
            {
                using var response = await Client.GetAsync(url).ConfigureAwait(false);
                string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                result = response.IsSuccessStatusCode
                    ? new WebResult(true, (int)response.StatusCode, text, null)
                    : new WebResult(false, (int)response.StatusCode, text, "HTTP " + (int)response.StatusCode);
            }
            catch (Exception ex)
            {
                result = new WebResult(false, 0, "", ex.Message);
            }
            queue.PostAnswer(() => done(result));
        });
    }
}
