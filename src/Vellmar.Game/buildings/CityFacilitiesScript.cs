namespace Vellmar.Game;

/// <summary>
/// The fifteen city facilities as far as the save needs them: the record of their levels. The facilities menu
/// and effects join with the city buildings and take this record over.
/// </summary>
public sealed class CityFacilitiesScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public int[] materialUpgradeLevel = new int[5];
        public int[] energyUpgradeLevel = new int[5];
        public int[] foodUpgradeLevel = new int[5];
    }

    public Save save = new();

    private GameWorld World => world;

    public void Initialize() => save = new Save();
}
