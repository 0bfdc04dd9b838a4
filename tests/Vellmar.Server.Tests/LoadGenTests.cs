using Vellmar.LoadGen;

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

    [Fact]
    public async Task The_order_run_sends_every_pair_of_every_gap_and_each_save_is_taken()
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        var o = LoadOptions.Parse(["--target", host.BaseAddress(), "--secret", TestStores.Secret, "--order-pairs", "2", "--size-kb", "1", "--first-kb", "8"], TextWriter.Null)!;
        var output = new StringWriter();
        var (reversed, notDone) = await OrderRun.RunAsync(o, output);
        Assert.True(notDone == 0, output.ToString());
        Assert.Equal(OrderRun.LargestGap + 1, reversed.Length);
        Assert.All(reversed, r => Assert.InRange(r, 0, 2));
        Assert.Contains("gap 4 ms: ", output.ToString());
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
