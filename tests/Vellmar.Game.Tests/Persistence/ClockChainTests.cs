using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Persistence;

/// <summary>
/// Starts on one data folder with the device clock moved between them: every real span is paid once, whatever
/// the clock did in between; the ship missions and TV campaigns follow the same time away.
/// </summary>
public sealed class ClockChainTests : IDisposable
{
    private readonly string dir = DeviceWorld.NewDataDir();

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>One start at a device time; returns the world and the time away it credited.</summary>
    private (DeviceWorld W, double Away) StartAt(DateTimeOffset at)
    {
        var away = -1.0;
        var w = new DeviceWorld(dir, 5,
            before: x => x.Seams.CheckForResetCode = () => away = x.GameSession.offlineTime,
            configure: c => c.Clock = new ManualClock(at));
        return (w, away);
    }

    private static void SaveAndQuit(DeviceWorld w)
    {
        w.SaveNow();
        w.Quit();
    }

    [Fact]
    public void A_clock_set_back_and_put_right_pays_only_the_time_that_really_passed()
    {
        var t = TestGame.Start;
        var (first, away) = StartAt(t);
        Assert.Equal(0, away);
        var w = first.World;
        w.StatisticsScript.save.allTimeMoney = 500;
        w.CityScript.save.cityMaxLevel = 29; // marina and island open
        w.ShipsScript.SendMission(2);        // the 12 h mission
        Assert.Equal(43200, w.PortScript.save.missionTimeToFinish[0]);
        SaveAndQuit(first);

        var (second, hour) = StartAt(t.AddHours(1));
        Assert.InRange(hour, 3590, 3600);
        var tv = second.World.TvStationScript;
        tv.save.campaignInProgress = 0;
        tv.save.timeLeft = TvStationScript.campaignFullDuration;
        SaveAndQuit(second);

        var (third, back) = StartAt(t.AddDays(-1));
        Assert.Equal(0, back);
        SaveAndQuit(third);

        var (last, right) = StartAt(t.AddHours(1).AddMinutes(5));
        // Five minutes, less the few seconds the earlier starts played after the last time seen.
        Assert.InRange(right, 280, 300);
        // The 12 h mission has 10 h 55 min left; the hour's campaign, begun at the second start, 55 min.
        Assert.InRange(last.World.ShipsScript.TimeLeft(0), 43200 - 3900 - 20, 43200 - 3900 + 1);
        Assert.InRange(last.World.TvStationScript.save.timeLeft, 3600 - 300 - 20, 3600 - 300 + 1);
        // The first-login stamp never moved.
        Assert.Equal(t.ToUnixTimeMilliseconds() / 1000.0, last.World.StatisticsScript.save.firstLoginServer, 3);
    }

    [Theory]
    [InlineData(-365.0)]       // a year back
    [InlineData(-20_458.5)]    // to 1970
    public void A_clock_thrown_far_back_pays_nothing_then_and_only_the_real_time_once_put_right(double days)
    {
        var t = TestGame.Start;
        var (first, _) = StartAt(t);
        first.World.StatisticsScript.save.allTimeMoney = 500;
        SaveAndQuit(first);
        var (far, away) = StartAt(t.AddDays(days));
        Assert.Equal(0, away);
        SaveAndQuit(far);
        var (right, again) = StartAt(t.AddHours(2));
        Assert.InRange(again, 7200 - 20, 7200);
        SaveAndQuit(right);
    }
    [Fact]
    public void A_hard_reset_under_a_clock_set_back_stamps_the_latest_time_seen()
    {
        var t = TestGame.Start;
        var (first, _) = StartAt(t);
        first.World.StatisticsScript.save.allTimeMoney = 500;
        SaveAndQuit(first);
        var (back, _) = StartAt(t.AddDays(-1));
        var stats = back.World.StatisticsScript.save;
        var latest = stats.firstLoginServer + stats.totalTimePlayed;
        back.World.HardResetScript.HardReset();
        Assert.Equal(latest, stats.firstLoginServer, 3);
        Assert.Equal(0, stats.totalTimePlayed);
        back.World.StatisticsScript.save.allTimeMoney = 1;
        SaveAndQuit(back);
        // The clock put right: the day it was set back is not paid to the new city.
        var (right, away) = StartAt(t.AddMinutes(10));
        Assert.InRange(away, 600 - 20, 600);
        SaveAndQuit(right);
    }
}
