using System.Globalization;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>The second web portal's sign-in poller.</summary>
public sealed class ConnectToArmorGames(GameWorld world) : ConnectToPlatform(world, PlatformKind.Portal);

/// <summary>
/// The second web portal's back-end: a bridge script in the page waits for the portal, authenticates and answers
/// the identity to "armorGamesApiObj". A storefront purchase is consumed in the page (the bought SKU, one unit)
/// before the page reports it; paid units the portal still holds are retrieved, consumed and reported one
/// message each. Every report grants only once the game server has claimed the unit in the portal's ledger;
/// those that arrive while a load runs wait for its end.
/// </summary>
public sealed class ArmorGamesAPI(GameWorld world, IPageBridge page) : Behaviour, IMessageReceiver, IPlatformPurchases
{
    public const string ObjectName = "armorGamesApiObj";

    /// <summary>The SKU of the purchase being reported; never cleared.</summary>
    public string lastItemPurchased = "";
    /// <summary>SKUs reported while a load was running, in arrival order.</summary>
    public readonly List<(string Claim, string Sku)> productsToRetrieve = new();

    private readonly PortalPurchase purchase = new("AG-", "second portal");

    public bool PurchasePending => purchase.Pending;

    public void Initialize()
    {
        Engine.Scenes.DontDestroyOnLoad(GameObject);
        GameObject.Name = ObjectName;
        page.Evaluate(new PageScript(BridgeScript(world.Config.ArmorGamesApiKey), new PageIntent.ArmorGamesBridge(world.Config.ArmorGamesApiKey)));
    }

    /// <summary>The portal client's settings, as every page script creates the client.</summary>
    private static string NewClient(string apiKey) =>
        "new ArmorGames({ user_id: parent.apiAuth.user_id, auth_token: parent.apiAuth.auth_token, game_id: parent.apiAuth.game_id, api_key: " +
        PortalPages.Quote(apiKey) + ", agi: parent.agi })";

    private static string Send(string method, string value) =>
        "SendMessage(" + PortalPages.Quote(ObjectName) + ", " + PortalPages.Quote(method) + ", " + value + ")";

    /// <summary>
    /// Up to 101 checks 250 ms apart for the portal; then authentication. The purchase handler consumes the bought
    /// SKU, one unit, and reports "true" only once the consume has answered.
    /// </summary>
    public static string BridgeScript(string apiKey) =>
        "(function () { document.domain = 'armorgames.com'; var tries = 0; " +
        "function check() { if (tries > 100) return; try { if (typeof parent.agi !== 'undefined') { var ag = " + NewClient(apiKey) + "; " +
        "ag.setPurchaseHandler(function (result) { if (result.type === 'completePurchase') { " + NewClient(apiKey) +
        ".consume(window.vmtLastSku, 1, function (ok) { " + Send("PurchaseCallBack", "ok ? 'true' : 'false'") + "; }); } else { " +
        Send("PurchaseCallBack", "'false'") + "; } }); " +
        "ag.authenticateUser(function (user) { " + Send("OnArmorGamesAPILoaded", "[user.uid, user.username, parent.apiAuth.auth_token].join('|')") +
        "; }, function (error) { " + Send("OnArmorGamesAPILoaded", "''") + "; console.log('Authenticate failed: ' + error); }); } " +
        "else { tries++; setTimeout(check, 250); } } catch (e) { tries++; console.log('checkForAGI error: ' + e.message); setTimeout(check, 250); } } check(); })();";

    public bool ReceiveMessage(string method, string text)
    {
        switch (method)
        {
            case "OnArmorGamesAPILoaded": OnArmorGamesAPILoaded(text); return true;
            case "PurchaseCallBack": PurchaseCallBack(text); return true;
            case "SupportPurchaseCallBack": SupportPurchaseCallBack(text); return true;
            default: return false;
        }
    }

    public void OnArmorGamesAPILoaded(string userInfo)
    {
        OnArmorGamesUserInfo(userInfo);
        if (world.BuildSettings.platformPoller is { } poller) poller.allowUpdate = true;
        RetrievePurchases();
    }

    /// <summary>The bridge never answered: the splash shows the failed state (guest button) and the poller waits.</summary>
    public void NoAnswer()
    {
        PortalIdentity.NoAnswer(world);
        if (world.BuildSettings.platformPoller is { } poller) poller.allowUpdate = true;
    }

    public void OnArmorGamesUserInfo(string userInfo) => PortalIdentity.Take(world, userInfo, "second portal", static () => { });

    /// <summary>Opens the portal's storefront for one SKU.</summary>
    public void PurchaseItem(string ItemName)
    {
        lastItemPurchased = ItemName;
        page.Evaluate(new PageScript(
            "window.vmtLastSku = " + PortalPages.Quote(ItemName) + "; " + NewClient(world.Config.ArmorGamesApiKey) + ".showStorefront(" + PortalPages.Quote(ItemName) + ");",
            new PageIntent.Storefront(ItemName)));
    }

    public string BeginPurchase(PurchaseRequest request, Action<PurchaseAnswer> answer)
    {
        var order = purchase.Begin(world, request, answer);
        PurchaseItem(request.ProductId);
        return order;
    }

    /// <summary>The page's result of the storefront: one answer per started purchase, granted after the ledger claim.</summary>
    public void PurchaseCallBack(string Result)
    {
        if (string.IsNullOrEmpty(lastItemPurchased)) return;
        purchase.Result(this, world, Result);
    }

    /// <summary>Asks the portal for paid units not claimed yet; each comes back as one message.</summary>
    public void RetrievePurchases() => page.Evaluate(new PageScript(
        "(function () { var ag = " + NewClient(world.Config.ArmorGamesApiKey) + "; ag.retrievePurchases(function (list) { list.forEach(function (entry) { " +
        "if (entry.purchase.success === true && entry.purchase.data > 0) { for (var i = 0; i < entry.purchase.data; i++) { console.log(entry.product.sku); " +
        "ag.consume(entry.product.sku, 1); " + Send("SupportPurchaseCallBack", "entry.product.sku") + "; } } }); }); })();",
        new PageIntent.Retrieve()));

    public void RetrieveUnclaimed(Action<PurchaseAnswer> answer) => RetrievePurchases();

    /// <summary>
    /// One retrieved unit, consumed in the page already: kept on the device under a claim id of its own at once, so
    /// that a start after a kill claims it; it waits for the end of a running load, else is confirmed and granted now.
    /// </summary>
    public void SupportPurchaseCallBack(string Product)
    {
        if (!PortalPages.IsProductId(Product))
        {
            Engine.Log.Warn("second portal: retrieved purchase without a readable product id: ignored");
            return;
        }
        var claim = PortalPurchase.NewClaim("AG-");
        var journal = world.PurchaseJournal;
        journal.Ask(journal.For(claim, PurchaseJournal.Portal, PurchaseJournal.Asked, Product));
        if (!world.GameLoading.finishLoading)
        {
            productsToRetrieve.Add((claim, Product));
            return;
        }
        Claim(claim, Product);
    }

    /// <summary>At the end of every load: the queued units, in order; the queue is emptied.</summary>
    public void SupportDuringLoad()
    {
        foreach (var (claim, sku) in productsToRetrieve) Claim(claim, sku);
        productsToRetrieve.Clear();
    }

    private void Claim(string claim, string sku)
    {
        lastItemPurchased = sku;
        StartRoutine(PortalPages.Confirm(world, claim, sku, order =>
        {
            var journal = world.PurchaseJournal;
            if (order == null)
            {
                journal.Forget(claim);
                return;
            }
            // Granted by the restore branch under its claim id, once.
            world.BuyItemsScript.RetrievedPurchase(new PurchaseAnswer(claim, sku, true));
            journal.Settle(claim);
        }));
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"ArmorGamesAPI({productsToRetrieve.Count} queued)");
}
