using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>
/// The SQLite store tells its own file by what it holds: another program's checkpoint or a change of the file's
/// time stamp or length is not a copy, and a log cut short or a copy written over the file while the server was
/// killed is never merged into the file.
/// </summary>
public class StoreFileContentTests
{
    // A folder name with what a file URI must escape: the file alone is read through one.
    private static string NewPath() => Path.Combine(Directory.CreateTempSubdirectory("vellmar content #%?-").FullName, "server.db");

    private static readonly AccountKey[] Keys = Enumerable.Range(0, 10).Select(i => new AccountKey("Steam", "a" + i)).ToArray();

    private static async Task SaveRoundAsync(SqliteGameStore store, long seq)
    {
        foreach (var key in Keys)
            Assert.Equal(SaveOutcome.Done, (await store.SaveAsync(key, "s", "", "{\"seq\":" + seq + "}", seq, 10)).Outcome);
    }

    private static async Task<SqliteGameStore> FreshAsync(string path)
    {
        var store = new SqliteGameStore(path, "main");
        await store.MigrateAsync();
        foreach (var key in Keys) await store.StartSessionAsync(key, "s");
        return store;
    }

    private static async Task AssertServesAsync(string path, long seq)
    {
        using var store = new SqliteGameStore(path, "main");
        await store.MigrateAsync();
        foreach (var key in Keys) Assert.Equal("{\"seq\":" + seq + "}", (await store.LatestSaveAsync(key))?.Json);
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        await using var check = c.CreateCommand();
        check.CommandText = "PRAGMA integrity_check;";
        Assert.Equal("ok", check.ExecuteScalar());
    }

    private static void Checkpoint(string path, string mode)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA busy_timeout=5000; PRAGMA wal_checkpoint({mode});";
        cmd.ExecuteNonQuery();
    }

    /// <summary>What an operator or a backup tool does to the live file, none of which changes what it holds.</summary>
    private static void Act(string path, string act)
    {
        switch (act)
        {
            case "checkpoint passive" or "checkpoint full" or "checkpoint restart" or "checkpoint truncate":
                Checkpoint(path, act["checkpoint ".Length..].ToUpperInvariant());
                break;
            case "touch":
                File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(1));
                break;
            case "touch -d":
                File.SetLastWriteTimeUtc(path, new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc));
                break;
            case "truncate to its own size":
                using (var f = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) f.SetLength(f.Length);
                break;
            case "its first page onto itself":
                using (var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
                {
                    var page = new byte[16384];
                    f.ReadExactly(page);
                    f.Position = 0;
                    f.Write(page);
                }
                break;
            default: throw new ArgumentException(act);
        }
    }

    [Theory]
    [InlineData("checkpoint passive")]
    [InlineData("checkpoint full")]
    [InlineData("checkpoint restart")]
    [InlineData("checkpoint truncate")]
    [InlineData("touch")]
    [InlineData("touch -d")]
    [InlineData("truncate to its own size")]
    [InlineData("its first page onto itself")]
    public async Task An_ordinary_act_on_the_live_file_stops_nothing_and_loses_no_save(string act)
    {
        var path = NewPath();
        long last;
        using (var store = await FreshAsync(path))
        {
            // Saves in the log and in the file both: the act comes between two rounds, many times over.
            for (last = 1; last <= 12; last++)
            {
                await SaveRoundAsync(store, last);
                Act(path, act);
                Assert.True(store.CheckFiles(), act);
            }
            last--;
            Assert.False(store.Lost);
        }
        await AssertServesAsync(path, last);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(32, true)]
    [InlineData(0, false)]
    [InlineData(32, false)]
    public async Task A_log_cut_short_under_the_store_is_set_aside_and_the_file_served_as_last_copied_whole(int cutTo, bool saveAfter)
    {
        var path = NewPath();
        using (var store = await FreshAsync(path)) await SaveRoundAsync(store, 1);
        // Its checkpoints off: round 2 is in the log alone when the log is cut.
        using (var store = new SqliteGameStore(path, "main", RandomAccess.FlushToDisk, checkpoints: false))
        {
            await SaveRoundAsync(store, 2);
            using (var log = new FileStream(path + "-wal", FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) log.SetLength(cutTo);
            if (saveAfter)
            {
                // Never "Done" into the cut log: the frames it writes past the cut would lie after a hole.
                await Assert.ThrowsAsync<IOException>(() => store.SaveAsync(Keys[0], "s", "", "{\"seq\":3}", 3, 10));
                Assert.True(store.Lost);
            }
        }
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "server.db.lost-*-wal"));
        await AssertServesAsync(path, 1);
    }

    [Fact]
    public async Task A_log_emptied_by_another_programs_checkpoint_after_copying_it_all_is_no_cut()
    {
        var path = NewPath();
        using (var store = await FreshAsync(path))
        {
            await SaveRoundAsync(store, 1);
            // Asked again while it finds the store's own checkpoint running (SQLite then answers busy at once), as a
            // backup tool does until it gets its turn.
            var tries = Stopwatch.StartNew();
            do Checkpoint(path, "TRUNCATE");
            while (new FileInfo(path + "-wal").Length > 0 && tries.Elapsed < TimeSpan.FromSeconds(20));
            Assert.Equal(0, new FileInfo(path + "-wal").Length);
            Assert.True(store.CheckFiles());
            await SaveRoundAsync(store, 2);
        }
        await AssertServesAsync(path, 2);
    }

    [Theory]
    [InlineData("an older copy")]
    [InlineData("another store")]
    public async Task A_file_written_over_while_the_server_was_killed_is_served_as_written_and_the_log_kept_aside(string what)
    {
        var path = NewPath();
        byte[] copy;
        using (var store = await FreshAsync(path)) await SaveRoundAsync(store, 1);
        if (what == "an older copy") copy = await File.ReadAllBytesAsync(path);
        else
        {
            var other = NewPath();
            using (var store = await FreshAsync(other)) await SaveRoundAsync(store, 1);
            copy = await File.ReadAllBytesAsync(other);
        }
        using (var store = await FreshAsync(path)) await SaveRoundAsync(store, 2);
        // The files as a kill leaves them: round 3 in the log alone, the copy written over the file.
        var killed = NewPath();
        using (var store = new SqliteGameStore(path, "main", RandomAccess.FlushToDisk, checkpoints: false))
        {
            await SaveRoundAsync(store, 3);
            File.Copy(path + "-wal", killed + "-wal");
        }
        await File.WriteAllBytesAsync(killed, copy);
        using (var store = new SqliteGameStore(killed, "main"))
        {
            Assert.Contains(what == "an older copy" ? "an older copy" : "another database", store.StartNote);
            var atPath = await File.ReadAllBytesAsync(killed);
            Assert.True(copy.AsSpan().SequenceEqual(atPath), "the log was read into the copy");
        }
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(killed)!, "server.db.lost-*-wal"));
        await AssertServesAsync(killed, 1);
    }

    [Fact]
    public async Task The_log_of_a_killed_server_is_read_into_its_own_file_as_before()
    {
        var path = NewPath();
        using (var store = await FreshAsync(path)) await SaveRoundAsync(store, 1);
        var killed = NewPath();
        using (var store = new SqliteGameStore(path, "main", RandomAccess.FlushToDisk, checkpoints: false))
        {
            await SaveRoundAsync(store, 2);
            File.Copy(path, killed);
            File.Copy(path + "-wal", killed + "-wal");
        }
        using (var store = new SqliteGameStore(killed, "main")) Assert.Null(store.StartNote);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(killed)!, "server.db.lost-*-wal"));
        await AssertServesAsync(killed, 2);
    }
}
