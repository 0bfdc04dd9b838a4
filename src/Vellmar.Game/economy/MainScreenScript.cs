/*
 * Binds the city's main screen to its scene objects and routes each button press to a menu.
 * Initialize looks up the objects only the city has, lets the core find and bind the shared ones,
 * adds the city's own listeners and leaves the screen closed until OpenMainScreen shows it. The
 * overrides hand the core the city's businesses, panels and payout popup, so the core's
 * money-per-second and buy-mode code works on city data. Happiness is the city's own total, summed
 * here from the first five businesses.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The city's main screen over the shared main-screen core: the resource and happiness counters, the menu
/// buttons, the island button, and the city totals (money per second, happiness).
/// </summary>
public sealed class MainScreenScript : MainScreenCore
{
    /// <summary>
    /// A constant, so it can be passed to the base constructor before this instance exists. The
    /// trailing slash matters, because the core and the paths below append names directly to it.
    /// </summary>
    public const string mainPath = "Canvas/mainScreen/bg/";
    public const string counterPath = mainPath + "counters/";
    public const string menusButtonPath = mainPath + "mainButtonsBg/";
    public const string menusRightButtonPath = mainPath + "rightSideButtonsBg/";
    public const string payoutPath = mainPath + "payoutsBg/";

    /// <summary>
    /// A multiplier, not a percentage: 1 means no bonus and 1.25 is shown as 25 %. It stays 0 until
    /// CalculateTotalHappiness first runs.
    /// </summary>
    public double totalHappiness;
    /// <summary>Above 0 while a batch of profit recalculations runs; the batch works the city total out once at its end.</summary>
    internal int mpsBatch;
    /// <summary>Above 0 while the five happiness shares are recalculated; the total follows once at the end.</summary>
    internal int happinessBatch;

    /// <summary>
    /// Null until Initialize runs and possibly after it, so uses go through ?. or the Ui helpers.
    /// </summary>
    public GameObject? mainScreenObj, hapinessEffectCounterObj, materialCounterObj, energyCounterObj, foodCounterObj,
        ironCounterObj, techCounterObj, rightSideButtonsBgObj, rightSideBgObj, vellmarIslandMenuButtonObj, payoutsBgObj;
    public Text? materialText, energyText, foodText, ironText, techText, happinessText;
    public Button? vellmarIslandMenuButton, upgradesMenuButton, cityFacilitiesMenuButton, atomicLabMenuButton,
        officeMenuButton, eventsMenuButton, portMenuButton, airportMenuButton;
    public Image? vellmarIslandMenuButtonImg, upgradesMenuButtonImg, cityFacilitiesMenuButtonImg, atomicLabMenuButtonImg,
        officeMenuButtonImg, eventsMenuButtonImg, portMenuButtonImg, eventsMenuButtonIconImg;

    /// <summary>
    /// City names for the core's level-button fields. They read the core's field on each access, so
    /// they are null until InitializeShared has run.
    /// </summary>
    public Button? cityMenuButton => levelMenuButton;
    public Image? cityBgImg => levelBgImg;
    public Image? cityImg => levelImg;
    public Text? cityLvlText => levelNameText;
    public RectTransform? cityProgressBarMask => levelProgressBarMask;
    public GameObject? cityMenuButtonNewMaxLevel => levelMenuButtonNewMaxLevel;
    public GameObject? cityMenuButtonLoginBonusNotification => levelMenuButtonLoginBonusNotification;

    /// <summary>
    /// Presses go x1, x10, x100, MAX and back to x1. MaxMode has to stay last: ResetBuyMode jumps
    /// to it and steps once more, index 3 giving (3 + 1) % 4 = 0, which is x1. The word "city"
    /// becomes part of object names such as "city/cityIcon".
    /// </summary>
    public MainScreenScript(GameWorld world) : base(world, mainPath, "city", [1, 10, 100, MaxMode]) { }

    /// <summary>
    /// Looked up on each read, so businesses built after this screen are picked up. The core uses a
    /// slot's index for the panels' percentage texts too, so both must keep the same order.
    /// </summary>
    protected override BusinessCore?[] Businesses => world.CharacterScript.business;
    protected override BusinessPanels Panels => world.BusinessScript;
    protected override Text? UpgradesMpsText => world.UpgradesScript.mpsText;
    protected override void OpenLevelMenu() => world.CityScript.OpenMenu();
    /// <summary>
    /// The core passes 0 to 3 for the h1, h2, d1 and d10 buttons; the call works the amounts out
    /// anew before the popup opens.
    /// </summary>
    protected override void OpenPayout(int kind) => world.PayoutUsageScript.SetPayoutPopupValues(kind);

    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e);

        mainScreenObj = at.Find("Canvas/mainScreen/bg");
        hapinessEffectCounterObj = at.Find(counterPath + "happiness");
        materialCounterObj = at.Find(counterPath + "material");
        energyCounterObj = at.Find(counterPath + "energy");
        foodCounterObj = at.Find(counterPath + "food");
        ironCounterObj = at.Find(counterPath + "iron");
        techCounterObj = at.Find(counterPath + "tech");
        materialText = at.Get<Text>(counterPath + "material/counter");
        energyText = at.Get<Text>(counterPath + "energy/counter");
        foodText = at.Get<Text>(counterPath + "food/counter");
        ironText = at.Get<Text>(counterPath + "iron/counter");
        techText = at.Get<Text>(counterPath + "tech/counter");
        happinessText = at.Get<Text>(counterPath + "happiness/counter");

        rightSideButtonsBgObj = at.Find("Canvas/mainScreen/bg/rightSideButtonsBg");
        rightSideBgObj = at.Find(menusRightButtonPath + "rightSideBg");
        rightSideBgObj?.SetActive(false);
        vellmarIslandMenuButtonObj = at.Find(menusRightButtonPath + "vellmarIsland");
        vellmarIslandMenuButton = at.Get<Button>(menusRightButtonPath + "vellmarIsland");
        vellmarIslandMenuButtonImg = at.Get<Image>(menusRightButtonPath + "vellmarIsland/islandIcon");

        // The core declares the settings and statistics buttons but does not look them up, so they
        // are found here; the trophies button comes from InitializeShared.
        settingsMenuButton = at.Get<Button>(menusButtonPath + "settings");
        upgradesMenuButtonImg = at.Get<Image>(menusButtonPath + "upgrades");
        cityFacilitiesMenuButtonImg = at.Get<Image>(menusButtonPath + "cityFacilities");
        atomicLabMenuButtonImg = at.Get<Image>(menusButtonPath + "atomicLab");
        officeMenuButtonImg = at.Get<Image>(menusButtonPath + "office");
        eventsMenuButtonImg = at.Get<Image>(menusButtonPath + "events");
        portMenuButtonImg = at.Get<Image>(menusButtonPath + "port");
        eventsMenuButtonIconImg = at.Get<Image>(menusButtonPath + "events/menuIcon");
        upgradesMenuButton = at.Get<Button>(menusButtonPath + "upgrades");
        cityFacilitiesMenuButton = at.Get<Button>(menusButtonPath + "cityFacilities");
        atomicLabMenuButton = at.Get<Button>(menusButtonPath + "atomicLab");
        officeMenuButton = at.Get<Button>(menusButtonPath + "office");
        eventsMenuButton = at.Get<Button>(menusButtonPath + "events");
        portMenuButton = at.Get<Button>(menusButtonPath + "port");
        airportMenuButton = at.Get<Button>(menusButtonPath + "airport");
        statsMenuButton = at.Get<Button>(menusButtonPath + "stats");
        payoutsBgObj = at.Find("Canvas/mainScreen/bg/payoutsBg");

        // Must come before the listeners below: it assigns trophiesMenuButton, and on a null
        // button ?. would skip the binding without any error.
        InitializeShared();

        var hooks = world.EconomyHooks;
        vellmarIslandMenuButton?.AddListener(() => hooks.OpenMenu("island"));
        settingsMenuButton?.AddListener(() => hooks.OpenMenu("settings"));
        // A method group binds to the UpgradesScript object that exists now, so that script must
        // be created before this runs. The same holds for StatisticsScript below.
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

    /// <summary>
    /// The tooltips are closed even when the screen object was not found, since only the SetActive
    /// call is guarded.
    /// </summary>
    public void CloseMainScreen()
    {
        world.EconomyHooks.CloseMainScreenTooltips();
        mainScreenObj?.SetActive(false);
    }

    /// <summary>
    /// Hides the button as well as showing it, so it has to be called again after any of the three
    /// values changes. Only the normal-state button is switched, not the one in the sale state.
    /// </summary>
    public void ShowBuyModeMainScreenButton()
    {
        // One positive value is enough: no managers and no fourth business, but money in the bank
        // account, still shows the button. Business 3 must be built before this is called, as its
        // slot is read without a null check.
        var show = world.StatisticsScript.save.managersBought > 0
                   || world.CharacterScript.business[3].save.businessBought > 0
                   || world.OfficeScript.save.bankAccount > 0;
        buyModeButtonObj?.SetActive(show);
    }

    /// <summary>
    /// Starts from 1 and adds the special share of businesses 0 to 4, an empty slot counting as 0.
    /// Shares of 0.1 and 0.15 with three zeros give 1.25, and the counter then formats (1.25 - 1) *
    /// 100, about 25.
    /// </summary>
    public void CalculateTotalHappiness()
    {
        var all = world.CharacterScript.business;
        var total = 1.0;
        for (var i = 0; i < 5; i++) total += all[i]?.special ?? 0;
        totalHappiness = CurrencyHandling.Finite(total);
        Ui.SetText(happinessText, "+" + world.NumberFormat.MainFormat((totalHappiness - 1) * 100) + " %");
    }

    /// <summary>
    /// Reads the managers, business and bank-account records, so their saved values must be in
    /// place first.
    /// </summary>
    public void Load() => ShowBuyModeMainScreenButton();
}
