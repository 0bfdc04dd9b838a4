/*
 * Tests the four milestone kinds: 0 is the island level, 1 the TV campaigns, 2 the souvenirs and 3
 * the surfboards. Progress selects a row in a kind's table, the row gives a profit factor for the
 * city, and the rows reached over the four kinds add up to a total that sets the daily bonus.
 * SetProgress only changes where progress is read from; the result appears after the load that
 * PrestigeWorld runs, or after CalculateSingleMilestone when the world already exists. That second
 * path also starts the banner, which lives on as a task over the following frames. The later tests
 * cover the bonus countdown, its claim and the menu tabs.
 */
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Island;

public class MilestonesTests
{
    private const string M = IslandMilestones.path;

    /// <summary>
    /// Puts a kind at the given progress without recalculating anything. Call it inside the
    /// PrestigeWorld record change, or follow it with CalculateSingleMilestone for the same kind.
    /// </summary>
    private static void SetProgress(GameWorld w, int kind, int value)
    {
        switch (kind)
        {
            // The record counts levels from 0 and the milestone from 1, so progress 8 is stored as
            // 7.
            case 0: w.IslandLevelScript.save.islandMaxLevel = value - 1; break;
            // Each campaign stops at its table's last row, so a large count fills the campaigns one after another.
            case 1:
                var left = value;
                for (var c = 0; c < TvStationScript.campaignNumber; c++)
                {
                    // The lower bound makes the campaigns after the last filled one 0, so nothing
                    // from an earlier setting is left in the sum.
                    var l = Math.Clamp(left, 0, TvStationScript.Rows(c));
                    w.TvStationScript.save.tvCampaignsLevel[c] = l;
                    left -= l;
                }
                break;
            // The shop and the workshop cap each kind at its own table, so the count comes in through its progress seam.
            case 2: w.IslandMilestones.souvenirsTotal = () => value; break;
            default: w.IslandMilestones.surfboardQuantityTotal = () => value; break;
        }
    }

    [Theory]
    // kind, progress, rows reached, factor
    [InlineData(2, 0, 0, 1.0)]
    [InlineData(2, 1, 1, 1.05)]
    [InlineData(2, 11, 10, 1.5)]
    [InlineData(0, 1, 0, 1.0)]
    [InlineData(0, 8, 7, 6.5)]
    [InlineData(0, 30, 29, 10401)]
    [InlineData(1, 1050, 37, 997)]
    [InlineData(1, 2, 1, 1.05)]
    [InlineData(2, 165, 42, 1026)]
    [InlineData(2, 100000, 42, 1026)]
    [InlineData(3, 350, 37, 121)]
    [InlineData(3, -5, 0, 1.0)]
    public void AKindWalksItsTableFromTheLoadedProgress(int kind, int progress, int reached, double factor)
    {
        var w = new PrestigeWorld(r => SetProgress(r, kind, progress));
        // The row reached is the last one whose requirement the progress meets. Row 0 is the
        // starting row with factor 1, so 11 souvenirs stand at row 10 with 1.5, negative progress
        // stays at row 0, and 100000 souvenirs stop at the last row, 42.
        Assert.Equal(reached, w.Milestones.milestoneReached[kind]);
        Assert.Equal(factor, w.Milestones.milestoneEffect[kind], 9);
        // Both names must refer to one array: the city's factors then see a new milestone without
        // any copying.
        Assert.Same(w.World.ExternalFactors.milestoneEffect, w.Milestones.milestoneEffect);
        Assert.Equal(reached, w.Milestones.milestoneTotal);
        // The starting row is no milestone, hence the length less one.
        Assert.Equal($"{reached}/{IslandMilestones.milestoneArray[kind].Length - 1}", w.Text(M + $"milestoneList/milestone{kind}/titleBg/milestoneReached"));
    }

    [Theory]
    [InlineData(2, 1, "Craft 1 Souvenir.", "Progress:   1/1", "+ 5 %", "Craft 2 Souvenirs.", "Progress:   1/2", "+ 10 %")]
    [InlineData(0, 8, "Reach Island Level 8.", "Progress:   8/8", "+ 550 %", "Reach Island Level 9.", "Progress:   8/9", "+ 650 %")]
    [InlineData(1, 0, "Complete 0 TV Campaigns.", "Progress:   0/0", "+ 0 %", "Complete 1 TV Campaign.", "Progress:   0/1", "+ 5 %")]
    [InlineData(3, 400, "Craft 350 Surfboards.", "Progress:   350/350", "+ 12,000 %", "Milestone", "Completed", "+ 12,000 %")]
    public void TheTextsShowTheReachedAndTheNextRow(int kind, int progress, string condition, string state, string effect,
        string nextCondition, string nextState, string nextEffect)
    {
        // A factor is shown as its gain in percent, so 6.5 reads as + 550 %. The current side
        // shows progress no higher than its own row's requirement, which turns 400 surfboards into
        // 350/350, and a finished table keeps its last effect on the next side. The noun is
        // singular for a count of 1 only.
        var w = new PrestigeWorld(r => SetProgress(r, kind, progress));
        var p = M + $"milestoneList/milestone{kind}/";
        Assert.Equal(condition, w.Text(p + "currentEffect/condition"));
        Assert.Equal(state, w.Text(p + "currentEffect/state"));
        Assert.Equal(effect, w.Text(p + "currentEffect/effect"));
        Assert.Equal(nextCondition, w.Text(p + "nextEffect/condition"));
        Assert.Equal(nextState, w.Text(p + "nextEffect/state"));
        Assert.Equal(nextEffect, w.Text(p + "nextEffect/effect"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(12, 12)]
    [InlineData(60, 60)]
    [InlineData(75, 60)]
    public void TheDailyBonusIsTheTotalUpToSixty(int souvenirs, int reward)
    {
        // Souvenirs alone reach at most 42 rows; the rest come from surfboards.
        var w = new PrestigeWorld(r =>
        {
            // The wanted number of rows is turned into progress through the tables' own
            // requirements. For 75, souvenirs give 42 rows and surfboards the other 33; the total
            // shows 75 while the bonus stops at 60.
            var fromSouvenirs = Math.Min(souvenirs, 42);
            SetProgress(r, 2, (int)IslandMilestones.milestoneArray[2][fromSouvenirs].req);
            SetProgress(r, 3, (int)IslandMilestones.milestoneArray[3][souvenirs - fromSouvenirs].req);
        });
        Assert.Equal(souvenirs, w.Milestones.milestoneTotal);
        Assert.Equal(reward, w.Milestones.milestonesReward);
        Assert.Equal("TOTAL: " + souvenirs, w.Text(M + "milestoneCounter/counter"));
        Assert.Equal(reward.ToString(), w.Text(M + "dailyMilestoneBonus/bonusQuantity"));
    }

    [Fact]
    public void TheFirstSouvenirRaisesTheProductionProfitAndShowsTheBanner()
    {
        var w = new PrestigeWorld(r => r.CharacterScript.business[5].save.businessBought = 10);
        var production = w.World.CharacterScript.business[5];
        var before = production.profitTotal;
        // With a profit of 0 the comparison after the milestone would hold whatever the factor, so
        // the fixture is checked first.
        Assert.True(before > 0, "the fixture's production business should earn");
        SetProgress(w.World, 2, 1);
        // This call does the whole chain: it finds the new row, updates factor, total and bonus,
        // recomputes the city profits and starts the banner.
        w.Milestones.CalculateSingleMilestone(2);
        Assert.Equal(before * 1.05, production.profitTotal, 6);
        Assert.Equal(1, w.Milestones.milestoneTotal);
        Assert.Equal(1, w.Milestones.milestonesReward);
        Assert.NotNull(w.Milestones.Banner());
        // The banner is only checked as visible after a frame has run, since its task works from
        // the host's frame loop.
        w.Economy.Host.RunFrame();
        Assert.True(w.Active(IslandMilestones.bannerPath));
        Assert.Equal("SOUVENIRS", w.Text(IslandMilestones.bannerPath + "/bg/milestoneType"));
        Assert.Equal("TOTAL: 1", w.Text(IslandMilestones.bannerPath + "/bg/milestoneCounter/counter"));
        Assert.All(w.Milestones.specialEffect, p => Assert.True(p!.IsPlaying));
    }

    [Fact]
    public void IslandLevelEightInOneRiseIsOneBannerAndMultipliesEveryCityProfit()
    {
        var w = new PrestigeWorld(r => r.CharacterScript.business[0].save.businessBought = 10);
        var before = w.World.CharacterScript.business[0].profitTotal;
        // Enough money this run for island level index 7 (level 8) in one step: 70000 experience at 1e49.
        w.World.CurrencyHandling.AddIslandMoney(1.1e49);
        Assert.Equal(7, w.World.IslandLevelScript.save.islandMaxLevel);
        Assert.Equal(7, w.Milestones.milestoneReached[0]);
        Assert.Equal(6.5, w.Milestones.milestoneEffect[0], 9);
        Assert.Equal(before * 6.5, w.World.CharacterScript.business[0].profitTotal, 4);
        // Seven rows are passed in one rise, yet only one banner task is attached. No milestone
        // call is needed here, because adding the money raises the level and the level brings the
        // milestone along.
        Assert.Single(w.World.GameInitialize.scriptAttachingObj.Components.OfType<IslandMilestones.SpecialEffect>());
    }

    [Fact]
    public void OneBannerTaskRestartsOnANewMilestoneAndItsButtonEndsIt()
    {
        var w = new PrestigeWorld();
        var host = w.Economy.Host;
        SetProgress(w.World, 2, 1);
        w.Milestones.CalculateSingleMilestone(2);
        var banner = w.Milestones.Banner()!;
        for (var i = 0; i < 3; i++) host.RunFrame();
        Assert.True(banner.timePassed > 0);
        SetProgress(w.World, 3, 1);
        w.Milestones.CalculateSingleMilestone(3);
        // The second milestone takes over the running banner: the same object starts again from 0
        // with the new kind's name and the new total, so its full duration applies to the latest
        // news.
        Assert.Same(banner, w.Milestones.Banner());
        Assert.Equal(0, banner.timePassed);
        Assert.Equal("SURFBOARDS", w.Text(IslandMilestones.bannerPath + "/bg/milestoneType"));
        Assert.Equal("TOTAL: 2", w.Text(IslandMilestones.bannerPath + "/bg/milestoneCounter/counter"));
        w.Milestones.milestoneReachedSpecialEffectCloseButton!.Press();
        Assert.Null(w.Milestones.Banner());
        Assert.False(w.Active(IslandMilestones.bannerPath));
        Assert.All(w.Milestones.specialEffect, p => Assert.False(p!.IsPlaying));
    }

    [Fact]
    public void TheBannerEndsAfterFiveSecondsOfFrameTime()
    {
        var w = new PrestigeWorld();
        SetProgress(w.World, 2, 1);
        w.Milestones.CalculateSingleMilestone(2);
        var banner = w.Milestones.Banner()!;
        // The duration is cut to 0.2 seconds to keep the test short. The limit of 200 frames lets
        // a banner that does not end fail at the check below instead of looping forever.
        banner.effectDuration = 0.2f;
        for (var i = 0; i < 200 && w.Milestones.Banner() != null; i++) w.Economy.Host.RunFrame();
        Assert.Null(w.Milestones.Banner());
        Assert.False(w.Active(IslandMilestones.bannerPath));
    }

    [Theory]
    // The countdown text steps every second with the menu open and every five seconds with it closed.
    [InlineData(true, 10, 10)]
    [InlineData(false, 10, 2)]
    public void TheCountdownStepsOnItsInterval(bool menuOpen, int seconds, int steps)
    {
        // One souvenir is set because the countdown does not run before the first milestone.
        var w = new PrestigeWorld(r => SetProgress(r, 2, 1));
        if (menuOpen) w.Milestones.OpenMenu();
        var changes = 0;
        var last = w.Text(M + "dailyMilestoneBonus/timeLeftBg/timeLeft");
        // Four ticks of a quarter second make one second, so text changes are counted at a finer
        // grain than either interval. In 10 seconds the open menu steps ten times, the closed one
        // at 5 and 10.
        for (var i = 0; i < seconds * 4; i++)
        {
            w.Tick(0.25f);
            var now = w.Text(M + "dailyMilestoneBonus/timeLeftBg/timeLeft");
            if (now != last) changes++;
            last = now;
        }
        Assert.Equal(steps, changes);
        // Both cases end at 82790: the interval decides how often the text moves, not how much
        // time is taken off.
        Assert.Equal(82800 - seconds, w.Island.milestoneBonusTime, 2);
    }

    [Fact]
    public void TheCountdownWaitsForTheFirstMilestone()
    {
        var w = new PrestigeWorld();
        for (var i = 0; i < 20; i++) w.Tick(1);
        Assert.Equal(82800, w.Island.milestoneBonusTime);
    }

    [Fact]
    public void ABonusDueAfterALongAbsenceIsPaidOnce()
    {
        var w = new PrestigeWorld(r =>
        {
            // 14 souvenirs reach twelve rows.
            SetProgress(r, 2, 14);
            r.IslandMainScript.save.milestoneBonusTime = 3600;
        }, offlineTime: 2 * 86400);
        // The time away stops the countdown at zero; the bonus shows as due at the next countdown step.
        Assert.Equal(0, w.Island.milestoneBonusTime);
        // The menu is closed, so it takes five seconds of ticks to reach the countdown step that
        // shows the bonus as ready.
        for (var i = 0; i < 5; i++) w.Tick(1);
        Assert.Equal(0, w.Island.milestoneBonusTime);
        Assert.Equal("READY", w.Text(M + "dailyMilestoneBonus/timeLeftBg/timeLeft"));
        Assert.True(w.Milestones.milestoneBonusClaimButton!.Interactable);
        Assert.Same(w.World.SpritesScript.menuIslandButtonSprite[1], w.World.IslandMainScript.milestonesMenuButtonImg!.Sprite);
        var vellbars = w.World.StoreScript.save.vellbars;
        w.Milestones.ClaimDailyMilestoneBonus();
        // The first claim pays 12, one for each row reached, and sets the countdown to a full day.
        // The second finds the bonus no longer due and pays nothing, and two days away do not pay
        // twice either.
        w.Milestones.ClaimDailyMilestoneBonus();
        Assert.Equal(vellbars + 12, w.World.StoreScript.save.vellbars);
        Assert.Equal(86400, w.Island.milestoneBonusTime);
        Assert.False(w.Milestones.milestoneBonusClaimButton.Interactable);
        Assert.Same(w.World.SpritesScript.menuIslandButtonSprite[0], w.World.IslandMainScript.milestonesMenuButtonImg.Sprite);
    }

    [Theory]
    [InlineData(float.NaN, 82800)]
    [InlineData(float.PositiveInfinity, 82800)]
    [InlineData(1e9f, 86400)]
    [InlineData(500f, 500)]
    [InlineData(-60f, 0)]
    public void ADamagedCountdownIsBroughtIntoRange(float damaged, float kept)
    {
        // The load keeps the countdown between 0 and 86400 seconds. A value that is not finite has
        // no nearest limit to use and becomes the 82800 of a new game.
        var w = new PrestigeWorld(r => r.IslandMainScript.save.milestoneBonusTime = damaged);
        Assert.Equal(kept, w.Island.milestoneBonusTime);
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    public void TheTabsSwitchThePanels(int mode, bool current, bool next)
    {
        var w = new PrestigeWorld();
        w.Milestones.OpenMenu();
        // Mode 0 shows the current effect and mode 1 the next one, for all four kinds together.
        // The sprite at index 1 marks the chosen tab's button.
        w.Milestones.SetEffectMode(mode);
        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(current, w.Active(M + $"milestoneList/milestone{k}/currentEffect"));
            Assert.Equal(next, w.Active(M + $"milestoneList/milestone{k}/nextEffect"));
        }
        Assert.Same(w.World.SpritesScript.buttonFatSprite[current ? 1 : 0], w.Milestones.setCurrentEffectButtonImg!.Sprite);
    }
}
