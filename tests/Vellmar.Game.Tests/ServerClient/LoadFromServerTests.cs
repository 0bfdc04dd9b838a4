/*
 * Runs the client's load at start against scripted main and backup servers and checks which city,
 * session tokens and time the game ends up with. A test gives the transport an answer function, or
 * holds the load posts and releases their replies by hand when their order matters, then runs
 * frames until loading ends and reads the world. Container builds a well-formed reply and also
 * serves the other test classes in this namespace, while DeviceSave leaves a real save in a folder
 * for a second world to start from.
 */
using System.Globalization;

namespace Vellmar.Game.Tests.ServerClient;

public class LoadFromServerTests
{
    private const string Time = "1767614400.5";

    /// <summary>A load reply: the server fields and a statistics record with the given money.</summary>
    internal static string Container(double allTime, double thisRun = 0, string time = Time, string token = "server-token", string googlePlayToken = "") =>
        "{\"timeServer\":\"" + time + "\",\"sessionToken\":\"" + token + "\",\"googlePlayToken\":\"" + googlePlayToken + "\"," +
        "\"statistics\":\"{\\\"allTimeMoney\\\":" + allTime.ToString(CultureInfo.InvariantCulture) +
        ",\\\"moneyThisRun\\\":" + thisRun.ToString(CultureInfo.InvariantCulture) + "}\"," +
        "\"redeemCodeLoad\":\"{\\\"code\\\":\\\"SPRING\\\",\\\"rewardType\\\":4,\\\"rewardQuantity\\\":5}\",\"submitStats\":\"0\"}";

    /// <summary>Writes an account device save with the given money on a data folder, the way a game does.</summary>
    private static string DeviceSave(double allTime, double thisRun)
    {
        // A whole game is loaded and saved to produce the folder. The wait matters: without it the
        // next world could open the folder before the device write has finished.
        var c = ClientWorld.Loaded();
        c.World.StatisticsScript.save.allTimeMoney = allTime;
        c.World.StatisticsScript.save.moneyThisRun = thisRun;
        c.Loader.Save(2);
        c.Loader.WaitForDeviceWrites();
        return c.Engine.DataDir!;
    }

    /// <summary>Device money (or none), main and backup replies (null: failed) → the money of the game that starts.</summary>
    public static readonly TheoryData<double?, string?, string?, double> Cases = new()
    {
        { null, null, null, 0 },
        { 500, Container(800), null, 800 },
        { 500, Container(300), Container(200), 500 },
        { null, "not json", Container(300), 300 },
        { null, Container(900, time: "yesterday"), Container(300), 300 },
        { null, Container(900, time: ""), null, 0 },
        { null, Container(900, time: "1e400"), null, 0 },
        { null, Container(900, token: "a|b"), Container(300), 300 },
        { null, "[1,2,3]", null, 0 },
        { null, Container(900) + new string(' ', 5 << 20), Container(300), 300 },
        { null, Container(0), null, 0 },
    };

    /// <summary>
    /// One unusable reply must not spoil the load: with main's token "a|b" refused, the backup's
    /// 300 is played. The pipe also separates the fields of a save reply. A time of "yesterday", ""
    /// or "1e400", beyond a double's range, rules a reply out too, as do some 5 MB of trailing
    /// spaces. A device save competes on the same terms, so 500 beats 300 and 200.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void The_richest_readable_save_is_applied(double? device, string? main, string? backup, double applied)
    {
        string? dir = device is { } money ? DeviceSave(money, 10) : null;
        // A null reply stands for a failed request, unlike "not json", which arrives but cannot be
        // read.
        var c = ClientWorld.Started(dataDir: dir, server: s => s.Answer = p => p.Script switch
        {
            "time.php" => Time,
            "load.php" => p.Base == ClientWorld.Main ? main : backup,
            _ => null,
        });
        c.RunUntilLoaded();
        Assert.Equal(applied, c.World.StatisticsScript.save.allTimeMoney);
        // Both servers are asked exactly once in each case, even when the device already holds the
        // richest save.
        Assert.Equal(2, c.Server.Of("load.php").Count());
    }

    /// <summary>
    /// All-time money ties at 800 in each row, so the run decides: 10 against 9 keeps main, while 9
    /// against 10, or an even 10 and 10, goes to the backup.
    /// </summary>
    [Theory]
    [InlineData(800, 10, 800, 10, "backup")]
    [InlineData(800, 10, 800, 9, "main")]
    [InlineData(800, 9, 800, 10, "backup")]
    public void On_equal_money_the_later_reply_wins_unless_its_run_is_poorer(double m, double mRun, double b, double bRun, string winner)
    {
        var c = ClientWorld.Started(server: s => s.Answer = p => p.Script switch
        {
            "time.php" => Time,
            "load.php" => p.Base == ClientWorld.Main ? Container(m, mRun, token: "main") : Container(b, bRun, token: "backup"),
            _ => null,
        });
        c.RunUntilLoaded();
        Assert.Equal(winner == "main" ? mRun : bRun, c.World.StatisticsScript.save.moneyThisRun);
    }

    [Fact]
    public void A_load_takes_the_servers_time_tokens_and_social_code()
    {
        // Each server gives its own token, so the test can see that index 0 of sessionToken holds
        // main's and index 1 the backup's.
        var c = ClientWorld.Started(server: s => s.Answer = p => p.Script switch
        {
            "time.php" => Time,
            "load.php" => Container(10, token: p.Base == ClientWorld.Main ? "main-token" : "backup-token"),
            _ => null,
        });
        c.RunUntilLoaded();
        Assert.Equal(["main-token", "backup-token"], c.Loader.sessionToken);
        Assert.Equal("SPRING", c.World.RedeemCodeScript.load.code);
        var post = c.Server.Of("load.php").First();
        Assert.Equal(["token", "userId", "userName", "platform"], post.Fields.Select(f => f.Key));
        Assert.Equal(["debug-token", "42", "Tester", "DebugKongregate"], post.Fields.Select(f => f.Value));
    }

    /// <summary>
    /// "-5" parses as a number but is still refused, so it falls back to the device clock just like
    /// empty, unreadable and missing replies.
    /// </summary>
    [Theory]
    [InlineData("1767614400.25", 1767614400.25)]
    [InlineData("", 1767614400.0)]
    [InlineData("soon", 1767614400.0)]
    [InlineData("-5", 1767614400.0)]
    [InlineData(null, 1767614400.0)]
    public void The_load_time_is_the_servers_else_the_device_clocks(string? reply, double time)
    {
        var c = ClientWorld.Started(7, server: s => s.Answer = p => p.Script == "time.php" ? reply : null);
        c.RunUntilLoaded();
        // The device clock of the tests stands at 2026-01-05 12:00 UTC, 1767614400.
        Assert.Equal(time, c.World.GameSession.timeServer, 3);
    }

    [Fact]
    public void A_late_reply_of_an_older_load_is_dropped()
    {
        // Held posts stay in Waiting until Release answers them, which lets the second load begin
        // while both posts of the first are still out.
        var c = ClientWorld.Started(server: s => s.Held.Add("load.php"));
        c.Host.RunFrames(3);
        Assert.Equal(2, c.Server.Waiting.Count);
        c.Loader.InitializeLoading();
        c.Host.RunFrames(3);
        // The second load asks each server only once its first load has answered, so the session it keeps is the
        // server's newest. The first load's replies are richer: they must not join the second load's list.
        Assert.Equal(2, c.Server.Waiting.Count);
        c.Server.Release("load.php", Container(900));
        c.Server.Release("load.php", Container(900));
        c.Host.RunFrames(3);
        Assert.Equal(2, c.Server.Waiting.Count);
        // These posts belong to the second load. Its 40 must win although 900 arrived earlier, and
        // the null reply lets the backup's half finish without a save.
        c.Server.Release("load.php", Container(40));
        c.Server.Release("load.php", null);
        c.RunUntilLoaded();
        Assert.Equal(40, c.World.StatisticsScript.save.allTimeMoney);
    }

    [Fact]
    public void A_reply_for_another_player_is_dropped()
    {
        var c = ClientWorld.Started(server: s => s.Held.Add("load.php"));
        c.Host.RunFrames(3);
        // The player changes while both posts are out, so the replies come back for a user who is
        // no longer the current one.
        c.World.UserData.userId = "someone-else";
        c.Server.Release("load.php", Container(900));
        c.Server.Release("load.php", Container(900));
        c.Host.RunFrames(3);
        Assert.Empty(c.Loader.accountSaveList);
        // A dropped reply does not even count as main's answer, so the completed flag stays false.
        Assert.False(c.Loader.mainServerLoadCompleted);
    }

    [Fact]
    public void A_server_silent_past_the_time_out_counts_as_answered_without_a_save()
    {
        // The time-out is short from the first post on: a load waits for any earlier one still out, so a second load
        // would wait out the first one's long time-out too.
        var c = ClientWorld.Started(server: s => s.Held.Add("load.php"), httpTimeout: TimeSpan.FromMilliseconds(200));
        // The time-out runs in real time, not in frames, hence the short sleep per frame. The
        // 20-second limit turns a load that never ends into a failed assertion instead of a hang.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!c.World.GameLoading.finishLoading && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            c.Host.RunFrame();
            Thread.Sleep(5);
        }
        Assert.True(c.World.GameLoading.finishLoading);
        // The post is still waiting, which proves that the time-out ended the load and not a
        // reply.
        Assert.Contains(c.Server.Waiting, w => w.Post.Script == "load.php");
        Assert.Equal(0, c.World.StatisticsScript.save.allTimeMoney);
    }

    [Fact]
    public void The_App_Store_build_asks_its_server_even_with_a_device_save()
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-client-").FullName;
        // Both worlds share one folder: the first leaves a device save of 100, and the second must
        // still ask and take the server's richer 700.
        var first = ClientWorld.Loaded(8, dataDir: dir);
        first.World.StatisticsScript.save.allTimeMoney = 100;
        first.Loader.Save(2);
        first.Loader.WaitForDeviceWrites();
        var c = ClientWorld.Started(8, dataDir: dir, server: s => s.Answer = p => p.Script switch { "time.php" => Time, "load.php" => Container(700), _ => null });
        c.RunUntilLoaded();
        // This build sends a single load post, where the default one in the tests above sends two.
        Assert.Single(c.Server.Of("load.php"));
        Assert.Equal(700, c.World.StatisticsScript.save.allTimeMoney);
    }
}
