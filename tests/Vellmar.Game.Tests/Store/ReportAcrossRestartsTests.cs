using Vellmar.Game.Tests.ServerClient;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Store;

/// <summary>
/// A grant's report to the main game server outlives a stop of the program: a start after a stop between the grant
/// reaching the disk and the server's answer sends it once more under the same id, one that had its answer sends
/// nothing; a phone delivery's entry also waits for the store's consume, and neither is ever granted again.
/// </summary>
public sealed class ReportAcrossRestartsTests : ClientWorldsInAFolder
{
    public ReportAcrossRestartsTests() : base("vellmar-report-") { }

    private const string Report = "saveTransaction.php";

    private ClientWorld Start(int code, InAppStoreStandIn store, UnwrittenGrantTests.KeepingServer server, bool holdReports)
    {
        var c = ClientWorld.Started(code, cfg => cfg.InAppStore = _ => store, dataDir: dir, server: s => s.Answer = server.Answer);
        if (holdReports) c.Server.Held.Add(Report);
        started.Add(c);
        c.RunUntilLoaded();
        for (var i = 0; i < 20 && !store.Initialized; i++) c.Host.RunFrame();
        c.Host.RunFrames(10);
        return c;
    }

    private static string[] Kept(ClientWorld c) =>
        [.. c.Engine.Prefs.Keys().Where(k => k.StartsWith(PurchaseJournal.prefix, StringComparison.Ordinal)).Select(k => c.Engine.Prefs.GetString(k))];

    [Theory]
    // code, what grants (a pack bought in the store, or one a support code gives), the server's answer to the report
    // before the stop (none; "Done"; a refusal for good), whether the phone store refused the consume then
    [InlineData(3, "store", null, false)]
    [InlineData(4, "store", null, false)]
    [InlineData(3, "store", "Done", true)]
    [InlineData(4, "store", "Done", true)]
    [InlineData(3, "store", null, true)]
    [InlineData(3, "store", "Done", false)]
    [InlineData(4, "store", ScriptedTransport.BadRequest, true)]
    [InlineData(3, "support", null, false)]
    [InlineData(4, "support", "Done", false)]
    public void A_stop_after_the_grant_is_on_the_disk_leaves_the_next_start_to_report_it_once_and_grant_nothing(int code, string grant, string? answer, bool consumeRefused)
    {
        var server = new UnwrittenGrantTests.KeepingServer();
        var store = new InAppStoreStandIn(StoreMode.Ok);
        var c = Start(code, store, server, holdReports: true);
        var paid = 0;
        if (grant == "store")
        {
            c.World.PremiumStore.BuyProduct(0);
            for (var i = 0; i < 600 && !c.World.PremiumStore.purchaseFinalized; i++)
            {
                // The store's id is known once it delivers: a refused consume names it.
                if (consumeRefused) store.RefuseConsume.UnionWith(store.Unconsumed.Select(d => d.TransactionId));
                c.Host.RunFrame();
            }
            paid = 50;
        }
        else
        {
            c.World.SalesSeams.GrantSupportProduct(3);
            paid = PremiumStore.packVellbars[3];
        }
        c.Host.RunFrames(5);
        Assert.Equal(paid, c.World.StoreScript.save.vellbars);
        var sent = Assert.Single(c.Server.Waiting, w => w.Post.Script == Report).Post;
        var order = sent["orderId"];
        if (grant == "store") Assert.Equal(consumeRefused ? 1 : 0, store.Unconsumed.Count);
        var answered = answer != null;
        if (answered)
        {
            if (answer == "Done") server.Answer(sent);
            c.Server.Release(Report, answer);
            c.Host.RunFrames(5);
        }
        // The stop: the game is dropped where it is, its device copies on the disk.
        c.Loader.WaitForDeviceWrites();

        var again = new InAppStoreStandIn(StoreMode.Ok);
        foreach (var d in store.Unconsumed) again.QueueEarlierDelivery(d.TransactionId, d.ProductId);
        var next = Start(code, again, server, holdReports: false);
        next.Host.RunFrames(30);
        Assert.Equal(paid, next.World.StoreScript.save.vellbars);
        var reports = next.Server.Of(Report).ToList();
        if (answered) Assert.Empty(reports);
        else
        {
            var report = Assert.Single(reports);
            Assert.Equal((order, sent["productName"], sent["price"], sent["source"]), (report["orderId"], report["productName"], report["price"], report["source"]));
        }
        // A report refused for good is not sent again: the server holds no row of it.
        string[] rows = answer == ScriptedTransport.BadRequest ? [] : [order];
        Assert.Equal(rows, server.Transactions);
        if (grant == "store") Assert.Equal(consumeRefused ? [order] : [], again.Consumed);
        Assert.Empty(again.Unconsumed);
        Assert.Empty(Kept(next));

        // Settled: a third start sends and grants nothing.
        var third = Start(code, new InAppStoreStandIn(StoreMode.Ok), server, holdReports: false);
        third.Host.RunFrames(30);
        Assert.Equal(paid, third.World.StoreScript.save.vellbars);
        Assert.Empty(third.Server.Of(Report));
        Assert.Equal(rows, server.Transactions);
    }
}
