namespace Vellmar.Game;

/// <summary>
/// Takes the city back to a new game, the reward of a support code: the soft reset's run reset, then the
/// office, the vellbar store, the event rewards and records, the city's best level and the statistics; the island and a few records stay.
/// </summary>
public sealed class HardResetScript(GameWorld world)
{
    public void HardReset()
    {
        world.GameLoading.finishLoading = false;
        world.SoftResetScript.ResetGameVariables();

        var c = world.CurrencyHandling;
        var office = world.OfficeScript.save;
        c.RemoveFee(office.fee);
        c.RemoveBankAccount(office.bankAccount);
        foreach (var m in world.OfficeScript.manager) m.save.bought = false;

        var store = world.StoreScript.save;
        store.vellbars = 0;
        store.resourceBooster = 0;
        Array.Clear(store.profitBooster);
        Array.Clear(store.payoutOwn);
        store.skipReset = 0;
        Array.Clear(store.payoutBought);
        store.skipResetBought = 0;
        store.subscriptionDaysLeft = 0.0;
        store.subscriptionStartDay = 0.0;
        store.subscriptionLastDayClaim = 0.0;
        store.firstTimeBuyPurchased = 0;
        store.specialOfferPurchased = 0;
        store.facebookLike = false;
        store.twitterFollow = false;

        var rewards = world.EventRewards.save;
        rewards.prestigeItems = 0;
        Array.Clear(rewards.tokensOwn);
        rewards.rollsWithoutWinToken = 0;
        var bag = world.EventRewards.save2.itemsAlreadyWon;
        for (var i = 0; i < bag.Count; i++) bag[i] = 0;

        // Tickets and collectables start where a new game's record does.
        var events = world.EventsMainScript.save;
        var fresh = new EventsMainScript.Save();
        events.coins = 0;
        events.tickets = fresh.tickets;
        events.eventCollectables = fresh.eventCollectables;
        events.eventCollectablesAccumulated = 0;
        events.eventCollectableTimePassed = 0;
        events.totalRolls = 0;
        events.totalTicketInMultipleDraws = 0;
        events.currentEventTotalRolls = 0;
        Array.Clear(events.agentLevel);
        Array.Clear(events.agentsInSlots);
        var city = world.CityScript.save;
        city.cityMaxLevel = 0;
        city.lastCityRewardClaimed = 0;

        var stats = world.StatisticsScript.save;
        var clock = world.GameSession;
        var play = world.PlayTime;
        stats.allTimeMoney = 0;
        stats.moneyThisRun = 0;
        // The new stamp is the latest time seen, never a clock set back: a span already lived is not paid again.
        var latest = Math.Max(clock.timeServer + clock.gameSessionTime, play.firstLoginServer + play.totalTimePlayed);
        stats.totalTimePlayed = play.totalTimePlayed = 0;
        stats.firstLoginServer = play.firstLoginServer = latest;
        // "Now" is the server time plus the session time: move the session into the server time before zeroing
        // it, so the clock goes on from the moment of the reset instead of jumping back to the last load.
        clock.timeServer += clock.gameSessionTime;
        clock.gameSessionTime = 0;
        stats.onlineTime = play.onlineTime = 0;
        stats.managersBought = 0;
        stats.cityFacilitiesAllTimeMax = 0;
        stats.upgradesAllTimeMax = 0;
        stats.trophiesAllTimeMax = 0;
        // The reset counts stay and this one is counted: the reset is the player's choice over every save made
        // before it, on every device, and a city-only player keeps nothing else that tells it from a new game.
        stats.hardResetsMade = StatisticsScript.Raised(stats.hardResetsMade);
        stats.hardResetDone = true;

        var sale = world.EventSale.save;
        sale.eventDealName = "Event 8$, normal";
        sale.saleTimeLeft = 172800;
        sale.saleCooldownTimeLeft = 0;
        sale.timesLowestSaleExpired = 0;
        sale.freeTicketTimesClaimed = 0;
        sale.freeTicketsTotalTimesClaimed = 0;
        sale.offersInitiated = 0;
        var login = world.DailyLoginScript.save;
        login.lastReward = 0;
        login.lastRewardDays = 0;
        world.RedeemCodeScript.save.lastCode = RedeemCodeScript.NoCode;
        // Hidden only: an earlier reply's popup leaves its id for the back key, whose close then only pops it.
        world.SupportCodeScript.redeemSupportCodePopupObj?.SetActive(false);
        world.SettingsScript.CloseMenu();

        world.SoftResetScript.SaveGameAndStartAnimationAfterSoftReset();
        world.GameLoading.LoadGameValues();
    }
}
