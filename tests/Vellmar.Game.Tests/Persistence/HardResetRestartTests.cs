using Vellmar.Engine;
using Vellmar.Game.Tests.Frame;
using Vellmar.Server;
using Vellmar.Server.Identity;

namespace Vellmar.Game.Tests.Persistence;

/// <summary>
/// A hard reset sets the city's money to none but keeps the island, the port, the tutorial and the settings; the
/// next start must load that save (from the device and the game servers, which all hold the reset) rather than
/// take it for a new game, also when the city was all the player had. Each build plays against its own game
/// server in this process, with the real loader.
/// </summary>
public sealed class HardResetRestartTests : IAsyncLifetime
{
    private const string Secret = "hard-reset-secret";
    private const string LanguageMenu = "Canvas/languageMenu/background";
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vellmar-reset-" + Guid.NewGuid().ToString("N"));
    private GameServerHost main = null!, backup = null!;

    public async Task InitializeAsync()
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-reset-servers-").FullName;
        ServerOptions Options(string which) => new()
        {
            Name = which, Url = "http://127.0.0.1:0", SqlitePath = Path.Combine(dir, which + ".db"), StandInSecret = Secret,
            DebugIdentities = [new DebugIdentity("DebugKongregate", "42", "debug-token")], Verbose = false,
        };
        main = await GameServerHost.StartAsync(Options("main"));
        backup = await GameServerHost.StartAsync(Options("backup"));
    }

    public async Task DisposeAsync()
    {
        await main.DisposeAsync();
        await backup.DisposeAsync();
        // A failed start may leave its writer finishing a copy; what it leaves in the temporary folder is harmless.
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }

    private sealed record Game(GameEngine Engine, GameWorld World, HeadlessHost Host, Log Log)
    {
        public SaveLoad Loader => World.GameInitialize.saveLoad;
        public bool LanguageAsked => Engine.Find(LanguageMenu)!.ActiveSelf;

        public void RunUntil(Func<bool> done, string what)
        {
            for (var i = 0; i < 1200 && !done(); i++) Host.RunFrame();
            Assert.True(done(), what);
        }

        public void Quit()
        {
            Engine.Application.NotifyQuit();
            Loader.WaitForDeviceWrites();
            Engine.Prefs.Save();
        }
    }

    /// <summary>One start of the build on the data folder, signed in as its back-end does, up to its load's outcome.</summary>
    private Game Start(int code)
    {
        var log = new Log { Sink = null };
        var engine = new GameEngine(new EngineOptions { DataDir = dataDir, Log = log });
        engine.Http.Transport = new SystemHttpTransport();
        var config = new GameConfig { PlatformCode = code, Clock = new ManualClock(TestGame.Start) };
        config.DebugKongregate.userId = "42";
        config.DebugKongregate.gameAuthToken = "debug-token";
        config.ServersKongregate.main = config.ServersSteam.main = main.BaseAddress("v6");
        config.ServersKongregate.backup = config.ServersSteam.backup = backup.BaseAddress("v6");
        config.ServersGooglePlay.main = main.BaseAddress("v8");
        var who = config.StandInIdentity;
        who.gameAuthToken = code == 3 ? StandInTokens.OneTimeCode(Secret, who.userId) : StandInTokens.Sign(Secret, "Steam", who.userId);
        var world = new GameWorld(engine, config);
        world.Start();
        engine.Scenes.LoadSceneNow(GameWorld.MainSceneName);
        var game = new Game(engine, world, new HeadlessHost(engine) { NetworkWait = TimeSpan.FromSeconds(20) }, log);
        game.RunUntil(() => world.GameLoading.finishLoading || game.LanguageAsked, "the load came to no outcome");
        return game;
    }

    /// <summary>The language menu's German button, then its confirmation, as the player taps them.</summary>
    private static void ChooseGerman(Game g)
    {
        Assert.True(g.Engine.Find(LanguageMenu + "/languageList/language1")!.GetComponent<Button>()!.Press());
        Assert.True(g.Engine.Find(LanguageMenu + "/confirmationBox/confirmLanguage")!.GetComponent<Button>()!.Press());
        g.RunUntil(() => g.World.GameLoading.finishLoading, "the game did not finish loading after the language");
    }

    private static void SaveEverywhere(Game g)
    {
        g.Loader.Save(3);
        g.RunUntil(() => g.Loader.ServerSavesAnswered, "the servers did not answer the save");
        g.Loader.WaitForDeviceWrites();
    }

    [Theory]
    // build, what the player held besides the city
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    public async Task After_a_hard_reset_and_a_restart_before_any_earnings_the_reset_save_loads(int code, bool islandAndPort)
    {
        var first = Start(code);
        ChooseGerman(first);
        var w = first.World;
        w.SplashScreenScript.PlayGame(0);
        // A city that earned and climbed; nothing bought with vellbars or real money.
        w.StatisticsScript.save.allTimeMoney = 5e9;
        w.StatisticsScript.save.moneyThisRun = 2e9;
        w.CityScript.save.cityMaxLevel = islandAndPort ? 31 : 12;
        w.CharacterScript.business[0].save.businessBought = 60;
        w.CharacterScript.business[1].save.businessBought = 25;
        w.OfficeScript.save.fee = 3e8;
        if (islandAndPort)
        {
            // A player who reached the island and the port once: island units and money, pearls.
            w.IslandMainScript.save.islandMoney = 12345;
            w.IslandMainScript.save.playedIslandGame = true;
            w.IslandBusinessScript.business[0].save.businessBought = 7;
            w.PortScript.save.pearls = 40;
        }
        w.TutorialScript.save.materialSeen = true;
        w.SettingsScript.save.numberNotation = 1;
        w.GameLoading.LoadGameValues();
        SaveEverywhere(first);

        // The operator's code, typed by the player: the reset reaches the device and the servers.
        await Vellmar.Server.Program.RunCommandAsync(main.Store, ["support", "add", "HARDRESET1", "987", "1"], 1, TextWriter.Null);
        w.SettingsScript.supportCodeInputField!.Text = "HARDRESET1";
        w.SupportCodeScript.SubmitSupportCode();
        first.RunUntil(() => w.StatisticsScript.save.allTimeMoney == 0, "the hard reset did not come");
        first.RunUntil(() => first.Loader.ServerSavesAnswered, "the servers did not answer the reset's save");
        Assert.Equal(0, w.CityScript.save.cityMaxLevel);
        // Six seconds later, before the device autosave and any earnings, the player quits.
        first.Host.RunSeconds(6);
        first.Quit();

        var second = Start(code);
        var g = second.World;
        Assert.False(second.LanguageAsked, "the reset save's language was forgotten");
        Assert.True(g.GameLoading.finishLoading);
        Assert.DoesNotContain(second.Log.Lines, l => l.Contains("counts as no save"));
        Assert.Equal("German", g.SettingsScript.save.language);
        Assert.Equal(1, g.SettingsScript.save.numberNotation);
        Assert.True(g.TutorialScript.save.materialSeen);
        if (islandAndPort)
        {
            Assert.True(g.IslandMainScript.save.playedIslandGame);
            Assert.Equal(7, g.IslandBusinessScript.business[0].save.businessBought);
            Assert.True(g.IslandMainScript.save.islandMoney >= 12345, $"island money {g.IslandMainScript.save.islandMoney}");
            Assert.Equal(40, g.PortScript.save.pearls);
        }
        // The reset itself, not the richer copy the servers kept from before it, nor a new game.
        Assert.Equal(0, g.CityScript.save.cityMaxLevel);
        Assert.Equal(0, g.CharacterScript.business[1].save.businessBought);
        Assert.True(g.StatisticsScript.save.allTimeMoney < 5e9);
        // The next saves still say where they come from.
        Assert.True(SaveLoad.IsSave(Reparse(g)));
        second.Quit();
    }

    /// <summary>What the running game's next save would hold, read back as the loader reads a save.</summary>
    private static TempVariables Reparse(GameWorld w)
    {
        var loader = w.GameInitialize.saveLoad;
        var parsed = loader.CreateTheTempVariablesFromText(loader.BuildContainer().ToJson());
        Assert.True(parsed.Ok, parsed.Failure);
        return parsed.Records;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_first_run_that_only_chose_its_settings_asks_for_the_language_again(int code)
    {
        var first = Start(code);
        Assert.True(first.LanguageAsked);
        ChooseGerman(first);
        first.World.SplashScreenScript.PlayGame(0);
        first.World.SettingsScript.save.numberNotation = 2;
        first.World.TutorialScript.save.materialSeen = true;
        SaveEverywhere(first);
        first.Quit();

        var second = Start(code);
        Assert.True(second.LanguageAsked, "a save of settings alone was taken for progress");
        Assert.False(second.World.GameLoading.finishLoading);
        Assert.Equal(0, second.World.SettingsScript.save.numberNotation);
        second.Quit();
    }

    /// <summary>What a hard reset leaves of a player's progress, one record at a time, on a save whose city earned nothing.</summary>
    public static TheoryData<string> KeptHoldings() =>
        new(["island money", "island units", "island level", "island upgrade", "island vellbar upgrade", "tourists", "stars", "wood",
            "island played", "island earned", "souvenir", "campaign level", "campaign running", "surfboard", "workshop wood",
            "pearls", "marina", "aquarium", "ship mission", "port level", "ads seen", "double profit", "beta tester reward"]);

    private static void Hold(TempVariables s, string what)
    {
        switch (what)
        {
            case "island money": s.islandMainSave.islandMoney = 12345; break;
            case "island units": s.islandBuisinessSave[3].businessBought = 7; break;
            case "island level": s.islandLevelSave.islandMaxLevel = 4; break;
            case "island upgrade": s.Islandupgrades[2].bought = true; break;
            case "island vellbar upgrade": s.islandVellbarUpgradesSave.islandVellbarUpgrade[0] = 1; break;
            case "tourists": s.islandMainSave.touristsOwned = 1; break;
            case "stars": s.islandMainSave.stars = 3; break;
            case "wood": s.islandMainSave.wood = 2; break;
            case "island played": s.islandMainSave.playedIslandGame = true; break;
            case "island earned": s.islandStatisticsSave.allTimeIslandMoney = 1e14; break;
            case "souvenir": s.souvenirsSave.souvenirQuantity[0] = 1; break;
            case "campaign level": s.tvStationSave.tvCampaignsLevel[1] = 2; break;
            case "campaign running": s.tvStationSave.campaignInProgress = 0; break;
            case "surfboard": s.workshopSave.surfboardQuantity[2] = 1; break;
            case "workshop wood": s.workshopSave.woodAccumulated = 5; break;
            case "pearls": s.portSave.pearls = 40; break;
            case "marina": s.portSave.marinaItems = 1; break;
            case "aquarium": s.portSave.aquariumItems = 2; break;
            case "ship mission": s.portSave.missionInSlot[0] = 1; break;
            case "port level": s.portSave.portLevel = 3; break;
            case "ads seen": s.adsMain.totalAdsSeen = 4; break;
            case "double profit": s.adsMain.mainScreenTimeLeft = 3600; break;
            case "beta tester reward": s.tutorialSave.betaTesterClaimedReward = true; break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory, MemberData(nameof(KeptHoldings))]
    public void A_save_holding_only_what_a_hard_reset_keeps_counts(string what)
    {
        var s = new TempVariables();
        Assert.False(SaveLoad.IsSave(s));
        Hold(s, what);
        Assert.True(SaveLoad.IsSave(s), what);
    }

    [Fact]
    public void Settings_the_tutorial_seen_and_the_clock_alone_count_as_none()
    {
        var s = new TempVariables();
        s.settingsSave.language = "German";
        s.settingsSave.numberNotation = 2;
        s.settingsSave.agreedToPolicies = true;
        s.tutorialSave.materialSeen = s.tutorialSave.rateUsSeen = true;
        s.statisticsSave.onlineTime = s.statisticsSave.totalTimePlayed = 30;
        s.statisticsSave.firstLoginServer = 1767614400;
        s.retentionSave.loginscount = 2;
        s.portSave.sellPercentage = 50;
        s.islandMainSave.milestoneBonusTime = 100;
        s.adsMain.timeSinceLastFreeTicket = 20;
        s.buisinessSave[0].businessBought = 1;
        Assert.False(SaveLoad.IsSave(s));
    }
}
