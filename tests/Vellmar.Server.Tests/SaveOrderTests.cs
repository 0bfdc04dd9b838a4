using System.Diagnostics;
using System.Text;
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
}
