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
        world.GameLoading.finishLoading = true;
        SaveGameAndStartAnimationAfterSoftReset();
    }

    public void ResetGameVariables()
    {
        var c = world.CurrencyHandling;
        var wallet = world.CharacterScript.save;
        // The port's sale of material, energy, food and iron at 100 % comes first once the port is in the game.
        c.RemoveTech(wallet.tech);
        // Money upgrades and city facilities are cleared here once they are in the game.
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
        // The port level and the atomic lab's research are cleared here once they are in the game.
        c.RemoveMoney(wallet.money);
        c.AddMoney(CharacterScript.startingMoney);
        world.StatisticsScript.save.moneyThisRun = 0;
        // The city goes back to its start level here once the city levels are in the game.
        trophies.CountTheTrophies();
        world.MainScreenScript.ResetBuyMode();
        world.GameLoading.LoadGameValues();
        ResetTheIndicators();
    }

    /// <summary>Clears the seen marks of the facilities, atomic-lab and upgrade indicators; they join with their menus.</summary>
    public void ResetTheIndicators() { }

    public void SaveGameAndStartAnimationAfterSoftReset()
    {
        var animations = world.AnimationsScript;
        animations.StopAnimation();
        animations.AttachBusinessAnimationScript();
        world.GameInitialize.saveLoad.Save(3);
        world.Seams.StartSavingVisual();
    }
}
