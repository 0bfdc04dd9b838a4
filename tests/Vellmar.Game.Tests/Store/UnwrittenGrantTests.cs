using Vellmar.Game.Tests.ServerClient;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Store;

/// <summary>
/// A phone purchase whose grant could not be put on the disk is left with the store, not consumed, so the store
/// delivers it again at the next start, where it is granted once; and the phone store stand-in keeps what it
/// delivered and nobody consumed across a restart of the program, as a real store does.
/// </summary>
public sealed class UnwrittenGrantTests : ClientWorldsInAFolder
{
    public UnwrittenGrantTests() : base("vellmar-unwritten-") { }

    private static PhoneBackEnd Phone(ClientWorld c) => (PhoneBackEnd?)c.World.BuildSettings.googlePlayApi ?? c.World.BuildSettings.appleStoreApi!;

    private ClientWorld Start(int code, string dataDir, InAppStoreStandIn store)
    {
        var c = ClientWorld.Loaded(code, cfg => cfg.InAppStore = _ => store, dataDir: dataDir);
        started.Add(c);
        for (var i = 0; i < 20 && !store.Initialized; i++) c.Host.RunFrame();
        c.Host.RunFrames(3);
        return c;
    }

    private static void Buy(ClientWorld c)
    {
        c.World.PremiumStore.BuyProduct(0);
        for (var i = 0; i < 600 && !c.World.PremiumStore.purchaseFinalized; i++) c.Host.RunFrame();
        Assert.True(c.World.PremiumStore.purchaseFinalized);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_grant_the_disk_refused_is_not_consumed_and_is_granted_once_at_the_next_start(int code)
    {
        // A data folder nothing can be written in, for root too: every device save fails, the grant's among them.
        var refusing = "/proc/self/fdinfo/vellmar-" + Guid.NewGuid().ToString("N");
        var store = new InAppStoreStandIn(StoreMode.Ok);
        var c = Start(code, refusing, store);
        Buy(c);
        Assert.Equal(50, c.World.StoreScript.save.vellbars);
        Assert.Empty(store.Consumed);
        var delivery = Assert.Single(store.Unconsumed);
        c.Loader.WaitForDeviceWrites();

        // The next start finds no grant on the disk, and the store delivers the purchase again.
        // This time the store refuses the consume, so it keeps the purchase once more.
        var again = new InAppStoreStandIn(StoreMode.Ok);
        again.QueueEarlierDelivery(delivery.TransactionId, delivery.ProductId);
        again.RefuseConsume.Add(delivery.TransactionId);
        var next = Start(code, dir, again);
        Assert.Equal(50, next.World.StoreScript.save.vellbars);
        Assert.Single(again.Unconsumed);
        next.Loader.WaitForDeviceWrites();
        next.Engine.Prefs.Save();

        // Delivered at the start after: the grant is on the disk now, so it is consumed, not granted a second time.
        var third = new InAppStoreStandIn(StoreMode.Ok);
        third.QueueEarlierDelivery(delivery.TransactionId, delivery.ProductId);
        var last = Start(code, dir, third);
        Assert.Equal(50, last.World.StoreScript.save.vellbars);
        Assert.Equal([delivery.TransactionId], third.Consumed);
    }

    /// <summary>The phones' main server: it keeps the city it was last sent and one transaction per order id.</summary>
    internal sealed class KeepingServer
    {
        public string City = LoadFromServerTests.Container(5000, 5000);
        public readonly List<string> Transactions = new();
        private int sessions;

        public string? Answer(Post p)
        {
            switch (p.Script)
            {
                case "time.php": return "1767614400.5";
                case "load.php":
                    var city = System.Text.Json.Nodes.JsonNode.Parse(City)!.AsObject();
                    city["timeServer"] = "1767614400.5";
                    city["sessionToken"] = "s-" + ++sessions;
                    city["googlePlayToken"] = "";
                    return city.ToJsonString();
                case "save.php":
                    City = SaveLoad.xorEncryption(p["userId"], p["finalJson"]);
                    return $"Done|s-{sessions}|{{}}|0";
                case "saveTransaction.php":
                    if (!Transactions.Contains(p["orderId"])) Transactions.Add(p["orderId"]);
                    return "Done";
            }
            return null;
        }
    }

    private ClientWorld StartWith(int code, string dataDir, InAppStoreStandIn store, KeepingServer server)
    {
        var c = ClientWorld.Started(code, cfg => cfg.InAppStore = _ => store, dataDir: dataDir, server: s => s.Answer = server.Answer);
        started.Add(c);
        c.RunUntilLoaded();
        for (var i = 0; i < 20 && !store.Initialized; i++) c.Host.RunFrame();
        c.Host.RunFrames(10);
        return c;
    }

    [Theory]
    // code, whether the disk still refuses every write at the next start
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void A_grant_the_disk_refused_while_the_server_kept_it_is_consumed_at_the_next_start_and_not_granted_again(int code, bool stillRefusing)
    {
        var server = new KeepingServer();
        var store = new InAppStoreStandIn(StoreMode.Ok);
        var c = StartWith(code, "/proc/self/fdinfo/vellmar-" + Guid.NewGuid().ToString("N"), store, server);
        Buy(c);
        c.Host.RunFrames(10);
        Assert.Equal(50, c.World.StoreScript.save.vellbars);
        // The device copy failed, the server's save and report did not; the purchase stays the store's.
        var delivery = Assert.Single(store.Unconsumed);
        Assert.Equal([delivery.TransactionId], server.Transactions);
        c.Loader.WaitForDeviceWrites();

        // The next start loads the server's city, and the store delivers the purchase again.
        var again = new InAppStoreStandIn(StoreMode.Ok);
        again.QueueEarlierDelivery(delivery.TransactionId, delivery.ProductId);
        var folder = stillRefusing ? "/proc/self/fdinfo/vellmar-" + Guid.NewGuid().ToString("N") : dir;
        var next = StartWith(code, folder, again, server);
        next.Host.RunFrames(30);
        Assert.Equal(50, next.World.StoreScript.save.vellbars);
        Assert.Equal([delivery.TransactionId], again.Consumed);
        Assert.Equal([delivery.TransactionId], server.Transactions);
    }

    [Fact]
    public void The_phone_store_stand_in_delivers_again_after_a_restart_what_nobody_consumed()
    {
        var file = Path.Combine(dir, "store");
        var store = new InAppStoreStandIn(StoreMode.Ok) { KeptIn = file };
        var c = Start(4, Path.Combine(dir, "a"), store);
        // The store takes the payment; the program dies before the game hears of it.
        store.InitiatePurchase(c.World.ProductsScript.productCodes[1]);
        var paid = Assert.Single(store.Unconsumed);

        var after = new InAppStoreStandIn(StoreMode.Ok) { KeptIn = file };
        var next = Start(4, Path.Combine(dir, "b"), after);
        Assert.Equal(115, next.World.StoreScript.save.vellbars);
        Assert.Equal([paid.TransactionId], after.Consumed);
        Assert.Empty(after.Unconsumed);
        // Consumed: a third run of the program gets nothing delivered.
        var third = new InAppStoreStandIn(StoreMode.Ok) { KeptIn = file };
        Start(4, Path.Combine(dir, "c"), third);
        Assert.Empty(third.Consumed);
        Assert.Empty(third.Unconsumed);
    }
}
