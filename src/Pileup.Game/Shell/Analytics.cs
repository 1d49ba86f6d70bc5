using System.Globalization;
using System.Text.Json;
using Pileup.Protocol;
using Pileup.Engine.Scenes;
using Pileup.Game.Backend;

namespace Pileup.Game.Shell;

/// <summary>
/// The game's analytics and remote configuration of one host (<see cref="Of"/>), which any component may call.
///
/// Events (send them with the constants below, spelled exactly so):
/// <list type="bullet">
/// <item><c>Analytics.Of(host).CustomEvent(Analytics.ShopOpened)</c>: the player opened the car shop panel (main menu).</item>
/// <item><c>Analytics.Of(host).CustomEvent(Analytics.EquipedCar, itemId)</c>: a car became the driven car (shop).</item>
/// <item><c>Analytics.Of(host).CustomEvent(Analytics.VcCurrencyCarPurchase, itemId)</c>: the backend confirmed a car bought for cash (shop).</item>
/// <item><c>Analytics.Of(host).CustomEvent(Analytics.AccumulatedAdCarPurchase, itemId)</c>: the backend granted a car unlocked by ads (shop).</item>
/// <item><c>Analytics.Of(host).CustomEvent(Analytics.LevelEndCashEarned, (float)cash)</c>: leaving a finished round, also with 0 (round).</item>
/// <item><c>Analytics.Of(host).AdEvent(Analytics.RewardPlacement, Analytics.AccumulatedRewardAdLocation)</c>,
///   <c>...LevelCompleteDoubleRewardLocation</c>, <c>...DailyRewardDoubleLocation</c>: a rewarded ad granted its reward (ads).</item>
/// </list>
/// Remote setting: <c>Analytics.Of(host).RequestRemoteConfig(onUpdated)</c> adds a callback (no arguments) run each time the
/// configuration arrives, and asks for it; <c>Analytics.Of(host).GetRemoteString(Analytics.PlayButtonTextKey, Analytics.PlayButtonTextDefault)</c>
/// reads the play button's text ("Crash!" until the backend has answered or when it has no value).
///
/// Every event is appended at once as one JSON line to "analytics.jsonl" in the data directory, with an identifier
/// of its own, and queued; queued events go to the backend in batches (when <see cref="BatchSize"/> have gathered,
/// every few seconds through <see cref="AnalyticsBootstrap"/>, and when the app pauses). A batch the backend did
/// not take is queued again. The file is also the record of what is still to send: the preferences key
/// <see cref="SentUpToKey"/> holds how far into it the backend has taken every event, and the lines after that
/// point (events of an earlier run that ended before they went) are queued again when the host's analytics are
/// first used. An event whose batch was taken but whose mark was not written before the app ended is sent again
/// with the same identifier, and the backend stores it once. Events never report a failure to the caller.
/// </summary>
public sealed class Analytics : IHostService<Analytics>
{
    public const string ShopOpened = "shop_opened";
    public const string EquipedCar = "equiped_car";
    public const string VcCurrencyCarPurchase = "vc_currency_car_purchase";
    public const string AccumulatedAdCarPurchase = "acccumilated_ad_car_purchase";
    public const string LevelEndCashEarned = "level_end_cash_earned";

    public const string RewardPlacement = "Reward";
    public const string AccumulatedRewardAdLocation = "AccumialtedRewardAd";
    public const string LevelCompleteDoubleRewardLocation = "LevelCompleteDoubleReward";
    public const string DailyRewardDoubleLocation = "DailyRewardDouble";

    public const string PlayButtonTextKey = BackendNames.PlayButtonTextSetting;
    public const string PlayButtonTextDefault = BackendNames.PlayButtonTextDefault;

    /// <summary>Name under which the social-analytics service's app activations reach the backend.</summary>
    public const string AppActivationEvent = "app_activation";

    public const string FileName = "analytics.jsonl";

    /// <summary>Preferences key (string): the length of the file's part whose events the backend has all taken.</summary>
    public const string SentUpToKey = "AnalyticsSentUpTo";

    /// <summary>Queued events that make a batch go out at once.</summary>
    public const int BatchSize = 20;

    /// <summary>Queued events kept while the backend cannot be reached; the oldest are dropped beyond this.</summary>
    public const int MaxQueued = 2000;

    private const int MaxPerRequest = 500;

    /// <summary>The event kinds as they appear in the file's "kind" member.</summary>
    public static class Kinds
    {
        public const string Name = "custom";
        public const string Text = "custom_text";
        public const string Number = "custom_number";
        public const string Ad = "ad";
        public const string Activation = "activation";
    }

    /// <summary>A queued event and where its line ends in the file (-1 when the line could not be written).</summary>
    private readonly record struct Pending(AnalyticsEvent Event, long End);

    private sealed class State(GameHost host)
    {
        public readonly GameHost Host = host;
        public readonly List<Pending> Queued = new();
        public readonly List<Action> ConfigListeners = new();
        public Dictionary<string, string> Remote = new(StringComparer.Ordinal);
        public bool Started;
        public bool SecondStarted;
        public bool Sending;
        public bool Fetching;
        public int Sent;
        public bool WriteFailing;
        public string FilePath => Path.Combine(Host.DataDirectory, FileName);
    }

    private readonly State _state;

    private Analytics(GameHost host)
    {
        _state = new State(host);
        LoadUnsent(_state);
    }

    /// <summary>The analytics of a host (each host has its own, made on first use).</summary>
    public static Analytics Of(GameHost host) => host.Service<Analytics>();

    static Analytics IHostService<Analytics>.Create(GameHost host) => new Analytics(host);

    /// <summary>Whether the analytics and remote-configuration service was started in this run.</summary>
    public bool IsStarted => _state.Started;

    /// <summary>Whether the second analytics service was started in this run.</summary>
    public bool IsSecondServiceStarted => _state.SecondStarted;

    /// <summary>Events waiting to be sent.</summary>
    public int QueuedCount => _state.Queued.Count;

    /// <summary>Events the backend accepted in this run.</summary>
    public int SentCount => _state.Sent;

    /// <summary>Whether a batch is on its way to the backend.</summary>
    public bool IsSending => _state.Sending;

    public string FilePath => _state.FilePath;

    /// <summary>Starts the analytics and remote-configuration service (the sign-in does this first of all).</summary>
    public void Start()
    {
        var s = _state;
        if (s.Started)
            return;
        s.Started = true;
        _state.Host.Log.Log("analytics started");
    }

    /// <summary>Starts the second analytics service; it only needs starting.</summary>
    public void StartSecondService() => _state.SecondStarted = true;

    public void CustomEvent(string name) => Record(Kinds.Name, name, null, null, null, null);

    public void CustomEvent(string name, string value) => Record(Kinds.Text, name, value ?? "", null, null, null);

    public void CustomEvent(string name, float value) => Record(Kinds.Number, name, null, value, null, null);

    public void AdEvent(string placementType, string location) => Record(Kinds.Ad, placementType, null, null, placementType, location);

    /// <summary>An app activation reported by the social-analytics service.</summary>
    internal void Activation() => Record(Kinds.Activation, AppActivationEvent, null, null, null, null);

    /// <summary>Adds a callback run each time the remote configuration was updated, then asks for the configuration.</summary>
    public void RequestRemoteConfig(Action onUpdated)
    {
        AddRemoteConfigListener(onUpdated);
        FetchRemoteConfig();
    }

    public void AddRemoteConfigListener(Action onUpdated)
    {
        ArgumentNullException.ThrowIfNull(onUpdated);
        _state.ConfigListeners.Add(onUpdated);
    }

    public void RemoveRemoteConfigListener(Action onUpdated) => _state.ConfigListeners.Remove(onUpdated);

    /// <summary>Asks the backend for the remote settings; the listeners run when they arrive.</summary>
    public void FetchRemoteConfig()
    {
        var s = _state;
        var client = _state.Host.TryGet<BackendClient>();
        if (client is null || s.Fetching)
            return;
        s.Fetching = true;
        client.GetRemoteSettings(new GetRemoteSettingsRequest(), result =>
        {
            s.Fetching = false;
            if (result.Settings is not null)
                s.Remote = new Dictionary<string, string>(result.Settings, StringComparer.Ordinal);
            foreach (var listener in s.ConfigListeners.ToArray())
            {
                try
                {
                    listener();
                }
                catch (Exception ex)
                {
                    _state.Host.Log.Error("remote configuration listener failed: " + ex.Message);
                }
            }
        }, error =>
        {
            s.Fetching = false;
            _state.Host.Log.Log("remote configuration not fetched: " + error.ErrorMessage);
        });
    }

    /// <summary>The remote value of a key, or the default when the backend has none (or has not answered).</summary>
    public string GetRemoteString(string key, string defaultValue) =>
        _state.Remote.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) ? v : defaultValue;

    /// <summary>Sends the queued events now (one batch at a time).</summary>
    public void Flush()
    {
        var s = _state;
        var client = _state.Host.TryGet<BackendClient>();
        if (s.Sending || s.Queued.Count == 0 || client is null)
            return;
        int n = Math.Min(s.Queued.Count, MaxPerRequest);
        var batch = s.Queued.GetRange(0, n);
        s.Queued.RemoveRange(0, n);
        var events = new List<AnalyticsEvent>(n);
        long end = -1;
        foreach (var p in batch)
        {
            events.Add(p.Event);
            end = Math.Max(end, p.End);
        }
        s.Sending = true;
        client.WriteEvents(new WriteEventsRequest { Events = events }, result =>
        {
            s.Sending = false;
            s.Sent += batch.Count;
            // Everything before this batch in the file was taken or dropped before it: the mark moves past it.
            // The mark waits for the next write (it is not written alone in the middle of a round): lost, it
            // only makes the next run send these events again.
            if (end > SentUpTo(s))
                s.Host.Prefs.SetStringLater(SentUpToKey, end.ToString(CultureInfo.InvariantCulture));
            if (s.Queued.Count >= BatchSize)
                Flush();
        }, error =>
        {
            // Put the batch back in front, in its order, for the next flush.
            s.Sending = false;
            s.Queued.InsertRange(0, batch);
            Trim(s);
        });
    }

    private void Record(string kind, string name, string? text, float? number, string? placement, string? location)
    {
        if (string.IsNullOrEmpty(name))
            return;
        var s = _state;
        var now = DateTimeOffset.UtcNow;
        var e = new AnalyticsEvent
        {
            EventId = Guid.NewGuid().ToString("N"),
            Name = name,
            Text = text,
            Number = number,
            AdPlacementType = placement,
            AdLocation = location,
            ClientTimeUtc = now,
        };
        long end = AppendLine(s, kind, e);
        s.Queued.Add(new Pending(e, end));
        Trim(s);
        if (s.Queued.Count >= BatchSize)
            Flush();
    }

    private void Trim(State s)
    {
        int over = s.Queued.Count - MaxQueued;
        if (over > 0)
        {
            s.Queued.RemoveRange(0, over);
            _state.Host.Log.Warning("analytics: " + over.ToString(CultureInfo.InvariantCulture) + " unsent events dropped");
        }
    }

    /// <summary>Appends the event's line; returns the file's length after it, or -1 when it could not be written.</summary>
    private static long AppendLine(State s, string kind, AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", e.EventId);
            w.WriteString("time", e.ClientTimeUtc!.Value.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            w.WriteString("name", e.Name);
            if (e.Text is not null) w.WriteString("value", e.Text);
            if (e.Number is double n) w.WriteNumber("value", n);
            if (e.AdPlacementType is not null) w.WriteString("placementType", e.AdPlacementType);
            if (e.AdLocation is not null) w.WriteString("location", e.AdLocation);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            using var f = new FileStream(s.FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            buffer.Position = 0;
            buffer.CopyTo(f);
            f.Flush();
            if (s.WriteFailing)
                s.Host.Log.Log("analytics lines are written again");
            s.WriteFailing = false;
            return f.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Said once until a line is written again; the event still goes to the backend from memory.
            if (!s.WriteFailing)
                s.Host.Log.Warning("analytics line not written: " + ex.Message);
            s.WriteFailing = true;
            return -1;
        }
    }

    private static long SentUpTo(State s) =>
        long.TryParse(s.Host.Prefs.GetString(SentUpToKey), NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : 0;

    /// <summary>
    /// Queues the events of earlier runs that the backend has not taken: the file's lines after the mark that
    /// carry an identifier (lines of an older version have none and were sent in their own run). A line cut
    /// short by a crash is skipped and closed, so the next line starts on a line of its own.
    /// </summary>
    private void LoadUnsent(State s)
    {
        byte[] tail;
        long start;
        try
        {
            if (!File.Exists(s.FilePath))
                return;
            using var f = new FileStream(s.FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            start = SentUpTo(s);
            if (start > f.Length)
                start = 0; // the file was replaced: the identifiers keep a second send harmless
            f.Position = start;
            tail = new byte[f.Length - start];
            f.ReadExactly(tail);
            if (tail.Length > 0 && tail[^1] != (byte)'\n')
            {
                f.Position = f.Length;
                f.WriteByte((byte)'\n');
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            s.Host.Log.Warning("unsent analytics of earlier runs not read: " + ex.Message);
            return;
        }

        int lineStart = 0;
        for (int i = 0; i < tail.Length; i++)
        {
            if (tail[i] != (byte)'\n')
                continue;
            if (ParseLine(tail.AsSpan(lineStart, i - lineStart)) is { } e)
                s.Queued.Add(new Pending(e, start + i + 1));
            lineStart = i + 1;
        }
        if (s.Queued.Count == 0)
            return;
        s.Host.Log.Log("analytics: " + s.Queued.Count.ToString(CultureInfo.InvariantCulture) + " events of an earlier run queued to send");
        Trim(s);
    }

    private static AnalyticsEvent? ParseLine(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String)
                return null;
            var e = new AnalyticsEvent { EventId = id.GetString(), Name = name.GetString() };
            if (root.TryGetProperty("time", out var time) && time.ValueKind == JsonValueKind.String
                && DateTimeOffset.TryParse(time.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t))
                e.ClientTimeUtc = t;
            if (root.TryGetProperty("value", out var value))
            {
                if (value.ValueKind == JsonValueKind.String)
                    e.Text = value.GetString();
                else if (value.ValueKind == JsonValueKind.Number)
                    e.Number = value.GetDouble();
            }
            if (root.TryGetProperty("placementType", out var placement) && placement.ValueKind == JsonValueKind.String)
                e.AdPlacementType = placement.GetString();
            if (root.TryGetProperty("location", out var location) && location.ValueKind == JsonValueKind.String)
                e.AdLocation = location.GetString();
            return string.IsNullOrEmpty(e.Name) || string.IsNullOrEmpty(e.EventId) ? null : e;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>
/// The social-analytics service of one host: started once with a completion callback, then told each time the
/// app becomes active. Activations are recorded with the other analytics events.
/// </summary>
public sealed class SocialAnalytics : IHostService<SocialAnalytics>
{
    private readonly GameHost _host;
    private readonly Analytics _analytics;
    private bool _initialized;
    private int _activations;

    private SocialAnalytics(GameHost host)
    {
        _host = host;
        _analytics = Analytics.Of(host);
    }

    public static SocialAnalytics Of(GameHost host) => host.Service<SocialAnalytics>();

    static SocialAnalytics IHostService<SocialAnalytics>.Create(GameHost host) => new SocialAnalytics(host);

    public bool IsInitialized => _initialized;

    /// <summary>App activations reported in this run.</summary>
    public int Activations => _activations;

    /// <summary>Starts the service; <paramref name="onComplete"/> runs when it is ready (a later frame).</summary>
    public void Init(Action onComplete)
    {
        _host.Queue.Post(() =>
        {
            _initialized = true;
            onComplete();
        });
    }

    public void ActivateApp()
    {
        _activations++;
        _analytics.Activation();
    }
}
