using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// Between the premium store and the platform's store. It starts the purchase on the current back-end and takes
/// the back-end's answers: only a success for the open order grants, once, the catalogue product it names (the
/// one asked for, or another that the store sold instead); every other answer (a repeat, one after the purchase
/// closed, one for another order, one without order or with a product in no catalogue) grants nothing and is
/// logged. A purchase stays open until its back-end answers, however late (a store may take the payment long after
/// the press): meanwhile every buy press is dropped. A purchase is granted under the one id its store or portal gave
/// it, the one repeated whenever the purchase is delivered again, so a purchase the city holds already (by that
/// name) is never granted a second time, by whichever road it comes back.
/// </summary>
public sealed class BuyItemsScript(GameWorld world) : Behaviour
{
    /// <summary>The platform's store; none on the builds that sell nothing (codes 5, 7, 8).</summary>
    public IPlatformPurchases? backend;

    /// <summary>The open order; null while no purchase is open.</summary>
    public string? pendingOrderId;
    /// <summary>Orders this run answered, only for the log's wording: a later answer for one is stale.</summary>
    private readonly HashSet<string> closedOrders = new(StringComparer.Ordinal);
    /// <summary>Handed-back purchases that arrived while loading; granted once loading ends.</summary>
    private readonly Queue<PurchaseAnswer> retrievedWhileLoading = new();

    private PremiumStore Premium => world.PremiumStore;
    private Log Log => world.Engine.Log;

    /// <summary>
    /// Starts the purchase on the back-end of the platform code. Codes 5, 7 and 8 start nothing: the press has cleared
    /// the pending flag and no answer will set it again, so later presses are dropped until the next start.
    /// </summary>
    public void DecidePlatformToBuy(string ProductCode, string ProductName, double Price)
    {
        if (backend == null || !world.BuildSettings.HasStoreBackEnd) return;
        // When the press reached the store, for whoever reads the log after a crash.
        Log.Info($"purchase of \"{ProductCode}\" started");
        pendingOrderId = null;
        starting = true;
        string order;
        try { order = backend.BeginPurchase(new PurchaseRequest(ProductCode, ProductName, Price), OnAnswer); }
        finally { starting = false; }
        pendingOrderId = order;
        // A store that answered inside the call is heard now that the order is known.
        while (answeredWhileStarting.Count > 0) OnAnswer(answeredWhileStarting.Dequeue());
    }

    private bool starting;
    private readonly Queue<PurchaseAnswer> answeredWhileStarting = new();

    private void OnAnswer(PurchaseAnswer answer)
    {
        if (starting) { answeredWhileStarting.Enqueue(answer); return; }
        PurchaseItemCallBack(answer.OrderId, answer.ProductId, answer.Success, answer.PurchaseId);
    }

    /// <summary>
    /// The one answer of a started purchase; <paramref name="purchaseId"/> is the store's own id of the purchase,
    /// when it has one, the one the grant goes under (otherwise the order's).
    /// </summary>
    public void PurchaseItemCallBack(string OrderId, string ProductCodeName, bool PurchaseResult, string? purchaseId = null)
    {
        if (Premium.purchaseFinalized || pendingOrderId == null || !string.Equals(OrderId, pendingOrderId, StringComparison.Ordinal))
        {
            var why = string.IsNullOrEmpty(OrderId) ? "without an order" : closedOrders.Contains(OrderId) ? "for a closed order" : "for no open order";
            Log.Warn($"purchase answer {why} ignored (order \"{OrderId}\", product \"{ProductCodeName}\")");
            return;
        }
        closedOrders.Add(OrderId);
        pendingOrderId = null;
        var products = world.ProductsScript;
        var expected = products.productCodes[Premium.productCode];
        if (PurchaseResult)
        {
            // The open order was paid for the product it names: another product of the catalogue than the one
            // asked for is granted as what was sold; a name in no catalogue grants nothing.
            var sold = !string.IsNullOrEmpty(ProductCodeName) && string.Equals(ProductCodeName, expected, StringComparison.Ordinal) ? Premium.productCode : products.IndexOf(ProductCodeName);
            var id = string.IsNullOrEmpty(purchaseId) ? OrderId : purchaseId;
            if (sold >= 0 && world.PaidGrants.Holds(id))
                Log.Warn($"purchase answer for order \"{id}\": the city holds its grant already; not granted again");
            else if (sold >= 0)
            {
                if (sold != Premium.productCode)
                    Log.Warn($"purchase answer for order \"{OrderId}\" names product \"{ProductCodeName}\", not \"{expected}\": \"{ProductCodeName}\" granted");
                Granting(products.productCodes[sold], id);
                Premium.FinalizeProductPurchase(sold, id);
            }
            else
                Log.Warn($"purchase answer for order \"{OrderId}\" names product \"{ProductCodeName}\", not \"{expected}\": nothing granted");
        }
        else FailurePopup();
        Premium.purchaseFinalized = true;
    }

    private void FailurePopup()
    {
        if (world.StoreSeams.HasInternet()) world.StoreSeams.PurchaseFailedPopup();
        else world.StoreSeams.NoInternetPopup();
    }

    /// <summary>A paid purchase the store held back (retrieval): granted once per purchase id.</summary>
    public void RetrievedPurchase(PurchaseAnswer answer)
    {
        if (!world.GameLoading.finishLoading)
        {
            retrievedWhileLoading.Enqueue(answer);
            return;
        }
        var id = answer.Id;
        if (!answer.Success || string.IsNullOrEmpty(id) || !PaidGrants.IsOrder(id))
        {
            Log.Warn($"handed-back purchase without a usable order or not paid ignored (product \"{answer.ProductId}\")");
            return;
        }
        if (world.PaidGrants.Holds(id))
        {
            Log.Warn($"handed-back purchase for order \"{id}\" was granted already");
            return;
        }
        var i = world.ProductsScript.IndexOf(answer.ProductId);
        if (i < 0)
        {
            Log.Warn($"handed-back purchase names unknown product \"{answer.ProductId}\": nothing granted");
            return;
        }
        Granting(answer.ProductId, id);
        Premium.FinalizeProductPurchase(i, id);
    }

    public override void Update()
    {
        while (world.GameLoading.finishLoading && retrievedWhileLoading.Count > 0) RetrievedPurchase(retrievedWhileLoading.Dequeue());
    }

    /// <summary>
    /// Set by a back-end around its answer: what it must keep on the device together with the grant (the phones'
    /// transaction awaiting its consume), put into the same write as the grant's device copy, so that no restart
    /// finds one without the other. The grant takes it; a call that grants nothing leaves it to the back-end.
    /// </summary>
    public Action? keepWithGrant;

    public Action? TakeKeptWithGrant()
    {
        var keep = keepWithGrant;
        keepWithGrant = null;
        return keep;
    }

    /// <summary>One line as the grant begins: when a paid order was answered, for whoever reads the log after a crash.</summary>
    private void Granting(string productId, string orderId) => Log.Info($"purchase of \"{productId}\" granted (order \"{orderId}\")");

    /// <summary>
    /// A paid purchase that no open order asked for (a phone store's delivery from an earlier run, an order a stopped
    /// game left to decide), named by its own id: granted with the loaded game unless the city holds it. True when it
    /// was granted now.
    /// </summary>
    public bool RestorePurchase(PurchaseAnswer answer)
    {
        var id = answer.Id;
        if (!world.GameLoading.finishLoading || !answer.Success || string.IsNullOrEmpty(id) || !PaidGrants.IsOrder(id)) return false;
        if (world.PaidGrants.Holds(id)) return false;
        var i = world.ProductsScript.IndexOf(answer.ProductId);
        if (i < 0)
        {
            Log.Warn("restored purchase names no product of this store: nothing granted");
            return false;
        }
        Granting(answer.ProductId, id);
        Premium.FinalizeProductPurchase(i, id);
        return true;
    }

    /// <summary>Whether an order is still the open one (the Steam side asks before it finalises).</summary>
    public bool IsOpenOrder(string orderId) => !Premium.purchaseFinalized && pendingOrderId != null && string.Equals(pendingOrderId, orderId, StringComparison.Ordinal);
}
