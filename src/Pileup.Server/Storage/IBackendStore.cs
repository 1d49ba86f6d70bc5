using Pileup.Protocol;

namespace Pileup.Server.Storage;

/// <summary>Everything the service keeps. Each write method is one transaction: it commits all of its
/// change or, when it raises <see cref="BackendException"/>, none of it.</summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>Creates or migrates the schema.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>Finds the account of an identity, creating it when asked. Null when it does not exist and may not be created.</summary>
    Task<LoginOutcome?> LoginAsync(string identityKind, string identity, string? deviceModel, bool createAccount, CancellationToken ct);

    Task SaveTicketAsync(byte[] ticketHash, string playerId, DateTimeOffset expiresUtc, CancellationToken ct);
    Task<TicketRecord?> FindTicketAsync(byte[] ticketHash, CancellationToken ct);

    /// <summary>The player's data read in one transaction; with <paramref name="pendingKeys"/>, also which of them
    /// the player has applied requests under (<see cref="PlayerSnapshot.AppliedKeys"/>).</summary>
    Task<PlayerSnapshot?> GetPlayerAsync(string playerId, IReadOnlyCollection<string>? pendingKeys, CancellationToken ct);

    /// <summary>The player's data read in one transaction.</summary>
    Task<PlayerSnapshot?> GetPlayerAsync(string playerId, CancellationToken ct) => GetPlayerAsync(playerId, null, ct);

    /// <summary>Adds <paramref name="delta"/> (negative to subtract) to a balance kept within 0 and <see cref="int.MaxValue"/>.
    /// The answer, first or replayed, carries the balance and its version as they are now and, of
    /// <paramref name="pendingKeys"/>, those applied. Applied keys are kept for good.</summary>
    Task<ModifyUserVirtualCurrencyResult> ChangeBalanceAsync(string playerId, string currency, int delta, Idempotency? idempotency,
        IReadOnlyCollection<string>? pendingKeys, LedgerNote note, CancellationToken ct);

    /// <summary>The player's ledger: every change of their balances, with the balance it left, newest first.</summary>
    Task<LedgerPage> ListLedgerAsync(string playerId, int skip, int count, CancellationToken ct);

    /// <summary>Debits the price and grants the item, refusing when it is owned already or the balance is short;
    /// the ledger names the item and its class. The answer carries the balance as <see cref="ChangeBalanceAsync"/>'s does.</summary>
    Task<PurchaseItemResult> PurchaseAsync(string playerId, CatalogItem item, string currency, int price, Idempotency? idempotency,
        IReadOnlyCollection<string>? pendingKeys, CancellationToken ct);

    Task ApplyStatisticsAsync(string playerId, IReadOnlyList<StatisticChange> changes, Idempotency? idempotency, CancellationToken ct);

    /// <summary>As above; when the lifetime cash then stands in the board's top places (<see cref="SqlBackendStore.LifetimeRecordPlaces"/>),
    /// <paramref name="record"/> is kept behind the entry, in the queue to be driven again.</summary>
    Task ApplyStatisticsAsync(string playerId, IReadOnlyList<StatisticChange> changes, Idempotency? idempotency, SubmittedRecord? record, CancellationToken ct);

    Task SetUserDataAsync(string playerId, IReadOnlyDictionary<string, string> values, CancellationToken ct);

    /// <summary>Grants the item when the player does not own it and the statistic has reached the threshold.</summary>
    Task<ItemInstance> GrantItemForStatisticAsync(string playerId, CatalogItem item, string statisticName, int threshold, CancellationToken ct);

    /// <summary>Sets the name; refuses with DisplayNameTaken when another player holds a name of the same <paramref name="nameKey"/>
    /// or one of the <paramref name="skeletons"/>.</summary>
    Task SetDisplayNameAsync(string playerId, string displayName, string nameKey, IReadOnlyList<string> skeletons, CancellationToken ct);

    Task<List<PlayerLeaderboardEntry>> GetLeaderboardAsync(string statisticName, int startPosition, int count, CancellationToken ct);
    Task<List<PlayerLeaderboardEntry>> GetLeaderboardAroundAsync(string statisticName, string playerId, int count, CancellationToken ct);

    /// <summary>Keeps the round when it beats the player's best of the day; returns the best and whether this round
    /// is it. With <paramref name="roundId"/>, the round must be the player's, of that day and paid, and
    /// <paramref name="cash"/> at most its payout. A round that becomes the player's best keeps
    /// <paramref name="record"/> behind the entry, in the queue to be driven again.</summary>
    Task<SubmitDailyRoundResult> SubmitDailyRoundAsync(string playerId, string day, int cash, string? roundId, Idempotency? idempotency,
        SubmittedRecord? record, CancellationToken ct);

    Task<List<PlayerLeaderboardEntry>> GetDailyLeaderboardAsync(string day, int count, CancellationToken ct);

    /// <summary>The record behind a player's entry on a board (<see cref="SqlBackendStore.DailyBoard"/> by day, or
    /// <see cref="SqlBackendStore.LifetimeBoard"/> with an empty day); null when none is kept.</summary>
    Task<EntryRecord?> GetEntryRecordAsync(string board, string day, string playerId, CancellationToken ct);

    /// <summary>The player's entry on the day's board, or null when they have no round that day.</summary>
    Task<PlayerLeaderboardEntry?> GetDailyEntryAsync(string day, string playerId, CancellationToken ct);

    /// <summary>What the play rules read of a player.</summary>
    Task<RulesState> GetRulesStateAsync(string playerId, CancellationToken ct);

    /// <summary>Opens a round with its bound; a late one (played before it was opened) is checked against the player's previous round.</summary>
    Task<OpenRoundResult> OpenRoundAsync(string playerId, RoundOpening opening, long minRoundMs, Idempotency? idempotency, CancellationToken ct);

    /// <summary>Pays a round once, after it became payable, within its bound; raises "Total Cash Collected" by the payout.</summary>
    Task<ModifyUserVirtualCurrencyResult> CreditRoundAsync(string playerId, string roundId, int amount, long minRoundMs,
        Idempotency? idempotency, IReadOnlyCollection<string>? pendingKeys, LedgerNote note, CancellationToken ct);

    /// <summary>Pays the daily reward of a cycle day, once a day.</summary>
    Task<ModifyUserVirtualCurrencyResult> CreditDailyRewardAsync(string playerId, int amount, int day, bool doubled, long minGapMs,
        Idempotency? idempotency, IReadOnlyCollection<string>? pendingKeys, LedgerNote note, CancellationToken ct);

    /// <summary>Pays the offline reward once per pause, within the perk's rate and cap.</summary>
    Task<ModifyUserVirtualCurrencyResult> CreditOfflineRewardAsync(string playerId, int amount, Func<RulesState, int> level,
        Idempotency? idempotency, IReadOnlyCollection<string>? pendingKeys, LedgerNote note, CancellationToken ct);

    /// <summary>Notes that the game was paused now (the offline reward counts from here).</summary>
    Task NotePauseAsync(string playerId, CancellationToken ct);

    Task<int> StoreEventsAsync(string? playerId, IReadOnlyList<AnalyticsEvent> events, DateTimeOffset receivedUtc, CancellationToken ct);

    /// <summary>Deletes the oldest analytics events beyond the newest <paramref name="keep"/>; returns how many went.</summary>
    Task<int> DropOldestEventsAsync(int keep, CancellationToken ct);

    // The operator's console (see SqlBackendStore.Console.cs): each change writes its audit line in its transaction.
    Task InitializeConsoleAsync(CancellationToken ct);
    Task<ConsoleUserRecord?> FindConsoleUserAsync(string name, CancellationToken ct);
    Task SaveConsoleUserAsync(ConsoleUserRecord user, AuditEntry audit, CancellationToken ct);
    Task WriteAuditAsync(AuditEntry entry, CancellationToken ct);
    Task<List<AuditEntry>> ListAuditAsync(int count, CancellationToken ct);
    Task<List<PlayerSummary>> SearchPlayersAsync(string query, int limit, CancellationToken ct);
    Task<PlayerRecord?> GetPlayerRecordAsync(string playerId, CancellationToken ct);
    Task<List<(string PlayerId, long Count)>> PlayersWithRefusalsAsync(int limit, CancellationToken ct);
    Task RecordRefusalAsync(string playerId, string reason, CancellationToken ct);
    Task<List<string>> ListBannedAsync(CancellationToken ct);
    Task<bool> BanPlayerAsync(string playerId, string reason, AuditEntry audit, CancellationToken ct);
    Task<bool> UnbanPlayerAsync(string playerId, AuditEntry audit, CancellationToken ct);
    Task<bool> RemoveBoardEntryAsync(string board, string day, string playerId, string reason, AuditEntry audit, CancellationToken ct);
    Task RenamePlayerAsync(string playerId, string? displayName, string? nameKey, IReadOnlyList<string> skeletons, AuditEntry audit, CancellationToken ct);
    Task<bool> DeletePlayerAsync(string playerId, AuditEntry audit, CancellationToken ct);
}

public sealed record LoginOutcome(string PlayerId, bool NewlyCreated);

public sealed record TicketRecord(string PlayerId, DateTimeOffset ExpiresUtc);

/// <summary>A retry guard: the key the client chose, and a hash of the operation and request it came with.</summary>
public sealed record Idempotency(string Key, byte[] RequestHash);

public enum StatisticRule
{
    /// <summary>The sent value is added to the stored one.</summary>
    Add,
    /// <summary>The higher of the sent and the stored value is kept: a count that only grows, whose uploads may
    /// arrive out of order (a late, older upload must not take it back).</summary>
    Highest,
    /// <summary>The backend keeps the statistic itself ("Total Cash Collected" from the rounds it paid): the sent
    /// value changes nothing and is refused when more than the player's paid and open rounds could have earned.</summary>
    Derived,
}

/// <param name="PaceMs">For a statistic that counts ads: each one raised takes this long, and the player cannot
/// be ahead of the clock (0: no pace).</param>
public sealed record StatisticChange(string Name, int Value, StatisticRule Rule, long PaceMs = 0);

public sealed class PlayerSnapshot
{
    public required string PlayerId { get; init; }
    public string? DisplayName { get; init; }
    public DateTimeOffset Created { get; init; }
    public Dictionary<string, int> Balances { get; init; } = new();
    /// <summary>Version of each balance: grows with every change of it.</summary>
    public Dictionary<string, long> BalanceVersions { get; init; } = new();
    /// <summary>Of the pending keys asked about, those applied; null when none were asked about.</summary>
    public List<string>? AppliedKeys { get; set; }
    public Dictionary<string, int> Statistics { get; init; } = new();
    public Dictionary<string, string> UserData { get; init; } = new();
    public List<ItemInstance> Inventory { get; init; } = new();
}
