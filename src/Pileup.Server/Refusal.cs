using Pileup.Protocol;

namespace Pileup.Server;

/// <summary>
/// A handler's typed answer to a request it refuses: the error record with its status (and Retry-After when
/// waiting helps), written and logged as <see cref="ErrorEnvelope"/> answers a refusal raised below the handlers
/// (by a store, the ticket check or the body reader), so that the two read the same on the wire. A handler returns
/// it (as <c>Results&lt;Ok&lt;T&gt;, Refusal&gt;</c>) before anything is committed.
/// </summary>
public sealed class Refusal : IResult, IStatusCodeHttpResult, IValueHttpResult, IValueHttpResult<ErrorRecord>
{
    private Refusal(int status, string code, string message, TimeSpan? retryAfter)
    {
        Value = new ErrorRecord { Error = code, ErrorMessage = message, HttpStatus = status };
        RetryAfter = retryAfter;
    }

    /// <summary>The error record sent.</summary>
    public ErrorRecord Value { get; }

    object? IValueHttpResult.Value => Value;

    int? IStatusCodeHttpResult.StatusCode => Value.HttpStatus;

    /// <summary>When the same request may succeed again (sent as Retry-After); null when waiting does not help.</summary>
    public TimeSpan? RetryAfter { get; }

    public static Refusal BadRequest(string code, string message) => new(StatusCodes.Status400BadRequest, code, message, null);

    public static Refusal NotFound(string code, string message) => new(StatusCodes.Status404NotFound, code, message, null);

    public static Refusal Of(int status, string code, string message, TimeSpan? retryAfter = null) => new(status, code, message, retryAfter);

    /// <summary>The same refusal as one a store or a guard raised.</summary>
    public static Refusal Of(BackendException refused) => new(refused.Status, refused.Code, refused.Message, refused.RetryAfter);

    public Task ExecuteAsync(HttpContext http)
    {
        ErrorEnvelope.Refused(http.RequestServices.GetRequiredService<ILogger<ErrorEnvelope>>(), http, Value);
        return ErrorEnvelope.WriteAsync(http, Value, RetryAfter, http.RequestAborted, noStore: true).AsTask();
    }
}
