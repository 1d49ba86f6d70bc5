/*
 * Answers catalog reads from the title data alone, and inventory reads and purchases through the
 * backend store for the player behind the session ticket. A purchase is checked against the
 * catalog first, so the store is handed the catalog's own item and a price that fits an int. Each
 * check yields null to go on or a Refusal that ends the request at once.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Pileup.Protocol;
using Pileup.Server.Storage;
using static Pileup.Server.Endpoints.RequestChecks;

namespace Pileup.Server.Endpoints;

/// <summary>The title's catalog, a player's inventory, and buying an item of the catalog with cash.</summary>
internal static class CatalogEndpoints
{
    public static void Map(IEndpointRouteBuilder session)
    {
        session.Post<GetUserInventoryRequest>(Routes.GetUserInventory, GetUserInventory);
        session.Post<GetCatalogItemsRequest>(Routes.GetCatalogItems, GetCatalogItems);
        session.Post<PurchaseItemRequest>(Routes.PurchaseItem, PurchaseItem);
    }

    private static Results<Ok<GetCatalogItemsResult>, Refusal> GetCatalogItems(GetCatalogItemsRequest r, TitleData title)
    {
        // A missing and an empty version both select the title's one catalog; other text is
        // refused rather than ignored.
        if (r.CatalogVersion is not null && r.CatalogVersion != "") return Invalid($"unknown catalog \"{r.CatalogVersion}\"");
        return TypedResults.Ok(new GetCatalogItemsResult { Catalog = title.Catalog });
    }

    private static async Task<Results<Ok<GetUserInventoryResult>, Refusal>> GetUserInventory(GetUserInventoryRequest r, HttpContext http,
        IBackendStore store)
    {
        string playerId = EndpointMapping.PlayerOf(http);
        if (PendingKeys(r.PendingKeys) is { } badKeys) return badKeys;
        var p = await store.GetPlayerAsync(playerId, r.PendingKeys, http.RequestAborted);
        if (p is null) return AccountGone();
        // A player with no version recorded for cash gets the default value of the version's type,
        // not an error.
        return TypedResults.Ok(new GetUserInventoryResult
        {
            Inventory = p.Inventory,
            VirtualCurrency = new Dictionary<string, int>(p.Balances),
            AppliedKeys = p.AppliedKeys,
            BalanceVersion = p.BalanceVersions.GetValueOrDefault(BackendNames.Cash),
        });
    }

    private static async Task<Results<Ok<PurchaseItemResult>, Refusal>> PurchaseItem(PurchaseItemRequest r, HttpContext http,
        IBackendStore store, TitleData title)
    {
        string playerId = EndpointMapping.PlayerOf(http);
        if (string.IsNullOrEmpty(r.ItemId)) return Invalid("ItemId is missing");
        if (r.VirtualCurrency != BackendNames.Cash) return Invalid($"unknown virtual currency \"{r.VirtualCurrency}\"", ErrorCodes.UnknownCurrency);
        if (title.FindItem(r.ItemId) is not { } item) return Refusal.NotFound(ErrorCodes.ItemNotFound, $"no catalog item \"{r.ItemId}\"");
        // A price of 0 counts as not for sale, so an item listed at 0 is refused instead of given
        // away.
        if (item.VirtualCurrencyPrices is null || !item.VirtualCurrencyPrices.TryGetValue(r.VirtualCurrency, out uint price) || price == 0)
            return Invalid($"\"{r.ItemId}\" cannot be bought with {r.VirtualCurrency}", ErrorCodes.ItemNotForSale);
        // The range test must come before the cast: a catalog price of 3,000,000,000 would wrap to
        // -1,294,967,296 as an int, and a request naming that number would match.
        if (price > int.MaxValue || r.Price != (int)price)
            return Invalid($"price of \"{r.ItemId}\" is {price}, not {r.Price}", ErrorCodes.WrongPrice);
        // The key is bound to item, currency and price, so using it for a different purchase is
        // not the same request.
        if (Idem("purchase", r.IdempotencyKey, [r.ItemId, r.VirtualCurrency, Num(r.Price)], out var idempotency) is { } badKey) return badKey;
        if (PendingKeys(r.PendingKeys) is { } badKeys) return badKeys;
        try
        {
            return TypedResults.Ok(await store.PurchaseAsync(playerId, item, r.VirtualCurrency, (int)price, idempotency, r.PendingKeys, http.RequestAborted));
        }
        catch (BackendException refused)
        {
            return Refusal.Of(refused);
        }
    }
}
