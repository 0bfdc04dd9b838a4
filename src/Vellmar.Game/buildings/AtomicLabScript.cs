namespace Vellmar.Game;

/// <summary>
/// The atomic lab as far as the save needs it: the record of its research levels. The lab menu and its effects
/// join with the city buildings and take this record over.
/// </summary>
public sealed class AtomicLabScript(GameWorld world)
{
    public sealed class Save
    {
        public int noUse = 123;
        public int[] timeUpgradeLevel = new int[10];
        public int profitParadoxLevel;
    }

    public Save save = new();

    private GameWorld World => world;

    public void Initialize() => save = new Save();
}
