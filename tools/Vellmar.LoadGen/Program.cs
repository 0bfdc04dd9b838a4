using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Vellmar.Server;
using Vellmar.Server.Identity;

// Load generator for the game server: many accounts with real stand-in tokens post save.php with a realistic
// container over loopback, one save in flight per account as the game does, for a bounded time. It reports
// saves per second, latency percentiles, errors, and lost saves: accounts whose last "Done" save is not what
// load.php returns afterwards.
var o = LoadOptions.Parse(args);
if (o == null) return 2;

var hosts = new List<GameServerHost>();
string[] bases;
var secret = o.Secret ?? "loadgen-" + Guid.NewGuid().ToString("N");
string? tempDir = null;
if (o.Target != null) bases = [o.Target];
else
{
    tempDir = Directory.CreateTempSubdirectory("vellmar-loadgen-").FullName;
    var name = "load" + Guid.NewGuid().ToString("N")[..8];
    for (var i = 0; i < o.Instances; i++)
        hosts.Add(await GameServerHost.StartAsync(new ServerOptions
        {
            Name = name, Url = "http://127.0.0.1:0", SqlitePath = Path.Combine(tempDir, "server.db"),
            PostgresConnection = o.Postgres, StandInSecret = secret, Verbose = false,
        }));
    bases = hosts.Select(h => h.BaseAddress()).ToArray();
}

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = o.Concurrency * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
{ Timeout = TimeSpan.FromSeconds(30) };

var accounts = Enumerable.Range(0, o.Accounts).Select(i => new Account("lg" + i, bases[i % bases.Length])).ToArray();
var template = Container.Build(o.SizeKb * 1024);
Console.WriteLine($"container {template.Length} characters; {o.Accounts} accounts, {o.Concurrency} workers, {o.Seconds} s, " +
                  $"{(o.Target ?? (o.Postgres != null ? $"PostgreSQL, {o.Instances} instance(s)" : "SQLite"))}");

async Task<(int Status, string Text)> Post(string server, string script, (string, string)[] fields)
{
    using var content = new ByteArrayContent(FormEncoding.Encode(fields));
    content.Headers.ContentType = new("application/x-www-form-urlencoded");
    using var reply = await http.PostAsync(server + script, content);
    return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
}

(string, string)[] Who(Account a) => [("token", StandInTokens.Sign(secret, "Steam", a.Id)), ("userId", a.Id), ("userName", "Load"), ("platform", "Steam")];

await Parallel.ForEachAsync(accounts, new ParallelOptions { MaxDegreeOfParallelism = o.Concurrency }, async (a, _) =>
{
    var (status, text) = await Post(a.Server, "load.php", Who(a));
    if (status != 200) throw new InvalidOperationException($"load.php answered {status}");
    a.Session = (string)JsonNode.Parse(text)!["sessionToken"]!;
});

var latencies = new List<double>[o.Concurrency];
var errors = 0L;
var done = 0L;
var clock = Stopwatch.StartNew();
var end = TimeSpan.FromSeconds(o.Seconds);
var workers = Enumerable.Range(0, o.Concurrency).Select(w => Task.Run(async () =>
{
    var mine = accounts.Where((_, i) => i % o.Concurrency == w).ToArray();
    var lat = latencies[w] = new List<double>();
    for (var round = 0; clock.Elapsed < end && mine.Length > 0; round++)
    {
        var a = mine[round % mine.Length];
        var seq = a.Sent + 1;
        var json = template.Replace("\"seq\":0", "\"seq\":" + seq.ToString(CultureInfo.InvariantCulture));
        var start = Stopwatch.GetTimestamp();
        try
        {
            var (status, text) = await Post(a.Server, "save.php", [.. Who(a), ("sessionToken", a.Session), ("finalJson", Scramble.Xor(a.Id, json))]);
            lat.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            a.Sent = seq;
            if (status == 200 && text.StartsWith("Done|", StringComparison.Ordinal)) { a.LastDone = seq; Interlocked.Increment(ref done); }
            else Interlocked.Increment(ref errors);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            a.Sent = seq;
            Interlocked.Increment(ref errors);
        }
    }
})).ToArray();
await Task.WhenAll(workers);
var elapsed = clock.Elapsed.TotalSeconds;

var lost = 0;
await Parallel.ForEachAsync(accounts, new ParallelOptions { MaxDegreeOfParallelism = o.Concurrency }, async (a, _) =>
{
    if (a.LastDone == 0) return;
    var (status, text) = await Post(a.Server, "load.php", Who(a));
    var seq = status == 200 ? (long?)JsonNode.Parse(text)?["seq"] : null;
    if (seq != a.LastDone) Interlocked.Increment(ref lost);
});

var all = latencies.Where(l => l != null).SelectMany(l => l).Order().ToArray();
double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"saves {done} in {elapsed:0.0} s: {done / elapsed:0} saves/s, p50 {P(0.50):0.0} ms, p99 {P(0.99):0.0} ms, errors {errors}, lost {lost}"));

foreach (var h in hosts) await h.DisposeAsync();
if (tempDir != null) try { Directory.Delete(tempDir, true); } catch (IOException) { }
return errors == 0 && lost == 0 ? 0 : 1;

/// <summary>
/// URL-encodes a form as the game's HTTP client does, without its cost: the generator must measure the server,
/// not spend its cores percent-encoding 150 KB per save.
/// </summary>
internal static class FormEncoding
{
    private static readonly byte[] HexDigits = "0123456789ABCDEF"u8.ToArray();

    public static byte[] Encode((string Name, string Value)[] fields)
    {
        var size = 0;
        foreach (var (n, v) in fields) size += Encoding.UTF8.GetMaxByteCount(n.Length + v.Length) * 3 + 2;
        var output = new byte[size];
        var o = 0;
        var scratch = new byte[4];
        for (var f = 0; f < fields.Length; f++)
        {
            if (f > 0) output[o++] = (byte)'&';
            o = Append(fields[f].Name, output, o, scratch);
            output[o++] = (byte)'=';
            o = Append(fields[f].Value, output, o, scratch);
        }
        return output.AsSpan(0, o).ToArray();
    }

    private static int Append(string text, byte[] output, int o, byte[] scratch)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '.' or '_' or '~') { output[o++] = (byte)ch; continue; }
            if (ch == ' ') { output[o++] = (byte)'+'; continue; }
            var n = char.IsSurrogate(ch) && i + 1 < text.Length
                ? Encoding.UTF8.GetBytes(text.AsSpan(i++, 2), scratch)
                : Encoding.UTF8.GetBytes(text.AsSpan(i, 1), scratch);
            for (var b = 0; b < n; b++)
            {
                output[o++] = (byte)'%';
                output[o++] = HexDigits[scratch[b] >> 4];
                output[o++] = HexDigits[scratch[b] & 15];
            }
        }
        return o;
    }
}

internal sealed class Account(string id, string server)
{
    public string Id { get; } = id;
    public string Server { get; } = server;
    public string Session = "";
    public long Sent;
    public long LastDone;
}

internal static class Container
{
    /// <summary>A container shaped as the game's: the server fields, ten business records, bought lists, records, island.</summary>
    public static string Build(int size)
    {
        var rnd = new Random(7);
        string Record(int fields)
        {
            var r = new JsonObject { ["noUse"] = 123 };
            for (var i = 0; i < fields; i++)
                r["field" + i] = (i % 3) switch { 0 => rnd.NextDouble() * 1e200, 1 => rnd.Next(0, 1000), _ => (JsonNode)(rnd.Next(2) == 1) };
            return r.ToJsonString();
        }
        var c = new JsonObject
        {
            ["timeServer"] = "", ["sessionToken"] = "", ["googlePlayToken"] = "", ["seq"] = 0,
            ["business"] = new JsonArray(Enumerable.Range(0, 10).Select(_ => (JsonNode)Record(20)).ToArray()),
            ["managers"] = new string('A', 286), ["upgrades"] = new string('B', 137),
        };
        foreach (var k in new[] { "cityFacilities", "office", "atomicLab", "city", "port", "statistics", "store", "settings", "dailyLogin", "redeemCode",
                     "redeemCodeLoad", "characterValue", "retention", "tutorial", "submitStats", "eventReward", "eventReward2", "eventMain", "eventSale", "adsMain" })
            c[k] = Record(30);
        c["islandBusiness"] = new JsonArray(Enumerable.Range(0, 8).Select(_ => (JsonNode)Record(20)).ToArray());
        var filler = new StringBuilder();
        foreach (var k in new[] { "islandVellbarUpgrades", "islandLevel", "islandMain", "islandStatistics", "souvenirs", "tvStation", "workshop" })
            c[k] = Record(30);
        c["islandUpgrades"] = new string('A', 55);
        // Long retention-style lists make up the rest of a late game's size.
        var text = c.ToJsonString();
        var list = new JsonArray();
        while (text.Length + list.ToJsonString().Length + 16 < size) list.Add(Math.Round(rnd.NextDouble() * 1e6, 3));
        c["retention"] = new JsonObject { ["noUse"] = 123, ["days"] = list }.ToJsonString();
        return c.ToJsonString();
    }
}

internal sealed class LoadOptions
{
    public int Accounts = 500, Concurrency = 64, Seconds = 10, SizeKb = 50, Instances = 1;
    public string? Postgres, Target, Secret;

    public static LoadOptions? Parse(string[] args)
    {
        var o = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            int Int(int max) => int.TryParse(Next(), out var v) && v > 0 && v <= max ? v : throw new ArgumentException(args[i] + $" needs a number from 1 to {max}");
            try
            {
                switch (args[i])
                {
                    case "--accounts": o.Accounts = Int(100_000); break;
                    case "--concurrency": o.Concurrency = Int(1024); break;
                    case "--seconds": o.Seconds = Int(600); break;
                    case "--size-kb": o.SizeKb = Int(300); break;
                    case "--instances": o.Instances = Int(8); break;
                    case "--postgres": o.Postgres = Next(); break;
                    // A separate server on loopback only, with the secret its stand-in verifier shares.
                    case "--target": o.Target = Next(); break;
                    case "--secret": o.Secret = Next(); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine("usage: Vellmar.LoadGen [--accounts N] [--concurrency N] [--seconds N] [--size-kb N] [--postgres CONNECTION [--instances N]] [--target BASE --secret S]");
                return null;
            }
        }
        if (o.Target != null && (!Uri.TryCreate(o.Target, UriKind.Absolute, out var u) || !u.IsLoopback || o.Secret == null))
        {
            Console.Error.WriteLine("--target must be a loopback base address such as http://127.0.0.1:5080/v6/, with --secret");
            return null;
        }
        return o;
    }
}
