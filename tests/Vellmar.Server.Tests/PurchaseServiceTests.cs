/*
 * Tests the Steam order service over HTTP, and the store methods for orders and transaction
 * reports beneath it. The usual path is SignIn for a session, InitForm posted to InitPath, whose
 * reply body is the order id, then FinalForm posted to FinalizePath, which closes the order as
 * finalized or declined. The status is read back from host.Store to check that a reply and the
 * stored order agree. The tests on races and on upgraded data skip the HTTP host and call the
 * store directly. A theory fed by TestStores.Kinds repeats its test for the store kinds listed
 * there.
 */
using Vellmar.Server.Scripts;
using Vellmar.Server.Store;

namespace Vellmar.Server.Tests;

public class PurchaseServiceTests
{
    /// <summary>
    /// Forms with this app id are accepted and those with 480 are refused, so it has to agree with
    /// the app id the test host is set up for.
    /// </summary>
    private const string App = "2417001";

    /// <summary>
    /// Written without leading zeros, the form in which the account signs in. Other accounts in
    /// these tests are made by counting up from it, such as the one ending in 931.
    /// </summary>
    private const string Player = "76561197960287930";

    /// <param name="session">The session the form carries; null leaves the field out, as the game did before it sent one.</param>
    private static (string, string)[] InitForm(string? session, string item = "000002", string amount = "1000", string app = App, string count = "1",
        string steamId = Player) =>
    [
        ("appid", app), ("itemcount", count), ("language", "EN"), ("currency", "USD"), ("steamid", steamId),
        ("amount[0]", amount), ("qty[0]", "1"), ("description[0]", "Medium Pack"), ("itemid[0]", item),
        .. session == null ? Array.Empty<(string, string)>() : [("sessionToken", session)],
    ];

    /// <summary>The Steam account signed in as the game does (load.php on the main server): its session.</summary>
    private static async Task<string> SignIn(GameServerHost host, string steamId = Player)
    {
        using var client = new ServerClient(host);
        return (string)(await client.LoadAsync("Steam", steamId))["sessionToken"]!;
    }

    /// <summary>
    /// The price here is in whole dollars while the init form gives cents: "10" and "1000" describe
    /// the same order. Status "1" approves and "0" declines.
    /// </summary>
    private static (string, string)[] FinalForm(string order, string status = "1", string item = "000002", string price = "10", string app = App) =>
        [("appid", app), ("orderid", order), ("status", status), ("name", "Player"), ("item", item), ("price", price)];

    /// <summary>
    /// Takes the fields as a list of pairs and not as a dictionary, so that a test can send a field
    /// twice. Error codes come back as values, since PostAsync doesn't throw for them.
    /// </summary>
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
        var session = await SignIn(host);
        var (status, order) = await Post(host, SteamPurchaseService.InitPath, InitForm(session));
        Assert.Equal(200, status);
        // The whole reply body is the order id, a positive 64-bit number, which the later calls
        // send back unchanged.
        Assert.True(long.TryParse(order, out var id) && id > 0, order);
        var (other, order2) = await Post(host, SteamPurchaseService.InitPath, InitForm(session));
        // The same form posted twice opens two separate orders, so a repeated init is not
        // recognised as a repeat.
        Assert.NotEqual(order, order2);
        Assert.Equal((200, "Done"), await Post(host, SteamPurchaseService.FinalizePath, FinalForm(order)));
        // The repeat is identical to the approved request and still gets 409: without the "again"
        // field a closed order is a conflict, whatever is asked of it.
        Assert.Equal(409, (await Post(host, SteamPurchaseService.FinalizePath, FinalForm(order))).Item1);
        Assert.Equal("finalized", await host.Store.SteamOrderStatusAsync(id));
        Assert.Equal((200, "Declined"), await Post(host, SteamPurchaseService.FinalizePath, FinalForm(order2, status: "0")));
        // Declining closes an order as well, so an approval that comes afterwards gets 409 and
        // can't turn it round.
        Assert.Equal(409, (await Post(host, SteamPurchaseService.FinalizePath, FinalForm(order2))).Item1);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task A_finalisation_asked_again_by_a_game_that_stopped_is_answered_as_its_order_was_closed(string kind)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options(kind));
        var session = await SignIn(host);
        // Three orders, one for each state a repeat can meet: approved, declined and still open.
        var (_, approved) = await Post(host, SteamPurchaseService.InitPath, InitForm(session));
        var (_, declined) = await Post(host, SteamPurchaseService.InitPath, InitForm(session));
        var (_, open) = await Post(host, SteamPurchaseService.InitPath, InitForm(session));
        Assert.Equal((200, "Done"), await Post(host, SteamPurchaseService.FinalizePath, FinalForm(approved)));
        Assert.Equal((200, "Declined"), await Post(host, SteamPurchaseService.FinalizePath, FinalForm(declined, status: "0")));
        (string, string)[] Again(string order) => [.. FinalForm(order), ("again", "1")];
        // Told as they were closed, and closed no second time.
        Assert.Equal((200, "Done"), await Post(host, SteamPurchaseService.FinalizePath, Again(approved)));
        // Again sends status "1" for this order too, yet the answer is "Declined": a repeat is
        // told how the order was closed, and the status it carries is not applied. The next line
        // checks that the stored status did not move.
        Assert.Equal((200, "Declined"), await Post(host, SteamPurchaseService.FinalizePath, Again(declined)));
        Assert.Equal("declined", await host.Store.SteamOrderStatusAsync(long.Parse(declined)));
        // An order the first ask never reached is finalised now, once.
        Assert.Equal((200, "Done"), await Post(host, SteamPurchaseService.FinalizePath, Again(open)));
        Assert.Equal("finalized", await host.Store.SteamOrderStatusAsync(long.Parse(open)));
        // Without the mark a repeat is refused, as before.
        Assert.Equal(409, (await Post(host, SteamPurchaseService.FinalizePath, FinalForm(approved))).Item1);
        // The "again" field doesn't make an unknown order acceptable: an id without an order is
        // still 404.
        Assert.Equal(404, (await Post(host, SteamPurchaseService.FinalizePath, Again("99999"))).Item1);
    }

    [Theory]
    // item, price asked again for an order of the medium pack (000002 at 10 dollars), finalised or declined
    [InlineData("000006", "10", "1")]
    [InlineData("000004", "50", "1")]
    [InlineData("000002", "20", "1")]
    [InlineData("000004", "50", "0")]
    public async Task A_finalisation_asked_again_for_another_item_or_price_than_its_order_is_refused(string item, string price, string closedAs)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        var (_, order) = await Post(host, SteamPurchaseService.InitPath, InitForm(await SignIn(host)));
        // The reply that belongs to the closing status, expected from the first request and again
        // from the correct repeat at the end.
        var closed = closedAs == "1" ? "Done" : "Declined";
        Assert.Equal((200, closed), await Post(host, SteamPurchaseService.FinalizePath, FinalForm(order, status: closedAs)));
        // Only the order as it was closed is answered as closed; another item or price is not this order.
        var (status, text) = await Post(host, SteamPurchaseService.FinalizePath, [.. FinalForm(order, status: closedAs, item: item, price: price), ("again", "1")]);
        Assert.Equal(400, status);
        Assert.StartsWith("Error", text);
        // The correct repeat still gets its answer, so the refused one changed nothing about the
        // closed order.
        Assert.Equal((200, closed), await Post(host, SteamPurchaseService.FinalizePath, [.. FinalForm(order, status: closedAs), ("again", "1")]));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Inits_in_another_players_name_are_refused_and_never_stop_the_players_own(string kind)
    {
        // Kept in a variable because the bound on open orders is read from it further down.
        var options = TestStores.Options(kind);
        await using var host = await GameServerHost.StartAsync(options);
        var stale = await SignIn(host);
        // The player's game signs in again (another device, a restart): the older session is over.
        var own = await SignIn(host);
        var strangers = await SignIn(host, "76561197960287931");
        // Six sessions that must not pass: no field, an empty one, an ended one, another account's
        // valid one, and the right one with a character cut off or added. The last two would slip
        // through a comparison by prefix. Ten posts with i % 6 use each at least once and the
        // first four twice.
        string?[] foreign = [null, "", stale, strangers, own[..^1], own + "0"];
        // Ten inits for the player's public Steam id from somebody who does not hold the player's session.
        for (var i = 0; i < 10; i++)
            Assert.Equal((403, "Error: no session"), await Post(host, SteamPurchaseService.InitPath, InitForm(foreign[i % foreign.Length])));

        var (status, order) = await Post(host, SteamPurchaseService.InitPath, InitForm(own));
        Assert.Equal(200, status);
        // The order is closed before the bound is counted. Left open it would take one place, and
        // the last init of the loop below would get 429 instead of 200.
        Assert.Equal((200, "Done"), await Post(host, SteamPurchaseService.FinalizePath, FinalForm(order)));
        Assert.Equal(409, (await Post(host, SteamPurchaseService.FinalizePath, FinalForm(order))).Item1);
        Assert.Equal("finalized", await host.Store.SteamOrderStatusAsync(long.Parse(order)));
        // None of the refused ones took a place under the bound: the player still opens the whole bound of orders.
        for (var i = 0; i < options.SteamOpenOrdersPerAccount; i++)
            Assert.Equal(200, (await Post(host, SteamPurchaseService.InitPath, InitForm(own))).Item1);
        // One order more than the bound, with the right session: this refusal is 429, where a
        // wrong session gets 403.
        Assert.Equal((429, "Error: too many open orders"), await Post(host, SteamPurchaseService.InitPath, InitForm(own)));
        // The stranger's own session opens the stranger's orders only.
        Assert.Equal(200, (await Post(host, SteamPurchaseService.InitPath, InitForm(strangers, steamId: "76561197960287931"))).Item1);
    }

    /// <summary>
    /// Each form has an empty session as well as its own fault, and 400 is expected, where a sound
    /// form with an empty session gets 403. The form is therefore checked before the session, and
    /// these rows need no sign-in.
    /// </summary>
    public static TheoryData<string, (string, string)[]> ForgedInits => new()
    {
        { "another amount", InitForm("", amount: "100") },
        { "unknown item", InitForm("", item: "999999") },
        { "another app", InitForm("", app: "480") },
        { "two items", InitForm("", count: "2") },
        { "no item", InitForm("").Where(f => f.Item1 != "itemid[0]").ToArray() },
        { "item twice", [.. InitForm(""), ("itemid[0]", "000001")] },
        { "session twice", [.. InitForm(""), ("sessionToken", "")] },
    };

    [Theory]
    [MemberData(nameof(ForgedInits))]
    public async Task AForgedOrderIsRefused(string why, (string, string)[] form)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        var (status, text) = await Post(host, SteamPurchaseService.InitPath, form);
        // Assert.True is used so that a failure can show the row's label and the server's text.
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
        var (_, order) = await Post(host, SteamPurchaseService.InitPath, InitForm(await SignIn(host)));
        // Flipping the lowest bit gives an id that is sure to differ, for example 6 for 7 and 7
        // for 6. The last arm serves the "status" row with "2", which neither approves nor
        // declines; a mistyped label would land there too.
        var form = differs switch
        {
            "item" => FinalForm(order, item: "000001"),
            "price" => FinalForm(order, price: "1"),
            "app" => FinalForm(order, app: "480"),
            "order" => FinalForm((long.Parse(order) ^ 1).ToString()),
            _ => FinalForm(order, status: "2"),
        };
        Assert.Equal(status, (await Post(host, SteamPurchaseService.FinalizePath, form)).Item1);
        // Asks for the real order and not the altered id, so each row, the one with the foreign id
        // included, shows the order still waiting to be finalised.
        Assert.Equal("open", await host.Store.SteamOrderStatusAsync(long.Parse(order)));
    }

    [Fact]
    public async Task AnOversizedFormIsRefused()
    {
        var options = TestStores.Options("sqlite");
        // Far below the 8000 characters of the description sent next, so that one field alone
        // takes the body over the limit.
        options.MaxBodyBytes = 4096;
        await using var host = await GameServerHost.StartAsync(options);
        // The long description replaces the normal one, because a field sent twice is a fault of
        // its own. The session is empty, so 413 also shows that the size is judged before the
        // session.
        var (status, _) = await Post(host, SteamPurchaseService.InitPath, [.. InitForm("").Where(f => f.Item1 != "description[0]"), ("description[0]", new string('x', 8000))]);
        Assert.Equal(413, status);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task ConcurrentFinalisationsOfOneOrderGiveOneDone(string kind)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options(kind));
        var (_, order) = await Post(host, SteamPurchaseService.InitPath, InitForm(await SignIn(host)));
        // All sixteen requests are started before any is awaited, so they race for the same order.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Post(host, SteamPurchaseService.FinalizePath, FinalForm(order))));
        // Exactly one request may close the order. The others carry no "again" field, so they get
        // 409 and not a second "Done".
        Assert.Single(replies, r => r == (200, "Done"));
        Assert.All(replies.Where(r => r != (200, "Done")), r => Assert.Equal(409, r.Item1));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task OrdersAskedForAtOnceStopAtTheBoundOfTheirSteamId(string kind)
    {
        using var store = await TestStores.OpenAsync(kind);
        // Sixty orders at once for each of six Steam ids: the check and the insert of one must not interleave with another's.
        var ids = Enumerable.Range(0, 6).Select(i => (76561197960287930UL + (ulong)i).ToString()).ToArray();
        // Makes 360 asks with random 63-bit order ids, among which a clash is so unlikely that the
        // check for IdTaken at the end can demand none.
        var asks = ids.SelectMany(id => Enumerable.Range(0, 60).Select(_ => (id, order: Random.Shared.NextInt64(1, long.MaxValue)))).ToArray();
        // Task.Run puts the calls on pool threads, so they overlap even if a store does its work
        // synchronously. All the orders have the same creation time, 100, so none is older than
        // another when the open ones are counted.
        var outcomes = await Task.WhenAll(asks.Select(a => Task.Run(() =>
            store.CreateSteamOrderAsync(new SteamOrder(a.order, a.id, "000002", 1000, 100), maxOpenPerSteamId: 10, openSeconds: 3600))));
        // Task.WhenAll returns results in the order of its tasks, which is what lets Zip pair each
        // outcome with the ask it belongs to.
        var opened = asks.Zip(outcomes).Where(p => p.Second == SteamOrderOpening.Opened).GroupBy(p => p.First.id).ToDictionary(g => g.Key, g => g.Count());
        // Exactly ten each: more would mean that a check and an insert interleaved, fewer that ids
        // took places from one another. An id with nothing opened counts as 0 and fails here
        // instead of throwing on a missing key.
        Assert.All(ids, id => Assert.Equal(10, opened.GetValueOrDefault(id)));
        Assert.All(outcomes, o => Assert.NotEqual(SteamOrderOpening.IdTaken, o));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task OneSteamIdWrittenWithLeadingZerosIsTheSameAccountsOrders(string kind)
    {
        var options = TestStores.Options(kind);
        // Three, so that the three spellings below fill the bound with one order each.
        options.SteamOpenOrdersPerAccount = 3;
        await using var host = await GameServerHost.StartAsync(options);
        // The session is the account's as the game signs in to it: its Steam id without leading zeros.
        var sessions = new Dictionary<string, string> { [Player] = await SignIn(host), ["1"] = await SignIn(host, "1") };
        (string, string)[] For(string steamId) => InitForm(sessions[steamId.TrimStart('0')], steamId: steamId);
        foreach (var form in new[] { "76561197960287930", "076561197960287930", "00076561197960287930" })
            Assert.Equal(200, (await Post(host, SteamPurchaseService.InitPath, For(form))).Item1);
        // This spelling, with two zeros in front, was not used before, so the refusal can't come
        // from comparing equal texts: the id has to be counted as a number.
        var (status, text) = await Post(host, SteamPurchaseService.InitPath, For("0076561197960287930"));
        Assert.Equal((429, "Error: too many open orders"), (status, text));
        // The store compares the ids as numbers too, whoever asks it.
        Assert.Equal(SteamOrderOpening.TooMany, await host.Store.CreateSteamOrderAsync(new SteamOrder(12345, "0076561197960287930", "000002", 1000, options.Now()), 3, 3600));
        // Another number still has its own bound.
        Assert.Equal(200, (await Post(host, SteamPurchaseService.InitPath, For("0000000000000000001"))).Item1);
        // Second order for account 1 after the one written with zeros, so two of its three places
        // are taken while the other account is at its bound.
        Assert.Equal(200, (await Post(host, SteamPurchaseService.InitPath, For("1"))).Item1);
    }

    [Fact]
    public async Task OpenOrdersStoredWithLeadingZerosBeforeTheUpgradeCountWithTheirNumber()
    {
        // A directory of its own, since the same database file is opened three times: to create
        // it, to change it by hand and to upgrade it.
        var path = Path.Combine(Directory.CreateTempSubdirectory("vellmar-server-").FullName, "server.db");
        // Creates the tables and closes the store again before the file is altered through a plain
        // connection.
        using (var before = new SqliteGameStore(path, "main")) await before.MigrateAsync();
        // The store as the version before left it: two open orders of one id, written as they came.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Setting the version back by one makes the next MigrateAsync run the last upgrade
            // step over these rows. Order 3 has an id of nothing but zeros, the edge case for
            // dropping leading zeros, and is finalized, so it takes no place among the open ones.
            cmd.CommandText = $"""
                UPDATE schema_version SET version = {SqlGameStore.SchemaVersion - 1};
                INSERT INTO steam_orders (server, order_id, steam_id, item, price_cents, status, created_at) VALUES
                  ('main', 1, '0076561197960287930', '000002', 1000, 'open', 100), ('main', 2, '076561197960287930', '000002', 1000, 'open', 100),
                  ('main', 3, '000', '000002', 1000, 'finalized', 100);
                """;
            cmd.ExecuteNonQuery();
        }
        using var store = new SqliteGameStore(path, "main");
        await store.MigrateAsync();
        // The two upgraded open orders and this one make three, the bound passed in, so the next
        // is refused. Had the old spellings not been counted with this number, both calls would
        // open an order.
        Assert.Equal(SteamOrderOpening.Opened, await store.CreateSteamOrderAsync(new SteamOrder(4, "76561197960287930", "000002", 1000, 200), 3, 3600));
        Assert.Equal(SteamOrderOpening.TooMany, await store.CreateSteamOrderAsync(new SteamOrder(5, "76561197960287930", "000002", 1000, 200), 3, 3600));
        // The upgrade may change how the Steam id is written but has to keep order ids and
        // statuses, for open and closed orders alike.
        Assert.Equal("open", await store.SteamOrderStatusAsync(1));
        Assert.Equal("finalized", await store.SteamOrderStatusAsync(3));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task RepeatedReportsLeaveOneRowPerOrder(string kind)
    {
        using var store = await TestStores.OpenAsync(kind);
        var key = new AccountKey("Steam", "42");
        // 10,000 reports of 2,500 orders, each sent four times, in parallel.
        var reports = Enumerable.Range(0, 10_000).Select(i => new TransactionRow(key.Platform, key.UserId, i, "Small Pack", "5", "order-" + (i % 2500), "purchase"));
        // Copies of an order lie 2,500 reports apart: order-7 comes from 7, 2507, 5007 and 7507.
        // They also differ in the value taken from i, so a copy has to be recognised by its order
        // id and not by being an equal row.
        await Parallel.ForEachAsync(reports, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (row, _) => await store.AppendTransactionAsync(row));
        var rows = await store.ListTransactionsAsync(key);
        Assert.Equal(2500, rows.Count);
        // Together with the count this shows that no order is missing and none is doubled: 2,500
        // rows with 2,500 different ids.
        Assert.Equal(2500, rows.Select(r => r.OrderId).Distinct().Count());
    }

    [Fact]
    public async Task ReportsWithTheirOrderIdAreKeptOncePerAccountAndOrder()
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options("sqlite"));
        using var client = new ServerClient(host);
        var session = (string)(await client.LoadAsync("Steam", "5"))["sessionToken"]!;
        // Product, price and source are the same in each report, so the order id alone tells a
        // repeat from a second purchase.
        async Task<(int, string)> Report(string user, string order, string s) =>
            await client.PostAsync("saveTransaction.php", [.. ServerClient.Who("Steam", user), ("sessionToken", s), ("productName", "First Buy Event"), ("price", "8"), ("orderId", order), ("source", "purchase")]);
        Assert.Equal((200, "Done"), await Report("5", "A-1", session));
        // A repeat is answered like the first report, so a sender that missed the first reply
        // learns that it is stored.
        Assert.Equal((200, "Done"), await Report("5", "A-1", session));
        Assert.Equal((200, "Done"), await Report("5", "A-2", session));
        var rows = await host.Store.ListTransactionsAsync(new AccountKey("Steam", "5"));
        // Sorted before comparing, so the test doesn't depend on the order in which the store
        // lists the rows.
        Assert.Equal(["A-1", "A-2"], rows.Select(r => r.OrderId).Order());
        Assert.All(rows, r => Assert.Equal("purchase", r.Source));
    }

    [Fact]
    public async Task TheBackupServerHasNoPurchaseService()
    {
        var options = TestStores.Options("sqlite", name: "backup");
        await using var host = await GameServerHost.StartAsync(options);
        // The form has an empty session, which the main server answers with 403, so 404 means that
        // the path itself is not served here.
        Assert.Equal(404, (await Post(host, SteamPurchaseService.InitPath, InitForm(""))).Item1);
    }
    /// <summary>
    /// Pairs each store kind with two values of the "again" field, where the empty string stands
    /// for leaving the field out.
    /// </summary>
    public static TheoryData<string, string> ControlledOrderIds()
    {
        var rows = new TheoryData<string, string>();
        foreach (var kind in TestStores.Kinds().Select(k => (string)k[0]))
            foreach (var again in new[] { "", "1" })
                rows.Add(kind, again);
        return rows;
    }

    /// <summary>
    /// An order id with a NUL after it ("id\0") is no order id: refused as any field holding a control character,
    /// never read as the id before it (a number parse takes trailing NULs), with or without "again".
    /// </summary>
    [Theory, MemberData(nameof(ControlledOrderIds))]
    public async Task An_order_id_ending_in_a_NUL_is_refused_and_never_read_as_the_order(string kind, string again)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options(kind));
        var session = await SignIn(host);
        var (_, order) = await Post(host, SteamPurchaseService.InitPath, InitForm(session));
        (string, string)[] Form(string id) => again == "" ? FinalForm(id) : [.. FinalForm(id), ("again", again)];
        // Two of the ids have NULs at the end, where a number parse would ignore them, and one has
        // a NUL in front. All have to get the same field error.
        foreach (var id in new[] { order + "\0", order + "\0\0", "\0" + order })
            Assert.Equal((400, "Error: field orderid"), await Post(host, SteamPurchaseService.FinalizePath, Form(id)));
        // Read before the proper finalisation, to show that none of the three refused ids closed
        // the order.
        Assert.Equal("open", await host.Store.SteamOrderStatusAsync(long.Parse(order)));
        Assert.Equal((200, "Done"), await Post(host, SteamPurchaseService.FinalizePath, FinalForm(order)));
        // The order is closed by now. Read as its id, this would give 409, or "Done" with "again";
        // the 400 shows that the field is checked before the order is looked at.
        Assert.Equal((400, "Error: field orderid"), await Post(host, SteamPurchaseService.FinalizePath, Form(order + "\0")));
        // The same rule holds for the Steam id of an init, even with a valid session of the
        // account it starts with.
        Assert.Equal((400, "Error: field steamid"), await Post(host, SteamPurchaseService.InitPath, InitForm(session, steamId: Player + "\0")));
    }

    /// <summary>
    /// One order id has one row, under the account whose order it is: another account's report of it (after the
    /// owner's, or of a Steam order opened for another Steam id before its owner reports it) is refused and adds nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Another_accounts_report_of_an_order_id_is_refused_and_adds_no_row(string kind)
    {
        await using var host = await GameServerHost.StartAsync(TestStores.Options(kind));
        using var client = new ServerClient(host);
        const string other = "76561197960287931";
        // Both accounts are really signed in, and Report picks the session by user.
        var sessions = new Dictionary<string, string>
        {
            [Player] = (string)(await client.LoadAsync("Steam", Player))["sessionToken"]!,
            [other] = (string)(await client.LoadAsync("Steam", other))["sessionToken"]!,
        };
        // Each report goes out with its sender's own valid session, so the 409 answers below are
        // about whose order it is and not about the sign-in.
        async Task<(int, string)> Report(string user, string order) =>
            await client.PostAsync("saveTransaction.php", [.. ServerClient.Who("Steam", user), ("sessionToken", sessions[user]), ("productName", "Medium Pack"), ("price", "10"), ("orderId", order), ("source", "purchase")]);

        Assert.Equal((200, "Done"), await Report(Player, "P-1"));
        Assert.Equal(409, (await Report(other, "P-1")).Item1);
        // The owner's repeat is still accepted after the other account's attempt, so a refused
        // report doesn't affect the row.
        Assert.Equal((200, "Done"), await Report(Player, "P-1"));
        // A Steam order opened for the player, reported first by the other account.
        var (_, steamOrder) = await Post(host, SteamPurchaseService.InitPath, InitForm(sessions[Player]));
        // The order is finalised but not yet reported, so no transaction row names an owner; only
        // the Steam order itself can show that the next report comes from the wrong account.
        Assert.Equal((200, "Done"), await Post(host, SteamPurchaseService.FinalizePath, FinalForm(steamOrder)));
        Assert.Equal(409, (await Report(other, steamOrder)).Item1);
        Assert.Equal((200, "Done"), await Report(Player, steamOrder));
        // The NUL makes the field invalid, hence 400, and the list below confirms that no "P-2"
        // was stored in its place.
        Assert.Equal(400, (await Report(Player, "P-2\0")).Item1);

        // Five accepted or refused reports of two orders leave two rows, listed in the order they
        // were first stored, and none for the other account.
        Assert.Equal(["P-1", steamOrder], (await host.Store.ListTransactionsAsync(new AccountKey("Steam", Player))).Select(r => r.OrderId));
        Assert.Empty(await host.Store.ListTransactionsAsync(new AccountKey("Steam", other)));
    }
}
