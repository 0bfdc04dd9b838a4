/*
 * Checks how the server behaves when its store fails: each script that needs the store answers
 * with StoreOutage's status and reply, and the log gets one line for the whole outage. The failure
 * comes either from a proxy around a working store, from the PostgreSQL driver dialling a closed
 * port, or from a real database altered under a running host. Where the failure can be undone, a
 * host test takes its sessions first, breaks the store, posts requests, then undoes it and checks
 * that the same host serves again. The remaining tests drive StoreOutage alone, with a recording
 * logger and a clock moved by hand, or ask it which exceptions count as an outage.
 */
using System.Net.Sockets;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using Vellmar.Engine;
using Vellmar.Server.Scripts;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>A store that cannot answer (its database down, the disk full, the log not synced) is answered 503, and logged once.</summary>
public class StoreOutageTests
{
    /// <summary>A store whose calls fail with <see cref="Failure"/> while it is set; its migration always runs.</summary>
    public class BreakableStore : DispatchProxy
    {
        /// <summary>
        /// Set by Wrap just after creation, since DispatchProxy builds the object through a
        /// parameterless constructor; no call may reach the proxy before that.
        /// </summary>
        public IGameStore Inner { get; set; } = null!;
        /// <summary>
        /// Read on every call, so a test can begin and end the outage while the host is running.
        /// All failing calls hand out this same exception object.
        /// </summary>
        public Exception? Failure { get; set; }
        /// <summary>
        /// Makes a migration complete without touching Inner, for a store whose database cannot be
        /// reached at all.
        /// </summary>
        public bool SkipMigration { get; set; }

        public static (IGameStore Store, BreakableStore Control) Wrap(IGameStore inner)
        {
            // Create returns an object of a generated class that derives from BreakableStore and
            // implements IGameStore. Both halves of the returned pair are therefore one object,
            // and setting a property on the control changes how the store answers.
            var store = Create<IGameStore, BreakableStore>();
            var control = (BreakableStore)(object)store;
            control.Inner = inner;
            return (store, control);
        }

        /// <summary>
        /// Every call on the proxied interface arrives here and is either skipped, failed or passed
        /// to Inner by reflection.
        /// </summary>
        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method!.Name == nameof(IGameStore.MigrateAsync) && SkipMigration) return Task.CompletedTask;
            // What asks nothing of the database (a save's place in its account's order) goes on as before.
            if (Failure != null && typeof(Task).IsAssignableFrom(method.ReturnType) && method.Name != nameof(IGameStore.MigrateAsync))
            {
                // The failure is returned as a faulted task, not thrown, so it surfaces at the
                // caller's await as it would from an asynchronous store.
                if (method.ReturnType == typeof(Task)) return Task.FromException(Failure);
                // A method returning Task<T> needs a faulted Task of exactly that T, known only at
                // run time. The 1 in GetMethod picks the generic FromException over the plain one,
                // and MakeGenericMethod closes it over T.
                var result = method.ReturnType.GetGenericArguments()[0];
                return typeof(Task).GetMethod(nameof(Task.FromException), 1, [typeof(Exception)])!.MakeGenericMethod(result).Invoke(null, [Failure]);
            }
            // Reflection wraps whatever Inner throws directly in a TargetInvocationException; it
            // is unwrapped so that the server sees the exception type it would see without the
            // proxy.
            try { return method.Invoke(Inner, args); }
            catch (TargetInvocationException e) { throw e.InnerException!; }
        }
    }

    /// <summary>
    /// One failure for each shape of exception: a SQLite error code, a driver error around a socket
    /// error, a bare IOException and a PostgreSQL error with a SQLSTATE. The first string only
    /// labels a failed assertion.
    /// </summary>
    public static TheoryData<string, Exception> Outages => new()
    {
        { "full disk", new SqliteException("SQLite Error 13: 'database or disk is full'.", 13) },
        { "database refusing connections", new NpgsqlException("Failed to connect to 127.0.0.1:5432", new SocketException((int)SocketError.ConnectionRefused)) },
        { "log not synced", new IOException("No space left on device") },
        { "database shutting down", new PostgresException("terminating connection due to administrator command", "FATAL", "FATAL", "57P01") },
    };

    [Theory, MemberData(nameof(Outages))]
    public async Task A_store_that_cannot_answer_is_503_for_every_script_and_answers_again_after(string why, Exception failure)
    {
        var options = TestStores.Options("sqlite");
        var (store, control) = BreakableStore.Wrap(options.OpenStore());
        await using var host = await GameServerHost.StartAsync(options, store);
        using var client = new ServerClient(host);
        // Taken while the store still works: the save and support code requests below carry this
        // token, and so does the save after the outage, which shows that the session outlives it.
        var session = (string)(await client.LoadAsync("Steam", "5"))["sessionToken"]!;

        control.Failure = failure;
        (string, (string, string)[])[] requests =
        [
            ("load.php", ServerClient.Who("Steam", "5")),
            ("save.php", [.. ServerClient.Who("Steam", "5"), ("sessionToken", session), ("finalJson", Scramble.Xor("5", "{}"))]),
            ("loadAnnouncement.php", [("userId", "5")]),
            ("loadVersion.php", []),
            ("getSupportCode.php", [.. ServerClient.Who("Steam", "5"), ("sessionToken", session), ("supportCode", "X")]),
        ];
        // Status and body are compared together; the message names the outage and the script, as
        // the loop would otherwise hide which one failed.
        foreach (var (script, form) in requests)
            Assert.True((StoreOutage.Status, StoreOutage.Reply) == await client.PostAsync(script, form), $"{why}: {script}");
        // The purchase call goes through a plain HttpClient, and only its status is checked, not
        // its body.
        using (var http = new HttpClient())
        using (var content = new FormUrlEncodedContent(new Dictionary<string, string>
               {
                   ["appid"] = "2417001", ["itemcount"] = "1", ["language"] = "EN", ["currency"] = "USD", ["steamid"] = "76561197960287930",
                   ["amount[0]"] = "500", ["qty[0]"] = "1", ["description[0]"] = "Pack", ["itemid[0]"] = "000001",
               }))
        using (var reply = await http.PostAsync(new Uri(host.Address, SteamPurchaseService.InitPath), content))
            Assert.Equal(503, (int)reply.StatusCode);
        // The time needs no store.
        Assert.Equal(200, (await client.PostAsync("time.php")).Status);

        // Nothing is restarted: the next save must succeed on the same host as soon as the store
        // answers.
        control.Failure = null;
        Assert.StartsWith("Done|", (await client.SaveAsync("Steam", "5", session, """{"back":1}""")).Text);
    }

    [Fact]
    public async Task A_database_that_is_down_is_503_not_a_stack_trace()
    {
        // A PostgreSQL address nothing listens on: the real driver's own failure.
        using var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port. The listener must be stopped before the store
        // dials that port, or the connection would be accepted instead of refused.
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var options = TestStores.Options("sqlite");
        var (store, control) = BreakableStore.Wrap(new PostgresGameStore($"Host=127.0.0.1;Port={port};Username=v;Password=v;Database=v;Timeout=3", options.Name));
        // Failure stays null, so every call but the migration reaches the real PostgresGameStore
        // and fails with whatever the driver throws.
        control.SkipMigration = true;
        await using var host = await GameServerHost.StartAsync(options, store);
        using var client = new ServerClient(host);
        Assert.Equal((StoreOutage.Status, StoreOutage.Reply), await client.PostAsync("load.php", ServerClient.Who("Steam", "5")));
        // The failed load gave no session, so an empty token is sent; the outage must be reported
        // even so.
        Assert.Equal((StoreOutage.Status, StoreOutage.Reply), await client.SaveAsync("Steam", "5", "", "{}"));
        Assert.Equal((StoreOutage.Status, StoreOutage.Reply), await client.PostAsync("loadVersion.php"));
    }

    private sealed class Recorder : ILogger
    {
        public List<(LogLevel Level, string Text)> Lines { get; } = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Locked because the tests log from parallel loops and a List takes no concurrent
            // writes. The exception's full text is appended, so a check for unwanted text also
            // catches an exception passed along with the message.
            lock (Lines) Lines.Add((logLevel, formatter(state, exception) + (exception != null ? " " + exception : "")));
        }
    }

    [Fact]
    public void An_outage_is_logged_once_when_it_begins_and_once_when_it_ends()
    {
        var log = new Recorder();
        // Time moves only where the test adds to Now, so all the calls before that fall at one
        // instant.
        var clock = new FixedClock(DateTimeOffset.UnixEpoch);
        var outage = new StoreOutage(log, clock);
        // An answer with no outage under way must log nothing.
        outage.Answered();
        Assert.Empty(log.Lines);
        // Two hundred failures at once must still give one line, so only one thread may win the
        // start of the outage. The message has a second line, "more", which must not reach the
        // log.
        Parallel.For(0, 200, _ => outage.Failed(new SqliteException("SQLite Error 13: 'database or disk is full'.\nmore", 13)));
        var (level, text) = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains("database or disk is full", text);
        Assert.DoesNotContain("more", text);
        // Answers between failures (reads while writes fail) do not end it: only a quiet moment does.
        outage.Answered();
        // Another kind of exception within the same outage adds no line.
        outage.Failed(new IOException("No space left on device"));
        Assert.Single(log.Lines);
        // Exactly QuietSeconds after the last failure already counts as quiet. Of the 200 parallel
        // answers one logs the end, which makes two lines.
        clock.Now += TimeSpan.FromSeconds(StoreOutage.QuietSeconds);
        Parallel.For(0, 200, _ => outage.Answered());
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("answers again", log.Lines[1].Text);
        // Once an outage has ended, the next failure begins a new one and logs the third line.
        outage.Failed(new IOException("again"));
        Assert.Equal(3, log.Lines.Count);
    }

    /// <summary>
    /// What an operator meets on a live PostgreSQL (after a fail-over onto a standby, or closing the database for
    /// work on it): the server's pooled connections ended, the database now refusing what the store asks.
    /// </summary>
    public static TheoryData<string, string, string> DatabaseStates => new()
    {
        // The change (made on the test's own database), and how it is undone.
        { "read-only", "ALTER DATABASE {0} SET default_transaction_read_only = on", "ALTER DATABASE {0} RESET default_transaction_read_only" },
        { "closed to connections", "ALTER DATABASE {0} ALLOW_CONNECTIONS false", "ALTER DATABASE {0} ALLOW_CONNECTIONS true" },
        { "no connection left", "ALTER DATABASE {0} CONNECTION LIMIT 0", "ALTER DATABASE {0} CONNECTION LIMIT -1" },
        { "renamed", "ALTER DATABASE {0} RENAME TO {0}_away", "ALTER DATABASE {0}_away RENAME TO {0}" },
    };

    [PostgresTheory, MemberData(nameof(DatabaseStates))]
    public async Task A_database_closed_to_writes_or_connections_is_503_logged_once_and_answers_again_once_opened(string state, string change, string undo)
    {
        // A database and a role of the test's own, since the change is the whole database's; the role owns it, as
        // the limit on connections binds no superuser.
        var name = "st" + Guid.NewGuid().ToString("N")[..16];
        // The name is "st" and 16 hex digits, lower case and starting with a letter, so it needs
        // no quoting in SQL. The role comes first because the database names it as owner.
        await AdminAsync($"CREATE ROLE {name} LOGIN", $"CREATE DATABASE {name} OWNER {name}");
        try
        {
            var log = new DamagedStoreTests.LogRecorder();
            var clock = new FixedClock(DateTimeOffset.UtcNow);
            var options = TestStores.Options("postgres");
            // The host logs in as the new role, which was created without a password, so the
            // administrator's own is removed from the string.
            options.PostgresConnection = new NpgsqlConnectionStringBuilder(TestStores.PostgresConnection) { Database = name, Username = name, Password = null }.ToString();
            options.Logs = log;
            options.Clock = clock;
            await using var host = await GameServerHost.StartAsync(options);
            using var client = new ServerClient(host);
            var ids = new[] { "p1", "p2", "p3" };
            var sessions = new Dictionary<string, string>();
            // A save for each account proves the database works before the change, and leaves the
            // server with pooled connections for the change to end.
            foreach (var id in ids)
            {
                sessions[id] = (string)(await client.LoadAsync("Steam", id))["sessionToken"]!;
                Assert.StartsWith("Done|", (await client.SaveAsync("Steam", id, sessions[id], """{"before":1}""")).Text);
            }

            await ChangeAsync(name, change);
            var replies = new List<(string Script, int Status, string Text)>();
            void Add(string script, (int Status, string Text) reply) => replies.Add((script, reply.Status, reply.Text));
            // Five rounds of three accounts and three scripts give 45 replies. The clock stands
            // still meanwhile, so the reads a read-only database still answers cannot pass for a
            // quiet moment and end the outage.
            for (var round = 0; round < 5; round++)
                foreach (var id in ids)
                {
                    Add("save.php", await client.SaveAsync("Steam", id, sessions[id], "{\"round\":" + round + "}"));
                    Add("load.php", await client.PostAsync("load.php", ServerClient.Who("Steam", id)));
                    Add("loadVersion.php", await client.PostAsync("loadVersion.php"));
                }
            // What writes is refused; a read-only database still answers what only reads.
            Assert.All(replies, r => Assert.True(
                (r.Status, r.Text) == (StoreOutage.Status, StoreOutage.Reply) || (state == "read-only" && r.Script == "loadVersion.php" && r.Status == 200),
                $"{state}: {r}"));
            var (level, text) = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Error, level);
            Assert.Contains("the store cannot answer", text);
            Assert.DoesNotContain("\n", text);

            await ChangeAsync(name, undo);
            await DamagedStoreTests.AnswersAgainAsync(client, ids, log, clock);
        }
        finally
        {
            // Runs whether the test passed or not. Both names are dropped because a failure midway
            // may leave the database renamed, and the role goes last, as it cannot be dropped
            // while it owns a database.
            await AdminAsync($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", $"DROP DATABASE IF EXISTS {name}_away WITH (FORCE)", $"DROP ROLE IF EXISTS {name}");
        }
    }

    /// <summary>
    /// Makes the change on the database and ends every backend on it, as a fail-over or an operator's restart does
    /// (a rename waits until none is left).
    /// </summary>
    private static async Task ChangeAsync(string database, string change)
    {
        // The pattern matches the database under its own name and under the "_away" one, so the
        // same statement serves the change and its undoing. The administrator's own backend is
        // left out.
        var end = $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname LIKE '{database}%' AND pid <> pg_backend_pid()";
        for (var tries = 1; ; tries++)
        {
            // SQLSTATE 55006 means the database is still in use, as when the server reconnects
            // between the first statement and the rename. It is tried again every 50 ms, and the
            // hundredth failure is thrown; other errors are thrown at once.
            try
            {
                // Backends are ended before the change so that a rename finds none, and again
                // after it because sessions already open would keep the old settings: a read-only
                // default or a connection limit binds only new ones.
                await AdminAsync(end, string.Format(change, database), end);
                return;
            }
            catch (PostgresException e) when (e.SqlState == "55006" && tries < 100) { await Task.Delay(50); }
        }
    }

    /// <summary>
    /// Runs each statement as its own command, since CREATE DATABASE and DROP DATABASE are refused
    /// inside a transaction. The connection is unpooled, so it is really closed at the end. The
    /// first failing statement stops the rest.
    /// </summary>
    private static async Task AdminAsync(params string[] statements)
    {
        await using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(TestStores.PostgresConnection) { Pooling = false }.ToString());
        await c.OpenAsync();
        foreach (var sql in statements)
        {
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// The first two characters of a SQLSTATE, its class, do not decide: 25006 is an outage and
    /// 25P02 is not, and likewise 40001 and 40002.
    /// </summary>
    public static TheoryData<string, bool> SqlStates => new()
    {
        // The database's state: a standby or read-only database, a role or database gone, closed or out of room.
        { "25006", true }, { "25P03", true }, { "25P04", true }, { "28P01", true }, { "28000", true }, { "3D000", true },
        { "55000", true }, { "55P03", true }, { "53300", true }, { "53100", true }, { "57P01", true }, { "57P03", true },
        { "57014", true }, { "08006", true }, { "42P01", true }, { "XX001", true }, { "40001", true },
        // The code misusing a transaction, or the request's values: a fault to see, not an outage.
        { "25P02", false }, { "25001", false }, { "23505", false }, { "22P02", false }, { "40002", false }, { "0A000", false },
    };

    /// <summary>
    /// Message and severity are the same in each case, so only the SQLSTATE can make the
    /// difference.
    /// </summary>
    [Theory, MemberData(nameof(SqlStates))]
    public void A_PostgreSQL_error_is_an_outage_when_it_is_the_databases_state(string sqlState, bool outage) =>
        Assert.Equal(outage, StoreOutage.IsOutage(new PostgresException("message", "ERROR", "ERROR", sqlState)));

    /// <summary>
    /// The exception's type alone does not decide either: SQLite's error 19, a broken constraint,
    /// is no outage, while its error 13 is answered 503 above. An outage wrapped in an
    /// AggregateException must still be recognised.
    /// </summary>
    [Fact]
    public void Faults_of_the_code_or_the_request_are_no_outage()
    {
        Assert.False(StoreOutage.IsOutage(new InvalidOperationException("a bug")));
        Assert.False(StoreOutage.IsOutage(new SqliteException("UNIQUE constraint failed", 19)));
        Assert.False(StoreOutage.IsOutage(new PostgresException("duplicate key", "ERROR", "ERROR", "23505")));
        Assert.True(StoreOutage.IsOutage(new AggregateException(new TimeoutException())));
        Assert.True(StoreOutage.IsOutage(new PostgresException("could not extend file: No space left on device", "ERROR", "ERROR", "53100")));
    }
}
