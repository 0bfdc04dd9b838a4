using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Save and load, attached to the logic object by the bootstrap. The frame meets it here: <see cref="Save"/>
/// (0 main server, 1 backup server, 2 device only, 3 device and both servers) and <see cref="InitializeLoading"/>
/// (start a load for the current identity). Until the save container lands there is nothing to write or read:
/// a load takes the device's clock as the server time and starts a new game.
/// </summary>
public partial class SaveLoad(GameWorld world) : Behaviour
{
    /// <summary>{main, backup} game-server base addresses of the build's platform.</summary>
    public string[] serverUrl = ["", ""];
    public readonly List<TempVariables> accountSaveList = new();
    public TempVariables guestSave = null!;
    public TempVariables finalSave = null!;

    protected GameWorld World => world;

    public virtual void Save(int position)
    {
    }

    public virtual void InitializeLoading()
    {
        world.GameLoading.finishLoading = false;
        accountSaveList.Clear();
        guestSave = NewTempVariables();
        finalSave = NewTempVariables();
        if (!world.BuildSettings.dontDeleteLocalSave) Engine.Prefs.DeleteAll();
        StartRoutine(LoadSaves());
    }

    /// <summary>The answers of a load come in later frames; with no save found, a new game starts.</summary>
    private IEnumerator<object?> LoadSaves()
    {
        yield return null;
        world.GameSession.timeServer = world.Config.Clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;
        HandleLoadingCases();
    }

    protected virtual void HandleLoadingCases() => world.GameLoading.LoadTheGame();

    /// <summary>Applies <see cref="finalSave"/> to the components, enters the game and forgets the account saves.</summary>
    public virtual void FinalizeLoad()
    {
        ApplyRecords(finalSave);
        world.GameLoading.LoadTheGame();
        accountSaveList.Clear();
    }

    /// <summary>
    /// Hands every record of a staging set to its component. The bought flags of the table rows are copied into
    /// the live rows; the social code and the cheater flag stay as the servers' replies left them.
    /// </summary>
    public void ApplyRecords(TempVariables s)
    {
        var w = world;
        var businesses = w.CharacterScript.business;
        for (var i = 0; i < businesses.Length && i < s.buisinessSave.Length; i++) businesses[i].save = s.buisinessSave[i];
        w.CityFacilitiesScript.save = s.cityFacilitiesSave;
        w.OfficeScript.save = s.officeSave;
        var managers = w.OfficeScript.manager;
        for (var i = 0; i < managers.Length && i < s.managerSave.Length; i++) managers[i].save.bought = s.managerSave[i].bought;
        var upgrades = w.UpgradesScript.upgrade;
        for (var i = 0; i < upgrades.Length && i < s.upgradeSave.Length; i++)
            if (upgrades[i] != null) upgrades[i].save.bought = s.upgradeSave[i].bought;
        w.AtomicLabScript.save = s.atomicLabSave;
        w.CityScript.save = s.citySave;
        w.PortScript.save = s.portSave;
        w.StatisticsScript.save = s.statisticsSave;
        w.StoreScript.save = s.storeSave;
        w.SettingsScript.save = s.settingsSave;
        w.DailyLoginScript.save = s.dailyLoginSave;
        w.RedeemCodeScript.save = s.redeemCodeSave;
        w.CharacterScript.save = s.characterSave;
        w.Retention.save = s.retentionSave;
        w.TutorialScript.save = s.tutorialSave;
        w.EventRewards.save = s.eventRewardsSave;
        w.EventRewards.save2 = s.eventRewardsSave2;
        w.EventsMainScript.save = s.eventMainScriptSave;
        w.EventSale.save = s.eventSaleSave;
        w.AdsMainScript.save = s.adsMain;
        var island = w.IslandBusinessScript.business;
        for (var i = 0; i < island.Length && i < s.islandBuisinessSave.Length; i++) island[i].save = s.islandBuisinessSave[i];
        w.IslandVellbarUpgradesScript.save = s.islandVellbarUpgradesSave;
        w.IslandLevelScript.save = s.islandLevelSave;
        w.IslandMainScript.save = s.islandMainSave;
        w.IslandStatisticsScript.save = s.islandStatisticsSave;
        w.SouvenirsScript.save = s.souvenirsSave;
        w.TvStationScript.save = s.tvStationSave;
        w.WorkshopScript.save = s.workshopSave;
        var islandUpgrades = w.IslandUpgradesScript.upgrade;
        for (var i = 0; i < islandUpgrades.Length && i < s.Islandupgrades.Length; i++) islandUpgrades[i].save.bought = s.Islandupgrades[i].bought;
    }
}
