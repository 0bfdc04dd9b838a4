/*
 * Tests PostgresGameStore on a real PostgreSQL: an upgrade of saves stored as text, and a start
 * that meets a table lock held by another client. Each test creates a schema with a random name
 * and puts it in the connection's SearchPath, so unqualified table names resolve there and runs
 * that share the database don't collide. It then brings the schema into the wanted state, calls
 * MigrateAsync and checks the outcome. The two attributes decide whether these tests run at all.
 */
using Npgsql;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>Runs where the tests have a PostgreSQL (always on CI, where a missing one fails the test).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip holds a text and shows that text as the reason; left null, the
    /// test runs. The CI variable counts only when it is exactly "true".
    /// </summary>
    public PostgresFactAttribute()
    {
        if (TestStores.PostgresConnection == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = TestStores.PostgresVariable + " is not set";
    }
}

/// <summary>A theory that runs where the tests have a PostgreSQL, as <see cref="PostgresFactAttribute"/>.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Repeats the condition of PostgresFactAttribute, because a test with InlineData rows needs an
    /// attribute derived from TheoryAttribute. Change both together.
    /// </summary>
    public PostgresTheoryAttribute()
    {
        if (TestStores.PostgresConnection == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = TestStores.PostgresVariable + " is not set";
    }
}

public class PostgresStoreTests
{
    [PostgresFact]
    public async Task Saves_stored_as_text_before_saves_were_packed_load_back_after_the_upgrade()
    {
        // A schema of its own in the shared database, at the version before packed saves.
        var schema = "old" + Guid.NewGuid().ToString("N");
        // PostgreSQL accepts a search path that names a schema not yet there, so this connection
        // can be opened first and create the schema itself.
        var connection = new NpgsqlConnectionStringBuilder(TestStores.PostgresConnection!) { SearchPath = schema }.ToString();
        await using (var c = new NpgsqlConnection(connection))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // With two dollar signs only double braces are filled in, so the single braces of the
            // JSON stay as they are. The seeded state agrees with itself: schema version 2, saves
            // 1 and 2, and next_version 3 for the save to come.
            cmd.CommandText = $$"""
                CREATE SCHEMA {{schema}};
                CREATE TABLE {{schema}}.schema_version (id BIGINT PRIMARY KEY, version BIGINT NOT NULL);
                INSERT INTO {{schema}}.schema_version VALUES (1, 2);
                CREATE TABLE {{schema}}.accounts (server TEXT NOT NULL, platform TEXT NOT NULL, user_id TEXT NOT NULL,
                  session_token TEXT NOT NULL DEFAULT '', server_token TEXT NOT NULL DEFAULT '',
                  cheater BIGINT NOT NULL DEFAULT 0, next_version BIGINT NOT NULL DEFAULT 1, PRIMARY KEY (server, platform, user_id));
                CREATE TABLE {{schema}}.saves (server TEXT NOT NULL, platform TEXT NOT NULL, user_id TEXT NOT NULL, version BIGINT NOT NULL,
                  saved_at DOUBLE PRECISION NOT NULL, json TEXT NOT NULL, PRIMARY KEY (server, platform, user_id, version));
                CREATE TABLE {{schema}}.steam_orders (server TEXT NOT NULL, order_id BIGINT NOT NULL, steam_id TEXT NOT NULL, item TEXT NOT NULL,
                  price_cents BIGINT NOT NULL, status TEXT NOT NULL, created_at DOUBLE PRECISION NOT NULL,
                  finished_at DOUBLE PRECISION NOT NULL DEFAULT 0, PRIMARY KEY (server, order_id));
                INSERT INTO {{schema}}.accounts (server, platform, user_id, session_token, next_version) VALUES ('main', 'Steam', 'p1', 's', 3);
                INSERT INTO {{schema}}.saves VALUES ('main', 'Steam', 'p1', 1, 1, '{"old":1}'), ('main', 'Steam', 'p1', 2, 2, '{"old":"Zoë 🏙"}');
                """;
            await cmd.ExecuteNonQueryAsync();
        }
        // From here on the schema exists, so the checks run inside a try whose finally drops it
        // even when one of them fails.
        try
        {
            using var store = new PostgresGameStore(connection, "main");
            await store.MigrateAsync();
            var key = new AccountKey("Steam", "p1");
            Assert.Equal("{\"old\":\"Zoë 🏙\"}", (await store.LatestSaveAsync(key))!.Json);
            // Lengths count characters, oldest save first: {"old":1} has 9 and the second has 15,
            // with the emoji as one. A .NET string length would give 16 for it and its UTF-8 bytes
            // 19, so a change in how length is computed shows up here.
            Assert.Equal([9, 15], (await store.ListSavesAsync(key)).Select(s => s.Length));
            // Gives a JSON text of 13,899 characters, so a long save written after the upgrade is
            // checked beside the two short converted ones.
            var json = "{\"new\":[" + string.Join(",", Enumerable.Range(0, 3000)) + "]}";
            // The "s" matches the session_token of the seeded account row.
            Assert.Equal(SaveOutcome.Done, (await store.SaveAsync(key, "s", "", json, 3, 10)).Outcome);
            Assert.Equal(json, (await store.LatestSaveAsync(key))!.Json);
            // Restores version 1, a save from before the upgrade, which then has to be the latest
            // although a newer one was stored in between.
            Assert.True(await store.RestoreAsync(key, 1, 4, 10));
            Assert.Equal("{\"old\":1}", (await store.LatestSaveAsync(key))!.Json);
        }
        finally
        {
            // Uses the plain connection string, since the schema in the other one's search path is
            // about to go. CASCADE takes the tables along with it.
            await using var c = new NpgsqlConnection(TestStores.PostgresConnection);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"DROP SCHEMA {schema} CASCADE";
            await cmd.ExecuteNonQueryAsync();
        }
    }
    /// <summary>
    /// Another client holds a table of the schema locked (LOCK TABLE … IN ACCESS EXCLUSIVE MODE, its transaction
    /// left open) as a server starts: the start says in one line at once what it waits for, and gives up after its
    /// bound, stops when asked to, or serves once the lock goes.
    /// </summary>
    [PostgresTheory]
    [InlineData("gives up")]
    [InlineData("stopped")]
    [InlineData("lock goes")]
    public async Task A_start_beside_a_table_another_client_holds_locked_says_what_it_waits_for(string how)
    {
        // The "N" format gives 32 hex digits without dashes and the prefix starts the name with a
        // letter, so it can stand in SQL unquoted.
        var schema = "lk" + Guid.NewGuid().ToString("N");
        var connection = new NpgsqlConnectionStringBuilder(TestStores.PostgresConnection!) { SearchPath = schema }.ToString();
        await using (var c = new NpgsqlConnection(connection))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE SCHEMA {schema}";
            await cmd.ExecuteNonQueryAsync();
        }
        // A first full start creates the tables, so that schema_version exists and can be locked
        // before the start under test.
        using (var made = new PostgresGameStore(connection, "main")) await made.MigrateAsync();

        await using var holder = new NpgsqlConnection(connection);
        await holder.OpenAsync();
        // PostgreSQL keeps a table lock until its transaction ends, so this transaction stays open
        // until a case rolls it back or the connection is disposed.
        var held = await holder.BeginTransactionAsync();
        await using (var cmd = holder.CreateCommand())
        {
            cmd.Transaction = held;
            cmd.CommandText = "LOCK TABLE schema_version IN ACCESS EXCLUSIVE MODE";
            await cmd.ExecuteNonQueryAsync();
        }
        // Guarded by a lock because StartWait may be called on another thread than the one the
        // test reads from.
        var lines = new List<(TimeSpan At, string Line)>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Only the "gives up" case has a short bound. The others get 60 seconds, longer than the
        // 30 they are waited for, so the bound can't be what ends them.
        using var store = new PostgresGameStore(connection, "main")
        {
            StartWait = l => { lock (lines) lines.Add((clock.Elapsed, l)); },
            StartWaitBound = TimeSpan.FromSeconds(how == "gives up" ? 3 : 60),
        };
        using var stop = new CancellationTokenSource();
        // Not awaited here, so the test can cancel or release the lock while the start is still
        // waiting.
        var migrating = store.MigrateAsync(stop.Token);
        switch (how)
        {
            case "gives up":
                // WaitAsync throws a TimeoutException of its own if the start hangs for 30
                // seconds; the message checks below tell the store's exception from that one.
                var refused = await Assert.ThrowsAsync<TimeoutException>(() => migrating.WaitAsync(TimeSpan.FromSeconds(30)));
                Assert.Contains("table schema_version", refused.Message);
                Assert.Contains("after 3 s", refused.Message);
                // A little under the 3 second bound, to leave room for timer inaccuracy.
                Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(2.9), $"gave up after {clock.Elapsed}");
                break;
            case "stopped":
                // Gives the start time to meet the lock and report it before the stop; cancelled
                // too early, it might leave no line for the checks at the end.
                await Task.Delay(1500);
                var asked = clock.Elapsed;
                stop.Cancel();
                await Assert.ThrowsAnyAsync<OperationCanceledException>(() => migrating.WaitAsync(TimeSpan.FromSeconds(30)));
                // Well within the bound: the stop ends the wait.
                Assert.True(clock.Elapsed - asked < TimeSpan.FromSeconds(20), $"stopped {clock.Elapsed - asked} after it was asked");
                break;
            default:
                await Task.Delay(1500);
                // Ending the transaction releases the lock, after which the same waiting start has
                // to complete without an error.
                await held.RollbackAsync();
                await migrating.WaitAsync(TimeSpan.FromSeconds(30));
                break;
        }
        (TimeSpan At, string Line)[] said;
        lock (lines) said = lines.ToArray();
        // One line in total: the wait is reported once and not repeated, even in the case that
        // waits out the full 3 seconds.
        var (at, line) = Assert.Single(said);
        Assert.StartsWith("--postgres: the start waits for table schema_version, which another client holds locked (AccessExclusiveLock", line);
        // ProcessID is the server-side process of the holding connection, so the line has to name
        // the real holder of the lock.
        Assert.Contains($"server process {holder.ProcessID}", line);
        // The limit equals the delay above, so the line was out before the test cancelled or
        // released anything.
        Assert.True(at < TimeSpan.FromSeconds(1.5), $"said only at {at}");
    }
}
