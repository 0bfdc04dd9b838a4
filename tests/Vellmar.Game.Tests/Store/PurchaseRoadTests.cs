using System.Net;
using System.Globalization;
using Vellmar.Game;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Store;

public class PurchaseRoadTests
{
    public static TheoryData<StoreMode, int, string[], bool> StandInModes => new()
    {
        // store answer, vellbars, popups, whether the purchase is still open
        { StoreMode.Ok, 50, [], false },
        { StoreMode.Fail, 0, ["purchaseFailed"], false },
        { StoreMode.Cancel, 0, ["purchaseFailed"], false },
        { StoreMode.Late, 50, [], false },
        { StoreMode.Twice, 50, [], false },
        // The portal took payment for another item: its ledger holds no unit of this one, so the purchase fails.
        { StoreMode.Other, 0, ["purchaseFailed"], false },
        { StoreMode.Malformed, 0, ["purchaseFailed"], false },
        // No answer: the purchase waits for it, whatever the time.
        { StoreMode.Never, 0, [], true },
    };

    [Theory]
    [MemberData(nameof(StandInModes))]
    public void EveryStoreAnswerGrantsAtMostOnce(StoreMode mode, int vellbars, string[] popups, bool open)
    {
        var w = new StoreWorld(platformCode: 1, mode: mode);
        w.P.BuyProduct(0);
        Assert.False(w.P.purchaseFinalized);
        // Well past the late answer and past five minutes.
        w.Frames(10);
        w.Host.RunSeconds(3);
        w.Wait(310);
        Assert.Equal(open, !w.P.purchaseFinalized);
        Assert.Equal(vellbars, w.Store.vellbars);
        Assert.Equal(popups, w.Popups);
        w.RunUntil(() => w.Reports.Count > 0, 20);
        Assert.Equal(vellbars > 0 ? 1 : 0, w.Reports.Count);
        Assert.Equal(vellbars > 0 ? 1 : 0, w.Loader.Saves.Count(p => p == 3));
    }

    [Fact]
    public void ASecondPressWhileOnePurchaseRunsIsDropped()
    {
        var w = new StoreWorld(platformCode: 1);
        w.P.BuyProduct(0);
        w.P.BuyProduct(4);
        w.RunUntil(() => w.P.purchaseFinalized);
        Assert.Equal(["vmt-small_pack:1"], w.Page.Scripts.Select(s => s.Intent).OfType<PageIntent.Storefront>().Select(s => s.Sku));
        Assert.Equal(50, w.Store.vellbars);
    }

    /// <summary>A store world of a selling build; on Steam the purchase service is the fake server, which opens order 7001.</summary>
    private static StoreWorld Selling(int code, StoreMode mode, float lateSeconds = 2f)
    {
        var w = new StoreWorld(platformCode: code, mode: mode, configure: c =>
        {
            c.StoreLateSeconds = lateSeconds;
            c.SteamPurchase.initUrl = "http://127.0.0.1:5999/api/steamPurchaseInit";
            c.SteamPurchase.finalizeUrl = "http://127.0.0.1:5999/api/steamPurchaseFinalize";
        });
        if (code == 2) w.Net.Reply = (url, _) => url.EndsWith("Init", StringComparison.Ordinal) ? "7001" : "Done";
        return w;
    }

    /// <summary>The purchases the build's back-end started.</summary>
    private static List<string> Started(StoreWorld w, int code) => code switch
    {
        0 => w.Page.Scripts.Select(s => s.Intent).OfType<PageIntent.Purchase>().Select(p => p.ItemId).ToList(),
        1 => w.Page.Scripts.Select(s => s.Intent).OfType<PageIntent.Storefront>().Select(p => p.Sku).ToList(),
        2 => w.Net.To("steamPurchaseInit").Select(f => f["itemid[0]"]).ToList(),
        _ => (((PhoneBackEnd?)w.World.BuildSettings.googlePlayApi ?? w.World.BuildSettings.appleStoreApi!).Store.Started).ToList(),
    };

    /// <summary>
    /// Presses the small pack, presses the ultimate pack 100 s later, and waits until 305 s: the purchase is still
    /// open, nothing granted, nothing shown, and the second press started nothing.
    /// </summary>
    private static string PressAndWaitPastFiveMinutes(StoreWorld w, int code)
    {
        w.P.BuyProduct(0);
        var order = w.World.BuyItemsScript.pendingOrderId;
        Assert.NotNull(order);
        w.Wait(100);
        w.P.BuyProduct(4);
        Assert.Equal(0, w.P.productCode);
        w.Wait(205);
        Assert.False(w.P.purchaseFinalized);
        Assert.Equal(order, w.World.BuyItemsScript.pendingOrderId);
        Assert.Equal([w.World.ProductsScript.productCodes[0]], Started(w, code));
        Assert.Equal(0, w.Store.vellbars);
        Assert.Empty(w.Popups);
        return order!;
    }

    /// <summary>The builds whose store back-end answers: the two portals, the phones and Steam.</summary>
    public static TheoryData<int> SellingCodes => [0, 1, 3, 4, 2];

    [Theory]
    [MemberData(nameof(SellingCodes))]
    public void ASuccessAfterFiveMinutesIsGrantedOnceAndPressesMeanwhileAreDropped(int code)
    {
        var w = Selling(code, StoreMode.Late, lateSeconds: 310);
        var order = PressAndWaitPastFiveMinutes(w, code);
        w.Wait(10);
        w.RunUntil(() => w.P.purchaseFinalized, 60);
        Assert.True(w.P.purchaseFinalized);
        Assert.Equal(50, w.Store.vellbars);
        Assert.Empty(w.Popups);
        w.RunUntil(() => w.Reports.Count > 0, 20);
        Assert.Single(w.Reports);
        Assert.Equal(1, w.Loader.Saves.Count(p => p == 3));
        // The order is closed now: the same answer again grants nothing and is logged as stale.
        var lines = w.Engine.Log.Lines.Count;
        w.World.BuyItemsScript.PurchaseItemCallBack(order, w.World.ProductsScript.productCodes[0], true);
        w.Wait(5);
        Assert.Equal(50, w.Store.vellbars);
        Assert.Single(w.Reports);
        Assert.Single(w.Engine.Log.Lines.Skip(lines), l => l.Contains("purchase answer for a closed order ignored"));
        // The button is free again.
        w.P.BuyProduct(1);
        Assert.Equal(2, Started(w, code).Count);
        // Nothing in the log names the player.
        Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Contains(w.World.UserData.gameAuthToken) || l.Contains(w.World.UserData.userId));
    }

    [Theory]
    [MemberData(nameof(SellingCodes))]
    public void AFailureAfterFiveMinutesShowsTheFailurePopupOnce(int code)
    {
        var w = Selling(code, StoreMode.Never);
        PressAndWaitPastFiveMinutes(w, code);
        w.Wait(5);
        switch (code)
        {
            case 0: w.Page.Deliver(KongregateAPI.ObjectName, "PurchaseCallBack", "false"); break;
            case 1: w.Page.Deliver(ArmorGamesAPI.ObjectName, "PurchaseCallBack", "false"); break;
            case 2:
                var client = w.World.BuildSettings.steamApi!.Client;
                client.QueueMicroTxnNotice(client.AppId, ((SteamPurchases)w.World.BuyItemsScript.backend!).steamPurchaseOrderID, false);
                break;
            default:
                ((PhoneBackEnd?)w.World.BuildSettings.googlePlayApi ?? w.World.BuildSettings.appleStoreApi!).OnPurchaseFailed(w.World.ProductsScript.productCodes[0], "UserCancelled");
                break;
        }
        w.RunUntil(() => w.P.purchaseFinalized, 60);
        w.Wait(5);
        Assert.True(w.P.purchaseFinalized);
        Assert.Equal(["purchaseFailed"], w.Popups);
        Assert.Equal(0, w.Store.vellbars);
        Assert.Empty(w.Reports);
    }

    public static TheoryData<int, string, int, int, string[], int> FirstConfirmations => new()
    {
        // code, what became of the first confirmation, vellbars, confirmations sent, popups, units claimed in the ledger
        // No answer: the server claimed the unit and the connection closed before its reply came back, or it
        // closed before the server read the request, or the server could not reach its store. Asked again, granted once.
        { 0, "claimed, reply lost", 50, 2, [], 1 },
        { 1, "claimed, reply lost", 50, 2, [], 1 },
        { 0, "dropped unread", 50, 2, [], 1 },
        { 1, "dropped unread", 50, 2, [], 1 },
        { 0, "store outage 503", 50, 2, [], 1 },
        // A time-out on the server's side and a "come back later" are no decision either, nor a page that is no confirmation reply.
        { 1, "timed out 408", 50, 2, [], 1 },
        { 0, "too many 429", 50, 2, [], 1 },
        { 1, "a page, not a reply", 50, 2, [], 1 },
        // A refusal is the server's answer: not asked again (the refused unit stays in the ledger, the other went to its own claim).
        { 1, "refused 403", 0, 1, ["purchaseFailed"], 0 },
        { 0, "nothing to claim", 0, 1, ["purchaseFailed"], 1 },
    };

    [Theory]
    [MemberData(nameof(FirstConfirmations))]
    public void APortalConfirmationThatGotNoAnswerIsAskedAgainAndGrantedOnce(int code, string first, int vellbars, int asks, string[] popups, int claimed)
    {
        var w = new StoreWorld(platformCode: code);
        var ledger = w.World.Config.PortalLedger;
        var confirmations = 0;
        w.Net.Fail = (url, form) =>
        {
            if (!url.EndsWith(PortalPages.confirmScript, StringComparison.Ordinal) || ++confirmations > 1) return null;
            switch (first)
            {
                case "claimed, reply lost":
                    StoreWorld.LedgerReply(ledger, form);
                    return new HttpRequestException("The response ended prematurely.");
                case "dropped unread": return new HttpRequestException("An error occurred while sending the request.");
                case "store outage 503": return new HttpRequestException("Service Unavailable", null, System.Net.HttpStatusCode.ServiceUnavailable);
                case "refused 403": return new HttpRequestException("Forbidden", null, System.Net.HttpStatusCode.Forbidden);
                case "timed out 408": return new HttpRequestException("Request Timeout", null, System.Net.HttpStatusCode.RequestTimeout);
                case "too many 429": return new HttpRequestException("Too Many Requests", null, System.Net.HttpStatusCode.TooManyRequests);
                case "a page, not a reply": return null;
                default:
                    // The unit went to an earlier claim: the ledger holds none for this one.
                    StoreWorld.LedgerReply(ledger, new(form) { ["orderId"] = "elsewhere" });
                    return null;
            }
        };
        // A refusal with the session this game holds is the server's answer (one without is below).
        if (first == "refused 403") w.World.GameInitialize.saveLoad.sessionToken[0] = "kept-session";
        var reply = w.Net.Reply;
        // A proxy's page in the way, with a success status: the server never saw the ask.
        w.Net.Reply = (url, form) => first == "a page, not a reply" && confirmations == 1 && url.EndsWith(PortalPages.confirmScript, StringComparison.Ordinal)
            ? "<html><body>Please wait</body></html>" : reply(url, form);
        w.P.BuyProduct(0);
        w.Frames(10);
        w.Wait(PortalPages.askAgainSeconds * 4);
        w.RunUntil(() => w.P.purchaseFinalized, 60);
        Assert.True(w.P.purchaseFinalized);
        Assert.Equal(vellbars, w.Store.vellbars);
        Assert.Equal(popups, w.Popups);
        var sent = w.Net.To(PortalPages.confirmScript);
        Assert.Equal(asks, sent.Count);
        // Every ask names the same claim, so the repeat gets the unit the lost one took rather than a second.
        Assert.Single(sent.Select(f => f["orderId"]).Distinct());
        Assert.Equal(claimed, ledger.Count(PortalLedger.UnitState.Claimed));
        Assert.Equal(1 - claimed, ledger.Count(PortalLedger.UnitState.Paid) + ledger.Count(PortalLedger.UnitState.Consumed));
        w.RunUntil(() => w.Reports.Count > 0, 20);
        Assert.Equal(vellbars > 0 ? 1 : 0, w.Reports.Count);
    }

    public static TheoryData<string, int> FirstReports => new()
    {
        // what became of the first report, reports sent in all
        { "no reply", 2 },
        { "store outage 503", 2 },
        { "timed out 408", 2 },
        { "too many 429", 2 },
        // The server's refusal is its answer: not sent again.
        { "bad request 400", 1 },
        { "Done", 1 },
    };

    [Theory]
    [MemberData(nameof(FirstReports))]
    public void APurchaseReportThatGotNoAnswerGoesAgainUnderItsOrderUntilTheServerAnswers(string first, int sent)
    {
        var w = new StoreWorld(platformCode: 1);
        var reports = 0;
        w.Net.Fail = (url, _) =>
        {
            if (!url.EndsWith(TransactionLog.script, StringComparison.Ordinal) || ++reports > 1) return null;
            return first switch
            {
                "no reply" => new HttpRequestException("An error occurred while sending the request."),
                "store outage 503" => new HttpRequestException("Service Unavailable", null, System.Net.HttpStatusCode.ServiceUnavailable),
                "timed out 408" => new HttpRequestException("Request Timeout", null, System.Net.HttpStatusCode.RequestTimeout),
                "too many 429" => new HttpRequestException("Too Many Requests", null, System.Net.HttpStatusCode.TooManyRequests),
                "bad request 400" => new HttpRequestException("Bad Request", null, System.Net.HttpStatusCode.BadRequest),
                _ => null,
            };
        };
        w.World.GameInitialize.saveLoad.sessionToken[0] = "kept-session";
        w.World.TransactionLog.SendTransaction("Small Pack", 5, "order-1");
        w.Frames(5);
        w.Wait(TransactionLog.askAgainSeconds * 3);
        Assert.Equal(sent, w.Reports.Count);
        Assert.All(w.Reports, r => Assert.Equal(("Small Pack", "order-1"), (r["productName"], r["orderId"])));
    }

    /// <summary>
    /// The purchase road's asks again wait on real time. Headless, the frames run unpaced on a virtual clock, and a report
    /// asked again "every 10 s" once went some 570 times in 90 s against a server answering 429 or 503: ninety seconds
    /// of frames with the real clock standing still now ask once, and each ask more waits for its seconds of real time.
    /// </summary>
    [Theory]
    [InlineData("report", HttpStatusCode.ServiceUnavailable)]
    [InlineData("report", HttpStatusCode.TooManyRequests)]
    [InlineData("portal confirmation", HttpStatusCode.ServiceUnavailable)]
    [InlineData("portal confirmation", HttpStatusCode.TooManyRequests)]
    public void AnAskThatGotNoAnswerGoesAgainAfterItsSecondsOfRealTimeNotOfFrames(string ask, HttpStatusCode status)
    {
        var report = ask == "report";
        var w = new StoreWorld(platformCode: report ? 1 : 0);
        var real = new Frame.ManualClock(Frame.TestGame.Start);
        w.Engine.Time.RealClock = real;
        var script = report ? TransactionLog.script : PortalPages.confirmScript;
        var every = report ? TransactionLog.askAgainSeconds : PortalPages.askAgainSeconds;
        w.Net.Fail = (url, _) => url.EndsWith(script, StringComparison.Ordinal) ? new HttpRequestException(status.ToString(), null, status) : null;
        w.World.GameInitialize.saveLoad.sessionToken[0] = "kept-session";
        if (report) w.World.TransactionLog.SendTransaction("Small Pack", 5, "order-1");
        else w.P.BuyProduct(0);
        w.Frames(10);
        w.Host.RunSeconds(90);
        Assert.Single(w.Net.To(script));
        for (var asks = 2; asks <= 6; asks++)
        {
            real.Advance(every * 0.9);
            w.Host.RunSeconds(30);
            Assert.Equal(asks - 1, w.Net.To(script).Count);
            real.Advance(every * 0.1);
            w.Frames(3);
            Assert.Equal(asks, w.Net.To(script).Count);
        }
        Assert.Single(w.Net.To(script).Select(f => f["orderId"]).Distinct());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void APortalConfirmationRefusedForWantOfASessionIsAskedOnceMoreWithTheSession(int code)
    {
        var w = new StoreWorld(platformCode: code);
        var ledger = w.World.Config.PortalLedger;
        var saveLoad = w.World.GameInitialize.saveLoad;
        Assert.Equal("", saveLoad.sessionToken[0]);
        var confirmations = 0;
        // The load that gave the server's session lost its reply: the first ask goes without one and is refused.
        w.Net.Fail = (url, _) => url.EndsWith(PortalPages.confirmScript, StringComparison.Ordinal) && ++confirmations == 1
            ? new HttpRequestException("Forbidden", null, System.Net.HttpStatusCode.Forbidden) : null;
        w.P.BuyProduct(0);
        w.Frames(10);
        Assert.False(w.P.purchaseFinalized);
        Assert.Empty(w.Popups);
        // A later load gives it.
        saveLoad.sessionToken[0] = "later-session";
        w.RunUntil(() => w.P.purchaseFinalized, 60);
        Assert.Equal(50, w.Store.vellbars);
        Assert.Empty(w.Popups);
        var sent = w.Net.To(PortalPages.confirmScript);
        Assert.Equal(["", "later-session"], sent.Select(f => f["sessionToken"]));
        Assert.Single(sent.Select(f => f["orderId"]).Distinct());
        Assert.Equal(1, ledger.Count(PortalLedger.UnitState.Claimed));
    }

    [Fact]
    public void AUnitHandedBackWhileAPurchaseWaitsIsGrantedAndTheWaitingPurchaseStillGetsItsOwnAnswer()
    {
        var w = Selling(1, StoreMode.Late, lateSeconds: 310);
        w.P.BuyProduct(0);
        w.Wait(100);
        // A unit of the medium pack the player paid for earlier, handed back by the portal while the small pack waits.
        w.World.Config.PortalLedger.Pay(StandInPageBridge.ArmorGamesPortal, w.World.UserData.userId, "vmt-medium_pack:1");
        w.World.BuildSettings.armorGamesApi!.RetrievePurchases();
        w.RunUntil(() => w.Store.vellbars > 0, 60);
        Assert.Equal(115, w.Store.vellbars);
        Assert.False(w.P.purchaseFinalized);
        w.Wait(215);
        w.RunUntil(() => w.P.purchaseFinalized, 60);
        Assert.Equal(115 + 50, w.Store.vellbars);
        Assert.Empty(w.Popups);
    }

    [Fact]
    public void AGuestOffThePhonesIsAskedForAnAccount()
    {
        var w = new StoreWorld(platformCode: 1);
        w.World.Seams.PlayingAsGuest = () => true;
        w.P.BuyProduct(0);
        Assert.Equal(["requiresAccount"], w.Popups);
        Assert.True(w.P.purchaseFinalized);
    }

    [Fact]
    public void AGuestOnAPhoneBuys()
    {
        var w = new StoreWorld(platformCode: 3);
        w.World.Seams.PlayingAsGuest = () => true;
        w.P.BuyProduct(1);
        w.RunUntil(() => w.P.purchaseFinalized);
        Assert.Equal(115, w.Store.vellbars);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(8)]
    public void BuildsThatSellNothingDropEveryPressAfterTheFirstUntilTheNextStart(int code)
    {
        var w = new StoreWorld(platformCode: code);
        w.P.BuyProduct(0);
        // Nothing is dispatched and nothing answers: the pending flag stays cleared.
        Assert.False(w.P.purchaseFinalized);
        w.Wait(310);
        w.P.BuyProduct(4);
        Assert.Equal(0, w.P.productCode);
        Assert.False(w.P.purchaseFinalized);
        Assert.Equal(0, w.Store.vellbars);
        Assert.Empty(w.Popups);
        Assert.Empty(w.Reports);
    }

    [Fact]
    public void AFailureWithoutNetworkShowsTheNoInternetNotice()
    {
        var w = new StoreWorld(platformCode: 1, mode: StoreMode.Fail);
        w.World.StoreSeams.HasInternet = () => false;
        w.P.BuyProduct(0);
        w.RunUntil(() => w.P.purchaseFinalized);
        Assert.Equal(["noInternet"], w.Popups);
    }

    [Fact]
    public void HandedBackPurchasesAreGrantedOncePerPaidUnit()
    {
        var w = new StoreWorld(platformCode: 1);
        var ledger = w.World.Config.PortalLedger;
        var user = w.World.UserData.userId;
        ledger.Pay(StandInPageBridge.ArmorGamesPortal, user, "vmt-medium_pack:1");
        ledger.Pay(StandInPageBridge.ArmorGamesPortal, user, "vmt-small_pack:1");
        // The other portal's id for product 15 matches nothing here.
        ledger.Pay(StandInPageBridge.ArmorGamesPortal, user, "eventSale11");
        // The retrieval asks every 5 s after a load on this portal.
        w.Host.RunSeconds(6);
        w.RunUntil(() => w.Store.vellbars >= 165, 60);
        // A page that repeats a unit's message gets nothing more: the server holds no second unit.
        w.Page.Deliver(ArmorGamesAPI.ObjectName, "SupportPurchaseCallBack", "vmt-medium_pack:1");
        w.Frames(10);
        Assert.Equal(115 + 50, w.Store.vellbars);
        w.RunUntil(() => w.Reports.Count >= 2, 20);
        Assert.Equal(2, w.Reports.Count);
        Assert.Equal(2, w.Reports.Select(r => r["orderId"]).Distinct().Count());
        // Each unit goes by the claim id the game took it under, the one it asks again with.
        Assert.All(w.Reports, r => Assert.StartsWith("AG-", r["orderId"]));
    }

    [Fact]
    public void TheRetrievalStopsAfterItsHundredAndTwentiethAsk()
    {
        var w = new StoreWorld(platformCode: 6);
        var retrieval = w.World.GameInitialize.scriptAttachingObj.GetComponent<RetrievePurchaseOnRuntime>()!;
        w.Wait(5.25 * 121);
        Assert.Equal(RetrievePurchaseOnRuntime.maxIterations, retrieval.iterations);
        Assert.Null(w.World.GameInitialize.scriptAttachingObj.GetComponent<RetrievePurchaseOnRuntime>());
    }

    // ---- Steam ----

    private static StoreWorld Steam(SteamNoticeMode notices, Func<string, Dictionary<string, string>, string?>? reply = null)
    {
        var w = new StoreWorld(platformCode: 2, configure: c =>
        {
            c.SteamPurchase.initUrl = "http://127.0.0.1:5999/api/steamPurchaseInit";
            c.SteamPurchase.finalizeUrl = "http://127.0.0.1:5999/api/steamPurchaseFinalize";
        });
        var steam = (SteamPurchases)w.World.BuyItemsScript.backend!;
        steam.Client!.NoticeMode = notices;
        w.Net.Reply = reply ?? ((url, _) => url.EndsWith("Init", StringComparison.Ordinal) ? "7001" : "Done");
        return w;
    }

    public static TheoryData<SteamNoticeMode, int, int, string[]> SteamNotices => new()
    {
        // notices, vellbars, finalisations posted, popups; a purchase no notice of its own order answers stays open
        { SteamNoticeMode.Approve, 115, 1, [] },
        { SteamNoticeMode.Decline, 0, 1, ["purchaseFailed"] },
        { SteamNoticeMode.Twice, 115, 1, [] },
        { SteamNoticeMode.AnotherOrder, 0, 0, [] },
        { SteamNoticeMode.AnotherApp, 0, 0, [] },
        { SteamNoticeMode.None, 0, 0, [] },
    };

    [Theory]
    [MemberData(nameof(SteamNotices))]
    public void SteamGrantsOnlyAnApprovedOrderTheServiceFinalised(SteamNoticeMode notices, int vellbars, int finalisations, string[] popups)
    {
        var w = Steam(notices);
        w.P.BuyProduct(1);
        w.RunUntil(() => w.P.purchaseFinalized, 60);
        w.Wait(310);
        Assert.Equal(finalisations == 1, w.P.purchaseFinalized);
        Assert.Equal(vellbars, w.Store.vellbars);
        Assert.Equal(popups, w.Popups);
        var finals = w.Net.To("steamPurchaseFinalize");
        Assert.Equal(finalisations, finals.Count);
        if (notices == SteamNoticeMode.Decline) Assert.Equal("0", finals[0]["status"]);
    }

    [Theory]
    // app id of the notice: the running app's (the build's one id), or another
    [InlineData(true, 115)]
    [InlineData(false, 0)]
    public void SteamTakesOnlyANoticeOfTheRunningAppsId(bool runningApp, int vellbars)
    {
        var w = Steam(SteamNoticeMode.None);
        var client = w.World.BuildSettings.steamApi!.Client;
        var appId = w.World.Config.SteamAppId;
        Assert.Equal(appId, client.AppId);
        w.P.BuyProduct(1);
        var steam = (SteamPurchases)w.World.BuyItemsScript.backend!;
        w.RunUntil(() => steam.steamPurchaseOrderID != 0, 10);
        Assert.Equal(appId.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(w.Net.To("steamPurchaseInit"))["appid"]);
        // A notice as a real client sends it: the app id is the one it runs as, not one the game asked for.
        client.QueueMicroTxnNotice(runningApp ? client.AppId : client.AppId + 1, steam.steamPurchaseOrderID, true);
        w.RunUntil(() => w.P.purchaseFinalized, 60);
        w.Wait(10);
        Assert.Equal(runningApp, w.P.purchaseFinalized);
        Assert.Equal(vellbars, w.Store.vellbars);
        Assert.Equal(runningApp ? 1 : 0, w.Net.To("steamPurchaseFinalize").Count);
        if (runningApp) Assert.Equal(appId.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Net.To("steamPurchaseFinalize")[0]["appid"]);
    }

    [Fact]
    public void SteamFailsAPurchaseAtOnceWhileTheClientIsNotRunning()
    {
        var w = Steam(SteamNoticeMode.Approve);
        w.World.BuildSettings.steamApi!.Client.Running = false;
        w.P.BuyProduct(1);
        w.RunUntil(() => w.P.purchaseFinalized, 2);
        Assert.True(w.P.purchaseFinalized);
        Assert.Equal(["purchaseFailed"], w.Popups);
        Assert.Empty(w.Net.To("steamPurchaseInit"));
        Assert.Equal(0, w.Store.vellbars);
    }

    [Fact]
    public void SteamSendsThePriceInCentsAndFinalisesInWholeDollars()
    {
        var w = Steam(SteamNoticeMode.Approve);
        w.World.UserData.userId = "76561197960287930";
        w.World.GameInitialize.saveLoad.sessionToken = ["main-session", "backup-session"];
        w.P.BuyProduct(1);
        w.RunUntil(() => w.P.purchaseFinalized, 60);
        var init = Assert.Single(w.Net.To("steamPurchaseInit"));
        Assert.Equal(("1000", "1", "000002", "Medium Pack", "76561197960287930"), (init["amount[0]"], init["qty[0]"], init["itemid[0]"], init["description[0]"], init["steamid"]));
        // The service opens orders only for the session the main server gave this player; the nine fields before it keep their order.
        Assert.Equal(["appid", "itemcount", "language", "currency", "steamid", "amount[0]", "qty[0]", "description[0]", "itemid[0]", "sessionToken"], init.Keys);
        Assert.Equal("main-session", init["sessionToken"]);
        var fin = Assert.Single(w.Net.To("steamPurchaseFinalize"));
        Assert.Equal(("7001", "1", "10", "000002"), (fin["orderid"], fin["status"], fin["price"], fin["item"]));
    }

    [Theory]
    // the session held at the press, the main server's load reply (null: down), the init's session, vellbars, popups
    [InlineData("", "{\"timeServer\":\"1800000000.000\",\"sessionToken\":\"S-new\",\"googlePlayToken\":\"\"}", "S-new", 50, new string[0])]
    [InlineData("", null, "", 0, new[] { "purchaseFailed" })]
    [InlineData("S-held", "{\"timeServer\":\"1800000000.000\",\"sessionToken\":\"S-new\",\"googlePlayToken\":\"\"}", "S-held", 50, new string[0])]
    public void SteamGetsTheMainServersSessionFirstWhenItHoldsNone(string held, string? load, string initSession, int vellbars, string[] popups)
    {
        // The service opens orders only for the player's own session; the fake one knows "S-new" and "S-held".
        var w = Steam(SteamNoticeMode.Approve, (url, form) =>
            url.EndsWith("load.php", StringComparison.Ordinal) ? load
            : url.EndsWith("Init", StringComparison.Ordinal) ? (form["sessionToken"] is "S-new" or "S-held" ? "7001" : null)
            : "Done");
        var saveLoad = w.World.GameInitialize.saveLoad;
        saveLoad.sessionToken = [held, "backup-session"];
        var clock = w.World.GameSession.timeServer;
        w.P.BuyProduct(0);
        w.RunUntil(() => w.P.purchaseFinalized, 60);
        Assert.True(w.P.purchaseFinalized);
        Assert.Equal(initSession, Assert.Single(w.Net.To("steamPurchaseInit"))["sessionToken"]);
        // Asked once, of the main server, and only when no session was held.
        Assert.Equal(held == "" ? 1 : 0, w.Net.To("load.php").Count);
        Assert.Equal(vellbars, w.Store.vellbars);
        Assert.Equal(popups, w.Popups);
        // Only the session is taken from that load: the game plays on with its own clock and records.
        Assert.Equal(clock, w.World.GameSession.timeServer);
        Assert.Equal(held == "" ? initSession : held, saveLoad.sessionToken[0]);
        Assert.Equal("backup-session", saveLoad.sessionToken[1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void APortalPurchaseWithoutASessionGetsTheMainServersSessionFirst(int code)
    {
        var w = new StoreWorld(platformCode: code);
        var ledger = w.World.Config.PortalLedger;
        // The server claims a paid unit only for the session it gave this player.
        w.Net.Reply = (url, form) =>
            url.EndsWith("load.php", StringComparison.Ordinal) ? "{\"timeServer\":\"1800000000.000\",\"sessionToken\":\"S-new\",\"googlePlayToken\":\"\"}"
            : url.EndsWith(PortalPages.confirmScript, StringComparison.Ordinal) ? (form["sessionToken"] == "S-new" ? StoreWorld.LedgerReply(ledger, form) : null)
            : "Done";
        w.World.GameInitialize.saveLoad.sessionToken = ["", ""];
        w.P.BuyProduct(0);
        w.RunUntil(() => w.P.purchaseFinalized, 60);
        // The start's load of the two servers it missed, made once, late.
        Assert.Equal(2, w.Net.To("load.php").Count);
        Assert.Equal("S-new", Assert.Single(w.Net.To(PortalPages.confirmScript))["sessionToken"]);
        Assert.Equal(50, w.Store.vellbars);
        Assert.Empty(w.Popups);
    }

    [Theory]
    // whether the server save is asked for just before the press or just after it
    [InlineData(true)]
    [InlineData(false)]
    public void ASaveAndAPurchaseWithoutASessionGetItOnceAndBothGoWithIt(bool saveFirst)
    {
        var w = Steam(SteamNoticeMode.Approve, (url, form) =>
            url.EndsWith("load.php", StringComparison.Ordinal) ? "{\"timeServer\":\"1800000000.000\",\"sessionToken\":\"S-new\",\"googlePlayToken\":\"\"}"
            : url.EndsWith("save.php", StringComparison.Ordinal) ? (form["sessionToken"] == "S-new" ? "Done|S-new|{}|0" : "Disconnect")
            : url.EndsWith("Init", StringComparison.Ordinal) ? "7001"
            : "Done");
        var saveLoad = w.World.GameInitialize.saveLoad;
        saveLoad.sessionToken = ["", "backup-session"];
        void ServerSave() => saveLoad.StartRoutine(saveLoad.SaveJsonsServers("{}", 0));
        // The first asks the main server's load for the session; while it is in flight the other waits.
        w.Net.Hold = (url, _) => url.EndsWith("load.php", StringComparison.Ordinal);
        if (saveFirst) ServerSave();
        w.P.BuyProduct(0);
        if (!saveFirst) ServerSave();
        w.Frames(10);
        Assert.Single(w.Net.To("load.php"));
        Assert.Empty(w.Net.To("save.php"));
        Assert.Empty(w.Net.To("steamPurchaseInit"));
        w.Net.Release();
        w.RunUntil(() => w.P.purchaseFinalized && saveLoad.ServerSavesAnswered, 60);
        Assert.Single(w.Net.To("load.php"));
        // A save without a session would be taken for another device's: it goes with the one the load gave.
        Assert.Equal("S-new", Assert.Single(w.Net.To("save.php"))["sessionToken"]);
        Assert.Equal("S-new", Assert.Single(w.Net.To("steamPurchaseInit"))["sessionToken"]);
        Assert.False(saveLoad.disconnected);
        Assert.Equal(50, w.Store.vellbars);
    }

    [Theory]
    // init reply, finalise reply (null: request error)
    [InlineData("not a number", "Done")]
    [InlineData(null, "Done")]
    [InlineData("7001", null)]
    [InlineData("7001", "Refused")]
    public void ABadServiceReplyFailsThePurchaseOnce(string? init, string? finalize)
    {
        var w = Steam(SteamNoticeMode.Approve, (url, _) => url.EndsWith("Init", StringComparison.Ordinal) ? init : finalize);
        w.P.BuyProduct(0);
        w.RunUntil(() => w.P.purchaseFinalized, 60);
        Assert.True(w.P.purchaseFinalized);
        Assert.Equal(0, w.Store.vellbars);
        Assert.Equal(["purchaseFailed"], w.Popups);
    }

    [Theory]
    [InlineData(5.0, "500")]
    [InlineData(10.0, "1000")]
    [InlineData(2.5, "200")]
    [InlineData(3.5, "400")]
    public void PricesRoundHalvesToEven(double price, string cents) => Assert.Equal(cents, SteamPurchases.PriceInCents(price));

    [Theory]
    [InlineData("http://127.0.0.1:8080/v6/", "http://127.0.0.1:8080/api/steamPurchaseInit")]
    [InlineData("https://game.example/v6/", "https://game.example/api/steamPurchaseInit")]
    [InlineData("http://game.example/v6/", "")]
    [InlineData("", "")]
    public void TheServiceIsBesideTheMainServerAndPlainHttpOnlyOnThisMachine(string main, string init) =>
        Assert.Equal(init, new SteamPurchaseConfig().Resolve(main, GameConfig.DefaultSteamAppId).InitUrl);

    [Fact]
    public void TheCatalogueIdsOfEachPlatform()
    {
        Assert.Equal(22, ProductsScript.productCodenamesSteam.Length);
        Assert.Equal("vmt-event_sale_1x1:1", ProductsScript.productCodenamesAG[15]);
        Assert.Equal("55vellbars", ProductsScript.productCodenames[0]);
        Assert.Equal(ProductsScript.productCodenamesGooglePlay, ProductsScript.productCodenamesAppleStore);
        Assert.NotSame(ProductsScript.productCodenamesGooglePlay, ProductsScript.productCodenamesAppleStore);
        var w = new StoreWorld(platformCode: 7);
        Assert.All(w.World.ProductsScript.productCodes, id => Assert.Equal("", id));
        Assert.Equal(-1, w.World.ProductsScript.IndexOf(""));
        Assert.Equal(1, w.World.ProductsScript.currencyCode);
    }
}
