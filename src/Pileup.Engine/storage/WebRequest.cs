/*
 * Runs an HTTP GET on a pool thread and hands the outcome to the host's queue. Expect is called
 * before the task starts, and every path through the task ends in one PostAnswer, which carries
 * the caller's callback.
 */
namespace Pileup.Engine;

/// <summary>The outcome of a web request.</summary>
public readonly record struct WebResult(bool Success, int StatusCode, string Text, string? Error);

/// <summary>A GET request that reports success or an error on the main thread.</summary>
public static class WebRequest
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };

    public static void Get(GameHost host, string url, Action<WebResult> done)
    {
        var queue = host.Queue;
        queue.Expect();
        _ = Task.Run(async () =>
        {
            WebResult result;
            try
            {
                // Fails by throwing on a bad URL, no connection or the ten-second timeout, which
                // gives status 0; an HTTP error keeps its status code and body.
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
