/*
 * Plays purchases through the headless game against two real servers in the same process, then
 * compares the player's balance with the transactions, orders and sessions the main server stored.
 * A test starts its servers on a temporary folder, builds a SteamGame on their addresses and
 * drives it frame by frame. The SteamGame constructor runs the whole load, so whatever the servers
 * should hold or miss at the start must be arranged before it. The tests differ in when the main
 * server answers the game's load: at the start, after a restart, or at a later autosave.
 * ForeignInits posts orders without the player's current session, which have to be refused.
 */
using Vellmar.Engine;
using Vellmar.Game.Tests.Frame;
using Vellmar.Game.Tests.ServerClient;
using Vellmar.Server;
using Vellmar.Server.Identity;
using Vellmar.Server.Scripts;
using Vellmar.Server.Store;

namespace Vellmar.Game.Tests.Store;

/// <summary>
/// The Steam build buying from the purchase service of its own main game server, in this process, signed in as its
/// back-end does: SQLite always, PostgreSQL when VELLMAR_TEST_POSTGRES names one (CI does).
/// </summary>
public sealed class SteamPurchaseWithServerTests
{
    /// <summary>
    /// Used on both sides: StartServer hands it to the servers and SteamGame signs the player's
    /// token with it, so both must read this one constant.
    /// </summary>
    private const string Secret = "steam-purchase-secret";
    private const string LanguageMenu = "Canvas/languageMenu/background";

    /// <summary>
    /// With CI set to "true" the postgres row is produced even if no connection is named.
    /// StartServer then throws, so a misconfigured CI run fails instead of quietly testing SQLite
    /// alone.
    /// </summary>
    public static IEnumerable<object[]> Stores()
    {
        yield return ["sqlite"];
        if (Postgres != null || Environment.GetEnvironmentVariable("CI") == "true") yield return ["postgres"];
    }

    /// <summary>
    /// An empty variable counts as unset, like a missing one.
    /// </summary>
    private static string? Postgres => Environment.GetEnvironmentVariable("VELLMAR_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    /// <summary>
    /// Port 0 in the default address lets the system pick a free port, so callers read the real one
    /// from the host afterwards. The name also names the SQLite file: starting again with the same
    /// folder and name reopens the same data, which the restart test relies on.
    /// </summary>
    private static async Task<GameServerHost> StartServer(string kind, string dir, string name, string url = "http://127.0.0.1:0") => await GameServerHost.StartAsync(new ServerOptions
    {
        Name = name, Url = url, SqlitePath = Path.Combine(dir, name + ".db"), StandInSecret = Secret, Verbose = false,
        PostgresConnection = kind == "postgres" ? Postgres ?? throw new InvalidOperationException("VELLMAR_TEST_POSTGRES is not set") : null,
    });

    /// <summary>Inits in the player's name from somebody without the player's session (none, or another's): Steam ids are public.</summary>
    private static async Task<int[]> ForeignInits(GameServerHost main, string steamId, string? session = null, int count = 10)
    {
        using var http = new HttpClient();
        var statuses = new List<int>();
        for (var i = 0; i < count; i++)
        {
            // A complete order for one pack, so that the missing or wrong session is what sets it
            // apart from the player's own order. The steamid is the player's, not the sender's.
            var fields = new Dictionary<string, string>
            {
                ["appid"] = GameConfig.DefaultSteamAppId.ToString(System.Globalization.CultureInfo.InvariantCulture), ["itemcount"] = "1",
                ["language"] = "EN", ["currency"] = "USD", ["steamid"] = steamId, ["amount[0]"] = "1000", ["qty[0]"] = "1",
                ["description[0]"] = "Medium Pack", ["itemid[0]"] = "000002",
            };
            // With null the field is left out altogether, not sent empty.
            if (session != null) fields["sessionToken"] = session;
            using var form = new FormUrlEncodedContent(fields);
            using var reply = await http.PostAsync(new Uri(main.Address, SteamPurchaseService.InitPath), form);
            // PostAsync does not throw on an error status, so a refusal is collected as its number
            // and the caller can check every attempt.
            statuses.Add((int)reply.StatusCode);
        }
        return [.. statuses];
    }

    /// <summary>The Steam build with these two servers, signed in as its back-end does, run headless until it has loaded.</summary>
    private sealed class SteamGame
    {
        public readonly GameEngine Engine;
        public readonly GameWorld World;
        public readonly HeadlessHost Host;
        public readonly Identity Who;

        /// <summary>
        /// Returns only once the game has finished loading, whether or not the main server
        /// answered. A test can replace the transport to lose replies.
        /// </summary>
        public SteamGame(string dir, string main, string backup, IHttpTransport? transport = null)
        {
            // The game's own data goes below the test's folder, apart from the server databases,
            // and is deleted with them.
            Engine = new GameEngine(new EngineOptions { DataDir = Path.Combine(dir, "game"), Log = new Log { Sink = null } });
            Engine.Http.Transport = transport ?? new SystemHttpTransport();
            var config = new GameConfig { PlatformCode = 2, Clock = new ManualClock(TestGame.Start) };
            config.ServersSteam.main = main;
            config.ServersSteam.backup = backup;
            Who = config.StandInIdentity;
            // Signed before the world is built and started, so the token is in place when the load
            // signs in.
            Who.gameAuthToken = StandInTokens.Sign(Secret, "Steam", Who.userId);
            World = new GameWorld(Engine, config);
            World.Start();
            Engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
            Host = new HeadlessHost(Engine) { NetworkWait = TimeSpan.FromSeconds(20) };
            // The load can end in two ways: finished, or stopped at the language menu until the
            // player chooses. Waiting for the first alone would time out whenever the menu shows.
            RunUntil(() => World.GameLoading.finishLoading || Engine.Find(LanguageMenu)!.ActiveSelf, "the load came to no outcome");
            if (!World.GameLoading.finishLoading)
            {
                // Picks the first language and then confirms it. Press must report true, so a
                // button that cannot be pressed fails here and not later as a load that never
                // ends.
                Assert.True(Engine.Find(LanguageMenu + "/languageList/language0")!.GetComponent<Button>()!.Press());
                Assert.True(Engine.Find(LanguageMenu + "/confirmationBox/confirmLanguage")!.GetComponent<Button>()!.Press());
                RunUntil(() => World.GameLoading.finishLoading, "the game did not finish loading");
            }
        }

        public AccountKey Key => new("Steam", Who.userId);

        /// <summary>
        /// Runs at most 1200 frames and then asks the condition once more, so it must be cheap and
        /// free of side effects. Running out fails the test with the given text.
        /// </summary>
        public void RunUntil(Func<bool> done, string what)
        {
            for (var i = 0; i < 1200 && !done(); i++) Host.RunFrame();
            Assert.True(done(), what);
        }
    }

    /// <summary>
    /// Ten refused orders in the player's name must neither block the player's own purchase nor
    /// leave anything behind in it: one transaction, one finalized order, and no further grant in
    /// later frames.
    /// </summary>
    [Theory, MemberData(nameof(Stores))]
    public async Task After_ten_inits_in_the_players_name_the_players_own_purchase_is_granted_once(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-steam-buy-").FullName;
        // Eight random hex digits keep the server names of one run apart from those of another.
        var prefix = "s" + Guid.NewGuid().ToString("N")[..8];
        await using var main = await StartServer(kind, dir, prefix + "main");
        await using var backup = await StartServer(kind, dir, prefix + "backup");
        try
        {
            var game = new SteamGame(dir, main.BaseAddress("v6"), backup.BaseAddress("v6"));
            var (world, host, who) = (game.World, game.Host, game.Who);
            void RunUntil(Func<bool> done, string what) => game.RunUntil(done, what);
            var key = new AccountKey("Steam", who.userId);
            // The account exists on the main server as soon as the load is over, which shows that
            // the sign-in reached it before any purchase.
            Assert.NotNull(await main.Store.GetAccountAsync(key));

            // Sent before the purchase so that the refused orders come first; their statuses are
            // checked further down.
            var foreign = await ForeignInits(main, who.userId);
            var before = world.StoreScript.save.vellbars;
            world.PremiumStore.BuyProduct(1);
            RunUntil(() => world.PremiumStore.purchaseFinalized, "the purchase got no answer");
            // The grant's report reaches the server after the answer.
            for (var i = 0; i < 200 && (await main.Store.ListTransactionsAsync(key)).Count == 0; i++) host.RunFrame();

            Assert.All(foreign, s => Assert.Equal(403, s));
            Assert.True(world.StoreScript.save.vellbars > before, $"vellbars {before} -> {world.StoreScript.save.vellbars}");
            Assert.Equal("Medium Pack", Assert.Single(await main.Store.ListTransactionsAsync(key)).ProductName);
            // The order id is read from the game's back-end and looked up in the server's store,
            // so both sides must agree on the same order.
            var order = ((SteamPurchases)world.BuyItemsScript.backend!).steamPurchaseOrderID;
            Assert.Equal("finalized", await main.Store.SteamOrderStatusAsync((long)order));
            // Frames after the answer grant nothing more.
            var granted = world.StoreScript.save.vellbars;
            host.RunFrames(30);
            Assert.Equal(granted, world.StoreScript.save.vellbars);
            Assert.Single(await main.Store.ListTransactionsAsync(key));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Crosses each store with both flags: four cases for SQLite alone, eight with PostgreSQL. The
    /// flags are earlierRun and saveBefore, in that order.
    /// </summary>
    public static IEnumerable<object[]> StoresAndEarlierRuns() =>
        Stores().SelectMany(s => new[] { new object[] { s[0], false, false }, [s[0], true, false], [s[0], false, true], [s[0], true, true] });

    /// <summary>
    /// The game starts with a session from the backup server only and must obtain one from the main
    /// server before its order is accepted. The flags add an older session already stored there,
    /// and a save made between the restart and the purchase.
    /// </summary>
    [Theory, MemberData(nameof(StoresAndEarlierRuns))]
    public async Task With_the_main_server_down_at_the_start_and_up_at_the_purchase_the_small_pack_is_granted_once(string kind, bool earlierRun, bool saveBefore)
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-steam-nosession-").FullName;
        var prefix = "s" + Guid.NewGuid().ToString("N")[..8];
        await using var backup = await StartServer(kind, dir, prefix + "backup");
        // Not declared with await using, because the variable is stopped and assigned a second
        // server; the finally block stops whichever one it holds.
        var main = await StartServer(kind, dir, prefix + "main");
        try
        {
            // Keeps the port the system picked. The restarted server must listen there again,
            // since the game is given this address while the server is down.
            var url = main.Address.GetLeftPart(UriPartial.Authority);
            var mainBase = main.BaseAddress("v6");
            var other = new AccountKey("Steam", "76561197960287999");
            // A session that really exists but belongs to another account, so that its refusal
            // below tests the owner and not just an unknown token.
            await main.Store.StartSessionAsync(other, "another-players-session");
            // The player played before, on a start that reached the main server: it holds that run's session.
            var who = new GameConfig().StandInIdentity;
            if (earlierRun) await main.Store.StartSessionAsync(new AccountKey("Steam", who.userId), "an-earlier-runs-session");
            await main.DisposeAsync();

            var game = new SteamGame(dir, mainBase, backup.BaseAddress("v6"));
            var world = game.World;
            var saveLoad = world.GameInitialize.saveLoad;
            // Index 0 is the main server and 1 the backup: the load was answered by the backup
            // alone.
            Assert.Equal("", saveLoad.sessionToken[0]);
            Assert.NotEqual("", saveLoad.sessionToken[1]);

            main = await StartServer(kind, dir, prefix + "main", url);
            if (saveBefore)
            {
                // Progress saved to both servers before the purchase (a manager bought, the save button).
                saveLoad.Save(3);
                game.RunUntil(() => saveLoad.ServerSavesAnswered, "the save got no answer");
                // Saving without a main session must not be taken for a lost connection.
                Assert.False(saveLoad.disconnected);
                Assert.NotNull(await main.Store.LatestSaveAsync(game.Key));
            }
            var before = world.StoreScript.save.vellbars;
            world.PremiumStore.BuyProduct(0);
            game.RunUntil(() => world.PremiumStore.purchaseFinalized, "the purchase got no answer");
            // The grant's report and save reach the server after the answer.
            for (var i = 0; i < 200 && ((await main.Store.ListTransactionsAsync(game.Key)).Count == 0 || await main.Store.LatestSaveAsync(game.Key) == null); i++)
                game.Host.RunFrame();
            // The server can have stored both records before the game has handled the replies, so
            // a few more frames let the client state checked below settle.
            game.Host.RunFrames(5);

            Assert.Equal(before + 50, world.StoreScript.save.vellbars);
            Assert.Equal("Small Pack", Assert.Single(await main.Store.ListTransactionsAsync(game.Key)).ProductName);
            var order = ((SteamPurchases)world.BuyItemsScript.backend!).steamPurchaseOrderID;
            Assert.Equal("finalized", await main.Store.SteamOrderStatusAsync((long)order));
            // The game holds the main server's newest session of this player now, and its saves go in with it.
            Assert.True(await main.Store.SessionMatchesAsync(game.Key, saveLoad.sessionToken[0]));
            Assert.False(saveLoad.disconnected);
            Assert.NotNull(await main.Store.LatestSaveAsync(game.Key));
            Assert.True(world.SaveVisualScript.serverState[0]);
            // Nobody else opens orders in the player's name: not without the session, not with another player's.
            Assert.All(await ForeignInits(main, who.userId, count: 2), s => Assert.Equal(403, s));
            Assert.All(await ForeignInits(main, who.userId, "another-players-session", count: 2), s => Assert.Equal(403, s));
            // This session was valid once; the newer one the game now holds must have replaced it.
            if (earlierRun) Assert.All(await ForeignInits(main, who.userId, "an-earlier-runs-session", count: 2), s => Assert.Equal(403, s));
            var granted = world.StoreScript.save.vellbars;
            game.Host.RunFrames(30);
            Assert.Equal(granted, world.StoreScript.save.vellbars);
            Assert.Single(await main.Store.ListTransactionsAsync(game.Key));
        }
        finally
        {
            // Stopped before its folder is deleted. The backup server is disposed only after this
            // block, so its files may still be in use, and an IOException from the delete is
            // ignored.
            await main.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task After_a_start_whose_main_load_got_no_answer_a_press_fails_within_seconds_charging_nothing_and_one_after_the_next_autosave_is_granted_once(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-steam-lostload-").FullName;
        var prefix = "s" + Guid.NewGuid().ToString("N")[..8];
        await using var main = await StartServer(kind, dir, prefix + "main");
        await using var backup = await StartServer(kind, dir, prefix + "backup");
        try
        {
            // The main server made the start's session, but its answer never came: the game asks it no other load
            // before the next autosave, so the purchase service refuses the init, which carries no session.
            var mainBase = main.BaseAddress("v6");
            // The wrapper sits between the game and the real transport and is told the main
            // server's address, so the backup's answer still lets the load finish.
            var game = new SteamGame(dir, mainBase, backup.BaseAddress("v6"), new FirstLoadReplyLost(new SystemHttpTransport(), mainBase));
            var world = game.World;
            var saveLoad = world.GameInitialize.saveLoad;
            var steam = (SteamPurchases)world.BuyItemsScript.backend!;
            var failed = game.Engine.Find("Canvas/popUps/purchaseFailed")!;
            Assert.Equal("", saveLoad.sessionToken[0]);

            var before = world.StoreScript.save.vellbars;
            world.PremiumStore.BuyProduct(0);
            // Within seconds of game time, however long the machine takes to answer each request.
            for (var i = 0; i < 5 * 60 && !failed.ActiveInHierarchy; i++) game.Host.RunFrame();
            Assert.True(failed.ActiveInHierarchy, "no purchase-failed popup within 5 s of the press");
            // The flag means that the purchase has been answered, not that it was granted: it is
            // true after this failure too.
            Assert.True(world.PremiumStore.purchaseFinalized);
            // Zero shows that no order was opened, so there is nothing that could be charged.
            Assert.Equal(0UL, steam.steamPurchaseOrderID);
            Assert.Equal(before, world.StoreScript.save.vellbars);
            Assert.Empty(await main.Store.ListTransactionsAsync(game.Key));

            // Past the next autosave, whose load gives the session, the same press buys the pack once.
            var step = game.Engine.Time.MaximumDeltaTime;
            // Uses the longest step a frame may take, so that the autosave cycle passes in few
            // frames. The ten extra seconds leave room for the reply, and the loop stops as soon
            // as the token arrives.
            for (var i = 0; i < (GameUpdates.saveServerTimeCycle + 10) / step && saveLoad.sessionToken[0].Length == 0; i++) game.Host.RunFrame(step);
            Assert.NotEqual("", saveLoad.sessionToken[0]);
            world.PremiumStore.BuyProduct(0);
            game.RunUntil(() => world.PremiumStore.purchaseFinalized, "the purchase got no answer");
            for (var i = 0; i < 200 && (await main.Store.ListTransactionsAsync(game.Key)).Count == 0; i++) game.Host.RunFrame();

            // The balance was read before the failed press, so exactly 50 more also proves that
            // the first press was not granted late.
            Assert.Equal(before + 50, world.StoreScript.save.vellbars);
            Assert.Equal("Small Pack", Assert.Single(await main.Store.ListTransactionsAsync(game.Key)).ProductName);
            Assert.True(await main.Store.SessionMatchesAsync(game.Key, saveLoad.sessionToken[0]));
            Assert.False(saveLoad.disconnected);
            game.Host.RunFrames(30);
            Assert.Equal(before + 50, world.StoreScript.save.vellbars);
            Assert.Single(await main.Store.ListTransactionsAsync(game.Key));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
