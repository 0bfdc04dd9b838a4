namespace Vellmar.Game;

// The island's currencies: island money (with its statistics and experience) and stars, and the island screen's
// payout counters. Finite like the city's: an undefined amount counts as nothing and sums saturate.
public sealed partial class CurrencyHandling
{
    private IslandMainScript.Save Island => world.IslandMainScript.save;

    public void AddIslandMoney(double amount)
    {
        amount = Finite(amount);
        if (amount < 0)
        {
            // Taking money away is not income: the statistics and the island experience never fall with it.
            RemoveIslandMoney(-amount);
            return;
        }
        Island.islandMoney = Sum(Island.islandMoney, amount);
        var stats = world.IslandStatisticsScript.save;
        stats.allTimeIslandMoney = Sum(stats.allTimeIslandMoney, amount);
        stats.islandMoneyThisRun = Sum(stats.islandMoneyThisRun, amount);
        world.IslandLevelScript.CalculateIslandXPAndLevel();
        SetIslandMoneyTexts();
    }

    public void RemoveIslandMoney(double amount)
    {
        Island.islandMoney = Sum(Island.islandMoney, -Finite(amount));
        SetIslandMoneyTexts();
    }

    public void SetIslandMoneyTexts()
    {
        Island.islandMoney = NegativeCheck(Finite(Island.islandMoney));
        world.IslandUpgradesScript.EnableDisableUpgrades();
        world.IslandUpgradesScript.MainScreenIndicator();
        var money = new Label(stackalloc char[Label.Capacity]);
        money.Append("$ ");
        money.AppendMain(Format, Island.islandMoney);
        money.WriteTo(world.IslandMainScript.totalMoneyText);
        money.WriteTo(world.IslandUpgradesScript.totalMoneyText);
    }

    public void AddStars(double amount)
    {
        Island.stars = Sum(Island.stars, amount);
        SetStarsTexts();
    }

    public void RemoveStars(double amount)
    {
        Island.stars = Sum(Island.stars, -Finite(amount));
        SetStarsTexts();
    }

    /// <summary>The TV station's buttons and indicator, once it is in the game.</summary>
    public Action StarsFollow = static () => { };

    public void SetStarsTexts()
    {
        StarsFollow();
        Ui.SetText(world.IslandMainScript.starsCounterText, Format.MainFormat(Island.stars));
    }

    private void SetIslandPayoutText(int Type, string count)
    {
        var i = world.IslandMainScript;
        switch (Type)
        {
            case 0: Ui.SetText(i.h1PayoutText, count); break;
            case 1: Ui.SetText(i.h2PayoutText, count); break;
            case 2: Ui.SetText(i.d1PayoutText, count); break;
            case 3: Ui.SetText(i.d10PayoutText, count); break;
        }
    }

    private void LoadIsland()
    {
        SetIslandMoneyTexts();
        SetStarsTexts();
        SetIslandTotalMultiplierTexts();
        SetTouristsTexts();
    }
}
