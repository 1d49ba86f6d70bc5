using System.Text.Json;
using System.Text.Json.Nodes;
using Pileup.Server.Storage;

namespace Pileup.Server.OperatorConsole;

/// <summary>Everything held about a player as one JSON document: what a player who asks for their data receives,
/// and the "before" of a deletion in the audit log.</summary>
public static class PlayerExport
{
    // The pages encode what they show and the export is a file, so the text keeps its characters as they are.
    private static readonly JsonSerializerOptions Plain = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonSerializerOptions Indented = new(Plain) { WriteIndented = true };

    /// <param name="ledger">The player's ledger, newest first, where the document is to carry it (an export does;
    /// a deletion's audit line keeps the rest and leaves the ledger, which may be long, out).</param>
    public static JsonObject ToJson(PlayerRecord r, IReadOnlyList<LedgerEntry>? ledger = null)
    {
        var s = r.Snapshot;
        var json = new JsonObject
        {
            ["playerId"] = s.PlayerId,
            ["displayName"] = s.DisplayName,
            ["created"] = s.Created.ToString("O"),
            ["banned"] = r.Ban is { } ban ? new JsonObject { ["reason"] = ban.Reason, ["by"] = ban.BannedBy, ["at"] = ban.At.ToString("O") } : null,
            ["identities"] = new JsonArray(r.Identities.Select(i => (JsonNode)new JsonObject
            {
                ["kind"] = i.Kind, ["identity"] = i.Identity, ["deviceModel"] = i.DeviceModel,
            }).ToArray()),
            ["balances"] = new JsonObject(s.Balances.Select(b => KeyValuePair.Create(b.Key, (JsonNode?)b.Value))),
            ["statistics"] = new JsonObject(s.Statistics.Select(b => KeyValuePair.Create(b.Key, (JsonNode?)b.Value))),
            ["userData"] = new JsonObject(s.UserData.Select(b => KeyValuePair.Create(b.Key, (JsonNode?)b.Value))),
            ["inventory"] = new JsonArray(s.Inventory.Select(i => (JsonNode)new JsonObject
            {
                ["itemId"] = i.ItemId, ["itemClass"] = i.ItemClass, ["instanceId"] = i.ItemInstanceId, ["acquired"] = i.PurchaseDate?.ToString("O"),
            }).ToArray()),
            ["dailyEntries"] = new JsonArray(r.DailyEntries.Select(d => (JsonNode)new JsonObject { ["day"] = d.Day, ["best"] = d.Best }).ToArray()),
            ["heldBoardEntries"] = new JsonArray(r.HeldEntries.Select(h => (JsonNode)new JsonObject
            {
                ["board"] = h.Board, ["day"] = h.Day, ["value"] = h.Value, ["kind"] = h.Kind, ["reason"] = h.Reason, ["at"] = h.At.ToString("O"),
            }).ToArray()),
            ["refusedMoneyClaims"] = new JsonArray(r.Refusals.Select(f => (JsonNode)new JsonObject { ["at"] = f.At.ToString("O"), ["reason"] = f.Reason }).ToArray()),
            ["liveSessions"] = r.LiveTickets,
        };
        if (ledger is not null)
            json["ledger"] = new JsonArray(ledger.Select(e => (JsonNode)new JsonObject
            {
                ["at"] = e.At.ToString("O"), ["currency"] = e.Currency, ["amount"] = e.Amount, ["kind"] = e.Kind, ["itemId"] = e.ItemId,
                ["idempotencyKey"] = e.IdempotencyKey, ["balanceAfter"] = e.BalanceAfter, ["instance"] = e.Instance, ["roundId"] = e.RoundId,
            }).ToArray());
        return json;
    }

    public static string Text(PlayerRecord r, IReadOnlyList<LedgerEntry>? ledger = null, bool indented = false) =>
        ToJson(r, ledger).ToJsonString(indented ? Indented : Plain);

    /// <summary>A small JSON object for an audit line's before or after.</summary>
    public static string Fields(params (string Name, string? Value)[] fields) =>
        new JsonObject(fields.Select(f => KeyValuePair.Create(f.Name, (JsonNode?)f.Value))).ToJsonString(Plain);
}
