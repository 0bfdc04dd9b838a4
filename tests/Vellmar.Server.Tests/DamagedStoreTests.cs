using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using Vellmar.Server.Scripts;

namespace Vellmar.Server.Tests;

/// <summary>
/// A store damaged under a running server (its pages overwritten, its saves table gone) is answered 503 as for an
/// outage: logged once with its cause, once when it answers again, and never a stack trace per request.
/// </summary>
public class DamagedStoreTests
{
    /// <summary>Every line the server logs, with the exception it logged, if any.</summary>
    internal sealed class LogRecorder : ILoggerProvider, ILogger
    {
        private readonly List<(LogLevel Level, string Text)> lines = new();

        public IReadOnlyList<(LogLevel Level, string Text)> Lines
        {
            get { lock (lines) return lines.ToArray(); }
        }

        // The server's own lines only: the host's (a Kestrel heartbeat late on a busy machine) come when they come.
        public ILogger CreateLogger(string categoryName) =>
            categoryName.StartsWith("Vellmar.", StringComparison.Ordinal) ? this : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            lock (lines) lines.Add((logLevel, formatter(state, exception) + (exception != null ? "\n" + exception : "")));
        }

        public void Dispose() { }
    }

    /// <summary>A minute after the store was mended every account saves again, and the end of the outage is the log's second line.</summary>
    internal static async Task AnswersAgainAsync(ServerClient client, IEnumerable<string> ids, LogRecorder log, FixedClock clock)
    {
        clock.Now += TimeSpan.FromMinutes(1);
        foreach (var id in ids)
        {
            var session = (string)(await client.LoadAsync("Steam", id))["sessionToken"]!;
            Assert.StartsWith("Done|", (await client.SaveAsync("Steam", id, session, """{"mended":1}""")).Text);
        }
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("answers again", log.Lines[1].Text);
    }

    public static TheoryData<string, string, string> Damages()
    {
        var cases = new TheoryData<string, string, string>
        {
            // Which of its pages SQLite reads first decides which it reports; the file's stamp may tell first.
            { "sqlite", "pages overwritten", "malformed|not a database|no longer a database|another database" },
            { "sqlite", "saves table gone", "no such table" },
        };
        if (TestStores.Kinds().Any(k => (string)k[0] == "postgres")) cases.Add("postgres", "saves table gone", "does not exist");
        return cases;
    }

    [Theory, MemberData(nameof(Damages))]
    public async Task A_damaged_store_is_503_logged_once_with_its_cause_and_once_when_mended(string kind, string damage, string cause)
    {
        var log = new LogRecorder();
        var clock = new FixedClock(DateTimeOffset.UtcNow);
        var options = TestStores.Options(kind);
        options.Logs = log;
        options.Clock = clock;
        // PostgreSQL: a schema of the test's own, so that dropping a table touches no other test.
        var schema = "dmg" + Guid.NewGuid().ToString("N");
        if (kind == "postgres")
        {
            await RunAsync(TestStores.PostgresConnection!, $"CREATE SCHEMA {schema}");
            options.PostgresConnection = new NpgsqlConnectionStringBuilder(TestStores.PostgresConnection) { SearchPath = schema }.ToString();
        }
        try
        {
            await using var host = await GameServerHost.StartAsync(options);
            using var client = new ServerClient(host);
            var ids = Enumerable.Range(0, 4).Select(i => "d" + i).ToArray();
            var sessions = new List<string>();
            foreach (var id in ids)
            {
                sessions.Add((string)(await client.LoadAsync("Steam", id))["sessionToken"]!);
                Assert.StartsWith("Done|", (await client.SaveAsync("Steam", id, sessions[^1], "{\"pad\":\"" + new string('p', 40_000) + "\"}")).Text);
            }

            await DamageAsync(kind, damage, options);
            var replies = new List<(int Status, string Text)>();
            for (var round = 0; round < 10; round++)
                replies.AddRange(await Task.WhenAll(ids.SelectMany((id, i) => new[]
                {
                    client.PostAsync("load.php", ServerClient.Who("Steam", id)),
                    client.SaveAsync("Steam", id, sessions[i], "{\"round\":" + round + "}"),
                    client.PostAsync("loadVersion.php"),
                    client.PostAsync("loadAnnouncement.php", ("userId", id)),
                })));
            Assert.All(replies, r => Assert.True(r.Status == 200 || r == (StoreOutage.Status, StoreOutage.Reply), $"{damage}: {r}"));
            Assert.Contains((StoreOutage.Status, StoreOutage.Reply), replies);
            var lines = log.Lines;
            var (level, text) = Assert.Single(lines);
            Assert.Equal(LogLevel.Error, level);
            Assert.True(cause.Split('|').Any(text.Contains), text);
            Assert.DoesNotContain("\n", text);

            if (damage == "pages overwritten") return;
            await MendAsync(kind, options);
            await AnswersAgainAsync(client, ids, log, clock);
        }
        finally
        {
            if (kind == "postgres") await RunAsync(TestStores.PostgresConnection!, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    private static async Task DamageAsync(string kind, string damage, ServerOptions options)
    {
        if (kind == "postgres")
        {
            await RunAsync(options.PostgresConnection!, "DROP TABLE saves");
            return;
        }
        if (damage == "saves table gone")
        {
            await RunSqliteAsync(options.SqlitePath, "DROP TABLE saves");
            return;
        }
        // Every page but the first (the header and the schema): what a stray writer or a failing disk leaves. Written
        // in one step once the store has copied its log into the file and emptied it, so that no checkpoint can land
        // between two writes and put good pages back. Connections kept for reuse would still hold the pages they read.
        const int page = 16384;
        var wal = options.SqlitePath + "-wal";
        for (var i = 0; i < 600 && File.Exists(wal) && new FileInfo(wal).Length > 0; i++) await Task.Delay(50);
        Assert.Equal(0, new FileInfo(wal).Length);
        await using (var file = new FileStream(options.SqlitePath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
        {
            var junk = new byte[file.Length - page];
            Array.Fill(junk, (byte)0x5A);
            file.Position = page;
            await file.WriteAsync(junk);
        }
        SqliteConnection.ClearAllPools();
    }

    private static async Task MendAsync(string kind, ServerOptions options)
    {
        const string columns = "server TEXT NOT NULL, platform TEXT NOT NULL, user_id TEXT NOT NULL, version BIGINT NOT NULL, " +
                               "saved_at DOUBLE PRECISION NOT NULL, json {0} NOT NULL, PRIMARY KEY (server, platform, user_id, version)";
        if (kind == "postgres") await RunAsync(options.PostgresConnection!, "CREATE TABLE saves (" + string.Format(columns, "BYTEA") + ")");
        else await RunSqliteAsync(options.SqlitePath, "CREATE TABLE saves (" + string.Format(columns, "TEXT") + ")");
    }

    private static async Task RunAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task RunSqliteAsync(string path, string sql)
    {
        await using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 30 }.ToString());
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }
}
