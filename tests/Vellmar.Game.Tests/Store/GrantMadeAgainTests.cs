using Vellmar.Game.Tests.ServerClient;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Store;

/// <summary>
/// A purchase made again in the city kept leaves it as the purchase left the city it was made in: its goods and what
/// it leaves once (the first buy's flag with the events open and its offer gone, the special-offer counter, a sale's
/// mark of the deal or pack bought), with no popup, reported under the name the purchase gave it; and a record whose
/// grants name more than it holds (an older build's, or edited) is made whole at its load, never past the purchases.
/// </summary>
public sealed class GrantMadeAgainTests : IDisposable
{
    /// <summary>A time inside a mega-sale week, so that both cities count packs in the same week.</summary>
    private const string InASaleWeek = "1768133800.5";

    private readonly List<string> dirs = new();
    private readonly List<ClientWorld> started = new();

    private string NewDir()
    {
        var d = Directory.CreateTempSubdirectory("vellmar-again-").FullName;
        dirs.Add(d);
        return d;
    }

    public void Dispose()
    {
        foreach (var c in started) c.Loader.WaitForDeviceWrites();
        foreach (var d in dirs)
            if (Directory.Exists(d)) Directory.Delete(d, true);
    }

    /// <summary>A game on a folder: the phones with their store stand-in, which sells at once.</summary>
    private ClientWorld Game(CityServers servers, int code, string dir)
    {
        var c = ClientWorld.Started(code, cfg => cfg.Store = StoreMode.Ok, dataDir: dir, server: s => s.Answer = servers.Answer);
        started.Add(c);
        c.RunUntilLoaded();
        var phone = (PhoneBackEnd?)c.World.BuildSettings.googlePlayApi ?? c.World.BuildSettings.appleStoreApi;
        for (var i = 0; i < 20 && phone is { Store.Initialized: false }; i++) c.Host.RunFrame();
        return c;
    }

    private static readonly Dictionary<string, (int Product, string Order)[]> Bought = new()
    {
        ["first buy"] = [(6, "first-order")],
        ["three offers"] = [(6, "first-order"), (7, "offer-1"), (8, "offer-2"), (9, "offer-3")],
        ["mega pack"] = [(18, "mega-order")],
        ["sale deal"] = [(10, "deal-order")],
    };

    /// <summary>What a purchase leaves, as the tests compare it between the city it was made in and the city kept.</summary>
    private static object Marks(GameWorld w, string what)
    {
        var s = w.StoreScript.save;
        var sale = w.EventSale.save;
        var goods = (s.vellbars, s.skipReset, w.EventsMainScript.save.tickets);
        return what switch
        {
            "mega pack" => (goods, sale.megaSalePacksBought, sale.megaSaleTotalPacksBought),
            "sale deal" => (goods, sale.saleTimeLeft, sale.saleCooldownTimeLeft, sale.eventDealName, sale.freeTicketTimesClaimed, sale.megaSaleTotalPacksBought),
            _ => (goods, s.firstTimeBuyPurchased, s.specialOfferPurchased),
        };
    }

    private static readonly OpenedName[] Popups =
    [
        OpenedName.SalePurchasedPopup, OpenedName.SaleTicketsPopup, OpenedName.MegaSalePurchasedPopup, OpenedName.MonthlyPopup,
        OpenedName.PremiumStoreFirstTimeBuyerTable, OpenedName.PremiumStoreSpecialOfferTable, OpenedName.PremiumStore,
    ];

    [Theory]
    // code, whether the device meets the account's richer city at its start (else by a late load), what it bought
    [InlineData(5, true, "first buy")]
    [InlineData(5, false, "first buy")]
    [InlineData(3, true, "first buy")]
    [InlineData(3, false, "first buy")]
    [InlineData(4, true, "first buy")]
    [InlineData(4, false, "first buy")]
    [InlineData(5, true, "three offers")]
    [InlineData(3, false, "three offers")]
    [InlineData(5, true, "mega pack")]
    [InlineData(4, false, "mega pack")]
    [InlineData(5, true, "sale deal")]
    [InlineData(3, false, "sale deal")]
    public void A_purchase_made_again_leaves_the_city_kept_as_the_purchase_left_its_own(int code, bool atStart, string what)
    {
        var servers = new CityServers(what == "mega pack" ? InASaleWeek : CityServers.January5) { AllUp = false };
        var dir = NewDir();
        // Offline, the device's city makes the purchases.
        var device = Game(servers, code, dir);
        var dw = device.World;
        dw.StatisticsScript.save.allTimeMoney = dw.StatisticsScript.save.moneyThisRun = 100;
        var eventsBefore = dw.EventsMainScript.EventIsUnlocked();
        foreach (var (product, order) in Bought[what]) dw.PremiumStore.FinalizeProductPurchase(product, order);
        var left = Marks(dw, what);
        CityServers.Quit(device);

        // The account's richer city, which bought nothing, is on the servers.
        servers.AllUp = true;
        var richer = Game(servers, code, NewDir());
        richer.World.StatisticsScript.save.allTimeMoney = richer.World.StatisticsScript.save.moneyThisRun = 5000;
        richer.Loader.Save(3);
        CityServers.RunUntilSaved(richer);
        CityServers.Quit(richer);

        if (!atStart) servers.AllUp = false;
        var c = Game(servers, code, dir);
        if (!atStart)
        {
            Assert.Equal(100, c.World.StatisticsScript.save.allTimeMoney);
            servers.AllUp = true;
        }
        c.Loader.Save(3);
        CityServers.RunUntilSaved(c);
        // A report the server refused for want of its session goes again once the session is there.
        for (var i = 0; i < 3000 && servers.Transactions.Count < Bought[what].Length; i++) c.Host.RunFrame();

        var w = c.World;
        var log = string.Join("\n", c.Engine.Log.Lines);
        Assert.True(5000 == w.StatisticsScript.save.allTimeMoney, log);
        Assert.Equal(left, Marks(w, what));
        Assert.DoesNotContain(Popups, c.MenuShown);
        var store = w.StoreScript;
        var premium = w.PremiumStore;
        if (what is "first buy" or "three offers")
        {
            Assert.True(w.EventsMainScript.EventIsUnlocked());
            // The first-buy offer is gone from both stores; the next special offer shows, or none after the third.
            Assert.All(new[] { store.firstTimeBuyOpenButtonObj, store.firstTimeBuyBeforeEventOpenButtonObj, premium.firstTimeBuyAfterEventOpenButtonObj, premium.firstTimeBuyBeforeEventOpenButtonObj },
                b => Assert.False(b!.ActiveSelf));
            Assert.Equal(what == "first buy", store.specialOfferOpenButtonObj!.ActiveSelf);
            Assert.Equal(what == "first buy", premium.specialOfferOpenButtonObj!.ActiveSelf);
        }
        // Every report of each purchase names it as the purchase did: its catalogue name as the events stood then.
        foreach (var (product, order) in Bought[what])
        {
            var name = product == 10 ? "Event 8$, normal" : ProductsScript.productNames[product, product == 6 || what == "three offers" || eventsBefore ? 1 : 0];
            var reports = c.Server.Of("saveTransaction.php").Where(p => p["orderId"] == order).ToList();
            Assert.NotEmpty(reports);
            Assert.All(reports, p => Assert.Equal(name, p["productName"]));
            Assert.Equal(name, servers.Transactions[order]);
        }
        Assert.Equal(Bought[what].Length, servers.Transactions.Count);

        if (code is 3 or 4 && what == "first buy")
        {
            // A second press on the first buy buys nothing: no store purchase, no grant, no transaction.
            premium.BuyProduct(6);
            for (var i = 0; i < 100; i++) c.Host.RunFrame();
            Assert.True(premium.purchaseFinalized);
            Assert.Equal(left, Marks(w, what));
            Assert.Single(servers.Transactions);
        }
        CityServers.Quit(c);
    }

    [Theory]
    // the grants the record names, its first-buy flag and offer counter as stored; the flag and counter after the load
    [InlineData("6 a", 0, 0, 1, 0)]
    [InlineData("6/1 a|6/1 b", 0, 0, 1, 0)]
    [InlineData("6/1 a|8:1/1 b", 0, 0, 1, 2)]
    [InlineData("6 a|9 b", 1, 0, 1, 3)]
    [InlineData("7:0/1 a", 1, 3, 1, 3)]
    [InlineData("8:2/1 a|9:2/1 b|7:2 c", 1, 1, 1, 3)]
    [InlineData("8:1 a", 1, 2, 1, 2)]
    // Entries that name nothing a purchase grants are dropped and change nothing.
    [InlineData("6:1 a|7:3 b|6/2 c|3:1 d", 0, 0, 0, 0)]
    [InlineData("3/0 a|18:2923/1 b|10:0 c", 0, 1, 0, 1)]
    public void A_record_is_made_whole_as_its_grants_purchases_left_it_and_never_past_them(string grants, int flag, int counter, int flagAfter, int counterAfter)
    {
        var servers = new CityServers { AllUp = false };
        var dir = NewDir();
        var a = Game(servers, 5, dir);
        var s = a.World.StoreScript.save;
        s.grantedOrders = [.. grants.Split('|')];
        s.firstTimeBuyPurchased = flag;
        s.specialOfferPurchased = counter;
        s.vellbars = 7;
        a.Loader.Save(2);
        CityServers.Quit(a);

        var b = Game(servers, 5, dir);
        var w = b.World;
        Assert.Equal((flagAfter, counterAfter, 7), (w.StoreScript.save.firstTimeBuyPurchased, w.StoreScript.save.specialOfferPurchased, w.StoreScript.save.vellbars));
        Assert.Equal(flagAfter == 1, w.EventsMainScript.EventIsUnlocked());
        Assert.Equal(flagAfter == 0, w.PremiumStore.firstTimeBuyBeforeEventOpenButtonObj!.ActiveSelf);
        Assert.Equal(flagAfter == 1 && counterAfter < 3, w.PremiumStore.specialOfferOpenButtonObj!.ActiveSelf);
        var mended = flagAfter != flag || counterAfter != counter;
        Assert.Equal(mended, b.Engine.Log.Lines.Any(l => l.Contains("lacked what its grants' purchases left", StringComparison.Ordinal)));
        CityServers.Quit(b);
    }
}
