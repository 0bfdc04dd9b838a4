using BenchmarkDotNet.Attributes;
using Vellmar.Game;

namespace Vellmar.Bench;

/// <summary>
/// The ads' share of a frame on a phone build: both x2 timers running, the ship offer's task live and a mission
/// running, so every built handler of the ad tick does its work. Neither the tick nor the offer task may allocate.
/// </summary>
[MemoryDiagnoser]
public class AdsBench
{
    private GameWorld world = null!;
    private AdsMainScript ads = null!;
    private ShipMissionAd.ShipMissionHandler handler = null!;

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
        world.GameLoading.LoadGameValues();
        ads = world.AdsMainScript;
        world.GameUpdates.centralTime = 1f / 60;
        ads.timePassed = 1;
        ads.UpdateAds();
        handler = world.ShipMissionAd.handler!;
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
        return ads.timePassed;
    }
}
