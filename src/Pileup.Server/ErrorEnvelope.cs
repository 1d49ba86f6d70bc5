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
        switch (exception)
        {
            case BackendException refusal:
                error = refusal.ToRecord();
                break;
            case BadHttpRequestException bad:
                error = Describe(bad);
                log.LogInformation("refused {Method} {Path}: {Status} {Reason}", http.Request.Method, http.Request.Path, error.HttpStatus, error.ErrorMessage);
                break;
            case OperationCanceledException when http.RequestAborted.IsCancellationRequested:
                return true; // The client went away; nothing to answer.
            default:
                log.LogError(exception, "request to {Path} failed", http.Request.Path);
                error = new ErrorRecord { Error = ErrorCodes.InternalError, ErrorMessage = "the server failed to handle this request", HttpStatus = 500 };
                break;
        }
        if (http.Response.HasStarted) return true;
        http.Response.Clear();
        http.Response.StatusCode = error.HttpStatus;
        http.Response.ContentType = "application/json; charset=utf-8";
        try
        {
            await JsonSerializer.SerializeAsync(http.Response.Body, error, ProtocolJson.Info<ErrorRecord>(), ct);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The connection is already gone (a body that ended early may close it); the refusal was logged.
        }
        return true;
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
