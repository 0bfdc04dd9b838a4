using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>
/// The SQLite store's own row (`store_file`: the file's identity and its commits' number) lies in the operator's
/// file, and an operator may change it with any SQLite tool. A row the server cannot read is said in one line and
/// written anew: no save is refused or answered 500, the store starts, and a copy written over the file afterwards
/// is still found.
/// </summary>
public class StoreMarkEditTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<string> Edits => new()
    {
        "generation near the top",
        "generation fractional",
        "generation as text",
        "generation null",
        "identity null",
        "row deleted",
    };

    /// <summary>The edit as an operator makes it, through SQLite, beside the server or before its start.</summary>
    private static void Edit(string path, string edit)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // The row's columns refuse a null: the table is made again without that, as an operator's tool would.
        const string remade = "PRAGMA busy_timeout=5000; BEGIN IMMEDIATE; CREATE TABLE kept AS SELECT * FROM store_file; DROP TABLE store_file; " +
                              "CREATE TABLE store_file (id INTEGER PRIMARY KEY, identity TEXT, generation INTEGER); ";
        cmd.CommandText = edit switch
        {
            "generation near the top" => "PRAGMA busy_timeout=5000; UPDATE store_file SET generation = 9223372036854775806",
            "generation fractional" => "PRAGMA busy_timeout=5000; UPDATE store_file SET generation = generation + 0.5",
            "generation as text" => "PRAGMA busy_timeout=5000; UPDATE store_file SET generation = 'seven'",
            "generation null" => remade + "INSERT INTO store_file SELECT id, identity, NULL FROM kept; DROP TABLE kept; COMMIT;",
            "identity null" => remade + "INSERT INTO store_file SELECT id, NULL, generation FROM kept; DROP TABLE kept; COMMIT;",
            "row deleted" => "PRAGMA busy_timeout=5000; DELETE FROM store_file",
            "generation negative" => "PRAGMA busy_timeout=5000; UPDATE store_file SET generation = -5",
            "table dropped" => "PRAGMA busy_timeout=5000; DROP TABLE store_file",
            _ => throw new ArgumentException(edit),
        };
        cmd.ExecuteNonQuery();
    }

    private static readonly AccountKey[] Keys = Enumerable.Range(0, 8).Select(i => new AccountKey("Steam", "m" + i)).ToArray();

    private static async Task SaveRoundAsync(SqliteGameStore store, long seq)
    {
        foreach (var key in Keys)
            Assert.Equal(SaveOutcome.Done, (await store.SaveAsync(key, "s", "", "{\"seq\":" + seq + "}", seq, 10)).Outcome);
    }

    /// <summary>Waits until the store has copied its log into the file and emptied it, so that the file alone holds the row.</summary>
    private static async Task IdleAsync(string path)
    {
        var quiet = Stopwatch.StartNew();
        while (new FileInfo(path + "-wal").Length > 0 && quiet.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(50);
        Assert.Equal(0, new FileInfo(path + "-wal").Length);
    }

    private static void WriteOver(string path, byte[] bytes)
    {
        // What cp does: the live file cut to nothing and the other bytes written into it.
        using var live = new FileStream(path, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        live.Write(bytes);
    }

    /// <summary>Why the store refuses saves, for a failure's message.</summary>
    private static async Task<string> WhyAsync(SqliteGameStore store)
    {
        try { await store.LatestSaveAsync(Keys[0]); }
        catch (IOException e) { return e.Message; }
        return "(serving)";
    }

    private static async Task<string> LostAsync(SqliteGameStore store)
    {
        var waited = Stopwatch.StartNew();
        while (!store.Lost && waited.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
        Assert.True(store.Lost, "the copy was not found");
        var refused = await Assert.ThrowsAsync<IOException>(() => store.SaveAsync(Keys[0], "s", "", "{\"after\":1}", 999, 10));
        return refused.Message;
    }

    /// <summary>
    /// The store reads its row's page from the file after every sync, on its own threads: bytes written there by
    /// anything else (a copy half written, garbage) must read as no mark, never throw.
    /// </summary>
    [Fact]
    public void A_page_of_any_bytes_reads_as_no_mark_and_never_throws()
    {
        // A table leaf of one cell whose record header's length is written in two bytes for the value 1: shorter
        // than its own length field.
        var page = new byte[512];
        page[0] = 0x0D;
        page[4] = 1;
        page[9] = 16;
        byte[] cell = [10, 1, 0x80, 0x01, 0, 0, 0, 0, 0, 0, 0, 0];
        cell.CopyTo(page, 16);
        Assert.False(StoreMark.TryParse(page, out _));
        // A text length past any page.
        byte[] huge = [12, 1, 12, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 1];
        Array.Clear(page, 16, cell.Length);
        huge.CopyTo(page, 16);
        Assert.False(StoreMark.TryParse(page, out _));
        // Any bytes behind a leaf's header.
        var random = new Random(68);
        for (var i = 0; i < 20_000; i++)
        {
            random.NextBytes(page);
            page[0] = 0x0D;
            page[3] = 0;
            page[4] = 1;
            page[8] = 0;
            page[9] = (byte)random.Next(12, 200);
            if (StoreMark.TryParse(page, out var mark)) Assert.True(StoreMark.Readable(mark.Identity, mark.Generation));
        }
    }

    /// <summary>The accounts' sessions and two rounds of their saves; gives the file as it stood after the first.</summary>
    private static async Task<byte[]> TwoRoundsAsync(SqliteGameStore store, string path)
    {
        await store.MigrateAsync();
        foreach (var key in Keys) await store.StartSessionAsync(key, "s");
        await SaveRoundAsync(store, 1);
        await IdleAsync(path);
        var older = await File.ReadAllBytesAsync(path);
        await SaveRoundAsync(store, 2);
        return older;
    }

    [Theory, MemberData(nameof(Edits))]
    public async Task A_row_edited_beside_the_live_server_refuses_no_save_is_said_once_and_a_copy_is_still_found(string edit)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("vellmar-mark-").FullName, "server.db");
        var notes = new List<string>();
        byte[] older;
        using (var store = new SqliteGameStore(path, "main"))
        {
            store.Noted += n => { lock (notes) notes.Add(n); };
            older = await TwoRoundsAsync(store, path);

            Edit(path, edit);
            // The edit reaches the file at the store's next checkpoint, before any commit of the store's own; then
            // the store's commits write the row anew.
            await IdleAsync(path);
            Assert.True(store.CheckFiles(), await WhyAsync(store));
            for (var seq = 3; seq <= 6; seq++)
            {
                await SaveRoundAsync(store, seq);
                Assert.True(store.CheckFiles(), await WhyAsync(store));
            }
            await IdleAsync(path);
            Assert.True(store.CheckFiles(), await WhyAsync(store));
            Assert.False(store.Lost);
            string[] said;
            lock (notes) said = notes.ToArray();
            foreach (var n in said) output.WriteLine(n);
            var note = Assert.Single(said);
            Assert.Contains(path, note);
            Assert.Contains("store_file", note);

            // The row written anew tells the file as before: a copy of it taken before the edit is found. (What the
            // line calls it depends on where in the copy's writing the store looks.)
            WriteOver(path, older);
            output.WriteLine(await LostAsync(store));
        }
        SqliteConnection.ClearAllPools();
        Assert.Equal(older, await File.ReadAllBytesAsync(path));
    }

    [Theory, MemberData(nameof(Edits))]
    public async Task A_row_edited_while_the_server_was_stopped_is_said_in_one_line_and_the_store_starts_and_serves(string edit)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("vellmar-mark-").FullName, "server.db");
        byte[] older;
        using (var store = new SqliteGameStore(path, "main"))
        {
            older = await TwoRoundsAsync(store, path);
        }
        SqliteConnection.ClearAllPools();
        Edit(path, edit);

        using (var store = new SqliteGameStore(path, "main"))
        {
            output.WriteLine(store.StartNote ?? "(nothing said)");
            Assert.NotNull(store.StartNote);
            Assert.Contains(path, store.StartNote);
            Assert.Contains("store_file", store.StartNote);
            Assert.DoesNotContain("\n", store.StartNote);
            await store.MigrateAsync();
            foreach (var key in Keys) Assert.Equal("{\"seq\":2}", (await store.LatestSaveAsync(key))?.Json);
            await SaveRoundAsync(store, 3);
            await IdleAsync(path);
            Assert.True(store.CheckFiles(), edit);
            await SaveRoundAsync(store, 4);
        }
        SqliteConnection.ClearAllPools();

        // Written anew at that start: the next says nothing, and a copy taken before the edit is told from the file.
        using (var store = new SqliteGameStore(path, "main"))
        {
            Assert.Null(store.StartNote);
            await store.MigrateAsync();
            foreach (var key in Keys) Assert.Equal("{\"seq\":4}", (await store.LatestSaveAsync(key))?.Json);
            await IdleAsync(path);
            WriteOver(path, older);
            output.WriteLine(await LostAsync(store));
        }
        SqliteConnection.ClearAllPools();
        Assert.Equal(older, await File.ReadAllBytesAsync(path));
    }
    /// <summary>Edits beside a live server that another connection's checkpoint then copies into the file.</summary>
    public static TheoryData<string> EditsBesideAnother => new()
    {
        "generation as text",
        "generation negative",
        "row deleted",
        "table dropped",
    };

    /// <summary>
    /// Another connection on the live file (a second server, an operator's tool) copies the log into the file and
    /// empties it while the last commit in it is an operator's edit of the row, before the live server's next
    /// commit: the file's row then tells nothing, and the log emptied by SQLite is no log cut short. Then a second
    /// server starts beside it and saves. Neither moves the live server's log or refuses a save.
    /// </summary>
    [Theory, MemberData(nameof(EditsBesideAnother))]
    public async Task A_row_edited_then_checkpointed_by_another_connection_and_a_second_store_beside_leave_the_live_store_serving(string edit)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("vellmar-mark-").FullName, "server.db");
        var dir = Path.GetDirectoryName(path)!;
        using var store = new SqliteGameStore(path, "main");
        await TwoRoundsAsync(store, path);

        Edit(path, edit);
        // As a second server's idle round does: every frame copied in, the log emptied.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            var tries = Stopwatch.StartNew();
            do
            {
                cmd.CommandText = "PRAGMA busy_timeout=5000; PRAGMA wal_checkpoint(TRUNCATE);";
                cmd.ExecuteNonQuery();
            }
            while (new FileInfo(path + "-wal").Length > 0 && tries.Elapsed < TimeSpan.FromSeconds(20));
        }
        Assert.True(store.CheckFiles(), await WhyAsync(store));
        await Task.Delay(2 * SqliteGameStore.FileCheckMilliseconds);
        Assert.True(store.CheckFiles(), await WhyAsync(store));
        await SaveRoundAsync(store, 3);

        using (var second = new SqliteGameStore(path, "main"))
        {
            await second.MigrateAsync();
            var other = new AccountKey("Steam", "second");
            await second.StartSessionAsync(other, "s");
            for (var seq = 1; seq <= 3; seq++)
            {
                Assert.Equal(SaveOutcome.Done, (await second.SaveAsync(other, "s", "", "{\"seq\":" + seq + "}", seq, 10)).Outcome);
                await SaveRoundAsync(store, 3 + seq);
            }
            await IdleAsync(path);
            await Task.Delay(2 * SqliteGameStore.FileCheckMilliseconds);
            Assert.True(second.CheckFiles(), await WhyAsync(second));
            Assert.True(store.CheckFiles(), await WhyAsync(store));
        }
        await SaveRoundAsync(store, 7);
        Assert.True(store.CheckFiles(), await WhyAsync(store));
        Assert.Empty(Directory.GetFiles(dir, "*.lost-*"));
        foreach (var key in Keys) Assert.Equal("{\"seq\":7}", (await store.LatestSaveAsync(key))?.Json);
    }
}
