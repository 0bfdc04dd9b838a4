using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The city's main screen over the shared main-screen core: the resource and happiness counters, the menu
/// buttons, the island button, and the city totals (money per second, happiness).
/// </summary>
public sealed class MainScreenScript : MainScreenCore
{
    public const string mainPath = "Canvas/mainScreen/bg/";
    public const string counterPath = mainPath + "counters/";
    public const string menusButtonPath = mainPath + "mainButtonsBg/";
    public const string menusRightButtonPath = mainPath + "rightSideButtonsBg/";
    public const string payoutPath = mainPath + "payoutsBg/";

    public double totalHappiness;
    /// <summary>Above 0 while a batch of profit recalculations runs; the batch works the city total out once at its end.</summary>
    internal int mpsBatch;
    /// <summary>Above 0 while the five happiness shares are recalculated; the total follows once at the end.</summary>
    internal int happinessBatch;

    public GameObject? mainScreenObj, hapinessEffectCounterObj, materialCounterObj, energyCounterObj, foodCounterObj,
        ironCounterObj, techCounterObj, rightSideButtonsBgObj, rightSideBgObj, vellmarIslandMenuButtonObj, payoutsBgObj;
    public Text? materialText, energyText, foodText, ironText, techText, happinessText;
    public Button? vellmarIslandMenuButton, upgradesMenuButton, cityFacilitiesMenuButton, atomicLabMenuButton,
        officeMenuButton, eventsMenuButton, portMenuButton, airportMenuButton;
    public Image? vellmarIslandMenuButtonImg, upgradesMenuButtonImg, cityFacilitiesMenuButtonImg, atomicLabMenuButtonImg,
        officeMenuButtonImg, eventsMenuButtonImg, portMenuButtonImg, eventsMenuButtonIconImg;

    public Button? cityMenuButton => levelMenuButton;
    public Image? cityBgImg => levelBgImg;
    public Image? cityImg => levelImg;
    public Text? cityLvlText => levelNameText;
    public RectTransform? cityProgressBarMask => levelProgressBarMask;
    public GameObject? cityMenuButtonNewMaxLevel => levelMenuButtonNewMaxLevel;
    public GameObject? cityMenuButtonLoginBonusNotification => levelMenuButtonLoginBonusNotification;

    public MainScreenScript(GameWorld world) : base(world, mainPath, "city", [1, 10, 100, MaxMode]) { }

    protected override BusinessCore?[] Businesses => world.CharacterScript.business;
    protected override BusinessPanels Panels => world.BusinessScript;
    protected override Text? UpgradesMpsText => world.UpgradesScript.mpsText;
    protected override void OpenLevelMenu() => world.CityScript.OpenMenu();
    protected override void OpenPayout(int kind) => world.PayoutUsageScript.SetPayoutPopupValues(kind);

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

        rightSideButtonsBgObj = O("Canvas/mainScreen/bg/rightSideButtonsBg");
        rightSideBgObj = O(menusRightButtonPath + "rightSideBg");
        rightSideBgObj?.SetActive(false);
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
        statsMenuButton = C<Button>(menusButtonPath + "stats");
        payoutsBgObj = O("Canvas/mainScreen/bg/payoutsBg");

        InitializeShared();

        var hooks = world.EconomyHooks;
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

        CloseMainScreen();
    }

    public void OpenMainScreen() => mainScreenObj?.SetActive(true);

    public void CloseMainScreen()
    {
        world.EconomyHooks.CloseMainScreenTooltips();
        mainScreenObj?.SetActive(false);
    }

    public void ShowBuyModeMainScreenButton()
    {
        var show = world.StatisticsScript.save.managersBought > 0
                   || world.CharacterScript.business[3].save.businessBought > 0
                   || world.OfficeScript.save.bankAccount > 0;
        buyModeButtonObj?.SetActive(show);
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
