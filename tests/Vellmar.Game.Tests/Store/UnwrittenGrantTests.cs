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
