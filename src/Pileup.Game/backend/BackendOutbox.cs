using System.Text.Json;
using Pileup.Engine;
using Pileup.Protocol;

namespace Pileup.Game;

/// <summary>
/// Cash credits ("CA") the player has been promised and that must reach the backend: the round payout,
/// the offline reward, the daily reward. Each credit is written to the preferences store with its amount
/// and idempotency key before it is sent (the store writes it at the end of the frame), so it survives a
/// closed window, a lost connection and a crash.
/// <list type="bullet">
/// <item>Accepted: removed; the first attempt's caller raises the local balance itself, a later resend
///   raises it here through the profile.</item>
/// <item>Refused by the backend (a typed error with a 4xx status): removed and logged; it would be refused
///   again.</item>
/// <item>Anything else (no answer, a broken connection, a server fault, not logged in yet): kept and sent
///   again with the same key by <see cref="Flush"/>, which the data sync runs at start-up and on its upload
///   cycle. The backend applies a key once, so a resend of a credit that did arrive changes nothing.</item>
/// </list>
/// One outbox exists per game host (its preferences store).
/// </summary>
public sealed class BackendOutbox
{
    /// <summary>Preferences key (string) holding the credits not yet confirmed, as JSON.</summary>
    public const string PrefsKey = "BackendOutbox";

    private readonly GameHost _host;
    private readonly List<Entry> _entries = new();

    private sealed class Entry
    {
        public int Amount { get; set; }
        public string Key { get; set; } = "";
        public bool InFlight;
    }

    private BackendOutbox(GameHost host)
    {
        _host = host;
        Load();
    }

    /// <summary>The outbox of a host, loaded from its preferences store on first use.</summary>
    public static BackendOutbox Of(GameHost host) => host.GetOrAdd(static h => new BackendOutbox(h));

    /// <summary>Credits not yet confirmed by the backend.</summary>
    public int Count => _entries.Count;

    /// <summary>The cash those credits carry.</summary>
    public int PendingCash
    {
        get
        {
            long sum = 0;
            foreach (var e in _entries)
                sum += e.Amount;
            return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        }
    }

    /// <summary>Whether any credit is waiting for the backend's answer.</summary>
    public bool AnyInFlight
    {
        get
        {
            foreach (var e in _entries)
                if (e.InFlight)
                    return true;
            return false;
        }
    }

    /// <summary>
    /// Keeps a credit of <paramref name="amount"/> cash and sends it. <paramref name="onAccepted"/> runs when
    /// the backend accepted it (the caller raises the local balance there); <paramref name="onFailed"/> runs on
    /// any failure of this first attempt (the caller logs its own text there); the credit itself stays kept
    /// unless the backend refused it. Returns the credit's idempotency key.
    /// </summary>
    public string AddCurrency(int amount, Action onAccepted, Action<ErrorRecord> onFailed)
    {
        ArgumentNullException.ThrowIfNull(onAccepted);
        ArgumentNullException.ThrowIfNull(onFailed);
        var entry = new Entry { Amount = amount, Key = Guid.NewGuid().ToString("N") };
        _entries.Add(entry);
        Save();
        Send(entry, onAccepted, onFailed);
        return entry.Key;
    }

    /// <summary>Sends again every kept credit that is not on its way; accepted ones raise the profile's cash.</summary>
    public void Flush()
    {
        if (_entries.Count == 0)
            return;
        foreach (var entry in _entries.ToArray())
            if (!entry.InFlight)
                Send(entry, null, null);
    }

    private void Send(Entry entry, Action? onAccepted, Action<ErrorRecord>? onFailed)
    {
        var client = _host.TryGet<BackendClient>();
        if (client is null)
        {
            onFailed?.Invoke(new ErrorRecord { Error = ErrorCodes.ConnectionFailed, ErrorMessage = "no backend client" });
            return;
        }
        entry.InFlight = true;
        client.AddUserVirtualCurrency(
            new AddUserVirtualCurrencyRequest { VirtualCurrency = BackendNames.Cash, Amount = entry.Amount, IdempotencyKey = entry.Key },
            _ =>
            {
                entry.InFlight = false;
                // Raised once per credit, however many attempts were answered.
                if (!Remove(entry))
                    return;
                if (onAccepted is not null)
                {
                    onAccepted();
                }
                else
                {
                    var profile = _host.TryGet<PlayerInfo>();
                    profile?.SetCurrencies(profile.GetCash() + entry.Amount);
                }
            },
            error =>
            {
                entry.InFlight = false;
                if (IsRefusal(error) && Remove(entry))
                    _host.Log.Log("credit of " + entry.Amount + " refused by the backend: " + error.ErrorMessage);
                onFailed?.Invoke(error);
            });
    }

    /// <summary>
    /// Whether the backend itself refused the call (a typed error with a 4xx status), so sending it again
    /// would only be refused again. A missing login is not a refusal: the call can go once logged in.
    /// </summary>
    public static bool IsRefusal(ErrorRecord error) =>
        error.HttpStatus is >= 400 and < 500
        && error.Error is not (ErrorCodes.BadResponse or ErrorCodes.NotAuthenticated or ErrorCodes.Timeout or ErrorCodes.ConnectionFailed);

    private bool Remove(Entry entry)
    {
        if (!_entries.Remove(entry))
            return false;
        Save();
        return true;
    }

    private void Save()
    {
        if (_entries.Count == 0)
            _host.Prefs.DeleteKey(PrefsKey);
        else
            _host.Prefs.SetString(PrefsKey, JsonSerializer.Serialize(_entries));
    }

    private void Load()
    {
        string text = _host.Prefs.GetString(PrefsKey);
        if (text.Length == 0)
            return;
        try
        {
            var stored = JsonSerializer.Deserialize<List<Entry>>(text);
            if (stored is null)
                return;
            foreach (var e in stored)
                if (e is not null && e.Amount != 0 && !string.IsNullOrEmpty(e.Key))
                    _entries.Add(e);
        }
        catch (JsonException ex)
        {
            // The store's own file was readable, so this is one bad value; it is set aside under its own key.
            _host.Prefs.SetString(PrefsKey + ".unreadable", text);
            _host.Prefs.DeleteKey(PrefsKey);
            _host.Log.Warning("stored backend credits are unreadable and were set aside: " + ex.Message);
        }
    }
}
