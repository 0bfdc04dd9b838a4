namespace Vellmar.Game;

/// <summary>
/// Every island profit, speed and star factor that an island feature not built yet owns (TV station campaigns,
/// vellbar multipliers, island bonus, workshop, souvenirs, tourists, ads). Each reads its neutral value here;
/// when the owning feature lands it takes its value over and runs the matching step of <see cref="IslandRecompute"/>.
/// </summary>
public sealed class IslandFactors
{
    /// <summary>
    /// TV campaign effects: 0-7 per island business, 8 all eight, 9 the star gain (products from 1), 10 the wood
    /// added to every wood production cycle (a sum from 0).
    /// </summary>
    public readonly double[] businessCampaignEffect = [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0];
    /// <summary>Wood added per wood production cycle by the TV campaigns (its whole part counts).</summary>
    public double woodCampaignEffect => businessCampaignEffect[10];
    /// <summary>Island bonus from the highest city level reached.</summary>
    public double cityLevelBonus = 1.0;
    /// <summary>Souvenirs: 0 speed, 1 profit of businesses 0 to 3, 2 profit of businesses 4 to 7.</summary>
    public readonly double[] souvenirEffect = Filled(3);
    /// <summary>Surfboards: 0 wood, 1 pearl missions and 2 tourists add from 0; 3 island profit and 4 star gain multiply from 1.</summary>
    public readonly double[] surfboardEffect = [0, 0, 0, 1, 1];
    /// <summary>Vellbar multipliers: their sum, added to 1 by the profit product.</summary>
    public double totalMultiplier;
    /// <summary>Profit per tourist owned.</summary>
    public double touristsTotalEffect;
    /// <summary>The island profit ad (2 while it runs) and the ad milestones' profit and speed.</summary>
    public double islandScreenAdBonus = 1.0;
    public double profitIslandGameBonus = 1.0;
    public double speedIslandGameBonus = 1.0;
    /// <summary>Part of the time away covered by the island profit ad (phones only).</summary>
    public float offlineIslandGameTimeWithAd;
    /// <summary>The TV station's star figures: no stars until the station is in the game.</summary>
    public double starChance;
    public double starGain;
    public double starsPerSecond;

    private static double[] Filled(int n) => Enumerable.Repeat(1.0, n).ToArray();
}
