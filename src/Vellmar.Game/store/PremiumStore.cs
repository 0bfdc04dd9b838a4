using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The real-money store: five vellbar packs (standard and event forms), the monthly subscription, the first-buy
/// offer, three special offers in turn and the trade of event collectibles for tickets. Its buttons start
/// purchases through <see cref="BuyProduct"/>; <see cref="FinalizeProductPurchase"/> is the one place that
/// grants a product, does the sale bookkeeping, reports the purchase and saves.
/// </summary>
public sealed class PremiumStore(GameWorld world)
{
    public const string path = "Canvas/premiumStore/premiumStore/";
    public const int collectiblesForTrade = 95;
    public const int ticketsFromTrade = 5;
    public const int subscriptionRewardPerDay = 10;
    public const int subscriptionDays = 34;
    /// <summary>Days of a new or renewed subscription that are due at once.</summary>
    public const int daysDueAtOnce = 4;

    /// <summary>One special offer: the price shown (platform currency) and what it gives.</summary>
    public sealed record SpecialOffer(double cost, int vellbars, int eventTickets, int day1Payouts, int skipResets);

    /// <summary>Vellbars of packs 0 to 4, and the tickets they add once events are open.</summary>
    public static readonly int[] packVellbars = [50, 115, 240, 625, 1300];
    public static readonly int[] packTickets = [5, 11, 24, 62, 130];

    public readonly SpecialOffer[] specialOffer = new SpecialOffer[3];
    public int subscriptionRewardTotal;
    public double daysofReward;
    public double currentDay;

    // The purchase in progress.
    public int productCode;
    public bool purchaseFinalized = true;

    // Screen objects.
    public GameObject? premiumStoreMenuObj;
    public Text? vellbarCounterText;
    public GameObject? eventTicketCounterObj, eventCollectableCounterObj;
    public Text? eventTicketCounterText, eventCollectableCounterText;
    public Image? eventTicketCounterImg, eventCollectibleCounterImg;
    public GameObject? standardProducts, eventProducts;
    public readonly Button?[] vellbarStandardPackButton = new Button?[5], vellbarEventPackButton = new Button?[5];
    public readonly Text?[] vellbarStandardPriceText = new Text?[5], vellbarEventPriceText = new Text?[5];
    public readonly Image?[] vellbarStandardCurrencyIcon = new Image?[5], vellbarEventCurrencyIcon = new Image?[5], vellbarEventTicketIcon = new Image?[5];
    public Button? monthlySubscriptionOpenButton, monthlySubscriptionEventOpenButton;
    public Text? monthlySubscriptionOpenPriceText, monthlySubscriptionEventOpenPriceText;
    public Image? monthlySubscriptionOpenCurrencyIcon, monthlySubscriptionEventOpenCurrencyIcon, monthlySubscriptionEventOpenTicketIcon;
    public Button? eventTradeButton;
    public Image? eventTradeEventCollectibleImg, eventTradeEventTicketImg;
    public GameObject? eventTradeNotificationObj;
    public GameObject? renewMonthlyObj;
    public Text? renewMonthlyText;
    public Button? renewMonthlyButton;
    public GameObject? firstTimeBuyBeforeEventOpenButtonObj, firstTimeBuyAfterEventOpenButtonObj, specialOfferOpenButtonObj;
    public Text? firstTimeBuyBeforeEventOpenPriceText, firstTimeBuyAfterEventOpenPriceText;
    public Image? firstTimeBuyBeforeEventOpenCurrencyIcon, firstTimeBuyAfterEventOpenCurrencyIcon, firstTimeBuyAfterEventOpenEventTicketIconImg;
    public Text? specialOfferOpenPriceText, specialOfferOpenVellbarText, specialOfferOpenEventTicketsText, specialOfferOpenD1PayoutText, specialOfferOpenSkipResetText;
    public Image? specialOfferOpenCurrencyIcon, specialOfferOpenEventTicketIconImg;
    public GameObject? monthlySubscriptionTableObj, monthlySubscriptionBeforeEventObj, monthlySubscriptionAfterEventObj;
    public Text? monthlySubscriptionBeforeEventPriceText, monthlySubscriptionAfterEventPriceText;
    public Image? monthlySubscriptionBeforeEventCurrencyIcon, monthlySubscriptionAfterEventCurrencyIcon, monthlySubscriptionAfterEventTicketIconImg;
    public GameObject? firstTimeBuyerTableObj, firstTimeBuyerBeforeEventObj, firstTimeBuyerAfterEventObj;
    public Text? firstTimeBuyerPriceText;
    public Image? firstTimeBuyerCurrencyIcon, firstTimeBuyerEventTicketIconImg;
    public GameObject? specialOfferTableObj;
    public Text? specialOfferPriceText, specialOfferVellbarText, specialOfferEventTicketsText, specialOfferD1PayoutText, specialOfferSkipResetText;
    public Image? specialOfferCurrencyIcon, specialOfferEventTicketIconImg;
    public Button? closeMenuButton;

    private static string Plain(int n) => n.ToString(CultureInfo.InvariantCulture);
    private StoreScript.Save Store => world.StoreScript.save;
    private bool EventsOpen() => world.EventsMainScript.EventIsUnlocked();

    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e, path);
        Button? B(string rel, Action press)
        {
            var b = at.Get<Button>(rel);
            b?.AddListener(press);
            return b;
        }

        premiumStoreMenuObj = e.Find("Canvas/premiumStore/premiumStore");
        vellbarCounterText = at.Get<Text>("counters/vellbar/counter");
        eventTicketCounterObj = at.Find("counters/eventTicket");
        eventTicketCounterText = at.Get<Text>("counters/eventTicket/counter");
        eventTicketCounterImg = at.Get<Image>("counters/eventTicket/icon");
        eventCollectableCounterObj = at.Find("counters/eventCollectable");
        eventCollectableCounterText = at.Get<Text>("counters/eventCollectable/counter");
        eventCollectibleCounterImg = at.Get<Image>("counters/eventCollectable/icon");

        standardProducts = at.Find("vellbarTable/standardProducts");
        eventProducts = at.Find("vellbarTable/eventProducts");
        for (var j = 0; j < 5; j++)
        {
            var pack = j;
            var std = "vellbarTable/standardProducts/product" + Plain(j);
            vellbarStandardPackButton[j] = B(std, () => BuyProduct(pack));
            vellbarStandardPriceText[j] = at.Get<Text>(std + "/buyButton/price");
            vellbarStandardCurrencyIcon[j] = at.Get<Image>(std + "/buyButton/priceIcon");
            var ev = "vellbarTable/eventProducts/eventProduct" + Plain(j);
            vellbarEventPackButton[j] = B(ev, () => BuyProduct(pack));
            vellbarEventTicketIcon[j] = at.Get<Image>(ev + "/eventTicketIcon");
            vellbarEventPriceText[j] = at.Get<Text>(ev + "/buyButton/price");
            vellbarEventCurrencyIcon[j] = at.Get<Image>(ev + "/buyButton/priceIcon");
        }
        const string sub = "vellbarTable/standardProducts/monthlySubscriptionOpen";
        monthlySubscriptionOpenButton = B(sub, OpenMonthlySubscriptionTable);
        monthlySubscriptionOpenPriceText = at.Get<Text>(sub + "/buyButton/price");
        monthlySubscriptionOpenCurrencyIcon = at.Get<Image>(sub + "/buyButton/priceIcon");
        const string subEv = "vellbarTable/eventProducts/monthlySubscriptionEventOpen";
        monthlySubscriptionEventOpenButton = B(subEv, OpenMonthlySubscriptionTable);
        monthlySubscriptionEventOpenTicketIcon = at.Get<Image>(subEv + "/eventTicketIcon");
        monthlySubscriptionEventOpenPriceText = at.Get<Text>(subEv + "/buyButton/price");
        monthlySubscriptionEventOpenCurrencyIcon = at.Get<Image>(subEv + "/buyButton/priceIcon");
        const string trade = "vellbarTable/eventProducts/tradeEventItem";
        eventTradeButton = B(trade, TradeEventCollectibles);
        eventTradeEventCollectibleImg = at.Get<Image>(trade + "/eventCollectable");
        eventTradeEventTicketImg = at.Get<Image>(trade + "/eventTicket");
        eventTradeNotificationObj = at.Find(trade + "/notification");
        renewMonthlyObj = at.Find("vellbarTable/renew");
        renewMonthlyText = at.Get<Text>("vellbarTable/renew/daysLeft");
        renewMonthlyButton = B("vellbarTable/renew/renewMonthlyButton", OpenMonthlySubscriptionTable);

        firstTimeBuyBeforeEventOpenButtonObj = at.Find("firstTimeBuyerBeforeEventButton");
        B("firstTimeBuyerBeforeEventButton", OpenFirstTimeBuyTable);
        firstTimeBuyBeforeEventOpenPriceText = at.Get<Text>("firstTimeBuyerBeforeEventButton/price");
        firstTimeBuyBeforeEventOpenCurrencyIcon = at.Get<Image>("firstTimeBuyerBeforeEventButton/priceIcon");
        firstTimeBuyAfterEventOpenButtonObj = at.Find("firstTimeBuyerAfterEventButton");
        B("firstTimeBuyerAfterEventButton", OpenFirstTimeBuyTable);
        firstTimeBuyAfterEventOpenPriceText = at.Get<Text>("firstTimeBuyerAfterEventButton/price");
        firstTimeBuyAfterEventOpenCurrencyIcon = at.Get<Image>("firstTimeBuyerAfterEventButton/priceIcon");
        firstTimeBuyAfterEventOpenEventTicketIconImg = at.Get<Image>("firstTimeBuyerAfterEventButton/rewards/eventTicketIcon");
        specialOfferOpenButtonObj = at.Find("specialOfferButton");
        B("specialOfferButton", OpenSpecialOfferTable);
        specialOfferOpenPriceText = at.Get<Text>("specialOfferButton/price");
        specialOfferOpenCurrencyIcon = at.Get<Image>("specialOfferButton/priceIcon");
        specialOfferOpenVellbarText = at.Get<Text>("specialOfferButton/rewards/vellbarIcon/vellbarNum");
        specialOfferOpenEventTicketsText = at.Get<Text>("specialOfferButton/rewards/eventTicketIcon/eventTicketNum");
        specialOfferOpenEventTicketIconImg = at.Get<Image>("specialOfferButton/rewards/eventTicketIcon");
        specialOfferOpenD1PayoutText = at.Get<Text>("specialOfferButton/rewards/d1PayoutIcon/d1PayoutNum");
        specialOfferOpenSkipResetText = at.Get<Text>("specialOfferButton/rewards/skipResetIcon/skipResetCounter");

        monthlySubscriptionTableObj = at.Find("monthlySubscriptionTable");
        monthlySubscriptionBeforeEventObj = at.Find("monthlySubscriptionTable/bgBeforeEvent");
        monthlySubscriptionBeforeEventPriceText = at.Get<Text>("monthlySubscriptionTable/bgBeforeEvent/buyButton/price");
        monthlySubscriptionBeforeEventCurrencyIcon = at.Get<Image>("monthlySubscriptionTable/bgBeforeEvent/buyButton/priceIcon");
        B("monthlySubscriptionTable/bgBeforeEvent/buyButton", () => BuyProduct(5));
        B("monthlySubscriptionTable/bgBeforeEvent/close", CloseMonthlySubscriptionTable);
        monthlySubscriptionAfterEventObj = at.Find("monthlySubscriptionTable/bgAfterEvent");
        monthlySubscriptionAfterEventTicketIconImg = at.Get<Image>("monthlySubscriptionTable/bgAfterEvent/freeBoosterBg/eventTickets/eventTicketIcon");
        monthlySubscriptionAfterEventPriceText = at.Get<Text>("monthlySubscriptionTable/bgAfterEvent/buyButton/price");
        monthlySubscriptionAfterEventCurrencyIcon = at.Get<Image>("monthlySubscriptionTable/bgAfterEvent/buyButton/priceIcon");
        B("monthlySubscriptionTable/bgAfterEvent/buyButton", () => BuyProduct(5));
        B("monthlySubscriptionTable/bgAfterEvent/close", CloseMonthlySubscriptionTable);

        firstTimeBuyerTableObj = at.Find("firstTimeBuyerTable");
        B("firstTimeBuyerTable/bg/close", CloseFirstTimeBuyTable);
        firstTimeBuyerPriceText = at.Get<Text>("firstTimeBuyerTable/bg/buyButton/price");
        firstTimeBuyerCurrencyIcon = at.Get<Image>("firstTimeBuyerTable/bg/buyButton/priceIcon");
        firstTimeBuyerEventTicketIconImg = at.Get<Image>("firstTimeBuyerTable/bg/afterEvent/eventTickets/eventTicketIcon");
        B("firstTimeBuyerTable/bg/buyButton", () => { if (Store.firstTimeBuyPurchased == 0) BuyProduct(6); });
        firstTimeBuyerBeforeEventObj = at.Find("firstTimeBuyerTable/bg/beforeEvent");
        firstTimeBuyerAfterEventObj = at.Find("firstTimeBuyerTable/bg/afterEvent");

        specialOfferTableObj = at.Find("specialOfferTable");
        B("specialOfferTable/bg/close", CloseSpecialOfferTable);
        specialOfferPriceText = at.Get<Text>("specialOfferTable/bg/buyButton/price");
        specialOfferCurrencyIcon = at.Get<Image>("specialOfferTable/bg/buyButton/priceIcon");
        specialOfferVellbarText = at.Get<Text>("specialOfferTable/bg/vellbars/productQuantity");
        specialOfferEventTicketsText = at.Get<Text>("specialOfferTable/bg/eventTickets/productQuantity");
        specialOfferEventTicketIconImg = at.Get<Image>("specialOfferTable/bg/eventTickets/eventTicketIcon");
        specialOfferD1PayoutText = at.Get<Text>("specialOfferTable/bg/d1Payout/productQuantity");
        specialOfferSkipResetText = at.Get<Text>("specialOfferTable/bg/skipReset/productQuantity");
        B("specialOfferTable/bg/buyButton", () => { if (Store.specialOfferPurchased < 3) BuyProduct(7 + Store.specialOfferPurchased); });
        closeMenuButton = B("close", CloseMenu);

        eventProducts?.SetActive(false);
        eventTradeNotificationObj?.SetActive(false);
        monthlySubscriptionTableObj?.SetActive(false);
        firstTimeBuyerTableObj?.SetActive(false);
        specialOfferTableObj?.SetActive(false);
        firstTimeBuyerAfterEventObj?.SetActive(false);
        premiumStoreMenuObj?.SetActive(false);
    }

    public void Load()
    {
        var products = world.ProductsScript;
        products.SetCurrency();
        products.SetProductPrices();
        products.SetProductCodes();
        InitializeSpecialOffers();
        ShowHideRenewObject();
        LockUnlockFirstBuyOffer();
        LockUnlockAndSetSpecialOffer();
        SetEventTicketImages();
        // The portal builds ask, for a while after each load, for paid purchases the portal still holds.
        if (world.BuildSettings.OnArmorGames)
        {
            var logic = world.GameInitialize.scriptAttachingObj;
            if (logic != null && logic.GetComponent<RetrievePurchaseOnRuntime>() == null) logic.AddComponent(new RetrievePurchaseOnRuntime(world));
        }
    }

    // ---- Menu and tables ----

    public void OpenMenu()
    {
        SetCurrentProducts();
        premiumStoreMenuObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.PremiumStore);
    }

    public void CloseMenu()
    {
        premiumStoreMenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.PremiumStore);
    }

    public void SetCurrentProducts()
    {
        var open = EventsOpen();
        eventProducts?.SetActive(open);
        eventTicketCounterObj?.SetActive(open);
        eventCollectableCounterObj?.SetActive(open);
        standardProducts?.SetActive(!open);
    }

    public void OpenMonthlySubscriptionTable()
    {
        var open = EventsOpen();
        monthlySubscriptionAfterEventObj?.SetActive(open);
        monthlySubscriptionBeforeEventObj?.SetActive(!open);
        monthlySubscriptionTableObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.PremiumStoreMonthlySubscriptionTable);
    }

    public void CloseMonthlySubscriptionTable()
    {
        monthlySubscriptionTableObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.PremiumStoreMonthlySubscriptionTable);
    }

    public void OpenFirstTimeBuyTable()
    {
        if (premiumStoreMenuObj is not { ActiveSelf: true }) OpenMenu();
        var open = EventsOpen();
        firstTimeBuyerAfterEventObj?.SetActive(open);
        firstTimeBuyerBeforeEventObj?.SetActive(!open);
        firstTimeBuyerTableObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.PremiumStoreFirstTimeBuyerTable);
    }

    public void CloseFirstTimeBuyTable()
    {
        firstTimeBuyerTableObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.PremiumStoreFirstTimeBuyerTable);
    }

    public void OpenSpecialOfferTable()
    {
        if (premiumStoreMenuObj is not { ActiveSelf: true }) OpenMenu();
        specialOfferTableObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.PremiumStoreSpecialOfferTable);
    }

    public void CloseSpecialOfferTable()
    {
        specialOfferTableObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.PremiumStoreSpecialOfferTable);
    }

    /// <summary>The current event's ticket and collectible pictures on this store's icons and the vellbar store's offers.</summary>
    public void SetEventTicketImages()
    {
        var s = world.SpritesScript;
        var ev = Math.Clamp(world.EventsMainScript.currentEvent, 0, 2);
        var ticket = s.eventTicketRewardsSprite[ev];
        var collectible = s.eventCollectibleSprite[ev];
        foreach (var image in vellbarEventTicketIcon) Ui.SetImage(image, ticket);
        foreach (var image in new[]
                 {
                     eventTicketCounterImg, monthlySubscriptionEventOpenTicketIcon, eventTradeEventTicketImg, firstTimeBuyAfterEventOpenEventTicketIconImg,
                     specialOfferOpenEventTicketIconImg, monthlySubscriptionAfterEventTicketIconImg, firstTimeBuyerEventTicketIconImg, specialOfferEventTicketIconImg,
                     world.StoreScript.firstTimeBuyAfterEventOpenEventTicketIconImg, world.StoreScript.specialOfferOpenEventTicketIconImg,
                 })
            Ui.SetImage(image, ticket);
        Ui.SetImage(eventCollectibleCounterImg, collectible);
        Ui.SetImage(eventTradeEventCollectibleImg, collectible);
    }

    // ---- Subscription ----

    /// <summary>Whole days since 1970-01-01 UTC of the game clock's present.</summary>
    public double Today() => Math.Truncate(TimeLibrary.DaysPassed(world.GameSession.Now));

    public void StartTheSubscription(int Days)
    {
        Store.subscriptionDaysLeft = 0;
        Store.subscriptionStartDay = Today();
        Store.subscriptionLastDayClaim = Store.subscriptionStartDay;
        currentDay = Store.subscriptionStartDay;
        AddDaysToMonthlySubscription(Days);
    }

    public void AddDaysToMonthlySubscription(int days)
    {
        Store.subscriptionDaysLeft += days;
        Store.subscriptionLastDayClaim -= daysDueAtOnce;
        ShowHideRenewObject();
        Ui.SetText(renewMonthlyText, DaysText(Store.subscriptionDaysLeft - daysDueAtOnce));
    }

    public void RemoveDaysToMonthlySubscription(int Days)
    {
        Store.subscriptionDaysLeft -= Days;
        ShowHideRenewObject();
    }

    public void ShowHideRenewObject()
    {
        if (Store.subscriptionStartDay > 0)
        {
            renewMonthlyObj?.SetActive(true);
            Ui.SetText(renewMonthlyText, DaysText(Store.subscriptionDaysLeft));
        }
        else renewMonthlyObj?.SetActive(false);
    }

    private string DaysText(double days) =>
        Math.Truncate(days).ToString(CultureInfo.InvariantCulture) + " " + world.Translations.Translate("DAYS");

    public void CheckForMonthlySubscriptionReward()
    {
        // A reward on screen keeps the amounts it shows until it is claimed.
        if (world.StoreSeams.MonthlyPopupShown()) return;
        currentDay = Today();
        daysofReward = currentDay - Store.subscriptionLastDayClaim;
        if (daysofReward > Store.subscriptionDaysLeft) daysofReward = Store.subscriptionDaysLeft;
        subscriptionRewardTotal = (int)Math.Truncate(daysofReward) * subscriptionRewardPerDay;
        if (Store.subscriptionDaysLeft > 0 && currentDay > Store.subscriptionLastDayClaim) world.StoreSeams.MonthlySubscriptionPopUp();
    }

    // ---- First buy and special offers ----

    public void LockUnlockFirstBuyOffer()
    {
        if (Store.firstTimeBuyPurchased == 0)
        {
            DecideWhichFirstTimeBuyToShow();
            return;
        }
        world.StoreScript.firstTimeBuyOpenButtonObj?.SetActive(false);
        world.StoreScript.firstTimeBuyBeforeEventOpenButtonObj?.SetActive(false);
        firstTimeBuyAfterEventOpenButtonObj?.SetActive(false);
        firstTimeBuyBeforeEventOpenButtonObj?.SetActive(false);
        LockUnlockAndSetSpecialOffer();
    }

    public void DecideWhichFirstTimeBuyToShow()
    {
        var open = EventsOpen();
        world.StoreScript.firstTimeBuyOpenButtonObj?.SetActive(open);
        firstTimeBuyAfterEventOpenButtonObj?.SetActive(open);
        world.StoreScript.firstTimeBuyBeforeEventOpenButtonObj?.SetActive(!open);
        firstTimeBuyBeforeEventOpenButtonObj?.SetActive(!open);
    }

    public void InitializeSpecialOffers()
    {
        var prices = world.ProductsScript.productPrices;
        specialOffer[0] = new SpecialOffer(prices[7], 210, 21, 6, 3);
        specialOffer[1] = new SpecialOffer(prices[8], 330, 33, 9, 5);
        specialOffer[2] = new SpecialOffer(prices[9], 750, 75, 20, 12);
    }

    public void LockUnlockAndSetSpecialOffer()
    {
        var s = world.StoreScript;
        var n = Store.specialOfferPurchased;
        var show = n is >= 0 and < 3 && Store.firstTimeBuyPurchased == 1;
        s.specialOfferOpenButtonObj?.SetActive(show);
        specialOfferOpenButtonObj?.SetActive(show);
        if (!show) return;
        var o = specialOffer[n];
        var price = ProductsScript.PriceText(o.cost);
        string X(int v) => "X " + Plain(v);
        foreach (var t in new[] { s.specialOfferOpenPriceText, specialOfferOpenPriceText, specialOfferPriceText }) Ui.SetText(t, price);
        foreach (var t in new[] { s.specialOfferOpenVellbarText, specialOfferOpenVellbarText, specialOfferVellbarText }) Ui.SetText(t, X(o.vellbars));
        foreach (var t in new[] { s.specialOfferOpenEventTicketsText, specialOfferOpenEventTicketsText, specialOfferEventTicketsText }) Ui.SetText(t, X(o.eventTickets));
        foreach (var t in new[] { s.specialOfferOpenD1PayoutText, specialOfferOpenD1PayoutText, specialOfferD1PayoutText }) Ui.SetText(t, X(o.day1Payouts));
        foreach (var t in new[] { s.specialOfferOpenSkipResetText, specialOfferOpenSkipResetText, specialOfferSkipResetText }) Ui.SetText(t, X(o.skipResets));
    }

    // ---- Trade ----

    public void TradeEventCollectibles()
    {
        if (world.EventsMainScript.save.eventCollectables < collectiblesForTrade)
        {
            world.StoreSeams.OutOfCollectiblePopup();
            return;
        }
        world.CurrencyHandling.RemoveEventCollectible(collectiblesForTrade);
        world.CurrencyHandling.AddTickets(ticketsFromTrade);
        world.StoreSeams.EventCollectibleIndicator();
    }

    // ---- The purchase road ----

    /// <summary>Starts a real-money purchase of catalogue product <paramref name="Product"/> (0 to 21).</summary>
    public void BuyProduct(int Product)
    {
        if (Product is < 0 or >= ProductsScript.Count) return;
        if (world.Seams.PlayingAsGuest() && !world.BuildSettings.PlayingOnMobile())
        {
            world.StoreSeams.RequiresAccountPopup();
            return;
        }
        if (!purchaseFinalized) return;
        // A first buy made, or every special offer, is sold no more.
        if ((Product == 6 && Store.firstTimeBuyPurchased == 1) || (Product is >= firstOfferProduct and <= lastOfferProduct && Store.specialOfferPurchased >= specialOffer.Length))
        {
            world.Engine.Log.Info("buy press on an offer already bought: nothing bought");
            return;
        }
        productCode = Product;
        purchaseFinalized = false;
        var products = world.ProductsScript;
        world.BuyItemsScript.DecidePlatformToBuy(products.productCodes[Product], ProductsScript.productNames[Product, 0], products.productPrices[Product]);
    }

    /// <summary>The catalogue's special-offer products: each sells the offer the counter is at, whichever was delivered.</summary>
    public const int firstOfferProduct = 7, lastOfferProduct = 9;

    /// <summary>
    /// Grants product <paramref name="Product"/>, paid under <paramref name="order"/>, and does the bookkeeping: the
    /// offer counters and tables, sale records, popups, report, save. <paramref name="source"/> is what the report
    /// says it came from.
    /// </summary>
    public void FinalizeProductPurchase(int Product, string order = "", string source = "purchase")
    {
        if (Product is < 0 or >= ProductsScript.Count) return;
        // What the once-only state of this purchase hangs on, for a city that gets the grant again later.
        var mark = Product switch
        {
            >= firstOfferProduct and <= lastOfferProduct => OfferOnSale(Product),
            >= 10 and <= 17 => world.EventSale.save.offersInitiated,
            >= 18 => world.EventSale.save.lastMegaSaleSeen,
            _ => -1,
        };
        // The sale's popup and report show the deal or pack bought.
        if (Product >= 10) world.StoreSeams.SelectSaleProduct(Product);
        ApplyProduct(Product, mark);
        if (Product == 5)
        {
            CheckForMonthlySubscriptionReward();
            CloseMonthlySubscriptionTable();
        }
        else if (Product < 10) MarkBought(Product, mark);
        SetUserAsBuyer();
        SetMaxPurchaseValueOnEventSaleCooldown((int)ProductsScript.productPricesInitial[Product]);
        // The sales' own purchase steps count the pack or end the sale as bought, with their popups.
        if (Product is >= 10 and <= 17) world.StoreSeams.AfterEventSalePurchase();
        else if (Product >= 18)
        {
            world.StoreSeams.MegaSalePopup();
            world.StoreSeams.AfterMegaSalePurchase();
        }
        // The name is the one of this moment: a first buy has opened the events.
        var column = EventsOpen() ? 1 : 0;
        // The city that gets the grant names it, with what it gave and left, so that a save chosen in its place later
        // gets the same once, and only once.
        world.PaidGrants.Granted(new PaidGrants.Grant(Product, mark, 0, order, column));
        // The report, the server saves and the store's consume all wait for the grant to be on the disk: a kill
        // after any of them must not find the device without it.
        world.GameInitialize.saveLoad.SaveGrant(() => ReportGrant(Product, column, order, source), world.BuyItemsScript.TakeKeptWithGrant());
        world.Seams.StartSavingVisual();
    }

    /// <summary>
    /// What a purchase of product <paramref name="Product"/> leaves once, besides its goods, as the purchase and a grant
    /// of it made again both leave it: the first buy's flag (which opens the events) with its offer gone and the first
    /// special offer shown; the special-offer counter past offer <paramref name="mark"/>, never back and never past the
    /// last; a sale's mark that sale <paramref name="mark"/> sold the deal or pack. No popup, report or save.
    /// </summary>
    public void MarkBought(int Product, int mark)
    {
        switch (Product)
        {
            case 6:
                Store.firstTimeBuyPurchased = 1;
                LockUnlockFirstBuyOffer();
                CloseFirstTimeBuyTable();
                break;
            case >= firstOfferProduct and <= lastOfferProduct when mark is >= 0 and <= lastOfferProduct - firstOfferProduct:
                Store.specialOfferPurchased = Math.Min(Math.Max(Store.specialOfferPurchased, mark + 1), specialOffer.Length);
                LockUnlockAndSetSpecialOffer();
                CloseSpecialOfferTable();
                break;
            case >= 10 and < ProductsScript.Count:
                world.StoreSeams.MarkSaleBought(Product, mark);
                break;
        }
    }

    /// <summary>
    /// The goods of product <paramref name="Product"/> alone: the currencies, days and boosters, with special offer
    /// <paramref name="offer"/> (0 to 2) for an offer product. No counter, table, popup, report or save.
    /// </summary>
    public void ApplyProduct(int Product, int offer = -1)
    {
        var c = world.CurrencyHandling;
        switch (Product)
        {
            case < 0 or >= ProductsScript.Count:
                return;
            case <= 4:
                c.AddVellbars(packVellbars[Product]);
                if (EventsOpen()) c.AddTickets(packTickets[Product]);
                break;
            case 5:
                if (Store.subscriptionDaysLeft <= 0) StartTheSubscription(subscriptionDays);
                else AddDaysToMonthlySubscription(subscriptionDays);
                c.AddResourceBooster(1);
                c.AddProfitBooster(1, 0);
                break;
            case 6:
                c.AddVellbars(120);
                // Asked before the paid road's flag opens the events: a first buy before events brings no tickets.
                if (EventsOpen()) c.AddTickets(12);
                c.AddPayout(3, 2);
                c.AddSkipReset(2);
                break;
            case <= lastOfferProduct:
                GrantOffer(specialOffer[offer is >= 0 and <= 2 ? offer : Product - firstOfferProduct]);
                break;
            default:
                world.StoreSeams.GrantSaleGoods(Product);
                break;
        }
    }

    /// <summary>
    /// Reports a grant of product <paramref name="Product"/> under its name, for the server's one row of it: the
    /// catalogue name of <paramref name="column"/>, or when that is not known (-1) of whether events are open now.
    /// </summary>
    public void ReportGrant(int Product, int column, string order, string source) =>
        world.TransactionLog.SendTransaction(ReportName(Product, column), ProductsScript.productPricesInitial[Product], order, source);

    private string ReportName(int Product, int column) =>
        Product is >= 10 and <= 17 ? world.StoreSeams.SaleProductName(Product) : ProductsScript.productNames[Product, column is 0 or 1 ? column : EventsOpen() ? 1 : 0];

    /// <summary>The report of a paid grant the city holds under <paramref name="order"/>, as its purchase made it; null for none.</summary>
    public PurchaseJournal.Report? ReportOf(string order) =>
        world.PaidGrants.Find(order) is { IsVellbars: false } g
            ? new PurchaseJournal.Report(ReportName(g.Product, g.Column), ProductsScript.productPricesInitial[g.Product], order, "purchase")
            : null;

    /// <summary>The special offer a delivery of an offer product gives: the one at the counter, whichever id came.</summary>
    private int OfferOnSale(int Product)
    {
        var n = Store.specialOfferPurchased;
        if (n is >= 0 and <= 2) return n;
        // Every offer is sold already: the delivered id gets its own row, and the counter stays.
        world.Engine.Log.Warn($"special offer delivered after all three were sold; granting offer {Product - firstOfferProduct + 1}");
        return Product - firstOfferProduct;
    }

    private void GrantOffer(SpecialOffer o)
    {
        var c = world.CurrencyHandling;
        c.AddVellbars(o.vellbars);
        c.AddTickets(o.eventTickets);
        c.AddPayout(o.day1Payouts, 2);
        c.AddSkipReset(o.skipResets);
    }

    /// <summary>The event sale's bookkeeping of buyers: any real-money purchase makes the player a buyer.</summary>
    public void SetUserAsBuyer() => world.EventSale.save.loyaltyCard = 1;

    /// <summary>The highest list price bought since the last sale started, for the next sale's pack.</summary>
    public void SetMaxPurchaseValueOnEventSaleCooldown(int PurchaseValue)
    {
        var sale = world.EventSale.save;
        if (PurchaseValue > sale.testingVariable) sale.testingVariable = PurchaseValue;
    }
}
