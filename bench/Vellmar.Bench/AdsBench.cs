using BenchmarkDotNet.Attributes;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// The ads' share of a frame on a phone build: both x2 timers running, the ship, free-ticket and random-reward offers'
/// tasks live with an ad ready, a mission running and the first businesses owned, so every handler of the ad tick
/// does its work. Neither the tick nor the offer tasks may allocate. Also one random-reward draw on the island table.
/// </summary>
[MemoryDiagnoser]
public class AdsBench
{
    private GameWorld world = null!;
    private AdsMainScript ads = null!;
    private ShipMissionAd.ShipMissionHandler handler = null!;
    private FreeTicketAd.FreeTicketHandler freeTickets = null!;
    private RandomRewardAd.RandomRewardHandler randomReward = null!;
    private RandomRewardAd draw = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = LoadedGame.Create(7);
        world.CityScript.save.cityMaxLevel = 29;
        var s = world.PortScript.save;
        s.missionInSlot = [2, 2];
        s.missionTimeToFinish = [4e7f, 4e7f];
        world.AdsMainScript.save.mainScreenTimeLeft = 57600;
        world.AdsMainScript.save.islandScreenTimeLeft = 57600;
        world.AdsMainScript.save.timeSinceLastShipMission = 14400;
        world.AdsMainScript.save.timeSinceLastFreeTicket = 21600;
        world.AdsMainScript.save.timeSinceLastRandomReward = 14400;
        world.CharacterScript.business[0].save.businessBought = 10;
        world.CharacterScript.business[5].save.businessBought = 10;
        world.IslandBusinessScript.business[0].save.businessBought = 10;
        world.IslandStatisticsScript.save.allTimeIslandMoney = 1e6;
        world.RandomRewardSeams.WoodGainsTotal = () => 10;
        world.GameLoading.LoadGameValues();
        ads = world.AdsMainScript;
        world.GameUpdates.centralTime = 1f / 60;
        ads.timePassed = 1;
        ads.UpdateAds();
        handler = world.ShipMissionAd.handler!;
        freeTickets = world.FreeTicketAd.handler!;
        randomReward = world.RandomRewardAd.handler!;
        ads.thereIsAd = true;
        draw = world.RandomRewardAd;
    }

    /// <summary>One frame of the ad tick (a second's work every sixtieth call) and the ship offer's task.</summary>
    [Benchmark]
    public float AdFrame()
    {
        var s = ads.save;
        // Keep the timers full however long the run is, so the same handlers stay live.
        if (s.mainScreenTimeLeft < 1000) s.mainScreenTimeLeft = s.islandScreenTimeLeft = 57600;
        ads.UpdateAds();
        handler.Update();
        freeTickets.Update();
        randomReward.Update();
        return ads.timePassed;
    }

    /// <summary>One draw of the random reward with every kind able to settle, its panel texts included.</summary>
    [Benchmark]
    public int RandomRewardDraw()
    {
        draw.DefineRandomReward();
        return draw.randomRewardType;
    }
}
