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
        var store = storeSave;
        if (store != null && (store.vellbars > 0 || store.resourceBooster > 0 || Any(store.profitBooster) || Any(store.payoutOwn)
            || store.skipReset > 0 || Any(store.payoutBought) || store.skipResetBought > 0 || store.pearlsBought > 0
            || Any(store.woodBought) || store.facebookLike || store.twitterFollow || store.subscriptionDaysLeft > 0
            || store.subscriptionStartDay > 0 || store.firstTimeBuyPurchased > 0 || store.specialOfferPurchased > 0
            || store.grantedOrders is { Count: > 0 }))
            return true;
        if (eventSaleSave is { } sale && (sale.loyaltyCard > 0 || sale.megaSaleTotalPacksBought > 0 || sale.megaSalePacksBought > 0))
            return true;
        var fresh = new EventsMainScript.Save();
        return eventMainScriptSave is { } events && (events.coins > 0 || events.tickets > fresh.tickets);
    }

    /// <summary>
    /// Whether the records a hard reset keeps hold anything earned, bought or granted: the island (its money,
    /// units, levels, stars, wood, tourists, shops, campaigns and upgrades), the port (pearls, missions, marina
    /// and aquarium items, its level), the ads' rewards and the beta tester's reward. A hard reset sets the city's
    /// money to none, so after one these are what tell the player's save from a new game.
    /// </summary>
    public bool HoldsWhatOutlivesAHardReset()
    {
        if (islandMainSave is { } island && (island.islandMoney > new IslandMainScript.Save().islandMoney
            || island.touristsOwned > 0 || island.stars > 0 || island.wood > 0 || island.playedIslandGame))
            return true;
        if (islandStatisticsSave is { } islandStats && (islandStats.allTimeIslandMoney > 0 || islandStats.islandMoneyThisRun > 0
            || islandStats.upgradesIslandAllTimeMax > 0 || islandStats.trophiesIslandAllTimeMax > 0))
            return true;
        if (islandBuisinessSave != null && islandBuisinessSave.Any(b => b != null && b.businessBought > BusinessCore.baseNumber))
            return true;
        if (Islandupgrades != null && Islandupgrades.Any(u => u is { bought: true })) return true;
        if (islandLevelSave is { } level && (level.islandMaxLevel > 0 || level.lastIslandRewardClaimed > 0)) return true;
        if (islandVellbarUpgradesSave != null && Any(islandVellbarUpgradesSave.islandVellbarUpgrade)) return true;
        if (souvenirsSave != null && Any(souvenirsSave.souvenirQuantity)) return true;
        if (tvStationSave is { } tv && (Any(tv.tvCampaignsLevel) || tv.campaignInProgress is >= 0 and < TvStationScript.campaignNumber))
            return true;
        if (workshopSave is { } workshop && (Any(workshop.surfboardQuantity) || workshop.woodAccumulated > 0)) return true;
        // A slot holds one of the three missions (0 to 2) while a ship is out; anything else is an empty slot.
        if (portSave is { } port && (port.pearls > 0 || port.marinaItems > 0 || port.aquariumItems > 0 || port.portLevel > 0
            || (port.missionInSlot != null && port.missionInSlot.Any(m => m is >= 0 and <= 2))))
            return true;
        if (adsMain is { } ads && (ads.totalAdsSeen > 0 || ads.mainScreenTimeLeft > 0 || ads.islandScreenTimeLeft > 0)) return true;
        return tutorialSave is { betaTesterClaimedReward: true };
    }

    private static bool Any(int[]? counts) => counts != null && counts.Any(c => c > 0);
}
