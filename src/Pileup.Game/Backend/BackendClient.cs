using System.Net.Http.Headers;
using Pileup.Protocol;
using Pileup.Engine.Scenes;
using Pileup.Engine.Net;

namespace Pileup.Game.Backend;

/// <summary>
/// The game's way to the backend. Every operation takes a fresh request record, a success action and a
/// failure action, returns at once, and later runs exactly one of the two actions on the main thread
/// (posted through the engine's main-thread queue): also when the server is unreachable, too slow or
/// answers something that is not a valid reply. Nothing is retried here; what must not be lost is kept
/// and sent again by <see cref="BackendOutbox"/> and the data sync.
/// </summary>
public sealed partial class BackendClient : IDisposable
{
    /// <summary>The transport's own limit for one call; a call that takes longer fails with <see cref="ErrorCodes.Timeout"/>.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private const long MaxResponseBytes = 8 * 1024 * 1024;
    private static readonly MediaTypeHeaderValue JsonType = new("application/json") { CharSet = "utf-8" };

    private readonly HttpClient _http;
    private readonly MainThreadQueue _queue;
    private volatile string? _ticket;
    private volatile string _baseUrl;
    private volatile bool _disposed;
    private int _inFlight;
    private int _unanswered;

    /// <summary>The client the app created at start-up.</summary>

    public BackendClient(string baseUrl, MainThreadQueue queue) : this(baseUrl, queue, DefaultTimeout)
    {
    }

    public BackendClient(string baseUrl, MainThreadQueue queue, TimeSpan timeout) : this(baseUrl, queue, timeout, null)
    {
    }

    /// <param name="handler">The transport to send through (shared by many clients, or one that measures);
    /// null for the default. A given handler is not disposed with the client.</param>
    public BackendClient(string baseUrl, MainThreadQueue queue, TimeSpan timeout, HttpMessageHandler? handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(baseUrl);
        ArgumentNullException.ThrowIfNull(queue);
        _baseUrl = baseUrl.TrimEnd('/');
        _queue = queue;
        _http = handler is null ? new HttpClient(WebRequest.ConnectionPerRequest()) : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = timeout;
        _http.MaxResponseContentBufferSize = MaxResponseBytes;
    }

    /// <summary>
    /// The backend's base address. It may be changed at any time (a backend that came back elsewhere);
    /// calls already on their way finish at the old address, later calls go to the new one.
    /// </summary>
    public string BaseUrl
    {
        get => _baseUrl;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _ = new Uri(value.TrimEnd('/') + "/", UriKind.Absolute);
            _baseUrl = value.TrimEnd('/');
        }
    }

    /// <summary>
    /// Calls made whose success or failure action has not run yet (counted from the call until its action
    /// has run on the main thread). Shutting down waits for this to reach 0.
    /// </summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Calls made whose answer has not reached the main-thread queue yet (the ones still on the network).</summary>
    public int Unanswered => Volatile.Read(ref _unanswered);

    /// <summary>The address of the health endpoint, for the connectivity probe.</summary>
    public string HealthUrl => BaseUrl + Routes.Health;

    /// <summary>True once a login succeeded (set on the main thread, just before its success action runs).</summary>
    public bool IsLoggedIn => _ticket is not null;

    /// <summary>The signed-in account's player identifier; null before login.</summary>
    public string? PlayerId { get; private set; }

    public void LoginWithAndroidDeviceId(LoginWithAndroidDeviceIdRequest request, Action<LoginResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Login(Routes.LoginWithAndroidDeviceId, request, onSuccess, onFailure);

    /// <summary>Platform-account login with a one-time server authorization code (refused unless the server verifies such codes).</summary>
    public void LoginWithGoogleAccount(LoginWithGoogleAccountRequest request, Action<LoginResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Login(Routes.LoginWithGoogleAccount, request, onSuccess, onFailure);

    public void LoginWithIosDeviceId(LoginWithIosDeviceIdRequest request, Action<LoginResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Login(Routes.LoginWithIosDeviceId, request, onSuccess, onFailure);

    /// <summary>Platform-account login with the platform's player identifier (refused unless the server verifies it).</summary>
    public void LoginWithGameCenter(LoginWithGameCenterRequest request, Action<LoginResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Login(Routes.LoginWithGameCenter, request, onSuccess, onFailure);

    private void Login<TReq>(string route, TReq request, Action<LoginResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Send(route, request, Ticket.None, onSuccess, onFailure, result =>
        {
            if (string.IsNullOrEmpty(result.SessionTicket))
                return new ErrorRecord
                {
                    Error = ErrorCodes.BadResponse,
                    ErrorMessage = "the backend's login answer carries no session ticket",
                    HttpStatus = 200,
                };
            _ticket = result.SessionTicket;
            PlayerId = result.PlayerId;
            AdSeconds = result.AdSeconds ?? 0;
            CashCollectedFromRounds = result.CashCollectedFromRounds == true;
            if (result.ServerUtc is { } server)
                ServerUtcAtLogin = server;
            return null;
        });

    /// <summary>The backend's clock as its last login answer told it (null when it did not); the daily street's
    /// day is that clock's UTC date, moved on by the device's clock since.</summary>
    public DateTimeOffset? ServerUtcAtLogin
    {
        get => _serverUtcAtLogin;
        private set
        {
            _serverUtcAtLogin = value;
            ServerClockLearned?.Invoke();
        }
    }

    private DateTimeOffset? _serverUtcAtLogin;

    /// <summary>How long the backend takes each counted ad to last (0: it does not pace them), from the login.</summary>
    public double AdSeconds { get; private set; }

    /// <summary>Whether the backend's "Total Cash Collected" is the sum of the rounds it paid (from the login), not of the uploads.</summary>
    public bool CashCollectedFromRounds { get; private set; }

    /// <summary>Raised when a login answer told the backend's clock.</summary>
    public event Action? ServerClockLearned;

    /// <summary>Opens a round (its countdown started); carries an idempotency key.</summary>
    public void OpenRound(OpenRoundRequest request, Action<OpenRoundResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Send(Routes.OpenRound, request, Ticket.Required, onSuccess, onFailure);

    public void GetPlayerCombinedInfo(GetPlayerCombinedInfoRequest request, Action<GetPlayerCombinedInfoResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Send(Routes.GetPlayerCombinedInfo, request, Ticket.Required, onSuccess, onFailure);

    public void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Send(Routes.GetPlayerStatistics, request, Ticket.Required, onSuccess, onFailure);

    /// <summary>Carries an idempotency key; one is made for the call when the request has none.</summary>
    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Send(Routes.UpdatePlayerStatistics, request, Ticket.Required, onSuccess, onFailure);

    public void ExecuteServerScript(ExecuteServerScriptRequest request, Action<ExecuteServerScriptResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Send(Routes.ExecuteServerScript, request, Ticket.Required, onSuccess, onFailure);

    public void GetUserInventory(GetUserInventoryRequest request, Action<GetUserInventoryResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Send(Routes.GetUserInventory, request, Ticket.Required, onSuccess, onFailure);

    public void GetCatalogItems(GetCatalogItemsRequest request, Action<GetCatalogItemsResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Send(Routes.GetCatalogItems, request, Ticket.Required, onSuccess, onFailure);

    /// <summary>Carries an idempotency key; one is made for the call when the request has none.</summary>
    public void PurchaseItem(PurchaseItemRequest request, Action<PurchaseItemResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Send(Routes.PurchaseItem, request, Ticket.Required, onSuccess, onFailure);

    /// <summary>Carries an idempotency key; one is made for the call when the request has none.</summary>
    public void AddUserVirtualCurrency(
        AddUserVirtualCurrencyRequest request,
        Action<ModifyUserVirtualCurrencyResult> onSuccess,
        Action<ErrorRecord> onFailure) =>
        Send(Routes.AddUserVirtualCurrency, request, Ticket.Required, onSuccess, onFailure);

    /// <summary>Carries an idempotency key; one is made for the call when the request has none.</summary>
    public void SubtractUserVirtualCurrency(
        SubtractUserVirtualCurrencyRequest request,
        Action<ModifyUserVirtualCurrencyResult> onSuccess,
        Action<ErrorRecord> onFailure) =>
        Send(Routes.SubtractUserVirtualCurrency, request, Ticket.Required, onSuccess, onFailure);

    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Send(Routes.GetLeaderboard, request, Ticket.Required, onSuccess, onFailure);

    public void GetLeaderboardAroundPlayer(
        GetLeaderboardAroundPlayerRequest request,
        Action<GetLeaderboardAroundPlayerResult> onSuccess,
        Action<ErrorRecord> onFailure) =>
        Send(Routes.GetLeaderboardAroundPlayer, request, Ticket.Required, onSuccess, onFailure);

    public void UpdateUserTitleDisplayName(
        UpdateUserTitleDisplayNameRequest request,
        Action<UpdateUserTitleDisplayNameResult> onSuccess,
        Action<ErrorRecord> onFailure) =>
        Send(Routes.UpdateUserTitleDisplayName, request, Ticket.Required, onSuccess, onFailure);

    /// <summary>Carries an idempotency key; one is made for the call when the request has none.</summary>
    public void SubmitDailyRound(SubmitDailyRoundRequest request, Action<SubmitDailyRoundResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Send(Routes.SubmitDailyRound, request, Ticket.Required, onSuccess, onFailure);

    public void GetDailyLeaderboard(GetDailyLeaderboardRequest request, Action<GetDailyLeaderboardResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Send(Routes.GetDailyLeaderboard, request, Ticket.Required, onSuccess, onFailure);

    /// <summary>The record of the round behind a board entry, to watch it.</summary>
    public void GetEntryRecord(GetEntryRecordRequest request, Action<GetEntryRecordResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Send(Routes.GetEntryRecord, request, Ticket.Required, onSuccess, onFailure);

    /// <summary>Sends a batch of analytics events; works before login too (the events are then stored without a player).</summary>
    public void WriteEvents(WriteEventsRequest request, Action<WriteEventsResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Send(Routes.WriteEvents, request, Ticket.IfLoggedIn, onSuccess, onFailure);

    /// <summary>Reads the title's remote settings (such as "playBTText"); needs no login.</summary>
    public void GetRemoteSettings(GetRemoteSettingsRequest request, Action<GetRemoteSettingsResult> onSuccess, Action<ErrorRecord> onFailure) =>
        Send(Routes.GetRemoteSettings, request, Ticket.None, onSuccess, onFailure);
}
