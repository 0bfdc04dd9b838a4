namespace Vellmar.Game;

/// <summary>
/// Restarts the city run: the run's businesses, trophies, money, resources and city level go back to a new
/// run; what was bought with the bank account or vellbars, the island, the events and the all-time records stay.
/// Every change is made on the records, then the loading order recomputes the game from them.
/// </summary>
public sealed class SoftResetScript(GameWorld world)
{
    /// <summary>The whole soft reset, in one frame; the office claims the fee afterwards.</summary>
    public void InitiateSoftReset()
    {
        world.GameLoading.finishLoading = false;
        ResetGameVariables();
        // The count that tells this city from its saves made before the reset, whatever the money.
        var stats = world.StatisticsScript.save;
        stats.softResetsMade = StatisticsScript.Raised(stats.softResetsMade);
        world.GameLoading.finishLoading = true;
        SaveGameAndStartAnimationAfterSoftReset();
    }

    public void ResetGameVariables()
    {
        var c = world.CurrencyHandling;
        var wallet = world.CharacterScript.save;
        // The port sells every stock whole at 100 %; the player's share comes back once tech is gone.
        var port = world.PortScript;
        var sellPercentage = port.save.sellPercentage;
        port.SellEverythingForReset();
        c.RemoveTech(wallet.tech);
        port.save.sellPercentage = sellPercentage;
        foreach (var u in world.UpgradesScript.upgrade) u.save.bought = false;
        var facilities = world.CityFacilitiesScript.save;
        facilities.materialUpgradeLevel = new int[5];
        facilities.energyUpgradeLevel = new int[5];
        facilities.foodUpgradeLevel = new int[5];
        var trophies = world.TrophiesScript;
        var all = world.CharacterScript.business;
        for (var i = 0; i < all.Length; i++)
        {
            var b = all[i];
            b.save.businessBought = 0;
            b.businessNumExtra = 0;
            b.CalculateBusinessNumber();
            b.save.timePassed = 0;
            trophies.ClearBusiness(i);
            world.EconomyHooks.CheckTrophyBusiness(i);
        }
        port.save.portLevel = 0;
        var lab = world.AtomicLabScript.save;
        lab.timeUpgradeLevel = new int[10];
        lab.profitParadoxLevel = 0;
        c.RemoveMoney(wallet.money);
        c.AddMoney(CharacterScript.startingMoney);
        world.StatisticsScript.save.moneyThisRun = 0;
        var city = world.CityScript;
        city.cityCurrentLevel = city.cityStartLevel;
        city.CalculateCityXPAndLevel();
        city.CalculateCurrentCityBonus();
        // The level only fell: the main screen's and the menu's name and picture are redrawn here.
        city.SetCurrentCity();
        world.EconomyHooks.CountTheTrophies();
        world.MainScreenScript.ResetBuyMode();
        world.GameTooltips.CloseAllTooltips();
        world.GameLoading.LoadGameValues();
        ResetTheIndicators();
    }

    /// <summary>Clears the seen marks behind the facilities', atomic lab's and upgrades' indicators.</summary>
    public void ResetTheIndicators()
    {
        world.EconomyHooks.ResetFacilityAndLabIndicators();
        Array.Clear(world.UpgradesScript.hasSeenTheUpgrade);
    }

    public void SaveGameAndStartAnimationAfterSoftReset()
    {
        var animations = world.AnimationsScript;
        animations.StopAnimation();
        animations.AttachBusinessAnimationScript();
        world.GameInitialize.saveLoad.Save(3);
        world.Seams.StartSavingVisual();
    }
}
