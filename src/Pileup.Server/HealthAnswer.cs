/*
 * Writes a health report to the response as one JSON object, with the overall status first and
 * then a "checks" object keyed by check name.
 */
using System.Text.Json;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Pileup.Server;

/// <summary>The health routes' answer: the overall status and each check's, as JSON; never cached.</summary>
internal static class HealthAnswer
{
    public static async Task WriteAsync(HttpContext http, HealthReport report)
    {
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        await using var json = new Utf8JsonWriter(http.Response.Body);
        json.WriteStartObject();
        json.WriteString("status", report.Status.ToString());
        json.WriteStartObject("checks");
        foreach (var (name, entry) in report.Entries)
        {
            json.WriteStartObject(name);
            json.WriteString("status", entry.Status.ToString());
            // A check without a description has no such member, so readers must treat it as
            // optional.
            if (entry.Description is { } description) json.WriteString("description", description);
            // Rounded to one decimal: 12.345 ms is written as 12.3.
            json.WriteNumber("ms", Math.Round(entry.Duration.TotalMilliseconds, 1));
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteEndObject();
        // Flushing here sends the buffered JSON under the request's cancellation token, before the
        // writer is disposed.
        await json.FlushAsync(http.RequestAborted);
    }
}
