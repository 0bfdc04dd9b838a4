using System.Reflection;
using Vellmar.LoadGen;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>The load generator speaks to the server as the game does, so its figures are the server's.</summary>
public class LoadGenTests
{
    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Its_Steam_tickets_sign_in_and_its_saves_load_back(string kind)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options(kind));
        using var http = LoadRun.NewClient(4);
        var wire = new Wire(http, TestStores.Secret);
        var a = new Account("lg-" + Guid.NewGuid().ToString("N")[..8], host.BaseAddress());
        Assert.Equal(0, await wire.LoadAsync(a));
        var saves = new SaveSet(4096, reuse: false, accounts: 1);
        for (var i = 0; i < 3; i++)
        {
            var (done, reply) = await wire.SaveAsync(a, saves);
            Assert.True(done, reply);
        }
        Assert.Equal(3, await wire.LoadAsync(a));
        // A seq longer than the last one still fits the field, and the body made for the new session is taken.
        a.Sent = 123_456_789_012;
        Assert.True((await wire.SaveAsync(a, saves)).Done);
        Assert.Equal(123_456_789_013, await wire.LoadAsync(a));
    }

    [Fact]
    public void Fresh_saves_differ_from_save_to_save_and_account_to_account_and_pack_as_a_players_do()
    {
        var fresh = new SaveSet(50 * 1024, reuse: false, accounts: 500);
        var reused = new SaveSet(50 * 1024, reuse: true, accounts: 500);
        var (a, b) = (new Account("a", "") { Seed = 0 }, new Account("b", "") { Seed = 1 });
        Assert.True(fresh.PerAccount >= 2);
        // Each container is the same whenever it is asked for (the load-back compares against it), and only the seq
        // of a reused one changes.
        Assert.Equal(fresh.ContainerOf(a, 1).WithSeq(1), fresh.ContainerOf(a, 1).WithSeq(1));
        Assert.Equal(reused.ContainerOf(a, 1).WithSeq(5), reused.ContainerOf(b, 2).WithSeq(5));
        var texts = new[] { fresh.ContainerOf(a, 1), fresh.ContainerOf(a, 2), fresh.ContainerOf(b, 1) }.Select(c => c.WithSeq(1)).ToArray();
        Assert.Equal(3, texts.Distinct().Count());
        var player = fresh.ContainerOf(a, 1);
        Assert.InRange(player.Length, 50 * 1024, 50 * 1024 + 200);
        // Fresh numbers: a 50 KB container packs to about 22 KB, where the reused one packs to about 13.5 KB.
        Assert.InRange(player.PackedLength(), 19 * 1024, 25 * 1024);
        Assert.InRange(reused.Sample.PackedLength(), 10 * 1024, 15 * 1024);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_load_back_finds_a_stored_save_that_is_not_the_one_answered_Done(bool reuse)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        using var http = LoadRun.NewClient(4);
        var wire = new Wire(http, TestStores.Secret);
        var saves = new SaveSet(8192, reuse, accounts: 2);
        var accounts = new[] { new Account("lgc-" + Guid.NewGuid().ToString("N")[..8], host.BaseAddress()) { Seed = 0 },
            new Account("lgc-" + Guid.NewGuid().ToString("N")[..8], host.BaseAddress()) { Seed = 1 } };
        foreach (var a in accounts)
        {
            await wire.LoadAsync(a);
            for (var i = 0; i < 3; i++) Assert.True((await wire.SaveAsync(a, saves)).Done);
        }
        Assert.Equal(0, (await LoadRun.CheckAsync(wire, accounts, saves, 2)).Lost);
        // Behind the generator's back the second account's newest save becomes another one with the same seq.
        var other = new Account(accounts[1].Id, host.BaseAddress()) { Seed = 7 };
        await wire.LoadAsync(other);
        other.Sent = accounts[1].Sent - 1;
        Assert.True((await wire.SaveAsync(other, new SaveSet(8192, reuse: false, accounts: 1))).Done);
        var (lost, described) = await LoadRun.CheckAsync(wire, accounts, saves, 2);
        Assert.Equal(1, lost);
        Assert.StartsWith(accounts[1].Id + ": the stored save (seq 3, last \"Done\" 3) differs in", Assert.Single(described));
    }

    public static TheoryData<string, string> Tamperings => new()
    {
        // how the stored save differs from the one answered "Done", the key the load-back names
        { "a key never sent, last", "extra" },
        { "a key never sent, first", "first" },
        { "a key sent left out", "office" },
        { "a value inside a record", "business" },
    };

    [Theory, MemberData(nameof(Tamperings))]
    public async Task The_load_back_compares_the_whole_stored_save(string how, string key)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        using var http = LoadRun.NewClient(2);
        var wire = new Wire(http, TestStores.Secret);
        var saves = new SaveSet(8192, reuse: false, accounts: 1);
        var a = new Account("lgw-" + Guid.NewGuid().ToString("N")[..8], host.BaseAddress()) { Seed = 0 };
        await wire.LoadAsync(a);
        for (var i = 0; i < 2; i++) Assert.True((await wire.SaveAsync(a, saves)).Done);
        Assert.Equal(0, (await LoadRun.CheckAsync(wire, [a], saves, 1)).Lost);
        // Behind the generator's back the newest save, seq and all, is stored again changed in one place.
        var json = System.Text.Json.Nodes.JsonNode.Parse(saves.ContainerOf(a, a.LastDone).WithSeq(a.LastDone))!.AsObject();
        switch (how)
        {
            case "a key never sent, last": json.Add(key, 1); break;
            case "a key never sent, first": json.Insert(0, key, "x"); break;
            case "a value inside a record": json[key]![0] = json[key]![0]!.GetValue<string>().Replace("\"noUse\":123", "\"noUse\":124"); break;
            default: json.Remove(key); break;
        }
        var stored = await host.Store.SaveAsync(new Store.AccountKey("Steam", a.Id), a.Session, "", json.ToJsonString(), 1, 10);
        Assert.Equal(Store.SaveOutcome.Done, stored.Outcome);
        var (lost, described) = await LoadRun.CheckAsync(wire, [a], saves, 1);
        Assert.True(lost == 1, how);
        Assert.Equal($"{a.Id}: the stored save (seq 2, last \"Done\" 2) differs in \"{key}\"", Assert.Single(described));
    }

    [Fact]
    public async Task A_short_run_against_a_server_of_its_own_reports_saves_and_no_errors()
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        var o = LoadOptions.Parse(["--target", host.BaseAddress(), "--secret", TestStores.Secret, "--accounts", "8", "--concurrency", "4",
            "--seconds", "1", "--warmup", "1", "--size-kb", "2"], TextWriter.Null)!;
        var output = new StringWriter();
        var result = await LoadRun.RunAsync(o, output);
        Assert.True(result.Clean, output.ToString());
        Assert.Contains("saves/s", output.ToString());
    }

    /// <summary>
    /// A store that answers the newer save of every third pair "Done" without keeping it, so those pairs load their
    /// older save, and notes for every load which seq it gave and the newest seq sent before it.
    /// </summary>
    public class PairDroppingStore : DispatchProxy
    {
        public IGameStore Inner { get; set; } = null!;
        private int newerSaves;
        private long newestSent;
        public readonly System.Collections.Concurrent.ConcurrentQueue<(long Loaded, long Newest)> Loads = new();

        public static (IGameStore Store, PairDroppingStore Control) Wrap(IGameStore inner)
        {
            var store = Create<IGameStore, PairDroppingStore>();
            var control = (PairDroppingStore)(object)store;
            control.Inner = inner;
            return (store, control);
        }

        private static long SeqOf(string? json) =>
            json == null ? 0 : System.Text.Json.Nodes.JsonNode.Parse(json)?["seq"] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<long>(out var seq) ? seq : 0;

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method!.Name == nameof(IGameStore.SaveAsync) && args![0] is SavePlace place)
            {
                var json = (string)args[3]!;
                var seq = SeqOf(json);
                lock (this) newestSent = Math.Max(newestSent, seq);
                // A new account's run numbers its saves from 1: the second of a pair has an even seq.
                if (seq % 2 == 0 && Interlocked.Increment(ref newerSaves) % 3 == 0)
                {
                    place.Dispose();
                    return Task.FromResult(new SaveResult(SaveOutcome.Done, (string)args[1]!, 0));
                }
            }
            object? result;
            try { result = method.Invoke(Inner, args); }
            catch (TargetInvocationException e) { throw e.InnerException!; }
            if (method.Name == nameof(IGameStore.LatestSaveAsync)) return Noted((Task<StoredSave?>)result!);
            return result;
        }

        private async Task<StoredSave?> Noted(Task<StoredSave?> load)
        {
            var save = await load;
            lock (this) Loads.Enqueue((SeqOf(save?.Json), newestSent));
            return save;
        }
    }

    [Fact]
    public async Task The_order_run_reports_per_gap_every_pair_whose_older_save_was_stored_as_the_newest()
    {
        var options = TestStores.Options("sqlite");
        var (store, control) = PairDroppingStore.Wrap(options.OpenStore());
        await using var host = await GameServerHost.StartAsync(options, store);
        const int pairs = 2;
        var o = LoadOptions.Parse(["--target", host.BaseAddress(), "--secret", TestStores.Secret, "--order-pairs", pairs.ToString(), "--size-kb", "1", "--first-kb", "8"], TextWriter.Null)!;
        var output = new StringWriter();
        var (reversed, notDone) = await OrderRun.RunAsync(o, output);
        Assert.True(notDone == 0, output.ToString());

        // What the store itself saw: the load after each measured pair (the last ones) gave an older seq than was sent.
        var gaps = OrderRun.LargestGap + 1;
        var measured = control.Loads.ToArray()[^(pairs * gaps)..];
        var truth = new int[gaps];
        for (var i = 0; i < measured.Length; i++)
            if (measured[i].Loaded != measured[i].Newest) truth[i % gaps]++;
        // Every third pair was made to load its older save, on more than one gap.
        Assert.True(truth.Sum() >= pairs * gaps / 3 && truth.Count(t => t > 0) > 1, string.Join(",", truth));
        Assert.Equal(truth, reversed);
        for (var gap = 0; gap < gaps; gap++)
            Assert.Contains($"gap {gap} ms: {truth[gap]} of {pairs} pairs stored the older save as the newest", output.ToString());
    }

    [Fact]
    public async Task A_server_with_another_secret_stops_the_run_at_the_first_load_with_its_answer()
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        var o = LoadOptions.Parse(["--target", host.BaseAddress(), "--secret", "not-the-servers", "--accounts", "2", "--seconds", "1"], TextWriter.Null)!;
        var e = await Assert.ThrowsAsync<LoadFailure>(() => LoadRun.RunAsync(o, TextWriter.Null));
        Assert.StartsWith("load.php answered 403", e.Message);
    }
}
