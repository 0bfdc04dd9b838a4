using System.Globalization;
using Vellmar.Game.Tests.ServerClient;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Store;

/// <summary>
/// The city kept holds every grant that any save it was compared with names, once, whatever their number and
/// whichever save wins: at a start, at a late load, across three devices, and for a support code's vellbars.
/// </summary>
public sealed class GrantsKeptTests() : ClientWorldsInFolders("vellmar-grants-")
{
    /// <summary>A game whose device writers finish before its folder goes.</summary>
    private ClientWorld Track(ClientWorld c)
    {
        started.Add(c);
        return c;
    }

    private static List<string> Packs(int count) =>
        Enumerable.Range(0, count).Select(i => "0 order-" + i.ToString(CultureInfo.InvariantCulture)).ToList();

    /// <summary>A city that names these packs and holds their vellbars, with the given money ever.</summary>
    private static void City(ClientWorld c, double ever, List<string> grants)
    {
        var w = c.World;
        w.StatisticsScript.save.allTimeMoney = w.StatisticsScript.save.moneyThisRun = ever;
        w.StoreScript.save.grantedOrders = grants;
        w.StoreScript.save.vellbars = 50 * grants.Count;
    }

    // packs the device's city names, packs the richer city on the server names (the first ones the same orders),
    // whether the device meets the server's city at its start (else by a late load)
    [Theory]
    [InlineData(200, 201, true)]
    [InlineData(200, 201, false)]
    [InlineData(201, 200, true)]
    [InlineData(205, 0, true)]
    [InlineData(205, 0, false)]
    [InlineData(1000, 1001, true)]
    [InlineData(1000, 0, true)]
    [InlineData(1000, 0, false)]
    public void Every_pack_either_city_names_is_in_the_city_kept_once(int onDevice, int onServer, bool atStart)
    {
        var servers = new CityServers();
        var dir = NewDir();
        var device = Track(servers.Game(5, dir));
        City(device, 100, Packs(onDevice));
        device.Loader.Save(2);
        CityServers.Quit(device);
        var richer = Track(servers.Game(5, NewDir()));
        City(richer, 5000, Packs(onServer));
        richer.Loader.Save(3);
        CityServers.RunUntilSaved(richer);
        CityServers.Quit(richer);

        if (!atStart) servers.Up[0] = servers.Up[1] = false;
        var c = Track(servers.Game(5, dir));
        if (!atStart)
        {
            Assert.Equal(100, c.World.StatisticsScript.save.allTimeMoney);
            servers.Up[0] = servers.Up[1] = true;
        }
        c.Loader.Save(3);
        CityServers.RunUntilSaved(c);

        var paid = Math.Max(onDevice, onServer);
        var w = c.World;
        var log = string.Join("\n", c.Engine.Log.Lines.Where(l => !l.Contains("granted again", StringComparison.Ordinal)));
        Assert.True(5000 == w.StatisticsScript.save.allTimeMoney, log);
        Assert.True(50 * paid == w.StoreScript.save.vellbars, log);
        Assert.Equal(paid, w.StoreScript.save.grantedOrders.Distinct().Count());
        Assert.Equal(paid, w.StoreScript.save.grantedOrders.Count);
        // Each pack made again is reported once, under its own order.
        Assert.Equal(Math.Max(0, onDevice - onServer), servers.Transactions.Count);
        Assert.Equal(50 * paid, servers.City(c, 0).storeSave.vellbars);
        Assert.Equal(50 * paid, servers.City(c, 1).storeSave.vellbars);
        var fresh = Track(servers.Game(5, NewDir()));
        Assert.Equal(50 * paid, fresh.World.StoreScript.save.vellbars);
        CityServers.Quit(c);
        CityServers.Quit(fresh);
    }

    [Fact]
    public void A_special_offer_and_a_mega_pack_made_again_give_what_was_paid_and_count_as_their_purchase_did()
    {
        var servers = new CityServers();
        servers.Up[0] = servers.Up[1] = false;
        var dir = NewDir();
        // Offline, the device's city buys the second special offer and the first mega-sale pack.
        var device = Track(servers.Game(5, dir));
        var dw = device.World;
        dw.StatisticsScript.save.allTimeMoney = 100;
        dw.StoreScript.save.firstTimeBuyPurchased = 1;
        dw.StoreScript.save.specialOfferPurchased = 1;
        dw.PremiumStore.FinalizeProductPurchase(8, "offer-order");
        dw.PremiumStore.FinalizeProductPurchase(18, "mega-order");
        var paid = dw.StoreScript.save.vellbars;
        Assert.Equal(330 + MegaSale.eventSalesPacks[0].vellbars, paid);
        var packs = (dw.EventSale.save.megaSalePacksBought, dw.EventSale.save.megaSaleTotalPacksBought);
        Assert.Equal((1, 1), packs);
        CityServers.Quit(device);

        // The account's richer city, which had bought no offer yet, is on the servers.
        servers.Up[0] = servers.Up[1] = true;
        var richer = Track(servers.Game(5, NewDir()));
        richer.World.StatisticsScript.save.allTimeMoney = 5000;
        richer.World.StoreScript.save.firstTimeBuyPurchased = 1;
        richer.Loader.Save(3);
        CityServers.RunUntilSaved(richer);
        CityServers.Quit(richer);

        var c = Track(servers.Game(5, dir));
        c.Loader.Save(3);
        CityServers.RunUntilSaved(c);
        var w = c.World;
        Assert.Equal(5000, w.StatisticsScript.save.allTimeMoney);
        Assert.Equal(paid, w.StoreScript.save.vellbars);
        // The offer given is sold in the kept city too, so the next one on sale is the third; the pack is counted.
        Assert.Equal(2, w.StoreScript.save.specialOfferPurchased);
        Assert.Equal(packs, (w.EventSale.save.megaSalePacksBought, w.EventSale.save.megaSaleTotalPacksBought));
        Assert.False(c.MenuShown(OpenedName.MegaSalePurchasedPopup));
        Assert.Equal(["mega-order", "offer-order"], servers.Transactions.Keys.Order());
    }

    private ClientWorld Phone(int code, CityServers servers, string dir)
    {
        var c = Track(ClientWorld.Started(code, cfg => cfg.Store = StoreMode.Ok, dataDir: dir, server: s => s.Answer = servers.Answer));
        c.RunUntilLoaded();
        var phone = (PhoneBackEnd?)c.World.BuildSettings.googlePlayApi ?? c.World.BuildSettings.appleStoreApi;
        for (var i = 0; i < 20 && phone is { Store.Initialized: false }; i++) c.Host.RunFrame();
        return c;
    }

    /// <summary>A fresh folder loads the account's city: its money ever and vellbars.</summary>
    private (double Ever, int Vellbars) Fresh(int code, CityServers servers)
    {
        var f = Phone(code, servers, NewDir());
        var held = (f.World.StatisticsScript.save.allTimeMoney, f.World.StoreScript.save.vellbars);
        CityServers.Quit(f);
        return held;
    }

    // code, whether A buys a pack (else redeems a support code of 50 vellbars)
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void What_one_device_got_online_is_in_the_richer_city_another_device_played_while_the_server_was_away(int code, bool pack)
    {
        var servers = new CityServers();
        var dirA = NewDir();
        var a = Phone(code, servers, dirA);
        a.World.StatisticsScript.save.allTimeMoney = a.World.StatisticsScript.save.moneyThisRun = 1000;
        a.Loader.Save(3);
        CityServers.RunUntilSaved(a);
        CityServers.Quit(a);
        Assert.Equal((1000.0, 0), Fresh(code, servers));

        // Device C starts while the server is away, and plays a richer city.
        servers.Up[0] = false;
        var c = Phone(code, servers, NewDir());
        servers.Up[0] = true;
        c.World.StatisticsScript.save.allTimeMoney = c.World.StatisticsScript.save.moneyThisRun = 5000;

        // Device A, online, buys a pack or redeems a code: the server's city holds it.
        a = Phone(code, servers, dirA);
        var aw = a.World;
        if (pack)
        {
            aw.PremiumStore.BuyProduct(0);
            for (var i = 0; i < 300 && !aw.PremiumStore.purchaseFinalized; i++) a.Host.RunFrame();
        }
        else
        {
            aw.SplashScreenScript.PlayGame(0);
            aw.SettingsScript.OpenMenu();
            aw.SettingsScript.supportCodeInputField!.Text = "vb 50";
            aw.SupportCodeScript.SubmitSupportCode();
            a.Host.RunFrames(3);
            a.Loader.Save(3);
        }
        CityServers.RunUntilSaved(a);
        Assert.Equal(50, aw.StoreScript.save.vellbars);
        Assert.Equal((1000.0, 50), Fresh(code, servers));
        CityServers.Quit(a);

        // C's save meets the server's city: C's richer city is kept, with what A got in it.
        c.Loader.Save(3);
        CityServers.RunUntilSaved(c);
        Assert.True(50 == c.World.StoreScript.save.vellbars, string.Join("\n", c.Engine.Log.Lines));
        Assert.Equal((5000.0, 50), Fresh(code, servers));
        Assert.Equal(pack ? 1 : 0, servers.Transactions.Count);
        CityServers.Quit(c);

        // A starts again and takes the richer city, which names A's grant: nothing is made twice.
        var again = Phone(code, servers, dirA);
        again.Loader.Save(3);
        CityServers.RunUntilSaved(again);
        Assert.Equal((5000.0, 50), (again.World.StatisticsScript.save.allTimeMoney, again.World.StoreScript.save.vellbars));
        Assert.Equal((5000.0, 50), Fresh(code, servers));
        CityServers.Quit(again);
    }
}
