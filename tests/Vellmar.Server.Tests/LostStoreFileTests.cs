using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Vellmar.Engine;
using Vellmar.LoadGen;
using Vellmar.Server.Scripts;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>
/// The SQLite file of a running server renamed over or deleted by an operator while saves stream in: the server
/// program notices that the file at its path is not the one it opened, answers every save sent after the change
/// 503, and says so in one line. A process, since what the program prints is part of what is tested.
/// </summary>
public class LostStoreFileTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<string> Changes => new() { "another store renamed over it", "deleted with its log" };

    [Theory, MemberData(nameof(Changes))]
    public async Task A_file_renamed_over_or_deleted_under_the_server_is_503_for_every_save_sent_after_it_and_logged_once(string change)
    {
        var options = TestStores.Options("sqlite", name: "main");
        var dir = Path.GetDirectoryName(options.SqlitePath)!;
        var other = Path.Combine(dir, "other.db");
        if (change.StartsWith("another", StringComparison.Ordinal)) await MakeOtherStoreAsync(other);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        using var server = new ServerProcess(options);
        var ids = Enumerable.Range(0, 8).Select(i => "f" + i).ToArray();
        var sessions = new Dictionary<string, string>();
        foreach (var id in ids)
            sessions[id] = (string)JsonNode.Parse((await RestartTests.Post(http, server.Base, "load.php", ServerClient.Who("Steam", id))).Item2)!["sessionToken"]!;

        var clock = Stopwatch.StartNew();
        var changedAt = TimeSpan.MaxValue;
        var answers = new List<(TimeSpan Sent, int Status, string Text)>();
        var slowest = TimeSpan.Zero;
        using var stop = new CancellationTokenSource();
        var workers = ids.Select(id => Task.Run(async () =>
        {
            for (long seq = 1; !stop.IsCancellationRequested; seq++)
            {
                var sent = clock.Elapsed;
                int status;
                string text;
                // Kept as an answer of its own, so that a failure says when the unanswered save was sent.
                try { (status, text) = await RestartTests.Post(http, server.Base, "save.php", RestartTests.Save(id, sessions[id], seq)); }
                catch (TaskCanceledException) { (status, text) = (Unanswered, $"no answer in {http.Timeout.TotalSeconds:0} s"); }
                lock (answers)
                {
                    answers.Add((sent, status, text));
                    if (clock.Elapsed - sent > slowest) slowest = clock.Elapsed - sent;
                }
            }
        })).ToArray();

        while (Done() < 200 && clock.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);
        Assert.True(Done() >= 200, $"only {Done()} saves answered before the change");
        if (change == "another store renamed over it") File.Move(other, options.SqlitePath, overwrite: true);
        else foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(options.SqlitePath + suffix);
        changedAt = clock.Elapsed;
        // Saves go on until twenty sent after the change are answered, however busy the machine is.
        while (AnsweredAfter() < 20 && clock.Elapsed - changedAt < TimeSpan.FromSeconds(60)) await Task.Delay(20);
        stop.Cancel();
        await Task.WhenAll(workers);

        (TimeSpan Sent, int Status, string Text)[] all;
        lock (answers) all = answers.ToArray();
        var after = all.Where(a => a.Sent >= changedAt).ToArray();
        var firstRefused = after.Where(a => a.Status == StoreOutage.Status).Select(a => a.Sent - changedAt).DefaultIfEmpty(TimeSpan.MaxValue).Min();
        output.WriteLine($"{change}: {all.Length - after.Length} saves before the change, {after.Length} after; first 503 " +
                         (firstRefused == TimeSpan.MaxValue ? "never" : $"{firstRefused.TotalMilliseconds:0} ms after it") +
                         $", {after.Count(a => a.Status == 200)} answered Done after it; slowest answer {slowest.TotalMilliseconds:0} ms");
        var unanswered = all.Where(a => a.Status == Unanswered).Select(a => $"{(a.Sent - changedAt).TotalMilliseconds:0} ms").ToArray();
        Assert.True(unanswered.Length == 0, $"{change}: saves sent at {string.Join(", ", unanswered)} from the change had no answer in {http.Timeout.TotalSeconds:0} s");
        // The files are looked at after every sync of the log: a save sent once the change was made is never
        // answered Done, since its sync comes after the change. Only saves already under way can be taken by it.
        Assert.True(after.Length >= 20, $"{change}: only {after.Length} saves sent after the change");
        Assert.All(after, a => Assert.Equal((StoreOutage.Status, StoreOutage.Reply), (a.Status, a.Text)));

        var lines = await ChangedStoreFileTests.LinesAsync(server);
        foreach (var l in lines) output.WriteLine("server: " + l);
        var said = Assert.Single(lines);
        Assert.Contains("the store cannot answer", said);
        Assert.Contains(options.SqlitePath, said);
        Assert.Contains(change == "another store renamed over it" ? "renamed over" : "deleted", said);
        return;

        int Done()
        {
            lock (answers) return answers.Count(a => a.Status == 200);
        }

        int AnsweredAfter()
        {
            lock (answers) return answers.Count(a => a.Sent >= changedAt);
        }
    }

    private const int Unanswered = -1;

    [Fact]
    public async Task A_copy_written_over_the_live_file_is_found_by_what_the_file_holds()
    {
        // The inode stays, so only the contents tell: the other store's identity where this one's was.
        var log = new DamagedStoreTests.LogRecorder();
        var options = TestStores.Options("sqlite");
        options.Logs = log;
        var other = Path.Combine(Path.GetDirectoryName(options.SqlitePath)!, "other.db");
        await MakeOtherStoreAsync(other);
        using var store = (SqliteGameStore)options.OpenStore();
        await using var host = await GameServerHost.StartAsync(options, store);
        using var client = new ServerClient(host);
        var ids = Enumerable.Range(0, 40).Select(i => "c" + i).ToArray();
        var sessions = new Dictionary<string, string>();
        foreach (var id in ids)
        {
            sessions[id] = (string)(await client.LoadAsync("Steam", id))["sessionToken"]!;
            Assert.StartsWith("Done|", (await client.SaveAsync("Steam", id, sessions[id], "{\"pad\":\"" + new string('p', 20_000) + "\"}")).Text);
        }
        // Idle: the log is copied into the file and emptied; then one change waits in the log, as between checkpoints.
        var quiet = Stopwatch.StartNew();
        while (new FileInfo(options.SqlitePath + "-wal").Length > 0 && quiet.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(50);
        Assert.StartsWith("Done|", (await client.SaveAsync("Steam", ids[0], sessions[ids[0]], """{"last":1}""")).Text);

        // What cp does: the live file cut to nothing and the other's bytes written into it.
        var bytes = await File.ReadAllBytesAsync(other);
        await using (var live = new FileStream(options.SqlitePath, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            await live.WriteAsync(bytes);
        // No request meanwhile: the store's own check finds it.
        var waited = Stopwatch.StartNew();
        while (!store.Lost && waited.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(20);
        output.WriteLine($"copy over: found after {waited.ElapsedMilliseconds} ms");
        Assert.True(store.Lost, "the copy was not found");

        foreach (var id in ids.Take(4))
        {
            Assert.Equal((StoreOutage.Status, StoreOutage.Reply), await client.SaveAsync("Steam", id, sessions[id], """{"after":1}"""));
            Assert.Equal((StoreOutage.Status, StoreOutage.Reply), await client.PostAsync("load.php", ServerClient.Who("Steam", id)));
        }
        var (level, text) = Assert.Single(log.Lines);
        output.WriteLine(text);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Error, level);
        Assert.Contains("holds another database than the one the server opened", text);
        Assert.Contains(options.SqlitePath, text);
    }

    [Fact]
    public async Task A_file_a_request_found_damaged_answers_no_later_save_Done()
    {
        // One table's page overwritten: the announcement check meets it, the saves would not.
        var log = new DamagedStoreTests.LogRecorder();
        var options = TestStores.Options("sqlite");
        options.Logs = log;
        using var store = (SqliteGameStore)options.OpenStore();
        await using var host = await GameServerHost.StartAsync(options, store);
        using var client = new ServerClient(host);
        await store.SetAnnouncementAsync("", "Welcome back", 1);
        var session = (string)(await client.LoadAsync("Steam", "a1"))["sessionToken"]!;
        Assert.StartsWith("Done|", (await client.SaveAsync("Steam", "a1", session, """{"before":1}""")).Text);
        var quiet = Stopwatch.StartNew();
        while (new FileInfo(options.SqlitePath + "-wal").Length > 0 && quiet.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(50);
        long page, size;
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = options.SqlitePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = 'announcements'";
            page = (long)cmd.ExecuteScalar()!;
            cmd.CommandText = "PRAGMA page_size";
            size = (long)cmd.ExecuteScalar()!;
        }
        await using (var file = new FileStream(options.SqlitePath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
        {
            file.Position = (page - 1) * size;
            await file.WriteAsync(Enumerable.Repeat((byte)0xA5, (int)size).ToArray());
        }

        // Readers that kept the page from before are closed: the next one reads the file.
        SqliteConnection.ClearAllPools();
        Assert.Equal((StoreOutage.Status, StoreOutage.Reply), await client.PostAsync("loadAnnouncement.php", ("userId", "a1")));
        // The file is known damaged: a save into it is not answered Done, though its own pages read back whole.
        Assert.Equal((StoreOutage.Status, StoreOutage.Reply), await client.SaveAsync("Steam", "a1", session, """{"after":1}"""));
        // The writer looks once more, the log's index rebuilt, before it takes the file for damaged.
        for (var i = 0; i < 600 && store.LookingAgain; i++) await Task.Delay(50);
        Assert.True(store.Lost);
        var (_, said) = Assert.Single(log.Lines);
        output.WriteLine(said);
        Assert.Contains(options.SqlitePath, said);
        Assert.Contains("malformed", said);
    }

    [Fact]
    public async Task The_next_start_after_another_store_was_renamed_over_the_file_serves_that_store_sound()
    {
        // The store's log holds changes of the file it opened; read into the other file at the next start, it
        // would leave that one damaged.
        var dir = Directory.CreateTempSubdirectory("vellmar-server-").FullName;
        var path = Path.Combine(dir, "server.db");
        var other = Path.Combine(dir, "other.db");
        await MakeOtherStoreAsync(other);
        using (var store = new SqliteGameStore(path, "main"))
        {
            await store.MigrateAsync();
            var ids = Enumerable.Range(0, 8).Select(i => new AccountKey("Steam", "n" + i)).ToArray();
            var sessions = new Dictionary<AccountKey, string>();
            foreach (var id in ids) sessions[id] = (await store.StartSessionAsync(id, "s-" + id.UserId)).SessionToken;
            using var stop = new CancellationTokenSource();
            var saved = 0;
            var workers = ids.Select(id => Task.Run(async () =>
            {
                for (var seq = 1; !stop.IsCancellationRequested; seq++)
                {
                    try { await store.SaveAsync(id, sessions[id], "", "{\"seq\":" + seq + ",\"pad\":\"" + new string('x', 2000) + "\"}", seq, 10); }
                    catch (IOException) { return; }
                    Interlocked.Increment(ref saved);
                }
            })).ToArray();
            while (Volatile.Read(ref saved) < 400) await Task.Delay(5);
            File.Move(other, path, overwrite: true);
            var waited = Stopwatch.StartNew();
            while (!store.Lost && waited.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(10);
            stop.Cancel();
            await Task.WhenAll(workers);
            Assert.True(store.Lost, "the change was not found");
        }
        SqliteConnection.ClearAllPools();

        using (var again = new SqliteGameStore(path, "main"))
        {
            await again.MigrateAsync();
            var first = await again.LatestSaveAsync(new AccountKey("Steam", "f0"));
            var lost = await again.LatestSaveAsync(new AccountKey("Steam", "n0"));
            // What the operator put there is served, and nothing of the lost file is mixed into it.
            Assert.True(first?.Json == """{"other":1}""", $"served {first?.Json ?? "nothing"}; at the start: {again.StartNote ?? "nothing said"}; files: {string.Join(", ", Directory.GetFiles(dir).Select(f => Path.GetFileName(f) + " " + new FileInfo(f).Length))}");
            Assert.Null(lost);
            var session = (await again.StartSessionAsync(new AccountKey("Steam", "n0"), "later")).SessionToken;
            await again.SaveAsync(new AccountKey("Steam", "n0"), session, "", """{"later":1}""", 1, 10);
            Assert.Equal("""{"later":1}""", (await again.LatestSaveAsync(new AccountKey("Steam", "n0")))?.Json);
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path }.ToString());
            c.Open();
            using var check = c.CreateCommand();
            check.CommandText = "PRAGMA integrity_check;";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        // The lost file's log is kept beside, never read into the file now at the path.
        Assert.Single(Directory.GetFiles(dir, "server.db.lost-*-wal"));
    }

    public static TheoryData<string> Ends => new() { "killed", "stopped" };

    [Theory, MemberData(nameof(Ends))]
    public async Task After_a_copy_written_over_the_live_file_the_next_start_serves_the_copy_as_it_was_written(string end)
    {
        var options = TestStores.Options("sqlite", name: "main");
        var dir = Path.GetDirectoryName(options.SqlitePath)!;
        var other = Path.Combine(dir, "other.db");
        await MakeOtherStoreAsync(other);
        var copy = await File.ReadAllBytesAsync(other);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        using (var server = new ServerProcess(options))
        {
            // Enough saves that the other store's pages under this store's log make no database.
            var ids = Enumerable.Range(0, 40).Select(i => "k" + i).ToArray();
            var sessions = new Dictionary<string, string>();
            foreach (var id in ids)
            {
                sessions[id] = (string)JsonNode.Parse((await RestartTests.Post(http, server.Base, "load.php", ServerClient.Who("Steam", id))).Item2)!["sessionToken"]!;
                Assert.Equal(200, (await RestartTests.Post(http, server.Base, "save.php",
                    [.. ServerClient.Who("Steam", id), ("sessionToken", sessions[id]), ("finalJson", Scramble.Xor(id, "{\"pad\":\"" + new string('p', 20_000) + "\"}"))])).Item1);
            }
            // Idle: the log is copied into the file and emptied.
            var quiet = Stopwatch.StartNew();
            while (new FileInfo(options.SqlitePath + "-wal").Length > 0 && quiet.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(50);
            // A reader that began before the next save holds every checkpoint off until it ends (a checkpoint waits
            // for the readers of the file itself), so that none copies anything while the copy is written: a copy
            // that meets a running checkpoint is mixed with it, whatever the store does after. It is held until the
            // store has found the copy, so that a checkpoint that looked at the file just before the copy was
            // written, however long a busy machine keeps it waiting, still finds nothing it may copy.
            var waited = Stopwatch.StartNew();
            await using (var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = options.SqlitePath, Pooling = false }.ToString()))
            {
                await reader.OpenAsync();
                await using var read = reader.CreateCommand();
                read.CommandText = "BEGIN; SELECT COUNT(*) FROM sqlite_master;";
                await read.ExecuteScalarAsync();
                Assert.Equal((200, "Done|" + sessions[ids[0]]), Split(await RestartTests.Post(http, server.Base, "save.php", RestartTests.Save(ids[0], sessions[ids[0]], 2))));
                // What cp does: the live file cut to nothing and the other's bytes written into it.
                await using (var live = new FileStream(options.SqlitePath, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                    await live.WriteAsync(copy);
                waited.Restart();
                // Asked only what writes nothing: a write now would put more of the lost store's pages under the copy.
                while ((await RestartTests.Post(http, server.Base, "loadVersion.php")).Item1 != StoreOutage.Status && waited.Elapsed < TimeSpan.FromSeconds(10))
                    await Task.Delay(20);
            }
            var said = await ChangedStoreFileTests.SaidAsync(server);
            output.WriteLine($"{end}: found after {waited.ElapsedMilliseconds} ms: {said}");
            Assert.Contains("holds another database than the one the server opened", said);
            Assert.Contains("is kept as " + options.SqlitePath + ".lost-", said);
            if (end == "killed") server.Kill();
            else server.Stop();
        }

        // Nothing of the lost store's log went into the copy, at the checkpoints or at the stop; the log is kept beside.
        var atPath = await File.ReadAllBytesAsync(options.SqlitePath);
        Assert.True(copy.SequenceEqual(atPath), "the copy was written into");
        Assert.Single(Directory.GetFiles(dir, "server.db.lost-*-wal"));
        using (var again = new ServerProcess(options))
        {
            var loaded = JsonNode.Parse((await RestartTests.Post(http, again.Base, "load.php", ServerClient.Who("Steam", "f0"))).Item2)!;
            Assert.Equal(1, (int)loaded["other"]!);
            var session = (string)loaded["sessionToken"]!;
            Assert.Equal((200, "Done|" + session), Split(await RestartTests.Post(http, again.Base, "save.php", RestartTests.Save("f0", session, 5))));
            Assert.Equal(5, (int)JsonNode.Parse((await RestartTests.Post(http, again.Base, "load.php", ServerClient.Who("Steam", "f0"))).Item2)!["seq"]!);
            Assert.Empty(ChangedStoreFileTests.OwnLines(again));
        }

        static (int, string) Split((int Status, string Text) reply) => (reply.Status, string.Join('|', reply.Text.Split('|').Take(2)));
    }

    /// <summary>A store of its own with an account in it, closed so that its log and shared memory are gone, as an operator would find it.</summary>
    private static async Task MakeOtherStoreAsync(string path)
    {
        using (var store = new SqliteGameStore(path, "main"))
        {
            await store.MigrateAsync();
            var session = (await store.StartSessionAsync(new AccountKey("Steam", "f0"), "other-session")).SessionToken;
            await store.SaveAsync(new AccountKey("Steam", "f0"), session, "", """{"other":1}""", 1, 10);
        }
        SqliteConnection.ClearAllPools();
        // Copied into the file for certain, as an operator does before moving a store: on a busy machine a
        // connection of the closed store may still be closing, and its log would be deleted with what it holds.
        var waited = Stopwatch.StartNew();
        while (new FileInfo(path + "-wal") is { Exists: true, Length: > 0 } && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA busy_timeout=1000; PRAGMA wal_checkpoint(TRUNCATE);";
                cmd.ExecuteNonQuery();
            }
            await Task.Delay(20);
        }
        foreach (var suffix in new[] { "-wal", "-shm" }) File.Delete(path + suffix);
    }
}
