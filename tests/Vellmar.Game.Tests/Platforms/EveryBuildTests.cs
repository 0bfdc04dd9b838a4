using System.Security.Cryptography;
using Vellmar.Engine;
using Vellmar.Game.Tests.ServerClient;
using Vellmar.Platforms;
using Vellmar.Server;
using Vellmar.Server.Identity;
using Vellmar.Server.Store;

namespace Vellmar.Game.Tests.Platforms;

/// <summary>
/// Every build, headless, against its own game server in this process: it starts, signs in through its own
/// back-end (the App Store through its login button), loads, saves where the server then holds the save, reports a
/// statistic and an achievement where the platform keeps them, and buys one product where the build sells.
/// </summary>
public class EveryBuildTests
{
    private const string Secret = "every-build-secret";

    private sealed class Servers : IAsyncDisposable
    {
        public required GameServerHost Main, Backup;
        public required ECDsa GameCenterKey;
        /// <summary>What the stand-in portals hold as paid; the main server confirms portal purchases with it.</summary>
        public required PortalLedger Ledger;
        /// <summary>The servers read the game's clock, as the program's own do: a Game Center signature is dated by it.</summary>
        public required FollowedClock Clock;

        public sealed class FollowedClock : TimeProvider
        {
            public TimeProvider Target = System;
            public override DateTimeOffset GetUtcNow() => Target.GetUtcNow();
        }

        private sealed class LedgerLink(PortalLedger ledger) : Vellmar.Server.Portals.IPortalLedger
        {
            public Task<string?> ClaimAsync(string portal, string userId, string productId, string claim) =>
                Task.FromResult(ledger.Claim(portal, userId, productId, claim));
        }

        public static async Task<Servers> Start()
        {
            var dir = Directory.CreateTempSubdirectory("vellmar-every-").FullName;
            var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var ledger = new PortalLedger();
            var clock = new FollowedClock();
            ServerOptions Options(string which) => new()
            {
                Name = which, Url = "http://127.0.0.1:0", SqlitePath = Path.Combine(dir, which + ".db"),
                StandInSecret = Secret,
                DebugIdentities =
                [
                    new DebugIdentity("DebugKongregate", "42", "debug-token"), new DebugIdentity("DebugArmorGames", "43", "debug-token"),
                    new DebugIdentity("DebugGooglePlay", "42", "phone-token"), new DebugIdentity("DebugIOS", "42", "phone-token"),
                ],
                GameCenterPublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()),
                PortalLedger = which == "main" ? new LedgerLink(ledger) : null,
                Clock = clock,
                Verbose = false,
            };
            return new Servers
            {
                Main = await GameServerHost.StartAsync(Options("main")), Backup = await GameServerHost.StartAsync(Options("backup")),
                GameCenterKey = key, Ledger = ledger, Clock = clock,
            };
        }

        public void Configure(GameConfig config)
        {
            foreach (var pair in new[] { config.ServersKongregate, config.ServersArmorGames, config.ServersSteam })
            {
                pair.main = Main.BaseAddress("v6");
                pair.backup = Backup.BaseAddress("v6");
            }
            config.ServersGooglePlay = new ServerPair { main = Main.BaseAddress("v8") };
            config.ServersIOS = new ServerPair { main = Main.BaseAddress("v8") };
            config.GameCenterKey = GameCenterKey;
            config.PortalLedger = Ledger;
            Clock.Target = config.Clock;
            var who = config.StandInIdentity;
            who.gameAuthToken = config.PlatformCode == 3
                ? StandInTokens.OneTimeCode(Secret, who.userId)
                : StandInTokens.Sign(Secret, BuildSettings.PlatformNameOf(config.PlatformCode), who.userId);
        }

        public async ValueTask DisposeAsync()
        {
            await Main.DisposeAsync();
            await Backup.DisposeAsync();
        }
    }

    public static TheoryData<int, string, bool> Builds => new()
    {
        // code, the account the server keeps, whether the build sells
        { 0, "1000001", true },
        { 1, "1000001", true },
        { 2, "1000001", true },
        { 3, "1000001", true },
        { 4, "1000001", true },
        { 5, "42", false },
        // The Armor Games debug build buys through the portal as its debug identity, confirmed like the release build's.
        { 6, "43", true },
        { 7, "42", false },
        { 8, "42", false },
    };

    [Theory, MemberData(nameof(Builds))]
    public async Task Each_build_signs_in_loads_saves_reports_and_buys_through_its_own_back_end(int code, string account, bool sells)
    {
        await using var servers = await Servers.Start();
        var c = ClientWorld.Started(code, servers.Configure, new SystemHttpTransport());
        c.RunUntilLoaded();
        var w = c.World;
        var key = new AccountKey(BuildSettings.platformName[code], account);

        // The server accepted the sign-in: its load gave a session.
        Assert.False(string.IsNullOrEmpty(w.GameInitialize.saveLoad.sessionToken[0]));

        w.StatisticsScript.save.allTimeMoney = 1234;
        w.GameInitialize.saveLoad.Save(3);
        for (var i = 0; i < 100 && !w.GameInitialize.saveLoad.ServerSavesAnswered; i++) c.Host.RunFrame();
        var latest = await servers.Main.Store.LatestSaveAsync(key);
        Assert.NotNull(latest);
        Assert.Contains("1234", latest.Json);
        w.GameInitialize.saveLoad.WaitForDeviceWrites();
        if (code == 2) Assert.NotNull(w.BuildSettings.steamApi!.Client.RemoteStorage.LoadSaveFile(account + ".dat"));

        // A statistic reaches the platform where it keeps them (Steam finds its six leaderboards one a frame first).
        c.Host.RunFrames(20);
        w.SubmitStatsScript.SubmitStatDuringPlay("Max Level", 3);
        c.Host.RunFrames(3);
        switch (code)
        {
            case 2: Assert.Contains(("Max Level", 3), w.BuildSettings.steamApi!.Client.Uploads); break;
            case 3: Assert.Contains(("vellmar_max_level", 3L), w.BuildSettings.googlePlayApi!.Social.Scores); break;
            case 4: Assert.Contains(("vellmar_max_level", 3L), w.BuildSettings.appleStoreApi!.Social.Scores); break;
        }

        // An achievement reaches the platform where it keeps them: a unit of every business meets the first
        // condition, and the first check comes 5 s after loading.
        foreach (var b in w.CharacterScript.business) b.businessTotal = 1;
        c.Host.RunFrames(6 * 60);
        switch (code)
        {
            case 2: Assert.Contains(SteamPlatformAPI.AchievementName(0), w.BuildSettings.steamApi!.Client.AchievementsSet); break;
            case 3: Assert.Contains("vellmar_achievement_1", w.BuildSettings.googlePlayApi!.Social.Reported); break;
            case 4: Assert.Contains("vellmar_achievement_1", w.BuildSettings.appleStoreApi!.Social.Reported); break;
        }

        // One product.
        var before = w.StoreScript.save.vellbars;
        w.PremiumStore.BuyProduct(0);
        for (var i = 0; i < (sells ? 600 : 30) && !w.PremiumStore.purchaseFinalized; i++) c.Host.RunFrame();
        // A build that sells nothing starts nothing and hears no answer: the purchase stays open until the next start.
        Assert.Equal(sells, w.PremiumStore.purchaseFinalized);
        Assert.Equal(before + (sells ? 50 : 0), w.StoreScript.save.vellbars);
    }

    [Fact]
    public async Task The_App_Store_build_keeps_saving_through_a_long_session()
    {
        await using var servers = await Servers.Start();
        var c = ClientWorld.Started(4, servers.Configure, new SystemHttpTransport());
        c.RunUntilLoaded();
        var w = c.World;
        var clock = (Vellmar.Game.Tests.Frame.ManualClock)w.Config.Clock;
        var first = w.UserData.gameAuthToken;
        var key = new AccountKey("IOS", "1000001");
        // An hour of play, a save every five minutes: each reaches the server, though a signature is taken for ten.
        for (var minute = 5; minute <= 60; minute += 5)
        {
            clock.Advance(300);
            c.Host.RunFrames(3);
            w.StatisticsScript.save.allTimeMoney = 1000 + minute;
            w.GameInitialize.saveLoad.Save(3);
            for (var i = 0; i < 100 && !w.GameInitialize.saveLoad.ServerSavesAnswered; i++) c.Host.RunFrame();
            Assert.Contains("\\\"allTimeMoney\\\":" + (1000 + minute), (await servers.Main.Store.LatestSaveAsync(key))!.Json);
        }
        Assert.NotEqual(first, w.UserData.gameAuthToken);
        Assert.InRange(w.BuildSettings.appleStoreApi!.Social.SignatureRequests, 13, 14);
    }

    [Fact]
    public async Task On_Google_Play_the_older_of_two_phones_is_told_Disconnect()
    {
        await using var servers = await Servers.Start();
        // Two phones, each signing in for the first time with a server code of its own.
        var older = ClientWorld.Started(3, servers.Configure, new SystemHttpTransport());
        older.RunUntilLoaded();
        var newer = ClientWorld.Started(3, servers.Configure, new SystemHttpTransport());
        newer.RunUntilLoaded();
        foreach (var (phone, money) in new[] { (older, 1.0), (newer, 2.0) })
        {
            phone.World.StatisticsScript.save.allTimeMoney = money;
            phone.Loader.Save(3);
            for (var i = 0; i < 100 && !phone.Loader.ServerSavesAnswered; i++) phone.Host.RunFrame();
        }
        Assert.True(older.Loader.disconnected);
        Assert.False(newer.Loader.disconnected);
        Assert.Contains("\\\"allTimeMoney\\\":2", (await servers.Main.Store.LatestSaveAsync(new AccountKey("GooglePlay", "1000001")))!.Json);
    }
}
