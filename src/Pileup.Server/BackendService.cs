/*
 * Carries out the backend's operations between the request handlers and the store: each public
 * method validates its request record, calls the store and shapes the result record. Logins run
 * through a shared path that finds or creates the account and issues a session ticket; the player
 * operations take a player id that the caller has already resolved. Refusals are raised as
 * BackendException, mostly through Invalid. Changes that credit money or raise statistics first
 * take a claim from the money guard and hand it back if the store call throws. One instance serves
 * concurrent requests, and its only changing field is the counter that decides when old analytics
 * events are trimmed.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Pileup.Protocol;
using Pileup.Server.Limits;
using Pileup.Server.Storage;

namespace Pileup.Server;

/// <summary>The operations of the backend: checks every request, then hands the change to the store.</summary>
public sealed class BackendService
{
    /// <summary>
    /// Applies to device identifiers, platform credentials and the device model alike, counted in
    /// UTF-16 characters.
    /// </summary>
    private const int MaxIdentityLength = 128;
    /// <summary>
    /// Shared by Idem and PendingKeys, so a key accepted with a change can also be asked about
    /// later.
    /// </summary>
    private const int MaxIdempotencyKeyLength = 100;
    /// <summary>
    /// Inclusive: level 10000 is accepted and 10001 is refused.
    /// </summary>
    private const int MaxPerkLevel = 10_000;
    private const int MaxEventsPerBatch = 500;
    /// <summary>The most pending keys one request may ask about.</summary>
    public const int MaxPendingKeys = 256;

    private readonly IBackendStore _store;
    private readonly TitleData _title;
    private readonly TicketService _tickets;
    /// <summary>
    /// Null means platform-account logins are refused with 403, while device logins keep working.
    /// </summary>
    private readonly IPlatformLoginVerifier? _verifier;
    private readonly TimeProvider _time;
    private readonly RateLimits _limits;
    /// <summary>
    /// Hands out claims that must be released when the store call they cover fails; see
    /// UpdatePlayerStatistics and AddUserVirtualCurrency.
    /// </summary>
    private readonly MoneyGuard _money;
    private readonly AnalyticsLimits _analytics;
    private readonly ILogger _log;
    /// <summary>
    /// Events stored since the last trim, counted by this instance from zero. Requests update it
    /// concurrently, so it is touched only through Interlocked.
    /// </summary>
    private long _eventsSinceTrim;

    public BackendService(IBackendStore store, TitleData title, TicketService tickets, IPlatformLoginVerifier? verifier, TimeProvider time,
        RateLimits limits, MoneyGuard money, AnalyticsLimits analytics, ILogger<BackendService> log)
    {
        _store = store;
        _title = title;
        _tickets = tickets;
        _verifier = verifier;
        _time = time;
        _limits = limits;
        _money = money;
        _analytics = analytics;
        _log = log;
    }

    public TicketService Tickets => _tickets;

    // ---------- logins ----------

    // The address is the client's; new accounts are counted against it.

    public Task<LoginResult> LoginAndroidDevice(LoginWithAndroidDeviceIdRequest r, string? address, CancellationToken ct) =>
        DeviceLogin("android", r.AndroidDeviceId, r.AndroidDevice, r.TitleId, r.CreateAccount, r.InfoRequestParameters, address, ct);

    public Task<LoginResult> LoginIosDevice(LoginWithIosDeviceIdRequest r, string? address, CancellationToken ct) =>
        DeviceLogin("ios", r.DeviceId, r.DeviceModel, r.TitleId, r.CreateAccount, r.InfoRequestParameters, address, ct);

    public Task<LoginResult> LoginGoogle(LoginWithGoogleAccountRequest r, string? address, CancellationToken ct) =>
        PlatformLogin(PlatformAccountKind.GoogleServerAuthCode, "google", r.ServerAuthCode, r.TitleId, r.CreateAccount, r.InfoRequestParameters, address, ct);

    public Task<LoginResult> LoginGameCenter(LoginWithGameCenterRequest r, string? address, CancellationToken ct) =>
        PlatformLogin(PlatformAccountKind.GameCenterPlayerId, "gamecenter", r.PlayerId, r.TitleId, r.CreateAccount, r.InfoRequestParameters, address, ct);

    /// <summary>
    /// Both device logins end here, and the kind string keeps an Android and an iOS identifier with
    /// the same text apart when they reach the store. The device identifier is itself the identity,
    /// with no outside confirmation step, in contrast to PlatformLogin.
    /// </summary>
    private async Task<LoginResult> DeviceLogin(string kind, string? deviceId, string? model, string? titleId, bool create,
        GetPlayerCombinedInfoRequestParams? info, string? address, CancellationToken ct)
    {
        CheckTitle(titleId);
        CheckIdentity(deviceId, "device identifier");
        // The model is optional, so null passes both checks; an empty model passes as well.
        if (model is { Length: > MaxIdentityLength }) throw Invalid("device model is too long");
        if (model is not null && model.Any(char.IsControl)) throw Invalid("device model contains control characters");
        return await FinishLogin(kind, deviceId!, model, create, info, address, ct);
    }

    /// <summary>
    /// The credential only serves to ask the verifier. What goes to the store as the identity is
    /// the user id the verifier returns, so different credentials that resolve to one platform user
    /// reach the same account.
    /// </summary>
    private async Task<LoginResult> PlatformLogin(PlatformAccountKind platform, string kind, string? credential, string? titleId, bool create,
        GetPlayerCombinedInfoRequestParams? info, string? address, CancellationToken ct)
    {
        CheckTitle(titleId);
        // Checked ahead of the credential, so a server without a verifier answers 403 even when
        // the credential is missing.
        if (_verifier is null)
            throw new BackendException(403, ErrorCodes.PlatformLoginNotConfigured,
                "platform-account login is not available on this server: no platform verifier is configured; use the device login");
        CheckIdentity(credential, "platform credential");
        string? platformUser = await _verifier.VerifyAsync(platform, credential!, ct);
        // A null or empty id counts as a refusal. Letting it through would log in every
        // unconfirmed caller under one shared identity.
        if (string.IsNullOrEmpty(platformUser))
            throw new BackendException(401, ErrorCodes.PlatformLoginRejected, "the platform did not confirm this sign-in");
        return await FinishLogin(kind, platformUser, null, create, info, address, ct);
    }

    /// <summary>
    /// The common end of all logins. The order matters: the account limit is consulted before the
    /// store call, a new account is counted only after the store reports it, and the ticket needs
    /// the player id from that outcome.
    /// </summary>
    private async Task<LoginResult> FinishLogin(string kind, string identity, string? model, bool create,
        GetPlayerCombinedInfoRequestParams? info, string? address, CancellationToken ct)
    {
        // A returning player logs in whatever the address has created; only a new account counts against it.
        bool mayCreate = create && await _limits.MayCreateAccountAsync(address);
        var outcome = await _store.LoginAsync(kind, identity, model, mayCreate, ct);
        // A null outcome has two meanings, told apart by what the caller asked for. If
        // CreateAccount was true, creation was held back by the address limit, so the answer is
        // the too-many-accounts refusal. If it was false, the identity simply has no account and
        // the answer is 404. This test has to come first.
        if (outcome is null && create)
            throw RateLimits.TooManyAccounts();
        if (outcome is null)
            throw BackendException.NotFound(ErrorCodes.AccountNotFound, "no account for this identity and CreateAccount is false");
        // Returning players are not counted, so repeated logins from one address do not use up its
        // allowance for new accounts.
        if (outcome.NewlyCreated) await _limits.CountNewAccountAsync(address);
        var (ticket, expires) = await _tickets.IssueAsync(outcome.PlayerId, ct);
        var result = new LoginResult
        {
            NewlyCreated = outcome.NewlyCreated,
            PlayerId = outcome.PlayerId,
            SessionTicket = ticket,
            TicketExpiresUtc = expires,
        };
        // The player is loaded after the login has gone through, so a freshly created account can
        // be described in the same answer. No pending keys are passed, and the login result has no
        // place for applied ones.
        if (info is not null)
            result.InfoResultPayload = BuildPayload(await LoadPlayer(outcome.PlayerId, null, ct), info);
        return result;
    }

    /// <summary>
    /// A request without a title is accepted; only a title that is present and different is
    /// refused. The comparison is case-sensitive.
    /// </summary>
    private void CheckTitle(string? titleId)
    {
        if (titleId is not null && titleId != _title.TitleId)
            throw Invalid($"unknown title \"{titleId}\"", ErrorCodes.WrongTitle);
    }

    /// <summary>
    /// Callers rely on this having ruled out null before they use the value with the null-forgiving
    /// operator.
    /// </summary>
    private static void CheckIdentity(string? value, string what)
    {
        if (string.IsNullOrWhiteSpace(value)) throw Invalid($"{what} is missing");
        if (value.Length > MaxIdentityLength) throw Invalid($"{what} is longer than {MaxIdentityLength} characters");
        if (value.Any(char.IsControl)) throw Invalid($"{what} contains control characters");
    }

    // ---------- player data ----------

    public async Task<GetPlayerCombinedInfoResult> GetPlayerCombinedInfo(string playerId, GetPlayerCombinedInfoRequest r, CancellationToken ct)
    {
        // The flags are mandatory here, whereas a login treats missing flags as a request for no
        // payload.
        var flags = r.InfoRequestParameters ?? throw Invalid("InfoRequestParameters is required");
        // Validated before the load, so a malformed key list costs no store call.
        var pending = PendingKeys(r.PendingKeys);
        var p = await LoadPlayer(playerId, pending, ct);
        // Applied keys and the balance version come from the same snapshot as the balances and are
        // sent only together with them, so a client can match its pending changes against the
        // balance it receives.
        return new GetPlayerCombinedInfoResult
        {
            PlayerId = playerId,
            InfoResultPayload = BuildPayload(p, flags),
            AppliedKeys = flags.GetUserVirtualCurrency ? p.AppliedKeys : null,
            BalanceVersion = flags.GetUserVirtualCurrency ? p.BalanceVersions.GetValueOrDefault(BackendNames.Cash) : null,
        };
    }

    /// <summary>
    /// Each part is filled only when its flag is set and is null otherwise, so null means "not
    /// requested" while an empty collection means the player has none.
    /// </summary>
    private static GetPlayerCombinedInfoResultPayload BuildPayload(PlayerSnapshot p, GetPlayerCombinedInfoRequestParams flags) => new()
    {
        AccountInfo = flags.GetUserAccountInfo ? new UserAccountInfo { PlayerId = p.PlayerId, Created = p.Created } : null,
        PlayerProfile = flags.GetPlayerProfile ? new PlayerProfileModel { PlayerId = p.PlayerId, DisplayName = p.DisplayName } : null,
        UserData = flags.GetUserData ? p.UserData.ToDictionary(kv => kv.Key, kv => new UserDataRecord { Value = kv.Value }) : null,
        UserVirtualCurrency = flags.GetUserVirtualCurrency ? new Dictionary<string, int>(p.Balances) : null,
        UserInventory = flags.GetUserInventory ? p.Inventory : null,
        PlayerStatistics = flags.GetPlayerStatistics ? Stats(p, null) : null,
    };

    public async Task<GetPlayerStatisticsResult> GetPlayerStatistics(string playerId, GetPlayerStatisticsRequest r, CancellationToken ct) =>
        new() { Statistics = Stats(await LoadPlayer(playerId, null, ct), r.StatisticNames) };

    /// <summary>
    /// A null or empty name list selects all statistics. Names the player has no value for are left
    /// out without an error, so the result can be shorter than the list.
    /// </summary>
    private static List<StatisticValue> Stats(PlayerSnapshot p, List<string>? names) =>
        p.Statistics
            .Where(kv => names is null || names.Count == 0 || names.Contains(kv.Key))
            .Select(kv => new StatisticValue { StatisticName = kv.Key, Value = kv.Value })
            .ToList();

    /// <summary>
    /// The steps run in a fixed order: validate every entry, build the idempotency record, take the
    /// money claim, then write. The first two can throw, and doing them before the claim means
    /// there is nothing to give back when they do.
    /// </summary>
    public async Task<UpdatePlayerStatisticsResult> UpdatePlayerStatistics(string playerId, UpdatePlayerStatisticsRequest r, CancellationToken ct)
    {
        if (r.Statistics is null || r.Statistics.Count == 0) throw Invalid("Statistics is empty");
        if (r.Statistics.Count > 25) throw Invalid("at most 25 statistics per request");
        var changes = new List<StatisticChange>(r.Statistics.Count);
        foreach (var s in r.Statistics)
        {
            if (s is null) throw Invalid("a statistic update is null");
            // The name decides how the value is applied. Names match case-sensitively, and a null
            // name ends in the default branch.
            switch (s.StatisticName)
            {
                // The value sent is an increment, not a new total: 50 sent on top of a stored 200
                // gives 250. Zero is accepted.
                case BackendNames.TotalCashCollected:
                    if (s.Value < 0) throw Invalid($"\"{s.StatisticName}\" only grows; {s.Value} refused", ErrorCodes.InvalidStatisticValue);
                    changes.Add(new StatisticChange(s.StatisticName, s.Value, StatisticRule.Add));
                    break;
                // The value sent is the new total and replaces the stored one, so it may also be
                // lower than before.
                case BackendNames.AdsWatched:
                    if (s.Value < 0) throw Invalid($"\"{s.StatisticName}\" cannot be negative", ErrorCodes.InvalidStatisticValue);
                    changes.Add(new StatisticChange(s.StatisticName, s.Value, StatisticRule.Replace));
                    break;
                case BackendNames.Level:
                    throw Invalid("\"Level\" is kept by the backend and cannot be written", ErrorCodes.StatisticNotWritable);
                default:
                    throw Invalid($"unknown statistic \"{s.StatisticName}\"", ErrorCodes.UnknownStatistic);
            }
        }
        // The entries are hashed in the order sent, so a retry must repeat them in the same order
        // to produce the same hash.
        var idempotency = Idem("stats", r.IdempotencyKey, r.Statistics.Select(s => $"{s.StatisticName}={s.Value}"));
        // The sum is taken in long because up to 25 increments of int size would overflow an int.
        // The second figure is the rise in ads watched, which needs a read of the player first.
        var claim = await _money.StatisticsAsync(playerId, changes.Where(c => c.Rule == StatisticRule.Add).Sum(c => (long)c.Value),
            await AdsWatchedGrowth(playerId, changes, ct));
        try
        {
            await _store.ApplyStatisticsAsync(playerId, changes, idempotency, ct);
        }
        catch
        {
            // The bare catch also covers cancellation, so an abandoned request gives its claim
            // back too. The exception is then rethrown unchanged.
            await claim.ReleaseAsync();
            throw;
        }
        return new UpdatePlayerStatisticsResult();
    }

    /// <summary>How far the request moves "AdsWatched" up from the stored value (0 when it does not send it).</summary>
    private async Task<long> AdsWatchedGrowth(string playerId, List<StatisticChange> changes, CancellationToken ct)
    {
        // If the request names the statistic more than once, the last entry is the one measured.
        var ads = changes.LastOrDefault(c => c.Name == BackendNames.AdsWatched);
        if (ads is null) return 0;
        var player = await LoadPlayer(playerId, null, ct);
        // With 7 stored, sending 10 gives 3, and sending 5 gives 0 because a drop is not growth. A
        // player without the statistic starts from 0.
        return Math.Max(0, ads.Value - (long)player.Statistics.GetValueOrDefault(BackendNames.AdsWatched));
    }

    // ---------- currency, catalog, inventory ----------

    public async Task<ModifyUserVirtualCurrencyResult> AddUserVirtualCurrency(string playerId, AddUserVirtualCurrencyRequest r, CancellationToken ct)
    {
        // Guarantees a known currency and a positive amount, which is what makes the
        // null-forgiving use of the currency below valid.
        CheckCurrencyAndAmount(r.VirtualCurrency, r.Amount);
        var idempotency = Idem("add", r.IdempotencyKey, [r.VirtualCurrency!, Num(r.Amount)]);
        // Taken after the idempotency key has been checked, so a bad key leaves no claim behind.
        var claim = await _money.CreditAsync(playerId, r.Amount);
        try
        {
            // PendingKeys is evaluated inside the try, so a malformed list also leads to the claim
            // being released.
            return await _store.ChangeBalanceAsync(playerId, r.VirtualCurrency!, r.Amount, idempotency, PendingKeys(r.PendingKeys), ct);
        }
        catch
        {
            await claim.ReleaseAsync();
            throw;
        }
    }

    /// <summary>
    /// Uses the same store call as a credit, with the sign turned round, and takes no claim from
    /// the money guard.
    /// </summary>
    public Task<ModifyUserVirtualCurrencyResult> SubtractUserVirtualCurrency(string playerId, SubtractUserVirtualCurrencyRequest r, CancellationToken ct)
    {
        CheckCurrencyAndAmount(r.VirtualCurrency, r.Amount);
        var idem = Idem("subtract", r.IdempotencyKey, [r.VirtualCurrency!, Num(r.Amount)]);
        // The amount is at least 1 here, so negating it cannot overflow. The hash above uses the
        // positive amount together with "subtract", which keeps it distinct from an "add" of the
        // same size.
        return _store.ChangeBalanceAsync(playerId, r.VirtualCurrency!, -r.Amount, idem, PendingKeys(r.PendingKeys), ct);
    }

    /// <summary>
    /// The direction of a change is decided by the operation, not by the sign of the amount.
    /// Accepting a negative amount would let a subtraction add money.
    /// </summary>
    private static void CheckCurrencyAndAmount(string? currency, int amount)
    {
        if (currency != BackendNames.Cash) throw Invalid($"unknown virtual currency \"{currency}\"", ErrorCodes.UnknownCurrency);
        if (amount <= 0) throw Invalid($"amount must be positive, got {amount}", ErrorCodes.InvalidAmount);
    }

    public GetCatalogItemsResult GetCatalogItems(GetCatalogItemsRequest r)
    {
        // There is a single catalog, and a null or empty version selects it; any named version is
        // refused.
        if (r.CatalogVersion is not null && r.CatalogVersion != "") throw Invalid($"unknown catalog \"{r.CatalogVersion}\"");
        return new GetCatalogItemsResult { Catalog = _title.Catalog };
    }

    /// <summary>
    /// Unlike the combined info, this has no flags: balances, applied keys and balance version are
    /// returned with the inventory, all taken from one snapshot.
    /// </summary>
    public async Task<GetUserInventoryResult> GetUserInventory(string playerId, GetUserInventoryRequest r, CancellationToken ct)
    {
        var p = await LoadPlayer(playerId, PendingKeys(r.PendingKeys), ct);
        return new GetUserInventoryResult
        {
            Inventory = p.Inventory,
            VirtualCurrency = new Dictionary<string, int>(p.Balances),
            AppliedKeys = p.AppliedKeys,
            BalanceVersion = p.BalanceVersions.GetValueOrDefault(BackendNames.Cash),
        };
    }

    /// <summary>
    /// The client's price serves only as a check. The item and the amount charged come from the
    /// title's catalog, so a client holding an outdated price is refused instead of charged
    /// something it did not show.
    /// </summary>
    public Task<PurchaseItemResult> PurchaseItem(string playerId, PurchaseItemRequest r, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(r.ItemId)) throw Invalid("ItemId is missing");
        if (r.VirtualCurrency != BackendNames.Cash) throw Invalid($"unknown virtual currency \"{r.VirtualCurrency}\"", ErrorCodes.UnknownCurrency);
        var item = _title.FindItem(r.ItemId) ?? throw BackendException.NotFound(ErrorCodes.ItemNotFound, $"no catalog item \"{r.ItemId}\"");
        // A price of 0 is treated like a missing price, so an item cannot be bought for nothing.
        if (item.VirtualCurrencyPrices is null || !item.VirtualCurrencyPrices.TryGetValue(r.VirtualCurrency, out uint price) || price == 0)
            throw Invalid($"\"{r.ItemId}\" cannot be bought with {r.VirtualCurrency}", ErrorCodes.ItemNotForSale);
        // The catalog price is unsigned. The first test must precede the cast, which would wrap
        // large values: 4294967295 would become -1 and match a request that sent -1.
        if (price > int.MaxValue || r.Price != (int)price)
            throw Invalid($"price of \"{r.ItemId}\" is {price}, not {r.Price}", ErrorCodes.WrongPrice);
        var idem = Idem("purchase", r.IdempotencyKey, [r.ItemId, r.VirtualCurrency, Num(r.Price)]);
        return _store.PurchaseAsync(playerId, item, r.VirtualCurrency, (int)price, idem, PendingKeys(r.PendingKeys), ct);
    }

    // ---------- server scripts ----------

    public async Task<ExecuteServerScriptResult> ExecuteServerScript(string playerId, ExecuteServerScriptRequest r, CancellationToken ct)
    {
        // A missing parameter becomes a default element of kind Undefined, which StringArg then
        // refuses as not being an object.
        var arg = r.FunctionParameter is JsonElement e ? e : default;
        switch (r.FunctionName)
        {
            case BackendNames.UpdateAllPlayerPerks:
            {
                // All three levels are parsed before the store is called, so one bad argument
                // refuses the whole update and no level changes.
                var values = new Dictionary<string, string>
                {
                    [BackendNames.DamageLevelKey] = PerkArg(arg, BackendNames.DamageLevelArg),
                    [BackendNames.SpeedLevelKey] = PerkArg(arg, BackendNames.SpeedLevelArg),
                    [BackendNames.OfflineLevelKey] = PerkArg(arg, BackendNames.OfflineLevelArg),
                };
                await _store.SetUserDataAsync(playerId, values, ct);
                return new ExecuteServerScriptResult { FunctionName = r.FunctionName };
            }
            case BackendNames.RewardCarFromAd:
            {
                string itemId = StringArg(arg, BackendNames.ItemIdArg);
                var item = _title.FindItem(itemId) ?? throw BackendException.NotFound(ErrorCodes.ItemNotFound, $"no catalog item \"{itemId}\"");
                if (item.ItemClass != BackendNames.CarItemClass)
                    throw Invalid($"\"{itemId}\" is not a car", ErrorCodes.NotEligible);
                // Null from AdTerms means the car has no ad offer. Otherwise the number is how
                // many ads must have been watched, and the store is given the statistic name and
                // that number to decide the grant.
                int ads = TitleData.AdTerms(item) ?? throw Invalid($"\"{itemId}\" cannot be unlocked with ads", ErrorCodes.NotEligible);
                var granted = await _store.GrantItemForStatisticAsync(playerId, item, BackendNames.AdsWatched, ads, ct);
                return new ExecuteServerScriptResult { FunctionName = r.FunctionName, FunctionResult = granted };
            }
            default:
                throw BackendException.NotFound(ErrorCodes.UnknownScript, $"no server script \"{r.FunctionName}\"");
        }
    }

    /// <summary>
    /// Returns a non-empty string or throws; a missing member, a non-string value and an empty
    /// string are all refused with the same code.
    /// </summary>
    private static string StringArg(JsonElement arg, string member)
    {
        if (arg.ValueKind != JsonValueKind.Object)
            throw Invalid("FunctionParameter must be a JSON object", ErrorCodes.InvalidScriptArgument);
        if (!arg.TryGetProperty(member, out var v) || v.ValueKind != JsonValueKind.String)
            throw Invalid($"FunctionParameter needs the string member \"{member}\"", ErrorCodes.InvalidScriptArgument);
        string? text;
        try
        {
            text = v.GetString();
        }
        catch (InvalidOperationException)
        {
            // The JSON escapes a lone surrogate: no text at all, so no valid argument.
            throw Invalid($"\"{member}\" is not valid Unicode text", ErrorCodes.InvalidScriptArgument);
        }
        if (string.IsNullOrEmpty(text))
            throw Invalid($"FunctionParameter needs the string member \"{member}\"", ErrorCodes.InvalidScriptArgument);
        return text;
    }

    /// <summary>
    /// Returns the level in its shortest form, so "007" is stored as "7".
    /// </summary>
    private static string PerkArg(JsonElement arg, string member)
    {
        string text = StringArg(arg, member);
        // Plain decimal digits only: no sign, no spaces, no exponent.
        if (text.Length > 6 || !text.All(char.IsAsciiDigit)
            || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level > MaxPerkLevel)
            throw Invalid($"\"{member}\" must be a decimal integer from 0 to {MaxPerkLevel}, got \"{text}\"", ErrorCodes.InvalidScriptArgument);
        return level.ToString(CultureInfo.InvariantCulture);
    }

    // ---------- leaderboard ----------

    public async Task<GetLeaderboardResult> GetLeaderboard(GetLeaderboardRequest r, CancellationToken ct)
    {
        string stat = RankedStatistic(r.StatisticName);
        int count = ResultCount(r.MaxResultsCount);
        // Positions start at 0, the lowest value accepted.
        if (r.StartPosition < 0) throw Invalid("StartPosition cannot be negative");
        var rows = await _store.GetLeaderboardAsync(stat, r.StartPosition, count, ct);
        return new GetLeaderboardResult { Leaderboard = WithProfiles(rows, r.ProfileConstraints) };
    }

    public async Task<GetLeaderboardAroundPlayerResult> GetLeaderboardAroundPlayer(string playerId, GetLeaderboardAroundPlayerRequest r, CancellationToken ct)
    {
        string stat = RankedStatistic(r.StatisticName);
        int count = ResultCount(r.MaxResultsCount);
        // Without a player id the window is centred on the caller; with one, on that other player.
        string target = string.IsNullOrEmpty(r.PlayerId) ? playerId : r.PlayerId;
        var rows = await _store.GetLeaderboardAroundAsync(stat, target, count, ct);
        return new GetLeaderboardAroundPlayerResult { Leaderboard = WithProfiles(rows, r.ProfileConstraints) };
    }

    /// <summary>
    /// Level can be ranked although UpdatePlayerStatistics refuses to write it, so the two lists of
    /// names differ on purpose and a new statistic has to be considered in both.
    /// </summary>
    private static string RankedStatistic(string? name) => name switch
    {
        BackendNames.TotalCashCollected or BackendNames.Level or BackendNames.AdsWatched => name,
        _ => throw Invalid($"unknown statistic \"{name}\"", ErrorCodes.UnknownStatistic),
    };

    /// <summary>
    /// Only a missing count gets the default of 10. An explicit 0 is refused, not replaced.
    /// </summary>
    private static int ResultCount(int? requested)
    {
        int count = requested ?? 10;
        if (count < 1 || count > 100) throw Invalid($"MaxResultsCount must be 1 to 100, got {count}");
        return count;
    }

    /// <summary>
    /// Fills the profiles on the given row objects and returns the same list. Unless the view asks
    /// for display names, the rows pass through untouched.
    /// </summary>
    private static List<PlayerLeaderboardEntry> WithProfiles(List<PlayerLeaderboardEntry> rows, PlayerProfileViewConstraints? view)
    {
        if (view?.ShowDisplayName == true)
            foreach (var row in rows)
                row.Profile = new PlayerProfileModel { PlayerId = row.PlayerId, DisplayName = row.DisplayName };
        return rows;
    }

    // ---------- the daily street ----------

    /// <summary>Most a single round can be credited with on the daily board (far above what a street can pay).</summary>
    public const int MaxDailyRoundCash = 10_000_000;

    public Task<SubmitDailyRoundResult> SubmitDailyRound(string playerId, SubmitDailyRoundRequest r, CancellationToken ct)
    {
        string day = CheckDay(r.Day);
        // Zero is a valid result here, whereas CheckCurrencyAndAmount refuses it.
        if (r.Cash < 0 || r.Cash > MaxDailyRoundCash)
            throw Invalid($"Cash must be 0 to {MaxDailyRoundCash}, got {r.Cash}", ErrorCodes.InvalidAmount);
        _money.DailyRound(playerId, r.Cash);
        // Day and cash are both part of the hash, so reusing a key for another day or another
        // amount yields a different hash.
        return _store.SubmitDailyRoundAsync(playerId, day, r.Cash, Idem("daily", r.IdempotencyKey, [day, Num(r.Cash)]), ct);
    }

    public async Task<GetDailyLeaderboardResult> GetDailyLeaderboard(string playerId, GetDailyLeaderboardRequest r, CancellationToken ct)
    {
        string day = CheckDay(r.Day);
        int count = ResultCount(r.MaxResultsCount);
        var rows = await _store.GetDailyLeaderboardAsync(day, count, ct);
        // Looked up separately because the player may rank below the rows returned above.
        var own = await _store.GetDailyEntryAsync(day, playerId, ct);
        return new GetDailyLeaderboardResult { Day = day, Leaderboard = rows, Player = own };
    }

    // A day as the game names it: its own local date, so up to a day either side of the backend's UTC date.
    private string CheckDay(string? day)
    {
        if (day is null || day.Length != 10
            || !DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            throw Invalid("Day must be a date written yyyy-MM-dd", ErrorCodes.InvalidDay);
        // The date comes from the injected clock in UTC, not from the server's local time zone.
        var today = DateOnly.FromDateTime(_time.GetUtcNow().UtcDateTime);
        // Day numbers are consecutive across month and year ends, so the difference is a plain
        // count of days: yesterday, today and tomorrow pass, and two days off is refused.
        if (Math.Abs(date.DayNumber - today.DayNumber) > 1)
            throw Invalid($"the daily street of {day} is not open (today is {today:yyyy-MM-dd})", ErrorCodes.InvalidDay);
        // The exact parse has already fixed the format, so the text can serve directly as the key
        // of the day's board.
        return day;
    }

    // ---------- display name ----------

    public async Task<UpdateUserTitleDisplayNameResult> UpdateUserTitleDisplayName(string playerId, UpdateUserTitleDisplayNameRequest r, CancellationToken ct)
    {
        // From here on the name returned by the check is used, not the raw request. The comparison
        // key is derived from it as well, so the stored name, its key and the answer agree.
        string name = DisplayNameRules.Check(r.DisplayName);
        await _store.SetDisplayNameAsync(playerId, name, DisplayNameRules.ComparisonKey(name), ct);
        return new UpdateUserTitleDisplayNameResult { DisplayName = name };
    }

    // ---------- analytics and settings ----------

    public async Task<WriteEventsResult> WriteEvents(string? playerId, WriteEventsRequest r, CancellationToken ct)
    {
        // The player id is null for events sent without a ticket. All events are checked before
        // any is stored, so one bad event refuses the whole batch.
        if (r.Events is null || r.Events.Count == 0) throw Invalid("Events is empty");
        if (r.Events.Count > MaxEventsPerBatch) throw Invalid($"at most {MaxEventsPerBatch} events per batch");
        foreach (var e in r.Events)
        {
            if (e is null || string.IsNullOrEmpty(e.Name) || e.Name.Length > 100) throw Invalid("every event needs a Name of 1 to 100 characters");
            if (e.Text is { Length: > 1000 } || e.AdPlacementType is { Length: > 100 } || e.AdLocation is { Length: > 100 })
                throw Invalid("an event value is too long");
            // NaN and the infinities are refused; a missing number is fine.
            if (e.Number is double n && !double.IsFinite(n)) throw Invalid("an event number is not finite");
            if (e.EventId is not null && !IsEventId(e.EventId)) throw Invalid("an EventId is 1 to 64 letters, digits, '-' or '_'");
        }
        // All events of a batch share one server-side receive time. The count returned by the
        // store, not the batch size, is reported as accepted and drives the trimming.
        int stored = await _store.StoreEventsAsync(playerId, r.Events, _time.GetUtcNow(), ct);
        await KeepEventsBounded(stored, ct);
        return new WriteEventsResult { Accepted = stored };
    }

    /// <summary>Past the cap the oldest events are dropped; checked every hundredth of the cap, so the table stays within 1% above it.</summary>
    private async Task KeepEventsBounded(int stored, CancellationToken ct)
    {
        // A cap of 50000 gives a check every 500 events. A cap below 100 divides to 0, which is
        // raised to 1 so that a trim runs after each batch that stored something.
        long every = Math.Max(1, _analytics.MaxStoredEvents / 100);
        if (Interlocked.Add(ref _eventsSinceTrim, stored) < every) return;
        // Reset before the trim is awaited, so batches counted while it runs go towards the next
        // one instead of each starting its own.
        Interlocked.Exchange(ref _eventsSinceTrim, 0);
        int dropped = await _store.DropOldestEventsAsync(_analytics.MaxStoredEvents, ct);
        if (dropped > 0)
            _log.LogWarning("analytics storage is at its cap of {Cap} events; dropped the {Dropped} oldest", _analytics.MaxStoredEvents, dropped);
    }

    /// <summary>
    /// A null or empty key list returns all settings, as a copy, so the title's own dictionary is
    /// not handed out. Unknown keys are left out without an error.
    /// </summary>
    public GetRemoteSettingsResult GetRemoteSettings(GetRemoteSettingsRequest r) => new()
    {
        Settings = r.Keys is null || r.Keys.Count == 0
            ? new Dictionary<string, string>(_title.RemoteSettings)
            : _title.RemoteSettings.Where(kv => r.Keys.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value),
    };

    // ---------- helpers ----------

    private async Task<PlayerSnapshot> LoadPlayer(string playerId, IReadOnlyCollection<string>? pendingKeys, CancellationToken ct) =>
        await _store.GetPlayerAsync(playerId, pendingKeys, ct) ?? throw BackendException.NotFound(ErrorCodes.AccountNotFound, "the account no longer exists");

    /// <summary>The pending keys a request asks about, each checked as an idempotency key is.</summary>
    private static IReadOnlyCollection<string>? PendingKeys(List<string>? keys)
    {
        // Null means the request did not ask about pending keys, and it is passed on as null; an
        // empty list stays an empty list.
        if (keys is null) return null;
        if (keys.Count > MaxPendingKeys) throw Invalid($"at most {MaxPendingKeys} PendingKeys per request");
        foreach (string? key in keys)
            if (key is null || key.Length is 0 or > MaxIdempotencyKeyLength || key.Any(char.IsControl))
                throw Invalid($"every pending key must be 1 to {MaxIdempotencyKeyLength} printable characters");
        return keys;
    }

    /// <summary>
    /// Pairs the client's key with a SHA-256 hash of what was requested, giving the store the means
    /// to tell a true retry from the same key sent with different content. Without a key the result
    /// is null, and the request carries nothing to recognise a retry by.
    /// </summary>
    private static Idempotency? Idem(string operation, string? key, IEnumerable<string> requestParts)
    {
        if (key is null) return null;
        if (key.Length is 0 or > MaxIdempotencyKeyLength || key.Any(char.IsControl))
            throw Invalid($"IdempotencyKey must be 1 to {MaxIdempotencyKeyLength} printable characters");
        // A purchase, for example, becomes "purchase", the item id, the currency and the price,
        // each on its own line. Changing the order or format of these parts changes the hash, so a
        // retry spanning such a change would no longer match.
        string canonical = operation + "\n" + string.Join("\n", requestParts);
        return new Idempotency(key, SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(canonical)));
    }

    /// <summary>An analytics event identifier: 1 to 64 ASCII letters, digits, '-' or '_'.</summary>
    private static bool IsEventId(string id)
    {
        // Keeps the length rule inside the helper; the caller treats only null as "no identifier",
        // so an empty one is refused.
        if (id.Length is 0 or > 64)
            return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                return false;
        return true;
    }

    /// <summary>
    /// Culture-independent, so the text that goes into the idempotency hash does not vary with the
    /// server's regional settings.
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it be used in throw expressions.
    /// The status is 400 whatever code is given.
    /// </summary>
    private static BackendException Invalid(string message, string code = ErrorCodes.InvalidRequest) => BackendException.BadRequest(code, message);
}
