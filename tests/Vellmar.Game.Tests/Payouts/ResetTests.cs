using Vellmar.Game;

namespace Vellmar.Game.Tests.Payouts;

public class ResetTests
{
    /// <summary>A city mid-run: businesses, money, tech, fee, bank, vellbars, payouts, maxima and a running clock.</summary>
    private static PayoutWorld MidRun()
    {
        var w = new PayoutWorld();
        var g = w.World;
        w.Own(0, 30);
        w.Own(5, 12);
        w.B(0).save.timePassed = 1.5f;
        g.TrophiesScript.trophiesReached[0] = 2;
        g.TrophiesScript.trophyBonus[0] = 9;
        g.CurrencyHandling.AddMoney(5_000);
        g.CurrencyHandling.AddTech(40);
        g.CurrencyHandling.AddBankAccount(77);
        g.CurrencyHandling.AddPayout(3, 0);
        g.MainScreenScript.ChangeBuyMode();
        var s = g.StoreScript.save;
        s.vellbars = 120;
        s.pearlsBought = 4;
        s.woodBought[1] = 2;
        s.profitBooster[2] = 1;
        s.facebookLike = true;
        var stats = g.StatisticsScript.save;
        // Three managers hired: the bought count is recounted from these rows at every load.
        for (var k = 0; k < 3; k++) g.OfficeScript.manager[k].save.bought = true;
        stats.managersBought = 3;
        stats.upgradesAllTimeMax = 11;
        stats.trophiesAllTimeMax = 12;
        stats.cityFacilitiesAllTimeMax = 13;
        g.GameSession.timeServer = 1_000_000;
        g.GameSession.gameSessionTime = 600;
        g.PlayTime.firstLoginServer = 900_000;
        g.PlayTime.totalTimePlayed = 100_600;
        w.Loader.Saves.Clear();
        return w;
    }

    [Fact]
    public void TheSoftResetRestartsTheRunAndKeepsWhatOutlivesIt()
    {
        var w = MidRun();
        var g = w.World;
        var allTime = g.StatisticsScript.save.allTimeMoney;
        var fee = g.OfficeScript.save.fee;

        g.SoftResetScript.InitiateSoftReset();

        Assert.Equal(2, w.Wallet.money);
        Assert.Equal(0, w.Wallet.tech);
        Assert.Equal(0, g.StatisticsScript.save.moneyThisRun);
        Assert.Equal(allTime + 2, g.StatisticsScript.save.allTimeMoney, 6);
        Assert.Equal(fee + 0.2, g.OfficeScript.save.fee, 6);
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(0, w.B(i).save.businessBought);
            Assert.Equal(0, w.B(i).businessTotal);
            Assert.Equal(0, w.B(i).save.timePassed);
            Assert.Equal(0, g.TrophiesScript.trophiesReached[i]);
            Assert.Equal(1.0, g.TrophiesScript.trophyBonus[i]);
        }
        Assert.Equal(1, g.MainScreenScript.businessLoop);
        // Kept: bank account, vellbars and what they bought, managers and the all-time maxima.
        Assert.Equal(77, g.OfficeScript.save.bankAccount);
        Assert.Equal(120, w.Store.vellbars);
        Assert.Equal(3, w.Store.payoutOwn[0]);
        Assert.Equal(1, w.Store.profitBooster[2]);
        Assert.Equal(3, g.StatisticsScript.save.managersBought);
        Assert.Equal(11, g.StatisticsScript.save.upgradesAllTimeMax);
        Assert.Equal(12, g.StatisticsScript.save.trophiesAllTimeMax);
        Assert.Equal(13, g.StatisticsScript.save.cityFacilitiesAllTimeMax);
        Assert.True(g.GameLoading.finishLoading);
        // One save, to the device and both servers.
        Assert.Equal([3], w.Loader.Saves);
        // The animations start over: a fresh watcher waits for five Boutiques again.
        Assert.False(g.AnimationsScript.allowAnimationToRun);
        Assert.NotNull(w.Engine.Find("scripts/logic/gamelogic")!.GetComponent<AnimationsScript.BusinessAnimationCheck>());
    }

    [Fact]
    public void ClaimingTheFeeWithAResetMovesTheWholeFeeIntoTheBank()
    {
        var w = MidRun();
        var g = w.World;
        var office = g.OfficeScript;
        // Rows 0 to 2 are hired, so row 3 (1e20) is next: the fee must bring the bank past it.
        g.CurrencyHandling.AddFee(1e20);
        var fee = office.save.fee;
        office.CheckIfResetHasEffect(0);
        Assert.Equal(0, office.save.fee);
        Assert.Equal(77 + fee + 0.2, office.save.bankAccount, 1e20 * 1e-12);
        Assert.Equal(0, w.B(0).save.businessBought);

        // A skip reset claims the fee without restarting the run.
        office.BuyManager(0);
        w.Own(0, 4);
        w.Store.skipReset = 1;
        g.CurrencyHandling.AddFee(office.managerSlot[0].cost * 2);
        office.CheckIfResetHasEffect(1);
        Assert.Equal(4, w.B(0).save.businessBought);
        Assert.Equal(0, office.save.fee);
        Assert.Equal(0, w.Store.skipReset);
    }

    [Fact]
    public void TheHardResetClearsTheAccountButKeepsTheClockContinuous()
    {
        var w = MidRun();
        var g = w.World;
        var nowBefore = g.GameSession.Now;

        g.HardResetScript.HardReset();

        var s = w.Store;
        Assert.Equal(0, s.vellbars);
        Assert.Equal(new int[4], s.payoutOwn);
        Assert.Equal(new int[7], s.profitBooster);
        Assert.False(s.facebookLike);
        Assert.Equal(4, s.pearlsBought);
        Assert.Equal(2, s.woodBought[1]);
        Assert.Equal(0, g.OfficeScript.save.fee);
        Assert.Equal(0, g.OfficeScript.save.bankAccount);
        var stats = g.StatisticsScript.save;
        Assert.Equal(0, stats.allTimeMoney);
        Assert.Equal(0, stats.moneyThisRun);
        Assert.Equal(0, stats.managersBought);
        Assert.Equal(0, stats.upgradesAllTimeMax + stats.trophiesAllTimeMax + stats.cityFacilitiesAllTimeMax);
        Assert.Equal(0, g.PlayTime.totalTimePlayed);
        Assert.Equal(2, w.Wallet.money);
        Assert.Equal(0, w.B(0).save.businessBought);
        // The first login is the moment of the reset, and "now" does not jump back to the last load.
        Assert.Equal(nowBefore, g.PlayTime.firstLoginServer);
        Assert.Equal(nowBefore, stats.firstLoginServer);
        Assert.Equal(nowBefore, g.GameSession.Now);
        Assert.Equal(0, g.GameSession.gameSessionTime);
        Assert.True(g.GameLoading.finishLoading);
        Assert.Equal([3], w.Loader.Saves);

        // A later load finds no time away: the game's own clock and the server agree.
        g.GameSession.timeServer = nowBefore + 50;
        g.GameSession.OfflineTimeCalculations(g.PlayTime, true);
        Assert.Equal(50, g.GameSession.offlineTime, 6);
    }

    [Fact]
    public void TheHardResetClearsTheEventRewardsAndStartsTheEventsRecordAnew()
    {
        var w = MidRun();
        var g = w.World;
        var rewards = g.EventRewards;
        rewards.save.prestigeItems = 12;
        rewards.save.tokensOwn = [1, 2, 3, 4, 5];
        rewards.save.rollsWithoutWinToken = 40;
        rewards.save.resetTheChances = 1;
        for (var i = 0; i < EventRewards.CommonRewardRows; i++) rewards.save2.itemsAlreadyWon[i] = i % 3 + 1;
        var ev = g.EventsMainScript.save;
        ev.lastEventPlayed = 2;
        ev.coins = 500;
        ev.tickets = 44;
        ev.eventCollectables = 3;
        ev.eventCollectablesAccumulated = 17;
        ev.eventCollectableTimePassed = 123.5f;
        ev.totalRolls = 300;
        ev.totalTicketInMultipleDraws = 60;
        ev.currentEventTotalRolls = 25;
        ev.agentLevel[3] = 4;
        ev.agentsInSlots[1] = 7;
        g.GameLoading.LoadGameValues();
        Assert.True(g.ExternalFactors.allProfitsTotal > 1.0, "the fixture's prestige items should raise every profit");
        var savedPrestigeItems = -1;
        int[] savedSlots = [];
        w.Loader.OnSave = _ =>
        {
            savedPrestigeItems = rewards.save.prestigeItems;
            savedSlots = (int[])ev.agentsInSlots.Clone();
        };

        g.HardResetScript.HardReset();

        Assert.Equal(0, rewards.save.prestigeItems);
        Assert.Equal(new int[5], rewards.save.tokensOwn);
        Assert.Equal(0, rewards.save.rollsWithoutWinToken);
        Assert.All(rewards.save2.itemsAlreadyWon, n => Assert.Equal(0, n));
        Assert.Equal(EventRewards.CommonRewardRows, rewards.save2.itemsAlreadyWon.Count);
        Assert.Equal(0, ev.coins);
        Assert.Equal(9, ev.tickets);
        Assert.Equal(75, ev.eventCollectables);
        Assert.Equal(0, ev.eventCollectablesAccumulated);
        Assert.Equal(0f, ev.eventCollectableTimePassed);
        Assert.Equal(0, ev.totalRolls);
        Assert.Equal(0, ev.totalTicketInMultipleDraws);
        Assert.Equal(0, ev.currentEventTotalRolls);
        Assert.Equal(new int[10], ev.agentLevel);
        // The save holds the cleared offers; the load after it draws a new game's first pair.
        Assert.Equal(new int[2], savedSlots);
        // Kept by the reset.
        Assert.Equal(1, rewards.save.resetTheChances);
        Assert.Equal(2, ev.lastEventPlayed);
        // A new city: no prestige item raises a profit, and the reset's own save already holds that.
        Assert.Equal(1.0, g.ExternalFactors.allProfitsTotal);
        Assert.Equal(1.0, g.PIScript.allProfitsTotal);
        Assert.Equal(0, savedPrestigeItems);
    }
}
