using System.Diagnostics;
using System.Net;
using System.Text;
using Vellmar.Engine;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>Two saves of one account in flight at once are stored in the order they came in.</summary>
public class SaveOrderTests
{
    private const int Accounts = 8, PairsEach = 20;

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task The_later_of_two_saves_of_one_account_0_to_4_ms_apart_is_the_newest(string kind)
    {
        using var store = await TestStores.OpenAsync(kind);
        // The first of a pair is a large save whose packing takes longer than the gap; the second a small one.
        var rnd = new Random(11);
        var digits = new StringBuilder();
        while (digits.Length < 400_000) digits.Append(rnd.NextDouble().ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',');
        var pad = digits.ToString();
        var reversed = 0;
        // The moment each account's first save of a pair has its place: the second is sent from there.
        var arrived = Enumerable.Range(0, Accounts).ToDictionary(n => new AccountKey("Steam", "order" + n), _ => new ManualResetEventSlim());
        ((SqlGameStore)store).Arrived = key => arrived[key].Set();
        var senders = Enumerable.Range(0, Accounts).Select(n => Task.Factory.StartNew(async () =>
        {
            var key = new AccountKey("Steam", "order" + n);
            await store.StartSessionAsync(key, "s");
            for (var p = 0; p < PairsEach; p++)
            {
                var gapMs = p % 5;
                var older = "{\"pair\":" + p + ",\"pad\":\"" + pad + "\"}";
                var newer = "{\"pair\":" + p + "}";
                Task<SaveResult> first, second;
                if (gapMs == 0)
                {
                    // Back to back from one caller.
                    first = store.SaveAsync(key, "s", "", older, p, 10);
                    second = store.SaveAsync(key, "s", "", newer, p, 10);
                }
                else
                {
                    // From two callers, as two requests are: the second comes in gapMs after the first, while the
                    // first may still be on its way to the writer.
                    arrived[key].Reset();
                    first = Task.Run(() => store.SaveAsync(key, "s", "", older, p, 10));
                    arrived[key].Wait();
                    var at = Stopwatch.GetTimestamp();
                    while (Stopwatch.GetElapsedTime(at).TotalMilliseconds < gapMs) Thread.SpinWait(10);
                    second = store.SaveAsync(key, "s", "", newer, p, 10);
                }
                Assert.Equal(SaveOutcome.Done, (await first).Outcome);
                Assert.Equal(SaveOutcome.Done, (await second).Outcome);
                if ((await store.LatestSaveAsync(key))!.Json != newer) Interlocked.Increment(ref reversed);
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap()).ToArray();
        await Task.WhenAll(senders);
        Assert.True(reversed == 0, $"{kind}: {reversed} of {Accounts * PairsEach} pairs stored the older save as the newest");
    }

    public static IEnumerable<object[]> HeldFirstSaves() =>
        from kind in TestStores.Kinds()
        from first in new[] { "comes whole later", "is cut off", "is forged" }
        select new[] { kind[0], first };

    /// <summary>
    /// The first save's body stops after its head (the fields before the save itself) until the second save has its
    /// place: the first, whose account and session were known first, is ordered first, however long its body takes.
    /// One that never comes whole, or that is not the account's player's, holds nobody up.
    /// </summary>
    [Theory, MemberData(nameof(HeldFirstSaves))]
    public async Task A_save_whose_session_was_known_first_is_ordered_first(string kind, string first)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options(kind));
        using var client = new ServerClient(host);
        var user = "held" + Guid.NewGuid().ToString("N")[..8];
        var session = (string)(await client.LoadAsync("Steam", user))["sessionToken"]!;
        using var arrivals = new SemaphoreSlim(0);
        ((SqlGameStore)host.Store).Arrived = _ => arrivals.Release();
        var older = "{\"n\":1,\"pad\":\"" + new string('x', 100_000) + "\"}";
        var newer = "{\"n\":2}";
        var token = first == "is forged" ? TestStores.Token("Steam", "someone-else") : null;
        using var held = await HeldSave.StartAsync(host, [.. ServerClient.Who("Steam", user, token), ("sessionToken", session), ("finalJson", Scramble.Xor(user, older))]);
        Assert.True(await arrivals.WaitAsync(TimeSpan.FromSeconds(30)), "the first save had no place while the rest of its body was on its way");
        var secondReply = client.SaveAsync("Steam", user, session, newer);
        Assert.True(await arrivals.WaitAsync(TimeSpan.FromSeconds(30)), "the second save never had its place");
        switch (first)
        {
            case "comes whole later":
                Assert.Equal(200, await held.FinishAsync());
                break;
            case "is cut off":
                held.Dispose();
                break;
            default:
                // Answered while the forged save's body is still on its way.
                Assert.StartsWith("Done|", (await secondReply.WaitAsync(TimeSpan.FromSeconds(30))).Text);
                Assert.Equal(403, await held.FinishAsync());
                break;
        }
        var (status, text) = await secondReply.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(200, status);
        Assert.StartsWith("Done|", text);
        Assert.Equal(newer, (await host.Store.LatestSaveAsync(new AccountKey("Steam", user)))!.Json);
    }

    /// <summary>
    /// A save.php request on a connection of its own whose body stops after the fields before the save (an HTTP client
    /// would hold so short a start back in its buffer) until <see cref="FinishAsync"/>.
    /// </summary>
    private sealed class HeldSave : IDisposable
    {
        private readonly System.Net.Sockets.TcpClient tcp = new();
        private byte[] body = [];
        private int sent;

        public static async Task<HeldSave> StartAsync(GameServerHost host, (string, string)[] fields)
        {
            var held = new HeldSave();
            using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
            held.body = await form.ReadAsByteArrayAsync();
            held.sent = held.body.AsSpan().IndexOf("&finalJson="u8) + 64;
            await held.tcp.ConnectAsync(host.Address.Host, host.Address.Port);
            var stream = held.tcp.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes("POST /v6/save.php HTTP/1.1\r\nHost: " + host.Address.Authority + "\r\nConnection: close\r\n" +
                "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: " + held.body.Length + "\r\n\r\n"));
            await stream.WriteAsync(held.body.AsMemory(0, held.sent));
            return held;
        }

        /// <summary>Sends the rest of the body and returns the answer's status.</summary>
        public async Task<int> FinishAsync()
        {
            var stream = tcp.GetStream();
            await stream.WriteAsync(body.AsMemory(sent));
            var reply = new MemoryStream();
            await stream.CopyToAsync(reply).WaitAsync(TimeSpan.FromSeconds(30));
            var head = Encoding.ASCII.GetString(reply.ToArray());
            return int.Parse(head.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        }

        public void Dispose() => tcp.Dispose();
    }
}
