using System.Text.Json;
using Vellmar.Game.Tests.Persistence;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Store;

/// <summary>
/// A portal purchase is kept on the device from before its confirmation until its grant is on the disk. A program
/// that stops after the server claimed the unit and before the grant reached the disk leaves it there: the next start
/// asks again under the same claim, grants the unit once and forgets the order. A start that finds one it must not
/// ask for (another player, another build, a product the store lacks) leaves it alone.
/// </summary>
public sealed class PendingOrderTests : IDisposable
{
    private const string Server = "http://127.0.0.1:5999/v6/";
    private readonly string dir = DeviceWorld.NewDataDir();
    private readonly PortalLedger ledger = new();
    private readonly List<DeviceWorld> started = new();

    public void Dispose()
    {
        foreach (var w in started) w.Loader.WaitForDeviceWrites();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private DeviceWorld Start(int code, FakeTransport net)
    {
        // The server answers from the first frame: a start asks after a pending order as soon as its game is entered.
        // Asks again wait on real time: here they count the frames, as the runs below do.
        var w = new DeviceWorld(dir, code, before: world =>
        {
            world.Engine.Http.Transport = net;
            world.Engine.Time.RealClock = world.Engine.Time.Frames;
        }, configure: c =>
        {
            c.Store = StoreMode.Ok;
            c.DebugArmorGames.userId = "43";
            c.DebugArmorGames.gameAuthToken = "debug-token";
            c.PortalLedger = ledger;
            c.SteamPurchase.initUrl = "http://127.0.0.1:5999/api/steamPurchaseInit";
            c.SteamPurchase.finalizeUrl = "http://127.0.0.1:5999/api/steamPurchaseFinalize";
        });
        started.Add(w);
        w.Loader.serverUrl = [Server, Server];
        return w;
    }

    /// <summary>The game server: the ledger's answer to a confirmation, "Done" to everything else.</summary>
    private FakeTransport Answering() => new()
    {
        Reply = (url, form) => url.EndsWith(PortalPages.confirmScript, StringComparison.Ordinal) ? StoreWorld.LedgerReply(ledger, form) : "Done",
    };

    private static void Run(DeviceWorld w, Func<bool> until, int frames = 900)
    {
        for (var i = 0; i < frames && !until(); i++) w.Host.RunFrame();
        w.Host.RunFrames(5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_unit_the_server_claimed_before_the_program_stopped_is_granted_once_at_the_next_start(int code)
    {
        var net = Answering();
        // The server claims the unit; its answer never reaches the game, which stops before it asks again.
        net.Fail = (url, form) =>
        {
            if (!url.EndsWith(PortalPages.confirmScript, StringComparison.Ordinal)) return null;
            StoreWorld.LedgerReply(ledger, form);
            return new HttpRequestException("The response ended prematurely.");
        };
        var w = Start(code, net);
        w.World.PremiumStore.BuyProduct(0);
        Run(w, () => net.To(PortalPages.confirmScript).Count > 0);
        var claim = Assert.Single(net.To(PortalPages.confirmScript))["orderId"];
        Assert.Equal(0, w.World.StoreScript.save.vellbars);
        Assert.Equal(1, ledger.Count(PortalLedger.UnitState.Claimed));
        w.Loader.WaitForDeviceWrites();

        var again = Answering();
        var next = Start(code, again);
        Run(next, () => next.World.StoreScript.save.vellbars > 0);
        Assert.Equal(50, next.World.StoreScript.save.vellbars);
        Assert.Equal([claim], again.To(PortalPages.confirmScript).Select(f => f["orderId"]));
        Assert.Equal(1, ledger.Count(PortalLedger.UnitState.Claimed));
        Assert.False(next.Engine.Prefs.HasKey(PendingOrders.key));
        Run(next, () => again.To("saveTransaction.php").Count > 0);
        Assert.Equal(claim, Assert.Single(again.To("saveTransaction.php"))["orderId"]);
        next.Quit();

        // Granted and forgotten: the start after asks nothing and grants nothing more.
        var third = Answering();
        var last = Start(code, third);
        Run(last, () => false, 120);
        Assert.Equal(50, last.World.StoreScript.save.vellbars);
        Assert.Empty(third.To(PortalPages.confirmScript));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void An_order_whose_grant_reached_the_disk_is_only_forgotten(int code)
    {
        var net = Answering();
        var w = Start(code, net);
        w.World.PremiumStore.BuyProduct(0);
        Run(w, () => w.World.PremiumStore.purchaseFinalized && w.World.StoreScript.save.vellbars > 0);
        var claim = Assert.Single(net.To(PortalPages.confirmScript))["orderId"];
        Assert.False(w.Engine.Prefs.HasKey(PendingOrders.key));
        // The program stopped between the grant's write and the order's removal.
        w.World.PendingOrders.Keep(new PendingOrders.Record
        {
            kind = PendingOrders.Portal, userId = w.World.UserData.userId, platform = code, product = w.World.ProductsScript.productCodes[0], order = claim,
        });
        w.Loader.WaitForDeviceWrites();

        var again = Answering();
        var next = Start(code, again);
        Run(next, () => !next.Engine.Prefs.HasKey(PendingOrders.key), 120);
        Assert.False(next.Engine.Prefs.HasKey(PendingOrders.key));
        Assert.Equal(50, next.World.StoreScript.save.vellbars);
        Assert.Empty(again.To(PortalPages.confirmScript));
    }

    [Fact]
    public void A_Steam_order_the_service_finalised_before_the_program_stopped_is_granted_once_at_the_next_start()
    {
        // The purchase service: it opens order 7001 and finalises it once; a finalisation asked again answers as the first.
        var finalised = 0;
        FakeTransport Service(bool loseFirstAnswer) => new()
        {
            Reply = (url, form) =>
            {
                if (url.EndsWith("steamPurchaseInit", StringComparison.Ordinal)) return "7001";
                if (!url.EndsWith("steamPurchaseFinalize", StringComparison.Ordinal)) return "Done";
                if (++finalised == 1) return "Done";
                return form.GetValueOrDefault("again") == "1" ? "Done" : null;
            },
            Fail = (url, _) => loseFirstAnswer && url.EndsWith("steamPurchaseFinalize", StringComparison.Ordinal) && finalised == 0
                ? (++finalised > 0 ? new HttpRequestException("The response ended prematurely.") : null) : null,
        };
        var net = Service(loseFirstAnswer: true);
        var w = Start(2, net);
        w.World.PremiumStore.BuyProduct(0);
        Run(w, () => w.World.PremiumStore.purchaseFinalized);
        Assert.Equal(1, finalised);
        Assert.Equal(0, w.World.StoreScript.save.vellbars);
        w.Loader.WaitForDeviceWrites();

        var again = Service(loseFirstAnswer: false);
        var next = Start(2, again);
        Run(next, () => next.World.StoreScript.save.vellbars > 0);
        Assert.Equal(50, next.World.StoreScript.save.vellbars);
        var asked = Assert.Single(again.To("steamPurchaseFinalize"));
        Assert.Equal(("7001", "1", "1"), (asked["orderid"], asked["status"], asked["again"]));
        Assert.False(next.Engine.Prefs.HasKey(PendingOrders.key));
        next.Quit();

        var third = Service(loseFirstAnswer: false);
        var last = Start(2, third);
        Run(last, () => false, 120);
        Assert.Equal(50, last.World.StoreScript.save.vellbars);
        Assert.Empty(third.To("steamPurchaseFinalize"));
    }

    [Fact]
    public void The_portal_ledger_stand_in_keeps_its_units_and_claims_across_runs_of_the_program()
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "ledger");
        var first = new PortalLedger { KeptIn = file };
        var paid = first.Pay(StandInPageBridge.ArmorGamesPortal, "43", "vmt-small_pack:1");
        first.Pay(StandInPageBridge.ArmorGamesPortal, "43", "vmt-small_pack:1");
        Assert.Equal(paid, first.Claim(StandInPageBridge.ArmorGamesPortal, "43", "vmt-small_pack:1", "claim-1"));

        // The program stopped: the next one's ledger answers the same claim with the same unit, and holds the other.
        var next = new PortalLedger { KeptIn = file };
        Assert.Equal(paid, next.Claim(StandInPageBridge.ArmorGamesPortal, "43", "vmt-small_pack:1", "claim-1"));
        Assert.Equal(["vmt-small_pack:1"], next.Held(StandInPageBridge.ArmorGamesPortal, "43"));
        Assert.Equal(1, next.Count(PortalLedger.UnitState.Claimed));
    }

    [Theory]
    [InlineData("another player")]
    [InlineData("another build")]
    [InlineData("a product the store lacks")]
    public void A_pending_order_the_game_must_not_ask_for_is_left_alone(string whose)
    {
        var first = Start(1, Answering());
        var record = new PendingOrders.Record
        {
            kind = PendingOrders.Portal, userId = first.World.UserData.userId, platform = 1, product = first.World.ProductsScript.productCodes[0], order = "claim-1",
        };
        switch (whose)
        {
            case "another player": record.userId = "someone-else"; break;
            case "another build": record.platform = 0; break;
            default: record.product = "vmt-no_such_pack"; break;
        }
        first.World.PendingOrders.Keep(record);
        ledger.Pay(StandInPageBridge.ArmorGamesPortal, record.userId, record.product);
        first.Quit();

        var net = Answering();
        var w = Start(1, net);
        Run(w, () => false, 120);
        Assert.Empty(net.To(PortalPages.confirmScript));
        Assert.Equal(0, w.World.StoreScript.save.vellbars);
        Assert.Equal(JsonSerializer.Serialize(record, new JsonSerializerOptions { IncludeFields = true }), w.Engine.Prefs.GetString(PendingOrders.key));
    }
}
