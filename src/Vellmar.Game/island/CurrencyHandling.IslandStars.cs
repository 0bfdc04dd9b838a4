/*
 * Changes one tier's level in place in the island vellbar record, then runs the total's
 * recalculation, which LoadIsland also triggers.
 */
namespace Vellmar.Game;

// Levels of the island vellbar multipliers: every change recomputes the total, island profits and stars.
public sealed partial class CurrencyHandling
{
    public void AddIslandProfitBooster(int amount, int tier)
    {
        var levels = world.IslandVellbarUpgradesScript.save.islandVellbarUpgrade;
        levels[tier] = SumInt(levels[tier], amount);
        SetIslandTotalMultiplierTexts();
    }

    public void RemoveIslandProfitBooster(int amount, int tier)
    {
        var levels = world.IslandVellbarUpgradesScript.save.islandVellbarUpgrade;
        // Negating int.MinValue overflows back to int.MinValue, so that removal adds int.MaxValue
        // instead; an amount of 3 simply adds -3.
        levels[tier] = NegativeCheck(SumInt(levels[tier], amount == int.MinValue ? int.MaxValue : -amount));
        SetIslandTotalMultiplierTexts();
    }

    public void SetIslandTotalMultiplierTexts() => world.IslandVellbarUpgradesScript.CalculateTotalMultiplier();
}
