using System.Globalization;
using System.Text.Json.Nodes;
using Vellmar.Server.Identity;
using Vellmar.Server.Scripts;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

public class ScriptTests
{
    private const string Container = """{"timeServer":"","sessionToken":"","googlePlayToken":"","business":["{\"noUse\":0}"],"statistics":"{\"allTimeMoney\":5.5}","redeemCodeLoad":"{ \"noUse\":0}","submitStats":"0"}""";

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task A_new_account_plays_saves_and_loads_its_save_back(string kind)
    {
        var options = TestStores.Options(kind);
        options.Clock = new FixedClock(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_250));
        await using var host = await GameServerHost.StartAsync(options);
        using var client = new ServerClient(host);

        var (_, time) = await client.PostAsync("time.php");
        Assert.Equal("1700000000.250", time);

        var fresh = await client.LoadAsync("Steam", "76561");
        Assert.Equal(["timeServer", "sessionToken", "googlePlayToken", "redeemCodeLoad"], fresh.Select(p => p.Key));
        Assert.Equal("1700000000.250", (string?)fresh["timeServer"]);
        Assert.Equal(ScriptHandlers.NoSocialCode, (string?)fresh["redeemCodeLoad"]);
        var session = (string)fresh["sessionToken"]!;
        Assert.True(session.Length >= 32);

        var (status, reply) = await client.SaveAsync("Steam", "76561", session, Container);
        Assert.Equal((200, "Done"), (status, reply[..Math.Min(4, reply.Length)] == "Done" ? "Done" : reply));
        Assert.Equal(["Done", session, ScriptHandlers.NoSocialCode, "0"], reply.Split('|'));

        var loaded = await client.LoadAsync("Steam", "76561");
        Assert.Equal("""{"allTimeMoney":5.5}""", (string?)loaded["statistics"]);
        Assert.Equal("0", (string?)loaded["submitStats"]);
        Assert.NotEqual(session, (string?)loaded["sessionToken"]);
        // The key order of the stored container is kept.
        Assert.Equal("timeServer", loaded.First().Key);
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task The_older_of_two_devices_gets_Disconnect(string kind)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options(kind));
        using var client = new ServerClient(host);
        var first = (string)(await client.LoadAsync("Kongregate", "42"))["sessionToken"]!;
        Assert.StartsWith("Done|", (await client.SaveAsync("Kongregate", "42", first, """{"d":1}""")).Text);
        var second = (string)(await client.LoadAsync("Kongregate", "42"))["sessionToken"]!;
        Assert.Equal("Disconnect", (await client.SaveAsync("Kongregate", "42", first, """{"d":"old"}""")).Text);
        Assert.StartsWith("Done|" + second + "|", (await client.SaveAsync("Kongregate", "42", second, """{"d":2}""")).Text);
        Assert.Equal(2, (int)(await client.LoadAsync("Kongregate", "42"))["d"]!);
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Operator_settings_reach_the_replies(string kind)
    {
        var options = TestStores.Options(kind);
        await using var host = await GameServerHost.StartAsync(options);
        using var client = new ServerClient(host);
        var store = host.Store;
        var run = (string[] args) => Program.RunCommandAsync(store, args, 10, TextWriter.Null);

        Assert.Equal((200, ""), await client.PostAsync("loadVersion.php"));
        Assert.Equal((200, ""), await client.PostAsync("loadAnnouncement.php", ("userId", "7")));

        Assert.Equal(0, await run(["version", "set", "418", "--stop", "TRUE", "--text", "Please update"]));
        Assert.Equal((200, "Done|418|true|Please update"), await client.PostAsync("loadVersion.php"));

        Assert.Equal(0, await run(["announce", "set", "Maintenance at noon"]));
        Assert.Equal((200, "Done|Maintenance at noon"), await client.PostAsync("loadAnnouncement.php", ("userId", "7")));
        // A player acknowledges after signing in; an id no account has leaves no row (see UnsignedWriteTests).
        await client.LoadAsync("Steam", "7");
        Assert.Equal(200, (await client.PostAsync("saveAnnouncement.php", ("userId", "7"))).Status);
        Assert.Equal((200, ""), await client.PostAsync("loadAnnouncement.php", ("userId", "7")));
        Assert.Equal((200, "Done|Maintenance at noon"), await client.PostAsync("loadAnnouncement.php", ("userId", "8")));

        Assert.Equal(0, await run(["social", "set", "SUMMER", "4", "25"]));
        var session = (string)(await client.LoadAsync("Steam", "7"))["sessionToken"]!;
        var saved = (await client.SaveAsync("Steam", "7", session, "{}")).Text.Split('|');
        Assert.Equal("""{"code":"SUMMER","rewardType":4,"rewardQuantity":25}""", saved[2]);

        Assert.Equal(0, await run(["support", "add", "HELLO", "4", "50"]));
        var support = (string code) => client.PostAsync("getSupportCode.php", [.. ServerClient.Who("Steam", "7"), ("sessionToken", session), ("supportCode", code)]);
        Assert.Equal((200, "Done|4|50"), await support("HELLO"));
        Assert.Equal((200, ""), await support("HELLO"));
        Assert.Equal((200, ""), await support("WRONG"));

        Assert.Equal(0, await run(["cheater", "Steam", "7", "1"]));
        Assert.EndsWith("|1", (await client.SaveAsync("Steam", "7", session, "{}")).Text);
        Assert.Equal("1", (string?)(await client.LoadAsync("Steam", "7"))["submitStats"]);

        Assert.Throws<ArgumentException>(() => run(["announce", "set", "a|b"]).GetAwaiter().GetResult());
        Assert.Throws<ArgumentException>(() => run(["version", "set", "x"]).GetAwaiter().GetResult());
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Google_Play_exchanges_a_one_time_code_once_for_the_servers_own_token(string kind)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options(kind));
        using var client = new ServerClient(host);
        var code = StandInTokens.OneTimeCode(TestStores.Secret, "g1");
        var first = await client.LoadAsync("GooglePlay", "g1", code);
        var serverToken = (string)first["googlePlayToken"]!;
        Assert.False(string.IsNullOrEmpty(serverToken));
        Assert.DoesNotContain('|', serverToken);
        // The code is spent; the server's token now stands for the player.
        Assert.Equal(403, (await client.PostAsync("load.php", ServerClient.Who("GooglePlay", "g1", code))).Status);
        var again = await client.LoadAsync("GooglePlay", "g1", serverToken);
        Assert.Equal(serverToken, (string?)again["googlePlayToken"]);
        Assert.StartsWith("Done|", (await client.SaveAsync("GooglePlay", "g1", (string)again["sessionToken"]!, "{}", serverToken)).Text);
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task On_Google_Play_a_second_devices_code_leaves_the_first_device_signed_in_and_disconnected(string kind)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options(kind));
        using var client = new ServerClient(host);
        var firstLoad = await client.LoadAsync("GooglePlay", "g2", StandInTokens.OneTimeCode(TestStores.Secret, "g2"));
        var firstToken = (string)firstLoad["googlePlayToken"]!;
        var firstSession = (string)firstLoad["sessionToken"]!;
        Assert.StartsWith("Done|", (await client.SaveAsync("GooglePlay", "g2", firstSession, """{"d":1}""", firstToken)).Text);

        // A second phone signs in for the first time: a code of its own.
        var secondLoad = await client.LoadAsync("GooglePlay", "g2", StandInTokens.OneTimeCode(TestStores.Secret, "g2"));
        var secondToken = (string)secondLoad["googlePlayToken"]!;
        Assert.Equal(1, (int)secondLoad["d"]!);

        Assert.Equal((200, "Disconnect"), await client.SaveAsync("GooglePlay", "g2", firstSession, """{"d":"old"}""", firstToken));
        Assert.Equal(firstToken, secondToken);
        Assert.StartsWith("Done|", (await client.SaveAsync("GooglePlay", "g2", (string)secondLoad["sessionToken"]!, """{"d":2}""", secondToken)).Text);
        // The first phone, started again with the token it stored, still signs in and gets the newest save.
        Assert.Equal(2, (int)(await client.LoadAsync("GooglePlay", "g2", firstToken))["d"]!);
        // Another player's account has a token of its own.
        var other = await client.LoadAsync("GooglePlay", "g3", StandInTokens.OneTimeCode(TestStores.Secret, "g3"));
        Assert.NotEqual(firstToken, (string?)other["googlePlayToken"]);
    }

    [Fact]
    public async Task The_transaction_log_keeps_every_report()
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        using var client = new ServerClient(host);
        var session = (string)(await client.LoadAsync("Steam", "5"))["sessionToken"]!;
        var report = () => client.PostAsync("saveTransaction.php", [.. ServerClient.Who("Steam", "5"), ("sessionToken", session), ("productName", "Pack 1"), ("price", "4.99")]);
        Assert.Equal((200, "Done"), await report());
        Assert.Equal((200, "Done"), await report());
        var rows = await host.Store.ListTransactionsAsync(new AccountKey("Steam", "5"));
        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.Equal(("Pack 1", "4.99"), (r.ProductName, r.Price)));
    }

    [Theory]
    [InlineData("/v6/time.php", 200)]
    [InlineData("/v8/time.php", 200)]
    [InlineData("/v7/time.php", 404)]
    [InlineData("/v6/other.php", 404)]
    [InlineData("/v6/../v6/time.php", 200)]
    public async Task Scripts_answer_under_both_version_folders_only(string path, int status)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        using var http = new HttpClient();
        using var reply = await http.PostAsync(new Uri(host.Address, path), new FormUrlEncodedContent([]));
        Assert.Equal(status, (int)reply.StatusCode);
        if (status == 200) Assert.True(double.TryParse(await reply.Content.ReadAsStringAsync(), NumberStyles.Float, CultureInfo.InvariantCulture, out _));
    }
}

internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}
