using Microsoft.Data.Sqlite;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>What "Done" promises on the SQLite store: the save is committed, and committed to disk.</summary>
public class DurableStoreTests
{
    private static SqliteGameStore Open(out string path)
    {
        path = Path.Combine(Directory.CreateTempSubdirectory("vellmar-durable-").FullName, "server.db");
        return new SqliteGameStore(path, "main");
    }

    [Fact]
    public async Task The_writer_commits_with_a_disk_sync_in_write_ahead_log_mode()
    {
        using var store = Open(out _);
        await store.MigrateAsync();
        // 2 is FULL: the log is synced at every commit, so an answered save survives a power cut, not only a kill.
        Assert.Equal(2L, Convert.ToInt64(await store.WriterPragmaAsync("synchronous")));
        Assert.Equal("wal", await store.WriterPragmaAsync("journal_mode"));
    }

    [Fact]
    public async Task A_save_is_answered_only_once_another_connection_sees_it_committed()
    {
        using var store = Open(out var path);
        await store.MigrateAsync();
        var keys = Enumerable.Range(0, 40).Select(i => new AccountKey("Steam", "c" + i)).ToArray();
        foreach (var k in keys) await store.StartSessionAsync(k, "s");
        using var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly }.ToString());
        reader.Open();
        var unseen = 0;
        var saves = Enumerable.Range(0, 400).Select(async i =>
        {
            var key = keys[i % keys.Length];
            var json = "{\"n\":" + i + "}";
            var result = await store.SaveAsync(key, "s", "", json, i, 100);
            Assert.Equal(SaveOutcome.Done, result.Outcome);
            // Read at the moment of the answer, through a connection of its own: an uncommitted save is invisible there.
            lock (reader)
            {
                using var cmd = reader.CreateCommand();
                cmd.CommandText = "SELECT COUNT(*) FROM saves WHERE server = 'main' AND platform = 'Steam' AND user_id = $u AND json = $j";
                cmd.Parameters.AddWithValue("$u", key.UserId);
                cmd.Parameters.AddWithValue("$j", json);
                if (Convert.ToInt64(cmd.ExecuteScalar()) != 1) Interlocked.Increment(ref unseen);
            }
        }).ToArray();
        await Task.WhenAll(saves);
        Assert.Equal(0, unseen);
    }

    [Fact]
    public async Task A_save_handed_to_the_writer_as_bytes_is_stored_and_loaded_as_the_same_text()
    {
        using var store = Open(out var path);
        await store.MigrateAsync();
        var key = new AccountKey("Steam", "t1");
        await store.StartSessionAsync(key, "s");
        const string json = "{\"name\":\"Zoë's café €\",\"n\":1}";
        Assert.Equal(SaveOutcome.Done, (await store.SaveAsync(key, "s", "", json, 1, 10)).Outcome);
        Assert.Equal(json, (await store.LatestSaveAsync(key))!.Json);
        Assert.Equal(json.Length, Assert.Single(await store.ListSavesAsync(key)).Length);
        using var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly }.ToString());
        reader.Open();
        using var cmd = reader.CreateCommand();
        cmd.CommandText = "SELECT typeof(json) FROM saves WHERE user_id = 't1'";
        Assert.Equal("text", cmd.ExecuteScalar());
    }

    [Fact]
    public async Task Saves_waiting_together_share_one_commit()
    {
        using var store = Open(out _);
        await store.MigrateAsync();
        var keys = Enumerable.Range(0, 200).Select(i => new AccountKey("Steam", "b" + i)).ToArray();
        foreach (var k in keys) await store.StartSessionAsync(k, "s");
        var before = store.Commits;
        var results = await Task.WhenAll(keys.Select(k => store.SaveAsync(k, "s", "", "{\"pad\":\"" + new string('x', 20_000) + "\"}", 1, 10)));
        Assert.All(results, r => Assert.Equal(SaveOutcome.Done, r.Outcome));
        var commits = store.Commits - before;
        // Each commit is a disk sync: 200 saves asked for at once must not cost anywhere near 200 of them.
        Assert.InRange(commits, 1, keys.Length / 4);
    }
}
