using Npgsql;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>Runs where the tests have a PostgreSQL (always on CI, where a missing one fails the test).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestStores.PostgresConnection == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = TestStores.PostgresVariable + " is not set";
    }
}

/// <summary>A theory that runs where the tests have a PostgreSQL, as <see cref="PostgresFactAttribute"/>.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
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
        var connection = new NpgsqlConnectionStringBuilder(TestStores.PostgresConnection!) { SearchPath = schema }.ToString();
        await using (var c = new NpgsqlConnection(connection))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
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
        try
        {
            using var store = new PostgresGameStore(connection, "main");
            await store.MigrateAsync();
            var key = new AccountKey("Steam", "p1");
            Assert.Equal("{\"old\":\"Zoë 🏙\"}", (await store.LatestSaveAsync(key))!.Json);
            Assert.Equal([9, 15], (await store.ListSavesAsync(key)).Select(s => s.Length));
            var json = "{\"new\":[" + string.Join(",", Enumerable.Range(0, 3000)) + "]}";
            Assert.Equal(SaveOutcome.Done, (await store.SaveAsync(key, "s", "", json, 3, 10)).Outcome);
            Assert.Equal(json, (await store.LatestSaveAsync(key))!.Json);
            Assert.True(await store.RestoreAsync(key, 1, 4, 10));
            Assert.Equal("{\"old\":1}", (await store.LatestSaveAsync(key))!.Json);
        }
        finally
        {
            await using var c = new NpgsqlConnection(TestStores.PostgresConnection);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"DROP SCHEMA {schema} CASCADE";
            await cmd.ExecuteNonQueryAsync();
        }
    }
}
