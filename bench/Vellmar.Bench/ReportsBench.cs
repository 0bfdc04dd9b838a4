using System.Net.Http;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Vellmar.Server;
using Vellmar.Server.Identity;

namespace Vellmar.Bench;

/// <summary>
/// Purchase reports ("saveTransaction.php") against the game server on SQLite, as many players' games send them:
/// eight at a time, each with its own order id, a quarter of them repeats. Aim: 5,000 reports a second.
/// </summary>
[MemoryDiagnoser]
public class ReportsBench
{
    private const int Reports = 2000;
    private const string Secret = "bench-secret";
    private GameServerHost host = null!;
    private readonly HttpClient http = new();
    private string session = "";
    private string dir = "";
    private int round;

    [GlobalSetup]
    public async Task Setup()
    {
        dir = Directory.CreateTempSubdirectory("vellmar-bench-").FullName;
        host = await GameServerHost.StartAsync(new ServerOptions
        {
            Name = "main", Url = "http://127.0.0.1:0", SqlitePath = Path.Combine(dir, "server.db"), StandInSecret = Secret, Verbose = false,
        });
        using var load = new FormUrlEncodedContent(Who());
        using var reply = await http.PostAsync(host.BaseAddress() + "load.php", load);
        session = (string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["sessionToken"]!;
    }

    private static KeyValuePair<string, string>[] Who() =>
    [
        new("token", StandInTokens.Sign(Secret, "Steam", "76561197960287930")), new("userId", "76561197960287930"),
        new("userName", "Player"), new("platform", "Steam"),
    ];

    [Benchmark(OperationsPerInvoke = Reports)]
    public async Task Report()
    {
        var r = round++;
        await Parallel.ForEachAsync(Enumerable.Range(0, Reports), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
        {
            // Every fourth report repeats the one before it, as a retried report does.
            var order = "bench-" + r + "-" + (i % 4 == 3 ? i - 1 : i);
            using var form = new FormUrlEncodedContent([.. Who(), new("sessionToken", session), new("productName", "Small Pack"), new("price", "5"), new("orderId", order), new("source", "purchase")]);
            using var reply = await http.PostAsync(host.BaseAddress() + "saveTransaction.php", form);
            reply.EnsureSuccessStatusCode();
        });
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await host.DisposeAsync();
        http.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}
