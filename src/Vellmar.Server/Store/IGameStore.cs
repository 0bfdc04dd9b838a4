namespace Vellmar.Server.Store;

/// <summary>One account of one logical server: platform name and the platform's user id.</summary>
public readonly record struct AccountKey(string Platform, string UserId);

public sealed record AccountState(string SessionToken, string ServerToken, long Cheater);

public sealed record StoredSave(long Version, double SavedAt, string Json);

public sealed record SaveInfo(long Version, double SavedAt, int Length);

public sealed record TransactionRow(string Platform, string UserId, double At, string ProductName, string Price, string OrderId, string Source);

/// <summary>An order the Steam purchase service opened: the item at the service's own price, for one Steam account.</summary>
public sealed record SteamOrder(long OrderId, string SteamId, string Item, long PriceCents, double CreatedAt);

public enum SteamOrderOpening { Opened, IdTaken, TooMany }

public enum SteamFinalizeOutcome { Finalized, Declined, UnknownOrder, AlreadyFinished, Mismatch }

public enum SaveOutcome { Done, Disconnect }

/// <summary>
/// A save's place in its account's order, taken as soon as the save's account and session are known: saves of one
/// account are stored in the order of their places, however long each takes to be read, checked and packed.
/// Disposing a place that was not used lets the account's next save go on.
/// </summary>
public sealed class SavePlace : IDisposable
{
    private Action? release;

    internal SavePlace(AccountKey key, Task before, Action release)
    {
        Key = key;
        Before = before;
        this.release = release;
    }

    public AccountKey Key { get; }

    /// <summary>Done once the save before this one has been handed on (or given up).</summary>
    internal Task Before { get; }

    public void Dispose() => Interlocked.Exchange(ref release, null)?.Invoke();
}

public sealed record SaveResult(SaveOutcome Outcome, string SessionToken, long Cheater);

public enum SupportOutcome { Granted, Wrong, RateLimited }

public sealed record SupportResult(SupportOutcome Outcome, long RewardType = 0, long Quantity = 0);

public sealed record SupportCode(string Code, long RewardType, long Quantity);

/// <summary>
/// Everything one logical game server (main or backup) keeps. Every call is one short transaction and nothing
/// lives only in memory, so several server processes can share one database.
/// </summary>
public interface IGameStore : IDisposable
{
    /// <summary>The logical server this store belongs to ("main", "backup"); its rows are its own.</summary>
    string ServerName { get; }

    /// <summary>Makes or brings the schema up to date; a wait for another's lock on it ends when <paramref name="stop"/> fires.</summary>
    Task MigrateAsync(CancellationToken stop = default);

    /// <summary>Starts a new session for the account (ending the old one) and returns the account's state.</summary>
    Task<AccountState> StartSessionAsync(AccountKey key, string newSessionToken);

    Task<AccountState?> GetAccountAsync(AccountKey key);

    /// <summary>
    /// Stores a save if <paramref name="sessionToken"/> is the account's session, or is empty while the account has
    /// none (then <paramref name="newSessionToken"/> becomes its session). Keeps the newest <paramref name="keep"/> versions.
    /// </summary>
    Task<SaveResult> SaveAsync(AccountKey key, string sessionToken, string newSessionToken, string json, double at, int keep);

    /// <summary>Takes the next place in the account's order of saves (see <see cref="SavePlace"/>).</summary>
    SavePlace TakeSavePlace(AccountKey key);

    /// <summary>Stores a save as <see cref="SaveAsync(AccountKey, string, string, string, double, int)"/> does, in its place's turn; the place is used up.</summary>
    Task<SaveResult> SaveAsync(SavePlace place, string sessionToken, string newSessionToken, string json, double at, int keep);

    /// <summary>Checks that <paramref name="sessionToken"/> is the account's live session.</summary>
    Task<bool> SessionMatchesAsync(AccountKey key, string sessionToken);

    Task<StoredSave?> LatestSaveAsync(AccountKey key);
    Task<IReadOnlyList<SaveInfo>> ListSavesAsync(AccountKey key);
    Task<StoredSave?> GetSaveAsync(AccountKey key, long version);
    /// <summary>Copies an old version in as the newest one; false when there is no such version.</summary>
    Task<bool> RestoreAsync(AccountKey key, long version, double at, int keep);

    Task SetServerTokenAsync(AccountKey key, string serverToken);
    /// <summary>The account's server token: the one it has, else <paramref name="candidate"/>, which then becomes it.</summary>
    Task<string> KeepServerTokenAsync(AccountKey key, string candidate);
    Task SetCheaterAsync(AccountKey key, long flag);

    /// <summary>Marks a one-time code used; false when it was used before.</summary>
    Task<bool> UseOneTimeCodeAsync(string codeHash, double at);

    Task SetAnnouncementAsync(string userId, string text, double at);
    /// <summary>Whether there was an announcement to clear.</summary>
    Task<bool> ClearAnnouncementAsync(string userId);
    /// <summary>The newest announcement for the player (their own or for everyone) that they have not acknowledged.</summary>
    Task<(string Id, string Text)?> DueAnnouncementAsync(string userId);
    Task AcknowledgeAnnouncementAsync(string userId, string announcementId);
    /// <summary>Whether any account on a known platform has this user id.</summary>
    Task<bool> HasAccountAsync(string userId);

    Task<string?> GetSettingAsync(string name);
    Task SetSettingAsync(string name, string? value);

    Task AddSupportCodeAsync(SupportCode code);
    /// <summary>Whether there was such a code.</summary>
    Task<bool> RemoveSupportCodeAsync(string code);
    Task<IReadOnlyList<SupportCode>> ListSupportCodesAsync();
    /// <summary>
    /// One attempt of an account at a support code: counted against <paramref name="maxAttempts"/> per
    /// <paramref name="windowSeconds"/>; a known code not yet redeemed by this account is granted and marked used.
    /// </summary>
    Task<SupportResult> RedeemSupportCodeAsync(AccountKey key, string code, double at, int maxAttempts, double windowSeconds);

    /// <summary>
    /// Keeps one row per order id, under the account whose order it is: a repeated report adds nothing, and another
    /// account's report of it (of an order already reported, or a Steam order opened for another Steam id) is
    /// refused, false.
    /// </summary>
    Task<bool> AppendTransactionAsync(TransactionRow row);
    Task<IReadOnlyList<TransactionRow>> ListTransactionsAsync(AccountKey key);

    /// <summary>
    /// Opens an order, first dropping open orders older than <paramref name="openSeconds"/>; refused while the Steam
    /// id has <paramref name="maxOpenPerSteamId"/> open ones, or when the id is taken already.
    /// </summary>
    Task<SteamOrderOpening> CreateSteamOrderAsync(SteamOrder order, int maxOpenPerSteamId, double openSeconds);
    /// <summary>
    /// Closes an open order once, approved or declined, when its item and price are the order's; another item or price
    /// is a mismatch whether the order is open or closed, so only the order as it was opened is ever answered as closed.
    /// </summary>
    Task<SteamFinalizeOutcome> FinalizeSteamOrderAsync(long orderId, string item, long priceCents, bool approved, double at);
    /// <summary>"open", "finalized", "declined", or null for no such order.</summary>
    Task<string?> SteamOrderStatusAsync(long orderId);
}
