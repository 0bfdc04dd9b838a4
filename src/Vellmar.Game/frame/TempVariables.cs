namespace Vellmar.Game;

/// <summary>
/// One complete set of save records, in which the loader stages a save it has read before deciding which save to
/// apply: a fresh record of every persisted component, made by the record's own constructor, and one row record
/// per row of the manager, upgrade and island-upgrade tables.
/// </summary>
public sealed class TempVariables
{
    public Business.Save[] buisinessSave;
    public CityFacilitiesScript.Save cityFacilitiesSave = null!;
    public OfficeScript.Save officeSave = null!;
    public Manager.Save[] managerSave;
    public Upgrade.Save[] upgradeSave;
    public AtomicLabScript.Save atomicLabSave = null!;
    public CityScript.Save citySave = null!;
    public PortScript.Save portSave = null!;
    public StatisticsScript.Save statisticsSave = null!;
    public StoreScript.Save storeSave = null!;
    public SettingsScript.Save settingsSave = null!;
    public DailyLoginScript.Save dailyLoginSave = null!;
    public RedeemCodeScript.Save redeemCodeSave = null!;
    public RedeemCodeScript.Load redeemCodeLoad = null!;
    public CharacterScript.Save characterSave = null!;
    public Retention.Save retentionSave = null!;
    public TutorialScript.Save tutorialSave = null!;
    public SubmitStatsScript.Save submitStatsSave = null!;
    public EventRewards.Save eventRewardsSave = null!;
    public EventRewards.Save2 eventRewardsSave2 = null!;
    public EventsMainScript.Save eventMainScriptSave = null!;
    public EventSale.Save eventSaleSave = null!;
    public AdsMainScript.Save adsMain = null!;
    public IslandBusiness.Save[] islandBuisinessSave;
    public IslandVellbarUpgradesScript.Save islandVellbarUpgradesSave = null!;
    public IslandLevelScript.Save islandLevelSave = null!;
    public IslandMainScript.Save islandMainSave = null!;
    public IslandStatisticsScript.Save islandStatisticsSave = null!;
    public SouvenirsScript.Save souvenirsSave = null!;
    public TvStationScript.Save tvStationSave = null!;
    public WorkshopScript.Save workshopSave = null!;
    public IslandUpgradesScript.Upgrade.Save[] Islandupgrades;

    /// <summary>The table sizes come from the live tables, which exist once the world is created.</summary>
    public TempVariables(int managers = OfficeScript.managersNumber, int upgrades = UpgradesScript.upgradesNumber,
        int islandUpgrades = IslandUpgradesScript.upgradesNumber)
    {
        buisinessSave = new Business.Save[10];
        managerSave = new Manager.Save[managers];
        upgradeSave = new Upgrade.Save[upgrades];
        islandBuisinessSave = new IslandBusiness.Save[IslandBusinessScript.BusinessCount];
        Islandupgrades = new IslandUpgradesScript.Upgrade.Save[islandUpgrades];
        MainGameTempVariables();
        IslandTempVariables();
    }

    private void MainGameTempVariables()
    {
        for (var i = 0; i < buisinessSave.Length; i++) buisinessSave[i] = new Business.Save();
        cityFacilitiesSave = new CityFacilitiesScript.Save();
        officeSave = new OfficeScript.Save();
        for (var i = 0; i < managerSave.Length; i++) managerSave[i] = new Manager.Save();
        for (var i = 0; i < upgradeSave.Length; i++) upgradeSave[i] = new Upgrade.Save();
        atomicLabSave = new AtomicLabScript.Save();
        citySave = new CityScript.Save();
        portSave = new PortScript.Save();
        statisticsSave = new StatisticsScript.Save();
        storeSave = new StoreScript.Save();
        settingsSave = new SettingsScript.Save();
        dailyLoginSave = new DailyLoginScript.Save();
        redeemCodeSave = new RedeemCodeScript.Save();
        redeemCodeLoad = new RedeemCodeScript.Load();
        characterSave = new CharacterScript.Save();
        retentionSave = new Retention.Save();
        tutorialSave = new TutorialScript.Save();
        submitStatsSave = new SubmitStatsScript.Save();
        eventRewardsSave = new EventRewards.Save();
        eventRewardsSave2 = new EventRewards.Save2();
        eventMainScriptSave = new EventsMainScript.Save();
        eventSaleSave = new EventSale.Save();
        adsMain = new AdsMainScript.Save();
    }

    private void IslandTempVariables()
    {
        for (var i = 0; i < islandBuisinessSave.Length; i++) islandBuisinessSave[i] = new IslandBusiness.Save();
        islandVellbarUpgradesSave = new IslandVellbarUpgradesScript.Save();
        islandLevelSave = new IslandLevelScript.Save();
        islandMainSave = new IslandMainScript.Save();
        islandStatisticsSave = new IslandStatisticsScript.Save();
        souvenirsSave = new SouvenirsScript.Save();
        tvStationSave = new TvStationScript.Save();
        workshopSave = new WorkshopScript.Save();
        for (var i = 0; i < Islandupgrades.Length; i++) Islandupgrades[i] = new IslandUpgradesScript.Upgrade.Save();
    }
    /// <summary>
    /// Whether the save holds anything bought or granted: vellbars, boosters, payouts, skip resets, things bought
    /// with vellbars, social rewards, a subscription, an offer or sale bought, event coins or tickets beyond a new
    /// game's. Such a save is kept even when its city has earned nothing yet.
    /// </summary>
    public bool HoldsBoughtOrGranted()
    {
        static bool Any(int[]? counts) => counts != null && counts.Any(c => c > 0);
        var store = storeSave;
        if (store != null && (store.vellbars > 0 || store.resourceBooster > 0 || Any(store.profitBooster) || Any(store.payoutOwn)
            || store.skipReset > 0 || Any(store.payoutBought) || store.skipResetBought > 0 || store.pearlsBought > 0
            || Any(store.woodBought) || store.facebookLike || store.twitterFollow || store.subscriptionDaysLeft > 0
            || store.subscriptionStartDay > 0 || store.firstTimeBuyPurchased > 0 || store.specialOfferPurchased > 0))
            return true;
        if (eventSaleSave is { } sale && (sale.loyaltyCard > 0 || sale.megaSaleTotalPacksBought > 0 || sale.megaSalePacksBought > 0))
            return true;
        var fresh = new EventsMainScript.Save();
        return eventMainScriptSave is { } events && (events.coins > 0 || events.tickets > fresh.tickets);
    }
}
