using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Vellmar.LoadGen;
using Vellmar.Server.Scripts;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>
/// What an operator does to the SQLite files of a running server that leaves the database the server's own (its
/// log deleted or moved, the file moved behind a link, the log's index scribbled over) keeps every save answered
/// "Done"; what leaves another database at the path (an older copy written over it) is served as it was written,
/// never merged with the log. Processes, since what a stop or a kill leaves is what is tested.
/// </summary>
public class ChangedStoreFileTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Saves of <paramref name="ids"/> in a stream until <paramref name="change"/> was made and a save after it was answered 503; the last seq answered "Done" of each.</summary>
    private static async Task<IReadOnlyDictionary<string, long>> SavesAcrossAsync(HttpClient http, ServerProcess server, string[] ids, Action change)
    {
        var sessions = new Dictionary<string, string>();
        foreach (var id in ids)
            sessions[id] = (string)JsonNode.Parse((await RestartTests.Post(http, server.Base, "load.php", ServerClient.Who("Steam", id))).Item2)!["sessionToken"]!;
        var lastDone = new ConcurrentDictionary<string, long>();
        var answered = 0;
        var refusedAfter = 0;
        var changed = 0;
        using var stop = new CancellationTokenSource();
        var workers = ids.Select(id => Task.Run(async () =>
        {
            for (long seq = 1; !stop.IsCancellationRequested; seq++)
            {
                var after = Volatile.Read(ref changed) == 1;
                var (status, text) = await RestartTests.Post(http, server.Base, "save.php", RestartTests.Save(id, sessions[id], seq));
                if (status == 200 && text.StartsWith("Done|", StringComparison.Ordinal))
                {
                    lastDone[id] = seq;
                    Interlocked.Increment(ref answered);
                }
                else if (status == StoreOutage.Status && after) Interlocked.Increment(ref refusedAfter);
            }
        })).ToArray();
        var waited = Stopwatch.StartNew();
        while (Volatile.Read(ref answered) < 300 && waited.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);
        Assert.True(answered >= 300, $"only {answered} saves answered before the change");
        change();
        Volatile.Write(ref changed, 1);
        while (Volatile.Read(ref refusedAfter) < ids.Length && waited.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(10);
        stop.Cancel();
        await Task.WhenAll(workers);
        Assert.True(refusedAfter >= ids.Length, "the change was not found");
        return lastDone;
    }

    /// <summary>The one line the server printed, once its error stream has been read that far.</summary>
    internal static async Task<string> SaidAsync(ServerProcess server) => Assert.Single(await LinesAsync(server));

    /// <summary>What the server printed, once its error stream (read beside the answers) has been read as far as a line.</summary>
    internal static async Task<IReadOnlyList<string>> LinesAsync(ServerProcess server)
    {
        var waited = Stopwatch.StartNew();
        while (OwnLines(server).Count == 0 && waited.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(20);
        return OwnLines(server);
    }

    /// <summary>
    /// The lines of the server's own code: the host's (a Kestrel heartbeat late on a busy machine, "warn:
    /// Microsoft.AspNetCore…") come when the machine makes them.
    /// </summary>
    internal static IReadOnlyList<string> OwnLines(ServerProcess server) =>
        server.Lines.Where(l => !System.Text.RegularExpressions.Regex.IsMatch(l, @"^\s*\w+: Microsoft\.")).ToList();

    /// <summary>A server started again on the store serves every account its last save answered Done, and says nothing.</summary>
    private static async Task NextStartServesEveryLastSaveAsync(HttpClient http, ServerOptions options, IReadOnlyDictionary<string, long> lastDone)
    {
        using var again = new ServerProcess(options);
        var behind = new List<string>();
        foreach (var (id, seq) in lastDone)
        {
            var stored = (long)JsonNode.Parse((await RestartTests.Post(http, again.Base, "load.php", ServerClient.Who("Steam", id))).Item2)!["seq"]!;
            // A save whose 503 came after its commit may be stored past the last one answered; never an older one.
            if (stored < seq) behind.Add($"{id}: {stored} served, {seq} answered Done");
        }
        Assert.Empty(behind);
        Assert.Empty(OwnLines(again));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int link(string existing, string made);

    public static TheoryData<string, string> LogChanges => new()
    {
        { "log deleted", "stopped" },
        { "log moved", "killed" },
        { "file moved behind a link", "stopped" },
    };

    [Theory, MemberData(nameof(LogChanges))]
    public async Task Where_the_database_stays_the_servers_own_every_save_answered_Done_is_served_after_the_restart(string change, string end)
    {
        var options = TestStores.Options("sqlite", name: "main");
        var path = options.SqlitePath;
        var elsewhere = Path.Combine(Directory.CreateTempSubdirectory("vellmar-other-disk-").FullName, "moved.db");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var ids = Enumerable.Range(0, 16).Select(i => "w" + i).ToArray();
        IReadOnlyDictionary<string, long> lastDone;
        using (var server = new ServerProcess(options))
        {
            lastDone = await SavesAcrossAsync(http, server, ids, () =>
            {
                switch (change)
                {
                    case "log deleted": File.Delete(path + "-wal"); break;
                    case "log moved": File.Move(path + "-wal", path + ".moved-wal"); break;
                    default:
                        // The same file on its new path (one file system here), the old path a link to it, the
                        // link renamed over the old name so that the path never names nothing.
                        Assert.Equal(0, link(path, elsewhere));
                        File.CreateSymbolicLink(path + ".new", elsewhere);
                        File.Move(path + ".new", path, overwrite: true);
                        break;
                }
            });
            var said = await SaidAsync(server);
            output.WriteLine($"{change}, {end}: {lastDone.Values.Sum()} saves answered; {said}");
            Assert.Contains("copied into", said);
            if (end == "killed") server.Kill();
            else server.Stop();
        }
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.lost-*"));
        await NextStartServesEveryLastSaveAsync(http, options, lastDone);
    }

    [Fact]
    public async Task A_database_named_through_a_link_keeps_its_log_beside_the_file_and_serves_every_save_after_a_kill()
    {
        // The data on another disk, the path the server is given a link to it.
        var options = TestStores.Options("sqlite", name: "main");
        var target = Path.Combine(Directory.CreateTempSubdirectory("vellmar-other-disk-").FullName, "real.db");
        File.CreateSymbolicLink(options.SqlitePath, target);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var ids = Enumerable.Range(0, 8).Select(i => "l" + i).ToArray();
        var lastDone = new Dictionary<string, long>();
        using (var server = new ServerProcess(options))
        {
            foreach (var id in ids)
            {
                var session = (string)JsonNode.Parse((await RestartTests.Post(http, server.Base, "load.php", ServerClient.Who("Steam", id))).Item2)!["sessionToken"]!;
                for (var seq = 1; seq <= 20; seq++)
                    Assert.StartsWith("Done|", (await RestartTests.Post(http, server.Base, "save.php", RestartTests.Save(id, session, seq))).Item2);
                lastDone[id] = 20;
            }
            Assert.True(File.Exists(target + "-wal"));
            Assert.Empty(OwnLines(server));
            server.Kill();
        }
        // Nothing beside the link: SQLite keeps the log beside the file, and the store looks there.
        Assert.False(File.Exists(options.SqlitePath + "-wal") || File.Exists(options.SqlitePath + "-shm"));
        Assert.Equal(target, new FileInfo(options.SqlitePath).LinkTarget);
        await NextStartServesEveryLastSaveAsync(http, options, lastDone);
    }

    [Fact]
    public async Task An_older_copy_of_the_same_store_written_over_the_idle_file_is_served_as_it_was_written_at_the_next_start()
    {
        var options = TestStores.Options("sqlite", name: "main");
        var path = options.SqlitePath;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var ids = Enumerable.Range(0, 20).Select(i => "o" + i).ToArray();
        var sessions = new Dictionary<string, string>();
        byte[] copy;
        using (var server = new ServerProcess(options))
        {
            foreach (var id in ids)
                sessions[id] = (string)JsonNode.Parse((await RestartTests.Post(http, server.Base, "load.php", ServerClient.Who("Steam", id))).Item2)!["sessionToken"]!;
            async Task RoundAsync(long seq)
            {
                foreach (var id in ids)
                    Assert.StartsWith("Done|", (await RestartTests.Post(http, server.Base, "save.php", RestartTests.Save(id, sessions[id], seq))).Item2);
                // Idle: the log is copied into the file and emptied, so the file alone is the store, sound.
                var quiet = Stopwatch.StartNew();
                while (new FileInfo(path + "-wal").Length > 0 && quiet.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(50);
                Assert.Equal(0, new FileInfo(path + "-wal").Length);
            }
            await RoundAsync(1);
            copy = await File.ReadAllBytesAsync(path);
            await RoundAsync(2);
            // What cp does: the live file cut to nothing and the older bytes written into it.
            await using (var live = new FileStream(path, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                await live.WriteAsync(copy);
            var refused = 0;
            foreach (var id in ids)
                if ((await RestartTests.Post(http, server.Base, "save.php", RestartTests.Save(id, sessions[id], 3))).Item1 == StoreOutage.Status) refused++;
            var said = await SaidAsync(server);
            output.WriteLine($"{refused} of {ids.Length} saves after the copy refused; {said}");
            Assert.Equal(ids.Length, refused);
            Assert.Contains("is an older copy of this store", said);
            server.Stop();
        }
        var atPath = await File.ReadAllBytesAsync(path);
        Assert.True(copy.SequenceEqual(atPath), $"the copy was written into: {copy.Length} {atPath.Length} first at {Enumerable.Range(0, Math.Min(copy.Length, atPath.Length)).FirstOrDefault(i => copy[i] != atPath[i], -1)}");
        using (var again = new ServerProcess(options))
            foreach (var id in ids)
                Assert.Equal(1, (long)JsonNode.Parse((await RestartTests.Post(http, again.Base, "load.php", ServerClient.Who("Steam", id))).Item2)!["seq"]!);
    }

    [Fact]
    public async Task A_log_index_scribbled_over_is_rebuilt_and_looked_at_again_before_the_store_is_taken_for_damaged()
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-durable-").FullName;
        var path = Path.Combine(dir, "server.db");
        var ids = Enumerable.Range(0, 8).Select(i => new AccountKey("Steam", "i" + i)).ToArray();
        // The store's own checkpoints off, so that every save is only in the log when the index goes bad.
        using (var store = new SqliteGameStore(path, "main", RandomAccess.FlushToDisk, checkpoints: false))
        {
            await store.MigrateAsync();
            foreach (var id in ids)
            {
                await store.StartSessionAsync(id, "s");
                for (var seq = 1; seq <= 5; seq++) await store.SaveAsync(id, "s", "", "{\"seq\":" + seq + "}", seq, 10);
            }
            // Every hash slot of the index taken: each page looked up in the log runs past SQLite's collision bound,
            // which it reports as "database disk image is malformed". The file and the log are whole.
            await using (var shm = new FileStream(path + "-shm", FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
                shm.Position = 16384;
                var taken = new byte[16384];
                Array.Fill(taken, (byte)1);
                await shm.WriteAsync(taken);
            }
            SqliteConnection.ClearAllPools();
            var met = await Assert.ThrowsAsync<IOException>(() => store.LatestSaveAsync(ids[0]));
            output.WriteLine(met.Message);
            Assert.Contains("malformed", met.Message);
            // The writer rebuilds the index and finds the store sound: it serves again, every save in it.
            StoredSave? latest = null;
            for (var tries = 0; latest == null && tries < 600; tries++)
                try { latest = await store.LatestSaveAsync(ids[0]); }
                catch (IOException) { await Task.Delay(50); }
            Assert.False(store.Lost);
            foreach (var id in ids) Assert.Equal("{\"seq\":5}", (await store.LatestSaveAsync(id))!.Json);
            Assert.Equal(SaveOutcome.Done, (await store.SaveAsync(ids[0], "s", "", "{\"seq\":6}", 6, 10)).Outcome);
        }
        SqliteConnection.ClearAllPools();
        Assert.Empty(Directory.GetFiles(dir, "*.lost-*"));
        using (var again = new SqliteGameStore(path, "main"))
        {
            Assert.Equal("{\"seq\":6}", (await again.LatestSaveAsync(ids[0]))!.Json);
            foreach (var id in ids.Skip(1)) Assert.Equal("{\"seq\":5}", (await again.LatestSaveAsync(id))!.Json);
        }
    }
}
