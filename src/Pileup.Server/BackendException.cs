using Pileup.Protocol;

namespace Pileup.Server;

/// <summary>A refusal with a code and a message for the caller; always raised before anything is committed.</summary>
public sealed class BackendException : Exception
{
    public BackendException(int status, string code, string message) : base(message)
    {
        Status = status;
        Code = code;
    }

    public int Status { get; }
    public string Code { get; }

    /// <summary>When the same request may succeed again (sent as Retry-After); null when waiting does not help.</summary>
    public TimeSpan? RetryAfter { get; init; }

    public ErrorRecord ToRecord() => new() { Error = Code, ErrorMessage = Message, HttpStatus = Status };

    public static BackendException BadRequest(string code, string message) => new(400, code, message);
    public static BackendException Conflict(string code, string message) => new(409, code, message);
    public static BackendException NotFound(string code, string message) => new(404, code, message);
    public static BackendException Unauthorized(string message) => new(401, ErrorCodes.NotAuthenticated, message);
}
