/*
 * Pins the trophy tables held by TrophiesScript and IslandTrophiesScript: the rows of each
 * business, their requirements and their effects. Requirements are rebuilt from a grid and
 * compared whole, and large effects are listed by hand. The product of each full ladder is
 * compared with a rounded value, which also covers the rows not listed. Tests that need a running
 * game use TrophyWorld to see loading and buying apply the same tables.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Trophies;

public class TrophyTableTests
{
    private static readonly Trophy[][] City = TrophiesScript.trophiesArray;
    private static readonly Trophy[][] Island = IslandTrophiesScript.trophiesArray;

    [Fact]
    public void StartUpCountsEveryTrophyOfEachMapOnce()
    {
        var w = new TrophyWorld();
        // These are the sums of the table lengths, so counting a ladder twice while loading would
        // raise them.
        Assert.Equal(611, w.City.totalTrophies);
        Assert.Equal(384, w.Island.totalTrophies);
    }

    // Business, rows, first and last requirement, rows off the grid.
    public static TheoryData<int, int, int, int, int[]> CityLadders => new()
    {
        { 0, 64, 50, 10000, [6700] },
        { 1, 61, 50, 9600, [] },
        { 2, 58, 50, 9000, [] },
        { 3, 58, 50, 8600, [4700, 5500] },
        { 4, 53, 50, 8000, [] },
        { 5, 61, 25, 9400, [25] },
        { 6, 59, 25, 8800, [25, 3500] },
        { 7, 70, 25, 11200, [25] },
        { 8, 64, 50, 10000, [9100] },
        { 9, 63, 50, 10000, [] },
    };

    [Theory]
    [MemberData(nameof(CityLadders))]
    public void EachCityLadderFollowsTheGridPlusItsOwnRows(int k, int rows, int first, int last, int[] offGrid)
    {
        var t = City[k];
        Assert.Equal(rows, t.Length);
        Assert.Equal(first, t[0].req);
        Assert.Equal(last, t[^1].req);
        // Rebuilds the ladder in steps of 50 up to 300, 100 up to 2000 and 200 up to the last
        // requirement, plus the off-grid rows. For business 0 that is 6 + 17 + 40 + 1 = 64 rows.
        var expected = new List<int>(offGrid);
        for (var r = 50; r <= 300; r += 50) expected.Add(r);
        for (var r = 400; r <= 2000; r += 100) expected.Add(r);
        for (var r = 2200; r <= last; r += 200) expected.Add(r);
        expected.Sort();
        Assert.Equal(expected, t.Select(x => x.req));
    }

    [Fact]
    public void EveryIslandLadderHasTheSame48Requirements()
    {
        // 40 steps of 50 reach 2000, then 2100 to 2800 follow in steps of 100, so index 40 holds
        // the first of the wider steps.
        var expected = Enumerable.Range(1, 40).Select(i => i * 50).Concat(Enumerable.Range(21, 8).Select(i => i * 100)).ToArray();
        Assert.Equal(8, Island.Length);
        Assert.All(Island, t => Assert.Equal(expected, t.Select(x => x.req)));
        Assert.All(Island, t => Assert.Equal(2100, t[40].req));
    }

    // The rows with an effect of 20 or more, and the smallest effects named.
    public static TheoryData<bool, int, int, double> TellingRows => new()
    {
        { true, 0, 6700, 111 }, { true, 2, 4600, 44 }, { true, 3, 4700, 111 }, { true, 3, 5500, 111 },
        { true, 5, 1700, 20 }, { true, 5, 3000, 39 }, { true, 5, 3800, 33 },
        { true, 6, 1500, 125 }, { true, 6, 3500, 333 }, { true, 6, 5800, 222 },
        { true, 7, 1900, 20 }, { true, 7, 9400, 30 },
        { true, 8, 1600, 50 }, { true, 8, 4200, 420 }, { true, 8, 7200, 22 }, { true, 8, 8600, 25 }, { true, 8, 9100, 222 },
        { true, 9, 1600, 30 }, { true, 9, 7600, 111 }, { true, 1, 1100, 1.3 },
        { false, 0, 100, 100 }, { false, 0, 150, 222 }, { false, 0, 200, 111 }, { false, 0, 250, 1480 },
        { false, 1, 100, 100 }, { false, 1, 200, 90 }, { false, 1, 250, 534 },
        { false, 2, 200, 1248 }, { false, 2, 250, 47 },
        { false, 3, 50, 100 }, { false, 3, 150, 21 }, { false, 3, 200, 140 },
        { false, 4, 150, 92 }, { false, 5, 150, 22 }, { false, 6, 50, 11 }, { false, 7, 850, 7.5 },
    };

    [Theory]
    [MemberData(nameof(TellingRows))]
    public void TheTellingRowsCarryTheirEffects(bool city, int k, int req, double effect)
    {
        // Single also fails when a requirement occurs twice in one ladder.
        var row = Assert.Single((city ? City : Island)[k], t => t.req == req);
        Assert.Equal(effect, row.effect);
    }

    [Fact]
    public void OnlyTheTellingRowsReachTwenty()
    {
        // Keeps only the keys, as the theory above checks the values. This test goes the other
        // way: a table row with an effect of 20 or more must be listed.
        var big = TellingRows.Select(r => ((bool)r[0], (int)r[1], (int)r[2])).ToHashSet();
        for (var k = 0; k < 10; k++)
            foreach (var t in City[k].Where(t => t.effect >= 20)) Assert.Contains((true, k, t.req), big);
        for (var k = 0; k < 8; k++)
            foreach (var t in Island[k].Where(t => t.effect >= 20)) Assert.Contains((false, k, t.req), big);
        // From the sixth island row on every effect lies between 1.1 and 9.
        Assert.All(Island.SelectMany(t => t.Skip(5)), t => Assert.InRange(t.effect, 1.1, 9));
        // The minimum is the row listed above for business 1 at 1100.
        Assert.Equal(1.3, City.SelectMany(t => t).Min(t => t.effect));
    }

    /// <summary>
    /// The index counts the rows before: 23 up to 2000 and 23 from 2200 to 6600 put 6700 at index
    /// 46. At index 0 there is no lower neighbour, so the 0 given for it is not compared.
    /// </summary>
    [Theory]
    [InlineData(0, 46, 6700, 111, 6600, 6800)]
    [InlineData(6, 31, 3500, 333, 3400, 3600)]
    [InlineData(7, 0, 25, 2, 0, 50)]
    public void OffGridRowsSitBetweenTheirNeighbours(int k, int index, int req, double effect, int below, int above)
    {
        var t = City[k];
        Assert.Equal(req, t[index].req);
        Assert.Equal(effect, t[index].effect);
        if (index > 0) Assert.Equal(below, t[index - 1].req);
        Assert.Equal(above, t[index + 1].req);
    }

    [Fact]
    public void TheFirstFiveGiftShopTrophiesMultiplyExactly()
    {
        var w = new TrophyWorld();
        // 250 units reach the first five requirements, 50 to 250, in one check. The bonus is their
        // product, 2 × 100 × 222 × 111 × 1480 = 7,294,032,000, which a double holds exactly.
        w.BuyIsland(0, 250);
        Assert.Equal(5, w.Island.trophiesReached[0]);
        Assert.Equal(7_294_032_000.0, w.Island.trophyBonus[0]);
    }

    // The bonus with every trophy reached, as awarded one after another in ladder order.
    public static TheoryData<bool, int, double> AllReached => new()
    {
        { true, 0, 1.17e34 }, { true, 1, 9.44e31 }, { true, 2, 1.25e31 }, { true, 3, 8.50e31 }, { true, 4, 2.06e27 },
        { true, 5, 5.63e36 }, { true, 6, 4.27e39 }, { true, 7, 1.69e38 }, { true, 8, 2.54e41 }, { true, 9, 6.09e33 },
        { false, 0, 4.35e21 }, { false, 1, 2.19e20 }, { false, 2, 8.93e18 }, { false, 3, 1.15e18 },
        { false, 4, 9.09e15 }, { false, 5, 2.14e15 }, { false, 6, 1.63e13 }, { false, 7, 8.19e10 },
    };

    [Theory]
    [MemberData(nameof(AllReached))]
    public void AFullLadderGivesItsWholeProduct(bool city, int k, double about)
    {
        var w = new TrophyWorld();
        // City trophies are counted by the loading order and island ones by a single purchase
        // check. 20000 lies above every last requirement (11200 at most), so either path must
        // award the whole ladder in one go.
        if (city) w.Reload(g => g.CharacterScript.business[k].save.businessBought = 20_000);
        else w.BuyIsland(k, 20_000);
        TrophyLadder ladder = city ? w.City : w.Island;
        Assert.Equal(ladder.Tables[k].Length, ladder.trophiesReached[k]);
        // The Part gives three significant digits.
        Assert.InRange(ladder.trophyBonus[k] / about, 0.995, 1.005);
    }
}
