using Vellmar.Engine;
using Vellmar.Game.Tests.Frame;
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
    private const string Secret = "steam-purchase-secret";
    private const string LanguageMenu = "Canvas/languageMenu/background";

    public static IEnumerable<object[]> Stores()
    {
        yield return ["sqlite"];
        if (Postgres != null || Environment.GetEnvironmentVariable("CI") == "true") yield return ["postgres"];
    }

    private static string? Postgres => Environment.GetEnvironmentVariable("VELLMAR_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    private static async Task<GameServerHost> StartServer(string kind, string dir, string name) => await GameServerHost.StartAsync(new ServerOptions
    {
        Name = name, Url = "http://127.0.0.1:0", SqlitePath = Path.Combine(dir, name + ".db"), StandInSecret = Secret, Verbose = false,
        PostgresConnection = kind == "postgres" ? Postgres ?? throw new InvalidOperationException("VELLMAR_TEST_POSTGRES is not set") : null,
    });

    /// <summary>Ten inits in the player's name from somebody without the player's session: Steam ids are public.</summary>
    private static async Task<int[]> ForeignInits(GameServerHost main, string steamId)
    {
        using var http = new HttpClient();
        var statuses = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["appid"] = GameConfig.DefaultSteamAppId.ToString(System.Globalization.CultureInfo.InvariantCulture), ["itemcount"] = "1",
                ["language"] = "EN", ["currency"] = "USD", ["steamid"] = steamId, ["amount[0]"] = "1000", ["qty[0]"] = "1",
                ["description[0]"] = "Medium Pack", ["itemid[0]"] = "000002",
            });
            using var reply = await http.PostAsync(new Uri(main.Address, SteamPurchaseService.InitPath), form);
            statuses.Add((int)reply.StatusCode);
        }
        return [.. statuses];
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task After_ten_inits_in_the_players_name_the_players_own_purchase_is_granted_once(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-steam-buy-").FullName;
        var prefix = "s" + Guid.NewGuid().ToString("N")[..8];
        await using var main = await StartServer(kind, dir, prefix + "main");
        await using var backup = await StartServer(kind, dir, prefix + "backup");
        try
        {
            var engine = new GameEngine(new EngineOptions { DataDir = Path.Combine(dir, "game"), Log = new Log { Sink = null } });
            engine.Http.Transport = new SystemHttpTransport();
            var config = new GameConfig { PlatformCode = 2, Clock = new ManualClock(TestGame.Start) };
            config.ServersSteam.main = main.BaseAddress("v6");
            config.ServersSteam.backup = backup.BaseAddress("v6");
            var who = config.StandInIdentity;
            who.gameAuthToken = StandInTokens.Sign(Secret, "Steam", who.userId);
            var world = new GameWorld(engine, config);
            world.Start();
            engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
            var host = new HeadlessHost(engine) { NetworkWait = TimeSpan.FromSeconds(20) };
            void RunUntil(Func<bool> done, string what)
            {
                for (var i = 0; i < 1200 && !done(); i++) host.RunFrame();
                Assert.True(done(), what);
            }
            RunUntil(() => world.GameLoading.finishLoading || engine.Find(LanguageMenu)!.ActiveSelf, "the load came to no outcome");
            if (!world.GameLoading.finishLoading)
            {
                Assert.True(engine.Find(LanguageMenu + "/languageList/language0")!.GetComponent<Button>()!.Press());
                Assert.True(engine.Find(LanguageMenu + "/confirmationBox/confirmLanguage")!.GetComponent<Button>()!.Press());
                RunUntil(() => world.GameLoading.finishLoading, "the game did not finish loading");
            }
            var key = new AccountKey("Steam", who.userId);
            Assert.NotNull(await main.Store.GetAccountAsync(key));

            var foreign = await ForeignInits(main, who.userId);
            var before = world.StoreScript.save.vellbars;
            world.PremiumStore.BuyProduct(1);
            RunUntil(() => world.PremiumStore.purchaseFinalized, "the purchase got no answer");
            // The grant's report reaches the server after the answer.
            for (var i = 0; i < 200 && (await main.Store.ListTransactionsAsync(key)).Count == 0; i++) host.RunFrame();

            Assert.All(foreign, s => Assert.Equal(403, s));
            Assert.True(world.StoreScript.save.vellbars > before, $"vellbars {before} -> {world.StoreScript.save.vellbars}");
            Assert.Equal("Medium Pack", Assert.Single(await main.Store.ListTransactionsAsync(key)).ProductName);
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
}
