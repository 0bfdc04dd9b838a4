/*
 * Tests the city: its level and bonuses from the money earned in a run, rewards for new highest
 * levels, the background by hour, previews and the timed login bonus. Levels are indices from 0 to
 * 39, shown to players as 1 to 40. Adding money updates the current level at once, and the highest
 * level ever reached is saved along with the last one claimed; the gap between those two decides
 * whether a reward is pending. Most tests prepare the save before loading through UpgradesWorld,
 * while the login bonus runs in a full game with frames.
 */
using Vellmar.Engine;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Upgrades;

public class CityTests
{
    private const string Xp = CityScript.path + "currentCityBg/xpBg/xpText";

    /// <summary>
    /// Exactly 1e19 still gives level 0, with 9,994 experience, and slightly more gives level 1
    /// with 0. The last row is the top level, where the bar stays full at 10,000.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "CITY XP: 0 / 10,000", 1, 1)]
    [InlineData(1e19, 0, "CITY XP: 9,994 / 10,000", 1, 1)]
    [InlineData(1.0000001e19, 1, "CITY XP: 0 / 10,000", 2, 3)]
    [InlineData(3e28, 2, "CITY XP: 5,795 / 10,000", 6, 9)]
    [InlineData(1e253, 39, "CITY XP: 10,000 / 10,000", 43_873_901_280_755_712_000d, 1_805_510_340_771_840_000_000d)]
    public void MoneyEarnedThisRunGivesTheLevelExperienceAndBonuses(double earned, int level, string xpText, double profit, double resource)
    {
        var w = new UpgradesWorld(world => world.CharacterScript.business[0].save.businessBought = 1);
        // Read before money is added, while the city bonus is still 1, so the later profit must
        // equal this value times the new bonus.
        var boutique = w.B(0).profitTotal;
        w.World.CurrencyHandling.AddMoney(earned);
        var c = w.City;
        Assert.Equal(level, c.cityCurrentLevel);
        Assert.Equal(xpText, w.Text(Xp));
        Assert.Equal(CityScript.cityNames[level], w.Text(CityScript.path + "currentCityBg/currentCity/cityName"));
        // The tolerance is relative: the bonuses run from 1 to above 1e21, where a fixed tolerance
        // would be too loose or too strict.
        Assert.Equal(profit, c.cityProfitBonus, profit * 1e-12);
        Assert.Equal(resource, c.cityResourceBonus, resource * 1e-12);
        Assert.Equal(boutique * profit, w.B(0).profitTotal, boutique * profit * 1e-9);
        Assert.Equal(level, c.save.cityMaxLevel);
        var bar = w.Engine.Find(CityScript.path + "currentCityBg/currentCity/cityLevelBarBg/cityLevelBarMask")!.Rect.SizeDelta;
        // The bar is 372 wide when full. At 5,795 of 10,000 it is about 216 wide; its height stays
        // at 64.
        Assert.Equal((float)(c.cityCurrentXP / c.cityXPReq) * 372f, bar.X);
        Assert.Equal(64, bar.Y);
        // Only the levels reached are listed, the newest on top.
        for (var j = 0; j < 40; j++) Assert.Equal(j <= level, c.cityListObj[j]!.ActiveSelf);
        // Each level adds 290 to the content height. At level 2 the content is 1020 high, the
        // newest entry is at 150 and the oldest at 730.
        Assert.Equal(level * 290 + 440, c.cityScrollContentRect!.SizeDelta.Y);
        Assert.Equal(150, c.cityListRect[level]!.AnchoredPosition.Y);
        Assert.Equal(level * 290 + 150, c.cityListRect[0]!.AnchoredPosition.Y);
    }

    [Fact]
    public void OneJumpFromLevel4To8PaysLevels5To8OneClaimAtATime()
    {
        var w = new UpgradesWorld(world =>
        {
            // This money gives level index 3 at load. The highest and claimed levels are 3 as
            // well, so nothing is pending at the start.
            world.StatisticsScript.save.moneyThisRun = 5e31;
            world.CityScript.save.cityMaxLevel = 3;
            world.CityScript.save.lastCityRewardClaimed = 3;
        });
        var c = w.City;
        Assert.Equal(3, c.cityCurrentLevel);
        Assert.False(c.RewardPending);
        w.World.CurrencyHandling.AddMoney(5e55);
        Assert.Equal(7, c.cityCurrentLevel);
        Assert.Equal(7, c.save.cityMaxLevel);
        // The statistics value is an index too; adding 1 gives the displayed level 8.
        Assert.Equal(8, w.World.StatisticsScript.cityMaxLevel + 1);

        c.OpenMenu();
        var claim = CityScript.path + "newMaxLevel/rewardBg/claimReward";
        var store = w.World.StoreScript.save;
        string[] names = ["Lvl 5: Town", "Lvl 6: City", "Lvl 7: City", "Lvl 8: City"];
        // Each claim moves on by one level, from index 4 to 7, and the panel then presents the
        // next. Four claims bring 4 × 3 = 12 vellbars and 4 × 2 = 8 payouts.
        for (var k = 0; k < 4; k++)
        {
            Assert.True(w.Active(CityScript.path + "newMaxLevel"));
            Assert.Equal(names[k], w.Text(CityScript.path + "newMaxLevel/newCity/cityName"));
            Assert.Equal("+ 3", w.Text(CityScript.path + "newMaxLevel/rewardBg/vellbar/counter"));
            Assert.Equal("+ 2", w.Text(CityScript.path + "newMaxLevel/rewardBg/h1PayoutIcon/h1PayoutNum"));
            w.Press(claim);
            Assert.Equal(4 + k, c.save.lastCityRewardClaimed);
            Assert.Equal(3 * (k + 1), store.vellbars);
            Assert.Equal(2 * (k + 1), store.payoutOwn[0]);
        }
        Assert.False(w.Active(CityScript.path + "newMaxLevel"));
        Assert.False(c.RewardPending);
        // With nothing pending, a further claim must pay nothing, so the total stays at 12.
        c.ClaimNewMaxLevelRewards();
        Assert.Equal(12, store.vellbars);
    }

    [Fact]
    public void ASavedHighestLevelOf45IsReadAs39AndTheCurrentLevelIsNotRaised()
    {
        var w = new UpgradesWorld(world =>
        {
            // There are 40 levels, so 45 is lowered to the last index, 39. With 38 claimed,
            // exactly one reward is left to show.
            world.CityScript.save.cityMaxLevel = 45;
            world.CityScript.save.lastCityRewardClaimed = 38;
        });
        Assert.Equal(39, w.City.save.cityMaxLevel);
        Assert.Equal(0, w.City.cityCurrentLevel);
        w.City.OpenMenu();
        Assert.Equal("Lvl 40: Dream City", w.Text(CityScript.path + "newMaxLevel/newCity/cityName"));
        Assert.Equal("+ 6", w.Text(CityScript.path + "newMaxLevel/rewardBg/h1PayoutIcon/h1PayoutNum"));
    }

    [Fact]
    public void AClaimedLevelBeyondTheHighestIsLoweredSoTheLevelsReachedLaterStillPay()
    {
        var w = new UpgradesWorld(world =>
        {
            world.CityScript.save.cityMaxLevel = 2;
            world.CityScript.save.lastCityRewardClaimed = 9;
        });
        // Loading lowers the claimed index from 9 to the highest level, 2. Left at 9, it would
        // make levels 3 to 9 look already paid.
        var c = w.City;
        Assert.Equal(2, c.save.lastCityRewardClaimed);
        Assert.False(c.RewardPending);
        // Level 4 (index 3) is new: its reward is pending, not swallowed by the stray claimed index.
        w.World.CurrencyHandling.AddMoney(5e31);
        Assert.Equal(3, c.save.cityMaxLevel);
        Assert.True(c.RewardPending);
        c.ClaimNewMaxLevelRewards();
        // The first index of newCityReward is the level and column 0 its vellbars. The total
        // equals this one entry, so only level index 3 was paid.
        Assert.Equal(CityScript.newCityReward[3, 0], w.World.StoreScript.save.vellbars);
    }

    /// <summary>
    /// The cases sit on both sides of each change: band 0 starts at 5:00, band 1 at 12:00, band 2
    /// at 17:00 and band 3 at 21:00. 4:59 still belongs to band 4.
    /// </summary>
    [Theory]
    [InlineData(4, 59, 4)]
    [InlineData(5, 0, 0)]
    [InlineData(11, 59, 0)]
    [InlineData(12, 0, 1)]
    [InlineData(16, 59, 1)]
    [InlineData(17, 0, 2)]
    [InlineData(20, 59, 2)]
    [InlineData(21, 0, 3)]
    [InlineData(23, 59, 3)]
    public void TheBackgroundFollowsTheLocalHour(int hour, int minute, int band)
    {
        // Three hours ahead of UTC, so a device that read the UTC hour would pick the wrong band.
        var zone = TimeZoneInfo.CreateCustomTimeZone("test+3", TimeSpan.FromHours(3), "test+3", "test+3");
        var local = new DateTimeOffset(2026, 3, 2, hour, minute, 0, TimeSpan.FromHours(3));
        // The clock gets the instant in UTC with the zone beside it, so the city has to convert.
        // 12:00 local, for example, is 9:00 UTC, which would give band 0 instead of 1.
        var clock = new ManualClock(local.ToUniversalTime(), zone);
        var w = new UpgradesWorld(clock: clock);
        Assert.Equal(band, w.City.backgroundNum);
    }

    [Fact]
    public void TheBackgroundIsRefreshedEvery300SecondsOfGameTime()
    {
        var zone = TimeZoneInfo.Utc;
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 2, 11, 58, 0, TimeSpan.Zero), zone);
        var w = new UpgradesWorld(clock: clock);
        Assert.Equal(0, w.City.backgroundNum);
        // The clock moves from 11:58 to 12:58, into band 1, but the background must wait for game
        // time: 299 seconds leave it alone, and one more reaches 300 and refreshes it.
        clock.Advance(3600);
        w.World.GameUpdates.centralTime = 299;
        w.City.CityUpdate();
        Assert.Equal(0, w.City.backgroundNum);
        w.World.GameUpdates.centralTime = 1;
        w.City.CityUpdate();
        Assert.Equal(1, w.City.backgroundNum);
        Assert.Equal(0, w.City.timePassed);
    }

    [Fact]
    public void PreviewShowsTheBonusARunAtThatLevelGives()
    {
        // The run's own money puts the city well above level 0, so "X 1" for level 0 shows that
        // the preview follows its argument, not the current level.
        var w = new UpgradesWorld(world => world.StatisticsScript.save.moneyThisRun = 1e50);
        // Values come in pairs, profit then resource: entries 2k and 2k + 1 belong to levels[k],
        // so level 4 expects X 54 and X 180.
        string[] expected = ["X 1", "X 1", "X 2", "X 3", "X 54", "X 180"];
        int[] levels = [0, 1, 4];
        for (var k = 0; k < levels.Length; k++)
        {
            w.City.CityPreview(levels[k]);
            Assert.Equal(expected[2 * k], w.Text(CityScript.path + "previewCityBg/previewBonusBg/profitBonus"));
            Assert.Equal(expected[2 * k + 1], w.Text(CityScript.path + "previewCityBg/previewBonusBg/resourceBonus"));
        }
        Assert.True(w.City.previewCityObj!.ActiveSelf);
        // The preview takes the place of the login bonus display, so the two are not active
        // together.
        Assert.False(w.City.loginBonusObj!.ActiveSelf);
    }

    [Fact]
    public void TheLoginBonusRunsFor43200SecondsOfLoadedPlayThenEnds()
    {
        var g = TestGame.Loaded();
        var logic = g.Engine.Find(GameInitialize.LogicObjectPath)!;
        Assert.Single(logic.Components.OfType<LoginScript>());
        var login = logic.GetComponent<LoginScript>()!;
        // One frame is run before the bonus is read, giving the login component its first update.
        g.Host.RunFrame();
        Assert.Equal(1.1, g.World.CityScript.loginProfitBonus);
        // Long credited pauses stand in for hours of play: each frame's step is its duration plus the pause.
        var played = 0f;
        // 43 frames of 1000 seconds bring play to 43,000 plus the short frames themselves, just
        // under the 43,200 limit, so the bonus must still hold.
        while (played < 43_000f)
        {
            g.Updates.gamePausedDuration = 1000f;
            g.Host.RunFrame();
            played += 1000f;
        }
        Assert.Equal(1.1, g.World.CityScript.loginProfitBonus);
        Assert.True(login.timeLeft > 0);
        // Three pauses of 200 add 600 seconds, more than what is left. The bonus returns to 1.0,
        // the time left stops at 0 rather than going negative, and the component is removed.
        for (var i = 0; i < 3; i++)
        {
            g.Updates.gamePausedDuration = 200f;
            g.Host.RunFrame();
        }
        Assert.Equal(1.0, g.World.CityScript.loginProfitBonus);
        Assert.Equal(0, login.timeLeft);
        Assert.Empty(logic.Components.OfType<LoginScript>());
        Assert.Equal(g.World.NumberFormat.TimeFormat(0), g.Engine.Find(CityScript.path + "loginBonus/timeBg/timeLeft")!.GetComponent<Text>()!.Content);
        // A second load in the same process does not start it again.
        g.World.GameLoading.LoadGameValues();
        Assert.Empty(logic.Components.OfType<LoginScript>());
    }
}
