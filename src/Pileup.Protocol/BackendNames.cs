namespace Pileup.Protocol;

/// <summary>Names the game and the backend agree on.</summary>
public static class BackendNames
{
    /// <summary>The one virtual currency: cash.</summary>
    public const string Cash = "CA";

    public const string TotalCashCollected = "Total Cash Collected";
    public const string Level = "Level";
    public const string AdsWatched = "AdsWatched";

    public const string DamageLevelKey = "DamageLevel";
    public const string SpeedLevelKey = "SpeedLevel";
    public const string OfflineLevelKey = "OfflineLevel";

    public const string UpdateAllPlayerPerks = "UpdateAllPlayerPerks";
    public const string RewardCarFromAd = "RewardCarFromAd";

    /// <summary>Argument members of <see cref="UpdateAllPlayerPerks"/>.</summary>
    public const string DamageLevelArg = "damageLevel";
    public const string SpeedLevelArg = "speedLevel";
    public const string OfflineLevelArg = "offlineLevel";

    /// <summary>Argument member of <see cref="RewardCarFromAd"/>, spelled as the game sends it.</summary>
    public const string ItemIdArg = "ItemID";

    public const string CarItemClass = "Car";
    public const string HasAds = "hasAds";
    public const string AdsAmount = "adsAmount";

    public const string DefaultCar = "camaromuscle_car";

    /// <summary>What justifies a credit that is not a round's payout (<see cref="AddUserVirtualCurrencyRequest.Grant"/>).</summary>
    public const string DailyRewardGrant = "DailyReward";
    public const string OfflineRewardGrant = "OfflineReward";

    public const string PlayButtonTextSetting = "playBTText";
    public const string PlayButtonTextDefault = "Crash!";
}

/// <summary>HTTP routes of the backend. Every operation is a POST with a JSON body.</summary>
public static class Routes
{
    /// <summary>Header carrying the session ticket that login returned.</summary>
    public const string TicketHeader = "X-Session-Ticket";

    public const string Health = "/health";

    /// <summary>Every operation lives under this prefix.</summary>
    public const string ApiPrefix = "/api";

    public const string LoginWithAndroidDeviceId = "/api/LoginWithAndroidDeviceId";
    public const string LoginWithGoogleAccount = "/api/LoginWithGoogleAccount";
    public const string LoginWithIosDeviceId = "/api/LoginWithIosDeviceId";
    public const string LoginWithGameCenter = "/api/LoginWithGameCenter";
    public const string GetPlayerCombinedInfo = "/api/GetPlayerCombinedInfo";
    public const string GetPlayerStatistics = "/api/GetPlayerStatistics";
    public const string UpdatePlayerStatistics = "/api/UpdatePlayerStatistics";
    public const string ExecuteServerScript = "/api/ExecuteServerScript";
    public const string GetUserInventory = "/api/GetUserInventory";
    public const string GetCatalogItems = "/api/GetCatalogItems";
    public const string PurchaseItem = "/api/PurchaseItem";
    public const string AddUserVirtualCurrency = "/api/AddUserVirtualCurrency";
    public const string SubtractUserVirtualCurrency = "/api/SubtractUserVirtualCurrency";
    public const string GetLeaderboard = "/api/GetLeaderboard";
    public const string GetLeaderboardAroundPlayer = "/api/GetLeaderboardAroundPlayer";
    public const string UpdateUserTitleDisplayName = "/api/UpdateUserTitleDisplayName";
    public const string WriteEvents = "/api/WriteEvents";
    public const string GetRemoteSettings = "/api/GetRemoteSettings";
    public const string SubmitDailyRound = "/api/SubmitDailyRound";
    public const string GetDailyLeaderboard = "/api/GetDailyLeaderboard";
    public const string GetEntryRecord = "/api/GetEntryRecord";
    public const string OpenRound = "/api/OpenRound";
}

/// <summary>Machine-readable codes carried in <see cref="ErrorRecord.Error"/>.</summary>
public static class ErrorCodes
{
    // Request shape and authentication.
    public const string InvalidRequest = "InvalidRequest";
    public const string RequestTooLarge = "RequestTooLarge";
    public const string RequestTimeout = "RequestTimeout";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string AccountNotFound = "AccountNotFound";
    /// <summary>The account is banned by the operator (403): nothing it sends is taken.</summary>
    public const string AccountBanned = "AccountBanned";
    public const string PlatformLoginNotConfigured = "PlatformLoginNotConfigured";
    public const string PlatformLoginRejected = "PlatformLoginRejected";
    public const string WrongTitle = "WrongTitle";
    /// <summary>Past a rate rule (429, with Retry-After): the same request may succeed later.</summary>
    public const string TooManyRequests = "TooManyRequests";
    /// <summary>The server holds as many connections as it takes (503, with Retry-After).</summary>
    public const string ServerBusy = "ServerBusy";

    // Money and items.
    public const string InvalidAmount = "InvalidAmount";
    public const string UnknownCurrency = "UnknownCurrency";
    public const string InsufficientFunds = "InsufficientFunds";
    public const string BalanceOverflow = "BalanceOverflow";
    public const string ItemNotFound = "ItemNotFound";
    public const string ItemNotForSale = "ItemNotForSale";
    public const string WrongPrice = "WrongPrice";
    public const string AlreadyOwned = "AlreadyOwned";
    public const string IdempotencyKeyReused = "IdempotencyKeyReused";
    /// <summary>A money request's Reason is not one of <see cref="MoneyReasons"/> for its kind of change.</summary>
    public const string InvalidReason = "InvalidReason";
    /// <summary>More money or progress than honest play makes: past one request's or one hour's bound.</summary>
    public const string ImplausibleAmount = "ImplausibleAmount";

    // Statistics, scripts, names.
    public const string UnknownStatistic = "UnknownStatistic";
    public const string StatisticNotWritable = "StatisticNotWritable";
    public const string InvalidStatisticValue = "InvalidStatisticValue";
    public const string StatisticOverflow = "StatisticOverflow";
    public const string UnknownScript = "UnknownScript";
    public const string InvalidScriptArgument = "InvalidScriptArgument";
    public const string NotEligible = "NotEligible";
    public const string InvalidDisplayName = "InvalidDisplayName";
    public const string DisplayNameTaken = "DisplayNameTaken";

    // The daily street.
    public const string InvalidDay = "InvalidDay";

    // Round records sent with board entries.
    public const string RecordRequired = "RecordRequired";
    public const string InvalidRecord = "InvalidRecord";
    public const string RecordNotFound = "RecordNotFound";
    // Rounds and the credits they justify.
    public const string RoundNotFound = "RoundNotFound";
    public const string RoundAlreadyPaid = "RoundAlreadyPaid";
    public const string RoundTooShort = "RoundTooShort";
    public const string UnknownStreet = "UnknownStreet";
    public const string ImplausibleTime = "ImplausibleTime";
    public const string CreditNotJustified = "CreditNotJustified";
    public const string RewardNotDue = "RewardNotDue";
    public const string PerksNotPaid = "PerksNotPaid";

    public const string InternalError = "InternalError";

    // Raised by the client itself, never sent by the server.
    public const string ConnectionFailed = "ConnectionFailed";
    public const string Timeout = "Timeout";
    public const string BadResponse = "BadResponse";
}
