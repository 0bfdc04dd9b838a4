/*
 * Checks how unit counts turn into trophies, profit bonuses, banners and all-time maximums, for
 * the city and for the island. Each test builds a TrophyWorld and changes counts in one of two
 * ways: Buy and BuyIsland award during play and may show a banner, while Reload edits the saved
 * records and rebuilds the trophies from the counts. City and island keep separate totals,
 * bonuses, banners and maximums, so several tests change one side and check that the other stays
 * put. Submitted records each score sent to the leaderboard and whether it was sent during
 * loading.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Trophies;

public class TrophyAwardTests
{
    private const string Banner = "Canvas/trophyReached/trophyReachedBg";
    private const string IslandBanner = "Canvas/trophyReached/islandTrophyReachedBg";

    [Fact]
    public void AHundredBoutiquesAtOnceReachTwoTrophiesAndShowTheSecond()
    {
        var w = new TrophyWorld();
        var before = w.City.trophiesCount;
        // Taken before the purchase as the profit of 100 units with no trophy bonus, the baseline
        // for the ratio at the end.
        var profitWithout = w.B(0).profitBase * 100;

        w.Buy(0, 100);

        Assert.Equal(100, w.B(0).businessTotal);
        Assert.Equal(2, w.City.trophiesReached[0]);
        // Bonuses multiply: the trophy at 50 units gives 2 and the one at 100 gives 4, so 1 x 2 x
        // 4 = 8. The banner shows only the last trophy's own factor, X 4.
        Assert.Equal(8, w.City.trophyBonus[0]);
        Assert.Equal(before + 2, w.City.trophiesCount);
        Assert.True(w.Active(Banner));
        Assert.True(w.City.trophyPoped);
        Assert.Equal("BOUTIQUE", w.Text(Banner + "/businessName"));
        Assert.Equal("100", w.Text(Banner + "/targetNum"));
        Assert.Equal("X 4", w.Text(Banner + "/profitBonus"));
        Assert.Same(w.World.SpritesScript.trophyBigEnabled[0], w.Picture(Banner + "/trophyImg"));
        // The profit that follows the check carries the bonus.
        var b = w.B(0);
        // Dividing out happiness, login bonus and city bonus leaves the trophy factor alone. A
        // profit computed before the trophy check would give 1 here instead of 8.
        Assert.Equal(8, b.profitTotal / (profitWithout * w.World.MainScreenScript.totalHappiness * w.World.CityScript.loginProfitBonus
                                           * w.World.CityScript.cityProfitBonus), 6);
    }

    // Business, units, trophies reached: exactly at a requirement reaches it, one unit less does not.
    [Theory]
    [InlineData(0, 49, 0)]
    [InlineData(0, 50, 1)]
    [InlineData(0, 99, 1)]
    [InlineData(0, 100, 2)]
    [InlineData(5, 24, 0)]
    [InlineData(5, 25, 1)]
    [InlineData(0, 6699, 46)]
    [InlineData(0, 6700, 47)]
    [InlineData(0, 10000, 64)]
    [InlineData(7, 11199, 69)]
    [InlineData(7, 11200, 70)]
    public void ACountReachesExactlyTheRequirementsAtOrBelowIt(int code, int units, int reached)
    {
        // The rows come in pairs around a requirement: for business 0, 49 units reach none and 50
        // reach the first. Business 5 starts at 25 instead, so the requirements differ between
        // businesses.
        var w = new TrophyWorld();
        w.Reload(g => g.CharacterScript.business[code].save.businessBought = units);
        Assert.Equal(reached, w.City.trophiesReached[code]);
        // Trophies found while loading must not pop up a banner, however many there are.
        Assert.False(w.ActiveSelf(Banner));
    }

    [Fact]
    public void ExtraUnitsCountLikeBoughtOnes()
    {
        var w = new TrophyWorld();
        w.Reload(g =>
        {
            // 40 bought plus 10 extra make 50 units, and that total is what the trophy check has
            // to use.
            g.CharacterScript.business[1].save.businessBought = 40;
            // The first level of the Cafe's material facility adds ten units.
            g.CityFacilitiesScript.save.materialUpgradeLevel[1] = 1;
        });
        Assert.Equal(1, w.City.trophiesReached[1]);
        Assert.Equal(2, w.City.trophyBonus[1]);
    }

    // Time steps that single precision holds exactly: the banner goes after exactly 3 seconds of them.
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void TheBannerHidesAfterThreeSecondsOfSteps(float step)
    {
        var w = new TrophyWorld();
        w.Buy(0, 100);
        // The division is exact for these steps: 0.25 gives 12 steps, so 11 of them stop at 2.75
        // seconds with the banner still up and the twelfth reaches 3. A step of 3 skips the loop
        // and hides the banner at once.
        var steps = (int)(3f / step);
        for (var i = 0; i < steps - 1; i++) w.Step(step);
        Assert.True(w.Active(Banner));
        w.Step(step);
        Assert.False(w.ActiveSelf(Banner));
        Assert.False(w.City.trophyPoped);
        // The elapsed time has to return to zero, or the next banner would start with part of its
        // time already used.
        Assert.Equal(0, w.City.trophyTimePassed);
    }

    [Fact]
    public void TheCentralTickRunsTheBannerTimer()
    {
        var w = new TrophyWorld();
        w.Buy(0, 10);
        w.Buy(0, 10);
        w.Buy(0, 10);
        w.Buy(0, 10);
        // The fifth purchase brings the total to 50 and reaches the first trophy, so the banner
        // starts here and not at the earlier purchases.
        w.Buy(0, 10);
        Assert.True(w.Active(Banner));
        // Runs the host's own loop instead of stepping the timer by hand, with half a second to
        // spare beyond the 3 seconds.
        w.Economy.Host.RunSeconds(3.5);
        Assert.False(w.ActiveSelf(Banner));
    }

    [Fact]
    public void ASecondAwardWithinThreeSecondsShowsItsBusinessAndRestartsTheTime()
    {
        var w = new TrophyWorld();
        w.Buy(0, 100);
        w.Step(2);
        w.Buy(1, 100);
        Assert.Equal("CAFE", w.Text(Banner + "/businessName"));
        Assert.Equal("X 4", w.Text(Banner + "/profitBonus"));
        // Four seconds after the first award but only two after the second. The banner is still up
        // because the new award restarted the time; one more second completes its 3.
        w.Step(2);
        Assert.True(w.Active(Banner));
        w.Step(1);
        Assert.False(w.ActiveSelf(Banner));
    }

    [Fact]
    public void AFullyReachedBusinessGetsNoMoreAwardsAndNoBanner()
    {
        var w = new TrophyWorld();
        w.Reload(g => g.CharacterScript.business[9].save.businessBought = 10_000);
        // Read after the load has already granted the full ladder, so the purchase below must
        // leave both values exactly as they are.
        var bonus = w.City.trophyBonus[9];
        var count = w.City.trophiesCount;
        w.Buy(9, 100);
        Assert.Equal(63, w.City.trophiesReached[9]);
        Assert.Equal(bonus, w.City.trophyBonus[9]);
        Assert.Equal(count, w.City.trophiesCount);
        Assert.False(w.ActiveSelf(Banner));
    }

    [Fact]
    public void ALoadRebuildsFromTheCountsWithoutABanner()
    {
        var w = new TrophyWorld();
        w.Buy(0, 100);
        // Business 0 had two trophies before this load. Setting its count to 0 shows that the
        // rebuild starts afresh from the counts and does not add to what was there.
        w.Reload(g =>
        {
            g.CharacterScript.business[0].save.businessBought = 0;
            g.CharacterScript.business[9].save.businessBought = 5000;
        });
        Assert.Equal(0, w.City.trophiesReached[0]);
        Assert.Equal(1.0, w.City.trophyBonus[0]);
        // The expected number comes from the requirement table itself, so this check stays right
        // if the requirements are retuned.
        Assert.Equal(TrophiesScript.trophiesArray[9].Count(t => t.req <= 5000), w.City.trophiesReached[9]);
        Assert.Equal(w.City.trophiesReached.Sum(), w.City.trophiesCount);
        Assert.Equal(w.City.trophiesCount.ToString(), w.Text("Canvas/menus/stats/statScroll/Viewport/Content/maxTrophiesThisRun/count"));
    }

    [Fact]
    public void TheSoftResetClearsTheCityKeepsTheIslandAndTheMaximum()
    {
        var w = new TrophyWorld();
        w.Buy(0, 100);
        w.Buy(7, 100);
        w.BuyIsland(2, 300);
        // ToArray takes copies. Holding the live arrays would compare them with themselves after
        // the reset and hide any change.
        var island = w.Island.trophiesReached.ToArray();
        var islandBonus = w.Island.trophyBonus.ToArray();
        var max = w.World.StatisticsScript.save.trophiesAllTimeMax;
        Assert.Equal(w.City.trophiesCount, max);

        w.World.SoftResetScript.InitiateSoftReset();

        Assert.All(w.City.trophiesReached, r => Assert.Equal(0, r));
        Assert.All(w.City.trophyBonus, b => Assert.Equal(1.0, b));
        Assert.Equal(0, w.City.trophiesCount);
        // The all-time maximum outlives the reset even though the current count drops to zero.
        Assert.Equal(max, w.World.StatisticsScript.save.trophiesAllTimeMax);
        Assert.Equal(island, w.Island.trophiesReached);
        Assert.Equal(islandBonus, w.Island.trophyBonus);
    }

    [Fact]
    public void TheIslandResetClearsTheIslandAndLeavesTheCity()
    {
        var w = new TrophyWorld();
        w.Buy(0, 100);
        w.BuyIsland(2, 300);
        var max = w.World.IslandStatisticsScript.save.trophiesIslandAllTimeMax;
        var seams = w.World.IslandTrophySeams;
        w.World.GameLoading.finishLoading = false;
        // The unit counts are cleared along with the trophies, because LoadGameValues runs
        // afterwards and must find no units left to award for.
        for (var k = 0; k < 8; k++)
        {
            var b = w.World.IslandBusinessScript.business[k];
            b.save.businessBought = 0;
            b.businessTotal = 0;
            seams.ResetBusiness(k);
        }
        seams.ResetCount();
        w.World.GameLoading.LoadGameValues();
        Assert.All(w.Island.trophiesReached, r => Assert.Equal(0, r));
        Assert.All(w.Island.trophyBonus, b => Assert.Equal(1.0, b));
        Assert.Equal(0, w.Island.trophiesCount);
        Assert.Equal(max, w.World.IslandStatisticsScript.save.trophiesIslandAllTimeMax);
        Assert.Equal(2, w.City.trophiesReached[0]);
    }

    [Fact]
    public void MaxTrophiesIsSentOnlyWhenTheMaximumIsBeaten()
    {
        var w = new TrophyWorld(g => g.StatisticsScript.save.trophiesAllTimeMax = 3);
        // Drops anything sent while the world was being built, so the checks below see only this
        // test's purchases.
        w.Submitted.Clear();
        w.Buy(0, 100);
        // Two trophies against a stored maximum of three: nothing is sent and the maximum stays.
        Assert.Empty(w.Submitted);
        Assert.Equal(3, w.World.StatisticsScript.save.trophiesAllTimeMax);
        w.Buy(0, 1);
        w.Buy(0, 100);
        // 150 units tie the maximum of three, 200 beat it.
        Assert.Equal(("Max Trophies", 4, false), w.Submitted[0]);
        Assert.Equal(w.City.trophiesCount, w.World.StatisticsScript.save.trophiesAllTimeMax);
        // One submission for each trophy above the old maximum of three, not one for each
        // purchase.
        Assert.Equal(w.City.trophiesCount - 3, w.Submitted.Count);
        Assert.All(w.Submitted, s => Assert.Equal("Max Trophies", s.Name));
        // Loading the statistics again must not resend a maximum that is already recorded.
        w.World.StatisticsScript.Load();
        Assert.Equal(w.City.trophiesCount - 3, w.Submitted.Count);
    }

    [Fact]
    public void TheRebuildAtLoadMayRaiseAndSubmitTheMaximum()
    {
        var w = new TrophyWorld();
        w.Submitted.Clear();
        w.Reload(g =>
        {
            g.StatisticsScript.save.trophiesAllTimeMax = 1;
            g.CharacterScript.business[2].save.businessBought = 300;
        });
        Assert.Equal(6, w.World.StatisticsScript.save.trophiesAllTimeMax);
        // 300 units reach six trophies. The first only ties the stored maximum of 1, and the next
        // five raise it to 2, 3, 4, 5 and 6, each sending its own score marked as loading.
        Assert.Equal(5, w.Submitted.Count);
        Assert.All(w.Submitted, s => Assert.True(s.Loading));
        Assert.Equal(("Max Trophies", 6, true), w.Submitted[^1]);
    }

    [Fact]
    public void AnIslandAwardBeatingTheIslandMaximumRaisesItAtOnce()
    {
        var w = new TrophyWorld();
        w.World.IslandStatisticsScript.save.trophiesIslandAllTimeMax = 2;
        w.BuyIsland(0, 100);
        Assert.Equal(2, w.World.IslandStatisticsScript.save.trophiesIslandAllTimeMax);
        // 100 island units reach two trophies, which ties the maximum of 2. Only the 50 units that
        // follow, making 150, beat it.
        Assert.Empty(w.Submitted);
        w.BuyIsland(0, 50);
        Assert.Equal(3, w.World.IslandStatisticsScript.save.trophiesIslandAllTimeMax);
        Assert.Equal(("Max Island Trophies", 3, false), Assert.Single(w.Submitted));
        Assert.Equal("GIFT SHOP", w.Text(IslandBanner + "/businessName"));
        Assert.Equal("150", w.Text(IslandBanner + "/targetNum"));
        Assert.Equal("X 222", w.Text(IslandBanner + "/profitBonus"));
        Assert.Same(w.World.SpritesScript.trophyIslandBigEnabled[0], w.Picture(IslandBanner + "/trophyImg"));
        // An island award uses its own banner and must leave the city's hidden.
        Assert.False(w.ActiveSelf(Banner));
    }

    [Fact]
    public void TheIslandBannerRunsOnTheIslandTickWhileTheIslandIsOpen()
    {
        var w = new TrophyWorld();
        var seams = w.World.IslandTrophySeams;
        w.BuyIsland(3, 50);
        Assert.True(w.Active(IslandBanner));
        seams.IslandIsUnlocked = () => false;
        // Large enough for a single counted tick to hide the banner, so the lock is the only thing
        // that can keep it visible on the first call.
        w.World.GameUpdates.centralTime = 5;
        seams.IslandUpdates();
        Assert.True(w.Active(IslandBanner));
        seams.IslandIsUnlocked = () => true;
        seams.IslandUpdates();
        Assert.False(w.ActiveSelf(IslandBanner));
    }

    // Unit counts a damaged save can hand over: nothing or the whole ladder, never a read past the table.
    [Theory]
    [InlineData(-5, 0, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(int.MaxValue, 0, 64)]
    [InlineData(int.MaxValue - 10, 1, 64)]
    [InlineData(int.MaxValue, 1, 0)]
    [InlineData(int.MinValue, 0, 0)]
    public void DamagedCountsAwardNothingOrTheWholeLadder(int bought, int materialLevel, int reached)
    {
        var w = new TrophyWorld();
        w.Reload(g =>
        {
            // With ten extra units, int.MaxValue - 10 lands exactly on int.MaxValue and still
            // earns the full 64. Starting from int.MaxValue the sum no longer fits an int, and
            // that row expects no trophies.
            g.CharacterScript.business[0].save.businessBought = bought;
            // Extra units come from the Boutique's material facility: ten at its first level.
            g.CityFacilitiesScript.save.materialUpgradeLevel[0] = materialLevel;
        });
        Assert.Equal(reached, w.City.trophiesReached[0]);
        // The bonus is a product over as many as 64 trophies, so it must not run off to infinity
        // or NaN and spoil the profit built on it.
        Assert.True(double.IsFinite(w.City.trophyBonus[0]));
        w.BuyIsland(4, int.MaxValue);
        Assert.Equal(48, w.Island.trophiesReached[4]);
    }

    /// <summary>
    /// Three kinds of sink: one throws in the middle of the award, one starts a delay that nobody
    /// awaits, and one does nothing with the score.
    /// </summary>
    public static TheoryData<string, Action<string, int>> Leaderboards => new()
    {
        { "fails", static (_, _) => throw new InvalidOperationException("leaderboard down") },
        { "answers late", static (_, _) => _ = Task.Delay(20) },
        { "never answers", static (_, _) => { } },
    };

    [Theory]
    [MemberData(nameof(Leaderboards))]
    public void ALeaderboardThatMisbehavesChangesNothing(string kind, Action<string, int> sink)
    {
        // A twin world with its normal sink makes the same purchase and supplies the expected
        // values.
        var plain = new TrophyWorld();
        plain.Buy(0, 100);
        var w = new TrophyWorld();
        // Set after the world is built, so only the purchase below meets the bad sink. If its
        // exception escaped, Buy would throw and fail the test before any comparison.
        w.World.EconomyHooks.StatisticSink = sink;
        w.Buy(0, 100);
        Assert.True(plain.City.trophiesReached.SequenceEqual(w.City.trophiesReached), kind);
        Assert.Equal(plain.City.trophyBonus, w.City.trophyBonus);
        Assert.Equal(plain.World.StatisticsScript.save.trophiesAllTimeMax, w.World.StatisticsScript.save.trophiesAllTimeMax);
        Assert.Equal(plain.B(0).profitTotal, w.B(0).profitTotal);
        Assert.True(w.Active(Banner));
    }
}
