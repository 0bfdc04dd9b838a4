using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using Vellmar.Engine;
using Vellmar.Server;

namespace Vellmar.LoadGen;

/// <summary>
/// Two saves of one account sent 0–4 ms apart over loopback, as two requests of the game can be: the second starts
/// that long after the first's first bytes are on the wire (0 ms: at once), the first as large as <c>--first-kb</c>. After both are
/// answered the account is loaded: a pair whose older save is stored as the newest is reversed. The gaps take turns
/// pair by pair, so a busy minute of the machine falls on every gap alike.
/// </summary>
public static class OrderRun
{
    public const int LargestGap = 4;
    private const int WarmupPairs = 20;

    /// <summary>Runs the pairs; returns the reversed pairs per gap (index = gap in ms).</summary>
    public static async Task<(int[] Reversed, int NotDone)> RunAsync(LoadOptions o, TextWriter output)
    {
        var secret = o.Secret ?? "order-" + Guid.NewGuid().ToString("N");
        var first = new Container(o.FirstKb * 1024, seed: 1);
        var second = new Container(o.SizeKb * 1024, seed: 2);
        GameServerHost? host = null;
        string? tempDir = null;
        try
        {
            string server;
            string what;
            if (o.Target != null) (server, what) = (o.Target, "the server at " + o.Target);
            else
            {
                tempDir = LoadRun.TempFolder(o.Dir, "vellmar-order-");
                host = await GameServerHost.StartAsync(new ServerOptions
                {
                    Name = "order" + Guid.NewGuid().ToString("N")[..8], Url = "http://127.0.0.1:0", SqlitePath = Path.Combine(tempDir, "server", "main.db"),
                    PostgresConnection = o.Postgres, StandInSecret = secret, Verbose = false,
                    // The large first save, scrambled and URL-encoded, may pass the default limit of a body.
                    MaxBodyBytes = Math.Max(1 << 20, 10L * first.Length),
                });
                (server, what) = (host.BaseAddress(), o.Postgres != null ? "PostgreSQL, in-process" : "SQLite, in-process");
            }
            using var http = LoadRun.NewClient(4);
            var wire = new Wire(http, secret);
            var account = new Account("order" + Guid.NewGuid().ToString("N")[..8], server);
            var seq = await wire.LoadAsync(account);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pairs of saves of one account: the first {first.Length} characters, the second {second.Length}; {o.OrderPairs} pairs per gap of 0-{LargestGap} ms, {what}"));

            var reversed = new int[LargestGap + 1];
            var notDone = 0;
            for (var p = -Math.Min(WarmupPairs, o.OrderPairs); p < o.OrderPairs; p++)
                for (var gap = 0; gap <= LargestGap; gap++)
                {
                    var older = Body(account, secret, first.WithSeq(++seq));
                    var newer = Body(account, secret, second.WithSeq(++seq));
                    var (olderDone, newerDone, stored) = await PairAsync(http, wire, account, older, newer, gap);
                    if (p < 0) continue;
                    if (!olderDone || !newerDone) notDone++;
                    else if (stored != seq) reversed[gap]++;
                }
            for (var gap = 0; gap <= LargestGap; gap++)
                output.WriteLine($"gap {gap} ms: {reversed[gap]} of {o.OrderPairs} pairs stored the older save as the newest");
            output.WriteLine($"not answered \"Done\": {notDone}");
            return (reversed, notDone);
        }
        finally
        {
            if (host != null) await host.DisposeAsync();
            if (tempDir != null) try { Directory.Delete(tempDir, true); } catch (IOException) { }
        }
    }

    private static async Task<(bool, bool, long)> PairAsync(HttpClient http, Wire wire, Account a, byte[] older, byte[] newer, int gapMs)
    {
        // The gap counts from the moment the first's head is on the wire, not from when a busy pool got round to
        // starting it.
        using var onWire = new ManualResetEventSlim();
        var first = Task.Run(() => PostAsync(http, a.Server, new SignallingContent(older, onWire)));
        // A first that fails before sending anything ends the wait too.
        while (!onWire.Wait(100) && !first.IsCompleted) { }
        var start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < gapMs) Thread.SpinWait(10);
        var second = PostAsync(http, a.Server, new ByteArrayContent(newer));
        var (olderDone, newerDone) = (await first, await second);
        var loaded = await wire.LoadContainerAsync(a);
        // The load started a new session: the next pair's bodies are made for it.
        return (olderDone, newerDone, Wire.SeqOf(loaded));
    }

    private static async Task<bool> PostAsync(HttpClient http, string server, HttpContent body)
    {
        using var content = body;
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        using var reply = await http.PostAsync(server + "save.php", content);
        return reply.IsSuccessStatusCode && (await reply.Content.ReadAsStringAsync()).StartsWith("Done|", StringComparison.Ordinal);
    }

    /// <summary>A body whose first few KB are sent and flushed on their own, then <paramref name="onWire"/> is set.</summary>
    private sealed class SignallingContent(byte[] body, ManualResetEventSlim onWire) : HttpContent
    {
        private const int Head = 4096;

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            var head = Math.Min(Head, body.Length);
            await stream.WriteAsync(body.AsMemory(0, head));
            await stream.FlushAsync();
            onWire.Set();
            await stream.WriteAsync(body.AsMemory(head));
        }

        protected override bool TryComputeLength(out long length)
        {
            length = body.Length;
            return true;
        }
    }

    private static byte[] Body(Account a, string secret, string json)
    {
        var (buffer, length) = Wire.Encode([("token", Server.Identity.StandInTokens.SteamTicket(secret, a.Id)), ("userId", a.Id), ("userName", "Load"),
            ("platform", "Steam"), ("sessionToken", a.Session), ("finalJson", Scramble.Xor(a.Id, json))]);
        try { return buffer.AsSpan(0, length).ToArray(); }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }
}
