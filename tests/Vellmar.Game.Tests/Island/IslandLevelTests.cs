/*
 * Checks the island level: how the money of a run becomes experience and a level, and how rewards,
 * previews, the island list, the background and the login bonus follow from it. Most tests write
 * the run's money, the highest level and the last claimed level into the records as an IslandWorld
 * is built, then read the level script and the menu texts. Levels are indexes from 0 to 29, while
 * the screen and the submitted statistic show the index plus one. Rewards are due while the last
 * claimed index is below the highest level reached.
 */
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Island;

public class IslandLevelTests
{
    private const string Menu = IslandLevelScript.path;

    /// <summary>
    /// Level 1 begins just above 1e19, and each later level needs five more powers of ten: 1e24 is
    /// level 2 and 1e159 is level 29. Experience grows with the logarithm, so 1.01e19 lies 0.0043
    /// of 5 powers into level 1, which gives 8 of 10,000. At level 29 there is no next level, and
    /// experience stops at 10,000.
    /// </summary>
    [Theory]
    // money earned this run → experience within the level (truncated), level index
    [InlineData(0.0, 0, 0)]
    [InlineData(1e10, 5260, 0)]
    [InlineData(1e19, 9994, 0)]
    [InlineData(1.01e19, 8, 1)]
    [InlineData(1e24, 0, 2)]
    [InlineData(1e159, 0, 29)]
    [InlineData(1e300, 10000, 29)]
    public void TheMoneyOfThisRunGivesTheExperienceAndTheLevel(double money, int xp, int level)
    {
        var w = new IslandWorld(x => x.IslandStatisticsScript.save.islandMoneyThisRun = money);
        var l = w.World.IslandLevelScript;
        // The small addition keeps a whole number that rounding left a hair too low, such as
        // 9999.9999999, from being cut down to the number below.
        Assert.Equal((xp, level), ((int)Math.Truncate(l.islandCurrentXP + 1e-6), l.islandCurrentLevel));
        Assert.Equal($"ISLAND XP: {w.World.NumberFormat.MainFormat(Math.Truncate(l.islandCurrentXP))} / 10,000", w.Text(Menu + "currentIslandBg/xpBg/xpText"));
        // The full bar is 372 wide and stands for 10,000 experience.
        Assert.Equal((float)(l.islandCurrentXP / 10000) * 372f, l.xpVector.X, 1e-3);
        Assert.Equal(IslandLevelScript.islandNames[level], w.Text(Menu + "currentIslandBg/currentIsland/islandName"));
    }

    [Fact]
    public void ReachingLevelThreeLightsTheBadgeSubmitsAndMultipliesBothBonuses()
    {
        var w = new IslandWorld(x =>
        {
            x.IslandStatisticsScript.save.islandMoneyThisRun = 2e19;
            x.IslandLevelScript.save.islandMaxLevel = 1;
            // The highest level counts as claimed already, so the badge starts hidden and its
            // later appearance can only come from the new level.
            x.IslandLevelScript.save.lastIslandRewardClaimed = 1;
        });
        Assert.False(w.ActiveSelf(IslandMainScript.menusButtonPath + "island/newMaxLevel"));
        // Adding the money through the currency code, and not through the record, makes the level
        // update itself while the game runs.
        w.World.CurrencyHandling.AddIslandMoney(1e24);
        var l = w.World.IslandLevelScript;
        Assert.Equal(2, l.islandCurrentLevel);
        Assert.True(w.ActiveSelf(IslandMainScript.menusButtonPath + "island/newMaxLevel"));
        // The submitted value is the index plus one, so level index 2 goes out as 3, the number
        // the statistics text shows too.
        Assert.Contains((IslandLevelScript.MaxIslandLevelStatistic, 3), w.Submitted);
        Assert.Equal(("X 2.7", "X 3.36"), (w.Text(Menu + "currentIslandBg/currentBonusBg/profitBonus"), w.Text(Menu + "currentIslandBg/currentBonusBg/starGainsBonus")));
        Assert.Equal("3", w.Text(IslandStatisticsScript.path + "statScroll/Viewport/Content/maxIslandLevel/count"));
    }

    [Fact]
    public void PendingRewardsAreClaimedLevelByLevelAndTheLastClaimHidesPanelAndBadge()
    {
        var w = new IslandWorld(x =>
        {
            x.IslandStatisticsScript.save.islandMoneyThisRun = 1e39;
            x.IslandLevelScript.save.islandMaxLevel = 5;
            // With 2 claimed and 5 reached, the indexes 3, 4 and 5 are due; the panel titles them
            // Lvl 4, 5 and 6.
            x.IslandLevelScript.save.lastIslandRewardClaimed = 2;
        });
        var l = w.World.IslandLevelScript;
        var store = w.World.StoreScript.save;
        var (vellbars, payouts) = (store.vellbars, store.payoutOwn[0]);
        l.OpenMenu();
        Assert.Equal([(int)OpenedName.IslandCityMenu], w.Stack);
        var panels = new List<(string, string, string)>();
        for (var i = 0; i < 3; i++)
        {
            // The panel is read before each press, because a claim moves it on to the next reward
            // and the last claim hides it.
            Assert.True(w.ActiveSelf(Menu + "newMaxLevel"));
            panels.Add((w.Text(Menu + "newMaxLevel/newIsland/islandName"), w.Text(Menu + "newMaxLevel/rewardBg/vellbar/counter"),
                w.Text(Menu + "newMaxLevel/rewardBg/h1PayoutIcon/h1PayoutNum")));
            w.Press(Menu + "newMaxLevel/rewardBg/claimReward");
        }
        Assert.Equal([("Lvl 4: Tropical Island", "+ 2", "+ 2"), ("Lvl 5: Tropical Island", "+ 3", "+ 2"), ("Lvl 6: Coral Island", "+ 3", "+ 2")], panels);
        // The three panels promise 2 + 3 + 3 vellbars and 2 + 2 + 2 payouts, so the balances must
        // rise by exactly 8 and 6.
        Assert.Equal((vellbars + 8, payouts + 6), (store.vellbars, store.payoutOwn[0]));
        Assert.False(w.ActiveSelf(Menu + "newMaxLevel"));
        Assert.False(w.ActiveSelf(IslandMainScript.menusButtonPath + "island/newMaxLevel"));
        // One more claim with nothing due must pay nothing, even when called directly without the
        // button.
        l.ClaimNewMaxLevelRewards();
        Assert.Equal(vellbars + 8, store.vellbars);
    }

    [Fact]
    public void AllRewardsTogetherPayTheTableTotals()
    {
        var (v, p) = (0, 0);
        // Row 0 is left out: the claimed index is never below 0, so the first reward that can be
        // claimed is the one at index 1.
        for (var i = 1; i < 30; i++) { v += IslandLevelScript.newIslandReward[i, 0]; p += IslandLevelScript.newIslandReward[i, 1]; }
        Assert.Equal((106, 73), (v, p));
    }

    /// <summary>
    /// The rows sit on the edges of the day: 4:59 still shows background 4 and 5:00 shows 0, while
    /// 20:59 shows 2 and 21:00 shows 3.
    /// </summary>
    [Theory]
    [InlineData(14, 0, 1)]
    [InlineData(20, 59, 2)]
    [InlineData(21, 0, 3)]
    [InlineData(4, 59, 4)]
    [InlineData(5, 0, 0)]
    [InlineData(0, 0, 4)]
    [InlineData(11, 59, 0)]
    [InlineData(16, 59, 1)]
    public void TheBackgroundFollowsTheLocalHour(int hour, int minute, int background)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus3", TimeSpan.FromHours(3), "plus3", "plus3");
        var w = new IslandWorld();
        var clock = (ManualClock)w.World.Config.Clock;
        clock.Zone = zone;
        // The clock holds UTC while the row gives the hour at +3. A row for 14:00 is stored as
        // 11:00 UTC, so reading the UTC hour would give background 0 instead of 1.
        clock.Now = new DateTimeOffset(2026, 1, 5, hour, minute, 0, TimeSpan.FromHours(3)).ToUniversalTime();
        // The timer reads the clock every 300 s of game time.
        w.Step(299f);
        w.Step(1f);
        Assert.Equal(background, w.World.IslandLevelScript.backgroundNum);
        Assert.Same(w.World.SpritesScript.islandBgSprite[background], w.Main.islandBgImg!.Sprite);
    }

    /// <summary>
    /// Each level adds 290 to the list: the height is 440 + 290 x level, and the first island moves
    /// down from 150 by the same step. For level 2 that gives 1020 and 730. The current island
    /// stays at 150.
    /// </summary>
    [Theory]
    [InlineData(29, 8850f, 150f, 8560f)]
    [InlineData(0, 440f, 150f, 150f)]
    [InlineData(2, 1020f, 150f, 730f)]
    public void TheListPutsTheCurrentIslandOnTopAndTheEarlierOnesBelow(int level, float height, float top, float first)
    {
        // The factor 1.01 puts the money safely past the threshold of the level. Level 0 has no
        // threshold to pass, so it takes zero.
        var money = level == 0 ? 0 : Math.Pow(10, 19 + 5 * (level - 1)) * 1.01;
        var w = new IslandWorld(x =>
        {
            x.IslandStatisticsScript.save.islandMoneyThisRun = money;
            x.IslandLevelScript.save.islandMaxLevel = level;
            x.IslandLevelScript.save.lastIslandRewardClaimed = level;
        });
        var l = w.World.IslandLevelScript;
        Assert.Equal(level, l.islandCurrentLevel);
        Assert.Equal(height, l.islandScrollContentRect!.SizeDelta.Y);
        Assert.Equal(top, l.islandListRect[level]!.AnchoredPosition.Y);
        Assert.Equal(first, l.islandListRect[0]!.AnchoredPosition.Y);
        // Islands above the current level stay hidden, so level 2 shows three entries, 0 to 2.
        Assert.Equal(level + 1, Enumerable.Range(0, 30).Count(i => w.ActiveSelf(Menu + "islandScroll/Viewport/Content/island" + i)));
    }

    [Fact]
    public void ThePreviewShowsAnIslandsBonusesAndClosesBackToTheDescription()
    {
        var w = new IslandWorld();
        var l = w.World.IslandLevelScript;
        l.OpenMenu();
        // The argument is an index, so 2 previews the island titled Lvl 3, although the run itself
        // is still at level 0.
        l.IslandPreview(2);
        Assert.Equal(("Lvl 3: Tropical Island", "X 2.7", "X 3.36"), (w.Text(Menu + "previewIslandBg/previewIsland/islandName"),
            w.Text(Menu + "previewIslandBg/previewBonusBg/profitBonus"), w.Text(Menu + "previewIslandBg/previewBonusBg/starGainsBonus")));
        Assert.False(w.ActiveSelf(Menu + "loginBonus"));
        w.Press(Menu + "previewIslandBg/closePreview");
        Assert.True(w.ActiveSelf(Menu + "loginBonus") && w.ActiveSelf(Menu + "islandXPDescBg") && !w.ActiveSelf(Menu + "previewIslandBg"));
        w.Press(Menu + "loginBonus/infoButton");
        Assert.Equal([590, 591], w.Stack);
        // The first close takes the info window off the stack and the second the island menu,
        // after which the main island screen must be back.
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.Empty(w.Stack);
        Assert.False(w.ActiveSelf("Canvas/islandGame/islandMenus/island"));
        Assert.True(w.ActiveSelf("Canvas/islandGame/islandMainScreen"));
    }

    /// <summary>
    /// The highest level is limited to 0 to 29 first, and the claimed index then to 0 up to that
    /// level. So 35 and 40 both become 29, and a claim of 9 with level 5 becomes 5.
    /// </summary>
    [Theory]
    // saved highest level, saved last claim → kept highest, kept claim
    [InlineData(35, 40, 29, 29)]
    [InlineData(-3, 0, 0, 0)]
    [InlineData(5, 9, 5, 5)]
    [InlineData(5, -1, 5, 0)]
    [InlineData(29, 28, 29, 28)]
    public void LevelsAndTheClaimedIndexAreKeptInsideTheTable(int max, int claimed, int keptMax, int keptClaimed)
    {
        var w = new IslandWorld(x =>
        {
            x.IslandLevelScript.save.islandMaxLevel = max;
            x.IslandLevelScript.save.lastIslandRewardClaimed = claimed;
        });
        var s = w.World.IslandLevelScript.save;
        Assert.Equal((keptMax, keptClaimed), (s.islandMaxLevel, s.lastIslandRewardClaimed));
        w.World.IslandLevelScript.OpenMenu();
        // A reward panel may open only while a level is unclaimed, as in the row with 29 reached
        // and 28 claimed.
        Assert.Equal(keptClaimed < keptMax, w.ActiveSelf(Menu + "newMaxLevel"));
    }

    [Fact]
    public void TheLoginBonusRaisesIslandProfitForTwelveHoursOfPlayThenShowsItsMark()
    {
        var w = new IslandWorld(x => IslandWorld.Units(x, 10));
        var task = w.World.GameInitialize.scriptAttachingObj.GetComponent<IslandLoginScript>();
        Assert.NotNull(task);
        // The factor is only an input to the profit; the recompute after it carries it into
        // profitTotal, so ten units at $ 1 earn 11 instead of 10.
        w.World.IslandLevelScript.loginProfitBonus = IslandLoginScript.LoginProfitFactor;
        w.World.IslandRecompute.Profits();
        var boosted = w.B(0).profitTotal;
        Assert.Equal(10 * 1.1, boosted, 1e-9);
        Assert.Equal(IslandLoginScript.Duration, task!.timeLeft, 60f);
        // The last seconds of the twelve hours, on the real tick.
        task.timeLeft = 3;
        var played = 0.0;
        // Frames run until enough game time has added up, since the length of a frame is not fixed
        // here. Stopping at 1.5 s and later at 5 s leaves room on both sides of the 3 s that
        // remain.
        while (played < 1.5) { w.Game.Host.RunFrame(); played += w.World.GameUpdates.centralTime; }
        Assert.Equal(1.1, w.World.IslandLevelScript.loginProfitBonus);
        Assert.False(w.ActiveSelf(IslandMainScript.menusButtonPath + "island/loginBonusNotification"));
        while (played < 5) { w.Game.Host.RunFrame(); played += w.World.GameUpdates.centralTime; }
        Assert.Equal(1.0, w.World.IslandLevelScript.loginProfitBonus);
        Assert.Equal(10, w.B(0).profitTotal, 1e-9);
        Assert.True(w.ActiveSelf(IslandMainScript.menusButtonPath + "island/loginBonusNotification"));
        Assert.Equal(w.World.NumberFormat.TimeFormat(0), w.Text(Menu + "loginBonus/timeBg/timeLeft"));
        // When its time is up the task must remove itself, or it would go on ticking on the shared
        // object.
        Assert.Null(w.World.GameInitialize.scriptAttachingObj.GetComponent<IslandLoginScript>());
    }
}
