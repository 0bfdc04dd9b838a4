/*
 * Checks that saves the server has acknowledged outlast a killed process. Sixteen accounts sign
 * in, then one worker for each sends numbered saves and notes the last one answered Done, until
 * the process is killed under load. The test next reads the store directly and compares it with
 * those notes, and only then starts a second server process on the same options. The session
 * tokens from the first process are used again there without a new sign-in, which shows that
 * sessions are kept in the store too.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http;
using System.Text.Json.Nodes;
using Vellmar.Engine;
using Vellmar.LoadGen;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>The server program killed in the middle of a stream of saves and started again on the same store.</summary>
public class RestartTests
{
    internal static async Task<(int, string)> Post(HttpClient http, string server, string script, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var reply = await http.PostAsync(server + script, content);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The sequence number inside the save is what the test later reads back to tell which save was
    /// stored. The JSON is scrambled with the account id, so the same id must be used for both
    /// fields.
    /// </summary>
    internal static (string, string)[] Save(string id, string session, long seq) =>
        [.. ServerClient.Who("Steam", id), ("sessionToken", session), ("finalJson", Scramble.Xor(id, "{\"seq\":" + seq + ",\"pad\":\"" + new string('x', 2000) + "\"}"))];

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Every_save_answered_Done_survives_a_kill_and_sessions_still_work(string kind)
    {
        // The program serves main or backup only: fresh ids keep these accounts apart in a shared database.
        var options = TestStores.Options(kind, name: "main");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var run = Guid.NewGuid().ToString("N");
        var ids = Enumerable.Range(0, 16).Select(i => $"r{run}-{i}").ToArray();
        var sessions = new Dictionary<string, string>();
        // Each key is written by its own worker alone, which awaits one reply before sending the
        // next save, so the value only grows.
        var lastDone = new ConcurrentDictionary<string, long>();
        var answered = 0;
        using (var server = new ServerProcess(options))
        {
            foreach (var id in ids)
            {
                var (_, text) = await Post(http, server.Base, "load.php", ServerClient.Who("Steam", id));
                sessions[id] = (string)JsonNode.Parse(text)!["sessionToken"]!;
            }
            using var stop = new CancellationTokenSource();
            var workers = ids.Select(id => Task.Run(async () =>
            {
                for (long seq = 1; !stop.IsCancellationRequested; seq++)
                {
                    try
                    {
                        var (status, text) = await Post(http, server.Base, "save.php", Save(id, sessions[id], seq));
                        // Only an acknowledged save is recorded; any other answer promises
                        // nothing, and the loop moves on to the next number.
                        if (status == 200 && text.StartsWith("Done|", StringComparison.Ordinal))
                        {
                            lastDone[id] = seq;
                            Interlocked.Increment(ref answered);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return; }
                }
            })).ToArray();
            // Waits for 300 acknowledged saves in total, about 19 per account, but gives up after
            // 20 seconds so that a stalled server fails the assertion below instead of hanging.
            var waited = Stopwatch.StartNew();
            while (Volatile.Read(ref answered) < 300 && waited.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(10);
            // The kill comes before the stop signal so that workers are still sending when the
            // process dies. Their broken requests throw, which ends them, and awaiting them all
            // means the notes are final before they are compared.
            server.Kill();
            stop.Cancel();
            await Task.WhenAll(workers);
        }
        Assert.True(answered >= 300, $"only {answered} saves answered before the kill");

        using (var store = options.OpenStore())
            foreach (var (id, seq) in lastDone)
            {
                var stored = (long)JsonNode.Parse((await store.LatestSaveAsync(new AccountKey("Steam", id)))!.Json)!["seq"]!;
                // A save whose reply was lost in the kill may have landed after the last answered one; never an older one.
                Assert.True(stored >= seq, $"{id}: stored {stored}, last answered {seq}");
            }

        using (var server = new ServerProcess(options))
            foreach (var id in ids)
            {
                // One million lies far above any number the first run can reach, so the load that
                // follows cannot mistake an earlier save for this one.
                var (status, text) = await Post(http, server.Base, "save.php", Save(id, sessions[id], 1_000_000));
                // Only the first two fields of the reply are compared: "Done|abc|7" would be cut
                // to "Done|abc".
                Assert.Equal((200, "Done|" + sessions[id]), (status, string.Join('|', text.Split('|').Take(2))));
                var loaded = JsonNode.Parse((await Post(http, server.Base, "load.php", ServerClient.Who("Steam", id))).Item2)!;
                Assert.Equal(1_000_000, (long)loaded["seq"]!);
            }
    }
}
