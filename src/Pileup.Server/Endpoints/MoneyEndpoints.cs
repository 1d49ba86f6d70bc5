/*
 * Changes a player's cash through the store, with a ledger note and an idempotency key on each
 * change. A credit first claims its amount from the money guard, then goes to one of four store
 * calls depending on the play rules and on what it pays. The claim stands only if the store
 * succeeds, so each later way out has to release it. A debit takes no claim and is the same
 * balance change with a negative amount.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Pileup.Protocol;
using Pileup.Protocol.Rules;
using Pileup.Server.Limits;
using Pileup.Server.Storage;
using static Pileup.Server.Endpoints.RequestChecks;

namespace Pileup.Server.Endpoints;

/// <summary>The cash balance: credits, counted against the money bounds, and debits, which cannot go below zero.</summary>
internal static class MoneyEndpoints
{
    public static void Map(IEndpointRouteBuilder session)
    {
        session.Post<AddUserVirtualCurrencyRequest>(Routes.AddUserVirtualCurrency, AddUserVirtualCurrency);
        session.Post<SubtractUserVirtualCurrencyRequest>(Routes.SubtractUserVirtualCurrency, SubtractUserVirtualCurrency);
    }

    private static async Task<Results<Ok<ModifyUserVirtualCurrencyResult>, Refusal>> AddUserVirtualCurrency(AddUserVirtualCurrencyRequest r,
        HttpContext http, IBackendStore store, MoneyGuard money, PlayRules rules)
    {
        string playerId = EndpointMapping.PlayerOf(http);
        if (CheckCurrencyAndAmount(r.VirtualCurrency, r.Amount) is { } badAmount) return badAmount;
        if (Reason(r.Reason, MoneyReasons.Credits, MoneyReasons.Credit, out var note) is { } badReason) return badReason;
        if (Idem("add", r.IdempotencyKey, CreditParts(r), out var idempotency) is { } badKey) return badKey;
        // With the rules on, a credit has to say what it pays; a missing Grant fails this test
        // just like an unknown one.
        if (rules.Enabled && r.RoundId is null && r.Grant is not (BackendNames.DailyRewardGrant or BackendNames.OfflineRewardGrant))
            return Invalid("a credit pays a round (RoundId) or a reward (Grant)", ErrorCodes.CreditNotJustified);
        // Declared outside the try so that the later catch blocks can release it. If CreditAsync
        // itself refuses, there is no claim to give back.
        MoneyGuard.Claim claim;
        try
        {
            claim = await money.CreditAsync(playerId, r.Amount);
        }
        catch (BackendException refused)
        {
            return Refusal.Of(refused);
        }
        try
        {
            // This check runs while the claim is held, and a plain return passes no catch block,
            // so the claim is released by hand.
            if (PendingKeys(r.PendingKeys) is { } badKeys)
            {
                await claim.ReleaseAsync();
                return badKeys;
            }
            var ct = http.RequestAborted;
            ModifyUserVirtualCurrencyResult result;
            // A RoundId wins over a Grant when both are sent. The last branch can only be the
            // offline reward, as the test above let no other grant through. The daily gap is
            // passed in milliseconds, so 20 hours become 72,000,000, and a missing GrantDay is
            // passed as 0.
            if (!rules.Enabled)
                result = await store.ChangeBalanceAsync(playerId, r.VirtualCurrency!, r.Amount, idempotency, r.PendingKeys, note, ct);
            else if (r.RoundId is not null)
                result = await store.CreditRoundAsync(playerId, r.RoundId, r.Amount, RoundEndpoints.MinRoundMs(rules), idempotency, r.PendingKeys,
                    note with { RoundId = r.RoundId }, ct);
            else if (r.Grant == BackendNames.DailyRewardGrant)
                result = await store.CreditDailyRewardAsync(playerId, r.Amount, r.GrantDay ?? 0, r.Doubled,
                    (long)(rules.DailyRewardGapHours * 3_600_000), idempotency, r.PendingKeys, note, ct);
            else
                result = await store.CreditOfflineRewardAsync(playerId, r.Amount,
                    state => PerkRules.HighestPaid(state.Spent, PerkRules.OfflinePerLevel), idempotency, r.PendingKeys, note, ct);
            return TypedResults.Ok(result);
        }
        catch (BackendException refused)
        {
            await claim.ReleaseAsync();
            return Refusal.Of(refused);
        }
        catch
        {
            // Covers failures other than refusals, a cancelled request among them: the amount is
            // given back to the guard before the exception goes on unchanged.
            await claim.ReleaseAsync();
            throw;
        }
    }

    private static async Task<Results<Ok<ModifyUserVirtualCurrencyResult>, Refusal>> SubtractUserVirtualCurrency(
        SubtractUserVirtualCurrencyRequest r, HttpContext http, IBackendStore store)
    {
        string playerId = EndpointMapping.PlayerOf(http);
        if (CheckCurrencyAndAmount(r.VirtualCurrency, r.Amount) is { } badAmount) return badAmount;
        if (Reason(r.Reason, MoneyReasons.Spends, MoneyReasons.Spend, out var note) is { } badReason) return badReason;
        if (Idem("subtract", r.IdempotencyKey, [r.VirtualCurrency!, Num(r.Amount)], out var idempotency) is { } badKey) return badKey;
        if (PendingKeys(r.PendingKeys) is { } badKeys) return badKeys;
        try
        {
            // The amount is at least 1 here, so the negation cannot overflow: the largest,
            // 2,147,483,647, becomes -2,147,483,647.
            return TypedResults.Ok(await store.ChangeBalanceAsync(playerId, r.VirtualCurrency!, -r.Amount, idempotency, r.PendingKeys, note, http.RequestAborted));
        }
        catch (BackendException refused)
        {
            return Refusal.Of(refused);
        }
    }

    /// <summary>The ledger's note of a request's reason: one of <paramref name="allowed"/>, or <paramref name="unnamed"/>
    /// without one. The reason is not part of the request's hash, so a change kept by a client from before it named
    /// reasons and sent again with one is still the same request.</summary>
    private static Refusal? Reason(string? reason, IReadOnlyList<string> allowed, string unnamed, out LedgerNote note)
    {
        // The note is set even when the reason is then refused, so callers may use it only after a
        // null result.
        note = new LedgerNote(reason ?? unnamed);
        if (reason is null || allowed.Contains(reason)) return null;
        return Invalid($"Reason must be one of {string.Join(", ", allowed)}", ErrorCodes.InvalidReason);
    }

    // What a credit's key is bound to: the amount and what the credit pays.
    private static IEnumerable<string> CreditParts(AddUserVirtualCurrencyRequest r)
    {
        yield return r.VirtualCurrency!;
        yield return Num(r.Amount);
        // A plain credit stops at two parts; setting any one of the four fields adds all four.
        // Empty strings hold the places of missing values, so a RoundId cannot pass for a Grant of
        // the same text. A doubled grant for day 3 gives currency, amount, "", the grant, day 3
        // and "2".
        if (r.RoundId is null && r.Grant is null && !r.Doubled && r.GrantDay is null) yield break;
        yield return r.RoundId ?? "";
        yield return r.Grant ?? "";
        yield return r.GrantDay is int d ? Num(d) : "";
        yield return r.Doubled ? "2" : "1";
    }

    /// <summary>
    /// Passing means the currency is not null and the amount is 1 or more, which the handlers rely
    /// on when they use both without further checks.
    /// </summary>
    private static Refusal? CheckCurrencyAndAmount(string? currency, int amount)
    {
        if (currency != BackendNames.Cash) return Invalid($"unknown virtual currency \"{currency}\"", ErrorCodes.UnknownCurrency);
        if (amount <= 0) return Invalid($"amount must be positive, got {amount}", ErrorCodes.InvalidAmount);
        return null;
    }
}
