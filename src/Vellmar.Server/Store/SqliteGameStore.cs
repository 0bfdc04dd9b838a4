using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace Vellmar.Server.Store;

/// <summary>
/// The default store: one SQLite file in write-ahead-log mode. SQLite has one writer at a time, so every change
/// goes to one writer connection that commits the changes waiting at that moment together (one that gives up or
/// fails takes nothing else with it: see <see cref="WriteBatchesAsync"/>). A change is answered only once its
/// commit is in the log and the log is on disk, so an answered save survives a power cut. The disk sync runs on
/// a thread of its own: while it syncs one batch's commit, the writer already runs the next batch, and one sync
/// covers every commit made before it began.
/// Readers use their own connections beside the writer.
/// The store also watches that its files stay the ones it opened and that the database reads back sound (see
/// <see cref="CheckFiles"/>): a store that lost its file answers nothing from then on, rather than "Done" for saves
/// nobody will find.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private const int MaxBatch = 256;
    private readonly string connectionString;
    private readonly string uncachedConnectionString;
    private readonly BlockingCollection<Job> jobs = new(new ConcurrentQueue<Job>());
    private readonly Thread writer;

    private sealed record Job(Func<DbConnection, DbTransaction, Task<object?>> Work, TaskCompletionSource<object?> Done);

    /// <summary>A committed batch: each change with its result or its failure, answered once the log is synced.</summary>
    private sealed record Committed((Job Job, object? Result, Exception? Error)[] Changes);

    private readonly BlockingCollection<Committed> committed = new(new ConcurrentQueue<Committed>());
    private readonly Thread syncer;
    private readonly Action<SafeFileHandle> flushLog;

    public SqliteGameStore(string path, string serverName) : this(path, serverName, RandomAccess.FlushToDisk) { }

    /// <param name="flushLog">Puts the log file on disk; tests put a gate in front of it.</param>
    /// <param name="logBound">The log's bound (<see cref="LogBound"/>); tests take a smaller one.</param>
    internal SqliteGameStore(string path, string serverName, Action<SafeFileHandle> flushLog, long logBound = LogBound) : base(serverName)
    {
        this.flushLog = flushLog;
        this.logBound = logBound;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var connection = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        using (var c = new SqliteConnection(connection.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Larger pages keep a save of tens of KB on fewer overflow pages; only a new file takes the size.
            // WAL keeps readers off the writer's back.
            cmd.CommandText = "PRAGMA page_size=16384; PRAGMA journal_mode=WAL;";
            cmd.ExecuteNonQuery();
        }
        // Made here only: a connection opened once the file was deleted must fail, not start an empty store.
        connection.Mode = SqliteOpenMode.ReadWrite;
        connectionString = connection.ToString();
        connection.Pooling = false;
        uncachedConnectionString = connection.ToString();
        databasePath = full;
        // Read by path, never through a handle of the store's own: closing any handle on the file would drop the
        // locks SQLite holds on it for this process.
        if (FileIdentity.TryRead(full, out var opened)) openedDatabase = opened;
        walPath = full + "-wal";
        checkpointed = FileIdentity.Stamp(full);
        // The writer has a thread of its own: SQLite's calls block, and a change must not wait for a pool thread to
        // wake the writer on a busy machine. Its calls complete at once, so its awaits never leave the thread.
        writer = new Thread(() => WriterLoopAsync().GetAwaiter().GetResult()) { IsBackground = true, Name = "store writer " + serverName };
        writer.Start();
        syncer = new Thread(SyncLoop) { IsBackground = true, Name = "store log sync " + serverName };
        syncer.Start();
        checkpointer = Task.Run(CheckpointLoopAsync);
        fileWatch = new Timer(_ => CheckFiles(), null, FileCheckMilliseconds, FileCheckMilliseconds);
    }

    private readonly string databasePath;
    private readonly string walPath;
    private readonly Task checkpointer;
    private readonly CancellationTokenSource stopping = new();

    /// <summary>
    /// How much log the store lets pile up before the writer starts it again from its beginning, and the size its
    /// file is cut back to then. A writer that never pauses never finds the log wholly copied into the database,
    /// so without this the log only ever grows (to hundreds of MB under steady load, for a store a fraction of that).
    /// </summary>
    internal const long LogBound = 16L << 20;

    private readonly long logBound;

    /// <summary>
    /// Copies the log into the database beside the writer instead of in its commits (the writer starts a log grown
    /// past its bound over, see <see cref="RestartLogAsync"/>). A writer idle since the last round gets its log
    /// file emptied here, so a quiet server does not keep the size of its busiest minute.
    /// </summary>
    private async Task CheckpointLoopAsync()
    {
        var commitsBefore = -1L;
        while (!stopping.IsCancellationRequested)
        {
            try { await Task.Delay(500, stopping.Token); } catch (OperationCanceledException) { break; }
            // The log goes into the file at the database's path only while that is the database this store opened.
            if (!CheckFiles()) continue;
            await checkpointing.WaitAsync();
            try
            {
                if (!await WrittenOnlyHereOrSoundAsync()) continue;
                var idle = Commits == commitsBefore;
                commitsBefore = Commits;
                var cut = idle && LogLength() > 0;
                await using var c = await OpenOwnAsync();
                await using var cmd = c.CreateCommand();
                // PASSIVE never holds the writer back; TRUNCATE does, but only while it is idle.
                cmd.CommandText = cut ? "PRAGMA wal_checkpoint(TRUNCATE);" : "PRAGMA wal_checkpoint(PASSIVE);";
                await cmd.ExecuteNonQueryAsync();
                checkpointed = FileIdentity.Stamp(databasePath);
                if (Stopwatch.GetTimestamp() >= nextSoundCheck) await CheckSoundAsync();
            }
            catch (SqliteException e) when (e.SqliteErrorCode is Corrupt or NotADatabase) { LoseDamaged(e.Message); }
            catch (SqliteException) { }
            catch (IOException) { }
            finally { checkpointing.Release(); }
        }
    }

    /// <summary>One checkpoint at a time, so that the file's stamp after one is what the next one finds.</summary>
    private readonly SemaphoreSlim checkpointing = new(1, 1);

    /// <summary>The database file's length and last write after the store's last checkpoint: only checkpoints write it.</summary>
    private FileStamp? checkpointed;

    /// <summary>
    /// Before a checkpoint copies the log into the file: a file written since the last one was written by someone
    /// else (a copy over it, most often), and the log is of the database that was there. It is checked at once, so
    /// that the log is set aside before any of it goes into the other file. False when the store is lost.
    /// </summary>
    private async Task<bool> WrittenOnlyHereOrSoundAsync()
    {
        if (FileIdentity.Stamp(databasePath) is { } now && checkpointed is { } before && now != before)
        {
            await CheckSoundAsync();
            // A file only touched, or written to the same pages: nothing to tell; the next checkpoints go on.
            checkpointed = now;
        }
        return !Lost;
    }

    /// <summary>How often the store looks at the files at its paths while idle (and before every checkpoint and after every sync).</summary>
    internal const int FileCheckMilliseconds = 500;

    private const int Corrupt = 11, NotADatabase = 26;

    private readonly Timer fileWatch;
    private readonly FileIdentity? openedDatabase;
    private readonly Lock logIdentityLock = new();
    private FileIdentity? openedLog;

    /// <summary>Why the store answers nothing any more; null while it serves.</summary>
    private volatile string? lostBecause;

    internal bool Lost => lostBecause != null;

    /// <summary>
    /// Whether the files at the store's paths are still the ones it opened (device and inode). Another file renamed
    /// over the database, or the database deleted, leaves the store's connections on a file nobody opens again,
    /// while every connection opened after it reads the other file through this store's log: saves answered then
    /// are lost at the next start, and the other store's rows are served. From the first look that finds it so,
    /// nothing is answered (the game keeps its save and sends it again) until the server is started again.
    /// This store's log is then moved off the path: the next start would read it into whatever file is there now
    /// (the one renamed over it, or a new one) and leave that damaged.
    /// </summary>
    internal bool CheckFiles()
    {
        if (lostBecause != null) return false;
        FileIdentity? log;
        lock (logIdentityLock) log = openedLog;
        var database = Change(databasePath, openedDatabase);
        if ((database ?? Change(walPath, log)) is not { } why) return true;
        lock (losing)
        {
            if (lostBecause != null) return false;
            if (database != null && MoveLogAside(log) is { } aside)
                why += $"; its log, which the next start would read into the file now at that path, is kept as {aside}";
            Lose(why + ": nothing more is stored until the server is started again");
        }
        return false;
    }

    private readonly Lock losing = new();

    /// <summary>Moves the log at the store's path aside when it is still the one the store wrote; where it went, or null.</summary>
    private string? MoveLogAside(FileIdentity? log)
    {
        // Only the store's own: a log the operator brought along with the other file belongs to that one.
        if (log == null || !FileIdentity.TryRead(walPath, out var now) || now != log) return null;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = databasePath + ".lost-" + stamp + "-wal";
        for (var n = 2; File.Exists(aside); n++) aside = databasePath + ".lost-" + stamp + "-" + n + "-wal";
        try
        {
            File.Move(walPath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>What became of the file a path named when the store opened it; null when it is still there.</summary>
    private static string? Change(string path, FileIdentity? opened)
    {
        if (opened == null || !FileIdentity.TryRead(path, out var now) || now == opened) return null;
        return now == null ? $"{path} was deleted while the server had it open" : $"{path} is no longer the file the server opened (another was renamed over it)";
    }

    private void Lose(string why)
    {
        if (Interlocked.CompareExchange(ref lostBecause, why, null) == null)
            foreach (var handle in handles.Keys) LeaveFilesOnClose(handle);
    }

    /// <summary>The SQLite connections this store has opened, so that a lost store can tell each to leave its files alone.</summary>
    private readonly ConcurrentDictionary<SQLitePCL.sqlite3, byte> handles = new();

    private void Track(SqliteConnection c)
    {
        if (c.Handle is not { } handle) return;
        if (handles.Count > 4 * (MaxReaders + 3))
            foreach (var old in handles.Keys)
                if (old.IsClosed || old.IsInvalid) handles.TryRemove(old, out _);
        handles.TryAdd(handle, 0);
        if (lostBecause != null) LeaveFilesOnClose(handle);
    }

    /// <summary>
    /// The last connection to close copies the log into the file at the database's path and deletes the log's path.
    /// Once the store is lost that file is another one, or a copy written over this one: the log would damage it,
    /// and the path may hold a log that came with it. So no connection of a lost store copies or deletes anything.
    /// </summary>
    private static void LeaveFilesOnClose(SQLitePCL.sqlite3 handle)
    {
        try
        {
            if (!handle.IsClosed && !handle.IsInvalid) SQLitePCL.raw.sqlite3_db_config(handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
        }
        catch (ObjectDisposedException) { }
    }

    private void ThrowIfLost()
    {
        if (lostBecause is { } why) throw new IOException(why);
    }

    /// <summary>
    /// A copy written over the live file keeps its inode, so only its contents tell: the other file's pages mixed with
    /// this store's log no longer make one database. SQLite's quick check walks every page beside the checkpoints;
    /// its time decides the next one's, so it takes at most <see cref="SoundCheckShare"/> of one core on any size.
    /// It runs on a connection of its own, opened for it: a connection kept for reuse keeps the pages it read, and
    /// nothing in the log tells it that the file under them changed.
    /// </summary>
    private async Task CheckSoundAsync()
    {
        var started = Stopwatch.GetTimestamp();
        string? verdict;
        await using (var c = await OpenConnectionAsync(new SqliteConnection(uncachedConnectionString)))
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA quick_check(1);";
            verdict = await cmd.ExecuteScalarAsync() as string;
        }
        var took = Stopwatch.GetTimestamp() - started;
        nextSoundCheck = Stopwatch.GetTimestamp() + (long)(took / SoundCheckShare);
        // Its first problem, past the line that names the schema ("*** in database main ***").
        if (verdict is not "ok")
            LoseDamaged("database disk image is malformed (" + verdict?.Split('\n').FirstOrDefault(l => l.Length > 0 && !l.StartsWith("***", StringComparison.Ordinal)) + ")");
    }

    internal const double SoundCheckShare = 0.02;

    private long nextSoundCheck;

    /// <summary>
    /// The file is damaged: most often a copy written over it, whose pages this store's log does not belong to. The
    /// log is moved off its path as for a file renamed over, so that the next start serves the file as it is.
    /// </summary>
    private void LoseDamaged(string problem, string found = "found by the store's own check")
    {
        var why = $"{databasePath}: {FirstLine(problem)}, {found}";
        lock (losing)
        {
            if (lostBecause != null) return;
            FileIdentity? log;
            lock (logIdentityLock) log = openedLog;
            if (MoveLogAside(log) is { } aside) why += $"; its log, which the next start would read into that file, is kept as {aside}";
            Lose(why + ": nothing more is stored until the server is started again");
        }
    }

    private static string FirstLine(string text)
    {
        var end = text.AsSpan().IndexOfAny('\r', '\n');
        return end < 0 ? text : text[..end];
    }

    private long LogLength() => File.Exists(walPath) ? new FileInfo(walPath).Length : 0;

    /// <summary>
    /// Run by the writer between two batches while the log file is past its bound: copies what the checkpoints
    /// beside it have not copied yet, so that the next commit starts the log over and cuts its file back. While
    /// such a checkpoint runs this gives up at once and the next batch tries again; the readers a restart waits
    /// for are given a moment only, since the writer's batches wait meanwhile.
    /// </summary>
    private async Task RestartLogAsync(DbConnection c)
    {
        if (!CheckFiles() || !checkpointing.Wait(0)) return;
        try
        {
            if (!await WrittenOnlyHereOrSoundAsync()) return;
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA busy_timeout=10; PRAGMA wal_checkpoint(RESTART); PRAGMA busy_timeout=30000;";
            await cmd.ExecuteNonQueryAsync();
            checkpointed = FileIdentity.Stamp(databasePath);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is Corrupt or NotADatabase) { LoseDamaged(e.Message); }
        catch (SqliteException) { }
        finally { checkpointing.Release(); }
    }

    protected override string ForUpdate => "";

    /// <summary>
    /// Readers at once. Each is a connection with its own descriptors (the database and its log), and SQLite would
    /// open one for every request waiting: hundreds of requests at once would take the descriptors the process
    /// needs. More readers than cores gain nothing.
    /// </summary>
    internal const int MaxReaders = 32;

    private readonly SemaphoreSlim readers = new(MaxReaders);

    /// <summary>
    /// The readers, the writer, the checkpoints and the quick check beside them (a database file, a log file and the
    /// shared memory each) and the log sync's handle.
    /// </summary>
    public override int MostDescriptors => (MaxReaders + 3) * 3 + 1;

    /// <summary>A reader's connection: it waits for a free place among the readers and gives it back when closed.</summary>
    protected override async ValueTask<DbConnection> OpenAsync()
    {
        ThrowIfLost();
        await readers.WaitAsync();
        ReaderConnection c;
        try { c = new ReaderConnection(connectionString, readers); }
        catch
        {
            readers.Release();
            throw;
        }
        // Disposed, and so its place given back, if it does not open.
        return await OpenConnectionAsync(c);
    }

    private sealed class ReaderConnection(string connectionString, SemaphoreSlim readers) : SqliteConnection(connectionString)
    {
        private int released;

        protected override void Dispose(bool disposing)
        {
            try { base.Dispose(disposing); }
            finally
            {
                if (Interlocked.Exchange(ref released, 1) == 0) readers.Release();
            }
        }
    }

    /// <summary>A connection of the store's own threads (the writer, the checkpoints), outside the readers' bound.</summary>
    private Task<DbConnection> OpenOwnAsync() => OpenConnectionAsync(new SqliteConnection(connectionString));

    private async Task<DbConnection> OpenConnectionAsync(SqliteConnection c)
    {
        try
        {
            await c.OpenAsync();
            Track(c);
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";
            await cmd.ExecuteNonQueryAsync();
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    protected override ValueTask<DbTransaction> BeginAsync(DbConnection c, bool write) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)c).BeginTransaction(deferred: !write));

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        ThrowIfLost();
        var job = new Job(async (c, t) => await work(c, t), new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously));
        try { jobs.Add(job); }
        catch (InvalidOperationException) { throw new IOException("the store's writer has stopped"); }
        try { return (T)(await job.Done.Task)!; }
        catch (Exception e) when (Explain(e) is { } lost) { throw lost; }
    }

    // A failure that comes of a lost file says so, rather than what SQLite met there (an empty file, none at all).
    // A file SQLite finds damaged (a copy written over it, pages overwritten) stays so: from the first statement
    // that meets it, nothing more is answered "Done" into it.
    protected override Exception? Explain(Exception e)
    {
        if (e is SqliteException { SqliteErrorCode: Corrupt or NotADatabase } damaged) LoseDamaged(damaged.Message.TrimEnd('.'), "met by a request");
        return e is SqliteException or IOException && !CheckFiles() && lostBecause is { } why && e.Message != why ? new IOException(why, e) : null;
    }

    /// <summary>Commits the writer has made: one for each batch of changes.</summary>
    internal long Commits => Interlocked.Read(ref commits);
    private long commits;

    /// <summary>Disk syncs of the log: one for each run of commits that waited together.</summary>
    internal long Syncs => Interlocked.Read(ref syncs);
    private long syncs;

    /// <summary>Runs a change as the store runs its own, for tests of how changes share a batch.</summary>
    internal Task<T> ChangeAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work) => WriteAsync(work);

    /// <summary>A setting of the writer's connection, as the writer runs it ("synchronous", "journal_mode").</summary>
    internal Task<object?> WriterPragmaAsync(string name)
    {
        if (name is not ("synchronous" or "journal_mode" or "cache_size")) throw new ArgumentException("not a setting the writer reports", nameof(name));
        return WriteAsync<object?>(async (c, t) =>
        {
            await using var cmd = Command(c, t, "PRAGMA " + name);
            return await cmd.ExecuteScalarAsync();
        });
    }

    // Named as in the statement: an unprefixed name is looked up under each prefix SQLite allows, at every run.
    protected override string KeptParameterName(string name) => "@" + name;

    // A save is stored packed (see SavePacking), made on the request's thread so that the one writer thread only
    // copies a few KB. Rows stored as text by older servers load as they are.
    protected override object JsonValue(string json) => SavePacking.Pack(json);

    protected override string ReadJson(DbDataReader r, int column) =>
        r.GetValue(column) is byte[] packed ? SavePacking.UnpackOrEmpty(packed) : r.GetString(column);

    protected override string SaveLengthSql => "CASE typeof(json) WHEN 'blob' THEN json ELSE LENGTH(json) END";

    protected override int ReadSaveLength(DbDataReader r, int column) =>
        r.GetValue(column) is byte[] packed ? SavePacking.UnpackOrEmpty(packed).EnumerateRunes().Count() : Convert.ToInt32(r.GetValue(column));

    private DbConnection? writerConnection;
    private readonly Dictionary<string, DbCommand> prepared = new();

    /// <summary>The writer keeps its statements prepared; everyone else makes fresh ones.</summary>
    protected override DbCommand? CachedCommand(DbConnection c, string sql)
    {
        if (!ReferenceEquals(c, writerConnection)) return null;
        if (!prepared.TryGetValue(sql, out var cmd))
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
            prepared[sql] = cmd;
        }
        return cmd;
    }

    private async Task WriterLoopAsync()
    {
        try
        {
            await using var c = await OpenOwnAsync();
            writerConnection = c;
            await using (var cmd = c.CreateCommand())
            {
                // A batch of saves is megabytes of pages: a larger cache keeps them from spilling mid-batch, and
                // temporary copies stay in memory, off the disk the log syncs on. The commit itself only writes the
                // log (NORMAL); the sync thread puts it on disk before anyone is answered.
                // The log file is cut back to its bound whenever the log starts over.
                cmd.CommandText = "PRAGMA wal_autocheckpoint=0; PRAGMA cache_size=-65536; PRAGMA temp_store=MEMORY; PRAGMA synchronous=NORMAL; " +
                                  $"PRAGMA journal_size_limit={logBound};";
                await cmd.ExecuteNonQueryAsync();
            }
            try { await WriteBatchesAsync(c); }
            finally
            {
                foreach (var cmd in prepared.Values) cmd.Dispose();
                prepared.Clear();
                writerConnection = null;
            }
        }
        catch (Exception e)
        {
            // No writer, no changes: every change asked for from now on fails at once instead of waiting forever.
            jobs.CompleteAdding();
            while (jobs.TryTake(out var job)) job.Done.TrySetException(e);
        }
    }

    /// <summary>
    /// Runs the changes waiting at this moment in one transaction. A change that gives up or fails without having
    /// changed a row leaves the others as they are; one that changed rows first has its rows mixed into the batch's,
    /// so the batch is undone and run again without it (rare: savepoints around every change would cost every save).
    /// </summary>
    private async Task WriteBatchesAsync(DbConnection c)
    {
        var sqlite = (SqliteConnection)c;
        var taken = new List<Job>(MaxBatch);
        var outcomes = new List<(object? Result, Exception? Error, bool Undone)>(MaxBatch);
        while (jobs.TryTake(out var first, Timeout.Infinite))
        {
            if (lostBecause is { } why)
            {
                first.Done.TrySetException(new IOException(why));
                continue;
            }
            if (LogLength() > logBound) await RestartLogAsync(c);
            taken.Clear();
            outcomes.Clear();
            taken.Add(first);
            outcomes.Add(default);
            try
            {
                while (!await RunBatchAsync(sqlite, taken, outcomes)) { }
                Interlocked.Increment(ref commits);
            }
            catch (Exception e)
            {
                // The transaction failed: nothing of this batch is stored, and every change in it says so.
                for (var i = 0; i < taken.Count; i++)
                    if (outcomes[i].Undone) Answer(taken[i], outcomes[i]);
                    else taken[i].Done.TrySetException(e);
                continue;
            }
            var batch = new (Job, object?, Exception?)[taken.Count];
            for (var i = 0; i < taken.Count; i++) batch[i] = (taken[i], outcomes[i].Result, outcomes[i].Error);
            committed.Add(new Committed(batch));
        }
    }

    /// <summary>One try at the batch: true once committed, false when a change had to be undone and the rest run again.</summary>
    private async Task<bool> RunBatchAsync(SqliteConnection c, List<Job> taken, List<(object? Result, Exception? Error, bool Undone)> outcomes)
    {
        var t = await BeginAsync(c, write: true);
        try
        {
            for (var i = 0; ; i++)
            {
                if (i == taken.Count)
                {
                    if (taken.Count >= MaxBatch || !jobs.TryTake(out var next)) break;
                    taken.Add(next);
                    outcomes.Add(default);
                }
                if (outcomes[i].Undone) continue;
                var before = SQLitePCL.raw.sqlite3_total_changes(c.Handle);
                try
                {
                    outcomes[i] = (await taken[i].Work(c, t), null, false);
                }
                catch (Exception e)
                {
                    var aborted = IsAbort(e, out var result);
                    if (aborted && SQLitePCL.raw.sqlite3_total_changes(c.Handle) == before)
                    {
                        outcomes[i] = (result, null, false);
                        continue;
                    }
                    outcomes[i] = aborted ? (result, null, true) : (null, e, true);
                    await t.RollbackAsync();
                    return false;
                }
            }
            await t.CommitAsync();
            return true;
        }
        finally { await t.DisposeAsync(); }
    }

    private static void Answer(Job job, (object? Result, Exception? Error, bool Undone) outcome)
    {
        if (outcome.Error != null) job.Done.TrySetException(outcome.Error);
        else job.Done.TrySetResult(outcome.Result);
    }

    /// <summary>
    /// Syncs the log, then answers every batch committed before the sync began. The log file stays the same file
    /// while the writer's connection is open (SQLite removes it only when the last connection closes).
    /// </summary>
    private void SyncLoop()
    {
        SafeFileHandle? log = null;
        var ready = new List<Committed>();
        try
        {
            while (committed.TryTake(out var first, Timeout.Infinite))
            {
                ready.Clear();
                ready.Add(first);
                while (committed.TryTake(out var more)) ready.Add(more);
                Exception? failed = null;
                try
                {
                    if (log == null)
                    {
                        log = File.OpenHandle(walPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                        if (FileIdentity.TryRead(log, out var opened))
                            lock (logIdentityLock) openedLog = opened;
                    }
                    flushLog(log);
                    Interlocked.Increment(ref syncs);
                    // Committed into a file the store has lost: synced, but nobody will read it. Looked at after
                    // every sync (two stats beside a sync), so no save is answered "Done" into a file already gone.
                    if (!CheckFiles() && lostBecause is { } why) failed = new IOException(why);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Not known to be on disk: not answered "Done". The game keeps its save and sends it again.
                    failed = e;
                }
                foreach (var batch in ready)
                    foreach (var (job, result, error) in batch.Changes)
                        if (failed != null && error == null) job.Done.TrySetException(failed);
                        else Answer(job, (result, error, false));
            }
        }
        finally { log?.Dispose(); }
    }

    public override void Dispose()
    {
        fileWatch.Dispose();
        jobs.CompleteAdding();
        stopping.Cancel();
        writer.Join(TimeSpan.FromSeconds(10));
        committed.CompleteAdding();
        syncer.Join(TimeSpan.FromSeconds(10));
        try { checkpointer.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        stopping.Dispose();
    }
}
