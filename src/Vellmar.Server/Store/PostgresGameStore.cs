using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using Npgsql;

namespace Vellmar.Server.Store;

/// <summary>
/// The store for several server processes: PostgreSQL, rows locked by the transaction that changes them,
/// the schema migrated under an advisory lock so instances starting together migrate once. Saves waiting at the
/// same moment share a transaction: a few lanes each take what is waiting, lock those accounts' rows in one round
/// trip, write every save in another and commit once, so a commit's sync and round trips serve many saves.
/// </summary>
public sealed class PostgresGameStore : SqlGameStore
{
    private const long MigrationLockKey = 0x56656C6C6D6172; // "Vellmar"
    private readonly NpgsqlDataSource source;
    /// <summary>Where a request whose pooled connection broke gets a fresh one.</summary>
    private readonly NpgsqlDataSource unpooled;

    public PostgresGameStore(string connectionString, string serverName) : base(serverName)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        // The same few statements run for every save: prepared once per connection unless the operator said otherwise.
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0)
        {
            builder.ConnectionStringBuilder.MaxAutoPrepare = 64;
            builder.ConnectionStringBuilder.AutoPrepareMinUsages = 2;
        }
        source = builder.Build();
        builder.ConnectionStringBuilder.Pooling = false;
        unpooled = builder.Build();
        MostDescriptors = builder.ConnectionStringBuilder.MaxPoolSize + FreshAtOnce;
        pending = Enumerable.Range(0, Lanes).Select(_ => Channel.CreateUnbounded<PendingSave>(new UnboundedChannelOptions { SingleReader = true })).ToArray();
        lanes = pending.Select(waiting => Task.Run(() => LaneAsync(waiting.Reader))).ToArray();
    }

    // Enough lanes that the database's own work for one batch (its rows, its log) overlaps the next batch's.
    private const int Lanes = 16;
    private const int MaxBatch = 64;

    private sealed record PendingSave(SaveRequest Save, TaskCompletionSource<SaveResult> Done);

    /// <summary>
    /// Each lane's waiting saves. An account's saves all go to one lane, which runs them in the order they came:
    /// two lanes holding saves of one account would race for its row, and the older could be stored last.
    /// </summary>
    private readonly Channel<PendingSave>[] pending;
    private readonly Task[] lanes;

    protected override Task<SaveResult> SaveAsync(SaveRequest save)
    {
        var waiting = new PendingSave(save, new TaskCompletionSource<SaveResult>(TaskCreationOptions.RunContinuationsAsynchronously));
        return pending[LaneOf(save.Key)].Writer.TryWrite(waiting) ? waiting.Done.Task : base.SaveAsync(save);
    }

    private static int LaneOf(AccountKey key) => (int)((uint)key.GetHashCode() % Lanes);

    private async Task LaneAsync(ChannelReader<PendingSave> reader)
    {
        var batch = new List<PendingSave>();
        var later = new List<PendingSave>();
        var keys = new HashSet<AccountKey>();
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            later.Clear();
            keys.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var next))
            {
                // A second save of one account takes the version the first makes: it runs after the batch, in order.
                if (keys.Add(next.Save.Key)) batch.Add(next);
                else later.Add(next);
            }
            if (batch.Count == 0) continue;
            await RunBatchAsync(batch);
            foreach (var one in later) await RunAloneAsync(one);
        }
    }

    private async Task RunBatchAsync(List<PendingSave> batch)
    {
        SaveResult?[] results = null!;
        for (var tries = 1; results == null; tries++)
        {
            DbConnection? opened = null;
            ConnectionUse? use = null;
            if (tries > 1) await FreshConnections.WaitAsync();
            try
            {
                await using var c = tries > 1 ? await OpenFreshAsync() : await OpenAsync();
                (opened, use) = (c, Track(c));
                await using var t = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted);
                results = await SaveBatchAsync(c, t, batch.Select(b => b.Save).ToArray());
                await t.CommitAsync();
            }
            catch (Exception e) when (opened != null && Broke(opened, e))
            {
                DropIdleConnections();
                // Dead before it changed anything: the batch runs once more on a fresh connection. Broken after its
                // writes went out, each of its saves is answered with the failure (503) and sent again by the game.
                if (tries > 1 || use!.Changed)
                {
                    foreach (var one in batch) one.Done.TrySetException(e);
                    return;
                }
            }
            catch (Exception)
            {
                // Nothing of the batch was answered: each save runs again on its own, so one that fails fails alone.
                await Task.WhenAll(batch.Select(RunAloneAsync));
                return;
            }
            finally
            {
                if (tries > 1) FreshConnections.Release();
            }
        }
        var alone = new List<Task>();
        for (var i = 0; i < batch.Count; i++)
        {
            if (results[i] is { } result) batch[i].Done.TrySetResult(result);
            else alone.Add(RunAloneAsync(batch[i])); // the account's first save creates it
        }
        await Task.WhenAll(alone);
    }

    private async Task RunAloneAsync(PendingSave one)
    {
        try { one.Done.TrySetResult(await base.SaveAsync(one.Save)); }
        catch (Exception e) { one.Done.TrySetException(e); }
    }

    protected override async Task<(string Session, long Cheater, long Next)?[]> ReadAllForSaveAsync(
        DbConnection c, DbTransaction t, (string Sql, (string Name, object Value)[] Args)[] statements)
    {
        await using var batch = Batch(c, t, statements, write: false);
        await using var r = await batch.ExecuteReaderAsync();
        var rows = new (string, long, long)?[statements.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            if (i > 0) await r.NextResultAsync();
            rows[i] = await ReadSaveRowAsync(r);
        }
        return rows;
    }

    protected override string ForUpdate => " FOR UPDATE";

    protected override bool ReadsInTransaction => false;

    // Packed on the request's thread: the batch's connection then carries a few KB a save, and the database has
    // nothing to compress. Rows stored as text before keep it, marked (see SavePacking.TextMark).
    protected override string PackedSavesMigration =>
        $"ALTER TABLE saves ALTER COLUMN json TYPE BYTEA USING '\\x{SavePacking.TextMark:x2}'::bytea || convert_to(json, 'UTF8')";

    protected override object JsonValue(string json) => SavePacking.Pack(json);

    protected override string ReadJson(DbDataReader r, int column) => SavePacking.Read(r.GetFieldValue<byte[]>(column));

    protected override string SaveLengthSql => "json";

    protected override int ReadSaveLength(DbDataReader r, int column) => ReadJson(r, column).EnumerateRunes().Count();

    protected override async Task ExecAllAsync(DbConnection c, DbTransaction t, (string Sql, (string Name, object Value)[] Args)[] statements)
    {
        await using var batch = Batch(c, t, statements, write: true);
        await batch.ExecuteNonQueryAsync();
    }

    private static NpgsqlBatch Batch(DbConnection c, DbTransaction t, (string Sql, (string Name, object Value)[] Args)[] statements, bool write)
    {
        Sent(c, write);
        var batch = ((NpgsqlConnection)c).CreateBatch();
        batch.Transaction = (NpgsqlTransaction)t;
        foreach (var (sql, args) in statements)
        {
            var cmd = batch.CreateBatchCommand();
            cmd.CommandText = sql;
            foreach (var (name, value) in args) cmd.Parameters.Add(new NpgsqlParameter(name, value));
            batch.BatchCommands.Add(cmd);
        }
        return batch;
    }

    protected override async ValueTask<DbConnection> OpenAsync() => await source.OpenConnectionAsync();

    protected override async ValueTask<DbConnection> OpenFreshAsync() => await unpooled.OpenConnectionAsync();

    /// <summary>One socket for each connection the pool may open.</summary>
    public override int MostDescriptors { get; }

    protected override bool RunsAgainOnBrokenConnections => true;

    // Npgsql closes a connection whose backend or socket went away; any other failure leaves it open.
    protected override bool Broke(DbConnection c, Exception e) =>
        e is NpgsqlException && ((NpgsqlConnection)c).FullState is ConnectionState.Closed or ConnectionState.Broken;

    protected override void DropIdleConnections() => source.Clear();

    protected override async Task LockForMigrationAsync(DbConnection c, DbTransaction t)
    {
        // A table another client holds locked (LOCK TABLE in a transaction left open, a long ALTER) gives this try
        // up within a moment: the start then says what it waits for, and a stop asked meanwhile is heard.
        await ExecAsync(c, t, "SET LOCAL lock_timeout = '500ms'");
        await ExecAsync(c, t, "SELECT pg_advisory_xact_lock(@k)", ("k", MigrationLockKey));
    }

    protected override string WaitsAt => "--postgres";

    protected override async Task<string?> WaitedForAsync(Exception e)
    {
        if (e is not PostgresException { SqlState: PostgresErrorCodes.LockNotAvailable }) return null;
        try
        {
            await using var c = await unpooled.OpenConnectionAsync();
            await using var cmd = c.CreateCommand();
            // The locks of other clients that keep the migration's statements waiting: on a table of this schema
            // (any mode but those that only read or change rows beside others), or the migration's own lock.
            cmd.CommandText = """
                SELECT l.pid, COALESCE(c.relname, ''), l.mode FROM pg_locks l LEFT JOIN pg_class c ON c.oid = l.relation
                WHERE l.granted AND l.pid <> pg_backend_pid() AND l.database = (SELECT oid FROM pg_database WHERE datname = current_database())
                  AND ((l.locktype = 'relation' AND c.relnamespace = current_schema()::regnamespace
                        AND l.mode NOT IN ('AccessShareLock', 'RowShareLock', 'RowExclusiveLock'))
                    OR (l.locktype = 'advisory' AND l.objid = @low AND l.classid = @high))
                ORDER BY l.locktype DESC LIMIT 1
                """;
            // A bigint key shows as its high and low halves.
            cmd.Parameters.AddWithValue("low", unchecked((long)(uint)MigrationLockKey));
            cmd.Parameters.AddWithValue("high", (long)(MigrationLockKey >> 32));
            await using var r = await cmd.ExecuteReaderAsync();
            if (await r.ReadAsync())
                return r.GetString(1).Length > 0
                    ? $"table {r.GetString(1)}, which another client holds locked ({r.GetString(2)}, server process {r.GetInt32(0)})"
                    : $"the schema's lock, held by another server's start (server process {r.GetInt32(0)})";
        }
        catch (Exception look) when (look is NpgsqlException or InvalidOperationException) { }
        return "a lock another client holds on the schema";
    }

    /// <summary>The advisory lock space of Steam orders ("VSO"), apart from the migration's single-key lock.</summary>
    private const int SteamOrderLockSpace = 0x56534F;

    // Instances share the database, so the lock is the database's: one per server and Steam id, held to the commit.
    // Two ids that share a lock only wait for each other.
    protected override async Task LockSteamIdAsync(DbConnection c, DbTransaction t, string steamId)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ServerName + "\n" + steamId));
        await ExecAsync(c, t, "SELECT pg_advisory_xact_lock(@space, @id)", ("space", SteamOrderLockSpace), ("id", BitConverter.ToInt32(hash)));
    }

    /// <summary>The advisory lock space of reported order ids ("VTO").</summary>
    private const int OrderIdLockSpace = 0x56544F;

    protected override async Task LockOrderIdAsync(DbConnection c, DbTransaction t, string orderId)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(ServerName + "\n" + orderId));
        await ExecAsync(c, t, "SELECT pg_advisory_xact_lock(@space, @id)", ("space", OrderIdLockSpace), ("id", BitConverter.ToInt32(hash)));
    }

    public override void Dispose()
    {
        // Saves already waiting are still written; new ones run alone until the source goes.
        foreach (var waiting in pending) waiting.Writer.TryComplete();
        Task.WaitAll(lanes, TimeSpan.FromSeconds(30));
        source.Dispose();
        unpooled.Dispose();
    }
}
