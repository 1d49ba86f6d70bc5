using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Pileup.Protocol;
using Pileup.Protocol.Rules;
using Pileup.Engine.Scenes;
using Pileup.Engine.Storage;
using Pileup.Engine.UI;
using Pileup.Game.Round;
using Pileup.Game.Player;

namespace Pileup.Game.Backend;

/// <summary>
/// The device's cash ledger: the last cash balance the backend reported, and every change of it the device
/// made that the backend has not confirmed yet. Credits ("CA" added: the round payout, the offline reward, the
/// daily reward) and perk spends (subtracted) are entries with an amount and an idempotency key; the key is
/// chosen once, when the money is first kept, and never changes, so every resend of the same money carries the
/// same key and the backend applies it once. The cash shown is the backend's balance plus the entries the
/// backend has not applied.
/// <list type="bullet">
/// <item>Every request that returns a balance (a money request, a re-read, a retry of an applied request) lists
///   the keys of the entries kept at the moment it was sent; the backend answers, with the balance, which of
///   them that balance already includes and the balance's version. Those entries are removed and the balance
///   becomes the base, so no amount is counted twice or dropped. An answer older than the base (a lower version)
///   is ignored, and so is one that cannot tell about an entry sent after it was asked (its own money request
///   still settles that entry: the entry moves into the base, with its answer's version, which may take the base
///   below zero for a while; an answer older than that version is ignored too, before any balance was taken as
///   well).</item>
/// <item>A credit refused by the backend (a typed 4xx error) is removed and logged.</item>
/// <item>A spend refused by the backend stays kept and goes out again with the next batch. The balance is read
///   again at once; when the balance with every kept entry would be negative, the spend cannot be paid: the perk
///   levels it bought are taken back, the spend is removed and that is logged.</item>
/// <item>Anything else (no answer, a broken connection, a server fault, a rate limit, not logged in yet) keeps the
///   entry to be sent again by <see cref="Flush"/>, which the data sync runs at start-up and on its upload cycle.</item>
/// </list>
/// The entries and the base are kept in the preferences store, so they survive a closed window, a lost connection
/// and a crash. Money the device keeps is on disk before its request leaves: a new credit, and a spend as it is
/// closed and sent, are written at once (the store replaces its file atomically), so a run killed in the frame
/// of the request cannot lose money the backend may never have received, nor send a spend's key with an amount
/// a later run could still change. The backend's answers are written at the end of the frame (or later, see
/// <see cref="Save"/>). One ledger exists per game host (its preferences store).
/// </summary>
public sealed class BackendOutbox : IHostService<BackendOutbox>
{
    /// <summary>Preferences key (string) holding the entries not yet confirmed, as JSON.</summary>
    public const string PrefsKey = "BackendOutbox";

    /// <summary>Preferences key (string) of the last balance taken from the backend: "balance:version:player".</summary>
    public const string BalanceKey = "BackendCash";

    // Where an earlier version of the game kept the perk spend; read once and moved into the ledger.
    private const string OldPendingSpendKey = "PerksPendingSpend";
    private const string OldSpendAttemptKey = "PerksSpendAttempt";

    private readonly GameHost _host;
    private readonly List<Entry> _entries = new();
    private int _base;
    private long _baseVersion;
    // The account the base belongs to: another account's (or a reset backend's) versions say nothing about this one's.
    private string _basePlayer = "";

    private sealed class Entry
    {
        /// <summary>The amount sent: added for a credit, subtracted for a spend.</summary>
        public int Amount { get; set; }
        /// <summary>A perk spend (subtracted); a credit otherwise.</summary>
        public bool Spend { get; set; }
        public string Key { get; set; } = "";
        /// <summary>A spend not sent yet, which later purchases of the same burst join.</summary>
        public bool Open { get; set; }
        /// <summary>The perks a spend bought, one letter each ('d', 's', 'o'), so they can be taken back.</summary>
        public string? Perks { get; set; }
        /// <summary>What a credit is for (one of <see cref="MoneyReasons.Credits"/>), for the player's ledger on the
        /// backend; null for a credit kept by a version that did not name reasons.</summary>
        public string? Reason { get; set; }
        /// <summary>For a round's payout: the round, opened with the backend when its countdown started.</summary>
        public RoundRecord? Round { get; set; }
        /// <summary>For a reward: what justifies it (<see cref="BackendNames.DailyRewardGrant"/>, ...).</summary>
        public string? Grant { get; set; }
        public int? GrantDay { get; set; }
        public bool Doubled { get; set; }
        [JsonIgnore] public bool InFlight;
        /// <summary>Whether the entry may have reached the backend (sent in this run, or kept by an earlier one).</summary>
        [JsonIgnore] public bool MaybeSent;
        public bool IsSpend => Spend;
        /// <summary>What the entry does to the balance.</summary>
        public long Change => Spend ? -(long)Amount : Amount;
    }

    /// <summary>A round as the ledger keeps it until its payout is confirmed.</summary>
    public sealed class RoundRecord
    {
        public string Street { get; set; } = "";
        public int Seed { get; set; }
        public string? CarId { get; set; }
        public int DamageLevel { get; set; }
        public int SpeedLevel { get; set; }
        public int OfflineLevel { get; set; }
        /// <summary>The daily street's day, for a daily round.</summary>
        public string? Day { get; set; }
        /// <summary>Key of the opening, chosen once, so that a resent opening opens the round once.</summary>
        public string OpenKey { get; set; } = "";
        /// <summary>The backend's id of the round, once opened.</summary>
        public string? RoundId { get; set; }
        /// <summary>An opening may have reached the backend: it is resent as it was (not as a late one).</summary>
        public bool OpenSent { get; set; }
        /// <summary>The device's UTC clock when the countdown started and when the round went home.</summary>
        public DateTimeOffset StartedUtc { get; set; }
        public DateTimeOffset? EndedUtc { get; set; }
        /// <summary>The round went home: its payout is the entry's amount.</summary>
        public bool Closed { get; set; }
        /// <summary>Device seconds (<see cref="WallSeconds"/>, UTC) from which the backend takes the payout; 0 when not known.
        /// Kept with the round, so that a game started again does not send the payout before it.</summary>
        public double PayableAt { get; set; }
        [JsonIgnore] public bool OpenInFlight;
        /// <summary>Device seconds before which a failed opening is not tried again.</summary>
        [JsonIgnore] public double RetryAt;
        /// <summary>Seconds the backend wants between the opening and the payout, and between two payouts (0: none).</summary>
        public double Wait { get; set; } = RoundRules.MinRoundSeconds + PayMargin;
    }

    /// <summary>The daily round whose payout was confirmed: its day, id and payout (for the day's board).</summary>
    public event Action<string, string, int>? DailyRoundPaid;

    // Seconds the device waits past the shortest round before a round's payout goes, for the time requests take.
    private const double PayMargin = 0.3;
    private double _lastPaidAt = double.NegativeInfinity;

    /// <summary>The device's wall clock in seconds (UTC), which the pace of payments follows whatever game time does.</summary>
    private double WallSeconds() => DeviceClock.Of(_host).Now.ToUniversalTime().Ticks / (double)TimeSpan.TicksPerSecond;

    private static double Seconds(DateTimeOffset utc) => utc.UtcTicks / (double)TimeSpan.TicksPerSecond;

    private DateTimeOffset WallUtc() => new(DeviceClock.Of(_host).Now.ToUniversalTime(), TimeSpan.Zero);

    /// <summary>
    /// Opens a round with the backend as its countdown starts, kept (with its opening's key) so that a round the
    /// backend could not hear of is opened when it is back. Returns the round's handle for <see cref="CloseRound"/>.
    /// </summary>
    public object OpenRound(string street, int seed, string? carId, int damage, int speed, int offline, string? day)
    {
        var round = new RoundRecord
        {
            Street = street, Seed = seed, CarId = carId, DamageLevel = damage, SpeedLevel = speed, OfflineLevel = offline, Day = day,
            OpenKey = NewKey(), StartedUtc = WallUtc(), Wait = _roundWait,
        };
        var entry = new Entry { Amount = 0, Key = NewKey(), Round = round };
        _entries.Add(entry);
        Save(newMoney: true);
        SendOpen(entry, late: false);
        return entry;
    }

    /// <summary>
    /// Closes a round with its payout: the credit carries the round's id and goes once the backend takes it (no
    /// sooner than the shortest round after the opening, and than one round after the last payment). A round that
    /// paid nothing is dropped. <paramref name="onAccepted"/> and <paramref name="onFailed"/> as for a credit.
    /// </summary>
    public void CloseRound(object handle, int payout, bool doubled, Action onAccepted, Action<ErrorRecord> onFailed)
    {
        if (handle is not Entry { Round: { } round } entry || !_entries.Contains(entry))
        {
            onFailed(new ErrorRecord { Error = ErrorCodes.RoundNotFound, ErrorMessage = "the round is not kept" });
            return;
        }
        round.Closed = true;
        // The round ends no sooner than the backend's shortest round after its countdown: a round played faster
        // (headless, game time far ahead of the wall clock) is opened late with readings that span one, and its way
        // home is not released before (see Release), so the next round starts after this one's end.
        var now = WallUtc();
        var shortest = round.StartedUtc.AddSeconds(round.Wait);
        round.EndedUtc = now > shortest ? now : shortest;
        entry.Amount = Math.Max(0, payout);
        entry.Doubled = doubled;
        entry.Reason = doubled ? MoneyReasons.RoundDoubled : MoneyReasons.Round;
        if (entry.Amount == 0)
        {
            _entries.Remove(entry);
            Save(newMoney: true);
            onAccepted();
            return;
        }
        Save(newMoney: true);
        ShowChanged();
        _waiting[entry] = (onAccepted, onFailed);
        Tick();
    }

    // Callers waiting for a round's payout to be confirmed (the way home).
    private readonly Dictionary<Entry, (Action Accepted, Action<ErrorRecord> Failed)> _waiting = new();

    // Ways home let go before their payout (no backend now) that wait for their round's end, with the reason.
    private readonly List<(Entry Entry, ErrorRecord Error)> _releasing = new();

    // Seconds the backend last wanted between a round's opening and its payout: a round opened while it cannot be
    // reached counts on the same (the shortest round and a margin until one answers).
    private double _roundWait = RoundRules.MinRoundSeconds + PayMargin;

    private static readonly ErrorRecord NotSignedIn = new() { Error = ErrorCodes.NotAuthenticated, ErrorMessage = "not signed in to the backend" };
    private static readonly ErrorRecord TriedLater = new()
    {
        Error = ErrorCodes.ConnectionFailed,
        ErrorMessage = "a round's opening or payout failed and is tried again shortly",
    };

    // Seconds before a round's failed opening or payout goes again.
    private const double RoundRetrySeconds = 2;

    /// <summary>Sends the round payouts that have become due; the data sync runs this every frame (it allocates nothing when none is due).</summary>
    public void Tick()
    {
        ReleaseDue();
        if (HoldRoundPayouts)
            return;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Round is not { Closed: true } round)
                continue;
            // Payouts go one at a time, in the order the rounds were played: the first closed round waits for nothing else.
            if (e.InFlight || round.OpenInFlight)
                return;
            if (_host.TryGet<BackendClient>() is not { IsLoggedIn: true })
            {
                // No backend to pay the rounds now: their way home does not wait for it; the payouts stay kept.
                ReleaseFrom(i, NotSignedIn);
                return;
            }
            double now = WallSeconds();
            if (now < round.RetryAt)
            {
                // Its opening or payout failed and is tried again later: neither it nor the rounds after it hold their way home.
                ReleaseFrom(i, TriedLater);
                return;
            }
            if (round.RoundId is null)
            {
                SendOpen(e, late: !round.OpenSent);
                return;
            }
            if (now < round.PayableAt || (round.Wait > 0 && now < _lastPaidAt + round.Wait))
                return;
            var waiting = _waiting.Remove(e, out var w) ? w : default;
            Send(e, waiting.Accepted, waiting.Failed);
            return;
        }
    }

    /// <summary>
    /// Tells a round's waiting caller (the way home) that its payout could not go now; the payout stays kept. The
    /// way home is let go once the round's end (<see cref="RoundRecord.EndedUtc"/>) has come, not before.
    /// </summary>
    private void Release(Entry entry, ErrorRecord error)
    {
        if (!_waiting.ContainsKey(entry))
            return;
        if (entry.Round is { EndedUtc: { } end } && WallUtc() < end)
        {
            foreach (var r in _releasing)
                if (r.Entry == entry)
                    return;
            _releasing.Add((entry, error));
            return;
        }
        if (_waiting.Remove(entry, out var w))
            w.Failed(error);
    }

    // Lets go the ways home of the closed rounds from index <paramref name="first"/> on.
    private void ReleaseFrom(int first, ErrorRecord error)
    {
        if (_waiting.Count == 0)
            return;
        for (int i = first; i < _entries.Count; i++)
            if (_entries[i].Round is { Closed: true })
                Release(_entries[i], error);
    }

    // The ways home let go whose round has ended now.
    private void ReleaseDue()
    {
        for (int i = _releasing.Count - 1; i >= 0; i--)
        {
            var (entry, error) = _releasing[i];
            if (entry.Round is { EndedUtc: { } end } && WallUtc() < end && _entries.Contains(entry))
                continue;
            _releasing.RemoveAt(i);
            if (_waiting.Remove(entry, out var w))
                w.Failed(error);
        }
    }

    private void SendOpen(Entry entry, bool late)
    {
        var round = entry.Round!;
        var client = _host.TryGet<BackendClient>();
        if (client is null || round.OpenInFlight)
            return;
        round.OpenInFlight = true;
        var request = new OpenRoundRequest
        {
            Street = round.Street, Seed = round.Seed, CarId = round.CarId, DamageLevel = round.DamageLevel, SpeedLevel = round.SpeedLevel,
            OfflineLevel = round.OfflineLevel, Day = round.Day, IdempotencyKey = round.OpenKey,
            StartedUtc = late ? round.StartedUtc : null, EndedUtc = late ? round.EndedUtc : null,
        };
        if (!late)
            round.OpenSent = true;
        Save(newMoney: true);
        client.OpenRound(request, result =>
        {
            round.OpenInFlight = false;
            round.RoundId = result.RoundId;
            // The backend takes the payout from its own clock's reading; the device counts from the answer, which came
            // later. A backend that takes payouts at once (PayableUtc at the opening) is not waited for, nor is a
            // round opened late (played already: payable at once, apart from the rounds paid before it).
            double wait = (result.PayableUtc - result.OpenedUtc).TotalSeconds;
            if (late)
            {
                round.Wait = 0;
            }
            else
            {
                round.Wait = wait > 0 ? wait + PayMargin : 0;
                _roundWait = round.Wait;
            }
            // A late round is payable from its end, which the device may still be waiting for (a round played faster
            // than the shortest one ends that long after its countdown).
            round.PayableAt = late ? Seconds(round.EndedUtc ?? round.StartedUtc) : WallSeconds() + round.Wait;
            Save(newMoney: true);
            if (round.Closed)
                Tick();
        }, error =>
        {
            round.OpenInFlight = false;
            // Refused for good (a day that closed, a late round that does not fit): the round cannot be paid.
            if (IsRefusal(error) && error.Error != ErrorCodes.IdempotencyKeyReused && _entries.Remove(entry))
            {
                _host.Log.Warning("round on " + round.Street + " refused by the backend: " + error.ErrorMessage);
                Save(newMoney: true);
                ShowChanged();
                if (_waiting.Remove(entry, out var w))
                    w.Failed(error);
                return;
            }
            // The opening did reach the backend after all (its key holds the first form): it goes again as it was.
            if (error.Error == ErrorCodes.IdempotencyKeyReused && late)
            {
                round.OpenSent = true;
                Save(newMoney: true);
                return;
            }
            // Never reached the backend: opened late, with the device's readings, when it is back.
            if (error.Error == ErrorCodes.ConnectionFailed && !late)
            {
                round.OpenSent = false;
                Save(newMoney: true);
            }
            // The way home does not wait for a backend that cannot be reached: the payout stays kept.
            round.RetryAt = WallSeconds() + RoundRetrySeconds;
            Release(entry, error);
        });
    }

    private BackendOutbox(GameHost host)
    {
        _host = host;
        Load();
    }

    /// <summary>The ledger of a host, loaded from its preferences store on first use.</summary>
    public static BackendOutbox Of(GameHost host) => host.Service<BackendOutbox>();

    static BackendOutbox IHostService<BackendOutbox>.Create(GameHost host) => new BackendOutbox(host);

    /// <summary>Entries (credits and spends) not yet confirmed by the backend.</summary>
    public int Count => _entries.Count;

    /// <summary>The cash the kept credits carry.</summary>
    public int PendingCash => Sum(credits: true);

    /// <summary>The cash the kept perk spends take.</summary>
    public int PendingSpend => Sum(credits: false);

    /// <summary>Whether a balance from the backend was ever taken (in this run or an earlier one).</summary>
    public bool HasBase { get; private set; }

    /// <summary>The last balance taken from the backend, without the kept entries (below zero while a spend the
    /// backend applied after a kept credit is counted in it and that credit is not yet).</summary>
    public int BackendBalance => _base;

    /// <summary>The cash to show: the backend's balance plus every kept entry. The profile's cash is this.</summary>
    public int Shown => (int)Math.Clamp((long)_base + PendingCash - PendingSpend, int.MinValue, int.MaxValue);

    private int Sum(bool credits)
    {
        long sum = 0;
        foreach (var e in _entries)
            if (credits != e.Spend)
                sum += e.Amount;
        return (int)Math.Min(sum, int.MaxValue);
    }

    /// <summary>The cash of the closed rounds whose payout the backend has not confirmed.</summary>
    public int PendingRoundCash
    {
        get
        {
            long sum = 0;
            foreach (var e in _entries)
                if (e.Round is { Closed: true })
                    sum += e.Amount;
            return (int)Math.Min(sum, int.MaxValue);
        }
    }

    /// <summary>While set, no round payout is sent (<see cref="Tick"/> waits): a read of the backend's statistics is on its way.</summary>
    public bool HoldRoundPayouts { get; set; }

    /// <summary>Whether a credit or spend (not a round, which <see cref="Tick"/> pays) is kept and not on its way: a flush would send it.</summary>
    public bool HasUnsent
    {
        get
        {
            foreach (var e in _entries)
                if (!e.InFlight && e.Round is null)
                    return true;
            return false;
        }
    }

    /// <summary>Whether any entry is waiting for the backend's answer.</summary>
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

    /// <summary>Whether a perk spend is waiting for the backend's answer.</summary>
    public bool SpendInFlight
    {
        get
        {
            foreach (var e in _entries)
                if (e.InFlight && e.IsSpend)
                    return true;
            return false;
        }
    }

    /// <summary>
    /// Keeps a credit of <paramref name="amount"/> cash, raises the cash shown by it and sends it.
    /// <paramref name="onAccepted"/> runs when the backend accepted it; <paramref name="onFailed"/> runs on any
    /// failure of this first attempt (the caller logs its own text there); the credit itself stays kept unless
    /// the backend refused it. <paramref name="reason"/> (one of <see cref="MoneyReasons.Credits"/>) tells the
    /// backend's ledger what the credit is for. Returns the credit's idempotency key.
    /// </summary>
    public string AddCurrency(int amount, Action onAccepted, Action<ErrorRecord> onFailed, string? reason = null) =>
        AddCurrency(amount, null, null, false, onAccepted, onFailed, reason);

    /// <summary>As <see cref="AddCurrency(int, Action, Action{ErrorRecord}, string?)"/>, for a reward: <paramref name="grant"/> names it
    /// (with the daily reward's cycle day and whether the ad doubled it), so that the backend checks it by its own rule.</summary>
    public string AddCurrency(int amount, string? grant, int? grantDay, bool doubled, Action onAccepted, Action<ErrorRecord> onFailed,
        string? reason = null)
    {
        ArgumentNullException.ThrowIfNull(onAccepted);
        ArgumentNullException.ThrowIfNull(onFailed);
        var entry = new Entry { Amount = amount, Key = NewKey(), Reason = reason, Grant = grant, GrantDay = grantDay, Doubled = doubled };
        _entries.Add(entry);
        Save(newMoney: true);
        WriteNow();
        ShowChanged();
        Send(entry, onAccepted, onFailed);
        return entry.Key;
    }

    /// <summary>
    /// Keeps a perk purchase of <paramref name="price"/> and lowers the cash shown. Purchases join the spend that
    /// is not sent yet, under its key; a spend already sent keeps its amount and key and a new one is opened.
    /// </summary>
    public void AddSpend(int price, char perk)
    {
        if (price <= 0)
            return;
        var open = _entries.FindLast(e => e.Open);
        if (open is null)
        {
            open = new Entry { Amount = 0, Spend = true, Key = NewKey(), Open = true, Perks = "" };
            _entries.Add(open);
        }
        open.Amount = (int)Math.Min(int.MaxValue, (long)open.Amount + price);
        open.Perks += perk;
        Save(newMoney: true);
        ShowChanged();
    }

    /// <summary>Closes the open spend and sends every kept spend that is not on its way.</summary>
    public void SendSpends()
    {
        foreach (var entry in _entries.ToArray())
            if (entry.IsSpend && !entry.InFlight && !BehindUnpaidRound(entry))
                Send(entry, null, null);
    }

    /// <summary>Sends again every kept entry that is not on its way (the open spend too).</summary>
    public void Flush()
    {
        foreach (var entry in _entries.ToArray())
            if (!entry.InFlight && entry.Round is null && !BehindUnpaidRound(entry))
                Send(entry, null, null);
        Tick();
    }

    // A spend made after a round whose payout is still kept (the backend was away) waits for that payout: the cash
    // it spends is that round's, which the backend does not hold yet.
    private bool BehindUnpaidRound(Entry entry)
    {
        if (!entry.IsSpend)
            return false;
        foreach (var e in _entries)
        {
            if (e == entry)
                return false;
            if (e.Round is { Closed: true })
                return true;
        }
        return false;
    }

    /// <summary>The keys of the kept entries, for a request that asks which of them the backend holds.</summary>
    public List<string> PendingKeys()
    {
        var keys = new List<string>(Math.Min(_entries.Count, MaxAskedKeys));
        foreach (var e in _entries)
            if (keys.Count < MaxAskedKeys)
                keys.Add(e.Key);
        return keys;
    }

    // The backend's limit on the keys one request may ask about.
    private const int MaxAskedKeys = 256;

    /// <summary>Reads the balance again (with the kept keys) and takes it.</summary>
    public void Refresh()
    {
        var client = _host.TryGet<BackendClient>();
        if (client is null)
            return;
        var asked = PendingKeys();
        client.GetUserInventory(new GetUserInventoryRequest { PendingKeys = asked },
            result => TakeBalance(result, asked, null),
            error => _host.Log.Log("Error occured: " + error.ErrorMessage));
    }

    /// <summary>
    /// Takes the balance of an answer: removes the kept entries it says are applied and makes its balance the
    /// base. False when the answer carries no balance, is older than the base, or cannot tell about an entry
    /// that was sent after the request was asked. <paramref name="ownKey"/> is the key of the money request this
    /// answers, applied for sure (a server that lists no applied keys still tells that much).
    /// </summary>
    public bool TakeBalance(IBalanceAnswer answer, IReadOnlyCollection<string> asked, string? ownKey)
    {
        if (answer.CashBalance is not int balance || balance < 0)
            return false;
        long? version = answer.BalanceVersion;
        string player = Player();
        // Also before any balance was taken: a kept entry the backend applied may have moved into the base
        // already, and an older answer does not hold it.
        if (version is long v && v < _baseVersion && player == _basePlayer)
            return false;
        foreach (var e in _entries)
            if (e.MaybeSent && !asked.Contains(e.Key))
                return false;
        var applied = answer.AppliedKeys ?? (ownKey is null ? new List<string>() : [ownKey]);
        _entries.RemoveAll(e => applied.Contains(e.Key));
        _base = balance;
        _baseVersion = version ?? (player == _basePlayer ? _baseVersion : 0);
        _basePlayer = player;
        HasBase = true;
        Save();
        ShowChanged();
        TakeBackUnpayable();
        return true;
    }

    /// <summary>A purchase the backend made (the car shop): its answer's balance, or the price when it carries none usable.</summary>
    public void TakePurchase(PurchaseItemResult result, IReadOnlyCollection<string> asked, int price)
    {
        if (TakeBalance(result, asked, null))
            return;
        MoveIntoBase(-price, result.BalanceVersion);
        ShowChanged();
    }

    // An entry the backend applied, when its answer's balance could not be taken: the base never includes a
    // kept entry, so the entry moves into it and the cash shown stays. The base may go below zero here: a spend
    // the backend applied after a credit whose answer is still on its way moves in before that credit does, and
    // the credit brings it back. Cut at zero, the base would keep the difference and the cash shown would be
    // higher than the backend's balance will be.
    private void MoveIntoBase(long amount, long? version)
    {
        _base = (int)Math.Clamp(_base + amount, int.MinValue, int.MaxValue);
        if (version is long v)
        {
            // From now on an answer older than this version lacks the entry, whether or not a balance was taken yet.
            string player = Player();
            if (player != _basePlayer)
                (_basePlayer, _baseVersion) = (player, v);
            else if (v > _baseVersion)
                _baseVersion = v;
        }
        Save();
    }

    private string Player() => _host.TryGet<BackendClient>()?.PlayerId ?? "";

    private void Send(Entry entry, Action? onAccepted, Action<ErrorRecord>? onFailed)
    {
        var client = _host.TryGet<BackendClient>();
        if (client is null)
        {
            onFailed?.Invoke(new ErrorRecord { Error = ErrorCodes.ConnectionFailed, ErrorMessage = "no backend client" });
            return;
        }
        if (entry.Open)
        {
            // From now on the spend keeps this amount under this key; later purchases open a new one. The closed
            // spend is on disk before its key leaves: a run that ends here sends it again unchanged.
            entry.Open = false;
            Save(newMoney: true);
            WriteNow();
        }
        entry.InFlight = true;
        entry.MaybeSent = true;
        var asked = PendingKeys();
        Action<ModifyUserVirtualCurrencyResult> accepted = result =>
        {
            entry.InFlight = false;
            if (entry.Round is { } paidRound)
            {
                _lastPaidAt = WallSeconds();
                // The next round's payout may be due already, and spends that waited for this one may go.
                _host.Queue.Post(Tick);
                _host.Queue.Post(SendSpends);
                if (paidRound.Day is { } day && paidRound.RoundId is { } id && _entries.Contains(entry))
                    DailyRoundPaid?.Invoke(day, id, entry.Amount);
            }
            if (!TakeBalance(result, asked, entry.Key) && _entries.Remove(entry))
            {
                MoveIntoBase(entry.Change, result.BalanceVersion);
                ShowChanged();
            }
            // The perk levels waited for the spend that pays for them: with every spend confirmed they go now.
            if (entry.IsSpend && PendingSpend == 0)
                _host.TryGet<PlayerDataSync>()?.SendKeptPerkLevels();
            onAccepted?.Invoke();
        };
        Action<ErrorRecord> failed = error =>
        {
            entry.InFlight = false;
            if (entry.Round is { } early && error.Error == ErrorCodes.RoundTooShort && _entries.Contains(entry))
            {
                // The clocks disagree by a little: the payout goes again a moment later.
                early.PayableAt = WallSeconds() + 1;
                _host.Log.Log("round payout early for the backend, sent again shortly: " + error.ErrorMessage);
            }
            else if (entry.Round is { } unpaid && !IsRefusal(error))
            {
                // Not answered (no backend, a fault): the payout stays kept and goes again a little later, not every frame.
                unpaid.RetryAt = WallSeconds() + RoundRetrySeconds;
            }
            else if (IsRefusal(error) && _entries.Contains(entry))
            {
                if (entry.IsSpend)
                {
                    // Kept for the next batch; the balance read tells whether it can ever be paid.
                    _host.Log.Log("perk spend of " + Num.Plain(entry.Amount) + " refused by the backend: " + error.ErrorMessage);
                    Refresh();
                }
                else
                {
                    _entries.Remove(entry);
                    Save();
                    ShowChanged();
                    _host.Log.Log("credit of " + entry.Amount + " refused by the backend: " + error.ErrorMessage);
                }
            }
            onFailed?.Invoke(error);
        };
        if (entry.IsSpend)
            client.SubtractUserVirtualCurrency(new SubtractUserVirtualCurrencyRequest
            {
                VirtualCurrency = BackendNames.Cash, Amount = entry.Amount, IdempotencyKey = entry.Key, PendingKeys = asked, Reason = MoneyReasons.Perk,
            }, accepted, failed);
        else
            client.AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest
            {
                VirtualCurrency = BackendNames.Cash, Amount = entry.Amount, IdempotencyKey = entry.Key, PendingKeys = asked, Reason = entry.Reason,
                RoundId = entry.Round?.RoundId, Doubled = entry.Doubled, Grant = entry.Grant, GrantDay = entry.GrantDay,
            }, accepted, failed);
    }

    /// <summary>
    /// With the backend's balance just taken: while the cash shown would be negative, the newest spend that is
    /// not on its way cannot be paid; its perk levels are taken back and it is removed.
    /// </summary>
    private void TakeBackUnpayable()
    {
        while (Shown < 0)
        {
            var spend = _entries.FindLast(e => e.IsSpend && !e.InFlight);
            if (spend is null)
                return;
            _entries.Remove(spend);
            Save();
            ShowChanged();
            _host.Log.Warning("perk spend of " + Num.Plain(spend.Amount) + " cannot be paid (backend balance "
                + Num.Plain(_base) + "); the levels it bought are taken back");
            TakeBackLevels(spend.Perks ?? "");
        }
    }

    private void TakeBackLevels(string perks)
    {
        var profile = _host.TryGet<PlayerInfo>();
        if (profile is null || perks.Length == 0)
            return;
        int d = profile.GetDamageLevel(), s = profile.GetSpeedLevel(), o = profile.GetOfflineLevel();
        foreach (char p in perks)
        {
            if (p == 'd') d = Math.Max(1, d - 1);
            else if (p == 's') s = Math.Max(1, s - 1);
            else if (p == 'o') o = Math.Max(1, o - 1);
        }
        profile.SetPerksLevels(d, s, o);
        PlayerDataSync.KeepPerkLevels(_host, d, s, o);
        _host.TryGet<PlayerDataSync>()?.SendPerkLevelsNow();
    }

    /// <summary>
    /// Whether the backend itself refused the call (a typed error with a 4xx status), so sending it again
    /// would only be refused again. A missing login is not a refusal: the call can go once logged in; nor is a
    /// rate limit or a request timeout, which ask to try again later.
    /// </summary>
    public static bool IsRefusal(ErrorRecord error) =>
        error.HttpStatus is >= 400 and < 500 and not (408 or 429)
        && error.Error is not (ErrorCodes.BadResponse or ErrorCodes.NotAuthenticated or ErrorCodes.Timeout or ErrorCodes.ConnectionFailed);

    private static string NewKey() => Guid.NewGuid().ToString("N");

    /// <summary>Raised on the main thread whenever <see cref="Shown"/> may have changed.</summary>
    public event Action? ShownChanged;

    private void ShowChanged() => ShownChanged?.Invoke();

    /// <summary>
    /// Takes a balance learned outside the ledger (a grant made straight on the backend, a screenshot's balance)
    /// as the backend's, so that the cash shown becomes <paramref name="shown"/> with the kept entries on top of it.
    /// </summary>
    public void ShowBalance(int shown)
    {
        _base = (int)Math.Clamp((long)shown - PendingCash + PendingSpend, 0, int.MaxValue);
        Save();
        ShowChanged();
    }

    // Set when a write was put off while a round plays.
    private bool _saveDue;

    /// <summary>
    /// Puts the ledger in the preferences store (written at the end of the frame). Money the device keeps
    /// (<paramref name="newMoney"/>) is put there at once. Anything else, the backend's answers that remove
    /// confirmed entries and move the base, is put off while a round plays, since making the JSON and the
    /// file costs some 24 KB in the middle of play; it is written when the round ends, or at a pause or exit.
    /// Nothing is at risk meanwhile: the store still holds the entries as they were before the answer, and
    /// if the game ends before the write each of them goes again under its own key, which the backend
    /// applies once and answers with the current balance.
    /// </summary>
    private void Save(bool newMoney = false)
    {
        if (!newMoney && RoundPlays())
        {
            _saveDue = true;
            return;
        }
        _saveDue = false;
        var prefs = _host.Prefs;
        if (_entries.Count == 0)
            prefs.DeleteKey(PrefsKey);
        else
            prefs.SetString(PrefsKey, JsonSerializer.Serialize(_entries));
        if (HasBase)
            prefs.SetString(BalanceKey, string.Create(CultureInfo.InvariantCulture, $"{_base}:{_baseVersion}:{_basePlayer}"));
    }

    /// <summary>
    /// Writes the preferences store now rather than at the frame's end, for money about to be sent. A store
    /// that cannot write keeps the values in memory and tries again itself; the request still goes, since the
    /// backend keeping the money is the better outcome then.
    /// </summary>
    private void WriteNow() => _host.Prefs.Save();

    /// <summary>Writes what was put off while the round played (see <see cref="Save"/>).</summary>
    public void SaveIfDue()
    {
        if (_saveDue)
            Save(newMoney: true);
    }

    private bool RoundPlays() => _host.TryGet<InGameManager>() is { startedGame: true, isGameOver: false };

    private void Load()
    {
        var prefs = _host.Prefs;
        string[] balance = prefs.GetString(BalanceKey).Split(':', 3);
        if (balance.Length == 3
            && int.TryParse(balance[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int b)
            && long.TryParse(balance[1], NumberStyles.None, CultureInfo.InvariantCulture, out long v))
        {
            _base = b;
            _baseVersion = v;
            _basePlayer = balance[2];
            HasBase = true;
        }

        string text = prefs.GetString(PrefsKey);
        if (text.Length > 0)
        {
            try
            {
                var stored = JsonSerializer.Deserialize<List<Entry>>(text);
                if (stored is not null)
                    foreach (var e in stored)
                        // A round that never went home paid nothing: there is nothing to keep of it.
                        if (e is not null && (e.Amount != 0 || e.Open || e.Round is { Closed: true }) && !string.IsNullOrEmpty(e.Key))
                        {
                            e.MaybeSent = !e.Open;
                            _entries.Add(e);
                        }
            }
            catch (JsonException ex)
            {
                // The store's own file was readable, so this is one bad value; it is set aside under its own key.
                prefs.SetString(PrefsKey + ".unreadable", text);
                prefs.DeleteKey(PrefsKey);
                _host.Log.Warning("stored backend credits are unreadable and were set aside: " + ex.Message);
            }
        }
        MoveOldSpend(prefs);
    }

    /// <summary>Takes over a perk spend kept the earlier way: the attempt sent under its key, the rest under a new one.</summary>
    private void MoveOldSpend(PreferencesStore prefs)
    {
        if (!prefs.HasKey(OldPendingSpendKey) && !prefs.HasKey(OldSpendAttemptKey))
            return;
        int pending = Math.Max(0, prefs.GetInt(OldPendingSpendKey));
        string attempt = prefs.GetString(OldSpendAttemptKey);
        int colon = attempt.IndexOf(':');
        if (colon > 0 && colon < attempt.Length - 1
            && int.TryParse(attempt.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out int sent)
            && sent > 0 && sent <= pending)
        {
            _entries.Add(new Entry { Amount = sent, Spend = true, Key = attempt[(colon + 1)..], MaybeSent = true });
            pending -= sent;
        }
        if (pending > 0)
            _entries.Add(new Entry { Amount = pending, Spend = true, Key = NewKey() });
        prefs.DeleteKey(OldPendingSpendKey);
        prefs.DeleteKey(OldSpendAttemptKey);
        Save();
    }
}
