/*
 * Tests the city's timed double-profit ad, the ad that pays again for time away, the milestones
 * earned by watching ads and the ship mission ad. Each test builds its own AdsWorld, so no state
 * carries over, and the records callback sets the saved values that the world starts from. Where
 * an ad is watched through the popup, the order is fixed: open the popup, call Ready, press watch,
 * then run three frames so that the result has arrived before the asserts. Other tests call the
 * game objects directly to check one calculation on its own.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Ads;

public class ProfitOfflineMilestoneTests
{
    private const string P = AdsMainScript.popupPath;

    /// <summary>
    /// The timer is in seconds; one ad adds 14400 up to a cap of 57600, and both fills are shares
    /// of that cap. From 0 the projection is 14400 / 57600 = 0.25. From 50000 the sum of 64400 is
    /// cut to 57600, so the projection is 1. At a full timer the ad still plays and counts, but
    /// adds no time.
    /// </summary>
    [Theory]
    // time left before, after one ad, current fill, projection fill of the popup before the ad
    [InlineData(0f, 14400f, 0f, 0.25f)]
    [InlineData(50000f, 57600f, 50000f / 57600f, 1f)]
    [InlineData(57600f, 57600f, 1f, 1f)]
    public void AnX2AdAddsFourHoursUpToSixteen(float before, float after, float current, float projection)
    {
        var w = new AdsWorld(records: x => x.AdsMainScript.save.mainScreenTimeLeft = before);
        w.Press("Canvas/mainScreen/bg/showAdStandard");
        Assert.Equal(current, w.World.ProfitAd.adsPopupMainScreenStandardFillCurrentImg!.FillAmount, 4);
        Assert.Equal(projection, w.World.ProfitAd.adsPopupMainScreenStandardFillProjectionImg!.FillAmount, 4);
        Assert.Equal(w.World.NumberFormat.TimeFormat(before), w.Text(P + "adTypes/mainScreenStandard/timeLeft"));
        w.Ready();
        w.Press(P + "mainBg/watch");
        w.Frames(3);
        Assert.Equal(after, w.Record.mainScreenTimeLeft, 0);
        Assert.Equal(2.0, w.World.ExternalFactors.mainScreenAdBonus);
        Assert.Equal(1, w.Record.totalAdsSeen);
        Assert.True(w.Active(P + "congratulationObjs/congratulationsStandard"));
    }

    /// <summary>
    /// Reads the profit right after the ad, then forces the bonus back to 1 and recalculates to get
    /// the plain profit as the yardstick. ProfitCalculations overwrites profitTotal, so the doubled
    /// figure has to be kept in a local first.
    /// </summary>
    [Fact]
    public void AnX2AdDoublesTheCityProfitAtOnceAndTheIslandTimerStaysAsItIs()
    {
        var w = new AdsWorld();
        var b = w.World.CharacterScript.business[0];
        b.save.businessBought = 1;
        b.CalculateBusinessNumber();
        w.World.BusinessScript.ProfitCalculations();
        w.WatchCityX2();
        var doubled = b.profitTotal;
        w.World.ExternalFactors.mainScreenAdBonus = 1;
        w.World.BusinessScript.ProfitCalculations();
        Assert.Equal(2 * b.profitTotal, doubled, doubled * 1e-9);
        Assert.Equal(0f, w.Record.islandScreenTimeLeft);
        Assert.Equal(1.0, w.World.IslandFactors.islandScreenAdBonus);
    }

    /// <summary>
    /// The covered time is the smaller of absence and timer, and the timer loses exactly that much.
    /// With 14400 s left, 18000 s away covers 14400 and leaves 0, so the bonus falls to 1; 10800 s
    /// away leaves 3600 and the bonus stays at 2.
    /// </summary>
    [Theory]
    // seconds away, time left: covered, left after, x2 after the load
    [InlineData(10800, 14400f, 10800f, 3600f, 2.0)]
    [InlineData(18000, 14400f, 14400f, 0f, 1.0)]
    [InlineData(0, 14400f, 0f, 14400f, 2.0)]
    public void TheTimeAwaySplitsOffTheTimer(double away, float left, float covered, float after, double bonus)
    {
        var w = new AdsWorld(records: x => x.AdsMainScript.save.mainScreenTimeLeft = left);
        var g = w.World.GameSession;
        g.offlineTime = away;
        w.World.ProfitAd.CalculateOfflineTimeWithAdBonus();
        Assert.Equal(covered, w.World.ProfitAd.offlineMainGameTimeWithAd);
        Assert.Equal(after, w.Record.mainScreenTimeLeft);
        w.World.ProfitAd.CalculateMainGameStandardBonus();
        Assert.Equal(bonus, w.World.ExternalFactors.mainScreenAdBonus);
    }

    [Fact]
    public void TheCoveredTimeDoublesTheAbsenceOnceNotTwice()
    {
        // A 2-s business paying P at x1, 3 h away with 4 h left on the timer: 10,800 P.
        var w = new AdsWorld(records: x => x.AdsMainScript.save.mainScreenTimeLeft = 14400);
        var b = w.World.CharacterScript.business[0];
        b.save.businessBought = 1;
        b.CalculateBusinessNumber();
        b.timeCycle = 2;
        b.save.timePassed = 0;
        w.World.BusinessScript.ProfitCalculations();
        // Dividing by the live bonus yields the x1 profit per cycle, whatever bonus the stored
        // timer has already switched on.
        var p = b.profitTotal / w.World.ExternalFactors.mainScreenAdBonus;
        w.World.GameSession.offlineTime = 10800;
        w.World.ProfitAd.CalculateOfflineTimeWithAdBonus();
        b.BusinessOffline();
        // 10800 s hold 5400 cycles of 2 s, each worth p, and the ad doubles them to 10800 p. If
        // the live bonus and the covered time both doubled the sum, it would come to 21600 p.
        Assert.Equal(10800 * p / 2 * 2, b.offlineMoney, p * 1e-6);
    }

    /// <summary>
    /// For gains of 1000 the ad pays 1000 more and the counter shows 2,000, gains plus ad. Ten
    /// vellbars then pay that 2000 again: the balance is up 3000 and the counter shows 4,000.
    /// Material follows the same steps from 50. With 9 vellbars the button stays hidden and the
    /// test ends early.
    /// </summary>
    [Theory]
    // vellbars, double-again button shown
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void TheOfflineAdPaysTheGainsAgainAndTenVellbarsTwiceMore(int vellbars, bool doubleAgain)
    {
        var w = new AdsWorld(records: x => x.StoreScript.save.vellbars = vellbars);
        var o = w.World.OfflineEarningsAd;
        o.StartAbsence();
        o.OfflineMainGameMoneyWithAd(1000);
        o.OfflineResourceWithAd(5, 50);
        // Taken after the gains are registered and before the ad, so the asserts measure only what
        // the ad and the button add.
        var money = w.World.CharacterScript.save.money;
        var material = w.World.CharacterScript.save.material;
        w.Ready();
        o.SeeOfflineAd(AdType.MainGameOfflineBonus);
        w.Frames(3);
        const string C = OfflineEarningsAd.mainGameOfflinePath;
        Assert.Equal(money + 1000, w.World.CharacterScript.save.money, 1e-6);
        Assert.Equal(material + 50, w.World.CharacterScript.save.material, 1e-6);
        Assert.Equal("2,000", w.Text(C + "money/counter"));
        Assert.Equal("100", w.Text(C + "material/counter"));
        Assert.Equal("0", w.Text(C + "energy/counter"));
        Assert.Equal(doubleAgain, w.Active(C + "doubleAgain"));
        Assert.Equal(1, w.Record.mainGameOfflineCount);
        // Expected in both rows, so the count goes up with the ad even when the button is hidden;
        // the later press must not raise it again.
        Assert.Equal(1, w.Record.doubleAgainMainGame);
        Assert.False(w.Active(P + "mainBg/watch"));
        if (!doubleAgain) return;
        w.Press(C + "doubleAgain");
        Assert.Equal(money + 3000, w.World.CharacterScript.save.money, 1e-6);
        Assert.Equal(material + 150, w.World.CharacterScript.save.material, 1e-6);
        Assert.Equal("4,000", w.Text(C + "money/counter"));
        Assert.Equal("200", w.Text(C + "material/counter"));
        Assert.Equal(w.World.Translations.Translate(OfflineEarningsAd.mainGameRewardDesc[1]), w.Text(C + "rewardDesc"));
        Assert.Equal(0, w.World.StoreScript.save.vellbars);
        Assert.False(w.Active(C + "doubleAgain"));
        Assert.Equal(1, w.Record.doubleAgainMainGame);
    }

    /// <summary>
    /// Registers 1000 for one absence, then loads with a new absence of 60 s. The registered sum
    /// has to drop to 0, or the next ad would pay for the earlier absence as well.
    /// </summary>
    [Fact]
    public void ASecondAbsenceNeverPaysTheFirstAgain()
    {
        var w = new AdsWorld();
        var o = w.World.OfflineEarningsAd;
        o.OfflineMainGameMoneyWithAd(1000);
        w.World.GameSession.offlineTime = 60;
        w.World.AdsMainScript.Load();
        Assert.Equal(0, o.mainGameOfflineMoneyWithAd);
    }

    /// <summary>
    /// The rows fix the steps at 5, 10, 15, 25, 50 and 75 ads, and from there 100 and 125. Reaching
    /// a step counts at once: 49 ads give 4 milestones with 1 ad left, 50 give 5 with 25 left.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(5, 1, 5)]
    [InlineData(14, 2, 1)]
    [InlineData(24, 3, 1)]
    [InlineData(25, 4, 25)]
    [InlineData(49, 4, 1)]
    [InlineData(50, 5, 25)]
    [InlineData(100, 7, 25)]
    public void MilestonesReachedAndAdsLeft(int n, int reached, int left) =>
        Assert.Equal((reached, left), AdMilestones.MilestoneOf(n));

    /// <summary>
    /// Ten ads make two milestones, each worth 2% speed, 6% profit and 5% resources. The bonuses
    /// add up rather than compound: two give 4, 12 and 10, three give 6, 18 and 15.
    /// </summary>
    [Fact]
    public void TwoMilestonesReadFourTwelveTenNowAndSixEighteenFifteenNext()
    {
        var w = new AdsWorld(records: x => x.AdsMainScript.save.totalAdsSeen = 10);
        const string M = AdMilestones.path + "mainGame/";
        Assert.Equal(new[] { "+4%", "+12%", "+10%", "+6%", "+18%", "+15%" },
            new[] { "current/businessSpeed", "current/profits", "current/resources", "next/businessSpeed", "next/profits", "next/resources" }
                .Select(p => w.Text(M + p)).ToArray());
        Assert.Equal("10", w.Text(M + "totalAdsBg/totalAds"));
        Assert.Equal("5", w.Text(M + "milestoneReqBg/milestoneReq"));
        Assert.Equal("5 MORE", w.Text(AdMilestones.path + "islandGame/milestoneReqBg/milestoneReq"));
    }

    [Fact]
    public void TheFifthAdRaisesTheCityProfitBySixPercentAtOnce()
    {
        var w = new AdsWorld(records: x => x.AdsMainScript.save.totalAdsSeen = 4);
        var b = w.World.CharacterScript.business[0];
        b.save.businessBought = 1;
        b.CalculateBusinessNumber();
        var cycle = b.timeCycle;
        // With no ad type pending, the finished ad only counts toward the milestones, so the
        // profit change cannot come from an x2 bonus.
        w.Ads.adTypePending = AdType.None;
        w.World.BuildSettings.vantyxAdsApi!.ShowAds();
        w.Frames(3);
        Assert.Equal(1.06, w.World.ExternalFactors.profitMainGameBonus, 12);
        Assert.Equal(5, w.Record.totalAdsSeen);
        var raised = b.profitTotal;
        w.World.ExternalFactors.profitMainGameBonus = 1;
        w.World.BusinessScript.ProfitCalculations();
        Assert.Equal(b.profitTotal * 1.06, raised, raised * 1e-9);
        // The milestone's 2% speed shortens the cycle by division: a 2 s cycle would become 2 /
        // 1.02, about 1.961 s.
        Assert.Equal(cycle / 1.02f, b.timeCycle, 4);
    }

    /// <summary>
    /// A tab press on the locked island must leave the city panel in place; the locked popup is
    /// recognised by its entry on the menu stack, not by its panel.
    /// </summary>
    [Fact]
    public void TheIslandTabWhileTheIslandIsLockedShowsTheLockedPopupAndKeepsTheCityPanel()
    {
        var w = new AdsWorld();
        w.Press("Canvas/mainScreen/bg/showAdStandard");
        w.Press(P + "openAdMilestone");
        Assert.True(w.Active(AdMilestones.path.TrimEnd('/')));
        w.Press(AdMilestones.path + "changeAdTarget/islandGame");
        Assert.True(w.Active(AdMilestones.path + "mainGame"));
        Assert.False(w.Active(AdMilestones.path + "islandGame"));
        Assert.Contains((int)OpenedName.VellmarIslandPopup, w.World.NavigationControlScript.menuStack);
    }

    /// <summary>
    /// One ad removes 3600 s and stops at zero: 9000 becomes 5400, while 2000 becomes 0 instead of
    /// a negative time.
    /// </summary>
    [Theory]
    // mission time left in the two slots: after the ad
    [InlineData(2000f, 0f)]
    [InlineData(9000f, 5400f)]
    public void TheShipAdTakesAnHourOffEveryRunningMission(float left, float after)
    {
        var w = new AdsWorld(records: x =>
        {
            x.CityScript.save.cityMaxLevel = 14;
            x.CharacterScript.business[9].save.businessBought = 1;
            x.AdsMainScript.save.timeSinceLastShipMission = 14400;
            x.PortScript.save.missionInSlot[0] = 2;
            x.PortScript.save.missionTimeToFinish[0] = left;
        });
        var ships = w.World.ShipsScript;
        // 16 frames of 0.3 s are 4.8 s of play, in which the ship ad has to notice that its stored
        // wait of 14400 s is over.
        w.Frames(16, 0.3f);
        Assert.True(w.World.ShipMissionAd.shipMissionIsReady);
        Assert.True(w.World.ShipMissionAd.shipMissionsAdsObj!.ActiveSelf);
        w.World.ShipMissionAd.OpenAdPopup();
        w.Ready();
        w.Press(P + "mainBg/watch");
        w.Frames(3);
        // The mission clock keeps running during the frames, so up to 10 s less is accepted;
        // Math.Max keeps the lower bound at 0 in the row that finishes the mission.
        Assert.InRange(ships.TimeLeft(0), Math.Max(0, after - 10), after);
        Assert.Equal(1, w.Record.shipMissionCount);
        Assert.False(w.World.ShipMissionAd.shipMissionIsReady);
        Assert.InRange(w.Record.timeSinceLastShipMission, 0, 1.5f);
        Assert.True(w.Active(P + "congratulationObjs/shipMissionsClaimed"));
    }
}
