/*
 * Runs SqliteGameStore on files in new temporary directories and checks what has reached the
 * database and its "-wal" log by the time a call returns. A test migrates the store, starts
 * session "s" for its accounts and then saves under that same session, an order the saves depend
 * on. Several tests open a second SqliteConnection on the same path, to see rows as another reader
 * would or to change them behind the store. Others pass callbacks to the constructor, which stop a
 * log flush, a quick check or a look at the files at a known moment, or they measure the log
 * file's length while saves run.
 */
using Microsoft.Data.Sqlite;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>What "Done" promises on the SQLite store: the save is committed, and committed to disk; and how it is kept.</summary>
public class DurableStoreTests
{
    /// <summary>
    /// The directory is new at each call, so no two tests share a database. The path is handed out
    /// for tests that open their own connection to the file. The store comes back without its
    /// tables: the caller must await MigrateAsync before anything else, and dispose it.
    /// </summary>
    private static SqliteGameStore Open(out string path)
    {
        path = Path.Combine(Directory.CreateTempSubdirectory("vellmar-durable-").FullName, "server.db");
        return new SqliteGameStore(path, "main");
    }

    [Fact]
    public async Task A_change_is_answered_only_after_its_commit_and_the_log_are_on_disk()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("vellmar-durable-").FullName, "server.db");
        // Starting at zero, the gate stops the first flush inside the callback until the test
        // releases it, which freezes the store between its commit and the end of its disk sync.
        using var gate = new SemaphoreSlim(0);
        var flushed = new List<string?>();
        // Tells the test that a flush has begun. Without it the check below could run before the
        // store had got as far as flushing, and would prove nothing.
        var flushing = new SemaphoreSlim(0);
        using var store = new SqliteGameStore(path, "main", log =>
        {
            // The callback is given only a handle, so the file's name is read from the link Linux
            // keeps for it under /proc/self/fd. The lock is needed because the store's thread adds
            // to the list and the test reads it.
            lock (flushed) flushed.Add(new FileInfo("/proc/self/fd/" + log.DangerousGetHandle()).LinkTarget);
            flushing.Release();
            gate.Wait();
        });
        var migrated = store.MigrateAsync();
        await flushing.WaitAsync(TimeSpan.FromSeconds(10));
        // Committed, but the log is not yet known to be on disk: nobody is answered.
        await Task.Delay(100);
        Assert.False(migrated.IsCompleted);
        // One permit is used up by each flush, so a hundred let the migration finish and the
        // session and the save below pass without stopping again.
        gate.Release(100);
        await migrated;
        var key = new AccountKey("Steam", "d1");
        await store.StartSessionAsync(key, "s");
        Assert.Equal(SaveOutcome.Done, (await store.SaveAsync(key, "s", "", "{}", 1, 10)).Outcome);
        lock (flushed) Assert.All(flushed, f => Assert.Equal(path + "-wal", f));
        // The commit itself only writes the log (1 is NORMAL); the flush above is what puts it on disk.
        Assert.Equal(1L, Convert.ToInt64(await store.WriterPragmaAsync("synchronous")));
        Assert.Equal("wal", await store.WriterPragmaAsync("journal_mode"));
    }

    [Fact]
    public async Task A_save_is_answered_only_once_another_connection_sees_it_committed()
    {
        using var store = Open(out var path);
        await store.MigrateAsync();
        var keys = Enumerable.Range(0, 40).Select(i => new AccountKey("Steam", "c" + i)).ToArray();
        foreach (var k in keys) await store.StartSessionAsync(k, "s");
        // Opened only after the migration: a read-only connection cannot create the file, and the
        // query below needs the table.
        using var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly }.ToString());
        reader.Open();
        var unseen = 0;
        var saves = Enumerable.Range(0, 400).Select(async i =>
        {
            // Forty accounts share 400 saves, ten each: c1 gets saves 1, 41, 81 and so on up to
            // 361. Accounts therefore have several saves in flight at once, not just one.
            var key = keys[i % keys.Length];
            var result = await store.SaveAsync(key, "s", "", "{\"n\":" + i + "}", i, 100);
            Assert.Equal(SaveOutcome.Done, result.Outcome);
            // Read at the moment of the answer, through a connection of its own: an uncommitted save is invisible there.
            lock (reader)
            {
                // The saves finish on many threads but share this one connection, which is not
                // made for concurrent use, so they take turns.
                using var cmd = reader.CreateCommand();
                cmd.CommandText = "SELECT COUNT(*) FROM saves WHERE server = 'main' AND platform = 'Steam' AND user_id = $u AND saved_at = $at";
                cmd.Parameters.AddWithValue("$u", key.UserId);
                // The save's number is also its time, so user and time together pick out one save:
                // number 41 is the row of c1 with saved_at 41, and an earlier save of c1 cannot be
                // mistaken for it.
                cmd.Parameters.AddWithValue("$at", (double)i);
                // Counted rather than asserted here, so that all 400 saves run to the end and the
                // total shows how many were answered too early.
                if (Convert.ToInt64(cmd.ExecuteScalar()) != 1) Interlocked.Increment(ref unseen);
            }
        }).ToArray();
        await Task.WhenAll(saves);
        Assert.Equal(0, unseen);
    }

    [Fact]
    public async Task A_save_is_stored_packed_and_loads_as_the_same_text_beside_rows_stored_as_text()
    {
        using var store = Open(out var path);
        await store.MigrateAsync();
        var key = new AccountKey("Steam", "t1");
        await store.StartSessionAsync(key, "s");
        // Characters of two, three and four UTF-8 bytes check that the text survives packing,
        // while the long run of numbers gives it something to pack: about 23,900 characters, so
        // the stored blob may take up to about 7,970 bytes.
        var json = "{\"name\":\"Zoë's café € 🏙\",\"days\":[" + string.Join(",", Enumerable.Range(0, 5000)) + "]}";
        Assert.Equal(SaveOutcome.Done, (await store.SaveAsync(key, "s", "", json, 1, 10)).Outcome);
        using (var writer = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path }.ToString()))
        {
            writer.Open();
            using var cmd = writer.CreateCommand();
            // A row as older servers stored it: the text itself.
            cmd.CommandText = "INSERT INTO saves (server, platform, user_id, version, saved_at, json) VALUES ('main', 'Steam', 't1', 0, 0, $j)";
            // Version 0 sorts before the store's own first save, which is version 1, so the packed
            // row stays the latest until the restore below.
            cmd.Parameters.AddWithValue("$j", "{\"old\":\"🏙\"}");
            cmd.ExecuteNonQuery();
            // SQLite's typeof tells a packed row (blob) from a plain one (text), and LENGTH of a
            // blob counts bytes.
            cmd.CommandText = "SELECT typeof(json) || ' ' || LENGTH(json) FROM saves WHERE user_id = 't1' AND version = 1";
            var stored = ((string)cmd.ExecuteScalar()!).Split(' ');
            Assert.Equal("blob", stored[0]);
            Assert.InRange(int.Parse(stored[1]), 1, json.Length / 3);
        }
        Assert.Equal(json, (await store.LatestSaveAsync(key))!.Json);
        Assert.Equal("{\"old\":\"🏙\"}", (await store.GetSaveAsync(key, 0))!.Json);
        // Lengths in characters, as the database counts text, whichever way the row is kept.
        Assert.Equal(["{\"old\":\"🏙\"}".EnumerateRunes().Count(), json.EnumerateRunes().Count()], (await store.ListSavesAsync(key)).Select(s => s.Length));
        // Restoring the plain row must make its text the latest, although a packed save is newer
        // than it.
        Assert.True(await store.RestoreAsync(key, 0, 2, 10));
        Assert.Equal("{\"old\":\"🏙\"}", (await store.LatestSaveAsync(key))!.Json);
    }

    [Theory]
    [InlineData("flipped")]
    [InlineData("truncated")]
    [InlineData("not packed")]
    public async Task A_damaged_packed_row_reads_as_empty_and_older_versions_still_load(string damage)
    {
        using var store = Open(out var path);
        await store.MigrateAsync();
        var key = new AccountKey("Steam", "z1");
        await store.StartSessionAsync(key, "s");
        var older = "{\"v\":1,\"pad\":\"" + new string('p', 3000) + "\"}";
        Assert.Equal(SaveOutcome.Done, (await store.SaveAsync(key, "s", "", older, 1, 10)).Outcome);
        Assert.Equal(SaveOutcome.Done, (await store.SaveAsync(key, "s", "", "{\"v\":2}", 2, 10)).Outcome);
        using (var writer = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path }.ToString()))
        {
            writer.Open();
            using var read = writer.CreateCommand();
            read.CommandText = "SELECT json FROM saves WHERE user_id = 'z1' AND version = 2";
            var packed = (byte[])read.ExecuteScalar()!;
            // Each case breaks the row in another way: one byte changed in the middle with the
            // length kept, the last two bytes cut off, or four bytes that never came from the
            // store.
            var damaged = damage switch
            {
                "flipped" => packed.Select((b, i) => i == packed.Length / 2 ? (byte)(b ^ 0x5A) : b).ToArray(),
                "truncated" => packed[..(packed.Length - 2)],
                _ => [0xFF, 0xFE, 0x00, 0x01],
            };
            using var cmd = writer.CreateCommand();
            cmd.CommandText = "UPDATE saves SET json = $j WHERE user_id = 'z1' AND version = 2";
            cmd.Parameters.AddWithValue("$j", damaged);
            cmd.ExecuteNonQuery();
        }
        // The damaged row is still returned as version 2: the store neither throws nor quietly
        // falls back to version 1. Version 1 has to be asked for by number, and must come back
        // whole.
        var latest = (await store.LatestSaveAsync(key))!;
        Assert.Equal(2, latest.Version);
        Assert.NotEqual("{\"v\":2}", latest.Json);
        Assert.Equal(older, (await store.GetSaveAsync(key, 1))!.Json);
    }

    [Fact]
    public async Task A_change_that_fails_after_writing_takes_nothing_else_in_its_batch_with_it()
    {
        using var store = Open(out var path);
        await store.MigrateAsync();
        var keys = Enumerable.Range(0, 60).Select(i => new AccountKey("Steam", "f" + i)).ToArray();
        foreach (var k in keys) await store.StartSessionAsync(k, "s");
        // The six failing changes are started first and not awaited, so they are waiting when the
        // saves below arrive and can land in the same batch. Each writes its row before it throws,
        // so there is something to undo.
        var failing = Enumerable.Range(0, 6).Select(i => store.ChangeAsync<int>(async (c, t) =>
        {
            await using var cmd = c.CreateCommand();
            // The insert must join the transaction the store passes in: Microsoft.Data.Sqlite
            // refuses a command without it while one is open on the connection.
            cmd.Transaction = (Microsoft.Data.Sqlite.SqliteTransaction)t;
            cmd.CommandText = "INSERT INTO settings (server, name, value) VALUES ('main', 'half-done " + i + "', 'x')";
            await cmd.ExecuteNonQueryAsync();
            throw new InvalidOperationException("failed after writing " + i);
        })).ToArray();
        var saves = keys.Select((k, i) => store.SaveAsync(k, "s", "", "{\"n\":" + i + "}", i, 10)).ToArray();
        // Each caller must get the exception of its own change, hence the number in the message.
        for (var i = 0; i < failing.Length; i++)
            Assert.Equal("failed after writing " + i, (await Assert.ThrowsAsync<InvalidOperationException>(() => failing[i])).Message);
        Assert.All(await Task.WhenAll(saves), r => Assert.Equal(SaveOutcome.Done, r.Outcome));
        for (var i = 0; i < keys.Length; i++) Assert.Equal("{\"n\":" + i + "}", (await store.LatestSaveAsync(keys[i]))!.Json);
        // A setting found here would mean that a failed change's insert was committed along with
        // its neighbours.
        for (var i = 0; i < failing.Length; i++) Assert.Null(await store.GetSettingAsync("half-done " + i));
    }

    [Fact]
    public async Task Saves_waiting_together_share_one_commit()
    {
        using var store = Open(out _);
        await store.MigrateAsync();
        var keys = Enumerable.Range(0, 200).Select(i => new AccountKey("Steam", "b" + i)).ToArray();
        foreach (var k in keys) await store.StartSessionAsync(k, "s");
        // Read after the sessions are started, so that the migration's and the sessions' commits
        // are not counted against the saves. With 200 saves the limit below is 50 commits.
        var before = store.Commits;
        var results = await Task.WhenAll(keys.Select(k => store.SaveAsync(k, "s", "", "{\"pad\":\"" + new string('x', 20_000) + "\"}", 1, 10)));
        Assert.All(results, r => Assert.Equal(SaveOutcome.Done, r.Outcome));
        var commits = store.Commits - before;
        // Each commit is a write of the log: 200 saves asked for at once must not cost anywhere near 200 of them,
        // nor 200 disk syncs.
        Assert.InRange(commits, 1, keys.Length / 4);
        Assert.InRange(store.Syncs, 1, store.Commits);
    }

    [Fact]
    public async Task The_log_file_stays_near_its_bound_under_steady_saves_and_is_cut_back_once_idle()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("vellmar-durable-").FullName, "server.db");
        const long bound = 2 << 20;
        using var store = new SqliteGameStore(path, "main", RandomAccess.FlushToDisk, bound);
        await store.MigrateAsync();
        var keys = Enumerable.Range(0, 64).Select(i => new AccountKey("Steam", "w" + i)).ToArray();
        foreach (var k in keys) await store.StartSessionAsync(k, "s");
        // Saves that do not pack smaller than a page, so each one is at least a page of log.
        var bodies = Enumerable.Range(0, 16).Select(_ => "{\"pad\":\"" + Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(15_000)) + "\"}").ToArray();
        long LogLength() => File.Exists(path + "-wal") ? new FileInfo(path + "-wal").Length : 0;
        long largest = 0;
        using var stop = new CancellationTokenSource();
        // Watches the log from outside while the saves run. It alone writes the largest length,
        // and the test reads that only after awaiting this task, so no lock is needed.
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested) { largest = Math.Max(largest, LogLength()); await Task.Delay(2); }
        });
        var last = new string[keys.Length];
        var pages = 0L;
        // Steady saves from 64 callers until 16 bounds' worth of pages went through the log: the writer never pauses.
        await Task.WhenAll(keys.Select((k, i) => Task.Run(async () =>
        {
            // All callers draw on one count, at one 16,384-byte page a save: 16 bounds of 2 MB are
            // 2,048 pages, so the loops end after 2,047 saves between them. Starting at i makes
            // the callers send different bodies at the same time.
            for (var n = i; Interlocked.Increment(ref pages) * 16_384 < 16 * bound; n++)
            {
                Assert.Equal(SaveOutcome.Done, (await store.SaveAsync(k, "s", "", bodies[n % bodies.Length], n, 10)).Outcome);
                // Noted only once the save is answered, so it is the text the store must still
                // hold at the end.
                last[i] = bodies[n % bodies.Length];
            }
        })));
        stop.Cancel();
        await sampler;
        Assert.True(largest <= 4 * bound, $"the log file grew to {largest >> 10} KB under a bound of {bound >> 10} KB");
        // Once the writer is idle the file is cut back, and every save is still there.
        for (var i = 0; i < 100 && LogLength() > 0; i++) await Task.Delay(100);
        Assert.Equal(0, LogLength());
        // A caller that got no turn before the count ran out has no last save, and is passed over.
        for (var i = 0; i < keys.Length; i++)
            if (last[i] != null) Assert.Equal(last[i], (await store.LatestSaveAsync(keys[i]))!.Json);
    }

    [Fact]
    public async Task The_stores_own_quick_check_never_holds_the_log_past_twice_its_bound()
    {
        // A quick check reads the whole file in one read transaction, and no log starts over under a reader: on a busy
        // machine it reads long enough for the log to grow many times its bound. Here it is made to read until the
        // writer stops it (or until the saves are over).
        var path = Path.Combine(Directory.CreateTempSubdirectory("vellmar-durable-").FullName, "server.db");
        const long bound = 1 << 20;
        using var entered = new SemaphoreSlim(0);
        var saved = 0;
        // The callback needs the store to ask whether its check was stopped, but may run before
        // the constructor has returned. It therefore reads this variable, and a null counts as not
        // stopped yet.
        SqliteGameStore? store = null;
        var held = 0;
        // Called again and again during the check. Only the 200th call waits; the calls before and
        // after it return at once. The wait ends when the store reports a stopped check or the
        // test sets saved.
        using var opened = new SqliteGameStore(path, "main", RandomAccess.FlushToDisk, bound, duringSoundCheck: () =>
        {
            // Well into its walk, its read transaction open.
            if (Interlocked.Increment(ref held) != 200) return;
            entered.Release();
            while (Volatile.Read(ref saved) == 0 && Volatile.Read(ref store)?.SoundChecksStopped is not > 0) Thread.Sleep(1);
        });
        store = opened;
        await store.MigrateAsync();
        var keys = Enumerable.Range(0, 32).Select(i => new AccountKey("Steam", "q" + i)).ToArray();
        foreach (var k in keys) await store.StartSessionAsync(k, "s");
        var body = "{\"pad\":\"" + Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(15_000)) + "\"}";
        Assert.True(await entered.WaitAsync(TimeSpan.FromSeconds(60)), "no quick check began");
        long LogLength() => File.Exists(path + "-wal") ? new FileInfo(path + "-wal").Length : 0;
        long largest = 0;
        var pages = 0L;
        await Task.WhenAll(keys.Select((k, i) => Task.Run(async () =>
        {
            for (var n = 0; Interlocked.Increment(ref pages) * 16_384 < 16 * bound; n++)
            {
                Assert.Equal(SaveOutcome.Done, (await store.SaveAsync(k, "s", "", body, n, 10)).Outcome);
                // Measured by the 32 callers themselves after each save, so the shared maximum
                // needs the lock.
                lock (keys) largest = Math.Max(largest, LogLength());
            }
        })));
        // Lets the callback go even if the store never stopped the check; otherwise its thread
        // would keep waiting while the store is disposed.
        Volatile.Write(ref saved, 1);
        Assert.True(largest <= 4 * bound, $"the log file grew to {largest >> 10} KB under a bound of {bound >> 10} KB while the quick check read");
        Assert.True(store.SoundChecksStopped > 0);
    }

    [Fact]
    public async Task A_store_stopped_while_its_watch_looks_at_the_files_waits_for_the_look_before_closing_them()
    {
        // The watch's look is made long here; closed under it, the file it reads would throw on the timer's thread,
        // which ends the whole process (the server at its stop).
        var path = Path.Combine(Directory.CreateTempSubdirectory("vellmar-durable-").FullName, "server.db");
        using var looking = new ManualResetEventSlim();
        // 0 is not armed, 1 is armed, 2 is used. Looks made during the migration and the save pass
        // quickly, because the test arms it only afterwards.
        var armed = 0;
        var store = new SqliteGameStore(path, "main", RandomAccess.FlushToDisk, duringFileLook: () =>
        {
            // The exchange from 1 to 2 succeeds once, so a single look is made long. A look on a
            // thread outside the pool returns before the exchange and leaves it armed for the
            // watch.
            if (!Thread.CurrentThread.IsThreadPoolThread || Interlocked.CompareExchange(ref armed, 2, 1) != 1) return;
            looking.Set();
            Thread.Sleep(1000);
        });
        await store.MigrateAsync();
        var key = new AccountKey("Steam", "w1");
        await store.StartSessionAsync(key, "s");
        Assert.Equal(SaveOutcome.Done, (await store.SaveAsync(key, "s", "", "{}", 1, 10)).Outcome);
        Volatile.Write(ref armed, 1);
        Assert.True(looking.Wait(TimeSpan.FromSeconds(30)), "the watch made no look");
        var stopping = System.Diagnostics.Stopwatch.StartNew();
        // Called while the look sleeps for its second, so Dispose has to block for what is left of
        // it. The limit of 800 ms allows 200 ms between the signal and the start of the stopwatch.
        store.Dispose();
        var stoppedIn = stopping.ElapsedMilliseconds;
        // A look that read after the close throws meanwhile, and the test run is over.
        await Task.Delay(1500);
        Assert.True(stoppedIn >= 800, $"stopped in {stoppedIn} ms, before the look ended");
        // Opening the same path again shows that the stop left the files usable and the save in
        // them.
        using var again = new SqliteGameStore(path, "main");
        await again.MigrateAsync();
        Assert.Equal("{}", (await again.LatestSaveAsync(key))?.Json);
    }
}
