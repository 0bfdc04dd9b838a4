using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>
/// A SQLite store's start tells a live connection on its file as SQLite itself does, by the lock every connection
/// holds on its log's shared-memory index. A lock another program holds anywhere else neither keeps the start from
/// mending the file (a foreign log set aside) nor passes for a live server; a start that must wait for a lock says
/// so at once, names what it waits for, and gives up after its bound.
/// </summary>
public class StartBesideLocksTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static string NewPath() => Path.Combine(Directory.CreateTempSubdirectory("vellmar-locks-").FullName, "server.db");

    private static readonly AccountKey[] Keys = Enumerable.Range(0, 5).Select(i => new AccountKey("Steam", "k" + i)).ToArray();

    private static async Task SaveRoundAsync(SqliteGameStore store, long seq)
    {
        foreach (var key in Keys)
            Assert.Equal(SaveOutcome.Done, (await store.SaveAsync(key, "s", "", "{\"seq\":" + seq + "}", seq, 10)).Outcome);
    }

    private static async Task<SqliteGameStore> FreshAsync(string path, bool checkpoints = true)
    {
        var store = new SqliteGameStore(path, "main", RandomAccess.FlushToDisk, checkpoints: checkpoints);
        await store.MigrateAsync();
        foreach (var key in Keys) await store.StartSessionAsync(key, "s");
        return store;
    }

    private static string Integrity(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check;";
        return (string)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Another program holding a lock on a file: python3's fcntl, a plain (process) lock or an open-file one, held
    /// until the lock is disposed.
    /// </summary>
    internal sealed class OtherProgramLock : IDisposable
    {
        private const string Script = """
            import fcntl, os, struct, sys
            path, kind, mode, start, length = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4]), int(sys.argv[5])
            fd = os.open(path, os.O_RDWR | os.O_CREAT)
            cmd = fcntl.F_OFD_SETLK if kind == "ofd" else fcntl.F_SETLK
            fcntl.fcntl(fd, cmd, struct.pack("hhqqi", fcntl.F_RDLCK if mode == "r" else fcntl.F_WRLCK, 0, start, length, 0))
            print("held", flush=True)
            sys.stdin.readline()
            """;

        private readonly Process process;

        public int Pid => process.Id;

        public OtherProgramLock(string path, string kind, string mode, long start, long length)
        {
            process = Process.Start(new ProcessStartInfo("python3")
            {
                ArgumentList = { "-c", Script, path, kind, mode, start.ToString(), length.ToString() },
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            var line = process.StandardOutput.ReadLine();
            if (line != "held") throw new InvalidOperationException("the lock was not taken: " + process.StandardError.ReadToEnd());
        }

        public void Dispose()
        {
            try { process.StandardInput.Close(); } catch (IOException) { }
            if (!process.WaitForExit(10_000)) process.Kill();
            process.Dispose();
        }
    }

    /// <summary>Locks of other programs at the start that are none of SQLite's evidence of a live connection.</summary>
    public static TheoryData<string, string, long, long> ForeignLocks => new()
    {
        // The byte a store of the last build held as its own claim, in SQLite's lock page.
        { "a read lock on one byte of the lock page", "posix", 0x40000000L + 512, 1 },
        { "an open-file read lock on that byte", "ofd", 0x40000000L + 512, 1 },
        { "a read lock on the whole file", "posix", 0, 0 },
        { "an open-file read lock on the whole file", "ofd", 0, 0 },
    };

    /// <summary>
    /// A kill leaves a log beside a file that is not the file's own (the server's files moved back from elsewhere);
    /// another program holds a lock on the file as the next start begins. The log is set aside all the same, and
    /// every save the file acknowledged is there.
    /// </summary>
    [Theory, MemberData(nameof(ForeignLocks))]
    public async Task A_lock_another_program_holds_on_the_file_does_not_keep_a_foreign_log_from_being_set_aside(string what, string kind, long start, long length)
    {
        var path = NewPath();
        using (var store = await FreshAsync(path)) await SaveRoundAsync(store, 1);
        // Another store's log as a kill leaves it: its commits in the log alone.
        var other = NewPath();
        using (var store = await FreshAsync(other)) await SaveRoundAsync(store, 1);
        using (var store = new SqliteGameStore(other, "main", RandomAccess.FlushToDisk, checkpoints: false))
        {
            foreach (var key in Keys) await store.SaveAsync(key, "s", "", "{\"other\":1}", 9, 10);
            File.Copy(other + "-wal", path + "-wal");
        }
        var before = await File.ReadAllBytesAsync(path);

        using (new OtherProgramLock(path, kind, "r", start, length))
        {
            var opening = Task.Run(() => new SqliteGameStore(path, "main"));
            Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20))) == opening, $"{what}: the start waits beside it");
            using var store = await opening;
            output.WriteLine(store.StartNote ?? "(nothing said)");
            Assert.Contains("another database's", store.StartNote ?? "");
            Assert.Contains("kept as " + path + ".lost-", store.StartNote);
            var after = await File.ReadAllBytesAsync(path);
            Assert.True(Enumerable.SequenceEqual(before, after), "the foreign log was read into the file");
            await store.MigrateAsync();
            foreach (var key in Keys) Assert.Equal("{\"seq\":1}", (await store.LatestSaveAsync(key))?.Json);
        }
        SqliteConnection.ClearAllPools();
        Assert.Equal("ok", Integrity(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "server.db.lost-*-wal"));
    }

    /// <summary>
    /// Locks a start has to wait for: another program's write lock on the whole file (SQLite's own locks then
    /// wait), and the lock a first start holds on the index while it mends the file, held by a start paused there.
    /// </summary>
    public static TheoryData<string, string, string, long, long, string> WaitedFor => new()
    {
        { "a write lock on the whole file", "posix", "", 0, 0, "a write lock on the file held by process" },
        { "an open-file write lock on the whole file", "ofd", "", 0, 0, "a write lock on the file held by another program's open file" },
        { "a paused start's lock on the index", "ofd", "-shm", SqliteIndexLock.DeadManSwitch, 1, "a write lock on its shared-memory index held by another program's open file" },
    };

    [Theory, MemberData(nameof(WaitedFor))]
    public async Task A_start_beside_a_held_lock_says_what_it_waits_for_at_once_and_gives_up_after_its_bound(string what, string kind, string suffix, long start, long length, string named)
    {
        var path = NewPath();
        using (var store = await FreshAsync(path)) await SaveRoundAsync(store, 1);
        SqliteConnection.ClearAllPools();
        var lines = new List<(TimeSpan At, string Line)>();
        var clock = Stopwatch.StartNew();
        using (var held = new OtherProgramLock(path + suffix, kind, "w", start, length))
        {
            clock.Restart();
            var opening = Task.Run(() => new SqliteGameStore(path, "main", RandomAccess.FlushToDisk,
                startWait: l => { lock (lines) lines.Add((clock.Elapsed, l)); }, startWaitBoundGiven: TimeSpan.FromSeconds(3)));
            var finished = await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(40))) == opening;
            Assert.True(finished, $"{what}: the start still waits after 40 s");
            var refused = await Assert.ThrowsAsync<IOException>(() => opening);
            output.WriteLine($"after {clock.Elapsed.TotalSeconds:0.0} s: {refused.Message}");
            Assert.Contains(path, refused.Message);
            Assert.Contains(named, refused.Message);
            Assert.Contains("after 3 s", refused.Message);
            // Not before its bound.
            Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(2.9), $"gave up after {clock.Elapsed}");
            if (kind == "posix") Assert.Contains("process " + held.Pid, refused.Message);
        }
        (TimeSpan At, string Line)[] said;
        lock (lines) said = lines.ToArray();
        foreach (var (at, line) in said) output.WriteLine($"{at.TotalSeconds:0.00} s: {line}");
        var (when, first) = Assert.Single(said);
        Assert.Contains(path, first);
        Assert.Contains("the start waits for " + named, first);
        Assert.Contains("gives up after 3 s", first);
        Assert.True(when < TimeSpan.FromSeconds(2.5), $"said only at {when}");

        // Nothing of the file was changed by the start that gave up: the next one serves it.
        using (var store = new SqliteGameStore(path, "main"))
        {
            await store.MigrateAsync();
            foreach (var key in Keys) Assert.Equal("{\"seq\":1}", (await store.LatestSaveAsync(key))?.Json);
        }
    }

    [Fact]
    public async Task A_start_that_waits_serves_once_the_lock_goes()
    {
        var path = NewPath();
        using (var store = await FreshAsync(path)) await SaveRoundAsync(store, 1);
        SqliteConnection.ClearAllPools();
        var lines = new List<string>();
        Task<SqliteGameStore> opening;
        using (new OtherProgramLock(path, "posix", "w", 0, 0))
        {
            opening = Task.Run(() => new SqliteGameStore(path, "main", RandomAccess.FlushToDisk,
                startWait: l => { lock (lines) lines.Add(l); }, startWaitBoundGiven: TimeSpan.FromSeconds(60)));
            var said = Stopwatch.StartNew();
            while (said.Elapsed < TimeSpan.FromSeconds(20))
            {
                lock (lines) if (lines.Count > 0) break;
                await Task.Delay(20);
            }
            lock (lines) Assert.Single(lines);
            Assert.False(opening.IsCompleted);
        }
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(30))) == opening, "the start still waits once the lock went");
        using var served = await opening;
        await served.MigrateAsync();
        await SaveRoundAsync(served, 2);
        foreach (var key in Keys) Assert.Equal("{\"seq\":2}", (await served.LatestSaveAsync(key))?.Json);
    }
}
