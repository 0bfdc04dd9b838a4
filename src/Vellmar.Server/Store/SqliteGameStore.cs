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
public sealed partial class SqliteGameStore : SqlGameStore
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

    /// <summary>
    /// A store for an operator's command, which may run beside a server serving the same file: it leaves copying the
    /// log into the file to the server (closed last, SQLite's own close still copies it).
    /// </summary>
    public static SqliteGameStore ForCommand(string path, string serverName) => new(path, serverName, RandomAccess.FlushToDisk, checkpoints: false);

    /// <param name="flushLog">Puts the log file on disk; tests put a gate in front of it.</param>
    /// <param name="logBound">The log's bound (<see cref="LogBound"/>); tests take a smaller one.</param>
    /// <param name="checkpoints">Whether the store copies its log into the file (see <see cref="ForCommand"/>).</param>
    /// <param name="duringSoundCheck">Called now and then while a quick check reads; tests make one long with it.</param>
    /// <param name="duringFileLook">Called as each look at the file's mark begins; tests make one long with it.</param>
    internal SqliteGameStore(string path, string serverName, Action<SafeFileHandle> flushLog, long logBound = LogBound, bool checkpoints = true,
        Action? duringSoundCheck = null, Action? duringFileLook = null, Action<string>? startWait = null, TimeSpan? startWaitBoundGiven = null) : base(serverName)
    {
        startWait ??= DefaultStartWait;
        var startWaitBound = startWaitBoundGiven ?? DefaultStartWaitBound;
        this.duringSoundCheck = duringSoundCheck;
        this.duringFileLook = duringFileLook;
        this.flushLog = flushLog;
        this.logBound = logBound;
        givenPath = Path.GetFullPath(path);
        var startNotes = new List<string>();
        Directory.CreateDirectory(Path.GetDirectoryName(givenPath)!);
        // A path that is a symbolic link (data on another disk) names the file SQLite opens, and its log and shared
        // memory lie beside that file, not beside the link: every path the store looks at is the file's.
        var full = LinkedFile(givenPath);
        SqliteSideFiles.ThrowIfFolder(full);
        // Before anything of the file is looked at: whether a live connection (a server, an operator's command, another
        // program) has it open. Only where none has, the log and the row beside the file are a dead one's to mend.
        var alone = SqliteIndexLock.TakeIfUnused(full);
        var first = alone != null;
        if (alone != null)
            using (alone)
                // Before any connection opens: the first one would read the log at the path into the file there.
                if (SetAsideLogOfAnotherFile(full) is { } setAside) startNotes.Add(setAside);
        var connection = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        // What the start waits for (another program's lock on the file, a start of another server paused on it), said
        // once it has waited a moment for a lock somebody holds, and given up after its bound.
        var bound = Math.Max(1, (int)Math.Ceiling(startWaitBound.TotalSeconds));
        var started = 0;
        using var waitLine = new Timer(_ =>
        {
            if (Volatile.Read(ref started) != 0) return;
            // Said where a lock is seen held, or SQLite found the file busy (a holder the kernel does not show).
            if ((SqliteIndexLock.Holder(full, first) ?? (Volatile.Read(ref startBusy) != 0 ? "a lock another connection holds on the file" : null)) is not { } holder) return;
            if (Interlocked.Exchange(ref started, 1) == 0) startWait($"{givenPath}: the start waits for {holder}; it gives up after {bound} s");
        }, null, StartWaitSaid, StartWaitSaid / 2);
        var waited = Stopwatch.StartNew();
        StoreMark? mark;
        while (true)
        {
            try
            {
                mark = OpenMark(connection.ToString(), first, checkpoints, startWaitBound - waited.Elapsed, startNotes);
                break;
            }
            // Busy past its wait (SQLite's busy timeout for the file's locks; its own retries, for the index's).
            catch (SqliteException e) when (e.SqliteErrorCode is Busy or Locked or Protocol)
            {
                Volatile.Write(ref startBusy, 1);
                if (waited.Elapsed < startWaitBound)
                {
                    Thread.Sleep(100);
                    continue;
                }
                Volatile.Write(ref started, 1);
                throw new IOException($"{givenPath}: {SqliteIndexLock.Holder(full, first) ?? "another connection's lock"} still kept the file busy after {bound} s: " +
                                      "the server does not start beside it (stop the program or the server start that holds it, and start again)", e);
            }
        }
        Interlocked.Exchange(ref started, 1);
        identity = mark?.Identity ?? "";
        lastCommit = new CommitMark(mark?.Generation ?? 0, 0);
        // Made here only: a connection opened once the file was deleted must fail, not start an empty store.
        connection.Mode = SqliteOpenMode.ReadWrite;
        connectionString = connection.ToString();
        connection.Pooling = false;
        uncachedConnectionString = connection.ToString();
        databasePath = full;
        // Read by path, never through a handle of the store's own: closing any handle on the file would drop the
        // locks SQLite holds on it for this process.
        if (FileIdentity.TryRead(full, out var opened)) openedDatabase = opened;
        StartNote = startNotes.Count == 0 ? null : string.Join(" ", startNotes);
        walPath = full + "-wal";
        OpenFileReader();
        this.checkpoints = checkpoints;
        // The writer has a thread of its own: SQLite's calls block, and a change must not wait for a pool thread to
        // wake the writer on a busy machine. Its calls complete at once, so its awaits never leave the thread.
        writer = new Thread(() => WriterLoopAsync().GetAwaiter().GetResult()) { IsBackground = true, Name = "store writer " + serverName };
        writer.Start();
        syncer = new Thread(SyncLoop) { IsBackground = true, Name = "store log sync " + serverName };
        syncer.Start();
        checkpointer = checkpoints ? Task.Run(CheckpointLoopAsync) : Task.CompletedTask;
        fileWatch = new Timer(_ => CheckFiles(), null, FileCheckMilliseconds, FileCheckMilliseconds);
    }

    private const int Busy = 5, Locked = 6, Protocol = 15;

    /// <summary>Set once SQLite found the file busy during the start.</summary>
    private int startBusy;

    /// <summary>
    /// The start's look at the file's row, on a connection of its own: the mark it serves under, written anew where
    /// the store may mend the file and the row is none of the store's.
    /// </summary>
    private StoreMark? OpenMark(string connectionString, bool first, bool checkpoints, TimeSpan wait, List<string> startNotes)
    {
        // A second at a time: a try SQLite found busy tells the start's line that it waits, and the start tries again.
        var ms = (int)Math.Clamp(wait.TotalMilliseconds, 100, 1000);
        // Not pooled: a connection left in a pool of its own would copy the log into the file when it closes, after the
        // store's own connections were told to leave the files alone.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder(connectionString) { Pooling = false, DefaultTimeout = 1 }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA busy_timeout={ms};";
        cmd.ExecuteNonQuery();
        // Larger pages keep a save of tens of KB on fewer overflow pages; only a new file takes the size.
        // WAL keeps readers off the writer's back.
        cmd.CommandText = "PRAGMA page_size=16384; PRAGMA journal_mode=WAL;";
        cmd.ExecuteNonQuery();
        // The file's identity and its commits' number, by which the store tells its own file from a copy. A store
        // beside a live connection only reads them: the row is the live server's to mend.
        cmd.CommandText = first ? "BEGIN IMMEDIATE;" : "BEGIN;";
        cmd.ExecuteNonQuery();
        cmd.CommandText = StoreMark.ExistsSql;
        var existed = (long)cmd.ExecuteScalar()! > 0;
        if (first)
        {
            cmd.CommandText = StoreMark.CreateSql;
            cmd.ExecuteNonQuery();
        }
        StoreMark? mark = null;
        string? unreadable = null;
        if (first || existed)
        {
            cmd.CommandText = StoreMark.ReadSql;
            using var r = cmd.ExecuteReader();
            (mark, unreadable) = StoreMark.Read(r);
        }
        // A row the store never writes (an operator's edit, a deleted row) is written anew under a new identity, so
        // that a copy taken before, whatever its number, still tells itself from the file. An operator's command
        // leaves that to the server, but for a new file.
        if (mark == null && first && (checkpoints || !existed))
        {
            mark = StoreMark.Fresh();
            cmd.CommandText = StoreMark.WriteSql;
            cmd.Parameters.AddWithValue("@identity", mark.Value.Identity);
            cmd.Parameters.AddWithValue("@generation", mark.Value.Generation);
            cmd.ExecuteNonQuery();
            cmd.Parameters.Clear();
        }
        // The identity's trace in the header, by which a row dropped with its table is told from another database.
        if (mark is { } own && first && checkpoints)
        {
            cmd.CommandText = "PRAGMA application_id;";
            if (Convert.ToInt32(cmd.ExecuteScalar()) != StoreMark.Tag(own.Identity))
            {
                cmd.CommandText = $"PRAGMA application_id={StoreMark.Tag(own.Identity)};";
                cmd.ExecuteNonQuery();
            }
        }
        cmd.CommandText = "COMMIT;";
        cmd.ExecuteNonQuery();
        if (mark != null && unreadable != null && existed)
            startNotes.Add(MarkRewritten(unreadable, "it is written anew under a new identity, so that a copy of the file taken before is still told from it"));
        return mark;
    }

    /// <summary>How long a start waits before it says what it waits for.</summary>
    internal const int StartWaitSaid = 500;

    /// <summary>Where a server's start says what it waits for: its own console, as its other start lines.</summary>
    private static void DefaultStartWait(string line) => Console.Error.WriteLine(line);


    /// <summary>The path the store was given, a link or the file itself, as the operator named it.</summary>
    private readonly string givenPath;
    /// <summary>The file the path named at the start (through its links, if any); SQLite keeps its log beside it.</summary>
    private readonly string databasePath;
    private readonly string walPath;
    private readonly bool checkpoints;

    /// <summary>The file a path names through its symbolic links, if any; the path itself otherwise.</summary>
    internal static string LinkedFile(string path)
    {
        // Link by link, as SQLite follows them: a link to a file not made yet names the file SQLite makes.
        try
        {
            for (var hops = 0; hops < 40 && new FileInfo(path).LinkTarget is { } target; hops++)
                path = Path.GetFullPath(target, Path.GetDirectoryName(path)!);
        }
        // A link that cannot be read: SQLite says what is wrong when it opens the path.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return path;
    }
    private readonly Task checkpointer;
    private readonly CancellationTokenSource stopping = new();

    /// <summary>
    /// How much log the store lets pile up before the writer starts it again from its beginning, and the size its
    /// file is cut back to then; past twice this the writer waits for the checkpoints beside it, so the log's file
    /// stays under twice this and one batch. A writer that never pauses never finds the log wholly copied into the
    /// database, so without this the log only ever grows (to hundreds of MB under steady load, for a store a
    /// fraction of that). Starting it over at half this held the file under it, but cost a sixth of the saves a
    /// second under load.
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
            await checkpointing.WaitAsync();
            try
            {
                // The log goes into the file at the database's path only while that is the database this store opened.
                if (!CheckFiles()) continue;
                var idle = Commits == commitsBefore;
                commitsBefore = Commits;
                var cut = idle && LogLength() > 0;
                await using var c = await OpenOwnAsync();
                await using var cmd = c.CreateCommand();
                // PASSIVE never holds the writer back; TRUNCATE does, but only while it is idle. A TRUNCATE comes after
                // a PASSIVE, which tells whether anything was left to copy into the file.
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                await CheckpointAsync(cmd);
                if (cut)
                {
                    // Waiting a moment at most: the looks beside a checkpoint of the store's own wait for it.
                    cmd.CommandText = "PRAGMA busy_timeout=100; PRAGMA wal_checkpoint(TRUNCATE); PRAGMA busy_timeout=30000;";
                    // Emptied by the store itself after all of it was copied in: no log left to be cut short, whatever
                    // the file's row says (an operator's edit on top of the last commit reads as no number of the
                    // store's). Said before it runs, so that no look beside it takes it for a cut.
                    var before = lastCommit;
                    var emptied = before == null ? null : before with { LogLength = 0 };
                    if (emptied != null) Interlocked.CompareExchange(ref lastCommit, emptied, before);
                    var blocked = true;
                    try { blocked = await CheckpointAsync(cmd); }
                    finally
                    {
                        if (emptied != null && (blocked || LogLength() > 0)) Interlocked.CompareExchange(ref lastCommit, before, emptied);
                    }
                }
            }
            catch (SqliteException e) when (e.SqliteErrorCode is Corrupt or NotADatabase) { LoseDamaged(e.Message); }
            catch (SqliteException) { }
            catch (IOException) { }
            finally { checkpointing.Release(); }
            // Beside the checkpoints, not among them: the writer must be able to start its log over meanwhile.
            if (Stopwatch.GetTimestamp() >= nextSoundCheck && Serving)
                try { await CheckSoundAsync(); }
                catch (SqliteException e) when (e.SqliteErrorCode is Corrupt or NotADatabase) { LoseDamaged(e.Message); }
                catch (SqliteException) { }
                catch (IOException) { }
        }
    }

    /// <summary>One checkpoint at a time: the looks before one see the file as the last one left it.</summary>
    private readonly SemaphoreSlim checkpointing = new(1, 1);

    /// <summary>
    /// Runs one of the store's own checkpoints (holding <see cref="checkpointing"/>), then reads the commit the file
    /// holds now: a copy of the file taken before it is older from then on.
    /// </summary>
    /// <returns>Whether it was blocked (readers left on the log a restart waits for).</returns>
    private async Task<bool> CheckpointAsync(DbCommand cmd)
    {
        long blocked = 0;
        // Once the file at the path is found not the store's own, no checkpoint of the store's starts; one already
        // running ends before that is declared (see Lose).
        if (!BeginFileWrite()) return true;
        try
        {
            await using var r = await cmd.ExecuteReaderAsync();
            // Its one row of three (blocked, frames in the log, frames copied); a busy timeout set beside it has one column.
            do
                while (await r.ReadAsync())
                    if (r.FieldCount == 3) blocked = r.GetInt64(0);
            while (await r.NextResultAsync());
        }
        finally
        {
            EndFileWrite();
            NoteFileGeneration();
        }
        return blocked != 0;
    }


    /// <summary>
    /// Run by the writer once the store was lost with its file still its own (only the log went, or the file moved):
    /// its connection still holds the file and the log the store wrote, whatever their paths name now, so a
    /// checkpoint there copies every save in the log into the file (FULL: all of it, the log left as it is). Not
    /// into a file that no longer holds this database at its last commit copied in or later.
    /// </summary>
    private async Task CopyLogIntoFileAsync(DbConnection c)
    {
        checkpointing.Wait();
        try
        {
            if (NotThisDatabase() != null)
            {
                LeaveFilesFromNowOn();
                return;
            }
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(FULL);";
            await CheckpointAsync(cmd);
        }
        // Not copied now: the last connection to close copies it, as it would have.
        catch (SqliteException) { }
        finally { checkpointing.Release(); }
    }

    private void ThrowIfLost()
    {
        if (NotServing is { } why) throw new IOException(why);
    }

    /// <summary>
    /// Damage the file's mark does not show (pages written over, a copy written while a checkpoint was copying the
    /// log into the file) leaves pages that no longer make one database. SQLite's quick check walks every page beside the checkpoints;
    /// its time decides the next one's, so it takes at most <see cref="SoundCheckShare"/> of one core on any size.
    /// It runs on a connection of its own, opened for it: a connection kept for reuse keeps the pages it read, and
    /// nothing in the log tells it that the file under them changed. It takes a reader's place, so that no
    /// connection of it is open while the writer closes them all (<see cref="LookAgainAsync"/>).
    /// </summary>
    private async Task CheckSoundAsync()
    {
        var started = Stopwatch.GetTimestamp();
        string? verdict;
        // On the writer's thread (before its own log restart) blocking, since its awaits must never leave the thread.
        if (Thread.CurrentThread == writer) readers.Wait();
        else await readers.WaitAsync();
        try
        {
            await using var c = await OpenConnectionAsync(new SqliteConnection(uncachedConnectionString));
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check(1);";
            soundChecking = ((SqliteConnection)c).Handle;
            if (duringSoundCheck is { } during)
                SQLitePCL.raw.sqlite3_progress_handler(soundChecking, 1, _ =>
                {
                    during();
                    return 0;
                }, null);
            try { verdict = await cmd.ExecuteScalarAsync() as string; }
            // Stopped for the log's restart (see RestartLogAsync): no verdict, and the next turn as after a whole one.
            catch (SqliteException e) when (e.SqliteErrorCode == Interrupted) { return; }
            finally { soundChecking = null; }
        }
        finally
        {
            readers.Release();
            var took = Stopwatch.GetTimestamp() - started;
            nextSoundCheck = Stopwatch.GetTimestamp() + (long)(took / SoundCheckShare);
        }
        // Its first problem, past the line that names the schema ("*** in database main ***").
        if (verdict is not "ok")
            LoseDamaged("database disk image is malformed (" + verdict?.Split('\n').FirstOrDefault(l => l.Length > 0 && !l.StartsWith("***", StringComparison.Ordinal)) + ")");
    }

    internal const double SoundCheckShare = 0.02;

    private const int Interrupted = 9;

    private readonly Action? duringSoundCheck, duringFileLook;

    private void Interrupt(SQLitePCL.sqlite3 check)
    {
        // Held while interrupted, so that a check that ends meanwhile cannot free its connection under the call.
        var held = false;
        try
        {
            check.DangerousAddRef(ref held);
            if (check.IsClosed || check.IsInvalid) return;
            SQLitePCL.raw.sqlite3_interrupt(check);
            Interlocked.Increment(ref soundChecksStopped);
        }
        catch (ObjectDisposedException) { }
        finally
        {
            if (held) check.DangerousRelease();
        }
    }

    /// <summary>The connection of the quick check while it runs, so that the writer can stop it.</summary>
    private volatile SQLitePCL.sqlite3? soundChecking;

    /// <summary>Quick checks stopped so that the log could start over.</summary>
    internal long SoundChecksStopped => Interlocked.Read(ref soundChecksStopped);
    private long soundChecksStopped;

    private long nextSoundCheck;

    /// <summary>
    /// Damage met: most often a copy written over the file, whose pages this store's log does not belong to. But a
    /// log index (the "-shm" file, which SQLite rebuilds from the log) gone bad shows the same to every connection
    /// while the file and its log are whole, so the writer looks again first (<see cref="LookAgainAsync"/>), and
    /// nothing is stored meanwhile.
    /// </summary>
    /// <returns>The damage the store now looks at again; null where the file was found moved or replaced instead.</returns>
    private string? LoseDamaged(string problem, string found = "found by the store's own check")
    {
        // A file moved or replaced under the store reads as damaged too: that, where it is so, is what is told.
        if (!LookAtFiles()) return null;
        if (suspected is { } already) return already;
        var met = $"{givenPath}: {FirstLine(problem)}, {found}";
        if (Interlocked.CompareExchange(ref suspected, met, null) is { } other) return other;
        WakeWriter();
        return met;
    }

    /// <summary>
    /// Run by the writer when damage was met. SQLite builds a log's index anew only when the first connection to the
    /// file opens it, so every connection of the store is closed (copying and deleting nothing: the index may be
    /// what is bad), the writer's opened again, and the file looked at once more. Damage still there is the file's:
    /// its log is moved off the path as for a file renamed over, so that the next start serves the file as it is.
    /// </summary>
    private async Task LookAgainAsync(string damage)
    {
        // The file moved or replaced: no second look, which would open whatever is at the path now.
        if (!LookAtFiles()) return;
        checkpointing.Wait();
        var held = 0;
        try
        {
            // Every reader's place, so that no connection of the store is open but the writer's; readers that do not
            // end within a while leave the file taken for damaged, as it was before this second look.
            var waited = Stopwatch.StartNew();
            for (; held < MaxReaders; held++)
                if (!readers.Wait(TimeSpan.FromSeconds(10) - waited.Elapsed is var left && left > TimeSpan.Zero ? left : TimeSpan.Zero))
                {
                    LoseNotOwn(damage);
                    return;
                }
            foreach (var handle in handles.Keys) LeaveFilesOnClose(handle);
            await CloseWriterAsync();
            SqliteConnection.ClearPool(new SqliteConnection(connectionString));
            string verdict;
            try
            {
                await OpenWriterAsync();
                await using var cmd = writerConnection!.CreateCommand();
                cmd.CommandText = "PRAGMA quick_check(1);";
                verdict = await cmd.ExecuteScalarAsync() as string ?? "";
            }
            catch (Exception e) when (e is SqliteException or IOException) { verdict = e.Message; }
            if (verdict is "ok") suspected = null;
            else LoseNotOwn(damage);
        }
        finally
        {
            readers.Release(held);
            checkpointing.Release();
        }
    }

    private static string FirstLine(string text)
    {
        var end = text.AsSpan().IndexOfAny('\r', '\n');
        return end < 0 ? text : text[..end];
    }

    private long LogLength()
    {
        var log = new FileInfo(walPath);
        return log.Exists ? log.Length : 0;
    }

    /// <summary>
    /// Run by the writer between two batches while the log file is past its bound: copies what the checkpoints
    /// beside it have not copied yet, so that the next commit starts the log over and cuts its file back. While
    /// such a checkpoint runs this gives up at once and the next batch tries again; the readers a restart waits
    /// for are given a moment only, since the writer's batches wait meanwhile. The longest reader is the store's
    /// own quick check, which walks the whole file: on a busy machine it reads for long enough that the log grows
    /// to many times its bound meanwhile. So once the log is past twice its bound the quick check is stopped, to be
    /// run again at its next turn, and the restart tried again. The log stays within twice its bound and a batch,
    /// whatever the machine's load, but for readers of other programs, which the store cannot stop.
    /// </summary>
    private async Task RestartLogAsync(DbConnection c)
    {
        if (!checkpoints || !CheckFiles()) return;
        // Past twice its bound the writer waits for a checkpoint beside it to end (its disk syncs can take long on a
        // busy disk), rather than let the log grow on meanwhile.
        if (!checkpointing.Wait(0))
        {
            if (LogLength() <= 2 * logBound) return;
            // Blocking: the writer's awaits must never leave its thread.
            checkpointing.Wait();
        }
        try
        {
            if (!CheckFiles()) return;
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA busy_timeout=10; PRAGMA wal_checkpoint(RESTART); PRAGMA busy_timeout=30000;";
            if (await CheckpointAsync(cmd) && LogLength() > 2 * logBound && soundChecking is { } check)
            {
                Interrupt(check);
                cmd.CommandText = "PRAGMA busy_timeout=1000; PRAGMA wal_checkpoint(RESTART); PRAGMA busy_timeout=30000;";
                await CheckpointAsync(cmd);
            }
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
        // A connection opened through a link that names the file at another place now would read it without the
        // store's log: looked at before any new one opens (one lstat while the path is no link).
        if (LinkedFile(givenPath) != databasePath) CheckFiles();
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
        string? met = null;
        if (e is SqliteException { SqliteErrorCode: Corrupt or NotADatabase } damaged) met = LoseDamaged(damaged.Message.TrimEnd('.'), "met by a request");
        if (e is SqliteException or IOException && !CheckFiles() && NotServing is { } why && e.Message != why) return new IOException(why, e);
        // The writer's second look may already have found the file sound again: what this request met is told all the same.
        return met != null ? new IOException(met + LookingAgainSaid, e) : null;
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
            await OpenWriterAsync();
            try { await WriteBatchesAsync(); }
            finally { await CloseWriterAsync(); }
        }
        catch (Exception e)
        {
            // No writer, no changes: every change asked for from now on fails at once instead of waiting forever.
            jobs.CompleteAdding();
            while (jobs.TryTake(out var job)) job.Done.TrySetException(e);
        }
    }

    private async Task OpenWriterAsync()
    {
        var c = await OpenOwnAsync();
        try
        {
            await using var cmd = c.CreateCommand();
            // A batch of saves is megabytes of pages: a larger cache keeps them from spilling mid-batch, and
            // temporary copies stay in memory, off the disk the log syncs on. The commit itself only writes the
            // log (NORMAL); the sync thread puts it on disk before anyone is answered.
            // The log file is cut back to its bound whenever the log starts over.
            cmd.CommandText = "PRAGMA wal_autocheckpoint=0; PRAGMA cache_size=-65536; PRAGMA temp_store=MEMORY; PRAGMA synchronous=NORMAL; " +
                              $"PRAGMA journal_size_limit={logBound};";
            await cmd.ExecuteNonQueryAsync();
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
        writerConnection = c;
    }

    private async Task CloseWriterAsync()
    {
        foreach (var cmd in prepared.Values) cmd.Dispose();
        prepared.Clear();
        var c = writerConnection;
        writerConnection = null;
        if (c != null) await c.DisposeAsync();
    }

    /// <summary>
    /// Runs the changes waiting at this moment in one transaction. A change that gives up or fails without having
    /// changed a row leaves the others as they are; one that changed rows first has its rows mixed into the batch's,
    /// so the batch is undone and run again without it (rare: savepoints around every change would cost every save).
    /// Between batches the writer looks again at damage met, and copies its log into the file once only the log went.
    /// </summary>
    private async Task WriteBatchesAsync()
    {
        var taken = new List<Job>(MaxBatch);
        var outcomes = new List<(object? Result, Exception? Error, bool Undone)>(MaxBatch);
        while (true)
        {
            if (suspected is { } damage && lostBecause == null) await LookAgainAsync(damage);
            if (lostBecause != null && Interlocked.Exchange(ref copyLog, 0) == 1 && writerConnection is { } holder) await CopyLogIntoFileAsync(holder);
            if (!jobs.TryTake(out var first, Timeout.Infinite)) break;
            if (ReferenceEquals(first, wake)) continue;
            if (NotServing is { } why)
            {
                first.Done.TrySetException(new IOException(why));
                continue;
            }
            var c = (SqliteConnection)writerConnection!;
            if (LogLength() > logBound) await RestartLogAsync(c);
            taken.Clear();
            outcomes.Clear();
            taken.Add(first);
            outcomes.Add(default);
            try
            {
                while (!await RunBatchAsync(c, taken, outcomes)) { }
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
                    // The writer's wake-up ends the batch: what it was woken for is seen to before the next one.
                    if (taken.Count >= MaxBatch || !jobs.TryTake(out var next) || ReferenceEquals(next, wake)) break;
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
            var generation = await StampAsync(c, (SqliteTransaction)t);
            await t.CommitAsync();
            lastCommit = new CommitMark(generation, LogLength());
            return true;
        }
        finally { await t.DisposeAsync(); }
    }

    /// <summary>
    /// Raises the file's number in the batch's transaction, so that an older copy of the file tells itself by a
    /// lower one; the number it commits. A row the store never writes (edited from outside, deleted, its table
    /// dropped) is written anew with the store's identity and a number past every one it knew, and said once: the
    /// row is the server's own, so it never costs a save.
    /// </summary>
    private async Task<long> StampAsync(SqliteConnection c, SqliteTransaction t)
    {
        var next = Math.Max(lastCommit!.Generation, Interlocked.Read(ref fileGeneration)) + 1;
        // An operator's command that found the row unreadable leaves it to the server.
        if (identity.Length == 0) return lastCommit.Generation;
        string unreadable;
        try
        {
            var read = Stamp(c, t, StoreMark.ReadSql);
            StoreMark? mark;
            string? why;
            await using (var r = await read.ExecuteReaderAsync()) (mark, why) = StoreMark.Read(r);
            unreadable = why ?? "";
            if (mark is { } found)
            {
                // Never below what the store knew: a number lowered from outside would read as an older copy.
                var generation = Math.Max(found.Generation + 1, next);
                var raise = Stamp(c, t, StoreMark.RaiseSql);
                raise.Parameters["@generation"].Value = generation;
                await raise.ExecuteNonQueryAsync();
                return generation;
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1)
        {
            // Its table gone: made again in this transaction.
            unreadable = "its table dropped";
            await using var create = c.CreateCommand();
            create.Transaction = t;
            create.CommandText = StoreMark.CreateSql;
            await create.ExecuteNonQueryAsync();
        }
        var write = Stamp(c, t, StoreMark.WriteSql);
        write.Parameters["@identity"].Value = identity;
        write.Parameters["@generation"].Value = next;
        await write.ExecuteNonQueryAsync();
        SayMarkUnreadable(unreadable, $"it is written anew at commit {next}");
        return next;
    }

    /// <summary>The writer's prepared statement for the row, with its parameters made once.</summary>
    private DbCommand Stamp(SqliteConnection c, SqliteTransaction t, string sql)
    {
        var cmd = (SqliteCommand)CachedCommand(c, sql)!;
        if (cmd.Parameters.Count == 0)
        {
            if (sql.Contains("@identity", StringComparison.Ordinal)) cmd.Parameters.Add("@identity", SqliteType.Text);
            if (sql.Contains("@generation", StringComparison.Ordinal)) cmd.Parameters.Add("@generation", SqliteType.Integer);
        }
        cmd.Transaction = t;
        return cmd;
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
                    if (!CheckFiles() && NotServing is { } why) failed = new IOException(why);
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
        // A timer's Dispose does not wait for a callback under way: a look at the files still reading them when the
        // file reader below is closed would throw on a pool thread and end the process.
        using (var looked = new ManualResetEvent(false))
            if (fileWatch.Dispose(looked)) looked.WaitOne(TimeSpan.FromSeconds(10));
        jobs.CompleteAdding();
        stopping.Cancel();
        writer.Join(TimeSpan.FromSeconds(10));
        // The last connection to close copies the log into the file: looked at first, so that a copy written over the
        // file or a log cut short since the last look is found before it is merged.
        LookAtFiles();
        // Lost with only the log gone, the last connection to close copies what is left of the log into the file:
        // never into another one put at the path since.
        if (lostBecause != null && !leaveFiles && (Change(givenPath, openedDatabase) != null || NotThisDatabase() != null))
            LeaveFilesFromNowOn();
        committed.CompleteAdding();
        syncer.Join(TimeSpan.FromSeconds(10));
        try { checkpointer.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        // Closed now, not whenever the pool drops them: the last one to close copies the log into the file, which a
        // store opened on the file after this one would take for a write behind it.
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
        stopping.Dispose();
        fileReader?.Dispose();
    }
}
