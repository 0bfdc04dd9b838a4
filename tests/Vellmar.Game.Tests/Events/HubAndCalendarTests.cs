/*
 * Covers what surrounds the event games: the calendar that chooses the event and its countdown,
 * the collectibles gathered over time, and the events tab with its counters, milestones and
 * tokens. Each test builds an EventsWorld, whose beforeLoad callback changes the saved records
 * before the load reads them, so load rules are tested through the constructor and play rules by
 * calls made afterwards. Timers take their step from GameUpdates.centralTime, which must be set
 * before a timer is called by hand.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Events;

public class CalendarTests
{
    /// <summary>
    /// Gives seconds since 1970 in UTC. Both styles matter: without AdjustToUniversal a time ending
    /// in Z would become local time, and the subtraction ignores the kind, so the results would
    /// shift with the machine's time zone.
    /// </summary>
    private static double At(string utc) => (DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal) - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// In these rows periods change on the 14th at 12:00 UTC, and the start belongs to the new
    /// period: at 11:59:59 on 14 March event 0 has one second left, and at 12:00:00 event 2 begins
    /// and runs to 14 April. The December period crosses the new year, so 20 December and 1 January
    /// both give event 1 with the same end in January.
    /// </summary>
    [Theory]
    [InlineData("2027-03-14T12:00:00Z", 2, "2027-04-14T12:00:00Z")]
    [InlineData("2027-03-14T11:59:59Z", 0, "2027-03-14T12:00:00Z")]
    [InlineData("2027-01-01T00:00:00Z", 1, "2027-01-14T12:00:00Z")]
    [InlineData("2026-12-20T00:00:00Z", 1, "2027-01-14T12:00:00Z")]
    [InlineData("2027-03-10T00:00:00Z", 0, "2027-03-14T12:00:00Z")]
    [InlineData("2026-11-20T00:00:00Z", 0, "2026-12-14T12:00:00Z")]
    [InlineData("2027-01-14T12:00:00Z", 2, "2027-02-14T12:00:00Z")]
    public void The_calendar_picks_the_period_that_holds_the_server_time(string now, int expected, string end)
    {
        var e = new EventsWorld();
        var c = e.W.ChangeEvent;
        c.timeStampOnLoad = At(now);
        // DecideTheEvent reads the time and the year from separate fields, so both must be set to
        // match.
        c.yearOnLoad = TimeLibrary.YearGlobal(c.timeStampOnLoad);
        c.DecideTheEvent();
        Assert.Equal(expected, e.Events.currentEvent);
        Assert.Equal(At(end), c.eventFinishTimeStamp);
        Assert.Equal(At(end) - At(now), c.eventTimeLeft);
    }

    [Theory]
    [InlineData(0, 57)]  // the October opera show goes on counting
    [InlineData(2, 0)]   // coming from the dazarudoz wheel starts again
    public void The_play_count_restarts_only_when_the_event_code_changes(int lastEvent, int expectedRolls)
    {
        var e = new EventsWorld();
        var c = e.W.ChangeEvent;
        e.Events.save.lastEventPlayed = lastEvent;
        e.Events.save.currentEventTotalRolls = 57;
        // 20 November lies in a period of event 0. A last event of 0 therefore keeps the 57 plays,
        // although the period is a new one, while 2 differs and resets them to 0.
        c.timeStampOnLoad = At("2026-11-20T00:00:00Z");
        c.yearOnLoad = 2026;
        c.DecideTheEvent();
        Assert.Equal(expectedRolls, e.Events.save.currentEventTotalRolls);
        Assert.Equal(0, e.Events.save.lastEventPlayed);
    }

    private static ChangeEvent.EventTimer Timer(EventsWorld e) =>
        e.W.GameInitialize.scriptAttachingObj.Components.OfType<ChangeEvent.EventTimer>().Single();

    [Fact]
    public void The_countdown_shows_in_the_last_week_stays_shown_and_finishes_at_zero()
    {
        var e = new EventsWorld();
        var c = e.W.ChangeEvent;
        var timer = Timer(e);
        // Each update first takes 1.5 seconds off. Eight days stay above the seven-day limit, so
        // the countdown is hidden; ten seconds under seven days shows it; and one second left
        // passes zero, which shows the finished mark, keeps the countdown visible and clears
        // c.timer.
        c.eventTimeLeft = 8 * 86400;
        e.W.GameUpdates.centralTime = 1.5f;
        timer.Update();
        Assert.False(e.Events.eventTimerObj!.ActiveSelf);
        c.eventTimeLeft = 7 * 86400 - 10;
        timer.Update();
        Assert.True(e.Events.eventTimerObj.ActiveSelf);
        Assert.False(e.Events.eventTimerFinishedObj!.ActiveSelf);
        c.eventTimeLeft = 1;
        timer.Update();
        Assert.True(e.Events.eventTimerObj.ActiveSelf);
        Assert.True(e.Events.eventTimerFinishedObj.ActiveSelf);
        Assert.Null(c.timer);
    }

    [Fact]
    public void The_countdown_that_steps_past_the_end_stops_at_zero()
    {
        var e = new EventsWorld();
        var c = e.W.ChangeEvent;
        var timer = Timer(e);
        // A step of 1.0 would leave -0.7, so the value has to be held at 0. The second update
        // proves that a finished countdown goes no lower.
        c.eventTimeLeft = 0.3;
        e.W.GameUpdates.centralTime = 1.0f;
        timer.Update();
        timer.Update();
        Assert.Equal(0, c.eventTimeLeft);
        Assert.Equal("0.0", e.Events.eventTimeLeftText!.Content);
        Assert.True(e.Events.eventTimerFinishedObj!.ActiveSelf);
    }

    [Fact]
    public void A_reload_in_the_same_process_keeps_the_event_and_one_countdown()
    {
        var e = new EventsWorld();
        var before = e.Events.currentEvent;
        var left = e.W.ChangeEvent.eventTimeLeft;
        // 200 days would fall in another period, yet neither load may choose again: the event and
        // its time left stay as the first load set them. Two loads also show that no second
        // EventTimer gets attached, which would count the time down twice as fast.
        e.W.GameSession.timeServer += 200 * 86400;
        e.G.Load();
        e.G.Load();
        Assert.Equal(before, e.Events.currentEvent);
        Assert.Equal(left, e.W.ChangeEvent.eventTimeLeft);
        Assert.Single(e.W.GameInitialize.scriptAttachingObj.Components.OfType<ChangeEvent.EventTimer>());
    }
}

public class CollectibleTests
{
    /// <summary>
    /// Time away joins the carried seconds: 1000 + 100 gives 3 collectibles and leaves 200. Below
    /// one period nothing is added, and 299 seconds are kept as 270. Six days count as only five,
    /// 432000 seconds or 1440 collectibles, with nothing left over.
    /// </summary>
    [Theory]
    [InlineData(1000, 100f, 3, 200f)]
    [InlineData(299, 0f, 0, 270f)]
    [InlineData(6 * 86400, 0f, 1440, 0f)]
    [InlineData(600, 0f, 2, 0f)]
    public void Time_away_adds_a_collectible_per_300_seconds(double away, float carried, int added, float left)
    {
        var e = new EventsWorld(beforeLoad: w => w.EventsMainScript.save.eventCollectableTimePassed = carried, offlineTime: away);
        Assert.Equal(added, e.Events.save.eventCollectablesAccumulated);
        Assert.Equal(left, e.Events.save.eventCollectableTimePassed, 3);
        // The offline panel shows its collectible line even when the count is 0.
        Assert.True(e.W.OfflineEarningsScript.eventCollectibleObj!.ActiveSelf);
        Assert.Equal(added.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("en-US")),
            e.W.OfflineEarningsScript.eventCollectibleOfflineText!.Content);
    }

    [Fact]
    public void Locked_events_gather_nothing_away_or_in_play()
    {
        var e = new EventsWorld(cityMaxLevel: 3, offlineTime: 3000);
        Assert.Equal(0, e.Events.save.eventCollectablesAccumulated);
        // 400 seconds is more than one period, so only the lock can keep the pile at 0.
        e.W.GameUpdates.centralTime = 400;
        e.Events.EventCollectibleTimer();
        Assert.Equal(0, e.Events.save.eventCollectablesAccumulated);
    }

    /// <summary>
    /// Every whole period in one step counts, not just the first: 650 seconds at 300 give 2 and
    /// keep 50. The period can be changed through EconomyHooks, and at 270 a step of 280 gives 1
    /// and keeps 10.
    /// </summary>
    [Theory]
    [InlineData(300f, 299.9f, 0, 299.9f)]
    [InlineData(300f, 300.5f, 1, 0.5f)]
    [InlineData(270f, 280f, 1, 10f)]
    [InlineData(300f, 650f, 2, 50f)]
    public void Play_time_adds_whole_periods_and_keeps_the_rest(float period, float played, int added, float rest)
    {
        var e = new EventsWorld();
        e.Events.save.eventCollectableTimePassed = 0;
        e.Events.save.eventCollectablesAccumulated = 0;
        e.W.EconomyHooks.SetTimeForCollectible(period);
        e.W.GameUpdates.centralTime = played;
        e.Events.EventCollectibleTimer();
        Assert.Equal(added, e.Events.save.eventCollectablesAccumulated);
        Assert.Equal(rest, e.Events.save.eventCollectableTimePassed, 3);
    }

    /// <summary>
    /// The price is 95. The claim badge needs owned plus pile to reach it while owned alone does
    /// not: 75 + 20 and 94 + 1 do, 94 + 0 does not. With 95 already owned the store badge shows
    /// instead. Either badge gives the main screen's events button sprite 1.
    /// </summary>
    [Theory]
    [InlineData(75, 20, true, false)]
    [InlineData(94, 0, false, false)]
    [InlineData(94, 1, true, false)]
    [InlineData(95, 0, false, true)]
    [InlineData(0, 95, true, false)]
    public void Badges_follow_the_trade_price(int owned, int pile, bool claim, bool store)
    {
        var e = new EventsWorld();
        e.Events.save.eventCollectables = owned;
        e.Events.save.eventCollectablesAccumulated = pile;
        e.Events.EventCollectibleIndicator();
        Assert.Equal(claim, e.Events.collectedNotificationObj!.ActiveSelf);
        Assert.Equal(store, e.Events.goToStoreNotificationObj!.ActiveSelf);
        Assert.Same(e.W.SpritesScript.menuButtonSprite[claim || store ? 1 : 0], e.W.MainScreenScript.eventsMenuButtonImg!.Sprite);
    }

    [Fact]
    public void Claiming_moves_the_pile_and_turns_the_claim_badge_into_store_badges()
    {
        var e = new EventsWorld();
        // A new record owns 75, so a pile of 20 reaches exactly the price of 95.
        e.Events.save.eventCollectablesAccumulated = 20;
        e.Events.EventCollectibleIndicator();
        e.Events.OpenEventTabMenu();
        Assert.True(e.Events.collectedClaimButton!.Press());
        Assert.Equal(95, e.Events.save.eventCollectables);
        Assert.Equal(0, e.Events.save.eventCollectablesAccumulated);
        Assert.False(e.Events.collectedNotificationObj!.ActiveSelf);
        Assert.True(e.Events.goToStoreNotificationObj!.ActiveSelf);
        Assert.Equal("95", e.Text(EventsMainScript.eventTabPath + "counters/eventCollectable/counter"));
        Assert.Same(e.W.SpritesScript.menuButtonSprite[1], e.W.MainScreenScript.eventsMenuButtonImg!.Sprite);
    }
}

public class HubTests
{
    [Theory]
    // tickets, coins, collectibles, collected pile → the number every counter of that currency shows
    [InlineData(991, 12_342, 2_425, 1_000, "1,000", "12,345", "2,500", "1,000")]
    [InlineData(9_999_990, 0, 0, 12_345_678, "9,999,999", "3", "75", "12.3 M")]
    [InlineData(0, -5, -75, 0, "9", "-2", "0", "0")]
    public void The_events_tab_common_panel_and_agents_counters_write_the_main_number_form(
        int tickets, int coins, int collectibles, int collected, string ticketText, string coinText, string collectibleText, string collectedText)
    {
        // The amounts are added to what the record holds: 9 tickets, 75 collectibles and these 3
        // coins, so 991 tickets show as 1,000 and 12,342 coins as 12,345. Adding -5 coins shows
        // -2, so the counter is not held at 0. 9,999,999 is still written in full, while
        // 12,345,678 is shortened to 12.3 M.
        var e = new EventsWorld(beforeLoad: w => w.EventsMainScript.save.coins = 3);
        var c = e.W.CurrencyHandling;
        c.AddTickets(tickets);
        c.AddCoins(coins);
        c.AddEventCollectible(collectibles);
        c.AddAccumulatedEventCollectible(collected);
        const string tab = EventsMainScript.eventTabPath, common = EventsMainScript.commonPath;
        Assert.Equal(ticketText, e.Text(tab + "counters/eventTicket/counter"));
        Assert.Equal(ticketText, e.Text(common + "counters/tickets/counter"));
        Assert.Equal(coinText, e.Text(common + "counters/coins/counter"));
        Assert.Equal(coinText, e.Text(AgentsScript.path + "counters/coins/counter"));
        Assert.Equal(collectibleText, e.Text(tab + "counters/eventCollectable/counter"));
        Assert.Equal(collectedText, e.Text(tab + "collectedClaim/collectedQuantity"));
    }

    [Fact]
    public void A_fresh_record_holds_nine_tickets_seventy_five_collectibles_and_no_coins()
    {
        var s = new EventsMainScript.Save();
        Assert.Equal((9, 75, 0), (s.tickets, s.eventCollectables, s.coins));
    }

    /// <summary>
    /// Levels count from 0, so index 4 is the fifth city level. A first purchase opens events even
    /// at level 0; while they are locked, the menu call opens the popup in place of the tab.
    /// </summary>
    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(4, 0, true)]
    [InlineData(0, 1, true)]
    public void Events_open_from_the_fifth_city_level_or_the_first_buy(int level, int firstBuy, bool open)
    {
        var e = new EventsWorld(cityMaxLevel: level, beforeLoad: w => w.StoreScript.save.firstTimeBuyPurchased = firstBuy);
        Assert.Equal(open, e.Events.EventIsUnlocked());
        e.W.EconomyHooks.OpenMenu("events");
        Assert.Equal(open, e.Events.eventTabObj!.ActiveSelf);
        Assert.Equal(!open, e.W.NavigationControlScript.menuStack.Contains((int)OpenedName.EventsPopup));
    }

    [Fact]
    public void The_milestone_run_pays_27_at_ten_plays_and_1485_a_cycle()
    {
        var e = new EventsWorld();
        const string p = EventsMainScript.commonPath + "milestonesBg/";
        var coins0 = e.Events.save.coins;
        for (var i = 1; i <= 9; i++)
        {
            e.Events.CheckForNewMilestone(false);
            Assert.Equal($"{i} / 10", e.Text(p + "milestoneProgress"));
            Assert.Equal($"{10 - i} MORE PLAYS", e.Text(p + "milestoneReq"));
        }
        Assert.Equal(coins0, e.Events.save.coins);
        e.Events.CheckForNewMilestone(false);
        Assert.Equal(coins0 + 27, e.Events.save.coins);
        // The tenth play closes the milestone, so the counter starts again at 0 against the next
        // goal of 12, whose reward is 54.
        Assert.Equal("0 / 12", e.Text(p + "milestoneProgress"));
        Assert.Equal("12 MORE PLAYS", e.Text(p + "milestoneReq"));
        Assert.Equal("X 54", e.Text(p + "milestoneReward"));
        Assert.Contains((int)OpenedName.NewMilestonePopup, e.W.NavigationControlScript.menuStack);
        // The cycle ends at play 198. The total of 1485 is 27 x 55, the sum of ten rewards rising
        // by 27 from 27 to 270. The pending reward holds the last one, 270, and not a sum.
        for (var i = 11; i <= 198; i++) e.Events.CheckForNewMilestone(true);
        Assert.Equal(coins0 + 1485, e.Events.save.coins);
        Assert.Equal(270, e.Events.milestoneRewardPending);
        Assert.Equal("0 / 10", e.Text(p + "milestoneProgress"));
    }

    [Fact]
    public void A_stored_play_count_resumes_its_milestone()
    {
        // 198 plays are one full cycle. Of the other 25, the first two milestones use 10 and 12,
        // which leaves 3 towards the third, index 2, with its goal of 14.
        var e = new EventsWorld(beforeLoad: w => { w.EventsMainScript.save.currentEventTotalRolls = 198 + 25; });
        Assert.Equal(2, e.Events.milestoneCurrent);
        Assert.Equal("3 / 14", e.Text(EventsMainScript.commonPath + "milestonesBg/milestoneProgress"));
    }

    [Fact]
    public void The_fifth_token_clears_the_set_and_wins_the_next_prestige_item()
    {
        var e = new EventsWorld();
        var r = e.Rewards;
        r.save.tokensOwn = [1, 1, 0, 1, 1];
        // The array was written directly, so the count made from it has to be refreshed before the
        // missing token, index 2, is given.
        r.CalculateNumberOfTokens();
        e.Events.GetTheToken(2, false);
        Assert.Equal([0, 0, 0, 0, 0], r.save.tokensOwn);
        Assert.Equal(1, r.save.prestigeItems);
        Assert.Equal(1.41, e.W.ExternalFactors.allProfitsTotal, 9);
        for (var i = 0; i < 5; i++) Assert.Same(e.W.SpritesScript.eventTokenDisableSprite[i], e.Events.commonTokenImg[i]!.Sprite);
        var stack = e.W.NavigationControlScript.menuStack;
        Assert.Contains((int)OpenedName.NewTokenPopup, stack);
        Assert.Contains((int)OpenedName.NewPrestigeItemPopup, stack);
    }

    /// <summary>
    /// With 30 items saved the tokens show lit although this test gives none, so the pictures then
    /// follow the item count and not tokensOwn.
    /// </summary>
    [Fact]
    public void With_all_thirty_items_every_token_shows_lit()
    {
        var e = new EventsWorld(beforeLoad: w => w.EventRewards.save.prestigeItems = 30);
        for (var i = 0; i < 5; i++) Assert.Same(e.W.SpritesScript.eventTokenEnableSprite[i], e.Events.commonTokenImg[i]!.Sprite);
        Assert.True(e.Events.commonPrestigeItemAllCollectedObj!.ActiveSelf);
        Assert.Equal("PRESTIGE ITEMS", e.Text(EventsMainScript.commonPath + "prestigeItemButton/desc"));
    }

    [Fact]
    public void The_back_key_closes_the_tab()
    {
        var e = new EventsWorld();
        e.Events.OpenEventTabMenu();
        // Takes the offline gains popup off the stack, so that Escape acts on the events tab and
        // not on the popup.
        e.W.NavigationControlScript.menuStack.Remove((int)OpenedName.OfflineGainsMainGamePopup);
        e.G.Engine.Keyboard.Press(Vellmar.Engine.Key.Escape);
        // The key is held for one frame and released for another, because input is handled while a
        // frame runs.
        e.G.Host.RunFrame();
        e.G.Engine.Keyboard.Release(Vellmar.Engine.Key.Escape);
        e.G.Host.RunFrame();
        Assert.False(e.Events.eventTabObj!.ActiveSelf);
    }
}
