using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// A long game with every subsystem at work: the city bought by the hundreds, the island open with a TV campaign
/// running, an event unlocked, the port's two pearl missions, the ad timers, the sale clocks and the trophies.
/// Used by the whole-frame bench and the window bench, so both measure the same late game.
/// </summary>
internal static class LateGame
{
    /// <summary>Sets the late-game state on a loaded world and loads it, as a player's save would.</summary>
    public static void Apply(GameWorld world)
    {
        for (var i = 0; i < 10; i++) world.CharacterScript.business[i].save.businessBought = 400 - 30 * i;
        var c = world.CharacterScript.save;
        c.money = 4.2e33;
        c.material = c.energy = c.food = c.iron = 1e9;
        world.StatisticsScript.save.moneyThisRun = 1e40;
        world.StatisticsScript.save.allTimeMoney = 1e42;
        world.StatisticsScript.save.managersBought = 40;
        world.OfficeScript.save.bankAccount = 1e20;
        world.OfficeScript.save.fee = 3e19;
        for (var i = 0; i < 60; i++) world.UpgradesScript.upgrade[i].save.bought = true;
        world.CityScript.save.cityMaxLevel = CharacterScript.islandLevelUnlock;
        foreach (var b in world.IslandBusinessScript.business) b.save.businessBought = 1_000;
        world.IslandStatisticsScript.save.allTimeIslandMoney = 1e12;
        var port = world.PortScript.save;
        port.marinaItems = 5;
        // Long missions, so they keep running however long a run is.
        port.missionInSlot = [2, 2];
        port.missionTimeToFinish = [4e7f, 4e7f];
        var ads = world.AdsMainScript.save;
        ads.mainScreenTimeLeft = ads.islandScreenTimeLeft = 4e7f;
        world.EventsMainScript.currentEvent = 2;
        // A long game agreed to the terms long ago.
        world.SettingsScript.save.agreedToPolicies = true;
        world.GameLoading.LoadGameValues();
        world.IslandMainScript.save.stars = 1e12;
        world.TvStationScript.SetCampaignInProgress(0);
        if (world.TvStationScript.save.campaignInProgress != 0) throw new InvalidOperationException("no TV campaign runs");
        world.TvStationScript.save.timeLeft = 4e7f;
    }

    /// <summary>Agrees to the terms, plays (muted), puts away what the start opened and shows the city's main screen.</summary>
    public static void Play(GameWorld world, Func<bool> frame)
    {
        world.LegalScript.AgreeToAgreement();
        var splash = world.SplashScreenScript;
        // The play buttons show once the sign-in has answered.
        for (var i = 0; i < 1200 && splash.connectedCompleteObj is not { ActiveSelf: true }; i++) frame();
        if (splash.connectedCompleteObj is not { ActiveSelf: true }) throw new InvalidOperationException("the play buttons never showed");
        splash.PlayGame(1);
        for (var i = 0; i < 30; i++) frame();
        CloseMenus(world);
        world.MainScreenScript.OpenMainScreen();
        if (world.MainScreenScript.mainScreenObj is not { ActiveInHierarchy: true }) throw new InvalidOperationException("the main screen is not shown");
    }

    public static void CloseMenus(GameWorld world)
    {
        var nav = world.NavigationControlScript;
        for (var i = 0; i < 20 && nav.menuStack.Count > 0; i++) nav.CloseLastOnMenuStack();
    }
}
