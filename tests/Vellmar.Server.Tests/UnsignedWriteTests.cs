/*
 * Drives a running game server over HTTP and reads its store directly to see what each request
 * left behind. One test acknowledges announcements for ids the server does not know; the other
 * opens Steam orders until the server refuses. Both load a player first, so that a known account
 * can be set against made-up ones.
 */
using Vellmar.Server.Scripts;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

/// <summary>The two requests that carry no sign-in cannot grow the store without bound.</summary>
public class UnsignedWriteTests
{
    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task An_acknowledgement_for_an_unknown_account_leaves_no_row(string kind)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options(kind));
        using var client = new ServerClient(host);
        await host.Store.SetAnnouncementAsync("", "Maintenance at noon", 1);
        // Loading makes player 7 known to the server, which the acknowledgement at the end depends
        // on.
        await client.LoadAsync("Steam", "7");

        foreach (var id in Enumerable.Range(0, 40).Select(i => "made-up-" + i))
        {
            // The reply is the same Done a known player gets, so only the store lookup tells the
            // two cases apart.
            Assert.Equal((200, "Done"), await client.PostAsync("saveAnnouncement.php", ("userId", id)));
            // No row was made: the announcement is still due for that id.
            Assert.Equal("Maintenance at noon", (await host.Store.DueAnnouncementAsync(id))?.Text);
        }
        // A player the server knows still acknowledges it.
        Assert.Equal((200, "Done"), await client.PostAsync("saveAnnouncement.php", ("userId", "7")));
        Assert.Null(await host.Store.DueAnnouncementAsync("7"));
        Assert.Equal((200, ""), await client.PostAsync("loadAnnouncement.php", ("userId", "7")));
    }

    private static Dictionary<string, string> InitForm(string steamId, string session) => new()
    {
        ["appid"] = "2417001", ["itemcount"] = "1", ["language"] = "EN", ["currency"] = "USD", ["steamid"] = steamId,
        ["amount[0]"] = "500", ["qty[0]"] = "1", ["description[0]"] = "Pack", ["itemid[0]"] = "000001", ["sessionToken"] = session,
    };

    /// <summary>
    /// The text is the order number on success and an error message otherwise, so the status has to
    /// be checked before parsing it.
    /// </summary>
    private static async Task<(int Status, string Text)> Init(HttpClient http, GameServerHost host, string steamId, string session)
    {
        using var content = new FormUrlEncodedContent(InitForm(steamId, session));
        using var reply = await http.PostAsync(new Uri(host.Address, SteamPurchaseService.InitPath), content);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    [Theory, MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Open_Steam_orders_are_bounded_per_Steam_id_and_expire(string kind)
    {
        // The server takes its time from this clock, set in the options before the host starts, so
        // the test can pass the open time by moving it.
        var clock = new FixedClock(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
        var options = TestStores.Options(kind);
        options.Clock = clock;
        await using var host = await GameServerHost.StartAsync(options);
        using var http = new HttpClient();
        using var client = new ServerClient(host);
        var session = (string)(await client.LoadAsync("Steam", "76561197960287930"))["sessionToken"]!;
        var orders = new List<long>();
        // The bound is read from the options, so the loop opens exactly as many orders as are
        // allowed and the next request gets 429.
        for (var i = 0; i < options.SteamOpenOrdersPerAccount; i++)
        {
            var (status, text) = await Init(http, host, "76561197960287930", session);
            Assert.Equal(200, status);
            orders.Add(long.Parse(text));
        }
        Assert.Equal((429, "Error: too many open orders"), await Init(http, host, "76561197960287930", session));
        // Finishing one makes room for one more.
        using (var finalize = new FormUrlEncodedContent(new Dictionary<string, string>
               {
                   ["appid"] = "2417001", ["orderid"] = orders[0].ToString(), ["status"] = "0", ["name"] = "P", ["item"] = "000001", ["price"] = "5",
               }))
        using (var reply = await http.PostAsync(new Uri(host.Address, SteamPurchaseService.FinalizePath), finalize))
            Assert.Equal("Declined", await reply.Content.ReadAsStringAsync());
        // The declined order no longer counts as open, so this one fits and the player is back at
        // the bound.
        Assert.Equal(200, (await Init(http, host, "76561197960287930", session)).Status);

        // Made-up Steam ids have no session to show: they open nothing.
        for (var i = 0; i < 30; i++) Assert.Equal((403, "Error: no session"), await Init(http, host, (76561197960300000 + i).ToString(), session));
        // The player's orders left open do not last past the open time.
        clock.Now = clock.Now.AddSeconds(options.SteamOrderOpenSeconds + 1);
        // The player was at the bound, so success here means the expired orders stopped counting;
        // the clock stands one second past the open time.
        Assert.Equal(200, (await Init(http, host, "76561197960287930", session)).Status);
        // The first order is skipped because it was declined; the others were never finished, and
        // once expired their status reads as null.
        foreach (var order in orders.Skip(1)) Assert.Null(await host.Store.SteamOrderStatusAsync(order));
        // The closed order is kept: it is the record of a purchase, not an open one.
        Assert.Equal("declined", await host.Store.SteamOrderStatusAsync(orders[0]));
    }
}
