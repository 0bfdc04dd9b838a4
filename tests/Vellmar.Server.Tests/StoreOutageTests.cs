using System.Net.Sockets;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using Vellmar.Server.Scripts;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>A store that cannot answer (its database down, the disk full, the log not synced) is answered 503, and logged once.</summary>
public class StoreOutageTests
{
    /// <summary>A store whose calls fail with <see cref="Failure"/> while it is set; its migration always runs.</summary>
    public class BreakableStore : DispatchProxy
    {
        public IGameStore Inner { get; set; } = null!;
        public Exception? Failure { get; set; }
        public bool SkipMigration { get; set; }

        public static (IGameStore Store, BreakableStore Control) Wrap(IGameStore inner)
        {
            var store = Create<IGameStore, BreakableStore>();
            var control = (BreakableStore)(object)store;
            control.Inner = inner;
            return (store, control);
        }

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method!.Name == nameof(IGameStore.MigrateAsync) && SkipMigration) return Task.CompletedTask;
            // What asks nothing of the database (a save's place in its account's order) goes on as before.
            if (Failure != null && typeof(Task).IsAssignableFrom(method.ReturnType) && method.Name != nameof(IGameStore.MigrateAsync))
            {
                if (method.ReturnType == typeof(Task)) return Task.FromException(Failure);
                var result = method.ReturnType.GetGenericArguments()[0];
                return typeof(Task).GetMethod(nameof(Task.FromException), 1, [typeof(Exception)])!.MakeGenericMethod(result).Invoke(null, [Failure]);
            }
            try { return method.Invoke(Inner, args); }
            catch (TargetInvocationException e) { throw e.InnerException!; }
        }
    }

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
        foreach (var (script, form) in requests)
            Assert.True((StoreOutage.Status, StoreOutage.Reply) == await client.PostAsync(script, form), $"{why}: {script}");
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

        control.Failure = null;
        Assert.StartsWith("Done|", (await client.SaveAsync("Steam", "5", session, """{"back":1}""")).Text);
    }

    [Fact]
    public async Task A_database_that_is_down_is_503_not_a_stack_trace()
    {
        // A PostgreSQL address nothing listens on: the real driver's own failure.
        using var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var options = TestStores.Options("sqlite");
        var (store, control) = BreakableStore.Wrap(new PostgresGameStore($"Host=127.0.0.1;Port={port};Username=v;Password=v;Database=v;Timeout=3", options.Name));
        control.SkipMigration = true;
        await using var host = await GameServerHost.StartAsync(options, store);
        using var client = new ServerClient(host);
        Assert.Equal((StoreOutage.Status, StoreOutage.Reply), await client.PostAsync("load.php", ServerClient.Who("Steam", "5")));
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
            lock (Lines) Lines.Add((logLevel, formatter(state, exception) + (exception != null ? " " + exception : "")));
        }
    }

    [Fact]
    public void An_outage_is_logged_once_when_it_begins_and_once_when_it_ends()
    {
        var log = new Recorder();
        var clock = new FixedClock(DateTimeOffset.UnixEpoch);
        var outage = new StoreOutage(log, clock);
        outage.Answered();
        Assert.Empty(log.Lines);
        Parallel.For(0, 200, _ => outage.Failed(new SqliteException("SQLite Error 13: 'database or disk is full'.\nmore", 13)));
        var (level, text) = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains("database or disk is full", text);
        Assert.DoesNotContain("more", text);
        // Answers between failures (reads while writes fail) do not end it: only a quiet moment does.
        outage.Answered();
        outage.Failed(new IOException("No space left on device"));
        Assert.Single(log.Lines);
        clock.Now += TimeSpan.FromSeconds(StoreOutage.QuietSeconds);
        Parallel.For(0, 200, _ => outage.Answered());
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("answers again", log.Lines[1].Text);
        outage.Failed(new IOException("again"));
        Assert.Equal(3, log.Lines.Count);
    }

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
