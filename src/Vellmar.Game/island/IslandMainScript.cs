using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The spine of the island: its main record, the unlock gate, the switch between the city and the island screen,
/// the island buy mode and money per second, the island screen's buttons, and the per-frame island tick that
/// drives every timed island component, whichever screen is shown.
/// </summary>
public sealed class IslandMainScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public double islandMoney = 1.0;
        public double touristsOwned;
        public double stars;
        public double wood;
        public float milestoneBonusTime = 82800;
        public bool playedIslandGame;
    }

    public const string mainPath = "Canvas/islandGame/islandMainScreen/";
    public const string counterPath = mainPath + "counters/";
    public const string menusButtonPath = mainPath + "mainButtonsBg/";
    public const string menusRightButtonPath = mainPath + "rightSideButtonsBg/";
    public const string payoutPath = mainPath + "payoutsBg/";
    public const int MaxMode = 20000;

    public Save save = new();
    public double totalmps;
    public int businessLoop = 1;
    public double startingIslandMoney = 1.0;

    public GameObject? islandGameObj, mainIslandObj, islandMenusObj, mpsCounterObj, normalStateButtons, saleStateButtons;
    public Text? mpsText, totalMoneyText, starsCounterText, buyMultipleText, buyMultiple2Text;
    public GameObject? buyModeButtonObj, buyMode2ButtonObj, storeMenuButtonObj, storeMenu2ButtonObj,
        storeMenuButtonNotificationObj, storeMenu2ButtonNotificationObj, eventSaleButtonObj, megaSaleButtonObj;
    public Button? buyModeButton, buyMode2Button, storeMenuButton, storeMenu2Button, eventSaleButton, megaSaleButton, settingsMenuButton;
    public Text? eventSaleTimeLeftText, megaSaleTimeLeftText;
    public Image? upgradesMenuButtonImg, tvCampaignMenuButtonImg, milestonesMenuButtonImg, islandBonusMenuButtonImg,
        workshopMenuButtonImg, souvenirsMenuButtonImg, touristsMenuButtonImg;
    public Button? upgradesMenuButton, tvCampaignMenuButton, milestonesMenuButton, islandBonusMenuButton, workshopMenuButton,
        souvenirsMenuButton, touristsMenuButton, trophiesMenuButton, statsMenuButton, islandMenuButton;
    public Image? islandBgImg, islandImg;
    public Text? islandLvlText;
    public RectTransform? islandProgressBarMask;
    public GameObject? islandMenuButtonNewMaxLevel, islandMenuButtonLoginBonusNotification;
    public Button? h1PayoutButton, h2PayoutButton, d1PayoutButton, d10PayoutButton;
    public Text? h1PayoutText, h2PayoutText, d1PayoutText, d10PayoutText;
    public Button? vellmarCityMenuButton;
    public Image? vellmarCityMenuButtonImg;

    /// <summary>The offline-earnings ad's totals of the island pass; the ads issue takes these over.</summary>
    public Action<double> OfflineIslandGameMoneyWithAd = static _ => { };
    public Action<double> OfflineIslandGameStarsWithAd = static _ => { };

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        GameObject? O(string p) => e.Find(p);
        T? C<T>(string p) where T : class => e.Find(p)?.GetComponent<T>();

        mainIslandObj = O("Canvas/islandGame/islandMainScreen");
        islandMenusObj = O("Canvas/islandGame/islandMenus");
        mpsCounterObj = O(counterPath + "mps");
        mpsText = C<Text>(counterPath + "mps/counter");
        totalMoneyText = C<Text>(counterPath + "totalMoney/counter");
        starsCounterText = C<Text>(counterPath + "stars/counter");

        normalStateButtons = O(menusRightButtonPath + "normalState");
        saleStateButtons = O(menusRightButtonPath + "saleState");
        buyModeButtonObj = O(menusRightButtonPath + "normalState/buyMode");
        buyModeButton = C<Button>(menusRightButtonPath + "normalState/buyMode");
        buyMultipleText = C<Text>(menusRightButtonPath + "normalState/buyMode/num");
        buyMode2ButtonObj = O(menusRightButtonPath + "saleState/buyMode");
        buyMode2Button = C<Button>(menusRightButtonPath + "saleState/buyMode");
        buyMultiple2Text = C<Text>(menusRightButtonPath + "saleState/buyMode/num");
        storeMenuButtonObj = O(menusRightButtonPath + "normalState/store");
        storeMenuButton = C<Button>(menusRightButtonPath + "normalState/store");
        storeMenuButtonNotificationObj = O(menusRightButtonPath + "normalState/store/notification");
        storeMenu2ButtonObj = O(menusRightButtonPath + "saleState/store");
        storeMenu2Button = C<Button>(menusRightButtonPath + "saleState/store");
        storeMenu2ButtonNotificationObj = O(menusRightButtonPath + "saleState/store/notification");
        eventSaleButtonObj = O(menusRightButtonPath + "saleState/eventSaleButton");
        eventSaleButton = C<Button>(menusRightButtonPath + "saleState/eventSaleButton");
        eventSaleTimeLeftText = C<Text>(menusRightButtonPath + "saleState/eventSaleButton/timeLeft");
        megaSaleButtonObj = O(menusRightButtonPath + "saleState/megaSaleButton");
        megaSaleButton = C<Button>(menusRightButtonPath + "saleState/megaSaleButton");
        megaSaleTimeLeftText = C<Text>(menusRightButtonPath + "saleState/megaSaleButton/timeLeft");
        settingsMenuButton = C<Button>(menusRightButtonPath + "settings");
        statsMenuButton = C<Button>(menusRightButtonPath + "stats");
        vellmarCityMenuButton = C<Button>(menusRightButtonPath + "vellmarCity");
        vellmarCityMenuButtonImg = C<Image>(menusRightButtonPath + "vellmarCity/cityIcon");

        (upgradesMenuButtonImg, upgradesMenuButton) = MenuButton("upgrades");
        (tvCampaignMenuButtonImg, tvCampaignMenuButton) = MenuButton("tvCampaign");
        (milestonesMenuButtonImg, milestonesMenuButton) = MenuButton("milestones");
        (islandBonusMenuButtonImg, islandBonusMenuButton) = MenuButton("islandBonus");
        (workshopMenuButtonImg, workshopMenuButton) = MenuButton("workshop");
        (souvenirsMenuButtonImg, souvenirsMenuButton) = MenuButton("souvenirs");
        (touristsMenuButtonImg, touristsMenuButton) = MenuButton("tourists");
        trophiesMenuButton = C<Button>(menusButtonPath + "trophies");
        islandMenuButton = C<Button>(menusButtonPath + "island");
        islandBgImg = C<Image>(menusButtonPath + "island");
        islandImg = C<Image>(menusButtonPath + "island/islandIcon");
        islandLvlText = C<Text>(menusButtonPath + "island/islandName");
        islandProgressBarMask = O(menusButtonPath + "island/islandLevelBarBg/islandLevelBarMask")?.Rect;
        islandMenuButtonNewMaxLevel = O(menusButtonPath + "island/newMaxLevel");
        islandMenuButtonLoginBonusNotification = O(menusButtonPath + "island/loginBonusNotification");

        h1PayoutButton = C<Button>(payoutPath + "h1Payout");
        h2PayoutButton = C<Button>(payoutPath + "h2Payout");
        d1PayoutButton = C<Button>(payoutPath + "d1Payout");
        d10PayoutButton = C<Button>(payoutPath + "d10Payout");
        h1PayoutText = C<Text>(payoutPath + "h1Payout/counter");
        h2PayoutText = C<Text>(payoutPath + "h2Payout/counter");
        d1PayoutText = C<Text>(payoutPath + "d1Payout/counter");
        d10PayoutText = C<Text>(payoutPath + "d10Payout/counter");

        normalStateButtons?.SetActive(true);
        saleStateButtons?.SetActive(false);
        storeMenuButtonNotificationObj?.SetActive(false);
        storeMenu2ButtonNotificationObj?.SetActive(false);
        islandMenuButtonNewMaxLevel?.SetActive(false);
        islandMenuButtonLoginBonusNotification?.SetActive(false);
        Ui.SetText(buyMultipleText, "x1");
        Ui.SetText(buyMultiple2Text, "x1");

        var hooks = world.EconomyHooks;
        buyModeButton?.AddListener(ChangeBuyMode);
        buyMode2Button?.AddListener(ChangeBuyMode);
        storeMenuButton?.AddListener(() => hooks.OpenMenu("store"));
        storeMenu2Button?.AddListener(() => hooks.OpenMenu("store"));
        eventSaleButton?.AddListener(() => hooks.OpenMenu("eventSale"));
        megaSaleButton?.AddListener(() => hooks.OpenMenu("megaSale"));
        settingsMenuButton?.AddListener(() => hooks.OpenMenu("settings"));
        upgradesMenuButton?.AddListener(world.IslandUpgradesScript.OpenMenu);
        tvCampaignMenuButton?.AddListener(() => hooks.OpenMenu("islandTvStation"));
        workshopMenuButton?.AddListener(() => hooks.OpenMenu("islandWorkshop"));
        souvenirsMenuButton?.AddListener(() => hooks.OpenMenu("islandSouvenirs"));
        milestonesMenuButton?.AddListener(() => hooks.OpenMenu("islandMilestones"));
        islandBonusMenuButton?.AddListener(() => hooks.OpenMenu("islandBonus"));
        touristsMenuButton?.AddListener(() => hooks.OpenMenu("islandTourists"));
        trophiesMenuButton?.AddListener(world.IslandTrophySeams.TrophiesMenuButton);
        statsMenuButton?.AddListener(world.IslandStatisticsScript.OpenMenu);
        islandMenuButton?.AddListener(world.IslandLevelScript.OpenMenu);
        var payouts = world.PayoutUsageScript;
        h1PayoutButton?.AddListener(() => payouts.SetPayoutIslandPopupValues(0));
        h2PayoutButton?.AddListener(() => payouts.SetPayoutIslandPopupValues(1));
        d1PayoutButton?.AddListener(() => payouts.SetPayoutIslandPopupValues(2));
        d10PayoutButton?.AddListener(() => payouts.SetPayoutIslandPopupValues(3));
        vellmarCityMenuButton?.AddListener(GoToMainGame);

        islandGameObj = O("Canvas/islandGame");
        mainIslandObj?.SetActive(false);
        islandMenusObj?.SetActive(true);

        (Image?, Button?) MenuButton(string name) => (C<Image>(menusButtonPath + name), C<Button>(menusButtonPath + name));
    }

    /// <summary>The island opens from city level 30 (the highest level index reached at least 29).</summary>
    public bool IslandIsUnlocked() => world.CityScript.save.cityMaxLevel >= CharacterScript.islandLevelUnlock;

    public bool IslandScreenShown() => mainIslandObj is { ActiveInHierarchy: true };

    public void GoToIsland()
    {
        if (!IslandIsUnlocked())
        {
            world.PopUpsScript.VellmarIslandPopup();
            return;
        }
        var offline = world.OfflineEarningsScript;
        if (offline.islandOfflineEarningsSeen)
        {
            offline.islandOfflineEarningsSeen = false;
            offline.OpenIslandGameOfflineEarnings();
        }
        OpenIslandScreen();
        world.MainScreenScript.CloseMainScreen();
        save.playedIslandGame = true;
    }

    public void GoToMainGame()
    {
        world.MainScreenScript.OpenMainScreen();
        CloseIslandScreen();
    }

    /// <summary>Shows the island screen; its parent, hidden until the player first comes to the island, shows with it.</summary>
    public void OpenIslandScreen()
    {
        islandGameObj?.SetActive(true);
        mainIslandObj?.SetActive(true);
    }
    public void CloseIslandScreen() => mainIslandObj?.SetActive(false);

    public void ChangeBuyMode()
    {
        int? next = businessLoop switch { 1 => 10, 10 => 50, 50 => 100, 100 => MaxMode, MaxMode => 1, _ => null };
        // A mode outside the cycle comes back to one.
        businessLoop = next ?? 1;
        var text = businessLoop == MaxMode ? "MAX" : "x" + businessLoop.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Ui.SetText(buyMultipleText, text);
        Ui.SetText(buyMultiple2Text, text);
        world.IslandBusinessScript.BusinessesCost();
    }

    public void ResetBuyMode()
    {
        businessLoop = MaxMode;
        ChangeBuyMode();
    }

    /// <summary>The island's share of the central tick: every timed island component, while the island is open.</summary>
    public void IslandUpdates()
    {
        if (!IslandIsUnlocked()) return;
        world.IslandBusinessScript.BusinessesUpdate();
        world.TouristsScript.CalculatePendingTourists();
        world.IslandTrophiesScript.TrophyReachedUpdate();
        world.TvStationScript.CampaignUpdate();
        world.WorkshopScript.WoodAccumulatedTimer();
        world.IslandLevelScript.IslandUpdate();
        // The daily milestone bonus runs last of the island steps.
        world.IslandMilestones.MilestoneBonusTimer();
    }

    public void CalculateMPS()
    {
        var all = world.IslandBusinessScript.business;
        var sum = 0.0;
        for (var i = 0; i < all.Length; i++) sum += all[i].mps;
        totalmps = CurrencyHandling.Finite(sum);
        SetMPSText();
        var panels = world.IslandBusinessScript;
        for (var i = 0; i < all.Length; i++)
            Ui.SetText(panels.profitPercentageText[i], all[i].save.businessBought >= 1 ? ShareText(all[i].mps, totalmps) : "");
    }

    /// <summary>"(share%)" of one business; empty when the total is not a positive finite number.</summary>
    public string ShareText(double mps, double total)
    {
        if (!(total > 0) || !double.IsFinite(total) || !double.IsFinite(mps)) return "";
        return "(" + world.NumberFormat.PercentageFormat(mps * 100 / total) + "%)";
    }

    public void SetMPSText()
    {
        var text = "$ " + world.NumberFormat.MainFormat(totalmps) + "/sec";
        Ui.SetText(mpsText, text);
        Ui.SetText(world.IslandUpgradesScript.mpsText, text);
    }

    /// <summary>
    /// Brings damaged island records into range before anything reads them: negative or non-finite units, times,
    /// balances and statistics, one log line each.
    /// </summary>
    public void CheckRecords()
    {
        var log = world.Engine.Log;
        save ??= new Save();
        var s = save;
        s.islandMoney = NonNegative(s.islandMoney, "islandMain.islandMoney");
        if (!double.IsFinite(s.touristsOwned) || s.touristsOwned < 0)
        {
            // Unlike a balance, a tourist count beyond the doubles is no count at all.
            log.Warn($"island: islandMain.touristsOwned {s.touristsOwned} was out of range; 0 kept");
            s.touristsOwned = 0;
        }
        s.stars = NonNegative(s.stars, "islandMain.stars");
        s.wood = NonNegative(s.wood, "islandMain.wood");
        var all = world.IslandBusinessScript.business;
        for (var i = 0; i < all.Length; i++)
        {
            all[i].save ??= new IslandBusiness.Save();
            var b = all[i].save;
            if (b.businessBought < 0) { log.Warn($"island: islandBusiness{i}.businessBought {b.businessBought} was negative; 0 kept"); b.businessBought = 0; }
            if (!float.IsFinite(b.timePassed) || b.timePassed < 0)
            {
                log.Warn($"island: islandBusiness{i}.timePassed {b.timePassed} was out of range; 0 kept");
                b.timePassed = 0;
            }
        }
        var st = world.IslandStatisticsScript.save ??= new IslandStatisticsScript.Save();
        st.allTimeIslandMoney = NonNegative(st.allTimeIslandMoney, "islandStatistics.allTimeIslandMoney");
        st.islandMoneyThisRun = NonNegative(st.islandMoneyThisRun, "islandStatistics.islandMoneyThisRun");
        if (st.upgradesIslandAllTimeMax < 0) { log.Warn($"island: islandStatistics.upgradesIslandAllTimeMax {st.upgradesIslandAllTimeMax} was negative; 0 kept"); st.upgradesIslandAllTimeMax = 0; }
        if (st.trophiesIslandAllTimeMax < 0) { log.Warn($"island: islandStatistics.trophiesIslandAllTimeMax {st.trophiesIslandAllTimeMax} was negative; 0 kept"); st.trophiesIslandAllTimeMax = 0; }
        world.IslandLevelScript.CheckRecord();

        double NonNegative(double v, string name)
        {
            if (double.IsFinite(v) && v >= 0) return v;
            // A balance beyond the doubles saturates at the largest one, as every balance does; anything else is 0.
            var kept = double.IsPositiveInfinity(v) || v == double.MaxValue ? double.MaxValue : 0;
            log.Warn($"island: {name} {v} was out of range; {kept} kept");
            return kept;
        }
    }
}
