/*
 * Checks the flags that PlatformAchievements keeps: which are set at the start, which game state
 * changes them, and which one is reported next. Tests change the saved numbers directly, call
 * CheckAchievements and read a flag by its index. The every-item flags start set and are cleared
 * by a check that finds one item short, while the threshold flags start clear and are set when a
 * number reaches its mark. Neither kind goes back during a run, so each test starts a new world.
 */
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Platforms;

public class PlatformAchievementsTests
{
    private static GameWorld World() => TestGame.Started(5).World;

    /// <summary>
    /// Gives the businesses equal units, so a test can then lower a single one to break an
    /// every-item condition.
    /// </summary>
    private static void AllBusinesses(GameWorld w, int units)
    {
        foreach (var b in w.CharacterScript.business) b.businessTotal = units;
    }

    [Fact]
    public void Before_any_check_only_the_every_item_flags_are_set()
    {
        var flags = World().PlatformAchievements.platformAchievements;
        var set = Enumerable.Range(0, PlatformAchievements.Count).Where(i => flags[i]).ToArray();
        // These start set because a check can only clear them; the remaining flags start clear and
        // wait for their threshold.
        Assert.Equal([0, 1, 2, 3, 6, 7, 30], set);
    }

    /// <summary>
    /// Each row holds a name, a change to the world, a flag index and the value expected after one
    /// check. Many rows come in pairs on either side of a mark: 554 facilities leave flag 4 clear
    /// and 555 set it. For an every-item flag, true means the check did not clear it: 333 units
    /// keep flag 1 but clear flag 2, which survives at 1111. Play time is in seconds, so 7200 is
    /// two hours.
    /// </summary>
    public static TheoryData<string, Action<GameWorld>, int, bool> Thresholds => new()
    {
        { "facilities 554", w => w.StatisticsScript.save.cityFacilitiesAllTimeMax = 554, 4, false },
        { "facilities 555", w => w.StatisticsScript.save.cityFacilitiesAllTimeMax = 555, 4, true },
        { "facilities 1199", w => w.StatisticsScript.save.cityFacilitiesAllTimeMax = 1199, 5, false },
        { "facilities 1200", w => w.StatisticsScript.save.cityFacilitiesAllTimeMax = 1200, 5, true },
        { "trophies 9", w => w.StatisticsScript.save.trophiesAllTimeMax = 9, 13, false },
        { "trophies 10", w => w.StatisticsScript.save.trophiesAllTimeMax = 10, 13, true },
        { "trophies 364", w => w.StatisticsScript.save.trophiesAllTimeMax = 364, 16, false },
        { "trophies 365", w => w.StatisticsScript.save.trophiesAllTimeMax = 365, 16, true },
        { "trophies 579", w => w.StatisticsScript.save.trophiesAllTimeMax = 579, 17, false },
        { "trophies 580", w => w.StatisticsScript.save.trophiesAllTimeMax = 580, 17, true },
        { "city level 12 marina", w => w.CityScript.save.cityMaxLevel = 12, 20, false },
        { "city level 12 airport", w => w.CityScript.save.cityMaxLevel = 12, 21, false },
        { "city level 13 marina", w => w.CityScript.save.cityMaxLevel = 13, 20, true },
        { "city level 13 airport", w => w.CityScript.save.cityMaxLevel = 13, 21, true },
        { "city level 4 events", w => w.CityScript.save.cityMaxLevel = 4, 19, true },
        { "city level 3 events", w => w.CityScript.save.cityMaxLevel = 3, 19, false },
        { "paradox 49", w => w.AtomicLabScript.save.profitParadoxLevel = 49, 9, false },
        { "paradox 50", w => w.AtomicLabScript.save.profitParadoxLevel = 50, 9, true },
        { "upgrade 35", w => w.UpgradesScript.upgrade[35].save.bought = true, 11, true },
        { "upgrade 34 is not 35", w => w.UpgradesScript.upgrade[34].save.bought = true, 11, false },
        { "manager 261", w => w.OfficeScript.manager[261].save.bought = true, 37, true },
        { "manager 260 is not 261", w => w.OfficeScript.manager[260].save.bought = true, 37, false },
        { "marina 11", w => w.PortScript.save.marinaItems = 11, 25, false },
        { "marina 12", w => w.PortScript.save.marinaItems = 12, 25, true },
        { "aquarium 60", w => w.PortScript.save.aquariumItems = 60, 27, true },
        { "port 20", w => w.PortScript.save.portLevel = 20, 32, true },
        { "prestige 1", w => w.EventRewards.save.prestigeItems = 1, 28, true },
        { "play time just under 2 h", w => w.StatisticsScript.save.onlineTime = 7199.999, 38, false },
        { "play time 2 h", w => w.StatisticsScript.save.onlineTime = 7200, 38, true },
        { "play time 200 h", w => w.StatisticsScript.save.onlineTime = 720000, 41, true },
        { "one agent at 1 sets the any-agent flag", w => w.EventsMainScript.save.agentLevel[7] = 1, 29, true },
        { "one agent at 1 clears the every-agent flag", w => w.EventsMainScript.save.agentLevel[7] = 1, 30, false },
        { "ten at 333 keep flag 1", w => AllBusinesses(w, 333), 1, true },
        { "ten at 333 clear flag 2", w => AllBusinesses(w, 333), 2, false },
        { "one at 332 clears flag 1", w => { AllBusinesses(w, 333); w.CharacterScript.business[9].businessTotal = 332; }, 1, false },
        { "ten at 1111 keep flag 0", w => AllBusinesses(w, 1111), 0, true },
        { "ten at 1111 keep flag 2", w => AllBusinesses(w, 1111), 2, true },
        { "every time research at its last level", w => LastLevels(w), 7, true },
        { "research 3 one short of its last level", w => { LastLevels(w); w.AtomicLabScript.save.timeUpgradeLevel[3] = 3; }, 7, false },
        { "research with five entries is last at 4", w => LastLevels(w), 6, true },
        { "every facility at 1", w => AllFacilities(w), 3, true },
        { "the last material facility missing", w => { AllFacilities(w); w.CityFacilitiesScript.save.materialUpgradeLevel[4] = 0; }, 3, false },
    };

    /// <summary>
    /// Levels count from zero, so the last one is the length of the effect table minus one: a table
    /// of five entries ends at level 4.
    /// </summary>
    private static void LastLevels(GameWorld w)
    {
        for (int k = 0; k < 10; k++) w.AtomicLabScript.save.timeUpgradeLevel[k] = AtomicLabScript.timeUpgradeEffect[k].Length - 1;
    }

    /// <summary>
    /// Raises five facilities of each of the three kinds to level 1, fifteen in all, so that a
    /// single one set back to 0 is enough to clear flag 3.
    /// </summary>
    private static void AllFacilities(GameWorld w)
    {
        var s = w.CityFacilitiesScript.save;
        for (int k = 0; k < 5; k++) s.energyUpgradeLevel[k] = s.foodUpgradeLevel[k] = s.materialUpgradeLevel[k] = 1;
    }

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void A_check_sets_or_clears_the_flag_exactly_at_its_condition(string name, Action<GameWorld> arrange, int index, bool expected)
    {
        // The world must be new for each row, since a flag changed by an earlier check would not
        // change back.
        var w = World();
        arrange(w);
        w.PlatformAchievements.CheckAchievements();
        // The row's name is passed as the message, so a failure says which condition broke.
        Assert.True(expected == w.PlatformAchievements.platformAchievements[index], name);
    }

    [Fact]
    public void A_cleared_every_item_flag_stays_cleared_and_a_set_threshold_stays_set_for_the_run()
    {
        var w = World();
        var a = w.PlatformAchievements;
        // Zero units clear flag 0 and ten trophies set flag 13 in the first check.
        AllBusinesses(w, 0);
        w.StatisticsScript.save.trophiesAllTimeMax = 10;
        a.CheckAchievements();
        Assert.False(a.platformAchievements[0]);
        Assert.True(a.platformAchievements[13]);
        // Now both conditions are reversed: 5000 units are far above the 1111 that keep flag 0 in
        // a new world, and 0 trophies are below the mark of flag 13. Neither flag may move.
        AllBusinesses(w, 5000);
        w.StatisticsScript.save.trophiesAllTimeMax = 0; // a soft reset empties the run, not the record of bests
        a.CheckAchievements();
        Assert.False(a.platformAchievements[0]);
        Assert.True(a.platformAchievements[13]);
    }

    [Fact]
    public void The_next_achievement_to_report_is_the_lowest_set_one_not_held_yet()
    {
        var a = World().PlatformAchievements;
        // Clears the flags that start set, so that 3 and 7 are the only candidates.
        Array.Fill(a.platformAchievements, false);
        a.platformAchievements[3] = a.platformAchievements[7] = true;
        // The predicate says whether the platform already holds an achievement. With 3 held the
        // answer is 7, with none held it is 3, and with all held it is -1 for nothing to report.
        Assert.Equal(7, a.NextToReport(i => i == 3));
        Assert.Equal(3, a.NextToReport(_ => false));
        Assert.Equal(-1, a.NextToReport(_ => true));
    }
}
