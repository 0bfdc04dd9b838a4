namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public UpgradesScript UpgradesScript { get; private set; } = null!;
    public CityScript CityScript { get; private set; } = null!;

    partial void CreateUpgrades()
    {
        UpgradesScript = new UpgradesScript(this);
        CityScript = new CityScript(this);
        // The login bonus starts once per process, at the end of the first load.
        Seams.AttachLoginTasks += () => CityScript.AttachLoginScript();
    }
}
