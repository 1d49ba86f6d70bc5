namespace Pileup.Protocol;

/// <summary>What a failed call reports: a code from <see cref="ErrorCodes"/> and a readable message.</summary>
public sealed class ErrorRecord
{
    public string? Error { get; set; }
    public string? ErrorMessage { get; set; }
    /// <summary>HTTP status of the answer; 0 when no answer arrived.</summary>
    public int HttpStatus { get; set; }

    /// <summary>One line with everything known about the failure, for the login path's log.</summary>
    public string GenerateErrorReport() => $"{Error ?? "UnknownError"} (HTTP {HttpStatus}): {ErrorMessage}";

    public override string ToString() => GenerateErrorReport();
}
