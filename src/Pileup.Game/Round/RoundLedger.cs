using Pileup.Engine.Scenes;
using Pileup.Game.Replay;

namespace Pileup.Game.Round;

/// <summary>
/// The book of one round, the one place every number the round shows is read from: each payment with the game
/// time it was made, its source, the chain it belongs to and the replay's chain link; whether it has been credited
/// to the round yet (half a second after it was made) and whether it was still waiting when the round ended, which
/// the round never pays. Hits and blasts are entered too, since they start and carry the chains.
/// <para>
/// What each display shows, all from here:
/// the cash counter shows <see cref="Credited"/> (payments made at least half a second ago, until the round ends);
/// beside it <see cref="Pending"/>, the cash on its way (made within the last half second), so that counter plus
/// pending is always all the cash made, the sum of every chain's cash;
/// the chain counter shows <see cref="Current"/>: the hits, blasts and cash of the chain running now, cash counted
/// the moment it is made;
/// the end screen shows <see cref="Paid"/> × <see cref="Multiplier"/> = <see cref="Payout"/>, and its best-chain
/// strip <see cref="Best"/>; once the round is over every chain's cash leaves out the payments that were still
/// waiting (<see cref="Late"/>), so the chains add up to <see cref="Paid"/>;
/// the replay's chain graph hangs every paid payment on its link (direct hits on none) and adds up to the same.
/// </para>
/// Storage is made once and reused round after round, so play enters payments without allocating.
/// </summary>
public sealed class RoundLedger : IHostService<RoundLedger>
{
    /// <summary>Game seconds from a payment to its credit to the round.</summary>
    public const float CreditDelaySeconds = 0.5f;

    /// <summary>Game seconds without a hit, blast or payment that end a chain.</summary>
    public const float ChainGapSeconds = 2.5f;

    // Times compare with this slack, as the round's timers do, so a credit due at a frame's time falls in that frame.
    private const double Slack = 1e-7;

    public struct Payment
    {
        /// <summary>Game time the payment was made.</summary>
        public double MadeAt;
        public int Amount;
        public ChainCause Source;

        /// <summary>The chain it belongs to (an index into <see cref="Chains"/>).</summary>
        public int Chain;

        /// <summary>The replay's explosion it belongs to (the one it set off, or the one it came from); -1 for none.</summary>
        public int Link;

        /// <summary>It has reached the round's cash (half a second after it was made).</summary>
        public bool Credited;

        /// <summary>It was still waiting for its credit when the round ended: the round does not pay it.</summary>
        public bool Late;

        public readonly double DueAt => MadeAt + CreditDelaySeconds;
    }

    public struct ChainTally
    {
        public int Hits;
        public int Blasts;

        /// <summary>Cash made in the chain, paid or not.</summary>
        public long Made;

        /// <summary>Cash of the chain that came too late to be paid.</summary>
        public long Late;

        /// <summary>The chain's cash: all it made while the round runs, what the round pays once it is over.</summary>
        public readonly int Cash => Clamp(Made - Late);
    }

    private Payment[] _payments = new Payment[4096];
    private int _count;
    private int _nextDue;
    private ChainTally[] _chains = new ChainTally[64];
    private int _chainCount;
    private long _made;
    private long _credited;
    private long _late;

    static RoundLedger IHostService<RoundLedger>.Create(GameHost host) => new();

    public static RoundLedger Of(GameHost host) => host.Service<RoundLedger>();

    /// <summary>The round has ended: its payout is fixed.</summary>
    public bool Closed { get; private set; }

    /// <summary>The cash multiplier the payout was fixed with (1 without a bonus).</summary>
    public int Multiplier { get; private set; } = 1;

    public ReadOnlySpan<Payment> Payments => _payments.AsSpan(0, _count);

    public ReadOnlySpan<ChainTally> Chains => _chains.AsSpan(0, _chainCount);

    /// <summary>Game time of the latest hit, blast or payment; -infinity before any.</summary>
    public double LastEventAt { get; private set; } = double.NegativeInfinity;

    /// <summary>All cash made this round, paid or not.</summary>
    public int Made => Clamp(_made);

    /// <summary>Cash credited to the round before it ended: what the counter shows, and once over what it pays before the multiplier.</summary>
    public int Credited => Clamp(_credited);

    /// <summary>Cash made and not credited yet, while the round runs (0 once it is over).</summary>
    public int Pending => Closed ? 0 : Clamp(_made - _credited);

    /// <summary>Cash the round does not pay: still waiting for its credit when the round ended.</summary>
    public int Late => Clamp(_late);

    /// <summary>The round's cash before the multiplier: what has been credited so far, and once over what is paid.</summary>
    public int Paid => Credited;

    /// <summary>The round's payout: its cash times the multiplier (before any double reward).</summary>
    public int Payout => Clamp(_credited * Multiplier);

    /// <summary>The chain running now (or the last one); empty before the first event.</summary>
    public ChainTally Current => _chainCount == 0 ? default : _chains[_chainCount - 1];

    /// <summary>
    /// The round's best chain so far: the most cash (on a tie the most blasts, then the earliest). Cash as
    /// <see cref="ChainTally.Cash"/> counts it, so once the round is over the best is the best of what was paid.
    /// </summary>
    public ChainTally Best
    {
        get
        {
            int best = -1;
            for (int i = 0; i < _chainCount; i++)
                if (best < 0 || Beats(_chains[i], _chains[best]))
                    best = i;
            return best < 0 ? default : _chains[best];
        }
    }

    private static bool Beats(in ChainTally a, in ChainTally b) => a.Cash != b.Cash ? a.Cash > b.Cash : a.Blasts > b.Blasts;

    /// <summary>Starts an empty book (the round was cleared); the storage is kept.</summary>
    public void Reset()
    {
        _count = _nextDue = _chainCount = 0;
        _made = _credited = _late = 0;
        Closed = false;
        Multiplier = 1;
        LastEventAt = double.NegativeInfinity;
    }

    /// <summary>A traffic car paid for a contact (its cash follows through <see cref="Pay"/>).</summary>
    public void Hit(double now) => ChainAt(now).Hits++;

    /// <summary>A blast went off.</summary>
    public void Blast(double now) => ChainAt(now).Blasts++;

    /// <summary>
    /// Cash handed to the round. It is credited <see cref="CreditDelaySeconds"/> later by <see cref="CreditDue"/>;
    /// handed over after the round has ended, it is late from the start.
    /// </summary>
    public void Pay(double now, int amount, ChainCause source, int link)
    {
        if (amount == 0)
            return;
        if (_count == _payments.Length)
            Array.Resize(ref _payments, _payments.Length * 2);
        int chain;
        if (Closed)
        {
            // Nothing that happens after the end starts or carries a chain; the cash is the last chain's, unpaid.
            if (_chainCount == 0)
                ChainAt(now);
            chain = _chainCount - 1;
            _chains[chain].Late += amount;
            _late += amount;
        }
        else
        {
            ChainAt(now);
            chain = _chainCount - 1;
        }
        _chains[chain].Made += amount;
        _made += amount;
        _payments[_count++] = new Payment { MadeAt = now, Amount = amount, Source = source, Chain = chain, Link = link, Late = Closed };
    }

    /// <summary>
    /// Credits every payment whose half second is up and returns their cash, which reaches the round's cash
    /// whatever state the round is in by then; late payments among them are never counted as credited before the end.
    /// </summary>
    public int CreditDue(double now)
    {
        long sum = 0;
        while (_nextDue < _count && now >= _payments[_nextDue].DueAt - Slack)
        {
            ref var p = ref _payments[_nextDue++];
            p.Credited = true;
            sum += p.Amount;
            if (!p.Late)
                _credited += p.Amount;
        }
        return Clamp(sum);
    }

    /// <summary>
    /// The round ended: the payout is fixed at the cash credited so far times <paramref name="multiplier"/>; every
    /// payment still waiting is late, and comes off its chain's cash. The round's end may come again (nothing
    /// guards it): the payout is then fixed anew on what has been credited by then, late credits included, and the
    /// book follows it.
    /// </summary>
    public void Close(int multiplier)
    {
        Closed = true;
        Multiplier = multiplier <= 0 ? 1 : multiplier;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _payments[i];
            bool late = i >= _nextDue;
            if (p.Late == late)
                continue;
            p.Late = late;
            long signed = late ? p.Amount : -p.Amount;
            _chains[p.Chain].Late += signed;
            _late += signed;
            if (!late)
                _credited += p.Amount;
        }
    }

    /// <summary>Drops every payment still waiting: it is never credited (the round's manager went away).</summary>
    public void DropPending()
    {
        if (!Closed)
            Close(Multiplier);
        _nextDue = _count;
    }

    // The chain an event at this time belongs to: the running one, or a new one after a gap.
    private ref ChainTally ChainAt(double now)
    {
        if (_chainCount == 0 || now - LastEventAt > ChainGapSeconds)
        {
            if (_chainCount == _chains.Length)
                Array.Resize(ref _chains, _chains.Length * 2);
            _chains[_chainCount++] = default;
        }
        if (!Closed)
            LastEventAt = now;
        return ref _chains[_chainCount - 1];
    }

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
