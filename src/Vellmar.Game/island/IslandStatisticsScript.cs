/*
 * Keeps the island's money totals and best counts and shows them in a statistics menu. OpenMenu
 * rewrites the money and trophy lines just before the menu appears; every other line holds what
 * its setter last wrote, so code that changes such a value must call the setter itself. Initialize
 * has to run first, because it creates the record and finds the text objects. Load then writes the
 * tourists and starts the upgrade and trophy recounts.
 */
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The island's statistics record and menu. The money totals feed the tourists and the island level; the
/// all-time maxima go to the leaderboards. The menu only shows values, each counter written by its owner.
/// </summary>
public sealed class IslandStatisticsScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public double allTimeIslandMoney;
        /// <summary>
        /// IslandResetScript sets this to 0 for a new run; it makes no such assignment to the
        /// all-time total.
        /// </summary>
        public double islandMoneyThisRun;
        /// <summary>
        /// Raised by IslandUpgradesScript.CountUpgrades once the current count reaches it, so
        /// clearing the upgrades for a new run does not lower it.
        /// </summary>
        public int upgradesIslandAllTimeMax;
        public int trophiesIslandAllTimeMax;
    }

    public const string path = "Canvas/islandGame/islandMenus/stats/";

    public Save save = new();
    public GameObject? islandStatsMenuObj;
    public Button? closeMenuButton;
    public Text? maxIslandLevelText, totalTouristsText, totalMoneyAllTimeText, totalMoneyThisRunText, maxUpgradesAllTimeText,
        maxUpgradesThisRunText, souvenirsText, tvCampaignsText, surfboardsText, maxTrophiesAllTimeText, maxTrophiesThisRunText;

    private NumberFormat Format => world.NumberFormat;

    public void Initialize()
    {
        save = new Save();
        var e = world.Engine;
        // Each counter is a child named count under its own row; a missing row gives null instead
        // of stopping the setup.
        Text? Count(string name) => e.Find(path + "statScroll/Viewport/Content/" + name + "/count")?.GetComponent<Text>();
        islandStatsMenuObj = e.Find("Canvas/islandGame/islandMenus/stats");
        closeMenuButton = e.Find(path + "close")?.GetComponent<Button>();
        closeMenuButton?.AddListener(CloseMenu);
        maxIslandLevelText = Count("maxIslandLevel");
        totalTouristsText = Count("touristsTotal");
        totalMoneyAllTimeText = Count("totalMoneyAllTime");
        totalMoneyThisRunText = Count("totalMoneyThisRun");
        maxUpgradesAllTimeText = Count("maxUpgradesAllTime");
        maxUpgradesThisRunText = Count("maxUpgradesThisRun");
        souvenirsText = Count("souvenirs");
        tvCampaignsText = Count("tvCampaigns");
        surfboardsText = Count("surfboards");
        maxTrophiesAllTimeText = Count("maxTrophiesAllTime");
        maxTrophiesThisRunText = Count("maxTrophiesThisRun");
        islandStatsMenuObj?.SetActive(false);
    }

    public void OpenMenu()
    {
        SetMoneyTexts();
        SetTrophiesTexts();
        islandStatsMenuObj?.SetActive(true);
        world.IslandMainScript.CloseIslandScreen();
        // CloseMenu removes this entry with the same OpenedName, so the two calls must stay
        // paired.
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.IslandStatistics);
    }

    public void CloseMenu()
    {
        world.IslandMainScript.OpenIslandScreen();
        islandStatsMenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.IslandStatistics);
    }

    /// <summary>The last island step of the load order: tourists, then the upgrade and trophy recounts.</summary>
    public void Load()
    {
        SetTouristsTotalTexts();
        // The recount compares with the saved all-time maximum and then writes both upgrade lines,
        // so the record must be loaded before this runs.
        world.IslandUpgradesScript.CountUpgrades();
        world.IslandTrophySeams.IslandStatisticsLoad();
    }

    private string Int(int n) => n.ToString(Format.Culture);

    /// <summary>
    /// The record counts levels from 0 and the menu from 1: a saved 0 is shown as 1.
    /// </summary>
    public void SetMaxIslandLevel() => Ui.SetText(maxIslandLevelText, Int(world.IslandLevelScript.save.islandMaxLevel + 1));
    public void SetTouristsTotalTexts() => Ui.SetText(totalTouristsText, Format.MainFormat(world.IslandMainScript.save.touristsOwned));

    public void SetMoneyTexts()
    {
        Ui.SetText(totalMoneyAllTimeText, Format.MainFormat(save.allTimeIslandMoney));
        Ui.SetText(totalMoneyThisRunText, Format.MainFormat(save.islandMoneyThisRun));
    }

    public void SetUpgradesTexts()
    {
        Ui.SetText(maxUpgradesAllTimeText, Int(save.upgradesIslandAllTimeMax));
        // This run's figure is not in the record; CountUpgrades stores it in upgradesCount before
        // calling here.
        Ui.SetText(maxUpgradesThisRunText, Int(world.IslandUpgradesScript.upgradesCount));
    }

    /// <summary>
    /// The caller passes the total because this class keeps no souvenir figure; the two setters
    /// below work the same way.
    /// </summary>
    public void SetSouvenirTexts(int souvenirsTotal) => Ui.SetText(souvenirsText, Int(souvenirsTotal));
    public void SetTvCampaignTexts(int tvCampainLevelsTotal) => Ui.SetText(tvCampaignsText, Int(tvCampainLevelsTotal));
    public void SetSurfboardTexts(int surfboardQuantityTotal) => Ui.SetText(surfboardsText, Int(surfboardQuantityTotal));

    public void SetTrophiesTexts()
    {
        Ui.SetText(maxTrophiesAllTimeText, Int(save.trophiesIslandAllTimeMax));
        Ui.SetText(maxTrophiesThisRunText, Int(world.IslandTrophiesScript.trophiesCount));
    }
}
