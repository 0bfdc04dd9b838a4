/*
 * Tests the Steam build, platform code 2, against a SteamClient object that records lookups,
 * uploads, achievements and cancelled tickets. Most tests hand their own client to the game
 * through Start, let the host run, and compare the recorded lists. Leaderboards must be found
 * before any statistic is uploaded, and achievements are checked on a timer that begins when
 * loading ends. The last class leaves the client to the game's sign-in mode, to test one that
 * starts late.
 */
using System.Text;
using Vellmar.Game;
using Vellmar.Game.Tests.Frame;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.Platforms;

public class SteamBackEndTests
{
    /// <summary>
    /// The default ticket holds a zero byte and a byte below 16, so the sign-in test would notice a
    /// lost leading zero: it must read 000fa0ff.
    /// </summary>
    private static SteamClient Client(bool running = true, string persona = "Rosa", byte[]? ticket = null) =>
        new(running, 76561198000000001UL, persona, ticket ?? [0x00, 0x0f, 0xa0, 0xff], 2417001, new SteamRemoteStorage(null));

    /// <summary>
    /// The extra settings run after the client is set, so they can override it. The returned client
    /// would then no longer be the one in the game.
    /// </summary>
    private static (TestGame Game, SteamClient Steam) Start(SteamClient steam, Action<GameConfig>? more = null)
    {
        var g = TestGame.Started(2, c => { c.SteamClient = _ => steam; more?.Invoke(c); });
        return (g, steam);
    }

    [Theory]
    [InlineData(new byte[] { }, "")]
    [InlineData(new byte[] { 0x00 }, "00")]
    [InlineData(new byte[] { 0x00, 0x0f, 0xa0, 0xff }, "000fa0ff")]
    [InlineData(new byte[] { 0xAB, 0xCD, 0x01 }, "abcd01")]
    public void A_ticket_of_n_bytes_is_2n_lowercase_hex_digits(byte[] ticket, string hex)
    {
        // Each byte gives two digits with its leading zero kept, so 0x0f becomes 0f. An empty
        // ticket gives no digits.
        Assert.Equal(hex, SteamPlatformAPI.HexTicket(ticket, ticket.Length));
        // Only the length Steam reported counts, not the rest of the buffer.
        var buffer = new byte[1024];
        ticket.CopyTo(buffer, 0);
        Assert.Equal(hex, SteamPlatformAPI.HexTicket(buffer, ticket.Length));
    }

    /// <summary>
    /// The flags are read before any frame has run, so sign-in must finish during the start itself.
    /// The poller follows the client and not the account: an empty persona is unconnected but still
    /// polled.
    /// </summary>
    [Theory]
    [InlineData(true, "Rosa", true, true)]
    [InlineData(true, "", false, true)]   // an empty persona leaves the player unconnected
    [InlineData(false, "Rosa", false, false)] // no client: replied, failed splash, poller stays off
    public void Sign_in_reads_the_running_client_at_once(bool running, string persona, bool connected, bool pollerOn)
    {
        var (g, _) = Start(Client(running, persona));
        var user = g.World.UserData;
        Assert.True(g.World.BuildSettings.platformHasReplied);
        Assert.Equal(connected, user.isConnectedToAccount);
        Assert.Equal(pollerOn, g.World.BuildSettings.platformPoller!.allowUpdate);
        if (running) Assert.Equal("76561198000000001", user.userId);
        if (running) Assert.Equal("000fa0ff", user.gameAuthToken);
        g.Host.RunSeconds(2);
        Assert.Equal(connected ? 1 : 0, g.Loader.Loads);
    }

    /// <summary>
    /// The second lookup fails, so currentLeaderBoard stays at 1 and the same name is asked for
    /// again and again. Skipping ahead would leave a slot at 0 and shift the rest.
    /// </summary>
    [Fact]
    public void Leaderboards_are_found_one_at_a_time_in_slot_order_and_a_missing_one_holds_the_rest()
    {
        var steam = Client();
        steam.MissingLeaderboards.Add("Max Trophies");
        var (g, _) = Start(steam);
        g.Host.RunSeconds(3);
        var api = g.World.BuildSettings.steamApi!;
        Assert.Equal(1, api.currentLeaderBoard);
        Assert.NotEqual(0UL, api.maxLevel);
        Assert.Equal(0UL, api.maxTrophies);
        Assert.All(steam.Lookups.Skip(1), n => Assert.Equal("Max Trophies", n));
        api.SubmitStat("Max Level", 3);
        Assert.Empty(steam.Uploads); // nothing goes before all six are known
        // Once the board exists the lookups go on from the slot that was held. The repeated
        // requests for it are why the names are compared with Distinct.
        steam.MissingLeaderboards.Clear();
        g.Host.RunFrames(20);
        Assert.True(api.leaderboardsLoaded);
        Assert.Equal(SteamPlatformAPI.leaderboardNames, steam.Lookups.Distinct());
    }

    /// <summary>
    /// A null board means that nothing is uploaded. Names must match exactly, case included, and a
    /// value of 0 is uploaded like any other.
    /// </summary>
    public static TheoryData<string, int, string?> Uploads => new()
    {
        { "Max Level", 7, "Max Level" },
        { "Max Island Upgrades", 12, "Max Island Upgrades" },
        { "Max Trophies", 0, "Max Trophies" },
        { "max level", 7, null },
        { "initialized", 1, null },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public void A_statistic_goes_to_the_leaderboard_of_its_name_and_other_names_go_nowhere(string name, int value, string? board)
    {
        var (g, steam) = Start(Client());
        g.Host.RunSeconds(3);
        // The cheater flag must be cleared first, since a flagged player uploads nothing and the
        // rows that expect an upload would fail.
        g.World.SubmitStatsScript.save.isCheater = 0;
        g.World.EconomyHooks.SubmitStatDuringPlay(name, value);
        if (board == null) Assert.Empty(steam.Uploads);
        else Assert.Equal([(board, value)], steam.Uploads);
    }

    /// <summary>
    /// Both roads are tried, the single statistic during play and the whole set at loading, because
    /// each has to respect the flag.
    /// </summary>
    [Fact]
    public void A_flagged_cheater_submits_nothing()
    {
        var (g, steam) = Start(Client());
        g.Host.RunSeconds(3);
        g.World.SubmitStatsScript.save.isCheater = 1;
        g.World.EconomyHooks.SubmitStatDuringPlay("Max Level", 9);
        g.World.SubmitStatsScript.SubmitStatsOnLoading();
        Assert.Empty(steam.Uploads);
    }

    /// <summary>
    /// The two levels are uploaded one higher than they are saved, 4 as 5 and 2 as 3, while the
    /// other four go unchanged. This order is not the lookup order, where Max Trophies comes
    /// second.
    /// </summary>
    [Fact]
    public void At_play_the_six_go_in_their_order_with_their_values()
    {
        var (g, steam) = Start(Client());
        g.Host.RunSeconds(3);
        var w = g.World;
        w.SubmitStatsScript.save.isCheater = 0;
        w.CityScript.save.cityMaxLevel = 4;
        w.StatisticsScript.save.upgradesAllTimeMax = 20;
        w.StatisticsScript.save.trophiesAllTimeMax = 30;
        w.IslandLevelScript.save.islandMaxLevel = 2;
        w.IslandStatisticsScript.save.upgradesIslandAllTimeMax = 40;
        w.IslandStatisticsScript.save.trophiesIslandAllTimeMax = 50;
        w.SubmitStatsScript.SubmitStatsOnLoading();
        Assert.Equal(
            [("Max Level", 5), ("Max Upgrades", 20), ("Max Trophies", 30), ("Max Island Level", 3), ("Max Island Upgrades", 40), ("Max Island Trophies", 50)],
            steam.Uploads);
    }

    /// <summary>
    /// The checks fall at 5 and 15 seconds after loading. The test looks at 4.8, 5.2, 14.8 and 15.4
    /// seconds: none, one, still one, two. Each achievement set is stored by its own call, hence
    /// two StoreStats calls.
    /// </summary>
    [Fact]
    public void One_achievement_per_check_lowest_unheld_first_five_seconds_after_loading_then_every_ten()
    {
        var steam = Client();
        steam.Achievements.Add("ACHIEVEMENT1"); // every business owned at once is not true here: it clears
        var (g, _) = Start(steam);
        var w = g.World;
        w.StatisticsScript.save.trophiesAllTimeMax = 600; // sets 13..17
        // Frames run one at a time so that the test stops on the very frame loading ends. The
        // tenths of a second below are measured from there, and a longer step would blur them.
        for (int i = 0; i < 600 && !w.GameLoading.finishLoading; i++) g.Host.RunFrame();
        Assert.True(w.GameLoading.finishLoading);
        g.Host.RunSeconds(4.8);
        Assert.Empty(steam.AchievementsSet);
        g.Host.RunSeconds(0.4);
        Assert.Equal(["ACHIEVEMENT14"], steam.AchievementsSet);
        g.Host.RunSeconds(9.6);
        Assert.Single(steam.AchievementsSet);
        g.Host.RunSeconds(0.6);
        Assert.Equal(["ACHIEVEMENT14", "ACHIEVEMENT15"], steam.AchievementsSet);
        Assert.Equal(2, steam.StoreStatsCalls);
    }

    /// <summary>
    /// The two methods are called directly, because the poller is off without a client. They must
    /// check for the client themselves, since 600 trophies would otherwise earn an achievement.
    /// </summary>
    [Fact]
    public void Without_the_client_no_achievement_and_no_statistic_is_reported()
    {
        var steam = Client(running: false);
        var (g, _) = Start(steam);
        g.World.StatisticsScript.save.trophiesAllTimeMax = 600;
        g.World.BuildSettings.steamApi!.AchievementsChecks();
        g.World.BuildSettings.steamApi.SubmitStat("Max Level", 2);
        Assert.Empty(steam.AchievementsSet);
        Assert.Empty(steam.Uploads);
    }

    /// <summary>
    /// The API has to remember that the ticket is gone, because a second acceptance may not cancel
    /// it again.
    /// </summary>
    [Fact]
    public void The_ticket_is_cancelled_once_however_often_the_server_accepts_it()
    {
        var (g, steam) = Start(Client());
        var api = g.World.BuildSettings.steamApi!;
        api.TicketAccepted();
        api.TicketAccepted();
        Assert.Single(steam.CancelledTickets);
    }

    [Fact]
    public void The_device_save_lands_in_the_remote_storage_file_and_a_refused_write_is_retried_by_the_next_save()
    {
        // The test keeps this storage object so that it can make the writes of the game's own
        // device save fail and read the same file back.
        var storage = new SteamRemoteStorage(null);
        var steam = new SteamClient(true, 76561198000000001UL, "Rosa", Encoding.UTF8.GetBytes("t"), 2417001, storage);
        var (g, _) = Start(steam);
        var device = g.World.GameInitialize.saveLoad.Device;
        storage.FailWrites = true;
        Assert.ThrowsAny<IOException>(() => device.Write("76561198000000001", "cipher-1", remoteStorage: true));
        // The refused write throws and leaves no file, so the caller learns of it and a later save
        // starts afresh.
        Assert.Null(storage.LoadSaveFile("76561198000000001.dat"));
        storage.FailWrites = false;
        device.Write("76561198000000001", "cipher-2", remoteStorage: true);
        Assert.Equal("cipher-2", Encoding.UTF8.GetString(storage.LoadSaveFile("76561198000000001.dat")!));
        // Three bytes are too few for the eight of cipher-3. The quota refusal throws like the
        // first one and brings the count of failed writes to 2, as the success between them does
        // not reset it.
        storage.QuotaBytes = 3;
        Assert.ThrowsAny<IOException>(() => device.Write("76561198000000001", "cipher-3", remoteStorage: true));
        Assert.Equal(2, storage.FailedWrites);
    }
}

public class SteamStartTests
{
    /// <summary>
    /// With the client ready at 3 seconds, one row looks at 2.5 and finds no reply, the other at
    /// 3.5 and finds one. After five more seconds both must have loaded exactly once.
    /// </summary>
    [Theory]
    [InlineData(3f, 2.5, false)]
    [InlineData(3f, 3.5, true)]
    public void A_client_that_starts_late_signs_in_once_it_is_ready(float lateSeconds, double waited, bool replied)
    {
        var g = TestGame.Started(2, c => { c.SignIn = SignInMode.Late; c.SignInLateSeconds = lateSeconds; });
        g.Host.RunSeconds(waited);
        Assert.Equal(replied, g.World.BuildSettings.platformHasReplied);
        g.Host.RunSeconds(5);
        Assert.Equal(1, g.Loader.Loads);
    }
}
