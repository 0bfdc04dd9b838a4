/*
 * Tests the free ticket offer, from its six-hour timer through the popup to the tickets granted.
 * Offered loads a game with a chosen timer and an ad marked ready; the tests then either open the
 * popup directly or run frames until the offer appears. Opening the popup uses up the offer and
 * restarts the timer, while a finished answer adds the tickets.
 */
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Ads;

public class FreeTicketAdTests
{
    private const string P = AdsMainScript.popupPath;
    private const string TabButton = "Canvas/events/eventsTab/bg/adFreeTicket";

    /// <summary>
    /// The timer goes into the record before loading, so it passes through the loader's range
    /// check. The ready flag is set afterwards and lasts only until a poll of the service replaces
    /// it.
    /// </summary>
    private static AdsWorld Offered(float timer, AdStandInMode mode = AdStandInMode.Finish)
    {
        var w = new AdsWorld(mode: mode, records: x =>
        {
            x.CityScript.save.cityMaxLevel = 5;
            x.AdsMainScript.save.timeSinceLastFreeTicket = timer;
        });
        w.Ready();
        return w;
    }

    [Theory]
    // draw from 1 to 100: tickets shown and granted
    [InlineData(1, 1)]
    [InlineData(80, 1)]
    [InlineData(81, 2)]
    [InlineData(100, 2)]
    public void The_draw_decides_the_tickets_shown_and_granted(int r, int tickets)
    {
        var w = Offered(21600);
        var f = w.World.FreeTicketAd;
        // The upper bound is exclusive, so 101 allows a draw of 100. Draws up to 80 give one
        // ticket and 81 to 100 give two.
        f.RandomRange = (lo, hi) => { Assert.Equal((1, 101), (lo, hi)); return r; };
        var before = w.World.EventsMainScript.save.tickets;
        f.OpenAdPopup();
        Assert.Equal("X" + tickets, w.Text(P + "adTypes/freeTicket/rewardQuantity"));
        w.Press(P + "mainBg/watch");
        w.Frames(3);
        Assert.Equal(before + tickets, w.World.EventsMainScript.save.tickets);
        Assert.Equal(1, w.Record.freeTicketCount);
        Assert.True(w.Active(P + "congratulationObjs/freeTicketClaimed"));
        Assert.Equal("X" + tickets, w.Text(P + "congratulationObjs/freeTicketClaimed/rewardQuantity"));
    }

    [Fact]
    public void A_second_finished_answer_for_one_show_adds_no_tickets()
    {
        var w = Offered(21600, AdStandInMode.Twice);
        var f = w.World.FreeTicketAd;
        // A draw of 90 is worth two tickets, so a grant made twice would show as four.
        f.RandomRange = (_, _) => 90;
        var before = w.World.EventsMainScript.save.tickets;
        f.OpenAdPopup();
        w.Press(P + "mainBg/watch");
        w.Frames(5);
        Assert.Equal(before + 2, w.World.EventsMainScript.save.tickets);
        Assert.Equal(1, w.Record.freeTicketCount);
    }

    /// <summary>
    /// The limit is 21600 seconds: 21595 plus 3 stays below it and plus 12 passes it. A timer
    /// already at the limit still needs an ad tick, hence its 2 seconds of frames.
    /// </summary>
    [Theory]
    // timer at load, seconds of game time run: offer pending after
    [InlineData(0f, 10, false)]
    [InlineData(21595f, 3, false)]
    [InlineData(21595f, 12, true)]
    [InlineData(21600f, 2, true)]
    [InlineData(3e38f, 2, true)]
    public void The_offer_comes_after_six_hours_of_game_time(float timer, int seconds, bool offered)
    {
        var w = Offered(timer);
        w.Frames(seconds * 10, 0.1f);
        Assert.Equal(offered, w.World.FreeTicketAd.freeTicketIsReady);
        Assert.Equal(offered, w.World.FreeTicketAd.handler != null);
    }

    [Fact]
    public void Six_hours_away_offer_at_the_first_ad_tick()
    {
        var w = Offered(0);
        w.World.GameSession.offlineTime = 21600;
        // Loads again because the time away is added to the timer at load, and it was set only
        // after the world had loaded. The 12 frames that follow make 1.2 seconds, enough for one
        // ad tick.
        w.World.FreeTicketAd.Load();
        w.Frames(12, 0.1f);
        Assert.True(w.World.FreeTicketAd.freeTicketIsReady);
    }

    [Theory]
    // stored timer: loaded timer, offer pending after a few ad ticks, offers made
    [InlineData(-5f, 0f, false)]
    [InlineData(float.NaN, 0f, false)]
    [InlineData(float.PositiveInfinity, float.MaxValue, true)]
    [InlineData(3e38f, 3e38f, true)]
    public void A_damaged_timer_loads_in_range_and_makes_at_most_one_offer(float stored, float loaded, bool offered)
    {
        var w = Offered(stored);
        Assert.Equal(loaded, w.Record.timeSinceLastFreeTicket);
        // Ten seconds hold several ad ticks with the timer past its limit, and only the first may
        // add a handler to the ad object.
        w.Frames(100, 0.1f);
        Assert.Equal(offered, w.World.FreeTicketAd.freeTicketIsReady);
        var host = w.World.BuildSettings.vantyxAdsApiObj!;
        Assert.Equal(offered ? 1 : 0, host.Components.OfType<FreeTicketAd.FreeTicketHandler>().Count());
    }

    [Fact]
    public void The_buttons_follow_the_ad_and_opening_the_popup_restarts_the_wait()
    {
        string[] buttons =
        [
            OperaEventScript.path + "adFreeTicket",
            WinterFestivalScript.path + "adFreeTicket",
            DazarudozScript.path + "adFreeTicket",
        ];
        var w = Offered(21600);
        // Replaces the ready flag set by Offered: the 8 seconds of frames below include a poll,
        // which turns it off. The offer is then pending with its buttons hidden.
        w.Service.Ready = _ => false;
        w.World.EventsMainScript.OpenEventTabMenu();
        w.Frames(80, 0.1f);
        Assert.True(w.World.FreeTicketAd.freeTicketIsReady);
        Assert.False(w.Ads.thereIsAd);
        Assert.False(w.Active(TabButton));
        // Checks each button's own flag, so the result does not depend on whether its event screen
        // is open.
        Assert.All(buttons, b => Assert.False(w.Engine.Find(b)!.ActiveSelf));

        // The poll finds an ad within 5 s; the buttons follow within 2 s of that.
        w.Service.Ready = _ => true;
        // The cap of 60 frames is 6 seconds, longer than the poll interval, so a poll that fails
        // to come ends the loop and fails the next assertion.
        var frames = 0;
        while (!w.Ads.thereIsAd && frames++ < 60) w.Frames(1, 0.1f);
        Assert.True(w.Ads.thereIsAd);
        w.Frames(21, 0.1f);
        Assert.True(w.Active(TabButton));
        Assert.All(buttons, b => Assert.True(w.Engine.Find(b)!.ActiveSelf));

        w.Press(TabButton);
        Assert.True(w.Active(P + "adTypes/freeTicket"));
        Assert.False(w.World.FreeTicketAd.freeTicketIsReady);
        Assert.False(w.Engine.Find(TabButton)!.ActiveSelf);
        // Exactly zero, as no frame has run since the popup opened.
        Assert.Equal(0f, w.Record.timeSinceLastFreeTicket);
        w.Ads.CloseAdPopupWithXButton();
        Assert.False(w.Active(P + "adTypes/freeTicket"));
        w.Frames(30, 0.1f);
        Assert.False(w.World.FreeTicketAd.freeTicketIsReady);
        Assert.False(w.Engine.Find(TabButton)!.ActiveSelf);
        // Three seconds were run, but the timer moves in whole ad ticks, so it may lag behind or
        // include time gathered earlier.
        Assert.InRange(w.Record.timeSinceLastFreeTicket, 2f, 4f);
    }
}
