/*
 * Runs real game clients against a freshly started main and backup server, and checks the outcome
 * both in the client's state and in the main server's store. Each test starts the pair first, then
 * builds clients whose configuration points at it, and drives them by hand, since replies are
 * taken up only while frames run. Clients within a test play the same account, so the order in
 * which they load matters: the latest load owns the session. Disposing the pair ends the test's
 * servers.
 */
using Vellmar.Engine;
using Vellmar.Server;
using Vellmar.Server.Identity;
using Vellmar.Server.Store;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// The game and its own game server (main and backup) in one process on loopback ports: SQLite always, and
/// PostgreSQL when VELLMAR_TEST_POSTGRES names one (CI does).
/// </summary>
public class WithRealServerTests
{
    /// <summary>
    /// With CI set to "true" the postgres row is given even when no connection is named, so a
    /// misconfigured CI run fails in Options instead of quietly testing SQLite alone.
    /// </summary>
    public static IEnumerable<object[]> Stores()
    {
        yield return ["sqlite"];
        if (Postgres != null || Environment.GetEnvironmentVariable("CI") == "true") yield return ["postgres"];
    }

    /// <summary>
    /// An empty variable counts as unset, so it gives null here and not an empty connection string.
    /// </summary>
    private static string? Postgres => Environment.GetEnvironmentVariable("VELLMAR_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    private sealed class Servers : IAsyncDisposable
    {
        public required GameServerHost Main, Backup;

        /// <summary>
        /// Port 0 lets the system pick a free port, and the new folder and GUID-based name set each
        /// pair apart from other runs. "main" or "backup" is appended to the name, so the two
        /// servers differ in it on PostgreSQL too, where both use one connection string.
        /// </summary>
        public static async Task<Servers> Start(string kind)
        {
            var dir = Directory.CreateTempSubdirectory("vellmar-servers-").FullName;
            var name = "g" + Guid.NewGuid().ToString("N");
            ServerOptions Options(string which) => new()
            {
                Name = name + which, Url = "http://127.0.0.1:0", SqlitePath = Path.Combine(dir, which + ".db"),
                PostgresConnection = kind == "postgres" ? Postgres ?? throw new InvalidOperationException("VELLMAR_TEST_POSTGRES is not set") : null,
                DebugIdentities = [new DebugIdentity("DebugKongregate", "42", "debug-token")],
                Verbose = false,
            };
            return new Servers { Main = await GameServerHost.StartAsync(Options("main")), Backup = await GameServerHost.StartAsync(Options("backup")) };
        }

        /// <summary>
        /// Call this only once both servers run: their addresses hold ports that are known after
        /// the start.
        /// </summary>
        public void Configure(GameConfig config)
        {
            config.ServersKongregate.main = Main.BaseAddress();
            config.ServersKongregate.backup = Backup.BaseAddress();
        }

        public async ValueTask DisposeAsync()
        {
            await Main.DisposeAsync();
            await Backup.DisposeAsync();
        }
    }

    private static ClientWorld Game(Servers servers) => ClientWorld.Loaded(5, servers.Configure, new SystemHttpTransport());

    /// <summary>
    /// The loop stops after at most 50 frames, so a server that never answers fails the assertion
    /// below instead of hanging the test.
    /// </summary>
    private static void SaveAndWait(ClientWorld c, int position)
    {
        c.Loader.Save(position);
        for (var i = 0; i < 50 && !c.Loader.ServerSavesAnswered; i++) c.Host.RunFrame();
        c.Host.RunFrame();
        Assert.True(c.Loader.ServerSavesAnswered);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_new_account_saves_and_a_fresh_device_loads_that_progress(string kind)
    {
        await using var servers = await Servers.Start(kind);
        var first = Game(servers);
        Assert.Equal(0, first.World.StatisticsScript.save.allTimeMoney);
        first.World.StatisticsScript.save.allTimeMoney = 777;
        first.World.StatisticsScript.save.moneyThisRun = 55;
        SaveAndWait(first, 3);
        // Both entries must be true: main and backup each took the save, not just one of them.
        Assert.Equal([true, true], first.Visual.serverState);
        Assert.False(first.Visual.IconsShown);

        // Another data folder: no device copy, only the servers know the progress.
        var second = Game(servers);
        Assert.Equal((777.0, 55.0), (second.World.StatisticsScript.save.allTimeMoney, second.World.StatisticsScript.save.moneyThisRun));
        Assert.Single(await servers.Main.Store.ListSavesAsync(new AccountKey("DebugKongregate", "42")));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Of_two_instances_of_one_account_the_older_gets_Disconnect_and_stops_saving(string kind)
    {
        await using var servers = await Servers.Start(kind);
        // The order is the point: the newer client's load makes a later session for the account,
        // so the token the older one holds is out of date by its first save.
        var older = Game(servers);
        var newer = Game(servers);
        older.World.StatisticsScript.save.allTimeMoney = 1;
        SaveAndWait(older, 0);
        Assert.True(older.Loader.disconnected);
        Assert.True(older.Engine.Find("Canvas/popUps/disconnectPopup")!.ActiveSelf);
        newer.World.StatisticsScript.save.allTimeMoney = 2;
        SaveAndWait(newer, 3);
        Assert.False(newer.Loader.disconnected);
        // The disconnected client tries once more with a third value. If that save still went
        // through, the store would hold 3 instead of 2 below.
        older.World.StatisticsScript.save.allTimeMoney = 3;
        older.Loader.Save(3);
        older.Host.RunFrames(3);
        var stored = await servers.Main.Store.LatestSaveAsync(new AccountKey("DebugKongregate", "42"));
        // The backslashes are part of the searched text, because the game's save sits as an
        // escaped JSON string inside the stored JSON.
        Assert.Contains("\\\"allTimeMoney\\\":2", stored!.Json);
        Assert.Single(await servers.Main.Store.ListSavesAsync(new AccountKey("DebugKongregate", "42")));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Announcement_version_and_support_code_round_trips(string kind)
    {
        await using var servers = await Servers.Start(kind);
        var store = servers.Main.Store;
        // The commands write straight to the main server's store before the client exists, so its
        // checks find the announcement, version and code already there.
        await Vellmar.Server.Program.RunCommandAsync(store, ["announce", "set", "Welcome to the beta"], 1, TextWriter.Null);
        await Vellmar.Server.Program.RunCommandAsync(store, ["version", "set", "500", "--stop", "false", "--text", "A new city awaits"], 1, TextWriter.Null);
        await Vellmar.Server.Program.RunCommandAsync(store, ["support", "add", "GIFT50", "4", "50"], 1, TextWriter.Null);
        var c = Game(servers);
        var comms = c.World.GameInitialize.serverCommunitcation;
        var rewards = new List<string>();
        // Replacing these two seams records the outcome as text, so a code for type 4 and quantity
        // 50 reads "4x50".
        c.World.ServerClientSeams.SupportCorrectCode = (t, q, _) => rewards.Add($"{t}x{q}");
        c.World.ServerClientSeams.SupportWrongCode = () => rewards.Add("wrong");

        comms.StartRoutine(comms.AnnouncementCheckEnumerator());
        comms.StartRoutine(comms.VersionCheckEnumerator());
        c.Host.RunFrames(3);
        Assert.True(c.MenuShown(OpenedName.ServerAnnouncementPopup));
        Assert.True(c.Engine.Find("Canvas/popUps/newVersionPopup")!.ActiveSelf);
        // The version was set with stop false, so its popup shows while the game still counts as
        // loaded.
        Assert.True(c.World.GameLoading.finishLoading);

        // Closing the announcement acknowledges it: the next check shows nothing.
        c.World.PopUpsScript.ServerAnnouncementPopupClose();
        c.Host.RunFrames(3);
        comms.StartRoutine(comms.AnnouncementCheckEnumerator());
        c.Host.RunFrames(3);
        Assert.False(c.MenuShown(OpenedName.ServerAnnouncementPopup));

        comms.SendTheCode("GIFT50");
        c.Host.RunFrames(3);
        // Sending the same code again from the same account must count as wrong, which gives the
        // second entry in the list.
        comms.SendTheCode("GIFT50");
        c.Host.RunFrames(3);
        Assert.Equal(["4x50", "wrong"], rewards);
    }
}
