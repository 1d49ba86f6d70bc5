/*
 * Loads the title's catalog and remote settings from JSON and answers lookups on them. Load picks
 * the source, a given file or the resource embedded in the assembly, and hands its stream to
 * Parse. Parse refuses items without an id or class and repeated ids, which is what lets FindItem
 * index a loaded catalog by id. AdTerms needs no loaded instance: it reads the JSON text held
 * inside a single item.
 */
using System.Reflection;
using System.Text.Json;
using Pileup.Protocol;

namespace Pileup.Server;

/// <summary>The title's static data: catalog and remote settings, read once at start.</summary>
public sealed class TitleData
{
    public string TitleId { get; init; } = "PILEUP";
    public List<CatalogItem> Catalog { get; init; } = new();
    public Dictionary<string, string> RemoteSettings { get; init; } = new();

    /// <summary>
    /// Filled by the first FindItem from the catalog as it then stands; items added to the list
    /// later are not found.
    /// </summary>
    private Dictionary<string, CatalogItem>? _byId;

    public CatalogItem? FindItem(string itemId)
    {
        _byId ??= Catalog.Where(i => i.ItemId is not null).ToDictionary(i => i.ItemId!, StringComparer.Ordinal);
        return _byId.GetValueOrDefault(itemId);
    }

    /// <summary>Ads needed to unlock an item, or null when it has no ad terms.</summary>
    public static int? AdTerms(CatalogItem item)
    {
        if (item.CustomData is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(item.CustomData);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            // The flag has to be the JSON string "true": a JSON boolean true, or "True", counts as
            // no ad terms.
            if (!root.TryGetProperty(BackendNames.HasAds, out var has) || has.ValueKind != JsonValueKind.String || has.GetString() != "true")
                return null;
            if (!root.TryGetProperty(BackendNames.AdsAmount, out var amount) || amount.ValueKind != JsonValueKind.String)
                return null;
            // Digits only: "5" gives 5 and "0" gives 0, while "-1", " 5", an empty text or a
            // number beyond int gives null.
            return int.TryParse(
                amount.GetString(),
                System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture,
                out int n) ? n : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static TitleData Load(string? path)
    {
        if (path is not null)
        {
            using var file = File.OpenRead(path);
            return Parse(file);
        }
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Pileup.Server.title.json")
            ?? throw new InvalidOperationException("title data resource missing from the server assembly");
        return Parse(stream);
    }

    private static TitleData Parse(Stream stream)
    {
        // Null comes back only for the JSON literal null; a stream with no bytes throws a
        // JsonException instead.
        var data = JsonSerializer.Deserialize(stream, ServerJsonContext.Default.TitleData)
            ?? throw new InvalidDataException("title data is empty");
        foreach (var item in data.Catalog)
        {
            if (string.IsNullOrEmpty(item.ItemId) || string.IsNullOrEmpty(item.ItemClass))
                throw new InvalidDataException("every catalog item needs an ItemId and an ItemClass");
        }
        // Compared by exact characters, as in FindItem's index, so "a" and "A" are two items.
        if (data.Catalog.Select(i => i.ItemId).Distinct().Count() != data.Catalog.Count)
            throw new InvalidDataException("catalog item identifiers must be unique");
        return data;
    }
}
