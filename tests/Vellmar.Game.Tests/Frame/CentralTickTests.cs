/*
 * Checks the central tick, which turns frame times into game steps, played time and periodic
 * saves. Tick works one frame behind: it steps by the time stored in timerRunDuration, then stores
 * its own argument for the next call, so tests often tick once more than seems needed. The
 * resulting step, centralTime, feeds the play-time totals and the two save counters. In the
 * recorded saves 0 is the main server, 1 the backup and 2 the device.
 */
using Vellmar.Game;

namespace Vellmar.Game.Tests.Frame;

public class CentralTickTests
{
    [Fact]
    public void The_first_tick_after_the_first_load_has_a_zero_step()
    {
        // The load finishes early in a frame, whose tick is then the first loaded one.
        var g = TestGame.Loaded();
        // The frame's own time is already stored for the next tick, while the step and the totals
        // are still zero.
        Assert.Equal(1f / 60, g.Updates.timerRunDuration);
        Assert.Equal(0f, g.Updates.centralTime);
        Assert.Equal(0, g.World.PlayTime.totalTimePlayed);
        Assert.Equal(0, g.World.GameSession.gameSessionTime);
    }

    /// <summary>
    /// Both bounds are exclusive: 4.99 is taken, while 0 and 5.0 are refused, as is NaN. A refused
    /// time leaves the old step in centralTime but adds nothing to the totals.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(4.99f, true)]
    [InlineData(5.0f, false)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(7f, false)]
    public void A_stored_frame_time_between_0_and_5_seconds_is_the_step_otherwise_the_last_step_stays(float stored, bool accepted)
    {
        var g = TestGame.Loaded();
        var u = g.Updates;
        // Differs from all the stored values, so a kept step cannot be mistaken for an accepted
        // one.
        u.centralTime = 0.25f;
        u.timerRunDuration = stored;
        var played = g.World.PlayTime.totalTimePlayed;
        var online = g.World.PlayTime.onlineTime;
        var session = g.World.GameSession.gameSessionTime;

        u.Tick(0.02f);

        Assert.Equal(accepted ? stored : 0.25f, u.centralTime);
        var grown = accepted ? (double)stored : 0;
        Assert.Equal(played + grown, g.World.PlayTime.totalTimePlayed, 6);
        Assert.Equal(online + grown, g.World.PlayTime.onlineTime, 6);
        Assert.Equal(session + grown, g.World.GameSession.gameSessionTime, 6);
        Assert.Equal(0.02f, u.timerRunDuration);
    }

    /// <summary>
    /// The 40 s pause joins the stored 0.1 s to make a step of 40.1, is then cleared, and the next
    /// step is 0.1 again. Played and session time grow by 40.2, online time only by 0.2.
    /// </summary>
    [Fact]
    public void A_short_pause_is_added_to_one_step_and_counts_as_time_played_but_not_online()
    {
        var g = TestGame.Loaded();
        var u = g.Updates;
        u.Tick(0.1f);
        var stats = g.World.PlayTime;
        var (played, online, session) = (stats.totalTimePlayed, stats.onlineTime, g.World.GameSession.gameSessionTime);
        u.gamePausedDuration = 40f;

        u.Tick(0.1f);
        Assert.Equal(40.1f, u.centralTime);
        u.Tick(0.1f);
        Assert.Equal(0.1f, u.centralTime);

        Assert.Equal(0f, u.gamePausedDuration);
        Assert.Equal(online + 0.2, stats.onlineTime, 5);
        Assert.Equal(played + 40.2, stats.totalTimePlayed, 5);
        Assert.Equal(session + 40.2, g.World.GameSession.gameSessionTime, 5);
    }

    [Fact]
    public void A_pause_waits_for_a_frame_that_passes_the_test()
    {
        var g = TestGame.Loaded();
        var u = g.Updates;
        u.Tick(6f);
        u.gamePausedDuration = 40f;
        u.Tick(0.1f); // the stored 6 s frame fails the test: the pause stays pending
        Assert.Equal(40f, u.gamePausedDuration);
        u.Tick(0.1f);
        Assert.Equal(40.1f, u.centralTime);
    }

    /// <summary>
    /// Steps of 0.3 s reach 7.8 after 26 and 8.1 after 27; steps of 0.5 s reach exactly 8 after 16,
    /// which is enough. The list must be empty before each of these ticks, so an early save fails
    /// as well.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 27)]
    [InlineData(0.5f, 16)]
    public void The_device_save_comes_once_eight_seconds_of_steps_have_passed(float frameTime, int stepsToSave)
    {
        var g = TestGame.Loaded();
        var saves = g.Loader.Saves;
        saves.Clear();
        g.FreshTick();
        g.Updates.Tick(frameTime); // the zero step of the first loaded tick
        for (var step = 1; step <= stepsToSave; step++)
        {
            Assert.Empty(saves);
            g.Updates.Tick(frameTime);
        }
        Assert.Equal([2], saves);
        Assert.Equal(0f, g.Updates.saveLocalTimePassed); // the excess is dropped
    }

    public static TheoryData<int, bool, bool, int[], int> ServerSaves => new()
    {
        // code, guest, server saving on (configured), saves per 120 s, saving indicators
        { 5, false, true, [0, 1], 1 },
        { 2, false, false, [0, 1], 1 }, // a release code forces server saving on
        { 7, false, true, [0], 1 },     // phones have no backup server
        { 5, true, true, [], 0 },
        { 5, false, false, [], 0 },
    };

    [Theory]
    [MemberData(nameof(ServerSaves))]
    public void Every_120_seconds_the_servers_are_saved_unless_a_guest_plays_or_server_saving_is_off(int code, bool guest, bool serverSave, int[] expected, int indicators)
    {
        var shown = 0;
        var g = TestGame.Loaded(code, c => c.Switches.enableServerSave = serverSave, w =>
        {
            w.Seams.PlayingAsGuest = () => guest;
            w.Seams.StartSavingVisual = () => shown++;
        });
        var saves = g.Loader.Saves;
        g.FreshTick();
        g.Updates.Tick(0.5f);
        saves.Clear();
        // 240 steps of 0.5 s make 120 s: one round of server saves, and 120 / 8 = 15 device saves.
        // The device saves go on for guests and with server saving off, so they are filtered out
        // and counted apart.
        for (var i = 0; i < 240; i++) g.Updates.Tick(0.5f); // 120 s of steps
        Assert.Equal(expected, saves.Where(p => p != 2));
        Assert.Equal(15, saves.Count(p => p == 2));
        Assert.Equal(indicators, shown);
        Assert.Equal(0f, g.Updates.saveServerTimePassed);
    }

    /// <summary>
    /// The device is saved first, then the main server and the backup. A guest gets only the device
    /// save, yet the server counter restarts as well.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 2, 0, 1 })]
    [InlineData(true, new[] { 2 })]
    public void SaveEverywhere_saves_where_allowed_and_restarts_both_counters(bool guest, int[] expected)
    {
        var g = TestGame.Loaded(5, before: w => w.Seams.PlayingAsGuest = () => guest);
        g.Loader.Saves.Clear();
        g.Updates.saveLocalTimePassed = 5f;
        g.Updates.saveServerTimePassed = 100f;
        g.Updates.SaveEverywhere();
        Assert.Equal(expected, g.Loader.Saves);
        Assert.Equal(0f, g.Updates.saveLocalTimePassed);
        Assert.Equal(0f, g.Updates.saveServerTimePassed);
    }

    [Fact]
    public void Before_loading_has_finished_the_tick_moves_nothing()
    {
        // Code 99 starts no load, so the game stays unloaded however long it ticks.
        var g = TestGame.Started(99);
        g.Updates.timerRunDuration = 0.1f;
        // The stored 0.1 s would be a valid step and 100 of them pass the eight seconds of a
        // device save, so only the unfinished load can hold everything at zero.
        for (var i = 0; i < 100; i++) g.Updates.Tick(0.1f);
        Assert.Equal(0f, g.Updates.centralTime);
        Assert.Equal(0f, g.Updates.saveLocalTimePassed);
        Assert.Empty(g.Loader.Saves);
    }
}
