using Npgsql;
using Vellmar.Server.Scripts;

namespace Vellmar.Server.Tests;

/// <summary>
/// The database ends the server's connections under it (an administrator's pg_terminate_backend, a failover): a
/// request that finds its connection dead before it wrote anything runs again on a fresh one; one whose connection
/// died after it wrote is answered 503, as for an outage.
/// </summary>
public class KilledConnectionTests
{
    /// <summary>A server whose connections carry a name of their own, so the test ends only those.</summary>
    private static ServerOptions Options(out string application)
    {
        application = "vk" + Guid.NewGuid().ToString("N")[..12];
        var options = TestStores.Options("postgres");
        options.PostgresConnection = new NpgsqlConnectionStringBuilder(options.PostgresConnection) { ApplicationName = application }.ToString();
        return options;
    }

    private static async Task<NpgsqlConnection> OpenAsync()
    {
        var c = new NpgsqlConnection(TestStores.PostgresConnection);
        await c.OpenAsync();
        return c;
    }

    /// <summary>
    /// Ends the server's connections, all of them or only those waiting for a lock, and waits until they are gone
    /// (a backend told to end finishes what it is doing first); how many it ended.
    /// </summary>
    private static async Task<int> KillAsync(string application, bool waitingOnly = false)
    {
        await using var c = await OpenAsync();
        var pids = new List<int>();
        // The server's backends picked first, then ended: only those, whatever order the database would test conditions in.
        await using (var find = new NpgsqlCommand(
                         "SELECT pid FROM pg_stat_activity WHERE application_name = @a" + (waitingOnly ? " AND wait_event_type = 'Lock'" : ""), c))
        {
            find.Parameters.AddWithValue("a", application);
            await using var r = await find.ExecuteReaderAsync();
            while (await r.ReadAsync()) pids.Add(r.GetInt32(0));
        }
        await using (var end = new NpgsqlCommand("SELECT COUNT(*) FROM unnest(@p) AS p WHERE pg_terminate_backend(p)", c))
        {
            end.Parameters.AddWithValue("p", pids.ToArray());
            await end.ExecuteScalarAsync();
        }
        await using var left = new NpgsqlCommand("SELECT COUNT(*) FROM pg_stat_activity WHERE pid = ANY(@p)", c);
        left.Parameters.AddWithValue("p", pids.ToArray());
        for (var i = 0; i < 500 && Convert.ToInt32(await left.ExecuteScalarAsync()) > 0; i++) await Task.Delay(10);
        return pids.Count;
    }

    [PostgresFact]
    public async Task Requests_that_find_their_connections_killed_run_again_on_fresh_ones()
    {
        var options = Options(out var application);
        var log = new DamagedStoreTests.LogRecorder();
        options.Logs = log;
        await using var host = await GameServerHost.StartAsync(options);
        using var client = new ServerClient(host);
        var ids = Enumerable.Range(0, 8).Select(i => "k" + i).ToArray();
        // Several requests at once leave several idle connections in the pool.
        var sessions = await Task.WhenAll(ids.Select(async id => (string)(await client.LoadAsync("Steam", id))["sessionToken"]!));
        Assert.True(await KillAsync(application) >= 2);

        var replies = await Task.WhenAll(ids.SelectMany((id, i) => new[]
        {
            client.SaveAsync("Steam", id, sessions[i], "{\"after\":" + i + "}"),
            client.PostAsync("loadAnnouncement.php", ("userId", id)),
            client.PostAsync("loadVersion.php"),
        }));
        Assert.True(replies.All(r => r.Status == 200), string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.All(replies.Where((_, n) => n % 3 == 0), r => Assert.StartsWith("Done|", r.Text));

        // A load starts a session: its first statement is a write.
        Assert.True(await KillAsync(application) >= 2);
        var loaded = await Task.WhenAll(ids.Select(id => client.PostAsync("load.php", ServerClient.Who("Steam", id))));
        Assert.True(loaded.All(r => r.Status == 200), string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.Equal(Enumerable.Range(0, ids.Length), loaded.Select(l => (int)System.Text.Json.Nodes.JsonNode.Parse(l.Text)!["after"]!));
    }

    [PostgresFact]
    public async Task A_save_whose_connection_is_killed_after_it_wrote_is_answered_503_and_the_next_one_is_stored()
    {
        var options = Options(out var application);
        await using var host = await GameServerHost.StartAsync(options);
        using var client = new ServerClient(host);
        var session = (string)(await client.LoadAsync("Steam", "w1"))["sessionToken"]!;

        // The save's own version row, written and not committed by another session: the save's insert waits on it.
        await using var blocker = await OpenAsync();
        await using var hold = await blocker.BeginTransactionAsync();
        await using (var insert = new NpgsqlCommand(
                         "INSERT INTO saves (server, platform, user_id, version, saved_at, json) VALUES (@s, 'Steam', 'w1', 1, 0, '\\x00'::bytea)", blocker, hold))
        {
            insert.Parameters.AddWithValue("s", options.Name);
            await insert.ExecuteNonQueryAsync();
        }
        var save = client.SaveAsync("Steam", "w1", session, """{"first":1}""");
        var killed = 0;
        for (var i = 0; i < 500 && killed == 0 && !save.IsCompleted; i++)
        {
            await Task.Delay(20);
            killed = await KillAsync(application, waitingOnly: true);
        }
        Assert.Equal(1, killed);
        var answer = await save.WaitAsync(TimeSpan.FromSeconds(10));
        await hold.RollbackAsync();
        Assert.Equal((StoreOutage.Status, StoreOutage.Reply), answer);

        Assert.StartsWith("Done|", (await client.SaveAsync("Steam", "w1", session, """{"second":2}""")).Text);
        Assert.Equal(2, (int)(await client.LoadAsync("Steam", "w1"))["second"]!);
    }
}
