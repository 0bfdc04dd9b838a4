/*
 * Drives the two event games, the winter festival's gifts and the dazarudoz wheel, with fixed
 * draws and hand-made frames. Each test sets up its event on an EventsWorld, starts a play with
 * SelectGift or PlayAgain, and then calls Tick until the reveal or spin ends. Both games keep the
 * same rules: the press takes the ticket and pays at once, and the animation only shows the
 * result. A reload or a new play therefore completes a running animation without paying again, and
 * a closed screen holds it.
 */
namespace Vellmar.Game.Tests.Events;

public class WinterFestivalTests
{
    /// <summary>
    /// Sets event code 1 by hand, in place of the one the calendar chose during the load, then
    /// loads the festival, sizes the rewards and opens the screen. Tick moves a reveal only while
    /// that screen is open.
    /// </summary>
    private static EventsWorld Festival()
    {
        var e = new EventsWorld();
        e.PlainDraws();
        e.Events.currentEvent = 1;
        e.W.WinterFestivalScript.Load();
        e.Rewards.SetRewardListSize();
        e.W.WinterFestivalScript.OpenMenu();
        return e;
    }

    [Theory]
    [InlineData("English", "WINTER FESTIVAL")]
    [InlineData("German", "WINTERFEST")]
    [InlineData("Turkish", "KIŞ FESTİVALİ")]
    [InlineData("Chinese (Simplified)", "冬季庆典")]
    public void The_title_and_the_info_title_read_in_the_players_language(string language, string title)
    {
        var e = Festival();
        e.W.LanguageMenuScript.SetLanguage(language);
        Assert.Equal(title, e.Text(WinterFestivalScript.path + "logo"));
        Assert.Equal(title, e.Text(WinterFestivalScript.path + "infoSubMenu/title"));
    }

    /// <summary>
    /// Each pick is an index into the spots still left, not a spot number. In the last row, 2 from
    /// 0 to 5 takes spot 2, 2 from 0, 1, 3, 4, 5 takes 3, and 2 from 0, 1, 4, 5 takes 4; then 0
    /// takes 0, 1 from 1, 5 takes 5, and 1 is left.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 5, 4, 3, 2, 1, 0 }, new[] { 5, 4, 3, 2, 1, 0 })]
    [InlineData(new[] { 2, 2, 2, 0, 1, 0 }, new[] { 2, 3, 4, 0, 5, 1 })]
    public void A_deal_puts_every_gift_on_a_spot_drawn_from_those_left(int[] picks, int[] spots)
    {
        var e = Festival();
        var next = 0;
        e.Rewards.RandomRange = (lo, hi) =>
        {
            var k = picks[next++];
            // The upper bound is exclusive, so a pick must fit the shrinking list: six choices at
            // first, one at the end.
            Assert.InRange(k, lo, hi - 1);
            return k;
        };
        e.W.WinterFestivalScript.ResetGifts();
        Assert.Equal(spots, e.W.WinterFestivalScript.giftSpot);
        Assert.Equal(6, e.W.WinterFestivalScript.giftSpot.Distinct().Count());
        Assert.Empty(e.W.WinterFestivalScript.giftNumberList);
    }

    /// <summary>
    /// One second is 60 frames and the text moment at 0.8 seconds is frame 48 of the fade. Each
    /// range allows one more frame, because adding 1/60 as a float can end just below the limit.
    /// </summary>
    [Fact]
    public void At_sixty_frames_a_second_the_gifts_shake_a_second_then_fade_a_second_with_texts_from_0_8()
    {
        var e = Festival();
        var w = e.W.WinterFestivalScript;
        w.ResetGifts();
        w.SelectGift(2);
        var g = w.movingGifts[2]!;
        int shake = 0, fade = 0, texts = 0;
        while (g.stage1) { w.Tick(1f / 60); shake++; }
        while (g.stage2) { w.Tick(1f / 60); fade++; if (texts == 0 && w.textsShown[2]) texts = fade; }
        Assert.InRange(shake, 60, 61);
        Assert.InRange(fade, 60, 61);
        Assert.InRange(texts, 48, 49);
        Assert.Equal(0f, w.giftAngle[2]);
        Assert.True(w.Revealing);
        // The fade's last frame leaves Revealing true; it takes one further tick to end the reveal
        // and set revealSelected back to -1.
        w.Tick(1f / 60);
        Assert.False(w.Revealing);
        Assert.Equal(-1, w.revealSelected);
    }

    [Fact]
    public void A_long_frame_past_the_text_moment_still_shows_the_texts()
    {
        var e = Festival();
        var w = e.W.WinterFestivalScript;
        w.ResetGifts();
        w.SelectGift(0);
        // A quarter is exact in a float, so four ticks make exactly one second and end the shake.
        // Three more reach 0.75 of the fade, before the texts are due, and the next jumps from
        // there past 0.8 to the end in one step.
        for (var i = 0; i < 4; i++) w.Tick(0.25f);
        Assert.True(w.movingGifts[0]!.stage2);
        for (var i = 0; i < 3; i++) w.Tick(0.25f);
        Assert.False(w.textsShown[0]);
        w.Tick(0.25f);
        Assert.True(w.movingGifts[0]!.finished);
        Assert.All(w.textsShown, Assert.True);
    }

    [Fact]
    public void The_shake_swings_between_the_limits_and_its_direction_carries_over()
    {
        var e = Festival();
        var w = e.W.WinterFestivalScript;
        w.ResetGifts();
        w.SelectGift(1);
        float min = 0, max = 0;
        // Gift 1 was picked, but gift 0's stage can time the loop because the gifts shake
        // together.
        while (w.movingGifts[0]!.stage1)
        {
            w.Tick(1f / 60);
            // Each gift is turned right after its own step of the shared angle, so the six together show every value.
            foreach (var a in w.giftAngle)
            {
                min = MathF.Min(min, a);
                max = MathF.Max(max, a);
            }
        }
        // The angle may pass 15 degrees by part of a step before it turns back, hence the margin
        // of 0.6.
        Assert.InRange(max, 15f, 15.6f);
        Assert.InRange(min, -15.6f, -15f);
        var direction = w.rotateState;
        while (w.Revealing) w.Tick(1f / 60);
        // A new deal must not reset rotateState: the next shake goes on in the direction in which
        // the last one stopped.
        w.ResetGifts();
        w.SelectGift(1);
        Assert.Equal(direction, w.rotateState);
    }

    [Fact]
    public void The_pick_pays_at_once_and_a_reload_mid_reveal_pays_nothing_again()
    {
        var e = Festival();
        var w = e.W.WinterFestivalScript;
        var vellbars = e.W.StoreScript.save.vellbars;
        var tickets = e.Events.save.tickets;
        w.ResetGifts();
        w.SelectGift(3);
        Assert.Equal(tickets - 1, e.Events.save.tickets);
        Assert.Equal(vellbars + 1, e.W.StoreScript.save.vellbars);
        Assert.Equal(1, e.Events.save.currentEventTotalRolls);
        Assert.Equal("1 / 10", e.Text(EventsMainScript.commonPath + "milestonesBg/milestoneProgress"));
        // Half a second is still within the shake, so the load comes while the reveal is running
        // and has to complete it.
        for (var i = 0; i < 30; i++) w.Tick(1f / 60);
        e.G.Load();
        Assert.False(w.Revealing);
        Assert.All(w.textsShown, Assert.True);
        // These 200 frames are over three seconds, longer than a whole reveal, so a payment tied
        // to its end would show up here.
        for (var i = 0; i < 200; i++) w.Tick(1f / 60);
        Assert.Equal(vellbars + 1, e.W.StoreScript.save.vellbars);
        Assert.Equal(1, e.Events.save.currentEventTotalRolls);
    }

    [Fact]
    public void A_new_play_first_completes_the_running_reveal()
    {
        var e = Festival();
        var w = e.W.WinterFestivalScript;
        w.ResetGifts();
        w.SelectGift(0);
        w.Tick(1f / 60);
        var first = w.movingGifts[0];
        // The deal itself ends the running reveal, before any new gift is picked. The second pick
        // then gets new moving gifts and counts as a second play.
        w.ResetGifts();
        Assert.False(w.Revealing);
        w.SelectGift(4);
        Assert.NotSame(first, w.movingGifts[0]);
        Assert.Equal(4, w.revealSelected);
        Assert.Equal(2, e.Events.save.currentEventTotalRolls);
    }

    [Fact]
    public void A_closed_screen_holds_the_reveal_until_it_opens_again()
    {
        var e = Festival();
        var w = e.W.WinterFestivalScript;
        w.ResetGifts();
        w.SelectGift(1);
        var g = w.movingGifts[1]!;
        w.Tick(0.1f);
        w.CloseMenu(true);
        var t = g.timePassed;
        // Ten seconds pass here, five times a full reveal, and timePassed must not move.
        for (var i = 0; i < 100; i++) w.Tick(0.1f);
        Assert.Equal(t, g.timePassed);
        w.OpenMenu();
        for (var i = 0; i < 100 && w.Revealing; i++) w.Tick(0.1f);
        Assert.False(w.Revealing);
    }

    [Fact]
    public void No_ticket_opens_the_popup_and_changes_nothing()
    {
        var e = Festival();
        var w = e.W.WinterFestivalScript;
        w.ResetGifts();
        e.Events.save.tickets = 0;
        w.SelectGift(2);
        Assert.Contains((int)OpenedName.OutOfEventTicketsPopup, e.W.NavigationControlScript.menuStack);
        Assert.Equal(0, e.Events.save.currentEventTotalRolls);
        Assert.False(w.Revealing);
        // Where the button exists it must stay pressable, so the player can try again once there
        // are tickets.
        Assert.True(w.giftButton[2] == null || w.giftButton[2]!.Interactable);
    }
}

public class DazarudozTests
{
    /// <summary>
    /// Seconds per frame: 40 frames make one second.
    /// </summary>
    private const float Step = 0.025f;

    /// <summary>
    /// Arms the draws after Load and SetRewardListSize, so that neither can use up the two fixed
    /// answers. OpenMenu comes later and must not draw from Rewards, or the slot and laps would
    /// shift.
    /// </summary>
    private static EventsWorld Wheel(int slot, int laps)
    {
        var e = new EventsWorld();
        e.PlainDraws();
        e.Events.currentEvent = 2;
        e.W.DazarudozScript.Load();
        e.Rewards.SetRewardListSize();
        Arm(e, slot, laps);
        e.W.DazarudozScript.OpenMenu();
        return e;
    }

    /// <summary>The next press draws this slot, then these laps, then rolls plainly.</summary>
    private static void Arm(EventsWorld e, int slot, int laps)
    {
        e.PlainDraws();
        var plain = e.Rewards.RandomRange!;
        var calls = 0;
        // The counter belongs to this one arming: call 1 gives the slot, call 2 the laps, and
        // later calls get the plain draw. A second play with fixed results needs Arm again.
        e.Rewards.RandomRange = (lo, hi) => ++calls switch { 1 => slot, 2 => laps, _ => plain(lo, hi) };
    }

    /// <summary>Frames spent covering, uncovering and in the highlight, at the given time step.</summary>
    private static (int Cover, int Uncover, int Highlight) Run(DazarudozScript d, float step)
    {
        int cover = 0, uncover = 0, highlight = 0;
        // Needs a spin in progress, so PlayAgain must have succeeded. The spin is held here
        // because d.spin becomes null at the end.
        var s = d.spin!;
        // The limit turns a spin that never ends into a failed count instead of a hung test.
        while (d.spin != null && cover + uncover + highlight < 10000)
        {
            // The stage is read before the tick, so a frame counts for the stage it began in.
            if (s.coverStage) cover++;
            else if (s.unCoverStage) uncover++;
            else highlight++;
            d.Tick(step);
        }
        return (cover, uncover, highlight);
    }

    /// <summary>
    /// The steps are eight per lap plus the slot: 4 laps and slot 0 give 32, 7 laps and slot 7 give
    /// 63, and 5 laps and slot 3 give 43.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 32)]
    [InlineData(7, 7, 63)]
    [InlineData(3, 5, 43)]
    public void The_highlight_runs_its_steps_and_stops_on_the_drawn_slot(int slot, int laps, int steps)
    {
        var e = Wheel(slot, laps);
        var d = e.W.DazarudozScript;
        d.PlayAgain();
        Assert.Equal(steps, d.spin!.timesToRun);
        var moves = 0;
        var last = 0;
        var frames = 0;
        var s = d.spin;
        while (d.spin != null && frames < 10000)
        {
            var before = s.currentItem;
            d.Tick(Step);
            frames++;
            if (s.currentItem != before) moves++;
            last = s.currentItem;
        }
        Assert.Equal(steps, moves);
        Assert.Equal(slot, last);
        // Eight slots share the circle, so each is 45 degrees, turned the negative way.
        Assert.Equal(-45f * slot, d.spinnerDegrees);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i == slot), d.highlighted);
    }

    [Theory]
    [InlineData(0, 4, 4.825)]
    [InlineData(7, 7, 9.675)]
    public void The_slowing_highlight_takes_its_least_time_in_exact_frames(int slot, int laps, double seconds)
    {
        var e = Wheel(slot, laps);
        e.W.DazarudozScript.PlayAgain();
        var (_, uncover, highlight) = Run(e.W.DazarudozScript, Step);
        Assert.Equal(40, uncover);
        // 4.825 seconds are 193 frames and 9.675 are 387. Rounding is needed because Step is a
        // float slightly above 0.025, so the quotient falls just short and a bare cast would lose
        // a frame.
        Assert.Equal((int)Math.Round(seconds / Step), highlight);
    }

    [Fact]
    public void The_first_play_skips_the_covering_and_a_later_one_covers_for_0_4_seconds()
    {
        var e = Wheel(2, 4);
        var d = e.W.DazarudozScript;
        d.PlayAgain();
        var first = Run(d, Step);
        Assert.Equal(0, first.Cover);
        Assert.Equal(40, first.Uncover);
        Arm(e, 2, 4);
        d.PlayAgain();
        var second = Run(d, Step);
        // 16 frames of 0.025 seconds are the 0.4 seconds of covering.
        Assert.Equal(16, second.Cover);
        Assert.Equal(40, second.Uncover);
        Assert.Equal(first.Highlight, second.Highlight);
    }

    [Fact]
    public void A_long_frame_makes_one_step_and_drops_the_rest()
    {
        var e = Wheel(1, 4);
        var d = e.W.DazarudozScript;
        d.PlayAgain();
        var (cover, uncover, highlight) = Run(d, 10f);
        // Slot 1 after 4 laps needs 33 steps, and even ten-second frames take 33 of them. Leftover
        // time is dropped, not spent on further steps.
        Assert.Equal((0, 8, 33), (cover, uncover, highlight));
    }

    [Fact]
    public void The_press_pays_at_once_and_a_reload_mid_spin_pays_nothing_again()
    {
        var e = Wheel(5, 4);
        var d = e.W.DazarudozScript;
        var vellbars = e.W.StoreScript.save.vellbars;
        var tickets = e.Events.save.tickets;
        d.PlayAgain();
        Assert.Equal(tickets - 1, e.Events.save.tickets);
        Assert.Equal(5, e.Events.selectedItem);
        Assert.Equal(vellbars + 1, e.W.StoreScript.save.vellbars);
        Assert.Equal("1 / 10", e.Text(EventsMainScript.commonPath + "milestonesBg/milestoneProgress"));
        // 60 frames are 1.5 seconds: one of uncovering and half a second of highlight, so the load
        // interrupts a moving spin.
        for (var i = 0; i < 60; i++) d.Tick(Step);
        e.G.Load();
        Assert.Null(d.spin);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i == 5), d.highlighted);
        Assert.Equal(vellbars + 1, e.W.StoreScript.save.vellbars);
        Assert.Equal(1, e.Events.save.currentEventTotalRolls);
    }

    [Fact]
    public void A_new_play_completes_the_running_spin_first()
    {
        var e = Wheel(6, 4);
        var d = e.W.DazarudozScript;
        d.PlayAgain();
        var first = d.spin;
        d.Tick(Step);
        // Not armed again, so this play draws plainly. It starts in the cover stage because it is
        // no longer the first play.
        d.PlayAgain();
        Assert.NotSame(first, d.spin);
        Assert.Equal(2, e.Events.save.currentEventTotalRolls);
        Assert.True(d.spin!.coverStage);
    }

    [Fact]
    public void A_closed_screen_holds_the_spin()
    {
        var e = Wheel(0, 4);
        var d = e.W.DazarudozScript;
        d.PlayAgain();
        d.Tick(Step);
        d.CloseMenu(true);
        var t = d.spin!.timePassed;
        for (var i = 0; i < 50; i++) d.Tick(Step);
        Assert.Equal(t, d.spin!.timePassed);
        d.OpenMenu();
        Run(d, Step);
        Assert.Null(d.spin);
    }

    [Fact]
    public void No_ticket_opens_the_popup_and_starts_nothing()
    {
        var e = Wheel(0, 4);
        e.Events.save.tickets = 0;
        e.W.DazarudozScript.PlayAgain();
        Assert.Contains((int)OpenedName.OutOfEventTicketsPopup, e.W.NavigationControlScript.menuStack);
        // The ticket check must come before the spin is made: no spin, no counted play, and the
        // tickets stay at 0 instead of going negative.
        Assert.Null(e.W.DazarudozScript.spin);
        Assert.Equal(0, e.Events.save.currentEventTotalRolls);
        Assert.Equal(0, e.Events.save.tickets);
    }
}
