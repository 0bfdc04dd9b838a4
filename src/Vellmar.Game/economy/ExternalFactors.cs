namespace Vellmar.Game;

/// <summary>
/// Every profit, resource, happiness and speed factor that the businesses read from a
/// feature not built yet (port, store, prestige items, agents, marina,
/// aquarium, island milestones, ads, atomic lab, city facilities). Each reads its neutral value here;
/// when the owning feature lands it takes the value over and calls the matching recalculation of
/// <see cref="BusinessScript"/>.
/// </summary>
public sealed class ExternalFactors
{
    // Profit factors, in the order the profit product takes them (after base profit and units).
    public double portMultiplier = 1.0;                   // port levels
    public double allProfitsTotal = 1.0;                  // prestige items
    public readonly double[] agentEffect = Filled(10);    // agents per business
    public double aquariumEffect = 1.0;                   // aquarium
    public readonly double[] milestoneEffect = Filled(4); // island milestones: 0 profit, 1 happiness, 2 production sector, 3 resources
    public double mainScreenAdBonus = 1.0;                // profit ad
    public double profitMainGameBonus = 1.0;              // ad milestones

    // Production-sector factors.
    public double productionSectorProfitsTotal = 1.0;     // prestige items
    public double marinaProductionSectorProfitsTotal = 1.0; // marina

    // Resource factors.
    public double resourceProductionTotal = 1.0;          // prestige items
    public double resourceProductionBonus = 1.0;          // ad milestones

    // Happiness factors.
    public double happinessBonusTotal = 1.0;              // prestige items
    public double marinaHappinessBonusTotal = 1.0;        // marina

    // Cycle divisors.
    public double speedMainGameBonus = 1.0;               // ad milestones


    /// <summary>Part of the time away during which the profit ad ran (phones only).</summary>
    public float offlineMainGameTimeWithAd;

    private static double[] Filled(int n) => Enumerable.Repeat(1.0, n).ToArray();
}

/// <summary>
/// Calls the economy makes into features not built yet. Each does nothing here; the owning feature's issue
/// replaces the body with the real call.
/// </summary>
public sealed class EconomyHooks(GameWorld world)
{
    /// <summary>Trophy check after units changed: awards trophies and multiplies the business's trophy bonus.</summary>
    public void CheckTrophyBusiness(int code) => world.TrophiesScript.CheckTrophyBusiness(code);

    /// <summary>City experience and level from the money earned this run.</summary>
    public void CalculateCityXPAndLevel() => world.CityScript.CalculateCityXPAndLevel();

    /// <summary>Upgrade buy buttons and the upgrades indicator after money changed.</summary>
    public void UpgradesFollowMoney()
    {
        world.UpgradesScript.EnableDisableUpgrades();
        world.UpgradesScript.MainScreenIndicator();
    }

    /// <summary>The store's main-screen button, after the Factory's first unit.</summary>
    public void ShowStoreMainScreenButton() => world.StoreScript.ShowStoreMainScreenButton();

    /// <summary>Recounts of the statistics' load: managers bought, facility levels and trophies held.</summary>
    public void CalculateManagerTotalNumber() => world.OfficeScript.CalculateManagerTotalNumber();
    public void CountCityfacilities() => world.CityFacilitiesScript.CountCityfacilities();
    public void CountTheTrophies() => world.TrophiesScript.CountTheTrophies();

    /// <summary>The seen marks of the city facilities' and the atomic lab's indicators.</summary>
    public void ResetFacilityAndLabIndicators()
    {
        world.CityFacilitiesScript.ResetSeen();
        Array.Clear(world.AtomicLabScript.seenOnExit);
    }

    /// <summary>The payout buttons and the island button, after the Lab's first unit.</summary>
    public void ShowPayoutMainScreenObjects() => world.StoreScript.ShowPayoutMainScreenObjects();

    /// <summary>Records the money credited for the time away for the offline ad.</summary>
    public void OfflineMainGameMoneyWithAd(double quantity) => world.OfflineEarningsAd.OfflineMainGameMoneyWithAd(quantity);

    /// <summary>Records a resource credited for the time away for the offline ad.</summary>
    public void OfflineResourceWithAd(int code, double quantity) => world.OfflineEarningsAd.OfflineResourceWithAd(code, quantity);

    /// <summary>The open-menu stack of the back key.</summary>
    public void AddToMenuStack(int id) => world.NavigationControlScript.AddToMenuStack(id);
    public void RemoveFromMenuStack(int id) => world.NavigationControlScript.RemoveFromMenuStack(id);

    /// <summary>Closes the main screen's counter tooltips before the screen is hidden.</summary>
    public void CloseMainScreenTooltips() => world.GameTooltips.CloseMainScreenTooltips();

    /// <summary>
    /// A leaderboard statistic during play ("Max Level", "Max Upgrades", "Max Trophies", "Max Island Trophies"),
    /// also while loading. The leaderboards' owner points <see cref="StatisticSink"/> at its back-end; whatever that
    /// does or throws, the game goes on as it was.
    /// </summary>
    public void SubmitStatDuringPlay(string name, int value)
    {
        try { StatisticSink(name, value); }
        catch (Exception e) { world.Engine.Log.Warn($"statistic {name} not submitted: {e.Message}"); }
    }

    public Action<string, int> StatisticSink = static (_, _) => { };

    /// <summary>The island's bonus from the highest city level reached, recomputed when the city level rises.</summary>
    public void CalculateCityLevelBonus() => CityLevelBonusChanged();

    /// <summary>Pointed at the island bonus by the island.</summary>
    public Action CityLevelBonusChanged = static () => { };

    /// <summary>The island screen's button back to the city shows the current city picture.</summary>
    public void SetIslandCityButtonImage(Vellmar.Engine.Sprite? sprite) => Ui.SetImage(world.IslandMainScript.vellmarCityMenuButtonImg, sprite);

    /// <summary>Seconds between event collectibles (shorter while the login bonus runs).</summary>
    public void SetTimeForCollectible(float seconds) => world.EventsMainScript.SetTimeForCollectible(seconds);

    private readonly Dictionary<string, Action> menuOpeners = new(StringComparer.Ordinal);

    /// <summary>
    /// A menu button's opener, registered by the menu's owner from its area's creation hook, so the buttons of
    /// the main screen need not know every menu.
    /// </summary>
    public void RegisterMenu(string menu, Action open) => menuOpeners[menu] = open;

    /// <summary>Opens a registered menu; a menu that is not in the game yet does nothing.</summary>
    public void OpenMenu(string menu)
    {
        if (menuOpeners.TryGetValue(menu, out var open)) open();
    }
}
