/*
 * Checks the monthly subscription: how many days a purchase adds, how many fall due, and what a
 * claim pays. World builds a loaded game, with the record written before loading, SetDay fixes
 * today's number, and a purchase or check opens the reward popup that Claim then pays out. Days
 * due are the days since the last claim, bounded by the days left; each pays 10 vellbars, and a
 * ticket too when events are open.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Store;

public class SubscriptionTests
{
    /// <summary>
    /// An arbitrary day number; the records are written relative to it, so only the differences
    /// matter.
    /// </summary>
    private const double Today = 20000;

    /// <summary>
    /// The record is changed before the load, so the game starts with it as if it came from a save.
    /// Events are opened by raising the city level to the unlock requirement.
    /// </summary>
    private static StoreWorld World(bool events, Action<StoreScript.Save>? record = null) =>
        new(beforeLoad: g =>
        {
            if (events) g.CityScript.save.cityMaxLevel = CharacterScript.eventsReqUnlock;
            record?.Invoke(g.StoreScript.save);
        });

    private static void Claim(StoreWorld w) => w.World.PopUpsScript.ClaimMonthlySubscription();

    [Fact]
    public void AFirstSubscriptionPaysFourDaysAtOnceAndThenOneADay()
    {
        var w = World(events: false);
        w.SetDay(Today);
        // Product 5 is the subscription. It makes four days due at once, 4 x 10 = 40, and the
        // label already shows the 30 that remain after them.
        w.P.FinalizeProductPurchase(5);
        Assert.Equal(["monthly"], w.Popups);
        Assert.Equal("+ 40", w.World.PopUpsScript.monthlySubPopupVellbarText!.Content);
        Assert.Equal("30 " + w.World.Translations.Translate("DAYS"), w.P.renewMonthlyText!.Content);
        Assert.Equal((1, 1), (w.Store.resourceBooster, w.Store.profitBooster[0]));
        Claim(w);
        Assert.Equal(40, w.Store.vellbars);
        Assert.Equal("30 " + w.World.Translations.Translate("DAYS"), w.P.renewMonthlyText.Content);
        // Runs two days past the end: 30 days pay 300 on top of the first 40, and the claims on
        // days 31 and 32 must add nothing.
        for (var d = 1; d <= 32; d++)
        {
            w.SetDay(Today + d);
            w.P.CheckForMonthlySubscriptionReward();
            Claim(w);
        }
        Assert.Equal(340, w.Store.vellbars);
        Assert.Equal(0, w.Store.subscriptionDaysLeft);
        // Used up: the box stays, at 0 days.
        Assert.True(w.P.renewMonthlyObj!.ActiveSelf);
        Assert.Equal("0 " + w.World.Translations.Translate("DAYS"), w.P.renewMonthlyText.Content);
    }

    /// <summary>
    /// The smaller number wins: with 2 days left and 5 away, 2 days pay 20 vellbars and 2 tickets;
    /// with 20 left and 10 away, 10 days pay 100 and leave 10.
    /// </summary>
    [Theory]
    // days left, days since the last claim, events open, vellbar text, ticket text, days left after
    [InlineData(2.0, 5.0, true, "+ 20", "+ 2", 0.0)]
    [InlineData(20.0, 10.0, false, "+ 100", null, 10.0)]
    [InlineData(3.0, 10.0, true, "+ 30", "+ 3", 0.0)]
    public void DaysAwayPileUpBoundedByTheDaysLeft(double left, double since, bool events, string vellbars, string? tickets, double after)
    {
        var w = World(events, r =>
        {
            r.subscriptionDaysLeft = left;
            r.subscriptionStartDay = Today - 30;
            r.subscriptionLastDayClaim = Today - since;
        });
        w.SetDay(Today);
        // Compared as a difference, so the tickets a new game starts with do not matter.
        var ticketsBefore = w.Events.tickets;
        w.P.CheckForMonthlySubscriptionReward();
        var popups = w.World.PopUpsScript;
        Assert.Equal(vellbars, popups.monthlySubPopupVellbarText!.Content);
        Assert.Equal(tickets != null, popups.monthlySubPopupTicketBgObj!.ActiveSelf);
        if (tickets != null) Assert.Equal(tickets, popups.monthlySubPopupTicketText!.Content);
        Claim(w);
        Assert.Equal(after, w.Store.subscriptionDaysLeft);
        // The claim day moves to today even when fewer days were paid than had passed.
        Assert.Equal(Today, w.Store.subscriptionLastDayClaim);
        Assert.Equal(ticketsBefore + (events ? (int)Math.Min(left, since) : 0), w.Events.tickets);
    }

    /// <summary>
    /// A reward needs both days left and a day since the last claim; the last two rows each lack
    /// one of these. Both ways of closing must behave alike.
    /// </summary>
    [Theory]
    // days left, days since the last claim, popup expected; by the close button or the back key
    [InlineData(10.0, 2.0, true, false)]
    [InlineData(10.0, 2.0, true, true)]
    [InlineData(10.0, 0.0, false, false)]
    [InlineData(0.0, 2.0, false, true)]
    public void ClosingTheTimeAwayPopupPaysASubscriptionDayDue(double left, double since, bool expected, bool backKey)
    {
        var w = World(events: false, r =>
        {
            r.subscriptionDaysLeft = left;
            r.subscriptionStartDay = Today - 20;
            r.subscriptionLastDayClaim = Today - since;
        });
        w.SetDay(Today);
        var offline = w.World.OfflineEarningsScript;
        offline.OpenMainGameOfflineEarnings();
        if (backKey) w.World.NavigationControlScript.CloseLastOnMenuStack();
        else offline.CloseMainGameOfflineEarnings();
        Assert.False(offline.offlineEarningsObj!.ActiveSelf);
        Assert.DoesNotContain((int)OpenedName.OfflineGainsMainGamePopup, w.Stack);
        Assert.Equal(expected, w.Popups.Contains("monthly"));
        Assert.Equal(expected, w.World.PopUpsScript.monthlySubPopupObj!.ActiveSelf);
    }

    /// <summary>
    /// Renewal adds 34 days to the 12 left, making 46, and nothing is deducted until the claim. The
    /// last claim was today, so only the four new days are due, worth 40. The original start day
    /// stays.
    /// </summary>
    [Fact]
    public void RenewingWithDaysLeftAddsThirtyFourAndFourMoreDue()
    {
        var w = World(events: false, r =>
        {
            r.subscriptionDaysLeft = 12;
            r.subscriptionStartDay = Today - 22;
            r.subscriptionLastDayClaim = Today;
        });
        w.SetDay(Today);
        w.P.FinalizeProductPurchase(5);
        Assert.Equal(46, w.Store.subscriptionDaysLeft);
        Assert.Equal(40, w.P.subscriptionRewardTotal);
        Assert.Equal(Today - 22, w.Store.subscriptionStartDay);
    }

    /// <summary>
    /// Two days are due: 20 vellbars, and 10 - 2 = 8 days left. Three attempts to claim must pay
    /// once.
    /// </summary>
    [Fact]
    public void AShownRewardIsClaimedExactlyOnce()
    {
        var w = World(events: true, r =>
        {
            r.subscriptionDaysLeft = 10;
            r.subscriptionStartDay = Today - 10;
            r.subscriptionLastDayClaim = Today - 2;
        });
        w.SetDay(Today);
        w.P.CheckForMonthlySubscriptionReward();
        // The timer's check while the popup shows does not open it again, so its id is there once.
        w.P.CheckForMonthlySubscriptionReward();
        Assert.Single(w.Stack, (int)OpenedName.MonthlyPopup);
        // The back key claims like the button; a second back key has no reward left to claim.
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        w.World.NavigationControlScript.CloseLastOnMenuStack();
        Claim(w);
        Assert.Equal(20, w.Store.vellbars);
        Assert.Equal(8, w.Store.subscriptionDaysLeft);
        // The same day's check opens nothing.
        w.P.CheckForMonthlySubscriptionReward();
        Assert.Equal(["monthly"], w.Popups);
    }

    /// <summary>
    /// StoreUpdate adds centralTime to its own counter: 299 seconds are not enough, one more
    /// reaches 300, runs the check and sets the counter back to zero.
    /// </summary>
    [Fact]
    public void TheTimerChecksEveryThreeHundredSecondsWhileDaysAreLeft()
    {
        var w = World(events: false, r =>
        {
            r.subscriptionDaysLeft = 5;
            r.subscriptionStartDay = Today - 5;
            r.subscriptionLastDayClaim = Today - 1;
        });
        w.SetDay(Today);
        w.World.GameUpdates.centralTime = 299;
        w.S.StoreUpdate();
        Assert.Empty(w.Popups);
        w.World.GameUpdates.centralTime = 1;
        w.S.StoreUpdate();
        Assert.Equal(["monthly"], w.Popups);
        Assert.Equal(0, w.S.timepassed);
    }

    /// <summary>
    /// The last claim lies three days ahead, so the difference is -3. Five days are left, yet no
    /// popup may open.
    /// </summary>
    [Fact]
    public void ADayNumberGoingBackwardsMakesNothingDue()
    {
        var w = World(events: false, r =>
        {
            r.subscriptionDaysLeft = 5;
            r.subscriptionStartDay = Today;
            r.subscriptionLastDayClaim = Today + 3;
        });
        w.SetDay(Today);
        w.P.CheckForMonthlySubscriptionReward();
        Assert.Empty(w.Popups);
    }
}
