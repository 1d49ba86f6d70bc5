/*
 * Turns a device identifier or a platform sign-in into a player and a session ticket. The four
 * handlers only pick a kind and pass their request's fields to DeviceLogin or PlatformLogin, which
 * validate them and settle the identity; both end in FinishLogin. There the order matters: the
 * address's allowance is asked before the store may create an account, the new account is counted
 * only once the store reports it, and the ticket is issued last, for the player the store
 * returned.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Pileup.Protocol;
using Pileup.Server.Limits;
using Pileup.Server.Storage;
using static Pileup.Server.Endpoints.RequestChecks;

namespace Pileup.Server.Endpoints;

/// <summary>
/// The logins, by device or by platform account: each returns a session ticket, creating the account when asked.
/// New accounts are counted against the client's address.
/// </summary>
internal static class LoginEndpoints
{
    public static void Map(IEndpointRouteBuilder logins)
    {
        logins.Post<LoginWithAndroidDeviceIdRequest>(Routes.LoginWithAndroidDeviceId, LoginAndroidDevice);
        logins.Post<LoginWithIosDeviceIdRequest>(Routes.LoginWithIosDeviceId, LoginIosDevice);
        logins.Post<LoginWithGoogleAccountRequest>(Routes.LoginWithGoogleAccount, LoginGoogle);
        logins.Post<LoginWithGameCenterRequest>(Routes.LoginWithGameCenter, LoginGameCenter);
    }

    /// <summary>
    /// The kind goes to the store together with the identity, so changing one of these strings
    /// would make existing identities be looked up under another kind.
    /// </summary>
    private static Task<Results<Ok<LoginResult>, Refusal>> LoginAndroidDevice(LoginWithAndroidDeviceIdRequest r, HttpContext http,
        [AsParameters] LoginServices s) =>
        DeviceLogin(s, "android", r.AndroidDeviceId, r.AndroidDevice, r.TitleId, r.CreateAccount, r.InfoRequestParameters, http);

    private static Task<Results<Ok<LoginResult>, Refusal>> LoginIosDevice(LoginWithIosDeviceIdRequest r, HttpContext http,
        [AsParameters] LoginServices s) =>
        DeviceLogin(s, "ios", r.DeviceId, r.DeviceModel, r.TitleId, r.CreateAccount, r.InfoRequestParameters, http);

    private static Task<Results<Ok<LoginResult>, Refusal>> LoginGoogle(LoginWithGoogleAccountRequest r, HttpContext http,
        [AsParameters] LoginServices s) =>
        PlatformLogin(s, PlatformAccountKind.GoogleServerAuthCode, "google", r.ServerAuthCode, r.TitleId, r.CreateAccount, r.InfoRequestParameters, http);

    private static Task<Results<Ok<LoginResult>, Refusal>> LoginGameCenter(LoginWithGameCenterRequest r, HttpContext http,
        [AsParameters] LoginServices s) =>
        PlatformLogin(s, PlatformAccountKind.GameCenterPlayerId, "gamecenter", r.PlayerId, r.TitleId, r.CreateAccount, r.InfoRequestParameters, http);

    /// <summary>
    /// The device identifier itself is the identity. The model is optional, but when present it is
    /// held to the same length limit and ban on control characters.
    /// </summary>
    private static async Task<Results<Ok<LoginResult>, Refusal>> DeviceLogin(LoginServices s, string kind, string? deviceId, string? model,
        string? titleId, bool create, GetPlayerCombinedInfoRequestParams? info, HttpContext http)
    {
        if (CheckTitle(s.Title, titleId) is { } wrongTitle) return wrongTitle;
        if (CheckIdentity(deviceId, "device identifier") is { } badIdentity) return badIdentity;
        if (model is { Length: > MaxIdentityLength }) return Invalid("device model is too long");
        if (model is not null && model.Any(char.IsControl)) return Invalid("device model contains control characters");
        return await FinishLogin(s, kind, deviceId!, model, create, info, http);
    }

    private static async Task<Results<Ok<LoginResult>, Refusal>> PlatformLogin(LoginServices s, PlatformAccountKind platform, string kind,
        string? credential, string? titleId, bool create, GetPlayerCombinedInfoRequestParams? info, HttpContext http)
    {
        if (CheckTitle(s.Title, titleId) is { } wrongTitle) return wrongTitle;
        // Without a verifier the answer is 403 before the credential is even looked at, so a
        // client can tell a server that lacks this login from a sign-in that was rejected (401).
        if (s.Verifier is null)
            return Refusal.Of(StatusCodes.Status403Forbidden, ErrorCodes.PlatformLoginNotConfigured,
                "platform-account login is not available on this server: no platform verifier is configured; use the device login");
        if (CheckIdentity(credential, "platform credential") is { } badCredential) return badCredential;
        // The credential only serves to ask the platform; what the account is tied to is the user
        // the verifier returns. A null or empty user means the sign-in was not confirmed.
        string? platformUser = await s.Verifier.VerifyAsync(platform, credential!, http.RequestAborted);
        if (string.IsNullOrEmpty(platformUser))
            return Refusal.Of(StatusCodes.Status401Unauthorized, ErrorCodes.PlatformLoginRejected, "the platform did not confirm this sign-in");
        return await FinishLogin(s, kind, platformUser, null, create, info, http);
    }

    /// <summary>
    /// Shared end of the logins: expects an identity that is already validated or confirmed by the
    /// platform, and a null model when there is none.
    /// </summary>
    private static async Task<Results<Ok<LoginResult>, Refusal>> FinishLogin(LoginServices s, string kind, string identity, string? model,
        bool create, GetPlayerCombinedInfoRequestParams? info, HttpContext http)
    {
        var ct = http.RequestAborted;
        string address = RateLimits.Address(http);
        // A returning player logs in whatever the address has created; only a new account counts against it.
        bool mayCreate = create && await s.Limits.MayCreateAccountAsync(address);
        // The store gets mayCreate, not the client's wish, so an address over its allowance can
        // still log in to an existing account but gets a null outcome for an unknown identity.
        var outcome = await s.Store.LoginAsync(kind, identity, model, mayCreate, ct);
        // A null outcome has two causes, told apart by what the client asked: with CreateAccount
        // true it was the address's limit that withheld creation, with false there is simply no
        // account.
        if (outcome is null && create)
            return s.Limits.TooManyAccounts();
        if (outcome is null)
            return Refusal.NotFound(ErrorCodes.AccountNotFound, "no account for this identity and CreateAccount is false");
        // Counted after the fact and only for a new account, so a client that sends CreateAccount
        // true at each start uses up nothing once its account exists.
        if (outcome.NewlyCreated) await s.Limits.CountNewAccountAsync(address);
        var (ticket, expires) = await s.Tickets.IssueAsync(outcome.PlayerId, ct);
        // AdSeconds and CashCollectedFromRounds are filled only with the play rules on; null tells
        // the client that they are off.
        var result = new LoginResult
        {
            NewlyCreated = outcome.NewlyCreated,
            PlayerId = outcome.PlayerId,
            SessionTicket = ticket,
            TicketExpiresUtc = expires,
            ServerUtc = s.Time.GetUtcNow(),
            AdSeconds = s.Rules.Enabled ? s.Rules.AdSeconds : null,
            CashCollectedFromRounds = s.Rules.Enabled ? true : null,
        };
        if (info is not null)
        {
            // The login outcome is used only for the player's id and newness, so the requested
            // data takes a second read. The account can be gone by then, hence the null check; no
            // pending keys are passed as a login carries none.
            var player = await s.Store.GetPlayerAsync(outcome.PlayerId, null, ct);
            if (player is null) return AccountGone();
            result.InfoResultPayload = PlayerDataEndpoints.Payload(player, info);
        }
        return TypedResults.Ok(result);
    }

    /// <summary>
    /// The title is optional: null passes, while a given one must match exactly, case included.
    /// </summary>
    private static Refusal? CheckTitle(TitleData title, string? titleId) =>
        titleId is not null && titleId != title.TitleId ? Invalid($"unknown title \"{titleId}\"", ErrorCodes.WrongTitle) : null;

    /// <summary>
    /// Blank text counts as missing, and a value of exactly MaxIdentityLength characters still
    /// passes. Callers rely on null here to use the value as non-null afterwards.
    /// </summary>
    private static Refusal? CheckIdentity(string? value, string what)
    {
        if (string.IsNullOrWhiteSpace(value)) return Invalid($"{what} is missing");
        if (value.Length > MaxIdentityLength) return Invalid($"{what} is longer than {MaxIdentityLength} characters");
        if (value.Any(char.IsControl)) return Invalid($"{what} contains control characters");
        return null;
    }

    /// <summary>The services a login takes, filled by the framework; the platform verifier only where one is configured.</summary>
    internal readonly struct LoginServices(IBackendStore store, TitleData title, TicketService tickets, RateLimits limits, TimeProvider time,
        PlayRules rules, [FromServices] IPlatformLoginVerifier? verifier = null)
    {
        /// <summary>
        /// The framework fills this struct through its constructor and pairs each parameter with
        /// the property of the same name and type, ignoring case, so rename the two together.
        /// </summary>
        public TimeProvider Time { get; } = time;
        public PlayRules Rules { get; } = rules;
        public IBackendStore Store { get; } = store;
        public TitleData Title { get; } = title;
        public TicketService Tickets { get; } = tickets;
        public RateLimits Limits { get; } = limits;
        /// <summary>
        /// Null where no verifier is registered, which only disables the platform logins; device
        /// logins never read it.
        /// </summary>
        public IPlatformLoginVerifier? Verifier { get; } = verifier;
    }
}
