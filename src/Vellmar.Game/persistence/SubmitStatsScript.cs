namespace Vellmar.Game;

/// <summary>What a platform back-end with leaderboards offers: one statistic by its name, no answer.</summary>
public interface IPlatformStatistics
{
    void SubmitStat(string StatType, int value);
}

/// <summary>
/// The leaderboard-statistics gate: picks the build's back-end and withholds every statistic while the cheater
/// flag is not 0. A fresh record withholds them until a game server has said otherwise.
/// </summary>
public sealed class SubmitStatsScript(GameWorld world)
{
    /// <summary>Carried in the save container as the decimal text of <see cref="isCheater"/>, not as JSON.</summary>
    public sealed class Save
    {
        public int isCheater = 1;
    }

    public const string InitializedStatistic = "initialized";

    /// <summary>The six, in the order they go at Play.</summary>
    public static readonly string[] statisticNames =
        ["Max Level", "Max Upgrades", "Max Trophies", "Max Island Level", "Max Island Upgrades", "Max Island Trophies"];

    public Save save = new();

    /// <summary>The back-end of each platform code that has leaderboards; set by the back-ends as they start.</summary>
    public readonly IPlatformStatistics?[] backEnds = new IPlatformStatistics?[BuildSettings.platformName.Length];

    private GameWorld World => world;

    public void Initialize() => save = new Save();

    /// <summary>Only the four release builds with leaderboards submit; the portal debug builds and Armor Games don't.</summary>
    private IPlatformStatistics? Target()
    {
        var build = world.BuildSettings;
        return build.SubmitsStatistics ? backEnds[build.platformCode] : null;
    }

    public int ValueOf(string name) => name switch
    {
        "Max Level" => world.CityScript.save.cityMaxLevel + 1,
        "Max Upgrades" => world.StatisticsScript.save.upgradesAllTimeMax,
        "Max Trophies" => world.StatisticsScript.save.trophiesAllTimeMax,
        "Max Island Level" => world.IslandLevelScript.save.islandMaxLevel + 1,
        "Max Island Upgrades" => world.IslandStatisticsScript.save.upgradesIslandAllTimeMax,
        "Max Island Trophies" => world.IslandStatisticsScript.save.trophiesIslandAllTimeMax,
        _ => 0,
    };

    /// <summary>At Play: Kongregate first hears "initialized" whatever the flag; then the six, unless flagged.</summary>
    public void SubmitStatsOnLoading()
    {
        var target = Target();
        if (target == null) return;
        if (world.BuildSettings.IsKongregate) target.SubmitStat(InitializedStatistic, 1);
        if (save.isCheater != 0) return;
        foreach (var name in statisticNames) target.SubmitStat(name, ValueOf(name));
    }

    public void SubmitStatDuringPlay(string StatType, int value)
    {
        if (save.isCheater != 0) return;
        Target()?.SubmitStat(StatType, value);
    }
}
