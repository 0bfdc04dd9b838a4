using System.Net;
using System.Net.Sockets;
using Vellmar.LoadGen;

namespace Vellmar.Server.Tests;

/// <summary>
/// More connections than the server program's descriptors allow, held open while the players save: a process,
/// since the descriptor limit is the process's own. The flood is held a few seconds here; `Vellmar.LoadGen --flood`
/// holds it longer, and at the default limit.
/// </summary>
[Collection(Alone.Name)]
public class ConnectionFloodTests
{
    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task A_flood_of_connections_over_the_descriptor_limit_is_refused_while_the_players_saves_go_on(string kind)
    {
        var report = await FloodRun.RunAsync(new FloodSettings
        {
            Connections = 1100, Descriptors = 1024, Seconds = 2,
            Postgres = kind == "postgres" ? TestStores.PostgresConnection : null,
        }, TextWriter.Null);
        var said = report + "\n" + string.Join("\n", report.ServerLines.Concat(report.Problems.Distinct()).Take(40));
        Assert.True(report.Up, said);
        Assert.Contains("at most", report.Started);
        Assert.Equal(1100, report.Held);
        // Over the bound the flood was refused, and the players' saves on the connections they had were stored.
        Assert.True(report.Refused > 0 && report.Busy > 0 && report.Done > 0, said);
        Assert.True(report.Unanswered == 0 && report.Lost == 0, said);
        Assert.True(report.AfterDone == report.After, said);
        Assert.True(report.OverloadBegun == 1 && report.OverloadEnded == 1, said);
        Assert.DoesNotContain(report.ServerLines, l => l.Contains("Out of memory", StringComparison.Ordinal) || l.StartsWith("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Connections_over_the_bound_are_answered_busy_while_those_open_are_served()
    {
        var options = TestStores.Options("sqlite");
        options.MaxConnections = 4;
        var log = new DamagedStoreTests.LogRecorder();
        options.Logs = log;
        await using var host = await GameServerHost.StartAsync(options);
        Assert.Equal(4, host.MaxConnections);
        using var kept = new ServerClient(host);
        var session = (string)(await kept.LoadAsync("Steam", "b1"))["sessionToken"]!;
        // Three idle connections and the client's own fill the bound.
        var idle = new List<Socket>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, host.Address.Port));
                idle.Add(s);
            }
            // Connected is not yet taken: the server takes them from the listen queue in its own time.
            for (var i = 0; i < 500 && host.OpenConnections < 4; i++) await Task.Delay(10);
            Assert.Equal(4, host.OpenConnections);
            using var fresh = new ServerClient(host);
            for (var i = 0; i < 3; i++)
                Assert.Equal((503, ConnectionBound.Reply), await fresh.SaveAsync("Steam", "b1", session, "{\"refused\":" + i + "}"));
            Assert.StartsWith("Done|", (await kept.SaveAsync("Steam", "b1", session, """{"kept":1}""")).Text);
            var (level, text) = Assert.Single(log.Lines);
            Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, level);
            Assert.Contains("more than 4 connections", text);
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
        }
        Assert.Equal(1, (int)(await kept.LoadAsync("Steam", "b1"))["kept"]!);
    }
}

/// <summary>
/// Runs after the project's other tests, one at a time: a flood measures how fast a server closes the connections
/// over its bound, and the other tests' servers and saves on the same cores would be measured with it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Alone
{
    public const string Name = "alone";
}
