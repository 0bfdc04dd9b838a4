using Vellmar.LoadGen;

namespace Vellmar.Server.Tests;

/// <summary>
/// More connections than the server program's descriptors allow, held open while the players save: a process,
/// since the descriptor limit is the process's own. The flood is held a few seconds here; `Vellmar.LoadGen --flood`
/// holds it longer, and at the default limit.
/// </summary>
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
        var said = report + "\n" + string.Join("\n", report.Problems.Concat(report.ServerLines).Take(20));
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
}
