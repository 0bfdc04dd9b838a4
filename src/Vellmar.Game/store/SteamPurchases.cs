using System.Globalization;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// The Steam build's purchases: the game's own purchase service opens an order for the product (at the
/// service's own catalogue price), the Steam client shows it to the player and sends its authorisation notice,
/// and the service finalises the order. The purchase succeeds only when the service replies "Done" to the
/// finalisation of an approved order that is still open, and is granted under the service's order number.
/// </summary>
public sealed class SteamPurchases(GameWorld world, SteamClient? client, SteamPurchaseSettings settings) : Behaviour, IPlatformPurchases
{
    /// <summary>The order id the service gave the purchase in progress; 0 = none.</summary>
    public ulong steamPurchaseOrderID;
    /// <summary>Whole-dollar price of the purchase in progress, sent with the finalisation.</summary>
    public string price = "0";
    public string lastItemPurchased = "";

    private string attempt = "";
    private Action<PurchaseAnswer>? answer;
    private ulong finalizing;

    public SteamClient? Client => client;
    public string purchaseInitUrl => settings.InitUrl;
    public string purchaseFinalizeUrl => settings.FinalizeUrl;

    public override void Start()
    {
        if (client != null) client.MicroTxnAuthorizationResponse += OnMicroTxnAuthResponse;
    }

    public override void OnDestroy()
    {
        if (client != null) client.MicroTxnAuthorizationResponse -= OnMicroTxnAuthResponse;
    }

    /// <summary>Whole dollars (halves to even) times 100: 10.0 gives "1000".</summary>
    public static string PriceInCents(double price) =>
        ((long)Math.Round(price, MidpointRounding.ToEven) * 100).ToString(CultureInfo.InvariantCulture);

    public string BeginPurchase(PurchaseRequest request, Action<PurchaseAnswer> answer)
    {
        attempt = "steam-" + Guid.NewGuid().ToString("N");
        this.answer = answer;
        PurchaseItem(request.ProductId, request.ProductName, request.Price);
        return attempt;
    }

    /// <summary>Steam hands nothing back later; purchases not finalised were never charged.</summary>
    public void RetrieveUnclaimed(Action<PurchaseAnswer> answer) { }

    public void PurchaseItem(string itemCode, string itemName, double itemPrice)
    {
        lastItemPurchased = itemCode;
        StartRoutine(PurchaseItemServerCall(attempt, itemCode, itemName, PriceInCents(itemPrice)));
    }

    private IEnumerator<object?> PurchaseItemServerCall(string forAttempt, string itemCode, string itemName, string priceInCents)
    {
        steamPurchaseOrderID = 0;
        finalizing = 0;
        // Without the Steam client nothing is asked and nothing answers: the purchase stays open until the next start.
        if (client == null) yield break;
        // A Steam client that is not running can approve nothing: the purchase fails at once.
        if (world.BuildSettings.steamApi is { Initialized: false })
        {
            Answer(forAttempt, false);
            yield break;
        }
        // The service opens orders only for a session of the main server; a game whose load missed that server
        // gets one first, as its start would have. One whose load got no answer has none until a later load gives it:
        // the service then refuses the init, and the purchase fails at once, as any refused init does. Nothing was
        // shown to the player, so nothing was charged.
        var saveLoad = world.GameInitialize.saveLoad;
        yield return saveLoad.MainServerSession();
        price = (long.Parse(priceInCents, CultureInfo.InvariantCulture) / 100).ToString(CultureInfo.InvariantCulture);
        List<KeyValuePair<string, string>> form =
        [
            new("appid", settings.AppId.ToString(CultureInfo.InvariantCulture)),
            new("itemcount", "1"),
            new("language", "EN"),
            new("currency", "USD"),
            new("steamid", world.UserData.userId),
            new("amount[0]", priceInCents),
            new("qty[0]", "1"),
            new("description[0]", itemName),
            new("itemid[0]", itemCode),
            // After the fields the service has always read: the main server's session of this Steam account, so
            // that the service opens orders for nobody but the signed-in player.
            new("sessionToken", saveLoad.sessionToken[0]),
        ];
        var request = world.Engine.Http.Post(purchaseInitUrl, form);
        yield return request;
        if (!request.Succeeded || !ulong.TryParse(request.Text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var order) || order == 0)
        {
            if (request.Succeeded) world.Engine.Log.Warn("purchase service gave no order id | ");
            else if (SaveLoad.RefusedForWantOfSession(request, form))
                world.Engine.Log.Warn("purchase service opened no order: this game holds no session of the main server yet (its load got no answer; a later save's load gives it) | ");
            else world.Engine.Log.Warn($"purchase service opened no order ({request.Why}) | ");
            Answer(forAttempt, false);
            yield break;
        }
        steamPurchaseOrderID = order;
        client.ShowOrder(order);
    }

    /// <summary>Steam's notice that the player approved or declined an order in the overlay.</summary>
    public void OnMicroTxnAuthResponse(MicroTxnAuthorization notice)
    {
        if (notice.AppId != settings.AppId || steamPurchaseOrderID == 0 || notice.OrderId != steamPurchaseOrderID)
        {
            world.Engine.Log.Warn($"Steam notice for order {notice.OrderId} ignored: not the open order | ");
            return;
        }
        // A repeated notice, or one for a purchase that already closed, finalises nothing.
        if (finalizing == notice.OrderId || !world.BuyItemsScript.IsOpenOrder(attempt))
        {
            world.Engine.Log.Warn($"Steam notice for order {notice.OrderId} ignored: already answered | ");
            return;
        }
        finalizing = notice.OrderId;
        StartRoutine(ConfirmPurchaseAttempt(attempt, notice.OrderId, notice.Authorized ? 1 : 0));
    }

    private IEnumerator<object?> ConfirmPurchaseAttempt(string forAttempt, ulong order, int status)
    {
        // An approved order is kept on the device, under its number, before the service finalises it: a kill after
        // the service's answer leaves the next start to ask again under the same number, and grant it once.
        var journal = world.PurchaseJournal;
        var id = order.ToString(CultureInfo.InvariantCulture);
        if (status == 1) journal.Ask(journal.For(id, PurchaseJournal.Steam, PurchaseJournal.Asked, lastItemPurchased, price));
        var request = Finalize(order, status, lastItemPurchased, price, again: false);
        yield return request;
        var done = FinalizeDone(request);
        Answer(forAttempt, status == 1 && done, id);
        // Kept while the service's decision is unknown, or its grant is not on the disk: the next start asks again.
        if (status == 1 && done) journal.Settle(id);
        else if (TransactionLog.Answered(request)) journal.Forget(id);
    }

    /// <summary>Posts the finalisation of an order; <paramref name="again"/> asks after an order a stopped game left open.</summary>
    public WebRequest Finalize(ulong order, int status, string item, string dollars, bool again)
    {
        List<KeyValuePair<string, string>> form =
        [
            new("appid", settings.AppId.ToString(CultureInfo.InvariantCulture)),
            new("orderid", order.ToString(CultureInfo.InvariantCulture)),
            new("status", status.ToString(CultureInfo.InvariantCulture)),
            new("name", world.UserData.username),
            new("item", item),
            new("price", dollars),
        ];
        if (again) form.Add(new("again", "1"));
        return world.Engine.Http.Post(purchaseFinalizeUrl, form);
    }

    public static bool FinalizeDone(WebRequest request) => request.Succeeded && request.Text.Split('|')[0].Trim() == "Done";

    private void Answer(string forAttempt, bool success, string order = "") =>
        answer?.Invoke(new PurchaseAnswer(forAttempt, lastItemPurchased, success) { PurchaseId = order });
}

/// <summary>Where the Steam build's purchase service listens and the game's Steam app id.</summary>
public sealed class SteamPurchaseSettings
{
    public string InitUrl = "";
    public string FinalizeUrl = "";
    public uint AppId;
}

/// <summary>
/// The purchase service's settings: its two addresses (empty: beside the Steam build's main game server). The
/// app id is the build's own (<see cref="GameConfig.SteamAppId"/>), the one the Steam client runs as. Plain HTTP is only used to the player's own machine; elsewhere the address must be
/// HTTPS, since the forms carry the player's Steam id.
/// </summary>
public sealed class SteamPurchaseConfig
{
    public const string initPath = "/api/steamPurchaseInit";
    public const string finalizePath = "/api/steamPurchaseFinalize";

    public string initUrl = "";
    public string finalizeUrl = "";

    public SteamPurchaseSettings Resolve(string mainServer, uint appId) => new()
    {
        InitUrl = Checked(string.IsNullOrEmpty(initUrl) ? Beside(mainServer, initPath) : initUrl),
        FinalizeUrl = Checked(string.IsNullOrEmpty(finalizeUrl) ? Beside(mainServer, finalizePath) : finalizeUrl),
        AppId = appId,
    };

    private static string Beside(string mainServer, string path) =>
        Uri.TryCreate(mainServer, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) + path : "";

    /// <summary>An address that is neither HTTPS nor on this machine is not used.</summary>
    public static string Checked(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return "";
        if (u.Scheme == Uri.UriSchemeHttps) return url;
        return u.Scheme == Uri.UriSchemeHttp && u.IsLoopback ? url : "";
    }
}
