/*
 * Calls the Retention record directly with chosen timestamps and checks which day numbers it
 * stores and how it counts logins. Days are counted from realFirstLogin, so a test sets that first
 * and then calls Calculatedays with the time of a load. Make builds the bare world these tests
 * share in form but not in state. The last test instead loads a whole game and reads the record
 * that loading left behind.
 */
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Frame;

public class RetentionTests
{
    private const double Day = 86400;
    private const double T = 1_767_614_400; // 2026-01-05 12:00 UTC

    /// <summary>
    /// The tests pass their own stamps, so the clock matters here for its zone, which decides where
    /// a local day begins. Without a zone the first login is stored unshifted.
    /// </summary>
    private static Retention Make(TimeZoneInfo? zone = null)
    {
        var config = new GameConfig { Clock = new ManualClock(DateTimeOffset.UnixEpoch, zone) };
        var r = new Retention(new GameWorld(new GameEngine(new EngineOptions { Log = new Log { Sink = null } }), config));
        r.Initialize();
        return r;
    }

    [Fact]
    public void A_first_start_records_the_first_login_and_day_zero()
    {
        var r = Make();
        r.SetRealFirstLogin(T);
        r.Calculatedays(T);
        Assert.Equal(T, r.save.realFirstLogin);
        Assert.Equal([0], r.save.retention);
        Assert.Equal(1, r.save.loginscount);
    }

    public static TheoryData<int[], double, int[]> Loads => new()
    {
        { [0], 3_600, [0] },                 // later the same day
        { [0, 1, 2], 5 * Day, [0, 1, 2, 5] },
        { [0, 3], 2 * Day, [0, 3] },         // an earlier day than the last (clock moved back)
    };

    /// <summary>
    /// The login counter rises from 4 to 5 in all three cases, even when the day list stays as it
    /// was. Days without a load leave a gap: after 2 comes 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loads))]
    public void A_load_on_a_new_day_is_appended(int[] before, double later, int[] after)
    {
        var r = Make();
        r.SetRealFirstLogin(T);
        r.save.retention = [.. before];
        r.save.loginscount = 4;
        r.Calculatedays(T + later);
        Assert.Equal(after, r.save.retention);
        Assert.Equal(5, r.save.loginscount);
    }

    [Theory]
    [InlineData(105, true)]  // 15 days after entry 90
    [InlineData(101, false)]
    [InlineData(120, true)]  // a multiple of 15
    public void Past_91_entries_only_every_fifteenth_day_is_kept(int day, bool appended)
    {
        var r = Make();
        r.SetRealFirstLogin(T);
        // These are 91 entries, 0 to 89 and then 100. The tested days all come after 100, so the
        // order rule can't refuse them and the thinning decides: 105 and 120 divide by 15, 101
        // does not.
        r.save.retention = [.. Enumerable.Range(0, 90), 100];
        r.Calculatedays(T + day * Day);
        Assert.Equal(appended ? 92 : 91, r.save.retention.Count);
        if (appended) Assert.Equal(day, r.save.retention[^1]);
    }

    [Fact]
    public void Days_are_local_days_in_a_zone_east_of_utc()
    {
        var east = TimeZoneInfo.CreateCustomTimeZone("UTC+3", TimeSpan.FromHours(3), "UTC+3", "UTC+3");
        var r = Make(east);
        var eightPm = new DateTimeOffset(2026, 1, 5, 20, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        r.SetRealFirstLogin(eightPm);
        r.Calculatedays(eightPm);
        r.Calculatedays(eightPm + 2 * 3600); // 22:00 UTC is 01:00 of the next local day
        Assert.Equal([0, 1], r.save.retention);
        // The first login is stored shifted by the zone's offset: 20:00 UTC is kept as 23:00. Two
        // hours later is therefore day 1, though far less than 24 hours have passed.
        Assert.Equal(eightPm + 3 * 3600, r.save.realFirstLogin);
    }

    [Fact]
    public void A_stored_first_login_with_an_empty_day_list_does_not_crash()
    {
        var r = Make();
        // Set directly, without SetRealFirstLogin, so the list is still empty when the load comes.
        // Calculatedays must supply day 0 itself before it appends 3.
        r.save.realFirstLogin = T;
        r.Calculatedays(T + 3 * Day);
        Assert.Equal([0, 3], r.save.retention);
        Assert.Equal(1, r.save.loginscount);
    }

    [Fact]
    public void The_first_load_gives_the_retention_record_its_day_zero()
    {
        var g = TestGame.Loaded(5);
        Assert.Equal([0], g.World.Retention.save.retention);
        Assert.Equal(1, g.World.Retention.save.loginscount);
        Assert.Equal(g.World.GameSession.timeServer, g.World.Retention.save.realFirstLogin);
    }
}
