/*
 * Checks which reward kind the random draw picks for a chosen roll in each of five stages of
 * progress. The table name of a row picks a fixture, the fixture is given its rolls in advance,
 * and DefineRandomReward then uses them up. Afterwards the test reads the kind from the ad and the
 * bounds of both draws from the fixture, so a changed row weight or a changed total fails here.
 */
using Vellmar.Game;
using Fixture = Vellmar.Game.Tests.Ads.RandomRewardAdTests.Fixture;

namespace Vellmar.Game.Tests.Ads;

/// <summary>
/// The random reward's draw against the reward tables, row by row: a class of its own beside the other random
/// reward cases, so that its many started games go side by side with theirs.
/// </summary>
public class RandomRewardDrawTableTests
{
    /// <summary>
    /// Most rows come in pairs on either side of a boundary. In "start", 1 is the Vellbar, 2 to 41
    /// is money and 42 to 71 is resources, so the weights are 1, 40 and 30. Moving a weight shifts
    /// every boundary after it.
    /// </summary>
    [Theory]
    // table (island, city level, events open), r → kind; the tables' rows and running totals as the game has them
    [InlineData("start", 1, RandomReward.Vellbar)]
    [InlineData("start", 2, RandomReward.InstantMoney)]
    [InlineData("start", 41, RandomReward.InstantMoney)]
    [InlineData("start", 42, RandomReward.InstantResources)]
    [InlineData("start", 71, RandomReward.InstantResources)]
    [InlineData("events", 46, RandomReward.InstantMoney)]
    [InlineData("events", 47, RandomReward.InstantResources)]
    [InlineData("events", 91, RandomReward.InstantResources)]
    [InlineData("events", 92, RandomReward.EventTicket)]
    [InlineData("events", 101, RandomReward.EventTicket)]
    [InlineData("mid", 71, RandomReward.InstantResources)]
    [InlineData("mid", 72, RandomReward.EventTicket)]
    [InlineData("mid", 81, RandomReward.EventTicket)]
    [InlineData("mid", 82, RandomReward.EventCoin)]
    [InlineData("mid", 101, RandomReward.EventCoin)]
    [InlineData("late", 36, RandomReward.InstantMoney)]
    [InlineData("late", 37, RandomReward.InstantResources)]
    [InlineData("late", 66, RandomReward.InstantResources)]
    [InlineData("late", 67, RandomReward.EventTicket)]
    [InlineData("late", 86, RandomReward.EventCoin)]
    [InlineData("late", 87, RandomReward.Pearl)]
    [InlineData("late", 101, RandomReward.Pearl)]
    [InlineData("island", 1, RandomReward.Vellbar)]
    [InlineData("island", 2, RandomReward.InstantMoney)]
    [InlineData("island", 6, RandomReward.InstantMoney)]
    [InlineData("island", 7, RandomReward.InstantResources)]
    [InlineData("island", 11, RandomReward.InstantResources)]
    [InlineData("island", 12, RandomReward.EventTicket)]
    [InlineData("island", 21, RandomReward.EventTicket)]
    [InlineData("island", 22, RandomReward.EventCoin)]
    [InlineData("island", 31, RandomReward.EventCoin)]
    [InlineData("island", 32, RandomReward.Pearl)]
    [InlineData("island", 51, RandomReward.Pearl)]
    [InlineData("island", 52, RandomReward.InstantIslandMoney)]
    [InlineData("island", 71, RandomReward.InstantIslandMoney)]
    [InlineData("island", 72, RandomReward.InstantStars)]
    [InlineData("island", 86, RandomReward.InstantStars)]
    [InlineData("island", 87, RandomReward.InstantWood)]
    [InlineData("island", 101, RandomReward.InstantWood)]
    public void TheDrawPicksTheRowOfItsRunningTotalInTheTableOfTheProgress(string table, int r, int kind)
    {
        // "events" stays at city level 4 with events open, one level below "mid", so the two
        // tables are told apart by progress alone.
        var f = table switch
        {
            "island" => new Fixture(island: true),
            "late" => new Fixture(cityLevel: 13),
            "mid" => new Fixture(cityLevel: 5),
            "events" => new Fixture(cityLevel: 4, events: true),
            _ => new Fixture(),
        };
        // The first roll selects the row; the second, 50, answers a further draw that is made
        // whatever the kind.
        f.Roll(r, 50).Ad.DefineRandomReward();
        Assert.Equal(kind, f.Ad.randomRewardType);
        // The draw's upper bound is one above the table's total: 72 for "start" and 102 for the
        // rest. That lets a roll equal to the total, such as 71, reach the last row.
        var total = table switch { "start" => 71, _ => 101 };
        Assert.Equal((1, total + 1), f.Asked[0]);
        Assert.Equal((1, 101), f.Asked[1]);
        // No roll may be left over, which shows that both were used.
        Assert.Empty(f.Rolls);
    }
}
