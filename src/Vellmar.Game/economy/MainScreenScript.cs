using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The city's main screen: counters along the top, the menu buttons, the right-side column with the buy mode,
/// and the payout buttons. Keeps the buy mode and the city totals (money per second, happiness).
/// </summary>
public sealed class MainScreenScript(GameWorld world)
{
    public const string counterPath = "Canvas/mainScreen/bg/counters/";
    public const string menusButtonPath = "Canvas/mainScreen/bg/mainButtonsBg/";
    public const string menusRightButtonPath = "Canvas/mainScreen/bg/rightSideButtonsBg/";
    public const string payoutPath = "Canvas/mainScreen/bg/payoutsBg/";
    public const int MaxMode = 20000;

    public int businessLoop = 1;
    public double totalmps;
    public double totalHappiness;
    /// <summary>Above 0 while a batch of profit recalculations runs; the batch works the city total out once at its end.</summary>
    internal int mpsBatch;
    /// <summary>Above 0 while the five happiness shares are recalculated; the total follows once at the end.</summary>
    internal int happinessBatch;

    public GameObject? mainScreenObj, hapinessEffectCounterObj, materialCounterObj, energyCounterObj, foodCounterObj,
        ironCounterObj, techCounterObj, mpsCounterObj, rightSideButtonsBgObj, rightSideBgObj, normalStateButtons,
        saleStateButtons, buyModeButtonObj, buyMode2ButtonObj, storeMenuButtonObj, storeMenuButtonNotificationObj,
        storeMenu2ButtonObj, storeMenu2ButtonNotificationObj, eventSaleButtonObj, megaSaleButtonObj,
        vellmarIslandMenuButtonObj, cityMenuButtonNewMaxLevel, cityMenuButtonLoginBonusNotification, payoutsBgObj;
    public Text? materialText, energyText, foodText, ironText, techText, happinessText, mpsText, totalMoneyText,
        buyMultipleText, buyMultiple2Text, eventSaleTimeLeftText, megaSaleTimeLeftText, cityLvlText,
        h1PayoutText, h2PayoutText, d1PayoutText, d10PayoutText;
    public Button? buyModeButton, buyMode2Button, storeMenuButton, storeMenu2Button, eventSaleButton, megaSaleButton,
        vellmarIslandMenuButton, settingsMenuButton, upgradesMenuButton, cityFacilitiesMenuButton, atomicLabMenuButton,
        officeMenuButton, eventsMenuButton, portMenuButton, airportMenuButton, trophiesMenuButton, statsMenuButton,
        cityMenuButton, h1PayoutButton, h2PayoutButton, d1PayoutButton, d10PayoutButton;
    public Image? vellmarIslandMenuButtonImg, upgradesMenuButtonImg, cityFacilitiesMenuButtonImg, atomicLabMenuButtonImg,
        officeMenuButtonImg, eventsMenuButtonImg, portMenuButtonImg, eventsMenuButtonIconImg, cityBgImg, cityImg;
    public RectTransform? cityProgressBarMask;

    public void Initialize()
    {
        var e = world.Engine;
        GameObject? O(string p) => e.Find(p);
        T? C<T>(string p) where T : class => e.Find(p)?.GetComponent<T>();

        mainScreenObj = O("Canvas/mainScreen/bg");
        hapinessEffectCounterObj = O(counterPath + "happiness");
        materialCounterObj = O(counterPath + "material");
        energyCounterObj = O(counterPath + "energy");
        foodCounterObj = O(counterPath + "food");
        ironCounterObj = O(counterPath + "iron");
        techCounterObj = O(counterPath + "tech");
        materialText = C<Text>(counterPath + "material/counter");
        energyText = C<Text>(counterPath + "energy/counter");
        foodText = C<Text>(counterPath + "food/counter");
        ironText = C<Text>(counterPath + "iron/counter");
        techText = C<Text>(counterPath + "tech/counter");
        happinessText = C<Text>(counterPath + "happiness/counter");
        mpsCounterObj = O(counterPath + "mps");
        mpsText = C<Text>(counterPath + "mps/counter");
        totalMoneyText = C<Text>(counterPath + "totalMoney/counter");

        rightSideButtonsBgObj = O("Canvas/mainScreen/bg/rightSideButtonsBg");
        rightSideBgObj = O(menusRightButtonPath + "rightSideBg");
        rightSideBgObj?.SetActive(false);
        normalStateButtons = O(menusRightButtonPath + "normalState");
        normalStateButtons?.SetActive(true);
        saleStateButtons = O(menusRightButtonPath + "saleState");
        saleStateButtons?.SetActive(false);
        buyModeButtonObj = O(menusRightButtonPath + "normalState/buyMode");
        buyModeButton = C<Button>(menusRightButtonPath + "normalState/buyMode");
        buyMultipleText = C<Text>(menusRightButtonPath + "normalState/buyMode/num");
        buyMode2ButtonObj = O(menusRightButtonPath + "saleState/buyMode");
        buyMode2Button = C<Button>(menusRightButtonPath + "saleState/buyMode");
        buyMultiple2Text = C<Text>(menusRightButtonPath + "saleState/buyMode/num");
        storeMenuButtonObj = O(menusRightButtonPath + "normalState/store");
        storeMenuButton = C<Button>(menusRightButtonPath + "normalState/store");
        storeMenuButtonNotificationObj = O(menusRightButtonPath + "normalState/store/notification");
        storeMenuButtonNotificationObj?.SetActive(false);
        storeMenu2ButtonObj = O(menusRightButtonPath + "saleState/store");
        storeMenu2Button = C<Button>(menusRightButtonPath + "saleState/store");
        storeMenu2ButtonNotificationObj = O(menusRightButtonPath + "saleState/store/notification");
        storeMenu2ButtonNotificationObj?.SetActive(false);
        eventSaleButtonObj = O(menusRightButtonPath + "saleState/eventSaleButton");
        eventSaleButton = C<Button>(menusRightButtonPath + "saleState/eventSaleButton");
        eventSaleTimeLeftText = C<Text>(menusRightButtonPath + "saleState/eventSaleButton/timeLeft");
        megaSaleButtonObj = O(menusRightButtonPath + "saleState/megaSaleButton");
        megaSaleButton = C<Button>(menusRightButtonPath + "saleState/megaSaleButton");
        megaSaleTimeLeftText = C<Text>(menusRightButtonPath + "saleState/megaSaleButton/timeLeft");
        vellmarIslandMenuButtonObj = O(menusRightButtonPath + "vellmarIsland");
        vellmarIslandMenuButton = C<Button>(menusRightButtonPath + "vellmarIsland");
        vellmarIslandMenuButtonImg = C<Image>(menusRightButtonPath + "vellmarIsland/islandIcon");

        settingsMenuButton = C<Button>(menusButtonPath + "settings");
        upgradesMenuButtonImg = C<Image>(menusButtonPath + "upgrades");
        cityFacilitiesMenuButtonImg = C<Image>(menusButtonPath + "cityFacilities");
        atomicLabMenuButtonImg = C<Image>(menusButtonPath + "atomicLab");
        officeMenuButtonImg = C<Image>(menusButtonPath + "office");
        eventsMenuButtonImg = C<Image>(menusButtonPath + "events");
        portMenuButtonImg = C<Image>(menusButtonPath + "port");
        eventsMenuButtonIconImg = C<Image>(menusButtonPath + "events/menuIcon");
        upgradesMenuButton = C<Button>(menusButtonPath + "upgrades");
        cityFacilitiesMenuButton = C<Button>(menusButtonPath + "cityFacilities");
        atomicLabMenuButton = C<Button>(menusButtonPath + "atomicLab");
        officeMenuButton = C<Button>(menusButtonPath + "office");
        eventsMenuButton = C<Button>(menusButtonPath + "events");
        portMenuButton = C<Button>(menusButtonPath + "port");
        airportMenuButton = C<Button>(menusButtonPath + "airport");
        trophiesMenuButton = C<Button>(menusButtonPath + "trophies");
        statsMenuButton = C<Button>(menusButtonPath + "stats");

        cityMenuButtonNewMaxLevel = O(menusButtonPath + "city/newMaxLevel");
        cityMenuButtonNewMaxLevel?.SetActive(false);
        cityMenuButtonLoginBonusNotification = O(menusButtonPath + "city/loginBonusNotification");
        cityMenuButtonLoginBonusNotification?.SetActive(false);
        cityMenuButton = C<Button>(menusButtonPath + "city");
        cityBgImg = C<Image>(menusButtonPath + "city");
        cityImg = C<Image>(menusButtonPath + "city/cityIcon");
        cityLvlText = C<Text>(menusButtonPath + "city/cityName");
        cityProgressBarMask = O(menusButtonPath + "city/cityLevelBarBg/cityLevelBarMask")?.Rect;

        payoutsBgObj = O("Canvas/mainScreen/bg/payoutsBg");
        h1PayoutText = C<Text>(payoutPath + "h1Payout/counter");
        h2PayoutText = C<Text>(payoutPath + "h2Payout/counter");
        d1PayoutText = C<Text>(payoutPath + "d1Payout/counter");
        d10PayoutText = C<Text>(payoutPath + "d10Payout/counter");
        h1PayoutButton = C<Button>(payoutPath + "h1Payout");
        h2PayoutButton = C<Button>(payoutPath + "h2Payout");
        d1PayoutButton = C<Button>(payoutPath + "d1Payout");
        d10PayoutButton = C<Button>(payoutPath + "d10Payout");

        Ui.SetText(buyMultipleText, "x1");
        Ui.SetText(buyMultiple2Text, "x1");

        var hooks = world.EconomyHooks;
        buyModeButton?.AddListener(ChangeBuyMode);
        buyMode2Button?.AddListener(ChangeBuyMode);
        storeMenuButton?.AddListener(() => hooks.OpenMenu("store"));
        storeMenu2Button?.AddListener(() => hooks.OpenMenu("store"));
        eventSaleButton?.AddListener(() => hooks.OpenMenu("eventSale"));
        megaSaleButton?.AddListener(() => hooks.OpenMenu("megaSale"));
        vellmarIslandMenuButton?.AddListener(() => hooks.OpenMenu("island"));
        settingsMenuButton?.AddListener(() => hooks.OpenMenu("settings"));
        upgradesMenuButton?.AddListener(world.UpgradesScript.OpenMenu);
        cityFacilitiesMenuButton?.AddListener(() => hooks.OpenMenu("cityFacilities"));
        atomicLabMenuButton?.AddListener(() => hooks.OpenMenu("atomicLab"));
        officeMenuButton?.AddListener(() => hooks.OpenMenu("office"));
        eventsMenuButton?.AddListener(() => hooks.OpenMenu("events"));
        portMenuButton?.AddListener(() => hooks.OpenMenu("port"));
        airportMenuButton?.AddListener(() => hooks.OpenMenu("airport"));
        trophiesMenuButton?.AddListener(() => hooks.OpenMenu("trophies"));
        statsMenuButton?.AddListener(world.StatisticsScript.OpenMenu);
        cityMenuButton?.AddListener(world.CityScript.OpenMenu);
        h1PayoutButton?.AddListener(() => world.PayoutUsageScript.SetPayoutPopupValues(0));
        h2PayoutButton?.AddListener(() => world.PayoutUsageScript.SetPayoutPopupValues(1));
        d1PayoutButton?.AddListener(() => world.PayoutUsageScript.SetPayoutPopupValues(2));
        d10PayoutButton?.AddListener(() => world.PayoutUsageScript.SetPayoutPopupValues(3));

        CloseMainScreen();
    }

    public void OpenMainScreen() => mainScreenObj?.SetActive(true);

    public void CloseMainScreen()
    {
        world.EconomyHooks.CloseMainScreenTooltips();
        mainScreenObj?.SetActive(false);
    }

    public void ChangeBuyMode()
    {
        int? next = businessLoop switch { 1 => 10, 10 => 100, 100 => MaxMode, MaxMode => 1, _ => null };
        // A buy mode outside the four known values is brought back to one.
        businessLoop = next ?? 1;
        var text = businessLoop == MaxMode ? "MAX" : "x" + businessLoop.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Ui.SetText(buyMultipleText, text);
        Ui.SetText(buyMultiple2Text, text);
        world.BusinessScript.BusinessesCost();
    }

    public void ResetBuyMode()
    {
        businessLoop = MaxMode;
        ChangeBuyMode();
    }

    public void ShowBuyModeMainScreenButton()
    {
        var show = world.StatisticsScript.save.managersBought > 0
                   || world.CharacterScript.business[3].save.businessBought > 0
                   || world.OfficeScript.save.bankAccount > 0;
        buyModeButtonObj?.SetActive(show);
    }

    public void CalculateMPS()
    {
        var all = world.CharacterScript.business;
        double total = 0;
        for (var i = 0; i < all.Length; i++) total += all[i]?.mps ?? 0;
        totalmps = CurrencyHandling.Finite(total);
        SetMPSText();
        var panels = world.BusinessScript;
        for (var i = 0; i < all.Length; i++)
        {
            var b = all[i];
            if (b == null) continue;
            Ui.SetText(panels.profitPercentageText[i], b.save.businessBought >= 1
                ? "(" + world.NumberFormat.PercentageFormat(b.mps * 100 / totalmps) + "%)"
                : "");
        }
    }

    public void SetMPSText()
    {
        var text = "$ " + world.NumberFormat.MainFormat(totalmps) + "/sec";
        Ui.SetText(mpsText, text);
        Ui.SetText(world.UpgradesScript.mpsText, text);
    }

    public void CalculateTotalHappiness()
    {
        var all = world.CharacterScript.business;
        var total = 1.0;
        for (var i = 0; i < 5; i++) total += all[i]?.special ?? 0;
        totalHappiness = CurrencyHandling.Finite(total);
        Ui.SetText(happinessText, "+" + world.NumberFormat.MainFormat((totalHappiness - 1) * 100) + " %");
    }

    public void Load() => ShowBuyModeMainScreenButton();
}
