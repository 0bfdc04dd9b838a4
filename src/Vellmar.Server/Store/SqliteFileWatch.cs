using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace Vellmar.Server.Store;

/// <summary>
/// The store's watch on its files: that the paths still name the files it opened (device and inode), that the
/// database file still holds this database at its last commit copied in or later (<see cref="StoreMark"/>), and that
/// its log was not cut short under it. Looked at after every sync of the log (before its changes are answered),
/// before every checkpoint, at the stop and, while idle, every half second.
/// </summary>
public sealed partial class SqliteGameStore
{
    /// <summary>The identity the database got when it was made.</summary>
    private readonly string identity;

    /// <summary>The highest commit number the file alone has shown; -1 before the first look found it.</summary>
    private long fileGeneration = -1;

    /// <summary>The page that holds the mark; found again through SQLite when it holds none (a vacuum moves it).</summary>
    private long markPage;

    /// <summary>
    /// Kept open for the store's life, to read the mark with a pread: closing a handle on the file drops the locks
    /// SQLite holds on it for the whole process.
    /// </summary>
    private SafeFileHandle? fileReader;

    /// <summary>The number and the log's length after the writer's last commit.</summary>
    private sealed record CommitMark(long Generation, long LogLength);

    private volatile CommitMark? lastCommit;

    /// <summary>What the store found at its start, if anything (a log set aside as another file's); the server logs it.</summary>
    public string? StartNote { get; }

    /// <summary>What the store tells its operator while it serves, once each, that stops nothing (the server logs it).</summary>
    public event Action<string>? Noted;

    /// <summary>Whether a row the store cannot read was said since the file last showed a sound one.</summary>
    private int markUnreadableSaid;

    /// <summary>The one line for a row of the store's the store cannot read, once until the file shows a sound one again.</summary>
    private void SayMarkUnreadable(string what, string done)
    {
        if (Interlocked.Exchange(ref markUnreadableSaid, 1) == 0) Noted?.Invoke(MarkRewritten(what, done));
    }

    private string MarkRewritten(string what, string done) =>
        $"{givenPath}: the server's own row in it (table store_file) is not one the server writes ({what}): {done}";

    private void OpenFileReader()
    {
        try { fileReader = File.OpenHandle(databasePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var (found, mark, page, _) = StoreMark.ReadFileAlone(databasePath);
        if (found != StoreMark.Found.Mark && checkpoints)
        {
            // A new store, or one that got its mark just now: copied into the file, so that the file alone tells it.
            using var c = new SqliteConnection(uncachedConnectionString);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            cmd.ExecuteNonQuery();
            (found, mark, page, _) = StoreMark.ReadFileAlone(databasePath);
        }
        markPage = page;
        if (found == StoreMark.Found.Mark && mark.Identity == identity) fileGeneration = mark.Generation;
    }

    /// <summary>
    /// Why the file at the path is not this database at its last commit copied in or later; null while it is, whoever
    /// wrote it (the store's checkpoints, another program's, a second server). A look that finds it otherwise is made
    /// twice more a moment apart, so that a page read while another program's checkpoint was writing it is not taken
    /// for a copy: a copy stays.
    /// </summary>
    private string? NotThisDatabase()
    {
        string? why = null;
        for (var look = 0; look < 3; look++)
        {
            if ((why = ReadVerdict()) == null) return null;
            if (look < 2) Thread.Sleep(10);
        }
        return why;
    }

    /// <summary>Reads the commit the file holds after one of the store's own checkpoints wrote it.</summary>
    private void NoteFileGeneration()
    {
        if (fileReader is { } reader && StoreMark.ReadPage(reader, Interlocked.Read(ref markPage)) is (StoreMark.Found.Mark, { } mark) && mark.Identity == identity)
            for (var known = Interlocked.Read(ref fileGeneration); mark.Generation > known; known = Interlocked.Read(ref fileGeneration))
                if (Interlocked.CompareExchange(ref fileGeneration, mark.Generation, known) == known) break;
    }

    private string? ReadVerdict()
    {
        // An operator's command that found the row unreadable: nothing to tell the file by.
        if (identity.Length == 0) return null;
        duringFileLook?.Invoke();
        var (found, mark) = fileReader is { } reader ? StoreMark.ReadPage(reader, Interlocked.Read(ref markPage)) : (StoreMark.Found.NoMark, null);
        if (found != StoreMark.Found.Mark || mark!.Value.Identity != identity)
        {
            var (slowFound, slowMark, page, unreadable) = StoreMark.ReadFileAlone(databasePath);
            if (slowFound == StoreMark.Found.Unknown) return null;
            if (slowFound == StoreMark.Found.Unreadable)
            {
                // Edited from outside: the writer writes it anew at its next commit, and it tells nothing meanwhile.
                Interlocked.Exchange(ref markPage, page);
                SayMarkUnreadable(unreadable!, "it is written anew at the server's next commit");
                return null;
            }
            if (slowFound == StoreMark.Found.NotADatabase)
                return $"{givenPath} is no longer a database: something else was written over it";
            if (slowFound == StoreMark.Found.NoMark)
            {
                if (Interlocked.Read(ref fileGeneration) < 0) return null;
                // The row's table dropped from outside: the file still shows the identity in its header.
                if (fileReader is { } header && StoreMark.FileTag(header) == StoreMark.Tag(identity))
                {
                    SayMarkUnreadable("its table dropped", "it is written anew at the server's next commit");
                    return null;
                }
                return $"{givenPath} holds another database than the one the server opened (written over it)";
            }
            Interlocked.Exchange(ref markPage, page);
            mark = slowMark;
        }
        var m = mark!.Value;
        Interlocked.Exchange(ref markUnreadableSaid, 0);
        if (m.Identity != identity) return $"{givenPath} holds another database than the one the server opened (written over it)";
        var known = Interlocked.Read(ref fileGeneration);
        if (m.Generation < known)
            return $"{givenPath} is an older copy of this store, written over it (it holds the store as at commit {m.Generation}; the file held commit {known})";
        while (m.Generation > known && Interlocked.CompareExchange(ref fileGeneration, m.Generation, known) != known) known = Interlocked.Read(ref fileGeneration);
        return null;
    }

    /// <summary>
    /// Why the store's log is taken for cut short under it: shorter than after the writer's last commit, or with a
    /// hole (cut, then written past its end by the writer), while the file does not yet hold that commit. A log
    /// emptied after every commit in it was copied into the file (the store's own idle cut, another program's
    /// TRUNCATE checkpoint) loses nothing and is none. Null while it is whole.
    /// </summary>
    private string? LogCut()
    {
        if (lastCommit is not { LogLength: > 0 } last) return null;
        long length, hole;
        try
        {
            using var log = File.OpenHandle(walPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            length = RandomAccess.GetLength(log);
            hole = FileIdentity.FirstHole(log) ?? length;
        }
        // A log gone is told by its identity.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (length >= last.LogLength && hole >= Math.Min(length, last.LogLength)) return null;
        if (LogWholeBySqlite(length, hole)) return null;
        var (found, mark) = fileReader is { } reader ? StoreMark.ReadPage(reader, Interlocked.Read(ref markPage)) : (StoreMark.Found.NoMark, null);
        if (found == StoreMark.Found.Mark && mark!.Value.Identity == identity && mark.Value.Generation >= last.Generation) return null;
        return $"{walPath} was cut short while the server had it open ({length} bytes{(hole < length ? $", empty from byte {hole}" : "")}, " +
               $"where its last commit had {last.LogLength}): nothing of it is copied into {givenPath}, which the next start serves as the server last copied it";
    }

    /// <summary>
    /// Whether the log holds every frame SQLite's own index says it holds, under the salts the index names: then the
    /// log was started over by SQLite (a checkpoint of another connection: a second server, an operator's tool), not
    /// cut, whatever the file's row says meanwhile. A log cut short under SQLite still has its old end in the index.
    /// </summary>
    private bool LogWholeBySqlite(long length, long hole)
    {
        for (var look = 0; look < 3; look++)
        {
            if (IndexReader() is not { } index) return false;
            if (SqliteIndexLock.LogEnd(index) is not { } end)
            {
                Thread.Sleep(1);
                continue;
            }
            if (end.Frames == 0) return true;
            var needed = 32 + end.Frames * (24 + end.PageSize);
            if (length < needed || hole < needed) return false;
            Span<byte> header = stackalloc byte[32];
            try
            {
                using var log = File.OpenHandle(walPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (RandomAccess.Read(log, header, 0) < 32) return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
            return header[16..24].SequenceEqual(end.Salts);
        }
        return false;
    }

    /// <summary>
    /// A handle on SQLite's index beside the file, opened once and never closed: closing any handle on it would drop
    /// the locks SQLite holds on it for this process, another store's on the same file among them.
    /// </summary>
    private SafeFileHandle? IndexReader() => SqliteIndexLock.Watched(databasePath + "-shm");

    /// <summary>
    /// At the start, before any connection opens (the first would read the log at the path into the file): a log
    /// whose first commit comes after what the file holds is not this file's (an older copy or another database
    /// written over the file while the server that wrote the log was killed). It is moved off the path, so that the
    /// file is served as it is, byte for byte; the line says so.
    /// </summary>
    private static string? SetAsideLogOfAnotherFile(string path)
    {
        var wal = path + "-wal";
        if (!File.Exists(path) || !File.Exists(wal)) return null;
        var (found, mark, page, _) = StoreMark.ReadFileAlone(path);
        if (found != StoreMark.Found.Mark || StoreMark.FirstInLog(wal, page) is not { } first) return null;
        string what;
        if (first.Identity != mark.Identity) what = "another database's";
        else if (mark.Generation < first.Generation - 1) what = $"of commits {first.Generation} and on, while the file holds the store as at commit {mark.Generation} (an older copy written over it)";
        else return null;
        if (MoveToLost(wal, path) is not { } aside) return null;
        return $"{path}: the log at its path is {what}, not this file's: it is kept as {aside}, and the file is served as it is";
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

    /// <summary>Whether the lost store's connections must leave the files at its paths alone when they close.</summary>
    private volatile bool leaveFiles;

    /// <summary>Damage met but not yet looked at again (see <see cref="LookAgainAsync"/>); nothing is stored meanwhile.</summary>
    private volatile string? suspected;

    private const string Stopped = ": nothing more is stored until the server is started again";
    private const string LookingAgainSaid = ": the store looks again once the log's index is rebuilt, and stores nothing meanwhile";

    internal bool Lost => lostBecause != null;

    /// <summary>Whether damage met waits for the writer's second look.</summary>
    internal bool LookingAgain => suspected != null && lostBecause == null;

    private bool Serving => lostBecause == null && suspected == null;

    /// <summary>Why nothing is stored now; null while the store serves.</summary>
    private string? NotServing => lostBecause ?? (suspected is { } s ? s + LookingAgainSaid : null);

    /// <summary>
    /// Whether the files at the store's paths are still the ones it opened (device and inode), the database file still
    /// this database at its last commit copied in or later, and its log whole. Another file renamed over the
    /// database, the database deleted, a copy written over it or its log cut short leaves the store's connections on a file nobody opens again, or on another database under
    /// this store's log; either way saves answered then are lost at the next start, and the other store's rows are
    /// served. From the first look that finds it so, nothing is answered (the game keeps its save and sends it
    /// again) until the server is started again. This store's log is then moved off the path: the next start would
    /// read it into whatever file is there now (the one renamed over it, a new one, or the copy) and leave that
    /// damaged. Where the database is still the store's own and only its log went (deleted, moved, another renamed
    /// over it), or the path's link now names the file at another place, connections opened from then on would
    /// read the file without the log, so nothing is answered either; but the saves the log holds are copied into
    /// the file at once by the writer (whose connection still holds the log), so that the next start serves them.
    /// </summary>
    internal bool CheckFiles() => lostBecause == null && LookAtFiles() && suspected == null;

    /// <summary>The look of <see cref="CheckFiles"/>, made also while damage met waits for its second look; false once the store is lost.</summary>
    private bool LookAtFiles()
    {
        if (lostBecause != null) return false;
        FileIdentity? log;
        lock (logIdentityLock) log = openedLog;
        var database = Change(givenPath, openedDatabase);
        string? own = null;
        if (database == null)
        {
            // The same file, but named through a link at another place now (moved to another folder, the path made a
            // link to it): SQLite keeps the log of what it opens there beside it, so this store's log is not read.
            var names = LinkedFile(givenPath);
            own = names != databasePath ? $"{givenPath} now names the file the server opened at another place ({names})" : Change(walPath, log);
        }
        if (database == null && own == null && (database = NotThisDatabase() ?? LogCut()) == null) return true;
        if (database != null)
        {
            // Nothing at the path (deleted, or moved away to be linked to): the file the store holds gets the log's
            // saves all the same, which keeps them where it was only moved.
            var gone = !FileIdentity.TryRead(givenPath, out var there) || there == null;
            LoseNotOwn(database, copy: gone);
        }
        else
            lock (losing)
            {
                if (lostBecause != null) return false;
                Lose(own + $"; the saves the server's log holds are copied into {databasePath}" + Stopped, leaveFiles: false);
                CopyLogSoon();
            }
        return false;
    }

    private readonly Lock losing = new();

    /// <summary>The file at the path is not the store's own any more: its log is set aside, and nothing of it is copied or deleted at close.</summary>
    /// <param name="copy">Whether the log is copied into the file the store holds all the same (see <see cref="CopyLogIntoFileAsync"/>).</param>
    private void LoseNotOwn(string why, bool copy = false)
    {
        lock (losing)
        {
            if (lostBecause != null) return;
            FileIdentity? log;
            lock (logIdentityLock) log = openedLog;
            if (copy) why += "; the saves the server's log holds are copied into the file the server opened";
            if (MoveLogAside(log) is { } aside)
                why += $"; its log, which the next start would read into the file now at that path, is kept as {aside}";
            Lose(why + Stopped, leaveFiles: true);
            if (copy) CopyLogSoon();
        }
    }

    /// <summary>Set when only the log went: the writer copies the log it still holds into the file (see <see cref="CopyLogIntoFileAsync"/>).</summary>
    private int copyLog;

    /// <summary>A change that changes nothing, sent to wake the writer; already answered, so nobody waits on it.</summary>
    private readonly Job wake = new((_, _) => Task.FromResult<object?>(null), Answered());

    private void CopyLogSoon()
    {
        Interlocked.Exchange(ref copyLog, 1);
        WakeWriter();
    }

    private void WakeWriter()
    {
        try { jobs.TryAdd(wake); }
        catch (InvalidOperationException) { }
    }

    private static TaskCompletionSource<object?> Answered()
    {
        var done = new TaskCompletionSource<object?>();
        done.SetResult(null);
        return done;
    }

    /// <summary>Moves the log at the store's path aside when it is still the one the store wrote; where it went, or null.</summary>
    private string? MoveLogAside(FileIdentity? log)
    {
        // Only the store's own: a log the operator brought along with the other file belongs to that one.
        if (log == null || !FileIdentity.TryRead(walPath, out var now) || now != log) return null;
        return MoveToLost(walPath, databasePath);
    }

    /// <summary>Moves a log off its path to "DATABASE.lost-TIME[-n]-wal", beside its database; where it went, or null.</summary>
    private static string? MoveToLost(string wal, string database)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = database + ".lost-" + stamp + "-wal";
        for (var n = 2; File.Exists(aside); n++) aside = database + ".lost-" + stamp + "-" + n + "-wal";
        try
        {
            File.Move(wal, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>What became of the file a path named when the store opened it; null when it is still there.</summary>
    private static string? Change(string path, FileIdentity? opened)
    {
        if (opened == null || !FileIdentity.TryRead(path, out var now) || now == opened) return null;
        return now == null ? $"{path} was deleted or moved away while the server had it open" : $"{path} is no longer the file the server opened (another was renamed over it)";
    }

    /// <summary>Called holding <see cref="losing"/>.</summary>
    private void Lose(string why, bool leaveFiles)
    {
        if (lostBecause != null) return;
        // Before the store is seen lost, so that a connection opened meanwhile is told as well; under the gate, so
        // that no checkpoint starts into a file found not the store's own.
        lock (fileWriteGate) this.leaveFiles = leaveFiles;
        if (Interlocked.CompareExchange(ref lostBecause, why, null) != null || !leaveFiles) return;
        foreach (var handle in handles.Keys) LeaveFilesOnClose(handle);
        // A checkpoint that began before the look ends before anything else is done: the log is set aside and the
        // store stops with nothing more of it written into the file, however long the machine keeps it waiting.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        lock (fileWriteGate)
            while (fileWriters > 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
                Monitor.Wait(fileWriteGate, TimeSpan.FromMilliseconds(100));
    }

    /// <summary>Held to start or end one of the store's checkpoints, and to declare the file not the store's own.</summary>
    private readonly object fileWriteGate = new();

    /// <summary>The store's checkpoints running now, each writing the log into the file.</summary>
    private int fileWriters;

    /// <summary>False once the file at the path was found not the store's own: nothing more is written into it.</summary>
    private bool BeginFileWrite()
    {
        lock (fileWriteGate)
        {
            if (leaveFiles) return false;
            fileWriters++;
            return true;
        }
    }

    private void EndFileWrite()
    {
        lock (fileWriteGate)
        {
            fileWriters--;
            Monitor.PulseAll(fileWriteGate);
        }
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
        if (lostBecause != null && leaveFiles) LeaveFilesOnClose(handle);
    }

    /// <summary>No connection of the store, open now or opened later, copies or deletes anything when it closes.</summary>
    private void LeaveFilesFromNowOn()
    {
        lock (fileWriteGate) leaveFiles = true;
        foreach (var handle in handles.Keys) LeaveFilesOnClose(handle);
    }

    /// <summary>
    /// The last connection to close copies the log into the file at the database's path and deletes the log's path.
    /// Once the store has lost its file, that file is another one, or a copy written over this one: the log would
    /// damage it, and the path may hold a log that came with it. So no connection of such a store copies or deletes
    /// anything.
    /// </summary>
    private static void LeaveFilesOnClose(SQLitePCL.sqlite3 handle)
    {
        try
        {
            if (!handle.IsClosed && !handle.IsInvalid) SQLitePCL.raw.sqlite3_db_config(handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
        }
        catch (ObjectDisposedException) { }
    }
}
