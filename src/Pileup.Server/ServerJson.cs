using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pileup.Server;

/// <summary>Generated serialisation code for the server's own files (the title data).</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.General,
    PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict,
    MaxDepth = 32)]
[JsonSerializable(typeof(TitleData))]
internal sealed partial class ServerJsonContext : JsonSerializerContext
{
}
