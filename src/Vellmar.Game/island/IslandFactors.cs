namespace Vellmar.Game;

/// <summary>
/// Every island profit, speed and star factor that an island feature not built yet owns (TV station campaigns,
/// vellbar multipliers, island bonus, workshop, souvenirs, tourists, ads). Each reads its neutral value here;
/// when the owning feature lands it takes its value over and runs the matching step of <see cref="IslandRecompute"/>.
/// </summary>
public sealed class IslandFactors
{
    /// <summary>TV campaign effect per island business, entry 8 for all eight.</summary>
    public readonly double[] businessCampaignEffect = Filled(9);
    /// <summary>Wood production factor of the TV campaigns.</summary>
    public double woodCampaignEffect;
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
