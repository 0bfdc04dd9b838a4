using System.Globalization;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>The first web portal's sign-in poller.</summary>
public sealed class ConnectToKongregate(GameWorld world) : ConnectToPlatform(world, PlatformKind.Portal);

/// <summary>
/// The first web portal's back-end: the page answers the identity to "kongregateApiObj" and reports later
/// logins through a listener; purchases run in the page and are granted once the game server has claimed them
/// in the portal's ledger; statistics and the registration box are page function calls.
/// </summary>
public sealed class KongregateAPI(GameWorld world, IPageBridge page) : Behaviour, IMessageReceiver, IPlatformPurchases, IPlatformStatistics
{
    public const string ObjectName = "kongregateApiObj";
    public const string statsFunction = "kongregate.stats.submit";
    // Stored with its leading blank.
    public const string registrationBoxFunction = " kongregate.services.showRegistrationBox";

    public bool purchasesInitialized;
    /// <summary>The product id of the last purchase started; never cleared.</summary>
    public string lastItemPurchased = "";

    /// <summary>The purchase waiting for the page's answer: answered once, then cleared.</summary>
    private readonly PortalPurchase purchase = new("KG-", "first portal");

    public bool PurchasePending => purchase.Pending;

    private ConnectToPlatform? Poller => world.BuildSettings.platformPoller;

    public void Initialize()
    {
        Engine.Scenes.DontDestroyOnLoad(GameObject);
        GameObject.Name = ObjectName;
        page.Evaluate(new PageScript(
            $"if (typeof {PortalPages.engineSupport} !== 'undefined') {{ {PortalPages.engineSupport}.initAPI({PortalPages.Quote(ObjectName)}, 'OnKongregateAPILoaded'); }}",
            new PageIntent.PortalStart(ObjectName, "OnKongregateAPILoaded")));
    }

    public bool ReceiveMessage(string method, string text)
    {
        switch (method)
        {
            case "OnKongregateAPILoaded": OnKongregateAPILoaded(text); return true;
            case "OnKongregateUserInfo": OnKongregateUserInfo(text); return true;
            case "PurchaseCallBack": PurchaseCallBack(text); return true;
            default: return false;
        }
    }

    /// <summary>Whether the page's first answer has come; it comes once.</summary>
    public bool apiLoaded;

    public void OnKongregateAPILoaded(string userInfo)
    {
        if (apiLoaded)
        {
            // The listener is in place and the poller on: a repeated first answer would add a second listener.
            world.Engine.Log.Warn("first portal: a repeated first answer ignored");
            return;
        }
        apiLoaded = true;
        OnKongregateUserInfo(userInfo);
        page.Evaluate(new PageScript(
            "kongregate.services.addEventListener('login', function () { var s = " + PortalPages.engineSupport + ".getKongregateAPI().services; " +
            PortalPages.engineSupport + ".getGameInstance().SendMessage(" + PortalPages.Quote(ObjectName) +
            ", 'OnKongregateUserInfo', [s.getUserId(), s.getUsername(), s.getGameAuthToken()].join('|')); });",
            new PageIntent.LoginListener(ObjectName, "OnKongregateUserInfo")));
        if (Poller is { } poller) poller.allowUpdate = true;
    }

    /// <summary>The page never answered: the splash shows the visitor's failed state (login and guest buttons) and the poller waits.</summary>
    public void NoAnswer()
    {
        PortalIdentity.NoAnswer(world);
        if (Poller is { } poller) poller.allowUpdate = true;
    }

    /// <summary>
    /// The portal's identity: id, name and token joined by "|", missing parts empty. After a guest choice it
    /// switches the running game to the account. Once an account is loading or loaded, another account's id is a
    /// sign-in change that reloads, never a silent swap; a message without an account then changes nothing.
    /// </summary>
    public void OnKongregateUserInfo(string userInfo) => PortalIdentity.Take(world, userInfo, "first portal", () =>
    {
        if (purchasesInitialized) return;
        purchasesInitialized = true;
        InitializePurchases();
    });

    public void InitializePurchases() => page.Evaluate(new PageScript(
        "window.vmtSend = function (method, text) { " + PortalPages.engineSupport + ".getGameInstance().SendMessage(" + PortalPages.Quote(ObjectName) + ", method, text); }; " +
        "window.vmtPurchaseResult = function (result) { vmtSend('PurchaseCallBack', result.success === true ? 'true' : 'false'); }; " +
        "window.vmtPurchase = function (item) { kongregate.mtx.purchaseItems([item], vmtPurchaseResult); };",
        new PageIntent.PurchaseFunctions(ObjectName)));

    /// <summary>Starts a portal purchase of one item.</summary>
    public void PurchaseItem(string ItemName)
    {
        lastItemPurchased = ItemName;
        page.Evaluate(new PageScript(
            "kongregate.mtx.purchaseItems([" + PortalPages.Quote(ItemName) + "], function (result) { " + PortalPages.engineSupport +
            ".getGameInstance().SendMessage(" + PortalPages.Quote(ObjectName) + ", 'PurchaseCallBack', String(result.success)); });",
            new PageIntent.Purchase(ItemName)));
    }

    public string BeginPurchase(PurchaseRequest request, Action<PurchaseAnswer> answer)
    {
        var order = purchase.Begin(world, request, answer);
        PurchaseItem(request.ProductId);
        return order;
    }

    /// <summary>The first portal hands nothing back later: a paid, unclaimed unit stays in its ledger.</summary>
    public void RetrieveUnclaimed(Action<PurchaseAnswer> answer) { }

    /// <summary>
    /// The page's result: only the exact text "true" is a success, and even that grants only once the game server
    /// has claimed the item in the portal's ledger. One answer per started purchase; later results are logged.
    /// </summary>
    public void PurchaseCallBack(string Result)
    {
        if (string.IsNullOrEmpty(lastItemPurchased)) return;
        purchase.Result(this, world, Result);
    }

    public void SubmitStat(string StatType, int value) => page.ExternalCall(statsFunction, StatType, value);

    public void ShowLoginBox() => page.ExternalCall(registrationBoxFunction);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"KongregateAPI(purchase pending: {PurchasePending})");
}

/// <summary>How both portals take an identity text.</summary>
internal static class PortalIdentity
{
    public static void Take(GameWorld world, string text, string portal, Action afterConnect)
    {
        var log = world.Engine.Log;
        var user = world.UserData;
        var build = world.BuildSettings;
        var parsed = PortalPages.ParseIdentity(text);
        if (parsed == null)
        {
            log.Warn($"{portal}: identity message with more than three parts refused");
            // A first answer that cannot be read still is an answer: nobody is signed in.
            if (!build.platformHasReplied && !world.Seams.LoggedAsGuest()) Apply(world, ("", "", ""), afterConnect);
            return;
        }
        var identity = parsed.Value;
        var warned = false;
        var isAccount = PortalPages.IsAccountId(identity.Id);
        if (isAccount && identity.Token.Length == 0)
        {
            // An account the game server could not check: read as nobody.
            log.Warn($"{portal}: identity message with an account but no token refused");
            warned = true;
            isAccount = false;
            identity = ("", "", "");
        }
        if (world.Seams.LoggedAsGuest())
        {
            // Only a real account moves a guest over; anything else leaves the running guest game alone.
            if (!isAccount) return;
            // The same account again, once the guest game has switched to it: nothing to do.
            if (!world.Seams.PlayingAsGuest() && identity.Id == user.userId) return;
            user.SetIdentity(identity.Id, identity.Name, identity.Token);
            world.Seams.LogIntoAccountRuntime();
            return;
        }
        var loadBegun = build.platformPoller is not { hasEntered: false } || world.GameLoading.finishLoading;
        if (user.isConnectedToAccount && loadBegun && PortalPages.IsAccountId(user.userId))
        {
            if (!isAccount)
            {
                log.Warn($"{portal}: identity message without an account after sign-in: this run keeps its account");
                return;
            }
            if (identity.Id != user.userId)
            {
                // Another account: its own saves are loaded; this run is never saved under it.
                log.Info($"{portal}: another account signed in: loading its saves");
                user.SetIdentity(identity.Id, identity.Name, identity.Token);
                world.Seams.LogIntoAccountRuntime();
                return;
            }
        }
        // A visitor, or an answer without an account: nobody is signed in (the id and token are never logged).
        if (!isAccount && !warned) log.Warn($"{portal}: sign-in answered without an account; nobody signed in");
        Apply(world, identity, afterConnect);
    }

    /// <summary>The page never answered: as a visitor's answer, without the purchase functions (the page may not be there).</summary>
    public static void NoAnswer(GameWorld world)
    {
        if (world.BuildSettings.platformHasReplied || world.Seams.LoggedAsGuest()) return;
        Apply(world, ("", "", ""), static () => { });
    }

    private static void Apply(GameWorld world, (string Id, string Name, string Token) identity, Action afterConnect)
    {
        var user = world.UserData;
        user.userId = identity.Id;
        user.username = identity.Name;
        user.gameAuthToken = identity.Token;
        user.isConnectedToAccount = PortalPages.IsAccountId(identity.Id);
        world.BuildSettings.platformHasReplied = true;
        world.Seams.HandleConnectedObjects();
        afterConnect();
    }
}
