using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>Lifetime and per-run statistics, and the statistics menu that shows them.</summary>
public sealed class StatisticsScript(GameWorld world)
{
    public const int MenuId = 110;
    public const string path = "Canvas/menus/stats/";
    private const string Rows = path + "statScroll/Viewport/Content/";

    public sealed class Save
    {
        public int noUse = 123;
        public double allTimeMoney;
        public double moneyThisRun;
        /// <summary>Server time of the first login; 0 means not yet set.</summary>
        public double firstLoginServer;
        /// <summary>Seconds since the first login that the game has accounted for: play time plus time away.</summary>
        public double totalTimePlayed;
        /// <summary>Seconds of play only.</summary>
        public double onlineTime;
        public int managersBought;
        public int cityFacilitiesAllTimeMax;
        public int upgradesAllTimeMax;
        public int trophiesAllTimeMax;
        /// <summary>
        /// Soft resets this city has been through. Only ever raised (by the soft reset), so that at equal all-time
        /// money a save made after a reset is told from one made before it: the reset's starting money is lost to
        /// rounding at large money, and its money this run of 0 would lose. Saves of older builds read 0.
        /// </summary>
        public int softResetsMade;
        /// <summary>
        /// Hard resets this city has been through. Only ever raised (by the hard reset, which keeps it), so that a save
        /// made after a reset ranks above every save made before it, on any device. Saves of older builds read 0.
        /// </summary>
        public int hardResetsMade;
        /// <summary>
        /// Whether a hard reset was ever made: all that the build before the counts wrote of one, so its saves that
        /// say so read as one reset made. Still written, for that build.
        /// </summary>
        public bool hardResetDone;
    }

    /// <summary>
    /// A loaded record is outside input: reset counts below 0 are read as none, noted in the record's one log line;
    /// the parse calls this before any choice between saves reads them.
    /// </summary>
    public static void ClampMarks(Save s, RecordJson.Sink sink)
    {
        if (s.softResetsMade < 0) { s.softResetsMade = 0; sink.Mended(nameof(s.softResetsMade), "was below 0"); }
        if (s.hardResetsMade < 0) { s.hardResetsMade = 0; sink.Mended(nameof(s.hardResetsMade), "was below 0"); }
        if (s.hardResetDone && s.hardResetsMade == 0) s.hardResetsMade = 1;
    }

    /// <summary>A count raised by one, which stays at the top of its range there.</summary>
    public static int Raised(int count) => count == int.MaxValue ? count : Math.Max(0, count) + 1;

    public Save save = new();
    public GameObject? statsMenuObj;
    public Text? totalTimePlayedText, totalMoneyAllTimeText, totalMoneyThisRunText, maxCityLevelText, managersBoughtText,
        maxCityFacilitiesAllTimeText, maxCityFacilitiesThisRunText, maxUpgradesAllTimeText, maxUpgradesThisRunText,
        maxTrophiesAllTimeText, maxTrophiesThisRunText;
    public Button? closeMenuButton;

    /// <summary>Live counts owned by features that land later (city level, upgrades this run).</summary>
    public int cityMaxLevel, upgradesCount;

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        statsMenuObj = e.Find("Canvas/menus/stats");
        Text? T(string n) => e.Find(Rows + n + "/count")?.GetComponent<Text>();
        totalTimePlayedText = T("totalTimePlayed");
        totalMoneyAllTimeText = T("totalMoneyAllTime");
        totalMoneyThisRunText = T("totalMoneyThisRun");
        maxCityLevelText = T("maxCityLevel");
        managersBoughtText = T("managersBought");
        maxCityFacilitiesAllTimeText = T("maxCityFacilitiesAllTime");
        maxCityFacilitiesThisRunText = T("maxCityFacilitiesThisRun");
        maxUpgradesAllTimeText = T("maxUpgradesAllTime");
        maxUpgradesThisRunText = T("maxUpgradesThisRun");
        maxTrophiesAllTimeText = T("maxTrophiesAllTime");
        maxTrophiesThisRunText = T("maxTrophiesThisRun");
        closeMenuButton = e.Find(path + "close")?.GetComponent<Button>();
        closeMenuButton?.AddListener(CloseMenu);
        statsMenuObj?.SetActive(false);
    }

    /// <summary>Brings a loaded record into range, then redraws the counters that have no owner yet.</summary>
    public void Load()
    {
        save ??= new Save();
        save.allTimeMoney = Clean(save.allTimeMoney);
        save.moneyThisRun = Clean(save.moneyThisRun);
        save.firstLoginServer = Clean(save.firstLoginServer);
        save.totalTimePlayed = Clean(save.totalTimePlayed);
        save.onlineTime = Clean(save.onlineTime);
        SetCityFacilitiesTexts();
        SetTrophiesTexts();
        SetMaxCityLevel();
        var hooks = world.EconomyHooks;
        hooks.CalculateManagerTotalNumber();
        hooks.CountCityfacilities();
        world.UpgradesScript.CountUpgrades();
        hooks.CountTheTrophies();
        hooks.ShowStoreMainScreenButton();
        world.EconomyHooks.ShowPayoutMainScreenObjects();
    }

    /// <summary>A stored amount as the game reads it: finite, and none below 0.</summary>
    public static double Clean(double x) => Math.Max(0, CurrencyHandling.Finite(x));

    public void OpenMenu()
    {
        SetTimeTexts();
        SetMoneyTexts();
        SetTrophiesTexts();
        statsMenuObj?.SetActive(true);
        world.MainScreenScript.CloseMainScreen();
        world.EconomyHooks.AddToMenuStack(MenuId);
    }

    public void CloseMenu()
    {
        world.MainScreenScript.OpenMainScreen();
        statsMenuObj?.SetActive(false);
        world.EconomyHooks.RemoveFromMenuStack(MenuId);
    }

    private string Plain(int n) => n.ToString(world.NumberFormat.Culture);

    public void SetTimeTexts() => Ui.SetText(totalTimePlayedText, world.NumberFormat.TimeFormat((float)save.onlineTime));

    public void SetMoneyTexts()
    {
        Ui.SetText(totalMoneyAllTimeText, world.NumberFormat.MainFormat(save.allTimeMoney));
        Ui.SetText(totalMoneyThisRunText, world.NumberFormat.MainFormat(save.moneyThisRun));
    }

    public void SetMaxCityLevel() => Ui.SetText(maxCityLevelText, Plain(cityMaxLevel + 1));
    public void SetManagerTotal() => Ui.SetText(managersBoughtText, Plain(save.managersBought));

    public void SetCityFacilitiesTexts()
    {
        Ui.SetText(maxCityFacilitiesAllTimeText, Plain(save.cityFacilitiesAllTimeMax));
        Ui.SetText(maxCityFacilitiesThisRunText, Plain(world.CityFacilitiesScript.cityFacilitiesThisRunTimeMax));
    }

    public void SetUpgradesTexts()
    {
        Ui.SetText(maxUpgradesAllTimeText, Plain(save.upgradesAllTimeMax));
        Ui.SetText(maxUpgradesThisRunText, Plain(upgradesCount));
    }

    public void SetTrophiesTexts()
    {
        Ui.SetText(maxTrophiesAllTimeText, Plain(save.trophiesAllTimeMax));
        Ui.SetText(maxTrophiesThisRunText, Plain(world.TrophiesScript.trophiesCount));
    }
}
