using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics;
using Pileup.Protocol;

namespace Pileup.Server;

/// <summary>
/// The one place a failed request is answered: a refusal becomes its error record; a request the framework
/// could not read (bad JSON, wrong type, a body that is too large, ends early, times out or is badly framed)
/// becomes a typed error with the framework's status, logged once at information level; anything else is a
/// fault of the server, logged with its stack and answered 500 without internals.
/// </summary>
internal sealed class ErrorEnvelope(ILogger<ErrorEnvelope> log) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext http, Exception exception, CancellationToken ct)
    {
        ErrorRecord error;
        TimeSpan? retryAfter = null;
        switch (exception)
        {
            case BackendException refusal:
                error = refusal.ToRecord();
                retryAfter = refusal.RetryAfter;
                Refused(log, http, error);
                break;
            case BadHttpRequestException bad:
                error = Describe(bad);
                Refused(log, http, error);
                break;
            case OperationCanceledException when http.RequestAborted.IsCancellationRequested:
                return true; // The client went away; nothing to answer.
            default:
                log.LogError(exception, "request to {Path} failed", http.Request.Path);
                error = new ErrorRecord { Error = ErrorCodes.InternalError, ErrorMessage = "the server failed to handle this request", HttpStatus = 500 };
                break;
        }
        await WriteAsync(http, error, retryAfter, ct);
        return true;
    }

    /// <summary>The error record for an answer the framework gave only a status (a route or method that does not exist, a body that is not JSON).</summary>
    public static Task FromStatusAsync(StatusCodeContext context)
    {
        var http = context.HttpContext;
        int status = http.Response.StatusCode;
        string message = status switch
        {
            StatusCodes.Status404NotFound => "there is no such operation",
            StatusCodes.Status405MethodNotAllowed => "this operation takes a POST with a JSON body",
            StatusCodes.Status415UnsupportedMediaType => "the request body must be JSON (Content-Type: application/json)",
            _ => "the request was refused",
        };
        var error = new ErrorRecord
        {
            Error = status >= 500 ? ErrorCodes.InternalError : ErrorCodes.InvalidRequest,
            ErrorMessage = message,
            HttpStatus = status,
        };
        return WriteAsync(http, error, null, http.RequestAborted).AsTask();
    }

    /// <summary>The answer to a route this listener does not serve.</summary>
    public static Task NotFoundAsync(HttpContext http) =>
        WriteAsync(http, new ErrorRecord { Error = ErrorCodes.InvalidRequest, ErrorMessage = "there is no such operation", HttpStatus = 404 }, null,
            http.RequestAborted).AsTask();

    /// <summary>One line per refused request, without the exception: a refusal is the caller's error, not the server's.</summary>
    public static void Refused(ILogger<ErrorEnvelope> log, HttpContext http, ErrorRecord error) =>
        log.LogInformation("refused {Method} {Path}: {Status} {Code}: {Reason}",
            http.Request.Method, http.Request.Path, error.HttpStatus, error.Error, error.ErrorMessage);

    /// <summary>Answers with the error record (and Retry-After when waiting helps), unless the answer has begun.
    /// <paramref name="noStore"/> adds the headers that keep caches from storing it, which the exception handler adds
    /// to the answers it gives.</summary>
    public static async ValueTask WriteAsync(HttpContext http, ErrorRecord error, TimeSpan? retryAfter, CancellationToken ct, bool noStore = false)
    {
        // Every error record the server answers with passes here: it is counted by its code.
        http.RequestServices.GetService<ServerMetrics>()?.Error(error.Error ?? ErrorCodes.InternalError);
        if (http.Response.HasStarted) return;
        http.Response.Clear();
        http.Response.StatusCode = error.HttpStatus;
        http.Response.ContentType = "application/json; charset=utf-8";
        if (noStore)
        {
            http.Response.Headers.CacheControl = "no-cache,no-store";
            http.Response.Headers.Pragma = "no-cache";
            http.Response.Headers.Expires = "-1";
        }
        // A refused large body may be left partly unread (past the drain size): the connection ends with this answer.
        if (error.HttpStatus == StatusCodes.Status413PayloadTooLarge) http.Response.Headers.Connection = "close";
        if (retryAfter is TimeSpan after)
            http.Response.Headers.RetryAfter = ((long)Math.Ceiling(Math.Max(
                1,
                after.TotalSeconds))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            await JsonSerializer.SerializeAsync(http.Response.Body, error, ProtocolJson.Info<ErrorRecord>(), ct);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The connection is already gone (a body that ended early may close it); the refusal was logged.
        }
    }

    private static ErrorRecord Describe(BadHttpRequestException bad)
    {
        string code = bad.StatusCode switch
        {
            StatusCodes.Status413PayloadTooLarge => ErrorCodes.RequestTooLarge,
            StatusCodes.Status408RequestTimeout => ErrorCodes.RequestTimeout,
            _ => ErrorCodes.InvalidRequest,
        };
        string message = bad.StatusCode switch
        {
            StatusCodes.Status413PayloadTooLarge => "the request body is larger than this operation takes",
            StatusCodes.Status415UnsupportedMediaType => "the request body must be JSON (Content-Type: application/json)",
            _ when bad.InnerException is JsonException json => "malformed request JSON" + (json.Path is null ? "" : " at " + json.Path),
            _ when bad.Message.Contains("was not provided", StringComparison.Ordinal) || bad.Message.Contains("no body was provided", StringComparison.Ordinal)
                => "the request body is empty or null; send a JSON object",
            _ => bad.Message,
        };
        return new ErrorRecord { Error = code, ErrorMessage = message, HttpStatus = bad.StatusCode };
    }
}
