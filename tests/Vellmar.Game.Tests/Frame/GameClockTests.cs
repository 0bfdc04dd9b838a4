using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Frame;

public class GameClockTests
{
    private const double T = 1_767_614_400; // 2026-01-05 12:00 UTC

    public static TheoryData<double, double, double, bool, double, double, double> Loads => new()
    {
        // first login, time played, server time, crediting on => time away, time played, first login
        { 0, 0, T, true, 0, 0, T },                                   // first login
        { T - 10_000, 6_400, T, true, 3_600, 10_000, T - 10_000 },    // 3,600 s behind the server
        // A game clock ahead of the server (a device clock set back) pays nothing and moves no stamp back.
        { T - 10_000, 10_100, T, true, 0, 10_100, T - 10_000 },       // 100 s ahead of the server
        { T - 10_000, 6_400, T, false, 0, 6_400, T - 10_000 },        // crediting switched off
        { T + 500, 0, T, true, 0, 0, T + 500 },                       // a stamp after the server time
        { T, 3_600, T - 86_400, true, 0, 3_600, T },                  // the clock set back a day
        { T, 3_600, T - 365 * 86_400.0, true, 0, 3_600, T },          // ... a year
        { T, 3_600, 1, true, 0, 3_600, T },                           // ... to 1970
        { T, 3_600, 221_813_856_000, true, 221_813_856_000 - T - 3_600, 221_813_856_000 - T, T }, // forward to 8999
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_load_fixes_the_first_login_and_credits_the_time_away(double first, double played, double server, bool enabled,
        double away, double playedAfter, double firstAfter)
    {
        var session = new GameSession { timeServer = server };
        var stats = new StatisticsScript.Save { firstLoginServer = first, totalTimePlayed = played };
        session.FirstLoginCalculation(stats);
        session.OfflineTimeCalculations(stats, enabled);
        Assert.Equal(away, session.offlineTime);
        Assert.Equal(playedAfter, stats.totalTimePlayed);
        Assert.Equal(firstAfter, stats.firstLoginServer);
    }

    [Fact]
    public void Coming_back_an_hour_after_quitting_credits_the_hour_as_offline_time()
    {
        // First session: a new game, a minute of play, quit.
        var first = TestGame.Loaded(5);
        first.Host.RunSeconds(60);
        var saved = first.World.PlayTime; // what the save carries
        var loadedAt = first.World.GameSession.timeServer;
        Assert.Equal(loadedAt, saved.firstLoginServer);
        Assert.InRange(saved.totalTimePlayed, 59, 61);

        // Second session an hour of device time after the end of the first.
        var seenAway = -1.0;
        var back = TestGame.Loaded(5,
            c => c.Clock = new ManualClock(DateTimeOffset.FromUnixTimeMilliseconds((long)((loadedAt + saved.totalTimePlayed + 3600) * 1000))),
            w =>
            {
                w.CreateSaveLoad = x => new RecordingSaveLoad(x)
                {
                    Apply = loaded =>
                    {
                        RecordingSaveLoad.English(loaded);
                        loaded.PlayTime.firstLoginServer = saved.firstLoginServer;
                        loaded.PlayTime.totalTimePlayed = saved.totalTimePlayed;
                    },
                };
                w.Seams.CheckForResetCode = () => seenAway = w.GameSession.offlineTime;
            });
        Assert.Equal(3600, seenAway, 2);
        Assert.Equal(0, back.World.GameSession.offlineTime); // zeroed once loading ends
        Assert.Equal(saved.totalTimePlayed + 3600, back.World.PlayTime.totalTimePlayed, 2);
        Assert.Equal(saved.firstLoginServer, back.World.PlayTime.firstLoginServer, 3);
    }

    [Theory]
    [InlineData(40, 40f)]
    [InlineData(299.5, 299.5f)]
    [InlineData(-50, 0f)] // the device clock was set back: nothing is credited
    public void A_short_phone_pause_is_credited_to_the_next_step(double away, float credited)
    {
        var g = TestGame.Loaded(7);
        g.Engine.Application.NotifyPause(true);
        g.Clock.Advance(away);
        g.Engine.Application.NotifyPause(false);
        Assert.Equal(credited, g.Updates.gamePausedDuration);
    }

    [Theory]
    [InlineData(true, 500f)]
    [InlineData(false, 0f)]
    public void A_pause_of_300_seconds_or_more_asks_the_server_for_the_time(bool answered, float credited)
    {
        var asked = 0;
        var g = TestGame.Loaded(7, before: w =>
        {
            w.Seams.GetTimeFromServerForAnyReason = () => { asked++; return Answer(w); };
            w.Seams.GotServerTime2 = () => answered;
        });
        var stats = g.World.PlayTime;
        g.Engine.Application.NotifyPause(true);
        g.Clock.Advance(300);
        var (played, online) = (stats.totalTimePlayed, stats.onlineTime);
        g.Engine.Application.NotifyPause(false);
        g.Host.RunFrames(4);
        Assert.Equal(1, asked);
        // The credited pause is time accounted to the player but not time online.
        Assert.Equal(credited, (stats.totalTimePlayed - played) - (stats.onlineTime - online), 2);

        // The server answers a frame later with a time 500 s ahead of the game's own clock.
        static IEnumerator<object?> Answer(GameWorld w)
        {
            yield return null;
            w.GameSession.timeServerForPause = w.PlayTime.firstLoginServer + w.PlayTime.totalTimePlayed + 500;
        }
    }

    [Fact]
    public void Pause_and_quit_save_to_the_device_on_phones_once_loaded()
    {
        var g = TestGame.Loaded(7);
        g.Loader.Saves.Clear();
        g.Engine.Application.NotifyPause(true);
        g.Engine.Application.NotifyQuit();
        Assert.Equal([2, 2], g.Loader.Saves);
    }

    [Theory]
    [InlineData(7, 99)]  // a phone, but the load never finishes
    [InlineData(2, 2)]   // the desktop build ignores pauses and saves nothing on quit
    public void Pause_and_quit_save_nothing_before_loading_or_off_phones(int code, int loadedCode)
    {
        var g = code == loadedCode ? TestGame.Loaded(code) : TestGame.Started(code, c => c.SignIn = Vellmar.Platforms.SignInMode.Late);
        g.Loader.Saves.Clear();
        g.Engine.Application.NotifyPause(true);
        g.Clock.Advance(30);
        g.Engine.Application.NotifyPause(false);
        g.Engine.Application.NotifyQuit();
        Assert.Empty(g.Loader.Saves);
        if (code == 2) Assert.Equal(0f, g.Updates.gamePausedDuration);
    }

    [Theory]
    [InlineData(false, 3.0f)]
    [InlineData(true, 0.3f)]
    public void Losing_focus_allows_longer_frames(bool focused, float longest)
    {
        var g = TestGame.Started(2);
        g.Engine.Application.NotifyFocus(!focused);
        g.Engine.Application.NotifyFocus(focused);
        Assert.Equal(longest, g.Engine.Time.MaximumDeltaTime);
    }
}
