namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public IslandMainScript IslandMainScript { get; private set; } = null!;
    public IslandBusinessScript IslandBusinessScript { get; private set; } = null!;
    public IslandUpgradesScript IslandUpgradesScript { get; private set; } = null!;
    public IslandVellbarUpgradesScript IslandVellbarUpgradesScript { get; private set; } = null!;
    public IslandLevelScript IslandLevelScript { get; private set; } = null!;
    public IslandStatisticsScript IslandStatisticsScript { get; private set; } = null!;
    public SouvenirsScript SouvenirsScript { get; private set; } = null!;
    public TvStationScript TvStationScript { get; private set; } = null!;
    public WorkshopScript WorkshopScript { get; private set; } = null!;

    partial void CreateIsland()
    {
        IslandMainScript = new IslandMainScript(this);
        IslandBusinessScript = new IslandBusinessScript(this);
        IslandUpgradesScript = new IslandUpgradesScript(this);
        IslandVellbarUpgradesScript = new IslandVellbarUpgradesScript(this);
        IslandLevelScript = new IslandLevelScript(this);
        IslandStatisticsScript = new IslandStatisticsScript(this);
        SouvenirsScript = new SouvenirsScript(this);
        TvStationScript = new TvStationScript(this);
        WorkshopScript = new WorkshopScript(this);
    }
}
