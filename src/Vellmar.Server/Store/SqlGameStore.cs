using System.Data;
using System.Data.Common;

namespace Vellmar.Server.Store;

/// <summary>
/// The store on a SQL database: one schema and one set of parameterised statements for SQLite and PostgreSQL.
/// The subclasses only open connections, lock rows and say how the schema is migrated safely.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE IF NOT EXISTS accounts (
          server TEXT NOT NULL, platform TEXT NOT NULL, user_id TEXT NOT NULL,
          session_token TEXT NOT NULL DEFAULT '', server_token TEXT NOT NULL DEFAULT '',
          cheater BIGINT NOT NULL DEFAULT 0, next_version BIGINT NOT NULL DEFAULT 1,
          PRIMARY KEY (server, platform, user_id));
        CREATE TABLE IF NOT EXISTS saves (
          server TEXT NOT NULL, platform TEXT NOT NULL, user_id TEXT NOT NULL, version BIGINT NOT NULL,
          saved_at DOUBLE PRECISION NOT NULL, json TEXT NOT NULL,
          PRIMARY KEY (server, platform, user_id, version));
        CREATE TABLE IF NOT EXISTS one_time_codes (
          server TEXT NOT NULL, code_hash TEXT NOT NULL, used_at DOUBLE PRECISION NOT NULL,
          PRIMARY KEY (server, code_hash));
        CREATE TABLE IF NOT EXISTS announcements (
          server TEXT NOT NULL, user_id TEXT NOT NULL, id TEXT NOT NULL, text TEXT NOT NULL,
          created_at DOUBLE PRECISION NOT NULL, PRIMARY KEY (server, user_id));
        CREATE TABLE IF NOT EXISTS announcement_acks (
          server TEXT NOT NULL, user_id TEXT NOT NULL, announcement_id TEXT NOT NULL,
          PRIMARY KEY (server, user_id, announcement_id));
        CREATE TABLE IF NOT EXISTS settings (
          server TEXT NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (server, name));
        CREATE TABLE IF NOT EXISTS support_codes (
          server TEXT NOT NULL, code TEXT NOT NULL, reward_type BIGINT NOT NULL, quantity BIGINT NOT NULL,
          PRIMARY KEY (server, code));
        CREATE TABLE IF NOT EXISTS support_redemptions (
          server TEXT NOT NULL, platform TEXT NOT NULL, user_id TEXT NOT NULL, code TEXT NOT NULL,
          at DOUBLE PRECISION NOT NULL, PRIMARY KEY (server, platform, user_id, code));
        CREATE TABLE IF NOT EXISTS support_attempts (
          server TEXT NOT NULL, platform TEXT NOT NULL, user_id TEXT NOT NULL, at DOUBLE PRECISION NOT NULL);
        CREATE INDEX IF NOT EXISTS support_attempts_account ON support_attempts (server, platform, user_id, at);
        CREATE TABLE IF NOT EXISTS transactions (
          server TEXT NOT NULL, platform TEXT NOT NULL, user_id TEXT NOT NULL, at DOUBLE PRECISION NOT NULL,
          product_name TEXT NOT NULL, price TEXT NOT NULL, order_id TEXT NOT NULL DEFAULT '',
          source TEXT NOT NULL DEFAULT '');
        CREATE INDEX IF NOT EXISTS transactions_account ON transactions (server, platform, user_id, at);
        """,
        // One report per order: a report sent again (a retry, a second grant of the same order) adds no row.
        """
        DELETE FROM transactions WHERE order_id <> '' AND EXISTS (
          SELECT 1 FROM transactions d WHERE d.server = transactions.server AND d.platform = transactions.platform
          AND d.user_id = transactions.user_id AND d.order_id = transactions.order_id AND d.at < transactions.at);
        CREATE UNIQUE INDEX IF NOT EXISTS transactions_order ON transactions (server, platform, user_id, order_id) WHERE order_id <> '';
        CREATE TABLE IF NOT EXISTS steam_orders (
          server TEXT NOT NULL, order_id BIGINT NOT NULL, steam_id TEXT NOT NULL, item TEXT NOT NULL,
          price_cents BIGINT NOT NULL, status TEXT NOT NULL, created_at DOUBLE PRECISION NOT NULL,
          finished_at DOUBLE PRECISION NOT NULL DEFAULT 0, PRIMARY KEY (server, order_id));
        """,
        // Saves kept packed (see SavePacking): the column takes bytes where the database types it strictly.
        PackedSavesStep,
        // Open Steam orders are counted per Steam id and dropped once old.
        """
        CREATE INDEX IF NOT EXISTS steam_orders_open ON steam_orders (server, status, created_at);
        CREATE INDEX IF NOT EXISTS steam_orders_steam_id ON steam_orders (server, steam_id, status);
        """,
        // Steam ids kept as their plain number, so one written with leading zeros counts with the rest of its orders.
        """
        UPDATE steam_orders SET steam_id = LTRIM(steam_id, '0') WHERE steam_id LIKE '0%' AND LTRIM(steam_id, '0') <> ''
        """,
    ];

    private const string PackedSavesStep = "packed saves";

    /// <summary>What the packed-saves step runs here; nothing where a column takes bytes whatever its declared type.</summary>
    protected virtual string PackedSavesMigration => "";

    protected SqlGameStore(string serverName)
    {
        if (string.IsNullOrEmpty(serverName)) throw new ArgumentException("a store needs a server name");
        ServerName = serverName;
    }

    public string ServerName { get; }

    /// <summary>The schema version this code migrates to.</summary>
    public static int SchemaVersion => Migrations.Length;

    protected abstract ValueTask<DbConnection> OpenAsync();

    /// <summary>The most descriptors the store holds open at once (its connections and files), which the server keeps free for it.</summary>
    public abstract int MostDescriptors { get; }

    /// <summary>Appended to a SELECT that reads a row the transaction then changes.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>Serialises writers where the database would otherwise make them spin; a no-op by default.</summary>
    protected virtual ValueTask<IDisposable?> WriteGateAsync() => ValueTask.FromResult<IDisposable?>(null);

    /// <summary>
    /// Runs inside the migration transaction first, so two processes starting together migrate once. A store whose
    /// database lets another client hold its tables locked waits for a lock only a moment here, and says what it
    /// waits for (<see cref="WaitedForAsync"/>) between its tries.
    /// </summary>
    protected virtual Task LockForMigrationAsync(DbConnection c, DbTransaction t) => Task.CompletedTask;

    public abstract void Dispose();

    /// <summary>
    /// Where the start says what it waits for, once, as the wait begins: the server's own console by default, as its
    /// other start lines.
    /// </summary>
    internal Action<string> StartWait { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>How long the start waits for another's lock on the schema before it gives up.</summary>
    internal TimeSpan StartWaitBound { get; set; } = DefaultStartWaitBound;

    /// <summary>How long a start waits for a lock another holds on the store, at most, before it gives up.</summary>
    internal static readonly TimeSpan DefaultStartWaitBound = TimeSpan.FromSeconds(30);

    /// <summary>
    /// What the migration waited for when <paramref name="e"/> is its own short wait for a lock giving up (see
    /// <see cref="LockForMigrationAsync"/>), as one phrase; null for any other failure.
    /// </summary>
    protected virtual Task<string?> WaitedForAsync(Exception e) => Task.FromResult<string?>(null);

    /// <summary>Where the store's migration waits for a lock: "--postgres" for the operator's line.</summary>
    protected virtual string WaitsAt => "the store";

    public async Task MigrateAsync(CancellationToken stop = default)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var said = false;
        while (true)
        {
            stop.ThrowIfCancellationRequested();
            try
            {
                await MigrateOnceAsync();
                return;
            }
            catch (Exception e)
            {
                if (await WaitedForAsync(e) is not { } holder) throw;
                var bound = (int)Math.Ceiling(StartWaitBound.TotalSeconds);
                if (waited.Elapsed >= StartWaitBound)
                    throw new TimeoutException($"{holder} still held after {bound} s: the server does not start beside it (end that client's transaction, and start again)", e);
                if (!said) StartWait($"{WaitsAt}: the start waits for {holder}; it gives up after {bound} s");
                said = true;
            }
            await Task.Delay(100, stop);
        }
    }

    private async Task MigrateOnceAsync()
    {
        await WriteAsync(async (c, t) =>
        {
            await LockForMigrationAsync(c, t);
            await ExecAsync(c, t, "CREATE TABLE IF NOT EXISTS schema_version (id BIGINT PRIMARY KEY, version BIGINT NOT NULL)");
            var current = await ScalarAsync<long?>(c, t, "SELECT version FROM schema_version WHERE id = 1") ?? 0;
            if (current > Migrations.Length)
                throw new InvalidOperationException($"the database has schema version {current}, newer than this server's {Migrations.Length}");
            for (var v = (int)current; v < Migrations.Length; v++)
                foreach (var statement in (Migrations[v] == PackedSavesStep ? PackedSavesMigration : Migrations[v]).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    await ExecAsync(c, t, statement);
            await ExecAsync(c, t, "INSERT INTO schema_version (id, version) VALUES (1, @v) ON CONFLICT (id) DO UPDATE SET version = excluded.version",
                ("v", (long)Migrations.Length));
            return 0;
        });
    }

    public Task<AccountState> StartSessionAsync(AccountKey key, string newSessionToken) =>
        WriteAsync(async (c, t) =>
        {
            await EnsureAccountAsync(c, t, key);
            await ExecAsync(c, t, "UPDATE accounts SET session_token = @tok WHERE server = @s AND platform = @p AND user_id = @u",
                Keyed(key, ("tok", newSessionToken)));
            return (await ReadAccountAsync(c, t, key, lockRow: false))!;
        });

    public Task<AccountState?> GetAccountAsync(AccountKey key) =>
        ReadAsync((c, t) => ReadAccountAsync(c, t, key, lockRow: false));

    public Task<bool> SessionMatchesAsync(AccountKey key, string sessionToken) =>
        ReadAsync(async (c, t) =>
        {
            var a = await ReadAccountAsync(c, t, key, lockRow: false);
            return a != null && a.SessionToken.Length > 0 && FixedTimeEquals(a.SessionToken, sessionToken);
        });

    public async Task<SaveResult> SaveAsync(AccountKey key, string sessionToken, string newSessionToken, string json, double at, int keep)
    {
        using var place = TakeSavePlace(key);
        return await SaveAsync(place, sessionToken, newSessionToken, json, at, keep);
    }

    // Saves of one account are handed on in the order of their places: reading, checking or converting one can take
    // longer than the gap to the next, and the older must never be stored as the newest.
    public SavePlace TakeSavePlace(AccountKey key)
    {
        var mine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task before;
        lock (handingOn)
        {
            before = handingOn.GetValueOrDefault(key) ?? Task.CompletedTask;
            handingOn[key] = mine.Task;
        }
        Arrived?.Invoke(key);
        return new SavePlace(key, before, () =>
        {
            mine.SetResult();
            lock (handingOn)
                if (handingOn.TryGetValue(key, out var last) && last == mine.Task) handingOn.Remove(key);
        });
    }

    public async Task<SaveResult> SaveAsync(SavePlace place, string sessionToken, string newSessionToken, string json, double at, int keep)
    {
        Task<SaveResult> stored;
        try
        {
            // Converted here, on the caller's thread, rather than by the one that runs the change.
            var value = JsonValue(json);
            await place.Before;
            stored = SaveAsync(new SaveRequest(place.Key, sessionToken, newSessionToken, value, at, keep));
        }
        finally { place.Dispose(); }
        return await stored;
    }

    /// <summary>Per account with a save on its way in: the moment the newest of them has been handed on.</summary>
    private readonly Dictionary<AccountKey, Task> handingOn = new();

    /// <summary>Called once a save has its place in its account's order: tests send the next one from that moment.</summary>
    internal Action<AccountKey>? Arrived;

    /// <summary>A save on its way to the database: the form's fields and the stored value <see cref="JsonValue"/> made.</summary>
    protected sealed record SaveRequest(AccountKey Key, string SessionToken, string NewSessionToken, object Stored, double At, int Keep);

    /// <summary>
    /// Runs one save in a change of its own; a store may instead gather saves into shared commits. Saves of one
    /// account come here in the order they arrived, and a store keeps that order for the ones it takes before
    /// returning.
    /// </summary>
    protected virtual Task<SaveResult> SaveAsync(SaveRequest save) =>
        WriteAsync(async (c, t) =>
        {
            // The account exists for all but its first save: look first, create only when missing.
            var row = await ReadForSaveAsync(c, t, save.Key);
            if (row == null)
            {
                await EnsureAccountAsync(c, t, save.Key);
                row = await ReadForSaveAsync(c, t, save.Key);
            }
            var (result, next) = Decide(save, row ?? ("", 0, 1));
            if (result.Outcome != SaveOutcome.Done) return Abort(result);
            await ExecAllAsync(c, t, SaveStatements(save, next, result.SessionToken));
            return result;
        });

    /// <summary>Whether the account's session lets the save in, and the version it gets.</summary>
    private static (SaveResult Result, long Next) Decide(SaveRequest save, (string Session, long Cheater, long Next) row)
    {
        var (session, cheater, next) = row;
        if (session.Length == 0)
        {
            if (save.SessionToken.Length != 0) return (new SaveResult(SaveOutcome.Disconnect, "", cheater), next);
            session = save.NewSessionToken;
        }
        else if (!FixedTimeEquals(session, save.SessionToken)) return (new SaveResult(SaveOutcome.Disconnect, "", cheater), next);
        return (new SaveResult(SaveOutcome.Done, session, cheater), next);
    }

    /// <summary>
    /// Runs several saves of different accounts in the caller's transaction: their account rows are locked in one
    /// order (the key's), so two instances running batches over the same accounts never wait on each other in a
    /// circle, and every write goes in one batch. Returns null for a save whose account does not exist yet; the
    /// caller runs that one on its own, since its first save also creates the account.
    /// </summary>
    protected async Task<SaveResult?[]> SaveBatchAsync(DbConnection c, DbTransaction t, IReadOnlyList<SaveRequest> saves)
    {
        var order = Enumerable.Range(0, saves.Count)
            .OrderBy(i => saves[i].Key.Platform, StringComparer.Ordinal).ThenBy(i => saves[i].Key.UserId, StringComparer.Ordinal).ToArray();
        var rows = await ReadAllForSaveAsync(c, t, order.Select(i => (ReadForSaveSql, Keyed(saves[i].Key))).ToArray());
        var results = new SaveResult?[saves.Count];
        var writes = new List<(string, (string, object)[])>();
        for (var n = 0; n < order.Length; n++)
        {
            if (rows[n] is not { } row) continue;
            var save = saves[order[n]];
            var (result, next) = Decide(save, row);
            results[order[n]] = result;
            if (result.Outcome == SaveOutcome.Done) writes.AddRange(SaveStatements(save, next, result.SessionToken));
        }
        if (writes.Count > 0) await ExecAllAsync(c, t, writes.ToArray());
        return results;
    }

    /// <summary>Reads the rows each statement selects (session, cheater flag, next version), in one round trip where the database allows it.</summary>
    protected virtual async Task<(string Session, long Cheater, long Next)?[]> ReadAllForSaveAsync(
        DbConnection c, DbTransaction t, (string Sql, (string Name, object Value)[] Args)[] statements)
    {
        var rows = new (string, long, long)?[statements.Length];
        for (var i = 0; i < statements.Length; i++)
        {
            await using var cmd = Command(c, t, statements[i].Sql, statements[i].Args);
            await using var r = await cmd.ExecuteReaderAsync();
            rows[i] = await ReadSaveRowAsync(r);
        }
        return rows;
    }

    protected static async Task<(string Session, long Cheater, long Next)?> ReadSaveRowAsync(DbDataReader r) =>
        await r.ReadAsync() ? (r.GetString(0), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2))) : null;

    public Task<StoredSave?> LatestSaveAsync(AccountKey key) =>
        ReadAsync((c, t) => ReadSaveAsync(c, t,
            "SELECT version, saved_at, json FROM saves WHERE server = @s AND platform = @p AND user_id = @u ORDER BY version DESC LIMIT 1", Keyed(key)));

    public Task<StoredSave?> GetSaveAsync(AccountKey key, long version) =>
        ReadAsync((c, t) => ReadSaveAsync(c, t,
            "SELECT version, saved_at, json FROM saves WHERE server = @s AND platform = @p AND user_id = @u AND version = @v", Keyed(key, ("v", version))));

    public Task<IReadOnlyList<SaveInfo>> ListSavesAsync(AccountKey key) =>
        ReadAsync<IReadOnlyList<SaveInfo>>(async (c, t) =>
        {
            var list = new List<SaveInfo>();
            await using var cmd = Command(c, t, "SELECT version, saved_at, " + SaveLengthSql + " FROM saves WHERE server = @s AND platform = @p AND user_id = @u ORDER BY version", Keyed(key));
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) list.Add(new SaveInfo(Convert.ToInt64(r.GetValue(0)), Convert.ToDouble(r.GetValue(1)), ReadSaveLength(r, 2)));
            return list;
        });

    public Task<bool> RestoreAsync(AccountKey key, long version, double at, int keep) =>
        WriteAsync(async (c, t) =>
        {
            var old = await ReadSaveAsync(c, t,
                "SELECT version, saved_at, json FROM saves WHERE server = @s AND platform = @p AND user_id = @u AND version = @v", Keyed(key, ("v", version)));
            if (old == null) return false;
            var (session, _, next) = await ReadForSaveAsync(c, t, key) ?? ("", 0, 1);
            await ExecAllAsync(c, t, SaveStatements(new SaveRequest(key, session, session, JsonValue(old.Json), at, keep), next, session));
            return true;
        });

    public Task SetServerTokenAsync(AccountKey key, string serverToken) =>
        WriteAsync(async (c, t) =>
        {
            await EnsureAccountAsync(c, t, key);
            return await ExecAsync(c, t, "UPDATE accounts SET server_token = @tok WHERE server = @s AND platform = @p AND user_id = @u", Keyed(key, ("tok", serverToken)));
        });

    public Task<string> KeepServerTokenAsync(AccountKey key, string candidate) =>
        WriteAsync(async (c, t) =>
        {
            await EnsureAccountAsync(c, t, key);
            // Only an empty token is set, so of two first exchanges at once the later one reads the earlier's token.
            await ExecAsync(c, t, "UPDATE accounts SET server_token = @tok WHERE server = @s AND platform = @p AND user_id = @u AND server_token = ''",
                Keyed(key, ("tok", candidate)));
            return (await ReadAccountAsync(c, t, key, lockRow: false))!.ServerToken;
        });

    public Task SetCheaterAsync(AccountKey key, long flag) =>
        WriteAsync(async (c, t) =>
        {
            await EnsureAccountAsync(c, t, key);
            return await ExecAsync(c, t, "UPDATE accounts SET cheater = @f WHERE server = @s AND platform = @p AND user_id = @u", Keyed(key, ("f", flag)));
        });

    public Task<bool> UseOneTimeCodeAsync(string codeHash, double at) =>
        WriteAsync(async (c, t) =>
            await ExecAsync(c, t, "INSERT INTO one_time_codes (server, code_hash, used_at) VALUES (@s, @h, @at) ON CONFLICT DO NOTHING",
                ("s", ServerName), ("h", codeHash), ("at", at)) == 1);

    public Task SetAnnouncementAsync(string userId, string text, double at) =>
        WriteAsync((c, t) => ExecAsync(c, t,
            "INSERT INTO announcements (server, user_id, id, text, created_at) VALUES (@s, @u, @id, @text, @at) " +
            "ON CONFLICT (server, user_id) DO UPDATE SET id = excluded.id, text = excluded.text, created_at = excluded.created_at",
            ("s", ServerName), ("u", userId), ("id", Guid.NewGuid().ToString("N")), ("text", text), ("at", at)));

    public async Task<bool> ClearAnnouncementAsync(string userId) =>
        await WriteAsync((c, t) => ExecAsync(c, t, "DELETE FROM announcements WHERE server = @s AND user_id = @u", ("s", ServerName), ("u", userId))) > 0;

    public Task<(string Id, string Text)?> DueAnnouncementAsync(string userId) =>
        ReadAsync<(string, string)?>(async (c, t) =>
        {
            await using var cmd = Command(c, t,
                "SELECT a.id, a.text FROM announcements a WHERE a.server = @s AND (a.user_id = @u OR a.user_id = '') " +
                "AND NOT EXISTS (SELECT 1 FROM announcement_acks k WHERE k.server = a.server AND k.user_id = @u AND k.announcement_id = a.id) " +
                "ORDER BY a.created_at DESC, a.user_id DESC LIMIT 1",
                ("s", ServerName), ("u", userId));
            await using var r = await cmd.ExecuteReaderAsync();
            return await r.ReadAsync() ? (r.GetString(0), r.GetString(1)) : null;
        });

    public Task<bool> HasAccountAsync(string userId) =>
        ReadAsync(async (c, t) =>
        {
            // Every known platform in the list, so the lookup runs on the accounts' key.
            var names = IdentityPlatforms.Select((p, i) => ("p" + i, (object)p)).ToArray();
            return await ScalarAsync<long?>(c, t,
                "SELECT COUNT(*) FROM accounts WHERE server = @s AND platform IN (" + string.Join(", ", names.Select(n => "@" + n.Item1)) + ") AND user_id = @u",
                [("s", ServerName), ("u", userId), .. names]) > 0;
        });

    private static readonly string[] IdentityPlatforms = Identity.IdentityCheck.PlatformNames;

    public Task AcknowledgeAnnouncementAsync(string userId, string announcementId) =>
        WriteAsync((c, t) => ExecAsync(c, t,
            "INSERT INTO announcement_acks (server, user_id, announcement_id) VALUES (@s, @u, @a) ON CONFLICT DO NOTHING",
            ("s", ServerName), ("u", userId), ("a", announcementId)));

    public Task<string?> GetSettingAsync(string name) =>
        ReadAsync((c, t) => ScalarAsync<string?>(c, t, "SELECT value FROM settings WHERE server = @s AND name = @n", ("s", ServerName), ("n", name)));

    public Task SetSettingAsync(string name, string? value) =>
        WriteAsync((c, t) => value == null
            ? ExecAsync(c, t, "DELETE FROM settings WHERE server = @s AND name = @n", ("s", ServerName), ("n", name))
            : ExecAsync(c, t, "INSERT INTO settings (server, name, value) VALUES (@s, @n, @v) ON CONFLICT (server, name) DO UPDATE SET value = excluded.value",
                ("s", ServerName), ("n", name), ("v", value)));

    public Task AddSupportCodeAsync(SupportCode code) =>
        WriteAsync((c, t) => ExecAsync(c, t,
            "INSERT INTO support_codes (server, code, reward_type, quantity) VALUES (@s, @c, @r, @q) " +
            "ON CONFLICT (server, code) DO UPDATE SET reward_type = excluded.reward_type, quantity = excluded.quantity",
            ("s", ServerName), ("c", code.Code), ("r", code.RewardType), ("q", code.Quantity)));

    public async Task<bool> RemoveSupportCodeAsync(string code) =>
        await WriteAsync((c, t) => ExecAsync(c, t, "DELETE FROM support_codes WHERE server = @s AND code = @c", ("s", ServerName), ("c", code))) > 0;

    public Task<IReadOnlyList<SupportCode>> ListSupportCodesAsync() =>
        ReadAsync<IReadOnlyList<SupportCode>>(async (c, t) =>
        {
            var list = new List<SupportCode>();
            await using var cmd = Command(c, t, "SELECT code, reward_type, quantity FROM support_codes WHERE server = @s ORDER BY code", ("s", ServerName));
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) list.Add(new SupportCode(r.GetString(0), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2))));
            return list;
        });

    public Task<SupportResult> RedeemSupportCodeAsync(AccountKey key, string code, double at, int maxAttempts, double windowSeconds) =>
        WriteAsync(async (c, t) =>
        {
            await ExecAsync(c, t, "DELETE FROM support_attempts WHERE server = @s AND platform = @p AND user_id = @u AND at < @since",
                Keyed(key, ("since", at - windowSeconds)));
            var tries = await ScalarAsync<long?>(c, t, "SELECT COUNT(*) FROM support_attempts WHERE server = @s AND platform = @p AND user_id = @u", Keyed(key)) ?? 0;
            if (tries >= maxAttempts) return new SupportResult(SupportOutcome.RateLimited);
            await ExecAsync(c, t, "INSERT INTO support_attempts (server, platform, user_id, at) VALUES (@s, @p, @u, @at)", Keyed(key, ("at", at)));
            long rewardType, quantity;
            await using (var cmd = Command(c, t, "SELECT reward_type, quantity FROM support_codes WHERE server = @s AND code = @c", ("s", ServerName), ("c", code)))
            await using (var r = await cmd.ExecuteReaderAsync())
            {
                if (!await r.ReadAsync()) return new SupportResult(SupportOutcome.Wrong);
                rewardType = Convert.ToInt64(r.GetValue(0));
                quantity = Convert.ToInt64(r.GetValue(1));
            }
            // A hard reset only makes sense once the server holds a copy of the progress it throws away.
            if (rewardType == 987 && await ScalarAsync<long?>(c, t,
                    "SELECT COUNT(*) FROM saves WHERE server = @s AND platform = @p AND user_id = @u", Keyed(key)) is null or 0)
                return new SupportResult(SupportOutcome.Wrong);
            var fresh = await ExecAsync(c, t,
                "INSERT INTO support_redemptions (server, platform, user_id, code, at) VALUES (@s, @p, @u, @c, @at) ON CONFLICT DO NOTHING",
                Keyed(key, ("c", code), ("at", at)));
            return fresh == 1 ? new SupportResult(SupportOutcome.Granted, rewardType, quantity) : new SupportResult(SupportOutcome.Wrong);
        });

    public Task<bool> AppendTransactionAsync(TransactionRow row) =>
        WriteAsync(async (c, t) =>
        {
            if (row.OrderId.Length > 0)
            {
                // One order id, one account: reports of it are looked at one at a time.
                await LockOrderIdAsync(c, t, row.OrderId);
                var owner = new List<(string Platform, string UserId)>();
                await using (var cmd = Command(c, t, "SELECT platform, user_id FROM transactions WHERE server = @s AND order_id = @o LIMIT 1",
                                 ("s", ServerName), ("o", row.OrderId)))
                await using (var r = await cmd.ExecuteReaderAsync())
                    while (await r.ReadAsync()) owner.Add((r.GetString(0), r.GetString(1)));
                if (owner.Count > 0 && owner[0] != (row.Platform, row.UserId)) return false;
                // A Steam order is its Steam id's, whoever reports it first.
                if (owner.Count == 0 && row.Platform == Engine.PlatformNames.Steam
                    && long.TryParse(row.OrderId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var order)
                    && await ScalarAsync<string?>(c, t, "SELECT steam_id FROM steam_orders WHERE server = @s AND order_id = @o", ("s", ServerName), ("o", order)) is { } steamId
                    && steamId != SteamIdText(row.UserId))
                    return false;
            }
            await ExecAsync(c, t,
                "INSERT INTO transactions (server, platform, user_id, at, product_name, price, order_id, source) VALUES (@s, @p, @u, @at, @n, @pr, @o, @src) ON CONFLICT DO NOTHING",
                ("s", ServerName), ("p", row.Platform), ("u", row.UserId), ("at", row.At), ("n", row.ProductName), ("pr", row.Price),
                ("o", row.OrderId), ("src", row.Source));
            return true;
        });

    /// <summary>
    /// Holds an order id's reports until the transaction ends. Nothing by default: a store whose writes run one at a
    /// time needs no lock.
    /// </summary>
    protected virtual Task LockOrderIdAsync(DbConnection c, DbTransaction t, string orderId) => Task.CompletedTask;

    public Task<SteamOrderOpening> CreateSteamOrderAsync(SteamOrder order, int maxOpenPerSteamId, double openSeconds)
    {
        var steamId = SteamIdText(order.SteamId);
        return WriteAsync(async (c, t) =>
        {
            // Count and insert as one step per Steam id: two orders asked for at once must not both find room.
            await LockSteamIdAsync(c, t, steamId);
            // Anyone may ask for an order: those not finished in time go, so made-up Steam ids leave nothing that lasts.
            await ExecAsync(c, t, "DELETE FROM steam_orders WHERE server = @s AND status = 'open' AND created_at < @before",
                ("s", ServerName), ("before", order.CreatedAt - openSeconds));
            var open = await ScalarAsync<long?>(c, t, "SELECT COUNT(*) FROM steam_orders WHERE server = @s AND steam_id = @sid AND status = 'open'",
                ("s", ServerName), ("sid", steamId)) ?? 0;
            if (open >= maxOpenPerSteamId) return SteamOrderOpening.TooMany;
            var inserted = await ExecAsync(c, t,
                "INSERT INTO steam_orders (server, order_id, steam_id, item, price_cents, status, created_at) VALUES (@s, @o, @sid, @i, @pc, 'open', @at) ON CONFLICT DO NOTHING",
                ("s", ServerName), ("o", order.OrderId), ("sid", steamId), ("i", order.Item), ("pc", order.PriceCents), ("at", order.CreatedAt));
            return inserted == 1 ? SteamOrderOpening.Opened : SteamOrderOpening.IdTaken;
        });
    }

    /// <summary>A Steam id as the number it is, in plain decimal; anything else as it came.</summary>
    private static string SteamIdText(string steamId) =>
        ulong.TryParse(steamId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)
            ? id.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : steamId;

    /// <summary>
    /// Holds the Steam id's orders until the transaction ends. Nothing by default: a store whose writes run one at a
    /// time needs no lock.
    /// </summary>
    protected virtual Task LockSteamIdAsync(DbConnection c, DbTransaction t, string steamId) => Task.CompletedTask;

    public Task<SteamFinalizeOutcome> FinalizeSteamOrderAsync(long orderId, string item, long priceCents, bool approved, double at) =>
        WriteAsync(async (c, t) =>
        {
            string? storedItem = null, status = null;
            long storedPrice = 0;
            await using (var cmd = Command(c, t, "SELECT item, price_cents, status FROM steam_orders WHERE server = @s AND order_id = @o" + ForUpdate,
                             ("s", ServerName), ("o", orderId)))
            await using (var r = await cmd.ExecuteReaderAsync())
            {
                if (await r.ReadAsync()) (storedItem, storedPrice, status) = (r.GetString(0), Convert.ToInt64(r.GetValue(1)), r.GetString(2));
            }
            if (storedItem == null) return SteamFinalizeOutcome.UnknownOrder;
            // Another item or price is never this order, whether it is open or closed.
            if (storedItem != item || storedPrice != priceCents) return SteamFinalizeOutcome.Mismatch;
            if (status != "open") return SteamFinalizeOutcome.AlreadyFinished;
            // Only the one finalisation that still finds the order open changes it.
            var changed = await ExecAsync(c, t,
                "UPDATE steam_orders SET status = @st, finished_at = @at WHERE server = @s AND order_id = @o AND status = 'open'",
                ("st", approved ? "finalized" : "declined"), ("at", at), ("s", ServerName), ("o", orderId));
            if (changed != 1) return SteamFinalizeOutcome.AlreadyFinished;
            return approved ? SteamFinalizeOutcome.Finalized : SteamFinalizeOutcome.Declined;
        });

    public Task<string?> SteamOrderStatusAsync(long orderId) =>
        ReadAsync(async (c, t) => await ScalarAsync<string?>(c, t, "SELECT status FROM steam_orders WHERE server = @s AND order_id = @o", ("s", ServerName), ("o", orderId)));

    public Task<IReadOnlyList<TransactionRow>> ListTransactionsAsync(AccountKey key) =>
        ReadAsync<IReadOnlyList<TransactionRow>>(async (c, t) =>
        {
            var list = new List<TransactionRow>();
            await using var cmd = Command(c, t,
                "SELECT at, product_name, price, order_id, source FROM transactions WHERE server = @s AND platform = @p AND user_id = @u ORDER BY at", Keyed(key));
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
                list.Add(new TransactionRow(key.Platform, key.UserId, Convert.ToDouble(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)));
            return list;
        });

    // --- shared steps ---

    private sealed class AbortException(object result) : Exception
    {
        public object Result { get; } = result;
    }

    /// <summary>Leaves the transaction without committing anything and returns <paramref name="result"/>.</summary>
    private static T Abort<T>(T result) where T : notnull => throw new AbortException(result);

    private Task EnsureAccountAsync(DbConnection c, DbTransaction t, AccountKey key) =>
        ExecAsync(c, t, "INSERT INTO accounts (server, platform, user_id) VALUES (@s, @p, @u) ON CONFLICT DO NOTHING", Keyed(key));

    private async Task<AccountState?> ReadAccountAsync(DbConnection c, DbTransaction t, AccountKey key, bool lockRow)
    {
        await using var cmd = Command(c, t,
            "SELECT session_token, server_token, cheater FROM accounts WHERE server = @s AND platform = @p AND user_id = @u" + (lockRow ? ForUpdate : ""), Keyed(key));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new AccountState(r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2))) : null;
    }

    private string ReadForSaveSql => readForSaveSql ??=
        "SELECT session_token, cheater, next_version FROM accounts WHERE server = @s AND platform = @p AND user_id = @u" + ForUpdate;

    private string? readForSaveSql;

    /// <summary>The account's row, locked for the change; null when there is no such account.</summary>
    private async Task<(string Session, long Cheater, long Next)?> ReadForSaveAsync(DbConnection c, DbTransaction t, AccountKey key)
    {
        var (cmd, owned) = Prepared(c, t, ReadForSaveSql, Keyed(key));
        try
        {
            await using var r = await cmd.ExecuteReaderAsync();
            return await ReadSaveRowAsync(r);
        }
        finally
        {
            if (owned) await cmd.DisposeAsync();
        }
    }

    /// <summary>A save's text as the statement that stores it takes it; the text itself by default.</summary>
    protected virtual object JsonValue(string json) => json;

    /// <summary>Where the statement that stores a save takes <see cref="JsonValue"/>; it stores it as text.</summary>
    protected virtual string JsonParameterSql => "@j";

    private string? insertSaveSql;

    /// <summary>A save's writes: its version row, the account's next version and session, and the oldest versions pruned.</summary>
    private (string, (string, object)[])[] SaveStatements(SaveRequest save, long version, string session)
    {
        insertSaveSql ??= "INSERT INTO saves (server, platform, user_id, version, saved_at, json) VALUES (@s, @p, @u, @v, @at, " + JsonParameterSql + ")";
        return
        [
            (insertSaveSql,
                Keyed(save.Key, ("v", version), ("at", save.At), ("j", save.Stored))),
            ("UPDATE accounts SET next_version = @n, session_token = @tok WHERE server = @s AND platform = @p AND user_id = @u",
                Keyed(save.Key, ("n", version + 1), ("tok", session))),
            ("DELETE FROM saves WHERE server = @s AND platform = @p AND user_id = @u AND version <= @old",
                Keyed(save.Key, ("old", version - Math.Max(1, save.Keep)))),
        ];
    }

    /// <summary>Runs statements in order; a database that takes a batch gets them in one round trip.</summary>
    protected virtual async Task ExecAllAsync(DbConnection c, DbTransaction t, (string Sql, (string Name, object Value)[] Args)[] statements)
    {
        foreach (var (sql, args) in statements) await ExecAsync(c, t, sql, args);
    }

    private async Task<StoredSave?> ReadSaveAsync(DbConnection c, DbTransaction t, string sql, (string, object)[] args)
    {
        await using var cmd = Command(c, t, sql, args);
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new StoredSave(Convert.ToInt64(r.GetValue(0)), Convert.ToDouble(r.GetValue(1)), ReadJson(r, 2)) : null;
    }

    /// <summary>A stored save's text from its column, as <see cref="JsonValue"/> stored it.</summary>
    protected virtual string ReadJson(DbDataReader r, int column) => r.GetString(column);

    /// <summary>What a listing selects for a save's length in characters, read back by <see cref="ReadSaveLength"/>.</summary>
    protected virtual string SaveLengthSql => "LENGTH(json)";

    protected virtual int ReadSaveLength(DbDataReader r, int column) => Convert.ToInt32(r.GetValue(column));

    private (string, object)[] Keyed(AccountKey key, params (string, object)[] more)
    {
        var all = new (string, object)[3 + more.Length];
        all[0] = ("s", ServerName);
        all[1] = ("p", key.Platform);
        all[2] = ("u", key.UserId);
        more.CopyTo(all, 3);
        return all;
    }

    /// <summary>Runs a change in a transaction of its own; a subclass may group several into one commit.</summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        using var gate = await WriteGateAsync();
        return await InTransactionAsync(work, write: true);
    }

    /// <summary>Whether <paramref name="e"/> is a change that gave up on purpose, and with what result.</summary>
    protected static bool IsAbort(Exception e, out object? result)
    {
        result = (e as AbortException)?.Result;
        return e is AbortException;
    }

    private async Task<T> ReadAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        try { return await (ReadsInTransaction ? InTransactionAsync(work, write: false) : WithoutTransactionAsync(work)); }
        catch (Exception e) when (Explain(e) is { } cause) { throw cause; }
    }

    /// <summary>What a failure comes of, where the store knows better than the database's own words; null to leave it.</summary>
    protected virtual Exception? Explain(Exception e) => null;

    /// <summary>
    /// Whether a read runs in a transaction of its own. Where every statement reads the latest commits anyway
    /// (read committed), a transaction only adds round trips.
    /// </summary>
    protected virtual bool ReadsInTransaction => true;

    private Task<T> WithoutTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work) =>
        OnConnectionAsync(c => work(c, null!));

    /// <summary>A writer's transaction takes its locks at the start where the database allows it.</summary>
    protected virtual async ValueTask<DbTransaction> BeginAsync(DbConnection c, bool write) =>
        await c.BeginTransactionAsync(IsolationLevel.ReadCommitted);

    private Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, bool write) =>
        OnConnectionAsync(async c =>
        {
            await using var t = await BeginAsync(c, write);
            try
            {
                var result = await work(c, t);
                await t.CommitAsync();
                return result;
            }
            catch (AbortException a)
            {
                await t.RollbackAsync();
                return (T)a.Result;
            }
        });

    /// <summary>
    /// Runs <paramref name="attempt"/> on a connection, and once more on a fresh one when the first broke under it
    /// before it could have changed anything: it was dead when taken (the database ended it while it waited for
    /// reuse), or it broke in its first statement, or before any write. One that broke after it wrote fails: the
    /// caller answers 503 and the game sends its save again.
    /// </summary>
    private async Task<T> OnConnectionAsync<T>(Func<DbConnection, Task<T>> attempt)
    {
        await using (var c = await OpenAsync())
        {
            var use = Track(c);
            try { return await attempt(c); }
            catch (Exception e) when (use != null && Broke(c, e))
            {
                DropIdleConnections();
                if (use.Changed) throw;
            }
        }
        await FreshConnections.WaitAsync();
        try
        {
            await using var fresh = await OpenFreshAsync();
            return await attempt(fresh);
        }
        finally { FreshConnections.Release(); }
    }

    /// <summary>
    /// Requests running again on fresh connections at once: when the database restarts every request in flight
    /// does, and each fresh connection is a socket beside the pool's.
    /// </summary>
    protected readonly SemaphoreSlim FreshConnections = new(FreshAtOnce);

    protected const int FreshAtOnce = 8;

    /// <summary>A connection newly made, never one kept for reuse (which may have been ended with the one that broke).</summary>
    protected virtual ValueTask<DbConnection> OpenFreshAsync() => OpenAsync();

    /// <summary>What one attempt sent on its connection, to tell whether it may run again after the connection broke.</summary>
    protected sealed class ConnectionUse
    {
        public int Statements;
        public bool Wrote;

        /// <summary>
        /// Whether the attempt may have changed rows: a write was sent on a connection that had answered. Every write
        /// runs in a transaction, so a first statement that fails has committed nothing.
        /// </summary>
        public bool Changed => Wrote && Statements > 1;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, ConnectionUse> uses = new();

    /// <summary>Starts counting what is sent on <paramref name="c"/>; null where connections do not break under a request.</summary>
    protected ConnectionUse? Track(DbConnection c)
    {
        if (!RunsAgainOnBrokenConnections) return null;
        var use = new ConnectionUse();
        uses.AddOrUpdate(c, use);
        return use;
    }

    /// <summary>Counts a statement sent on <paramref name="c"/>, if it is tracked (or marks one already counted as a write).</summary>
    protected static void Sent(DbConnection c, bool write, bool counted = false)
    {
        if (!uses.TryGetValue(c, out var use)) return;
        if (!counted) use.Statements++;
        use.Wrote |= write;
    }

    /// <summary>Whether a request that found its connection broken runs again on a fresh one (a database across a network).</summary>
    protected virtual bool RunsAgainOnBrokenConnections => false;

    /// <summary>Whether <paramref name="e"/> left <paramref name="c"/> broken: the database or the network ended it.</summary>
    protected virtual bool Broke(DbConnection c, Exception e) => false;

    /// <summary>Drops the idle connections kept for reuse: when one was ended under the store, the others most likely were too.</summary>
    protected virtual void DropIdleConnections() { }

    protected static DbCommand Command(DbConnection c, DbTransaction t, string sql, params (string Name, object Value)[] args)
    {
        Sent(c, write: false);
        var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>The name a kept command's parameter gets, made once per statement rather than at every run.</summary>
    protected virtual string KeptParameterName(string name) => name;

    /// <summary>A prepared command kept for a long-lived connection, or null to make a fresh one.</summary>
    protected virtual DbCommand? CachedCommand(DbConnection c, string sql) => null;

    protected async Task<int> ExecAsync(DbConnection c, DbTransaction t, string sql, params (string Name, object Value)[] args)
    {
        var (cmd, owned) = Prepared(c, t, sql, args);
        Sent(c, write: true, counted: true);
        try { return await cmd.ExecuteNonQueryAsync(); }
        finally
        {
            if (owned) await cmd.DisposeAsync();
        }
    }

    /// <summary>The connection's kept command for <paramref name="sql"/> with these values, or a fresh one the caller disposes.</summary>
    private (DbCommand Command, bool Owned) Prepared(DbConnection c, DbTransaction t, string sql, (string Name, object Value)[] args)
    {
        var cached = CachedCommand(c, sql);
        if (cached == null) return (Command(c, t, sql, args), true);
        Sent(c, write: false);
        cached.Transaction = t;
        if (cached.Parameters.Count != args.Length)
        {
            cached.Parameters.Clear();
            foreach (var (name, _) in args)
            {
                var p = cached.CreateParameter();
                p.ParameterName = KeptParameterName(name);
                cached.Parameters.Add(p);
            }
        }
        for (var i = 0; i < args.Length; i++) cached.Parameters[i].Value = args[i].Value;
        return (cached, false);
    }

    private static async Task<T> ScalarAsync<T>(DbConnection c, DbTransaction t, string sql, params (string, object)[] args)
    {
        await using var cmd = Command(c, t, sql, args);
        var v = await cmd.ExecuteScalarAsync();
        if (v == null || v is DBNull) return default!;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool FixedTimeEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));
}
