using System.Text.Json.Nodes;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// A late load stands for the start's load: it may replace what the start chose, never what the player did since
/// (a hard reset, a claim on a full tie), and where it does replace the game, nothing of the replaced game stays open.
/// </summary>
public class LateLoadKeepsThisRunTests
{
    private static ClientWorld Game(CityServers servers, int code, string? dataDir = null) =>
        ClientWorld.Loaded(code, dataDir: dataDir, server: s => s.Answer = servers.Answer);

    private static void RunUntilSaved(ClientWorld c)
    {
        for (var i = 0; i < 200 && !(c.Loader.ServerSavesAnswered && c.World.GameLoading.finishLoading); i++) c.Host.RunFrame();
        c.Host.RunFrames(2);
        Assert.True(c.Loader.ServerSavesAnswered && c.World.GameLoading.finishLoading, string.Join("\n", c.Engine.Log.Lines));
    }

    private static void Played(ClientWorld c, double money, int vellbars = 0)
    {
        var w = c.World;
        w.StatisticsScript.save.allTimeMoney = w.StatisticsScript.save.moneyThisRun = money;
        w.StoreScript.save.vellbars = vellbars;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void A_hard_reset_made_after_a_start_that_missed_the_backup_is_the_game_in_play_and_on_both_servers(int code)
    {
        var servers = new CityServers();
        // The account's city, played on another device and saved to both servers.
        var before = Game(servers, code);
        Played(before, 5_000_000_376, 40);
        before.World.CityScript.save.cityMaxLevel = 11;
        before.Loader.Save(3);
        RunUntilSaved(before);
        Assert.Equal([0, 1], servers.SavedTo.Order());

        // A fresh device starts while the backup is down: the main server's save is loaded.
        servers.Up[1] = false;
        var c = Game(servers, code);
        var w = c.World;
        Assert.Equal(5_000_000_376, w.StatisticsScript.save.allTimeMoney);
        Assert.Equal("", c.Loader.sessionToken[1]);
        servers.Up[1] = true;
        servers.SavedTo.Clear();

        // The player types a support code that resets the game, in the settings' support tab.
        w.SplashScreenScript.PlayGame(0);
        w.SettingsScript.OpenMenu();
        w.SettingsScript.supportCodeInputField!.Text = "RESET-ME";
        w.SupportCodeScript.SubmitSupportCode();
        c.Host.RunFrames(3);
        RunUntilSaved(c);

        Assert.Equal(0, w.StatisticsScript.save.allTimeMoney);
        Assert.Equal(0, w.StoreScript.save.vellbars);
        Assert.Equal(0, w.CityScript.save.cityMaxLevel);
        Assert.False(c.Loader.disconnected);
        // The backup's session came from the late load, which took nothing else: the reset reached both servers.
        Assert.Equal(servers.Session[1], c.Loader.sessionToken[1]);
        Assert.Equal([0, 1], servers.SavedTo.Order());
        Assert.Equal([0.0, 0.0], new[] { servers.Money(c, 0), servers.Money(c, 1) });

        // The game goes on from the reset, and a fresh folder loads it.
        servers.SavedTo.Clear();
        c.Loader.Save(3);
        RunUntilSaved(c);
        Assert.Equal([0, 1], servers.SavedTo.Order());
        var fresh = Game(servers, code);
        Assert.Equal((0.0, 0), (fresh.World.StatisticsScript.save.allTimeMoney, fresh.World.StoreScript.save.vellbars));
        Assert.Equal(1, fresh.World.StatisticsScript.save.hardResetsMade);
    }

    [Fact]
    public void On_a_full_tie_the_game_in_play_goes_on_with_what_it_claimed_since_the_start()
    {
        var servers = new CityServers();
        // The device and the servers hold the same save.
        var dir = Directory.CreateTempSubdirectory("vellmar-tie-").FullName;
        var first = Game(servers, 5, dir);
        Played(first, 5000, 3);
        first.Loader.Save(3);
        RunUntilSaved(first);
        first.Loader.WaitForDeviceWrites();

        // The next start finds the servers down, and the player claims the daily login.
        servers.Up[0] = servers.Up[1] = false;
        var c = Game(servers, 5, dir);
        var w = c.World;
        Assert.Equal((5000.0, 3), (w.StatisticsScript.save.allTimeMoney, w.StoreScript.save.vellbars));
        w.SplashScreenScript.PlayGame(0);
        Assert.True(w.DailyLoginScript.dailyLoginActive);
        w.DailyLoginScript.DailyLoginClaimReward();
        var claimed = w.StoreScript.save.vellbars;
        Assert.True(claimed > 3);
        Assert.False(w.DailyLoginScript.dailyLoginActive);

        servers.Up[0] = servers.Up[1] = true;
        servers.SavedTo.Clear();
        c.Loader.Save(3);
        RunUntilSaved(c);

        Assert.Equal(claimed, w.StoreScript.save.vellbars);
        Assert.Equal(1, w.DailyLoginScript.save.lastReward);
        Assert.False(w.DailyLoginScript.dailyLoginActive);
        Assert.DoesNotContain(c.Engine.Log.Lines, l => l.Contains("save is further than the game in play", StringComparison.Ordinal));
        Assert.Contains(c.Engine.Log.Lines, l => l.Contains("save is not further than the game in play: the game in play goes on", StringComparison.Ordinal));
        // The claim reaches both servers with the sessions the late load gave.
        Assert.Equal([0, 1], servers.SavedTo.Order());
        Assert.Equal(servers.Session, c.Loader.sessionToken);
    }

    // what the player has open when the late load's save wins
    [Theory]
    [InlineData("island")]
    [InlineData("island settings")]
    [InlineData("island upgrades")]
    [InlineData("city settings")]
    public void After_a_late_load_that_wins_the_city_of_the_save_shows_its_main_screen_and_nothing_else(string open)
    {
        var servers = new CityServers();
        var rich = Game(servers, 5);
        Played(rich, 5000);
        rich.Loader.Save(3);
        RunUntilSaved(rich);

        // A fresh device starts with the servers down and plays up to the island.
        servers.Up[0] = servers.Up[1] = false;
        var c = Game(servers, 5);
        var w = c.World;
        Played(c, 100);
        w.CityScript.save.cityMaxLevel = CharacterScript.islandLevelUnlock;
        w.SplashScreenScript.PlayGame(0);
        if (open.StartsWith("island", StringComparison.Ordinal)) w.IslandMainScript.GoToIsland();
        if (open.EndsWith("settings", StringComparison.Ordinal)) w.SettingsScript.OpenMenu();
        if (open.EndsWith("upgrades", StringComparison.Ordinal)) w.IslandUpgradesScript.OpenMenu();
        Assert.Equal(open == "island", w.NavigationControlScript.menuStack.Count == 0);

        servers.Up[0] = servers.Up[1] = true;
        c.Loader.Save(3);
        RunUntilSaved(c);

        Assert.Equal(5000, w.StatisticsScript.save.allTimeMoney);
        Assert.False(w.IslandMainScript.IslandIsUnlocked());
        Assert.False(w.IslandMainScript.IslandScreenShown());
        Assert.True(w.MainScreenScript.mainScreenObj!.ActiveInHierarchy);
        Assert.False(w.SettingsScript.MenuShown);
        Assert.Empty(w.NavigationControlScript.menuStack);
    }
}
