using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game.Tests.ServerClient;

/// <summary>
/// A late load whose save wins is a later load of the run: what lasts for the process stays as it was (the
/// buildings' choices and tabs, the login bonuses, the once-per-start hint, a pending ad offer), what the replaced
/// game had going ends (a multi-draw turning), and the screens agree with the state behind them.
/// </summary>
public class LateLoadKeepsWhatLastsTests : LateLoadEntersAsAStartTests
{
    /// <summary>The production businesses, a Lab and a Boutique, with stocks of every resource but tech.</summary>
    private static void Buildings(ClientWorld c)
    {
        var w = c.World;
        foreach (var b in new[] { 0, 5, 6, 7, 8, 9 })
            w.CharacterScript.business[b].save.businessBought = Math.Max(w.CharacterScript.business[b].save.businessBought, 1);
        var wallet = w.CharacterScript.save;
        wallet.material = 5e6;
        wallet.energy = 4e6;
        wallet.food = 3e6;
        wallet.iron = 2e6;
        w.EventsMainScript.save.tickets = 30;
    }

    /// <summary>The device's own city with the same buildings, last played a minute before, so it stays the poorer one.</summary>
    private static void Replaced(ClientWorld c)
    {
        Buildings(c);
        c.World.StatisticsScript.save.totalTimePlayed = 1_000_000 - 60;
    }

    private static void CloseOfflinePopup(ClientWorld c)
    {
        c.World.OfflineEarningsScript.CloseMainGameOfflineEarnings();
        c.Host.RunFrames(2);
    }

    private static void Back(ClientWorld c)
    {
        c.Engine.Keyboard.Press(Key.Escape);
        c.Host.RunFrame();
        c.Engine.Keyboard.Release(Key.Escape);
        c.Host.RunFrame();
    }

    private static double Stock(ClientWorld c, int r)
    {
        var s = c.World.CharacterScript.save;
        return r switch { 0 => s.material, 1 => s.energy, 2 => s.food, 3 => s.iron, _ => s.tech };
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void The_airports_choices_show_as_kept_and_a_trade_takes_only_the_stocks_shown_as_chosen(int code)
    {
        var servers = KeptCity(code, true, more: Buildings);
        var c = StartedOffline(servers, code, true, more: Replaced);
        var airport = c.World.AirportScript;
        CloseOfflinePopup(c);
        airport.OpenMenu();
        airport.SelectResourceInput(0);
        airport.SelectResourceOutput(3);
        c.Host.RunFrames(2);

        LateLoadWins(servers, c);
        CloseOfflinePopup(c);
        airport.OpenMenu();
        c.Host.RunFrames(2);
        Assert.True(Shown(c, "Canvas/menus/airport"));
        // The choices last for the process, and their marks say so.
        Assert.True(airport.inputIsSelected[0]);
        Assert.Equal(3, airport.outputSelected);
        for (var r = 0; r < 5; r++)
        {
            Assert.Equal(airport.inputIsSelected[r], airport.resourceInputSelectedObj[r]!.ActiveInHierarchy);
            Assert.Equal(airport.outputSelected == r, airport.resourceOutputSelectedObj[r]!.ActiveInHierarchy);
        }
        Assert.True(Shown(c, AirportScript.path + "tradeTable/trade"));

        // The player adds energy and trades for iron: what shows as chosen goes, the rest stays.
        PressIfShown(c, AirportScript.path + "tradeTable/resourceInput/energyButton");
        var shown = Enumerable.Range(0, 5).Select(r => airport.resourceInputSelectedObj[r]!.ActiveInHierarchy).ToArray();
        var before = Enumerable.Range(0, 5).Select(r => Stock(c, r)).ToArray();
        Assert.Equal([true, true, false, false, false], shown);
        PressIfShown(c, AirportScript.path + "tradeTable/trade");
        Assert.Equal(0, Stock(c, 0));
        Assert.Equal(0, Stock(c, 1));
        Assert.Equal(before[2], Stock(c, 2));
        Assert.Equal(before[4], Stock(c, 4));
        Assert.True(Stock(c, 3) > before[3]);
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(7, 1)]
    public void The_facilities_open_on_the_tab_kept_and_closing_marks_that_tab_seen(int code, int tab)
    {
        var servers = KeptCity(code, true, more: Buildings);
        var c = StartedOffline(servers, code, true, more: Replaced);
        var facilities = c.World.CityFacilitiesScript;
        CloseOfflinePopup(c);
        facilities.OpenMenu();
        facilities.HandleTabs(tab);

        LateLoadWins(servers, c);
        CloseOfflinePopup(c);
        facilities.OpenMenu();
        c.Host.RunFrames(2);
        Assert.Equal(tab, facilities.tabSelected);
        string[] panels = ["tabs/materialUpgrades", "tabs/energyUpgrades", "tabs/foodUpgrades"];
        string[] buttons = ["tabButtons/materialTab", "tabButtons/energyTab", "tabButtons/foodTab"];
        var selected = c.World.SpritesScript.tabButtonSprite[0];
        for (var kind = 0; kind < 3; kind++)
        {
            Assert.Equal(kind == tab, Shown(c, CityFacilitiesScript.path + panels[kind]));
            var img = c.Engine.Find(CityFacilitiesScript.path + buttons[kind])!.GetComponent<Image>()!;
            Assert.Equal(kind == tab, ReferenceEquals(img.Sprite, selected));
        }
        // Closing marks seen what the shown tab offers, and nothing of the tabs not shown.
        facilities.CloseMenu();
        for (var kind = 0; kind < 3; kind++)
            if (kind != tab) Assert.All(facilities.Seen(kind), s => Assert.False(s));
        Assert.Contains(true, facilities.Seen(tab));
    }

    /// <summary>
    /// The aquarium tab of a city whose aquarium is open, where the kept city's is not: the port opens on the tab it
    /// keeps, with that tab's content and highlight, and the aquarium's popup over them.
    /// </summary>
    [Fact]
    public void The_port_opens_on_the_tab_kept_with_its_content_and_its_highlight()
    {
        const int code = 7, tab = 3;
        var servers = KeptCity(code, true, more: Buildings);
        var c = StartedOffline(servers, code, true, more: g =>
        {
            Replaced(g);
            g.World.PortScript.save.marinaItems = MarinaScript.maxMarinaItems;
            g.World.PortScript.save.pearls = 1_000;
        });
        var port = c.World.PortScript;
        CloseOfflinePopup(c);
        port.OpenMenu();
        port.SwitchPortTabs(tab);
        Assert.Equal(tab, port.lastTabOpened);

        LateLoadWins(servers, c);
        CloseOfflinePopup(c);
        port.OpenMenu();
        c.Host.RunFrames(2);
        Assert.Equal(tab, port.lastTabOpened);
        string[] contents = ["Canvas/menus/port/bg/port", "Canvas/menus/port/bg/ships", "Canvas/menus/port/bg/marina", "Canvas/menus/port/bg/aquarium"];
        var active = c.World.SpritesScript.tabRoundedButtonSprite[0];
        for (var t = 0; t < 4; t++)
        {
            Assert.Equal(t == tab, Shown(c, contents[t]));
            Assert.Equal(t == tab, ReferenceEquals(port.subMenuButtonImg[t]!.Sprite, active));
        }
        // The kept city's aquarium is locked: its popup shows over the contents the menu kept.
        Assert.Contains((int)OpenedName.AquariumPopup, c.World.NavigationControlScript.menuStack);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void A_multi_draw_still_turning_ends_with_its_game_and_the_kept_city_draws_at_once(int code)
    {
        var servers = KeptCity(code, true, more: Buildings);
        var saved = servers.Json[0]!;
        var c = StartedOffline(servers, code, true, more: Replaced);
        CloseOfflinePopup(c);
        var w = c.World;
        w.EventsMainScript.OpenCurrentEvent();
        CurrentEventGame(w).CloseMenu(false);
        w.MultipleDrawScript.OpenMenu();
        PressIfShown(c, MultipleDrawScript.path + "playAgainBg/playButton");
        Assert.True(w.MultipleDrawScript.drawing);

        LateLoadWins(servers, c);
        var start = StartWith(saved, code);
        foreach (var g in new[] { c, start }) g.Host.RunSeconds(2);
        SameScreens(start, c);
        // The kept city's multi-draw opens idle, as a start's does, and its first press draws.
        foreach (var g in new[] { c, start })
        {
            CloseOfflinePopup(g);
            g.World.EventsMainScript.OpenCurrentEvent();
            CurrentEventGame(g.World).CloseMenu(false);
            g.World.MultipleDrawScript.OpenMenu();
            g.Host.RunFrames(2);
        }
        SameScreens(start, c);
        Assert.False(w.MultipleDrawScript.drawing);
        Assert.Equal(start.World.EventsMainScript.save.tickets, w.EventsMainScript.save.tickets);
        var played = w.EventsMainScript.save.totalTicketInMultipleDraws;
        PressIfShown(c, MultipleDrawScript.path + "playAgainBg/playButton");
        Assert.True(w.MultipleDrawScript.drawing);
        Assert.Equal(played + MultipleDrawScript.rewardNum, w.EventsMainScript.save.totalTicketInMultipleDraws);
    }

    private static List<T> Tasks<T>(ClientWorld c) where T : Component =>
        c.World.GameInitialize.scriptAttachingObj.Components.OfType<T>().ToList();

    // the login bonuses run on through the late load, one task each, and the kept city's time away is paid
    // without them, as a start pays it
    [Theory]
    [InlineData(5, true)]
    [InlineData(7, true)]
    [InlineData(3, false)]
    public void The_login_bonuses_run_on_and_the_time_away_is_paid_as_a_start_pays_it(int code, bool played)
    {
        var servers = KeptCity(code, true);
        var saved = servers.Json[0]!;
        var c = StartedOffline(servers, code, true, played);
        c.Host.RunSeconds(40);
        var city = Assert.Single(Tasks<LoginScript>(c));
        var island = Assert.Single(Tasks<IslandLoginScript>(c));
        var left = (city.timeLeft, island.timeLeft);
        Assert.True(left.Item1 < LoginBonusTask.Duration - 30);

        LateLoadWins(servers, c);
        Assert.Same(city, Assert.Single(Tasks<LoginScript>(c)));
        Assert.Same(island, Assert.Single(Tasks<IslandLoginScript>(c)));
        Assert.InRange(city.timeLeft, 0, left.Item1);
        Assert.InRange(island.timeLeft, 0, left.Item2);
        Assert.Equal(LoginBonusTask.LoginProfitFactor, c.World.CityScript.loginProfitBonus);
        Assert.Equal(LoginBonusTask.LoginProfitFactor, c.World.IslandLevelScript.loginProfitBonus);
        if (!played)
        {
            c.World.SplashScreenScript.PlayGame(0);
            c.Host.RunFrames(2);
        }
        var start = StartWith(saved, code);
        Assert.Equal(Held(start), Held(c));
        Assert.Equal(Text(start, CityPopup + "money/counter"), Text(c, CityPopup + "money/counter"));
        // The bonus goes on counting from where it stood.
        var now = city.timeLeft;
        c.Host.RunSeconds(3);
        Assert.InRange(city.timeLeft, now - 4, now - 2);
    }

    /// <summary>The App Store build saves everywhere once, at the end of the process's first load; a later load saves nothing of its own.</summary>
    [Fact]
    public void On_the_app_store_build_a_late_load_sends_no_save_of_its_own()
    {
        const int code = 4;
        var servers = KeptCity(code, false);
        var c = StartedOffline(servers, code, false);
        servers.AllUp = true;
        c.Loader.Save(3);
        // The saves the servers took before the frame in which the late load won.
        var saves = -1;
        for (var i = 0; i < 300; i++)
        {
            var before = servers.SavedTo.Count;
            c.Host.RunFrame();
            if (saves < 0 && c.Engine.Log.Lines.Any(l => l.Contains("save is further than the game in play", StringComparison.Ordinal)))
                saves = before;
        }
        Assert.True(saves >= 0 && c.World.StatisticsScript.save.allTimeMoney >= Kept, string.Join("\n", c.Engine.Log.Lines));
        Assert.Equal(saves, servers.SavedTo.Count);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void The_soft_reset_hint_shown_before_the_late_load_does_not_show_again(int code)
    {
        static void Fee(ClientWorld g) => g.World.OfficeScript.save.fee = 1e17;
        var servers = KeptCity(code, false, more: g => { Buildings(g); Fee(g); });
        var c = StartedOffline(servers, code, false, more: g => { Replaced(g); Fee(g); });
        var t = c.World.TutorialScript;
        CloseOfflinePopup(c);
        t.tutorialIsOver = true;
        c.Host.RunSeconds(3);
        Assert.True(t.tutorialSoftReset!.ActiveSelf, $"fee {c.World.OfficeScript.save.fee} cost {c.World.OfficeScript.manager[0].cost} managers {c.World.StatisticsScript.save.managersBought} bank {c.World.OfficeScript.save.bankAccount} tasks {Tasks<TutorialReset>(c).Count}");
        t.TutorialSoftResetClose();

        LateLoadWins(servers, c);
        CloseOfflinePopup(c);
        c.Host.RunSeconds(10);
        Assert.False(t.tutorialSoftReset.ActiveSelf);
        Assert.DoesNotContain((int)OpenedName.TutorialSoftReset, c.World.NavigationControlScript.menuStack);
    }

    // a pending offer is the process's: the load leaves it pending, its buttons as it has them
    [Theory]
    [InlineData(7)]
    [InlineData(3)]
    public void The_timed_ad_offers_pending_before_the_late_load_stay_pending_with_their_buttons(int code)
    {
        var servers = KeptCity(code, false, more: Buildings);
        var c = StartedOffline(servers, code, false, more: g =>
        {
            Replaced(g);
            var ads = g.World.AdsMainScript.save;
            ads.timeSinceLastFreeTicket = FreeTicketAd.timeForFreeTicket + 10;
            ads.timeSinceLastRandomReward = RandomRewardAd.timeForRandomReward + 10;
            ads.timeSinceLastShipMission = ShipMissionAd.timeForShipMission + 10;
        });
        c.World.AdsMainScript.thereIsAd = true;
        c.Host.RunSeconds(4);
        var w = c.World;
        var (ticket, reward, ship) = (w.FreeTicketAd.handler, w.RandomRewardAd.handler, w.ShipMissionAd.handler);
        Assert.NotNull(ticket);
        Assert.NotNull(reward);
        Assert.NotNull(ship);
        Assert.True(w.FreeTicketAd.eventTabShowAdsObj!.ActiveSelf);
        Assert.True(w.RandomRewardAd.showAdRandomMainScreenObj!.ActiveSelf);

        LateLoadWins(servers, c);
        Assert.True(w.FreeTicketAd.freeTicketIsReady && w.RandomRewardAd.advertismentAvailable && w.ShipMissionAd.shipMissionIsReady);
        Assert.Same(ticket, w.FreeTicketAd.handler);
        Assert.Same(reward, w.RandomRewardAd.handler);
        Assert.Same(ship, w.ShipMissionAd.handler);
        Assert.False(ticket!.GameObject.IsDestroyed);
        // The buttons stay as the offers show them, with no gap while the load runs.
        Assert.True(w.FreeTicketAd.eventTabShowAdsObj.ActiveSelf);
        Assert.True(w.RandomRewardAd.showAdRandomMainScreenObj.ActiveSelf);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void A_save_and_exit_question_open_at_the_late_load_stays_on_top_and_the_back_key_closes_it_first(int code)
    {
        var servers = KeptCity(code, false);
        var c = StartedOffline(servers, code, false);
        CloseOfflinePopup(c);
        Back(c);
        const string question = "Canvas/helpingPopup/saveExitGamePopup";
        Assert.True(Shown(c, question));

        LateLoadWins(servers, c);
        Assert.True(Shown(c, question));
        Assert.True(Shown(c, CityPopup.TrimEnd('/')));
        Back(c);
        Assert.False(Shown(c, question));
        Assert.True(Shown(c, CityPopup.TrimEnd('/')));
        Back(c);
        Assert.False(Shown(c, CityPopup.TrimEnd('/')));
    }
}
