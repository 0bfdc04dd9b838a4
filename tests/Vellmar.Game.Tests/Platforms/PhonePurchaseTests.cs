using Vellmar.Game;
using Vellmar.Game.Tests.Store;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Platforms;

/// <summary>The phones' store: one answer per purchase, one grant per transaction, a consume only after its grant.</summary>
public class PhonePurchaseTests
{
    /// <summary>
    /// Takes the Play back end if there is one, else the App Store's. The cast gives both sides of
    /// ?? a common type, so one test body serves both phones.
    /// </summary>
    private static PhoneBackEnd Api(StoreWorld w) => (PhoneBackEnd?)w.World.BuildSettings.googlePlayApi ?? w.World.BuildSettings.appleStoreApi!;

    public static TheoryData<int, StoreMode, int, string?, int> Modes()
    {
        // code, store answer, vellbars after buying the medium pack, popup, consumes
        var rows = new TheoryData<int, StoreMode, int, string?, int>();
        // Both phones must answer alike, so each gets the same seven rows.
        foreach (var code in new[] { 3, 4 })
        {
            rows.Add(code, StoreMode.Ok, 115, null, 1);
            rows.Add(code, StoreMode.Late, 115, null, 1);
            rows.Add(code, StoreMode.Twice, 115, null, 1);
            rows.Add(code, StoreMode.Fail, 0, "purchaseFailed", 0);
            rows.Add(code, StoreMode.Cancel, 0, "purchaseFailed", 0);
            // A malformed answer is neither a sale nor a failure: nothing is granted, no popup
            // shows, and the purchase stays open.
            rows.Add(code, StoreMode.Malformed, 0, null, 0);
            // The store sold the large pack instead: paid, so the large pack is granted and the purchase closes.
            rows.Add(code, StoreMode.Other, 240, null, 1);
        }
        return rows;
    }

    [Theory, MemberData(nameof(Modes))]
    public void Each_store_answer_grants_at_most_once_and_consumes_only_what_it_granted(int code, StoreMode mode, int vellbars, string? popup, int consumes)
    {
        var w = new StoreWorld(code, mode);
        var api = Api(w);
        w.P.BuyProduct(1);
        // Read before any time passes: index 1 is the medium pack, and its id must reach the store
        // within the BuyProduct call.
        Assert.Equal(["mediumpack"], api.Store.Started);
        w.Wait(4);
        Assert.Equal(vellbars, w.Store.vellbars);
        Assert.Equal(popup == null ? [] : [popup], w.Popups);
        Assert.Equal(consumes, api.Store.Consumed.Count);
        // Reports are expected to match consumes one for one, so a failed purchase reports nothing
        // and a repeated delivery adds no second report.
        Assert.Equal(consumes, w.Reports.Count);
        // Failing and cancelling close the purchase just as a sale does; only Malformed leaves it
        // open.
        Assert.Equal(mode != StoreMode.Malformed, w.P.purchaseFinalized);
        Assert.Empty(api.PendingConsumes());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_store_that_sells_another_product_grants_it_once_and_closes_the_purchase(int code)
    {
        var w = new StoreWorld(code, StoreMode.Other);
        var api = Api(w);
        w.P.BuyProduct(0);
        w.Wait(5);
        // The small pack was asked for, the medium pack sold: the medium pack is what the player gets.
        Assert.Equal(115, w.Store.vellbars);
        Assert.True(w.P.purchaseFinalized);
        Assert.Single(api.Store.Consumed);
        Assert.Single(w.Reports);
        Assert.Contains(w.Engine.Log.Lines, l => l.Contains("names product \"mediumpack\", not \"smallpack\": \"mediumpack\" granted"));
        // The button is free again: a second press starts a purchase.
        w.P.BuyProduct(0);
        Assert.Equal(["smallpack", "smallpack"], api.Store.Started);
        w.Wait(5);
        // The second press also brought a medium pack, so the total is 115 + 115 = 230.
        Assert.Equal(230, w.Store.vellbars);
        Assert.True(w.P.purchaseFinalized);
        Assert.Empty(w.Popups);
        // A known product that merely was not the one asked for must not be logged as unrecognized
        // on the App Store.
        if (code == 4) Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Contains("Unrecognized product"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_delivery_repeated_after_its_grant_and_consume_is_ignored_and_said_so(int code)
    {
        var w = new StoreWorld(code, StoreMode.Twice);
        var api = Api(w);
        w.P.BuyProduct(0);
        w.Wait(4);
        // One small pack is 50 vellbars; granting the repeated delivery as well would give 100.
        Assert.Equal(50, w.Store.vellbars);
        Assert.Single(api.Store.Consumed);
        // No refused consume in the log shows that the repeat did not lead to a second consume
        // that the store turned down.
        Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Contains("store refused a consume"));
        Assert.Single(w.Engine.Log.Lines, l => l.Contains("a repeated delivery, ignored"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_purchase_the_store_answers_only_after_five_minutes_is_granted_once_when_the_delivery_comes(int code)
    {
        var w = new StoreWorld(code, StoreMode.Never);
        var api = Api(w);
        w.P.BuyProduct(0);
        // 310 seconds is past the five minutes, and silence alone must neither close the purchase
        // nor show a failure.
        w.Wait(310);
        Assert.False(w.P.purchaseFinalized);
        Assert.Empty(w.Popups);
        // The store delivers after all (the player paid): the open purchase takes it, once.
        api.Store.QueueEarlierDelivery("T-late", "smallpack");
        // The first call grants 50 and closes the open purchase. The second carries the same
        // transaction id, so the total stays at 50 and "T-late" is consumed once.
        api.ProcessPurchase(new StoreDelivery("T-late", "smallpack"));
        api.ProcessPurchase(new StoreDelivery("T-late", "smallpack"));
        Assert.True(w.P.purchaseFinalized);
        Assert.Equal(50, w.Store.vellbars);
        Assert.Equal(["T-late"], api.Store.Consumed);
        Assert.Empty(w.Popups);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_delivery_from_an_earlier_run_is_granted_once_after_loading_and_then_consumed(int code)
    {
        // The store is supplied through the configuration so that the delivery is already queued
        // while the world loads. BuyProduct is not called in this test, so the grant happens with
        // no purchase open.
        var w = new StoreWorld(code, configure: c => c.InAppStore = _ =>
        {
            var store = new InAppStoreStandIn(StoreMode.Ok);
            store.QueueEarlierDelivery("T-old", "largepack");
            return store;
        });
        var api = Api(w);
        w.Frames(5);
        Assert.Equal(240, w.Store.vellbars);
        Assert.Equal(["T-old"], api.Store.Consumed);
        Assert.True(w.P.purchaseFinalized);
        // Delivered again (a store repeating itself): consumed already, nothing more granted.
        api.ProcessPurchase(new StoreDelivery("T-old", "largepack"));
        Assert.Equal(240, w.Store.vellbars);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_granted_purchase_whose_consume_was_refused_is_kept_and_consumed_without_a_second_grant_later(int code)
    {
        var w = new StoreWorld(code);
        var api = Api(w);
        w.P.BuyProduct(0);
        // The transaction is listed as unconsumed as soon as BuyProduct returns, so its consume
        // can be refused before the wait lets the store's answer through.
        api.Store.RefuseConsume.UnionWith(api.Store.Unconsumed.Select(d => d.TransactionId));
        var t = api.Store.Unconsumed.Single().TransactionId;
        api.Store.RefuseConsume.Add(t);
        w.Wait(2);
        Assert.Equal(50, w.Store.vellbars);
        // The grant stands although the consume failed, and the id is kept as the record that this
        // transaction has been paid out.
        Assert.Equal([t], api.PendingConsumes());
        Assert.Empty(api.Store.Consumed);
        // The kept id survives in the preferences; at the next start the store delivers it again.
        api.Store.RefuseConsume.Clear();
        // The id is found among the kept ones, so this delivery only retries the consume: the
        // total stays at 50 and the kept list empties.
        api.ProcessPurchase(new StoreDelivery(t, "smallpack"));
        Assert.Equal(50, w.Store.vellbars);
        Assert.Equal([t], api.Store.Consumed);
        Assert.Empty(api.PendingConsumes());
    }

    [Fact]
    public void A_kept_id_from_an_earlier_run_is_consumed_and_never_granted_again()
    {
        // The kept ids are a JSON list of strings in the preferences, written before loading so
        // that the world finds them as if an earlier run had left them. A kept id means the grant
        // was already made, so the pack delivered below adds nothing.
        var w = new StoreWorld(3, beforeLoad: g => g.Engine.Prefs.SetString(PurchaseJournal.legacyConsumesKey, "[\"T-9\"]"));
        var api = Api(w);
        api.Store.QueueEarlierDelivery("T-9", "ultimatepack");
        api.ProcessPurchase(new StoreDelivery("T-9", "ultimatepack"));
        Assert.Equal(0, w.Store.vellbars);
        Assert.Equal(["T-9"], api.Store.Consumed);
        Assert.Empty(api.PendingConsumes());
    }

    /// <summary>
    /// The text is more than a label: the theory compares it to choose its setup, so a changed
    /// wording has to be changed in both places.
    /// </summary>
    public static TheoryData<int, string> Refusals => new()
    {
        { 3, "before the store is set up" },
        { 4, "before the store is set up" },
        { 3, "unavailable" },
        { 4, "unavailable" },
        { 3, "not sold" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void A_product_the_store_cannot_sell_now_fails_at_once(int code, string why)
    {
        var w = new StoreWorld(code);
        var api = Api(w);
        if (why == "before the store is set up") api.storeControllerSet = false;
        if (why == "unavailable") api.Store.Unavailable.Add("mediumpack");
        if (why == "not sold")
        {
            // The catalogue's id lists are shared tables: this world gets its own copy to change.
            var ids = (string[])w.World.ProductsScript.productCodes.Clone();
            // Index 1 is the product bought below, so the request goes out with an id the store
            // does not sell.
            ids[1] = "nosuchpack";
            w.World.ProductsScript.productCodes = ids;
        }
        // No time is run after this call: the purchase must close, show its popup and leave the
        // store untouched before BuyProduct returns.
        w.P.BuyProduct(1);
        Assert.True(w.P.purchaseFinalized);
        Assert.Equal(["purchaseFailed"], w.Popups);
        Assert.Empty(api.Store.Started);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_failure_for_another_product_does_not_fail_the_open_purchase(int code)
    {
        // Never keeps the store silent, so the only failures that arrive are the two sent by hand
        // below.
        var w = new StoreWorld(code, StoreMode.Never);
        var api = Api(w);
        w.P.BuyProduct(1);
        // The id does not match the open purchase, so the failure must leave it open and show
        // nothing.
        api.OnPurchaseFailed("largepack", "PaymentDeclined");
        Assert.False(w.P.purchaseFinalized);
        Assert.Empty(w.Popups);
        api.OnPurchaseFailed("mediumpack", "UserCancelled");
        w.Frames(2);
        Assert.True(w.P.purchaseFinalized);
        Assert.Equal(["purchaseFailed"], w.Popups);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void The_store_registers_the_22_phone_ids_as_consumables(int code)
    {
        var w = new StoreWorld(code);
        var expected = code == 3 ? ProductsScript.productCodenamesGooglePlay : ProductsScript.productCodenamesAppleStore;
        // The sequences are compared in order, so the ids must be registered in the order of the
        // table for that phone.
        Assert.Equal(expected, Api(w).Store.Registered);
        Assert.Equal(22, Api(w).Store.Registered.Distinct().Count());
    }

    [Fact]
    public void The_App_Store_diagnostics_name_the_product_and_reason_in_their_exact_words()
    {
        var w = new StoreWorld(4, StoreMode.Cancel);
        // Fetched once and searched after each later step, so the test relies on Lines being the
        // live list.
        var log = w.Engine.Log.Lines;
        w.P.BuyProduct(2);
        w.Frames(3);
        // The spelling "asychronously" is part of the text that is matched, so correcting it in
        // the message breaks this check.
        Assert.Contains(log, l => l.Contains("Purchasing product asychronously: 'largepack'"));
        Assert.Contains(log, l => l.Contains("OnPurchaseFailed: FAIL. Product: 'largepack', PurchaseFailureReason: UserCancelled"));
        var api = Api(w);
        api.Store.QueueEarlierDelivery("T-x", "firstbuy");
        api.ProcessPurchase(new StoreDelivery("T-x", "firstbuy"));
        Assert.Contains(log, l => l.Contains("ProcessPurchase: FAIL. Unrecognized product: 'firstbuy'"));
    }
}
