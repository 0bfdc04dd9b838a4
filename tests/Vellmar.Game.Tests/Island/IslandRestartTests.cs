using System.Text.Json;
using Vellmar.Game.Tests.Persistence;

namespace Vellmar.Game.Tests.Island;

/// <summary>
/// The island across a restart, in process: a new game earns its way to the island, plays a run there, resets it
/// and autosaves; a second game on the same data folder must load every island record and counter as it was.
/// </summary>
public sealed class IslandRestartTests : IDisposable
{
    private readonly string dir = DeviceWorld.NewDataDir();

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void AnIslandResetAndItsAutosaveSurviveARestart()
    {
        var first = new DeviceWorld(dir, 5);
        var g = first.World;

        // Earn the city up to the level that opens the island.
        g.CurrencyHandling.AddMoney(1e188);
        g.CityScript.CalculateCityXPAndLevel();
        Assert.Equal(CharacterScript.islandLevelUnlock, g.CityScript.save.cityMaxLevel);
        Assert.True(g.IslandMainScript.IslandIsUnlocked());
        g.IslandMainScript.GoToIsland();

        // A run on the island: money earned, units and an upgrade bought, enough all-time money for a tourist.
        g.CurrencyHandling.AddIslandMoney(1e14);
        g.IslandStatisticsScript.save.allTimeIslandMoney = 1.5e14;
        for (var i = 0; i < 25; i++) g.IslandBusinessScript.business[0].BuyBusiness();
        g.IslandBusinessScript.business[1].BuyBusiness();
        g.IslandUpgradesScript.BuyMoneyUpgrade(0);
        Assert.True(g.IslandBusinessScript.business[0].save.businessBought > 0, "the island run bought nothing");
        first.Host.RunFrames(5);
        var owned = g.IslandMainScript.save.touristsOwned;
        Assert.True(TouristsScript.Pending(g.IslandStatisticsScript.save.allTimeIslandMoney, owned) >= 1, "the run should have a tourist pending");

        g.TouristsScript.SelectResetType(0);
        Assert.True(g.IslandMainScript.save.touristsOwned > owned, "the reset claimed no tourist");
        Assert.Equal(1, g.IslandMainScript.save.islandMoney);
        // The next run starts at once, so the autosave has units of its own to keep.
        g.CurrencyHandling.AddIslandMoney(5000);
        for (var i = 0; i < 3; i++) g.IslandBusinessScript.business[0].BuyBusiness();
        Assert.Equal(3, g.IslandBusinessScript.business[0].save.businessBought);

        // Play on until the device autosave has run, so the claim after the reset's own save is on the disk too;
        // quit in the frame it ran, so what the test compares is what was saved.
        var updates = g.GameUpdates;
        var autosaved = false;
        for (var i = 0; i < 200 && !autosaved; i++)
        {
            var passed = updates.saveLocalTimePassed;
            first.Host.RunFrame(0.25);
            autosaved = updates.saveLocalTimePassed < passed;
        }
        Assert.True(autosaved, "no autosave ran");
        first.Loader.WaitForDeviceWrites();
        var before = IslandRecords(first.Loader.BuildContainer());
        var counters = Counters(g);
        first.Quit();

        var second = new DeviceWorld(dir, 5);
        var after = IslandRecords(second.Loader.BuildContainer());
        Assert.Equal(CharacterScript.islandLevelUnlock, second.World.CityScript.save.cityMaxLevel);
        foreach (var (key, text) in before) Assert.True(text == after[key], $"{key} differs after the restart:\n  {text}\n  {after[key]}");
        Assert.Equal(counters, Counters(second.World));
    }

    /// <summary>The island's records of a save container, the time stamps taken out (they move with the clock).</summary>
    private static Dictionary<string, string> IslandRecords(SaveJsons c)
    {
        var records = new Dictionary<string, string>
        {
            ["islandVellbarUpgrades"] = c.islandVellbarUpgrades, ["islandLevel"] = c.islandLevel,
            ["islandMain"] = c.islandMain, ["islandStatistics"] = c.islandStatistics, ["souvenirs"] = c.souvenirs,
            ["tvStation"] = c.tvStation, ["workshop"] = c.workshop, ["islandUpgrades"] = c.islandUpgrades,
        };
        for (var i = 0; i < c.islandBusiness.Length; i++) records["islandBusiness" + i] = c.islandBusiness[i];
        return records;
    }

    /// <summary>Figures worked out at load from the records: what the player reads on the island screen.</summary>
    private static string Counters(GameWorld g) => JsonSerializer.Serialize(new
    {
        g.IslandMainScript.save.touristsOwned,
        pending = g.TouristsScript.touristsPending,
        g.IslandMainScript.save.islandMoney,
        units = g.IslandBusinessScript.business.Select(b => b.save.businessBought).ToArray(),
        upgrades = g.IslandUpgradesScript.upgrade.Select(u => u.save.bought).ToArray(),
        milestones = g.IslandMilestones.milestoneEffect.ToArray(),
        g.IslandLevelScript.islandCurrentLevel,
        g.IslandTrophiesScript.trophiesCount,
    });
}
