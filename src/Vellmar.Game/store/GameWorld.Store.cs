/*
 * Builds the store's scripts and connects them to the rest of the game through delegates kept on
 * seam objects, in two stages. CreateStore constructs the scripts and mostly installs lambdas that
 * look up their target when called. AttachStore needs the sale, login and code scripts to exist,
 * because it binds their methods directly; it then attaches the purchase behaviours and picks the
 * backend BuyItemsScript sells through. A sale's buy button thus reaches PremiumStore through
 * SalesSeams, while StoreSeams leads back to EventSale for the goods and the end of the sale.
 */
using Vellmar.Platforms;

namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public StoreSeams StoreSeams { get; } = new();
    public VellbarProductScript VellbarProductScript { get; private set; } = null!;
    public ProductsScript ProductsScript { get; private set; } = null!;
    public PremiumStore PremiumStore { get; private set; } = null!;
    public BuyItemsScript BuyItemsScript { get; private set; } = null!;
    public TransactionLog TransactionLog { get; private set; } = null!;
    public PaidGrants PaidGrants { get; private set; } = null!;
    public PurchaseJournal PurchaseJournal { get; private set; } = null!;

    partial void CreateStore()
    {
        VellbarProductScript = new VellbarProductScript(this);
        ProductsScript = new ProductsScript(this);
        PremiumStore = new PremiumStore(this);
        BuyItemsScript = new BuyItemsScript(this);
        TransactionLog = new TransactionLog(this);
        PaidGrants = new PaidGrants(this);
        PurchaseJournal = new PurchaseJournal(this);
        // The lambda reads StoreScript when the menu is opened, so registering it here does not
        // depend on when that script is set.
        EconomyHooks.RegisterMenu("store", () => StoreScript.OpenMenu());

        // The shared popups the store opens.
        var store = StoreSeams;
        store.OutOfVellbarPopup = () => PopUpsScript.OutOfVellbarPopup();
        store.LockedPayoutsPopup = () => PopUpsScript.LockedPayoutsPopup();
        store.NewBoosterPopup = effect => PopUpsScript.NewBoosterPopup(effect);
        store.RequiresAccountPopup = () => PopUpsScript.RequiresAccountPopup();
        store.PurchaseFailedPopup = () => PopUpsScript.PurchaseFailedPopup();
        store.NoInternetPopup = () => PopUpsScript.NoInternetPopup();
        store.OutOfCollectiblePopup = () => PopUpsScript.OutOfCollectiblePopup();
        store.MonthlySubscriptionPopUp = () => PopUpsScript.MonthlySubscriptionPopUp();
        // Back from the time-away popup, a subscription day due is paid at once rather than at the next timer tick.
        OfflineEarningsScript.CheckForMonthlySubscriptionReward = () => PremiumStore.CheckForMonthlySubscriptionReward();
        // A popup object that is null counts as not shown, so callers get a plain yes or no.
        store.MonthlyPopupShown = () => PopUpsScript.monthlySubPopupObj is { ActiveSelf: true };
        store.MegaSalePopup = () => PopUpsScript.MegaSalePopup();
        store.ShowEarlyUnlockEventButton = show => PopUpsScript.earlyUnlockEventButtonObj?.SetActive(show);
        store.HasInternet = () => SettingsScript.HasInternet();
        store.TutorialIsOver = () => PopupSeams.TutorialIsOver();
        store.IslandScreenShown = () => IslandMainScript.IslandScreenShown();
        store.OpenIslandScreen = () => IslandMainScript.OpenIslandScreen();
        store.CloseIslandScreen = () => IslandMainScript.CloseIslandScreen();

        // The popups' store shortcuts and the subscription reward's claim.
        var popups = PopupSeams;
        popups.StoreOpenMenu = () => StoreScript.OpenMenu();
        popups.StoreHandleTabs = tab => StoreScript.HandleTabs(tab);
        popups.PremiumStoreOpenMenu = () => PremiumStore.OpenMenu();
        popups.PremiumStoreOpenFirstTimeBuyTable = () => PremiumStore.OpenFirstTimeBuyTable();
        popups.VellbarsNeeded = () => StoreScript.vellbarsNeeded;
        popups.SubscriptionCurrentDay = () => PremiumStore.currentDay;
        popups.SubscriptionDaysOfReward = () => PremiumStore.daysofReward;
        popups.SubscriptionRewardTotal = () => PremiumStore.subscriptionRewardTotal;
        popups.RemoveDaysToMonthlySubscription = days => PremiumStore.RemoveDaysToMonthlySubscription(days);
        // Tickets go straight to CurrencyHandling here, while the delegate set in CreateSales
        // passes through SalesSeams, whose own AddTickets is set only in AttachStore.
        popups.AddTickets = amount => CurrencyHandling.AddTickets(amount);
        SplashSeams.StoreMenuShown = () => StoreScript.storeMenuObj is { ActiveInHierarchy: true };
        // This and the next are resolved while CreateStore runs, whereas the lambdas above look up
        // their script at each call; turning one of those into a direct method reference would tie
        // it to the order of creation.
        SplashSeams.FacebookLike = StoreScript.FacebookLike;
        SplashSeams.TwitterFollow = StoreScript.TwitterFollow;
    }

    /// <summary>
    /// Attaches the purchase road's behaviours and the platform's store to the logic object: the Steam build's
    /// purchase service with the Steam client stand-in, a store stand-in on the other selling builds.
    /// </summary>
    internal void AttachStore(Vellmar.Engine.GameObject logic)
    {
        // The port's store calls, now that every area exists.
        PortSeams.SetVellbarProductPopup = VellbarProductScript.SetVellbarProductPopup;
        PortSeams.NeedVellbars = StoreScript.NeedVellbars;
        PortSeams.OpenPremiumStore = PremiumStore.OpenMenu;
        StoreSeams.BuyPearls = ShipsScript.BuyPearls;

        // The sales, the daily login and the codes.
        var store = StoreSeams;
        // Selecting and granting are separate steps. Selecting copies the deal's values into the
        // fields its popup shows; granting reads the goods from the product's own row, so a
        // repeated grant does not change the deal on sale.
        store.SelectSaleProduct = EventSale.SelectSaleProduct;
        store.GrantSaleGoods = EventSale.GrantSaleGoods;
        store.SaleProductName = EventSale.SaleProductName;
        // Ends an event sale only if its number equals offersInitiated, it still has time left and
        // the current row sells that product; products 18 to 21 only count a mega-sale pack.
        store.MarkSaleBought = EventSale.MarkSaleBought;
        // Shows the popup, closes the menu, steps the ladder up and claims the two free tickets if
        // they are still untaken.
        store.AfterEventSalePurchase = EventSale.AfterSalePurchase;
        store.AfterMegaSalePurchase = MegaSale.AfterSalePurchase;
        store.HandleSaleMainScreenButtons = EventSale.HandleSaleMainScreenButtons;
        // The icon is found in EventSale.Initialize, so it is read at each call and not captured
        // here.
        store.SetSaleCurrencyIcon = icon => Ui.SetImage(EventSale.buyProductCurrencyIcon, icon);
        // Wrapped in a lambda so callers see the current flag; passing the value would freeze it
        // as it stood at attach time.
        store.DailyLoginActive = () => DailyLoginScript.dailyLoginActive;
        store.DailySocialCodeActive = () => RedeemCodeScript.dailySocialcodeActive;
        store.SubmitSocialMediaCode = RedeemCodeScript.SubmitSocialMediaCode;
        store.DailyLoginClaimReward = DailyLoginScript.DailyLoginClaimReward;
        var sales = SalesSeams;
        sales.BuyProduct = PremiumStore.BuyProduct;
        // A product code outside the table is priced 0 instead of failing on the index;
        // SetCurrentEventSale writes the result on the buy button.
        sales.ProductPrice = product => product is >= 0 and < ProductsScript.Count ? ProductsScript.productPrices[product] : 0;
        // A support code's product is granted as a purchase is, and reported as the support's.
        sales.GrantSupportProduct = product => PremiumStore.FinalizeProductPurchase(product, "support-" + Guid.NewGuid().ToString("N"), "support");
        sales.HandleStoreNotification = StoreScript.HandleStoreNotification;
        sales.ClearSocialCodeField = () => { if (StoreScript.redeemCodeInputField != null) StoreScript.redeemCodeInputField.Text = ""; };
        // EventSale's free tickets and sale goods both use this route, so ticket grants end in
        // CurrencyHandling like the vellbars and payouts.
        sales.AddTickets = amount => CurrencyHandling.AddTickets(amount);
        sales.AddCoins = amount => CurrencyHandling.AddCoins(amount);
        sales.AddSkipReset = amount => CurrencyHandling.AddSkipReset(amount);
        // Replaces whatever CreateSales or CreateStore left in this delegate, so the order those
        // two ran in no longer matters.
        PopupSeams.AddTickets = amount => CurrencyHandling.AddTickets(amount);
        logic.AddComponent(BuyItemsScript);
        logic.AddComponent(TransactionLog);
        logic.AddComponent(PaidGrants);
        logic.AddComponent(PurchaseJournal);
        var build = BuildSettings;
        var config = Config;
        // The first matching branch wins. A Steam build stays in this one even without a client,
        // while a Google Play build whose googlePlayApi is null fails its test and falls through
        // to HasStoreBackEnd. If nothing matches, the backend is left as it was.
        if (build.IsSteam)
        {
            // The Steam client the back-end signed in with plays the purchase overlay too.
            var client = BuildSettings.steamApi?.Client;
            // Without a Steam client only these settings are skipped; the purchase service below
            // is still built and is handed the null.
            if (client != null)
            {
                client.NoticeMode = SteamClient.NoticeModeFor(config.Store);
                client.NoticeLateSeconds = config.StoreLateSeconds;
            }
            // Takes the first Steam server address, so serverURLSteam must hold at least one entry
            // by now.
            var steam = new SteamPurchases(this, client, config.SteamPurchase.Resolve(BuildSettings.serverURLSteam[0], config.SteamAppId));
            // The attached component and the backend must be the same instance, so that the object
            // BuyItemsScript calls is the one the engine runs.
            logic.AddComponent(steam);
            BuyItemsScript.backend = steam;
        }
        else if (build.IsKongregate && BuildSettings.kongregateApi is { } kongregate) BuyItemsScript.backend = kongregate;
        else if (build.OnArmorGames && BuildSettings.armorGamesApi is { } armorGames) BuyItemsScript.backend = armorGames;
        else if (build.IsGooglePlay && BuildSettings.googlePlayApi is { } googlePlay) BuyItemsScript.backend = googlePlay;
        else if (build.IsAppStore && BuildSettings.appleStoreApi is { } appleStore) BuyItemsScript.backend = appleStore;
        // Steam has its purchase service above; the other store builds whose back-end is missing buy from a stand-in.
        else if (build.HasStoreBackEnd)
        {
            var standIn = new StandInStore(config.Store, config.StoreLateSeconds);
            logic.AddComponent(standIn);
            BuyItemsScript.backend = standIn;
        }
    }
}
