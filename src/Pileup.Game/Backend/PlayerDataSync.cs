using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Pileup.Protocol;
using Pileup.Engine.Scenes;
using Pileup.Game.Progression;
using Pileup.Game.Player;
using Pileup.Game.Round;
using Pileup.Engine.Timing;

namespace Pileup.Game.Backend;

/// <summary>
/// Moves the player's data between the backend and the profile: the two start-up reads, the upload of the
/// cash earned and the perk levels every 70 seconds (when play changed them) and on pause, the balance re-read and single statistics.
///
/// Earnings are uploaded in batches, each with its own idempotency key:
/// <list type="bullet">
/// <item>A batch carries only the earnings no other unanswered batch already carries, so two overlapping
///   uploads never send the same cash twice.</item>
/// <item>An accepted batch clears only its own amount from the profile's counter; cash earned while it was in
///   flight stays for the next upload.</item>
/// <item>A batch refused by the backend is dropped and its cash goes out with the next upload. A batch whose
///   fate is unknown (no answer, a broken connection, a server fault) is sent again by the next upload with the
///   same amount and key, so the backend applies it once whether or not the first attempt arrived.</item>
/// <item>The batches not yet confirmed are kept in the preferences store (as is the profile's earnings
///   counter), so earnings survive the end of the app: the next start sends the kept batches again with
///   their keys before its start-up reads, so the reads already see what the backend accepted.</item>
/// </list>
/// Perk levels raised on the device are kept the same way until the perks script is confirmed; the next
/// start sends them first, and the start-up read never lowers a level below a kept one.
/// Every upload also sends again the kept cash credits (<see cref="BackendOutbox"/>) and a perk spend that
/// is still pending.
/// </summary>
public sealed class PlayerDataSync : Component
{
    [Dependency(Optional = true)] private LeaderBoardManager? Board { get; set; }
    [Dependency(Optional = true)] private BackendClient? Client { get; set; }
    [Dependency] private DeviceClock DeviceClock { get; set; } = null!;
    [Dependency] private BackendOutbox Ledger { get; set; } = null!;
    [Dependency(Optional = true)] private PerksRewardHandler? Perks { get; set; }
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }

    /// <summary>Game seconds between two periodic uploads.</summary>
    public const float UploadInterval = 70f;

    /// <summary>Preferences key (string) of the earnings batches not yet confirmed: "amount:key" entries joined by ";".</summary>
    public const string BatchesKey = "EarningsBatches";


    public List<StatisticValue> playerStatistics = new();
    public int updateLoad;

    /// <summary>Preferences key (string) of perk levels the backend has not confirmed: "damage:speed:offline".</summary>
    public const string UnsentPerksKey = "PerkLevelsUnsent";

    private readonly List<EarningsBatch> _batches = new();
    private int _perkUploadsInFlight;

    /// <summary>Earnings on their way to the backend, or waiting to be sent again with the same key.</summary>
    private sealed class EarningsBatch(int amount, string key)
    {
        public readonly int Amount = amount;
        public readonly string Key = key;
        public bool InFlight;
    }

    /// <summary>Earnings carried by batches that the backend has not yet confirmed.</summary>
    public int UnconfirmedEarnings
    {
        get
        {
            int sum = 0;
            foreach (var b in _batches)
                sum += b.Amount;
            return sum;
        }
    }

    /// <summary>Statistics uploads sent so far (first attempts and resends).</summary>
    public int UploadsSent { get; private set; }

    protected override void OnCreate()
    {
        if (Host.TryGet<PlayerDataSync>() is { } other && other != this)
        {
            Destroy(SceneObject);
            return;
        }
        Host.RegisterService(this);
        DontDestroyOnLoad(SceneObject);
        LoadBatches();
    }

    protected override void OnStart()
    {
        StartRoutine(LoginSetup());
        StartRoutine(UpdatePlayerData());
    }

    public IEnumerator LoginSetup()
    {
        // What an earlier run left unconfirmed goes first, so the reads below see whatever the backend accepts.
        if (SendLeftovers())
            yield return new WaitUntil(() => !LeftoversInFlight());
        GetPlayerStats();
        GetPlayerInfo();
        yield return new WaitUntil(() => updateLoad > 1);
        updateLoad = 0;
    }

    public IEnumerator UpdatePlayerData()
    {
        var wait = new WaitSeconds(UploadInterval);
        while (true)
        {
            yield return wait;
            while (RoundState.InPlay(Host))
                yield return null;
            if (AnythingToUpload())
                UploadNow();
        }
    }

    // The perk levels the backend last answered for (taken or refused): the cycle does not send them again.
    private string? _perksAnswered;

    /// <summary>
    /// Whether the periodic cycle has anything to send: earnings not yet on their way, a batch or a kept credit or
    /// spend to send again, or perk levels the backend has not answered for. The round's end and a pause upload
    /// anyway; the cycle adds requests only for what play made since, so its pace follows play and not game time
    /// (a headless game runs game time far ahead of the wall clock, and an idle menu would otherwise upload the
    /// same nothing every 70 seconds).
    /// </summary>
    private bool AnythingToUpload()
    {
        if (Profile is not { } profile)
            return false;
        if (profile.GetEarnings() > UnconfirmedEarnings || Ledger.HasUnsent)
            return true;
        foreach (var b in _batches)
            if (!b.InFlight)
                return true;
        return Ledger.PendingSpend == 0
            && PerkLevelsText(profile.GetDamageLevel(), profile.GetSpeedLevel(), profile.GetOfflineLevel()) != _perksAnswered;
    }

    protected override void OnPause(bool paused)
    {
        if (!paused)
            return;
        Ledger.SaveIfDue();
        Prefs.SetString(AuthenticationManager.LastLogoutDateKey, DeviceClock.Format(DeviceClock.Now));
        // This upload tells the backend of the pause, from which it counts the next offline reward.
        _pausing = true;
        UploadNow();
        _pausing = false;
    }

    private bool _pausing;

    protected override void Tick()
    {
        Ledger.Tick();
        SendAdsIfDue();
    }

    // The ad counter goes up one ad at a time, no faster than the backend's pace for ads (the shortest ad and a
    // little for the way), whatever pace game time runs at.
    private const double AdSendMargin = 0.5;
    // A failed send of the count goes again no sooner than this.
    private const double AdRetrySeconds = 2;
    private double _adsRetryAt = double.NegativeInfinity;
    private int _adsWanted = -1;
    private int _adsSent = -1;
    private double _adsSentAt = double.NaN;
    private bool _adsInFlight;

    private double WallSeconds() => DeviceClock.Now.ToUniversalTime().Ticks / (double)TimeSpan.TicksPerSecond;

    // The backend's ad count, from the start-up read: the paced count goes on from it (never below it).
    private bool _adsKnown;

    private void AdsKnown(int value)
    {
        _adsKnown = true;
        _adsSent = Math.Max(_adsSent, value);
        RunAdsWaiters();
    }

    private void SendAdsIfDue()
    {
        if (_adsInFlight || _adsWanted <= _adsSent || Client is not { IsLoggedIn: true } client || WallSeconds() < _adsRetryAt)
            return;
        int value = _adsWanted;
        if (client.AdSeconds > 0)
        {
            if (!_adsKnown)
                return;
            double now = WallSeconds();
            if (double.IsNaN(_adsSentAt))
                _adsSentAt = now;
            if (now < _adsSentAt + client.AdSeconds + AdSendMargin)
                return;
            value = Math.Min(_adsWanted, Math.Max(0, _adsSent) + 1);
        }
        SendAds(client, value);
    }

    // Apart from the check above, which runs every frame: the answer's handlers capture the count, and a captured
    // local would make the check allocate their closure on every call.
    private void SendAds(BackendClient client, int value)
    {
        _adsInFlight = true;
        client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = BackendNames.AdsWatched, Value = value }],
        }, _ =>
        {
            _adsInFlight = false;
            _adsSent = value;
            _adsSentAt = WallSeconds();
            DebugLog.Log("Updated value: " + BackendNames.AdsWatched);
            RunAdsWaiters();
        }, error =>
        {
            _adsInFlight = false;
            _adsSentAt = WallSeconds();
            _adsRetryAt = _adsSentAt + AdRetrySeconds;
            DebugLog.Log("couldnt update value: " + BackendNames.AdsWatched);
            // A backend that cannot be reached: those waiting try their own request now (and fail as it does).
            if (!BackendOutbox.IsRefusal(error))
                RunAdsWaiters(all: true);
            // Too soon for the backend's pace: the same count goes again an ad's length later. Any other refusal
            // will not change: that count is given up.
            if (BackendOutbox.IsRefusal(error) && error.Error != ErrorCodes.ImplausibleAmount)
            {
                _adsSent = value;
                RunAdsWaiters();
            }
        });
    }

    private readonly List<(int Count, Action Then)> _adsWaiters = new();

    /// <summary>Runs <paramref name="then"/> once the backend has taken an ad count of at least <paramref name="count"/>
    /// (at once when it has), sending the count at the ads' pace meanwhile.</summary>
    public void WhenAdsTaken(int count, Action then)
    {
        _adsWanted = Math.Max(_adsWanted, count);
        if (_adsSent >= count)
        {
            then();
            return;
        }
        _adsWaiters.Add((count, then));
        SendAdsIfDue();
    }

    private void RunAdsWaiters(bool all = false)
    {
        for (int i = _adsWaiters.Count - 1; i >= 0; i--)
            if (all || _adsWaiters[i].Count <= _adsSent)
            {
                var then = _adsWaiters[i].Then;
                _adsWaiters.RemoveAt(i);
                then();
            }
    }

    /// <summary>Sends again the kept earnings batches and cash credits; false when there is nothing to send.</summary>
    private bool SendLeftovers()
    {
        var client = Client;
        var outbox = Ledger;
        var kept = KeptPerkLevels();
        if (client is null || (_batches.Count == 0 && outbox.Count == 0 && kept is null))
            return false;
        foreach (var pending in _batches.ToArray())
            if (!pending.InFlight)
                SendBatch(client, pending);
        outbox.Flush();
        // Levels whose spend is still kept go once it is confirmed (the ledger sends them then).
        if (kept is { } levels && outbox.PendingSpend == 0)
            SendPerkLevels(client, levels.damage, levels.speed, levels.offline);
        return true;
    }

    private bool LeftoversInFlight()
    {
        if (_perkUploadsInFlight > 0)
            return true;
        foreach (var b in _batches)
            if (b.InFlight)
                return true;
        return Ledger.AnyInFlight;
    }

    internal void UploadNow()
    {
        var profile = Profile;
        if (profile is null)
            return;
        UpdatePlayerStats(profile.GetLevel(), profile.GetEarnings());
    }

    public void GetPlayerStats()
    {
        var client = Client;
        if (client is null)
            return;
        // A backend that counts the cash collected from the rounds it pays holds the kept payouts back while the
        // read is on its way, so that the total it answers and the payouts still kept do not overlap.
        bool fromRounds = client.CashCollectedFromRounds;
        Ledger.HoldRoundPayouts = fromRounds;
        client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), result =>
        {
            Ledger.HoldRoundPayouts = false;
            playerStatistics = result.Statistics ?? new List<StatisticValue>();
            AdsKnown(playerStatistics.Find(s => s.StatisticName == BackendNames.AdsWatched)?.Value ?? 0);
            var profile = Profile;
            if (profile is not null)
            {
                int total = profile.GetTotalCashCollected();
                int level = profile.GetLevel();
                foreach (var s in playerStatistics)
                {
                    if (s.StatisticName == BackendNames.TotalCashCollected) total = s.Value;
                    else if (s.StatisticName == BackendNames.Level) level = s.Value;
                }
                // What was earned and is not in the backend's total yet is on its way: the round payouts kept (where
                // the backend counts paid rounds), or else the earnings kept for the next upload.
                profile.SetStatistics(total + (fromRounds ? Ledger.PendingRoundCash : profile.GetEarnings()), level);
            }
            updateLoad++;
            Ledger.Tick();
        }, error =>
        {
            Ledger.HoldRoundPayouts = false;
            DebugLog.Log("Cant get stats: " + error.ErrorMessage);
        });
    }

    public void GetPlayerInfo()
    {
        var client = Client;
        if (client is null)
            return;
        var asked = Ledger.PendingKeys();
        client.GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest
        {
            PendingKeys = asked,
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams
            {
                GetUserVirtualCurrency = true,
                GetPlayerProfile = true,
                GetUserAccountInfo = true,
                GetUserData = true,
            },
        }, result =>
        {
            var profile = Profile;
            var payload = result.InfoResultPayload;
            if (profile is not null)
            {
                var (damage, speed, offline) = PerkLevels(payload?.UserData);
                // Levels bought on the device that the backend has not confirmed yet stay (levels only go up).
                if (KeptPerkLevels() is { } kept)
                    (damage, speed, offline) = (Math.Max(damage, kept.damage), Math.Max(speed, kept.speed), Math.Max(offline, kept.offline));
                profile.SetPerksLevels(damage, speed, offline);
                profile.SetPlayerInfo(ShownName(payload?.PlayerProfile?.DisplayName, payload?.AccountInfo?.PlayerId ?? result.PlayerId));
            }
            // The balance and which kept credits and spends it already includes: the cash shown follows.
            Ledger.TakeBalance(result, asked, null);
            updateLoad++;
        }, error => DebugLog.Log("error occured: " + error.ErrorMessage));
    }


    /// <summary>The three perk levels from the user data; all level 1 when any is missing, empty or not a number.</summary>
    public static (int damage, int speed, int offline) PerkLevels(IReadOnlyDictionary<string, UserDataRecord>? userData)
    {
        if (TryLevel(userData, BackendNames.DamageLevelKey, out int d)
            && TryLevel(userData, BackendNames.SpeedLevelKey, out int s)
            && TryLevel(userData, BackendNames.OfflineLevelKey, out int o))
            return (d, s, o);
        return (1, 1, 1);
    }

    private static bool TryLevel(IReadOnlyDictionary<string, UserDataRecord>? userData, string key, out int level)
    {
        level = 0;
        return userData is not null
            && userData.TryGetValue(key, out var record)
            && !string.IsNullOrEmpty(record?.Value)
            && int.TryParse(record.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out level);
    }

    /// <summary>The backend's display name, or "Player_" and the account's identifier when it has none or a single blank.</summary>
    public static string ShownName(string? displayName, string? playerId) =>
        string.IsNullOrEmpty(displayName) || displayName == " " ? "Player_" + playerId : displayName;

    /// <summary>Uploads the earnings not yet on their way (and resends batches of unknown fate) and the perk levels.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "The design's signature; the level is not sent.")]
    public void UpdatePlayerStats(int level, int cash)
    {
        var client = Client;
        var profile = Profile;
        if (client is null)
            return;

        Ledger.Flush();
        if (Perks != null)
            Perks.ResendPendingSpend();

        // Batches whose first attempt may or may not have arrived go again, unchanged, under their own key.
        foreach (var pending in _batches.ToArray())
            if (!pending.InFlight)
                SendBatch(client, pending);

        // A new batch goes out every time, with 0 when everything earned is already on its way, unless kept batches
        // go again anyway (the backend away: one empty batch more every cycle would pile up and go all at once).
        int fresh = Math.Max(0, cash - UnconfirmedEarnings);
        if (fresh > 0 || _pausing || _batches.Count == 0)
        {
            var batch = new EarningsBatch(fresh, Guid.NewGuid().ToString("N"));
            _batches.Add(batch);
            SaveBatches();
            // The batch and its key are on disk before the request leaves: a run killed once the backend has applied
            // it sends it again under the same key (applied once), never under a new one that would count it twice.
            if (fresh > 0)
                Prefs.Save();
            SendBatch(client, batch, _pausing);
        }

        // Levels go once the spend that bought them is confirmed: the backend stores only levels paid for.
        if (profile is null || Ledger.PendingSpend > 0)
            return;
        SendPerkLevels(client, profile.GetDamageLevel(), profile.GetSpeedLevel(), profile.GetOfflineLevel());
    }

    /// <summary>Keeps perk levels raised on the device until an upload of them is confirmed.</summary>
    public static void KeepPerkLevels(GameHost host, int damage, int speed, int offline) =>
        host.Prefs.SetString(UnsentPerksKey, PerkLevelsText(damage, speed, offline));

    private static string PerkLevelsText(int damage, int speed, int offline) =>
        string.Create(CultureInfo.InvariantCulture, $"{damage}:{speed}:{offline}");

    /// <summary>The kept perk levels, or null when none are waiting.</summary>
    public (int damage, int speed, int offline)? KeptPerkLevels()
    {
        var parts = Prefs.GetString(UnsentPerksKey).Split(':');
        if (parts.Length == 3
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int d)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)
            && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int o))
            return (d, s, o);
        return null;
    }

    /// <summary>Uploads the profile's perk levels now (after levels were taken back).</summary>
    /// <summary>Sends the perk levels kept unconfirmed, if any (the ledger, once the spend that paid for them is confirmed).</summary>
    public void SendKeptPerkLevels()
    {
        if (Client is { } client && KeptPerkLevels() is { } kept)
            SendPerkLevels(client, kept.damage, kept.speed, kept.offline);
    }

    public void SendPerkLevelsNow()
    {
        var client = Client;
        var profile = Profile;
        if (client is not null && profile is not null)
            SendPerkLevels(client, profile.GetDamageLevel(), profile.GetSpeedLevel(), profile.GetOfflineLevel());
    }

    private void SendPerkLevels(BackendClient client, int damage, int speed, int offline)
    {
        string text = PerkLevelsText(damage, speed, offline);
        Prefs.SetString(UnsentPerksKey, text);
        _perkUploadsInFlight++;
        client.ExecuteServerScript(new ExecuteServerScriptRequest
        {
            FunctionName = BackendNames.UpdateAllPlayerPerks,
            FunctionParameter = new Dictionary<string, string>
            {
                [BackendNames.DamageLevelArg] = damage.ToString(CultureInfo.InvariantCulture),
                [BackendNames.SpeedLevelArg] = speed.ToString(CultureInfo.InvariantCulture),
                [BackendNames.OfflineLevelArg] = offline.ToString(CultureInfo.InvariantCulture),
            },
        }, _ =>
        {
            _perkUploadsInFlight--;
            _perksAnswered = text;
            // Levels raised again while this upload was on its way stay kept for the next one. The backend holds
            // these levels now; the kept copy leaves with the next write (a run ending first sends them again).
            if (Prefs.GetString(UnsentPerksKey) == text)
                Prefs.DeleteKeyLater(UnsentPerksKey);
        }, error =>
        {
            _perkUploadsInFlight--;
            DebugLog.Log("error in updating perk: " + error.ErrorMessage);
            if (!BackendOutbox.IsRefusal(error))
                return;
            _perksAnswered = text;
            if (Prefs.GetString(UnsentPerksKey) == text)
                Prefs.DeleteKey(UnsentPerksKey);
        });
    }

    private void SendBatch(BackendClient client, EarningsBatch batch, bool pausing = false)
    {
        batch.InFlight = true;
        UploadsSent++;
        client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = BackendNames.TotalCashCollected, Value = batch.Amount }],
            IdempotencyKey = batch.Key,
            Pausing = pausing,
        }, _ =>
        {
            // A batch answered twice (a resend racing its first attempt) is cleared once.
            if (!_batches.Remove(batch))
                return;
            SaveBatches(confirmed: true);
            Profile?.ResetEarnings(batch.Amount);
            var board = Board;
            if (board != null && !IsDestroyed && SceneObject.ActiveInHierarchy)
                StartRoutine(board!.GetLeaderboards());
        }, error =>
        {
            DebugLog.Log("error in updating level: " + error.ErrorMessage);
            batch.InFlight = false;
            if (!OutcomeUnknown(error) && _batches.Remove(batch))
                SaveBatches(confirmed: true);
        });
    }

    /// <summary>
    /// Keeps the batches not yet answered. A new batch is written at once: it holds earnings the backend does
    /// not have. A batch the backend answered for (<paramref name="confirmed"/>) leaves the file with the next
    /// write instead, which may wait for the round's end: until then the file still lists it, and a run that
    /// ends meanwhile sends it again under its own key, which the backend applies once.
    /// </summary>
    private void SaveBatches(bool confirmed = false)
    {
        if (_batches.Count == 0)
        {
            if (confirmed)
                Prefs.DeleteKeyLater(BatchesKey);
            else
                Prefs.DeleteKey(BatchesKey);
            return;
        }
        var text = new System.Text.StringBuilder();
        foreach (var b in _batches)
        {
            if (text.Length > 0)
                text.Append(';');
            text.Append(b.Amount.ToString(CultureInfo.InvariantCulture)).Append(':').Append(b.Key);
        }
        if (confirmed)
            Prefs.SetStringLater(BatchesKey, text.ToString());
        else
            Prefs.SetString(BatchesKey, text.ToString());
    }

    private void LoadBatches()
    {
        _batches.Clear();
        foreach (var part in Prefs.GetString(BatchesKey).Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = part.IndexOf(':');
            if (colon > 0 && colon < part.Length - 1
                && int.TryParse(part.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount) && amount >= 0)
                _batches.Add(new EarningsBatch(amount, part[(colon + 1)..]));
        }
    }

    /// <summary>Whether a failed call may still have been applied by the backend.</summary>
    public static bool OutcomeUnknown(ErrorRecord error) =>
        error.Error is ErrorCodes.Timeout or ErrorCodes.ConnectionFailed or ErrorCodes.BadResponse || error.HttpStatus >= 500;

    /// <summary>Reads the balance again; the cash shown becomes it plus what the backend has not applied yet.</summary>
    public void UpdateVirtualCurrency() => Ledger.Refresh();

    public void UpdateStatistics(string name, int amount)
    {
        if (name == BackendNames.AdsWatched)
        {
            // Paced (see SendAdsIfDue): the first count at once, later ones an ad's length apart.
            _adsWanted = Math.Max(_adsWanted, amount);
            SendAdsIfDue();
            return;
        }
        Client?.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = name, Value = amount }],
        }, _ => DebugLog.Log("Updated value: " + name), _ => DebugLog.Log("couldnt update value: " + name));
    }
}
