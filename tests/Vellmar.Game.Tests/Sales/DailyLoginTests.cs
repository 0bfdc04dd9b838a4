/*
 * Exercises the daily login reward in a loaded SalesWorld whose clock is set by hand. The shared
 * state is the script's own: save.lastReward counts the days claimed in the current run of seven,
 * save.lastRewardDays is the day number the last claim was booked on, and rewardPending says
 * whether a claim would pay. A check compares the booked day with today and opens, keeps or resets
 * the slot; a claim then pays it and advances the count. Tests move time either by adding to
 * gameSessionTime or by ticking frames, and a new day counts only once a check has run.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Sales;

public class DailyLoginTests
{
    /// <summary>
    /// The records callback edits the save while it is being loaded, so the load's own check
    /// already sees those values.
    /// </summary>
    private static SalesWorld At(DateTimeOffset instant, TimeZoneInfo? zone = null, Action<GameWorld>? records = null) =>
        new(records, c => c.Clock = new Frame.ManualClock(instant, zone));

    private static readonly DateTimeOffset Noon = new(2026, 3, 2, 12, 0, 0, TimeSpan.Zero);

    private static int Balance(GameWorld w) => w.StoreScript.save.vellbars;

    /// <summary>
    /// Calls the check directly, so the streak tests need not tick through the wait between timed
    /// checks. Adding days alone would leave rewardPending as it was.
    /// </summary>
    private static void NextDay(SalesWorld w, double days = 1)
    {
        w.World.GameSession.gameSessionTime += 86400 * days;
        w.World.DailyLoginScript.CheckForReward();
    }

    /// <summary>
    /// Each entry of got is the gain in vellbars, payoutOwn[0] and payoutOwn[1], so "0 2 0" on the
    /// third day means two of payoutOwn[0] and nothing else. On the eighth round the check has
    /// turned a count of 7 back to 0, which is why the slot is compared with day % 7.
    /// </summary>
    [Fact]
    public void SevenDaysPayTheSevenRewardsAndTheEighthStartsAgain()
    {
        var w = At(Noon);
        var login = w.World.DailyLoginScript;
        var got = new List<string>();
        for (var day = 0; day < 8; day++)
        {
            Assert.True(login.rewardPending);
            Assert.Equal(day % 7, login.save.lastReward);
            var v = Balance(w.World);
            var p = w.World.StoreScript.save.payoutOwn.ToArray();
            login.DailyLoginClaimReward();
            got.Add($"{Balance(w.World) - v} {w.World.StoreScript.save.payoutOwn[0] - p[0]} {w.World.StoreScript.save.payoutOwn[1] - p[1]}");
            Assert.False(login.rewardPending);
            // A second claim on the same day finds nothing pending. Were it to advance the count,
            // the lastReward assertion of the next round would fail.
            login.DailyLoginClaimReward();
            NextDay(w);
        }
        Assert.Equal(["1 0 0", "2 0 0", "0 2 0", "3 0 0", "0 0 3", "4 0 0", "15 0 0", "1 0 0"], got);
        Assert.Equal(["rate us"], w.Calls);
    }

    [Fact]
    public void ASkippedDayStartsTheStreakAgain()
    {
        var w = At(Noon);
        var login = w.World.DailyLoginScript;
        for (var i = 0; i < 6; i++)
        {
            login.DailyLoginClaimReward();
            NextDay(w);
        }
        Assert.Equal(6, login.save.lastReward);
        // The loop ended with the seventh reward pending but unclaimed. One more day puts two days
        // between the last booking and today, and that gap resets the count from 6 to 0.
        NextDay(w);
        Assert.True(login.rewardPending);
        Assert.Equal(0, login.save.lastReward);
    }

    [Theory]
    // zone offset in hours: the check at 23:58 local and the claim at 00:01 local fall on two local days
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-5)]
    public void AClaimJustAfterMidnightCountsForTheCheckedDaySoTheNextCheckOpensTheNewDay(int hours)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("test" + hours, TimeSpan.FromHours(hours), "test", "test");
        // The instant carries the zone's own offset, so it is 23:58 local time in each case while
        // the UTC time differs. A day number taken from UTC would fail for the shifted zones.
        var late = new DateTimeOffset(2026, 3, 2, 23, 58, 0, TimeSpan.FromHours(hours));
        var march2 = DailyLoginScript.DayNumber(new DateTime(2026, 3, 2));
        var w = At(late, zone, x =>
        {
            // Three days claimed, the last one yesterday: the load therefore opens slot 3, the
            // fourth day, worth 3 vellbars.
            x.DailyLoginScript.save.lastRewardDays = march2 - 1;
            x.DailyLoginScript.save.lastReward = 3;
        });
        var login = w.World.DailyLoginScript;
        var payouts = w.World.StoreScript.save.payoutOwn;
        Assert.True(login.rewardPending);

        // 23:59 the first timed check, 00:01 the claim: it pays day 4 and is booked on the day the check saw.
        w.Tick(1f, 180);
        Assert.Equal(march2 + 1, login.Today(out _));
        var vellbars = Balance(w.World);
        login.DailyLoginClaimReward();
        Assert.Equal(vellbars + 3, Balance(w.World));
        Assert.Equal(march2, login.save.lastRewardDays);
        Assert.False(login.rewardPending);

        // The next check, five minutes after the last one, finds the new calendar day: day 5 waits, still on 3 March.
        w.Tick(1f, 185);
        // 365 seconds have now passed since 23:58. The checks fell at 60 and 360 seconds, so the
        // second one ran at 00:04 on the new day.
        Assert.True(login.rewardPending);
        Assert.Equal(4, login.save.lastReward);
        Assert.Equal(march2 + 1, login.Today(out var local));
        Assert.Equal((3, 0), (local.Day, local.Hour));
        var twoHours = payouts[1];
        login.DailyLoginClaimReward();
        Assert.Equal(twoHours + 3, payouts[1]);
        Assert.Equal(march2 + 1, login.save.lastRewardDays);

        // That one was booked on 3 March itself: nothing more until 4 March.
        w.Tick(1f, 305);
        // 670 seconds in, the third check at 660 has run too, and it found the booked day equal to
        // today.
        Assert.False(login.rewardPending);
    }

    /// <summary>
    /// Counts outside 0 to 7 come back as slot 0. A booking three days ahead keeps its slot but
    /// pays nothing, and a full count of 7 stays for the rest of its day, rolling over to 0 only on
    /// the next.
    /// </summary>
    [Theory]
    // lastReward stored, lastRewardDays offset from today → slot after the load, pending
    [InlineData(9, -1, 0, true)]
    [InlineData(-3, -1, 0, true)]
    [InlineData(4, 3, 4, false)]
    [InlineData(7, 0, 7, false)]
    [InlineData(7, -1, 0, true)]
    public void ADamagedOrFutureRecordLoadsSafely(int lastReward, int dayOffset, int slot, bool pending)
    {
        var today = DailyLoginScript.DayNumber(Noon.UtcDateTime);
        var w = At(Noon, null, x =>
        {
            x.DailyLoginScript.save.lastReward = lastReward;
            x.DailyLoginScript.save.lastRewardDays = today + dayOffset;
        });
        var login = w.World.DailyLoginScript;
        Assert.Equal(slot, login.save.lastReward);
        Assert.Equal(pending, login.rewardPending);
        var v = Balance(w.World);
        login.DailyLoginClaimReward();
        // The slot is compared as well as the balance because some days pay no vellbars. When
        // nothing is pending, both must stay as they were.
        Assert.Equal(pending, Balance(w.World) != v || login.save.lastReward != slot);
    }

    [Fact]
    public void ChecksComeAMinuteAfterTheLoadThenEveryFiveMinutes()
    {
        var w = At(Noon);
        var login = w.World.DailyLoginScript;
        login.DailyLoginClaimReward();
        w.World.GameSession.gameSessionTime += 86400;
        w.Tick(1f, 58);
        Assert.False(login.rewardPending);
        // 62 seconds after the load the first check has run. The small timeSinceCheck shows that
        // the counter restarted at that check.
        w.Tick(1f, 4);
        Assert.True(login.rewardPending);
        Assert.InRange(login.timeSinceCheck, 0f, 3f);
    }

    [Fact]
    public void TheTutorialsStoreHintReadsThePendingReward()
    {
        var w = At(Noon);
        Assert.True(w.World.TutorialSeams.DailyRewardPending());
        w.World.DailyLoginScript.DailyLoginClaimReward();
        Assert.False(w.World.TutorialSeams.DailyRewardPending());
    }

    [Theory]
    // next slot, pending → ticks on the boxes before it; the next box orange while a reward waits
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(3, false)]
    [InlineData(7, false)]
    public void TheDayBoxesShowWhatWasClaimedAndWhatWaits(int slot, bool pending)
    {
        var w = At(Noon);
        var login = w.World.DailyLoginScript;
        login.save.lastReward = slot;
        // Booking the last claim yesterday makes the check open the slot; booking it today keeps
        // it shut, even with the full count of 7.
        login.save.lastRewardDays = DailyLoginScript.DayNumber(Noon.UtcDateTime) - (pending ? 1 : 0);
        login.CheckForReward();
        var bg = w.World.SpritesScript.dailyLoginBgSprite;
        for (var k = 0; k < 7; k++)
        {
            Assert.Equal(k < slot, w.Active(DailyLoginScript.tabPath + "day" + k + "/dayTick") || login.dailyLoginTickObj[k]!.ActiveSelf);
            var want = k < slot ? bg[1] : pending && k == slot ? bg[2] : bg[0];
            Assert.Same(want, login.dailyLoginDaysBg[k]!.Sprite);
        }
        Assert.Equal(pending, login.dailyLoginClaimButtonObj!.ActiveSelf);
        Assert.Equal(!pending, login.dailyLoginClaimedTextObj!.ActiveSelf);
    }
}
