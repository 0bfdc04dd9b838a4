using Vellmar.Server.Scripts;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

public class PurchaseServiceTests
{
    private const string App = "2417001";

    private static (string, string)[] InitForm(string item = "000002", string amount = "1000", string app = App, string count = "1") =>
    [
        ("appid", app), ("itemcount", count), ("language", "EN"), ("currency", "USD"), ("steamid", "76561197960287930"),
        ("amount[0]", amount), ("qty[0]", "1"), ("description[0]", "Medium Pack"), ("itemid[0]", item),
    ];

    private static (string, string)[] FinalForm(string order, string status = "1", string item = "000002", string price = "10", string app = App) =>
        [("appid", app), ("orderid", order), ("status", status), ("name", "Player"), ("item", item), ("price", price)];

    private static async Task<(int, string)> Post(GameServerHost host, string path, (string, string)[] form)
    {
        using var http = new HttpClient();
        using var content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var reply = await http.PostAsync(new Uri(host.Address, path), content);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task AnOrderIsFinalisedOnce(string kind)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options(kind));
        var (status, order) = await Post(host, SteamPurchaseService.InitPath, InitForm());
        Assert.Equal(200, status);
        Assert.True(long.TryParse(order, out var id) && id > 0, order);
        var (other, order2) = await Post(host, SteamPurchaseService.InitPath, InitForm());
        Assert.NotEqual(order, order2);
        Assert.Equal((200, "Done"), await Post(host, SteamPurchaseService.FinalizePath, FinalForm(order)));
        Assert.Equal(409, (await Post(host, SteamPurchaseService.FinalizePath, FinalForm(order))).Item1);
        Assert.Equal("finalized", await host.Store.SteamOrderStatusAsync(id));
        Assert.Equal((200, "Declined"), await Post(host, SteamPurchaseService.FinalizePath, FinalForm(order2, status: "0")));
        Assert.Equal(409, (await Post(host, SteamPurchaseService.FinalizePath, FinalForm(order2))).Item1);
    }

    public static TheoryData<string, (string, string)[]> ForgedInits => new()
    {
        { "another amount", InitForm(amount: "100") },
        { "unknown item", InitForm(item: "999999") },
        { "another app", InitForm(app: "480") },
        { "two items", InitForm(count: "2") },
        { "no item", InitForm().Where(f => f.Item1 != "itemid[0]").ToArray() },
        { "item twice", [.. InitForm(), ("itemid[0]", "000001")] },
    };

    [Theory]
    [MemberData(nameof(ForgedInits))]
    public async Task AForgedOrderIsRefused(string why, (string, string)[] form)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        var (status, text) = await Post(host, SteamPurchaseService.InitPath, form);
        Assert.True(status == 400, why + ": " + text);
        Assert.StartsWith("Error", text);
    }

    [Theory]
    // what differs from the open order, status
    [InlineData("item", 400)]
    [InlineData("price", 400)]
    [InlineData("app", 400)]
    [InlineData("order", 404)]
    [InlineData("status", 400)]
    public async Task AFinalisationOfAnotherOrderItemOrPriceIsRefusedAndTheOrderStaysOpen(string differs, int status)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        var (_, order) = await Post(host, SteamPurchaseService.InitPath, InitForm());
        var form = differs switch
        {
            "item" => FinalForm(order, item: "000001"),
            "price" => FinalForm(order, price: "1"),
            "app" => FinalForm(order, app: "480"),
            "order" => FinalForm((long.Parse(order) ^ 1).ToString()),
            _ => FinalForm(order, status: "2"),
        };
        Assert.Equal(status, (await Post(host, SteamPurchaseService.FinalizePath, form)).Item1);
        Assert.Equal("open", await host.Store.SteamOrderStatusAsync(long.Parse(order)));
    }

    [Fact]
    public async Task AnOversizedFormIsRefused()
    {
        var options = TestStores.Options("sqlite");
        options.MaxBodyBytes = 4096;
        await using var host = await GameServerHost.StartAsync(options);
        var (status, _) = await Post(host, SteamPurchaseService.InitPath, [.. InitForm().Where(f => f.Item1 != "description[0]"), ("description[0]", new string('x', 8000))]);
        Assert.Equal(413, status);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task ConcurrentFinalisationsOfOneOrderGiveOneDone(string kind)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options(kind));
        var (_, order) = await Post(host, SteamPurchaseService.InitPath, InitForm());
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Post(host, SteamPurchaseService.FinalizePath, FinalForm(order))));
        Assert.Single(replies, r => r == (200, "Done"));
        Assert.All(replies.Where(r => r != (200, "Done")), r => Assert.Equal(409, r.Item1));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task RepeatedReportsLeaveOneRowPerOrder(string kind)
    {
        using var store = await TestStores.OpenAsync(kind);
        var key = new AccountKey("Steam", "42");
        // 10,000 reports of 2,500 orders, each sent four times, in parallel.
        var reports = Enumerable.Range(0, 10_000).Select(i => new TransactionRow(key.Platform, key.UserId, i, "Small Pack", "5", "order-" + (i % 2500), "purchase"));
        await Parallel.ForEachAsync(reports, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (row, _) => await store.AppendTransactionAsync(row));
        var rows = await store.ListTransactionsAsync(key);
        Assert.Equal(2500, rows.Count);
        Assert.Equal(2500, rows.Select(r => r.OrderId).Distinct().Count());
    }

    [Fact]
    public async Task ReportsWithTheirOrderIdAreKeptOncePerAccountAndOrder()
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        using var client = new ServerClient(host);
        var session = (string)(await client.LoadAsync("Steam", "5"))["sessionToken"]!;
        async Task<(int, string)> Report(string user, string order, string s) =>
            await client.PostAsync("saveTransaction.php", [.. ServerClient.Who("Steam", user), ("sessionToken", s), ("productName", "First Buy Event"), ("price", "8"), ("orderId", order), ("source", "purchase")]);
        Assert.Equal((200, "Done"), await Report("5", "A-1", session));
        Assert.Equal((200, "Done"), await Report("5", "A-1", session));
        Assert.Equal((200, "Done"), await Report("5", "A-2", session));
        var rows = await host.Store.ListTransactionsAsync(new AccountKey("Steam", "5"));
        Assert.Equal(["A-1", "A-2"], rows.Select(r => r.OrderId).Order());
        Assert.All(rows, r => Assert.Equal("purchase", r.Source));
    }

    [Fact]
    public async Task TheBackupServerHasNoPurchaseService()
    {
        var options = TestStores.Options("sqlite", name: "backup");
        await using var host = await GameServerHost.StartAsync(options);
        Assert.Equal(404, (await Post(host, SteamPurchaseService.InitPath, InitForm())).Item1);
    }
}
