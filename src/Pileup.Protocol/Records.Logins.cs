namespace Pileup.Protocol;

public sealed class LoginWithAndroidDeviceIdRequest
{
    public string? AndroidDeviceId { get; set; }
    public string? AndroidDevice { get; set; }
    public string? TitleId { get; set; }
    public bool CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class LoginWithGoogleAccountRequest
{
    public string? ServerAuthCode { get; set; }
    public string? TitleId { get; set; }
    public bool CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class LoginWithIosDeviceIdRequest
{
    public string? DeviceId { get; set; }
    public string? DeviceModel { get; set; }
    public string? TitleId { get; set; }
    public bool CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class LoginWithGameCenterRequest
{
    public string? PlayerId { get; set; }
    public string? TitleId { get; set; }
    public bool CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class LoginResult
{
    public bool NewlyCreated { get; set; }
    /// <summary>The account's player identifier, assigned by the backend.</summary>
    public string? PlayerId { get; set; }
    /// <summary>Send in <see cref="Routes.TicketHeader"/> on every later call.</summary>
    public string? SessionTicket { get; set; }
    public DateTimeOffset? TicketExpiresUtc { get; set; }
    public GetPlayerCombinedInfoResultPayload? InfoResultPayload { get; set; }
    /// <summary>The backend's clock at the login: its UTC date is the day of the daily street.</summary>
    public DateTimeOffset? ServerUtc { get; set; }
    /// <summary>Seconds the backend takes each counted ad to last ("AdsWatched" grows no faster); absent when it does not pace them.</summary>
    public double? AdSeconds { get; set; }
    /// <summary>True when "Total Cash Collected" grows by the rounds the backend pays (an upload of it changes
    /// nothing); absent when the uploads count.</summary>
    public bool? CashCollectedFromRounds { get; set; }
}
