using System.Text.Json.Nodes;
using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// A late load whose save wins enters that city as a start with it does: the same screens, the same money for the
/// same presses, whatever the replaced game had open or in flight (the thank-you panel of its offline ad with its
/// double-again, an ad still showing, its login bonus). Each row plays the late load on one device and a start with
/// the same save on a fresh one, and compares the two.
/// </summary>
public abstract class LateLoadEntersAsAStartTests
{
    private protected const string January5 = CityServers.January5;
    /// <summary>All-time money of the kept city, far above what the replaced one reaches.</summary>
    private protected const double Kept = 1e15;
    private protected const string CityPopup = "Canvas/popUps/offlineEarningsPopup/";
    private protected const string IslandPopup = "Canvas/popUps/offlineIslandEarningsPopup/";

    private protected static ClientWorld Game(CityServers servers, int code, string? dir = null) =>
        ClientWorld.Loaded(code, cfg => cfg.Ads.mode = AdStandInMode.Finish, dataDir: dir, server: s => s.Answer = servers.Answer);

    private protected static ScriptedAdService Ads(ClientWorld c) => (ScriptedAdService)c.World.BuildSettings.vantyxAdsApi!.Service;

    private protected static void RunUntilSaved(ClientWorld c)
    {
        for (var i = 0; i < 200 && !(c.Loader.ServerSavesAnswered && c.World.GameLoading.finishLoading); i++) c.Host.RunFrame();
        c.Host.RunFrames(3);
        Assert.True(c.Loader.ServerSavesAnswered && c.World.GameLoading.finishLoading, string.Join("\n", c.Engine.Log.Lines));
    }

    /// <summary>
    /// A city of that money with a service business and a production one whose cycles (40 s, 210 s) are longer than
    /// the frames a row runs, so that only the time away pays; last played <paramref name="away"/> seconds before
    /// the servers' time; with the island open and an island business when asked.
    /// </summary>
    private protected static void Owns(ClientWorld c, double now, double money, int units, double away, bool island)
    {
        var w = c.World;
        var st = w.StatisticsScript.save;
        st.allTimeMoney = st.moneyThisRun = money;
        st.firstLoginServer = now - 1_000_000;
        st.totalTimePlayed = 1_000_000 - away;
        w.CharacterScript.business[3].save.businessBought = units;
        w.CharacterScript.business[5].save.businessBought = units;
        w.StoreScript.save.vellbars = 40;
        if (!island) return;
        w.CityScript.save.cityMaxLevel = w.CityScript.save.lastCityRewardClaimed = CharacterScript.islandLevelUnlock;
        w.IslandBusinessScript.business[3].save.businessBought = units;
        w.IslandMainScript.save.playedIslandGame = true;
    }

    /// <summary>The account's richer city, saved on the servers from another device (with what <paramref name="more"/> adds).</summary>
    private protected static CityServers KeptCity(int code, bool island, string time = January5, Action<ClientWorld>? more = null)
    {
        var servers = new CityServers(time);
        var other = Game(servers, code);
        Owns(other, servers.Now, Kept, 20, 18_900, island);
        more?.Invoke(other);
        other.Loader.Save(3);
        RunUntilSaved(other);
        Assert.NotNull(servers.Json[0]);
        return servers;
    }

    /// <summary>A device whose own, poorer city was last played an hour before, started while the servers are down.</summary>
    private protected static ClientWorld StartedOffline(CityServers servers, int code, bool island, bool play = true, Action<ClientWorld>? more = null)
    {
        var dir = Directory.CreateTempSubdirectory("vellmar-enter-").FullName;
        servers.AllUp = false;
        var first = Game(servers, code, dir);
        Owns(first, servers.Now, 1_000, 10, 3_600, island);
        more?.Invoke(first);
        first.Loader.Save(2);
        first.Loader.WaitForDeviceWrites();
        var c = Game(servers, code, dir);
        Assert.InRange(c.World.StatisticsScript.save.allTimeMoney, 1_000, Kept / 10);
        Assert.Equal("", c.Loader.sessionToken[0]);
        c.Host.RunFrames(2);
        if (!play) return c;
        c.World.SplashScreenScript.PlayGame(0);
        c.Host.RunFrames(2);
        Assert.True(Shown(c, CityPopup.TrimEnd('/')));
        return c;
    }

    /// <summary>The servers come back: the next save makes the late load, whose richer city wins.</summary>
    private protected static void LateLoadWins(CityServers servers, ClientWorld c)
    {
        servers.AllUp = true;
        c.Loader.Save(3);
        RunUntilSaved(c);
        Assert.True(c.World.StatisticsScript.save.allTimeMoney >= Kept);
        Assert.Contains(c.Engine.Log.Lines, l => l.Contains("save is further than the game in play", StringComparison.Ordinal));
    }

    /// <summary>A fresh device started with the servers' save, Play pressed.</summary>
    private protected static ClientWorld StartWith(string savedJson, int code, string time = January5)
    {
        var servers = new CityServers(time);
        servers.Json[0] = servers.Json[1] = savedJson;
        var c = Game(servers, code);
        Assert.True(c.World.StatisticsScript.save.allTimeMoney >= Kept);
        c.World.SplashScreenScript.PlayGame(0);
        c.Host.RunFrames(2);
        return c;
    }

    /// <summary>
    /// Layers of the canvas that belong to the run, not to the city in play: the splash, the progress choice, the
    /// debug panel, the saving indicator and the servers' reachability, the save-and-exit question, the ad being
    /// shown, the music, and the game server's notices.
    /// </summary>
    private protected static readonly string[] RunLayers =
    [
        "Canvas/splashScreen", "Canvas/chooseProgress", "Canvas/debug", "Canvas/cloudSaving", SaveVisualScript.CloudBlockedPath,
        SaveVisualScript.IslandCloudBlockedPath, "Canvas/helpingPopup",
        "Canvas/adStandIn", "Canvas/music", "Canvas/popUps/serverAnnouncementPopup", "Canvas/popUps/newVersionPopup",
        "Canvas/popUps/disconnectPopup",
    ];

    private protected static bool Shown(ClientWorld c, string path) => c.Engine.Find(path)?.ActiveInHierarchy == true;

    /// <summary>Presses a button the way a player can: only while it shows.</summary>
    private protected static void PressIfShown(ClientWorld c, string path)
    {
        if (!Shown(c, path)) return;
        c.Engine.Find(path)!.GetComponent<Button>()!.Press();
        c.Host.RunFrames(3);
    }

    /// <summary>The offline popup's ad, watched to its end.</summary>
    private protected static void WatchOfflineAd(ClientWorld c, string popup)
    {
        c.World.AdsMainScript.thereIsAd = true;
        PressIfShown(c, popup + "adOfflineEarnings");
    }

    private protected static (double Money, double Material, double IslandMoney, int Vellbars) Held(ClientWorld c)
    {
        var w = c.World;
        return (w.CharacterScript.save.money, w.CharacterScript.save.material, w.IslandMainScript.save.islandMoney, w.StoreScript.save.vellbars);
    }

    private protected static string? Text(ClientWorld c, string path) => c.Engine.Find(path)?.GetComponent<Text>()?.Content;

    /// <summary>
    /// Every object under the canvas that shows, by path, but for the run's own layers (the saving indicator and
    /// the servers' reachability follow the sessions, which the two games do not share).
    /// </summary>
    private protected static List<string> ShownObjects(ClientWorld c)
    {
        var shown = new List<string>();
        void Walk(GameObject o)
        {
            if (!o.ActiveInHierarchy || RunLayers.Contains(o.Path)) return;
            shown.Add(o.Path);
            foreach (var child in o.Children) Walk(child);
        }
        Walk(c.Engine.Find("Canvas")!);
        shown.Sort(StringComparer.Ordinal);
        return shown;
    }

    /// <summary>The same objects show in both games; else the difference, both ways.</summary>
    private protected static void SameScreens(ClientWorld start, ClientWorld late)
    {
        var a = ShownObjects(start);
        var b = ShownObjects(late);
        Assert.True(a.SequenceEqual(b),
            "shown only after the start: " + string.Join(", ", a.Except(b)) + "\nshown only after the late load: " + string.Join(", ", b.Except(a)));
    }

    private protected static EventGameScreen CurrentEventGame(GameWorld w) => w.EventsMainScript.currentEvent switch
    {
        0 => w.OperaEventScript,
        1 => w.WinterFestivalScript,
        _ => w.DazarudozScript,
    };
}

/// <summary>The money the kept city pays for the same presses, against a start with its save.</summary>
public class LateLoadEntersAsAStartMoneyTests : LateLoadEntersAsAStartTests
{
    // the thank-you panel of the replaced game's offline ad, with its double-again, on the city and on the island
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(7, false)]
    [InlineData(8, false)]
    [InlineData(3, true)]
    [InlineData(8, true)]
    public void The_replaced_games_thank_you_panel_pays_nothing_and_the_kept_city_pays_its_absence_four_times_at_most(int code, bool island)
    {
        var servers = KeptCity(code, island);
        var saved = servers.Json[0]!;
        var c = StartedOffline(servers, code, island);
        var popup = CityPopup;
        var claimed = OfflineEarningsAd.mainGameOfflinePath;
        if (island)
        {
            c.World.OfflineEarningsScript.CloseMainGameOfflineEarnings();
            c.World.IslandMainScript.GoToIsland();
            popup = IslandPopup;
            claimed = OfflineEarningsAd.islandGameOfflinePath;
        }
        WatchOfflineAd(c, popup);
        Assert.True(Shown(c, claimed + "doubleAgain"));

        LateLoadWins(servers, c);
        Assert.False(Shown(c, claimed.TrimEnd('/')));

        var start = StartWith(saved, code);
        foreach (var game in new[] { c, start })
        {
            // What a player can press: the replaced game's double-again if it still shows, then the kept city's own
            // popup, its ad and its double-again.
            PressIfShown(game, claimed + "doubleAgain");
            if (island)
            {
                game.World.OfflineEarningsScript.CloseMainGameOfflineEarnings();
                game.World.IslandMainScript.GoToIsland();
            }
            WatchOfflineAd(game, popup);
            PressIfShown(game, claimed + "doubleAgain");
        }
        Assert.Equal(Held(start), Held(c));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(8)]
    public void An_offline_ad_still_showing_when_the_late_load_wins_pays_nothing_into_the_kept_city(int code)
    {
        var servers = KeptCity(code, false);
        var saved = servers.Json[0]!;
        var c = StartedOffline(servers, code, false);
        // The ad answers only after the kept city is entered.
        Ads(c).Mode = AdStandInMode.Overlay;
        WatchOfflineAd(c, CityPopup);
        Assert.NotEqual(0, c.World.BuildSettings.vantyxAdsApi!.ShowInFlight);

        LateLoadWins(servers, c);
        Ads(c).AnswerOverlay(AdResult.Finished);
        c.Host.RunFrames(3);

        var start = StartWith(saved, code);
        start.Host.RunFrames(3);
        Assert.Equal(Held(start), Held(c));
        Assert.Equal(start.World.AdsMainScript.save.mainGameOfflineCount, c.World.AdsMainScript.save.mainGameOfflineCount);
        // The kept city's own popup still has its ad.
        Assert.True(Shown(c, CityPopup + "adOfflineEarnings"));
    }

    // the time away of the kept city is paid as a start pays it, though the run's login bonus is running
    // (and whether Play was pressed before the late load: its load's login bonus runs from the splash on)
    [Theory]
    [InlineData(2, false, true)]
    [InlineData(5, false, true)]
    [InlineData(7, false, true)]
    [InlineData(5, true, true)]
    [InlineData(5, false, false)]
    [InlineData(8, true, false)]
    public void The_time_away_of_the_kept_city_is_paid_as_a_start_with_it_pays(int code, bool island, bool played)
    {
        var servers = KeptCity(code, island);
        var saved = servers.Json[0]!;
        var c = StartedOffline(servers, code, island, played);
        Assert.Equal(CityScript.LoginProfitFactor, c.World.CityScript.loginProfitBonus);
        LateLoadWins(servers, c);
        if (!played)
        {
            c.World.SplashScreenScript.PlayGame(0);
            c.Host.RunFrames(2);
        }
        var start = StartWith(saved, code);
        Assert.Equal(start.World.CityScript.loginProfitBonus, c.World.CityScript.loginProfitBonus);
        Assert.Equal(Held(start), Held(c));
        Assert.Equal(Text(start, CityPopup + "money/counter"), Text(c, CityPopup + "money/counter"));
        if (island)
        {
            foreach (var game in new[] { c, start })
            {
                game.World.OfflineEarningsScript.CloseMainGameOfflineEarnings();
                game.World.IslandMainScript.GoToIsland();
            }
            Assert.Equal(Text(start, IslandPopup + "money/counter"), Text(c, IslandPopup + "money/counter"));
            Assert.Equal(Held(start), Held(c));
        }
    }
}

/// <summary>The screens the kept city shows, against a start with its save.</summary>
public class LateLoadEntersAsAStartScreenTests : LateLoadEntersAsAStartTests
{
    // what the replaced game has open when the late load's save wins
    // (and whether the kept city has the island and the events open too)
    [Theory]
    [InlineData(7, "thank-you panel", false)]
    [InlineData(7, "thank-you panel", true)]
    [InlineData(7, "settings", false)]
    [InlineData(7, "store", false)]
    [InlineData(3, "island", false)]
    [InlineData(5, "island", true)]
    [InlineData(5, "city menu", false)]
    [InlineData(5, "island upgrades", true)]
    [InlineData(2, "office", false)]
    public void A_late_load_that_wins_shows_what_a_start_with_that_save_shows(int code, string open, bool keptIsland)
    {
        var servers = KeptCity(code, keptIsland);
        var saved = servers.Json[0]!;
        var c = StartedOffline(servers, code, true);
        var w = c.World;
        switch (open)
        {
            case "thank-you panel": WatchOfflineAd(c, CityPopup); break;
            case "settings": w.SettingsScript.OpenMenu(); break;
            case "store": w.StoreScript.OpenMenu(); break;
            case "island": w.OfflineEarningsScript.CloseMainGameOfflineEarnings(); w.IslandMainScript.GoToIsland(); break;
            case "city menu": w.CityScript.OpenMenu(); w.CityScript.OpenLoginBonusInfoSubmenu(); break;
            case "island upgrades": w.IslandMainScript.GoToIsland(); w.IslandUpgradesScript.OpenMenu(); break;
            case "office": w.OfficeScript.OpenMenu(); break;
        }
        c.Host.RunFrames(3);
        LateLoadWins(servers, c);
        var start = StartWith(saved, code);
        // The saving indicator of the saves made meanwhile goes out.
        c.Host.RunSeconds(3);
        start.Host.RunSeconds(3);

        SameScreens(start, c);
        Assert.Equal(start.World.NavigationControlScript.menuStack, c.World.NavigationControlScript.menuStack);
        Assert.Equal(start.Engine.Time.TimeScale, c.Engine.Time.TimeScale);
    }
}

/// <summary>An event play of the replaced game, against a start with the kept save.</summary>
public class LateLoadEntersAsAStartEventTests : LateLoadEntersAsAStartTests
{
    // the servers' day decides the event: the winter festival, the dazarudoz wheel, the opera show
    [Theory]
    [InlineData(5, January5, 1)]
    [InlineData(7, January5, 1)]
    [InlineData(5, "1768910400", 2)]
    [InlineData(7, "1771588800", 0)]
    [InlineData(5, "1771588800", 0)]
    public void An_event_play_still_revealing_when_the_late_load_wins_shows_nothing_in_the_kept_city(int code, string time, int currentEvent)
    {
        var servers = KeptCity(code, true, time);
        var saved = servers.Json[0]!;
        var c = StartedOffline(servers, code, true);
        var w = c.World;
        Assert.Equal(currentEvent, w.EventsMainScript.currentEvent);
        w.OfflineEarningsScript.CloseMainGameOfflineEarnings();
        var game = CurrentEventGame(w);
        game.OpenMenu();
        switch (w.EventsMainScript.currentEvent)
        {
            case 0: w.OperaEventScript.SelectCurtain(0); break;
            case 1: w.WinterFestivalScript.SelectGift(0); break;
            default: w.DazarudozScript.PlayAgain(); break;
        }
        c.Host.RunFrames(2);
        LateLoadWins(servers, c);
        var start = StartWith(saved, code, time);
        foreach (var g in new[] { c, start }) g.Host.RunSeconds(15);
        SameScreens(start, c);
        // The event game of the kept city opens as a start's does.
        foreach (var g in new[] { c, start })
        {
            g.World.OfflineEarningsScript.CloseMainGameOfflineEarnings();
            CurrentEventGame(g.World).OpenMenu();
            g.Host.RunFrames(3);
        }
        SameScreens(start, c);
        Assert.Equal(start.World.NavigationControlScript.menuStack, c.World.NavigationControlScript.menuStack);
    }
}
