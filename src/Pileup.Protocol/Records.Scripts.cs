using System.Text.Json;

namespace Pileup.Protocol;

public sealed class ExecuteServerScriptRequest
{
    public string? FunctionName { get; set; }
    /// <summary>The argument object; serialised as JSON. Arrives on the server as a <see cref="JsonElement"/>.</summary>
    public object? FunctionParameter { get; set; }
}

public sealed class ExecuteServerScriptResult
{
    public string? FunctionName { get; set; }
    public object? FunctionResult { get; set; }
}
