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

    private DeviceWorld Start(int code, FakeTransport net, StoreMode store = StoreMode.Ok)
    {
        // The server answers from the first frame: a start asks after a pending order as soon as its game is entered.
        // Asks again wait on real time: here they count the frames, as the runs below do.
        var w = new DeviceWorld(dir, code, before: world =>
        {
            world.Engine.Http.Transport = net;
            world.Engine.Time.RealClock = world.Engine.Time.Frames;
        }, configure: c =>
        {
            c.Store = store;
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
        Assert.Empty(Kept(next));
        Run(next, () => again.To("saveTransaction.php").Count > 0);
        Assert.Equal(claim, Assert.Single(again.To("saveTransaction.php"))["orderId"]);
        next.Quit();

        // Granted and forgotten: the start after asks nothing and grants nothing more.
        NothingMoreAtTheNextStart(code, 50);
    }

    /// <summary>The start after a purchase was decided asks the server nothing and holds what it held.</summary>
    private void NothingMoreAtTheNextStart(int code, int vellbars)
    {
        var third = Answering();
        var last = Start(code, third);
        Run(last, () => false, 120);
        Assert.Equal(vellbars, last.World.StoreScript.save.vellbars);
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
        Assert.Empty(Kept(w));
        // The program stopped between the grant's write and the order's removal.
        var journal = w.World.PurchaseJournal;
        journal.Ask(journal.For(claim, PurchaseJournal.Portal, PurchaseJournal.Asked, w.World.ProductsScript.productCodes[0]));
        w.Loader.WaitForDeviceWrites();

        var again = Answering();
        var next = Start(code, again);
        Run(next, () => Kept(next).Count == 0, 120);
        Assert.Empty(Kept(next));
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
        // Its entry waits for the grant's report, answered a frame or two later.
        Run(next, () => next.World.StoreScript.save.vellbars > 0 && Kept(next).Count == 0);
        Assert.Equal(50, next.World.StoreScript.save.vellbars);
        var asked = Assert.Single(again.To("steamPurchaseFinalize"));
        Assert.Equal(("7001", "1", "1"), (asked["orderid"], asked["status"], asked["again"]));
        Assert.Empty(Kept(next));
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
        var record = first.World.PurchaseJournal.For("claim-1", PurchaseJournal.Portal, PurchaseJournal.Asked, first.World.ProductsScript.productCodes[0]);
        record = whose switch
        {
            "another player" => record with { UserId = "someone-else" },
            "another build" => record with { Platform = 0 },
            _ => record with { Product = "vmt-no_such_pack" },
        };
        first.World.PurchaseJournal.Ask(record);
        var kept = Kept(first);
        ledger.Pay(StandInPageBridge.ArmorGamesPortal, record.UserId, record.Product);
        first.Quit();

        var net = Answering();
        var w = Start(1, net);
        Run(w, () => false, 120);
        Assert.Empty(net.To(PortalPages.confirmScript));
        Assert.Equal(0, w.World.StoreScript.save.vellbars);
        // Left as it was written (a unit the portal hands back meanwhile gets a record of its own).
        var (key, text) = Assert.Single(kept);
        Assert.Equal(text, Kept(w)[key]);
    }

    [Theory]
    // code, whether the portal took the payment before the program stopped
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    public void A_purchase_stopped_right_after_the_press_is_claimed_once_at_the_next_start_or_learnt_unpaid(int code, bool paid)
    {
        var w = Start(code, Answering(), paid ? StoreMode.Ok : StoreMode.Never);
        w.World.PremiumStore.BuyProduct(0);
        // The program stops here: the portal has taken the payment (on the second portal, consumed it too) and its
        // answer is still on its way.
        var claim = Assert.Single(Kept(w)).Key[PurchaseJournal.prefix.Length..];
        Assert.Equal(paid ? 1 : 0, ledger.Count(code == 0 ? PortalLedger.UnitState.Paid : PortalLedger.UnitState.Consumed));
        w.Loader.WaitForDeviceWrites();

        var again = Answering();
        var next = Start(code, again);
        Run(next, () => again.To(PortalPages.confirmScript).Count > 0 && Kept(next).Count == 0);
        Assert.Equal(paid ? 50 : 0, next.World.StoreScript.save.vellbars);
        Assert.Equal([claim], again.To(PortalPages.confirmScript).Select(f => f["orderId"]));
        Assert.Equal(paid ? 1 : 0, ledger.Count(PortalLedger.UnitState.Claimed));
        Assert.Empty(Kept(next));
        if (paid)
        {
            Run(next, () => again.To("saveTransaction.php").Count > 0);
            Assert.Equal(claim, Assert.Single(again.To("saveTransaction.php"))["orderId"]);
        }
        next.Quit();

        NothingMoreAtTheNextStart(code, paid ? 50 : 0);
    }

    /// <summary>The Steam purchase service: numbered orders from 7001, "Done" to every finalisation unless told otherwise.</summary>
    private static FakeTransport SteamService(Func<Dictionary<string, string>, bool>? lose = null)
    {
        var next = 7001;
        var net = new FakeTransport();
        net.Reply = (url, form) => url.EndsWith("steamPurchaseInit", StringComparison.Ordinal) ? (next++).ToString(System.Globalization.CultureInfo.InvariantCulture) : "Done";
        if (lose != null)
            net.Fail = (url, form) => url.EndsWith("steamPurchaseFinalize", StringComparison.Ordinal) && lose(form) ? new HttpRequestException("The response ended prematurely.") : null;
        return net;
    }

    public static TheoryData<int, string> Edits => new()
    {
        { 2, "another order string" },
        { 2, "a control character in the order" },
        { 2, "the record put back" },
        { 0, "a control character in the order" },
        { 0, "a control character in the id" },
    };

    [Theory, MemberData(nameof(Edits))]
    public void An_edited_record_grants_nothing_twice(int code, string edit)
    {
        var net = code == 2 ? SteamService() : Answering();
        var w = Start(code, net);
        Dictionary<string, string>? asked = null;
        // What the device kept while the purchase was being decided.
        var reply = net.Reply;
        net.Reply = (url, form) =>
        {
            if (url.EndsWith("steamPurchaseFinalize", StringComparison.Ordinal) || url.EndsWith(PortalPages.confirmScript, StringComparison.Ordinal)) asked ??= Kept(w);
            return reply(url, form);
        };
        w.World.PremiumStore.BuyProduct(0);
        Run(w, () => w.World.PremiumStore.purchaseFinalized && w.World.StoreScript.save.vellbars > 0);
        Run(w, () => net.To("saveTransaction.php").Count > 0);
        var order = Assert.Single(net.To("saveTransaction.php"))["orderId"];
        // A Steam record names the service's order number; a portal's, its claim.
        var number = code == 2 ? Assert.Single(net.To("steamPurchaseFinalize"))["orderid"] : order;
        Assert.Equal(50, w.World.StoreScript.save.vellbars);
        Assert.Empty(Kept(w));
        var product = w.World.ProductsScript.productCodes[0];
        var user = w.World.UserData.userId;
        // The player writes a record back into the preferences: the previous version's, or this one's.
        string Legacy(string orderText) => code == 2
            ? $$"""{"kind":"steam","userId":"{{user}}","platform":2,"product":"{{product}}","order":{{orderText}},"steamOrder":"{{number}}","price":"5"}"""
            : $$"""{"kind":"portal","userId":"{{user}}","platform":0,"product":"{{product}}","order":{{orderText}},"steamOrder":"","price":""}""";
        var prefs = w.Engine.Prefs;
        switch (edit)
        {
            case "another order string": prefs.SetString(PurchaseJournal.legacyPendingKey, Legacy("\"steam-edited\"")); break;
            case "a control character in the order": prefs.SetString(PurchaseJournal.legacyPendingKey, Legacy(JsonString(order + "\u0001"))); break;
            case "the record put back": foreach (var (key, text) in asked!) prefs.SetString(key, text); break;
            default: prefs.SetString(PurchaseJournal.prefix + order + "\u0001", asked!.Single().Value); break;
        }
        // On the first portal another unit is paid and left unclaimed: a claim under a new id would take it.
        if (code == 0) ledger.Pay(StandInPageBridge.KongregatePortal, user, product);
        w.Loader.WaitForDeviceWrites();
        prefs.Save();

        for (var start = 0; start < 2; start++)
        {
            var again = code == 2 ? SteamService() : Answering();
            var next = Start(code, again);
            Run(next, () => false, 300);
            Assert.Equal(50, next.World.StoreScript.save.vellbars);
            Assert.Empty(again.To("saveTransaction.php"));
            Assert.Empty(again.To("steamPurchaseFinalize"));
            next.Quit();
        }
        if (code == 0) Assert.Equal(1, ledger.Count(PortalLedger.UnitState.Claimed));
    }

    private static string JsonString(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    public static TheoryData<int, string> NullFields => new()
    {
        { 0, "order" },
        { 2, "order" },
        { 2, "steamOrder" },
        { 0, "userId" },
    };

    [Theory, MemberData(nameof(NullFields))]
    public void A_record_with_a_field_null_is_logged_once_and_left_alone(int code, string field)
    {
        var first = Start(code, code == 2 ? SteamService() : Answering());
        var user = first.World.UserData.userId;
        var product = first.World.ProductsScript.productCodes[0];
        var values = new Dictionary<string, string>
        {
            ["kind"] = code == 2 ? "\"steam\"" : "\"portal\"", ["userId"] = $"\"{user}\"", ["platform"] = code.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["product"] = $"\"{product}\"", ["order"] = "\"claim-1\"", ["steamOrder"] = "\"7001\"", ["price"] = "\"5\"",
        };
        values[field] = "null";
        var record = "{" + string.Join(",", values.Select(v => $"\"{v.Key}\":{v.Value}")) + "}";
        // The previous version's record, and for a field both share, this version's entry too.
        first.Engine.Prefs.SetString(PurchaseJournal.legacyPendingKey, record);
        var entry = field == "userId" ? record.Replace("\"order\":\"claim-1\",", "").Replace("\"kind\":\"portal\"", "\"kind\":\"portal\",\"state\":\"asked\"") : null;
        if (entry != null) first.Engine.Prefs.SetString(PurchaseJournal.prefix + "claim-2", entry);
        first.Quit();

        var net = code == 2 ? SteamService() : Answering();
        var w = Start(code, net);
        Run(w, () => false, 120);
        var lines = w.Log.Lines;
        Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("earlier version cannot be read: left alone", StringComparison.Ordinal));
        if (entry != null) Assert.Single(lines, l => l.Contains("cannot be read", StringComparison.Ordinal) && l.Contains("claim-2", StringComparison.Ordinal));
        Assert.Equal(record, w.Engine.Prefs.GetString(PurchaseJournal.legacyPendingKey));
        if (entry != null) Assert.Equal(entry, w.Engine.Prefs.GetString(PurchaseJournal.prefix + "claim-2"));
        Assert.Empty(net.To(PortalPages.confirmScript));
        Assert.Empty(net.To("steamPurchaseFinalize"));
        Assert.Equal(0, w.World.StoreScript.save.vellbars);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_purchase_made_while_the_start_still_asks_again_for_an_earlier_one_keeps_both_and_grants_each_once(int code)
    {
        // The first purchase's decision is lost: the server claimed the unit (finalised the order), its answer never came.
        FakeTransport Lost(Func<Dictionary<string, string>, bool> lose)
        {
            if (code == 2) return SteamService(lose);
            var net = Answering();
            net.Fail = (url, form) =>
            {
                if (!url.EndsWith(PortalPages.confirmScript, StringComparison.Ordinal) || !lose(form)) return null;
                StoreWorld.LedgerReply(ledger, form);
                return new HttpRequestException("The response ended prematurely.");
            };
            return net;
        }
        string? first = null;
        string Id(Dictionary<string, string> form) => code == 2 ? form["orderid"] : form["orderId"];
        var net1 = Lost(form => (first ??= Id(form)) == Id(form));
        var w = Start(code, net1);
        w.World.PremiumStore.BuyProduct(0);
        Run(w, () => w.World.PremiumStore.purchaseFinalized || net1.To(code == 2 ? "steamPurchaseFinalize" : PortalPages.confirmScript).Count > 0);
        Assert.NotNull(first);
        Assert.Equal(0, w.World.StoreScript.save.vellbars);
        w.Loader.WaitForDeviceWrites();

        // The next start asks again for it and gets no answer yet, while the player buys a second pack.
        var net2 = Lost(form => Id(form) == first);
        if (code == 2) net2.Reply = (url, _) => url.EndsWith("steamPurchaseInit", StringComparison.Ordinal) ? "7002" : "Done";
        net2.Hold = (url, form) => code == 2 && url.EndsWith("steamPurchaseFinalize", StringComparison.Ordinal) && form.GetValueOrDefault("again") == "1";
        var second = Start(code, net2);
        Run(second, () => net2.To(code == 2 ? "steamPurchaseFinalize" : PortalPages.confirmScript).Count > 0);
        second.World.PremiumStore.BuyProduct(1);
        Run(second, () => second.World.PremiumStore.purchaseFinalized && second.World.StoreScript.save.vellbars > 0);
        Assert.Equal(115, second.World.StoreScript.save.vellbars);
        // Stopped with the first still undecided: its record is there, the second's is not.
        Assert.Equal([PurchaseJournal.prefix + first], Kept(second).Keys);
        second.Loader.WaitForDeviceWrites();
        second.Quit();

        var net3 = code == 2 ? SteamService() : Answering();
        var last = Start(code, net3);
        Run(last, () => last.World.StoreScript.save.vellbars > 115);
        Assert.Equal(165, last.World.StoreScript.save.vellbars);
        Run(last, () => net3.To("saveTransaction.php").Count > 0);
        Assert.Equal(first, Assert.Single(net3.To("saveTransaction.php"))["orderId"]);
        Assert.Empty(Kept(last));
        if (code == 0) Assert.Equal(2, ledger.Count(PortalLedger.UnitState.Claimed));
    }

    /// <summary>The purchases the device keeps, each as its preference holds it.</summary>
    internal static Dictionary<string, string> Kept(DeviceWorld w) =>
        w.Engine.Prefs.Keys().Where(k => k.StartsWith(PurchaseJournal.prefix, StringComparison.Ordinal)).ToDictionary(k => k, k => w.Engine.Prefs.GetString(k));
}
