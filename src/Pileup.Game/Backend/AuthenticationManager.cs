using System.Collections;
using System.Globalization;
using Pileup.Protocol;
using Pileup.Game.Shell;
using Pileup.Engine.Scenes;
using Pileup.Engine.UI;
using Pileup.Game.Player;
using Pileup.Engine.Timing;

namespace Pileup.Game.Backend;

/// <summary>
/// The start-up chain of the loading scene, woken by the connectivity check: starts the analytics, signs
/// the player in (the platform account when it worked before or was never tried, otherwise the device
/// login), wakes the data sync after the backend login, checks in the day and loads the main scene. A login
/// that fails (no answer, a timeout, a server error) is sent again after a pause that doubles with every
/// failure, so a backend that was down for a moment does not leave the player on the loading screen.
/// </summary>
public sealed class AuthenticationManager : Component
{
    [Dependency] private Analytics Analytics { get; set; } = null!;
    [Dependency] private AppSettings AppSettings { get; set; } = null!;
    [Dependency(Optional = true)] private BackendClient? Client { get; set; }
    [Dependency] private DeviceClock DeviceClock { get; set; } = null!;
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }

    public const string IsGoogleKey = "isGoogle";
    public const string IsGameCenterKey = "isGameCenter";
    public const string LastLoginDateKey = "LastLoginDate";
    public const string LastLogoutDateKey = "LastLogoutDate";
    public const string DaysPlayedKey = "DaysPlayed";
    public const string LaunchCountKey = "LaunchCount";

    /// <summary>Game seconds a newly created account waits before the data sync starts.</summary>
    public const float NewUserDelay = 2f;

    /// <summary>Game seconds before a failed login is sent again; the pause doubles with each failure up to <see cref="LastLoginRetryDelay"/>.</summary>
    public const float FirstLoginRetryDelay = 2f;

    public const float LastLoginRetryDelay = 60f;

    public Label? loadingText;
    public SceneObject? PlayerManager;

    /// <summary>The loading screen's bar, moved along with the text when present.</summary>
    public LoadingScene? LoadingView;

    private PlatformSignIn? _signIn;
    private SceneLoadOperation? _load;
    private int _shownPercent = -1;
    private Action? _login;
    private float _retryDelay = FirstLoginRetryDelay;
    private readonly List<double> _loginTimes = new();

    /// <summary>Game times at which each backend login was sent, in order.</summary>
    public IReadOnlyList<double> LoginTimes => _loginTimes;

    /// <summary>The background load of the main scene, once started.</summary>
    public SceneLoadOperation? Load => _load;

    protected override void OnCreate()
    {
        Analytics.Start();
        Analytics.StartSecondService();
        _signIn = PlatformSignIn.Configure(Host, "profile", requestServerAuthCode: true, forceRefresh: false, debugLogging: true);
        // Without a backend there is nobody to sign in with: the menu loads once the scene has started.
        if (!GameApp.OptionsOf(Host).Offline)
            AuthenticateAndroidPlayer();
    }

    protected override void OnStart()
    {
        if (GameApp.OptionsOf(Host).Offline)
            Continue();
    }

    public void AuthenticateAndroidPlayer()
    {
        int state = Prefs.GetInt(IsGoogleKey);
        if (state == 0)
        {
            _signIn!.Authenticate(success =>
            {
                if (success)
                {
                    Prefs.SetInt(IsGoogleKey, 1);
                    PlatformAccountLogin();
                }
                else
                {
                    Prefs.SetInt(IsGoogleKey, -1);
                    DeviceLogin();
                }
            });
        }
        else if (state == 1)
        {
            _signIn!.Authenticate(success =>
            {
                if (success)
                {
                    Prefs.SetInt(IsGoogleKey, 1);
                    PlatformAccountLogin();
                }
                else
                {
                    DebugLog.Log("Google sign in failure");
                }
            });
        }
        else
        {
            DeviceLogin();
        }
    }

    public void AuthenticateIOSPlayer()
    {
        _signIn ??= PlatformSignIn.Configure(Host, "profile", requestServerAuthCode: false, forceRefresh: false, debugLogging: true);
        int state = Prefs.GetInt(IsGameCenterKey);
        if (state == 0 || state == 1)
        {
            bool firstTry = state == 0;
            _signIn.Authenticate(success =>
            {
                if (success)
                {
                    Prefs.SetInt(IsGameCenterKey, 1);
                    GameCenterLogin();
                }
                else if (firstTry)
                {
                    Prefs.SetInt(IsGameCenterKey, -1);
                    IosDeviceLogin();
                }
                else
                {
                    DebugLog.Log("Game Center sign in failure");
                }
            });
        }
        else
        {
            IosDeviceLogin();
        }
    }

    private static GetPlayerCombinedInfoRequestParams ProfileOnly() => new() { GetPlayerProfile = true };

    private string DeviceId => DeviceIdentity.GetOrCreate(Host.DataDirectory, Host.Log);

    private void DeviceLogin()
    {
        Sending(DeviceLogin);
        var client = Client;
        if (client is null)
            return;
        client.LoginWithAndroidDeviceId(new LoginWithAndroidDeviceIdRequest
        {
            AndroidDeviceId = DeviceId,
            AndroidDevice = DeviceIdentity.Model,
            CreateAccount = true,
            InfoRequestParameters = ProfileOnly(),
        }, OnLoginSuccess, OnLoginFailure);
    }

    private void PlatformAccountLogin()
    {
        Sending(PlatformAccountLogin);
        Client?.LoginWithGoogleAccount(new LoginWithGoogleAccountRequest
        {
            ServerAuthCode = _signIn?.GetServerAuthCode(),
            TitleId = AppSettings.TitleId,
            CreateAccount = true,
            InfoRequestParameters = ProfileOnly(),
        }, OnLoginSuccess, OnLoginFailure);
    }

    private void IosDeviceLogin()
    {
        Sending(IosDeviceLogin);
        Client?.LoginWithIosDeviceId(new LoginWithIosDeviceIdRequest
        {
            DeviceId = DeviceId,
            DeviceModel = DeviceIdentity.Model,
            CreateAccount = true,
            InfoRequestParameters = ProfileOnly(),
        }, OnLoginSuccess, OnLoginFailure);
    }

    private void GameCenterLogin()
    {
        Sending(GameCenterLogin);
        Client?.LoginWithGameCenter(new LoginWithGameCenterRequest
        {
            TitleId = AppSettings.TitleId,
            PlayerId = _signIn?.LocalPlayerId,
            CreateAccount = true,
            InfoRequestParameters = ProfileOnly(),
        }, OnLoginSuccess, OnLoginFailure);
    }

    public void OnLoginSuccess(LoginResult result)
    {
        if (IsDestroyed)
            return;
        if (result.NewlyCreated)
        {
            DebugLog.Log("New User");
            StartRoutine(ProcessNewUser());
        }
        else
        {
            DebugLog.Log("Not a new User");
            Continue();
        }
    }

    public void OnLoginFailure(ErrorRecord error)
    {
        DebugLog.Log("Login failure " + error.GenerateErrorReport());
        if (!IsDestroyed && _login is not null)
            StartRoutine(RetryLogin(_login));
    }

    /// <summary>Remembers which login is going out, so that a failure sends the same one again.</summary>
    private void Sending(Action login)
    {
        _login = login;
        _loginTimes.Add(Time.Now);
    }

    private IEnumerator RetryLogin(Action login)
    {
        float delay = _retryDelay;
        _retryDelay = MathF.Min(_retryDelay * 2f, LastLoginRetryDelay);
        DebugLog.Log("login: trying again in " + delay.ToString(CultureInfo.InvariantCulture) + " s");
        yield return new WaitSeconds(delay);
        login();
    }

    public IEnumerator ProcessNewUser()
    {
        yield return new WaitSeconds(NewUserDelay);
        Continue();
    }

    private void Continue()
    {
        PlayerManager?.SetActive(true);
        CheckInUser();
        StartRoutine(LoadingScene());
    }

    /// <summary>Offline minutes since the last pause, and the day of the 15-day cycle when a new day began.</summary>
    public void CheckInUser()
    {
        var profile = Profile;
        DateTime now = DeviceClock.NowToMinute;
        DateTime? lastLogin = DeviceClock.Parse(Prefs.GetString(LastLoginDateKey));
        DateTime? lastLogout = DeviceClock.Parse(Prefs.GetString(LastLogoutDateKey));

        if (lastLogout is DateTime logout && profile is not null)
        {
            double minutes = Math.Floor((now - logout).TotalMinutes);
            if (minutes >= 1)
            {
                profile.offlineTime = (float)minutes;
                profile.showOfflineReward = true;
            }
        }

        int day;
        if (lastLogin is not DateTime login)
        {
            day = 1;
        }
        else
        {
            double days = Math.Truncate((now - login).TotalDays);
            if (days <= 0)
                return;
            int played = Prefs.GetInt(DaysPlayedKey);
            day = played >= 1 && played <= 14 ? played + 1 : 1;
        }
        if (profile is not null)
            profile.DailyRewardGiven = day;
        Prefs.SetInt(DaysPlayedKey, day);
        Prefs.SetString(LastLoginDateKey, DeviceClock.Format(now));
    }

    /// <summary>Loads the main scene in the background, counts the launch and shows the load's progress.</summary>
    internal const double LoadStepBudgetMilliseconds = 10;
    internal const int LoadStepsPerFrame = 3;

    public IEnumerator LoadingScene()
    {
        _load = SceneObject.Host.SceneLoader.LoadAsync(GameApp.MainSceneIndex);
        _load.AllowSceneActivation = false;
        // Quick steps share a frame, a few at most so the bar still rises through the load: the menu is up a few
        // frames sooner.
        _load.StepBudgetMilliseconds = LoadStepBudgetMilliseconds;
        _load.MaxStepsPerFrame = LoadStepsPerFrame;

        int launches = Prefs.GetInt(LaunchCountKey);
        if (launches == 0)
        {
            Prefs.SetInt(LaunchCountKey, 1);
        }
        else
        {
            int next = launches + 1;
            Prefs.SetInt(LaunchCountKey, next);
            if (next % 2 == 0 && Profile is { } profile)
                profile.ShowRatePage = true;
        }

        while (!_load.IsDone)
        {
            float p = _load.Progress;
            ShowProgress(p);
            if (p == 0.9f)
                _load.AllowSceneActivation = true;
            yield return null;
        }
    }

    private void ShowProgress(float p)
    {
        int percent = Percent(p);
        if (percent != _shownPercent)
        {
            _shownPercent = percent;
            if (loadingText is not null)
                loadingText.Text = LoadingTextFor(p);
        }
        LoadingView?.SetProgress(p);
    }

    /// <summary>The load's progress as a whole percentage, halves to the even neighbour (0.125 gives 12).</summary>
    public static int Percent(float progress) => (int)Math.Round((double)progress * 100.0, MidpointRounding.ToEven);

    /// <summary>"LOADING..." followed by the percentage and "%", without blanks.</summary>
    public static string LoadingTextFor(float progress) =>
        "LOADING..." + Percent(progress).ToString(CultureInfo.CurrentCulture) + "%";
}
