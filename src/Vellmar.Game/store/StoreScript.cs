/*
 * Keeps the store's record, the booster totals derived from it and the menu's widgets in step.
 * Initialize binds the scene objects and builds the booster and payout tables; once a saved record
 * is in place, Load mends it, recomputes the totals and then unlocks boosters, which depends on
 * the profit total. Purchases check the balance, grant the item and then charge, or record the
 * shortfall and open the out-of-vellbars popup. Booster rows are addressed by position in
 * profitBoosterSlot and not by booster code, so that list and the rows are rebuilt together
 * whenever unlocks are recalculated.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The vellbar store: its record (balance, boosters, owned and bought payouts, skip resets, social rewards,
/// the premium store's offer state), the menu with its three tabs (boosters, payouts, free vellbars), the store's
/// entry points on the main screen, its badges and the subscription timer. Every currency in the record changes
/// through <see cref="CurrencyHandling"/>.
/// </summary>
public sealed class StoreScript(GameWorld world)
{
    /// <summary>
    /// The initial values describe a city that has bought nothing. Loops and lookups rely on the
    /// array lengths 7, 4 and 3, which ClampRecord restores after a load.
    /// </summary>
    public sealed class Save
    {
        public int noUse = 123;
        public int vellbars;
        /// <summary>
        /// A count of owned boosters, not a multiplier: 2 owned give a total of 10.
        /// </summary>
        public int resourceBooster;
        /// <summary>
        /// Owned count per booster code. The effects are added up, so one of code 0 and two of code
        /// 1 make 3 + 18 = 21.
        /// </summary>
        public int[] profitBooster = new int[7];
        public int[] payoutOwn = new int[4];
        public int skipReset;
        /// <summary>
        /// Purchases made with vellbars, by payout kind. BuyPayout raises it beside the grant, so
        /// it is a tally of buying and not the stock held in payoutOwn.
        /// </summary>
        public int[] payoutBought = new int[4];
        public int skipResetBought;
        public int pearlsBought;
        public int[] woodBought = new int[3];
        public bool facebookLike;
        public bool twitterFollow;
        /// <summary>
        /// At 0 or below, StoreUpdate stops counting and no longer asks for the subscription
        /// reward.
        /// </summary>
        public double subscriptionDaysLeft;
        public double subscriptionStartDay;
        public double subscriptionLastDayClaim;
        /// <summary>
        /// ClampRecord holds this to 0 or 1, and the special offer's counter below to 0 through 3.
        /// </summary>
        public int firstTimeBuyPurchased;
        public int specialOfferPurchased;
        /// <summary>
        /// Every named grant this city holds, newest last, each as what it gave and its name ("3 T1-ab", see
        /// <see cref="PaidGrants.Entry"/>), kept as long as the city lives: a city chosen over another that holds a
        /// grant it lacks gets that grant too, and never one it holds.
        /// </summary>
        public List<string> grantedOrders = new();
        /// <summary>
        /// Beside <see cref="grantedOrders"/>, one row per product grant of what its purchase left that its entry
        /// does not say: the sale that sold it and the name it was reported under ("2921/1 T1-ab", see
        /// <see cref="PaidGrants.MarkRow"/>). A grant without a row (saved last by a build that kept none) has them
        /// not known.
        /// </summary>
        public List<string> grantMarks = new();
    }

    public const string path = "Canvas/menus/store/";
    public const string menuPath = "Canvas/menus/store";

    // Boosters: index = booster code.
    public static readonly string[] profitBoosterName =
        ["ALL PROFITS x 3", "ALL PROFITS x 9", "ALL PROFITS x 27", "ALL PROFITS x 81", "ALL PROFITS x 243", "ALL PROFITS x 729", "ALL PROFITS x 2187"];
    /// <summary>
    /// Parallel to the names, costs, effects and unlock thresholds: one booster code indexes all of
    /// them, so a new booster needs an entry in each, and the literal 7 used for lengths and loops
    /// must change as well.
    /// </summary>
    public static readonly string[] profitBoosterDesc =
    [
        "Add 3x Profit Multiplier to all your businesses.", "Add 9x Profit Multiplier to all your businesses.",
        "Add 27x Profit Multiplier to all your businesses.", "Add 81x Profit Multiplier to all your businesses.",
        "Add 243x Profit Multiplier to all your businesses.", "Add 729x Profit Multiplier to all your businesses.",
        "Add 2187x Profit Multiplier to all your businesses.",
    ];
    /// <summary>
    /// In vellbars, 20 plus 10 per code: code 3 costs 50.
    /// </summary>
    public static readonly int[] profitBoosterCost = [20, 30, 40, 50, 60, 70, 80];
    /// <summary>
    /// Powers of three, 3 to the (code + 1): code 3 gives 81. Owning several adds these numbers and
    /// does not multiply them.
    /// </summary>
    public static readonly double[] profitBoosterEffect = [3, 9, 27, 81, 243, 729, 2187];
    /// <summary>Per code: managers bought at least, or total profit-booster effect at least.</summary>
    public static readonly int[,] profitBoosterUnlockThreshold =
        { { 0, 0 }, { 70, 30 }, { 95, 129 }, { 120, 453 }, { 144, 1506 }, { 165, 4908 }, { 186, 15843 } };
    public const int resourceBoosterCost = 30;
    public const double resourceBoosterEffect = 5.0;
    public const string resourceBoosterName = "ALL RESOURCES x 5";
    public const string resourceBoosterDesc = "Add 5x Resource Production Multiplier.";

    public const int skipResetCost = 30;
    public const int socialMediaReward = 3;
    public const float timeInterval = 300f;

    public Save save = new();

    /// <summary>The four payout kinds, index = kind: 1 hour, 2 hours, 1 day, 10 days.</summary>
    public readonly Payout[] payout = new Payout[4];

    /// <summary>
    /// Survives closing the menu; OpenMenu goes back to this tab. A refused switch to the locked
    /// payouts tab leaves it unchanged.
    /// </summary>
    public int tabSelected;
    /// <summary>
    /// The screen that closing returns to: 0 the main screen, 1 the island. It keeps its previous
    /// value when the menu opens over neither.
    /// </summary>
    public int saleOpener;
    /// <summary>
    /// Set by ShowPayoutMainScreenObjects and read by HandleTabs, so the payouts tab stays locked
    /// until that method has run.
    /// </summary>
    public bool payoutsIsUnlocked;
    /// <summary>
    /// The missing amount, not the price: with 7 vellbars and a cost of 10 it is 3.
    /// </summary>
    public int vellbarsNeeded;
    public float timepassed;

    /// <summary>
    /// 1.0 is the neutral factor used when nothing is owned; the calculation methods below replace
    /// a sum of 0 with it.
    /// </summary>
    public double profitBoosterTotal = 1.0;
    public double resourceBoosterTotal = 1.0;
    /// <summary>
    /// Indexed by booster code and filled by InitializeBoosters, which has to precede Load because
    /// the totals and the unlock test read each entry.
    /// </summary>
    public readonly ProfitBooster[] profitBoosterProduct = new ProfitBooster[7];
    /// <summary>The unlocked boosters in the tab's row order: the highest first.</summary>
    public readonly List<ProfitBooster> profitBoosterSlot = new();

    // Screen objects.
    public GameObject? storeMenuObj;
    public Text? vellbarCounterText;
    public Button? vellbarCounterButton, buyVellbarButton;
    public GameObject? firstTimeBuyBeforeEventOpenButtonObj, firstTimeBuyOpenButtonObj, specialOfferOpenButtonObj;
    public Button? firstTimeBuyBeforeEventOpenButton, firstTimeBuyOpenButton, specialOfferOpenButton;
    public Text? firstTimeBuyBeforeEventOpenPriceText, firstTimeBuyOpenPriceText;
    public Image? firstTimeBuyBeforeEventOpenCurrencyIcon, firstTimeBuyOpenCurrencyIcon, firstTimeBuyAfterEventOpenEventTicketIconImg;
    public Text? specialOfferOpenPriceText, specialOfferOpenVellbarText, specialOfferOpenEventTicketsText,
        specialOfferOpenD1PayoutText, specialOfferOpenSkipResetText;
    public Image? specialOfferOpenCurrencyIcon, specialOfferOpenEventTicketIconImg;
    public GameObject? boosterTabButtonObj, payoutTabButtonObj, freeVellbarsTabButtonObj;
    public Button? boosterTabButton, payoutTabButton, freeVellbarsTabButton;
    public Image? boosterTabButtonImg, payoutTabButtonImg, freeVellbarsTabButtonImg;
    public GameObject? freeVellbarsTabNotificationObj;
    public GameObject? boosterTabObj, payoutTabObj, freeVellbarsTabObj;
    public Text? resourceBoosterText, profitBoosterText;
    public GameObject? boosterRect, newBoosterObj, resourceBoosterObj;
    public Button? resourceBoosterButton;
    public Text? resourceBoosterTitleText, resourceBoosterDescText, resourceBoosterCostText;
    /// <summary>
    /// Indexed by row position, not by booster code: row 0 shows the highest unlocked booster,
    /// whatever its code. The button and text arrays below follow the same order.
    /// </summary>
    public readonly GameObject?[] profitBoosterObj = new GameObject?[7];
    public readonly Button?[] profitBoosterButton = new Button?[7];
    public readonly Text?[] profitBoosterTitleText = new Text?[7], profitBoosterDescText = new Text?[7], profitBoosterCostText = new Text?[7];
    public Text? d1PayoutCounterText, d10PayoutCounterText, skipResetCounterText;
    public Button? d1PayoutPurchaseButton, d10PayoutPurchaseButton, skipResetPurchaseButton;
    public Text? d1PayoutPurchaseCostText, d10PayoutPurchaseCostText, skipResetPurchaseCostText;
    public InputField? redeemCodeInputField;
    public Button? redeemCodeSubmitButton;
    public GameObject? redeemCodeNotification;
    public GameObject? facebookLikeButtonObj, twitterFollowButtonObj, facebookClaimed, facebookUnclaimed, twitterClaimed, twitterUnclaimed;
    public Button? facebookLikeButton, twitterFollowButton;
    public readonly Image?[] dailyLoginDaysBg = new Image?[7];
    public readonly GameObject?[] dailyLoginTickObj = new GameObject?[7];
    public GameObject? dailyLoginClaimButtonObj, dailyLoginClaimedTextObj, dailyLoginNotificationObj;
    public Button? dailyLoginClaimButton;
    public Button? closeMenuButton;

    /// <summary>
    /// Also builds scene paths such as "profitBooster3", so the digits must not vary with the
    /// player's culture.
    /// </summary>
    private static string Plain(int n) => n.ToString(CultureInfo.InvariantCulture);
    private string Translate(string term) => world.Translations.Translate(term);

    /// <summary>
    /// Replaces the record with a fresh one, so a saved record has to be put in place afterwards
    /// and followed by Load.
    /// </summary>
    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        var at = new ScenePath(e, path);
        storeMenuObj = e.Find(menuPath);
        vellbarCounterText = at.Get<Text>("counters/vellbar/counter");
        vellbarCounterButton = at.Get<Button>("counters/vellbar");
        // The lambda looks up world.PremiumStore when the button is pressed, so the premium store
        // need not be ready while this method runs.
        vellbarCounterButton?.AddListener(() => world.PremiumStore.OpenMenu());
        buyVellbarButton = at.Get<Button>("storeMain/buyVellbarsButton");
        buyVellbarButton?.AddListener(() => world.PremiumStore.OpenMenu());

        firstTimeBuyBeforeEventOpenButtonObj = at.Find("firstTimeBuyerBeforeEventButton");
        firstTimeBuyBeforeEventOpenButton = at.Get<Button>("firstTimeBuyerBeforeEventButton");
        firstTimeBuyBeforeEventOpenButton?.AddListener(() => world.PremiumStore.OpenFirstTimeBuyTable());
        firstTimeBuyBeforeEventOpenPriceText = at.Get<Text>("firstTimeBuyerBeforeEventButton/price");
        firstTimeBuyBeforeEventOpenCurrencyIcon = at.Get<Image>("firstTimeBuyerBeforeEventButton/priceIcon");
        firstTimeBuyOpenButtonObj = at.Find("firstTimeBuyerAfterEventButton");
        firstTimeBuyOpenButton = at.Get<Button>("firstTimeBuyerAfterEventButton");
        firstTimeBuyOpenButton?.AddListener(() => world.PremiumStore.OpenFirstTimeBuyTable());
        firstTimeBuyOpenPriceText = at.Get<Text>("firstTimeBuyerAfterEventButton/price");
        firstTimeBuyOpenCurrencyIcon = at.Get<Image>("firstTimeBuyerAfterEventButton/priceIcon");
        firstTimeBuyAfterEventOpenEventTicketIconImg = at.Get<Image>("firstTimeBuyerAfterEventButton/rewards/eventTicketIcon");
        specialOfferOpenButtonObj = at.Find("specialOfferButton");
        specialOfferOpenButton = at.Get<Button>("specialOfferButton");
        specialOfferOpenButton?.AddListener(() => world.PremiumStore.OpenSpecialOfferTable());
        specialOfferOpenPriceText = at.Get<Text>("specialOfferButton/price");
        specialOfferOpenCurrencyIcon = at.Get<Image>("specialOfferButton/priceIcon");
        specialOfferOpenVellbarText = at.Get<Text>("specialOfferButton/rewards/vellbarIcon/vellbarNum");
        specialOfferOpenEventTicketsText = at.Get<Text>("specialOfferButton/rewards/eventTicketIcon/eventTicketNum");
        specialOfferOpenEventTicketIconImg = at.Get<Image>("specialOfferButton/rewards/eventTicketIcon");
        specialOfferOpenD1PayoutText = at.Get<Text>("specialOfferButton/rewards/d1PayoutIcon/d1PayoutNum");
        specialOfferOpenSkipResetText = at.Get<Text>("specialOfferButton/rewards/skipResetIcon/skipResetCounter");

        const string tabs = "storeMain/tabButtons/";
        boosterTabButtonObj = at.Find(tabs + "boosterTabButton");
        boosterTabButton = at.Get<Button>(tabs + "boosterTabButton");
        boosterTabButtonImg = at.Get<Image>(tabs + "boosterTabButton");
        boosterTabButton?.AddListener(() => HandleTabs(0));
        payoutTabButtonObj = at.Find(tabs + "payoutTabButton");
        payoutTabButton = at.Get<Button>(tabs + "payoutTabButton");
        payoutTabButtonImg = at.Get<Image>(tabs + "payoutTabButton");
        payoutTabButton?.AddListener(() => HandleTabs(1));
        freeVellbarsTabButtonObj = at.Find(tabs + "freeVellbarsTabButton");
        freeVellbarsTabButton = at.Get<Button>(tabs + "freeVellbarsTabButton");
        freeVellbarsTabButtonImg = at.Get<Image>(tabs + "freeVellbarsTabButton");
        freeVellbarsTabButton?.AddListener(() => HandleTabs(2));
        freeVellbarsTabNotificationObj = at.Find(tabs + "freeVellbarsTabButton/notification");
        freeVellbarsTabNotificationObj?.SetActive(false);
        boosterTabObj = at.Find("storeMain/tabs/boosterTab");
        payoutTabObj = at.Find("storeMain/tabs/payoutTab");
        freeVellbarsTabObj = at.Find("storeMain/tabs/freeVellbarsTab");

        InitializeBoosters(at);

        const string payoutTab = "storeMain/tabs/payoutTab/";
        d1PayoutCounterText = at.Get<Text>(payoutTab + "itemCounters/d1PayoutIcon/d1PayoutCounter");
        d10PayoutCounterText = at.Get<Text>(payoutTab + "itemCounters/d10PayoutIcon/d10PayoutCounter");
        skipResetCounterText = at.Get<Text>(payoutTab + "itemCounters/skipResetIcon/skipResetCounter");
        const string items = payoutTab + "payoutScroll/Viewport/Content/";
        d1PayoutPurchaseButton = at.Get<Button>(items + "item0");
        // This text is the only thing passed on to tell the popup which product was pressed, so it
        // works as an identifier as well as a name.
        d1PayoutPurchaseButton?.AddListener(() => world.VellbarProductScript.SetVellbarProductPopup("1 Day Payout"));
        d1PayoutPurchaseCostText = at.Get<Text>(items + "item0/buyButton/cost");
        d10PayoutPurchaseButton = at.Get<Button>(items + "item1");
        d10PayoutPurchaseButton?.AddListener(() => world.VellbarProductScript.SetVellbarProductPopup("10 Days Payout"));
        d10PayoutPurchaseCostText = at.Get<Text>(items + "item1/buyButton/cost");
        skipResetPurchaseButton = at.Get<Button>(items + "item2");
        skipResetPurchaseButton?.AddListener(() => world.VellbarProductScript.SetVellbarProductPopup("Instant Claim Fee"));
        skipResetPurchaseCostText = at.Get<Text>(items + "item2/buyButton/cost");

        InitializeFreeVellbars(at);

        closeMenuButton = at.Get<Button>("close");
        closeMenuButton?.AddListener(CloseMenu);

        // Has to come before the price labels, which read payout[2] and payout[3]. Those entries
        // are null until the payout table is filled.
        InitializePayouts();
        Ui.SetText(d1PayoutPurchaseCostText, Plain(payout[2].cost));
        Ui.SetText(d10PayoutPurchaseCostText, Plain(payout[3].cost));
        Ui.SetText(skipResetPurchaseCostText, Plain(skipResetCost));
        storeMenuObj?.SetActive(false);
    }

    private void InitializeBoosters(ScenePath at)
    {
        const string tab = "storeMain/tabs/boosterTab/";
        const string content = tab + "boosterScroll/Viewport/Content/";
        resourceBoosterText = at.Get<Text>(tab + "resourceBoosterBg/resourceBoosterCounter");
        profitBoosterText = at.Get<Text>(tab + "profitBoosterBg/profitBoosterCounter");
        boosterRect = at.Find(tab + "boosterScroll/Viewport/Content");
        // The marker belongs to row 0 because that row holds the highest unlocked booster, the one
        // LockUnlockProfitBoosters tests for being unowned.
        newBoosterObj = at.Find(content + "profitBooster0/newBooster");
        newBoosterObj?.SetActive(false);
        resourceBoosterObj = at.Find(content + "resourceBooster0");
        resourceBoosterButton = at.Get<Button>(content + "resourceBooster0");
        resourceBoosterButton?.AddListener(() => world.VellbarProductScript.SetVellbarProductPopup(resourceBoosterName));
        resourceBoosterTitleText = at.Get<Text>(content + "resourceBooster0/title");
        resourceBoosterDescText = at.Get<Text>(content + "resourceBooster0/boosterDesc");
        resourceBoosterCostText = at.Get<Text>(content + "resourceBooster0/buyButton/cost");
        // Called after the title, description and cost texts are looked up, since it writes to all
        // three.
        SetResourceBoosterProducts();
        for (var j = 0; j < 7; j++)
        {
            var row = content + "profitBooster" + Plain(j);
            profitBoosterObj[j] = at.Find(row);
            profitBoosterButton[j] = at.Get<Button>(row);
            // A copy for each pass. A lambda capturing j itself would see 7 after the loop, and
            // since the list never holds more than 7 boosters, no row would open anything.
            var position = j;
            // The row opens whichever booster stands at its position when it is pressed.
            profitBoosterButton[j]?.AddListener(() =>
            {
                // The list changes as boosters unlock, so the name is read at press time. The
                // check covers a row beyond the current list, including the time before the list
                // is first built.
                if (position < profitBoosterSlot.Count) world.VellbarProductScript.SetVellbarProductPopup(profitBoosterSlot[position].name);
            });
            profitBoosterTitleText[j] = at.Get<Text>(row + "/title");
            profitBoosterDescText[j] = at.Get<Text>(row + "/boosterDesc");
            profitBoosterCostText[j] = at.Get<Text>(row + "/buyButton/cost");
            // Here j is the booster code; which row shows the product is settled later by
            // SetProfitBoosterProducts.
            profitBoosterProduct[j] = new ProfitBooster(j);
        }
    }

    private void InitializeFreeVellbars(ScenePath at)
    {
        const string tab = "storeMain/tabs/freeVellbarsTab/";
        redeemCodeInputField = at.Get<InputField>(tab + "redeemCode/InputField");
        // The event marks the end of editing and not necessarily a wish to submit; OnCodeEditEnd
        // sorts that out by looking at the keys.
        if (redeemCodeInputField != null) redeemCodeInputField.Submitted += OnCodeEditEnd;
        redeemCodeSubmitButton = at.Get<Button>(tab + "redeemCode/submitButton");
        redeemCodeSubmitButton?.AddListener(SubmitSocialCode);
        redeemCodeNotification = at.Find(tab + "redeemCode/submitButton/notification");
        redeemCodeNotification?.SetActive(false);
        facebookLikeButtonObj = at.Find(tab + "facebookButton");
        facebookLikeButton = at.Get<Button>(tab + "facebookButton");
        facebookLikeButton?.AddListener(FacebookLike);
        facebookClaimed = at.Find(tab + "facebookButton/claimed");
        facebookUnclaimed = at.Find(tab + "facebookButton/unclaimed");
        twitterFollowButtonObj = at.Find(tab + "twitterButton");
        twitterFollowButton = at.Get<Button>(tab + "twitterButton");
        twitterFollowButton?.AddListener(TwitterFollow);
        twitterClaimed = at.Find(tab + "twitterButton/claimed");
        twitterUnclaimed = at.Find(tab + "twitterButton/unclaimed");
        for (var j = 0; j < 7; j++)
        {
            var day = tab + "dailyLogin/day" + Plain(j);
            dailyLoginDaysBg[j] = at.Get<Image>(day);
            dailyLoginTickObj[j] = at.Find(day + "/dayTick");
        }
        dailyLoginClaimButtonObj = at.Find(tab + "dailyLogin/claimButton");
        dailyLoginClaimButton = at.Get<Button>(tab + "dailyLogin/claimButton");
        dailyLoginClaimButton?.AddListener(DailyLoginClaimReward);
        dailyLoginClaimedTextObj = at.Find(tab + "dailyLogin/claimedText");
        dailyLoginNotificationObj = at.Find(tab + "dailyLogin/claimButton/notification");
        dailyLoginNotificationObj?.SetActive(false);
        // In a browser each social button also carries its link in a PressHandler. The listeners
        // added above remain, and they are what grants the reward.
        if (Link.InBrowser(world))
        {
            var links = world.Config.Links;
            if (facebookLikeButtonObj != null) facebookLikeButtonObj.AddComponent(new PressHandler(world) { URL = links.facebookURL });
            if (twitterFollowButtonObj != null) twitterFollowButtonObj.AddComponent(new PressHandler(world) { URL = links.twitterURL });
        }
    }

    public void InitializePayouts()
    {
        // With keepPayoutValues off, the debug script supplies the whole table and none of the
        // values below are set.
        if (!world.BuildSettings.keepPayoutValues)
        {
            world.DebugScript.CustomPayoutValues();
            return;
        }
        // The arguments begin with the cost in vellbars and the length in seconds: 3600 is one
        // hour, 864000 ten days. Kinds 0 and 1 cost 0, and the payouts tab binds purchase buttons
        // only for kinds 2 and 3.
        payout[0] = new Payout(0, 3600, "1 HOUR", "1 HOUR PAYOUT");
        payout[1] = new Payout(0, 7200, "2 HOURS", "2 HOURS PAYOUT");
        payout[2] = new Payout(10, 86400, "1 DAY", "1 DAY PAYOUT");
        payout[3] = new Payout(25, 864000, "10 DAYS", "10 DAYS PAYOUT");
    }

    /// <summary>
    /// The order matters. Clamping comes first because the profit total indexes all seven counts
    /// and a short array would throw; unlocking comes last because it compares that total with the
    /// thresholds. Initialize must already have created the booster products.
    /// </summary>
    public void Load()
    {
        ClampRecord();
        CalculateTotalProfitBoosterEffect();
        CalculateTotalResourceBoosterEffect();
        SetSocialMediaLikeState();
        LockUnlockProfitBoosters();
    }

    /// <summary>
    /// A loaded record is outside input: counts below 0, arrays of the wrong length, offer counters out of their
    /// range and day values that are not finite numbers are brought back into range, with one log line.
    /// </summary>
    public void ClampRecord()
    {
        // Collects the names of mended fields, so that a badly damaged record still gives a single
        // log line.
        var mended = new List<string>();
        // Forces a count into 0..max and notes the field only if it changed: -5 becomes 0, and 7
        // with a max of 3 becomes 3.
        int Count(string name, int v, int max = int.MaxValue)
        {
            var c = Math.Clamp(v, 0, max);
            if (c != v) mended.Add(name);
            return c;
        }
        // Returns an array of exactly n counts. A right-sized one is mended in place; otherwise
        // the part that fits is copied, so [4, 2] with n = 4 becomes [4, 2, 0, 0], a longer array
        // loses its tail, and null gives all zeros.
        int[] Sized(string name, int[]? a, int n)
        {
            if (a != null && a.Length == n)
            {
                for (var i = 0; i < n; i++) a[i] = Count(name + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", a[i]);
                return a;
            }
            mended.Add(name);
            var fixedSize = new int[n];
            if (a != null) Array.Copy(a, fixedSize, Math.Min(n, a.Length));
            // Negatives copied from the old array are zeroed without an entry of their own, since
            // the whole array is already listed as mended.
            for (var i = 0; i < n; i++) fixedSize[i] = Math.Max(0, fixedSize[i]);
            return fixedSize;
        }
        double Day(string name, double v)
        {
            // The finiteness test catches NaN and both infinities; positive infinity would pass
            // the sign test alone.
            if (double.IsFinite(v) && v >= 0) return v;
            mended.Add(name);
            return 0;
        }
        // A second name for the same object, so each assignment below changes save itself.
        var r = save;
        r.vellbars = Count(nameof(r.vellbars), r.vellbars);
        r.resourceBooster = Count(nameof(r.resourceBooster), r.resourceBooster);
        r.profitBooster = Sized(nameof(r.profitBooster), r.profitBooster, 7);
        r.payoutOwn = Sized(nameof(r.payoutOwn), r.payoutOwn, 4);
        r.skipReset = Count(nameof(r.skipReset), r.skipReset);
        r.payoutBought = Sized(nameof(r.payoutBought), r.payoutBought, 4);
        r.skipResetBought = Count(nameof(r.skipResetBought), r.skipResetBought);
        r.pearlsBought = Count(nameof(r.pearlsBought), r.pearlsBought);
        r.woodBought = Sized(nameof(r.woodBought), r.woodBought, 3);
        // Days left may be negative only by the claim's own arithmetic; a stored count below 0 means none.
        if (!double.IsFinite(r.subscriptionDaysLeft) || r.subscriptionDaysLeft < 0) { mended.Add(nameof(r.subscriptionDaysLeft)); r.subscriptionDaysLeft = 0; }
        r.subscriptionStartDay = Day(nameof(r.subscriptionStartDay), r.subscriptionStartDay);
        // Falls back to the start day, which the line above has already made finite and
        // non-negative, so these two must keep their order. A finite negative value is left alone
        // here.
        if (!double.IsFinite(r.subscriptionLastDayClaim)) { mended.Add(nameof(r.subscriptionLastDayClaim)); r.subscriptionLastDayClaim = r.subscriptionStartDay; }
        r.firstTimeBuyPurchased = Count(nameof(r.firstTimeBuyPurchased), r.firstTimeBuyPurchased, 1);
        r.specialOfferPurchased = Count(nameof(r.specialOfferPurchased), r.specialOfferPurchased, 3);
        // A record may hold null for the list, and RemoveAll on the next line needs a real one.
        r.grantedOrders ??= new();
        // Drops only the entries that cannot be read; the others keep their order, newest last.
        // This is done before the marks are trimmed and the record is completed from its grants.
        if (r.grantedOrders.RemoveAll(g => !PaidGrants.TryRead(g, out _)) > 0) mended.Add(nameof(r.grantedOrders));
        if (PaidGrants.TrimMarks(r)) mended.Add(nameof(r.grantMarks));
        if (mended.Count > 0) world.Engine.Log.Warn("store record out of range, clamped: " + string.Join(", ", mended));
        // Runs on a record that is already in range. What it fills in is logged apart from the
        // clamping, because these values were absent and not out of range.
        if (PaidGrants.MakeWhole(r) is { Count: > 0 } whole)
            world.Engine.Log.Warn("store record lacked what its grants' purchases left, set: " + string.Join(", ", whole));
    }

    // ---- Opening, closing, tabs ----

    public void OpenMenu()
    {
        // Refreshes the remembered tab before the menu becomes visible. If that tab is the booster
        // tab, its texts and totals are rewritten too.
        HandleTabs(tabSelected);
        storeMenuObj?.SetActive(true);
        var main = world.MainScreenScript;
        // At most one underlying screen is closed and remembered, with the main screen tested
        // first.
        if (main.mainScreenObj is { ActiveInHierarchy: true })
        {
            saleOpener = 0;
            main.CloseMainScreen();
        }
        else if (world.StoreSeams.IslandScreenShown())
        {
            saleOpener = 1;
            world.StoreSeams.CloseIslandScreen();
        }
        // CloseMenu removes the same entry, so each opening and closing must keep the pair
        // together.
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.StoreMain);
    }

    /// <summary>
    /// Reopens the screen recorded by OpenMenu before hiding the store.
    /// </summary>
    public void CloseMenu()
    {
        if (saleOpener == 0) world.MainScreenScript.OpenMainScreen();
        else if (saleOpener == 1) world.StoreSeams.OpenIslandScreen();
        storeMenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.StoreMain);
    }

    /// <summary>
    /// Selects a tab by number: 0 boosters, 1 payouts, 2 free vellbars. The chosen button is moved
    /// last among its siblings, and its page is the only one left showing. Any other number changes
    /// nothing.
    /// </summary>
    public void HandleTabs(int tab)
    {
        var active = world.SpritesScript.tabButtonSprite[0];
        var inactive = world.SpritesScript.tabButtonSprite[1];
        switch (tab)
        {
            case 0:
                tabSelected = 0;
                boosterTabButtonObj?.SetAsLastSibling();
                payoutTabButtonObj?.SetAsFirstSibling();
                freeVellbarsTabButtonObj?.SetAsFirstSibling();
                ShowPages(true, false, false);
                Ui.SetImage(boosterTabButtonImg, active);
                Ui.SetImage(payoutTabButtonImg, inactive);
                Ui.SetImage(freeVellbarsTabButtonImg, inactive);
                SetResourcesBoosterText();
                SetProfitBoosterTexts();
                // CalculateTotalResourceBoosterEffect does not write its own label, unlike its
                // profit counterpart, so the label is brought up to date when the tab is selected.
                SetTotalResourceBoosterText();
                SetTotalProfitBoosterText();
                break;
            // The guard leaves the locked case to the next label, which only opens the popup: the
            // page on show and tabSelected stay as they were.
            case 1 when payoutsIsUnlocked:
                tabSelected = 1;
                boosterTabButtonObj?.SetAsFirstSibling();
                payoutTabButtonObj?.SetAsLastSibling();
                freeVellbarsTabButtonObj?.SetAsFirstSibling();
                ShowPages(false, true, false);
                Ui.SetImage(boosterTabButtonImg, inactive);
                Ui.SetImage(payoutTabButtonImg, active);
                Ui.SetImage(freeVellbarsTabButtonImg, inactive);
                break;
            case 1:
                world.StoreSeams.LockedPayoutsPopup();
                break;
            case 2:
                tabSelected = 2;
                boosterTabButtonObj?.SetAsFirstSibling();
                payoutTabButtonObj?.SetAsFirstSibling();
                freeVellbarsTabButtonObj?.SetAsLastSibling();
                ShowPages(false, false, true);
                Ui.SetImage(boosterTabButtonImg, inactive);
                Ui.SetImage(payoutTabButtonImg, inactive);
                Ui.SetImage(freeVellbarsTabButtonImg, active);
                break;
        }
    }

    private void ShowPages(bool boosters, bool payouts, bool free)
    {
        boosterTabObj?.SetActive(boosters);
        payoutTabObj?.SetActive(payouts);
        freeVellbarsTabObj?.SetActive(free);
    }

    // ---- Entry points on the main screen ----

    public bool StoreIsUnlocked() =>
        world.StatisticsScript.save.managersBought > 0
        || world.CharacterScript.business[5].save.businessBought > 0
        || world.OfficeScript.save.bankAccount > 0;

    /// <summary>
    /// StoreIsUnlocked needs just one sign of progress: a manager bought, business 5 bought, or
    /// money in the bank account. The same answer drives all the entry points, so they appear and
    /// vanish together.
    /// </summary>
    public void ShowStoreMainScreenButton()
    {
        var v = StoreIsUnlocked();
        world.MainScreenScript.storeMenuButtonObj?.SetActive(v);
        world.UpgradesScript.buyBoostersButtonObj?.SetActive(v);
        world.StoreSeams.ShowEarlyUnlockEventButton(v);
        world.MainScreenScript.rightSideBgObj?.SetActive(v);
        world.StoreSeams.HandleSaleMainScreenButtons();
    }

    /// <summary>The payout buttons and the island button show once the city is past its first run's start.</summary>
    public void ShowPayoutMainScreenObjects()
    {
        // The store's own unlock test with business 9 in place of business 5, so a player who has
        // bought business 5 but not 9 can have the store open with its payouts tab still locked.
        payoutsIsUnlocked = world.StatisticsScript.save.managersBought > 0
                            || world.CharacterScript.business[9].save.businessBought > 0
                            || world.OfficeScript.save.bankAccount > 0;
        world.MainScreenScript.vellmarIslandMenuButtonObj?.SetActive(payoutsIsUnlocked);
        world.MainScreenScript.payoutsBgObj?.SetActive(payoutsIsUnlocked);
    }

    public void HandleStoreNotification()
    {
        var seams = world.StoreSeams;
        var login = seams.DailyLoginActive();
        var code = seams.DailySocialCodeActive();
        var pending = login || code;
        var main = world.MainScreenScript;
        // There are three outcomes. Something pending past the progress and tutorial gates lights
        // the badges; nothing pending clears them; something pending before the gates are met
        // leaves them as they are.
        if (world.CharacterScript.business[9].save.businessBought >= 1 && seams.TutorialIsOver() && pending)
        {
            main.storeMenuButtonNotificationObj?.SetActive(true);
            main.storeMenu2ButtonNotificationObj?.SetActive(true);
            freeVellbarsTabNotificationObj?.SetActive(true);
        }
        else if (!pending)
        {
            main.storeMenuButtonNotificationObj?.SetActive(false);
            main.storeMenu2ButtonNotificationObj?.SetActive(false);
            freeVellbarsTabNotificationObj?.SetActive(false);
        }
        // The two badges inside the free tab follow their own flags directly, without the gates
        // applied to the outer ones.
        redeemCodeNotification?.SetActive(code);
        dailyLoginNotificationObj?.SetActive(login);
    }

    // ---- Subscription timer ----

    public void StoreUpdate()
    {
        // The timer adds nothing while the game is loading, while the offline earnings screen is
        // up or without subscription days left. Time already counted is kept through such a pause.
        if (!world.GameLoading.finishLoading) return;
        if (world.OfflineEarningsScript.offlineEarningsObj is { ActiveSelf: true }) return;
        if (save.subscriptionDaysLeft <= 0) return;
        timepassed += world.GameUpdates.centralTime;
        // The check runs once 300 units of centralTime have built up. The sum starts at 0, so the
        // first check also waits the full interval.
        if (timepassed < timeInterval) return;
        world.PremiumStore.CheckForMonthlySubscriptionReward();
        timepassed = 0;
    }

    // ---- Buying with vellbars ----

    public void NeedVellbars(int amount)
    {
        // Set before the popup is opened, so the shortfall is already there when it shows.
        vellbarsNeeded = amount;
        world.StoreSeams.OutOfVellbarPopup();
    }

    public void BuyPayout(int kind)
    {
        // Keeps the index valid for both payout and payoutBought, which have four entries each.
        if (kind is < 0 or > 3) return;
        var cost = payout[kind].cost;
        // A balance equal to the cost is enough and leaves 0. When short, nothing is granted or
        // counted: 7 vellbars against a cost of 10 report 3 missing.
        if (save.vellbars < cost) { NeedVellbars(cost - save.vellbars); return; }
        world.CurrencyHandling.AddPayout(1, kind);
        save.payoutBought[kind]++;
        // Uses the cost read before the grant, so the amount checked and the amount charged are
        // the same.
        world.CurrencyHandling.RemoveVellbars(cost);
    }

    public void BuySkipReset()
    {
        // The price is fixed at 30: 30 vellbars pass and leave 0, while 29 open the popup with 1
        // missing.
        if (save.vellbars < skipResetCost) { NeedVellbars(skipResetCost - save.vellbars); return; }
        world.CurrencyHandling.AddSkipReset(1);
        save.skipResetBought++;
        world.CurrencyHandling.RemoveVellbars(skipResetCost);
    }

    // ---- Boosters ----

    public void SetResourceBoosterProducts()
    {
        SetResourcesBoosterText();
        Ui.SetText(resourceBoosterCostText, Plain(resourceBoosterCost));
        // The resource booster has no unlock condition, so its row is shown from the start, unlike
        // the profit rows.
        resourceBoosterObj?.SetActive(true);
    }

    public void SetResourcesBoosterText()
    {
        Ui.SetText(resourceBoosterTitleText, Translate(resourceBoosterName));
        Ui.SetText(resourceBoosterDescText, Translate(resourceBoosterDesc));
    }

    public void SetProfitBoosterTexts()
    {
        // Texts go by position while the tables go by code, so each row takes its code from the
        // list. With codes 0 to 3 unlocked, row 0 shows code 3, "ALL PROFITS x 81".
        for (var j = 0; j < profitBoosterSlot.Count && j < 7; j++)
        {
            var code = profitBoosterSlot[j].code;
            Ui.SetText(profitBoosterTitleText[j], Translate(profitBoosterName[code]));
            Ui.SetText(profitBoosterDescText[j], Translate(profitBoosterDesc[code]));
        }
    }

    /// <summary>
    /// A total of 1.0 can only mean that none is owned, as the smallest real total is 5, so the
    /// label shows 0 in place of the neutral factor.
    /// </summary>
    public void SetTotalResourceBoosterText() =>
        Ui.SetText(resourceBoosterText, Translate("RESOURCE PRODUCTION") + ": X " + (resourceBoosterTotal == 1.0 ? "0" : world.NumberFormat.MainFormat(resourceBoosterTotal)));

    /// <summary>
    /// Decides by the owned counts and not by the total, so the neutral 1.0 never appears as a
    /// bought multiplier.
    /// </summary>
    public void SetTotalProfitBoosterText() =>
        Ui.SetText(profitBoosterText, Translate("ALL PROFITS") + ": X " + (OwnsProfitBooster() ? world.NumberFormat.MainFormat(profitBoosterTotal) : "0"));

    private bool OwnsProfitBooster()
    {
        foreach (var n in save.profitBooster) if (n > 0) return true;
        return false;
    }

    public void SetProfitBoosterProducts()
    {
        // Emptied and refilled rather than replaced, since the field is read-only. The row buttons
        // look into it when pressed, so they follow the new order without being bound again.
        profitBoosterSlot.Clear();
        // Counting down from 6 puts the strongest unlocked booster in row 0.
        for (var code = 6; code >= 0; code--)
            if (profitBoosterProduct[code].profitBoosterUnlocked) profitBoosterSlot.Add(profitBoosterProduct[code]);
        SetProfitBoosterTexts();
        for (var j = 0; j < 7; j++)
        {
            // Rows past the end of the list are only hidden; their old texts stay until the row is
            // used again.
            var shown = j < profitBoosterSlot.Count;
            if (shown) Ui.SetText(profitBoosterCostText[j], Plain(profitBoosterSlot[j].profitBoosterCost));
            profitBoosterObj[j]?.SetActive(shown);
        }
        if (boosterRect != null)
        {
            var size = boosterRect.Rect.SizeDelta;
            // Only the height changes. The whole-number division leaves room for the resource row:
            // 2 unlocked boosters plus that row fit one line, 440 units; 3 plus that row need a
            // second, 880; all 7 give 1320.
            boosterRect.Rect.SizeDelta = new System.Numerics.Vector2(size.X, BoosterListHeight(profitBoosterSlot.Count));
        }
    }

    /// <summary>The list holds the resource row and the profit rows, three to a line of 440 units.</summary>
    public static float BoosterListHeight(int unlocked) => unlocked / 3 * 440 + 440;

    public void CalculateTotalResourceBoosterEffect()
    {
        var t = resourceBoosterEffect * save.resourceBooster;
        // With none owned the product is 0, which as a multiplier would wipe out production, so it
        // becomes 1.0. One booster gives 5, two give 10.
        resourceBoosterTotal = t == 0 ? 1.0 : t;
        // Comes after the new total is stored, so the production figures are worked out from it.
        world.BusinessScript.ResourceProductionCalculations();
    }

    public void CalculateTotalProfitBoosterEffect()
    {
        double sum = 0;
        // Relies on seven products and seven counts; InitializeBoosters provides the first and
        // ClampRecord the second.
        for (var code = 0; code < 7; code++) sum += profitBoosterProduct[code].profitBoosterEffect * save.profitBooster[code];
        profitBoosterTotal = sum == 0 ? 1.0 : sum;
        SetTotalProfitBoosterText();
        world.BusinessScript.ProfitCalculations();
    }

    /// <summary>
    /// Recomputes every unlock from the managers bought and the current profit total, so that total
    /// has to be up to date before the call. A booster is locked again if neither condition holds
    /// any longer.
    /// </summary>
    public void LockUnlockProfitBoosters()
    {
        var top = 0;
        var managers = world.StatisticsScript.save.managersBought;
        for (var k = 0; k < 7; k++)
        {
            var b = profitBoosterProduct[k];
            // Either condition is enough. Ten boosters of code 0 make a total of 30 and unlock
            // code 1 with any number of managers. Code 0 has thresholds of 0, so it is open from
            // the start.
            if (managers >= profitBoosterUnlockThreshold[k, 0] || profitBoosterTotal >= profitBoosterUnlockThreshold[k, 1])
            {
                // Announced only on the change from locked to unlocked and only after loading, so
                // boosters restored from a saved game raise no popup.
                if (world.GameLoading.finishLoading && !b.profitBoosterUnlocked)
                {
                    world.StoreSeams.NewBoosterPopup((int)b.profitBoosterEffect);
                    // A new highest booster takes row 0 and pushes the others down, so a position
                    // noted before the unlock no longer points at the same product.
                    world.VellbarProductScript.CloseConfirmVellbarProductPopup();
                }
                b.profitBoosterUnlocked = true;
                // The loop runs upwards, so this ends as the highest unlocked code.
                top = k;
            }
            else b.profitBoosterUnlocked = false;
        }
        // The marker appears while the highest unlocked booster is unowned and goes once one is
        // owned. For code 0 with none owned neither branch applies, and the marker keeps its
        // state, which is hidden after Initialize.
        if (top >= 1 && save.profitBooster[top] == 0) newBoosterObj?.SetActive(true);
        else if (save.profitBooster[top] >= 1) newBoosterObj?.SetActive(false);
        SetProfitBoosterProducts();
    }

    public void BuyResourceBooster()
    {
        if (save.vellbars < resourceBoosterCost) { NeedVellbars(resourceBoosterCost - save.vellbars); return; }
        world.CurrencyHandling.AddResourceBooster(1);
        world.CurrencyHandling.RemoveVellbars(resourceBoosterCost);
    }

    public void BuyProfitBooster(int slot)
    {
        // The argument is a row position, so it is checked against the boosters unlocked now and
        // not against the seven codes.
        if (slot < 0 || slot >= profitBoosterSlot.Count) return;
        // Held in a variable so that the grant and the charge concern the same booster even if the
        // list is rebuilt in between.
        var b = profitBoosterSlot[slot];
        if (save.vellbars < b.profitBoosterCost) { NeedVellbars(b.profitBoosterCost - save.vellbars); return; }
        world.CurrencyHandling.AddProfitBooster(1, b.code);
        world.CurrencyHandling.RemoveVellbars(b.profitBoosterCost);
        // A purchase can lift the total over the next threshold, and owning the highest booster
        // clears its marker, so both are worked out again.
        LockUnlockProfitBoosters();
    }

    // ---- Free vellbars ----

    /// <summary>The code field's end of edit: Return always submits, keypad Enter only with the free tab showing.</summary>
    private void OnCodeEditEnd(string _)
    {
        // Editing can end without either key, for instance by leaving the field, and then nothing
        // is submitted.
        var keys = world.Engine.Keyboard;
        if (keys.GetKeyDown(Key.Return)
            || (keys.GetKeyDown(Key.KeypadEnter) && storeMenuObj is { ActiveInHierarchy: true } && freeVellbarsTabObj is { ActiveInHierarchy: true }))
            SubmitSocialCode();
    }

    public void SubmitSocialCode()
    {
        // Guests are turned away before the field is read, so their text stays in it.
        if (world.Seams.PlayingAsGuest()) { world.StoreSeams.RequiresAccountPopup(); return; }
        var text = redeemCodeInputField?.Text ?? "";
        // Empty text is not sent, so no wrong-code popup appears for it, but the field still gets
        // the focus back below.
        if (text.Length > 0) world.StoreSeams.SubmitSocialMediaCode(text);
        redeemCodeInputField?.Focus();
    }

    public void FacebookLike()
    {
        if (!save.facebookLike)
        {
            // Set before the reward is added, so another press finds it claimed and pays nothing.
            // The link further down opens on each press, claimed or not.
            save.facebookLike = true;
            world.CurrencyHandling.AddVellbars(socialMediaReward);
            SetSocialMediaLikeState();
        }
        Link.OpenLinkNormal(world, world.Config.Links.facebookURL);
    }

    public void TwitterFollow()
    {
        // Has its own flag, so the two social rewards are independent: claiming both brings 3 + 3
        // = 6 vellbars, in either order.
        if (!save.twitterFollow)
        {
            save.twitterFollow = true;
            world.CurrencyHandling.AddVellbars(socialMediaReward);
            SetSocialMediaLikeState();
        }
        Link.OpenLinkNormal(world, world.Config.Links.twitterURL);
    }

    /// <summary>
    /// Shows exactly one of each claimed and unclaimed pair. Load calls it as well, because the
    /// flags may have come from a saved record.
    /// </summary>
    public void SetSocialMediaLikeState()
    {
        facebookClaimed?.SetActive(save.facebookLike);
        facebookUnclaimed?.SetActive(!save.facebookLike);
        twitterClaimed?.SetActive(save.twitterFollow);
        twitterUnclaimed?.SetActive(!save.twitterFollow);
    }

    public void DailyLoginClaimReward() => world.StoreSeams.DailyLoginClaimReward();
}
