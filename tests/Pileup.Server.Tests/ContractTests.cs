/*
 * Compares three descriptions of the backend: the operations named in docs/backend.md, the OpenAPI
 * document served by a live embedded backend, and the record types of the protocol assembly. The
 * first test starts a backend on a throwaway database, fetches its document over HTTP and checks
 * it against what DocumentedOperations extracts from the notes. The second needs no server and
 * works by reflection. Both gather what is missing into a list before asserting, so one failure
 * names all the gaps.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pileup.Protocol;

namespace Pileup.Server.Tests;

/// <summary>The published description of the backend matches what it serves and what the protocol declares.</summary>
public sealed partial class ContractTests
{
    [Fact]
    public async Task The_OpenAPI_document_lists_every_operation_of_the_backend_notes()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-openapi-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            await using var backend = await EmbeddedBackend.StartAsync(new BackendOptions { DatabasePath = Path.Combine(dir, "backend.db"), ServeOpenApi = true });
            using var http = new HttpClient { BaseAddress = new Uri(backend.BaseUrl) };
            using var doc = JsonDocument.Parse(await http.GetStringAsync(BackendHost.OpenApiPath));
            // OpenAPI keys methods in lower case; upper-casing them gives the "POST /path" form
            // that DocumentedOperations returns, as the two sets are compared by exact string.
            var served = doc.RootElement.GetProperty("paths").EnumerateObject()
                .SelectMany(path => path.Value.EnumerateObject().Select(op => op.Name.ToUpperInvariant() + " " + path.Name))
                .ToHashSet();

            var documented = DocumentedOperations();
            // Without this floor, notes whose lines no longer fit the pattern would give a short
            // or empty set, and the difference below would pass on nothing.
            Assert.True(documented.Count >= 19, "the notes list too few operations: " + string.Join(", ", documented));
            // The check runs one way: an operation that is served but absent from the notes does
            // not fail it.
            var missing = documented.Except(served).ToList();
            Assert.True(missing.Count == 0, "not in the OpenAPI document: " + string.Join(", ", missing));

            // The request and result records appear as schemas, with their wire member names.
            var schemas = doc.RootElement.GetProperty("components").GetProperty("schemas");
            Assert.True(schemas.GetProperty(nameof(AddUserVirtualCurrencyRequest)).GetProperty("properties").TryGetProperty("Amount", out _));
            Assert.True(schemas.TryGetProperty(nameof(ErrorRecord), out _));
            // Operations that act for a player name the ticket header; the logins do not.
            static bool TakesTicket(JsonElement op) => op.TryGetProperty("parameters", out var ps)
                && ps.EnumerateArray().Any(p => p.GetProperty("name").GetString() == Routes.TicketHeader && p.GetProperty("in").GetString() == "header");
            var paths = doc.RootElement.GetProperty("paths");
            Assert.True(TakesTicket(paths.GetProperty(Routes.AddUserVirtualCurrency).GetProperty("post")));
            Assert.False(TakesTicket(paths.GetProperty(Routes.LoginWithAndroidDeviceId).GetProperty("post")));
        }
        finally
        {
            // The backend is disposed on leaving the try block, before this delete. A file still
            // held open must not replace the test's own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Every_protocol_record_has_generated_serialisation()
    {
        // The records on the wire; the shared play rules (streets, traffic, perks) beside them are not sent.
        var records = typeof(ErrorRecord).Assembly.GetExportedTypes()
            .Where(t => t.IsClass && !t.IsAbstract && t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Length > 0
                        && t != typeof(ProtocolJsonContext) && t.Namespace == typeof(ErrorRecord).Namespace);
        var missing = records.Where(t => ProtocolJsonContext.Default.GetTypeInfo(t) is null).Select(t => t.Name).ToList();
        Assert.True(missing.Count == 0, "records without generated serialisation: " + string.Join(", ", missing));
    }

    /// <summary>"METHOD /path" for every operation named in the Operations section of docs/backend.md.</summary>
    private static HashSet<string> DocumentedOperations()
    {
        // Walks up from the test binaries to the directory with the solution file; above the root
        // GetDirectoryName gives null, which ends the search with an exception.
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Pileup.slnx"))) root = Path.GetDirectoryName(root) ?? throw new FileNotFoundException("Pileup.slnx");
        string text = File.ReadAllText(Path.Combine(root, "docs", "backend.md"));
        int start = text.IndexOf("## Operations", StringComparison.Ordinal);
        // The space after the hashes keeps a "###" subheading from ending the section.
        int end = text.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        string section = text[start..(end < 0 ? text.Length : end)];
        return OperationPattern().Matches(section).Select(m => m.Groups[1].Value + " " + m.Groups[2].Value).ToHashSet();
    }

    /// <summary>
    /// Only letters and slashes count as a path, so a documented path with a digit, hyphen or brace
    /// would not be picked up.
    /// </summary>
    [GeneratedRegex(@"`(GET|POST) (/[A-Za-z/]+)`")]
    private static partial Regex OperationPattern();
}
