/*
 * Checks the four island bonuses: highest city level, prestige items, lowest agent level and
 * aquarium items. Each test loads an IslandStarsWorld, feeds the bonus its input through a save
 * record or a replaced delegate, and compares the factor with the texts of its menu row. Some also
 * check that the change reaches the shop's profit or runs the dependent recompute steps. Bonuses
 * fed by records are read straight after the load, while those fed by delegates need their
 * Calculate method called afterwards.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.IslandStars;

public class IslandBonusTests
{
    private const string Menu = IslandBonusScript.path;

    /// <summary>
    /// Rows are 0 for city level, 1 for prestige items, 2 for agents and 3 for the aquarium. A path
    /// that isn't found yields a "&lt;missing" text, so an empty string means that the text object
    /// exists and is blank.
    /// </summary>
    private static string[] Row(IslandStarsWorld w, int r)
    {
        var p = Menu + "islandBonus" + r;
        return [w.Text(p + "/current/state"), w.Text(p + "/current/reward"), w.Text(p + "/next/state"), w.Text(p + "/next/reward")];
    }

    /// <summary>
    /// The factor is 2 to the power of index - 29, and the label shows index + 1. Index 34 gives
    /// 2^5 = 32 beside "LVL: 35"; at index 39 the row reaches its end and shows no next step.
    /// </summary>
    [Theory]
    // highest city level index reached, island profit factor, the row's four texts
    [InlineData(29, 1, "LVL: 30", "x 1", "LVL: 31", "x 2")]
    [InlineData(30, 2, "LVL: 31", "x 2", "LVL: 32", "x 4")]
    [InlineData(34, 32, "LVL: 35", "x 32", "LVL: 36", "x 64")]
    [InlineData(39, 1024, "LVL: 40", "x 1024", "MAX", "-")]
    public void TheHighestCityLevelDoublesIslandProfitForEachLevelFrom31To40(int index, double factor, string cs, string cr, string ns, string nr)
    {
        // The default world sits at index 29, where the factor is 1, so its profit is the baseline
        // for the other rows.
        var plain = new IslandStarsWorld().ProfitPerCycle;
        var w = new IslandStarsWorld(cityLevelIndex: index);
        Assert.Equal(factor, w.World.IslandFactors.cityLevelBonus);
        Assert.Equal([cs, cr, ns, nr], Row(w, 0));
        Assert.Equal(factor * plain, w.ProfitPerCycle, plain * 1e-12);
    }

    /// <summary>
    /// Below the unlock level the row's texts stay blank, but the factor must still be 1, since a 0
    /// would wipe out the island profit.
    /// </summary>
    [Fact]
    public void BelowLevelThirtyTheCityRowWritesNothingAndTheFactorStaysOne()
    {
        var w = new IslandStarsWorld(cityLevelIndex: 20);
        Assert.Equal(1, w.World.IslandFactors.cityLevelBonus);
        Assert.Equal(["", "", "", ""], Row(w, 0));
    }

    [Fact]
    public void TheCityRowFollowsTheHighestLevelEverReachedNotTheCurrentOne()
    {
        // The run's money of the fixture is far below level 35: only the highest level counts.
        var w = new IslandStarsWorld(cityLevelIndex: 34);
        Assert.True(w.World.CityScript.cityCurrentLevel < 34);
        Assert.Equal(32, w.World.IslandFactors.cityLevelBonus);
    }

    [Fact]
    public void ReachingCityLevel31DoublesIslandProfitInTheSameCall()
    {
        // One level short of the doubling, so a single step up is enough to see it.
        var w = new IslandStarsWorld(x => x.CityScript.save.cityMaxLevel = 29);
        var before = w.ProfitPerCycle;
        // Finds an amount worth at least level index 30 by growing it tenfold. The check on
        // cityMaxLevel below needs the amount to land on index 30 exactly, so a steeper change in
        // the experience curve could make this overshoot.
        var money = 1.0;
        while (CityScript.ExperienceOf(money) / w.World.CityScript.cityXPReq < 30) money *= 10;
        w.World.CurrencyHandling.AddMoney(money);
        Assert.Equal(30, w.World.CityScript.save.cityMaxLevel);
        Assert.Equal(2 * before, w.ProfitPerCycle, before * 1e-12);
        Assert.Equal(["LVL: 31", "x 2", "LVL: 32", "x 4"], Row(w, 0));
    }

    /// <summary>
    /// The count is capped before it is shown as well as before it is used: 45 items give the same
    /// 0.30 and the same "30" as 30 items.
    /// </summary>
    [Theory]
    // prestige items, star chance added, the row's four texts
    [InlineData(0, 0, "0", "+ 0%", "1", "+ 1%")]
    [InlineData(7, 0.07, "7", "+ 7%", "8", "+ 8%")]
    [InlineData(30, 0.30, "30", "+ 30%", "MAX", "-")]
    [InlineData(45, 0.30, "30", "+ 30%", "MAX", "-")]
    public void PrestigeItemsAddAHundredthOfStarChanceEachUpToThirty(int items, double bonus, string cs, string cr, string ns, string nr)
    {
        var w = new IslandStarsWorld();
        // Replaces the source of the count after the load, so nothing changes until the
        // calculation is called.
        w.World.IslandStarsSeams.PrestigeItems = () => items;
        w.Bonus.CalculatePrestigeItemBonus();
        Assert.Equal(bonus, w.Bonus.prestigeItemBonus, 1e-12);
        Assert.Equal([cs, cr, ns, nr], Row(w, 1));
    }

    /// <summary>
    /// One wood per level, capped at 30. The end of this row reads "Max", unlike the "MAX" of the
    /// others, and the comparison is case-sensitive.
    /// </summary>
    [Theory]
    // lowest agent level, wood added per cycle, the row's four texts
    [InlineData(0, 0, "0", "+ 0", "1", "+ 1")]
    [InlineData(2, 2, "2", "+ 2", "3", "+ 3")]
    [InlineData(30, 30, "30", "+ 30", "Max", "-")]
    [InlineData(31, 30, "30", "+ 30", "Max", "-")]
    public void TheLowestAgentLevelAddsWoodPerCycleUpToThirty(int lowest, double bonus, string cs, string cr, string ns, string nr)
    {
        var w = new IslandStarsWorld();
        w.World.IslandStarsSeams.LowestAgentLevel = () => lowest;
        w.Bonus.CalculateFullAgentsBonus();
        Assert.Equal(bonus, w.Bonus.fullAgentsSetBonus);
        Assert.Equal([cs, cr, ns, nr], Row(w, 2));
    }

    /// <summary>
    /// Only full groups of five count: 12 items make two groups, so the factor is 2^2 = 4 and the
    /// row shows 10 with 15 as the next step. Growth ends at 60 items, or 2^12 = 4096.
    /// </summary>
    [Theory]
    // aquarium items, star gain factor, the row's four texts
    [InlineData(0, 1, "0", "x 1", "5", "x 2")]
    [InlineData(4, 1, "0", "x 1", "5", "x 2")]
    [InlineData(12, 4, "10", "x 4", "15", "x 8")]
    [InlineData(60, 4096, "60", "x 4096", "MAX", "-")]
    [InlineData(75, 4096, "60", "x 4096", "MAX", "-")]
    public void EveryFiveAquariumItemsDoubleTheStarGain(int items, double factor, string cs, string cr, string ns, string nr)
    {
        var w = new IslandStarsWorld(x => x.PortScript.save.aquariumItems = items);
        Assert.Equal(factor, w.Bonus.aquariumItemsBonus);
        Assert.Equal([cs, cr, ns, nr], Row(w, 3));
    }

    [Fact]
    public void BuyingAnAquariumItemRecomputesTheBonusAndTheStarFigures()
    {
        var w = new IslandStarsWorld(x =>
        {
            x.PortScript.save.marinaItems = 12;
            // One short of a group of five, so the single purchase moves the factor from 1 to 2.
            x.PortScript.save.aquariumItems = 4;
            x.PortScript.save.pearls = 1e6;
        });
        var stars = 0;
        // Replaced after the load, so the counter holds only the runs caused by the purchase.
        w.World.IslandRecompute.StarGain = () => stars++;
        w.World.AquariumScript.BuyNextItem();
        Assert.Equal(5, w.World.PortScript.save.aquariumItems);
        Assert.Equal(2, w.Bonus.aquariumItemsBonus);
        Assert.Equal(1, stars);
        Assert.Equal(["5", "x 2", "10", "x 4"], Row(w, 3));
    }

    /// <summary>
    /// The joined string checks the set of steps and also their order: chance, gain, per second,
    /// wood. A step that is added, dropped or moved fails the row.
    /// </summary>
    [Theory]
    // which bonus changes, the island steps its change must run
    [InlineData(1, "chance gain perSecond wood")]
    [InlineData(2, "wood")]
    [InlineData(3, "chance gain perSecond wood")]
    public void EachBonusRunsTheIslandStepsThatReadIt(int row, string steps)
    {
        var w = new IslandStarsWorld();
        var ran = new List<string>();
        var r = w.World.IslandRecompute;
        // The recorders stand in place of the real steps, so this test sees which steps are called
        // and not what they compute.
        r.StarChance = () => ran.Add("chance");
        r.StarGain = () => ran.Add("gain");
        r.StarsPerSecond = () => ran.Add("perSecond");
        r.WoodGains = () => ran.Add("wood");
        switch (row)
        {
            case 1: w.Bonus.CalculatePrestigeItemBonus(); break;
            case 2: w.Bonus.CalculateFullAgentsBonus(); break;
            default: w.Bonus.CalculateAquariumBonus(); break;
        }
        Assert.Equal(steps, string.Join(" ", ran));
    }

    /// <summary>
    /// The island's main screen is hidden while the menu is open and must come back once the menu's
    /// entry leaves the stack.
    /// </summary>
    [Fact]
    public void TheMenuOpensFromTheIslandScreenAndTheBackKeyClosesIt()
    {
        var w = new IslandStarsWorld();
        var nav = w.World.NavigationControlScript;
        w.Press(IslandMainScript.menusButtonPath + "islandBonus");
        Assert.True(w.Active("Canvas/islandGame/islandMenus/islandBonus"));
        Assert.False(w.Active(IslandMainScript.mainPath.TrimEnd('/')));
        Assert.Equal((int)OpenedName.IslandIslandBonus, nav.menuStack[^1]);
        nav.CloseLastOnMenuStack();
        Assert.False(w.Active("Canvas/islandGame/islandMenus/islandBonus"));
        Assert.DoesNotContain((int)OpenedName.IslandIslandBonus, nav.menuStack);
        Assert.True(w.Active(IslandMainScript.mainPath.TrimEnd('/')));
    }
}
