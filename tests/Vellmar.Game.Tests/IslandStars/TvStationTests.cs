/*
 * Checks the island's TV station, where stars start one timed campaign at a time and its
 * completion raises that campaign's level and effect. `With` fills the records before the world
 * loads, and `Open` enters the menu through its island button. `Frame` then moves time on by a
 * chosen number of seconds, while `Reload` loads again after a time away. A campaign is started,
 * run down by either of these, and completed in a frame or by paying vellbars. Tests compare the
 * saved record, the derived effects and the texts on screen.
 */
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.IslandStars;

public class TvStationTests
{
    private const string P = TvStationScript.path;
    private const string Panel = TvStationScript.inProgressPath;

    /// <summary>
    /// `more` runs last, so it can override the stars and vellbars set here or add levels and other
    /// records.
    /// </summary>
    private static Action<GameWorld> With(double stars, int vellbars = 0, Action<GameWorld>? more = null) => w =>
    {
        w.IslandMainScript.save.stars = stars;
        w.StoreScript.save.vellbars = vellbars;
        more?.Invoke(w);
    };

    private static IslandStarsWorld Open(Action<GameWorld> records)
    {
        var w = new IslandStarsWorld(records);
        w.Press(IslandMainScript.menusButtonPath + "tvCampaign");
        return w;
    }

    /// <summary>
    /// Campaigns sit on different tabs, so the path comes from `RowPath` rather than from the
    /// index; the trailing slash lets callers append a child's name.
    /// </summary>
    private static string Row(int c) => P + TvStationScript.RowPath(c) + "/";
    private static TvStationScript Tv(IslandStarsWorld w) => w.World.TvStationScript;
    private static Button BuyButton(IslandStarsWorld w, int c) => w.Engine.Find(Row(c) + "campaignBuyButton")!.GetComponent<Button>()!;

    /// <summary>
    /// Runs one island update whose step is `seconds`. A single call can cover a whole campaign: a
    /// step of the full duration completes one that has just started.
    /// </summary>
    private static void Frame(IslandStarsWorld w, float seconds)
    {
        w.World.GameUpdates.centralTime = seconds;
        w.World.IslandMainScript.IslandUpdates();
    }

    /// <summary>
    /// The time away must be set before the load, because the load is what takes it off the running
    /// campaign.
    /// </summary>
    private static void Reload(IslandStarsWorld w, double away)
    {
        w.World.GameSession.offlineTime = away;
        w.World.GameLoading.LoadGameValues();
    }

    private static bool Lit(IslandStarsWorld w) =>
        ReferenceEquals(w.World.IslandMainScript.tvCampaignMenuButtonImg!.Sprite, w.World.SpritesScript.menuIslandButtonSprite[1]);

    /// <summary>
    /// Campaigns 0 to 9 multiply, so they start from 1; campaign 10 adds, so it starts from 0 and
    /// its first row shows "+ 1". The 1% star chance is the base without souvenirs.
    /// </summary>
    [Theory]
    // campaign, cost text of its first row, current and next effect texts
    [InlineData(0, "40", "x 1", "x 1.25")]
    [InlineData(7, "40", "x 1", "x 1.25")]
    [InlineData(8, "160", "x 1", "x 1.25")]
    [InlineData(9, "320", "x 1", "x 1.25")]
    [InlineData(10, "400", "+ 0", "+ 1")]
    public void AFreshStationShowsLevelZeroAndTheFirstRow(int c, string cost, string current, string next)
    {
        var w = Open(With(0));
        Assert.Equal(["0", cost, current, next],
            [w.Text(Row(c) + "campaignLvl"), w.Text(Row(c) + "campaignBuyButton/campaignCostText"),
             w.Text(Row(c) + "campaignCurrentEffect/effect"), w.Text(Row(c) + "campaignNextEffect/effect")]);
        Assert.Equal("1%", w.Text(P + "counters/starChance/counter"));
        Assert.Equal(c == 10 ? 0.0 : 1.0, Tv(w).businessCampaignEffect[c]);
    }

    [Theory]
    // stars, whether GIFT SHOP's campaign (40 stars) starts
    [InlineData(40, true)]
    [InlineData(39.5, false)]
    public void ExactlyTheCostStartsACampaign(double stars, bool starts)
    {
        var w = Open(With(stars));
        Assert.Equal(starts, BuyButton(w, 0).Interactable);
        // Called directly rather than through the button, so the method's own price check is
        // tested too: 39.5 stars must stay 39.5.
        Tv(w).SetCampaignInProgress(0);
        Assert.Equal(starts ? 0 : TvStationScript.campaignInProgressDefault, Tv(w).save.campaignInProgress);
        Assert.Equal(starts ? stars - 40 : stars, w.World.IslandMainScript.save.stars, 1e-9);
        Assert.Equal(starts, w.Shown(P + "campaignInProgress"));
    }

    [Fact]
    public void ARunningCampaignLocksEveryStartButtonOnEveryTab()
    {
        var w = Open(With(1e6));
        w.Press(Row(0) + "campaignBuyButton");
        for (var c = 0; c < TvStationScript.campaignNumber; c++) Assert.False(BuyButton(w, c).Interactable, "campaign " + c);
        // A second start while campaign 0 runs must change nothing. The stars below show one
        // payment of 40, not a further 160 for campaign 8.
        Tv(w).SetCampaignInProgress(8);
        Assert.Equal(0, Tv(w).save.campaignInProgress);
        Assert.Equal(1e6 - 40, w.World.IslandMainScript.save.stars, 1e-6);
        Assert.Equal(["GIFT SHOP", "01:00:00", "10"], [w.Text(Panel + "name"), w.Text(Panel + "timeLeft"), w.Text(Panel + "finishNow/finishNowCost")]);
    }

    /// <summary>
    /// The cost is the whole number of 360-second blocks left, plus one: 3599 s gives 9 + 1 = 10,
    /// 360 s gives 1 + 1 = 2 and 359.9 s gives 0 + 1 = 1. A campaign that has just started, with no
    /// countdown step yet, shows 10.
    /// </summary>
    [Theory]
    // seconds left after a countdown step from the full hour, finish-now cost
    [InlineData(3599f, 10)]
    [InlineData(360f, 2)]
    [InlineData(359.9f, 1)]
    [InlineData(0.5f, 1)]
    public void TheFinishNowCostIsOneVellbarPerFull360SecondsLeftPlusOne(float left, int cost)
    {
        var w = Open(With(40));
        w.Press(Row(0) + "campaignBuyButton");
        // The step is the full hour minus the wanted rest, so one frame lands on `left`.
        Frame(w, TvStationScript.campaignFullDuration - left);
        Assert.Equal(cost, Tv(w).campaignFinishNowCost);
        Assert.Equal(cost.ToString(), w.Text(Panel + "finishNow/finishNowCost"));
    }

    [Fact]
    public void AnAdCutPastTheEndLeavesANegativeRestThatTheNextFrameCompletes()
    {
        var w = Open(With(40));
        w.Press(Row(0) + "campaignBuyButton");
        // Leaves 3600 - 2600 = 1000 s, so the cut of 1800 s below ends at -800.
        Frame(w, 2600);
        var shown = w.Text(Panel + "timeLeft");
        Tv(w).ReduceTvCampaignTime(1800);
        Assert.Equal(-800f, Tv(w).save.timeLeft, 1e-3);
        // The cut changes the rest but not the text, and the campaign still counts as running;
        // redrawing and completing are left to the next frame.
        Assert.Equal(shown, w.Text(Panel + "timeLeft"));
        Assert.Equal(0, Tv(w).save.campaignInProgress);
        // The grant saves before the next frame: the record keeps the rest below zero, and so does its load.
        var text = RecordJson.Write(Tv(w).save);
        Assert.Contains("\"timeLeft\":-800", text);
        Tv(w).save = RecordJson.Read(text, new TvStationScript.Save());
        Reload(w, 0);
        Assert.Equal(-800f, Tv(w).save.timeLeft, 1e-3);
        // A negative rest of a running campaign is a valid state, so the repair of damaged records
        // must neither clamp nor log it.
        Assert.Equal(0, w.LogCount("tvStation:"));
        Frame(w, 0.016f);
        Assert.Equal(1, Tv(w).save.tvCampaignsLevel[0]);
        Assert.Equal(TvStationScript.campaignInProgressDefault, Tv(w).save.campaignInProgress);
        Assert.Equal(0f, Tv(w).save.timeLeft);
        Assert.False(w.Shown(P + "campaignInProgress"));
    }

    /// <summary>
    /// The hour minus 600 s leaves 3000 s. After 4000 s away the rest is below zero, and the
    /// campaign completes.
    /// </summary>
    [Theory]
    // time away, level after the first frame, campaign still running, seconds left
    [InlineData(4000, 1, false, 0)]
    [InlineData(600, 0, true, 3000)]
    public void TimeAwayRunsTheCampaignDown(double away, int level, bool running, float left)
    {
        var w = Open(With(40));
        w.Press(Row(0) + "campaignBuyButton");
        Reload(w, away);
        // A step of zero takes no time off, but gives the update its chance to complete a campaign
        // whose rest ran out during the load.
        Frame(w, 0);
        Assert.Equal(level, Tv(w).save.tvCampaignsLevel[0]);
        Assert.Equal(running, Tv(w).save.campaignInProgress == 0);
        Assert.Equal(left, Tv(w).save.timeLeft, 1e-3);
        // A completed campaign is paid for: no star comes back, only the shop's own stars of the time away.
        Assert.Equal(w.Shop.offlineStars, w.World.IslandMainScript.save.stars, 1e-9);
    }

    /// <summary>
    /// The stars pay for exactly the first three rows. Each of them has the factor 1.25, and 1.25 ×
    /// 1.25 × 1.25 = 1.953125.
    /// </summary>
    [Fact]
    public void ThreeGiftShopCampaignsMultiplyItsProfitBy1Point953125()
    {
        var w = Open(With(40 + 300 + 1500));
        var profit = w.ProfitPerCycle;
        Assert.Equal(0, w.World.IslandMilestones.milestoneReached[1]);
        for (var k = 0; k < 3; k++)
        {
            Tv(w).SetCampaignInProgress(0);
            // Each campaign has to complete before the next can start, as a running one blocks
            // every start.
            Frame(w, TvStationScript.campaignFullDuration);
        }
        Assert.Equal(3, Tv(w).save.tvCampaignsLevel[0]);
        Assert.Equal(1.953125, Tv(w).businessCampaignEffect[0], 12);
        Assert.Equal("x 1.95", w.Text(Row(0) + "campaignCurrentEffect/effect"));
        Assert.Equal("4,000", w.Text(Row(0) + "campaignBuyButton/campaignCostText"));
        Assert.Equal(profit * 1.953125, w.ProfitPerCycle, 9);
        Assert.Equal(3, Tv(w).tvCampainLevelsTotal);
        Assert.Equal(3, w.World.IslandMilestones.tvCampainLevelsTotal());
        Assert.True(w.World.IslandMilestones.milestoneReached[1] >= 1, "completing campaigns reaches the TV milestone at once");
    }

    /// <summary>
    /// A campaign at level n has applied rows 0 to n - 1, so its next completion applies row n. The
    /// levels sit on both sides of the points where the table's factor changes: campaign 0 still
    /// gets 1.25 at level 56 and gets 1.2 at level 57.
    /// </summary>
    [Theory]
    // campaign, level, the step the next completion applies (product for 0-9, sum for 10)
    [InlineData(0, 56, 1.25)]
    [InlineData(0, 57, 1.2)]
    [InlineData(0, 88, 1.12)]
    [InlineData(8, 53, 1.2)]
    [InlineData(9, 54, 1.2)]
    [InlineData(10, 47, 1.0)]
    [InlineData(10, 48, 10.0)]
    public void TheNextEffectTextAppliesTheRowOfTheCurrentLevel(int c, int level, double step)
    {
        var w = Open(With(0, more: x => x.TvStationScript.save.tvCampaignsLevel[c] = level));
        var e = Tv(w).businessCampaignEffect[c];
        var f = w.World.NumberFormat;
        // Uses the game's own number format, so the check is about the step applied and not about
        // how large numbers are written.
        var expected = c == 10 ? "+ " + f.MainFormat(e + step) : "x " + f.MainFormat(e * step);
        Assert.Equal(expected, w.Text(Row(c) + "campaignNextEffect/effect"));
        // The first 48 rows of campaign 10 add 1 each and the later ones 10. Level 48 therefore
        // gives 48, and its next effect is 58.
        if (c == 10) Assert.Equal(level <= 48 ? level : 48 + 10.0 * (level - 48), e);
    }

    /// <summary>
    /// A level equal to the row count means that every row is done and no next row exists. The
    /// tables differ in length, so each kind of campaign is tested with its own count.
    /// </summary>
    [Theory]
    [InlineData(0, 120)]
    [InlineData(8, 118)]
    [InlineData(9, 121)]
    [InlineData(10, 115)]
    public void AtItsLastRowACampaignShowsMaxAndCannotStart(int c, int rows)
    {
        // With the largest possible number of stars the price cannot be what stops the start.
        var w = Open(With(double.MaxValue, more: x => x.TvStationScript.save.tvCampaignsLevel[c] = rows));
        Assert.Equal(["-", "MAX", rows.ToString()],
            [w.Text(Row(c) + "campaignNextEffect/effect"), w.Text(Row(c) + "campaignBuyButton/campaignCostText"), w.Text(Row(c) + "campaignLvl")]);
        Assert.False(BuyButton(w, c).Interactable);
        Tv(w).SetCampaignInProgress(c);
        Assert.Equal(TvStationScript.campaignInProgressDefault, Tv(w).save.campaignInProgress);
    }

    [Fact]
    public void CancellingRefundsEveryStarAndACampaignEndingUnderItsPopupLeavesTheIdForTheBackKey()
    {
        var w = Open(With(1000 + 160));
        var stack = w.World.NavigationControlScript.menuStack;
        // Campaign 8 is on tab 2, so that tab is chosen before its button is pressed.
        Tv(w).SetCampaign(2);
        w.Press(Row(8) + "campaignBuyButton");
        Assert.Equal(1000, w.World.IslandMainScript.save.stars, 1e-9);
        w.Press(Panel + "cancel");
        Assert.Contains((int)OpenedName.CancelTvCampaignPopup, stack);
        // The popup's `cancel` button confirms the cancellation: it stops the campaign, gives back
        // the 160 stars and takes the popup's id off the stack. It does not merely dismiss the
        // popup.
        w.Press("Canvas/popUps/cancelTvCampaignPopup/bg/cancel");
        Assert.Equal(1160, w.World.IslandMainScript.save.stars, 1e-9);
        Assert.Equal(0, Tv(w).save.tvCampaignsLevel[8]);
        Assert.False(w.Shown(P + "campaignInProgress"));
        Assert.Equal([(int)OpenedName.IslandTvStation], stack);

        // A campaign that ends while a popup is up hides it and leaves its id: the next back key runs that popup's
        // close, which only pops it, and the one after closes the menu.
        w.Press(Row(8) + "campaignBuyButton");
        w.Press(Panel + "cancel");
        Frame(w, TvStationScript.campaignFullDuration);
        Assert.False(w.Shown("Canvas/popUps/cancelTvCampaignPopup"));
        Assert.Equal([(int)OpenedName.IslandTvStation, (int)OpenedName.CancelTvCampaignPopup], stack);
        Assert.Equal(1, Tv(w).save.tvCampaignsLevel[8]);
        // Read after the campaign has ended, so the comparison below shows that closing the
        // leftover popup id refunds nothing for a completed campaign.
        var stars = w.World.IslandMainScript.save.stars;
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.Equal([(int)OpenedName.IslandTvStation], stack);
        Assert.False(w.Shown("Canvas/popUps/cancelTvCampaignPopup"));
        Assert.Equal(stars, w.World.IslandMainScript.save.stars);
        Assert.True(Tv(w).MenuIsOpen);
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Assert.Empty(stack);
    }

    /// <summary>
    /// A full hour costs 10 vellbars. With 7 nothing is spent, the campaign keeps running and the
    /// store asks for the missing 10 - 7 = 3.
    /// </summary>
    [Theory]
    // vellbars, whether the campaign completes, vellbars after, missing amount shown by the store
    [InlineData(10, true, 0, 0)]
    [InlineData(7, false, 7, 3)]
    public void FinishingNowCostsTheShownVellbarsOrAsksForTheMissingOnes(int vellbars, bool completes, int after, int missing)
    {
        var w = Open(With(40, vellbars));
        w.Press(Row(0) + "campaignBuyButton");
        w.Press(Panel + "finishNow");
        Assert.Equal("10", w.Text("Canvas/popUps/finishNowlTvCampaignPopup/bg/confirm/cost"));
        Assert.Equal("GIFT SHOP", w.Text("Canvas/popUps/finishNowlTvCampaignPopup/bg/name"));
        w.Press("Canvas/popUps/finishNowlTvCampaignPopup/bg/confirm");
        // No frame runs after the confirmation, so paying has to complete the campaign by itself.
        // The cost text then moves on to the second row, 300.
        Assert.Equal(completes ? 1 : 0, Tv(w).save.tvCampaignsLevel[0]);
        Assert.Equal(!completes, Tv(w).save.campaignInProgress == 0);
        Assert.Equal(after, w.World.StoreScript.save.vellbars);
        Assert.Equal(completes ? "300" : "40", w.Text(Row(0) + "campaignBuyButton/campaignCostText"));
        Assert.Equal(!completes, w.Shown(IslandStarsWorld.OutOfVellbars));
        if (!completes) Assert.Equal(missing, w.World.PopupSeams.VellbarsNeeded());
    }

    /// <summary>
    /// The stars pay for the first row of each island-wide campaign. Campaign 8 multiplies profit
    /// by 1.25, campaign 9 multiplies the star gain by 1.25, and campaign 10 takes the wood effect
    /// from 0 to 1.
    /// </summary>
    [Fact]
    public void IslandWideCampaignsReachEveryBusinessTheStarGainAndTheWood()
    {
        var w = Open(With(160 + 320 + 400));
        var profit = w.ProfitPerCycle;
        var gain = Tv(w).starGain;
        foreach (var c in new[] { 8, 9, 10 })
        {
            Tv(w).SetCampaignInProgress(c);
            Frame(w, TvStationScript.campaignFullDuration);
        }
        Assert.Equal(profit * 1.25, w.ProfitPerCycle, 9);
        Assert.Equal(gain * 1.25, Tv(w).starGain, 12);
        Assert.Equal(1.0, w.World.IslandFactors.woodCampaignEffect);
        Assert.Equal("1.25", w.Text(P + "counters/starGains/counter"));
    }

    /// <summary>
    /// What was seen is kept per tab: looking at the recreation tab does not clear the light for
    /// the entertainment campaigns.
    /// </summary>
    [Fact]
    public void TheIndicatorFollowsTheSeenTabsAndIsNotSaved()
    {
        // Only GIFT SHOP's tab can start anything (40 stars; the island tab's cheapest is 160).
        var w = new IslandStarsWorld(With(40));
        Assert.True(Lit(w), "a startable campaign not seen yet lights the button after a load");
        w.Press(IslandMainScript.menusButtonPath + "tvCampaign");
        Assert.True(Lit(w), "opening the menu alone marks nothing as seen");
        w.Press(P + "selectCampaign/recreationCampaignButton");
        w.Press(P + "close");
        Assert.True(Lit(w), "the entertainment tab was not looked at");
        w.Press(IslandMainScript.menusButtonPath + "tvCampaign");
        w.Press(P + "selectCampaign/entertainmentCampaignButton");
        w.Press(P + "close");
        Assert.False(Lit(w));
    }

    /// <summary>
    /// The button is lit when a startable campaign is unseen, and also when all of them are
    /// startable, seen or not. 1e6 stars cover every first row, the dearest being 400.
    /// </summary>
    [Fact]
    public void WithEveryCampaignStartableAndSeenTheButtonStaysLit()
    {
        var w = Open(With(1e6));
        for (var tab = 0; tab < 3; tab++) w.Press(P + "selectCampaign/" + new[] { "entertainment", "recreation", "island" }[tab] + "CampaignButton");
        w.Press(P + "close");
        Assert.All(Tv(w).hasSeenTheCampaign, Assert.True);
        Assert.True(Lit(w));
    }

    [Fact]
    public void StarsPerSecondCountAllEightBusinessesBoughtOrNot()
    {
        // A new island: only the Gift Shop is bought, star chance 1 %, star gain 1.
        var w = new IslandStarsWorld(x => x.IslandMainScript.save.islandMoney = 1e6);
        var tv = Tv(w);
        var all = w.World.IslandBusinessScript.business;
        Assert.Equal(1, all[0].save.businessBought);
        Assert.All(all.Skip(1), b => Assert.Equal(0, b.save.businessBought));
        // Every business yields one chance per cycle, so the rate is the star chance of 0.01 times
        // the sum of 1 / `timeCycle`, times a star gain of 1. Unbought businesses count as well.
        var expected = 0.01 * all.Sum(b => 1.0 / b.timeCycle);
        Assert.Equal(expected, tv.starsPerSecond, 12);
        // Pins the actual figure, since the expected value above is built from the same cycle
        // times and would follow any change to them.
        Assert.Equal(0.003916, tv.starsPerSecond, 6);
        Assert.Equal(tv.starsPerSecond, w.World.IslandFactors.starsPerSecond);
        // A unit more changes no cycle time, so nor the figure.
        all[1].BuyBusiness();
        Assert.Equal(1, all[1].save.businessBought);
        Assert.Equal(expected, tv.starsPerSecond, 12);
    }

    /// <summary>
    /// The first speed row divides the cycle times by 1.2, so the rate grows by 1.2. No menu is
    /// opened and no frame is run: the purchase itself must bring the figure up to date.
    /// </summary>
    [Fact]
    public void AFasterCycleRaisesTheStarsPerSecondAtOnce()
    {
        var w = new IslandStarsWorld(x => x.PortScript.save.pearls = 1000);
        var tv = Tv(w);
        var before = tv.starsPerSecond;
        w.World.SouvenirsScript.BuySouvenir(0);
        Assert.Equal(1.2, w.World.SouvenirsScript.souvenirEffect[0], 12);
        Assert.Equal(before * 1.2, tv.starsPerSecond, 6);
    }

    /// <summary>
    /// Two chance rows add 0.5% each to the base 1%, giving 2%. Two gain rows multiply: 1.6 × 1.6 =
    /// 2.56.
    /// </summary>
    [Theory]
    // star-chance souvenir rows, star-gain souvenir rows → star chance text, star gain text
    [InlineData(0, 0, "1%", "1")]
    [InlineData(2, 0, "2%", "1")]
    [InlineData(0, 2, "1%", "2.56")]
    public void TheStarFiguresReadTheSouvenirs(int chanceRows, int gainRows, string chance, string gain)
    {
        var w = Open(With(0, more: x => x.SouvenirsScript.save.souvenirQuantity = [0, 0, 0, 0, chanceRows, gainRows]));
        Assert.Equal([chance, gain], [w.Text(P + "counters/starChance/counter"), w.Text(P + "counters/starGains/counter")]);
    }

    /// <summary>
    /// An invalid running campaign is dropped together with its time, while a valid one with an
    /// unusable time gets the full hour back. "None running" is `campaignInProgressDefault`; -1 is
    /// treated as damage, so it must not be used for that.
    /// </summary>
    public static TheoryData<string, int[], int, float, int, float> Damaged => new()
    {
        // what is damaged, levels, running campaign, time left → running campaign, time left kept
        { "running campaign past the last", new int[11], 11, 100f, TvStationScript.campaignInProgressDefault, 0f },
        { "negative running campaign", new int[11], -1, 100f, TvStationScript.campaignInProgressDefault, 0f },
        { "time left undefined", new int[11], 3, float.NaN, 3, TvStationScript.campaignFullDuration },
        { "time left beyond an hour", new int[11], 3, 5000f, 3, TvStationScript.campaignFullDuration },
        { "time left with none running", new int[11], TvStationScript.campaignInProgressDefault, 50f, TvStationScript.campaignInProgressDefault, 0f },
        { "short levels", [2, 1], TvStationScript.campaignInProgressDefault, 0f, TvStationScript.campaignInProgressDefault, 0f },
        { "levels out of range", [500, -3, 0, 0, 0, 0, 0, 0, 200, 0, 0, 7], TvStationScript.campaignInProgressDefault, 0f, TvStationScript.campaignInProgressDefault, 0f },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedRecordIsBroughtIntoRangeWithOneLogLine(string what, int[] levels, int running, float left, int keptRunning, float keptLeft)
    {
        var w = new IslandStarsWorld(x => x.TvStationScript.save = new TvStationScript.Save
        {
            tvCampaignsLevel = levels, campaignInProgress = running, timeLeft = left,
        });
        var s = Tv(w).save;
        Assert.Equal(keptRunning, s.campaignInProgress);
        // The time away of the load (none) has already been taken off.
        Assert.Equal(keptLeft, s.timeLeft, 1e-3);
        Assert.Equal(TvStationScript.campaignNumber, s.tvCampaignsLevel.Length);
        // The row count itself is allowed as a level, since it stands for a finished table.
        for (var c = 0; c < TvStationScript.campaignNumber; c++) Assert.InRange(s.tvCampaignsLevel[c], 0, TvStationScript.Rows(c));
        // These two checks are chosen by the case's description, so changing that text in
        // `Damaged` without changing it here would silently skip them.
        if (what == "short levels") Assert.Equal([2, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0], s.tvCampaignsLevel);
        if (what == "levels out of range") Assert.Equal([120, 0, 0, 0, 0, 0, 0, 0, 118, 0, 0], s.tvCampaignsLevel);
        Assert.Equal(1, w.LogCount("tvStation:"));
    }

    /// <summary>
    /// The frame leaves 3600 - 1000 = 2600 s in the record, and 100 s away leave 2500 s. That is 41
    /// min 40 s, and the finish-now cost is 6 full blocks of 360 s plus one, 7.
    /// </summary>
    [Fact]
    public void ARunningCampaignSurvivesTheSavedRecord()
    {
        var w = Open(With(40 + 160));
        w.Press(Row(0) + "campaignBuyButton");
        Frame(w, 1000);
        var text = RecordJson.Write(Tv(w).save);
        // Pins the names and order of the saved fields, `noUse` included, so renaming or moving a
        // field of the record fails here.
        Assert.StartsWith("{\"noUse\":123,\"tvCampaignsLevel\":[0,0,0,0,0,0,0,0,0,0,0],\"campaignInProgress\":0,\"timeLeft\":2600", text);
        var read = RecordJson.Read(text, new TvStationScript.Save());
        Tv(w).save = read;
        Reload(w, 100);
        Assert.Equal(0, Tv(w).save.campaignInProgress);
        Assert.Equal(2500, Tv(w).save.timeLeft, 1e-3);
        // The panel has to come back from the loaded record alone, as the start button is not
        // pressed again.
        Assert.True(w.Shown(P + "campaignInProgress"));
        Assert.Equal(["GIFT SHOP", "41:40", "7"], [w.Text(Panel + "name"), w.Text(Panel + "timeLeft"), w.Text(Panel + "finishNow/finishNowCost")]);
    }
}
