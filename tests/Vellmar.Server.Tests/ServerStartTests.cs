using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vellmar.Server.Tests;

/// <summary>
/// The server program started as an operator starts it, with one wrong input each: a process, since its exit code
/// and what it leaves on the disk are what is tested. All starts run at once.
/// </summary>
public class ServerStartTests
{
    /// <param name="Names">How the one line begins: the option it names.</param>
    /// <param name="Says">What else it says, when the option alone would not tell the operator why.</param>
    private sealed record Case(string Name, string[] Args, string Names, string? Postgres = null, string? Says = null);

    private static async Task<(int Code, string Out, string Errors)> RunAsync(string[] args, string? postgres)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vellmar.Server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[ServerOptions.SecretVariable] = TestStores.Secret;
        psi.Environment[ServerOptions.PostgresVariable] = postgres ?? "";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(string.Join(' ', args) + " did not stop");
        }
        return (p.ExitCode, await output, await errors);
    }

    private static string[] Files(string dir) =>
        Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public async Task Every_wrong_operator_input_is_one_line_and_exit_2_with_nothing_created()
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-start-").FullName;
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var busyPort = ((IPEndPoint)taken.LocalEndpoint).Port;
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var closedPort = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        try
        {
            string In(string name) => Path.Combine(dir, name);
            Directory.CreateDirectory(In("folder"));
            // A folder where SQLite keeps a database's log or its index: beside a database, and beside none yet.
            File.WriteAllBytes(In("walled.db"), []);
            Directory.CreateDirectory(In("walled.db-wal"));
            Directory.CreateDirectory(In("indexed.db-shm"));
            File.WriteAllText(In("junk.db"), "these bytes are no SQLite database at all, however long they go on");
            File.WriteAllText(In("identities.txt"), "[not json");
            File.WriteAllText(In("number-id.json"), """[{"platform":"DebugKongregate","userId":42,"token":"t"}]""");
            File.WriteAllText(In("key-not-base64.txt"), "this is not base64!");
            File.WriteAllText(In("key-not-a-key.txt"), Convert.ToBase64String("forty-two bytes that are not any public key"u8));
            var url = "http://127.0.0.1:0";
            // A store that would start, where there is one: the address alone is what is refused.
            var running = TestStores.PostgresConnection ?? $"Host=127.0.0.1;Port={closedPort};Username=vellmar;Database=vellmar;Timeout=5";
            Case[] cases =
            [
                new("db is a folder", ["--url", url, "--db", In("folder")], "--db"),
                new("db is not a database", ["--url", url, "--db", In("junk.db")], "--db"),
                new("db whose log is a folder", ["--url", url, "--db", In("walled.db")], "--db", Says: "walled.db-wal is a folder"),
                new("db whose index is a folder", ["--url", url, "--db", In("indexed.db")], "--db", Says: "indexed.db-shm is a folder"),
                new("operator command on a db whose log is a folder", ["saves", "Steam", "1", "--db", In("walled.db")], "--db", Says: "walled.db-wal is a folder"),
                new("db under a missing folder", ["--url", url, "--db", In("missing/sub/server.db")], "--db"),
                new("missing secret file", ["--url", url, "--db", In("a.db"), "--secret-file", In("no-secret.txt")], "--secret-file"),
                new("missing game center key", ["--url", url, "--db", In("b.db"), "--game-center-key", In("no-key.txt")], "--game-center-key"),
                new("game center key not base64", ["--url", url, "--db", In("c.db"), "--game-center-key", In("key-not-base64.txt")], "--game-center-key"),
                new("game center key not a key", ["--url", url, "--db", In("d.db"), "--game-center-key", In("key-not-a-key.txt")], "--game-center-key"),
                new("debug identities not JSON", ["--url", url, "--db", In("e.db"), "--debug-identities", In("identities.txt")], "--debug-identities"),
                new("debug identity with a number", ["--url", url, "--db", In("f.db"), "--debug-identities", In("number-id.json")], "--debug-identities"),
                new("unreachable postgres", ["--url", url, "--postgres", $"Host=127.0.0.1;Port={closedPort};Username=vellmar;Password=hunter2secret;Database=vellmar;Timeout=5"], "--postgres"),
                new("postgres from the environment", ["--url", url], "--postgres", $"Host=127.0.0.1;Port={closedPort};Username=vellmar;Password=hunter2secret;Database=vellmar;Timeout=5"),
                new("url that is no address", ["--url", "notaurl", "--db", In("g.db")], "--url"),
                new("port in use", ["--url", $"http://127.0.0.1:{busyPort}", "--db", In("h.db")], "--url", Says: "already in use"),
                new("connection bound not a count", ["--url", url, "--db", In("m.db"), "--max-connections", "0"], "--max-connections"),
                new("operator command on a folder", ["saves", "Steam", "1", "--db", In("folder")], "--db"),
                new("https without a certificate", ["--url", "https://127.0.0.1:0", "--db", In("i.db")], "--url", Says: "plain http"),
                new("address with the game's path", ["--url", "http://127.0.0.1:0/v6/", "--db", In("j.db")], "--url", Says: "/v6/ goes on the game's side"),
                // Read by Kestrel as part of the host: every interface, on port 80.
                new("address with a query", ["--url", $"http://127.0.0.1:{closedPort}?x=1", "--db", In("p.db")], "--url", Says: "without a query or a fragment"),
                new("address with a fragment", ["--url", $"http://127.0.0.1:{closedPort}#frag", "--db", In("q.db")], "--url", Says: "without a query or a fragment"),
                new("address with a query, postgres", ["--url", $"http://127.0.0.1:{closedPort}?x=1"], "--url", running, Says: "without a query or a fragment"),
                new("address with a fragment, postgres", ["--url", $"http://127.0.0.1:{closedPort}#frag"], "--url", running, Says: "without a query or a fragment"),
                // Read by Kestrel as a name, and so as every interface.
                new("IPv4 address in brackets", ["--url", $"http://[127.0.0.1]:{closedPort}", "--db", In("r.db")], "--url", Says: "without brackets"),
                new("address with a closing dot", ["--url", $"http://127.0.0.1.:{closedPort}", "--db", In("s.db")], "--url", Says: "closing dot"),
                new("localhost with a closing dot", ["--url", $"http://localhost.:{closedPort}", "--db", In("t.db")], "--url", Says: "closing dot"),
                new("port with a sign", ["--url", $"http://127.0.0.1:+{closedPort}", "--db", In("u.db")], "--url", Says: "digits alone"),
                new("port after a blank", ["--url", $"http://127.0.0.1: {closedPort}", "--db", In("v.db")], "--url", Says: "digits alone"),
                new("port after a tab", ["--url", $"http://127.0.0.1:\t{closedPort}", "--db", In("w.db")], "--url", Says: "digits alone"),
                new("IPv4 address in brackets, postgres", ["--url", $"http://[127.0.0.1]:{closedPort}"], "--url", running, Says: "without brackets"),
                new("localhost with a closing dot, postgres", ["--url", $"http://localhost.:{closedPort}"], "--url", running, Says: "closing dot"),
                new("port after a tab, postgres", ["--url", $"http://127.0.0.1:\t{closedPort}"], "--url", running, Says: "digits alone"),
                // Kestrel trims nothing: a blank before an address is no scheme it knows (a crash and a database left
                // behind), and one after a host without a port is a name, so every interface on port 80.
                new("blank before the address", ["--url", $" http://127.0.0.1:{closedPort}", "--db", In("x.db")], "--url", Says: "without a blank before or after"),
                new("tab before the address", ["--url", $"\thttp://127.0.0.1:{closedPort}", "--db", In("y.db")], "--url", Says: "without a blank before or after"),
                new("blank part before the address", ["--url", $" ;http://127.0.0.1:{closedPort}", "--db", In("z.db")], "--url", Says: "without a blank before or after"),
                new("blank after the separator", ["--url", $"http://127.0.0.1:{closedPort}; http://[::1]:{closedPort}", "--db", In("aa.db")], "--url", Says: $"(http://127.0.0.1:{closedPort};http://[::1]:{closedPort})"),
                new("blank after a host without a port", ["--url", "http://127.0.0.1 ", "--db", In("ab.db")], "--url", Says: "without a blank before or after"),
                new("blank before the address, postgres", ["--url", $" http://127.0.0.1:{closedPort}"], "--url", running, Says: "without a blank before or after"),
                new("blank after the separator, postgres", ["--url", $"http://127.0.0.1:{closedPort}; http://[::1]:{closedPort}"], "--url", running, Says: "without a blank before or after"),
                new("address with a user part", ["--url", "http://vellmar:hunter2secret@127.0.0.1:0", "--db", In("n.db")], "--url", Says: "user part"),
                new("second address with a user part", ["--url", "http://127.0.0.1:0;http://admin@127.0.0.1:0/", "--db", In("o.db")], "--url", Says: "user part"),
                // A documentation address (TEST-NET-1): never one of this machine's.
                new("address not on this machine", ["--url", "http://192.0.2.1:0", "--db", In("k.db")], "--url", Says: "not an address of this machine"),
                new("postgres that is no connection string", ["--url", url, "--postgres", "==="], "--postgres", Says: "not a connection string"),
                new("db beside postgres from the environment", ["--url", url, "--db", In("l.db")], "--db", $"Host=127.0.0.1;Port={closedPort};Username=vellmar;Database=vellmar;Timeout=5", Says: "VELLMAR_SERVER_POSTGRES"),
            ];
            var before = Files(dir);
            var runs = await Task.WhenAll(cases.Select(c => RunAsync(c.Args, c.Postgres)));
            for (var i = 0; i < cases.Length; i++)
            {
                var (code, output, errors) = runs[i];
                var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                // Nothing on the output either: the framework's own report of a failed start would come there.
                Assert.True(code == 2 && lines.Length == 1 && output.Trim().Length == 0, $"{cases[i].Name}: exit {code}, said:\n{errors}\n{output}");
                Assert.True(lines[0].StartsWith(cases[i].Names, StringComparison.Ordinal), $"{cases[i].Name}: {lines[0]}");
                if (cases[i].Says is { } says) Assert.True(lines[0].Contains(says, StringComparison.Ordinal), $"{cases[i].Name}: {lines[0]}");
                Assert.DoesNotContain("hunter2secret", lines[0]);
                Assert.DoesNotContain("   at ", errors);
            }
            Assert.Equal(before, Files(dir));
        }
        finally
        {
            taken.Stop();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// An address that cannot be bound is refused before the store is migrated: the PostgreSQL schema it names is
    /// left without tables, and where no PostgreSQL answers, the one line still names the address, which is what is wrong.
    /// </summary>
    [Fact]
    public async Task An_address_that_cannot_be_bound_is_refused_before_the_store_makes_its_tables()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var closedPort = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        // A port in use, on both loopbacks (localhost), and an address of no interface here (TEST-NET-1).
        string[] urls = [$"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}", $"http://localhost:{((IPEndPoint)taken.LocalEndpoint).Port}", "http://192.0.2.1:0"];
        var schemas = urls.Select(_ => "unbound" + Guid.NewGuid().ToString("N")).ToArray();
        var postgres = TestStores.PostgresConnection;
        async Task<long> OnPostgresAsync(string sql)
        {
            await using var c = new Npgsql.NpgsqlConnection(postgres);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            return Convert.ToInt64(await cmd.ExecuteScalarAsync() ?? 0L);
        }
        if (postgres != null)
            foreach (var schema in schemas) await OnPostgresAsync($"CREATE SCHEMA {schema}");
        try
        {
            var runs = await Task.WhenAll(urls.Select((url, i) => RunAsync(["--url", url], postgres != null
                ? new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schemas[i] }.ToString()
                : $"Host=127.0.0.1;Port={closedPort};Username=vellmar;Database=vellmar;Timeout=5")));
            for (var i = 0; i < urls.Length; i++)
            {
                var (code, output, errors) = runs[i];
                var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                Assert.True(code == 2 && lines.Length == 1 && output.Trim().Length == 0, $"{urls[i]}: exit {code}, said:\n{errors}\n{output}");
                Assert.StartsWith($"--url {urls[i]}: ", lines[0]);
                if (postgres != null)
                    Assert.Equal(0, await OnPostgresAsync($"SELECT count(*) FROM information_schema.tables WHERE table_schema = '{schemas[i]}'"));
            }
        }
        finally
        {
            taken.Stop();
            if (postgres != null)
                foreach (var schema in schemas) await OnPostgresAsync($"DROP SCHEMA {schema} CASCADE");
        }
    }

    [Fact]
    public async Task The_start_line_names_every_address_the_server_listens_on()
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-start-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vellmar.Server.dll"));
        foreach (var a in new[] { "--quiet", "--url", "http://127.0.0.1:0;http://0.0.0.0:0", "--db", Path.Combine(dir, "server.db") }) psi.ArgumentList.Add(a);
        psi.Environment[ServerOptions.SecretVariable] = TestStores.Secret;
        psi.Environment[ServerOptions.PostgresVariable] = "";
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) ?? "";
            var named = System.Text.RegularExpressions.Regex.Matches(line, @"http://(127\.0\.0\.1|0\.0\.0\.0):(\d+)/( \(every interface\))?").ToList();
            Assert.True(named.Count == 2, line);
            Assert.Equal(("127.0.0.1", ""), (named[0].Groups[1].Value, named[0].Groups[3].Value));
            Assert.Equal(("0.0.0.0", " (every interface)"), (named[1].Groups[1].Value, named[1].Groups[3].Value));
            Assert.Contains(" listening on http://127.0.0.1:" + named[0].Groups[2].Value + "/ and http://0.0.0.0:", line);
            // Each port named is one the server answers on.
            using var http = new HttpClient();
            foreach (var m in named)
                Assert.Equal(HttpStatusCode.OK, (await http.PostAsync($"http://127.0.0.1:{m.Groups[2].Value}/v6/time.php", new StringContent(""))).StatusCode);
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A second server started on a live server's file is an ordinary act: it serves beside the live one and leaves
    /// the live one's files (its log, its index, the file's row) as that one keeps them, every save answered on both.
    /// Several at once, while saves stream in and the live server's checkpoints start its log over.
    /// </summary>
    [Fact]
    public async Task A_second_server_on_a_live_servers_file_serves_beside_it_and_touches_none_of_its_files()
    {
        var options = TestStores.Options("sqlite", name: "main");
        var dir = Path.GetDirectoryName(options.SqlitePath)!;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        using var live = new Vellmar.LoadGen.ServerProcess(options);
        var ids = Enumerable.Range(0, 8).Select(i => "s" + i).ToArray();
        var sessions = new Dictionary<string, string>();
        foreach (var id in ids)
            sessions[id] = (string)System.Text.Json.Nodes.JsonNode.Parse((await RestartTests.Post(http, live.Base, "load.php", ServerClient.Who("Steam", id))).Item2)!["sessionToken"]!;
        using var stop = new CancellationTokenSource();
        var refused = new List<string>();
        var done = 0;
        var workers = ids.Select(id => Task.Run(async () =>
        {
            for (long seq = 1; !stop.IsCancellationRequested; seq++)
            {
                var (status, text) = await RestartTests.Post(http, live.Base, "save.php", RestartTests.Save(id, sessions[id], seq));
                if (status == 200 && text.StartsWith("Done|", StringComparison.Ordinal)) Interlocked.Increment(ref done);
                else lock (refused) refused.Add($"{status} {text}");
            }
        })).ToArray();
        var seconds = Stopwatch.StartNew();
        while (Volatile.Read(ref done) < 100 && seconds.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);

        // Each second server plays one account of its own through a load and two saves, then stops.
        var alongside = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => Task.Run(async () =>
        {
            using var second = new Vellmar.LoadGen.ServerProcess(options.SqlitePath, null, options.StandInSecret, descriptors: null, "main");
            var id = "b" + i;
            var (_, loaded) = await RestartTests.Post(http, second.Base, "load.php", ServerClient.Who("Steam", id));
            var session = (string)System.Text.Json.Nodes.JsonNode.Parse(loaded)!["sessionToken"]!;
            var answers = new List<string>();
            for (long seq = 1; seq <= 2; seq++)
            {
                var (status, text) = await RestartTests.Post(http, second.Base, "save.php", RestartTests.Save(id, session, seq));
                answers.Add($"{status} {text.Split('|')[0]}");
            }
            return (answers, lines: ChangedStoreFileTests.OwnLines(second).ToList());
        })));
        var before = Volatile.Read(ref done);
        while (Volatile.Read(ref done) < before + 100 && seconds.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(10);
        stop.Cancel();
        await Task.WhenAll(workers);

        foreach (var (answers, lines) in alongside)
        {
            Assert.Equal(["200 Done", "200 Done"], answers);
            Assert.Empty(lines);
        }
        Assert.Empty(refused);
        Assert.True(done >= before + 100, $"only {done - before} saves answered after the second starts");
        Assert.Empty(Directory.GetFiles(dir, "*.lost-*"));
        Assert.Empty(ChangedStoreFileTests.OwnLines(live));
        Assert.True(live.Up);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Asked_for_help_prints_the_usage_and_exits_0(string option)
    {
        var (code, output, errors) = await RunAsync([option], null);
        Assert.True(code == 0, errors);
        Assert.Contains("usage: Vellmar.Server", output);
        Assert.Contains("support add CODE TYPE QUANTITY", output);
    }
}
