using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The spine of the island: its main record, the unlock gate, the switch between the city and the island screen,
/// and the per-frame island tick that drives every timed island component, whichever screen is shown. The island
/// screen's counters, buttons, buy mode and money per second come from the shared main-screen core.
/// </summary>
public sealed class IslandMainScript : MainScreenCore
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

    public Save save = new();
    public double startingIslandMoney = 1.0;

    public GameObject? islandGameObj, mainIslandObj, islandMenusObj;
    public Text? starsCounterText;
    public Image? upgradesMenuButtonImg, tvCampaignMenuButtonImg, milestonesMenuButtonImg, islandBonusMenuButtonImg,
        workshopMenuButtonImg, souvenirsMenuButtonImg, touristsMenuButtonImg;
    public Button? upgradesMenuButton, tvCampaignMenuButton, milestonesMenuButton, islandBonusMenuButton, workshopMenuButton,
        souvenirsMenuButton, touristsMenuButton;
    public Button? vellmarCityMenuButton;
    public Image? vellmarCityMenuButtonImg;

    public Button? islandMenuButton => levelMenuButton;
    public Image? islandBgImg => levelBgImg;
    public Image? islandImg => levelImg;
    public Text? islandLvlText => levelNameText;
    public RectTransform? islandProgressBarMask => levelProgressBarMask;
    public GameObject? islandMenuButtonNewMaxLevel => levelMenuButtonNewMaxLevel;
    public GameObject? islandMenuButtonLoginBonusNotification => levelMenuButtonLoginBonusNotification;

    /// <summary>The offline-earnings ad's totals of the island pass; the ads issue takes these over.</summary>
    public Action<double> OfflineIslandGameMoneyWithAd = static _ => { };
    public Action<double> OfflineIslandGameStarsWithAd = static _ => { };

    public IslandMainScript(GameWorld world) : base(world, mainPath, "island", [1, 10, 50, 100, MaxMode]) { }

    protected override BusinessCore?[] Businesses => world.IslandBusinessScript.business;
    protected override BusinessPanels Panels => world.IslandBusinessScript;
    protected override Text? UpgradesMpsText => world.IslandUpgradesScript.mpsText;
    protected override void OpenLevelMenu() => world.IslandLevelScript.OpenMenu();
    protected override void OpenPayout(int kind) => world.PayoutUsageScript.SetPayoutIslandPopupValues(kind);

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        var at = new ScenePath(e);

        mainIslandObj = at.Find("Canvas/islandGame/islandMainScreen");
        islandMenusObj = at.Find("Canvas/islandGame/islandMenus");
        starsCounterText = at.Get<Text>(counterPath + "stars/counter");
        settingsMenuButton = at.Get<Button>(menusRightButtonPath + "settings");
        statsMenuButton = at.Get<Button>(menusRightButtonPath + "stats");
        vellmarCityMenuButton = at.Get<Button>(menusRightButtonPath + "vellmarCity");
        vellmarCityMenuButtonImg = at.Get<Image>(menusRightButtonPath + "vellmarCity/cityIcon");

        (upgradesMenuButtonImg, upgradesMenuButton) = MenuButton("upgrades");
        (tvCampaignMenuButtonImg, tvCampaignMenuButton) = MenuButton("tvCampaign");
        (milestonesMenuButtonImg, milestonesMenuButton) = MenuButton("milestones");
        (islandBonusMenuButtonImg, islandBonusMenuButton) = MenuButton("islandBonus");
        (workshopMenuButtonImg, workshopMenuButton) = MenuButton("workshop");
        (souvenirsMenuButtonImg, souvenirsMenuButton) = MenuButton("souvenirs");
        (touristsMenuButtonImg, touristsMenuButton) = MenuButton("tourists");

        InitializeShared();

        var hooks = world.EconomyHooks;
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
        vellmarCityMenuButton?.AddListener(GoToMainGame);

        islandGameObj = at.Find("Canvas/islandGame");
        mainIslandObj?.SetActive(false);
        islandMenusObj?.SetActive(true);

        (Image?, Button?) MenuButton(string name) => (at.Get<Image>(menusButtonPath + name), at.Get<Button>(menusButtonPath + name));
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

    /// <summary>The island's screens as before the player first came to the island, for a game entered in place of another.</summary>
    public void LeaveTheIsland()
    {
        CloseIslandScreen();
        islandGameObj?.SetActive(false);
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
