/*
 * Builds an economy game whose records are set before the load, then moves to the island screen,
 * so a test starts with loaded and computed state. Tests change records through the shortcuts and
 * drive time by hand with Tick; the readers look at the live objects of that one world.
 */
using Vellmar.Engine;
using Vellmar.Game.Tests.Economy;
using Vellmar.Game.Tests.Frame;

namespace Vellmar.Game.Tests.Island;

/// <summary>A loaded game with the island open (city level index 29), shown on the island screen.</summary>
internal sealed class PrestigeWorld
{
    public readonly EconomyWorld Economy;

    public PrestigeWorld(Action<GameWorld>? records = null, double offlineTime = 0)
    {
        Economy = new EconomyWorld(beforeLoad: w =>
        {
            // Set before the caller's records run, so a test can still override the level.
            w.CityScript.save.cityMaxLevel = CharacterScript.islandLevelUnlock;
            records?.Invoke(w);
        }, offlineTime: offlineTime);
        World.IslandMainScript.GoToIsland();
    }

    public GameWorld World => Economy.World;
    public GameEngine Engine => Economy.Engine;
    public TouristsScript Tourists => World.TouristsScript;
    public IslandMilestones Milestones => World.IslandMilestones;
    public IslandMainScript.Save Island => World.IslandMainScript.save;
    public RecordingSaveLoad Loader => (RecordingSaveLoad)World.GameInitialize.saveLoad;
    public List<int> Stack => World.NavigationControlScript.menuStack;

    public string Text(string path) => Economy.Text(path);
    public bool Active(string path) => Engine.Find(path)?.ActiveInHierarchy ?? false;

    /// <summary>One island tick of <paramref name="seconds"/> of game time.</summary>
    public void Tick(float seconds)
    {
        // IslandUpdates reads its elapsed time from centralTime, so the time must be written
        // first.
        World.GameUpdates.centralTime = seconds;
        World.IslandMainScript.IslandUpdates();
    }

    public void SetAllTimeIslandMoney(double money) => World.IslandStatisticsScript.save.allTimeIslandMoney = money;
}
