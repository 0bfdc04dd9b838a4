using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Vellmar.Game.Tests.Persistence;
using Vellmar.Game.Tests.ServerClient;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Store;

/// <summary>
/// A purchase made again in the city kept leaves it as the purchase left the city it was made in: its goods and what
/// it leaves once (the first buy's flag with the events open and its offer gone, the special-offer counter, a sale's
/// mark of the deal or pack bought), with no popup, reported under the name the purchase gave it; and a record whose
/// grants name more than it holds (an older build's, or edited) is made whole at its load, never past the purchases.
/// The grant entries stay in the shape the previous build reads, with the marks in rows beside them; a record that
/// build saved last has its grants made again whole, with the marks it dropped not known.
/// </summary>
public sealed class GrantMadeAgainTests() : ClientWorldsInFolders("vellmar-again-")
{
    /// <summary>A time inside a mega-sale week, so that both cities count packs in the same week.</summary>
    private const string InASaleWeek = "1768133800.5";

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
    [InlineData("6 a|6 b", 0, 0, 1, 0)]
    [InlineData("6 a|8:1 b", 0, 0, 1, 2)]
    [InlineData("6 a|9 b", 1, 0, 1, 3)]
    [InlineData("7:0 a", 1, 3, 1, 3)]
    [InlineData("8:2 a|9:2 b|7:2 c", 1, 1, 1, 3)]
    [InlineData("8:1 a", 1, 2, 1, 2)]
    // Entries that name nothing a purchase grants are dropped and change nothing.
    [InlineData("6:1 a|7:3 b|6/2 c|3:1 d", 0, 0, 0, 0)]
    [InlineData("3 a|18 b|10 c", 0, 1, 0, 1)]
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

    /// <summary>
    /// The previous build's reader of a grant entry, as it was: the catalogue index, ":" and the offer given on a
    /// special offer only, or "v" and a count; a space; the name. An entry it cannot read it drops at its load.
    /// </summary>
    private static bool PreviousBuildReads(string? entry, out (int Product, int Offer, int Vellbars, string Name) grant)
    {
        grant = default;
        if (string.IsNullOrEmpty(entry)) return false;
        var space = entry.IndexOf(' ');
        if (space <= 0) return false;
        var what = entry.AsSpan(0, space);
        var name = entry[(space + 1)..];
        if (name.Length is 0 or > 128 || name.Any(char.IsControl)) return false;
        var c = CultureInfo.InvariantCulture;
        if (what[0] == 'v')
        {
            if (!int.TryParse(what[1..], NumberStyles.None, c, out var count) || count <= 0) return false;
            grant = (-1, -1, count, name);
            return true;
        }
        var colon = what.IndexOf(':');
        var offer = -1;
        if (colon >= 0 && !int.TryParse(what[(colon + 1)..], NumberStyles.None, c, out offer)) return false;
        if (!int.TryParse(colon >= 0 ? what[..colon] : what, NumberStyles.None, c, out var product) || product is < 0 or >= ProductsScript.Count) return false;
        if (product is >= 7 and <= 9)
        {
            if (colon < 0) offer = product - 7;
            if (offer is < 0 or > 2) return false;
        }
        else if (colon >= 0) return false;
        grant = (product, offer, 0, name);
        return true;
    }

    /// <summary>The store record of the device copy a game left in its folder, as JSON.</summary>
    private static JsonObject StoredStore(string dir, int code, string id)
    {
        var container = JsonNode.Parse(StringCipher.Decrypt(Encoding.UTF8.GetString(StoredCopies.Read(dir, code, id, previous: false)!), id))!;
        return JsonNode.Parse(container["store"]!.GetValue<string>())!.AsObject();
    }

    /// <summary>Puts the store record back into the device copies (the newest and the one before it), as another build would save it.</summary>
    private static void StoreAs(string dir, int code, string id, Func<JsonObject, JsonObject> edit)
    {
        foreach (var previous in new[] { false, true })
        {
            if (StoredCopies.Read(dir, code, id, previous) is not { } bytes) continue;
            var container = JsonNode.Parse(StringCipher.Decrypt(Encoding.UTF8.GetString(bytes), id))!;
            var store = edit(JsonNode.Parse(container["store"]!.GetValue<string>())!.AsObject());
            container["store"] = store.ToJsonString();
            StoredCopies.Write(dir, code, id, previous, Encoding.UTF8.GetBytes(StringCipher.Encrypt(container.ToJsonString(), id)));
        }
    }

    [Fact]
    public void Every_grant_entry_the_game_writes_is_one_the_previous_build_reads_and_the_marks_stay_beside_it()
    {
        var servers = new CityServers(InASaleWeek) { AllUp = false };
        var dir = NewDir();
        var a = Game(servers, 5, dir);
        var w = a.World;
        (int Product, string Order)[] bought = [(6, "first-order"), (7, "offer-order"), (10, "deal-order"), (18, "mega-order"), (3, "plain-order")];
        foreach (var (product, order) in bought) w.PremiumStore.FinalizeProductPurchase(product, order);
        // A support code's vellbars, named as the code's grant names them.
        w.PaidGrants.Granted(PaidGrants.VellbarsEntry(50, "code-ABC"));
        var grants = bought.Select(b => w.PaidGrants.Find(b.Order)).ToList();
        var id = w.UserData.userId;
        a.Loader.Save(2);
        CityServers.Quit(a);

        var entries = StoredStore(dir, 5, id)["grantedOrders"]!.AsArray().Select(e => e!.GetValue<string>()).ToList();
        var unread = entries.Where(e => !PreviousBuildReads(e, out _)).ToList();
        Assert.True(unread.Count == 0, "the previous build drops: " + string.Join(", ", unread));
        Assert.Equal(
            new[] { (6, -1, 0, "first-order"), (7, 0, 0, "offer-order"), (10, -1, 0, "deal-order"), (18, -1, 0, "mega-order"), (3, -1, 0, "plain-order"), (-1, -1, 50, "code-ABC") },
            entries.Select(e => PreviousBuildReads(e, out var g) ? g : default));

        // What the purchases left besides comes back with the city: the sales that sold the deal and the pack, the
        // names they were reported under.
        var again = Game(servers, 5, dir);
        Assert.Equal(grants, bought.Select(b => again.World.PaidGrants.Find(b.Order)));
        Assert.Contains(grants, g => g is { Product: 18, Mark: >= 0, Column: 1 });
        Assert.Contains(grants, g => g is { Product: 10, Mark: >= 0 });
        CityServers.Quit(again);
    }

    [Fact]
    public void A_record_the_previous_build_saved_last_has_its_grants_made_again_whole_with_what_is_not_known_left_out()
    {
        var servers = new CityServers(InASaleWeek) { AllUp = false };
        var dir = NewDir();
        var device = Game(servers, 5, dir);
        var dw = device.World;
        dw.StatisticsScript.save.allTimeMoney = dw.StatisticsScript.save.moneyThisRun = 100;
        (int Product, string Order)[] bought = [(6, "first-order"), (7, "offer-1"), (8, "offer-2"), (9, "offer-3"), (18, "mega-order")];
        foreach (var (product, order) in bought) dw.PremiumStore.FinalizeProductPurchase(product, order);
        var goods = (dw.StoreScript.save.vellbars, dw.StoreScript.save.skipReset, dw.EventsMainScript.save.tickets);
        var id = dw.UserData.userId;
        CityServers.Quit(device);
        // The previous build loaded the city and saved it: the entries it read, no marks beside them.
        StoreAs(dir, 5, id, store =>
        {
            store.Remove("grantMarks");
            return store;
        });
        Assert.False(StoredStore(dir, 5, id).ContainsKey("grantMarks"));

        servers.AllUp = true;
        var richer = Game(servers, 5, NewDir());
        richer.World.StatisticsScript.save.allTimeMoney = richer.World.StatisticsScript.save.moneyThisRun = 5000;
        richer.Loader.Save(3);
        CityServers.RunUntilSaved(richer);
        CityServers.Quit(richer);

        var c = Game(servers, 5, dir);
        c.Loader.Save(3);
        CityServers.RunUntilSaved(c);
        for (var i = 0; i < 3000 && servers.Transactions.Count < bought.Length; i++) c.Host.RunFrame();
        var w = c.World;
        var log = string.Join("\n", c.Engine.Log.Lines);
        Assert.True(5000 == w.StatisticsScript.save.allTimeMoney, log);
        Assert.Equal(goods, (w.StoreScript.save.vellbars, w.StoreScript.save.skipReset, w.EventsMainScript.save.tickets));
        Assert.Equal((1, 3), (w.StoreScript.save.firstTimeBuyPurchased, w.StoreScript.save.specialOfferPurchased));
        Assert.True(w.EventsMainScript.EventIsUnlocked());
        // The pack's week is not known: it counts ever, not in this week.
        Assert.Equal((0, 1), (w.EventSale.save.megaSalePacksBought, w.EventSale.save.megaSaleTotalPacksBought));
        Assert.DoesNotContain(Popups, c.MenuShown);
        // Each reported once, under the name of events open as they are once the first buy is made again.
        Assert.Equal(bought.Select(b => b.Order).Order(), servers.Transactions.Keys.Order());
        Assert.All(bought, b => Assert.Equal(ProductsScript.productNames[b.Product, 1], servers.Transactions[b.Order]));
        CityServers.Quit(c);
    }

    [Fact]
    public void Rows_of_marks_that_are_unreadable_repeated_or_of_no_grant_held_go_at_the_load_in_one_line()
    {
        var servers = new CityServers { AllUp = false };
        var dir = NewDir();
        var a = Game(servers, 5, dir);
        var s = a.World.StoreScript.save;
        s.grantedOrders = ["18 pack", "10 deal", "3 plain", "v50 code-A"];
        string[] kept = ["2921/1 pack", "4/- deal"];
        s.grantMarks = [.. kept, "2922/0 pack", "x", "/1 plain", "-/2 plain", "-1/0 plain", "-/0 code-A", "-/0 gone", "-/0 " + new string('n', 129), "", "-/0 \u0001"];
        a.Loader.Save(2);
        CityServers.Quit(a);

        var b = Game(servers, 5, dir);
        Assert.Equal(kept, b.World.StoreScript.save.grantMarks);
        Assert.Equal(4, b.World.StoreScript.save.grantedOrders.Count);
        Assert.Single(b.Engine.Log.Lines, l => l.Contains("grantMarks", StringComparison.Ordinal));
        Assert.Equal((2921, 1), b.World.PaidGrants.Find("pack") is { } g ? (g.Mark, g.Column) : default);
        Assert.Equal((-1, -1), b.World.PaidGrants.Find("plain") is { } p ? (p.Mark, p.Column) : default);
        CityServers.Quit(b);
    }
}
